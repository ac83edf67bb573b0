using System.Numerics;
using System.Text.RegularExpressions;
using Silk.NET.OpenGL;

namespace Halvex.Graphics;

/// <summary>
/// A GLSL compute file (*.compute) with named kernels: each "#pragma kernel Name" line declares one, and
/// each kernel compiles as its own program with "#define KERNEL_Name 1" (first use, or
/// <see cref="IsSupported"/>). Values set without a kernel apply to every kernel; a kernel's own values
/// win, and device globals come last.
/// </summary>
public sealed partial class ComputeShader
{
    /// <summary>
    /// Weak references, so the list does not keep a shader alive; entries of collected shaders are
    /// pruned when the next one is constructed. Access it only under AllGate.
    /// </summary>
    private static readonly List<WeakReference<ComputeShader>> All = [];
    private static readonly Lock AllGate = new();

    private readonly string[] lines;
    private readonly List<string> kernels = [];
    /// <summary>
    /// A null slot means not compiled yet, or released; GetProgram fills it.
    /// </summary>
    private readonly Kernel?[] programs;
    private readonly PropertySheet[] kernelValues;
    private readonly PropertySheet sharedValues = new();

    private ComputeShader(string file, string text)
    {
        FilePath = file;
        Name = Path.GetFileNameWithoutExtension(file);
        // Index i holds source line i + 1, which is how the errors below report positions.
        lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var m = KernelPragma().Match(lines[i]);
            if (!m.Success)
            {
                if (lines[i].TrimStart().StartsWith("#version", StringComparison.Ordinal))
                {
                    throw new ShaderException("compute files must not declare #version: kernels compile as #version 450 core", file, i + 1, Name, null);
                }

                continue;
            }

            var kernel = m.Groups[1].Value;
            // FindKernel returns the first match, so a second kernel of the same name could not be
            // reached by name, and both would get the same KERNEL_ define.
            if (kernels.Contains(kernel))
            {
                throw new ShaderException($"kernel '{kernel}' is declared twice", file, i + 1, Name, kernel);
            }

            kernels.Add(kernel);
            lines[i] = string.Empty; // keeps line numbers
        }

        if (kernels.Count == 0)
        {
            throw new ShaderException("the compute file declares no kernel (#pragma kernel Name)", file, 0, Name, null);
        }

        programs = new Kernel?[kernels.Count];
        kernelValues = new PropertySheet[kernels.Count];
        for (var i = 0; i < kernelValues.Length; i++)
        {
            kernelValues[i] = new PropertySheet();
        }

