/*
 * Allocates the GL textures behind an off-screen render target, checks at construction that they
 * form a complete framebuffer, and copies their contents back into arrays. The constructor
 * validates the description and stores it before allocating, because allocation and later queries
 * read the stored copy. The typed read methods size an array and pass it to one shared routine,
 * which first resolves a multisampled target into a temporary single-sample one. Reads and
 * bit-depth queries require an undisposed texture and pass through the device's thread check.
 * Framebuffers come from the device by key, while the textures are owned here.
 */
using Halvex.Mathematics;
using Silk.NET.OpenGL;

namespace Halvex.Graphics;

/// <summary>
/// A texture that is drawn into: an optional colour texture and an optional depth-stencil texture, both
/// sampleable (depth through the depth texture), allocated at construction. Readbacks return rows
/// bottom-up, as GL stores them.
/// </summary>
public sealed unsafe class RenderTexture : Texture
{
    public RenderTexture(in RenderTextureDesc desc)
        : base(desc.Width, desc.Height, desc.Name)
    {
        if (!desc.HasColor && !desc.HasDepth)
        {
            throw new ArgumentException($"Render texture '{desc.Name}' needs a colour or a depth-stencil format.", nameof(desc));
        }

        // A power of two shares no bits with its predecessor: 4 & 3 is 0 and passes, 6 & 5 is 4
        // and is rejected. The Math.Max keeps a count of 1 valid even if the device limit is 0.
        if (desc.MsaaSamples < 1 || desc.MsaaSamples > Math.Max(1, Device.MaxMsaaSamples) || (desc.MsaaSamples & (desc.MsaaSamples - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(desc), $"MSAA sample count {desc.MsaaSamples} is not a power of two in 1..{Device.MaxMsaaSamples}.");
        }

        var array = desc.Dimension == TextureDimension.Tex2DArray;
        if (array && (desc.Slices < 1 || desc.Slices > Device.MaxTextureArraySlices))
        {
            throw new ArgumentOutOfRangeException(nameof(desc), $"A 2D array target needs 1..{Device.MaxTextureArraySlices} slices, not {desc.Slices}.");
        }

        if (array && desc.MsaaSamples > 1)
        {
            throw new NotSupportedException("Multisampled 2D array render textures are not supported.");
        }

        // Must precede Allocate, which reads Desc. Slices becomes 1 for non-array targets,
        // whatever the caller passed, so slice range checks accept only 0 there.
        Desc = desc with { Slices = array ? desc.Slices : 1 };
        var msaa = desc.MsaaSamples > 1;
        var target = msaa ? TextureTarget.Texture2DMultisample : array ? TextureTarget.Texture2DArray : TextureTarget.Texture2D;
        GlTarget = (GLEnum)target;
        if (desc.HasColor)
        {
            var info = GlFormats.Color(desc.ColorFormat);
            ColorHandle = Allocate(target, info.Internal);
            GlInternalFormat = info.Internal;
        }

        if (desc.HasDepth)
        {
            DepthHandle = Allocate(target, GlFormats.Depth(desc.DepthStencilFormat));
            // GL rejects filter and wrap parameters on multisample textures, so only single-sample
            // depth gets them.
            if (!msaa)
            {
                // A single level with the default mipmapped filter would be incomplete when sampled.
                Gl.TextureParameter(DepthHandle, GLEnum.TextureMinFilter, (int)GLEnum.Nearest);
                Gl.TextureParameter(DepthHandle, GLEnum.TextureMagFilter, (int)GLEnum.Nearest);
                Gl.TextureParameter(DepthHandle, GLEnum.TextureWrapS, (int)GLEnum.ClampToEdge);
                Gl.TextureParameter(DepthHandle, GLEnum.TextureWrapT, (int)GLEnum.ClampToEdge);
            }
        }

        // Handle aliases the colour texture when there is one and the depth texture otherwise;
        // GlInternalFormat follows the same choice. It is never a third texture.
        Handle = ColorHandle != 0 ? ColorHandle : DepthHandle;
        if (ColorHandle == 0)
        {
            GlInternalFormat = GlFormats.Depth(desc.DepthStencilFormat);
        }

        // Needs both handles assigned, since the framebuffer is built from this object's
        // attachments; -1 selects the whole texture rather than one slice.
        var fbo = Device.GetFramebuffer(FramebufferKey.For(this, -1));
        var status = Gl.CheckNamedFramebufferStatus(fbo, FramebufferTarget.Framebuffer);
        if (status != GLEnum.FramebufferComplete)
        {
            // A throwing constructor leaves the caller no reference to dispose, so the textures
            // allocated above are released here first.
            Dispose();
            throw new NotSupportedException($"Render texture {Desc} is not renderable on this device (framebuffer status {status}).");
        }

        FilterMode = FilterMode.Bilinear;
        WrapMode = TextureWrapMode.Clamp;
        ApplyLabel();
    }

    public RenderTexture(int width, int height, RenderTextureFormat color, DepthStencilFormat depth = DepthStencilFormat.None, string? name = null)
        : this(new RenderTextureDesc(width, height, color, depth, name: name))
    {
    }

    public RenderTextureDesc Desc { get; }

    public override TextureDimension Dimension => Desc.Dimension;

    public int Slices => Desc.Slices;

    public RenderTextureFormat ColorFormat => Desc.ColorFormat;

    public DepthStencilFormat DepthStencilFormat => Desc.DepthStencilFormat;

    public int MsaaSamples => Desc.MsaaSamples;

    /// <summary>
    /// Follows the live handle, as HasDepth does, so it turns false after release; HasStencil comes
    /// from Desc and does not change.
    /// </summary>
    public bool HasColor => ColorHandle != 0;

    public bool HasDepth => DepthHandle != 0;

    public bool HasStencil => Desc.HasStencil;

    /// <summary>The colour texture (0 when the target has no colour).</summary>
    internal uint ColorHandle { get; private set; }

    /// <summary>The depth-stencil texture (0 when the target has none).</summary>
    internal uint DepthHandle { get; private set; }

    /// <summary>Stencil bits of the depth attachment, as GL reports them.</summary>
    public int StencilBits => QueryAttachment(GLEnum.FramebufferAttachmentStencilSize);

    /// <summary>Depth bits of the depth attachment, as GL reports them.</summary>
    public int DepthBits => QueryAttachment(GLEnum.FramebufferAttachmentDepthSize);

    private protected override bool IsMultisampled => Desc.MsaaSamples > 1;

    /// <summary>Reads an RGBA8 target (or any colour target converted to bytes) as RGBA bytes, bottom-up.</summary>
    public byte[] ReadColorRgba8(int slice = 0)
    {
        var result = new byte[Width * Height * 4];
        ReadPixels(slice, ReadKind.Color, GLEnum.Rgba, GLEnum.UnsignedByte, result);
        return result;
    }

    public Color32[] ReadColor32(int slice = 0)
    {
        var result = new Color32[Width * Height];
        // Views the Color32 array as raw bytes and lets GL fill it in place, which relies on
        // Color32 being four bytes in R, G, B, A order.
        ReadPixels(slice, ReadKind.Color, GLEnum.Rgba, GLEnum.UnsignedByte, System.Runtime.InteropServices.MemoryMarshal.AsBytes(result.AsSpan()));
        return result;
    }

    /// <summary>Reads the colour as RGBA floats, bottom-up.</summary>
    public float[] ReadColorFloat(int slice = 0)
    {
        var result = new float[Width * Height * 4];
        ReadPixels(slice, ReadKind.Color, GLEnum.Rgba, GLEnum.Float, System.Runtime.InteropServices.MemoryMarshal.AsBytes(result.AsSpan()));
        return result;
    }

    /// <summary>Reads depth values 0..1, bottom-up.</summary>
    public float[] ReadDepth(int slice = 0)
    {
        var result = new float[Width * Height];
        ReadPixels(slice, ReadKind.Depth, GLEnum.DepthComponent, GLEnum.Float, System.Runtime.InteropServices.MemoryMarshal.AsBytes(result.AsSpan()));
        return result;
    }

    /// <summary>Reads the stencil bytes, bottom-up.</summary>
    public byte[] ReadStencil(int slice = 0)
    {
        // ReadPixels only checks that a depth texture exists, so a depth format without stencil
        // has to be turned away here.
        if (!HasStencil)
        {
            throw new InvalidOperationException($"{this} ({Desc}) has no stencil.");
        }

        var result = new byte[Width * Height];
        ReadPixels(slice, ReadKind.Stencil, GLEnum.StencilIndex, GLEnum.UnsignedByte, result);
        return result;
    }

    /// <summary>Writes the colour to a PNG file, top row first.</summary>
    public void SaveColorPng(string path, int slice = 0) => PngImage.WriteRgba8(path, Width, Height, ReadColorRgba8(slice), bottomUp: true);

    internal enum ReadKind
    {
        Color,
        Depth,
        Stencil,
    }

    /// <summary>
    /// Shared path of the typed reads. The caller must supply a destination of at least Width *
    /// Height * bytes per pixel for the given format and type: a 64x32 RGBA byte read fills 8192
    /// bytes.
    /// </summary>
    internal void ReadPixels(int slice, ReadKind kind, GLEnum format, GLEnum type, Span<byte> destination)
    {
        ThrowIfDisposed();
        Device.CheckThread();
        // The unsigned cast covers both ends in one test: -1 becomes 4294967295 and fails.
        if ((uint)slice >= (uint)Slices)
        {
            throw new ArgumentOutOfRangeException(nameof(slice), $"Slice {slice} is outside {this} ({Slices} slices).");
        }

        if (kind == ReadKind.Color && !HasColor)
        {
            throw new InvalidOperationException($"{this} ({Desc}) has no colour.");
        }

        if (kind != ReadKind.Color && !HasDepth)
        {
            throw new InvalidOperationException($"{this} ({Desc}) has no depth.");
        }

        Device.SyncComputeWrites();
        if (IsMultisampled)
        {
            // GL cannot read pixels directly from a multisampled framebuffer. The copy keeps the
            // same formats, which depth and stencil blits require, and its single sample makes the
            // nested call take the direct path. Slice 0 is right because multisampled arrays are
            // refused at construction. Each such read allocates and disposes a full texture.
            using var resolved = new RenderTexture(Desc with { MsaaSamples = 1, Name = Name + " (resolved)" });
            Device.BlitFramebuffer(this, resolved, kind == ReadKind.Color ? ClearBufferMask.ColorBufferBit
                : kind == ReadKind.Depth ? ClearBufferMask.DepthBufferBit : ClearBufferMask.StencilBufferBit);
            resolved.ReadPixels(0, kind, format, type, destination);
            return;
        }

        // Arrays attach just the requested slice, because reading a layered framebuffer returns
        // layer 0 only.
        var fbo = Device.GetFramebuffer(FramebufferKey.For(this, Dimension == TextureDimension.Tex2DArray ? slice : -1));
        Gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, fbo);
        if (kind == ReadKind.Color)
        {
            Gl.NamedFramebufferReadBuffer(fbo, GLEnum.ColorAttachment0);
        }

        // GL's default alignment of 4 pads rows: a stencil row 5 pixels wide would take 8 bytes
        // and overrun the tightly packed array.
        Gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* p = destination)
        {
            Gl.ReadPixels(0, 0, (uint)Width, (uint)Height, format, type, p);
        }

