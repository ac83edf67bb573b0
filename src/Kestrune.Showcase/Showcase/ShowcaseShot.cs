using Halvex.Scenes;

namespace Kestrune.Showcase.Showcase;

/// <summary>
/// One stop of the guided tour: the object's world position and rotation are the camera pose, the fields say
/// what the caption shows and how the camera rests here and leaves for the next shot.
/// </summary>
public sealed class ShowcaseShot : Component
{
    private int chapter = 1;
    private string feature = string.Empty;
    private string setName = string.Empty;
    private string detail = string.Empty;
    private float holdSeconds = 3.5f;
    private float travelSeconds = 8f;
    private bool orthographic;
    private float night;
    private bool cutToNext;

    /// <summary>Chapter number, 1-based.</summary>
    public int Chapter => chapter;

    /// <summary>Headline shown large in the caption.</summary>
    public string Feature => feature;

    /// <summary>Name of the set, shown upper-cased after the chapter numbers.</summary>
    public string SetName => setName;

    /// <summary>Description under the headline; may be empty.</summary>
    public string Detail => detail;

    /// <summary>Seconds the camera rests here; 0 or less makes the shot a point the camera glides through.</summary>
    public float HoldSeconds => holdSeconds;

    /// <summary>Seconds of the move from this shot to the next.</summary>
    public float TravelSeconds => travelSeconds;

    public bool Orthographic => orthographic;

    /// <summary>Night amount of the atmosphere here, 0 (day) to 1 (night).</summary>
    public float Night => night;

    /// <summary>Leave by a fade to black and a cut instead of a move.</summary>
    public bool CutToNext => cutToNext;

    /// <summary>The camera passes through without stopping.</summary>
    public bool Glides => holdSeconds <= 0f;

    public void Configure(
        int chapterNumber,
        string featureName,
        string set,
        string description,
        float hold,
        float travel,
        bool orthographicProjection,
        float nightAmount,
        bool cut)
    {
        // A NaN or infinite duration would stall the tour or poison the camera pose with NaN.
        if (!float.IsFinite(hold))
        {
            throw new ArgumentOutOfRangeException(nameof(hold), hold, "The hold time must be a finite number of seconds.");
        }

        if (!float.IsFinite(travel) || travel <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(travel), travel, "The travel time must be finite and positive.");
        }

        if (!float.IsFinite(nightAmount))
        {
            throw new ArgumentOutOfRangeException(nameof(nightAmount), nightAmount, "The night amount must be a finite number.");
        }

        chapter = chapterNumber;
        feature = featureName ?? string.Empty;
        setName = set ?? string.Empty;
        detail = description ?? string.Empty;
        holdSeconds = hold;
        travelSeconds = travel;
        orthographic = orthographicProjection;
        night = nightAmount;
        cutToNext = cut;
    }
}
