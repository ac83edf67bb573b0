/*
 * Decides which framebuffer drawing goes to, and clears, blits and captures it. BindRenderTargets
 * turns target identifiers into a FramebufferKey, GetFramebuffer finds or builds the matching
 * framebuffer, and the state cache binds it. The bind also records the target size and the colour
 * attachments, which ClearBound, BlitToBound and DiscardUnstored rely on, so these act on the
 * latest bind. A cached framebuffer lives until one of its textures is deleted or the device is
 * disposed. The small default textures are also created and disposed here.
 */
using Halvex.Mathematics;
using Silk.NET.OpenGL;

namespace Halvex.Graphics;

// Render targets: the framebuffer cache, binding, clears, blits and back-buffer capture.
public sealed partial class GraphicsDevice
{
    /// <summary>
    /// Owns its framebuffers: ForgetFramebuffersOf deletes single entries and Dispose deletes the
    /// rest.
    /// </summary>
    private readonly Dictionary<FramebufferKey, uint> framebuffers = new(32);
    private readonly List<FramebufferKey> scratchKeys = new(8);
    private readonly GlStateCache state = new();
    private readonly uint emptyVao;
    private readonly uint proceduralIndexedVao;
    private int targetWidth;
    private int targetHeight;
    /// <summary>
    /// Bit i is set when colour slot i of the bound target holds a texture; two textures in slots 0
    /// and 1 give 3. The back buffer counts as one attachment, so its value is 1.
    /// </summary>
    private int boundColorAttachments;
    /// <summary>
    /// The default textures are null until the constructor calls CreateDefaultTextures, which is
    /// why the properties can assert non-null afterwards.
    /// </summary>
    private Texture2D? whiteTexture;
    private Texture2D? blackTexture;
    private Texture2D? grayTexture;
    private Texture2D? bumpTexture;
    private Texture2DArray? whiteArrayTexture;

    internal GlStateCache State => state;

    internal uint EmptyVao => emptyVao;

    internal uint ProceduralIndexedVao => proceduralIndexedVao;

    /// <summary>Size of the target bound by the last SetRenderTarget (the back buffer at start).</summary>
    public int CurrentTargetWidth => targetWidth;

    public int CurrentTargetHeight => targetHeight;

    /// <summary>1x1 textures that unset texture properties sample.</summary>
    public Texture2D WhiteTexture => whiteTexture!;

    public Texture2D BlackTexture => blackTexture!;

    public Texture2D GrayTexture => grayTexture!;

    /// <summary>The flat normal (0.5, 0.5, 1).</summary>
    public Texture2D BumpTexture => bumpTexture!;

    public Texture2DArray WhiteArrayTexture => whiteArrayTexture!;

    /// <summary>
    /// Returns the cached framebuffer for the key, or builds one and stores it. Building uses the
    /// named-object calls, so it leaves the current framebuffer binding alone.
    /// </summary>
    internal uint GetFramebuffer(in FramebufferKey key)
    {
        if (framebuffers.TryGetValue(key, out var fbo))
        {
            return fbo;
        }

        fbo = Gl.CreateFramebuffer();
        Span<GLEnum> drawBuffers = stackalloc GLEnum[FramebufferKey.MaxColors];
        var count = 0;
        for (var i = 0; i < FramebufferKey.MaxColors; i++)
        {
            var handle = key.Color(i);
            if (handle == 0)
            {
                continue;
            }

            var attachment = GLEnum.ColorAttachment0 + i;
            Attach(fbo, attachment, handle, key.ColorSlice(i));
            drawBuffers[count++] = attachment;
        }

        if (key.Depth != 0)
        {
            // With stencil, the combined attachment point is used so that one texture serves both
            // depth and stencil.
            Attach(fbo, key.DepthHasStencil ? GLEnum.DepthStencilAttachment : GLEnum.DepthAttachment, key.Depth, key.DepthSlice);
        }

        if (count == 0)
        {
            // A depth-only framebuffer has no colour to write or read, so both selections are
            // switched off.
            Gl.NamedFramebufferDrawBuffer(fbo, GLEnum.None);
            Gl.NamedFramebufferReadBuffer(fbo, GLEnum.None);
        }
        else
        {
            unsafe
            {
                fixed (GLEnum* p = drawBuffers)
                {
                    Gl.NamedFramebufferDrawBuffers(fbo, (uint)count, p);
                }
            }
        }

        framebuffers.Add(key, fbo);
        return fbo;
    }

