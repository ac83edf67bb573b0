/*
 * Checks the binary format of the shadow volume topology cache: a cache written to bytes and read
 * back keeps its entries, and damaged bytes end in one kind of exception. Good bytes come from
 * filling a cache with Set and passing it to Write; the failure tests then cut, flip or overwrite
 * them before Read. TableResolver links meshes to their saved references, so a test can load the
 * same bytes against a changed model. A test that edits the payload to reach the content checks
 * must call Reseal last, or the checksum would reject the bytes first.
 */
using System.Buffers.Binary;
using System.Numerics;
using Halvex.Core;
using Halvex.Diagnostics;
using Halvex.Meshes;
using Kestrune.Runtime.Topology;
using static Kestrune.Tests.Runtime.Topology.TestMeshes;

namespace Kestrune.Tests.Runtime.Topology;

[Collection(TopologyCacheCollection.Name)]
public sealed class ShadowVolumeTopologyCacheFileTests
{
    private readonly TopologyCacheFixture fixture;

    public ShadowVolumeTopologyCacheFileTests(TopologyCacheFixture fixture)
    {
        this.fixture = fixture;
    }

    [Fact]
    public void Every_field_survives_a_round_trip()
    {
        var resolver = new TableResolver();
        var mesh = resolver.Add(CubeWithLods("round trip"), "models/box.glb", 3);
        var cache = new ShadowVolumeTopologyCache(resolver);
        var skinned = ShadowVolumeMeshExtractor.Read(SkinnedCubeWithSeams(), Weld);
        cache.Set(mesh, new Hash128(0x1111, 0x2222), Weld, CubeTopology(), 0, "models/box.glb#3", referenced: true);
        cache.Set(mesh, new Hash128(0x3333, 0x4444), Weld, skinned, 1, "models/box.glb#3", referenced: true);
        cache.Set(Cube("loose é"), new Hash128(5, 6), 0.01f, ShadowVolumeMeshExtractor.Read(CubeWithDegenerateTriangle(), 0.01f), 0, "scenes/x.json#loose", referenced: false);
        // Set refuses a null topology, so the entry without one goes in through the constructor.
        // Its version 2 and level count 0 must come back unchanged, since reading does not judge
        // whether an entry can be served.
        var entries = cache.Entries.Append(
            new ShadowVolumeTopologyCache.Entry(default, "empty", new Hash128(7, 8), default, Weld, null, 2, 0, 0)).ToList();
        var original = new ShadowVolumeTopologyCache(entries, resolver);

        var loaded = ShadowVolumeTopologyCacheFile.Read(ShadowVolumeTopologyCacheFile.Write(original), resolver);

        Assert.Equal(original.Entries.Count, loaded.Entries.Count);
        for (var i = 0; i < original.Entries.Count; i++)
        {
            var (a, b) = (original.Entries[i], loaded.Entries[i]);
            Assert.Equal(a.MeshReference, b.MeshReference);
            Assert.Equal(a.SourceAsset, b.SourceAsset);
            Assert.Equal(a.Fingerprint, b.Fingerprint);
            Assert.Equal(a.DependencyHash, b.DependencyHash);
            Assert.Equal(a.WeldTolerance, b.WeldTolerance);
            Assert.Equal(a.TopologyVersion, b.TopologyVersion);
            Assert.Equal(a.MeshLod, b.MeshLod);
            Assert.Equal(a.MeshLodCount, b.MeshLodCount);
            Assert.Equal(a.Topology is null, b.Topology is null);
            if (a.Topology is { } t)
            {
                var u = b.Topology!;
                Assert.Equal(t.Positions.ToArray(), u.Positions.ToArray());
                Assert.Equal(t.Triangles.ToArray(), u.Triangles.ToArray());
                Assert.Equal(t.Edges.ToArray(), u.Edges.ToArray());
                Assert.Equal(t.SourceBounds, u.SourceBounds);
                Assert.Equal(t.Flags, u.Flags);
            }
        }

        // The loop shows that both sides agree; these checks pin actual values, so a mistake
        // shared by the original and the loaded cache would show too.
        Assert.Equal(new ShadowVolumeMeshReference("models/box.glb", 3, "round trip"), loaded.Entries[0].MeshReference);
        Assert.True(loaded.Entries[2].MeshReference.IsEmpty);
        Assert.Equal(ShadowVolumeTopologyFlags.DivergentSkinSeam | ShadowVolumeTopologyFlags.Boundary, loaded.Entries[1].Topology!.Flags & (ShadowVolumeTopologyFlags.DivergentSkinSeam | ShadowVolumeTopologyFlags.Boundary));

        // Writing what was read gives the same bytes: the format has one spelling per cache.
        Assert.Equal(ShadowVolumeTopologyCacheFile.Write(original), ShadowVolumeTopologyCacheFile.Write(loaded));
    }

