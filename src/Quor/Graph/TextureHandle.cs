namespace Quor.Graph;

/// <summary>
/// A texture of the render graph, valid for the frame it was created in. Only the graph makes them; a
/// handle from an earlier frame fails when used, naming the pass and the resource.
/// </summary>
public readonly record struct TextureHandle(int Index, int Version)
{
    public static TextureHandle Null => default;

    /// <summary>Valid handles start at version 1, so the default value is never valid.</summary>
    public bool IsValid => Version != 0;
}