        // Leaves the default framebuffer bound for reading, not whichever was bound before the
        // call.
        Gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
    }

    /// <summary>
    /// Creates immutable storage with a single mip level. The last multisample argument fixes
    /// sample locations; colour and depth must agree on it for the framebuffer to be complete.
    /// </summary>
    private uint Allocate(TextureTarget target, GLEnum internalFormat)
    {
        var handle = Gl.CreateTexture(target);
        var sized = (SizedInternalFormat)internalFormat;
        if (Desc.MsaaSamples > 1)
        {
            Gl.TextureStorage2DMultisample(handle, (uint)Desc.MsaaSamples, sized, (uint)Width, (uint)Height, true);
        }
        else if (Desc.Dimension == TextureDimension.Tex2DArray)
        {
            Gl.TextureStorage3D(handle, 1, sized, (uint)Width, (uint)Height, (uint)Desc.Slices);
        }
        else
        {
            Gl.TextureStorage2D(handle, 1, sized, (uint)Width, (uint)Height);
        }

        return handle;
    }

    private int QueryAttachment(GLEnum parameter)
    {
        ThrowIfDisposed();
        Device.CheckThread();
        if (!HasDepth)
        {
            return 0;
        }

        var fbo = Device.GetFramebuffer(FramebufferKey.For(this, -1));
        // Querying the combined attachment point requires one image bound to both depth and
        // stencil, so a depth-only format asks the depth point instead.
        var attachment = HasStencil ? GLEnum.DepthStencilAttachment : GLEnum.DepthAttachment;
        int value;
        Gl.GetNamedFramebufferAttachmentParameter(fbo, attachment, parameter, &value);
        return value;
    }

    private protected override void ApplyLabel()
    {
        Label(GLEnum.Texture, ColorHandle);
        // Object name 0 cannot be labelled, and GL calls need the GL thread, so the depth label is
        // skipped in either case.
        if (DepthHandle != 0 && Name.Length > 0 && Device.IsOnGlThread)
        {
            var depthName = Name + " (depth)";
            Gl.ObjectLabel(GLEnum.Texture, DepthHandle, (uint)depthName.Length, depthName);
        }
    }

    private protected override void ReleaseGpu()
    {
        Device.Delete(GlObjectKind.Texture, ColorHandle);
        Device.Delete(GlObjectKind.Texture, DepthHandle);
        ColorHandle = 0;
        DepthHandle = 0;
        // Only cleared, not deleted, because it aliases one of the two textures already handed to
        // the device.
        Handle = 0;
    }
}
