/*
 * Checks how shadow casters are classified, from one material, through a renderer's submeshes, to
 * the kind of shadow finally drawn. The static queries on surface type, transmittance, base colour
 * and shadow pass are tested on single materials. A classifier instance then adds a material cache
 * and folds the materials of a renderer into one CasterClassification, whose Resolve picks a
 * CasterShadowKind from the mode and the presence of an atlas. Materials, meshes and renderers
 * come from TestMaterials, and the rows usually change one property of an otherwise opaque
 * material.
 */
using System.Numerics;
using Halvex.Core;
using Halvex.Graphics;
using Halvex.Mathematics;
using Kestrune.Runtime;
using Kestrune.Runtime.Discovery;
using Kestrune.Runtime.Rendering;
using Kestrune.Tests.Runtime.Discovery;

namespace Kestrune.Tests.Runtime.Rendering;

// Builds renderers in the engine's shared scene list, so it runs with the other scene tests, one at a time.
public sealed class ShadowCasterSurfaceClassifierTests : SceneTestBase
{
    /// <summary>
    /// The rows pin both edges of the cutout queue range: 2449 is still opaque, 2450 to 2500 is
    /// cutout and 2501 is transparent. _Surface at 1 wins over both the queue and _AlphaClip, while
    /// 0.5 is not enough to count as transparent. _AlphaClip at 1 turns a material in queue 2000
    /// into a cutout.
    /// </summary>
    [Theory]
    [InlineData(2000, 0f, 0f, CasterSurfaceType.Opaque)]
    [InlineData(2449, 0f, 0f, CasterSurfaceType.Opaque)]
    [InlineData(2450, 0f, 0f, CasterSurfaceType.Cutout)]
    [InlineData(2500, 0f, 0f, CasterSurfaceType.Cutout)]
    [InlineData(2501, 0f, 0f, CasterSurfaceType.Transparent)]
    [InlineData(2000, 1f, 0f, CasterSurfaceType.Transparent)]
    [InlineData(2000, 0.5f, 0f, CasterSurfaceType.Opaque)]
    [InlineData(2000, 0f, 1f, CasterSurfaceType.Cutout)]
    [InlineData(2000, 1f, 1f, CasterSurfaceType.Transparent)]
    public void SurfaceTypeFollowsQueueAndSurfaceProperties(int queue, float surface, float alphaClip, CasterSurfaceType expected)
    {
        var m = TestMaterials.Opaque();
        m.RenderQueue = queue;
        m.SetFloat("_Surface", surface);
        m.SetFloat("_AlphaClip", alphaClip);
        Assert.Equal(expected, ShadowCasterSurfaceClassifier.GetSurfaceType(m));
    }

    /// <summary>
    /// Bare materials lack the surface properties, so a missing property must not be mistaken for a
    /// set one and the queue has to settle the type.
    /// </summary>
    [Fact]
    public void QueueAloneDecidesWithoutTheProperties()
    {
        Assert.Equal(CasterSurfaceType.Opaque, ShadowCasterSurfaceClassifier.GetSurfaceType(TestMaterials.Bare(2000)));
        Assert.Equal(CasterSurfaceType.Cutout, ShadowCasterSurfaceClassifier.GetSurfaceType(TestMaterials.Bare(2450)));
        Assert.Equal(CasterSurfaceType.Transparent, ShadowCasterSurfaceClassifier.GetSurfaceType(TestMaterials.Bare(3000)));
    }

    /// <summary>
    /// The expected values follow sqrt(1 - a²) x c^a for each channel. Alpha 0 lets everything
    /// through and alpha 1 nothing, whatever the colour. The row with alpha -0.5 expects full
    /// transmittance, so a negative alpha counts as 0; used unclamped, it would give a factor above
    /// 1 for a dark channel.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 1f, 1f, 1f)]
    [InlineData(0.2f, 0.4f, 0.6f, -0.5f, 1f, 1f, 1f)]
    [InlineData(0.2f, 0.4f, 0.6f, 1f, 0f, 0f, 0f)]
    [InlineData(1f, 1f, 1f, 0.5f, 0.8660254f, 0.8660254f, 0.8660254f)]
    // sqrt(1 - 0.25) x c^0.5; a black channel is clamped to 0.0001 first.
    [InlineData(0.25f, 0f, 1f, 0.5f, 0.4330127f, 0.0086603f, 0.8660254f)]
    public void TransmittanceOfATransparentColour(float r, float g, float b, float a, float tr, float tg, float tb)
    {
        var t = ShadowCasterSurfaceClassifier.GetTransmittance(new Color(r, g, b, a));
        // Four decimals still tell the clamped black channel, about 0.0087, from a plain 0.
        Assert.Equal(tr, t.X, 4);
        Assert.Equal(tg, t.Y, 4);
        Assert.Equal(tb, t.Z, 4);
    }

