/*
 * Puts one caster with known materials into a caster atlas, then either inspects the draws that
 * were sorted into its layers or renders a layer and reads its texels back. The order is fixed:
 * NewAtlas begins the atlas, AddCaster and Pack fill it, and only then are tiles read or the
 * render graph recorded. RenderDepth and RenderTransmittance share Render, which copies the chosen
 * layer into a texture the test owns. The tests that create game objects collect them in a list
 * and destroy them even when an assertion fails. One further test only compiles shader variants.
 */
using System.Numerics;
using Halvex.Graphics;
using Halvex.Mathematics;
using Halvex.Meshes;
using Halvex.Rendering;
using Halvex.Scenes;
using Kestrune.Runtime.Discovery;
using Kestrune.Runtime.Rendering;
using Kestrune.Runtime;
using Quor.Graph;
using Quor.Pipeline;

namespace Kestrune.Tests.Runtime.Rendering;

/// <summary>The atlas layers rendered for real and read back: what the tiles hold where casters are and are not.</summary>
[Collection(GlCollection.Name)]
public sealed class CasterAtlasRenderingTests(GlFixture gl)
{
    /// <summary>
    /// Sets the atlas size, the size of the copies and the row length of the arrays read back, so
    /// texel (x, y) is at y * Resolution + x. The three must agree.
    /// </summary>
    private const int Resolution = 256;

    /// <summary>
    /// True takes a cutout material that has its own shadow caster pass, false a plain unlit one.
    /// The holes must come out the same by either route.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_alpha_clipped_card_leaves_holes_in_the_depth_tile_where_its_alpha_is_below_the_cutoff(bool ownShadowCasterPass)
    {
        gl.Run(device =>
        {
            var objects = new List<GameObject>();
            try
            {
                // Left half of the texture transparent, right half opaque; point-sampled so the edge is sharp.
                var texture = new Texture2D(2, 1) { FilterMode = FilterMode.Point };
                texture.SetPixel(0, 0, new Color32(255, 255, 255, 0));
                texture.SetPixel(1, 0, new Color32(255, 255, 255, 255));
                texture.Apply(updateMipmaps: false);
                var material = ownShadowCasterPass ? TestMaterials.Cutout("leaf") : new Material(Shader.Find("Hidden/Halvex/Tests/Unlit")!, "leaf");
                material.SetTexture("_BaseMap", texture);
                // The two alphas are 0 and 1, so a cutoff of 0.5 leaves neither half in doubt.
                MaterialSurfaces.SetAlphaClip(material, 0.5f);

                // A 2 x 2 card lying flat, lit from straight above.
                var card = TestMaterials.Renderer(MeshGenerators.Plane(2f, 2f), material);
                objects.Add(card.GameObject);
                card.Transform.Position = new Vector3(0f, 1f, 0f);
                var record = new ShadowCasterRecord(card, card.DrawnMesh!);
                var (atlas, camera) = NewAtlas(objects);
                using (atlas)
                {
                    atlas.AddCaster(record, Vector3.UnitY, camera, 720);
                    // Tiles and their texel rectangles are read only after packing.
                    atlas.Pack();
                    var tile = Assert.Single(atlas.Tiles);
                    Assert.Equal(ownShadowCasterPass ? material : null, ownShadowCasterPass ? atlas.DepthDraws[0].Material : null);

                    var depth = RenderDepth(device, atlas);
                    var texels = tile.Texels;
                    var holes = 0;
                    var covered = 0;
                    // The card is flat and the light shines straight down on it, so all its points
                    // share one depth in the tile. Any point on the card, here (0.5, 1, 0.5),
                    // gives that depth.
                    var expectedDepth = MatrixMath.MultiplyPoint(tile.WorldToTile, new Vector3(0.5f, 1f, 0.5f)).Z;
                    // Both biases may add up, so their magnitudes are summed, then doubled and
                    // given a small margin for rounding.
                    var biasReach = 2f * (MathF.Abs(tile.ShadowBias.X) + MathF.Abs(tile.ShadowBias.Y)) + 1e-3f;
                    // Two texels on each side are left out, which keeps the tile's border out of
                    // the check.
                    for (var y = texels.Y + 2; y < texels.Y + texels.Height - 2; y++)
                    {
                        for (var x = texels.X + 2; x < texels.X + texels.Width - 2; x++)
                        {
                            // The texel's world point on the card tells which half of the texture it shows.
                            var u = (x + 0.5f - texels.X) / texels.Width;
                            var v = (y + 0.5f - texels.Y) / texels.Height;
                            var world = TileToWorld(tile, u, v, expectedDepth);
                            // The seam between the halves is at x = 0. Texels within 0.05 of it
                            // match neither test and are skipped, since they may fall on either
                            // side.
                            var opaqueHalf = world.X > 0.05f;
                            var transparentHalf = world.X < -0.05f;
                            var d = depth[y * Resolution + x];
                            if (transparentHalf)
                            {
                                // Depth 1 is the far end, where a texel stays when nothing is
                                // drawn, so a value near 1 means the clip discarded the card here.
                                Assert.True(d > 0.999f, $"texel ({x}, {y}) over the transparent half holds depth {d}");
                                holes++;
                            }
                            else if (opaqueHalf)
                            {
                                // The stored surface sits on the card, pushed away from the light by at most its biases.
                                var height = TileToWorld(tile, u, v, d).Y;
                                Assert.True(height <= 1.0001f && height >= 1f - biasReach, $"texel ({x}, {y}) over the opaque half holds a surface at height {height}");
                                covered++;
                            }
                        }
                    }

                    // Without these counts the test would pass if the loops had met no texel of
                    // one half.
                    Assert.True(holes > 100 && covered > 100, $"holes {holes}, covered {covered}");
                    // Outside the tile nothing was drawn.
                    Assert.True(depth[(Resolution - 1) * Resolution + Resolution - 1] > 0.999f || texels.Width == Resolution);
                }
            }
            finally
            {
                foreach (var go in objects)
                {
                    Halvex.Core.HalvexObject.DestroyImmediate(go);
                }
            }
        });
    }

