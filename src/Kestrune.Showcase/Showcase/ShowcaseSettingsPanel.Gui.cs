/*
 * Draws the settings panel and turns clicks on its option grids into calls on the renderer feature
 * and the application settings. OnGui runs each round: it handles a key press, then draws either
 * the collapsed header or the full panel, then the statistics. DrawSettings resets a cursor that
 * Section, Note and Row advance through Place, which breaks into new columns at the bottom edge.
 * The row methods compare the returned option with the current one and call a setter only on a
 * change. At the end the cursor's extent is stored as the size of the next round's panel.
 */
using System.Numerics;
using Halvex.Gui;
using Kestrune.Runtime;
using Quor.Rendering;
using GuiApi = Halvex.Gui.Gui;

namespace Kestrune.Showcase.Showcase;

// The settings panel at the top right: a header with Open / Close, tabs in compact layouts, then the rows
// of each section placed top-down in columns. The panel is sized from what the previous round measured,
// so it grows to new columns one frame after they appear.
public sealed partial class ShowcaseSettingsPanel
{
    public const string NoFeatureNote = "No active Kestrune renderer feature.";
    public const string OverlayNote = "Overlay shadows the sun only. Point and spot light shadows need Quor Lighting.";
    public const string HeaderTitle = "SETTINGS";

    /// <summary>
    /// Indexed by the tab constants that DrawSettings passes to Section, so the order here must
    /// match their values.
    /// </summary>
    private static readonly string[] SectionHeadings = ["LIGHTING", "CASTERS", "RENDERING"];
    private static readonly RowText LightingModeRow = new("Lighting mode", "L");
    private static readonly RowText ColoredRow = new("Colored sun transmittance", "C");
    private static readonly RowText LocalRow = new("Point / spot light transmittance", "G");
    private static readonly RowText TransparentRow = new("Transparent casters", "T");
    private static readonly RowText BackendRow = new("Volume generation", "1 2 3");
    private static readonly RowText DeformedRow = new("GPU-deformed meshes", "M");
    private static readonly RowText SizingRow = new("Atlas tile sizing", "S");
    private static readonly RowText DebugRow = new("Debug volume view", "D");
    private static readonly RowText PathRow = new("Rendering path", "V");
    /// <summary>
    /// A null key means the label carries no hint, with or without touch.
    /// </summary>
    private static readonly RowText ApiSwitchRow = new("Graphics API (restarts)", null);
    private static readonly RowText ApiFixedRow = new("Graphics API (Android player only)", null);
    private static readonly RowText FrameLimitRow = new("Frame rate limit", "F");
    private static readonly RowText AntiAliasingRow = new("Anti-aliasing (MSAA, forward paths)", null);
    private static readonly RowText ShadowsRow = new("Shadows", "K");

    /// <summary>
    /// Null until the user or SetOpen decides; while null, IsOpen follows the layout and can change
    /// with it.
    /// </summary>
    private bool? openChoice;
    private int tab;
    /// <summary>
    /// Set at the start of DrawSettings, before any row is measured or placed, because Row,
    /// RowHeight, Note and Place all read it.
    /// </summary>
    private float columnWidth = ColumnWidth;
    /// <summary>
    /// Starts at one so the width formula in DrawSettings, which subtracts one for the gaps, holds
    /// in the first round too.
    /// </summary>
    private int measuredColumns = 1;
    private float measuredHeight;
    private float cursorX;
    private float cursorY;
    private float cursorTop;
    /// <summary>
    /// Lowest Y a row may reach before a new column starts. It comes from the screen height and not
    /// from the panel's measured height, so the measurement can't feed back into where columns
    /// break.
    /// </summary>
    private float cursorBottom;
    private int cursorColumn;
    /// <summary>
    /// Deepest bottom edge over all columns of the round; starting a new column does not reset it.
    /// </summary>
    private float contentBottom;

    /// <summary>Open unless the user chose otherwise, or the layout is compact (small screens start closed).</summary>
    public bool IsOpen => openChoice ?? !ShowcaseHud.Compact;