    /// <summary>
    /// A loaded entry starts with a reference and no mesh. TryGet resolves the reference, binds the
    /// mesh object when it matches and leaves Mesh null when it does not. The default dependency
    /// hash is accepted here because the mesh data cannot be read to compare it.
    /// </summary>
    [Fact]
    public void A_loaded_reference_serves_its_mesh_only_while_the_mesh_still_matches()
    {
        var resolver = new TableResolver();
        var mesh = fixture.MakeNonReadable(resolver.Add(Cube("model mesh"), "models/m.obj", 0));
        var saved = new ShadowVolumeTopologyCache(resolver);
        saved.Set(mesh, default, Weld, CubeTopology(), 0, "models/m.obj#0", referenced: true);
        var bytes = ShadowVolumeTopologyCacheFile.Write(saved);

        var loaded = ShadowVolumeTopologyCacheFile.Read(bytes, resolver);
        Assert.Null(loaded.Entries[0].Mesh);
        Assert.True(loaded.TryGet(mesh, Weld, out _));
        Assert.Same(mesh, loaded.Entries[0].Mesh);

        // The model changed since the cache was built: same name and place, other size.
        var changed = new TableResolver();
        // The resolver still finds a mesh under the same path, index and name, so the refusal
        // comes from comparing the mesh and not from a failed lookup. The new size moves the
        // bounds, which are part of the fingerprint.
        changed.Add(Cube("model mesh", 3f), "models/m.obj", 0);
        var stale = ShadowVolumeTopologyCacheFile.Read(bytes, changed);
        Assert.False(stale.TryGet(changed.Meshes[0], Weld, out _));
        Assert.Null(stale.Entries[0].Mesh);
    }

    /// <summary>
    /// For a readable mesh an equal fingerprint is not enough: the stored hash of its data must
    /// match too. An identical rebuilt mesh is served first, to show that the refusal at the end
    /// comes from the edit.
    /// </summary>
    [Fact]
    public void A_readable_model_mesh_edited_within_its_fingerprint_is_not_served_its_old_topology()
    {
        var resolver = new TableResolver();
        var original = resolver.Add(Cube("model mesh"), "models/m.obj", 0);
        var saved = new ShadowVolumeTopologyCache(resolver);
        // The hash is computed from the mesh data, so the snapshot must be held meanwhile. It has
        // to be the real hash: a made-up one would not match the unchanged mesh either.
        using (var snapshot = original.AcquireReadOnlyData())
        {
            saved.Set(original, ShadowVolumeMeshDependencyHash.Compute(snapshot), Weld, ShadowVolumeMeshExtractor.Read(original, Weld), 0, "models/m.obj#0", referenced: true);
        }

        var bytes = ShadowVolumeTopologyCacheFile.Write(saved);

        // Unchanged, the reference is served.
        var same = new TableResolver();
        var reloaded = same.Add(Cube("model mesh"), "models/m.obj", 0);
        Assert.True(ShadowVolumeTopologyCacheFile.Read(bytes, same).TryGet(reloaded, Weld, out _));

        // One top corner lowered: the name, counts and bounds (so the fingerprint) stay, the data does not.
        var edited = Cube("model mesh");
        var positions = edited.Positions.ToArray();
        var corner = Array.FindIndex(positions, p => p == new Vector3(0.5f, 0.5f, 0.5f));
        for (var i = 0; i < positions.Length; i++)
        {
            if (positions[i] == positions[corner])
            {
                positions[i].Y = 0.2f;
            }
        }

        edited.SetPositions(positions);
        // This guards the test itself: with equal fingerprints, the refusal below cannot be put
        // down to a changed name, count or bounds.
        Assert.Equal(ShadowVolumeMeshFingerprint.Compute(original), ShadowVolumeMeshFingerprint.Compute(edited));
        var changed = new TableResolver();
        changed.Add(edited, "models/m.obj", 0);
        var stale = ShadowVolumeTopologyCacheFile.Read(bytes, changed);
        Assert.False(stale.TryGet(edited, Weld, out _));
        Assert.Null(stale.Entries[0].Mesh);
    }

