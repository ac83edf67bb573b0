/*
 * Checks which casters are kept, tinted or dropped for a given transparency mode, without
 * rendering a frame. Setup builds five records whose list positions the tests rely on. The usual
 * path is Classify for a capture stamp, then SelectCasters for the frame, then queries for
 * transmittance or classification. The tests also pin how long those answers last: per-frame
 * results end with Reset, classifications with InvalidateClassifications.
 */
using System.Numerics;
using Halvex.Meshes;
using Halvex.Rendering;
using Kestrune.Runtime;
using Kestrune.Runtime.Discovery;
using Kestrune.Runtime.Rendering;
using Kestrune.Tests.Runtime.Discovery;

namespace Kestrune.Tests.Runtime.Rendering;

public sealed class TransparentCasterSelectionTests : SceneTestBase
{
    /// <summary>
    /// Setup captures its records under this stamp and the tests classify with the same one; a
    /// different stamp would not match what the records hold.
    /// </summary>
    private static readonly Stamp Capture = new(7);

    [Fact]
    public void ModeOffCastsEverythingSolidAndStoresNoKinds()
    {
        var (selection, records) = Setup(TransparentCasterMode.Off);
        // Classify is deliberately not called: with the mode off, selection does not depend on it
        // and hands back the very list it was given, not a filtered copy.
        var result = selection.SelectCasters(records, TransparentCasterMode.Off, true, Vector3.UnitY, null, 720, 8);

        Assert.Same(records, result);
        Assert.Equal(0, selection.UniformTransparentCount);
        Assert.All(records, r => Assert.False(selection.TryGetUniformTransmittance(r, out _)));
    }

    [Theory]
    [InlineData(TransparentCasterMode.UniformOpacity)]
    [InlineData(TransparentCasterMode.Textured)]
    public void TransparentCastersTintSeeThroughOnesVanishTheRestCastSolid(TransparentCasterMode mode)
    {
        var (selection, records) = Setup(mode);
        selection.Classify(records, Capture);
        var result = selection.SelectCasters(records, mode, atlasAllowed: true, Vector3.UnitY, null, 720, 8);

        // Opaque, glass, invisible, cut-out, ineligible (disabled): the invisible and the disabled cast nothing.
        Assert.Equal([records[0], records[1], records[3]], result);
        // Only the glass at index 1 counts: the invisible caster is dropped, and the cut-out is
        // cast as opaque.
        Assert.Equal(1, selection.UniformTransparentCount);
        Assert.True(selection.TryGetUniformTransmittance(records[1], out var t));
        Assert.Equal(0.8660254f, t.X, 4);
        // A failed lookup still yields a usable value: Vector3.One, which leaves light unchanged
        // when multiplied in.
        Assert.False(selection.TryGetUniformTransmittance(records[0], out var none));
        Assert.Equal(Vector3.One, none);
        Assert.Equal(CasterShadowKind.None, records[2].Kind);
        Assert.Equal(CasterShadowKind.Opaque, records[3].Kind);
        // This count comes from the classification, so it is the same in both modes, and it falls
        // to zero once classifications are invalidated.
        Assert.Equal(3, selection.AtlasCandidateCount);
    }

    [Fact]
    public void KindsAndClassificationsAreCurrentOnlyForTheirFrameAndCapture()
    {
        var (selection, records) = Setup(TransparentCasterMode.UniformOpacity);
        selection.Classify(records, Capture);
        // Selection is what stores the transmittance read on the next line; Classify alone is not
        // shown to do so.
        selection.SelectCasters(records, TransparentCasterMode.UniformOpacity, false, Vector3.UnitY, null, 720, 8);
        Assert.True(selection.TryGetUniformTransmittance(records[1], out _));

        // Reset ends the frame: the transmittance is gone, but the classification survives and can
        // serve another selection.
        selection.Reset();
        Assert.False(selection.TryGetUniformTransmittance(records[1], out _));
        Assert.True(selection.TryGetClassification(records[1], out _));

        // This ends the capture as well. The lookup then fails with a default value, and the
        // selection below finds nothing to cast although the records themselves are unchanged.
        selection.InvalidateClassifications();
        Assert.False(selection.TryGetClassification(records[1], out var stale));
        Assert.Equal(default, stale);
        Assert.Equal(0, selection.AtlasCandidateCount);

        // Not classified in this capture: not cast this frame.
        Assert.Empty(selection.SelectCasters(records, TransparentCasterMode.UniformOpacity, false, Vector3.UnitY, null, 720, 8));
    }