    /// <summary>Selected tab of the compact layout.</summary>
    public int Tab
    {
        get => tab;
        // The unsigned cast folds both bounds into one test: -1 becomes a huge number and fails
        // just as an index past the last tab does.
        set => tab = (uint)value < (uint)TabLabels.Count ? value : throw new ArgumentOutOfRangeException(nameof(Tab), value, "No such tab.");
    }

    /// <summary>The panel's rectangle in the last round (GUI units); empty when hidden.</summary>
    public Rect LastPanel { get; private set; }

    /// <summary>Columns the open panel needed in the last round.</summary>
    public int MeasuredColumns => measuredColumns;

    /// <summary>Sets the open state as the Open / Close button does.</summary>
    public void SetOpen(bool open) => openChoice = open;

    protected override void OnGui()
    {
        var size = ShowcaseHud.BeginLayout();
        GuiApi.Depth = 0;
        var e = GuiApi.Event;
        if (e.Type == GuiEventType.KeyDown)
        {
            // Runs before any drawing and outside the visibility test, so keys are still passed on
            // while the HUD is hidden and the rows below see whatever the key changed.
            HandleKey(e);
        }

        // Remembers whether statistics were drawn, because two cases must clear their stored
        // layout: a hidden HUD and a missing feature.
        var statsDrawn = false;
        if (ShowcaseHud.Visible)
        {
            if (IsOpen)
            {
                DrawSettings(size);
            }
            else
            {
                DrawCollapsed(size);
            }

            if (feature is not null)
            {
                DrawStatistics(size);
                statsDrawn = true;
            }
        }
        else
        {
            // These values outlive the round, so they are cleared here; otherwise their readers
            // would still see space taken by a panel that is no longer drawn.
            ShowcaseHud.RightColumnWidth = 0f;
            LastPanel = default;
        }

        if (!statsDrawn)
        {
            ShowcaseHud.StatsHeight = 0f;
            LastStatistics = default;
        }
    }

    private void DrawCollapsed(Vector2 size)
    {
        var width = ShowcaseHud.MeasureWidth(ShowcaseHud.AccentStyle, HeaderTitle) + ShowcaseHud.Padding + ShowcaseHud.Margin
            + ShowcaseHud.MeasureWidth(ShowcaseHud.ButtonStyle, "Open") + ShowcaseHud.Margin;
        // Anchored to the right edge: with a screen 1280 wide, a margin of 10 and a width of 200,
        // the panel starts at 1070 and ends at 1270.
        var panel = new Rect(size.X - ShowcaseHud.Margin - width, ShowcaseHud.Margin, width, ShowcaseHud.ButtonHeight + 2f * ShowcaseHud.Gap);
        ShowcaseHud.RightColumnWidth = width;
        LastPanel = panel;
        ShowcaseHud.DrawPanel(panel);
        DrawHeader(panel, "Open");
    }

    // Title at the left, the action button 12 in from the top right; returns the header's bottom.
    private float DrawHeader(Rect panel, string action)
    {
        var buttonHeight = ShowcaseHud.ButtonHeight;
        var buttonWidth = ShowcaseHud.MeasureWidth(ShowcaseHud.ButtonStyle, action) + ShowcaseHud.Gap;
        var button = new Rect(panel.XMax - ShowcaseHud.Gap - buttonWidth, panel.Y + ShowcaseHud.Gap, buttonWidth, buttonHeight);
        var titleHeight = ShowcaseHud.AccentStyle.LineHeight;
        var titleLeft = panel.X + ShowcaseHud.Padding;
        // The title is centred on the button's height, and its width stops one gap short of the
        // button; the clamp keeps a narrow panel from producing a negative width.
        GuiApi.Label(
            new Rect(titleLeft, button.Y + (buttonHeight - titleHeight) * 0.5f, MathF.Max(0f, button.X - ShowcaseHud.Gap - titleLeft), titleHeight),
            HeaderTitle,
            ShowcaseHud.AccentStyle);
        if (GuiApi.Button(button, action, ShowcaseHud.ButtonStyle))
        {
            // Negates IsOpen rather than openChoice, which may still be null. The first click
            // therefore fixes the state and the layout's default no longer applies. OnGui has
            // already chosen its branch, so the change shows in the next round.
            openChoice = !IsOpen;
        }

        return button.YMax;
    }

