using Halvex.Mathematics;
using System.Numerics;
using Halvex.Platform;
using Silk.NET.OpenGL;

namespace Halvex.Graphics;

/// <summary>
/// The OpenGL 4.5 device: capabilities, global shader properties and keywords, the deletion queue,
/// per-frame hooks and command-list execution. One device is current at a time and every call is made
/// on the GL thread (the thread that owns the context).
/// </summary>
public sealed partial class GraphicsDevice : IDisposable
{
    private static GraphicsDevice? current;

    private readonly PropertySheet globals = new();
    private readonly KeywordSet globalKeywords = new();
    private readonly List<(GlObjectKind Kind, uint Handle)> pendingDeletes = new(64);
    private readonly Lock deleteGate = new();
    private bool disposed;

    public GraphicsDevice(GraphicsContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (current is { disposed: false })
        {
            throw new InvalidOperationException("A graphics device is already current; dispose it before creating another.");
        }

        Context = context;
        Gl = context.Gl;
        ThreadId = Environment.CurrentManagedThreadId;
        DeviceName = context.Renderer;
        DeviceVersion = context.Version;
        Gl.GetInteger(GetPName.MaxTextureSize, out int maxTexture);
        MaxTextureSize = maxTexture;
        Gl.GetInteger(GetPName.MaxArrayTextureLayers, out int maxLayers);
        MaxTextureArraySlices = maxLayers;
        Gl.GetInteger(GLEnum.MaxSamples, out int maxSamples);
        MaxMsaaSamples = maxSamples;
        Gl.GetInteger(GLEnum.MaxShaderStorageBufferBindings, out int ssbo);
        MaxStorageBufferBindings = ssbo;
        Gl.GetInteger(GLEnum.MaxCombinedTextureImageUnits, out int units);
        MaxTextureUnits = units;
        for (uint i = 0; i < 3; i++)
        {
            Gl.GetInteger(GLEnum.MaxComputeWorkGroupCount, i, out int groups);
            maxGroups[i] = groups;
        }

        Gl.GetInteger(GLEnum.MaxComputeWorkGroupInvocations, out int invocations);
        MaxComputeWorkGroupInvocations = invocations;
        Gl.GetInteger64(GLEnum.MaxShaderStorageBlockSize, out long storageBlock);
        MaxGraphicsBufferSize = storageBlock > 0 ? Math.Min(storageBlock, int.MaxValue) : int.MaxValue;

        // Depth 0..1 with the origin at the lower left; clockwise front faces (the engine's winding).
        Gl.ClipControl(GLEnum.LowerLeft, GLEnum.ZeroToOne);
        Gl.FrontFace(FrontFaceDirection.CW);
        Gl.Enable(EnableCap.TextureCubeMapSeamless);
        Gl.Enable(EnableCap.DepthTest);
        Gl.Disable(EnableCap.Dither);

        emptyVao = Gl.CreateVertexArray();
        proceduralIndexedVao = Gl.CreateVertexArray();
        Gl.ObjectLabel(GLEnum.VertexArray, emptyVao, 9, "Empty VAO");
        state.Reset(this);
        current = this;
        CreateDefaultTextures();
        BackBuffer = RenderTargetIdentifier.BackBuffer;
        // Start on the back buffer, so clears and draws before any SetRenderTarget have a defined target.
        BindRenderTargets([BackBuffer], BackBuffer);
    }

    /// <summary>The current device; throws when none exists.</summary>
    public static GraphicsDevice Current => RequireCurrent();

    /// <summary>True when a device exists and is not disposed.</summary>
    public static bool HasCurrent => current is { disposed: false };

    public GraphicsContext Context { get; }

    internal GL Gl { get; }

    /// <summary>Managed id of the GL thread.</summary>
    public int ThreadId { get; }

    public bool IsOnGlThread => Environment.CurrentManagedThreadId == ThreadId;

    public GraphicsDeviceType DeviceType => GraphicsDeviceType.OpenGLCore;

    /// <summary>GL_RENDERER, e.g. "llvmpipe (LLVM 15.0.6, 256 bits)".</summary>
    public string DeviceName { get; }

    /// <summary>GL_VERSION.</summary>
    public string DeviceVersion { get; }

    public bool SupportsComputeShaders => true;

    public bool Supports2DArrayTextures => true;

    public bool SupportsIndirectArguments => true;

    public bool SupportsAsyncReadback => true;

    public int MaxTextureSize { get; }

    public int MaxTextureArraySlices { get; }

    public int MaxMsaaSamples { get; }

    public int MaxStorageBufferBindings { get; }

    public int MaxTextureUnits { get; }

    public int MaxComputeWorkGroupInvocations { get; }

    /// <summary>
    /// Largest buffer, in bytes, that shaders may read and write as one storage block (and that a
    /// <see cref="GraphicsBuffer"/> may be): the device's storage-block limit, at most 2^31 - 1.
    /// </summary>
    public long MaxGraphicsBufferSize { get; }

