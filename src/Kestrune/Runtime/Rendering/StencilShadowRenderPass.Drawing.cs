using System.Numerics;
using Halvex.Graphics;
using Halvex.Meshes;
using Halvex.Rendering;
using Kestrune.Runtime.Cpu;
using Kestrune.Runtime.Discovery;
using Kestrune.Runtime.Lighting;
using Quor.Graph;
using Quor.Pipeline;

namespace Kestrune.Runtime.Rendering;

// The raster pass: reads the camera's depth, counts every volume into the stencil counter bits, folds the
// counts into the union bit group by group, tints behind transparent casters and darkens the union over the
// opaque colour. It runs after the opaques so it sees their depth, and leaves the owned stencil bits zero.
public sealed partial class StencilShadowRenderPass
{
    // Volume shader passes.
    public const int CpuDepthFailPass = 0;
    public const int DebugCpuPass = 1;
    public const int GpuDepthFailPass = 2;
    public const int DebugGpuPass = 3;
    public const int ClearCasterSelfShadowPass = 4;
    public const int CpuVolumeFillPass = 5;
    public const int GpuVolumeFillPass = 6;

    // Composite shader passes (15 and up belong to the lighting path).
    public const int CompositePass = 0;
    public const int ClearStencilPass = 1;
    public const int AccumulateShadowUnionPass = 2;
    public const int CompositeCasterSurfacePass = 3;
    public const int ClearCounterUnderUnionPass = 4;
    public const int TransmitMultiplyPass = 5;
    public const int TransmitAddPass = 6;
    public const int TransmitSurfaceMultiplyPass = 7;
    public const int TransmitSurfaceAddPass = 8;
    public const int TileOcclusionPass = 9;
    public const int TileTransmitMultiplyPass = 10;
    public const int TileTransmitAddPass = 11;
    public const int TileTransmitSurfaceMultiplyPass = 12;
    public const int TileTransmitSurfaceAddPass = 13;
    public const int ClearCounterPass = 14;
    public const int CopySceneDepthPass = 15;
    public const int WriteMainVisibilityPass = 16;
    public const int WriteShadowRPass = 17;
    public const int LitTransmitPass = 21;
    public const int LitTileTransmitPass = 22;
    public const int ResolveAdditionalShadowPass = 23;

    /// <summary>A group's box is folded in one draw while it covers at most this multiple of its members' area.</summary>
    public const float SeparateFoldFill = 1.15f;

    /// <summary>Pixels a separate fold draw must save to be worth its draw.</summary>
    public const float SeparateFoldPixels = 4096f;

    public const string SelfShadowsKeyword = "_SELF_SHADOWS";
    public const string ReceiverDepthFogKeyword = "_RECEIVER_DEPTH_FOG";

    public static readonly int StencilMaskId = Shader.PropertyToId("_StencilMask");
    public static readonly int ExtrusionVectorId = Shader.PropertyToId("_ExtrusionVector");
    public static readonly int NearCapViewBiasScaleId = Shader.PropertyToId("_NearCapViewBiasScale");
    public static readonly int OwnedStencilMaskId = Shader.PropertyToId("_OwnedStencilMask");
    public static readonly int CounterMaskId = Shader.PropertyToId("_CounterMask");
    public static readonly int UnionBitId = Shader.PropertyToId("_UnionBit");
    public static readonly int ShadowReadMaskId = Shader.PropertyToId("_ShadowReadMask");
    public static readonly int ShadowStrengthId = Shader.PropertyToId("_ShadowStrength");
    public static readonly int ShadowColorId = Shader.PropertyToId("_ShadowColor");
    public static readonly int DirectionToLightId = Shader.PropertyToId("_DirectionToLight");
    public static readonly int TerminatorShadowFadeId = Shader.PropertyToId("_TerminatorShadowFade");
    public static readonly int TransmittanceId = Shader.PropertyToId("_Transmittance");
    public static readonly int CancellationLightId = Shader.PropertyToId("_CancellationLight");
    public static readonly int VolumeWorldPositionsId = Shader.PropertyToId("_VolumeWorldPositions");
    public static readonly int VolumeExtrusionScaleId = Shader.PropertyToId("_VolumeExtrusionScale");

