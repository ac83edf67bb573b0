/*
 * Turns OBJ text into a ModelAsset in two phases, Read and then Build, each meant to run once.
 * Read joins continued lines and hands each statement to Statement, which fills file-wide tables
 * of positions, UVs and normals and adds corners and indices to the current ObjMesh. The current
 * mesh, material and smoothing group are running state, so the order of statements matters. Build
 * then copies each sound mesh into an engine Mesh in left-handed space, with one root node, and
 * resolves material names. Bad statements are recorded on their mesh while reading and become
 * problems in Build, so one faulty mesh does not stop the others.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Halvex.Diagnostics;
using Halvex.Graphics;
using Halvex.Meshes;

namespace Halvex.Import;

/// <summary>The state of one OBJ read; see <see cref="ObjImporter"/> for the rules it follows.</summary>
internal sealed class ObjParser
{
    /// <summary>
    /// Size of the stack buffers given to Numbers; it must not drop below the largest maximum
    /// passed there, which is 7 for a position.
    /// </summary>
    private const int MaxNumbers = 8;

    // Meshes without faces named one by one before the rest are only counted.
    private const int MaxListedEmptyMeshes = 8;

    private readonly string path;
    private readonly ModelImportOptions options;
    private readonly string root;
    private readonly string directory;
    /// <summary>
    /// The source tables hold values as written, unmirrored, and are shared by all meshes, since
    /// OBJ indices count through the whole file.
    /// </summary>
    private readonly List<Vector3> positions = new(1024);
    /// <summary>
    /// Stays empty until a vertex has a colour; from then on it holds one entry per position, so
    /// the same index serves both lists.
    /// </summary>
    private readonly List<Vector4> vertexColors = [];
    private readonly List<Vector2> uvs = new(1024);
    private readonly List<Vector3> normals = new(1024);
    private readonly List<ObjMesh> meshes = [];
    /// <summary>
    /// Holds only meshes named by a statement. The implicit mesh is not entered, so an object with
    /// the same name as the file gets a mesh of its own.
    /// </summary>
    private readonly Dictionary<string, ObjMesh> meshesByName = new(StringComparer.Ordinal);
    private readonly List<ModelMaterial> materials = [];
    /// <summary>
    /// Maps a name to its slot in the materials list; the two must be extended together.
    /// </summary>
    private readonly Dictionary<string, int> materialIndex = new(StringComparer.Ordinal);
    private readonly List<string> warnings = [];
    private readonly List<ModelProblem> problems = [];

    // Vertex data whose statement was bad, by index: kept as a slot so later indices still count right, and
    // refused only when a face uses it, so the meshes that never touch it still import.
    private readonly Dictionary<int, BadValue> badPositions = [];
    private readonly Dictionary<int, BadValue> badUvs = [];
    private readonly Dictionary<int, BadValue> badNormals = [];
    /// <summary>
    /// Scratch list of mesh vertex indices for the statement in hand. Face, Polyline and Points
    /// share it, and each clears it first.
    /// </summary>
    private readonly List<int> corners = new(16);
    private ObjMesh? current;
    /// <summary>
    /// Null means the default material. Starting another mesh does not reset it, so a usemtl
    /// carries over.
    /// </summary>
    private string? material;
    /// <summary>
    /// 0 means flat shading. Starting at 1 makes faces smooth in a file that has no s statement.
    /// </summary>
    private int smoothing = 1;
    /// <summary>
    /// Runs through the whole file and is never reset, which keeps the key of each flat face
    /// unique.
    /// </summary>
    private int flatFaces;
    /// <summary>
    /// Set by the first o statement; from then on g no longer starts a mesh.
    /// </summary>
    private bool sawObject;
    /// <summary>
    /// The physical line on which the current statement starts, used in messages.
    /// </summary>
    private int line;

    public ObjParser(string path, ModelImportOptions options)
    {
        this.path = path;
        this.options = options;
        root = ImportPaths.RootFor(path, options);
        directory = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
    }

    public string FilePath => path;

    private string FileStem => Path.GetFileNameWithoutExtension(path);

    public void Read(TextReader reader)
    {
        var builder = new StringBuilder();
        var number = 0;
        string? raw;
        while ((raw = reader.ReadLine()) is not null)
        {
            number++;

            // A trailing backslash continues the statement on the next line.
            if (raw.EndsWith('\\'))
            {
                if (builder.Length == 0)
                {
                    line = number;
                }

                // The space keeps the last token of this line apart from the first of the next. It
                // also leaves the builder non-empty after a lone backslash, which the length tests
                // rely on.
                builder.Append(raw, 0, raw.Length - 1).Append(' ');
                continue;
            }

            if (builder.Length > 0)
            {
                builder.Append(raw);
                raw = builder.ToString();
                builder.Clear();
            }
            else
            {
                line = number;
            }

            Statement(raw);
        }

        // A file that ends on a continued line still has a statement pending; its line number was
        // set when it began.
        if (builder.Length > 0)
        {
            Statement(builder.ToString());
        }
    }

    private void Statement(string text)
    {
        var hash = text.IndexOf('#');
        var content = (hash >= 0 ? text.AsSpan(0, hash) : text.AsSpan()).Trim();
        if (content.IsEmpty)
        {
            return;
        }

        var tokens = new Tokens(content);
        var keyword = tokens.Next();
        // Taken before the handlers consume tokens. It keeps inner spaces, so 'o left door' names
        // the mesh 'left door'.
        var rest = tokens.Rest;
        switch (keyword)
        {
            case "v":
                Vertex(ref tokens);
                break;
            case "vt":
                TexCoord(ref tokens);
                break;
            case "vn":
                Normal(ref tokens);
                break;
            case "f":
            case "l":
            case "p":
                Primitive(keyword, ref tokens);
                break;
            case "o":
                sawObject = true;
                BeginMesh(rest.ToString());
                break;
            case "g":
                // Groups split meshes only in files that never name an object.
                if (!sawObject)
                {
                    BeginMesh(rest.ToString());
                }

                break;
            case "usemtl":
                material = rest.IsEmpty ? null : rest.ToString();
                break;
            case "mtllib":
                MaterialLibraries(rest.ToString());
                break;
            case "s":
                Smoothing(rest);
                break;
            default:
                // Collected per mesh and reported by Build, so a keyword repeated on thousands of
                // lines does not give thousands of warnings. Before any mesh is named, this
                // creates the implicit one to hold the count.
                Mesh().Unsupported(keyword.ToString(), line);
                break;
        }
    }

    private void Vertex(ref Tokens tokens)
    {
        Span<float> values = stackalloc float[MaxNumbers];
        var problem = Numbers(ref tokens, 3, 7, "a position (v)", values, out var count);
        // The accepted layouts are 3 numbers (x y z), 4 (with a w, which is not used), 6 (with r g
        // b) and 7 (with r g b a); 5 fits none of them.
        if (problem is null && count == 5)
        {
            problem = "a position (v) has 3 coordinates, an optional w, and optionally an r g b colour";
        }

        if (problem is not null)
        {
            // The count before the Add below is the index this vertex will get, so the entry has
            // to be made first.
            badPositions[positions.Count] = new BadValue(line, problem);
            // Numbers may have stored some values before it failed. Clearing them makes the slot a
            // zero position, and a count of 3 keeps it out of the colour branch.
            values.Clear();
            count = 3;
        }

        positions.Add(new Vector3(values[0], values[1], values[2]));
        if (count >= 6)
        {
            // Colour extension: x y z r g b [a]; earlier vertices without one are white.
            while (vertexColors.Count < positions.Count - 1)
            {
                // If the third vertex is the first with a colour, two white entries go in ahead of
                // it, bringing the list level with the positions.
                vertexColors.Add(Vector4.One);
            }

            vertexColors.Add(new Vector4(values[3], values[4], values[5], count == 7 ? values[6] : 1f));
        }
        else if (vertexColors.Count > 0)
        {
            vertexColors.Add(Vector4.One);
        }
    }

    private void TexCoord(ref Tokens tokens)
    {
        Span<float> values = stackalloc float[MaxNumbers];
        var problem = Numbers(ref tokens, 1, 3, "a texture coordinate (vt)", values, out var count);
        if (problem is not null)
        {
            badUvs[uvs.Count] = new BadValue(line, problem);
            values.Clear();
        }

        // A missing second coordinate becomes 0 and a third is ignored. After a fault the buffer
        // is zeroed, so the slot holds (0, 0).
        uvs.Add(new Vector2(values[0], count > 1 ? values[1] : 0f));
    }

    private void Normal(ref Tokens tokens)
    {
        Span<float> values = stackalloc float[MaxNumbers];
        if (Numbers(ref tokens, 3, 3, "a normal (vn)", values, out _) is { } problem)
        {
            badNormals[normals.Count] = new BadValue(line, problem);
            values.Clear();
        }

        // A zero-length normal is accepted here; BuildMesh replaces it with the up vector.
        normals.Add(new Vector3(values[0], values[1], values[2]));
    }

    // A bad face, line or point statement spoils its mesh only: the statement is dropped and the mesh is
    // reported and left out, while parsing goes on for the others. No exceptions here: an exporter that
    // writes every index wrong gives a fault on every line.
    private void Primitive(ReadOnlySpan<char> keyword, ref Tokens tokens)
    {
        // Fetched before parsing so that a bad statement ahead of any o or g still has a mesh to
        // be recorded on.
        var mesh = Mesh();
        var problem = keyword switch
        {
            "f" => Face(mesh, ref tokens),
            "l" => Polyline(mesh, ref tokens),
            _ => Points(mesh, ref tokens),
        };
        if (problem is not null)
        {
            mesh.Fail(line, problem);
        }
    }

    private void Smoothing(ReadOnlySpan<char> rest)
    {
        // 's off' and 's 0' end up the same, because 0 is the value Face treats as flat.
        if (rest.Equals("off", StringComparison.OrdinalIgnoreCase))
        {
            smoothing = 0;
        }
        else if (int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out var group) && group >= 0)
        {
            smoothing = group;
        }
        else
        {
            // Only normals depend on it, so the faces are kept and the last valid group goes on.
            Warn($"{path}({line}): a smoothing group is 'off' or a number, not '{TerminalText.Token(rest)}'; ignored.");
        }
    }

    private string? Face(ObjMesh mesh, ref Tokens tokens)
    {
        corners.Clear();
        // With smoothing off, each face gets a negative key of its own (-1, -2, ...), so its
        // corners without normals share neither vertex nor normal with another face. Real groups
        // are positive and cannot collide with these.
        var smoothKey = smoothing == 0 ? -(++flatFaces) : smoothing;
        while (tokens.HasMore)
        {
            if (Corner(mesh, tokens.Next(), smoothKey, out var corner) is { } problem)
            {
                // Corners already added stay in the mesh's tables, but the fault recorded by
                // Primitive keeps that mesh from being built.
                return problem;
            }

            corners.Add(corner);
        }

        if (corners.Count < 3)
        {
            return $"a face needs at least 3 corners, this one has {corners.Count}";
        }

        // Newell's normal in the source's space: robust for any planar-ish polygon.
        var normal = Vector3.Zero;
        // The modulo closes the polygon from last corner to first. The result's length is twice
        // the area, so larger faces weigh more when normals are summed: the square (0,0), (1,0),
        // (1,1), (0,1) at z = 0 gives (0, 0, 2).
        for (var i = 0; i < corners.Count; i++)
        {
            // Two lookups: a corner is a mesh vertex, and the mesh maps that to an index into the
            // file's positions.
            var a = positions[mesh.Positions[corners[i]]];
            var b = positions[mesh.Positions[corners[(i + 1) % corners.Count]]];
            normal += new Vector3((a.Y - b.Y) * (a.Z + b.Z), (a.Z - b.Z) * (a.X + b.X), (a.X - b.X) * (a.Y + b.Y));
        }

        // Mirrored here, so the computed normals are already in engine space when BuildMesh reads
        // them.
        mesh.AddFaceNormal(corners, Handedness.Point(normal));
        var group = mesh.Group(material, MeshTopology.Triangles);

        // A fan from the first corner, each triangle reversed for the mirrored space.
        for (var i = 1; i + 1 < corners.Count; i++)
        {
            // Corners a b c d give the triangles a c b and a d c.
            group.Add(corners[0]);
            group.Add(corners[i + 1]);
            group.Add(corners[i]);
        }

        return null;
    }

    /// <summary>
    /// Turns n points into n - 1 separate segments, so a b c gives a-b and b-c; the line is not
    /// closed. It adds no normals: a vertex gets a computed one only if a face shares its position
    /// and smoothing key.
    /// </summary>
    private string? Polyline(ObjMesh mesh, ref Tokens tokens)
    {
        corners.Clear();
        while (tokens.HasMore)
        {
            if (Corner(mesh, tokens.Next(), smoothing, out var corner) is { } problem)
            {
                return problem;
            }

            corners.Add(corner);
        }

        if (corners.Count < 2)
        {
            return "a line (l) needs at least 2 points";
        }

        var group = mesh.Group(material, MeshTopology.Lines);
        for (var i = 0; i + 1 < corners.Count; i++)
        {
            group.Add(corners[i]);
            group.Add(corners[i + 1]);
        }

        return null;
    }

    private string? Points(ObjMesh mesh, ref Tokens tokens)
    {
        corners.Clear();
        while (tokens.HasMore)
        {
            if (Corner(mesh, tokens.Next(), smoothing, out var corner) is { } problem)
            {
                return problem;
            }

            corners.Add(corner);
        }

        if (corners.Count == 0)
        {
            return "a point statement (p) needs at least one point";
        }

        // AddRange copies the indices, so the shared scratch list can be cleared for the next
        // statement.
        mesh.Group(material, MeshTopology.Points).AddRange(corners);
        return null;
    }

    /// <summary>The mesh vertex of one corner token; the problem, or null.</summary>
    private string? Corner(ObjMesh mesh, ReadOnlySpan<char> token, int smoothKey, out int vertex)
    {
        vertex = -1;
        int v, vt = -1, vn = -1;
        var slash = token.IndexOf('/');
        // The position is checked first, and the later parts only if it is good, so the message
        // names the leftmost fault.
        var problem = Index(slash < 0 ? token : token[..slash], positions.Count, "position", badPositions, out v);
        if (problem is null && slash >= 0)
        {
            var rest = token[(slash + 1)..];
            var second = rest.IndexOf('/');
            var uvPart = second < 0 ? rest : rest[..second];
            // For '3//5' the text after the first slash is '/5', which leaves the UV part empty
            // and the normal part '5'. Empty parts keep the index -1, meaning absent.
            var normalPart = second < 0 ? [] : rest[(second + 1)..];
            if (normalPart.Contains('/'))
            {
                return $"'{TerminalText.Token(token)}' is not a corner: use v, v/vt, v//vn or v/vt/vn";
            }

            problem = uvPart.IsEmpty ? null : Index(uvPart, uvs.Count, "texture coordinate", badUvs, out vt);
            problem ??= normalPart.IsEmpty ? null : Index(normalPart, normals.Count, "normal", badNormals, out vn);
        }

        if (problem is null)
        {
            // A corner with its own normal uses key 0, so equal corners merge across smoothing
            // groups; without one, the key keeps the groups apart.
            vertex = mesh.Vertex(v, vt, vn, vn >= 0 ? 0 : smoothKey);
        }

        return problem;
    }

    /// <summary>The 0-based index an index token names; the problem, or null.</summary>
    private static string? Index(ReadOnlySpan<char> token, int defined, string what, Dictionary<int, BadValue> bad, out int index)
    {
        index = -1;
        if (!int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            return $"'{TerminalText.Token(token)}' is not a {what} index";
        }

        // 1-based from the first definition, or negative counting back from the latest one.
        var resolved = value > 0 ? value - 1 : defined + value;
        // With 8 positions defined, 1 resolves to 0, and both 8 and -1 to 7; 0, 9 and -9 are
        // refused. Only earlier definitions count, so a face cannot refer forward.
        if (value == 0 || resolved < 0 || resolved >= defined)
        {
            return $"{what} index {value} is outside the {defined} {what}s defined so far";
        }

        if (bad.TryGetValue(resolved, out var source))
        {
            // Marks the bad value as already reported through a mesh fault, so
            // ReportUnusedBadValues leaves it out.
            source.Used = true;
            return $"{what} {resolved + 1} (line {source.Line}) is unusable: {source.Problem}";
        }

        index = resolved;
        return null;
    }

    /// <summary>Reads the numbers of a vertex statement into <paramref name="values"/>; the problem, or null.</summary>
    private static string? Numbers(ref Tokens tokens, int min, int max, string what, scoped Span<float> values, out int count)
    {
        count = 0;
        while (tokens.HasMore)
        {
            var token = tokens.Next();
            // Checked before the store, so no more than max values are ever written to the buffer.
            if (count == max)
            {
                return $"{what} has more than {max} numbers";
            }

            if (!float.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
            {
                return $"'{TerminalText.Token(token)}' in {what} is not a number";
            }

            // TryParse accepts 'NaN' and 'Infinity', and a number too large for a float comes back
            // as infinity; one such value would spoil every result computed from it.
            if (!float.IsFinite(value))
            {
                return $"{what} has a non-finite value '{TerminalText.Token(token)}'";
            }

            values[count++] = value;
        }

        return count < min ? $"{what} needs at least {min} numbers, this one has {count}" : null;
    }

    private void BeginMesh(string name)
    {
        name = name.Trim();
        if (name.Length == 0)
        {
            // The number is how many meshes exist so far, so a nameless second mesh in chair.obj
            // becomes chair_1.
            name = $"{FileStem}_{meshes.Count}";
        }

        // A name seen before makes its mesh current again, and later faces join it; the mesh keeps
        // the line where it first appeared.
        if (!meshesByName.TryGetValue(name, out var mesh))
        {
            mesh = new ObjMesh(name, line, declared: true);
            meshes.Add(mesh);
            meshesByName.Add(name, mesh);
        }

        current = mesh;
    }

    private ObjMesh Mesh()
    {
        if (current is null)
        {
            // Made only when a statement needs a mesh and none has been named. Being undeclared,
            // it is skipped without a warning if it stays empty.
            current = new ObjMesh(FileStem, line, declared: false);
            meshes.Add(current);
        }

        return current;
    }

    private void MaterialLibraries(string rest)
    {
        // Library names are space separated, but a single name may contain spaces: try the whole first.
        var names = new List<string>();
        var whole = ImportPaths.Resolve(root, directory, rest, out _);
        if (whole is not null && File.Exists(whole))
        {
            names.Add(rest);
        }
        else
        {
            names.AddRange(rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries));
        }

        foreach (var name in names)
        {
            // Each name stands alone: one that is refused or not found gives a warning, and the
            // rest still load.
            var file = ImportPaths.Resolve(root, directory, name, out var problem);
            if (file is null)
            {
                Warn($"{path}({line}): material library skipped: {problem}.");
                continue;
            }

            if (!File.Exists(file))
            {
                Warn($"{path}({line}): material library '{name}' was not found.");
                continue;
            }

            foreach (var m in MtlParser.Read(file, root, Warn))
            {
                if (materialIndex.TryGetValue(m.Name, out var existing))
                {
                    // A later definition replaces the earlier one in place, so the index recorded
                    // for that name stays valid.
                    materials[existing] = m;
                }
                else
                {
                    materialIndex[m.Name] = materials.Count;
                    materials.Add(m);
                }
            }
        }
    }

    public ModelAsset Build()
    {
        var empty = new List<ObjMesh>();
        var result = new List<ModelMesh>(meshes.Count);
        var nodes = new List<ModelNode>(meshes.Count);
        foreach (var objMesh in meshes)
        {
            // Tested first, so a spoilt mesh yields a single problem, without further warnings
            // about unsupported statements or missing faces.
            if (objMesh.Fault is { } fault)
            {
                var more = objMesh.FaultCount > 1 ? $" ({objMesh.FaultCount - 1} more bad statement(s) in this mesh)" : string.Empty;
                // Counts the meshes built so far; a value of 0 is what ModelAsset.FirstMeshProblem
                // looks for.
                Fail(new ModelProblem(path, objMesh.Name, fault.Problem + more, fault.Line) { MeshesBefore = result.Count });
                continue;
            }

            objMesh.ReportUnsupported(this);
            if (objMesh.IsEmpty)
            {
                if (objMesh.Declared)
                {
                    empty.Add(objMesh);
                }

                continue;
            }

            // Null means BuildMesh has already recorded the problem.
            if (BuildMesh(objMesh, result.Count) is not { } model)
            {
                continue;
            }

            // The count is the index the mesh receives from the Add that follows, so the node has
            // to be created first.
            nodes.Add(new ModelNode(objMesh.Name, -1, Vector3.Zero, Quaternion.Identity, Vector3.One, result.Count));
            result.Add(model);
        }

        ReportUnusedBadValues();
        // When some mesh failed, the asset is returned even without meshes, so the caller can read
        // its problems.
        if (result.Count == 0 && problems.Count == 0)
        {
            throw new ModelImportException(path, "the file has no faces, lines or points");
        }

        // A file of nothing but object names would otherwise print a warning per line.
        for (var i = 0; i < Math.Min(empty.Count, MaxListedEmptyMeshes); i++)
        {
            // With 11 empty meshes, 8 are named here and the next warning counts the other 3.
            Warn($"{path}({empty[i].Line}): mesh '{empty[i].Name}' has no faces, lines or points; skipped.");
        }

        if (empty.Count > MaxListedEmptyMeshes)
        {
            Warn($"{path}: {empty.Count - MaxListedEmptyMeshes} more meshes have no faces, lines or points; skipped.");
        }

        var roots = new int[nodes.Count];
        for (var i = 0; i < roots.Length; i++)
        {
            // Every node was created without a parent, so each one is a root.
            roots[i] = i;
        }

        return new ModelAsset(FileStem, path, result, materials, nodes, [], roots, warnings, problems);
    }

    // Bad vertex statements no face uses spoil nothing; one warning says they were there.
    private void ReportUnusedBadValues()
    {
        var unused = 0;
        // Starts at the top so that any line number lowers it; it is printed only when at least
        // one unused value was found.
        var first = int.MaxValue;
        foreach (var bad in new[] { badPositions, badUvs, badNormals })
        {
            foreach (var value in bad.Values)
            {
                if (!value.Used)
                {
                    unused++;
                    first = Math.Min(first, value.Line);
                }
            }
        }

        if (unused > 0)
        {
            Warn($"{path}({first}): {unused} bad vertex statement(s) that no face uses were ignored.");
        }
    }

    private ModelMesh? BuildMesh(ObjMesh source, int meshesBefore)
    {
        var count = source.Positions.Count;
        var p = new Vector3[count];
        var n = new Vector3[count];
        // An empty array stands for a missing channel, and the length tests below rely on that.
        var uv = source.HasUv ? new Vector2[count] : [];
        // Decided for the whole file: one coloured vertex gives every mesh a colour array, white
        // where no colour was written.
        var colors = vertexColors.Count > 0 ? new Vector4[count] : [];
        for (var i = 0; i < count; i++)
        {
            var v = source.Positions[i];
            p[i] = Handedness.Point(positions[v]);
            var vn = source.Normals[i];
            // Normals from the file are mirrored here; computed ones were mirrored in Face and
            // must not be flipped twice.
            var normal = vn >= 0 ? Handedness.Point(normals[vn]) : source.ComputedNormal(i);
            // Normalising a zero vector would give NaN. Zero arises from 'vn 0 0 0', from faces
            // without area, and from vertices that only lines or points use.
            n[i] = normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : Vector3.UnitY;
            if (uv.Length > 0 && source.Uvs[i] >= 0)
            {
                uv[i] = uvs[source.Uvs[i]];
            }

            if (colors.Length > 0)
            {
                colors[i] = v < vertexColors.Count ? vertexColors[v] : Vector4.One;
            }
        }

        var indices = new List<int>();
        var subMeshes = new List<SubMeshDescriptor>();
        var subMaterials = new List<int>();
        foreach (var group in source.Groups)
        {
            // The start is the index count before this group is appended: groups of 6 and 4
            // indices give ranges starting at 0 and 6. Materials are added in the same order, so
            // entry i of both lists belongs together.
            subMeshes.Add(new SubMeshDescriptor(indices.Count, group.Indices.Count, group.Topology));
            indices.AddRange(group.Indices);
            subMaterials.Add(MaterialFor(group.Material, source));
        }

        var mesh = new Mesh(source.Name);
        try
        {
            mesh.SetPositions(p);
            mesh.SetNormals(n);
            mesh.SetUV0(uv);
            mesh.SetColors(colors);
            mesh.SetIndices(indices.ToArray(), subMeshes.ToArray());
            if (options.ComputeTangents && uv.Length > 0)
            {
                mesh.RecalculateTangents();
            }
        }
        catch (ArgumentException e)
        {
            // Data the Mesh methods reject with an ArgumentException costs only this mesh. No
            // single statement is to blame, so the line is the one where the mesh began.
            Fail(new ModelProblem(path, source.Name, e.Message, source.Line) { MeshesBefore = meshesBefore });
            return null;
        }

        return new ModelMesh(mesh, subMaterials);
    }

    private int MaterialFor(string? name, ObjMesh mesh)
    {
        if (name is null)
        {
            return -1;
        }

        if (!materialIndex.TryGetValue(name, out var index))
        {
            Warn($"{path}: mesh '{mesh.Name}' uses material '{name}', which no material library defines; it gets a plain white one.");
            index = materials.Count;
            materialIndex[name] = index;
            materials.Add(ModelMaterial.Default(name));
        }

        return index;
    }

    /// <summary>
    /// Internal because ObjMesh reports its unsupported statements through it; MtlParser receives
    /// it as a callback, so all warnings land in one list.
    /// </summary>
    internal void Warn(string message)
    {
        warnings.Add(message);
        Log.Warning(message);
    }

    private void Fail(ModelProblem problem)
    {
        problems.Add(problem);
        Log.Error(problem.Message);
    }

    /// <summary>A vertex statement that could not be read, kept in its slot.</summary>
    private sealed class BadValue(int line, string problem)
    {
        public int Line { get; } = line;

        public string Problem { get; } = problem;

        /// <summary>
        /// Set through a dictionary lookup, which works because BadValue is a class; with a struct,
        /// only a copy would change.
        /// </summary>
        public bool Used { get; set; }
    }

    /// <summary>Whitespace-separated tokens of one statement.</summary>
    private ref struct Tokens(ReadOnlySpan<char> text)
    {
        /// <summary>
        /// Next shortens this span to advance, so helpers must take Tokens by ref; a copy would
        /// leave the caller at the old position.
        /// </summary>
        private ReadOnlySpan<char> text = text;

        public readonly bool HasMore => !text.TrimStart().IsEmpty;

        /// <summary>What follows the current position, trimmed.</summary>
        public readonly ReadOnlySpan<char> Rest => text.Trim();

        /// <summary>
        /// Returns an empty token once nothing is left, so loops ask HasMore first. The separator
        /// stays in the text, and the next call trims it.
        /// </summary>
        public ReadOnlySpan<char> Next()
        {
            text = text.TrimStart();
            var end = text.IndexOfAny(' ', '\t');
            if (end < 0)
            {
                end = text.Length;
            }

            var token = text[..end];
            text = text[end..];
            return token;
        }
    }
}
