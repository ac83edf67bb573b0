/*
 * Holds the size and sampling state that textures share, and pushes the sampling state to GL. The
 * base constructor only checks and stores the size; a derived constructor then sets MipCount,
 * creates the GL object, stores it in Handle and calls ApplySampling, as Texture2D does. After
 * that, each sampling setter updates its field and calls ApplySampling again, until ReleaseGpu
 * deletes the object and zeroes Handle.
 */
using Silk.NET.OpenGL;

namespace Halvex.Graphics;

/// <summary>Base of every texture: size, sampling (filter and wrap) and the GL texture object.</summary>
public abstract class Texture : GraphicsResource
{
    private FilterMode filterMode = FilterMode.Bilinear;
    private TextureWrapMode wrapMode = TextureWrapMode.Repeat;
    private TextureWrapMode wrapModeV = TextureWrapMode.Repeat;

    private protected Texture(int width, int height, string? name)
        : base(name)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} must be positive.");
        }

        // The limit comes from the device, so a Device must be reachable before any derived
        // constructor body runs. A size equal to the limit is accepted.
        var max = Device.MaxTextureSize;
        if (width > max || height > max)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is above the device's maximum of {max}.");
        }

        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    public abstract TextureDimension Dimension { get; }

    /// <summary>Mipmap levels the texture stores.</summary>
    public int MipCount { get; private protected set; } = 1;

    /// <summary>The GL texture that a shader samples (0 after disposal).</summary>
    internal uint Handle { get; private protected set; }

    internal GLEnum GlTarget { get; private protected set; } = GLEnum.Texture2D;

    /// <summary>The GL internal format (for image binding and copies).</summary>
    internal GLEnum GlInternalFormat { get; private protected set; }

    public FilterMode FilterMode
    {
        get => filterMode;
        set
        {
            ThrowIfDisposed();
            filterMode = value;
            ApplySampling();
        }
    }

    /// <summary>Wrapping along both axes (reads the U axis's mode).</summary>
    public TextureWrapMode WrapMode
    {
        get => wrapMode;
        set
        {
            ThrowIfDisposed();
            wrapMode = value;
            wrapModeV = value;
            ApplySampling();
        }
    }

    /// <summary>Wrapping along U (and the third axis).</summary>
    public TextureWrapMode WrapModeU
    {
        // Shares its field with WrapMode, so setting U alone leaves V as it was, and WrapMode then
        // reports only the U mode.
        get => wrapMode;
        set
        {
            ThrowIfDisposed();
            wrapMode = value;
            ApplySampling();
        }
    }

    public TextureWrapMode WrapModeV
    {
        get => wrapModeV;
        set
        {
            ThrowIfDisposed();
            wrapModeV = value;
            ApplySampling();
        }
    }

    /// <summary>(1 / width, 1 / height, width, height), what a shader's "name_TexelSize" uniform receives.</summary>
    public System.Numerics.Vector4 TexelSize => new(1f / Width, 1f / Height, Width, Height);

    /// <summary>
    /// Sends all five parameters each time, reading MipCount to pick the minifying filter, so
    /// MipCount must be set before this runs.
    /// </summary>
    private protected void ApplySampling()
    {
        // Without a GL object the fields just keep the values for a later call. Multisample
        // textures are skipped because GL rejects sampler parameters on them.
        if (Handle == 0 || IsMultisampled)
        {
            return;
        }

        Device.CheckThread();
        var mips = MipCount > 1;
        // A mipmap filter on a single level would gain nothing, so the plain filters are used
        // there. With mips, Bilinear reads the nearest level, while the default arm blends two
        // levels.
        var min = filterMode switch
        {
            FilterMode.Point => mips ? GLEnum.NearestMipmapNearest : GLEnum.Nearest,
            FilterMode.Bilinear => mips ? GLEnum.LinearMipmapNearest : GLEnum.Linear,
            _ => mips ? GLEnum.LinearMipmapLinear : GLEnum.Linear,
        };
        // Magnification only ever reads the base level, so mipmap filters are not valid here.
        var mag = filterMode == FilterMode.Point ? GLEnum.Nearest : GLEnum.Linear;
        Gl.TextureParameter(Handle, GLEnum.TextureMinFilter, (int)min);
        Gl.TextureParameter(Handle, GLEnum.TextureMagFilter, (int)mag);
        Gl.TextureParameter(Handle, GLEnum.TextureWrapS, (int)Wrap(wrapMode));
        Gl.TextureParameter(Handle, GLEnum.TextureWrapT, (int)Wrap(wrapModeV));
        Gl.TextureParameter(Handle, GLEnum.TextureWrapR, (int)Wrap(wrapMode));
    }

    private static GLEnum Wrap(TextureWrapMode mode) => mode switch
    {
        TextureWrapMode.Clamp => GLEnum.ClampToEdge,
        TextureWrapMode.Mirror => GLEnum.MirroredRepeat,
        _ => GLEnum.Repeat,
    };

    private protected virtual bool IsMultisampled => false;

    private protected override void ApplyLabel() => Label(GLEnum.Texture, Handle);

    private protected override void ReleaseGpu()
    {
        Device.Delete(GlObjectKind.Texture, Handle);
        // A zero Handle makes ApplySampling return early instead of touching a deleted object.
        Handle = 0;
    }

    /// <summary>
    /// Counts levels down to 1x1 by halving the larger side: 300x200 gives floor(8.23) + 1 = 9
    /// levels (300, 150, 75, 37, 18, 9, 4, 2, 1). Needs a positive size.
    /// </summary>
    internal static int FullMipCount(int width, int height) => 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));
}
