/*
 * Checks the shadow volume generator's index output, buffer lifetime and argument handling on
 * meshes small enough to work out by hand. The geometry tests pass a topology, a transform and a
 * light to Build and judge the returned indices by count, order, closedness and signed volume. The
 * state tests own a generator, call Schedule and then read its counts, pairs or index lists.
 * Source vertex v has index 2v and its extruded copy 2v + 1. A lit triangle costs 6 indices for
 * its two caps, and a silhouette edge costs 6 for its quad.
 */
using System.Numerics;
using Halvex.Collections;
using Halvex.Mathematics;
using Kestrune.Runtime;
using Kestrune.Runtime.Cpu;
using Kestrune.Runtime.Lighting;
using Kestrune.Runtime.Topology;
using Kestrune.Tests.Runtime.Topology;
using static Kestrune.Tests.Runtime.Cpu.VolumeAssert;

namespace Kestrune.Tests.Runtime.Cpu;

public class CpuShadowVolumeGeneratorTests
{
    /// <summary>
    /// Shared by several tests together with SingleTriangle, so a test that needs another pose sets
    /// it on its own generator and leaves the topology alone.
    /// </summary>
    private static readonly ShadowVolumeTopologyData Cube = TopologyOf(TestGeometry.Cube());

    /// <summary>
    /// An open mesh: its three edges belong to one triangle, so all of them become silhouette edges
    /// once it is lit. That gives 6 cap indices + 3 * 6 side indices = 24, the count the tests
    /// below expect.
    /// </summary>
    private static readonly ShadowVolumeTopologyData SingleTriangle =
        ShadowVolumeTopologyBuilder.Build([new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)], [0, 1, 2], null, Tolerance).Data;

    /// <summary>
    /// Corner on: 6 lit triangles * 6 = 36 cap indices and 6 edges * 6 = 36 side indices. Along an
    /// axis: 2 lit triangles * 6 = 12 and the 4 edges around that face * 6 = 24. The directions are
    /// deliberately not all unit length, since length must not affect which faces are lit.
    /// </summary>
    public static TheoryData<string, Vector3, int, int> CubeLights => new()
    {
        // Toward (1, 1, 1): three faces (6 triangles) lit, a silhouette of 6 edges.
        { "corner on", new Vector3(1, 1, 1), 36, 36 },
        // Straight along +X: the 4 side faces are edge-on and count as unlit.
        { "along an axis", new Vector3(1, 0, 0), 12, 24 },
        { "along -Z", new Vector3(0, 0, -3), 12, 24 },
    };

    [Theory]
    [MemberData(nameof(CubeLights))]
    public void Lit_cube_emits_caps_then_silhouette_quads(string because, Vector3 toLight, int capIndices, int sideIndices)
    {
        var indices = Build(Cube, Matrix4x4.Identity, ShadowVolumeLight.Directional(toLight));

        // Assert.True instead of Assert.Equal, so that a failure prints the name of the case.
        Assert.True(capIndices + sideIndices == indices.Length, because);

        // Caps come first, face by face: the front cap on the source vertices (even), the back cap on
        // their extruded copies (odd) in reverse order.
        for (var i = 0; i < capIndices; i += 6)
        {
            // The first three of each six are source vertices, hence even.
            Assert.All(indices[i..(i + 3)], index => Assert.Equal(0u, index % 2));
            // Reversing the order makes the back cap face the opposite way: a front cap 0, 2, 4
            // requires a back cap 5, 3, 1.
            Assert.Equal([indices[i + 2] + 1, indices[i + 1] + 1, indices[i] + 1], indices[(i + 3)..(i + 6)]);
        }

        Closed(Cube, indices);
        // Indices do not say where the extruded copies end up, so the transform, the light and a
        // length of 10 are passed too. A volume wound inside out would give a negative result.
        Assert.True(SignedVolume(Cube, indices, Matrix4x4.Identity, ShadowVolumeLight.Directional(toLight), 10f) > 0);
    }

    /// <summary>
    /// Facing is the sign of the dot product of normal and light direction, with zero counting as
    /// unlit. Edge-on gives exactly 0 and no indices; the grazing case gives 0.001 and the full 24,
    /// so a coarse tolerance around zero would break it.
    /// </summary>
    public static TheoryData<string, Vector3, int> TriangleLights => new()
    {
        // The triangle's normal is (0, 1, 0) x (1, 0, 0) = (0, 0, -1).
        { "facing the light", new Vector3(0, 0, -1), 24 },
        { "turned away", new Vector3(0, 0, 1), 0 },
        { "edge-on", new Vector3(1, 0, 0), 0 },
        { "grazing but facing", new Vector3(1, 0, -0.001f), 24 },
    };

    [Theory]
    [MemberData(nameof(TriangleLights))]
    public void Single_triangle(string because, Vector3 toLight, int count)
    {
        var indices = Build(SingleTriangle, Matrix4x4.Identity, ShadowVolumeLight.Directional(toLight));
        Assert.True(count == indices.Length, because);
        if (count > 0)
        {
            // Front cap, back cap, then a quad on each boundary edge in the face's winding.
            Assert.Equal<uint>([0, 2, 4, 5, 3, 1], indices[..6]);
            // The edge from vertex 0 to vertex 1 has sources 0 and 2 and copies 1 and 3; the quad
            // is split along the diagonal from 0 to 3.
            Assert.Equal<uint>([0, 3, 2, 0, 1, 3], indices[6..12]);
            Closed(SingleTriangle, indices);
        }
    }

    [Fact]
    public void Positional_light_faces_by_its_position()
    {
        // The triangle lies in the plane z = 0 with its normal toward -Z, so only the sign of the
        // light's z matters: -2 is in front, 2 is behind, and 0 is edge-on and therefore unlit.
        var front = ShadowVolumeLight.Positional(default, new Vector3(0.2f, 0.2f, -2), 10);
        var behind = ShadowVolumeLight.Positional(default, new Vector3(0.2f, 0.2f, 2), 10);
        var inPlane = ShadowVolumeLight.Positional(default, new Vector3(5, 5, 0), 10);
        Assert.Equal(24, Build(SingleTriangle, Matrix4x4.Identity, front).Length);
        Assert.Empty(Build(SingleTriangle, Matrix4x4.Identity, behind));
        Assert.Empty(Build(SingleTriangle, Matrix4x4.Identity, inPlane));

        // Inside a closed cube every face turns away from the light: nothing to extrude.
        Assert.Empty(Build(Cube, Matrix4x4.Identity, ShadowVolumeLight.Positional(default, Vector3.Zero, 10)));
    }

    /// <summary>
    /// Each has a negative determinant: -1, -1 and -1.5. An even number of mirrored axes would be a
    /// rotation and would not belong here.
    /// </summary>
    public static TheoryData<string, Matrix4x4> Mirrors => new()
    {
        { "mirrored in X", Matrix4x4.CreateScale(-1, 1, 1) },
        { "mirrored in all axes", Matrix4x4.CreateScale(-2, -1, -0.5f) },
        { "rotated, scaled and mirrored", MatrixMath.TRS(new Vector3(1, 2, 3), Quaternion.CreateFromYawPitchRoll(0.3f, 0.7f, -0.2f), new Vector3(1, -1.5f, 1)) },
    };

    [Theory]
    [MemberData(nameof(Mirrors))]
    public void Mirroring_transform_swaps_the_last_two_corners_of_every_triangle(string because, Matrix4x4 mirror)
    {
        // Guards the test data: a transform that does not mirror fails here under its case name,
        // not later in the index comparison.
        Assert.True(ShadowTransform.FlipsWinding(mirror), because);
        var localToLight = Vector3.Normalize(new Vector3(1, 1, 1));

        // The same light in object space under both transforms, so the same faces are lit.
        var plain = Build(Cube, Matrix4x4.Identity, ShadowVolumeLight.Directional(localToLight));
        // Carrying the object-space direction through the mirror gives a world light that maps
        // back to the same object-space direction. Without this, different faces could be lit and
        // the triangle-by-triangle comparison would mean nothing.
        var worldLight = ShadowVolumeLight.Directional(MatrixMath.MultiplyVector(mirror, localToLight));
        var mirrored = Build(Cube, mirror, worldLight);

        Assert.Equal(plain.Length, mirrored.Length);
        for (var i = 0; i < plain.Length; i += 3)
        {
            // For example, 0, 2, 4 becomes 0, 4, 2. The first corner stays in place and the
            // triangles keep their order.
            Assert.Equal([plain[i], plain[i + 2], plain[i + 1]], mirrored[i..(i + 3)]);
        }

        // In world space the mirrored volume still winds outward.
        Assert.True(SignedVolume(Cube, mirrored, mirror, worldLight, 10f) > 0);
    }

    [Fact]
    public void Directional_light_ignores_translation()
    {
        var light = ShadowVolumeLight.Directional(new Vector3(0.3f, 1, -0.4f));
        var rotation = Matrix4x4.CreateFromYawPitchRoll(0.5f, 0.2f, 0.1f);
        // Rotates first and translates second, so both matrices share the same rotation and differ
        // only in position.
        var moved = rotation * Matrix4x4.CreateTranslation(40, -7, 1000);
        var sphere = TopologyOf(TestGeometry.Sphere(24, 12));

        Assert.Equal(Build(sphere, rotation, light), Build(sphere, moved, light));

        // A positional light does see the move: the cube slides from under the light to beside it.
        var point = ShadowVolumeLight.Positional(default, new Vector3(0, 3, 0), 20);
        // With a cube reaching less than 3 units from its centre, the light above it lights one
        // face (12 + 24 = 36 indices). After the move the light is at (-3, 3, -3) relative to the
        // cube and lights three faces (36 + 36 = 72).
        Assert.NotEqual(Build(Cube, Matrix4x4.Identity, point).Length, Build(Cube, Matrix4x4.CreateTranslation(3, 0, 3), point).Length);
    }

    [Fact]
    public void Singular_transform_casts_nothing()
    {
        // A zero scale has no inverse to take the light into object space, so the result must be
        // empty, not an exception or indices built from invalid numbers.
        Assert.Empty(Build(Cube, Matrix4x4.CreateScale(0), ShadowVolumeLight.Directional(Vector3.UnitY)));
    }

    /// <summary>
    /// The largest index is 2 * vertexCount - 1. For 32768 vertices that is 65535, the last value a
    /// ushort holds; for 32769 it is 65537, which forces 32-bit indices.
    /// </summary>
    [Theory]
    [InlineData(32767, true)]
    [InlineData(32768, true)]
    [InlineData(32769, false)]
    public void Short_indices_while_every_pair_fits_16_bits(int vertexCount, bool useShort)
    {
        // A row of unwelded points; the one triangle uses the last vertex, whose extruded copy is the largest index.
        var positions = new Vector3[vertexCount];
        for (var i = 0; i < vertexCount; i++)
        {
            positions[i] = new Vector3(i, 0, 0);
        }

        // Moves the last point off the row, as three points on one line would have no normal. The
        // triangle 0, last, 1 then has the same shape and winding as SingleTriangle and is lit
        // from -Z.
        positions[^1] = new Vector3(0, 1, 0);
        var topology = ShadowVolumeTopologyBuilder.Build(positions, [0, vertexCount - 1, 1], null, Tolerance).Data;
        using var generator = new CpuShadowVolumeGenerator(topology, Allocator.Persistent);
        Assert.Equal(useShort, generator.UsesShortIndices);
        Assert.Equal(2 * vertexCount, generator.PairVertexCount);

        generator.Schedule(Matrix4x4.Identity, new Vector3(0, 0, -1));
        Assert.Equal(24, generator.GetIndexCount());
        Assert.Equal((uint)((2 * (vertexCount - 1)) + 1), Indices(generator).Max());
        // Only the list matching the chosen width is filled; the other stays empty, so a reader
        // must check UsesShortIndices first.
        Assert.Equal(useShort ? 24 : 0, generator.ShortIndices.Length);
        Assert.Equal(useShort ? 0 : 24, generator.Indices.Length);
    }

    [Fact]
    public void Pairs_are_rewritten_only_after_new_source_positions()
    {
        using var generator = new CpuShadowVolumeGenerator(SingleTriangle, Allocator.Persistent);
        var light = ShadowVolumeLight.Directional(new Vector3(0, 0, -1));

        // The first Schedule has to write the pairs even though no positions were set, because the
        // buffer starts without them.
        generator.Schedule(Matrix4x4.Identity, light);
        Assert.True(generator.PairsChanged);
        // Entries 2 and 3 are the two copies of vertex 1. They share its position and differ only
        // in the second value, 0 for the source and 1 for the extruded copy.
        Assert.Equal(new ShadowVolumeVertex(new Vector3(0, 1, 0), 0), generator.Pairs[2]);
        Assert.Equal(new ShadowVolumeVertex(new Vector3(0, 1, 0), 1), generator.Pairs[3]);

        // Pairs hold object-space positions, so a new transform leaves them valid and only the
        // indices are rebuilt.
        generator.Schedule(Matrix4x4.CreateTranslation(1, 0, 0), light);
        Assert.False(generator.PairsChanged);

        generator.SetSourcePositions([new(0, 0, 0), new(0, 2, 0), new(2, 0, 0)]);
        generator.Schedule(Matrix4x4.Identity, light);
        Assert.True(generator.PairsChanged);
        Assert.Equal(new ShadowVolumeVertex(new Vector3(2, 0, 0), 1), generator.Pairs[5]);

        // The new positions were consumed by the previous Schedule, so the flag must drop again.
        generator.Schedule(Matrix4x4.Identity, light);
        Assert.False(generator.PairsChanged);
    }

    [Fact]
    public void New_pose_changes_which_faces_are_lit()
    {
        // Flipping the triangle by moving one corner across turns it away from the light.
        using var generator = new CpuShadowVolumeGenerator(SingleTriangle, Allocator.Persistent);
        // Corners 1 and 2 trade places, turning the normal to (1, 0, 0) x (0, 1, 0) = (0, 0, 1).
        // Facing must therefore come from the current positions, not from those the topology was
        // built with.
        generator.SetSourcePositions([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)]);
        generator.Schedule(Matrix4x4.Identity, new Vector3(0, 0, -1));
        Assert.Equal(0, generator.GetIndexCount());
    }

    [Fact]
    public void Second_schedule_waits_for_the_first_and_wins()
    {
        var sphere = TopologyOf(TestGeometry.Sphere(64, 32));
        using var generator = new CpuShadowVolumeGenerator(sphere, Allocator.Persistent);
        var first = generator.Schedule(Matrix4x4.Identity, new Vector3(0, 1, 0));
        generator.Schedule(Matrix4x4.Identity, new Vector3(1, 0, 0));

        // Checked before the indices are read, so that a wait inside that read cannot be what
        // completed the first job.
        Assert.True(first.IsCompleted);
        // Must equal a fresh build for the second light alone, with nothing left over from the
        // first.
        Assert.Equal(Build(sphere, Matrix4x4.Identity, ShadowVolumeLight.Directional(new Vector3(1, 0, 0))), Indices(generator));
    }

    /// <summary>
    /// Arguments are chosen so that disposal is the only acceptable failure: three positions match
    /// the triangle's vertex count, and the light direction is not zero.
    /// </summary>
    public static TheoryData<string, Action<CpuShadowVolumeGenerator>> DisposedCalls => new()
    {
        { "GetIndexCount", g => g.GetIndexCount() },
        { "GetIndex", g => g.GetIndex(0) },
        { "Schedule", g => g.Schedule(Matrix4x4.Identity, Vector3.UnitZ) },
        { "Complete", g => g.Complete() },
        { "SetSourcePositions", g => g.SetSourcePositions(new Vector3[3]) },
        { "Pairs", g => _ = g.Pairs },
        { "ShortIndices", g => _ = g.ShortIndices },
        { "Indices", g => _ = g.Indices },
    };

    [Theory]
    [MemberData(nameof(DisposedCalls))]
    public void Use_after_dispose_fails_naming_the_class(string call, Action<CpuShadowVolumeGenerator> use)
    {
        var generator = new CpuShadowVolumeGenerator(SingleTriangle, Allocator.Persistent);
        // This light leaves the triangle unlit, so there is no index 0. GetIndex(0) must still
        // report disposal ahead of the range error, since Assert.Throws accepts the exact
        // exception type only.
        generator.Schedule(Matrix4x4.Identity, Vector3.UnitZ);
        generator.Dispose();
        // A second Dispose must do nothing, not throw.
        generator.Dispose();

        var exception = Assert.Throws<ObjectDisposedException>(() => use(generator));
        Assert.True(exception.ObjectName == "CpuShadowVolumeGenerator", call);
    }

    [Fact]
    public void Dispose_frees_the_native_buffers_it_handed_out()
    {
        var generator = new CpuShadowVolumeGenerator(Cube, Allocator.Persistent);
        generator.Schedule(Matrix4x4.Identity, Vector3.UnitY);
        // Taken before Dispose, because these properties throw afterwards. The handles held here
        // must then report the memory as gone, including the index list of the width not in use.
        var pairs = generator.Pairs;
        var shortIndices = generator.ShortIndices;
        var indices = generator.Indices;
        generator.Dispose();

        Assert.False(pairs.IsCreated);
        Assert.False(shortIndices.IsCreated);
        Assert.False(indices.IsCreated);
    }

    [Fact]
    public void Bad_arguments_are_refused()
    {
        Assert.Equal("topology", Assert.Throws<ArgumentNullException>(() => new CpuShadowVolumeGenerator(null!, Allocator.Persistent)).ParamName);
        foreach (var allocator in new[] { Allocator.Invalid, Allocator.None })
        {
            var exception = Assert.Throws<ArgumentException>(() => new CpuShadowVolumeGenerator(Cube, allocator));
            Assert.Equal("allocator", exception.ParamName);
            // StartsWith, because ArgumentException appends the parameter name to its message.
            Assert.StartsWith("A concrete native allocator is required.", exception.Message, StringComparison.Ordinal);
        }

        using var generator = new CpuShadowVolumeGenerator(SingleTriangle, Allocator.Persistent);
        var wrongCount = Assert.Throws<ArgumentException>(() => generator.SetSourcePositions(new Vector3[4]));
        Assert.Equal("sourcePositions", wrongCount.ParamName);
        Assert.StartsWith("Source position count must match topology vertex count.", wrongCount.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => generator.Schedule(Matrix4x4.Identity, Vector3.Zero));
        // The only Schedule call above was refused, so there are no indices and even 0 is out of
        // range.
        Assert.Throws<ArgumentOutOfRangeException>(() => generator.GetIndex(0));
    }

    [Fact]
    public void Job_refuses_an_index_list_too_small_for_its_topology()
    {
        using var positions = new NativeArray<Vector3>(SingleTriangle.Positions, Allocator.Temp);
        using var triangles = new NativeArray<int>(SingleTriangle.Triangles, Allocator.Temp);
        using var edges = new NativeArray<ShadowVolumeEdge>(SingleTriangle.Edges, Allocator.Temp);
        using var facing = new NativeArray<byte>(1, Allocator.Temp);
        using var pairs = new NativeArray<ShadowVolumeVertex>(6, Allocator.Temp);
        // One short of the 24 indices a lit triangle needs. The 32-bit list can stay tiny because
        // UseShortIndices is true.
        using var shortIndices = new NativeList<ushort>(23, Allocator.Temp);
        using var indices = new NativeList<uint>(1, Allocator.Temp);
        var job = new ShadowVolumeBuildJob
        {
            Positions = positions,
            Triangles = triangles,
            Edges = edges,
            LocalToWorld = Matrix4x4.Identity,
            Light = new Vector4(0, 0, -1, 0),
            WindingSign = 1,
            FaceFacing = facing,
            UseShortIndices = true,
            ShortIndices = shortIndices,
            Indices = indices,
            WritePairs = true,
            Pairs = pairs,
        };

        // Execute is called directly, without scheduling, so the exception reaches the assertion
        // on this thread.
        Assert.Throws<InvalidOperationException>(job.Execute);
    }
}
