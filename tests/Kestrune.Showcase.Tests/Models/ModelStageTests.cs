/*
 * Writes small glTF and OBJ models, draws them through the showcase's model stage and asserts on
 * the resulting pixels and materials. A test puts its model into a temporary folder and passes the
 * path to Stage, which boots the app on the GL fixture, renders offscreen and calls a look
 * function with the camera and the pixels read back. Inside it, StageView finds a quad's renderer
 * by object name and Sample turns a point on the quad into a colour. The look function must take
 * what it needs before it returns, because Stage then unloads the scenes and clears the pipeline
 * and model cache.
 */
using System.Numerics;
using Halvex.Assets;
using AlphaMode = SharpGLTF.Schema2.AlphaMode;
using Halvex.Graphics;
using Halvex.Import;
using Halvex.Rendering;
using Halvex.Scenes;
using Kestrune.Runtime.Discovery;
using Kestrune.Runtime.Rendering;
using Kestrune.Showcase.App;
using Kestrune.Showcase.Tests.Showcase;
using Quor.Pipeline;
using Quor.Rendering;
using static Kestrune.Showcase.Tests.Models.ModelFixtures;

namespace Kestrune.Showcase.Tests.Models;

/// <summary>
/// Models on the stage as a user sees them: base-colour textures drawn the right way round and decoded from
/// sRGB, OBJ opacity images cutting the surface away, and imported alpha modes and sides reaching the
/// shadow system's caster classification. Renders the real stage (the showcase's pipeline asset) offscreen.
/// </summary>
[Collection(ShowcaseCollection.Name)]
public sealed class ModelStageTests : IDisposable
{
    /// <summary>
    /// Sample computes its pixel index from these two, so the render target in Stage must have this
    /// size.
    /// </summary>
    private const int Width = 320;
    private const int Height = 180;
    private readonly GlFixture gl;
    /// <summary>
    /// xUnit builds a new instance for each test case, so a case has a folder to itself and Dispose
    /// can delete it whole.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("kestrune-model-stage-").FullName;

