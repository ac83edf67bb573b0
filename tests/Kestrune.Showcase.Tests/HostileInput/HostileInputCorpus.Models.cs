/*
 * Supplies cases for the topology and volume commands, which read a model without drawing it, and
 * the generators that build their model text. Small inputs are written inline, glTF documents are
 * put together with GltfText, and the very large OBJ files come from loops, as lines or as one
 * string. The cases pair an exit code with a count or message that shows how far the reading got.
 * Triangle, LinesGltf and RepeatedFace also serve other groups of this partial class, so a change
 * to them alters cases there too.
 */
using System.Globalization;
using System.Text;
using Halvex.Assets;

namespace Kestrune.Showcase.Tests.HostileInput;

// Model files that are broken or made to hurt, through the geometry commands, and good files beside them.
public static partial class HostileInputCorpus
{
    /// <summary>
    /// Its face uses absolute indices, so it is right only where no vertices come before it. The
    /// final newline lets more lines be added after it.
    /// </summary>
    private const string Triangle = "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n";

    private static IEnumerable<HostileCase> ModelFileCases()
    {
        yield return new("a plain triangle (good)", f => ["topology", f.Write("tri.obj", Triangle)], 0, "topology    1 triangles, 3 edges");
        yield return new("the sample model (good)", _ => ["topology", Path.Combine(Resources.RequireAssetsRoot(), "models", "sample.glb")], 0, "Crate")
        {
            // Its gizmo mesh is only lines: skipped, with two warnings.
            MaxErrorLines = 2,
        };

        // Neither primitive holds a triangle, yet the expected exit code is 0: a model of lines
        // alone is reported, not refused.
        yield return new("a glTF of a line strip and a line loop", f => ["topology", f.Write("lines.gltf", LinesGltf(withTriangle: false))], 0, "1 ignored sub-meshes")
        {
            MaxErrorLines = 4,
        };
        // The loop must not spoil its neighbour: the count is that of the lone triangle, 1 and 3.
        yield return new("a glTF of a triangle beside a line loop", f => ["topology", f.Write("mixed.gltf", LinesGltf(withTriangle: true))], 0, "1 triangles, 3 edges")
        {
            MaxErrorLines = 3,
        };

        // The first face has sides of about 1, only far from the origin. The second runs from 3e38
        // to -3e38, a difference of 6e38 that overflows a 32-bit float (largest about 3.4e38), and
        // one degenerate triangle is expected.
        yield return new(
            "coordinates near the float limit",
            f => ["topology", f.Write("huge.obj", "v 3e38 0 0\nv 3e38 1 0\nv 3e38 0 1\nv -3e38 0 0\nf 1 2 3\nf 1 3 4\n")],
            0,
            "1 degenerate triangles");
        // The edges are 1e19 long, so their cross product, 1e38, still fits a 32-bit float, but
        // its square does not.
        yield return new("coordinates at 1e20", f => ["volume", f.Write("far.obj", "v 1e20 0 0\nv 1e20 1e19 0\nv 1e20 0 1e19\nf 1 2 3\n"), "--light-dir", "0,1,0"], 0, "closed");
        yield return new("a weld tolerance of 1e-30", f => ["topology", f.Write("tri.obj", Triangle), "--weld", "1e-30"], 0, "1 triangles, 3 edges");
        // 1e-45 rounds to the smallest positive float, about 1.4e-45. It is above zero, but one
        // divided by it overflows a float to infinity.
        yield return new("the smallest weld tolerance there is", f => ["topology", f.Write("tri.obj", Triangle), "--weld", "1e-45"], 0, "1 triangles, 3 edges");

        // The copies share three vertices but not their edges in the count: 300,000 x 3 = 900,000.
        yield return new("300,000 copies of one face", f => ["topology", f.WriteLines("copies.obj", RepeatedFace(300_000))], 0, "300000 triangles, 900000 edges");
        yield return new("300,000 copies of one face, as a volume", f => ["volume", f.WriteLines("copies.obj", RepeatedFace(300_000)), "--light-dir", "0,1,0"], 0, "closed");
        yield return new("one face with 300,000 corners", f => ["topology", f.Write("corners.obj", ManyCorners(300_000))], 0, "degenerate");

        // The face belongs to the last object, which leaves 199,999 without one. The summary
        // counts 199,991 of them, so eight are left to be named singly, and eight lines and the
        // summary make the nine allowed.
        yield return new("200,000 objects without faces beside one with a face", f => ["topology", f.WriteLines("objects.obj", EmptyObjects(200_000, withFace: true))], 0, "199991 more meshes have no faces")
        {
            MaxErrorLines = 9,
        };
        yield return new("200,000 objects and no face at all", f => ["topology", f.WriteLines("objects.obj", EmptyObjects(200_000, withFace: false))], 1, "the file has no faces, lines or points");

        yield return new("3,000 meshes that each fail validation", f => ["topology", f.Write("invalid.gltf", InvalidMeshes(3000))], 1, "no mesh could be read (3000 meshes with bad data)")
        {
            // Room for one line for each of the 3000 meshes and one for the final error.
            MaxErrorLines = 3001,
        };
        yield return new(
            "a glTF buffer that links to /etc/passwd",
            f =>
            {
                // The document names "data.bin" as its buffer, and the link gives that local name
                // to a file elsewhere. Forbidden then checks that no account line from it is
                // printed.
                var gltf = new GltfText();
                var positions = gltf.Floats("VEC3", 3, GltfText.Triangle, bounds: true);
                f.Link("data.bin", "/etc/passwd");
                return ["topology", f.Write("linked.gltf", gltf.Document(GltfText.Meshes([$$"""{ "attributes": { "POSITION": {{positions}} } }"""]), "data.bin"))];
            },
            1,
            "'data.bin' links to a file outside the model's folder")
        {
            Forbidden = "root:",
        };
    }