    /// <summary>Commands the raster pass records per caster (a volume, its fold, cancellation and surface), generously.</summary>
    internal const int CommandsPerCaster = 8;

    private static readonly RenderFunc<PassData, RasterGraphContext> ExecutePassFunc = static (data, context) => ExecutePass(data, context);

    private static readonly CustomCommandHandler BeginFillFrameFunc = static (_, in args) =>
        ((VolumeFillProbe)args.Object0!).BeginFrame((long)args.Int0 * args.Int1);

    private void RecordRasterPass(
        RenderGraph renderGraph,
        FrameData frameData,
        IReadOnlyList<ShadowVolumeCpuDrawPacket> cpuPackets,
        in ShadowVolumeLight light,
        TextureHandle sceneDepth,
        in CasterAtlasTextures atlasTextures,
        IReadOnlyList<Gpu.GpuShadowVolumeDrawPacket> gpuPackets,
        GpuVolumeBuffers volumeBuffers,
        in ShadowMaterialValues materialValues)
    {
        var resources = frameData.Resources;
        var cameraData = frameData.Camera;
        using var builder = renderGraph.AddRasterRenderPass<PassData>(RasterPassName, out var data);
        data.CpuPackets = cpuPackets;
        data.GpuPackets = gpuPackets;
        data.VolumeDraws = volumeDraws;
        data.ReservedCommands = reservedCommands;
        data.FoldOrder = foldOrder;
        data.FoldGroups = foldGroups;
        data.MainFoldGroups = foldSegmentGroups[0];
        data.CasterCancellationDraws = casterCancellationDraws;
        data.CancellationProxyDraws = cancellationProxyDraws;
        data.SurfaceGroups = surfaceGroups;
        data.PartialSurfaceGroups = partialSurfaceGroups;
        data.ViewMatrix = cameraData.GetViewMatrix();
        data.ProjectionMatrix = cameraData.GetProjectionMatrix();
        data.CameraPosition = cameraData.WorldSpaceCameraPosition;
        data.VolumeMaterial = volumeMaterial;
        data.CompositeMaterial = compositeMaterial;
        data.MaterialValues = materialValues;
        data.DebugVisualization = settings.DebugVisualization;
        data.SelfShadows = settings.SelfShadows;
        data.VolumeBuffers = volumeBuffers;
        data.Light = light;
        data.DepthTarget = resources.ActiveDepthTexture;
        var capture = UnionCapture;
        data.UnionCapture = capture is not null && capture.IsAlive && capture.HasDepth && capture.Width == cameraData.TargetDescriptor.Width
            && capture.Height == cameraData.TargetDescriptor.Height && capture.DepthStencilFormat == cameraData.TargetDescriptor.DepthStencilFormat
            ? capture
            : null;
        if (data.UnionCapture is not null)
        {
            UnionCaptureFrame = Halvex.Runtime.Time.FrameCount;
        }

        data.ColorTarget = resources.ActiveColorTexture;
        data.FactorCapture = FactorCapture is { } factors && factors.Before.IsAlive && factors.After.IsAlive
            && factors.Before.Width == cameraData.TargetDescriptor.Width && factors.Before.Height == cameraData.TargetDescriptor.Height
            ? factors
            : null;

        var target = cameraData.TargetDescriptor;
        data.CompositeRect = compositeRect;
        data.FillProbe = FillProbe;
        data.TargetPixels = target.Width * target.Height;
        data.TargetSamplesPerPixel = Math.Max(1, target.MsaaSamples);

        data.AtlasTextures = atlasTextures;
        data.AtlasCasterDraws = atlasCasterDraws;
        data.AtlasBackFaceDraws = selection.Atlas?.BackFaceDraws ?? [];
        data.PrismMesh = atlasTextures.IsValid ? selection.Atlas?.PrismMesh : null;
        atlasTextures.UseTextures(builder);
        data.VolumeBuffers.UseBuffers(builder);
        if (sceneDepth.IsValid)
        {
            builder.UseTexture(sceneDepth);
        }

        builder.SetRenderAttachment(resources.ActiveColorTexture, 0, AccessFlags.ReadWrite);
        builder.SetRenderAttachmentDepth(resources.ActiveDepthTexture, AccessFlags.ReadWrite);
        builder.AllowPassCulling(false);
        builder.AllowGlobalStateModification(true);
        builder.SetRenderFunc(ExecutePassFunc);
    }

