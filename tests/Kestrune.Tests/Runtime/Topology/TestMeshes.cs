using System.Numerics;
using Halvex.Graphics;
using Halvex.Meshes;
using Kestrune.Runtime.Topology;
using Kestrune.Tests.Runtime.Topology;

namespace Kestrune.Tests.Runtime.Topology;

/// <summary>Engine meshes and topologies for the cache and provider tests.</summary>
internal static class TestMeshes
{
    public const float Weld = 1e-4f;

    public static Mesh Cube(string name = "cube", float size = 1f)
    {
        var soup = TestGeometry.Cube(size);
        var mesh = new Mesh(name);
        mesh.SetPositions(soup.Positions);
        mesh.SetTriangles(soup.Indices);
        return mesh;
    }

    /// <summary>A cube with levels: level 0 the whole cube, level 1 its first two faces.</summary>
    public static Mesh CubeWithLods(string name = "cube lods", int levels = 2)
    {
        var soup = TestGeometry.Cube();
        var mesh = new Mesh(name);
        mesh.SetPositions(soup.Positions);
        mesh.SetTriangles(soup.Indices);
        var ranges = new MeshLodRange[levels];
        ranges[0] = new MeshLodRange(0, 36);
        for (var l = 1; l < levels; l++)
        {
            ranges[l] = new MeshLodRange(0, 12);
        }

        mesh.SetLods([ranges]);
        return mesh;
    }

    /// <summary>The topology the builder makes for a cube of this size: distinct from any other build's object.</summary>
    public static ShadowVolumeTopologyData CubeTopology(float size = 1f)
    {
        var soup = TestGeometry.Cube(size);
        return ShadowVolumeTopologyBuilder.Build(soup.Positions, soup.Indices, null, Weld).Data;
    }

    /// <summary>Same vertex count and triangles as <see cref="CubeTopology"/> but other positions.</summary>
    public static ShadowVolumeTopologyData StretchedCubeTopology()
    {
        var soup = TestGeometry.Cube();
        var positions = soup.Positions.Select(p => p * new Vector3(2f, 1f, 1f)).ToArray();
        return ShadowVolumeTopologyBuilder.Build(positions, soup.Indices, null, Weld).Data;
    }

    /// <summary>A cube plus one triangle whose corners are collinear.</summary>
    public static Mesh CubeWithDegenerateTriangle(string name = "degenerate")
    {
        var soup = TestGeometry.Cube();
        var positions = soup.Positions.Concat([new Vector3(5, 0, 0), new Vector3(6, 0, 0), new Vector3(7, 0, 0)]).ToArray();
        var indices = soup.Indices.Concat([24, 25, 26]).ToArray();
        var mesh = new Mesh(name);
        mesh.SetPositions(positions);
        mesh.SetTriangles(indices);
        return mesh;
    }

    /// <summary>A cube whose coincident corner copies are bound to different bones, so its seams stay open.</summary>
    public static Mesh SkinnedCubeWithSeams(string name = "skinned")
    {
        var mesh = Cube(name);
        var counts = new byte[24];
        var weights = new BoneWeight1[24];
        for (var v = 0; v < 24; v++)
        {
            counts[v] = 1;
            weights[v] = new BoneWeight1(v / 4, 1f);
        }

        mesh.SetBoneWeights(counts, weights);
        return mesh;
    }
}
