/*
 * Exercises ShadowCasterAtlas from caster requests to finished tiles, using real renderers, a
 * camera and the caster shader from the shaders folder. A test begins the atlas with settings,
 * adds casters for a directional or positional light, packs, and then inspects tiles, depth draws
 * or unplaced requests. One test drives the atlas through TransparentCasterSelection, to see how
 * casters without a tile return to shadow volumes. Scene objects go through Track so that Dispose
 * can remove them after the test, while the shader is loaded once and shared by all tests.
 */
using System.Numerics;
using Halvex.Graphics;
using Halvex.Mathematics;
using Halvex.Meshes;
using Halvex.Rendering;
using Halvex.Scenes;
using Kestrune.Runtime.Discovery;
using Kestrune.Runtime.Lighting;
using Kestrune.Runtime.Rendering;
using Kestrune.Runtime;

namespace Kestrune.Tests.Runtime.Rendering;

// Its cameras and renderers join the engine's global lists, which GL tests read: run it with them, not beside them.
[Collection(GlCollection.Name)]
public sealed class ShadowCasterAtlasTests : IDisposable
{
    /// <summary>
    /// Loaded on first use and then reused by every test in the class. Lazy also keeps a thrown
    /// exception, so a missing shaders folder fails each test that needs the shader with the same
    /// message.
    /// </summary>
    private static readonly Lazy<Shader> AtlasShader = new(() =>
    {
        var folder = ShaderRegistry.LocateShadersFolder() ?? throw new InvalidOperationException("shaders folder not found");
        return Shader.FromFile(Path.Combine(folder, "kestrune", "CasterAtlas.shader"));
    });

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this list and the camera
    /// belong to one case only.
    /// </summary>
    private readonly List<GameObject> objects = [];
    private readonly Camera camera;

    public ShadowCasterAtlasTests()
    {
        // The camera stands at z = -10, and the tests place casters at different z values to set
        // how near or far they are.
        var go = Track(new GameObject("camera"));
        go.Transform.Position = new Vector3(0f, 2f, -10f);
        camera = go.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.1f;
    }

    public void Dispose()
    {
        foreach (var go in objects)
        {
            // Immediate destruction takes the objects out of the engine's global lists before the
            // next test of the collection runs.
            Halvex.Core.HalvexObject.DestroyImmediate(go);
        }
    }

    [Fact]
    public void The_device_texture_limit_caps_the_resolution()
    {
        var settings = new StencilShadowSettings();
        using var atlas = new ShadowCasterAtlas(AtlasShader.Value, new ShadowCasterSurfaceClassifier(), "a", "a", null,
            new CasterAtlasDeviceInfo(512, true, true));
        // The first device value, 512, is only an upper limit: 4096 and 1000 are cut to it, while
        // 300 still resolves to 256 by the normal rounding. The same atlas can begin again with
        // another resolution.
        atlas.Begin(settings, 4096, 0);
        Assert.Equal(512, atlas.Resolution);
        atlas.Begin(settings, 1000, 0);
        Assert.Equal(512, atlas.Resolution);
        atlas.Begin(settings, 300, 0);
        Assert.Equal(256, atlas.Resolution);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_corner_of_the_caster_lies_inside_its_tile(bool planar)
    {
        var settings = new StencilShadowSettings();
        using var atlas = NewAtlas(settings, planar);
        var card = Caster("card", MeshGenerators.Box(new Vector3(2f, 1.5f, 0.02f)), new Vector3(1f, 1f, 0f),
            Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0.1f), TestMaterials.Cutout());
        var box = Caster("box", MeshGenerators.Cube(1f), new Vector3(-2f, 0.5f, 1f), Quaternion.Identity, TestMaterials.Cutout());
        var sun = Vector3.Normalize(new Vector3(0.3f, 0.8f, -0.4f));
        // Two casters times two lights give the four tiles expected below. The sun requests go
        // through AddCaster, while the lamp requests go through TryAddCaster, which can refuse, so
        // its result is asserted first.
        atlas.AddCaster(card, sun, camera, 720);
        atlas.AddCaster(box, sun, camera, 720);
        var lamp = ShadowVolumeLight.Positional(default, new Vector3(0.5f, 4f, -1.5f), 20f);
        Assert.True(atlas.TryAddCaster(card, ref lamp, 1, true, camera, 720));
        Assert.True(atlas.TryAddCaster(box, ref lamp, 1, true, camera, 720));
        atlas.Pack();

        Assert.Equal(4, atlas.Tiles.Count);
        foreach (var tile in atlas.Tiles)
        {
            var bounds = tile.Record.Renderer.Bounds;
            var mesh = tile.Record.SourceMesh.Positions.ToArray();
            var m = tile.Record.Renderer.LocalToWorldMatrix;
            foreach (var local in mesh)
            {
                var world = MatrixMath.MultiplyPoint3x4(m, local);
                // Confirms that the renderer's bounds hold the vertex, so a failure further down
                // points to the tile matrix and not to the bounds.
                Assert.True(Contains(bounds, world));
                var p = MatrixMath.MultiplyPoint(tile.WorldToTile, world);
                // A tile spans 0 to 1 on each axis. x and y get a small tolerance for rounding at
                // the edge, but depth gets none, so the near and far planes must really enclose
                // the caster.
                Assert.InRange(p.X, -1e-4f, 1.0001f);
                Assert.InRange(p.Y, -1e-4f, 1.0001f);
                Assert.InRange(p.Z, 0f, 1f);
            }
        }
    }

