namespace Halvex.Rendering;

/// <summary>A base camera renders a full frame; an overlay camera is stacked on a base camera's result.</summary>
public enum CameraRenderType
{
    Base,
    Overlay,
}
