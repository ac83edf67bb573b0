namespace Quor.Pipeline;

/// <summary>Shadow options of the frame.</summary>
public sealed class ShadowData
{
    public bool SupportsMainLightShadows { get; internal set; }

    public float MaxShadowDistance { get; internal set; }

    /// <summary>
    /// Cascades of the main light's shadow map. Quor draws no shadow maps (its main light reads a screen-space
    /// shadow when a pass provides one), so this is 0 and its shadow-map keywords stay off.
    /// </summary>
    public int MainLightShadowCascadeCount { get; internal set; }
}
