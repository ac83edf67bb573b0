/*
 * Checks how OBJ text turns into meshes, nodes, materials, warnings and problems. Most tests hand
 * short text to Parse, which calls ObjImporter with a reader and a made-up path; those that need
 * material libraries write real files into a temporary directory and import by path. Expected
 * positions have X negated and expected triangles have their winding reversed, because the
 * importer changes handedness. Faulty objects are expected to be left out one by one, with
 * messages that give the line of the fault, while a missing file throws.
 */
using System.Numerics;
using Halvex.Diagnostics;
using Halvex.Graphics;
using Halvex.Import;
using Halvex.Tests.Meshes;

namespace Halvex.Tests.Import;

[Collection(ImportLogCollection.Name)]
public sealed class ObjImporterTests
{
    /// <summary>
    /// Used as the path in messages and, without folder and extension, as the name of an unnamed
    /// mesh. Inside this class the constant hides the File class, so file access has to be written
    /// System.IO.File.
    /// </summary>
    private const string File = "/models/test.obj";

    // A unit cube in right-handed OBJ convention: quads counter-clockwise seen from outside.
    private const string CubeVertices = """
        v 0 0 0
        v 1 0 0
        v 1 1 0
        v 0 1 0
        v 0 0 1
        v 1 0 1
        v 1 1 1
        v 0 1 1
        """;

    /// <summary>
    /// Indices are 1-based, as OBJ counts: the first face, 5 6 7 8, is the one at z = 1.
    /// </summary>
    private const string CubeFaces = """
        f 5 6 7 8
        f 1 4 3 2
        f 2 3 7 6
        f 1 5 8 4
        f 4 8 7 3
        f 1 2 6 5
        """;

    private static ModelAsset Parse(string text, ModelImportOptions? options = null) =>
        ObjImporter.Import(new StringReader(text), File, options);

    [Fact]
    public void Quads_become_fans_from_the_first_corner_mirrored_in_x()
    {
        var model = Parse("""
            v 0 0 0
            v 1 0 0
            v 1 1 0
            v 0 1 0
            f 1 2 3 4
            """);
        var mesh = model.Meshes[0].Mesh;
        Assert.Equal([new(0, 0, 0), new(-1, 0, 0), new(-1, 1, 0), new(0, 1, 0)], mesh.Positions.ToArray());

        // Fan (1 2 3), (1 3 4), each reversed for the mirror.
        Assert.Equal([0, 2, 1, 0, 3, 2], mesh.Indices.ToArray());

        // The quad faced +Z (toward a right-handed viewer); mirroring X keeps it facing +Z.
        var p = mesh.Positions;
        // The corners are crossed in the stored order 0, 2, 1: (-1, 1, 0) × (-1, 0, 0) = (0, 0,
        // 1). Mirroring without reversing the triangles would give -Z.
        Assert.Equal(Vector3.UnitZ, Vector3.Normalize(Vector3.Cross(p[2] - p[0], p[1] - p[0])));
        foreach (var n in mesh.Normals)
        {
            Assert.Equal(Vector3.UnitZ, n);
        }
    }

    [Fact]
    public void A_closed_cube_stays_closed_and_outward_after_the_handedness_change()
    {
        var mesh = Parse(CubeVertices + "\n" + CubeFaces).Meshes[0].Mesh;
        var triangles = MeshGeometry.Triangles(mesh);
        // Six quads of two triangles with three indices each make 36.
        Assert.Equal(36, triangles.Length);
        Assert.True(MeshGeometry.PairEdges(mesh.Positions, triangles).IsClosed);
        // The sign matters as much as the size: a unit cube wound inside out would have a volume
        // of -1. The centre at X -0.5 below shows that the cube was mirrored.
        Assert.Equal(1.0, MeshGeometry.SignedVolume(mesh.Positions, triangles), 6);
        Assert.Equal(new Vector3(-0.5f, 0.5f, 0.5f), mesh.Bounds.Center);
    }

