/*
 * Holds what one render graph pass declared and runs its callback. RenderGraphBuilder fills the
 * fields during setup, and Execute later picks the delegate that matches Kind and calls it with
 * Data and the graph's context for that kind. Instances are recycled: Rent pops one or creates
 * one, ReturnToPool pushes it back, and neither clears state, which is left to Reset.
 */
using Halvex.Graphics;

namespace Quor.Graph;

/// <summary>One recorded pass: what it declared and how to run it.</summary>
internal abstract class RenderGraphPass
{
    public string Name = string.Empty;
    public PassKind Kind;
    public bool AllowCulling;
    public bool AllowGlobalState;
    public bool Culled;
    public readonly List<(int Resource, AccessFlags Access)> TextureUses = new(8);
    public readonly List<(int Resource, AccessFlags Access)> BufferUses = new(4);
    public readonly List<(int Resource, int PropertyId)> GlobalTexturesAfter = new(2);
    public readonly TextureHandle[] ColorAttachments = new TextureHandle[8];
    public readonly AccessFlags[] ColorAccess = new AccessFlags[8];
    /// <summary>
    /// Highest bound index plus one, not the number bound: binding only index 2 gives 3, with slots
    /// 0 and 1 left as invalid default handles.
    /// </summary>
    public int ColorAttachmentCount;
    public TextureHandle DepthAttachment;
    public AccessFlags DepthAccess;

    public void Reset()
    {
        Name = string.Empty;
        AllowCulling = true;
        AllowGlobalState = false;
        Culled = false;
        TextureUses.Clear();
        BufferUses.Clear();
        GlobalTexturesAfter.Clear();
        Array.Clear(ColorAttachments);
        Array.Clear(ColorAccess);
        ColorAttachmentCount = 0;
        DepthAttachment = default;
        DepthAccess = AccessFlags.None;
        ResetData();
    }

    public abstract bool HasRenderFunc { get; }

    public abstract void Execute(RenderGraph graph, CommandList cmd);

    protected abstract void ResetData();

    public abstract void ReturnToPool();
}

/// <summary>A pass with typed data; pooled per data type so steady-state recording allocates nothing.</summary>
internal sealed class RenderGraphPass<TData> : RenderGraphPass
    where TData : class, new()
{
    /// <summary>
    /// A static field in a generic class exists once per TData, so a popped pass already has the
    /// right data type.
    /// </summary>
    private static readonly Stack<RenderGraphPass<TData>> Pool = new();

    public TData Data = new();
    public RenderFunc<TData, RasterGraphContext>? Raster;
    public RenderFunc<TData, ComputeGraphContext>? Compute;
    public RenderFunc<TData, UnsafeGraphContext>? Unsafe;

    public static RenderGraphPass<TData> Rent() => Pool.Count > 0 ? Pool.Pop() : new RenderGraphPass<TData>();

    public override bool HasRenderFunc => Raster is not null || Compute is not null || Unsafe is not null;

    public override void Execute(RenderGraph graph, CommandList cmd)
    {
        switch (Kind)
        {
            case PassKind.Raster:
                // The context object belongs to the graph and is reused, so Cmd is set just before
                // each call.
                graph.RasterContext.Cmd = cmd;
                Raster!(Data, graph.RasterContext);
                break;
            case PassKind.Compute:
                graph.ComputeContext.Cmd = cmd;
                Compute!(Data, graph.ComputeContext);
                break;
            default:
                graph.UnsafeContext.Cmd = cmd;
                Unsafe!(Data, graph.UnsafeContext);
                break;
        }
    }

    /// <summary>
    /// Drops the delegates, and with them whatever they captured; Data keeps its instance and field
    /// values.
    /// </summary>
    protected override void ResetData()
    {
        Raster = null;
        Compute = null;
        Unsafe = null;
    }

    public override void ReturnToPool() => Pool.Push(this);
}
