/*
 * Selects what a camera clears before drawing; cameras start with Skybox.
 */
namespace Halvex.Rendering;

public enum CameraClearFlags
{
    Skybox,
    SolidColor,
    DepthOnly,
    Nothing,
}
