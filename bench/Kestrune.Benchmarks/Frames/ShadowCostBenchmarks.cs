using BenchmarkDotNet.Attributes;

namespace Kestrune.Benchmarks.Frames;

/// <summary>
/// What the shadows cost: whole forward frames at 1280x720 with stencil shadows and the same frames with no
/// casters (caster layer mask 0), on the demonstration scene, on a field of moving casters (175 counting the
/// ground) and on a field of exactly 200 static casters shipped with the benchmarks.
/// </summary>
[MemoryDiagnoser]
public class ShadowCostBenchmarks
{
    private HeadlessFrames? frames;

    [Params("stone-garden", "ripple-field", "caster-field-200")]
    public string Scene { get; set; } = "stone-garden";

    [Params(true, false)]
    public bool Shadows { get; set; }

    [GlobalSetup]
    public void Setup() => frames = Shadows ? new HeadlessFrames(Scene) : new HeadlessFrames(Scene, null, "casterLayerMask=0");

    [Benchmark]
    public void Frame() => frames!.Frame();

    [GlobalCleanup]
    public void Cleanup() => frames?.Dispose();
}
