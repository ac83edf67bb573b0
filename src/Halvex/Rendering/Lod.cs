namespace Halvex.Rendering;

/// <summary>One level of a LOD group: used while the group's relative screen height is at least the threshold.</summary>
public sealed record Lod(float ScreenRelativeTransitionHeight, Renderer[] Renderers, float FadeTransitionWidth = 0f);
