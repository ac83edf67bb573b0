/*
 * Holds a pass's render state as literals or property references and turns it into a RenderState
 * for a draw. Once the fields are filled in, Freeze checks whether a reference is left; if none
 * is, it evaluates the state once and Resolve returns that stored copy. Otherwise Resolve
 * evaluates the fields against the draw's PropertyChain. Evaluation reads each number through Get,
 * rounds it with Int where a whole number is needed, and limits it by range or bit mask.
 */
namespace Halvex.Graphics;

/// <summary>A pass's declared render state; numbers may be property references resolved per draw.</summary>
internal sealed class RenderStateTemplate
{
    public StateValue Cull = StateValue.Of((float)CullMode.Back);
    public StateValue ZWrite = StateValue.Of(1);
    public StateValue ZTest = StateValue.Of((float)CompareFunction.LessEqual);
    public bool BlendEnabled;
    public StateValue SrcColor = StateValue.Of((float)BlendFactor.One);
    public StateValue DstColor = StateValue.Of((float)BlendFactor.Zero);
    public StateValue SrcAlpha = StateValue.Of((float)BlendFactor.One);
    public StateValue DstAlpha = StateValue.Of((float)BlendFactor.Zero);
    public StateValue ColorOp = StateValue.Of((float)BlendOp.Add);
    public StateValue AlphaOp = StateValue.Of((float)BlendOp.Add);
    public StateValue ColorMask = StateValue.Of((float)ColorWriteMask.All);
    public StateValue DepthClamp = StateValue.Of(0);
    public StateValue OffsetFactor = StateValue.Of(0);
    public StateValue OffsetUnits = StateValue.Of(0);
    public bool StencilEnabled;
    public StateValue StencilRef = StateValue.Of(0);
    public StateValue ReadMask = StateValue.Of(255);
    public StateValue WriteMask = StateValue.Of(255);
    public StateValue CompFront = StateValue.Of((float)CompareFunction.Always);
    public StateValue PassFront = StateValue.Of((float)StencilOp.Keep);
    public StateValue FailFront = StateValue.Of((float)StencilOp.Keep);
    public StateValue ZFailFront = StateValue.Of((float)StencilOp.Keep);
    public StateValue CompBack = StateValue.Of((float)CompareFunction.Always);
    public StateValue PassBack = StateValue.Of((float)StencilOp.Keep);
    public StateValue FailBack = StateValue.Of((float)StencilOp.Keep);
    public StateValue ZFailBack = StateValue.Of((float)StencilOp.Keep);

    /// <summary>
    /// Meaningful only while IsFixed is true; Freeze fills it.
    /// </summary>
    private RenderState fixedState;

    /// <summary>True when no field refers to a property, so the state is resolved once.</summary>
    public bool IsFixed { get; private set; }

    /// <summary>
    /// Call after the last field change: a later edit to a frozen, literal-only template does not
    /// reach the stored state. Before this call IsFixed is false, so Resolve still works but
    /// evaluates each time.
    /// </summary>
    public void Freeze()
    {
        IsFixed = true;
        foreach (var v in All())
        {
            IsFixed &= !v.IsProperty;
        }

        if (IsFixed)
        {
            // The empty chain is enough here, because literals never consult it.
            fixedState = Evaluate(default);
        }
    }

    public RenderState Resolve(in PropertyChain chain) => IsFixed ? fixedState : Evaluate(chain);

    /// <summary>
    /// Masks are cut to their bits instead of falling back: a stencil reference of 256 becomes 0
    /// and -1 becomes 255.
    /// </summary>
    private RenderState Evaluate(in PropertyChain chain)
    {
        return new RenderState
        {
            Cull = (CullMode)Enum(Cull, chain, 0, 2, (int)CullMode.Back),
            ZWrite = Get(ZWrite, chain) != 0f,
            ZTest = (CompareFunction)Enum(ZTest, chain, 1, 8, (int)CompareFunction.LessEqual),
            BlendEnabled = BlendEnabled,
            SrcColor = (BlendFactor)Enum(SrcColor, chain, 0, 10, 1),
            DstColor = (BlendFactor)Enum(DstColor, chain, 0, 10, 0),
            SrcAlpha = (BlendFactor)Enum(SrcAlpha, chain, 0, 10, 1),
            DstAlpha = (BlendFactor)Enum(DstAlpha, chain, 0, 10, 0),
            ColorOp = (BlendOp)Enum(ColorOp, chain, 0, 4, 0),
            AlphaOp = (BlendOp)Enum(AlphaOp, chain, 0, 4, 0),
            ColorMask = (ColorWriteMask)(Int(ColorMask, chain) & 15),
            DepthClamp = Get(DepthClamp, chain) != 0f,
            OffsetFactor = Get(OffsetFactor, chain),
            OffsetUnits = Get(OffsetUnits, chain),
            StencilEnabled = StencilEnabled,
            StencilRef = Int(StencilRef, chain) & 255,
            StencilReadMask = Int(ReadMask, chain) & 255,
            StencilWriteMask = Int(WriteMask, chain) & 255,
            StencilFront = new StencilFaceState(
                (CompareFunction)Enum(CompFront, chain, 1, 8, 8),
                (StencilOp)Enum(PassFront, chain, 0, 7, 0),
                (StencilOp)Enum(FailFront, chain, 0, 7, 0),
                (StencilOp)Enum(ZFailFront, chain, 0, 7, 0)),
            StencilBack = new StencilFaceState(
                (CompareFunction)Enum(CompBack, chain, 1, 8, 8),
                (StencilOp)Enum(PassBack, chain, 0, 7, 0),
                (StencilOp)Enum(FailBack, chain, 0, 7, 0),
                (StencilOp)Enum(ZFailBack, chain, 0, 7, 0)),
        };
    }

    /// <summary>
    /// A reference found in no sheet counts as 0, not as the field's default. For ZTest, 0 lies
    /// below the minimum of 1, so Enum then picks LessEqual; for SrcColor, 0 is in range and is
    /// kept.
    /// </summary>
    private static float Get(StateValue v, in PropertyChain chain) =>
        v.IsProperty ? (chain.TryGet(v.PropertyId, out var p) ? p.AsFloat : 0f) : v.Literal;

    /// <summary>
    /// Rounds to the nearest whole number, with halves going to the even one: 1.6 gives 2, and 2.5
    /// also gives 2.
    /// </summary>
    private static int Int(StateValue v, in PropertyChain chain) => (int)MathF.Round(Get(v, chain));

    // A property holding a number outside the enumeration falls back to the default instead of
    // sending an invalid enum to GL.
    private static int Enum(StateValue v, in PropertyChain chain, int min, int max, int fallback)
    {
        var i = Int(v, chain);
        return i < min || i > max ? fallback : i;
    }

    /// <summary>
    /// Must list each StateValue field. A field left out could hold a reference that Freeze misses,
    /// and its value would then be frozen as 0 from the empty chain.
    /// </summary>
    private StateValue[] All() =>
    [
        Cull, ZWrite, ZTest, SrcColor, DstColor, SrcAlpha, DstAlpha, ColorOp, AlphaOp, ColorMask, DepthClamp,
        OffsetFactor, OffsetUnits, StencilRef, ReadMask, WriteMask, CompFront, PassFront, FailFront, ZFailFront,
        CompBack, PassBack, FailBack, ZFailBack,
    ];
}