    [Fact]
    public void A_card_seen_head_on_fills_a_plane_aligned_tile_and_a_grazing_one_falls_back()
    {
        var settings = new StencilShadowSettings();
        using var atlas = NewAtlas(settings, planarAlignment: true);
        // A 2 x 1 card in the XY plane facing -Z.
        var card = Caster("card", MeshGenerators.Box(new Vector3(2f, 1f, 0.01f)), Vector3.Zero, Quaternion.Identity, TestMaterials.Cutout());
        // Its cosine to the card's normal is about 0.98, well clear of the 0.2 mark that the
        // grazing direction stays under with about 0.15.
        var headOn = Vector3.Normalize(new Vector3(0.2f, 0.1f, -1f));
        var grazing = Vector3.Normalize(new Vector3(1f, 0.05f, -0.15f)); // |cos| < 0.2
        atlas.AddCaster(card, headOn, camera, 720);
        atlas.AddCaster(card, grazing, camera, 720);
        atlas.Pack();

        // Plane-aligned: the card's own corners span the tile in x and y.
        var planeTile = atlas.Tiles[0];
        // Starting from infinities lets the first corner set both ends. The corners must reach
        // exactly 0 and 1, which shows that the tile is fitted to the card's own edges with no
        // border left over.
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var corner in new[] { new Vector3(-1f, -0.5f, 0f), new Vector3(1f, 0.5f, 0f), new Vector3(-1f, 0.5f, 0f), new Vector3(1f, -0.5f, 0f) })
        {
            var p = MatrixMath.MultiplyPoint(planeTile.WorldToTile, corner);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        Assert.Equal(0f, min.X, 1e-3f);
        Assert.Equal(0f, min.Y, 1e-3f);
        Assert.Equal(1f, max.X, 1e-3f);
        Assert.Equal(1f, max.Y, 1e-3f);
        // The grazing light looks along its own direction, not along the card's normal.
        var grazingForward = -MatrixMath.Row(atlas.Tiles[1].View, 2);
        // Light directions point towards the light, so the view looks along the negated one. A
        // view along the card's normal would give x = 0 here, where about -0.99 is expected.
        Assert.Equal(-grazing.X, grazingForward.X, 1e-3f);
        Assert.Equal(-grazing.Z, grazingForward.Z, 1e-3f);
    }

