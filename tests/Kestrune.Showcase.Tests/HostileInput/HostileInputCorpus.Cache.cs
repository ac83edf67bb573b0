using System.Buffers.Binary;
using Halvex.Core;
using Halvex.Meshes;
using Kestrune.Runtime.Topology;

namespace Kestrune.Showcase.Tests.HostileInput;

// Topology cache files that are not what they claim.
public static partial class HostileInputCorpus
{
    private static IEnumerable<HostileCase> CacheFileCases()
    {
        yield return new("cache info of /dev/zero", _ => ["cache", "info", "--file", "/dev/zero"], 1, "is not a regular file (a device)");
        yield return new("cache info of a FIFO", f => ["cache", "info", "--file", f.Fifo("cache.bin")], 1, "is not a regular file (a pipe)");
        yield return new("a cache whose edge has second face -2", f => ["cache", "info", "--file", f.Write("bad.bin", CacheWithSecondFace(-2))], 1, "has second face -2");
        yield return new("a cache with a boundary edge (good)", f => ["cache", "info", "--file", f.Write("good.bin", CacheWithSecondFace(-1))], 0, "1 entries");
    }

    // A one-triangle cache, sealed again after its first edge's second face is set.
    private static byte[] CacheWithSecondFace(int faceB)
    {
        var mesh = new Mesh("triangle");
        mesh.SetPositions([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)]);
        mesh.SetTriangles([0, 1, 2]);
        var cache = new ShadowVolumeTopologyCache();
        cache.Set(mesh, new Hash128(1, 2), 1e-4f, ShadowVolumeMeshExtractor.Read(mesh, 1e-4f), 0, "s", referenced: false);
        var bytes = ShadowVolumeTopologyCacheFile.Write(cache);

        // The entry: empty reference (4 + 4 + 4), source "s" (4 + 1), two hashes, tolerance, version, level,
        // level count, has-topology byte, flags, bounds, 3 positions, 3 indices, then the edge count.
        var payload = bytes.AsSpan(ShadowVolumeTopologyCacheFile.HeaderSize);
        const int FirstEdge = 12 + 5 + 32 + 16 + 1 + 4 + 24 + 4 + 36 + 4 + 12 + 4;
        BinaryPrimitives.WriteInt32LittleEndian(payload[(FirstEdge + 4)..], faceB);
        var hash = new Hash128Builder(0);
        hash.Append(bytes.AsSpan(8, 16));
        hash.Append(bytes.AsSpan(ShadowVolumeTopologyCacheFile.HeaderSize));
        hash.Finish().WriteBytes(bytes.AsSpan(24));
        return bytes;
    }
}
