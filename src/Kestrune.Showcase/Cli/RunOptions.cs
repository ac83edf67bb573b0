namespace Kestrune.Showcase.Cli;

/// <summary>What `kestrune run` was asked to do.</summary>
public sealed record RunOptions
{
    public string? Scene { get; init; }

    public string? Model { get; init; }

    /// <summary>Seconds into the model's first animation where playing starts.</summary>
    public double ModelTime { get; init; }

    public bool Headless { get; init; }

    /// <summary>Quit after this many frames; 0 runs until the window closes (a headless run needs a count).</summary>
    public int Frames { get; init; }

    public string? CapturePath { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Renderer of the pipeline asset to draw with: forward, forward+, deferred or deferred+.</summary>
    public string? RenderingPath { get; init; }

    public IReadOnlyList<string> Settings { get; init; } = [];

    public string? StatsPath { get; init; }

    /// <summary>Count the pixels the shadow volumes rasterise, with and without scissors.</summary>
    public bool MeasureFill { get; init; }

    /// <summary>MSAA samples per pixel for the pipeline (1, 2, 4 or 8); null keeps the pipeline asset's.</summary>
    public int? Msaa { get; init; }

    /// <summary>
    /// Off runs the same frames with every shadow feature inactive (the baseline of what shadows cost);
    /// Alternate switches them every <see cref="App.ShadowCostSampler.BlockFrames"/> frames, so one run
    /// measures both in turn.
    /// </summary>
    public ShadowsMode Shadows { get; init; } = ShadowsMode.On;

    /// <summary>False draws every directional volume at the frame's whole extrusion (measuring only).</summary>
    public bool VolumeClamp { get; init; } = true;
}

/// <summary>The --shadows option of `kestrune run`.</summary>
public enum ShadowsMode
{
    On,
    Off,
    Alternate,
}