    [Fact]
    public void A_tinted_pane_writes_its_transmittance_into_its_tile()
    {
        gl.Run(device =>
        {
            var objects = new List<GameObject>();
            try
            {
                var glass = TestMaterials.Transparent(0.2f, 0.8f, 0.4f, 0.5f, "glass");
                var pane = TestMaterials.Renderer(MeshGenerators.Plane(2f, 2f), glass);
                pane.Transform.Position = new Vector3(0f, 1f, 0f);
                objects.Add(pane.GameObject);
                var (atlas, camera) = NewAtlas(objects);
                using (atlas)
                {
                    atlas.AddCaster(new ShadowCasterRecord(pane, pane.DrawnMesh!), Vector3.UnitY, camera, 720);
                    atlas.Pack();
                    var tile = Assert.Single(atlas.Tiles);
                    Assert.True(tile.HasTranslucency);
                    Assert.True(atlas.HasTranslucency);
                    var colour = RenderTransmittance(device, atlas);
                    // The centre of the tile is well inside the pane: row first, times the atlas
                    // width, then the column.
                    var centre = colour[(tile.Texels.Y + tile.Texels.Height / 2) * Resolution + tile.Texels.X + tile.Texels.Width / 2];
                    // The uniform path's law for the same glass.
                    var expected = ShadowCasterSurfaceClassifier.GetTransmittance(new Color(0.2f, 0.8f, 0.4f, 0.5f));
                    // The layer stores eight bits a channel, so the expected fraction is scaled to
                    // 255 and may be off by 1.5 steps for rounding.
                    Assert.Equal(expected.X * 255f, centre.R, 1.5f);
                    Assert.Equal(expected.Y * 255f, centre.G, 1.5f);
                    Assert.Equal(expected.Z * 255f, centre.B, 1.5f);
                    var outside = colour[(Resolution - 1) * Resolution + Resolution - 1];
                    // White is full transmittance: where no pane was drawn, the light passes
                    // undimmed.
                    Assert.Equal(255, outside.R);
                }
            }
            finally
            {
                foreach (var go in objects)
                {
                    Halvex.Core.HalvexObject.DestroyImmediate(go);
                }
            }
        });
    }

