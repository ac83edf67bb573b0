/*
 * Supplies corpus cases that go wrong through arguments, scene JSON or names taken from files,
 * with a few good inputs close to the same limits. CommandLineCases is one of the sequences in
 * Groups(), which the lazy ByName dictionary enumerates once; that creates the cases but runs none
 * of their lambdas. When a test finds its case by name, the lambda writes its files through that
 * test's HostileFiles and returns the arguments for the child process. StageRun and IncludeChain
 * build input for the cases here, while Run and Triangle are shared with the other groups of this
 * partial class.
 */
namespace Kestrune.Showcase.Tests.HostileInput;

// The command line and the scene: output paths, frame counts, the model stage, generator sizes, includes
// that multiply, files outside a scene's folders and names that would drive the terminal. Runs that render
// and then fail (a full disk) also print the engine's own warnings, so they are tested beside their kind
// (OutputPathTests, ModelStageTests).
public static partial class HostileInputCorpus
{
    /// <summary>
    /// The first argument of a case is its key in ByName, where Add throws on a duplicate. A
    /// repeated name in any group therefore breaks the whole corpus, not one case. With a non-zero
    /// exit code the expected text must be on standard error; with 0 it may be on either stream.
    /// </summary>
    private static IEnumerable<HostileCase> CommandLineCases()
    {
        // Output files: refused before the run, or, when the disk is full, the other outputs are kept.
        yield return new("--capture naming a folder", f => [.. Run(f, Cube)[..^2], "--capture", f.Folder], 1, "is a folder; name a file in it.");
        // Write returns the path of a real file, so the added "/stats.json" makes that file the
        // parent of the output.
        yield return new("--stats under a file", f => [.. Run(f, Cube), "--stats", f.Write("plain.txt", "x") + "/stats.json"], 1, "is a file, not a folder.");
        yield return new("--stats in a folder that does not exist", f => [.. Run(f, Cube), "--stats", "/nonexistent-kestrune/stats.json"], 1, "the folder '/nonexistent-kestrune' does not exist.");
        // Run ends with "--capture" and its path, so [..^2] removes exactly that pair before
        // another path is given. 300 letters and the four of ".png" make the 304 bytes in the
        // message.
        yield return new("--capture with a 300-character name", f => [.. Run(f, Cube)[..^2], "--capture", f.Path(new string('x', 300) + ".png")], 1, "the file name is 304 bytes long; at most 255 are allowed.");
        // The folder has a picture's extension, so a check of the name alone would let it through.
        yield return new("verify --diff naming a folder", f => ["verify", "--diff", Directory.CreateDirectory(f.Path("pictures.png")).FullName], 1, "is a folder; name a file in it.");
        yield return new("--frames 0 headless", f => ["run", "--headless", "--frames", "0"], 1, "--frames 0 is not a number of frames to run; give 1 or more.");
        yield return new("--frames -1 headless", f => ["run", "--headless", "--frames", "-1"], 1, "--frames -1 is not a number of frames to run; give 1 or more.");
        yield return new("--headless without --frames", f => ["run", "--headless"], 1, "--headless needs --frames N");

        // The model stage.
        yield return new("a model of nothing but a mesh at 3e38", f => StageRun(f, "o Huge\nv 0 0 0\nv 3e38 0 0\nv 0 3e38 0\nf 1 2 3\n"), 1, "no mesh can be put on the stage.")
        {
            Renders = true,
            MaxErrorLines = 2,
        };
        // Negative OBJ indices count back from the newest vertex. After Far's three vertices, "f 1
        // 2 3" would pick Far's own again, while "f -3 -2 -1" picks the three of Good.
        yield return new("a model with a mesh at 1e20 beside a good one (good)", f => StageRun(f, "o Far\nv 0 0 0\nv 1e20 0 0\nv 0 1e20 0\nf 1 2 3\no Good\n" + Triangle.Replace("f 1 2 3", "f -3 -2 -1", StringComparison.Ordinal)), 0, "warning: mesh 'Far' is left off the stage")
        {
            // Renders selects the 90-second limit in place of 30, because the run starts a
            // graphics device and compiles shaders.
            Renders = true,
            MaxErrorLines = 3,
        };

        // Generators and includes that would build more than anything can draw.
        yield return new("a plane of 6000 subdivisions", f => Run(f, """{ "generator": "plane", "subdivisions": 6000 }"""), 1, "subdivisions asks for a mesh of 36,012,001 vertices and 216,000,000 indices; a generated mesh may have at most 4,000,000 vertices and 12,000,000 indices.");
        yield return new("a sphere of 100,000 levels of detail", f => Run(f, """{ "generator": "sphereLods", "lods": 100000 }"""), 1, "field 'lods': lods must be at most 16.");
        // Each plane alone is allowed: 1401 x 1401 = 1,962,801 vertices and 1400 x 1400 x 6 =
        // 11,760,000 indices. Only the sum over the scene is too large: two planes reach
        // 23,520,000 indices and a third passes 24,000,000.
        yield return new("twenty planes of 1400 subdivisions each", f => ["run", "--headless", "--frames", "1", "--scene", f.Write("planes.json", $$"""
            { "meshes": { {{string.Join(", ", Enumerable.Range(0, 20).Select(i => $"\"p{i}\": {{ \"generator\": \"plane\", \"subdivisions\": 1400 }}"))}} } }
            """)], 1, "one scene may generate at most 8,000,000 vertices and 24,000,000 indices.");
        // 1001 x 1001 = 1,002,001 vertices and 6,000,000 indices stay under the limits for one
        // mesh, so this size must still be drawn.
        yield return new("a plane of 1000 subdivisions (good)", f => Run(f, """{ "generator": "plane", "subdivisions": 1000 }"""), 0, "wrote")
        {
            Renders = true,
            MaxErrorLines = 3,
        };
        // Seven files give six levels of including, so the one box becomes 6^6 = 46,656 objects,
        // beyond 20,000, from a few short files.
        yield return new("seven scenes each including the next six times", f => ["run", "--headless", "--frames", "1", "--scene", IncludeChain(f, 7)], 1, "build more than 20000 objects, the most one scene may have; include fewer copies.");
        // Three levels give 6^3 = 216 boxes. The empty expected text asks for no particular line,
        // only the exit code and the checks made on every case.
        yield return new("four scenes each including the next six times (good)", f => ["run", "--headless", "--frames", "1", "--size", "64x64", "--scene", IncludeChain(f, 4)], 0, string.Empty)
        {
            Renders = true,
            MaxErrorLines = 3,
        };

        // Files a scene names must be inside the assets folder or its own folder.
        yield return new("a scene model by absolute path", f => Run(f, """{ "model": "/etc/passwd" }"""), 1, "'/etc/passwd' is not a path relative to the assets folder or the scene's folder.")
        {
            Forbidden = "root:",
        };
        yield return new("a scene model that climbs out", f => Run(f, """{ "model": "../../../../../../../../etc/passwd" }"""), 1, "leads outside the assets folder and the scene's folder (links followed)");
        // The name itself has no ".." and looks local; only following the link shows where it
        // leads.
        yield return new("a scene model that links out", f => { f.Link("link.obj", "/etc/passwd"); return Run(f, """{ "model": "link.obj" }"""); }, 1, "file 'link.obj' leads outside");
        // No object uses the material "painted", yet its texture path must still be refused.
        yield return new("a scene texture that climbs out", f => ["run", "--scene", f.Write("textured.json", """
            {
              "materials": { "painted": { "texture": "../../../../../../../../etc/hostname" } },
              "objects": [ { "name": "Camera", "components": [ { "type": "Camera" } ] } ]
            }
            """), "--headless", "--frames", "1"], 1, "field 'texture': file '../../../../../../../../etc/hostname' leads outside the assets folder and the scene's folder (links followed)");

        // Names and tokens from files are shown, never obeyed.
        yield return new("a mesh named with escape sequences", f => ["topology", f.Write("evil.obj", "o \u001b[2J\u001b[HEvil\u0007\n" + Triangle)], 0, "\\x1b[2J\\x1b[HEvil\\x07")
        {
            Forbidden = "\u001b",
        };
        // The expected text holds a literal backslash and "x1b", the visible form of the token,
        // while Forbidden holds the real escape character, which must not reach either stream.
        yield return new("a bad face token with an escape sequence", f => ["topology", f.Write("token.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 \u001b]0;owned\u0007\n")], 1, "'\\x1b]0;owned\\x07'")
        {
            Forbidden = "\u001b",
            MaxErrorLines = 2,
        };
    }

