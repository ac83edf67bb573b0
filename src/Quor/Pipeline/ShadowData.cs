namespace Quor.Pipeline;

/// <summary>Shadow options of the frame.</summary>
public sealed class ShadowData
{
    public bool SupportsMainLightShadows { get; internal set; }

    public float MaxShadowDistance { get; internal set; }
}
