/*
 * Supplies cases that must come through the frame loop with exit code 0 although their geometry or
 * weld tolerance is extreme. Most write a model, name it in a mesh definition and hand that to
 * Run, which wraps it in a lit scene and returns the arguments for a captured run. The line with
 * "wrote" then shows that the run got as far as its output. Run also serves the command-line
 * cases, which replace its mesh or its last two arguments.
 */
namespace Kestrune.Showcase.Tests.HostileInput;

// Scenes whose models or settings used to end the frame loop: the frames go on, such meshes are skipped
// with one warning naming them.
public static partial class HostileInputCorpus
{
    private static IEnumerable<HostileCase> SceneRunCases()
    {
        yield return new(
            "a scene whose model has coordinates near the float limit",
            f =>
            {
                // The name after "o" must match "mesh" in the scene and the name in the expected
                // warning. The second face spans 6e38, more than a 32-bit float can hold, which
                // makes it the degenerate one.
                f.Write("huge.obj", "o Huge\nv 3e38 0 0\nv 3e38 1 0\nv 3e38 0 1\nv -3e38 0 0\nf 1 2 3\nf 1 3 4\n");
                return Run(f, "{ \"model\": \"huge.obj\", \"mesh\": \"Huge\" }");
            },
            0,
            "Kestrune mesh 'Huge' contains degenerate triangles")
        {
            Renders = true,
            MaxErrorLines = 3,
        };
        yield return new(
            "a scene whose model sits at 1e20",
            f =>
            {
                // The same shape as the 1e20 case for the volume command, here taken through
                // drawing: the run must still write its picture.
                f.Write("far.obj", "o Far\nv 1e20 0 0\nv 1e20 1e19 0\nv 1e20 0 1e19\nf 1 2 3\n");
                return Run(f, "{ \"model\": \"far.obj\", \"mesh\": \"Far\" }");
            },
            0,
            "wrote")
        {
            Renders = true,
            MaxErrorLines = 3,
        };
        yield return new("a scene with a weld tolerance of 1e-30", f => [.. Run(f, "{ \"generator\": \"cube\", \"size\": 1 }"), "--set", "topologyWeldTolerance=1e-30"], 0, "wrote")
        {
            Renders = true,
            MaxErrorLines = 3,
        };
        yield return new(
            "a scene whose model has 100,000 copies of one face",
            f =>
            {
                // RepeatedFace gives no object name, so the "o" line goes first; without it the
                // scene could not ask for the mesh "Copies".
                f.WriteLines("copies.obj", ["o Copies", .. RepeatedFace(100_000)]);
                return Run(f, "{ \"model\": \"copies.obj\", \"mesh\": \"Copies\" }");
            },
            0,
            "wrote")
        {
            Renders = true,
            MaxErrorLines = 3,
        };
        // Goes through --model and not through a scene, and asks for no capture, so there is no
        // written picture to look for and the expected text is empty.
        yield return new("a model of a triangle beside a line loop, on the stage", f => ["run", "--model", f.Write("mixed.gltf", LinesGltf(withTriangle: true)), "--headless", "--frames", "2"], 0, string.Empty)
        {
            Renders = true,
            MaxErrorLines = 3,
        };
    }

    // A lit scene with the mesh under test above a ground, run for a few frames and captured.
    private static string[] Run(HostileFiles f, string mesh)
    {
        // The mesh text goes in as raw JSON, so it must be one complete object. Model names inside
        // it are relative, which works because the scene is written through the same HostileFiles
        // as the models. The ground casts no shadow, so the subject is the only caster.
        var scene = f.Write("scene.json", $$"""
            {
              "meshes": {
                "ground": { "generator": "plane", "width": 20, "depth": 20 },
                "subject": {{mesh}}
              },
              "materials": { "plain": { "shader": "Quor/Lit" } },
              "objects": [
                { "name": "Camera", "position": [0, 4, -8], "lookAt": [0, 0, 0], "components": [ { "type": "Camera" } ] },
                { "name": "Sun", "rotation": [50, -30, 0], "components": [ { "type": "Light", "kind": "directional" } ] },
                { "name": "Ground", "components": [ { "type": "MeshRenderer", "mesh": "ground", "materials": ["plain"], "castShadows": "off" } ] },
                { "name": "Subject", "position": [0, 1, 0], "components": [ { "type": "MeshRenderer", "mesh": "subject", "materials": ["plain"] } ] }
              ]
            }
            """);
        // Keep "--capture" and its path last: the output-path cases cut off exactly two arguments
        // to put in their own.
        return ["run", "--scene", scene, "--headless", "--frames", "3", "--size", "320x180", "--capture", f.Path("frame.png")];
    }
}
