using Halvex.Graphics;

namespace Kestrune.Runtime.Gpu;

/// <summary>What the device offers GPU volume generation: compute, indirect arguments, buffer reads in vertex programs.</summary>
public readonly struct GpuCapabilitySnapshot : IEquatable<GpuCapabilitySnapshot>
{
    public GpuCapabilitySnapshot(bool supportsComputeShaders, bool supportsIndirectArgumentsBuffer, bool supportsVertexBufferReads)
    {
        SupportsComputeShaders = supportsComputeShaders;
        SupportsIndirectArgumentsBuffer = supportsIndirectArgumentsBuffer;
        SupportsVertexBufferReads = supportsVertexBufferReads;
    }

    public bool SupportsComputeShaders { get; }

    public bool SupportsIndirectArgumentsBuffer { get; }

    public bool SupportsVertexBufferReads { get; }

    /// <summary>
    /// Replaces what <see cref="Current"/> reports (tools and tests that play a weaker device); null reads the device.
    /// Read when the feature builds its runtime.
    /// </summary>
    public static GpuCapabilitySnapshot? Override { get; set; }

    /// <summary>The current device's capabilities (or <see cref="Override"/>); nothing without a device.</summary>
    public static GpuCapabilitySnapshot Current
    {
        get
        {
            if (Override is { } forced)
            {
                return forced;
            }

            if (!GraphicsDevice.HasCurrent)
            {
                return default;
            }

            var device = GraphicsDevice.Current;
            return new GpuCapabilitySnapshot(
                device.SupportsComputeShaders,
                device.SupportsIndirectArguments,
                SupportsVertexBufferReadsOn(device.DeviceType, device.MaxStorageBufferBindings));
        }
    }

    /// <summary>Vertex programs can read compute buffers: at least one input, and not OpenGL ES 3.</summary>
    public static bool SupportsVertexBufferReadsOn(GraphicsDeviceType device, int inputs) =>
        device != GraphicsDeviceType.OpenGLES3 && inputs > 0;

    public bool Equals(GpuCapabilitySnapshot other) =>
        SupportsComputeShaders == other.SupportsComputeShaders
        && SupportsIndirectArgumentsBuffer == other.SupportsIndirectArgumentsBuffer
        && SupportsVertexBufferReads == other.SupportsVertexBufferReads;

    public override bool Equals(object? obj) => obj is GpuCapabilitySnapshot other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(SupportsComputeShaders, SupportsIndirectArgumentsBuffer, SupportsVertexBufferReads);

    public override string ToString() =>
        $"compute {SupportsComputeShaders}, indirect {SupportsIndirectArgumentsBuffer}, vertex buffer reads {SupportsVertexBufferReads}";

    public static bool operator ==(GpuCapabilitySnapshot left, GpuCapabilitySnapshot right) => left.Equals(right);

    public static bool operator !=(GpuCapabilitySnapshot left, GpuCapabilitySnapshot right) => !left.Equals(right);
}
