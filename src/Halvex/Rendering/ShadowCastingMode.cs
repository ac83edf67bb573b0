/*
 * Sets how a renderer casts shadows; ShadowsOnly makes Renderer.IsVisibleToCameras false.
 */
namespace Halvex.Rendering;

public enum ShadowCastingMode
{
    Off,
    On,
    TwoSided,
    ShadowsOnly,
}
