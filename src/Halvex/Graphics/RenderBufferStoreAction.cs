namespace Halvex.Graphics;

/// <summary>Whether an attachment's contents are needed after drawing; DontCare lets the driver discard them.</summary>
public enum RenderBufferStoreAction
{
    Store,
    DontCare,
}