    [Fact]
    public void A_light_inside_the_caster_or_too_wide_a_view_yields_no_perspective_tile()
    {
        var settings = new StencilShadowSettings();
        using var atlas = NewAtlas(settings);
        var box = Caster("box", MeshGenerators.Cube(2f), Vector3.Zero, Quaternion.Identity, TestMaterials.Cutout());
        // Inside the box on all axes, so no view frustum from this point could contain the whole
        // caster.
        var inside = ShadowVolumeLight.Positional(default, new Vector3(0.2f, 0.1f, 0f), 10f);
        Assert.False(atlas.TryAddCaster(box, ref inside, 1, true, camera, 720));
        // Just above the top face: the box spans far more than a 2.75 slope.
        var grazing = ShadowVolumeLight.Positional(default, new Vector3(0f, 1.05f, 0f), 10f);
        Assert.False(atlas.TryAddCaster(box, ref grazing, 1, true, camera, 720));
        // From y = 8 the top face is 7 units away with a half-width of 1, a slope of about 0.14,
        // which fits easily. At y = 1.05 the same face has a slope of about 20.
        var far = ShadowVolumeLight.Positional(default, new Vector3(0f, 8f, 0f), 20f);
        Assert.True(atlas.TryAddCaster(box, ref far, 1, true, camera, 720));
    }

    [Fact]
    public void A_nearer_caster_gets_a_larger_tile()
    {
        var settings = new StencilShadowSettings();
        // Continuous sizes keep the rounding to powers of two from hiding the real ratio between
        // the tiles. The field is set before NewAtlas because that call already passes the
        // settings to Begin.
        Set(settings, "casterAtlasContinuousTileSizes", "true");
        using var atlas = NewAtlas(settings);
        var near = Caster("near", MeshGenerators.Cube(1f), new Vector3(0f, 0.5f, -5f), Quaternion.Identity, TestMaterials.Cutout());
        var far = Caster("far", MeshGenerators.Cube(1f), new Vector3(0f, 0.5f, 10f), Quaternion.Identity, TestMaterials.Cutout());
        var sun = Vector3.UnitY;
        atlas.AddCaster(near, sun, camera, 720);
        atlas.AddCaster(far, sun, camera, 720);
        atlas.Pack();
        var nearSize = atlas.Tiles[0].Texels.Width;
        var farSize = atlas.Tiles[1].Texels.Width;
        // The casters are about 5.2 and 20.1 units from the camera, a ratio near 3.9, so a factor
        // of two leaves room for rounding and the smallest tile size.
        Assert.True(nearSize > 2 * farSize, $"near {nearSize}, far {farSize}");
    }

    [Fact]
    public void Farthest_first_shrinking_keeps_the_near_caster_sharp()
    {
        var settings = new StencilShadowSettings();
        Set(settings, "casterAtlasShrinkDistantFirst", "true");
        using var atlas = NewAtlas(settings);
        // Begins again at 256 texels, replacing the resolution chosen in NewAtlas, so that the
        // three requests compete for space.
        atlas.Begin(settings, 256, 0);
        var near = Caster("near", MeshGenerators.Cube(4f), new Vector3(0f, 2f, -4f), Quaternion.Identity, TestMaterials.Cutout());
        var farA = Caster("farA", MeshGenerators.Cube(4f), new Vector3(-3f, 2f, 20f), Quaternion.Identity, TestMaterials.Cutout());
        var farB = Caster("farB", MeshGenerators.Cube(4f), new Vector3(3f, 2f, 20f), Quaternion.Identity, TestMaterials.Cutout());
        atlas.AddCaster(near, Vector3.UnitY, camera, 2160);
        atlas.AddCaster(farA, Vector3.UnitY, camera, 2160);
        atlas.AddCaster(farB, Vector3.UnitY, camera, 2160);
        atlas.Pack();
        Assert.Equal(3, atlas.Tiles.Count);
        Assert.True(atlas.Tiles[0].Texels.Width > atlas.Tiles[1].Texels.Width);
        // Both far casters mirror each other around the camera's x = 0 and are equally distant, so
        // neither may be shrunk more than the other.
        Assert.Equal(atlas.Tiles[1].Texels.Width, atlas.Tiles[2].Texels.Width);
    }