    [Fact]
    public void ClassifyFollowsTheCaptureAndFallsBackToTheLiveTest()
    {
        var (selection, records) = Setup(TransparentCasterMode.UniformOpacity);

        // Captured while disabled, enabled since: the capture decides.
        records[0].Renderer.Enabled = false;
        // Captures again under the same stamp, replacing what Setup recorded while this renderer
        // was enabled.
        records[0].Capture(Capture, -1);
        records[0].Renderer.Enabled = true;
        // The renderer is enabled by now, yet the record is left out, because a stamped
        // classification trusts the captured state.
        selection.Classify(records, Capture);
        Assert.False(selection.TryGetClassification(records[0], out _));

        // Without a capture stamp the live test decides.
        selection.Classify(records);
        // Record 0 is enabled at this moment and gets classified; record 4 has been disabled since
        // Setup and does not.
        Assert.True(selection.TryGetClassification(records[0], out _));
        Assert.False(selection.TryGetClassification(records[4], out _));
    }

    /// <summary>
    /// Record indices refer to Setup's list. The cut-out (3) uses the atlas in textured mode but
    /// falls back to a solid volume when local atlases are off. The glass (1) becomes a uniform
    /// volume in uniform mode, and casts nothing there if local transmittance is off. The invisible
    /// caster (2) has no path, and with the mode off even glass is a solid volume.
    /// </summary>
    [Theory]
    [InlineData(TransparentCasterMode.Off, 1, true, true, LocalCasterPath.Volume)]
    [InlineData(TransparentCasterMode.UniformOpacity, 0, true, true, LocalCasterPath.Volume)]
    [InlineData(TransparentCasterMode.Textured, 3, true, true, LocalCasterPath.Atlas)]
    [InlineData(TransparentCasterMode.Textured, 3, false, true, LocalCasterPath.Volume)]
    [InlineData(TransparentCasterMode.UniformOpacity, 1, true, true, LocalCasterPath.UniformVolume)]
    [InlineData(TransparentCasterMode.Textured, 1, true, true, LocalCasterPath.Atlas)]
    [InlineData(TransparentCasterMode.UniformOpacity, 1, true, false, LocalCasterPath.None)]
    [InlineData(TransparentCasterMode.UniformOpacity, 2, true, true, LocalCasterPath.None)]
    public void LocalCasterPaths(TransparentCasterMode mode, int recordIndex, bool localAtlas, bool localTransmittance, LocalCasterPath expected)
    {
        var (selection, records) = Setup(mode);
        selection.Classify(records, Capture);
        Assert.Equal(expected, selection.GetLocalCasterPath(records[recordIndex], mode, localAtlas, localTransmittance));
    }

    [Fact]
    public void SettingsAndClassifierAreRequired()
    {
        // The parameter name is checked too, so that swapping or renaming the two guarded
        // arguments is noticed. The last two arguments may be null, as the final assertion shows.
        Assert.Equal("settings", Assert.Throws<ArgumentNullException>(() => new TransparentCasterSelection(null!, new ShadowCasterSurfaceClassifier(), null, null)).ParamName);
        Assert.Equal("classifier", Assert.Throws<ArgumentNullException>(() => new TransparentCasterSelection(new StencilShadowSettings(), null!, null, null)).ParamName);
        Assert.False(new TransparentCasterSelection(new StencilShadowSettings(), new ShadowCasterSurfaceClassifier(), null, null).HasAtlas);
    }

    // Records: opaque, glass (alpha 0.5), invisible (alpha 0), cut-out, disabled; all captured under Capture.
    private (TransparentCasterSelection Selection, List<ShadowCasterRecord> Records) Setup(TransparentCasterMode mode)
    {
        // The mode is set before the selection is built around these settings; tests pass the same
        // mode again when they select.
        var settings = new StencilShadowSettings();
        settings.SetTransparentCasterMode(mode);
        var selection = new TransparentCasterSelection(settings, new ShadowCasterSurfaceClassifier(), null, null);
        var materials = new[]
        {
            TestMaterials.Opaque(),
            TestMaterials.Transparent(1f, 1f, 1f, 0.5f),
            TestMaterials.Transparent(1f, 1f, 1f, 0f),
            TestMaterials.Cutout(),
            TestMaterials.Opaque(),
        };
        var records = new List<ShadowCasterRecord>();
        for (var i = 0; i < materials.Length; i++)
        {
            var renderer = CreateMeshRenderer("caster " + i, new Vector3(i * 2f, 0f, 0f));
            renderer.SharedMaterial = materials[i];
            // Must come before the capture below, so that the last record is stored as disabled.
            // Its material is an ordinary opaque one, which leaves the disabled renderer as the
            // sole reason for it not to cast.
            renderer.Enabled = i != 4;
            var record = new ShadowCasterRecord(renderer, renderer.DrawnMesh!);
            record.Capture(Capture, -1);
            records.Add(record);
        }

        return (selection, records);
    }
}