    /// <summary>
    /// Attaches mip level 0. A slice of 0 or more picks that single layer; a negative slice
    /// attaches the whole texture, which for an array means all its layers.
    /// </summary>
    private void Attach(uint fbo, GLEnum attachment, uint texture, int slice)
    {
        if (slice >= 0)
        {
            Gl.NamedFramebufferTextureLayer(fbo, attachment, texture, 0, slice);
        }
        else
        {
            Gl.NamedFramebufferTexture(fbo, attachment, texture, 0);
        }
    }

    /// <summary>
    /// Called by DeleteNow before a texture is deleted. GL may hand the same name to a new texture,
    /// and a stale entry would then match the new texture's key and return a framebuffer built for
    /// the old one.
    /// </summary>
    private void ForgetFramebuffersOf(uint texture)
    {
        // Keys are collected first and removed in a second pass, so the dictionary is not changed
        // while it is being enumerated.
        scratchKeys.Clear();
        foreach (var pair in framebuffers)
        {
            if (pair.Key.Uses(texture))
            {
                scratchKeys.Add(pair.Key);
            }
        }

        foreach (var key in scratchKeys)
        {
            var fbo = framebuffers[key];
            framebuffers.Remove(key);
            // The state cache must drop the name too, since GL may give it to a later framebuffer
            // that the cache would then take for the one already bound.
            state.ForgetFramebuffer(fbo);
            Gl.DeleteFramebuffer(fbo);
        }
    }

