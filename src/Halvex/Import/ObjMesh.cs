using System.Numerics;
using Halvex.Graphics;

namespace Halvex.Import;

/// <summary>One mesh being read from an OBJ file: its unique corners, groups and computed normals.</summary>
internal sealed class ObjMesh(string name, int line, bool declared)
{
    private readonly Dictionary<(int V, int Vt, int Vn, int Smooth), int> vertices = new(1024);
    private readonly Dictionary<(int V, int Smooth), Vector3> faceNormals = new(1024);
    private readonly Dictionary<(string? Material, MeshTopology Topology), ObjGroup> groupsByKey = [];
    private readonly SortedDictionary<string, (int FirstLine, int Count)> unsupported = new(StringComparer.Ordinal);

    public string Name { get; } = name;

    public int Line { get; } = line;

    /// <summary>Named by an o or g statement (rather than the implicit mesh of the file).</summary>
    public bool Declared { get; } = declared;

    // Per mesh vertex: the source position, texture coordinate and normal indices (-1 when absent).
    public List<int> Positions { get; } = new(1024);

    public List<int> Uvs { get; } = new(1024);

    public List<int> Normals { get; } = new(1024);

    private List<int> SmoothKeys { get; } = new(1024);

    public bool HasUv { get; private set; }

    public List<ObjGroup> Groups { get; } = [];

    /// <summary>The first statement that spoilt the mesh, or null.</summary>
    public (int Line, string Problem)? Fault { get; private set; }

    /// <summary>How many statements spoilt the mesh.</summary>
    public int FaultCount { get; private set; }

    public bool IsEmpty
    {
        get
        {
            foreach (var g in Groups)
            {
                if (g.Indices.Count > 0)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The mesh vertex of a corner; corners without a normal are told apart by smoothing key.</summary>
    public int Vertex(int v, int vt, int vn, int smooth)
    {
        if (!vertices.TryGetValue((v, vt, vn, smooth), out var index))
        {
            index = Positions.Count;
            vertices.Add((v, vt, vn, smooth), index);
            Positions.Add(v);
            Uvs.Add(vt);
            Normals.Add(vn);
            SmoothKeys.Add(smooth);
            HasUv |= vt >= 0;
        }

        return index;
    }

    /// <summary>Adds an (area-weighted) face normal to the face's corners that have no normal of their own.</summary>
    public void AddFaceNormal(List<int> corners, Vector3 normal)
    {
        foreach (var c in corners)
        {
            if (Normals[c] < 0)
            {
                var key = (Positions[c], SmoothKeys[c]);
                faceNormals[key] = faceNormals.GetValueOrDefault(key) + normal;
            }
        }
    }

    public Vector3 ComputedNormal(int vertex) => faceNormals.GetValueOrDefault((Positions[vertex], SmoothKeys[vertex]));

    public List<int> Group(string? material, MeshTopology topology)
    {
        if (!groupsByKey.TryGetValue((material, topology), out var group))
        {
            group = new ObjGroup(material, topology);
            groupsByKey.Add((material, topology), group);
            Groups.Add(group);
        }

        return group.Indices;
    }

    public void Fail(int line, string problem)
    {
        Fault ??= (line, problem);
        FaultCount++;
    }

    public void Unsupported(string keyword, int line)
    {
        unsupported[keyword] = unsupported.TryGetValue(keyword, out var seen) ? (seen.FirstLine, seen.Count + 1) : (line, 1);
    }

    public void ReportUnsupported(ObjParser parser)
    {
        if (unsupported.Count == 0)
        {
            return;
        }

        // A file that is not OBJ at all has a new "keyword" on every line: name a few, count the rest.
        const int Listed = 8;
        var parts = new List<string>(Math.Min(unsupported.Count, Listed + 1));
        foreach (var (keyword, (first, count)) in unsupported)
        {
            if (parts.Count == Listed)
            {
                parts.Add($"and {unsupported.Count - Listed} more");
                break;
            }

            parts.Add($"'{keyword}' ({count}x, first on line {first})");
        }

        parser.Warn($"{parser.FilePath}: mesh '{Name}': unsupported statements ignored: {string.Join(", ", parts)}.");
    }
}

/// <summary>The indices of one material and primitive kind within an OBJ mesh.</summary>
internal sealed class ObjGroup(string? material, MeshTopology topology)
{
    public string? Material { get; } = material;

    public MeshTopology Topology { get; } = topology;

    public List<int> Indices { get; } = new(1024);
}
