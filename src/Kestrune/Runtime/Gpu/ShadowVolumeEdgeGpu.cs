/*
 * Copies one topology edge, field by field, into a 24-byte value that can be uploaded as it
 * stands.
 */
using System.Runtime.InteropServices;
using Kestrune.Runtime.Topology;

namespace Kestrune.Runtime.Gpu;

/// <summary>A <see cref="ShadowVolumeEdge"/> as the kernels read it: six 32-bit integers, mesh-local indices.</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly struct ShadowVolumeEdgeGpu
{
    /// <summary>
    /// Sequential layout makes declaration order the byte order, so moving or retyping a field
    /// changes what the kernels read.
    /// </summary>
    public readonly int FaceA;
    public readonly int FaceB;
    public readonly int FaceAStart;
    public readonly int FaceAEnd;
    public readonly int FaceBStart;
    public readonly int FaceBEnd;

    public ShadowVolumeEdgeGpu(in ShadowVolumeEdge edge)
    {
        FaceA = edge.FaceA;
        FaceB = edge.FaceB;
        FaceAStart = edge.FaceAStart;
        FaceAEnd = edge.FaceAEnd;
        FaceBStart = edge.FaceBStart;
        FaceBEnd = edge.FaceBEnd;
    }
}
