/*
 * Follows recorded shader variants and graphics states through a full round trip: trace some
 * draws, save them to JSON, release the programs, load the file, warm up, and draw again while
 * counting compilations. A second test feeds the loader files it must reject. Both write to a
 * uniquely named temporary file and delete it in a finally block. The Draw helper renders one
 * small target so that each traced or checked draw has the same setup apart from the material's
 * keywords.
 */
using System.Numerics;
using Halvex.Graphics;
using Halvex.Mathematics;

namespace Halvex.Tests.Graphics;

[Collection(GlCollection.Name)]
public sealed class GraphicsStateCollectionTests(GlFixture gl)
{
    [Fact]
    public void A_traced_draw_is_saved_loaded_and_warmed_up_so_the_next_draw_compiles_nothing() => gl.Run(device =>
    {
        var shader = Shader.FromFile(Path.Combine(gl.ShadersFolder, "tests", "Keywords.shader"));
        var material = new Material(shader);
        material.EnableKeyword("KW_RED");
        var path = Path.Combine(Path.GetTempPath(), "krn-states-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var traced = new GraphicsStateCollection();
            Assert.True(traced.BeginTrace());
            // Only one trace can be active at a time, so a second collection is turned away until
            // EndTrace.
            Assert.False(new GraphicsStateCollection().BeginTrace());
            Draw(device, material);
            Draw(device, material);
            material.DisableKeyword("KW_RED");
            Draw(device, material);
            traced.EndTrace();
            // Draws after the trace are not recorded.
            material.EnableKeyword("KW_GREEN");
            Draw(device, material);
            // Cleared so that the later draws use only the two recorded variants; a leftover
            // KW_GREEN would ask for one that was never traced.
            material.DisableKeyword("KW_GREEN");
            // Three draws were traced, but the repeated KW_RED draw adds nothing: one entry with
            // the keyword and one without.
            Assert.Equal(2, traced.VariantCount);
            Assert.Equal(2, traced.GraphicsStateCount);
            Assert.True(traced.SaveToFile(path, out var problem), problem);

            // A cold start: nothing compiled until the warm-up.
            shader.ReleasePrograms();
            Assert.Equal(0, shader.VariantCount);
            var loaded = GraphicsStateCollection.LoadFromFile(path);
            Assert.Equal((2, 2), (loaded.VariantCount, loaded.GraphicsStateCount));
            // The file identifies shaders by name, and the caller turns that name back into a
            // shader.
            Assert.Equal(2, loaded.WarmUp(name => name == shader.Name ? shader : null));
            Assert.Equal(2, shader.VariantCount);

            var compiled = 0;
            void Count(ShaderVariant _) => compiled++;
            // The event is static, so the handler must come off again or it would go on counting
            // for later tests.
            Shader.VariantCompiled += Count;
            try
            {
                material.EnableKeyword("KW_RED");
                Assert.Equal(new Color32(255, 0, 0, 255), Draw(device, material));
                material.DisableKeyword("KW_RED");
                Draw(device, material);
            }
            finally
            {
                Shader.VariantCompiled -= Count;
            }

            Assert.Equal(0, compiled);
        }
        finally
        {
            File.Delete(path);
        }
    });

    /// <summary>
    /// In order: another version number, a state pointing at variant 0 of an empty list, a root
    /// that is not an object, and text that is not JSON. Parse errors must also surface as
    /// InvalidDataException.
    /// </summary>
    [Theory]
    [InlineData("{ \"version\": 2, \"variants\": [], \"states\": [] }")]
    [InlineData("{ \"version\": 1, \"variants\": [], \"states\": [ { \"variant\": 0, \"state\": {} } ] }")]
    [InlineData("[1, 2]")]
    [InlineData("not json")]
    public void A_file_that_is_not_a_collection_is_refused(string text)
    {
        var path = Path.Combine(Path.GetTempPath(), "krn-states-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, text);
        try
        {
            Assert.Throws<InvalidDataException>(() => GraphicsStateCollection.LoadFromFile(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static Color32 Draw(GraphicsDevice device, Material material)
    {
        using var target = new RenderTexture(4, 4, RenderTextureFormat.RGBA8, DepthStencilFormat.None, "states");
        var cl = new CommandList();
        cl.SetRenderTarget(target, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, RenderTargetIdentifier.None, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.DontCare, new Color(0.5f, 0.5f, 0.5f, 1f));
        cl.DrawProcedural(Matrix4x4.Identity, material, 0, MeshTopology.Triangles, 3);
        device.Execute(cl);
        // Index 5 in a 4 pixel wide image is column 1 of row 1, away from the border.
        return target.ReadColor32()[5];
    }
}
