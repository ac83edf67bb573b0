using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Halvex.Assets;
using Halvex.Core;
using Halvex.Diagnostics;
using Halvex.IO;
using Halvex.Mathematics;

namespace Kestrune.Runtime.Topology;

/// <summary>
/// Reads and writes the serialized topology cache (format: docs/topology-cache.md): a fixed header with a
/// magic, a format version, the entry count, the payload length and a 128-bit checksum, then the entries.
/// Every count is checked against the bytes that are really there before anything is allocated, so a
/// truncated or hostile file fails with one clear message instead of a crash or a huge allocation.
/// </summary>
public static class ShadowVolumeTopologyCacheFile
{
    /// <summary>The resource name the feature loads the cache under.</summary>
    public const string ResourceName = "StencilShadowTopologyCache";

    /// <summary>The folder of the assets tree that holds the cache, and its file extension.</summary>
    public const string ResourceFolder = "cache";

    public const string Extension = ".bin";

    /// <summary>The layout version this build reads and writes.</summary>
    public const uint FormatVersion = 1;

    public const int HeaderSize = 48;

    /// <summary>Longest string (UTF-8 bytes) an entry may hold.</summary>
    public const int MaxStringBytes = 64 * 1024;

    // "\x89KTC\r\n\x1a\n": the high byte catches 7-bit transfers, CR LF catches line-ending conversion.
    private static readonly byte[] Magic = [0x89, (byte)'K', (byte)'T', (byte)'C', 0x0D, 0x0A, 0x1A, 0x0A];

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private const int ValidFlags = (int)(ShadowVolumeTopologyFlags.Boundary | ShadowVolumeTopologyFlags.NonManifold
        | ShadowVolumeTopologyFlags.DivergentSkinSeam | ShadowVolumeTopologyFlags.DegenerateTriangles);

    /// <summary>Where the cache asset lives under an assets folder.</summary>
    public static string ResourcePath(string assetsRoot) =>
        Path.Combine(assetsRoot, ResourceFolder, ResourceName + Extension);

    /// <summary>
    /// The cache asset from the assets folder, or null when there is none. A file that cannot be read is
    /// logged as one error and treated as absent: topologies are then built at run time.
    /// </summary>
    public static ShadowVolumeTopologyCache? LoadResource(IShadowVolumeMeshResolver? resolver = null)
    {
        var path = Resources.Find(ResourceFolder, ResourceName, Extension);
        return path is null ? null : LoadFrom(path, resolver ?? new ShadowVolumeModelMeshResolver());
    }