    /// <summary>
    /// Builds either two line primitives given to GltfText.Meshes, or a single mesh that holds a
    /// triangle and the loop.
    /// </summary>
    private static string LinesGltf(bool withTriangle)
    {
        var gltf = new GltfText();
        var points = gltf.Floats("VEC3", 4, [0, 0, 0, 1, 0, 0, 1, 1, 0, 0, 1, 0], bounds: true);
        var order = gltf.Indices(0, 1, 2, 3);
        var triangle = gltf.Floats("VEC3", 3, GltfText.Triangle, bounds: true);
        // In glTF, mode 3 is a line strip and mode 2 a line loop; a primitive without a mode is
        // triangles. The loop is also indexed, the strip is not.
        List<string> primitives =
        [
            $$"""{ "attributes": { "POSITION": {{points}} }, "mode": 3 }""",
            $$"""{ "attributes": { "POSITION": {{points}} }, "indices": {{order}}, "mode": 2 }""",
        ];
        // The JSON is written out here because both primitives must sit in one mesh, and
        // primitives[1] is the loop, so the order of the list matters.
        if (withTriangle)
        {
            // One mesh: the triangle and a loop around it.
            return gltf.Document($$"""
                "meshes": [ { "name": "Mixed", "primitives": [ { "attributes": { "POSITION": {{triangle}} } }, {{primitives[1]}} ] } ],
                "nodes": [ { "mesh": 0 } ],
                "scenes": [ { "nodes": [ 0 ] } ]
                """);
        }

        return gltf.Document(GltfText.Meshes(primitives));
    }

    /// <summary>
    /// Yields no object line, so a caller that needs a mesh name puts its own "o" line first.
    /// </summary>
    private static IEnumerable<string> RepeatedFace(int count)
    {
        yield return "v 0 0 0";
        yield return "v 1 0 0";
        yield return "v 0 1 0";
        for (var i = 0; i < count; i++)
        {
            yield return "f 1 2 3";
        }
    }

    private static string ManyCorners(int corners)
    {
        // Each corner adds two characters, a space and a digit, and the 64 more cover the vertex
        // lines and the last newline, so the builder need not grow.
        var text = new StringBuilder("v 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nf", corners * 2 + 64);
        for (var i = 0; i < corners; i++)
        {
            // Cycles through 1, 2, 3, 4, 1 and so on. Without the cast, '1' + 0 is the int 49 and
            // would be written as "49".
            text.Append(' ').Append((char)('1' + (i % 4)));
        }

        return text.Append('\n').ToString();
    }

    private static IEnumerable<string> EmptyObjects(int count, bool withFace)
    {
        for (var i = 0; i < count; i++)
        {
            yield return "o object_" + i.ToString(CultureInfo.InvariantCulture);
        }

        if (withFace)
        {
            // Comes after the last "o" line, so the face goes to the last object. The names add no
            // vertices, so the indices 1 to 3 are right.
            yield return Triangle;
        }
    }

    // Every mesh has normals that are not unit length: only the file's validation finds that.
    private static string InvalidMeshes(int count)
    {
        var gltf = new GltfText();
        var positions = gltf.Floats("VEC3", 3, GltfText.Triangle, bounds: true);
        var normals = new List<int>();
        for (var i = 0; i < count; i++)
        {
            // Three normals of (0, 0, 2), length 2. Each mesh gets its own set, while the good
            // positions are shared by all of them.
            normals.Add(gltf.Floats("VEC3", 3, [0, 0, 2, 0, 0, 2, 0, 0, 2]));
        }

        return gltf.Document(GltfText.Meshes(normals.Select(n => $$"""{ "attributes": { "POSITION": {{positions}}, "NORMAL": {{n}} } }""")));
    }
}