    [Fact]
    public void Draws_go_to_the_layers_their_materials_ask_for()
    {
        gl.Run(_ =>
        {
            var objects = new List<GameObject>();
            try
            {
                var leafTexture = new Texture2D(2, 2) { FilterMode = FilterMode.Bilinear };
                var ownPass = TestMaterials.Cutout("own pass");
                ownPass.SetTexture("_BaseMap", leafTexture);
                var twoSided = TestMaterials.Bare();
                twoSided.SetFloat("_Cull", 0f);
                var glass = TestMaterials.Transparent(0.2f, 0.6f, 1f, 0.5f);
                // One material per submesh, in this order: 0 has its own shadow pass, 1 is
                // two-sided without one, 2 is glass. The assertions below identify the draws by
                // that order.
                var caster = TestMaterials.Renderer(TestMaterials.SubMeshes(3), ownPass, twoSided, glass);
                objects.Add(caster.GameObject);
                var (atlas, camera) = NewAtlas(objects, "Bilinear");
                using (atlas)
                {
                    atlas.AddCaster(new ShadowCasterRecord(caster, caster.DrawnMesh!), Vector3.UnitY, camera, 720);
                    atlas.Pack();

                    var tile = Assert.Single(atlas.Tiles);
                    // The tile holds a start and a length into the atlas's shared draw list, so
                    // its draws are found by offset from Start. Glass adds none here, which leaves
                    // two of the three submeshes.
                    Assert.Equal(2, tile.DepthDraws.Length);
                    var own = atlas.DepthDraws[tile.DepthDraws.Start];
                    Assert.Same(ownPass, own.Material);
                    Assert.Equal(ownPass.FindPass("ShadowCaster"), own.Pass);
                    var replaced = atlas.DepthDraws[tile.DepthDraws.Start + 1];
                    Assert.NotSame(twoSided, replaced.Material);
                    Assert.Equal(ShadowCasterAtlas.AtlasDepthPass, replaced.Pass);
                    // Alpha does not go below 0, so a cutoff of -1 clips nothing, as this material
                    // has no alpha clipping.
                    Assert.Equal(-1f, replaced.Material.GetFloat("_Cutoff"));
                    Assert.StartsWith("Stencil Shadow Atlas Replacement (", replaced.Material.Name);

                    // Only the cutout submesh needs coverage. Its draw must carry the caster's
                    // texture and cutoff along, or the holes would be lost in this layer.
                    Assert.Equal(1, tile.CoverageDraws.Length);
                    Assert.True(tile.HasCoverage);
                    // The filter comes from the "Bilinear" setting passed to NewAtlas.
                    Assert.Equal(CasterAtlasTile.BilinearFilter, tile.Filter);
                    Assert.Same(leafTexture, atlas.CoverageDraws[0].Material.GetTexture("_BaseMap"));
                    Assert.Equal(0.5f, atlas.CoverageDraws[0].Material.GetFloat("_Cutoff"));

                    Assert.Equal(1, tile.TranslucentDraws.Length);
                    Assert.Equal(ShadowCasterAtlas.AtlasTransmittancePass, atlas.TranslucentDraws[0].Pass);
                    // The glass colour has to arrive with its alpha, since the transmittance
                    // depends on both.
                    Assert.Equal(new Vector4(0.2f, 0.6f, 1f, 0.5f), atlas.TranslucentDraws[0].Material.GetVector("_BaseColor"));

                    // Only submesh 1, whose culling is turned off, is drawn for back faces, in
                    // addition to its depth draw above.
                    Assert.Equal(1, tile.BackFaceDraws.Length);
                    Assert.Equal(1, atlas.BackFaceDraws[0].Submesh);
                }
            }
            finally
            {
                foreach (var go in objects)
                {
                    Halvex.Core.HalvexObject.DestroyImmediate(go);
                }
            }
        });
    }

    [Theory]
    [InlineData("Hidden/Kestrune/CasterAtlas")]
    [InlineData("Hidden/Kestrune/Composite")]
    public void Every_pass_of_the_atlas_and_composite_shaders_compiles(string name)
    {
        gl.Run(_ =>
        {
            // Every keyword combination of every pass, as the pipeline may ask for any of them mid-frame.
            Shader.Find(name)!.WarmUpAll();
        });
    }

