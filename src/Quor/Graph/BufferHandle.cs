namespace Quor.Graph;

/// <summary>A buffer of the render graph, valid for the frame it was created in.</summary>
public readonly record struct BufferHandle(int Index, int Version)
{
    public static BufferHandle Null => default;

    public bool IsValid => Version != 0;
}
