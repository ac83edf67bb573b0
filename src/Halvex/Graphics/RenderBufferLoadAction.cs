namespace Halvex.Graphics;

/// <summary>What an attachment holds when a render target is bound.</summary>
public enum RenderBufferLoadAction
{
    Load,
    Clear,
    DontCare,
}