    [Fact]
    public void Requests_that_find_no_place_are_reported_with_their_light()
    {
        var settings = new StencilShadowSettings();
        using var atlas = NewAtlas(settings);
        // A 32-texel atlas holds exactly one tile of the smallest size. The first request takes
        // it, and the second must be reported together with the light index 3 it was added with.
        atlas.Begin(settings, 32, 0);
        var a = Caster("a", MeshGenerators.Cube(1f), new Vector3(0f, 0.5f, 0f), Quaternion.Identity, TestMaterials.Cutout());
        var b = Caster("b", MeshGenerators.Cube(1f), new Vector3(2f, 0.5f, 0f), Quaternion.Identity, TestMaterials.Cutout());
        atlas.AddCaster(a, Vector3.UnitY, camera, 720);
        var lamp = ShadowVolumeLight.Positional(default, new Vector3(2f, 5f, 0f), 10f);
        Assert.True(atlas.TryAddCaster(b, ref lamp, 3, true, camera, 720));
        atlas.Pack();
        Assert.Single(atlas.Tiles);
        Assert.Same(b, atlas.UnplacedRecords.Single());
        Assert.Equal(3, atlas.UnplacedLightIndices.Single());
    }

    [Fact]
    public void Nearest_filtering_makes_no_coverage_and_shared_materials_share_one_replacement()
    {
        var settings = new StencilShadowSettings();
        Set(settings, "casterAtlasFiltering", "Nearest");
        using var atlas = NewAtlas(settings);
        var shared = TestMaterials.Bare();
        var leaf = new Material(AtlasShader.Value, "leaf");
        var a = Caster("a", MeshGenerators.Cube(1f), Vector3.Zero, Quaternion.Identity, shared);
        var b = Caster("b", MeshGenerators.Cube(1f), new Vector3(3f, 0f, 0f), Quaternion.Identity, shared);
        atlas.AddCaster(a, Vector3.UnitY, camera, 720);
        atlas.AddCaster(b, Vector3.UnitY, camera, 720);
        atlas.Pack();
        Assert.False(atlas.HasCoverage);
        Assert.Equal(1, atlas.ReplacementCount);
        // Both casters use the same source material, so their draws must refer to one replacement
        // instance, not to two equal ones.
        Assert.Same(atlas.DepthDraws[0].Material, atlas.DepthDraws[1].Material);
        Assert.NotNull(leaf);
    }

    [Fact]
    public void Casters_the_atlas_cannot_place_fall_back_to_volumes_with_one_warning()
    {
        var settings = new StencilShadowSettings();
        // A device that allows one 32-texel tile: the first caster gets it, the others do not.
        using var atlas = new ShadowCasterAtlas(AtlasShader.Value, new ShadowCasterSurfaceClassifier(), "a", "a", null,
            new CasterAtlasDeviceInfo(32, true, true));
        var owner = new TestObject();
        var selection = new TransparentCasterSelection(settings, new ShadowCasterSurfaceClassifier(), atlas, owner);
        var capture = new Stamp(3);
        var records = new List<ShadowCasterRecord>();
        for (var i = 0; i < 3; i++)
        {
            var record = Caster("leaf " + i, MeshGenerators.Cube(1f), new Vector3(3f * i, 0.5f, 0f), Quaternion.Identity, TestMaterials.Cutout());
            // The records are captured under the same stamp that Classify receives below.
            record.Capture(capture, -1);
            records.Add(record);
        }

        var warnings = ShadowStage.CaptureWarnings(() =>
        {
            for (var frame = 0; frame < 2; frame++)
            {
                // Reset clears the counts of the previous frame, so the overflow stays at 2
                // instead of growing to 4. It must not clear the memory of the warning, which is
                // why two frames are run.
                selection.Reset();
                selection.Classify(records, capture);
                var volumes = selection.SelectCasters(records, TransparentCasterMode.Textured, true, Vector3.UnitY, camera, 720, 8);
                // Of three casters one gets the tile, and the other two come back as volume
                // casters of the opaque kind.
                Assert.Equal(2, volumes.Count);
                Assert.Equal(1, selection.AtlasTileCount);
                Assert.Equal(2, selection.AtlasOverflowCount);
                foreach (var fallback in volumes)
                {
                    Assert.Equal(CasterShadowKind.Opaque, fallback.Kind);
                }
            }
        });

        // The log is shared with tests running alongside; only this selection's warning counts, and it comes once.
        Assert.Single(warnings, w => w.Message == TransparentCasterSelection.AtlasOverflowMessage);
    }

