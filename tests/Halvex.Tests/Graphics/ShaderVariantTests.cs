/*
 * Checks how keyword variants of a shader are made, cached, selected and released, judging them by
 * the variant objects and by a pixel drawn with them. Each test builds its own shader and material
 * inside gl.Run, then compares variants, counts or colours as keywords change or programs are
 * released. Draw is the common end of that path: it records a clear and one triangle, executes
 * them and returns one pixel. Keywords enabled on the device are shared state, so the test that
 * enables one also disables it.
 */
using System.Numerics;
using Halvex.Graphics;

namespace Halvex.Tests.Graphics;

[Collection(GlCollection.Name)]
public sealed class ShaderVariantTests(GlFixture gl)
{
    /// <summary>
    /// A new Shader per test, because the exact variant counts asserted below would be upset by
    /// programs another test had already cached.
    /// </summary>
    private Shader FreshShader() => Shader.FromFile(Path.Combine(gl.ShadersFolder, "tests", "Keywords.shader"));

    [Fact]
    public void VariantsCompileOnceAndAreReused() => gl.Run(device =>
    {
        var shader = FreshShader();
        var material = new Material(shader);
        Assert.Equal(0, shader.VariantCount);

        var plain = material.GetVariant(0);
        Assert.Same(plain, material.GetVariant(0));
        Assert.Equal(Color32Of(0, 0, 0), Draw(device, material));
        // Still one: the draw used the variant that GetVariant had already created.
        Assert.Equal(1, shader.VariantCount);

        material.EnableKeyword("KW_RED");
        var red = material.GetVariant(0);
        Assert.NotEqual(plain.Program, red.Program);
        Assert.Equal(["KW_RED"], red.Keywords);
        Assert.Equal(Color32Of(255, 0, 0), Draw(device, material));

        material.DisableKeyword("KW_RED");
        Assert.Same(plain, material.GetVariant(0));
        Assert.Equal(Color32Of(0, 0, 0), Draw(device, material));

        // A second material with the same keywords shares the cached program.
        var other = new Material(shader);
        other.EnableKeyword("KW_RED");
        Assert.Same(red, other.GetVariant(0));
        Assert.Equal(2, shader.VariantCount);

        // Warm-up creates exactly the variant a later draw uses.
        var warmed = shader.WarmUp(0, "KW_GREEN", "KW_BLUE");
        material.EnableKeyword("KW_GREEN");
        material.EnableKeyword("KW_BLUE");
        Assert.Same(warmed, material.GetVariant(0));
        // Green and blue both take effect here, giving cyan, whereas red and green in the next
        // test compete and only one wins.
        Assert.Equal(Color32Of(0, 255, 255), Draw(device, material));
        Assert.Equal(3, shader.VariantCount);
    });

    [Fact]
    public void GlobalKeywordsSelectVariantsAndSetOrderDecides() => gl.Run(device =>
    {
        var shader = FreshShader();
        var material = new Material(shader);
        device.EnableKeyword("KW_GREEN");
        try
        {
            Assert.Equal(Color32Of(0, 255, 0), Draw(device, material));
            // Within one set the first enabled alternative wins, wherever it was enabled.
            material.EnableKeyword("KW_RED");
            Assert.Equal(Color32Of(255, 0, 0), Draw(device, material));
            var list = new CommandList();
            // Disabling through an executed list must change the same device state as the direct
            // EnableKeyword call above.
            list.DisableKeyword("KW_GREEN");
            device.Execute(list);
            Assert.False(device.IsKeywordEnabled("KW_GREEN"));
            material.DisableKeyword("KW_RED");
            Assert.Equal(Color32Of(0, 0, 0), Draw(device, material));
        }
        finally
        {
            // Runs even after a failed assertion, since a keyword left on the device would alter
            // the variants that later tests select.
            device.DisableKeyword("KW_GREEN");
        }
    });

    [Fact]
    public void ReleasedProgramsRecompileOnNextUse() => gl.Run(device =>
    {
        var shader = FreshShader();
        var material = new Material(shader);
        var first = material.GetVariant(0);
        shader.ReleasePrograms();
        Assert.Equal(0, shader.VariantCount);
        var second = material.GetVariant(0);
        Assert.NotSame(first, second);
        Assert.NotEqual(0u, second.Program);
        Assert.Equal(Color32Of(0, 0, 0), Draw(device, material));
    });

    private static Color32 Color32Of(byte r, byte g, byte b) => new(r, g, b, 255);

    private static Color32 Draw(GraphicsDevice device, Material material)
    {
        using var target = new RenderTexture(4, 4, RenderTextureFormat.RGBA8, DepthStencilFormat.None, "variant");
        var cl = new CommandList();
        // Grey is none of the expected colours, so a draw that wrote nothing cannot pass for the
        // black of the plain variant.
        cl.SetRenderTarget(target, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, RenderTargetIdentifier.None, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.DontCare, new Color(0.5f, 0.5f, 0.5f, 1f));
        cl.DrawProcedural(Matrix4x4.Identity, material, 0, MeshTopology.Triangles, 3);
        device.Execute(cl);
        // Index 5 is x = 1, y = 1 in rows of four, an interior pixel.
        return target.ReadColor32()[5];
    }
}
