/*
 * Supplies cases in which a model, glTF buffer, material library or texture is a device or a pipe.
 * Reading /dev/zero never reaches an end, and opening a pipe that nobody writes to normally
 * blocks, so an app that just opened the file would run into the test's time or heap limit. The
 * helpers BufferGltf, MaterialObj and TexturedRun write a sound file that refers to the bad one,
 * so that only the reference can fail. Their argument is evaluated first, so the link or pipe
 * exists before the file that names it.
 */
namespace Kestrune.Showcase.Tests.HostileInput;

// Names that are, or link to, something that never ends: only regular files are read.
public static partial class HostileInputCorpus
{
    private static IEnumerable<HostileCase> StreamCases()
    {
        // The link has an ordinary model extension, so the name gives nothing away; the message
        // must tell of the target's kind.
        yield return new("an OBJ that links to /dev/zero", f => ["topology", f.Link("zero.obj", "/dev/zero")], 1, "is not a regular file (a device)");
        yield return new("a GLB that links to /dev/zero", f => ["topology", f.Link("zero.glb", "/dev/zero")], 1, "is not a regular file (a device)");
        yield return new("a FIFO named .obj", f => ["topology", f.Fifo("pipe.obj")], 1, "is not a regular file (a pipe)");
        // The same pipe through the stage, which must refuse it just as the geometry commands do.
        yield return new("a FIFO named .obj, on the stage", f => ["run", "--model", f.Fifo("pipe.obj"), "--headless", "--frames", "2"], 1, "is not a regular file (a pipe)")
        {
            Renders = true,
        };
        yield return new("an OBJ that links to /dev/zero, verified", f => ["verify", "--model", f.Link("zero.obj", "/dev/zero"), "--size", "320x180"], 1, "is not a regular file (a device)")
        {
            Renders = true,
        };
        yield return new("a FIFO named .gltf, as a volume", f => ["volume", f.Fifo("pipe.gltf"), "--light-dir", "0,1,0"], 1, "is not a regular file (a pipe)");
        // Refused for where the link leads, before its kind matters, hence a different message
        // from that for a model named on the command line.
        yield return new("a glTF buffer that links to /dev/zero", f => ["topology", BufferGltf(f, f.Link("zero.bin", "/dev/zero"))], 1, "'zero.bin' links to a file outside the model's folder");
        // The pipe lies in the model's own folder, so the folder rule lets it pass and the check
        // of its kind has to stop it.
        yield return new("a glTF buffer that is a FIFO", f => ["topology", BufferGltf(f, f.Fifo("pipe.bin"))], 1, "is not a regular file (a pipe)");
        // Exit code 0, unlike the buffer: the triangle can be read without its materials, so a bad
        // library is only reported.
        yield return new("a material library that links to /dev/zero", f => ["topology", MaterialObj(f, f.Link("zero.mtl", "/dev/zero"))], 0, "'zero.mtl' links to a file outside the model's folder");
        yield return new("a material library that is a FIFO", f => ["topology", MaterialObj(f, f.Fifo("pipe.mtl"))], 0, "is not a regular file (a pipe)");
        // Refused before it is opened: the link leads out of the scene's folder.
        yield return new("a texture that links to /dev/zero", f => TexturedRun(f, f.Link("zero.png", "/dev/zero")), 1, "file 'zero.png' leads outside the assets folder and the scene's folder")
        {
            Renders = true,
        };
        // Inside the scene's folder, so unlike the link above it gets past the folder rule and is
        // refused as a pipe.
        yield return new("a texture that is a FIFO", f => TexturedRun(f, f.Fifo("pipe.png")), 1, "is not a regular file (a pipe)")
        {
            Renders = true,
        };
    }

    /// <summary>
    /// Only the file name goes into the document, as a reference relative to the model; the full
    /// path would test another rule. The positions are valid, so the buffer is the one thing wrong.
    /// </summary>
    private static string BufferGltf(HostileFiles f, string buffer)
    {
        var gltf = new GltfText();
        var positions = gltf.Floats("VEC3", 3, GltfText.Triangle, bounds: true);
        return f.Write("buffer.gltf", gltf.Document(GltfText.Meshes([$$"""{ "attributes": { "POSITION": {{positions}} } }"""]), Path.GetFileName(buffer)));
    }

    /// <summary>
    /// The library line comes before a good triangle, so the geometry can still be read when the
    /// library can't.
    /// </summary>
    private static string MaterialObj(HostileFiles f, string library) =>
        f.Write("lib.obj", "mtllib " + Path.GetFileName(library) + "\n" + Triangle);

    // A scene whose material's texture is the file under test.
    private static string[] TexturedRun(HostileFiles f, string texture)
    {
        // A block wears the material, so the texture belongs to something in view of the camera.
        var scene = f.Write("textured.json", $$"""
            {
              "meshes": { "block": { "generator": "cube", "size": 1 } },
              "materials": { "painted": { "shader": "Quor/Lit", "texture": "{{Path.GetFileName(texture)}}" } },
              "objects": [
                { "name": "Camera", "position": [0, 2, -4], "lookAt": [0, 0, 0], "components": [ { "type": "Camera" } ] },
                { "name": "Block", "components": [ { "type": "MeshRenderer", "mesh": "block", "materials": ["painted"] } ] }
              ]
            }
            """);
        // No capture is asked for, since the cases that use this must end with exit code 1.
        return ["run", "--scene", scene, "--headless", "--frames", "2", "--size", "320x180"];
    }
}
