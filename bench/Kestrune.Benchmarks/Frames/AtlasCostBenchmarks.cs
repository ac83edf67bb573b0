using BenchmarkDotNet.Attributes;

namespace Kestrune.Benchmarks.Frames;

/// <summary>
/// What textured shadows cost: whole forward frames at 1280x720 of 1, 20 and 200 alpha-clipped leaf cards
/// casting through the caster atlas (its layers, receiver feedback and tile composites), against the same
/// frames with uniform tints, where every card casts a solid volume instead.
/// </summary>
[MemoryDiagnoser]
public class AtlasCostBenchmarks
{
    private HeadlessFrames? frames;

    [Params("atlas-field-1", "atlas-field-20", "atlas-field-200")]
    public string Scene { get; set; } = "atlas-field-20";

    [Params("Textured", "UniformOpacity")]
    public string Mode { get; set; } = "Textured";

    [GlobalSetup]
    public void Setup() => frames = new HeadlessFrames(Scene, null, "transparentCasterMode=" + Mode);

    [Benchmark]
    public void Frame() => frames!.Frame();

    [GlobalCleanup]
    public void Cleanup() => frames?.Dispose();
}
