namespace Quor.Pipeline;

/// <summary>The frame's visible lights and which of them is the main light.</summary>
public sealed class LightData
{
    private readonly List<VisibleLight> visibleLights = new(16);

    public IReadOnlyList<VisibleLight> VisibleLights => visibleLights;

    /// <summary>Index of the main light in <see cref="VisibleLights"/>, or -1.</summary>
    public int MainLightIndex { get; internal set; } = -1;

    /// <summary>Number of visible lights other than the main light that the lighting shades.</summary>
    public int AdditionalLightsCount { get; internal set; }

    /// <summary>Whether this frame lights additional lights per vertex: the asset asks for it and the path is a forward one.</summary>
    public bool ShadeAdditionalLightsPerVertex { get; internal set; }

    public bool SupportsAdditionalLights { get; internal set; } = true;

    internal List<VisibleLight> Mutable => visibleLights;
}
