using Halvex.Gui;

namespace Kestrune.Showcase.Showcase;

/// <summary>
/// Where the tour's caption parts go, in GUI units: the panel, the title and its badge, the headline, the
/// detail and the hint under a separator. Parts that were dropped for lack of room say so.
/// </summary>
public readonly record struct ShowcaseTourCaption(
    bool Drawn,
    Rect Panel,
    Rect Title,
    string? TitleText,
    Rect Badge,
    string? BadgeText,
    Rect Headline,
    Rect Detail,
    bool ShowsDetail,
    Rect Separator,
    Rect Hint,
    string? HintText)
{
    public bool ShowsHint => HintText is not null;
}