    public ModelStageTests(GlFixture gl) => this.gl = gl;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(".glb", 0)]
    [InlineData(".gltf", 0)]
    [InlineData(".glb", 1)]
    public void A_textured_model_shows_its_image_the_right_way_round(string extension, int texCoord)
    {
        // With texCoord 1 the fixture sets TEXCOORD_0 to (0.9, 0.9) at all corners, which is the
        // white texel; an import that ignored the set index would show a plain white quad.
        var path = Gltf(folder, extension, new QuadMaterial("Corners", Vector4.One, Png(2, 2, Corners, folder), TexCoord: texCoord));

        // A .gltf names its image file beside it; the import reads it through the model's folder.
        var texture = ModelImporter.Import(path).Materials[0].BaseColorTexture!;
        // Compares two booleans, so a .glb, whose image is embedded, must not report a file in
        // this folder.
        Assert.Equal(extension == ".gltf", texture.FilePath is not null && Path.GetDirectoryName(texture.FilePath) == folder);
        var pixels = Stage(path, stage =>
        {
            // File-space quarter centres as the camera (at -Z) sees them: its left is the file's +X.
            var quad = stage.Renderer("Corners");
            // The order must match the unpacking below. The fixture maps u = 0.5 - x and v = 0.5 -
            // y, so (0.25, 0.25) reads u 0.25, v 0.25: the first texel of the top row, red.
            return new[] { Sample(stage, quad, 0.25f, 0.25f), Sample(stage, quad, -0.25f, 0.25f), Sample(stage, quad, 0.25f, -0.25f), Sample(stage, quad, -0.25f, -0.25f) };
        });

        var (topLeft, topRight, bottomLeft, bottomRight) = (pixels[0], pixels[1], pixels[2], pixels[3]);
        // Light and tone mapping change the stored colours, so channels are compared with each
        // other and not with exact bytes.
        Assert.True(topLeft.R > 2 * topLeft.G && topLeft.R > 2 * topLeft.B, $"top left should be red: {topLeft}");
        Assert.True(topRight.B > 2 * topRight.R && topRight.B > topRight.G, $"top right should be blue: {topRight}");
        Assert.True(bottomLeft.G > 2 * bottomLeft.R && bottomLeft.G > bottomLeft.B, $"bottom left should be green: {bottomLeft}");
        // White under tinted light is still bright in its weakest channel (over 120) and nearly
        // even across channels (spread under 40).
        Assert.True(Math.Min(bottomRight.R, Math.Min(bottomRight.G, bottomRight.B)) > 120 && Math.Max(bottomRight.R, Math.Max(bottomRight.G, bottomRight.B)) - Math.Min(bottomRight.R, Math.Min(bottomRight.G, bottomRight.B)) < 40, $"bottom right should be white: {bottomRight}");
    }

    [Fact]
    public void Texture_colours_are_decoded_from_srgb()
    {
        // An sRGB 188 image under a white factor lights like an untextured linear 0.503 one; read as linear
        // bytes it would be 0.737 and far brighter.
        var grey = Enumerable.Repeat(new byte[] { Grey, Grey, Grey, 255 }, 4).SelectMany(b => b).ToArray();
        // Both quads have the same shape, place and light, and differ only in whether the grey
        // comes from the image or from the factor.
        var textured = Stage(Gltf(folder, new QuadMaterial("Quad", Vector4.One, Png(2, 2, grey, folder))), s => Sample(s, s.Renderer("Quad"), 0f, 0f));
        var plain = Stage(Gltf(folder, new QuadMaterial("Quad", new Vector4(GreyLinear, GreyLinear, GreyLinear, 1f))), s => Sample(s, s.Renderer("Quad"), 0f, 0f));
        // Two steps of 255 leave room for rounding in GreyLinear and in the 8-bit target.
        Assert.True(Math.Abs(textured.R - plain.R) <= 2 && Math.Abs(textured.G - plain.G) <= 2 && Math.Abs(textured.B - plain.B) <= 2, $"textured {textured}, plain {plain}");
        // Two black quads would also agree, so the plain one must be visibly lit.
        Assert.True(plain.G > 40, $"the quad is too dark to tell: {plain}");
    }

    [Fact]
    public void A_white_face_under_the_sun_stays_below_white_with_the_showcase_tone_curve()
    {
        // Facing up (glTF's -Z turned a quarter about +X), lit by the stage's sun and sky; a standing quad
        // beside it holds it half a unit above the ground the stage puts under the model.
        var path = Gltf(
            folder,
            new QuadMaterial("Top", Vector4.One, Rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)),
            new QuadMaterial("Stand", new Vector4(0.2f, 0.2f, 0.2f, 1f)));
        var mapped = Stage(path, s => Sample(s, s.Renderer("Top"), 0f, 0f));
        // The same file again, with the tone curve taken off after the stage is built and before
        // its first frame.
        var plain = Stage(path, s => Sample(s, s.Renderer("Top"), 0f, 0f), static () =>
        {
            foreach (var data in PipelineAsset.Current!.Renderers)
            {
                ((OmnicRendererData)data).ToneMapping = ToneMapping.None;
                ((OmnicRendererData)data).Exposure = 1f;
            }
        });
        // Shows that the light is strong enough to clip; without this, the check on the mapped
        // face could pass merely because the scene is dim.
        Assert.True(Math.Max(plain.R, Math.Max(plain.G, plain.B)) == 255, $"without the curve the face should clip: {plain}");
        Assert.True(Math.Max(mapped.R, Math.Max(mapped.G, mapped.B)) is > 200 and < 255, $"with the curve the face should be bright but not white: {mapped}");
    }

    [Fact]
    public void An_obj_opacity_map_cuts_away_where_it_is_clear()
    {
        // The colour image is red on the viewer's left and blue on the right; the opacity image (grey, no
        // alpha channel) is black on the left: only the blue half stays.
        File.WriteAllBytes(Path.Combine(folder, "colour.png"), Png(2, 1, [255, 0, 0, 255, 0, 0, 255, 255], folder));
        File.WriteAllBytes(Path.Combine(folder, "opacity.png"), Png(2, 1, [0, 0, 0, 255, 255, 255, 255, 255], folder));
        // Kd 1 1 1 leaves the colour image unscaled, and nothing in this text asks for masking
        // except map_d.
        File.WriteAllText(Path.Combine(folder, "cut.mtl"), "newmtl Cut\nKd 1 1 1\nmap_Kd colour.png\nmap_d opacity.png\n");
        var obj = Path.Combine(folder, "cut.obj");
        // The quad stands on Y = 0 and reaches Y = 1, unlike the glTF quads, which are centred on
        // their node. The vertex at X = 0.5 has u = 0, so the image's left column falls on the
        // viewer's left.
        File.WriteAllText(obj, """
            mtllib cut.mtl
            o Cut
            v 0.5 0 0
            v -0.5 0 0
            v -0.5 1 0
            v 0.5 1 0
            vt 0 0
            vt 1 0
            vt 1 1
            vt 0 1
            vn 0 0 -1
            usemtl Cut
            f 1/1/1 2/2/1 3/3/1
            f 1/1/1 3/3/1 4/4/1
            """);
        // Checked on the import alone first, so a failure here points at the importer and not at
        // the drawing.
        var material = Assert.Single(ModelImporter.Import(obj).Materials);
        Assert.Equal(ModelAlphaMode.Mask, material.AlphaMode);
        Assert.NotNull(material.AlphaTexture);

        var (left, right) = Stage(obj, s =>
        {
            var quad = s.Renderer("Cut");
            // X = 0.25 reads u = 0.25, the red texel with black opacity; X = -0.25 reads u = 0.75,
            // the blue texel with white opacity.
            return (Sample(s, quad, 0.25f, 0.5f), Sample(s, quad, -0.25f, 0.5f));
        });
        Assert.True(right.B > 2 * right.R, $"the opaque half should be blue: {right}");
        // A surviving red surface would have red far above the other channels; the margin of 30
        // allows for a warm ground.
        Assert.True(left.R < left.G + 30 && left.R < left.B + 30, $"the clear half should show the ground, not red: {left}");
    }

    /// <summary>
    /// Each row is a label, the bytes of the image file and the start of the reason expected inside
    /// the warning's brackets.
    /// </summary>
    public static TheoryData<string, byte[], string> UnreadableImages => new()
    {
        { "text", "not an image"u8.ToArray(), "it is not an image this engine reads" },

        // A header that claims 20000 x 100 pixels, wider than any texture the device takes: refused before decoding.
        { "huge", HugePngHeader(), "it is 20000x100, outside the 1 to " },
    };

    [Theory]
    [MemberData(nameof(UnreadableImages))]
    public void An_unreadable_texture_is_one_warning_and_the_model_draws_with_its_colour(string why, byte[] image, string reason)
    {
        // The label only tells the cases apart in the test output; the discard marks it as used on
        // purpose.
        _ = why;
        File.WriteAllBytes(Path.Combine(folder, "broken.png"), image);
        File.WriteAllText(Path.Combine(folder, "broken.mtl"), "newmtl Leaf\nKd 0.1 0.7 0.1\nmap_Kd broken.png\n");
        var obj = Path.Combine(folder, "broken.obj");
        // Faces are written as v//vn without texture coordinates, so the warning has to come from
        // loading the image and not from mapping it.
        File.WriteAllText(obj, "mtllib broken.mtl\no Leaf\nv 0.5 0 0\nv -0.5 0 0\nv -0.5 1 0\nv 0.5 1 0\nvn 0 0 -1\nusemtl Leaf\nf 1//1 2//1 3//1\nf 1//1 3//1 4//1\n");
        var warnings = new List<string>();
        void OnLog(Halvex.Diagnostics.LogEntry e)
        {
            if (e.Level == Halvex.Diagnostics.LogLevel.Warning)
            {
                // Keeps the list whole if messages are raised on several threads at once.
                lock (warnings)
                {
                    warnings.Add(e.Message);
                }
            }
        }

        // The event is static: without the removal in the finally block the handler would go on
        // collecting messages from later tests.
        Halvex.Diagnostics.Log.Message += OnLog;
        (byte R, byte G, byte B) centre;
        try
        {
            centre = Stage(obj, s => Sample(s, s.Renderer("Leaf"), 0f, 0.5f));
        }
        finally
        {
            Halvex.Diagnostics.Log.Message -= OnLog;
        }

        // Exactly one warning may match, although three frames are drawn; unrelated warnings are
        // tolerated.
        Assert.Single(warnings, w => w.Contains("material 'Leaf': texture 'broken.png' cannot be read (" + reason, StringComparison.Ordinal));
        Assert.True(centre.G > 2 * centre.R && centre.G > 2 * centre.B, $"the quad should show its green colour: {centre}");
    }

    [Fact]
    public void Imported_alpha_modes_cut_offs_and_sides_reach_the_caster_classification()
    {
        var path = Gltf(
            folder,
            new QuadMaterial("Solid", Vector4.One),
            new QuadMaterial("Grate", Vector4.One, Png(2, 2, Corners, folder), AlphaMode.MASK, 0.3f, DoubleSided: true),
            new QuadMaterial("Glass", new Vector4(0.6f, 0.8f, 1f, 0.4f), Mode: AlphaMode.BLEND));
        // The assertions run inside the look function because the scene and its materials are
        // unloaded once Stage returns.
        Stage(path, s =>
        {
            Material Of(string name) => s.Renderer(name).SharedMaterial!;
            Assert.Equal(CasterSurfaceType.Opaque, ShadowCasterSurfaceClassifier.GetSurfaceType(Of("Solid")));
            Assert.Equal(CasterSurfaceType.Cutout, ShadowCasterSurfaceClassifier.GetSurfaceType(Of("Grate")));
            Assert.Equal(CasterSurfaceType.Transparent, ShadowCasterSurfaceClassifier.GetSurfaceType(Of("Glass")));
            // 0.3 differs from the fixture's default of 0.5, so a cutoff lost on the way would
            // show.
            Assert.Equal(0.3f, Of("Grate").GetFloat("_Cutoff"));
            Assert.Equal((float)CullMode.Off, Of("Grate").GetFloat("_Cull"));
            Assert.Equal((float)CullMode.Back, Of("Solid").GetFloat("_Cull"));
            Assert.NotNull(Of("Grate").GetTexture("_BaseMap"));
            // Stage needs a result to return; the value is not used.
            return 0;
        });
    }

    // PNG signature, an IHDR chunk of 20000 x 100 RGBA pixels, an empty IDAT and IEND.
    private static byte[] HugePngHeader()
    {
        var png = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        // Writes length, type, data and checksum. The length counts the data alone, while the
        // checksum covers type and data.
        void Chunk(string type, byte[] data)
        {
            var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            png.AddRange(BigEndian((uint)data.Length));
            png.AddRange(body);
            png.AddRange(BigEndian(Crc32(body)));
        }

        // The data is 13 bytes: two 4-byte sizes, then bit depth 8, colour type 6 (RGBA) and three
        // zero method bytes.
        Chunk("IHDR", [.. BigEndian(20000), .. BigEndian(100), 8, 6, 0, 0, 0]);
        Chunk("IDAT", [0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01]);
        Chunk("IEND", []);
        return [.. png];

        // PNG stores numbers with the highest byte first: 20000 is 0x4E20 and becomes 00 00 4E 20.
        static byte[] BigEndian(uint v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];

        // The CRC-32 that PNG prescribes, worked bit by bit from the lowest: it starts with all
        // bits set and is inverted at the end.
        static uint Crc32(byte[] bytes)
        {
            var crc = 0xFFFFFFFFu;
            foreach (var b in bytes)
            {
                crc ^= b;
                for (var k = 0; k < 8; k++)
                {
                    crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
                }
            }

            return ~crc;
        }
    }

    /// <summary>
    /// Gives the colour drawn at a point of the quad, in file coordinates relative to the quad's
    /// node.
    /// </summary>
    private static (byte R, byte G, byte B) Sample(StageView stage, Renderer quad, float fileX, float fileY)
    {
        // The importer mirrors X; the quad's node places it.
        var world = Vector3.Transform(new Vector3(-fileX, fileY, 0f), quad.LocalToWorldMatrix);
        var screen = stage.Camera.WorldToScreenPoint(world);
        var x = (int)screen.X;
        var y = (int)screen.Y;
        // Without the range checks a point off the right edge would silently read the next row: x
        // = 320 on row 5 is x = 0 on row 6.
        Assert.InRange(x, 0, Width - 1);
        Assert.InRange(y, 0, Height - 1);
        // Four bytes a pixel, rows from the bottom up like screen Y. Pixel (160, 90) starts at (90
        // * 320 + 160) * 4 = 115840.
        var i = (y * Width + x) * 4;
        return (stage.Pixels[i], stage.Pixels[i + 1], stage.Pixels[i + 2]);
    }

    /// <summary>
    /// Draws the model on a fresh stage and returns what look makes of it. The optional configure
    /// runs once the stage exists and before the first frame.
    /// </summary>
    private T Stage<T>(string path, Func<StageView, T> look, Action? configure = null) => gl.Run(_ =>
    {
        var resolver = SceneManager.NameResolver;
        // Declared outside the try block, so it is disposed only after the finally block has shut
        // the pipeline down.
        using var target = new RenderTexture(Width, Height, RenderTextureFormat.RGBA8, name: "Model Stage Test");
        try
        {
            ShowcaseApp.Boot();
            var camera = ShowcaseApp.BuildModelStage(path);
            configure?.Invoke();
            for (var frame = 0; frame < 3; frame++)
            {
                QuorPipeline.RenderFrame(target);
            }

            var rgba = target.ReadColorRgba8();
            // With this variable set to a folder, the picture is kept there under the model's file
            // name; two stages of one model share that name.
            if (Environment.GetEnvironmentVariable("KESTRUNE_TEST_PICTURES") is { } pictures)
            {
                PngImage.WriteRgba8(Path.Combine(pictures, Path.GetFileNameWithoutExtension(path) + ".png"), Width, Height, rgba, bottomUp: true);
            }

            return look(new StageView(camera, rgba));
        }
        finally
        {
            // This state is static and outlives the test, so it is put back even when look throws.
            // Clearing the model cache makes a second stage of the same path import it again.
            QuorPipeline.Shutdown();
            QuorPipeline.CameraRendererIndex.Clear();
            SceneManager.UnloadAll();
            PipelineAsset.Current = null;
            ModelCache.Clear();
            SceneManager.NameResolver = resolver;
        }
    });

    private sealed record StageView(Camera Camera, byte[] Pixels)
    {
        public Renderer Renderer(string name)
        {
            var renderers = new List<MeshRenderer>();
            SceneManager.FindObjectsByType(renderers);
            // Single throws when no renderer or more than one has the name, so names must be
            // unique within a model.
            return renderers.Single(r => r.GameObject.Name == name);
        }
    }
}
