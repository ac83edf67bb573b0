using Halvex.Graphics;
using Quor.Pipeline;
using Quor.Rendering;

namespace Kestrune.Showcase.App;

/// <summary>The pipeline's MSAA as the viewer offers it: off, 2, 4 or 8 samples, within what the device can do.</summary>
public static class AntiAliasing
{
    /// <summary>The choices, as the panel labels them, and their sample counts.</summary>
    public static readonly IReadOnlyList<string> Labels = ["Off", "2x", "4x", "8x"];

    public static readonly IReadOnlyList<int> Samples = [1, 2, 4, 8];

    public static bool IsSampleCount(int samples) => samples is 1 or 2 or 4 or 8;

    /// <summary>Index of the pipeline's current sample count in <see cref="Samples"/>; 0 without a pipeline.</summary>
    public static int CurrentIndex
    {
        get
        {
            var samples = PipelineAsset.Current?.MsaaSamples ?? 1;
            for (var i = 0; i < Samples.Count; i++)
            {
                if (Samples[i] == samples)
                {
                    return i;
                }
            }

            return 0;
        }
    }

    /// <summary>
    /// Sets the pipeline's sample count, capped at the device's most; returns the count set. Deferred paths
    /// draw without MSAA whatever the setting.
    /// </summary>
    public static int Apply(int samples)
    {
        if (!IsSampleCount(samples))
        {
            throw new ArgumentOutOfRangeException(nameof(samples), samples, "MSAA takes 1, 2, 4 or 8 samples.");
        }

        var asset = PipelineAsset.Current ?? throw new InvalidOperationException("There is no pipeline asset to set MSAA on.");
        var most = GraphicsDevice.HasCurrent ? Math.Max(1, GraphicsDevice.Current.MaxMsaaSamples) : samples;
        while (samples > most)
        {
            samples /= 2;
        }

        asset.MsaaSamples = samples;
        return samples;
    }
}
