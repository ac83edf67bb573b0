namespace Halvex.Graphics;

/// <summary>
/// Names a colour or depth attachment: a render texture (optionally one slice of an array), the window's
/// back buffer, or nothing.
/// </summary>
public readonly record struct RenderTargetIdentifier
{
    private RenderTargetIdentifier(RenderTexture? texture, int slice, bool backBuffer)
    {
        Texture = texture;
        Slice = slice;
        IsBackBuffer = backBuffer;
    }

    public RenderTargetIdentifier(RenderTexture texture, int slice = -1)
        : this(texture ?? throw new ArgumentNullException(nameof(texture)), slice, false)
    {
        if (slice < -1 || slice >= texture.Slices)
        {
            throw new ArgumentOutOfRangeException(nameof(slice), $"Slice {slice} is outside {texture} ({texture.Slices} slices; -1 binds all).");
        }
    }

    public RenderTexture? Texture { get; }

    /// <summary>The array slice to attach; -1 attaches the whole texture (all slices, for layered drawing).</summary>
    public int Slice { get; }

    public bool IsBackBuffer { get; }

    public bool IsNone => Texture is null && !IsBackBuffer;

    public static RenderTargetIdentifier BackBuffer => new(null, -1, true);

    public static RenderTargetIdentifier None => default;

    public static implicit operator RenderTargetIdentifier(RenderTexture texture) => new(texture);

    public override string ToString() => IsBackBuffer ? "back buffer" : Texture is null ? "none" : Slice >= 0 ? $"{Texture} slice {Slice}" : Texture.ToString();
}
