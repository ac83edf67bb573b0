/*
 * Carries three render-graph buffer handles as one immutable value, so a pass can take the GPU
 * volumes' buffers together or take None. A raster pass calls UseBuffers while it is being set up,
 * and the index handle alone decides whether anything is declared.
 */
using Quor.Graph;

namespace Kestrune.Runtime.Rendering;

/// <summary>The GPU arena's output buffers as render-graph handles: indices, world positions, indirect arguments.</summary>
public readonly struct GpuVolumeBuffers : IEquatable<GpuVolumeBuffers>
{
    /// <summary>
    /// Stores the handles unchecked; supply all three valid or none, because UseBuffers tests only
    /// the indices.
    /// </summary>
    public GpuVolumeBuffers(BufferHandle indices, BufferHandle worldPositions, BufferHandle arguments)
    {
        Indices = indices;
        WorldPositions = worldPositions;
        Arguments = arguments;
    }

    /// <summary>No GPU volumes this frame.</summary>
    public static GpuVolumeBuffers None => default;

    public BufferHandle Indices { get; }

    public BufferHandle WorldPositions { get; }

    public BufferHandle Arguments { get; }

    /// <summary>Declares the raster pass's reads of all three buffers, when there are GPU volumes.</summary>
    public void UseBuffers<TData>(RenderGraphBuilder<TData> builder)
        where TData : class, new()
    {
        // Checked before the early return, so a null builder throws even when there are no
        // volumes.
        ArgumentNullException.ThrowIfNull(builder);
        if (!Indices.IsValid)
        {
            return;
        }

        builder.UseBuffer(Indices, AccessFlags.Read);
        builder.UseBuffer(WorldPositions, AccessFlags.Read);
        builder.UseBuffer(Arguments, AccessFlags.Read);
    }

    /// <summary>
    /// Compares handles, not buffer contents.
    /// </summary>
    public bool Equals(GpuVolumeBuffers other) => Indices == other.Indices && WorldPositions == other.WorldPositions && Arguments == other.Arguments;

    public override bool Equals(object? obj) => obj is GpuVolumeBuffers other && Equals(other);

    /// <summary>
    /// Hashes the same three handles Equals compares, so equal values hash alike.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Indices, WorldPositions, Arguments);

    public static bool operator ==(GpuVolumeBuffers left, GpuVolumeBuffers right) => left.Equals(right);

    public static bool operator !=(GpuVolumeBuffers left, GpuVolumeBuffers right) => !left.Equals(right);
}