    /// <summary>
    /// With n levels only the first n - 1 distances count, and each one passed halves the tile: at
    /// 50 with three levels, 15 and 40 are passed, giving 0.25. A distance equal to a limit has not
    /// passed it, so 15 still gives 1.
    /// </summary>
    [Theory]
    [InlineData(1, 50f, 1f)]
    [InlineData(2, 10f, 1f)]
    [InlineData(2, 20f, 0.5f)]
    [InlineData(3, 20f, 0.5f)]
    [InlineData(3, 50f, 0.25f)]
    [InlineData(4, 150f, 0.125f)]
    [InlineData(4, 15f, 1f)]
    public void Detail_bands_halve_tiles_past_each_distance(int levels, float distance, float scale)
    {
        var settings = new StencilShadowSettings();
        Set(settings, "casterAtlasDetailLevels", levels.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Set(settings, "casterAtlasDetailDistances", "15,40,100");
        using var atlas = NewAtlas(settings);
        Assert.Equal(scale, atlas.GetDetailScale(distance));
    }

    /// <summary>
    /// The expected values follow 1 + stretch * (min(1 / height, 4) - 1). For stretch 0.5 and
    /// height 0.05, 1 / height is 20, capped to 4, and the result is 1 + 0.5 * 3 = 2.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f, 1f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(1f, 0.5f, 2f)]
    [InlineData(1f, 0.05f, 4f)]
    [InlineData(0.5f, 0.05f, 2.5f)]
    public void Low_suns_stretch_tiles_up_to_four_times(float stretch, float lightHeight, float scale)
    {
        var settings = new StencilShadowSettings();
        Set(settings, "casterAtlasShadowStretch", stretch.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var atlas = NewAtlas(settings);
        // The x part fills the vector up to unit length, so y stays equal to the wanted light
        // height: 0.5 gives about (0.866, 0.5, 0).
        var d = Vector3.Normalize(new Vector3(MathF.Sqrt(1f - lightHeight * lightHeight), lightHeight, 0f));
        Assert.Equal(scale, atlas.GetStretchScale(d), 3);
    }

    [Fact]
    public void The_prism_is_a_closed_cube_with_outward_faces()
    {
        var settings = new StencilShadowSettings();
        using var atlas = NewAtlas(settings);
        var prism = atlas.PrismMesh;
        Assert.Equal("Stencil Shadow Caster Prism", prism.Name);
        var positions = prism.Positions.ToArray();
        var indices = prism.Indices.ToArray();
        Assert.Equal(8, positions.Length);
        Assert.Equal(36, indices.Length);
        for (var t = 0; t < indices.Length; t += 3)
        {
            var a = positions[indices[t]];
            var b = positions[indices[t + 1]];
            var c = positions[indices[t + 2]];
            // The normal follows from the winding order, and the triangle's centre serves as the
            // outward direction. That works only with the origin strictly inside the cube; a face
            // passing through the origin would give 0 and fail.
            var normal = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(normal, (a + b + c) / 3f) > 0f);
        }

        // A second read must return the same mesh instead of building another one.
        Assert.Same(prism, atlas.PrismMesh);
    }

    [Fact]
    public void Disposal_is_idempotent_and_later_use_names_the_atlas()
    {
        var settings = new StencilShadowSettings();
        // Declared without using, because the test disposes the atlas itself and needs it
        // afterwards.
        var atlas = NewAtlas(settings);
        var caster = Caster("a", MeshGenerators.Cube(1f), Vector3.Zero, Quaternion.Identity, TestMaterials.Bare());
        atlas.AddCaster(caster, Vector3.UnitY, camera, 720);
        atlas.Pack();
        var replacement = atlas.DepthDraws[0].Material;
        // The prism is fetched before disposal, since the check below needs a reference to the
        // mesh that Dispose is expected to destroy.
        var prism = atlas.PrismMesh;
        atlas.Dispose();
        atlas.Dispose();
        Assert.False(Halvex.Core.HalvexObject.Alive(prism));
        var error = Assert.Throws<ObjectDisposedException>(() => atlas.Begin(settings));
        Assert.Equal(nameof(ShadowCasterAtlas), error.ObjectName);
        Assert.Throws<ObjectDisposedException>(() => atlas.Pack());
        Assert.NotNull(replacement);
    }

    [Fact]
    public void Construction_refuses_a_missing_shader_or_classifier()
    {
        // One argument is null in each call, so the parameter name in the exception shows which
        // check fired.
        Assert.Equal("atlasShader", Assert.Throws<ArgumentNullException>(() => new ShadowCasterAtlas(null!, new ShadowCasterSurfaceClassifier())).ParamName);
        Assert.Equal("classifier", Assert.Throws<ArgumentNullException>(() => new ShadowCasterAtlas(AtlasShader.Value, null!)).ParamName);
    }

    /// <summary>
    /// Writes the alignment choice into the caller's settings object, overwriting an earlier value,
    /// and returns an atlas that has already begun a frame. The caller must dispose it, and may
    /// call Begin again for another resolution before adding casters.
    /// </summary>
    private ShadowCasterAtlas NewAtlas(StencilShadowSettings settings, bool planarAlignment = true)
    {
        Set(settings, "casterAtlasPlanarAlignment", planarAlignment ? "true" : "false");
        var atlas = new ShadowCasterAtlas(AtlasShader.Value, new ShadowCasterSurfaceClassifier());
        atlas.Begin(settings);
        return atlas;
    }

    /// <summary>
    /// The object is tracked as soon as it exists, so Dispose removes it even if a later step
    /// throws. The same mesh goes to the renderer and the record, and the transform is set before
    /// the record is made.
    /// </summary>
    private ShadowCasterRecord Caster(string name, Mesh mesh, Vector3 position, Quaternion rotation, params Material[] materials)
    {
        var renderer = TestMaterials.Renderer(mesh, materials);
        Track(renderer.GameObject);
        renderer.Transform.Position = position;
        renderer.Transform.Rotation = rotation;
        renderer.GameObject.Name = name;
        return new ShadowCasterRecord(renderer, mesh);
    }

    /// <summary>
    /// Values take the route of text settings, found by field name and parsed. Callers therefore
    /// format numbers with the invariant culture, as a decimal comma could change the meaning of
    /// the text.
    /// </summary>
    private static void Set(StencilShadowSettings settings, string field, string value) =>
        StencilShadowSettings.GetField(field).SetFromText(settings, value);

    /// <summary>
    /// Returns its argument so that creation and registration fit in one expression.
    /// </summary>
    private GameObject Track(GameObject go)
    {
        objects.Add(go);
        return go;
    }

    /// <summary>
    /// Subtracting the extents from the distance to the centre leaves a positive value only outside
    /// the box. With extent 1, an offset of 1.00005 passes within the 1e-4 tolerance and 1.001 does
    /// not.
    /// </summary>
    private static bool Contains(in Bounds bounds, Vector3 p)
    {
        var d = Vector3.Abs(p - bounds.Center) - bounds.Extents;
        return d.X <= 1e-4f && d.Y <= 1e-4f && d.Z <= 1e-4f;
    }
}
