using Halvex.Graphics;
using Kestrune.Runtime.Rendering;
using Quor.Graph;

namespace Kestrune.Runtime.Gpu;

/// <summary>
/// Turns the frame's dispatch batch into compute work: one unsafe render-graph pass that uploads the records
/// into the arena's dispatch table and runs the six generation kernels over the arena buffers. It runs before
/// the raster pass that draws "Output Indices" with "Indirect Args", so index counts never return to the CPU.
/// </summary>
public sealed class GpuShadowVolumeComputePass
{
    public const string PassName = "Stencil Shadow GPU Generate";
    public const string ProfilingSamplerName = "Kestrune/GPU Generate";
    public const string ComputeShaderName = "kestrune/ShadowVolumeGeneration";

    public const string ResetCountersKernel = "ResetCounters";
    public const string TransformStaticPositionsKernel = "TransformStaticPositions";
    public const string TransformRawPositionsKernel = "TransformRawPositions";
    public const string ClassifyFacesKernel = "ClassifyFaces";
    public const string ExtrudeSilhouettesKernel = "ExtrudeSilhouettes";
    public const string WriteDrawArgumentsKernel = "WriteDrawArguments";

    // Commands one execution records: the upload, the binds and dispatches of the five shared kernels and
    // the markers; and per raw source, its skinning, binds, parameters and dispatch.
    private const int FixedCommandCount = 48;
    private const int RawSourceCommandCount = 12;

    private static readonly string[] KernelNames =
    [
        ResetCountersKernel, TransformStaticPositionsKernel, TransformRawPositionsKernel,
        ClassifyFacesKernel, ExtrudeSilhouettesKernel, WriteDrawArgumentsKernel,
    ];

    public static readonly int CastersId = Shader.PropertyToId("_Casters");
    public static readonly int TrianglesId = Shader.PropertyToId("_Triangles");
    public static readonly int EdgesId = Shader.PropertyToId("_Edges");
    public static readonly int StaticPositionsId = Shader.PropertyToId("_StaticPositions");
    public static readonly int WorldPositionsId = Shader.PropertyToId("_WorldPositions");
    public static readonly int FaceFacingId = Shader.PropertyToId("_FaceFacing");
    public static readonly int OutputIndicesId = Shader.PropertyToId("_OutputIndices");
    public static readonly int CountersId = Shader.PropertyToId("_Counters");
    public static readonly int IndirectArgsId = Shader.PropertyToId("_IndirectArgs");
    public static readonly int RawSourceId = Shader.PropertyToId("_RawSource");
    public static readonly int CasterCountId = Shader.PropertyToId("_CasterCount");
    public static readonly int GroupCountId = Shader.PropertyToId("_GroupCount");
    public static readonly int GroupsPerRowId = Shader.PropertyToId("_GroupsPerRow");
    public static readonly int RawCasterIndexId = Shader.PropertyToId("_RawCasterIndex");
    public static readonly int RawStrideBytesId = Shader.PropertyToId("_RawStrideBytes");
    public static readonly int RawOffsetBytesId = Shader.PropertyToId("_RawOffsetBytes");

    private static readonly RenderFunc<PassData, UnsafeGraphContext> ExecuteFunc = static (data, context) =>
        data.Pass!.Execute(context.Cmd, data.Arena!, data.Batch!);

    private readonly ComputeShader computeShader;
    private readonly int resetCounters;
    private readonly int transformStatic;
    private readonly int transformRaw;
    private readonly int classifyFaces;
    private readonly int extrudeSilhouettes;
    private readonly int writeArguments;
    private int reservedCasters;

    public GpuShadowVolumeComputePass(ComputeShader computeShader)
    {
        this.computeShader = computeShader ?? throw new ArgumentNullException(nameof(computeShader));
        resetCounters = computeShader.FindKernel(ResetCountersKernel);
        transformStatic = computeShader.FindKernel(TransformStaticPositionsKernel);
        transformRaw = computeShader.FindKernel(TransformRawPositionsKernel);
        classifyFaces = computeShader.FindKernel(ClassifyFacesKernel);
        extrudeSilhouettes = computeShader.FindKernel(ExtrudeSilhouettesKernel);
        writeArguments = computeShader.FindKernel(WriteDrawArgumentsKernel);
    }

    public ComputeShader ComputeShader => computeShader;