    /// <summary>
    /// The empty resolver knows no reference for the mesh. Set accepts the entry all the same; the
    /// failure comes at Write, as a usage error and not a format error, and names the mesh.
    /// </summary>
    [Fact]
    public void A_mesh_without_an_asset_reference_cannot_be_saved_as_referenced()
    {
        var cache = new ShadowVolumeTopologyCache(new TableResolver());
        cache.Set(Cube("made in code"), default, Weld, CubeTopology(), 0, null, referenced: true);
        var e = Assert.Throws<InvalidOperationException>(() => ShadowVolumeTopologyCacheFile.Write(cache));
        Assert.Contains("'made in code'", e.Message);
    }

    [Fact]
    public void Every_truncation_and_every_flipped_byte_is_one_format_error()
    {
        var bytes = SmallCacheBytes();
        // Lengths run from 0 to one byte short of the whole, so the cuts fall inside the header as
        // well as the payload.
        for (var length = 0; length < bytes.Length; length++)
        {
            var e = Assert.Throws<ShadowVolumeTopologyCacheFormatException>(() => ShadowVolumeTopologyCacheFile.Read(bytes.AsSpan(0, length), null, "cut.bin"));
            Assert.StartsWith("Topology cache 'cut.bin' ", e.Message);
            Assert.DoesNotContain('\n', e.Message);
        }

        // A fresh clone per position keeps each case to one changed bit. This includes header
        // bytes 0 to 7, which the checksum does not cover, so they must be checked in another way.
        for (var position = 0; position < bytes.Length; position++)
        {
            var flipped = (byte[])bytes.Clone();
            flipped[position] ^= 0x10;
            Assert.Throws<ShadowVolumeTopologyCacheFormatException>(() => ShadowVolumeTopologyCacheFile.Read(flipped, null));
        }

        Assert.Throws<ShadowVolumeTopologyCacheFormatException>(() => ShadowVolumeTopologyCacheFile.Read([.. bytes, 0], null));
    }

    public static TheoryData<string, string> Headers => new()
    {
        { "empty", "is empty" },
        { "short", "is truncated: it has 10 bytes, fewer than its 48-byte header" },
        { "magic", "is not a Kestrune topology cache" },
        { "version", "has format version 2; this build reads version 1" },
        { "truncated", "is truncated: its header promises" },
        { "checksum", "is corrupt: its checksum does not match its contents" },
    };