    private readonly int[] maxGroups = new int[3];

    /// <summary>Largest dispatch size along one axis (0 = x, 1 = y, 2 = z).</summary>
    public int MaxComputeWorkGroupCount(int axis) => maxGroups[axis];

    /// <summary>The depth-stencil format camera targets get when none is asked for.</summary>
    public DepthStencilFormat DefaultDepthStencilFormat => DepthStencilFormat.D24S8;

    /// <summary>Target meaning the window's back buffer.</summary>
    public RenderTargetIdentifier BackBuffer { get; }

    public int BackBufferWidth => Context.Width;

    public int BackBufferHeight => Context.Height;

    /// <summary>Frames begun so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Seconds since the device started, as given to <see cref="BeginFrame"/>; shaders see it as hx_Time.</summary>
    public float Time { get; private set; }

    public float DeltaTime { get; private set; }

    /// <summary>True when the colour format can be rendered to.</summary>
    public bool SupportsRenderTextureFormat(RenderTextureFormat format)
    {
        CheckThread();
        if (format == RenderTextureFormat.None)
        {
            return true;
        }

        var internalFormat = GlFormats.Color(format).Internal;
        Gl.GetInternalformat(GLEnum.Texture2D, internalFormat, GLEnum.FramebufferRenderable, 1, out int support);
        return support == (int)GLEnum.FullSupport;
    }

    /// <summary>True when the depth-stencil format can be rendered to.</summary>
    public bool SupportsDepthStencilFormat(DepthStencilFormat format)
    {
        CheckThread();
        if (format == DepthStencilFormat.None)
        {
            return true;
        }

        Gl.GetInternalformat(GLEnum.Texture2D, GlFormats.Depth(format), GLEnum.FramebufferRenderable, 1, out int support);
        return support == (int)GLEnum.FullSupport;
    }

    /// <summary>Starts a frame: deletes queued objects and delivers finished readbacks.</summary>
    public void BeginFrame(float time = float.NaN)
    {
        CheckThread();
        FrameCount++;
        if (!float.IsNaN(time))
        {
            DeltaTime = time - Time;
            Time = time;
        }

        FlushDeletes();
        PollReadbacks();
    }

    /// <summary>Ends a frame: delivers finished readbacks and finished timer queries.</summary>
    public void EndFrame()
    {
        CheckThread();
        PollReadbacks();
        FlushDeletes();
    }

    /// <summary>Presents the back buffer through the context.</summary>
    public void Present()
    {
        CheckThread();
        Context.SwapBuffers();
    }

    /// <summary>Blocks until the GPU finished all submitted work.</summary>
    public void Finish()
    {
        CheckThread();
        Gl.Finish();
    }

    // ---- global properties and keywords ----

    public void SetGlobalFloat(string name, float value) => globals.SetFloat(Shader.PropertyToId(name), value);

    public void SetGlobalFloat(int id, float value) => globals.SetFloat(id, value);

    public void SetGlobalInt(string name, int value) => globals.SetInt(Shader.PropertyToId(name), value);

    public void SetGlobalInt(int id, int value) => globals.SetInt(id, value);

    public void SetGlobalVector(string name, Vector4 value) => globals.SetVector(Shader.PropertyToId(name), value);

    public void SetGlobalVector(int id, Vector4 value) => globals.SetVector(id, value);

    public void SetGlobalColor(string name, Color value) => globals.SetVector(Shader.PropertyToId(name), value);

    public void SetGlobalColor(int id, Color value) => globals.SetVector(id, value);

    public void SetGlobalMatrix(string name, in Matrix4x4 value) => globals.SetMatrix(Shader.PropertyToId(name), value);

    public void SetGlobalMatrix(int id, in Matrix4x4 value) => globals.SetMatrix(id, value);

    public void SetGlobalTexture(string name, Texture? value) => globals.SetTexture(Shader.PropertyToId(name), value);

    public void SetGlobalTexture(int id, Texture? value) => globals.SetTexture(id, value);

    public void SetGlobalBuffer(string name, GraphicsBuffer? value) => globals.SetBuffer(Shader.PropertyToId(name), value);

    public void SetGlobalBuffer(int id, GraphicsBuffer? value) => globals.SetBuffer(id, value);

    /// <summary>Sets a float array uniform; the array is read at draw time, not copied.</summary>
    public void SetGlobalFloatArray(int id, float[] values) => globals.SetArray(id, PropertyKind.FloatArray, values);

    public void SetGlobalVectorArray(int id, Vector4[] values) => globals.SetArray(id, PropertyKind.VectorArray, values);

    public void SetGlobalMatrixArray(int id, Matrix4x4[] values) => globals.SetArray(id, PropertyKind.MatrixArray, values);

    public float GetGlobalFloat(int id) => globals.TryGet(id, out var v) ? v.AsFloat : 0f;

    public int GetGlobalInt(int id) => globals.TryGet(id, out var v) ? (int)v.AsFloat : 0;

