using System.Text.Json;

namespace Kestrune.Showcase.Tests.EndToEnd;

/// <summary>
/// `run --stats` writes what the shadow feature that drew the camera published, on every rendering path
/// (each path is its own renderer with its own feature). Runs the built app offscreen.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StatisticsCommandTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kestrune-stats-" + Guid.NewGuid().ToString("N"));

    public StatisticsCommandTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("forward")]
    [InlineData("forward+")]
    [InlineData("deferred")]
    [InlineData("deferred+")]
    public void Stats_come_from_the_feature_of_the_path_that_drew(string path)
    {
        const int frames = 12;
        var stats = Path.Combine(folder, "stats.json");
        var result = AppProcess.Run("run", "--headless", "--frames", frames.ToString(), "--scene", "stone-garden", "--path", path, "--stats", stats);
        Assert.True(result.ExitCode == 0, $"Exit code {result.ExitCode}:\n{result.Output}");

        using var json = JsonDocument.Parse(File.ReadAllText(stats));
        var shadows = json.RootElement.GetProperty("stencilShadows");
        Assert.True(shadows.GetProperty("frameIndex").GetInt32() >= frames - 1, shadows.ToString());
        Assert.True(shadows.GetProperty("eligibleCasterCount").GetInt32() > 0, shadows.ToString());
        Assert.True(shadows.GetProperty("cpuCasterCount").GetInt32() + shadows.GetProperty("gpuCasterCount").GetInt32() > 0, shadows.ToString());
        Assert.Equal(frames, json.RootElement.GetProperty("frames").GetArrayLength());
    }

    // The falling bodies drop one by one for eight seconds, so new casters keep appearing long after frame
    // 100: their records, volumes (CPU) or arena regions (GPU) must be ready before they are shown. The
    // physics library's own share (reported apart in the statistics) is not ours to pool and is left out.
    // 500 frames: past the pool's wrap, when the first bodies are dropped again.
    [Theory]
    [InlineData("Cpu")]
    [InlineData("Auto")]
    public void After_frame_100_the_physics_scene_allocates_nothing_outside_the_physics_library(string backend)
    {
        const int frames = 500;
        var stats = Path.Combine(folder, "physics.json");
        var result = AppProcess.Run(
            "run", "--headless", "--frames", frames.ToString(), "--scene", "kinetic-yard", "--set", "backendMode=" + backend, "--stats", stats);
        Assert.True(result.ExitCode == 0, $"Exit code {result.ExitCode}:\n{result.Output}");

        using var json = JsonDocument.Parse(File.ReadAllText(stats));
        var shadows = json.RootElement.GetProperty("stencilShadows");
        var drawn = shadows.GetProperty(backend == "Cpu" ? "cpuCasterCount" : "gpuCasterCount").GetInt32();
        Assert.True(drawn >= 20, $"the bodies cast no shadows on the {backend} backend: {shadows}");
        var allocating = new List<string>();
        foreach (var frame in json.RootElement.GetProperty("frames").EnumerateArray())
        {
            var index = frame.GetProperty("frame").GetInt32();
            var bytes = frame.GetProperty("allocatedBytes").GetInt64() - frame.GetProperty("physicsAllocatedBytes").GetInt64();
            if (index >= 100 && bytes != 0)
            {
                allocating.Add($"frame {index}: {bytes} B");
            }
        }

        Assert.True(allocating.Count == 0, $"{allocating.Count} frames after frame 100 allocated: " + string.Join(", ", allocating.Take(12)));
    }
}
