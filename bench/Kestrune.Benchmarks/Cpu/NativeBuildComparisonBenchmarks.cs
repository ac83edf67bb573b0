/*
 * Runs the same volume build through a native library and through the C# job, both synchronously
 * on the calling thread. Setup loads the library, resolves one export per index width, fills the
 * arrays that both builds read, and gives each build its own facing and index buffers. It ends by
 * running both and comparing their output, so a mismatch throws before anything is measured. The
 * index width is chosen once from the vertex count, and both benchmarks and the comparison follow
 * that choice through the job's flag.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Halvex.Collections;
using Halvex.Mathematics;
using Kestrune.Runtime;
using Kestrune.Runtime.Cpu;
using Kestrune.Runtime.Lighting;
using Kestrune.Runtime.Topology;

namespace Kestrune.Benchmarks.Cpu;

/// <summary>
/// One volume build of a closed 70k-triangle caster for a directional light, on the calling thread, by the
/// C# build job and by the plain C build of the same rules (bench/native/volume_build.c, compiled with
/// -O3 -march=native by bench/native/compare-build.sh, which runs this pair). Both read the same arrays and
/// write into their own index buffers; the setup checks that they write the same indices.
/// </summary>
[MemoryDiagnoser]
public unsafe class NativeBuildComparisonBenchmarks
{
    public const string LibraryFileName = "libkestrune_volume_build.so";

    private static readonly ShadowVolumeLight Light = ShadowVolumeLight.Directional(new Vector3(0.3f, 1f, -0.5f));

    private ShadowVolumeBuildJob job;
    private NativeArray<byte> nativeFacing;
    private NativeArray<uint> nativeOutput;
    private NativeArray<ushort> nativeShortOutput;
    private nint library;
    /// <summary>
    /// Arguments in order: positions, triangle indices with their count, edges with their count,
    /// matrix, light, flip flag, facing bytes and output indices; the result is the number of
    /// indices written. Nothing checks this signature against the export, so a change on either
    /// side must be repeated on the other and in the 16-bit variant.
    /// </summary>
    private delegate* unmanaged<Vector3*, int*, int, ShadowVolumeEdge*, int, float*, float*, int, byte*, uint*, int> build;
    private delegate* unmanaged<Vector3*, int*, int, ShadowVolumeEdge*, int, float*, float*, int, byte*, ushort*, int> build16;
    private Matrix4x4 rowMajor;
    private Vector4 light;

    [Params(70_000)]
    public int Triangles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var path = FindLibrary() ?? throw new FileNotFoundException(
            $"{LibraryFileName} was not found under bench/native/build; run bench/native/compare-build.sh, which compiles it.");
        library = NativeLibrary.Load(path);
        build = (delegate* unmanaged<Vector3*, int*, int, ShadowVolumeEdge*, int, float*, float*, int, byte*, uint*, int>)
            NativeLibrary.GetExport(library, "kestrune_c_build_volume");
        build16 = (delegate* unmanaged<Vector3*, int*, int, ShadowVolumeEdge*, int, float*, float*, int, byte*, ushort*, int>)
            NativeLibrary.GetExport(library, "kestrune_c_build_volume16");

        var (positions, indices) = BenchmarkMeshes.TorusKnot(Triangles);
        var topology = ShadowVolumeTopologyBuilder.Build(positions, indices, null, 1e-4f).Data;
        var transform = MatrixMath.TRS(new Vector3(1, 2, 3), Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.2f), Vector3.One);
        // The native call receives only a raw output pointer and no capacity, so its buffer is
        // sized for the largest possible output.
        var capacity = topology.MaxOutputIndexCount;
        // Each source vertex yields a pair, so 32768 vertices give 65536 pair entries whose
        // highest index, 65535, still fits in 16 bits. One vertex more switches both builds to
        // 32-bit indices.
        var shortIndices = 2 * topology.VertexCount <= 65536;
        job = new ShadowVolumeBuildJob
        {
            Positions = new NativeArray<Vector3>(topology.Positions, Allocator.Persistent),
            Triangles = new NativeArray<int>(topology.Triangles, Allocator.Persistent),
            Edges = new NativeArray<ShadowVolumeEdge>(topology.Edges, Allocator.Persistent),
            LocalToWorld = transform,
            Light = Light.Vector,
            WindingSign = ShadowTransform.FlipsWinding(transform) ? -1f : 1f,
            FaceFacing = new NativeArray<byte>(topology.TriangleCount, Allocator.Persistent),
            UseShortIndices = shortIndices,
            ShortIndices = new NativeList<ushort>(shortIndices ? capacity : 1, Allocator.Persistent),
            Indices = new NativeList<uint>(shortIndices ? 1 : capacity, Allocator.Persistent),
            WritePairs = false,
            Pairs = new NativeArray<ShadowVolumeVertex>(2 * topology.VertexCount, Allocator.Persistent),
        };
        nativeFacing = new NativeArray<byte>(topology.TriangleCount, Allocator.Persistent);
        // Only the buffer of the chosen width gets the full capacity; the other holds one element,
        // so cleanup can dispose both without asking which was used.
        nativeOutput = new NativeArray<uint>(shortIndices ? 1 : capacity, Allocator.Persistent);
        nativeShortOutput = new NativeArray<ushort>(shortIndices ? capacity : 1, Allocator.Persistent);

        // The C build takes the column-convention matrix row by row, which is the stored matrix transposed.
        rowMajor = Matrix4x4.Transpose(transform);
        light = Light.Vector;
        // This comes last because it runs both builds and needs every buffer, the matrix and the
        // light in place.
        CheckSameIndices();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        job.Positions.Dispose();
        job.Triangles.Dispose();
        job.Edges.Dispose();
        job.FaceFacing.Dispose();
        job.ShortIndices.Dispose();
        job.Indices.Dispose();
        job.Pairs.Dispose();
        nativeFacing.Dispose();
        nativeOutput.Dispose();
        nativeShortOutput.Dispose();
        // The handle is still zero if setup threw before the library was loaded. Freeing it
        // invalidates both function pointers.
        if (library != 0)
        {
            NativeLibrary.Free(library);
        }
    }

    [Benchmark(Baseline = true)]
    public int PlainC()
    {
        // Copies on the stack have a fixed address, so a pointer to them can be passed directly;
        // fields of this object would have to be pinned first.
        var m = rowMajor;
        var l = light;
        // The job stores winding as a sign, the C build takes a flag: -1 becomes 1, and 1 becomes
        // 0.
        var flip = job.WindingSign < 0f ? 1 : 0;
        return job.UseShortIndices
            ? build16(
                job.Positions.GetUnsafePtr(), job.Triangles.GetUnsafePtr(), job.Triangles.Length, job.Edges.GetUnsafePtr(), job.Edges.Length,
                (float*)&m, (float*)&l, flip, nativeFacing.GetUnsafePtr(), nativeShortOutput.GetUnsafePtr())
            : build(
                job.Positions.GetUnsafePtr(), job.Triangles.GetUnsafePtr(), job.Triangles.Length, job.Edges.GetUnsafePtr(), job.Edges.Length,
                (float*)&m, (float*)&l, flip, nativeFacing.GetUnsafePtr(), nativeOutput.GetUnsafePtr());
    }

    [Benchmark]
    public int CSharpJob()
    {
        // Calling Execute directly bypasses the job scheduler, so no scheduling or waiting enters
        // the comparison with the C call.
        job.Execute();
        return job.UseShortIndices ? job.ShortIndices.Length : job.Indices.Length;
    }

    /// <summary>
    /// Compares counts first, so the loop can then index both outputs up to the shared count. Order
    /// matters too: the same indices in another sequence fail.
    /// </summary>
    private void CheckSameIndices()
    {
        var count = PlainC();
        var written = CSharpJob();
        if (count != written)
        {
            throw new InvalidOperationException($"The C build wrote {count} indices, the C# job {written}.");
        }

        Console.WriteLine($"// {Triangles} triangles, {job.Positions.Length} vertices, {count} indices ({(job.UseShortIndices ? 16 : 32)}-bit), the same from both builds");

        for (var i = 0; i < count; i++)
        {
            // The 16-bit values widen to uint here, so one comparison serves both widths.
            var expected = job.UseShortIndices ? nativeShortOutput[i] : nativeOutput[i];
            var actual = job.UseShortIndices ? job.ShortIndices[i] : job.Indices[i];
            if (expected != actual)
            {
                throw new InvalidOperationException($"Index {i}: the C build wrote {expected}, the C# job {actual}.");
            }
        }
    }

    // Benchmark processes run from a folder under the project's output; the library sits under the repo.
    private static string? FindLibrary()
    {
        // Climbs from the running program's folder towards the root, where Parent is null and the
        // loop ends; the nearest match wins.
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            var candidate = Path.Combine(directory.FullName, "bench", "native", "build", LibraryFileName);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