    private void DrawSettings(Vector2 size)
    {
        var compact = ShowcaseHud.Compact;
        columnWidth = compact ? CompactColumnWidth : ColumnWidth;
        // Touch mode keeps room at the bottom for the transport controls; this only shortens the
        // columns through cursorBottom.
        var reserve = ShowcaseHud.TouchMode ? ShowcaseHud.TransportHeight + ShowcaseHud.Gap : 0f;
        // Two columns take two column widths, one gap between them and the padding on both sides.
        var width = columnWidth * measuredColumns + ColumnGap * (measuredColumns - 1) + 2f * ShowcaseHud.Padding;
        // The measured height is zero before the first full round, so the header's height serves
        // as the minimum.
        var height = MathF.Max(measuredHeight, ShowcaseHud.ButtonHeight + 2f * ShowcaseHud.Gap);
        var panel = new Rect(size.X - ShowcaseHud.Margin - width, ShowcaseHud.Margin, width, height);
        ShowcaseHud.RightColumnWidth = width;
        LastPanel = panel;
        ShowcaseHud.DrawPanel(panel);
        var y = DrawHeader(panel, "Close") + ShowcaseHud.Gap;
        var left = panel.X + ShowcaseHud.Padding;
        if (compact)
        {
            tab = GuiApi.SelectionGrid(new Rect(left, y, columnWidth, ShowcaseHud.ButtonHeight), tab, TabLabels, TabLabels.Count, ShowcaseHud.OptionStyle);
            y += ShowcaseHud.ButtonHeight + ShowcaseHud.Gap;
        }

        ShowcaseHud.DrawSeparator(new Rect(left, y, width - 2f * ShowcaseHud.Padding, 1f));
        // Every column starts at this Y, below the header, the tabs if present and the separator.
        // Section and Place also compare against it to tell whether a column is still empty.
        cursorTop = y + 1f + ShowcaseHud.Gap;
        cursorX = left;
        cursorY = cursorTop;
        cursorColumn = 0;
        cursorBottom = size.Y - ShowcaseHud.Margin - reserve - ShowcaseHud.Padding;
        contentBottom = cursorTop;

        var attached = feature is not null;
        if (compact)
        {
            // The guards send the lighting and caster tabs to the default note when no feature is
            // attached, which is what lets those row methods dereference the feature. The
            // rendering tab needs no guard, since it checks for itself.
            switch (tab)
            {
                case LightingTab when attached:
                    LightingRows(compact);
                    break;
                case CastersTab when attached:
                    CasterRows(compact);
                    break;
                case RenderingTab:
                    RenderingRows(compact);
                    break;
                default:
                    Note(NoFeatureNote);
                    break;
            }
        }
        else
        {
            if (attached)
            {
                // The height of the section's first row goes along so that a heading is not left
                // alone at the bottom of a column.
                Section(LightingTab, RowHeight(LightingModeRow, LightingLabels, compact));
                LightingRows(compact);
                Section(CastersTab, RowHeight(TransparentRow, TransparentLabels, compact));
                CasterRows(compact);
            }
            else
            {
                Note(NoFeatureNote);
            }

            Section(RenderingTab, RowHeight(attached ? PathRow : FrameLimitRow, attached ? PathLabels : FrameLimitLabels, compact));
            RenderingRows(compact);
        }

        // Read only after all rows are placed, since any of them may have opened another column.
        measuredColumns = cursorColumn + 1;
        // The panel's top lies at the margin, so subtracting it turns the bottom coordinate into a
        // height: content ending at 400 with padding 14 and margin 10 gives 404.
        measuredHeight = contentBottom + ShowcaseHud.Padding - ShowcaseHud.Margin;
    }