    /// <summary>
    /// The order of checks in Read matters here. The version case is not resealed, so its checksum
    /// is wrong as well, yet the message must speak of the version; a shortened file must likewise
    /// be called truncated. Both checks therefore come before the checksum.
    /// </summary>
    [Theory]
    [MemberData(nameof(Headers))]
    public void Header_problems_say_what_is_wrong(string kind, string expected)
    {
        var bytes = SmallCacheBytes();
        // Cutting 5 bytes leaves the 48-byte header whole, so the loss shows against the length
        // the header promises. The last case changes the final payload byte but keeps the length,
        // which leaves it to the checksum.
        byte[] data = kind switch
        {
            "empty" => [],
            "short" => bytes[..10],
            "magic" => [.. "PK"u8, .. bytes[2..]],
            "version" => WithHeaderValue(bytes, 8, 2),
            "truncated" => bytes[..^5],
            _ => Flip(bytes, bytes.Length - 1),
        };
        var e = Assert.Throws<ShadowVolumeTopologyCacheFormatException>(() => ShadowVolumeTopologyCacheFile.Read(data, null, "f.bin"));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>Files with a valid checksum whose contents are still wrong: made by a faulty writer, or on purpose.</summary>
    public static TheoryData<string, string> Contents => new()
    {
        { "edge face", "names a face or vertex outside" },
        { "second face -2", "has second face -2 with vertices" },
        { "huge count", "claims 1000000000 positions" },
        { "tolerance", "weld tolerance -1 is not a positive number" },
        { "position", "position 0 is not finite" },
        { "flags", "unknown bits" },
        { "entries", "entries cannot fit" },
    };

    [Theory]
    [MemberData(nameof(Contents))]
    public void Consistent_checksums_do_not_let_bad_contents_through(string kind, string expected)
    {
        var topology = CubeTopology();
        var bytes = SmallCacheBytes();
        var payload = bytes.AsSpan(ShadowVolumeTopologyCacheFile.HeaderSize);

        // Offsets inside the single unreferenced entry: reference (4 + 4 + 4), source "s" (4 + 1), two hashes.
        const int tolerance = 12 + 5 + 32;
        // The tolerance is at 12 + 5 + 32 = 49, the flags at 49 + 4 + 12 + 1 = 66 and the position
        // count at 66 + 4 + 24 = 94. This holds while SmallCache has an empty reference and a
        // one-byte source; a longer source would shift everything after it.
        const int flags = tolerance + 4 + 12 + 1;
        const int positionCount = flags + 4 + 24;
        // Steps over the position count and its 12-byte positions, the index count and its 4-byte
        // indices, then the edge count. An edge begins with its two face indices, so the second
        // face is 4 bytes further on.
        var firstEdge = positionCount + 4 + (topology.VertexCount * 12) + 4 + (topology.Triangles.Length * 4) + 4;
        switch (kind)
        {
            case "edge face": BinaryPrimitives.WriteInt32LittleEndian(payload[firstEdge..], 99); break;
            case "second face -2": BinaryPrimitives.WriteInt32LittleEndian(payload[(firstEdge + 4)..], -2); break;
            case "huge count": BinaryPrimitives.WriteInt32LittleEndian(payload[positionCount..], 1_000_000_000); break;
            case "tolerance": BinaryPrimitives.WriteSingleLittleEndian(payload[tolerance..], -1f); break;
            case "position": BinaryPrimitives.WriteSingleLittleEndian(payload[(positionCount + 4)..], float.NaN); break;
            case "flags": BinaryPrimitives.WriteInt32LittleEndian(payload[flags..], 0x100); break;
            // The entry count is in the header at byte 12, not in the payload. It lies within the
            // hashed bytes 8 to 23, so this case needs the reseal as well.
            default: BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), 100_000); break;
        }

