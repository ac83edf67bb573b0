using Silk.NET.OpenGL;

namespace Halvex.Graphics;

/// <summary>
/// What the GL context currently has bound and enabled, so repeated state costs no GL call. Everything
/// that changes GL state outside this cache must call <see cref="Reset"/>.
/// </summary>
internal sealed class GlStateCache
{
    private const int MaxUnits = 32;
    private const int MaxStorage = 32;

    private readonly uint[] textures = new uint[MaxUnits];
    private readonly uint[] storage = new uint[MaxStorage];
    private readonly uint[] samplers = new uint[MaxUnits];
    private uint shadowSampler;
    private GL gl = null!;
    /// <summary>
    /// Meaningful only while renderKnown is true; otherwise Apply sends its state without trusting
    /// these values.
    /// </summary>
    private RenderState render;
    private bool renderKnown;
    private uint program;
    private uint vao;
    private uint drawFramebuffer;
    private uint indirectBuffer;
    private uint dispatchBuffer;
    private bool scissorEnabled;
    private PixelRect scissor;
    private PixelRect viewport;

    public void Reset(GraphicsDevice device)
    {
        if (!ReferenceEquals(gl, device.Gl))
        {
            shadowSampler = 0;
        }

        gl = device.Gl;
        renderKnown = false;
        program = uint.MaxValue;
        vao = uint.MaxValue;
        drawFramebuffer = uint.MaxValue;
        indirectBuffer = uint.MaxValue;
        dispatchBuffer = uint.MaxValue;
        Array.Fill(textures, uint.MaxValue);
        Array.Fill(storage, uint.MaxValue);
        Array.Fill(samplers, uint.MaxValue);
        gl.Disable(EnableCap.ScissorTest);
        scissorEnabled = false;
        scissor = new PixelRect(-1, -1, -1, -1);
        viewport = new PixelRect(-1, -1, -1, -1);
        gl.FrontFace(FrontFaceDirection.CW);
        frontFaceClockwise = true;
    }

    /// <summary>
    /// GL itself starts out counter-clockwise, so this value agrees with the context only once
    /// Reset has issued its FrontFace call. Winding is kept apart from RenderState, so neither
    /// Apply nor PrepareClear affects it.
    /// </summary>
    private bool frontFaceClockwise = true;

    /// <summary>The engine's front faces wind clockwise; mirrored renderers invert that for their draws.</summary>
    public void SetFrontFaceClockwise(bool clockwise)
    {
        if (clockwise != frontFaceClockwise)
        {
            frontFaceClockwise = clockwise;
            gl.FrontFace(clockwise ? FrontFaceDirection.CW : FrontFaceDirection.Ccw);
        }
    }

    /// <summary>
    /// Reads uint.MaxValue after Reset, or after ForgetFramebuffer on the bound handle, until the
    /// next bind. Code that saves and restores the binding must not take that value for a real
    /// framebuffer.
    /// </summary>
    public uint DrawFramebuffer => drawFramebuffer;

    /// <summary>
    /// Returns the rectangle as requested, before negative sizes are clamped for GL; after Reset it
    /// is (-1, -1, -1, -1) until a viewport is set.
    /// </summary>
    public PixelRect Viewport => viewport;

    public bool ScissorEnabled => scissorEnabled;

    /// <summary>
    /// The last rectangle sent while the test was enabled; one passed along with enabled = false is
    /// not recorded.
    /// </summary>
    public PixelRect Scissor => scissor;

    public void UseProgram(uint handle)
    {
        if (program != handle)
        {
            program = handle;
            gl.UseProgram(handle);
        }
    }

    public void BindVertexArray(uint handle)
    {
        if (vao != handle)
        {
            vao = handle;
            gl.BindVertexArray(handle);
        }
    }

