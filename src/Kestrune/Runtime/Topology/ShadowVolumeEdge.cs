using System.Runtime.InteropServices;
using System.Text.Json.Serialization;

namespace Kestrune.Runtime.Topology;

/// <summary>
/// One edge of a welded mesh and the one or two faces that share it. Each face keeps its own source
/// vertices, so at a seam face A and face B name different indices for the same welded corner. Face B walks
/// the edge the other way: <see cref="FaceBStart"/> welds to <see cref="FaceAEnd"/>.
/// </summary>
/// <remarks>Six 32-bit integers in this order: the layout of the cache's edge records and of the GPU edge buffer.</remarks>
[StructLayout(LayoutKind.Sequential)]
public readonly struct ShadowVolumeEdge : IEquatable<ShadowVolumeEdge>
{
    private readonly int faceA;
    private readonly int faceB;
    private readonly int faceAStart;
    private readonly int faceAEnd;
    private readonly int faceBStart;
    private readonly int faceBEnd;

    [JsonConstructor]
    public ShadowVolumeEdge(int faceA, int faceB, int faceAStart, int faceAEnd, int faceBStart, int faceBEnd)
    {
        this.faceA = faceA;
        this.faceB = faceB;
        this.faceAStart = faceAStart;
        this.faceAEnd = faceAEnd;
        this.faceBStart = faceBStart;
        this.faceBEnd = faceBEnd;
    }

    /// <summary>A boundary edge of one face.</summary>
    public static ShadowVolumeEdge Boundary(int faceA, int faceAStart, int faceAEnd) =>
        new(faceA, -1, faceAStart, faceAEnd, -1, -1);

    /// <summary>Index of the first face (triangle) in <see cref="ShadowVolumeTopologyData.Triangles"/> / 3.</summary>
    public int FaceA => faceA;

    /// <summary>Index of the second face, or -1 for a boundary edge.</summary>
    public int FaceB => faceB;

    /// <summary>Source vertex where the edge starts in face A's winding.</summary>
    public int FaceAStart => faceAStart;

    /// <summary>Source vertex where the edge ends in face A's winding.</summary>
    public int FaceAEnd => faceAEnd;

    /// <summary>Source vertex where the edge starts in face B's winding; -1 without face B.</summary>
    public int FaceBStart => faceBStart;

    /// <summary>Source vertex where the edge ends in face B's winding; -1 without face B.</summary>
    public int FaceBEnd => faceBEnd;

    [JsonIgnore]
    public bool IsBoundary => faceB < 0;

    public bool Equals(ShadowVolumeEdge other) =>
        faceA == other.faceA && faceB == other.faceB
        && faceAStart == other.faceAStart && faceAEnd == other.faceAEnd
        && faceBStart == other.faceBStart && faceBEnd == other.faceBEnd;

    public override bool Equals(object? obj) => obj is ShadowVolumeEdge other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(faceA, faceB, faceAStart, faceAEnd, faceBStart, faceBEnd);

    public override string ToString() => IsBoundary
        ? $"face {faceA} ({faceAStart} -> {faceAEnd}), boundary"
        : $"face {faceA} ({faceAStart} -> {faceAEnd}), face {faceB} ({faceBStart} -> {faceBEnd})";

    public static bool operator ==(ShadowVolumeEdge left, ShadowVolumeEdge right) => left.Equals(right);

    public static bool operator !=(ShadowVolumeEdge left, ShadowVolumeEdge right) => !left.Equals(right);
}
