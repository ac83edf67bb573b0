/*
 * Bits that select which attachments of a target a clear touches.
 */
namespace Halvex.Graphics;

[Flags]
public enum ClearFlags
{
    None = 0,
    Color = 1,
    Depth = 2,
    Stencil = 4,
    DepthStencil = Depth | Stencil,
    All = Color | Depth | Stencil,
}
