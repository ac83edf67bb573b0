using System.Numerics;
using Halvex.Meshes;
using Kestrune.Runtime.Discovery;
using Kestrune.Runtime.Lighting;

namespace Kestrune.Runtime.Cpu;

/// <summary>One CPU-built shadow volume to draw: sub-mesh 0 of <see cref="Mesh"/> with the transform it was built for.</summary>
public readonly struct ShadowVolumeCpuDrawPacket : IEquatable<ShadowVolumeCpuDrawPacket>
{
    public ShadowVolumeCpuDrawPacket(
        ShadowCasterRecord record, HalvexObjectId rendererId, Mesh mesh, Matrix4x4 localToWorld, int indexCount, int revision, ShadowVolumeLight light)
    {
        Record = record;
        RendererId = rendererId;
        Mesh = mesh;
        LocalToWorld = localToWorld;
        IndexCount = indexCount;
        Revision = revision;
        Light = light;
    }

    public ShadowCasterRecord Record { get; }

    public HalvexObjectId RendererId { get; }

    /// <summary>The volume mesh: vertex pairs (position, extrusion flag in UV0.x) and sub-mesh 0.</summary>
    public Mesh Mesh { get; }

    public Matrix4x4 LocalToWorld { get; }

    /// <summary>Indices to draw; always more than 0 in a packet.</summary>
    public int IndexCount { get; }

    /// <summary>Upload revision of the mesh.</summary>
    public int Revision { get; }

    public ShadowVolumeLight Light { get; }

    public bool Equals(ShadowVolumeCpuDrawPacket other) => ReferenceEquals(Record, other.Record) && RendererId == other.RendererId
        && ReferenceEquals(Mesh, other.Mesh) && LocalToWorld.Equals(other.LocalToWorld) && IndexCount == other.IndexCount
        && Revision == other.Revision && Light == other.Light;

    public override bool Equals(object? obj) => obj is ShadowVolumeCpuDrawPacket other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(RendererId, Mesh, IndexCount, Revision, Light);

    public override string ToString() => $"CPU volume of {RendererId}: {IndexCount} indices, revision {Revision}, {Light}";

    public static bool operator ==(ShadowVolumeCpuDrawPacket left, ShadowVolumeCpuDrawPacket right) => left.Equals(right);

    public static bool operator !=(ShadowVolumeCpuDrawPacket left, ShadowVolumeCpuDrawPacket right) => !left.Equals(right);
}
