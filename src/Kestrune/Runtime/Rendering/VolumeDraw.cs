namespace Kestrune.Runtime.Rendering;

/// <summary>One shadow volume to count: which packet, where on screen its shadow can be, the caster's
/// cancellation draws and how its shadow is applied.</summary>
public readonly struct VolumeDraw : IEquatable<VolumeDraw>
{
    public VolumeDraw(bool isGpu, int packet, ScreenRect scissor, IndexRange cancellationDraws, PacketShading shading)
    {
        IsGpu = isGpu;
        Packet = packet;
        Scissor = scissor;
        CancellationDraws = cancellationDraws;
        Shading = shading;
    }

    /// <summary><see cref="Packet"/> indexes the GPU packet list, else the CPU packet list.</summary>
    public bool IsGpu { get; }

    public int Packet { get; }

    /// <summary>Pixels that can hold this volume's shadow; empty: nothing to draw.</summary>
    public ScreenRect Scissor { get; }

    /// <summary>The caster's range of the pass's cancellation draws.</summary>
    public IndexRange CancellationDraws { get; }

    public PacketShading Shading { get; }

    public bool Equals(VolumeDraw other) => IsGpu == other.IsGpu && Packet == other.Packet && Scissor == other.Scissor
        && CancellationDraws == other.CancellationDraws && Shading == other.Shading;

    public override bool Equals(object? obj) => obj is VolumeDraw other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(IsGpu, Packet, Scissor, CancellationDraws, Shading);

    public override string ToString() => $"{(IsGpu ? "GPU" : "CPU")} packet {Packet}, scissor {Scissor}, {Shading}";

    public static bool operator ==(VolumeDraw left, VolumeDraw right) => left.Equals(right);

    public static bool operator !=(VolumeDraw left, VolumeDraw right) => !left.Equals(right);
}
