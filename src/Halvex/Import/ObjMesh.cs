using System.Numerics;
using Halvex.Diagnostics;
using Halvex.Graphics;

namespace Halvex.Import;

/// <summary>One mesh being read from an OBJ file: its unique corners, groups and computed normals.</summary>
/// <remarks>
/// Files may name any number of objects that never get a face, so the corner tables are made when the
/// first corner arrives: an object statement alone costs only its name.
/// </remarks>
internal sealed class ObjMesh(string name, int line, bool declared)
{
    // Sized for a typical mesh once it has a corner; growth beyond is geometric.
    private const int InitialCapacity = 1024;

    private static readonly List<int> NoIndices = [];
    private static readonly List<ObjGroup> NoGroups = [];

    private Dictionary<(int V, int Vt, int Vn, int Smooth), int>? vertices;
    private Dictionary<(int V, int Smooth), Vector3>? faceNormals;
    private Dictionary<(string? Material, MeshTopology Topology), ObjGroup>? groupsByKey;
    private SortedDictionary<string, (int FirstLine, int Count)>? unsupported;
    private List<int>? positions;
    private List<int>? uvs;
    private List<int>? normals;
    private List<int>? smoothKeys;
    private List<ObjGroup>? groups;

    public string Name { get; } = name;

    public int Line { get; } = line;

    /// <summary>Named by an o or g statement (rather than the implicit mesh of the file).</summary>
    public bool Declared { get; } = declared;

    // Per mesh vertex: the source position, texture coordinate and normal indices (-1 when absent).
    public List<int> Positions => positions ?? NoIndices;

    public List<int> Uvs => uvs ?? NoIndices;

    public List<int> Normals => normals ?? NoIndices;

    public bool HasUv { get; private set; }

    public List<ObjGroup> Groups => groups ?? NoGroups;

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
        vertices ??= new Dictionary<(int V, int Vt, int Vn, int Smooth), int>(InitialCapacity);
        if (!vertices.TryGetValue((v, vt, vn, smooth), out var index))
        {
            positions ??= new List<int>(InitialCapacity);
            uvs ??= new List<int>(InitialCapacity);
            normals ??= new List<int>(InitialCapacity);
            smoothKeys ??= new List<int>(InitialCapacity);
            index = positions.Count;
            vertices.Add((v, vt, vn, smooth), index);
            positions.Add(v);
            uvs.Add(vt);
            normals.Add(vn);
            smoothKeys.Add(smooth);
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
                faceNormals ??= new Dictionary<(int V, int Smooth), Vector3>(InitialCapacity);
                var key = (Positions[c], smoothKeys![c]);
                faceNormals[key] = faceNormals.GetValueOrDefault(key) + normal;
            }
        }
    }

    public Vector3 ComputedNormal(int vertex) =>
        faceNormals is null ? Vector3.Zero : faceNormals.GetValueOrDefault((Positions[vertex], smoothKeys![vertex]));

    public List<int> Group(string? material, MeshTopology topology)
    {
        groupsByKey ??= [];
        groups ??= [];
        if (!groupsByKey.TryGetValue((material, topology), out var group))
        {
            group = new ObjGroup(material, topology);
            groupsByKey.Add((material, topology), group);
            groups.Add(group);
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
        unsupported ??= new SortedDictionary<string, (int FirstLine, int Count)>(StringComparer.Ordinal);
        unsupported[keyword] = unsupported.TryGetValue(keyword, out var seen) ? (seen.FirstLine, seen.Count + 1) : (line, 1);
    }

    public void ReportUnsupported(ObjParser parser)
    {
        if (unsupported is null || unsupported.Count == 0)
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

            parts.Add($"'{TerminalText.Token(keyword)}' ({count}x, first on line {first})");
        }

        parser.Warn($"{parser.FilePath}: mesh '{Name}': unsupported statements ignored: {string.Join(", ", parts)}.");
    }
}

/// <summary>The indices of one material and primitive kind within an OBJ mesh.</summary>
internal sealed class ObjGroup(string? material, MeshTopology topology)
{
    public string? Material { get; } = material;

    public MeshTopology Topology { get; } = topology;

    // Grows from empty: a file may switch material on every face, and each switch can open a group.
    public List<int> Indices { get; } = [];
}
