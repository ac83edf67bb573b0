namespace Quor.Graph;

/// <summary>
/// A pass's render function. Pass a static lambda or method: it may only read its pass data and the
/// context, never scene objects, so recording and execution stay separate and nothing is captured.
/// </summary>
public delegate void RenderFunc<in TPassData, in TContext>(TPassData data, TContext context)
    where TPassData : class;
