using System.Numerics;
using Halvex.Graphics;
using Quor.Graph;
using Quor.Pipeline;
using Quor.Rendering;

namespace Quor.Tests.Support;

/// <summary>A renderer feature that enqueues the passes a test gives it, for every camera.</summary>
internal sealed class TestFeature : RendererFeature
{
    public TestFeature()
        : base("Test Feature")
    {
    }

    public List<RenderPass> Passes { get; } = new();

    public override void Create()
    {
    }

    public override void AddRenderPasses(QuorRenderer renderer, FrameData frameData)
    {
        foreach (var pass in Passes)
        {
            renderer.EnqueuePass(pass);
        }
    }

    /// <summary>Adds the feature to every renderer of the stage's asset.</summary>
    public static TestFeature AddTo(PipelineStage stage, params RenderPass[] passes)
    {
        var feature = stage.Own(new TestFeature());
        feature.Passes.AddRange(passes);
        foreach (var renderer in stage.Asset.Renderers)
        {
            renderer.Features.Add(feature);
        }

        return feature;
    }
}

/// <summary>A pass that only marks its place in the frame (drawing nothing), optionally asking for scene depth.</summary>
internal sealed class MarkerPass : RenderPass
{
    public MarkerPass(string name, RenderPassEvent passEvent, bool needsDepth = false)
        : base(name)
    {
        Event = passEvent;
        if (needsDepth)
        {
            ConfigureInput(RenderPassInput.Depth);
        }
    }

    public override void RecordRenderGraph(RenderGraph renderGraph, FrameData frameData)
    {
        using var builder = renderGraph.AddRasterRenderPass<Data>(Name, out _);
        builder.SetRenderAttachment(frameData.Resources.ActiveColorTexture, 0, AccessFlags.ReadWrite);
        builder.AllowPassCulling(false);
        builder.SetRenderFunc(static (Data _, RasterGraphContext _) => { });
    }

    private sealed class Data
    {
    }
}

/// <summary>
/// Copies a frame texture (the camera depth-stencil target, or the scene depth copy passes read) into a
/// texture the test owns, so it can be read back after the frame.
/// </summary>
internal sealed class CopyOutPass : RenderPass
{
    private readonly bool sceneDepth;

    public CopyOutPass(string name, RenderPassEvent passEvent, RenderTexture destination, bool sceneDepth)
        : base(name)
    {
        Event = passEvent;
        Destination = destination;
        this.sceneDepth = sceneDepth;
        if (sceneDepth)
        {
            ConfigureInput(RenderPassInput.Depth);
        }
    }

    public RenderTexture Destination { get; }

    public override void RecordRenderGraph(RenderGraph renderGraph, FrameData frameData)
    {
        var source = sceneDepth ? frameData.Resources.CameraDepthTexture : frameData.Resources.ActiveDepthTexture;
        var destination = renderGraph.ImportTexture(Destination);
        using var builder = renderGraph.AddUnsafePass<Data>(Name, out var data);
        builder.UseTexture(source);
        builder.UseTexture(destination, AccessFlags.WriteAll);
        data.Source = source;
        data.Destination = destination;
        builder.SetRenderFunc(static (Data d, UnsafeGraphContext ctx) => ctx.Cmd.CopyTexture(ctx.GetTexture(d.Source), ctx.GetTexture(d.Destination)));
    }

    private sealed class Data
    {
        public TextureHandle Source;
        public TextureHandle Destination;
    }
}

/// <summary>A plug-in's stencil use: writes a value into the low stencil bits (0x0F) of every pixel.</summary>
internal sealed class LowStencilPass : RenderPass
{
    private readonly Material material;

    public LowStencilPass(PipelineStage stage, RenderPassEvent passEvent, int value)
        : base("Low Stencil Bits")
    {
        Event = passEvent;
        material = stage.Own(new Material(Shader.Find("Hidden/Halvex/Tests/StateProperties")!, "Low Stencil"));
        material.SetFloat("_ColorMask", 0f);
        material.SetFloat("_Ref", value);
        material.SetFloat("_WriteMask", 0x0F);
        material.SetFloat("_Comp", 8f);
        material.SetFloat("_PassOp", 2f);
    }

    public override void RecordRenderGraph(RenderGraph renderGraph, FrameData frameData)
    {
        using var builder = renderGraph.AddRasterRenderPass<Data>(Name, out var data);
        builder.SetRenderAttachment(frameData.Resources.ActiveColorTexture, 0, AccessFlags.ReadWrite);
        builder.SetRenderAttachmentDepth(frameData.Resources.ActiveDepthTexture, AccessFlags.ReadWrite);
        builder.AllowPassCulling(false);
        data.Material = material;
        builder.SetRenderFunc(static (Data d, RasterGraphContext ctx) => ctx.Cmd.DrawProcedural(Matrix4x4.Identity, d.Material, 0, MeshTopology.Triangles, 3, 1));
    }

    private sealed class Data
    {
        public Material Material = null!;
    }
}