    /// <summary>The raster pass's render function: reads only its pass data and the context.</summary>
    public static void ExecutePass(PassData data, RasterGraphContext context)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(context);
        var cmd = context.Cmd;
        data.MaterialValues.Apply(data.VolumeMaterial, data.CompositeMaterial);

        // Room for every caster the last scan found, so a frame with more of them casting than any before
        // does not grow the list halfway.
        cmd.Reserve(data.ReservedCommands);

        // The tile passes reconstruct receivers from the scene depth (published by the depth copy) with the
        // camera's matrices.
        if (data.AtlasTextures.IsValid)
        {
            cmd.SetViewProjectionMatrices(data.ViewMatrix, data.ProjectionMatrix);
            cmd.SetGlobalVector(WorldSpaceCameraPosId, new Vector4(data.CameraPosition, 0f));
            data.AtlasTextures.SetGlobals(cmd, context);
        }

        if (data.FactorCapture is { } factorsBefore)
        {
            cmd.CopyTexture(context.GetTexture(data.ColorTarget), factorsBefore.Before);
        }

        // Start from zero owned bits whatever ran before.
        DrawFullScreen(cmd, data, ClearStencilPass);

        // What the volume shader reads for this light.
        BindVolumeBuffers(cmd, data, context);
        data.Light.SetGlobals(cmd);
        if (data.SelfShadows)
        {
            cmd.SetGlobalVector(CancellationLightId, data.Light.Vector);
        }

        // Solid shadows: count, clear self-shadow and fold, group by group.
        FoldOpaqueCasters(cmd, data, data.MainFoldGroups);
        cmd.DisableScissor();

        // Textured casters add their occlusion through their tiles.
        DrawAtlasCasters(cmd, data);

        // Uniformly transparent casters tint what their volumes enclose, outside opaque shadow.
        for (var i = 0; i < data.VolumeDraws.Count; i++)
        {
            var draw = data.VolumeDraws[i];
            if (draw.Shading.Kind != CasterShadowKind.UniformTransparent || draw.Scissor.IsEmpty)
            {
                continue;
            }

            cmd.EnableScissor(ToPixels(draw.Scissor));
            DrawVolume(cmd, data, draw);
            CompositeUniformTransmittance(cmd, data, draw.Shading);
        }

        // Translucent tiles tint what they cover, outside opaque shadow.
        for (var i = 0; i < data.AtlasCasterDraws.Count; i++)
        {
            var draw = data.AtlasCasterDraws[i];
            if (!draw.HasTranslucency || draw.Scissor.IsEmpty)
            {
                continue;
            }

            cmd.EnableScissor(ToPixels(draw.Scissor));
            CompositeTileTransmittance(cmd, data, draw);
        }

        cmd.DisableScissor();
        if (data.UnionCapture is { } capture)
        {
            cmd.CopyTexture(context.GetTexture(data.DepthTarget), capture);
        }

        // Caster surfaces first (they know their normals), then every other pixel of the union.
        CompositeCasterSurfaces(cmd, data);
        if (!data.CompositeRect.IsEmpty)
        {
            cmd.EnableScissor(ToPixels(data.CompositeRect));
            DrawFullScreen(cmd, data, CompositePass);
            DrawFullScreen(cmd, data, ClearStencilPass);
            cmd.DisableScissor();
        }

        if (data.FactorCapture is { } factorsAfter)
        {
            cmd.CopyTexture(context.GetTexture(data.ColorTarget), factorsAfter.After);
        }

        if (data.FillProbe is { } probe)
        {
            MeasureVolumeFill(cmd, data, probe);
        }