    /// <summary>
    /// Requires an attached feature; DrawSettings checks this before calling.
    /// </summary>
    private void LightingRows(bool compact)
    {
        var settings = feature!.Settings;
        var mode = (int)settings.LightingMode;
        var chosen = Row(LightingModeRow, LightingLabels, mode, enabled: true, compact);
        // The unsigned comparison rejects -1 as well as indices past the labels before the number
        // is cast to the enum.
        if (chosen != mode && (uint)chosen < (uint)LightingLabels.Count)
        {
            feature.SetLightingMode((ShadowLightingMode)chosen);
        }

        // Both transmittance rows below depend on this mode. In any other mode they are drawn
        // disabled, and Row hands back the current value, so their setters are not called.
        var lit = settings.LightingMode == ShadowLightingMode.QuorLighting;
        if (!lit)
        {
            Note(OverlayNote);
        }

        // On/off settings are shown as index 0 or 1 of a two-label grid; a negative result means
        // nothing is selected and is ignored below.
        var colored = settings.QuorLightingColoredTransmittance ? 1 : 0;
        chosen = Row(ColoredRow, OffOnLabels, colored, lit, compact);
        if (chosen != colored && chosen >= 0)
        {
            feature.SetQuorLightingColoredTransmittance(chosen == 1);
        }

        var local = settings.QuorLightingLocalLightTransmittance ? 1 : 0;
        chosen = Row(LocalRow, OffOnLabels, local, lit, compact);
        if (chosen != local && chosen >= 0)
        {
            feature.SetQuorLightingLocalLightTransmittance(chosen == 1);
        }
    }

    /// <summary>
    /// Requires an attached feature, like LightingRows. Enum settings use their numeric value as
    /// the option index, so the label lists must follow the enums' order.
    /// </summary>
    private void CasterRows(bool compact)
    {
        var settings = feature!.Settings;
        var transparent = (int)settings.TransparentCasterMode;
        var chosen = Row(TransparentRow, TransparentLabels, transparent, enabled: true, compact);
        if (chosen != transparent && (uint)chosen < (uint)TransparentLabels.Count)
        {
            feature.SetTransparentCasterMode((TransparentCasterMode)chosen);
        }

        var backend = (int)settings.BackendMode;
        chosen = Row(BackendRow, BackendLabels, backend, enabled: true, compact);
        if (chosen != backend && (uint)chosen < (uint)BackendLabels.Count)
        {
            feature.SetBackendMode((ShadowVolumeBackendMode)chosen);
        }

        var deformed = settings.GpuDeformedMeshes ? 1 : 0;
        chosen = Row(DeformedRow, OffOnLabels, deformed, enabled: true, compact);
        if (chosen != deformed && chosen >= 0)
        {
            feature.SetGpuDeformedMeshes(chosen == 1);
        }

        // A two-way choice stored as a bool: the second label stands for receiver sizing being on.
        var sizing = settings.CasterAtlasReceiverSizing ? 1 : 0;
        chosen = Row(SizingRow, AtlasSizingLabels, sizing, enabled: true, compact);
        if (chosen != sizing && chosen >= 0)
        {
            feature.SetCasterAtlasReceiverSizing(chosen == 1);
        }

        var debug = settings.DebugVisualization ? 1 : 0;
        chosen = Row(DebugRow, OffOnLabels, debug, enabled: true, compact);
        if (chosen != debug && chosen >= 0)
        {
            feature.SetDebugVisualization(chosen == 1);
        }
    }

    private void RenderingRows(bool compact)
    {
        if (feature is not null)
        {
            // When the path can't be switched, Row returns currentPath unchanged and SwitchPath is
            // not reached.
            var chosen = Row(PathRow, PathLabels, currentPath, CanSwitchPath, compact);
            if (chosen != currentPath && chosen >= 0)
            {
                SwitchPath(chosen);
            }

            // The API row only means something on a phone or tablet; desktops never show it greyed.
            var canSwitch = ShowcaseGraphicsApi.CanSwitchApi;
            if (canSwitch || Halvex.Runtime.Application.IsMobilePlatform)
            {
                var api = ShowcaseGraphicsApi.CurrentApiIndex;
                // Without the ability to switch, the row still shows the current API, greyed and
                // under the label that says why.
                chosen = Row(canSwitch ? ApiSwitchRow : ApiFixedRow, ShowcaseGraphicsApi.ApiLabels, api, canSwitch, compact);
                if (chosen != api && chosen >= 0)
                {
                    ShowcaseGraphicsApi.SwitchApi(chosen);
                }
            }
        }

        // From here on the rows don't use the feature, so they are drawn and work without one.
        var shadows = ShadowsActive ? 1 : 0;
        var chosenShadows = Row(ShadowsRow, OffOnLabels, shadows, enabled: true, compact);
        if (chosenShadows != shadows && chosenShadows >= 0)
        {
            SetShadowsActive(chosenShadows == 1);
        }

        var msaa = App.AntiAliasing.CurrentIndex;
        var picked = Row(AntiAliasingRow, App.AntiAliasing.Labels, msaa, enabled: Quor.Rendering.PipelineAsset.Current is not null, compact);
        // Bounded by Samples rather than Labels because the index is used to look up a sample
        // count.
        if (picked != msaa && (uint)picked < (uint)App.AntiAliasing.Samples.Count)
        {
            App.AntiAliasing.Apply(App.AntiAliasing.Samples[picked]);
        }

        var limit = Row(FrameLimitRow, FrameLimitLabels, frameLimitIndex, enabled: true, compact);
        if (limit != frameLimitIndex && (uint)limit < (uint)FrameLimits.Count)
        {
            SetFrameLimit(limit);
        }
    }