    /// <summary>
    /// A JSON object that Run puts in unquoted as the scene's "subject" mesh.
    /// </summary>
    private const string Cube = """{ "generator": "cube", "size": 1 }""";

    /// <summary>
    /// Takes OBJ text, not a path, and asks for no capture, so a case built on it can't wait for
    /// the line about a written picture.
    /// </summary>
    private static string[] StageRun(HostileFiles f, string obj) =>
        ["run", "--model", f.Write("model.obj", obj), "--headless", "--frames", "2", "--size", "96x64"];

    // Files 0 .. count-1, each including the next six times; the last holds one box.
    private static string IncludeChain(HostileFiles f, int count)
    {
        // Stops one short of count because the last file includes nothing and is written after the
        // loop. The boxes multiply to 6^(count-1).
        for (var i = 0; i < count - 1; i++)
        {
            // Each copy is moved k units along x within its parent, and the name "chain{i+1}.json"
            // is relative, so the whole chain must lie in one folder.
            var includes = string.Join(", ", Enumerable.Range(0, 6).Select(k => $$"""{ "scene": "chain{{i + 1}}", "position": [{{k}}, 0, 0] }"""));
            // Only file 0 gets the camera, as no other file includes it. In a lower file the
            // camera would be multiplied along with the boxes.
            var camera = i == 0 ? """, "objects": [ { "name": "Camera", "position": [0, 4, -8], "components": [ { "type": "Camera" } ] } ]""" : string.Empty;
            f.Write($"chain{i}.json", $$"""{ "includes": [ {{includes}} ]{{camera}} }""");
        }

        f.Write($"chain{count - 1}.json", """
            {
              "meshes": { "box": { "generator": "cube", "size": 0.5 } },
              "materials": { "plain": { "shader": "Quor/Lit" } },
              "objects": [ { "name": "Box", "components": [ { "type": "MeshRenderer", "mesh": "box", "materials": ["plain"] } ] } ]
            }
            """);
        return f.Path("chain0.json");
    }
}
