using Halvex.Core;
using Quor.Pipeline;

namespace Quor.Rendering;

/// <summary>
/// A plug-in of a renderer, listed in a renderer asset. The renderer calls <see cref="Create"/> once when
/// it sets the feature up, <see cref="AddRenderPasses"/> for every camera it draws, and
/// <see cref="Dispose()"/> when it tears the feature down.
/// </summary>
public abstract class RendererFeature : HalvexObject, IDisposable
{
    protected RendererFeature(string? name = null)
        : base(name)
    {
    }

    /// <summary>Inactive features are kept in the list but get no calls per camera.</summary>
    public bool IsActive { get; set; } = true;

    public abstract void Create();

    public abstract void AddRenderPasses(QuorRenderer renderer, FrameData frameData);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}