    public Vector4 GetGlobalVector(int id) => globals.TryGet(id, out var v) ? v.Vector : Vector4.Zero;

    public Matrix4x4 GetGlobalMatrix(int id) => globals.TryGet(id, out var v) ? v.Matrix : Matrix4x4.Identity;

    public Texture? GetGlobalTexture(int id) => globals.TryGet(id, out var v) ? v.Object as Texture : null;

    public GraphicsBuffer? GetGlobalBuffer(int id) => globals.TryGet(id, out var v) ? v.Object as GraphicsBuffer : null;

    /// <summary>The global vector array set last under the id (the array itself, not a copy), or null.</summary>
    public Vector4[]? GetGlobalVectorArray(int id) => globals.TryGet(id, out var v) ? v.Object as Vector4[] : null;

    public bool HasGlobal(int id) => globals.Has(id);

    /// <summary>Removes a global value, so draws fall back to the shader's default again.</summary>
    public bool RemoveGlobal(int id) => globals.Remove(id);

    public bool RemoveGlobal(string name) => globals.Remove(Shader.PropertyToId(name));

    public void EnableKeyword(string keyword) => globalKeywords.Enable(Shader.KeywordToId(keyword));

    public void DisableKeyword(string keyword) => globalKeywords.Disable(Shader.KeywordToId(keyword));

    public void SetKeyword(string keyword, bool enabled) => globalKeywords.Set(Shader.KeywordToId(keyword), enabled);

    public bool IsKeywordEnabled(string keyword) => globalKeywords.Contains(Shader.KeywordToId(keyword));

    internal PropertySheet Globals => globals;

    internal KeywordSet GlobalKeywords => globalKeywords;

    // ---- lifetime ----

    internal static GraphicsDevice RequireCurrent() =>
        current is { disposed: false } device
            ? device
            : throw new InvalidOperationException("No graphics device is current: create a GraphicsContext and a GraphicsDevice first.");

    internal void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != ThreadId)
        {
            throw new InvalidOperationException(
                $"GL calls must be made on the GL thread (managed thread {ThreadId}); this is thread {Environment.CurrentManagedThreadId}.");
        }
    }

    /// <summary>Deletes a GL object now on the GL thread, else at the next frame boundary.</summary>
    internal void Delete(GlObjectKind kind, uint handle)
    {
        if (handle == 0 || disposed)
        {
            return;
        }

        if (IsOnGlThread)
        {
            DeleteNow(kind, handle);
            return;
        }

        lock (deleteGate)
        {
            pendingDeletes.Add((kind, handle));
        }
    }

    /// <summary>Deletes objects disposed on other threads.</summary>
    public void FlushDeletes()
    {
        CheckThread();
        lock (deleteGate)
        {
            for (var i = 0; i < pendingDeletes.Count; i++)
            {
                DeleteNow(pendingDeletes[i].Kind, pendingDeletes[i].Handle);
            }

            pendingDeletes.Clear();
        }
    }

    private void DeleteNow(GlObjectKind kind, uint handle)
    {
        switch (kind)
        {
            case GlObjectKind.Buffer:
                state.ForgetBuffer(handle);
                if (handle == proceduralIndexBuffer)
                {
                    // The VAO would keep the deleted name alive and a reused name would alias it.
                    proceduralIndexBuffer = 0;
                    Gl.VertexArrayElementBuffer(proceduralIndexedVao, 0);
                }

                Gl.DeleteBuffer(handle);
                break;
            case GlObjectKind.Texture:
                state.ForgetTexture(handle);
                ForgetFramebuffersOf(handle);
                Gl.DeleteTexture(handle);
                break;
            case GlObjectKind.Framebuffer:
                state.ForgetFramebuffer(handle);
                Gl.DeleteFramebuffer(handle);
                break;
            case GlObjectKind.Program:
                state.ForgetProgram(handle);
                Gl.DeleteProgram(handle);
                break;
            case GlObjectKind.VertexArray:
                state.ForgetVertexArray(handle);
                Gl.DeleteVertexArray(handle);
                break;
            case GlObjectKind.Query:
                Gl.DeleteQuery(handle);
                break;
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        CheckThread();
        CancelReadbacks();
        FlushDeletes();
        DisposeDefaultTextures();
        foreach (var fbo in framebuffers.Values)
        {
            Gl.DeleteFramebuffer(fbo);
        }

        framebuffers.Clear();
        Gl.DeleteVertexArray(emptyVao);
        Gl.DeleteVertexArray(proceduralIndexedVao);
        Shader.ReleaseAllPrograms();
        ComputeShader.ReleaseAllPrograms();
        disposed = true;
        if (current == this)
        {
            current = null;
        }
    }

    internal bool IsDisposed => disposed;
}

internal enum GlObjectKind
{
    Buffer,
    Texture,
    Framebuffer,
    Program,
    VertexArray,
    Query,
}