    /// <summary>Binds colour attachments and a depth attachment; resets the viewport to the whole target and disables the scissor.</summary>
    internal void BindRenderTargets(ReadOnlySpan<RenderTargetIdentifier> colors, in RenderTargetIdentifier depth)
    {
        // Must come first: it needs the outgoing framebuffer and its attachment bits, which the
        // code below replaces.
        DiscardUnstored();
        var backBuffer = depth.IsBackBuffer;
        for (var i = 0; i < colors.Length; i++)
        {
            backBuffer |= colors[i].IsBackBuffer;
        }

        // One back-buffer identifier among the colours or the depth is enough to choose this path.
        // The others must then be the back buffer or none, because the window's framebuffer cannot
        // take textures as attachments.
        if (backBuffer)
        {
            for (var i = 0; i < colors.Length; i++)
            {
                if (!colors[i].IsBackBuffer && !colors[i].IsNone)
                {
                    throw new InvalidOperationException($"The back buffer cannot be combined with {colors[i]}.");
                }
            }

            if (!depth.IsNone && !depth.IsBackBuffer)
            {
                throw new InvalidOperationException($"The back buffer cannot be combined with the depth of {depth}.");
            }

            state.BindDrawFramebuffer(0);
            boundColorAttachments = 1;
            targetWidth = BackBufferWidth;
            targetHeight = BackBufferHeight;
        }
        else
        {
            Span<uint> handles = stackalloc uint[FramebufferKey.MaxColors];
            Span<int> slices = stackalloc int[FramebufferKey.MaxColors];
            // A negative width means that no attachment has been seen yet. MatchSize fills in both
            // values from the first one, and the check below rejects a target that still has none.
            var width = -1;
            var height = -1;
            for (var i = 0; i < colors.Length && i < FramebufferKey.MaxColors; i++)
            {
                // Set before the null test, so an empty slot still has a defined slice in the key.
                slices[i] = -1;
                var texture = colors[i].Texture;
                if (texture is null)
                {
                    continue;
                }

                texture.ThrowIfDisposed();
                if (!texture.HasColor)
                {
                    throw new InvalidOperationException($"{texture} has no colour to draw into.");
                }

                MatchSize(texture, ref width, ref height);
                handles[i] = texture.ColorHandle;
                slices[i] = colors[i].Slice;
            }

            uint depthHandle = 0;
            var hasStencil = false;
            if (depth.Texture is { } depthTexture)
            {
                depthTexture.ThrowIfDisposed();
                if (!depthTexture.HasDepth)
                {
                    throw new InvalidOperationException($"{depthTexture} has no depth to draw into.");
                }

                MatchSize(depthTexture, ref width, ref height);
                depthHandle = depthTexture.DepthHandle;
                hasStencil = depthTexture.HasStencil;
            }

            if (width < 0)
            {
                throw new InvalidOperationException("A render target needs a colour or a depth attachment.");
            }

            // Colours past MaxColors take no part, as in the loop above, so the spans are cut to
            // the same count.
            var count = Math.Min(colors.Length, FramebufferKey.MaxColors);
            boundColorAttachments = 0;
            for (var i = 0; i < count; i++)
            {
                boundColorAttachments |= handles[i] != 0 ? 1 << i : 0;
            }

            var key = new FramebufferKey(handles[..count], slices[..count], depthHandle, depth.Slice, hasStencil);
            state.BindDrawFramebuffer(GetFramebuffer(key));
            targetWidth = width;
            targetHeight = height;
        }

        // Uses the size just recorded, so a viewport or scissor from the previous target does not
        // carry over.
        state.SetViewport(new PixelRect(0, 0, targetWidth, targetHeight));
        state.SetScissor(false, default);
    }

    /// <summary>Tells the driver that attachments stored with DontCare need not be kept.</summary>
    private unsafe void DiscardUnstored()
    {
        // Taken and reset before the early return, so a request covers one unbind and cannot leak
        // to a later target. Bit 1 asks to discard the colours, bit 2 the depth and stencil.
        var discard = discardOnUnbind;
        discardOnUnbind = 0;
        var fbo = state.DrawFramebuffer;
        if (discard == 0 || fbo == 0 || fbo == uint.MaxValue)
        {
            return;
        }

        // One entry more than the colours leaves room for depth-stencil. With discard 3 and two
        // bound colours, three entries are filled.
        var attachments = stackalloc GLEnum[FramebufferKey.MaxColors + 1];
        var count = 0;
        if ((discard & 1) != 0)
        {
            for (var i = 0; i < FramebufferKey.MaxColors; i++)
            {
                if ((boundColorAttachments & (1 << i)) != 0)
                {
                    attachments[count++] = GLEnum.ColorAttachment0 + i;
                }
            }
        }

        if ((discard & 2) != 0)
        {
            attachments[count++] = GLEnum.DepthStencilAttachment;
        }

        if (count > 0)
        {
            Gl.InvalidateNamedFramebufferData(fbo, (uint)count, attachments);
        }
    }

    /// <summary>
    /// The first attachment sets the size and later ones must equal it. After a 1280x720 colour, a
    /// 640x360 depth throws.
    /// </summary>
    private static void MatchSize(RenderTexture texture, ref int width, ref int height)
    {
        if (width < 0)
        {
            width = texture.Width;
            height = texture.Height;
        }
        else if (texture.Width != width || texture.Height != height)
        {
            throw new InvalidOperationException($"Attachments differ in size: {texture} is {texture.Width}x{texture.Height}, the others {width}x{height}.");
        }
    }