    // A section heading, after a separator, or at the top of a new column when it and its first row would not fit.
    private void Section(int section, float firstRowHeight)
    {
        // At the top of a column there is nothing to separate from, so the heading is drawn
        // without a line or extra space.
        if (cursorY > cursorTop)
        {
            // Room is needed for the 14 before the heading, the 22 it occupies and the first row.
            // At 500 with a row of 50 that makes 586, so a bottom of 580 moves the heading to the
            // next column.
            if (cursorY + 14f + 22f + firstRowHeight > cursorBottom)
            {
                NextColumn();
            }
            else
            {
                // Halfway between the last row and the heading.
                ShowcaseHud.DrawSeparator(new Rect(cursorX, cursorY + 1f, columnWidth, 1f));
                cursorY += 14f;
            }
        }

        GuiApi.Label(new Rect(cursorX, cursorY, columnWidth, 16f), SectionHeadings[section], ShowcaseHud.LabelStyle);
        // Counts the label's 16 and not the full advance of 22, whose last 6 are empty space
        // before the first row.
        contentBottom = MathF.Max(contentBottom, cursorY + 16f);
        cursorY += 22f;
    }

    private void Note(string text)
    {
        // The text wraps at the column width, so its height must be measured before space is
        // reserved for it.
        var height = ShowcaseHud.MeasureHeight(ShowcaseHud.NoteStyle, text, columnWidth);
        GuiApi.Label(Place(height), text, ShowcaseHud.NoteStyle);
    }

    /// <summary>A labelled option grid; returns the option picked this round, else <paramref name="selected"/>.</summary>
    private int Row(RowText text, IReadOnlyList<string> options, int selected, bool enabled, bool compact)
    {
        var label = text.For(ShowcaseHud.TouchMode);
        var labelWidth = compact ? CompactLabelWidth : columnWidth;
        // Compact rows put the label beside the grid and share the width; otherwise the label sits
        // above a grid of full width. RowHeight repeats this arithmetic, so change both together.
        var gridWidth = compact ? columnWidth - CompactLabelWidth - ShowcaseHud.Gap : columnWidth;
        var labelHeight = ShowcaseHud.MeasureHeight(ShowcaseHud.SmallStyle, label, labelWidth);
        var perLine = OptionsPerLine(options, gridWidth);
        var gridHeight = GridHeight(options.Count, perLine);
        Rect labelRect, gridRect;
        if (compact)
        {
            // One rectangle is reserved for label and grid together, so a column break can't split
            // them. The taller one sets the height and the other is centred in it.
            var row = Place(MathF.Max(labelHeight, gridHeight));
            labelRect = new Rect(row.X, row.Y + (row.Height - labelHeight) * 0.5f, CompactLabelWidth, labelHeight);
            gridRect = new Rect(row.XMax - gridWidth, row.Y + (row.Height - gridHeight) * 0.5f, gridWidth, gridHeight);
        }
        else
        {
            var row = Place(labelHeight + 6f + gridHeight);
            labelRect = new Rect(row.X, row.Y, row.Width, labelHeight);
            gridRect = new Rect(row.X, row.Y + labelHeight + 6f, row.Width, gridHeight);
        }

        // Enabled is shared GUI state, so it is switched back on after the grid; otherwise later
        // controls would be greyed as well.
        GuiApi.Enabled = enabled;
        GuiApi.Label(labelRect, label, ShowcaseHud.SmallStyle);
        var chosen = GuiApi.SelectionGrid(gridRect, selected, options, perLine, ShowcaseHud.OptionStyle);
        GuiApi.Enabled = true;
        return enabled ? chosen : selected;
    }

