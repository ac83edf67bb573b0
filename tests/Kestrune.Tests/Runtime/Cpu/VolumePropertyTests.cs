using System.Numerics;
using Halvex.Mathematics;
using Kestrune.Runtime.Lighting;
using Kestrune.Runtime.Topology;
using Kestrune.Tests.Runtime.Topology;
using static Kestrune.Tests.Runtime.Cpu.VolumeAssert;

namespace Kestrune.Tests.Runtime.Cpu;

/// <summary>Properties every volume of a generated mesh must have, over many lights and transforms.</summary>
public class VolumePropertyTests
{
    public static TheoryData<string> ClosedMeshes => new() { "cube", "sphere", "torus", "torus knot" };

    private static ShadowVolumeTopologyData Mesh(string name) => name switch
    {
        "cube" => TopologyOf(TestGeometry.Cube()),
        "sphere" => TopologyOf(TestGeometry.Sphere(32, 16)),
        "torus" => TopologyOf(TestGeometry.Torus(40, 16)),
        "torus knot" => TopologyOf(TestGeometry.TorusKnot(200, 12)),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>Fixed pseudo-random lights (half directional, half positional) and caster transforms.</summary>
    private static IEnumerable<(ShadowVolumeLight Light, Matrix4x4 LocalToWorld)> Cases()
    {
        var random = new Random(1234);
        float Next(float range) => (float)((random.NextDouble() * 2) - 1) * range;
        for (var i = 0; i < 24; i++)
        {
            var direction = new Vector3(Next(1), Next(1), Next(1));
            if (direction.LengthSquared() < 0.01f)
            {
                continue;
            }

            var light = i % 2 == 0
                ? ShadowVolumeLight.Directional(direction)
                : ShadowVolumeLight.Positional(default, direction * 6, 50);
            var rotation = Quaternion.CreateFromYawPitchRoll(Next(3), Next(3), Next(3));
            var scale = new Vector3(1 + Next(0.5f), 1 + Next(0.5f), 1 + Next(0.5f));
            if (i % 3 == 0)
            {
                scale.Y = -scale.Y;
            }

            yield return (light, MatrixMath.TRS(new Vector3(Next(2), Next(2), Next(2)), rotation, scale));
        }
    }

    [Theory]
    [MemberData(nameof(ClosedMeshes))]
    public void Volumes_of_closed_meshes_are_closed_outward_and_sized_by_their_silhouette(string name)
    {
        var topology = Mesh(name);
        var checkedCases = 0;
        foreach (var (light, localToWorld) in Cases())
        {
            var indices = Build(topology, localToWorld, light);
            var reference = Reference(topology, localToWorld, light);

            // A face within rounding of edge-on may go either way in float; the other checks still hold.
            if (reference.SmallestMargin > 1e-4)
            {
                Assert.Equal((6 * reference.FacingCount) + (6 * reference.SilhouetteCount), indices.Length);
                AssertCapsMatch(topology, indices, reference.Facing);
                checkedCases++;
            }

            Closed(topology, indices);
            Assert.True(SignedVolume(topology, indices, localToWorld, light, 20f) > 0, $"{name}: volume winds inward for {light}");
        }

        Assert.True(checkedCases > 0);
    }

    [Fact]
    public void Open_plane_gets_boundary_quads_only_when_lit()
    {
        var plane = TopologyOf(TestGeometry.Plane(6));

        // From above every face is lit: the caps and one quad on each of the 24 border edges.
        var above = Build(plane, Matrix4x4.Identity, ShadowVolumeLight.Directional(new Vector3(0.2f, 1, 0.1f)));
        Assert.Equal((6 * 72) + (6 * 24), above.Length);
        Closed(plane, above);

        // From below nothing faces the light: the boundary of an unlit face casts nothing.
        Assert.Empty(Build(plane, Matrix4x4.Identity, ShadowVolumeLight.Directional(new Vector3(0.2f, -1, 0.1f))));

        // A point light just above one corner lights the faces it sees; edges between lit and unlit faces
        // and the border edges of lit faces get quads, and the volume still closes.
        var corner = ShadowVolumeLight.Positional(default, new Vector3(-0.4f, 0.01f, -0.4f), 5);
        var partial = Build(plane, Matrix4x4.Identity, corner);
        var reference = Reference(plane, Matrix4x4.Identity, corner);
        Assert.Equal((6 * reference.FacingCount) + (6 * reference.SilhouetteCount), partial.Length);
        Closed(plane, partial);
    }

    [Fact]
    public void Side_quads_at_a_seam_use_the_lit_faces_own_vertices()
    {
        // Two triangles meet along 0-1 and its copy 4-5, folded so that only face 1 (on the copies) can be lit.
        Vector3[] positions = [new(0, 0, 0), new(1, 0, 0), new(0.5f, 1, 0), new(0.5f, -1, 0.5f), new(0, 0, 0), new(1, 0, 0)];
        var topology = ShadowVolumeTopologyBuilder.Build(positions, [0, 1, 2, 5, 4, 3], null, Tolerance).Data;
        var seam = topology.Edges.ToArray().Single(e => !e.IsBoundary);
        Assert.Equal((5, 4), (seam.FaceBStart, seam.FaceBEnd));

        // Face 0's normal is (0, 0, 1), face 1's (0, 0.5, 1): a light from above and slightly behind lights face 1 only.
        var indices = Build(topology, Matrix4x4.Identity, ShadowVolumeLight.Directional(new Vector3(0, 1, -0.2f)));
        Assert.Equal(6 + (6 * 3), indices.Length);
        var quads = indices[6..];
        Assert.Contains<uint>(10, quads);
        Assert.Contains<uint>(8, quads);
        Assert.DoesNotContain<uint>(0, quads);
        Assert.DoesNotContain<uint>(2, quads);
    }

    /// <summary>The caps are exactly the lit faces, in face order, on the faces' own corners.</summary>
    private static void AssertCapsMatch(ShadowVolumeTopologyData topology, uint[] indices, bool[] facing)
    {
        var triangles = topology.Triangles;
        var i = 0;
        for (var f = 0; f < facing.Length; f++)
        {
            if (!facing[f])
            {
                continue;
            }

            var corners = new HashSet<uint> { (uint)(2 * triangles[3 * f]), (uint)(2 * triangles[(3 * f) + 1]), (uint)(2 * triangles[(3 * f) + 2]) };
            Assert.True(corners.SetEquals(indices[i..(i + 3)]), $"front cap {f}");
            i += 6;
        }
    }
}