    /// <summary>Clears the bound target. Write masks are opened for the clear; the scissor does not apply.</summary>
    internal unsafe void ClearBound(ClearFlags flags, Color color, float depth, int stencil)
    {
        if (flags == ClearFlags.None)
        {
            return;
        }

        // GL clears obey the scissor, so it is saved, switched off for the clear and put back at
        // the end.
        var scissor = state.ScissorEnabled;
        var rect = state.Scissor;
        state.SetScissor(false, default);
        state.PrepareClear();
        if ((flags & ClearFlags.Color) != 0)
        {
            var c = stackalloc float[4] { color.R, color.G, color.B, color.A };
            var fbo = state.DrawFramebuffer;
            // Every colour attachment gets the clear colour.
            for (var i = 0; i < FramebufferKey.MaxColors; i++)
            {
                if ((boundColorAttachments & (1 << i)) != 0)
                {
                    Gl.ClearNamedFramebuffer(fbo, GLEnum.Color, i, c);
                }
            }
        }

        var clearDepth = (flags & ClearFlags.Depth) != 0;
        var clearStencil = (flags & ClearFlags.Stencil) != 0;
        if (clearDepth && clearStencil)
        {
            // When both are asked for, one combined call clears depth and stencil together; the
            // branches below handle a single one.
            Gl.ClearNamedFramebuffer(state.DrawFramebuffer, GLEnum.DepthStencil, 0, depth, stencil);
        }
        else if (clearDepth)
        {
            Gl.ClearNamedFramebuffer(state.DrawFramebuffer, GLEnum.Depth, 0, &depth);
        }
        else if (clearStencil)
        {
            Gl.ClearNamedFramebuffer(state.DrawFramebuffer, GLEnum.Stencil, 0, &stencil);
        }

        state.SetScissor(scissor, rect);
    }

    /// <summary>Copies (and resolves or scales) one target's buffers into another's.</summary>
    internal void BlitFramebuffer(RenderTexture source, RenderTexture destination, ClearBufferMask mask)
    {
        // The blit names both framebuffers directly, so the target bound for drawing stays bound.
        var from = GetFramebuffer(FramebufferKey.For(source, -1));
        var to = GetFramebuffer(FramebufferKey.For(destination, -1));
        // Linear filtering is chosen only for a colour-only blit that changes size. GL rejects it
        // when the mask includes depth or stencil, so a colour-and-depth blit uses Nearest even
        // when scaling.
        var filter = mask == ClearBufferMask.ColorBufferBit && (source.Width != destination.Width || source.Height != destination.Height)
            ? BlitFramebufferFilter.Linear
            : BlitFramebufferFilter.Nearest;
        state.SetScissor(false, default);
        state.PrepareClear();
        Gl.BlitNamedFramebuffer(from, to, 0, 0, source.Width, source.Height, 0, 0, destination.Width, destination.Height, mask, filter);
    }

    /// <summary>Copies a colour texture to the back buffer (or any target), scaling with bilinear filtering.</summary>
    internal void BlitToBound(Texture source, int sourceSlice)
    {
        uint from;
        if (source is RenderTexture rt)
        {
            if (!rt.HasColor)
            {
                throw new InvalidOperationException($"{rt} has no colour to blit.");
            }

            // For an array, a negative slice falls back to layer 0, so -1 and 0 read the same
            // layer. Other textures pass -1 and are attached whole.
            from = GetFramebuffer(FramebufferKey.For(rt, rt.Dimension == TextureDimension.Tex2DArray ? Math.Max(0, sourceSlice) : -1));
        }
        else
        {
            Span<uint> colors = [source.Handle];
            Span<int> slices = [source.Dimension == TextureDimension.Tex2DArray ? Math.Max(0, sourceSlice) : -1];
            // A plain texture has no framebuffer of its own, so it gets a colour-only one. It goes
            // through the same cache, and so is dropped when the texture is deleted.
            from = GetFramebuffer(new FramebufferKey(colors, slices, 0, -1, false));
        }

        var scissor = state.ScissorEnabled;
        var rect = state.Scissor;
        state.SetScissor(false, default);
        state.PrepareClear();
        // At equal sizes each pixel maps to one pixel, so Nearest copies exactly; Linear is needed
        // only for scaling.
        var filter = source.Width == targetWidth && source.Height == targetHeight ? BlitFramebufferFilter.Nearest : BlitFramebufferFilter.Linear;
        Gl.NamedFramebufferReadBuffer(from, GLEnum.ColorAttachment0);
        Gl.BlitNamedFramebuffer(from, state.DrawFramebuffer, 0, 0, source.Width, source.Height, 0, 0, targetWidth, targetHeight, ClearBufferMask.ColorBufferBit, filter);
        state.SetScissor(scissor, rect);
    }

