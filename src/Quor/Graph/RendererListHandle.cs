namespace Quor.Graph;

/// <summary>A list of visible renderers to draw, made by the graph from a <see cref="RendererListDesc"/>.</summary>
public readonly record struct RendererListHandle(int Index, int Version)
{
    public bool IsValid => Version != 0;
}
