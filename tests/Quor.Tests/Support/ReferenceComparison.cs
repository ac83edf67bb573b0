using System.Numerics;
using Halvex.Rendering;
using Quor.Pipeline;

namespace Quor.Tests.Support;

/// <summary>How a rendered image agrees with the CPU reference at sample pixels.</summary>
internal sealed class ReferenceComparison
{
    public int Samples { get; private set; }

    /// <summary>Samples on a silhouette (a neighbour's ray meets another surface or nothing); reported apart.</summary>
    public int EdgeSamples { get; private set; }

    public int MaxDifference { get; private set; }

    public int FailureCount { get; private set; }

    /// <summary>The first few disagreements, for the failure message.</summary>
    public List<string> Failures { get; } = new();

    /// <summary>Compares every <paramref name="step"/>-th pixel whose ray meets the stage's meshes.</summary>
    public static bool IsInterior(PipelineStage stage, int x, int y, out LitReference.Hit? hit)
    {
        hit = Cast(stage, x, y);
        return hit is null ? IsBackground(stage, x, y) : SameSurface(stage, hit.Value, x, y);
    }

    private static bool IsBackground(PipelineStage stage, int x, int y)
    {
        ReadOnlySpan<(int X, int Y)> neighbours = [(1, 0), (-1, 0), (0, 1), (0, -1)];
        foreach (var (dx, dy) in neighbours)
        {
            if (Cast(stage, x + dx, y + dy) is not null)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Compares every <paramref name="step"/>-th pixel; with <paramref name="additionalPerVertex"/> the
    /// reference lights additional lights per vertex, as the forward paths do when the asset asks for it.
    /// The reference goes through the display step of <paramref name="exposure"/> and <paramref name="toneMapping"/>
    /// (the renderer's own, for renderers that set them).
    /// </summary>
    public static ReferenceComparison Run(PipelineStage stage, Image image, int tolerance, int step = 3, bool additionalPerVertex = false,
        float exposure = 1f, ToneMapping toneMapping = ToneMapping.None)
    {
        var result = new ReferenceComparison();
        var camera = stage.Camera;
        for (var y = 1; y < image.Height - 1; y += step)
        {
            for (var x = 1; x < image.Width - 1; x += step)
            {
                var hit = Cast(stage, x, y);
                if (hit is null)
                {
                    // Where nothing was drawn a solid-colour camera shows its background, untouched by lighting.
                    if (camera.ClearFlags == CameraClearFlags.SolidColor)
                    {
                        var bg = camera.BackgroundColor;
                        result.Compare(stage, image, x, y, LitReference.Encode(ToneCurve.Apply(new Vector3(bg.X, bg.Y, bg.Z), exposure, toneMapping)), "background", tolerance);
                    }

                    continue;
                }

                if (!SameSurface(stage, hit.Value, x, y))
                {
                    result.EdgeSamples++;
                    continue;
                }

                var expected = LitReference.Encode(ToneCurve.Apply(LitReference.Shade(stage, hit.Value, camera, additionalPerVertex), exposure, toneMapping));
                result.Compare(stage, image, x, y, expected, stage.Objects[hit.Value.Object].Renderer.Name, tolerance);
            }
        }

        return result;
    }

    private void Compare(PipelineStage stage, Image image, int x, int y, (byte R, byte G, byte B) expected, string what, int tolerance)
    {
        Samples++;
        var actual = image[x, y];
        var diff = Math.Max(Math.Abs(actual.R - expected.R), Math.Max(Math.Abs(actual.G - expected.G), Math.Abs(actual.B - expected.B)));
        MaxDifference = Math.Max(MaxDifference, diff);
        if (diff > tolerance)
        {
            FailureCount++;
            if (Failures.Count < 12)
            {
                Failures.Add($"pixel ({x}, {y}) on {what}: rendered {actual}, reference {expected}");
            }
        }
    }

    private static LitReference.Hit? Cast(PipelineStage stage, int x, int y)
    {
        // The camera sees only the layers of its culling mask.
        var (origin, direction) = stage.Camera.ScreenPointToRay(new Vector2(x + 0.5f, y + 0.5f));
        return LitReference.Cast(stage, origin, direction, stage.Camera.CullingMask);
    }

    // A sample is inside a surface when its four neighbours meet the same object with nearly the same
    // normal; otherwise it sits on a silhouette or a crease, where coverage and multisampling blend.
    private static bool SameSurface(PipelineStage stage, LitReference.Hit hit, int x, int y)
    {
        ReadOnlySpan<(int X, int Y)> neighbours = [(1, 0), (-1, 0), (0, 1), (0, -1)];
        foreach (var (dx, dy) in neighbours)
        {
            if (Cast(stage, x + dx, y + dy) is not { } h || h.Object != hit.Object || Vector3.Dot(h.Normal, hit.Normal) < 0.98f)
            {
                return false;
            }
        }

        return true;
    }
}
