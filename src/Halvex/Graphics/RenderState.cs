namespace Halvex.Graphics;

/// <summary>
/// The fixed-function state of one draw, with every property reference resolved. The device applies it
/// with redundant-state filtering, so equal fields cost no GL call.
/// </summary>
public readonly record struct RenderState
{
    public CullMode Cull { get; init; }

    public bool ZWrite { get; init; }

    public CompareFunction ZTest { get; init; }

    public bool BlendEnabled { get; init; }

    public BlendFactor SrcColor { get; init; }

    public BlendFactor DstColor { get; init; }

    public BlendFactor SrcAlpha { get; init; }

    public BlendFactor DstAlpha { get; init; }

    public BlendOp ColorOp { get; init; }

    public BlendOp AlphaOp { get; init; }

    public ColorWriteMask ColorMask { get; init; }

    public bool DepthClamp { get; init; }

    public float OffsetFactor { get; init; }

    public float OffsetUnits { get; init; }

    public bool StencilEnabled { get; init; }

    public int StencilRef { get; init; }

    public int StencilReadMask { get; init; }

    public int StencilWriteMask { get; init; }

    public StencilFaceState StencilFront { get; init; }

    public StencilFaceState StencilBack { get; init; }

    /// <summary>Back-face culling, depth test less-or-equal with writes, no blending, all channels.</summary>
    public static RenderState Default => new()
    {
        Cull = CullMode.Back,
        ZWrite = true,
        ZTest = CompareFunction.LessEqual,
        SrcColor = BlendFactor.One,
        DstColor = BlendFactor.Zero,
        SrcAlpha = BlendFactor.One,
        DstAlpha = BlendFactor.Zero,
        ColorMask = ColorWriteMask.All,
        StencilReadMask = 255,
        StencilWriteMask = 255,
        StencilFront = new StencilFaceState(),
        StencilBack = new StencilFaceState(),
    };
}