    /// <summary>Reads the back buffer as RGBA bytes, rows bottom-up (for captures).</summary>
    public unsafe byte[] ReadBackBufferRgba8()
    {
        CheckThread();
        SyncComputeWrites();
        var width = BackBufferWidth;
        var height = BackBufferHeight;
        // Four bytes per pixel with no row padding: 1280x720 takes 3,686,400 bytes.
        var result = new byte[width * height * 4];
        Gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
        // Selects the image that has been drawn but not yet presented, so the read must happen
        // before the swap.
        Gl.ReadBuffer(ReadBufferMode.Back);
        Gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* p = result)
        {
            // No pack buffer may be bound here, or p would be taken as an offset into it. Reading
            // into CPU memory blocks until the GPU has finished the drawing.
            Gl.ReadPixels(0, 0, (uint)width, (uint)height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        }

        return result;
    }

    /// <summary>Writes the back buffer to a PNG file (top row first); call before presenting.</summary>
    public void CaptureBackBufferPng(string path) => PngImage.WriteRgba8(path, BackBufferWidth, BackBufferHeight, ReadBackBufferRgba8(), bottomUp: true);

    private void CreateDefaultTextures()
    {
        whiteTexture = Solid("Default White", new Color32(255, 255, 255, 255));
        blackTexture = Solid("Default Black", new Color32(0, 0, 0, 255));
        grayTexture = Solid("Default Gray", new Color32(128, 128, 128, 255));
        // Bytes cannot hold 0.5 exactly; 128 / 255 is about 0.502, so the stored normal is very
        // slightly tilted.
        bumpTexture = Solid("Default Bump", new Color32(128, 128, 255, 255));
        // A shader's array sampler cannot read a plain 2D texture, so array properties need a
        // default of their own with one slice.
        whiteArrayTexture = new Texture2DArray(1, 1, 1, TextureFormat.RGBA32, false, "Default White Array");
        whiteArrayTexture.SetPixels32([new Color32(255, 255, 255, 255)], 0);
        whiteArrayTexture.Apply(false, true);
        // Gives the target size a value before the constructor makes its first bind.
        targetWidth = BackBufferWidth;
        targetHeight = BackBufferHeight;
    }

    private static Texture2D Solid(string name, Color32 color)
    {
        var texture = new Texture2D(1, 1, TextureFormat.RGBA32, false, name);
        texture.SetPixels32([color]);
        texture.Apply(false, true);
        return texture;
    }

    /// <summary>
    /// Dispose calls this before it sets the disposed flag, because Delete ignores requests once
    /// that flag is set.
    /// </summary>
    private void DisposeDefaultTextures()
    {
        whiteTexture?.Dispose();
        blackTexture?.Dispose();
        grayTexture?.Dispose();
        bumpTexture?.Dispose();
        whiteArrayTexture?.Dispose();
    }

    /// <summary>The default texture a declared default name refers to.</summary>
    internal Texture DefaultTexture(string? name, bool array) => array ? WhiteArrayTexture : name switch
    {
        "black" => BlackTexture,
        "gray" or "grey" => GrayTexture,
        "bump" => BumpTexture,
        _ => WhiteTexture,
    };
}