    public void BindDrawFramebuffer(uint handle)
    {
        if (drawFramebuffer != handle)
        {
            drawFramebuffer = handle;
            gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, handle);
        }
    }

    public void SetViewport(PixelRect rect)
    {
        if (viewport != rect)
        {
            viewport = rect;
            // Negative sizes are clamped before the cast, since -1 as uint would become
            // 4294967295.
            gl.Viewport(rect.X, rect.Y, (uint)Math.Max(0, rect.Width), (uint)Math.Max(0, rect.Height));
        }
    }

    public void SetScissor(bool enabled, PixelRect rect)
    {
        if (enabled != scissorEnabled)
        {
            scissorEnabled = enabled;
            if (enabled)
            {
                gl.Enable(EnableCap.ScissorTest);
            }
            else
            {
                gl.Disable(EnableCap.ScissorTest);
            }
        }

        // GL keeps its scissor box while the test is off, so the box is sent only when it matters.
        // Enabling with A, disabling with B and enabling with A again needs no second Scissor
        // call.
        if (enabled && rect != scissor)
        {
            scissor = rect;
            gl.Scissor(rect.X, rect.Y, (uint)Math.Max(0, rect.Width), (uint)Math.Max(0, rect.Height));
        }
    }

    public void BindTexture(int unit, uint handle)
    {
        // The cast turns a negative unit into a huge number, so this one test catches both ends.
        // Such units, and those from 32 up, go to GL on each call without being cached.
        if ((uint)unit >= MaxUnits)
        {
            gl.BindTextureUnit((uint)unit, handle);
            return;
        }

        if (textures[unit] != handle)
        {
            textures[unit] = handle;
            gl.BindTextureUnit((uint)unit, handle);
        }
    }

    /// <summary>
    /// Binds a texture for a shadow sampler (sampler2DShadow): a sampler object on the unit compares the
    /// reference depth with the texel (less-or-equal passes) and filters the results bilinearly.
    /// </summary>
    public void BindShadowTexture(int unit, uint handle)
    {
        BindTexture(unit, handle);
        if (shadowSampler == 0)
        {
            shadowSampler = gl.CreateSampler();
            gl.SamplerParameter(shadowSampler, SamplerParameterI.CompareMode, (int)GLEnum.CompareRefToTexture);
            gl.SamplerParameter(shadowSampler, SamplerParameterI.CompareFunc, (int)GLEnum.Lequal);
            gl.SamplerParameter(shadowSampler, SamplerParameterI.MinFilter, (int)GLEnum.Linear);
            gl.SamplerParameter(shadowSampler, SamplerParameterI.MagFilter, (int)GLEnum.Linear);
            gl.SamplerParameter(shadowSampler, SamplerParameterI.WrapS, (int)GLEnum.ClampToEdge);
            gl.SamplerParameter(shadowSampler, SamplerParameterI.WrapT, (int)GLEnum.ClampToEdge);
        }

        BindSampler(unit, shadowSampler);
    }

    /// <summary>Units of ordinary samplers use the texture's own parameters (no sampler object).</summary>
    public void BindSampler(int unit, uint sampler)
    {
        if ((uint)unit >= MaxUnits)
        {
            gl.BindSampler((uint)unit, sampler);
            return;
        }

        if (samplers[unit] != sampler)
        {
            samplers[unit] = sampler;
            gl.BindSampler((uint)unit, sampler);
        }
    }

    public void BindStorage(int index, uint handle)
    {
        if ((uint)index >= MaxStorage)
        {
            gl.BindBufferBase(BufferTargetARB.ShaderStorageBuffer, (uint)index, handle);
            return;
        }

        if (storage[index] != handle)
        {
            storage[index] = handle;
            // BindBufferBase also changes the general ShaderStorageBuffer binding, which this
            // cache does not track.
            gl.BindBufferBase(BufferTargetARB.ShaderStorageBuffer, (uint)index, handle);
        }
    }

    public void BindIndirect(uint handle)
    {
        if (indirectBuffer != handle)
        {
            indirectBuffer = handle;
            gl.BindBuffer(BufferTargetARB.DrawIndirectBuffer, handle);
        }
    }

    public void BindDispatchIndirect(uint handle)
    {
        if (dispatchBuffer != handle)
        {
            dispatchBuffer = handle;
            gl.BindBuffer(BufferTargetARB.DispatchIndirectBuffer, handle);
        }
    }

    /// <summary>Applies only the fields that differ from the last applied state.</summary>
    public void Apply(in RenderState s)
    {
        var known = renderKnown;
        // A reference to the stored state, not a copy: render must not be written before the last
        // comparison below, or the remaining differences would vanish.
        ref readonly var c = ref render;
        if (!known || s.Cull != c.Cull)
        {
            if (s.Cull == CullMode.Off)
            {
                gl.Disable(EnableCap.CullFace);
            }
            else
            {
                gl.Enable(EnableCap.CullFace);
                // The culled face is sent only when culling is on. Going from Off to Front or Back
                // changes Cull, so the face is sent along with the enable.
                gl.CullFace(s.Cull == CullMode.Front ? TriangleFace.Front : TriangleFace.Back);
            }
        }

        if (!known || s.ZWrite != c.ZWrite)
        {
            gl.DepthMask(s.ZWrite);
        }

        if (!known || s.ZTest != c.ZTest)
        {
            // Only the comparison is set here. In GL both it and depth writes take effect only
            // while the depth test itself is enabled, which this method does not touch.
            gl.DepthFunc(GlFormats.Compare(s.ZTest));
        }

        if (!known || s.BlendEnabled != c.BlendEnabled)
        {
            if (s.BlendEnabled)
            {
                gl.Enable(EnableCap.Blend);
            }
            else
            {
                gl.Disable(EnableCap.Blend);
            }
        }

        // Factors, equations and stencil functions are plain state even while their test is off, so
        // they are applied whenever they change and the cache stays exact.
        if (!known || s.SrcColor != c.SrcColor || s.DstColor != c.DstColor || s.SrcAlpha != c.SrcAlpha || s.DstAlpha != c.DstAlpha)
        {
            gl.BlendFuncSeparate(GlFormats.Blend(s.SrcColor), GlFormats.Blend(s.DstColor), GlFormats.Blend(s.SrcAlpha), GlFormats.Blend(s.DstAlpha));
        }

        if (!known || s.ColorOp != c.ColorOp || s.AlphaOp != c.AlphaOp)
        {
            gl.BlendEquationSeparate(GlFormats.Equation(s.ColorOp), GlFormats.Equation(s.AlphaOp));
        }

        if (!known || s.ColorMask != c.ColorMask)
        {
            var m = s.ColorMask;
            gl.ColorMask((m & ColorWriteMask.Red) != 0, (m & ColorWriteMask.Green) != 0, (m & ColorWriteMask.Blue) != 0, (m & ColorWriteMask.Alpha) != 0);
        }

        if (!known || s.DepthClamp != c.DepthClamp)
        {
            if (s.DepthClamp)
            {
                gl.Enable(EnableCap.DepthClamp);
            }
            else
            {
                gl.Disable(EnableCap.DepthClamp);
            }
        }

        var offset = s.OffsetFactor != 0f || s.OffsetUnits != 0f;
        var hadOffset = c.OffsetFactor != 0f || c.OffsetUnits != 0f;
        if (!known || offset != hadOffset)
        {
            if (offset)
            {
                gl.Enable(EnableCap.PolygonOffsetFill);
            }
            else
            {
                gl.Disable(EnableCap.PolygonOffsetFill);
            }
        }

        // The values are sent only while an offset is in use. Going from (1, 1) to (0, 0) just
        // disables the offset and leaves 1, 1 in GL; a later (2, 1) differs from the stored (0, 0)
        // and is therefore sent.
        if (offset && (!known || s.OffsetFactor != c.OffsetFactor || s.OffsetUnits != c.OffsetUnits))
        {
            gl.PolygonOffset(s.OffsetFactor, s.OffsetUnits);
        }

        if (!known || s.StencilEnabled != c.StencilEnabled)
        {
            if (s.StencilEnabled)
            {
                gl.Enable(EnableCap.StencilTest);
            }
            else
            {
                gl.Disable(EnableCap.StencilTest);
            }
        }

        // The write mask also limits glClear, so it is tracked even while the test is off.
        if (!known || s.StencilWriteMask != c.StencilWriteMask)
        {
            gl.StencilMask((uint)s.StencilWriteMask);
        }

        // GL takes comparison, reference and read mask in one call per face, while the engine
        // shares reference and mask between faces. Changing the reference from 1 to 2 must
        // therefore resend both faces, whereas a changed comparison resends only its own.
        var refChanged = !known || s.StencilRef != c.StencilRef || s.StencilReadMask != c.StencilReadMask;
        if (refChanged || s.StencilFront.Compare != c.StencilFront.Compare)
        {
            gl.StencilFuncSeparate(TriangleFace.Front, GlFormats.Compare(s.StencilFront.Compare), s.StencilRef, (uint)s.StencilReadMask);
        }

        if (refChanged || s.StencilBack.Compare != c.StencilBack.Compare)
        {
            gl.StencilFuncSeparate(TriangleFace.Back, GlFormats.Compare(s.StencilBack.Compare), s.StencilRef, (uint)s.StencilReadMask);
        }

        if (!known || s.StencilFront != c.StencilFront)
        {
            // GL expects the operations in this order: stencil test fails, stencil passes but
            // depth fails, both pass.
            gl.StencilOpSeparate(TriangleFace.Front, GlFormats.Stencil(s.StencilFront.Fail), GlFormats.Stencil(s.StencilFront.ZFail), GlFormats.Stencil(s.StencilFront.Pass));
        }

        if (!known || s.StencilBack != c.StencilBack)
        {
            gl.StencilOpSeparate(TriangleFace.Back, GlFormats.Stencil(s.StencilBack.Fail), GlFormats.Stencil(s.StencilBack.ZFail), GlFormats.Stencil(s.StencilBack.Pass));
        }

        render = s;
        renderKnown = true;
    }

    /// <summary>Opens every write mask so a clear reaches all bits, and forgets them for the next draw.</summary>
    public void PrepareClear()
    {
        // These masks limit glClear just as they limit draws. The scissor test limits it too and
        // is left as it is, so a full clear needs the scissor off or wide enough.
        gl.ColorMask(true, true, true, true);
        gl.DepthMask(true);
        gl.StencilMask(0xFF);
        renderKnown = false;
    }

    /// <summary>
    /// GL may hand a deleted buffer's name to a new buffer. If slot 2 still recorded 7 after buffer
    /// 7 was deleted, binding a new buffer 7 there would be skipped and the slot would stay
    /// unbound. A buffer can sit in several slots at once, so the whole array is searched.
    /// </summary>
    public void ForgetBuffer(uint handle)
    {
        for (var i = 0; i < storage.Length; i++)
        {
            if (storage[i] == handle)
            {
                storage[i] = uint.MaxValue;
            }
        }

        if (indirectBuffer == handle)
        {
            indirectBuffer = uint.MaxValue;
        }

        if (dispatchBuffer == handle)
        {
            dispatchBuffer = uint.MaxValue;
        }
    }

    /// <summary>
    /// Same reuse hazard as with buffers: one texture may be recorded on several units, and each
    /// such record must go.
    /// </summary>
    public void ForgetTexture(uint handle)
    {
        for (var i = 0; i < textures.Length; i++)
        {
            if (textures[i] == handle)
            {
                textures[i] = uint.MaxValue;
            }
        }
    }

    public void ForgetFramebuffer(uint handle)
    {
        if (drawFramebuffer == handle)
        {
            drawFramebuffer = uint.MaxValue;
        }
    }

    /// <summary>Someone bound a program behind the cache's back.</summary>
    public void InvalidateProgram() => program = uint.MaxValue;

    public void ForgetProgram(uint handle)
    {
        if (program == handle)
        {
            program = uint.MaxValue;
        }
    }

    public void ForgetVertexArray(uint handle)
    {
        if (vao == handle)
        {
            vao = uint.MaxValue;
        }
    }
}
