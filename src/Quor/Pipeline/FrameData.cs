namespace Quor.Pipeline;

/// <summary>
/// Everything the renderer knows about the camera frame being recorded, handed to every pass. One instance
/// per renderer, refilled per camera, so recording allocates nothing.
/// </summary>
public sealed class FrameData
{
    public CameraData Camera { get; } = new();

    public ResourceData Resources { get; } = new();

    public LightData Lights { get; } = new();

    public ShadowData Shadows { get; } = new();
}
