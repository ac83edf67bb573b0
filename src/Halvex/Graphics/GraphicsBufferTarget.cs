namespace Halvex.Graphics;

/// <summary>How a buffer may be used; combine flags.</summary>
[Flags]
public enum GraphicsBufferTarget
{
    None = 0,
    Vertex = 1,
    Index = 2,
    CopySource = 4,
    CopyDestination = 8,
    Structured = 16,
    Raw = 32,
    IndirectArguments = 256,
    Constant = 512,
}