    /// <summary>
    /// Casters the command list makes room for at every execution (set after each scan), so a frame that
    /// regenerates more of them than before does not grow the list's upload data or commands.
    /// </summary>
    public void ReserveCasters(int casters)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(casters);
        reservedCasters = casters;
    }

    /// <summary>The shader exists and every kernel exists and compiles on this device.</summary>
    public static bool IsAvailable(ComputeShader? computeShader)
    {
        if (computeShader is null || !GraphicsDevice.HasCurrent)
        {
            return false;
        }

        foreach (var name in KernelNames)
        {
            if (!computeShader.HasKernel(name) || !computeShader.IsSupported(computeShader.FindKernel(name)))
            {
                return false;
            }
        }

        return true;
    }

    public static void Validate(GpuShadowVolumeArena? arena, GpuShadowVolumeDispatchBatch? batch)
    {
        if (arena is null || arena.IsDisposed)
        {
            throw new ArgumentException("A live GPU shadow arena is required.", nameof(arena));
        }

        ArgumentNullException.ThrowIfNull(batch);
        if (batch.CasterCount == 0)
        {
            return;
        }

        if (arena.OutputBuffer is not { IsDisposed: false })
        {
            throw new ArgumentException("The GPU shadow arena has no live layout.", nameof(arena));
        }
    }

    /// <summary>Adds the generation pass for the batch (nothing for an empty one); the handles are the raster pass's imports.</summary>
    public void Record(RenderGraph graph, GpuShadowVolumeArena arena, GpuShadowVolumeDispatchBatch batch, BufferHandle outputIndices, BufferHandle worldPositions, BufferHandle arguments)
    {
        ArgumentNullException.ThrowIfNull(graph);
        Validate(arena, batch);
        if (batch.CasterCount == 0)
        {
            return;
        }

        arena.EnsureDispatchTableCapacity(batch.CasterCount);
        using var builder = graph.AddUnsafePass<PassData>(PassName, out var data);
        data.Pass = this;
        data.Arena = arena;
        data.Batch = batch;
        builder.UseBuffer(graph.ImportBuffer(arena.DispatchTableBuffer!), AccessFlags.ReadWrite);
        builder.UseBuffer(graph.ImportBuffer(arena.FaceFacingBuffer!), AccessFlags.ReadWrite);
        builder.UseBuffer(graph.ImportBuffer(arena.CounterBuffer!), AccessFlags.ReadWrite);
        builder.UseBuffer(outputIndices, AccessFlags.ReadWrite);
        builder.UseBuffer(worldPositions, AccessFlags.ReadWrite);
        builder.UseBuffer(arguments, AccessFlags.ReadWrite);
        builder.UseBuffer(graph.ImportBuffer(arena.TriangleBuffer!), AccessFlags.Read);
        builder.UseBuffer(graph.ImportBuffer(arena.EdgeBuffer!), AccessFlags.Read);
        builder.UseBuffer(graph.ImportBuffer(arena.StaticPositionBuffer!), AccessFlags.Read);
        var raw = batch.RawSources;
        for (var i = 0; i < raw.Count; i++)
        {
            builder.UseBuffer(graph.ImportBuffer(raw[i].Buffer), AccessFlags.Read);
        }

        builder.AllowPassCulling(false);
        builder.SetRenderFunc(ExecuteFunc);
    }

    /// <summary>Records the upload and the six kernels' dispatches.</summary>
    public void Execute(CommandList commandList, GpuShadowVolumeArena arena, GpuShadowVolumeDispatchBatch batch)
    {
        ArgumentNullException.ThrowIfNull(commandList);
        Validate(arena, batch);
        var count = batch.CasterCount;
        if (count == 0)
        {
            return;
        }

        arena.EnsureDispatchTableCapacity(count);
        var cs = computeShader;
        var cmd = commandList;
        var room = Math.Max(count, reservedCasters);
        cmd.ReserveData(room * GpuShadowVolumeCapabilities.CasterDispatchStride);
        cmd.Reserve(cmd.Count + FixedCommandCount + (RawSourceCommandCount * Math.Max(batch.RawSources.Count, room)));
        cmd.BeginSample(ProfilingSamplerName);
        var table = arena.DispatchTableBuffer!;
        cmd.SetBufferData<GpuCasterDispatch>(table, batch.Casters, 0, 0, count);
        cmd.SetComputeIntParam(cs, CasterCountId, count);
        var casterGroups = GpuShadowVolumeDispatchBatch.GroupCount(count);

        // Counters of every slot of the batch start at zero.
        Bind(cmd, resetCounters, CastersId, table);
        Bind(cmd, resetCounters, CountersId, arena.CounterBuffer!);
        cmd.DispatchCompute(cs, resetCounters, casterGroups);

        // Rest positions to world space, for every static caster whose positions cannot be reused.
        if (batch.StaticVertexGroupCount > 0)
        {
            Bind(cmd, transformStatic, CastersId, table);
            Bind(cmd, transformStatic, StaticPositionsId, arena.StaticPositionBuffer!);
            Bind(cmd, transformStatic, WorldPositionsId, arena.WorldPositionBuffer!);
            DispatchGroups(cmd, transformStatic, batch.StaticVertexGroupCount);
        }

        // Skinned and deformed vertex buffers, one dispatch each (each its own buffer and layout).
        var raw = batch.RawSources;
        for (var i = 0; i < raw.Count; i++)
        {
            var source = raw[i];
            source.SkinToUpdate?.UpdateGpuSkinning(cmd);
            Bind(cmd, transformRaw, CastersId, table);
            Bind(cmd, transformRaw, WorldPositionsId, arena.WorldPositionBuffer!);
            Bind(cmd, transformRaw, RawSourceId, source.Buffer);
            cmd.SetComputeIntParam(cs, RawCasterIndexId, source.CasterIndex);
            cmd.SetComputeIntParam(cs, RawStrideBytesId, source.Layout.StrideBytes);
            cmd.SetComputeIntParam(cs, RawOffsetBytesId, source.Layout.RawByteOffset);
            DispatchGroups(cmd, transformRaw, GpuShadowVolumeDispatchBatch.GroupCount(source.Layout.VertexCount));
        }

        // Facing per face, and both caps of the faces toward the light.
        if (batch.FaceGroupCount > 0)
        {
            Bind(cmd, classifyFaces, CastersId, table);
            Bind(cmd, classifyFaces, TrianglesId, arena.TriangleBuffer!);
            Bind(cmd, classifyFaces, StaticPositionsId, arena.StaticPositionBuffer!);
            Bind(cmd, classifyFaces, WorldPositionsId, arena.WorldPositionBuffer!);
            Bind(cmd, classifyFaces, FaceFacingId, arena.FaceFacingBuffer!);
            Bind(cmd, classifyFaces, OutputIndicesId, arena.OutputBuffer!);
            Bind(cmd, classifyFaces, CountersId, arena.CounterBuffer!);
            DispatchGroups(cmd, classifyFaces, batch.FaceGroupCount);
        }

        // Side quads on the silhouette edges.
        if (batch.EdgeGroupCount > 0)
        {
            Bind(cmd, extrudeSilhouettes, CastersId, table);
            Bind(cmd, extrudeSilhouettes, EdgesId, arena.EdgeBuffer!);
            Bind(cmd, extrudeSilhouettes, WorldPositionsId, arena.WorldPositionBuffer!);
            Bind(cmd, extrudeSilhouettes, FaceFacingId, arena.FaceFacingBuffer!);
            Bind(cmd, extrudeSilhouettes, OutputIndicesId, arena.OutputBuffer!);
            Bind(cmd, extrudeSilhouettes, CountersId, arena.CounterBuffer!);
            DispatchGroups(cmd, extrudeSilhouettes, batch.EdgeGroupCount);
        }

        // One indexed indirect draw per slot, and the overflow flag the backend reads back.
        Bind(cmd, writeArguments, CastersId, table);
        Bind(cmd, writeArguments, CountersId, arena.CounterBuffer!);
        Bind(cmd, writeArguments, IndirectArgsId, arena.ArgumentsBuffer!);
        cmd.DispatchCompute(cs, writeArguments, casterGroups);
        cmd.EndSample(ProfilingSamplerName);
    }

    /// <summary>Dispatches wider than the device allows per dimension fold into rows; kernels skip the surplus.</summary>
    public void DispatchGroups(CommandList commandList, int kernel, int groups)
    {
        ArgumentNullException.ThrowIfNull(commandList);
        var perRow = Math.Min(groups, GpuShadowVolumeCapabilities.MaxDispatchGroupsPerDimension);
        if (perRow <= 0)
        {
            return;
        }

        commandList.SetComputeIntParam(computeShader, GroupCountId, groups);
        commandList.SetComputeIntParam(computeShader, GroupsPerRowId, perRow);
        commandList.DispatchCompute(computeShader, kernel, perRow, (groups + perRow - 1) / perRow);
    }

    private void Bind(CommandList cmd, int kernel, int id, GraphicsBuffer buffer) => cmd.SetComputeBufferParam(computeShader, kernel, id, buffer);

    /// <summary>What recording hands the generation pass.</summary>
    public sealed class PassData
    {
        public GpuShadowVolumeComputePass? Pass { get; set; }

        public GpuShadowVolumeArena? Arena { get; set; }

        public GpuShadowVolumeDispatchBatch? Batch { get; set; }
    }
}