    /// <summary>
    /// With four positions defined, index -n means position 4 - n + 1, so -3 is 2 and -1 is 4. All
    /// three spellings therefore name 1 2 3 4 and must give the same fan.
    /// </summary>
    [Theory]
    [InlineData("positive", "f 1 2 3 4")]
    [InlineData("negative", "f -4 -3 -2 -1")]
    [InlineData("mixed", "f 1 -3 3 -1")]
    public void Negative_indices_count_back_from_the_latest_definition(string why, string face)
    {
        var mesh = Parse("v 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\n" + face).Meshes[0].Mesh;
        Assert.Equal([0, 2, 1, 0, 3, 2], mesh.Indices.ToArray());
        // The parameter only labels the case in the test output; the discard counts as a use of
        // it.
        _ = why;
    }

    [Fact]
    public void Negative_indices_are_relative_to_the_line_they_are_on()
    {
        var mesh = Parse("""
            v 0 0 0
            v 1 0 0
            v 1 1 0
            f -3 -2 -1
            v 5 5 5
            v 6 5 5
            v 6 6 5
            f -3 -2 -1
            """).Meshes[0].Mesh;
        // The first face sees three positions and means 1 to 3; the second sees six and means 4 to
        // 6. Resolving both after the whole text was read would send them to 4 to 6 and leave
        // three vertices, not six.
        Assert.Equal(6, mesh.VertexCount);
        Assert.Equal(new Vector3(-5, 5, 5), mesh.Positions[3]);
    }

    /// <summary>
    /// Corners share a vertex when all their index parts agree, so two triangles over a quad need
    /// four vertices. In the last case positions 1 and 3 appear once with a UV and once without,
    /// nothing is shared, and 3 + 3 = 6 vertices result.
    /// </summary>
    public static TheoryData<string, string, int, int, bool> CornerForms() => new()
    {
        // text, face lines, vertex count, sub-mesh index count, has UVs
        { "positions only", "f 1 2 3\nf 1 3 4", 4, 6, false },
        { "with uvs", "f 1/1 2/2 3/3\nf 1/1 3/3 4/4", 4, 6, true },
        { "with normals", "f 1//1 2//1 3//1\nf 1//1 3//1 4//1", 4, 6, false },
        { "everything", "f 1/1/1 2/2/1 3/3/1 4/4/1", 4, 6, true },
        { "uvs on some corners", "f 1/1 2/2 3/3\nf 1 3 4", 6, 6, true },
    };

    [Theory]
    [MemberData(nameof(CornerForms))]
    public void Corner_forms_and_missing_parts(string why, string faces, int vertices, int indices, bool hasUv)
    {
        var mesh = Parse("""
            v 0 0 0
            v 1 0 0
            v 1 1 0
            v 0 1 0
            vt 0 0
            vt 1 0
            vt 1 1
            vt 0 1
            vn 0 0 1
            """ + "\n" + faces).Meshes[0].Mesh;
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(indices, mesh.IndexCount);
        Assert.Equal(hasUv, mesh.HasAttribute(VertexAttribute.TexCoord0));
        // Tangents are expected exactly when there are UVs, even if just some corners have them.
        Assert.Equal(hasUv, mesh.HasAttribute(VertexAttribute.Tangent));
        // The same normal must come out whether the file gives it or the importer computes it from
        // the faces.
        foreach (var n in mesh.Normals)
        {
            Assert.Equal(Vector3.UnitZ, n);
        }

        if (hasUv)
        {
            // Kept as written: u right, v up.
            Assert.Equal(new Vector2(1, 1), mesh.UV0[2]);
        }

        _ = why;
    }

