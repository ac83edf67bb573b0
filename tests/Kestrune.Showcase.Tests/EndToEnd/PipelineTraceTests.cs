/*
 * Follows one pipeline trace through four runs of the app that share a private data folder, so
 * their order matters. The first run records and saves the trace, the second finds it and warms up
 * from it, and the third is told not to. The last one meets a damaged file and must still exit
 * with 0.
 */
using System.Text.RegularExpressions;

namespace Kestrune.Showcase.Tests.EndToEnd;

public sealed class PipelineTraceTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "kestrune-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The app creates this folder, not the test. If a run fails before saving, there is
        // nothing to delete, and Directory.Delete would throw.
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_recorded_trace_is_saved_then_found_and_warmed_up_at_the_next_start_and_a_broken_one_is_skipped()
    {
        // Points the app at an empty data folder, so a trace from earlier use of the machine
        // cannot affect the result.
        var environment = new Dictionary<string, string> { ["XDG_DATA_HOME"] = data };

        // Without a tour the trace lasts its margin only: 12 s of four-times time, 180 frames of 1/60 s.
        var trace = AppProcess.RunWith(environment, "run", "--headless", "--frames", "1000", "--scene", "stone-garden", "--size", "320x180", "-krn-trace-pso");
        Assert.True(trace.ExitCode == 0, trace.Output);
        Assert.Contains("KRN-TRACE tracing=True loopSeconds=0", trace.Output, StringComparison.Ordinal);
        // Captures the path, the variant count and the state count, which the later runs are
        // checked against. `\S+` stops at white space, so the temporary path must contain none.
        var saved = Regex.Match(trace.Output, @"KRN-TRACE saved=True path=(\S+) variants=(\d+) states=(\d+)");
        Assert.True(saved.Success, trace.Output);
        var path = saved.Groups[1].Value;
        // The platform and graphics API are part of the file name, so this passes only where the
        // app runs as a Linux player on OpenGL.
        Assert.Equal(Path.Combine(data, "Kestrune", "Lumivale_LinuxPlayer_OpenGLCore_Halvex6.3.json"), path);
        Assert.True(int.Parse(saved.Groups[2].Value) > 0, trace.Output);
        Assert.DoesNotContain("Lumivale warmed up", trace.Output, StringComparison.Ordinal);

        var warm = AppProcess.RunWith(environment, "run", "--headless", "--frames", "2", "--scene", "stone-garden", "--size", "320x180");
        Assert.True(warm.ExitCode == 0, warm.Output);
        // The counts must equal those reported at saving, which ties the warmup to this very
        // trace.
        Assert.Contains($"Lumivale warmed up {saved.Groups[2].Value} shader variants and {saved.Groups[3].Value} pipeline states from Lumivale_LinuxPlayer_OpenGLCore_Halvex6.3.", warm.Output, StringComparison.Ordinal);

        // The trace is still in place, so the switch alone must keep the warmup from happening.
        var cold = AppProcess.RunWith(environment, "run", "--headless", "--frames", "2", "--scene", "stone-garden", "--size", "320x180", "-krn-no-warmup");
        Assert.DoesNotContain("Lumivale warmed up", cold.Output, StringComparison.Ordinal);

        // Overwrites the file at the path the app reported. This has to come last, as the earlier
        // runs need the trace intact.
        File.WriteAllText(path, "{ not json");
        var broken = AppProcess.RunWith(environment, "run", "--headless", "--frames", "2", "--scene", "stone-garden", "--size", "320x180");
        Assert.True(broken.ExitCode == 0, broken.Output);
        Assert.Contains("Lumivale skipped pipeline warmup: ", broken.Output, StringComparison.Ordinal);
    }
}
