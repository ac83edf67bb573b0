namespace Halvex.Graphics;

/// <summary>The graphics API a device runs on. This engine's device is OpenGL 4.5 core; the others name the APIs capability rules speak of.</summary>
public enum GraphicsDeviceType
{
    OpenGLCore,
    OpenGLES3,
    Vulkan,
}