        Reseal(bytes);
        var e = Assert.Throws<ShadowVolumeTopologyCacheFormatException>(() => ShadowVolumeTopologyCacheFile.Read(bytes, null));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Where Read throws, LoadFrom returns null and logs one error, so the caller can go on without
    /// a cache. Sixty bytes hold the 48-byte header and 12 bytes of payload, which makes the file
    /// cut short but not headerless.
    /// </summary>
    [Fact]
    public void A_broken_cache_file_is_one_error_and_the_system_runs_without_it()
    {
        using var directory = new TemporaryDirectory();
        var path = Path.Combine(directory.Path, "StencilShadowTopologyCache.bin");
        File.WriteAllBytes(path, SmallCacheBytes()[..60]);
        using var log = new LogCapture();

        Assert.Null(ShadowVolumeTopologyCacheFile.LoadFrom(path, null));

        // The directory name contains a new GUID, so filtering by path counts the messages about
        // this file and no others.
        var error = Assert.Single(log.Entries, e => e.Message.Contains(path, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith("Kestrune ignored its topology cache: Topology cache '", error.Message);
        Assert.EndsWith("Shadow topologies are built at run time instead.", error.Message);

        // A good file saved over it loads.
        ShadowVolumeTopologyCacheFile.Save(SmallCache(), path);
        Assert.Single(ShadowVolumeTopologyCacheFile.LoadFrom(path, null)!.Entries);
        Assert.Single(Directory.GetFiles(directory.Path));
    }

    /// <summary>
    /// One unreferenced entry needs no resolver to be written. The offsets in the contents test
    /// depend on this exact entry, including the length of its source.
    /// </summary>
    private static ShadowVolumeTopologyCache SmallCache()
    {
        var cache = new ShadowVolumeTopologyCache();
        cache.Set(Cube("small"), new Hash128(1, 1), Weld, CubeTopology(), 0, "s", referenced: false);
        return cache;
    }

    private static byte[] SmallCacheBytes() => ShadowVolumeTopologyCacheFile.Write(SmallCache());

    private static byte[] WithHeaderValue(byte[] bytes, int offset, uint value)
    {
        var copy = (byte[])bytes.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(offset), value);
        return copy;
    }

    private static byte[] Flip(byte[] bytes, int position)
    {
        var copy = (byte[])bytes.Clone();
        copy[position] ^= 1;
        return copy;
    }

    // Recomputes the checksum as a writer would: MurmurHash3 of header bytes 8..23, then the payload.
    private static void Reseal(byte[] bytes)
    {
        // Bytes 0 to 7 stay out of the hash, and so does its own place from byte 24 on, where the
        // 16 result bytes go. Call this after the last edit, because a later change to the hashed
        // bytes would break the match again.
        var hash = new Hash128Builder(0);
        hash.Append(bytes.AsSpan(8, 16));
        hash.Append(bytes.AsSpan(ShadowVolumeTopologyCacheFile.HeaderSize));
        hash.Finish().WriteBytes(bytes.AsSpan(24));
    }

    /// <summary>Mesh references by a table, as a host's asset database would hand them out.</summary>
    private sealed class TableResolver : IShadowVolumeMeshResolver
    {
        /// <summary>
        /// Keyed by path, index and the name the mesh had when it was added; renaming the mesh
        /// later does not change its key.
        /// </summary>
        private readonly Dictionary<ShadowVolumeMeshReference, Mesh> meshes = [];

        public List<Mesh> Meshes { get; } = [];

        public Mesh Add(Mesh mesh, string path, int index)
        {
            meshes[new ShadowVolumeMeshReference(path, index, mesh.Name)] = mesh;
            Meshes.Add(mesh);
            return mesh;
        }

        public Mesh? Resolve(ShadowVolumeMeshReference reference) => meshes.GetValueOrDefault(reference);

        /// <summary>
        /// Compares object identity, so another mesh with the same name and shape gets no
        /// reference.
        /// </summary>
        public bool TryGetReference(Mesh mesh, out ShadowVolumeMeshReference reference)
        {
            foreach (var (r, m) in meshes)
            {
                if (ReferenceEquals(m, mesh))
                {
                    reference = r;
                    return true;
                }
            }

            reference = default;
            return false;
        }
    }

    private sealed class TemporaryDirectory : IDisposable
    {
        public TemporaryDirectory()
        {
            // The Path property hides the System.IO class of that name inside this type, hence the
            // full names.
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kestrune-cache-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path);
        }

        public string Path { get; }

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