    /// <summary>
    /// Computes the height Row will reserve, without moving the cursor. If the two disagree,
    /// Section may keep a heading in a column where Place then finds no room for the row.
    /// </summary>
    private float RowHeight(RowText text, IReadOnlyList<string> options, bool compact)
    {
        var label = text.For(ShowcaseHud.TouchMode);
        var labelHeight = ShowcaseHud.MeasureHeight(ShowcaseHud.SmallStyle, label, compact ? CompactLabelWidth : columnWidth);
        var gridWidth = compact ? columnWidth - CompactLabelWidth - ShowcaseHud.Gap : columnWidth;
        var gridHeight = GridHeight(options.Count, OptionsPerLine(options, gridWidth));
        return compact ? MathF.Max(labelHeight, gridHeight) : labelHeight + 6f + gridHeight;
    }

    private static float GridHeight(int count, int perLine)
    {
        // Integer division rounded up: five options at two per line give (5 + 1) / 2 = 3 lines,
        // with two spacings between them.
        var lines = (count + perLine - 1) / perLine;
        var spacing = Math.Max(ShowcaseHud.OptionStyle.Margin.Top, ShowcaseHud.OptionStyle.Margin.Bottom);
        return lines * ShowcaseHud.ButtonHeight + (lines - 1) * spacing;
    }

    /// <summary>All options on one line when the widest fits its share, else half of them per line, else one.</summary>
    internal static int OptionsPerLine(IReadOnlyList<string> options, float width)
    {
        var n = options.Count;
        if (n <= 1)
        {
            return 1;
        }

        var style = ShowcaseHud.OptionStyle;
        var spacing = (float)style.Margin.Left;
        var widest = 0f;
        // Indexed: a foreach over the list interface would allocate an enumerator every round.
        for (var i = 0; i < n; i++)
        {
            widest = MathF.Max(widest, ShowcaseHud.MeasureWidth(style, options[i]));
        }

        // Four options in a width of 300 with spacing 4 leave (300 - 12) / 4 = 72 each. If the
        // widest needs 100, two per line are tried next, which leaves (300 - 4) / 2 = 148 and
        // fits.
        if (widest <= (width - (n - 1) * spacing) / n)
        {
            return n;
        }

        // Rounded up, so five options are tried as three and two. When even that is too narrow,
        // each option gets its own line, whether it fits or not.
        var half = (n + 1) / 2;
        return widest <= (width - (half - 1) * spacing) / half ? half : 1;
    }

    // Next rectangle of the column; a row that would pass the bottom starts a new column unless it is the first.
    private Rect Place(float height)
    {
        // The first test lets a row taller than the whole column stay at its top and run over,
        // instead of leaving an empty column behind.
        if (cursorY > cursorTop && cursorY + height > cursorBottom)
        {
            NextColumn();
        }

        var rect = new Rect(cursorX, cursorY, columnWidth, height);
        cursorY += height + RowGap;
        // Uses the row's own bottom edge, so the gap after the last row does not add to the
        // panel's height.
        contentBottom = MathF.Max(contentBottom, rect.YMax);
        return rect;
    }

    /// <summary>
    /// Only moves the cursor; the panel itself widens when cursorColumn is turned into
    /// measuredColumns at the end of DrawSettings.
    /// </summary>
    private void NextColumn()
    {
        cursorColumn++;
        cursorX += columnWidth + ColumnGap;
        cursorY = cursorTop;
    }

    /// <summary>A row label with and without its key hint (touch screens have no keys), built once.</summary>
    private sealed class RowText(string label, string? key)
    {
        /// <summary>
        /// Joined once at construction, giving for example "Shadows   [K]", so drawing a row builds
        /// no new string each round.
        /// </summary>
        private readonly string keyed = key is null ? label : label + "   [" + key + "]";

        public string For(bool touch) => touch ? label : keyed;
    }
}
