namespace Kestrune.Runtime.Rendering;

/// <summary>One shadow volume to count: which packet, where on screen its shadow can be, the caster's
/// cancellation draws and how its shadow is applied.</summary>
public readonly struct VolumeDraw : IEquatable<VolumeDraw>
{
    public VolumeDraw(bool isGpu, int packet, ScreenRect scissor, IndexRange cancellationDraws, PacketShading shading)
        : this(isGpu, packet, scissor, cancellationDraws, shading, 1f)
    {
    }

    /// <param name="extrusionScale">Share of the frame's directional extrusion this volume needs (0..1]; 1 draws it at full length.</param>
    public VolumeDraw(bool isGpu, int packet, ScreenRect scissor, IndexRange cancellationDraws, PacketShading shading, float extrusionScale)
    {
        IsGpu = isGpu;
        Packet = packet;
        Scissor = scissor;
        CancellationDraws = cancellationDraws;
        Shading = shading;
        ExtrusionScale = extrusionScale;
    }

    /// <summary><see cref="Packet"/> indexes the GPU packet list, else the CPU packet list.</summary>
    public bool IsGpu { get; }

    public int Packet { get; }

    /// <summary>Pixels that can hold this volume's shadow; empty: nothing to draw.</summary>
    public ScreenRect Scissor { get; }

    /// <summary>The caster's range of the pass's cancellation draws.</summary>
    public IndexRange CancellationDraws { get; }

    public PacketShading Shading { get; }

    /// <summary>
    /// Share of the frame's directional extrusion vector the volume is drawn with: short enough to end just
    /// past the farthest visible surface it can shadow, so it rasterises no fragment that could never count.
    /// </summary>
    public float ExtrusionScale { get; }

    public bool Equals(VolumeDraw other) => IsGpu == other.IsGpu && Packet == other.Packet && Scissor == other.Scissor
        && CancellationDraws == other.CancellationDraws && Shading == other.Shading && ExtrusionScale.Equals(other.ExtrusionScale);

    public override bool Equals(object? obj) => obj is VolumeDraw other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(IsGpu, Packet, Scissor, CancellationDraws, Shading, ExtrusionScale);

    public override string ToString() => $"{(IsGpu ? "GPU" : "CPU")} packet {Packet}, scissor {Scissor}, {Shading}";

    public static bool operator ==(VolumeDraw left, VolumeDraw right) => left.Equals(right);

    public static bool operator !=(VolumeDraw left, VolumeDraw right) => !left.Equals(right);
}
