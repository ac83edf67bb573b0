using System.Numerics;
using Halvex.Meshes;

namespace Kestrune.Benchmarks;

/// <summary>Source data of the benchmark casters: the engine's torus knot at a requested triangle count.</summary>
public static class BenchmarkMeshes
{
    public static (Vector3[] Positions, int[] Indices) TorusKnot(int triangles)
    {
        var (segments, tubeSegments) = MeshGenerators.TorusKnotResolution(triangles);
        var mesh = MeshGenerators.TorusKnot(segments: segments, tubeSegments: tubeSegments);
        return (mesh.Positions.ToArray(), mesh.Indices.ToArray());
    }
}