    /// <summary>
    /// Reads a cache file for the runtime: a file that cannot be read is logged as one error and null is
    /// returned, so the system runs on without it.
    /// </summary>
    public static ShadowVolumeTopologyCache? LoadFrom(string path, IShadowVolumeMeshResolver? resolver)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            return Load(path, resolver);
        }
        catch (Exception e) when (e is ShadowVolumeTopologyCacheFormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error("Kestrune ignored its topology cache: " + e.Message + " Shadow topologies are built at run time instead.");
            return null;
        }
    }

    /// <summary>Reads a cache file.</summary>
    /// <exception cref="ShadowVolumeTopologyCacheFormatException">The file is truncated, corrupt or of another format version.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static ShadowVolumeTopologyCache Load(string path, IShadowVolumeMeshResolver? resolver)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Read(InputFile.ReadAllBytes(path, InputFile.CacheLimit), resolver, path);
    }

    /// <summary>Reads a cache from its bytes; <paramref name="sourceName"/> names it in errors.</summary>
    /// <exception cref="ShadowVolumeTopologyCacheFormatException">The data is truncated, corrupt or of another format version.</exception>
    public static ShadowVolumeTopologyCache Read(ReadOnlySpan<byte> data, IShadowVolumeMeshResolver? resolver, string sourceName = "<memory>")
    {
        if (data.Length < HeaderSize)
        {
            throw Fail(sourceName, data.Length == 0
                ? "is empty"
                : $"is truncated: it has {data.Length} bytes, fewer than its {HeaderSize}-byte header");
        }

        if (!data[..Magic.Length].SequenceEqual(Magic))
        {
            throw Fail(sourceName, "is not a Kestrune topology cache (its first bytes are not the cache's magic)");
        }

        var version = BinaryPrimitives.ReadUInt32LittleEndian(data[8..]);
        if (version != FormatVersion)
        {
            throw Fail(sourceName, $"has format version {version}; this build reads version {FormatVersion} (rebuild it with 'kestrune cache build')");
        }

        var entryCount = BinaryPrimitives.ReadUInt32LittleEndian(data[12..]);
        var payloadLength = BinaryPrimitives.ReadUInt64LittleEndian(data[16..]);
        var storedChecksum = Hash128.FromBytes(data.Slice(24, Hash128.Size));
        var reserved = BinaryPrimitives.ReadUInt64LittleEndian(data[40..]);
        var present = (ulong)(data.Length - HeaderSize);
        if (payloadLength > present)
        {
            throw Fail(sourceName, $"is truncated: its header promises {payloadLength} bytes of entries but only {present} follow");
        }

        if (payloadLength < present)
        {
            throw Fail(sourceName, $"is corrupt: {present - payloadLength} bytes follow the end of its entries");
        }

        var payload = data[HeaderSize..];
        if (Checksum(data.Slice(8, 16), payload) != storedChecksum || reserved != 0)
        {
            throw Fail(sourceName, "is corrupt: its checksum does not match its contents");
        }

        var reader = new Reader(payload, sourceName);

        // Each entry takes at least this many bytes, so a huge count cannot make a huge list.
        const int minimumEntryBytes = 4 + 4 + 4 + 4 + (2 * Hash128.Size) + 4 + 12 + 1;
        if (entryCount > (ulong)payload.Length / minimumEntryBytes)
        {
            throw Fail(sourceName, $"is corrupt: {entryCount} entries cannot fit in {payload.Length} bytes");
        }

        var entries = new List<ShadowVolumeTopologyCache.Entry>((int)entryCount);
        for (var i = 0; i < (int)entryCount; i++)
        {
            reader.EntryIndex = i;
            entries.Add(ReadEntry(ref reader));
        }

        if (!reader.AtEnd)
        {
            throw Fail(sourceName, $"is corrupt: {reader.Remaining} bytes are left after its {entryCount} entries");
        }

        return new ShadowVolumeTopologyCache(entries, resolver);
    }

    /// <summary>
    /// Writes the cache to <paramref name="path"/> through a temporary file in the same folder, so a failed
    /// write never leaves a half-written cache behind.
    /// </summary>
    /// <exception cref="InvalidOperationException">An entry refers to a mesh that has no asset reference.</exception>
    public static void Save(ShadowVolumeTopologyCache cache, string path)
    {
        ArgumentNullException.ThrowIfNull(cache);
        ArgumentNullException.ThrowIfNull(path);
        var bytes = Write(cache);
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full) ?? ".";
        Directory.CreateDirectory(directory);
        var temporary = Path.Combine(directory, $".{Path.GetFileName(full)}.{Environment.ProcessId}.tmp");
        RemoveStaleTemporaries(directory, Path.GetFileName(full));
        try
        {
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }

    // A writer that was killed mid-write leaves its temporary file; the process id in its name tells whether
    // that writer is gone. Files of writers still running are theirs to finish.
    private static void RemoveStaleTemporaries(string directory, string fileName)
    {
        var prefix = "." + fileName + ".";
        IEnumerable<string> candidates;
        try
        {
            candidates = Directory.EnumerateFiles(directory, prefix + "*.tmp");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        foreach (var candidate in candidates)
        {
            var name = Path.GetFileName(candidate);
            var id = name.AsSpan(prefix.Length, name.Length - prefix.Length - ".tmp".Length);
            if (!int.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)
                || (pid != Environment.ProcessId && IsRunning(pid)))
            {
                continue;
            }

            try
            {
                File.Delete(candidate);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not ours to remove after all; the write below does not depend on it.
            }
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>The file's bytes for the cache.</summary>
    /// <exception cref="InvalidOperationException">An entry refers to a mesh that has no asset reference.</exception>
    public static byte[] Write(ShadowVolumeTopologyCache cache)
    {
        ArgumentNullException.ThrowIfNull(cache);
        using var payloadStream = new MemoryStream();
        using (var writer = new BinaryWriter(payloadStream, StrictUtf8, leaveOpen: true))
        {
            for (var i = 0; i < cache.Entries.Count; i++)
            {
                WriteEntry(writer, cache.Entries[i], i);
            }
        }

        var payload = payloadStream.GetBuffer().AsSpan(0, (int)payloadStream.Length);
        var bytes = new byte[HeaderSize + payload.Length];
        Magic.CopyTo(bytes, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), FormatVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), (uint)cache.Entries.Count);
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(16), (ulong)payload.Length);
        payload.CopyTo(bytes.AsSpan(HeaderSize));
        Checksum(bytes.AsSpan(8, 16), payload).WriteBytes(bytes.AsSpan(24));
        return bytes;
    }

    // The header fields before the checksum are covered too, so a changed count or length is caught.
    private static Hash128 Checksum(ReadOnlySpan<byte> headerFields, ReadOnlySpan<byte> payload)
    {
        var hash = new Hash128Builder(0);
        hash.Append(headerFields);
        hash.Append(payload);
        return hash.Finish();
    }

    private static void WriteEntry(BinaryWriter writer, ShadowVolumeTopologyCache.Entry entry, int index)
    {
        var reference = entry.MeshReference;
        if (entry.HasLiveMesh && reference.IsEmpty)
        {
            throw new InvalidOperationException(
                $"Kestrune cannot save topology cache entry {index}: mesh '{entry.Mesh!.Name}' is not part of a model asset, so a saved cache could not find it again. Cache it unreferenced.");
        }

        WriteString(writer, reference.AssetPath);
        writer.Write(reference.IsEmpty ? -1 : reference.MeshIndex);
        WriteString(writer, reference.IsEmpty ? string.Empty : reference.MeshName);
        WriteString(writer, entry.SourceAsset);
        WriteHash(writer, entry.Fingerprint);
        WriteHash(writer, entry.DependencyHash);
        writer.Write(entry.WeldTolerance);
        writer.Write(entry.TopologyVersion);
        writer.Write(entry.MeshLod);
        writer.Write(entry.MeshLodCount);
        var topology = entry.Topology;
        writer.Write(topology is null ? (byte)0 : (byte)1);
        if (topology is null)
        {
            return;
        }

        writer.Write((int)topology.Flags);
        WriteVector(writer, topology.SourceBounds.Center);
        WriteVector(writer, topology.SourceBounds.Extents);
        writer.Write(topology.Positions.Length);
        foreach (var p in topology.Positions)
        {
            WriteVector(writer, p);
        }

        writer.Write(topology.Triangles.Length);
        foreach (var t in topology.Triangles)
        {
            writer.Write(t);
        }

        writer.Write(topology.Edges.Length);
        foreach (var e in topology.Edges)
        {
            writer.Write(e.FaceA);
            writer.Write(e.FaceB);
            writer.Write(e.FaceAStart);
            writer.Write(e.FaceAEnd);
            writer.Write(e.FaceBStart);
            writer.Write(e.FaceBEnd);
        }
    }

    private static ShadowVolumeTopologyCache.Entry ReadEntry(ref Reader reader)
    {
        var assetPath = reader.ReadString("mesh reference path");
        var meshIndex = reader.ReadInt32();
        var meshName = reader.ReadString("mesh reference name");
        if (assetPath.Length > 0 && meshIndex < 0)
        {
            throw reader.Error($"its mesh reference has the negative index {meshIndex}");
        }

        var reference = assetPath.Length == 0 ? ShadowVolumeMeshReference.None : new ShadowVolumeMeshReference(assetPath, meshIndex, meshName);
        var source = reader.ReadString("source asset");
        var fingerprint = reader.ReadHash();
        var dependencyHash = reader.ReadHash();
        var weldTolerance = reader.ReadSingle();
        if (!(weldTolerance > 0f) || float.IsInfinity(weldTolerance))
        {
            throw reader.Error($"its weld tolerance {weldTolerance} is not a positive number");
        }

        var topologyVersion = reader.ReadInt32();
        var meshLod = reader.ReadInt32();
        var meshLodCount = reader.ReadInt32();
        if (meshLod < 0 || meshLodCount < 0)
        {
            throw reader.Error($"its level of detail {meshLod} of {meshLodCount} is negative");
        }

        ShadowVolumeTopologyData? topology = null;
        var hasTopology = reader.ReadByte();
        if (hasTopology > 1)
        {
            throw reader.Error($"its topology marker is {hasTopology}, not 0 or 1");
        }

        if (hasTopology == 1)
        {
            topology = ReadTopology(ref reader);
        }

        return new ShadowVolumeTopologyCache.Entry(
            reference, source, fingerprint, dependencyHash, weldTolerance, topology, topologyVersion, meshLod, meshLodCount);
    }

    private static ShadowVolumeTopologyData ReadTopology(ref Reader reader)
    {
        var flags = reader.ReadInt32();
        if ((flags & ~ValidFlags) != 0)
        {
            throw reader.Error($"its topology flags 0x{flags:x} have unknown bits");
        }

        var center = reader.ReadVector();
        var extents = reader.ReadVector();
        if (!IsFinite(center) || !IsFinite(extents))
        {
            throw reader.Error("its topology bounds are not finite");
        }

        var positions = new Vector3[reader.ReadCount(12, "positions")];
        for (var i = 0; i < positions.Length; i++)
        {
            positions[i] = reader.ReadVector();
            if (!IsFinite(positions[i]))
            {
                throw reader.Error($"its position {i} is not finite");
            }
        }

        var triangles = new int[reader.ReadCount(4, "triangle indices")];
        for (var i = 0; i < triangles.Length; i++)
        {
            triangles[i] = reader.ReadInt32();
        }

        var edges = new ShadowVolumeEdge[reader.ReadCount(24, "edges")];
        for (var i = 0; i < edges.Length; i++)
        {
            edges[i] = new ShadowVolumeEdge(
                reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32());
        }

        try
        {
            return new ShadowVolumeTopologyData(positions, triangles, edges, new Bounds(center, extents), (ShadowVolumeTopologyFlags)flags);
        }
        catch (ArgumentException e)
        {
            throw reader.Error("its topology is inconsistent: " + e.Message.TrimEnd('.'), e);
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static void WriteString(BinaryWriter writer, string text)
    {
        var bytes = StrictUtf8.GetBytes(text);
        if (bytes.Length > MaxStringBytes)
        {
            throw new InvalidOperationException($"Kestrune cannot save a topology cache string of {bytes.Length} bytes (at most {MaxStringBytes}).");
        }

        writer.Write(bytes.Length);
        writer.Write(bytes);
    }

    private static void WriteHash(BinaryWriter writer, Hash128 hash)
    {
        Span<byte> bytes = stackalloc byte[Hash128.Size];
        hash.WriteBytes(bytes);
        writer.Write(bytes);
    }

    private static void WriteVector(BinaryWriter writer, Vector3 v)
    {
        writer.Write(v.X);
        writer.Write(v.Y);
        writer.Write(v.Z);
    }

    private static ShadowVolumeTopologyCacheFormatException Fail(string source, string problem, Exception? inner = null) =>
        new(source, problem, inner);

    /// <summary>Little-endian reads that fail with the file, the entry and what was being read.</summary>
    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> data;
        private readonly string source;
        private int position;

        public Reader(ReadOnlySpan<byte> data, string source)
        {
            this.data = data;
            this.source = source;
        }

        public int EntryIndex { get; set; }

        public readonly bool AtEnd => position == data.Length;

        public readonly int Remaining => data.Length - position;

        public byte ReadByte() => Take(1)[0];

        public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        public Vector3 ReadVector() => new(ReadSingle(), ReadSingle(), ReadSingle());

        public Hash128 ReadHash() => Hash128.FromBytes(Take(Hash128.Size));

        /// <summary>A count of elements of <paramref name="elementSize"/> bytes that must all be present.</summary>
        public int ReadCount(int elementSize, string what)
        {
            var count = ReadInt32();
            if (count < 0 || (long)count * elementSize > Remaining)
            {
                throw Error($"it claims {count} {what}, more than the {Remaining} bytes left hold");
            }

            return count;
        }

        public string ReadString(string what)
        {
            var length = ReadInt32();
            if (length < 0 || length > MaxStringBytes || length > Remaining)
            {
                throw Error($"its {what} claims {length} bytes");
            }

            try
            {
                return StrictUtf8.GetString(Take(length));
            }
            catch (DecoderFallbackException e)
            {
                throw Error($"its {what} is not valid UTF-8", e);
            }
        }

        public readonly ShadowVolumeTopologyCacheFormatException Error(string problem, Exception? inner = null) =>
            Fail(source, $"is corrupt at entry {EntryIndex}: {problem}", inner);

        private ReadOnlySpan<byte> Take(int count)
        {
            if (count > Remaining)
            {
                throw Error($"it ends {count - Remaining} bytes early");
            }

            var span = data.Slice(position, count);
            position += count;
            return span;
        }
    }
}