        // Registration comes last, so a source rejected above leaves no entry in the list.
        lock (AllGate)
        {
            All.RemoveAll(static w => !w.TryGetTarget(out _));
            All.Add(new WeakReference<ComputeShader>(this));
        }
    }

    public string Name { get; }

    public string FilePath { get; }

    public IReadOnlyList<string> Kernels => kernels;

    public static ComputeShader? Find(string name) => ShaderRegistry.FindCompute(name);

    public static ComputeShader FromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        string text;
        // Only I/O and access errors become a ShaderException; a malformed path fails in
        // GetFullPath above and keeps its own exception type.
        try
        {
            text = File.ReadAllText(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ShaderException($"the file could not be read: {e.Message}", full, 0, null, null, inner: e);
        }

        return new ComputeShader(full, text);
    }

    /// <summary>
    /// The virtual path is not opened here; it labels errors and supplies the name, so the default
    /// gives a shader named "&lt;memory&gt;".
    /// </summary>
    public static ComputeShader FromSource(string source, string virtualPath = "<memory>.compute")
    {
        ArgumentNullException.ThrowIfNull(source);
        return new ComputeShader(virtualPath, source);
    }

    public bool HasKernel(string name) => kernels.Contains(name);

    /// <summary>The index of a kernel; throws naming the shader when it does not exist.</summary>
    public int FindKernel(string name)
    {
        // Names match exactly, including case; IndexOf gives -1 for an unknown one.
        var i = kernels.IndexOf(name);
        return i >= 0 ? i : throw new ArgumentException($"Compute shader '{Name}' has no kernel '{name}' (it has: {string.Join(", ", kernels)}).", nameof(name));
    }

    /// <summary>True when the kernel compiles and links on this device (compiles it if needed).</summary>
    public bool IsSupported(int kernel)
    {
        // An index out of range throws instead of returning false, because only ShaderException is
        // caught below. A failed compile leaves the slot empty, so asking again compiles and logs
        // again.
        CheckKernel(kernel);
        try
        {
            GetProgram(kernel);
            return true;
        }
        catch (ShaderException e)
        {
            Diagnostics.Log.Error(e.Message);
            return false;
        }
    }

    /// <summary>The kernel's local size, as the linked program reports it.</summary>
    public void GetKernelThreadGroupSizes(int kernel, out uint x, out uint y, out uint z)
    {
        var k = GetProgram(kernel);
        x = k.SizeX;
        y = k.SizeY;
        z = k.SizeZ;
    }

    /// <summary>The compiled program of a kernel (compiled on first use).</summary>
    internal uint GetProgramHandle(int kernel) => GetProgram(kernel).Program;

    // ---- values: without a kernel index they apply to every kernel ----

    public void SetInt(string name, int value) => sharedValues.SetInt(Shader.PropertyToId(name), value);

    public void SetInt(int id, int value) => sharedValues.SetInt(id, value);

    public void SetFloat(string name, float value) => sharedValues.SetFloat(Shader.PropertyToId(name), value);

    public void SetFloat(int id, float value) => sharedValues.SetFloat(id, value);

    public void SetVector(string name, Vector4 value) => sharedValues.SetVector(Shader.PropertyToId(name), value);

    public void SetVector(int id, Vector4 value) => sharedValues.SetVector(id, value);

    public void SetMatrix(string name, in Matrix4x4 value) => sharedValues.SetMatrix(Shader.PropertyToId(name), value);

    public void SetMatrix(int id, in Matrix4x4 value) => sharedValues.SetMatrix(id, value);

    public void SetBuffer(string name, GraphicsBuffer? buffer) => sharedValues.SetBuffer(Shader.PropertyToId(name), buffer);

    public void SetBuffer(int id, GraphicsBuffer? buffer) => sharedValues.SetBuffer(id, buffer);

    public void SetTexture(string name, Texture? texture) => sharedValues.SetTexture(Shader.PropertyToId(name), texture);

    public void SetTexture(int id, Texture? texture) => sharedValues.SetTexture(id, texture);

    /// <summary>
    /// With three arguments the first is a kernel index, not a property id. After SetInt(id, 1) and
    /// SetInt(0, id, 2), kernel 0 reads 2 and the other kernels read 1.
    /// </summary>
    public void SetInt(int kernel, int id, int value) => Values(kernel).SetInt(id, value);

    public void SetFloat(int kernel, int id, float value) => Values(kernel).SetFloat(id, value);

    public void SetVector(int kernel, int id, Vector4 value) => Values(kernel).SetVector(id, value);

    public void SetMatrix(int kernel, int id, in Matrix4x4 value) => Values(kernel).SetMatrix(id, value);

    public void SetBuffer(int kernel, string name, GraphicsBuffer? buffer) => Values(kernel).SetBuffer(Shader.PropertyToId(name), buffer);

    public void SetBuffer(int kernel, int id, GraphicsBuffer? buffer) => Values(kernel).SetBuffer(id, buffer);

    public void SetTexture(int kernel, string name, Texture? texture) => Values(kernel).SetTexture(Shader.PropertyToId(name), texture);

    public void SetTexture(int kernel, int id, Texture? texture) => Values(kernel).SetTexture(id, texture);

    /// <summary>Runs a kernel over x * y * z thread groups; a zero count dispatches nothing.</summary>
    public void Dispatch(int kernel, int threadGroupsX, int threadGroupsY = 1, int threadGroupsZ = 1)
    {
        var device = GraphicsDevice.RequireCurrent();
        device.CheckThread();
        CheckKernel(kernel);
        ReadOnlySpan<int> groups = [threadGroupsX, threadGroupsY, threadGroupsZ];
        // The limit is queried per axis, since a device may allow different counts on each.
        for (var axis = 0; axis < 3; axis++)
        {
            if (groups[axis] < 0 || groups[axis] > device.MaxComputeWorkGroupCount(axis))
            {
                throw new ArgumentOutOfRangeException(nameof(threadGroupsX),
                    $"Dispatch of '{Name}/{kernels[kernel]}' with {groups[axis]} groups on axis {axis}; the device allows 0..{device.MaxComputeWorkGroupCount(axis)}.");
            }
        }

        // Tested after the range check, so counts of 0 and -1 together still throw. Returning
        // before Bind means a zero dispatch compiles nothing, reports no missing buffer and leaves
        // DispatchCount unchanged.
        if (threadGroupsX == 0 || threadGroupsY == 0 || threadGroupsZ == 0)
        {
            return;
        }

        Bind(device, kernel);
        device.Gl.DispatchCompute((uint)threadGroupsX, (uint)threadGroupsY, (uint)threadGroupsZ);
        // Noted after the GL call, so that SyncComputeWrites in the next Bind sees this dispatch's
        // writes.
        device.NoteComputeWrites();
        device.DispatchCount++;
    }

    /// <summary>Runs a kernel with group counts read from <paramref name="args"/> at a byte offset (three uints).</summary>
    public void DispatchIndirect(int kernel, GraphicsBuffer args, int argsOffset = 0)
    {
        var device = GraphicsDevice.RequireCurrent();
        device.CheckThread();
        CheckKernel(kernel);
        // The group counts sit in a GPU buffer and are not range-checked here as Dispatch does;
        // only the place they are read from is validated.
        CheckIndirect(args, argsOffset, IndirectDispatchArgs.Size);
        Bind(device, kernel);
        // The GL call takes just an offset and reads from whichever buffer is bound as the
        // dispatch-indirect target, so this must precede it.
        device.State.BindDispatchIndirect(args.Handle);
        device.Gl.DispatchComputeIndirect(argsOffset);
        device.NoteComputeWrites();
        device.DispatchCount++;
    }

    internal static void CheckIndirect(GraphicsBuffer args, int offset, int size)
    {
        ArgumentNullException.ThrowIfNull(args);
        args.ThrowIfDisposed();
        if (!args.Has(GraphicsBufferTarget.IndirectArguments))
        {
            throw new ArgumentException($"{args} was not created with the IndirectArguments target.", nameof(args));
        }

        // The sum is done in long so a huge offset cannot wrap past the size test. For a size of
        // 12, offset 8 needs a buffer of at least 20 bytes, while offset 6 fails the alignment
        // test.
        if (offset < 0 || offset % 4 != 0 || (long)offset + size > args.SizeInBytes)
        {
            throw new ArgumentOutOfRangeException(nameof(offset), $"Indirect arguments at byte {offset} ({size} bytes, 4-byte aligned) do not fit {args} ({args.SizeInBytes} bytes).");
        }
    }

    internal void CheckKernel(int kernel)
    {
        // The unsigned cast folds both bounds into one comparison: -1 becomes 4294967295, which is
        // above any count.
        if ((uint)kernel >= (uint)kernels.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(kernel), $"Compute shader '{Name}' has {kernels.Count} kernels; {kernel} is out of range.");
        }
    }

    private PropertySheet Values(int kernel)
    {
        CheckKernel(kernel);
        return kernelValues[kernel];
    }

    private void Bind(GraphicsDevice device, int kernel)
    {
        // Fetched first because it may compile, which invalidates the tracked program; UseProgram
        // has to come after that.
        var k = GetProgram(kernel);
        device.SyncComputeWrites();
        device.State.UseProgram(k.Program);
        // Order is precedence: the kernel's own sheet, then the shared one, then the device
        // globals.
        var chain = new PropertyChain(kernelValues[kernel], sharedValues, device.Globals);
        var missing = k.Bindings.Bind(device, chain, default);
        // A non-negative result is the property id of an unset buffer. Throwing here stops the
        // caller before it dispatches.
        if (missing >= 0)
        {
            throw new InvalidOperationException(
                $"Kernel '{kernels[kernel]}' of compute shader '{Name}' reads buffer '{Shader.IdToPropertyName(missing)}', which is not set.");
        }
    }

    private Kernel GetProgram(int kernel)
    {
        CheckKernel(kernel);
        var device = GraphicsDevice.RequireCurrent();
        device.CheckThread();
        if (programs[kernel] is { } existing)
        {
            return existing;
        }

        var name = kernels[kernel];
        var preamble = GlslCompiler.Preamble("HX_COMPUTE", ["KERNEL_" + name], builtIns: false);
        var source = new GlslSource(preamble, ShaderRegistry.IncludeFolders, Name, name);
        source.Add(FilePath, 1, lines);
        var gl = device.Gl;
        var stage = GlslCompiler.Compile(gl, ShaderType.ComputeShader, source, "compute", Name, name);
        var program = GlslCompiler.Link(gl, [stage], FilePath, Name, name);
        var label = $"{Name}/{name}";
        gl.ObjectLabel(GLEnum.Program, program, (uint)label.Length, label);
        Span<int> size = stackalloc int[3];
        gl.GetProgram(program, GLEnum.ComputeWorkGroupSize, size);
        var bindings = new ProgramBindings(gl, program, null);
        device.State.InvalidateProgram();
        var k = new Kernel(program, bindings, (uint)size[0], (uint)size[1], (uint)size[2]);
        programs[kernel] = k;
        GraphicsStateCollection.Tracing?.RecordKernel(Name, name);
        return k;
    }

    /// <summary>Deletes the compiled kernels; they recompile on next use.</summary>
    public void ReleasePrograms()
    {
        // Without a current device the GL delete is skipped, but the slots are still cleared so no
        // old handle is reused. Values set on the shader survive.
        var device = GraphicsDevice.HasCurrent ? GraphicsDevice.Current : null;
        for (var i = 0; i < programs.Length; i++)
        {
            if (programs[i] is { } k)
            {
                device?.Delete(GlObjectKind.Program, k.Program);
                programs[i] = null;
            }
        }
    }

    internal static void ReleaseAllPrograms()
    {
        // The lock is held for the whole walk, so a shader constructed on another thread waits
        // until it ends.
        lock (AllGate)
        {
            foreach (var w in All)
            {
                if (w.TryGetTarget(out var cs))
                {
                    cs.ReleasePrograms();
                }
            }
        }
    }

    public override string ToString() => $"ComputeShader '{Name}'";

    /// <summary>
    /// Keeps the local size beside the handle, so size queries after the first compile need no GL
    /// call.
    /// </summary>
    private sealed record Kernel(uint Program, ProgramBindings Bindings, uint SizeX, uint SizeY, uint SizeZ);

    [GeneratedRegex("^\\s*#\\s*pragma\\s+kernel\\s+([A-Za-z_][A-Za-z0-9_]*)\\s*$")]
    private static partial Regex KernelPragma();
}
