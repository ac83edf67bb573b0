/*
 * OpenGLCore is the sole graphics back end and therefore the zero default.
 */
namespace Halvex.Graphics;

public enum GraphicsDeviceType
{
    OpenGLCore,
}