    [Fact]
    public void Missing_normals_are_smooth_unless_smoothing_is_off()
    {
        var smooth = Parse(CubeVertices + "\n" + CubeFaces).Meshes[0].Mesh;
        Assert.Equal(8, smooth.VertexCount);
        var origin = smooth.Positions.IndexOf(Vector3.Zero);
        // At the origin the cube's -X, -Y and -Z faces meet, so the smooth normal in the file's
        // space points along (-1, -1, -1). Mirroring X makes that (1, -1, -1).
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, -1, -1)), smooth.Normals[origin]) < 1e-5f);

        var flat = Parse(CubeVertices + "\ns off\n" + CubeFaces).Meshes[0].Mesh;
        // Without smoothing each face keeps its own corners: 6 faces × 4 corners = 24 vertices.
        Assert.Equal(24, flat.VertexCount);
        Assert.Equal(0, MeshGeometry.FacesAgainstNormals(flat, MeshGeometry.Triangles(flat)));
        foreach (var n in flat.Normals)
        {
            // For a unit vector the absolute components add up to 1 only when it lies along an
            // axis, so this rules out any blended normal on the cube.
            Assert.Equal(1f, MathF.Abs(n.X) + MathF.Abs(n.Y) + MathF.Abs(n.Z), 5);
        }
    }

    // Three positions and a good object "before" (lines 1-5); each case's lines start at line 6 and a good
    // object "after" follows them, so every case shows the parse going on past the fault.
    private const string Before = "v 0 0 0\nv 1 0 0\nv 0 1 0\no before\nf 1 2 3\n";
    /// <summary>
    /// The leading newline ends the case's last line, which has none of its own.
    /// </summary>
    private const string After = "\no after\nf 1 2 3\n";

    public static TheoryData<string, string, string, string?, int, string> BrokenObjects() => new()
    {
        // why, lines from line 6, meshes that import, mesh left out (null: none), its line, problem or warning
        { "index out of range in one object", "o bad\nf 1 2 9", "before after", "bad", 7, "position index 9 is outside the 3 positions defined so far" },
        { "index 0", "o bad\nf 0 1 2", "before after", "bad", 7, "position index 0 is outside" },
        { "negative index past the start", "o bad\nf -4 1 2", "before after", "bad", 7, "position index -4 is outside" },
        { "uv past the end", "vt 0 0\no bad\nf 1/1 2/2 3/1", "before after", "bad", 8, "texture coordinate index 2 is outside the 1" },
        { "normal past the end", "o bad\nf 1//1 2//1 3//1", "before after", "bad", 7, "normal index 1 is outside the 0 normals" },
        { "not a number", "o bad\nf 1 2 x", "before after", "bad", 7, "'x' is not a position index" },
        { "two corners", "o bad\nf 1 2", "before after", "bad", 7, "a face needs at least 3 corners, this one has 2" },
        { "bad corner", "vt 0 0\nvn 0 0 1\no bad\nf 1/1/1/1 2 3", "before after", "bad", 9, "'1/1/1/1' is not a corner" },
        { "one-point line", "o bad\nl 1", "before after", "bad", 7, "a line (l) needs at least 2 points" },
        { "empty point statement", "o bad\np", "before after", "bad", 7, "needs at least one point" },
        { "continued line", "o bad\nf 1 2 \\\n 9", "before after", "bad", 7, "position index 9" },
        { "NaN vertex used by one object", "v 0 nan 0\no bad\nf 1 2 4", "before after", "bad", 8, "position 4 (line 6) is unusable: a position (v) has a non-finite value 'nan'" },
        { "infinite normal used by one object", "vn 0 0 -Infinity\no bad\nf 1//1 2//1 3//1", "before after", "bad", 8, "normal 1 (line 6) is unusable: a normal (vn) has a non-finite value" },
        { "short position used by one object", "v 1 2\no bad\nf 1 2 4", "before after", "bad", 8, "position 4 (line 6) is unusable: a position (v) needs at least 3 numbers" },
        { "five-number position used by one object", "v 1 2 3 4 5\no bad\nf 1 2 4", "before after", "bad", 8, "optionally an r g b colour" },
        { "faults after the first are counted", "o bad\nf 1 2 9\nf 1 2 3\nf 7 8 9", "before after", "bad", 7, "(1 more bad statement(s) in this mesh)" },
        { "a fault in a mesh named again", "o bad\nf 1 2 3\no middle\nf 1 2 3\no bad\nf 1 2 9", "before middle after", "bad", 11, "position index 9" },
        { "an empty object", "o empty", "before after", null, 0, "mesh 'empty' has no faces, lines or points; skipped" },
        { "objects without faces past the eighth are counted", string.Join('\n', Enumerable.Range(0, 12).Select(i => $"o empty{i}")), "before after", null, 0, "test.obj: 4 more meshes have no faces, lines or points; skipped." },
        { "an unsupported statement", "o curve\ncstype bezier\nf 1 2 3", "before curve after", null, 0, "mesh 'curve': unsupported statements ignored: 'cstype' (1x, first on line 7)" },
        { "a bad smoothing group", "s maybe\no smooth\nf 1 2 3", "before smooth after", null, 0, "(6): a smoothing group is 'off' or a number, not 'maybe'; ignored" },
        { "a NaN vertex no face uses", "v nan 0 0", "before after", null, 0, "test.obj(6): 1 bad vertex statement(s) that no face uses were ignored." },
    };

    [Theory]
    [MemberData(nameof(BrokenObjects))]
    public void A_broken_object_is_left_out_with_one_message_and_the_others_import(string why, string lines, string imported, string? failed, int line, string message)
    {
        using var log = new ImportLog(File);
        var model = Parse(Before + lines + After);
        Assert.Equal(imported.Split(' '), model.Meshes.Select(m => m.Mesh.Name));
        Assert.Equal(imported.Split(' '), model.Nodes.Select(n => n.Name));
        // A left-out mesh leaves neither a node nor a gap, so node i points at mesh i.
        Assert.Equal(Enumerable.Range(0, model.Meshes.Count), model.Nodes.Select(n => n.Mesh));
        // Each surviving mesh holds just its own triangle, so nothing of the faulty statements
        // leaked into a neighbour.
        Assert.All(model.Meshes, m => Assert.Equal((3, 3), (m.Mesh.VertexCount, m.Mesh.IndexCount)));
        if (failed is null)
        {
            Assert.Empty(model.Problems);
            Assert.Empty(log.Errors);
            // Exactly one warning may match, both in the model and in the log, so a repeated
            // message fails the case too.
            Assert.Single(model.Warnings, w => w.Contains(message, StringComparison.Ordinal));
            Assert.Single(log.Warnings, w => w.Contains(message, StringComparison.Ordinal));
        }
        else
        {
            var problem = Assert.Single(model.Problems);
            // Problems of OBJ files are placed by line, and MeshIndex stays -1.
            Assert.Equal((File, failed, line, -1), (problem.FilePath, problem.MeshName, problem.Line, problem.MeshIndex));
            Assert.Contains(message, problem.Problem);
            Assert.StartsWith($"{File}({line}): mesh '{failed}': ", problem.Message);
            Assert.EndsWith("; the mesh is not imported.", problem.Message);
            Assert.Equal([problem.Message], log.Errors);

            // One message per mesh: a left-out mesh gets no warnings of its own.
            Assert.DoesNotContain(model.Warnings, w => w.Contains($"'{failed}'", StringComparison.Ordinal));
        }

        _ = why;
    }

    [Fact]
    public void A_bad_vertex_keeps_its_slot_so_the_indices_after_it_still_count()
    {
        var model = Parse("v 0 0 0\nv nan 0 0\nv 1 0 0\nv 0 1 0\nf 1 -2 -1\n");
        var mesh = Assert.Single(model.Meshes).Mesh;
        // The bad vertex still counts as position 2, so among four positions -2 and -1 mean 3 and
        // 4 and the face avoids it. No problem is raised, and the mesh holds just the three
        // positions its face uses.
        Assert.Equal([Vector3.Zero, new(-1, 0, 0), new(0, 1, 0)], mesh.Positions.ToArray());
        Assert.Empty(model.Problems);
    }

    [Fact]
    public void A_file_whose_every_mesh_is_bad_imports_with_no_meshes_and_one_problem_each()
    {
        var model = Parse("v 0 0 0\no a\nf 1 2 3\no b\nf 1 1 x\nf 1 1\n");
        Assert.Empty(model.Meshes);
        Assert.Empty(model.Nodes);
        Assert.Equal([("a", 3), ("b", 5)], model.Problems.Select(p => (p.MeshName, p.Line)));
        Assert.Contains("(1 more bad statement(s) in this mesh)", model.Problems[1].Message);
        Assert.Same(model.Problems[0], model.FirstMeshProblem);
    }

    /// <summary>
    /// In the third case the empty object comes first in the text but is not counted as a mesh, so
    /// the fault in "a" is still the one of the file's first mesh.
    /// </summary>
    [Theory]
    [InlineData("o a\nf 1 2 3\no b\nf 1 2 9", "b", false)]
    [InlineData("o a\nf 1 2 9\no b\nf 1 2 3", "a", true)]
    [InlineData("o empty\no a\nf 1 2 9\no b\nf 1 2 3", "a", true)]
    public void The_first_mesh_problem_says_whether_the_files_first_mesh_was_left_out(string lines, string failed, bool first)
    {
        var model = Parse("v 0 0 0\nv 1 0 0\nv 0 1 0\n" + lines);
        Assert.Equal(failed, model.FindProblem(failed)?.MeshName);
        Assert.Null(model.FindProblem(failed == "a" ? "b" : "a"));
        Assert.Equal(first, model.FirstMeshProblem is not null);
    }

    [Fact]
    public void Objects_become_meshes_and_groups_only_split_files_without_objects()
    {
        // Tri counts back from the latest positions, and no positions follow Verts, so each copy
        // of it is the same triangle whichever object or group it stands in.
        const string Tri = "f -3 -2 -1\n";
        const string Verts = "v 0 0 0\nv 1 0 0\nv 1 1 0\n";
        var objects = Parse(Verts + "o a\ng part1\n" + Tri + "g part2\n" + Tri + "o b\n" + Tri + "o a\n" + Tri);
        Assert.Equal(["a", "b"], objects.Meshes.Select(m => m.Mesh.Name));
        // Mesh "a" collects the triangles of part1, part2 and its second "o a" section: 3 × 3 = 9
        // indices. The groups do not split it, since the file has objects.
        Assert.Equal(9, objects.Meshes[0].Mesh.IndexCount);
        Assert.Equal(["a", "b"], objects.Nodes.Select(n => n.Name));
        Assert.Equal([0, 1], objects.Nodes.Select(n => n.Mesh));
        Assert.All(objects.Nodes, n => Assert.Equal(-1, n.Parent));

        var groups = Parse(Verts + "g left\n" + Tri + "g right\n" + Tri);
        Assert.Equal(["left", "right"], groups.Meshes.Select(m => m.Mesh.Name));

        var unnamed = Parse(Verts + Tri);
        // With neither an object nor a group to name it, the mesh takes the file's name without
        // the extension.
        Assert.Equal("test", unnamed.Meshes[0].Mesh.Name);
    }

    [Fact]
    public void Empty_objects_and_unsupported_statements_warn_once_per_mesh_and_the_rest_imports()
    {
        var logged = new List<string>();
        // Keeps only warnings that mention this test's path, so entries from other work do not
        // count, and locks the list in case entries arrive on more than one thread.
        void Capture(LogEntry e)
        {
            if (e.Level == LogLevel.Warning && e.Message.Contains(File))
            {
                lock (logged)
                {
                    logged.Add(e.Message);
                }
            }
        }

        Log.Message += Capture;
        try
        {
            var model = Parse("""
                o camera
                o curve
                v 0 0 0
                v 1 0 0
                v 1 1 0
                cstype bezier
                curv 0 1 1 2 3
                curv 0 1 1 2 3
                f 1 2 3
                mtllib missing.mtl
                """);
            Assert.Single(model.Meshes);
            Assert.Equal("curve", model.Meshes[0].Mesh.Name);
            Assert.Contains(model.Warnings, w => w.Contains("'camera' has no faces"));
            Assert.Contains(model.Warnings, w => w.Contains("mesh 'curve': unsupported statements ignored: 'cstype' (1x, first on line 6), 'curv' (2x, first on line 7)"));
            Assert.Contains(model.Warnings, w => w.Contains("'missing.mtl' was not found"));
        }
        finally
        {
            // The event belongs to the static Log and outlives the test, so the handler has to
            // come off even when an assertion above throws.
            Log.Message -= Capture;
        }

        Assert.Contains(logged, w => w.Contains("'camera' has no faces"));
    }

    [Fact]
    public void Lines_and_points_become_their_own_sub_meshes()
    {
        var mesh = Parse("""
            v 0 0 0
            v 1 0 0
            v 1 1 0
            f 1 2 3
            l 1 2 3
            p 1 3
            """).Meshes[0].Mesh;
        // Sub-meshes come in the order triangles, lines, points. The polyline 1 2 3 makes two
        // segments and so 4 indices, and the two points make 2.
        Assert.Equal(3, mesh.SubMeshCount);
        Assert.Equal((MeshTopology.Lines, 4), (mesh.GetSubMesh(1).Topology, mesh.GetSubMesh(1).IndexCount));
        Assert.Equal((MeshTopology.Points, 2), (mesh.GetSubMesh(2).Topology, mesh.GetSubMesh(2).IndexCount));
    }

    [Fact]
    public void Vertex_colours_are_kept()
    {
        var mesh = Parse("v 0 0 0 1 0 0\nv 1 0 0\nv 1 1 0 0 0 1\nf 1 2 3").Meshes[0].Mesh;
        // Once one vertex has a colour all of them need one, so the second, written without, gets
        // white. Alpha is 1 throughout because the text gives only r, g and b.
        Assert.Equal([new(1, 0, 0, 1), Vector4.One, new(0, 0, 1, 1)], mesh.Colors.ToArray());
    }

    [Fact]
    public void Material_groups_become_sub_meshes_with_library_materials()
    {
        using var dir = new TempDirectory();
        // The map_Kd line of "red" has an option with three numbers before the file name, and the
        // texture path checked below must hold the name alone. "leaves" uses one image for both
        // colour and opacity, and "sneaky" points out of the folder.
        dir.Write("lib.mtl", """
            newmtl red
            Kd 1 0 0
            map_Kd -s 2 2 1 textures/bricks.png
            newmtl glass
            Kd 0.5 0.5 1
            d 0.25
            newmtl leaves
            map_Kd leaves.png
            map_d leaves.png
            newmtl sneaky
            map_Kd ../../etc/passwd
            """);
        // The blank line at the start of the literal supplies the newline that CubeVertices lacks
        // at its end; without it "mtllib" would run into the last vertex line.
        var path = dir.Write("model.obj", CubeVertices + """

            mtllib lib.mtl
            usemtl red
            f 5 6 7 8
            f 1 4 3 2
            usemtl glass
            f 1 2 6 5
            usemtl red
            f 4 8 7 3
            usemtl nowhere
            f 1 5 8 4
            """);
        var model = ObjImporter.Import(path);
        var mesh = model.Meshes[0];
        // "red" is used twice but gives one sub-mesh with its three quads, 3 × 6 = 18 indices.
        // Sub-meshes follow the order in which the materials are first used.
        Assert.Equal(3, mesh.Mesh.SubMeshCount);
        Assert.Equal(18, mesh.Mesh.GetSubMesh(0).IndexCount);
        var names = mesh.SubMeshMaterials.Select(i => model.Materials[i].Name);
        // A material that no library defines still gets an entry under its name, so its faces keep
        // a sub-mesh of their own; the warning checked at the end reports it.
        Assert.Equal(["red", "glass", "nowhere"], names);

        var red = model.Materials[mesh.SubMeshMaterials[0]];
        Assert.Equal(new Vector4(1, 0, 0, 1), red.BaseColor);
        Assert.Equal(ModelAlphaMode.Opaque, red.AlphaMode);
        Assert.Equal(Path.Combine(dir.Path, "textures", "bricks.png"), red.BaseColorTexture!.FilePath);

        var glass = model.Materials[mesh.SubMeshMaterials[1]];
        // The opacity of 0.25 goes into the alpha of the base colour and selects blending, while
        // an opacity map equal to the colour map, as in "leaves", selects a cut-out mask.
        Assert.Equal(ModelAlphaMode.Blend, glass.AlphaMode);
        Assert.Equal(0.25f, glass.BaseColor.W);
        Assert.Equal(ModelAlphaMode.Mask, model.Materials.Single(m => m.Name == "leaves").AlphaMode);

        // A texture outside the model's folder is refused, not followed.
        Assert.Null(model.Materials.Single(m => m.Name == "sneaky").BaseColorTexture);
        Assert.Contains(model.Warnings, w => w.Contains("outside the model's folder"));
        Assert.Contains(model.Warnings, w => w.Contains("'nowhere', which no material library defines"));
    }

    [Fact]
    public void Libraries_outside_the_resource_root_are_refused()
    {
        using var dir = new TempDirectory();
        dir.Write("shared.mtl", "newmtl a\nKd 0 1 0\n");
        var sub = Directory.CreateDirectory(Path.Combine(dir.Path, "sub")).FullName;
        var path = Path.Combine(sub, "m.obj");
        // The model lies in "sub" and its library one folder up, so "../shared.mtl" leaves the
        // model's own folder but stays inside the temporary directory.
        System.IO.File.WriteAllText(path, "mtllib ../shared.mtl\nv 0 0 0\nv 1 0 0\nv 1 1 0\nusemtl a\nf 1 2 3\n");

        var confined = ObjImporter.Import(path);
        // The refused library is not fatal: material "a" still exists, with the default white in
        // place of the library's green.
        Assert.Equal(Vector4.One, confined.Materials[0].BaseColor);
        Assert.Contains(confined.Warnings, w => w.Contains("outside the model's folder"));

        // Naming the parent folder as the resource root lets the same "../" path through, so the
        // limit is the root and not the form of the path.
        var widened = ObjImporter.Import(path, new ModelImportOptions { ResourceRoot = dir.Path });
        Assert.Equal(new Vector4(0, 1, 0, 1), widened.Materials[0].BaseColor);
    }

    [Fact]
    public void The_sample_open_box_has_two_material_groups_and_an_open_rim()
    {
        // Reads the model that is kept in the repository, so editing that asset can break the
        // numbers below.
        var path = Path.Combine(GltfImporterTests.RepositoryRoot(), "assets", "models", "open_box.obj");
        var model = ModelImporter.Import(path);
        Assert.Empty(model.Warnings);
        var box = Assert.Single(model.Meshes);
        var mesh = box.Mesh;
        Assert.Equal("OpenBox", mesh.Name);
        Assert.Equal(["Floor", "Walls"], box.SubMeshMaterials.Select(i => model.Materials[i].Name));
        Assert.Equal(new Vector4(0.3f, 0.35f, 0.4f, 1f), model.Materials[box.SubMeshMaterials[0]].BaseColor);
        // One quad for the floor is 6 indices and four for the walls are 24.
        Assert.Equal((6, 24), (mesh.GetSubMesh(0).IndexCount, mesh.GetSubMesh(1).IndexCount));

        // Welded, only the four rim edges are unpaired; every face looks outward.
        var all = mesh.Indices.ToArray();
        // Both sub-meshes are checked together, because the edges between floor and walls pair up
        // only when the triangles of both are present.
        var edges = MeshGeometry.PairEdges(mesh.Positions, all);
        Assert.Equal((4, 0, 0), (edges.BoundaryEdges, edges.OverusedEdges, edges.DegenerateTriangles));
        Assert.Equal(0, MeshGeometry.FacesAgainstNormals(mesh, all));
        Assert.Equal(new Vector3(0, 0.5f, 0), mesh.Bounds.Center);
        Assert.Equal(0, MeshGeometry.TangentFrameErrors(mesh, all));
    }

    [Fact]
    public void A_missing_file_names_the_path()
    {
        var ex = Assert.Throws<ModelImportException>(() => ObjImporter.Import("/nonexistent/dir/x.obj"));
        // The exception must carry the path just as the caller gave it.
        Assert.Equal("/nonexistent/dir/x.obj", ex.FilePath);
    }
}
