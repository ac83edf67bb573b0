namespace Quor.Pipeline;

/// <summary>Camera inputs a pass asks the renderer to produce before it runs.</summary>
[Flags]
public enum RenderPassInput
{
    None = 0,
    Depth = 1,
    Normal = 2,
    Color = 4,
}