    /// <summary>
    /// Returns an atlas that has begun but is still empty. The caller disposes the atlas, while the
    /// camera's object goes into the caller's list and is destroyed with the rest.
    /// </summary>
    private static (ShadowCasterAtlas Atlas, Camera Camera) NewAtlas(List<GameObject> objects, string filtering = "MatchCaster")
    {
        var cameraObject = new GameObject("camera");
        objects.Add(cameraObject);
        cameraObject.Transform.Position = new Vector3(0f, 3f, -6f);
        var camera = cameraObject.AddComponent<Camera>();
        var settings = new StencilShadowSettings();
        // The setting is parsed from text, so the number is written in the invariant culture,
        // whatever the machine's locale.
        StencilShadowSettings.GetField("casterAtlasResolution").SetFromText(settings, Resolution.ToString(System.Globalization.CultureInfo.InvariantCulture));
        StencilShadowSettings.GetField("casterAtlasFiltering").SetFromText(settings, filtering);
        var atlas = new ShadowCasterAtlas(Shader.Find("Hidden/Kestrune/CasterAtlas")!, new ShadowCasterSurfaceClassifier());
        // Begin receives the settings, so both fields have to be written before this call.
        atlas.Begin(settings);
        return (atlas, camera);
    }

    /// <summary>
    /// Undoes WorldToTile. The depth is as much a part of the point as u and v: the same texel with
    /// the stored depth instead of the expected one gives the height of the surface that was really
    /// drawn.
    /// </summary>
    private static Vector3 TileToWorld(in CasterAtlasTile tile, float u, float v, float depth) =>
        MatrixMath.MultiplyPoint(MatrixMath.Inverse(tile.WorldToTile), new Vector3(u, v, depth));

    private static float[] RenderDepth(GraphicsDevice device, ShadowCasterAtlas atlas)
    {
        // The copy has no colour format and takes its depth format from the atlas, because a
        // texture copy needs matching formats on both sides.
        using var copy = new RenderTexture(new RenderTextureDesc(Resolution, Resolution, RenderTextureFormat.None, atlas.DepthFormat, name: "atlas depth copy"));
        Render(device, atlas, copy, static t => t.Depth);
        return copy.ReadDepth();
    }

    private static Color32[] RenderTransmittance(GraphicsDevice device, ShadowCasterAtlas atlas)
    {
        using var copy = new RenderTexture(new RenderTextureDesc(Resolution, Resolution, RenderTextureFormat.RGBA8, name: "atlas transmittance copy"));
        Render(device, atlas, copy, static t => t.Transmittance);
        return copy.ReadColor32();
    }

    /// <summary>
    /// Records the atlas passes and one copy pass into a fresh graph and executes it. The layer is
    /// picked by a function because the texture handles exist only once the atlas has been
    /// recorded. The atlas must already be packed.
    /// </summary>
    private static void Render(GraphicsDevice device, ShadowCasterAtlas atlas, RenderTexture copy, Func<CasterAtlasTextures, TextureHandle> layer)
    {
        using var graph = new RenderGraph("atlas test");
        graph.BeginRecording();
        var textures = atlas.RecordRenderGraph(graph);
        // An imported texture belongs to the caller and outlives the graph, so it can still be
        // read after this method returns.
        var destination = graph.ImportTexture(copy);
        using (var builder = graph.AddUnsafePass<CopyData>("copy layer", out var data))
        {
            data.Source = layer(textures);
            data.Destination = destination;
            // Declaring the read ties the copy to the atlas passes that write the layer, so they
            // are kept and run before it.
            builder.UseTexture(data.Source);
            builder.UseTexture(destination, AccessFlags.WriteAll);
            // Nothing in the graph reads the destination, so the pass would look useless and could
            // be culled.
            builder.AllowPassCulling(false);
            // The static function captures nothing and takes its handles from the pass data. They
            // are resolved to real textures only here, during execution.
            builder.SetRenderFunc(static (CopyData d, UnsafeGraphContext ctx) => ctx.Cmd.CopyTexture(ctx.GetTexture(d.Source), ctx.GetTexture(d.Destination)));
        }

        graph.EndRecordingAndExecute(new CommandList("atlas test"), device);
    }

    /// <summary>
    /// Carries the two handles from recording to execution.
    /// </summary>
    private sealed class CopyData
    {
        public TextureHandle Source;
        public TextureHandle Destination;
    }
}
