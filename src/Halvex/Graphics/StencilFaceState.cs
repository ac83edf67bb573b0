namespace Halvex.Graphics;

/// <summary>Stencil comparison and operations for one face orientation.</summary>
public readonly record struct StencilFaceState(
    CompareFunction Compare = CompareFunction.Always,
    StencilOp Pass = StencilOp.Keep,
    StencilOp Fail = StencilOp.Keep,
    StencilOp ZFail = StencilOp.Keep);