    /// <summary>
    /// _BaseColor is read first, then _Color, then white. The values are compared exactly, alpha
    /// included, so the lookup must hand the stored colour back unconverted.
    /// </summary>
    [Fact]
    public void BaseColourFallsBackToColourThenWhite()
    {
        var lit = TestMaterials.Opaque();
        lit.SetColor("_BaseColor", new Color(0.1f, 0.2f, 0.3f, 0.4f));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), ShadowCasterSurfaceClassifier.GetLinearBaseColor(lit));

        var bare = TestMaterials.Bare();
        Assert.Equal(Color.White, ShadowCasterSurfaceClassifier.GetLinearBaseColor(bare));
        bare.SetColor("_Color", new Color(0.5f, 0.5f, 0.5f, 0.25f));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.25f), ShadowCasterSurfaceClassifier.GetLinearBaseColor(bare));
    }

    [Fact]
    public void ShadowCasterPassMustExistAndBeEnabled()
    {
        var m = TestMaterials.Opaque();
        var pass = m.FindPass("ShadowCaster");
        // Without this check the next assertion could pass with -1 on both sides and prove nothing
        // about an existing pass.
        Assert.True(pass >= 0);
        Assert.Equal(pass, ShadowCasterSurfaceClassifier.FindShadowCasterPass(m));
        m.SetShaderPassEnabled("ShadowCaster", false);
        Assert.Equal(-1, ShadowCasterSurfaceClassifier.FindShadowCasterPass(m));
        Assert.Equal(-1, ShadowCasterSurfaceClassifier.FindShadowCasterPass(TestMaterials.Bare()));
    }

    /// <summary>
    /// Each row holds a factory, so its material is created inside the running test and not while
    /// the table is built. The two fractional cull rows fix the rounding: truncation would turn 1.5
    /// into 1, which the row for culled front faces refuses, and rounding halves upward would turn
    /// 2.5 into 3.
    /// </summary>
    public static TheoryData<string, Func<Halvex.Graphics.Material>, bool> CancellationMaterialCases => new()
    {
        { "lit opaque", () => TestMaterials.Opaque(), true },
        { "shader without surface properties", () => TestMaterials.Bare(), true },
        { "queue 2449", () => WithQueue(2449), true },
        { "queue 2450", () => WithQueue(2450), false },
        { "no depth writes", () => With("_ZWrite", 0f), false },
        { "front faces culled", () => With("_Cull", 1f), false },
        { "two-sided", () => With("_Cull", 0f), false },
        { "cull 2.5 rounds to even 2", () => With("_Cull", 2.5f), true },
        { "cull 1.5 rounds to 2", () => With("_Cull", 1.5f), true },
        { "alpha clipped", () => With("_AlphaClip", 1f), false },
        { "alpha clip 0.49", () => With("_AlphaClip", 0.49f), true },
        { "transparent surface", () => With("_Surface", 1f), false },
    };

    [Theory]
    [MemberData(nameof(CancellationMaterialCases))]
    public void ConventionalOpaqueDepthMaterials(string what, Func<Halvex.Graphics.Material> make, bool expected)
    {
        // The row's name goes in as the failure message, because a bare true/false mismatch would
        // not tell which material failed.
        Assert.True(expected == StencilShadowRenderPass.IsConventionalOpaqueDepthMaterial(make()), what);
    }

    [Fact]
    public void DestroyedMaterialsAreOpaqueNotCancellableAndNotCached()
    {
        var classifier = new ShadowCasterSurfaceClassifier();
        var m = TestMaterials.Transparent(1, 1, 1, 0.5f);
        // The local variable still refers to an object after this call, so the destroyed material
        // and the plain null below are two separate inputs that must both give Missing without
        // leaving a cache entry.
        HalvexObject.DestroyImmediate(m);
        Assert.Equal(MaterialShadowInfo.Missing, classifier.GetMaterialInfo(m));
        Assert.Equal(MaterialShadowInfo.Missing, classifier.GetMaterialInfo(null));
        Assert.Equal(0, classifier.CachedMaterialCount);
        Assert.False(StencilShadowRenderPass.IsConventionalOpaqueDepthMaterial(m));
    }

    [Fact]
    public void MaterialInfosAreCachedUntilCleared()
    {
        var classifier = new ShadowCasterSurfaceClassifier();
        var m = TestMaterials.Transparent(1, 1, 1, 0.5f);
        var first = classifier.GetMaterialInfo(m);
        Assert.Equal(CasterSurfaceType.Transparent, first.SurfaceType);
        Assert.False(first.Cancellable);

        // A change after the first look is not seen until the cache is cleared (one classification pass).
        m.SetFloat("_Surface", 0f);
        // Both values are reset because either one, a queue above 2500 or _Surface at 1, is enough
        // to keep a material transparent.
        m.RenderQueue = 2000;
        Assert.Equal(first, classifier.GetMaterialInfo(m));
        classifier.ClearCache();
        Assert.Equal(CasterSurfaceType.Opaque, classifier.GetMaterialInfo(m).SurfaceType);
        // Looking the material up again after the clear stores one new entry for it.
        Assert.Equal(1, classifier.CachedMaterialCount);
    }

    [Fact]
    public void ExtraSubMeshesReuseTheLastMaterial()
    {
        var classifier = new ShadowCasterSurfaceClassifier();
        var opaque = TestMaterials.Opaque();
        var glass = TestMaterials.Transparent(1f, 0.5f, 0.25f, 0.5f);

        // Bit i of the mask stands for submesh i. With one material for three submeshes, all of
        // them use it and bits 0 to 2 are set.
        var one = classifier.Classify(TestMaterials.Renderer(TestMaterials.SubMeshes(3), opaque), TestMaterials.SubMeshes(3));
        Assert.Equal(0b111UL, one.CancellableSubmeshes);
        Assert.True(one.HasOpaque && !one.HasTransparent && one.CancellationKnown);

        var two = classifier.Classify(TestMaterials.Renderer(TestMaterials.SubMeshes(3), opaque, glass), TestMaterials.SubMeshes(3));
        // Submesh 0 is opaque and submeshes 1 and 2 both use the glass, so only bit 0 stays set.
        Assert.Equal(0b001UL, two.CancellableSubmeshes);
        Assert.True(two.HasOpaque && two.HasTransparent && !two.HasCutout);
        // The glass gives about (0.866, 0.612, 0.433). It covers two submeshes, yet the result
        // equals that of a single use, so repeated materials must not be multiplied together, and
        // the opaque submesh must not alter it.
        Assert.Equal(ShadowCasterSurfaceClassifier.GetTransmittance(new Color(1f, 0.5f, 0.25f, 0.5f)), two.Transmittance);
    }

    [Fact]
    public void NonTriangleSubMeshesAndMissingInputsDoNotCount()
    {
        var classifier = new ShadowCasterSurfaceClassifier();
        // Submesh 1 is made of points and holds the cutout material, so neither its bit nor its
        // surface type may reach the result.
        var mesh = TestMaterials.SubMeshes(2, pointsAt: 1);
        var c = classifier.Classify(TestMaterials.Renderer(mesh, TestMaterials.Opaque(), TestMaterials.Cutout()), mesh);
        Assert.Equal(0b01UL, c.CancellableSubmeshes);
        Assert.False(c.HasCutout);

        Assert.Equal(CasterClassification.Unknown, classifier.Classify(null, mesh));
        // A renderer without materials is a known opaque caster with no cancellable submesh, which
        // differs from the Unknown given for a missing renderer.
        var noMaterials = classifier.Classify(TestMaterials.Renderer(mesh), mesh);
        Assert.True(noMaterials.HasOpaque && noMaterials.CancellationKnown);
        Assert.Equal(0UL, noMaterials.CancellableSubmeshes);
        Assert.Equal(Vector3.One, noMaterials.Transmittance);
    }

    [Fact]
    public void MoreThanSixtyFourSubMeshesLeaveCancellationUnknown()
    {
        var classifier = new ShadowCasterSurfaceClassifier();
        var mesh = TestMaterials.SubMeshes(66);
        var c = classifier.Classify(TestMaterials.Renderer(mesh, TestMaterials.Opaque()), mesh);
        // The mask has 64 bits, so submeshes 64 and 65 have no place in it. It is full here
        // although the answer is unknown, so code reading the mask must look at CancellationKnown
        // first.
        Assert.False(c.CancellationKnown);
        Assert.Equal(ulong.MaxValue, c.CancellableSubmeshes);
    }

    /// <summary>
    /// Transparency survives in the uniform column only when nothing opaque or cutout is present;
    /// any mix falls back to an opaque shadow. With an atlas, a cutout or visible transparent part
    /// is enough for Atlas. A purely transparent caster is dropped when all its channels reach
    /// 0.999, while a single channel at 0.998 keeps it. Off ignores all this and gives Opaque.
    /// </summary>
    public static TheoryData<string, CasterClassification, CasterShadowKind, CasterShadowKind, CasterShadowKind> ResolveCases()
    {
        var grey = new Vector3(0.5f);
        return new()
        {
            // classification, then: Off; UniformOpacity (= Textured without atlas); Textured with atlas.
            { "opaque only", Make(true, false, false, Vector3.One), CasterShadowKind.Opaque, CasterShadowKind.Opaque, CasterShadowKind.Opaque },
            { "alpha-clipped only", Make(false, true, false, Vector3.One), CasterShadowKind.Opaque, CasterShadowKind.Opaque, CasterShadowKind.Atlas },
            { "alpha-clipped and opaque", Make(true, true, false, Vector3.One), CasterShadowKind.Opaque, CasterShadowKind.Opaque, CasterShadowKind.Atlas },
            { "transparent and alpha-clipped", Make(false, true, true, grey), CasterShadowKind.Opaque, CasterShadowKind.Opaque, CasterShadowKind.Atlas },
            { "transparent and opaque", Make(true, false, true, grey), CasterShadowKind.Opaque, CasterShadowKind.Opaque, CasterShadowKind.Atlas },
            { "transparent only", Make(false, false, true, grey), CasterShadowKind.Opaque, CasterShadowKind.UniformTransparent, CasterShadowKind.Atlas },
            { "transparent only, one channel dark", Make(false, false, true, new Vector3(1f, 1f, 0.998f)), CasterShadowKind.Opaque, CasterShadowKind.UniformTransparent, CasterShadowKind.Atlas },
            { "transparent only, see-through", Make(false, false, true, new Vector3(0.999f)), CasterShadowKind.Opaque, CasterShadowKind.None, CasterShadowKind.None },
        };

        // The mask and the known flag are held constant, so rows differ only in surface flags and
        // transmittance.
        static CasterClassification Make(bool opaque, bool cutout, bool transparent, Vector3 t) => new(0, true, opaque, cutout, transparent, t);
    }

    [Theory]
    [MemberData(nameof(ResolveCases))]
    public void ResolveTable(string what, CasterClassification c, CasterShadowKind off, CasterShadowKind uniform, CasterShadowKind textured)
    {
        // Each of the three modes is resolved with and without an atlas. Only Textured may give a
        // different answer for the two.
        Assert.True(off == c.Resolve(TransparentCasterMode.Off, true), what);
        Assert.True(off == c.Resolve(TransparentCasterMode.Off, false), what);
        Assert.True(uniform == c.Resolve(TransparentCasterMode.UniformOpacity, true), what);
        Assert.True(uniform == c.Resolve(TransparentCasterMode.UniformOpacity, false), what);
        Assert.True(uniform == c.Resolve(TransparentCasterMode.Textured, false), what);
        Assert.True(textured == c.Resolve(TransparentCasterMode.Textured, true), what);
    }

    private static Halvex.Graphics.Material WithQueue(int queue)
    {
        var m = TestMaterials.Opaque();
        m.RenderQueue = queue;
        return m;
    }

    /// <summary>
    /// Starts from the material that passes as conventional opaque, so a refused row can be blamed
    /// on the one property set here.
    /// </summary>
    private static Halvex.Graphics.Material With(string property, float value)
    {
        var m = TestMaterials.Opaque();
        m.SetFloat(property, value);
        return m;
    }
}
