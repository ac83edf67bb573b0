using Halvex.Graphics;
using Halvex.Rendering;

namespace Kestrune.Runtime.Gpu;

/// <summary>
/// One caster of the batch whose positions come from a raw vertex buffer: its own transform dispatch. A
/// skinned renderer that must update off screen is skinned by the compute pass before it is read.
/// </summary>
public readonly record struct GpuRawSourceDispatch(int CasterIndex, GraphicsBuffer Buffer, GpuSourceLayout Layout, SkinnedMeshRenderer? SkinToUpdate = null);