        // Whatever draws volumes next draws them at full length unless it says otherwise.
        cmd.SetGlobalFloat(VolumeExtrusionScaleId, 1f);
        if (data.DebugVisualization)
        {
            DrawDebugVolumes(cmd, data);
        }
    }

    /// <summary>Counts, self-shadow-clears and folds every group of a range of fold groups.</summary>
    public static void FoldOpaqueCasters(CommandList cmd, PassData data, IndexRange groups)
    {
        for (var g = groups.Start; g < groups.End; g++)
        {
            var group = data.FoldGroups[g];
            var members = group.Members;
            var single = members.Length == 1;
            for (var m = members.Start; m < members.End; m++)
            {
                var draw = data.VolumeDraws[data.FoldOrder[m]];
                cmd.EnableScissor(ToPixels(draw.Scissor));
                DrawVolume(cmd, data, draw);
            }

            for (var m = members.Start; m < members.End; m++)
            {
                var draw = data.VolumeDraws[data.FoldOrder[m]];
                if (!single)
                {
                    cmd.EnableScissor(ToPixels(draw.Scissor));
                }

                ClearCasterSelfShadow(cmd, data, draw.CancellationDraws);
            }

            AccumulateGroupUnion(cmd, data, group);
        }
    }

    /// <summary>
    /// Folds a group's counts into the union bit. Counts exist only inside the members' scissors, so when
    /// the group's box is mostly empty between them, each member's rectangle is folded on its own.
    /// </summary>
    private static void AccumulateGroupUnion(CommandList cmd, PassData data, in UnionFoldGroup group)
    {
        var members = group.Members;
        if (members.Length == 1)
        {
            // The member's scissor is still set.
            DrawFullScreen(cmd, data, AccumulateShadowUnionPass);
            return;
        }

        var memberArea = 0f;
        for (var m = members.Start; m < members.End; m++)
        {
            var scissor = data.VolumeDraws[data.FoldOrder[m]].Scissor;
            memberArea += scissor.Width * scissor.Height;
        }

        if (group.Box.Width * group.Box.Height <= memberArea * SeparateFoldFill + SeparateFoldPixels * (members.Length - 1))
        {
            cmd.EnableScissor(ToPixels(group.Box));
            DrawFullScreen(cmd, data, AccumulateShadowUnionPass);
            return;
        }

        for (var m = members.Start; m < members.End; m++)
        {
            cmd.EnableScissor(ToPixels(data.VolumeDraws[data.FoldOrder[m]].Scissor));
            DrawFullScreen(cmd, data, AccumulateShadowUnionPass);
        }
    }

    /// <summary>Counts one volume into the counter bits.</summary>
    public static void DrawVolume(CommandList cmd, PassData data, in VolumeDraw draw) => DrawVolume(cmd, data, draw, CpuDepthFailPass);

    private static void DrawVolume(CommandList cmd, PassData data, in VolumeDraw draw, int cpuPass)
    {
        // Every volume, CPU or GPU, is drawn at its own clamped length.
        cmd.SetGlobalFloat(VolumeExtrusionScaleId, draw.ExtrusionScale);
        if (!draw.IsGpu && (uint)draw.Packet < (uint)data.CpuPackets.Count)
        {
            DrawCpuVolume(cmd, data.CpuPackets[draw.Packet], data.VolumeMaterial, cpuPass);
        }
        else if (draw.IsGpu && (uint)draw.Packet < (uint)data.GpuPackets.Count)
        {
            // The GPU twin of each CPU volume pass sits at a fixed place in the volume shader.
            var gpuPass = cpuPass == CpuVolumeFillPass ? GpuVolumeFillPass : cpuPass == DebugCpuPass ? DebugGpuPass : GpuDepthFailPass;
            DrawGpuVolume(cmd, data.GpuPackets[draw.Packet], data.VolumeMaterial, gpuPass);
        }
    }

    /// <summary>
    /// Counts the fragments of every volume the pass draws, once inside its scissor and once over the whole
    /// target. Without scissors nothing would know a volume's scissor is empty, so those count too.
    /// </summary>
    public static void MeasureVolumeFill(CommandList cmd, PassData data, VolumeFillProbe probe)
    {
        cmd.AddCustom(BeginFillFrameFunc, new CustomCommandArgs(probe, Int0: data.TargetPixels, Int1: data.TargetSamplesPerPixel));
        cmd.BeginFragmentCount(probe.Scissored);
        for (var i = 0; i < data.VolumeDraws.Count; i++)
        {
            var draw = data.VolumeDraws[i];
            if (IsCountedVolume(draw) && !draw.Scissor.IsEmpty)
            {
                cmd.EnableScissor(ToPixels(draw.Scissor));
                DrawVolume(cmd, data, draw, CpuVolumeFillPass);
            }
        }

        cmd.DisableScissor();
        cmd.EndFragmentCount(probe.Scissored);
        cmd.BeginFragmentCount(probe.Unscissored);
        for (var i = 0; i < data.VolumeDraws.Count; i++)
        {
            var draw = data.VolumeDraws[i];
            if (IsCountedVolume(draw))
            {
                DrawVolume(cmd, data, draw, CpuVolumeFillPass);
            }
        }

        cmd.EndFragmentCount(probe.Unscissored);
    }

    private static bool IsCountedVolume(in VolumeDraw draw) =>
        draw.Shading.Kind is CasterShadowKind.Opaque or CasterShadowKind.UniformTransparent;

    public static void DrawCpuVolume(CommandList cmd, in ShadowVolumeCpuDrawPacket packet, Material material, int pass)
    {
        if (packet.Mesh.IsAlive)
        {
            cmd.DrawMesh(packet.Mesh, packet.LocalToWorld, material, 0, pass);
        }
    }

    /// <summary>One full-screen triangle of a composite pass.</summary>
    public static void DrawFullScreen(CommandList cmd, PassData data, int pass) =>
        cmd.DrawProcedural(Matrix4x4.Identity, data.CompositeMaterial, pass, MeshTopology.Triangles, 3);

    public static void BindVolumeBuffers(CommandList cmd, PassData data, RasterGraphContext context)
    {
        if (data.VolumeBuffers.WorldPositions.IsValid)
        {
            cmd.SetGlobalBuffer(VolumeWorldPositionsId, context.GetBuffer(data.VolumeBuffers.WorldPositions));
        }
    }

    public static void DrawDebugVolumes(CommandList cmd, PassData data)
    {
        for (var i = 0; i < data.CpuPackets.Count; i++)
        {
            var packet = data.CpuPackets[i];
            packet.Light.SetGlobals(cmd);
            DrawCpuVolume(cmd, packet, data.VolumeMaterial, DebugCpuPass);
        }

        for (var i = 0; i < data.GpuPackets.Count; i++)
        {
            var packet = data.GpuPackets[i];
            packet.Light.SetGlobals(cmd);
            DrawGpuVolume(cmd, packet, data.VolumeMaterial, DebugGpuPass);
        }
    }

    /// <summary>Clears the counter on the casters' own surfaces of a range of cancellation draws.</summary>
    public static void ClearCasterSelfShadow(CommandList cmd, PassData data, IndexRange range)
    {
        for (var i = range.Start; i < range.End; i++)
        {
            var draw = data.CasterCancellationDraws[i];
            if (draw.IsValid(data.CancellationProxyDraws))
            {
                draw.Draw(cmd, data.CancellationProxyDraws, data.VolumeMaterial, ClearCasterSelfShadowPass);
            }
        }
    }

    /// <summary>Composites the union on every caster surface of the frame.</summary>
    public static void CompositeCasterSurfaces(CommandList cmd, PassData data)
    {
        for (var i = 0; i < data.CasterCancellationDraws.Count; i++)
        {
            var draw = data.CasterCancellationDraws[i];
            if (draw.IsValid(data.CancellationProxyDraws))
            {
                draw.Draw(cmd, data.CancellationProxyDraws, data.CompositeMaterial, CompositeCasterSurfacePass);
            }
        }
    }

    /// <summary>Tints where the counter holds a transparent caster's volume and no opaque shadow is.</summary>
    public static void CompositeUniformTransmittance(CommandList cmd, PassData data, in PacketShading shading)
    {
        cmd.SetGlobalVector(TransmittanceId, shading.Transmittance);
        DrawFullScreen(cmd, data, ClearCounterUnderUnionPass);
        DrawSurfaceGroups(cmd, data, shading.SurfaceGroups, TransmitSurfaceMultiplyPass, TransmitSurfaceAddPass);
        DrawFullScreen(cmd, data, TransmitMultiplyPass);
        DrawFullScreen(cmd, data, TransmitAddPass);
    }

    /// <summary>Draws the receiver surfaces of the given surface groups with a multiply and an add pass.</summary>
    public static void DrawSurfaceGroups(CommandList cmd, PassData data, IndexRange groups, int multiplyPass, int addPass)
    {
        for (var i = groups.Start; i < groups.End; i++)
        {
            var group = data.SurfaceGroups[data.PartialSurfaceGroups[i]];
            for (var d = group.Draws.Start; d < group.Draws.End; d++)
            {
                var draw = data.CasterCancellationDraws[d];
                if (!draw.IsValid(data.CancellationProxyDraws))
                {
                    continue;
                }

                draw.Draw(cmd, data.CancellationProxyDraws, data.CompositeMaterial, multiplyPass);
                draw.Draw(cmd, data.CancellationProxyDraws, data.CompositeMaterial, addPass);
            }
        }
    }

    private static PixelRect ToPixels(in ScreenRect rect) => PixelRect.FromFloats(rect.X, rect.Y, rect.Width, rect.Height);

    /// <summary>What recording hands the raster pass; pooled by the render graph and refilled every frame.</summary>
    public sealed partial class PassData
    {
        public IReadOnlyList<ShadowVolumeCpuDrawPacket> CpuPackets { get; set; } = [];

        public IReadOnlyList<Gpu.GpuShadowVolumeDrawPacket> GpuPackets { get; set; } = [];

        public IReadOnlyList<VolumeDraw> VolumeDraws { get; set; } = [];

        /// <summary>Commands to make room for before recording (sized by the casters of the last scan).</summary>
        public int ReservedCommands { get; set; }

        public IReadOnlyList<int> FoldOrder { get; set; } = [];

        public IReadOnlyList<UnionFoldGroup> FoldGroups { get; set; } = [];

        /// <summary>The fold groups of the main light's segment.</summary>
        public IndexRange MainFoldGroups { get; set; }

        public IReadOnlyList<CasterCancellationDraw> CasterCancellationDraws { get; set; } = [];

        public IReadOnlyList<CancellationProxyDraw> CancellationProxyDraws { get; set; } = [];

        public IReadOnlyList<SurfaceGroup> SurfaceGroups { get; set; } = [];

        public IReadOnlyList<int> PartialSurfaceGroups { get; set; } = [];

        public Matrix4x4 ViewMatrix { get; set; }

        public Matrix4x4 ProjectionMatrix { get; set; }

        public Vector3 CameraPosition { get; set; }

        public Material VolumeMaterial { get; set; } = null!;

        public Material CompositeMaterial { get; set; } = null!;

        /// <summary>This camera's values for both materials, set on them when the pass runs.</summary>
        public ShadowMaterialValues MaterialValues { get; set; }

        public bool DebugVisualization { get; set; }

        public bool SelfShadows { get; set; }

        public GpuVolumeBuffers VolumeBuffers { get; set; }

        public CasterAtlasTextures AtlasTextures { get; set; }

        public IReadOnlyList<AtlasCasterDraw> AtlasCasterDraws { get; set; } = [];

        public IReadOnlyList<CasterAtlasDraw> AtlasBackFaceDraws { get; set; } = [];

        /// <summary>The unit cube stretched over each tile's shadow region; null without tiles.</summary>
        public Mesh? PrismMesh { get; set; }

        /// <summary>The frame's directional light, made from the direction to the light alone.</summary>
        public ShadowVolumeLight Light { get; set; }

        public TextureHandle DepthTarget { get; set; }

        public TextureHandle ColorTarget { get; set; }

        /// <summary>Where to copy the colour before and after the shadows, or null.</summary>
        public (RenderTexture Before, RenderTexture After)? FactorCapture { get; set; }

        /// <summary>Where to copy the folded stencil for inspection, or null.</summary>
        public RenderTexture? UnionCapture { get; set; }

        /// <summary>Where the union bit can be set this frame: the composite and the closing clear run inside it; empty: nowhere.</summary>
        public ScreenRect CompositeRect { get; set; }

        /// <summary>Counts the volumes' fill with and without scissors when set (measuring only).</summary>
        public VolumeFillProbe? FillProbe { get; set; }

        /// <summary>Pixels of the camera target (width x height).</summary>
        public int TargetPixels { get; set; }

        /// <summary>MSAA samples per pixel of the camera target.</summary>
        public int TargetSamplesPerPixel { get; set; } = 1;
    }
}
