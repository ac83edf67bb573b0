/*
 * Measures how far the rendered shadows agree with a CPU reference and turns the result into
 * figures and an exit code. The action set up in Build validates the options, calls Run, prints
 * what it returns and then judges it. Run renders the warm-up frames and the compared one, then
 * takes one of two paths: a comparison per light in lighting mode, or the folded union bit (plus
 * colour factors for textured casters) in Overlay mode. Captures have to begin before the frame
 * loop and end after the comparison. The clamp switch is process-wide and is put back after Run,
 * which itself unloads the scenes and clears the current pipeline asset.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Halvex.Engine;
using Halvex.Graphics;
using Halvex.Platform;
using Halvex.Rendering;
using Halvex.Scenes;
using Kestrune.Runtime;
using Kestrune.Runtime.Rendering;
using Kestrune.Runtime.Lighting;
using Kestrune.Runtime.Rendering.Verification;
using Kestrune.Showcase.App;
using Quor.Pipeline;
using Quor.Rendering;

namespace Kestrune.Showcase.Cli;

/// <summary>
/// `kestrune verify`: renders one frame headless and compares, pixel by pixel, where the GPU shadowed (the
/// union bit the shadow pass folded, copied before it is cleared) with a CPU ray-cast reference of the
/// same scene. Exits 1 when the agreement away from shadow edges is below --min-agreement, and when the
/// comparison proves nothing: no pixel compared, or none shadowed by the reference.
/// </summary>
public static class VerifyCommand
{
    // Frames rendered before the compared one, so every cache and variant has settled.
    private const int WarmUpFrames = 2;

    /// <summary>
    /// Only wires up the command: nothing is validated or rendered until the action runs. Input the
    /// user can correct leaves the action as a UsageException, while a comparison that fails
    /// returns 1 after its figures have been printed.
    /// </summary>
    public static Command Build(TextWriter output, TextWriter error)
    {
        var scene = new Option<string?>("--scene") { Description = "Scene name (assets/scenes) or scene file to verify." };
        var model = new Option<string?>("--model") { Description = "A glTF or OBJ model to verify on a lit stage." };
        var size = new Option<string>("--size") { Description = "Frame size, WxH.", DefaultValueFactory = static _ => "1280x720" };
        var diff = new Option<string?>("--diff") { Description = "Write a picture of the disagreements over the frame to this PNG file." };
        var json = new Option<bool>("--json") { Description = "Print one JSON object: compared, agree, disagree, edgeDisagree, agreement." };
        var minimum = new Option<double>("--min-agreement")
        {
            Description = "Fail (exit 1) when the agreement away from shadow edges is below this (0..1).",
            DefaultValueFactory = static _ => 0.999,
        };
        var set = KestruneCommandLine.SetOption();
        var volumeClamp = KestruneCommandLine.VolumeClampOption();
        var time = KestruneCommandLine.TimeOption();
        var command = new Command("verify", "Compare the GPU's shadow with a CPU ray-cast reference, pixel by pixel.")
        {
            scene, model, size, set, diff, json, minimum, volumeClamp, time,
        };
        command.SetAction(result =>
        {
            var (width, height) = SizeOption.Parse(result.GetValue(size)!);
            var min = result.GetValue(minimum);
            // Written as a negated range so that NaN is refused too, since both of its comparisons
            // are false. With a NaN limit, the "agreement < min" tests further down would be false
            // and the command could not fail on them.
            if (!(min >= 0.0 && min <= 1.0))
            {
                throw new UsageException("--min-agreement must be a number from 0 to 1.");
            }

            // Run looks at the model path first, so a scene given with it would be silently
            // ignored. With neither option, Run loads the default scene.
            if (result.GetValue(scene) is not null && result.GetValue(model) is not null)
            {
                throw new UsageException("--scene and --model cannot be used together.");
            }

            var modelPath = result.GetValue(model);
            if (modelPath is not null && !File.Exists(modelPath))
            {
                throw new UsageException($"model file '{modelPath}' was not found.");
            }

            var diffPath = result.GetValue(diff);
            // The picture is encoded as PNG whatever the name says, so another extension would
            // mislabel it. Case is ignored ("out.PNG" passes), and the check comes before any
            // rendering.
            if (diffPath is not null && !diffPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                throw new UsageException("--diff must name a .png file.");
            }

            KestruneCommandLine.CheckOutputs(("--diff", diffPath));

            var assignments = result.GetValue(set) ?? [];
            // A dry run on a throwaway settings object: a bad name or value throws here, before a
            // graphics context is created. The result is dropped; Run hands the same strings to
            // ShowcaseApp.ApplySettings for the real change.
            SettingsAssignments.Apply(new StencilShadowSettings(), assignments);
            var modelTime = KestruneCommandLine.ModelTime(result.GetValue(time), modelPath);
            // The switch is static, so its old value is kept and restored in the finally block
            // even when Run throws. Otherwise a later render in the same process would inherit
            // this command's choice. Only the exact value "off" turns clamping off.
            var clampBefore = StencilShadowRenderPass.ClampVolumesToReceivers;
            StencilShadowRenderPass.ClampVolumesToReceivers = result.GetValue(volumeClamp) != "off";
            ShadowAgreement agreement;
            float shadowDistance;
            TexturedShadowAgreement? textured;
            bool diffWritten;
            IReadOnlyList<LightingVerification.LightResult>? lights;
            try
            {
                agreement = Run(result.GetValue(scene), modelPath, modelTime, width, height, assignments, diffPath, error, out shadowDistance, out textured, out diffWritten, out lights);
            }
            finally
            {
                StencilShadowRenderPass.ClampVolumesToReceivers = clampBefore;
            }

            // Under --json the per-light lines and the "wrote" line are left out, so the output
            // stays a single parseable object. The list is null unless Run took the lighting path.
            if (lights is not null && !result.GetValue(json))
            {
                PrintLights(lights, output);
            }

            // Printed before the verdict, so the figures are there to read when the command goes
            // on to fail.
            Print(agreement, textured, result.GetValue(json), output);
            if (diffPath is not null && diffWritten && !result.GetValue(json))
            {
                output.WriteLine($"wrote {diffPath}");
            }

            // Comes before the threshold tests because a high agreement means nothing when no
            // shadow was there to check.
            if (Unproven(agreement, shadowDistance) is { } reason)
            {
                error.WriteLine($"kestrune: {reason}");
                return 1;
            }

            // The test is strict and uses the unrounded value. An agreement equal to the limit
            // passes, while 0.9989996 against 0.999 fails although it prints as 0.999000.
            if (agreement.Agreement < min)
            {
                error.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"kestrune: the agreement away from shadow edges, {agreement.Agreement:0.000000}, is below {min:0.######}."));
                return 1;
            }

            // The colour factors have to meet the same limit on their own, so a run whose shadow
            // bits agree can still fail here. The value is null when no textured comparison was
            // made.
            if (textured is { } t && t.Agreement < min)
            {
                error.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"kestrune: the textured shadows' agreement, {t.Agreement:0.000000}, is below {min:0.######}."));
                return 1;
            }

            // The figures stand, but a picture asked for and not written fails the command.
            return diffWritten ? 0 : 1;
        });
        return command;
    }

    /// <summary>
    /// Why a comparison proves nothing, or null when it does: no pixel compared, or no pixel the reference
    /// shadows (every verified scene and the model stage are built to show a shadow).
    /// </summary>
    private static string? Unproven(ShadowAgreement agreement, float shadowDistance)
    {
        // Tested first because its message is the more specific one: with no pixel compared, the
        // count of shadowed pixels has nothing to say. The shadow distance is passed in only for
        // this text.
        if (agreement.Compared == 0)
        {
            return string.Create(
                CultureInfo.InvariantCulture,
                $"nothing was compared: no pixel in view faces the sun (past the terminator fade) within the shadow distance ({shadowDistance:0.##}), so no shadow was checked.");
        }

        // Counts the reference's shadowed pixels, not the GPU's. If the reference has no shadow, a
        // shadow pass that draws nothing would agree everywhere and pass.
        return agreement.ReferenceShadowed == 0
            ? string.Create(CultureInfo.InvariantCulture, $"the reference shadows none of the {agreement.Compared} compared pixels, so there is no shadow in view to check.")
            : null;
    }

    /// <summary>
    /// Returns the agreement of the whole view in Overlay mode, or that of the worst light in
    /// lighting mode, where lights holds the result of each light. A setup that cannot be verified,
    /// such as a renderer without stencil, throws a UsageException.
    /// </summary>
    private static ShadowAgreement Run(
        string? sceneName,
        string? modelPath,
        double modelTime,
        int width,
        int height,
        IReadOnlyList<string> assignments,
        string? diffPath,
        TextWriter error,
        out float shadowDistance,
        out TexturedShadowAgreement? textured,
        out bool diffWritten,
        out IReadOnlyList<LightingVerification.LightResult>? lights)
    {
        textured = null;
        lights = null;
        // Starts as true because the exit code depends on it: a run without --diff must not count
        // as a picture that failed to be written.
        diffWritten = true;
        RenderTexture[]? visibilityCapture = null;
        (RenderTexture Before, RenderTexture After)? factors = null;
        using var context = new GraphicsContext(new GraphicsContextOptions
        {
            Title = "Kestrune verify",
            Width = width,
            Height = height,
            Headless = true,
            VSync = false,
        });
        using var device = new GraphicsDevice(context);
        RenderTexture? capture = null;
        try
        {
            ShowcaseApp.Boot();
            ShowcaseApp.ApplySettings(assignments);
            var camera = modelPath is not null ? ShowcaseApp.BuildModelStage(modelPath, error, modelTime) : ShowcaseApp.LoadScene(sceneName ?? ShowcaseApp.DefaultScene);
            var feature = Showcase.ShowcaseShadowFeatures.ForCamera(camera)
                ?? throw new UsageException("the pipeline asset has no active Kestrune feature to verify.");
            var lightingWanted = feature.Settings.LightingMode == ShadowLightingMode.QuorLighting;

            // Lighting mode verifies every shadowed light, so a scene lit only by point and spot lights has
            // shadows to check; Overlay shadows only the sun, so such a scene is verified in lighting mode.
            if (!lightingWanted && ShadowReferenceScene.FindMainLight() is null)
            {
                // The mode is known not to be QuorLighting at this point, so an explicit
                // lightingMode assignment asked for something else. That choice is reported as an
                // error instead of being overridden by the switch below.
                if (assignments.Any(static a => a.StartsWith("lightingMode=", StringComparison.OrdinalIgnoreCase)))
                {
                    throw new UsageException($"{(modelPath is not null ? "the model stage" : $"scene '{sceneName ?? ShowcaseApp.DefaultScene}'")} has no directional light, so there is no main-light shadow to verify in Overlay mode.");
                }

                error.WriteLine("kestrune: the scene has no directional light for Overlay shadows; verifying its point and spot lights in Quor Lighting mode.");
                // The setting steers the renderer and the local steers which captures and
                // comparison are used below, so both have to change together.
                StencilShadowSettings.GetField("lightingMode").SetFromText(feature.Settings, nameof(ShadowLightingMode.QuorLighting));
                lightingWanted = true;
            }

            var renderer = QuorPipeline.GetRenderer(camera)?.Data as OmnicRendererData;
            // D24S8 is assumed when the camera's renderer is missing or is of another type. The
            // format is also handed to BeginCapture below, and it needs stencil because the union
            // bit is read from there.
            var format = renderer?.DepthStencilFormat ?? DepthStencilFormat.D24S8;
            if (!format.HasStencil)
            {
                throw new UsageException($"the camera's renderer draws into {format}, which has no stencil for shadows.");
            }

            // Textured shadows are checked by the factor they multiply each pixel by: with full-strength black
            // shadows and no fog that factor is the light that reaches the pixel, per channel.
            var texturedShadows = !lightingWanted && feature.Settings.TransparentCasterMode == TransparentCasterMode.Textured
                && Shader.Find(StencilShadowRendererFeature.CasterAtlasShaderName) is not null;
            // These values replace whatever --set gave for strength and colour, since a weaker or
            // coloured shadow would mix into the captured factor. They are set before the loop, so
            // the warm-up frames already run with them.
            if (texturedShadows)
            {
                StencilShadowSettings.GetField("shadowStrength").SetFromText(feature.Settings, "1");
                StencilShadowSettings.GetField("shadowColor").SetFromText(feature.Settings, "0,0,0,1");
                Halvex.Runtime.RenderSettings.Fog = false;
                factors = ShadowVerification.BeginFactorCapture(camera.PixelWidthFor(width, height), camera.PixelHeightFor(width, height));
            }

            // Started in both modes, because the union path below is also the fallback for a
            // lighting run. The sizes follow the camera's viewport rectangle, not the whole frame.
            capture = ShadowVerification.BeginCapture(camera.PixelWidthFor(width, height), camera.PixelHeightFor(width, height), format);
            if (lightingWanted)
            {
                visibilityCapture = LightingVerification.BeginCapture(camera.PixelWidthFor(width, height), camera.PixelHeightFor(width, height));
            }

            // Runs 2 + 1 = 3 frames, of which the last is compared. The fixed step of 1/60 second
            // keeps animation time independent of how fast the machine renders, so runs can be
            // repeated.
            var loop = new FrameLoop(context, device)
            {
                MaxFrames = WarmUpFrames + 1,
                FixedFrameDelta = 1.0 / 60.0,
                Render = static () => QuorPipeline.RenderFrame(),
            };
            loop.Run();
            // Asks the pass what it really did, not only what was wanted. If it did not use
            // lighting, control falls through to the union-bit comparison and lights stays null.
            if (visibilityCapture is not null && feature.ShadowPass is { UsesLighting: true } lightingPass)
            {
                shadowDistance = ShadowLightSelection.MaxShadowDistance(camera);
                // A capture stamped with another frame number was not taken in the compared frame.
                // This only warns; the comparison goes on, and the figures decide the exit code.
                if (StencilShadowRenderPass.VisibilityCaptureFrame != Halvex.Runtime.Time.FrameCount)
                {
                    error.WriteLine("kestrune: the lighting pass drew nothing in the verified frame (no casters, no shadowed light, or a skipped camera); comparing against no shadow.");
                }

                var results = LightingVerification.CompareLights(camera, feature.Settings, lightingPass, visibilityCapture);
                lights = results;
                var worst = Worst(results);
                if (diffPath is not null && worst is not null)
                {
                    // The light's mask takes the place of the stencil bytes, with 1 as its shadow
                    // bit. The Overlay path passes the bit that UnionBit gives for the settings
                    // instead.
                    diffWritten = WriteDiff(diffPath, worst.Reference, worst.Mask, 1, worst.Agreement.Agreement, error);
                }

                // With no light in the list the default value is returned, which Unproven then
                // reports as nothing compared.
                return worst?.Agreement ?? default;
            }

            if (StencilShadowRenderPass.UnionCaptureFrame != Halvex.Runtime.Time.FrameCount)
            {
                error.WriteLine("kestrune: the shadow pass drew nothing in the verified frame (no casters, no main light, or a skipped camera); comparing against no shadow.");
            }

            var settings = feature.Settings;
            shadowDistance = ShadowLightSelection.MaxShadowDistance(camera);
            // Whether to check textured shadows was decided before rendering, but the atlas may
            // still be absent afterwards. The plain reference is used then. The reference takes
            // its size from the capture, so the two can be compared pixel for pixel.
            var reference = texturedShadows && feature.CasterAtlas is { } atlas
                ? ShadowVerification.RenderTexturedReference(camera, settings, capture.Width, capture.Height, ShadowVerification.LargestAtlasTexel(atlas.Tiles))
                : ShadowVerification.RenderReference(camera, settings, capture.Width, capture.Height);
            var agreement = ShadowVerification.Compare(reference, capture, settings, out var stencil);
            // Needs both a capture started before the loop and a reference that holds textured
            // casters; otherwise textured stays null and neither Print nor the exit code considers
            // it.
            if (factors is { } captured && reference.IsTextured)
            {
                textured = ShadowVerification.CompareFactors(reference, captured);
            }

            if (diffPath is not null)
            {
                // The figures are printed whether or not the picture could be written.
                diffWritten = WriteDiff(diffPath, reference, stencil, ShadowVerification.UnionBit(settings), agreement.Agreement, error);
            }

            return agreement;
        }
        finally
        {
            // Also runs when setup threw halfway, so a capture can still be null here. The device
            // and context are disposed only after this block, device first, so captures and
            // pipeline are released while both still exist.
            ShadowVerification.EndCapture(capture);
            LightingVerification.EndCapture(visibilityCapture);
            ShadowVerification.EndFactorCapture(factors);
            QuorPipeline.Shutdown();
            SceneManager.UnloadAll();
            PipelineAsset.Current = null;
        }
    }

    // The light that agrees least among those with pixels to compare; the first light when none has any.
    private static LightingVerification.LightResult? Worst(IReadOnlyList<LightingVerification.LightResult> results)
    {
        LightingVerification.LightResult? worst = null;
        foreach (var r in results)
        {
            // Passes over lights whose figures Unproven would reject, so that the chosen light is
            // one with a usable verdict.
            if (r.Agreement.Compared == 0 || r.Agreement.ReferenceShadowed == 0)
            {
                continue;
            }

            // Strictly less, so the earlier light wins a tie: agreements of 0.9995, 0.998 and
            // 0.998 pick the second.
            if (worst is null || r.Agreement.Agreement < worst.Agreement.Agreement)
            {
                worst = r;
            }
        }

        // Falling back to the first light gives Unproven figures from which to explain the
        // failure. Null is returned only for an empty list.
        return worst ?? (results.Count > 0 ? results[0] : null);
    }

    private static void PrintLights(IReadOnlyList<LightingVerification.LightResult> lights, TextWriter output)
    {
        var c = CultureInfo.InvariantCulture;
        foreach (var r in lights)
        {
            var a = r.Agreement;
            output.WriteLine(string.Create(c, $"light {r.LightIndex}      {a.Agreement:0.000000} {r.Label}: compared {a.Compared}, disagree {a.Disagree} ({a.EdgeDisagree} at edges), shadowed {a.ReferenceShadowed} by the reference, {a.GpuShadowed} by the GPU"));
        }

        // Run returned the agreement of this same choice, which is why the line can say that the
        // figures Print writes next belong to it.
        var worst = Worst(lights);
        if (worst is not null)
        {
            output.WriteLine(string.Create(c, $"worst light  {worst.Agreement.Agreement:0.000000} ({worst.Label}); the figures below are its own"));
        }
    }

    private static bool WriteDiff(string path, ShadowReference reference, byte[] stencil, int unionBit, double agreement, TextWriter error)
    {
        var display = QuorPipeline.LastDisplay ?? throw new InvalidOperationException("No frame was rendered, so there is nothing to draw the differences over.");
        var frame = display.ReadColorRgba8();
        // A camera with a partial viewport has a reference smaller than the display, so the
        // frame's pixels would not line up. A zeroed RGBA buffer is used instead: a 640x720
        // reference gives 640 * 720 * 4 = 1,843,200 bytes, and the verdicts are drawn over that.
        if (display.Width != reference.Width || display.Height != reference.Height)
        {
            frame = new byte[reference.Width * reference.Height * 4];
        }

        // Draw reports the height of the picture it made, and the encoder is given that height,
        // not the reference's. A false result from TryWrite travels back through diffWritten and
        // makes the command exit with 1.
        var picture = VerifyDiffPicture.Draw(reference.Width, reference.Height, frame, reference.Verdicts(stencil, unionBit), agreement, out var height, out _);
        return OutputFile.TryWrite(path, "the difference picture", stream => PngImage.WriteRgba8(stream, reference.Width, height, picture, bottomUp: false), error);
    }

    private static void Print(ShadowAgreement agreement, TexturedShadowAgreement? textured, bool json, TextWriter output)
    {
        if (json)
        {
            using var stream = new MemoryStream();
            // The inner block disposes the writer, which flushes its buffered JSON into the
            // stream. Reading the stream before that could give a cut-off object.
            using (var writer = new Utf8JsonWriter(stream))
            {
                writer.WriteStartObject();
                writer.WriteNumber("compared", agreement.Compared);
                writer.WriteNumber("agree", agreement.Agree);
                writer.WriteNumber("disagree", agreement.Disagree);
                writer.WriteNumber("edgeDisagree", agreement.EdgeDisagree);
                writer.WriteNumber("agreement", Math.Round(agreement.Agreement, 6));
                // The nested object is present only when textured shadows were compared, so
                // readers of the JSON must treat it as optional.
                if (textured is { } tj)
                {
                    writer.WriteStartObject("textured");
                    writer.WriteNumber("opaqueCompared", tj.OpaqueCompared);
                    writer.WriteNumber("opaqueAgree", tj.OpaqueAgree);
                    writer.WriteNumber("cutoutCompared", tj.CutoutCompared);
                    writer.WriteNumber("cutoutAgree", tj.CutoutAgree);
                    writer.WriteNumber("tintedCompared", tj.TintedCompared);
                    writer.WriteNumber("tintedAgree", tj.TintedAgree);
                    writer.WriteNumber("nearEdge", tj.NearEdge);
                    writer.WriteNumber("agreement", Math.Round(tj.Agreement, 6));
                    writer.WriteEndObject();
                }

                writer.WriteEndObject();
            }

            output.WriteLine(System.Text.Encoding.UTF8.GetString(stream.ToArray()));
            return;
        }

        // The invariant culture keeps the decimal point the same on every machine, so scripts can
        // parse these lines.
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(c, $"compared     {agreement.Compared}"));
        output.WriteLine(string.Create(c, $"agree        {agreement.Agree}"));
        output.WriteLine(string.Create(c, $"disagree     {agreement.Disagree}"));
        output.WriteLine(string.Create(c, $"edgeDisagree {agreement.EdgeDisagree}"));
        output.WriteLine(string.Create(c, $"agreement    {agreement.Agreement:0.000000} (away from shadow edges)"));
        output.WriteLine(string.Create(c, $"shadowed     {agreement.ReferenceShadowed} by the reference, {agreement.GpuShadowed} by the GPU"));
        if (textured is { } t)
        {
            // The factor each pixel was multiplied by, per channel, against the light the reference lets through.
            output.WriteLine(string.Create(c, $"textured     {t.Agreement:0.000000} (opaque {t.OpaqueAgree}/{t.OpaqueCompared}, cut-out {t.CutoutAgree}/{t.CutoutCompared}, tinted {t.TintedAgree}/{t.TintedCompared}; {t.NearEdge} near edges left out)"));
        }
    }

    // The camera's pixel size on a target of the given size (its viewport rectangle applied).
    private static int PixelWidthFor(this Camera camera, int width, int height)
    {
        _ = height;
        // Z is used as the width fraction of the viewport: 1280 * 0.333 = 426.24 gives 426.
        // MathF.Round takes halves to the even number, and the lower limit of 1 keeps a very thin
        // viewport from asking for an empty target.
        return Math.Max(1, (int)MathF.Round(width * camera.Rect.Z));
    }

    private static int PixelHeightFor(this Camera camera, int width, int height)
    {
        _ = width;
        // The same rule with W as the height fraction: 720 * 0.5 gives 360.
        return Math.Max(1, (int)MathF.Round(height * camera.Rect.W));
    }
}
