using BenchmarkDotNet.Attributes;
using Kestrune.Showcase.App;

namespace Kestrune.Benchmarks.Frames;

/// <summary>
/// Whole frames of the demonstration scene at 1280x720, offscreen, in each rendering path: frame time, and
/// managed bytes allocated per steady-state frame (target 0).
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessFrames? frames;

    [Params("forward", "forward+", "deferred", "deferred+")]
    public string Path { get; set; } = "forward";

    [GlobalSetup]
    public void Setup() => frames = new HeadlessFrames(ShowcaseApp.DefaultScene, Path);

    [Benchmark]
    public void Frame() => frames!.Frame();

    [GlobalCleanup]
    public void Cleanup() => frames?.Dispose();
}
