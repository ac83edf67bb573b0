namespace Kestrune.Runtime;

/// <summary>Where shadow volumes are generated. Stored as its integer value.</summary>
public enum ShadowVolumeBackendMode
{
    /// <summary>The GPU backend, which hands every caster it cannot handle to the CPU backend.</summary>
    Auto = 0,

    /// <summary>Everything on the CPU; the GPU backend releases its state.</summary>
    Cpu = 1,

    /// <summary>The same path as <see cref="Auto"/>; kept apart so statistics show what was asked for.</summary>
    Gpu = 2,
}
