using System.Numerics;
using System.Runtime.InteropServices;

namespace Kestrune.Runtime.Gpu;

/// <summary>
/// One volume to generate, as the kernels read it from "Dispatch Table" (128 bytes, std430). Offsets are in
/// elements of the named arena buffer; group starts place the caster in each kernel's flat group range.
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 128)]
public struct GpuCasterDispatch
{
    /// <summary>
    /// <see cref="StaticPositionOffset"/> of a caster read from a raw vertex buffer: its rest positions are not
    /// this frame's, so the face kernel judges it on its world positions instead of in object space.
    /// </summary>
    public const uint NoRestPositions = uint.MaxValue;

    [FieldOffset(0)] public Vector4 LocalToWorldRow0;
    [FieldOffset(16)] public Vector4 LocalToWorldRow1;
    [FieldOffset(32)] public Vector4 LocalToWorldRow2;
    [FieldOffset(48)] public uint Slot;
    [FieldOffset(52)] public uint VertexCount;
    [FieldOffset(56)] public uint StaticPositionOffset;
    [FieldOffset(60)] public uint WorldPositionOffset;
    [FieldOffset(64)] public uint TriangleOffset;
    [FieldOffset(68)] public uint FaceCount;
    [FieldOffset(72)] public uint FaceFacingOffset;
    [FieldOffset(76)] public uint EdgeOffset;
    [FieldOffset(80)] public uint EdgeCount;
    [FieldOffset(84)] public uint OutputOffset;
    [FieldOffset(88)] public uint OutputCapacity;
    [FieldOffset(92)] public uint VertexGroupStart;
    [FieldOffset(96)] public uint FaceGroupStart;
    [FieldOffset(100)] public uint EdgeGroupStart;
    [FieldOffset(104)] public float WindingSign;
    [FieldOffset(108)] public float SeamSplitDistance;
    [FieldOffset(112)] public Vector4 Light;
}
