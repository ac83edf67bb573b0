using Halvex.Core;
using Silk.NET.OpenGL;

namespace Halvex.Graphics;

/// <summary>
/// Base of every owner of GL objects: a debug name (also the GL object label), idempotent disposal
/// that hands the GL objects to the device's deletion queue, and use-after-dispose errors that name the
/// class.
/// </summary>
public abstract class GraphicsResource : HalvexObject, IDisposable
{
    private protected GraphicsResource(string? name)
        : base(name)
    {
        Device = GraphicsDevice.RequireCurrent();
        Device.CheckThread();
    }

    /// <summary>Debug name; shown by GL debuggers as the object label.</summary>
    /// <summary>True once disposed or destroyed (the two are the same for GPU resources).</summary>
    public bool IsDisposed => !IsAlive;

    internal GraphicsDevice Device { get; }

    private protected GL Gl => Device.Gl;

    public void Dispose()
    {
        DestroyImmediate(this);
        GC.SuppressFinalize(this);
    }

    protected override void OnDestroyed() => ReleaseGpu();

    protected override void OnNameChanged()
    {
        if (IsAlive && Device is not null)
        {
            ApplyLabel();
        }
    }

    public override string ToString() => $"{GetType().Name} '{Name}'";

    internal void ThrowIfDisposed()
    {
        if (IsDisposed)
        {
            throw new ObjectDisposedException(GetType().Name, $"{GetType().Name} '{Name}' was used after it was disposed.");
        }
    }

    /// <summary>Queues the GL objects for deletion on the GL thread.</summary>
    private protected abstract void ReleaseGpu();

    private protected virtual void ApplyLabel()
    {
    }

    private protected void Label(GLEnum identifier, uint handle)
    {
        if (handle != 0 && Name.Length > 0 && Device.IsOnGlThread)
        {
            Gl.ObjectLabel(identifier, handle, (uint)Name.Length, Name);
        }
    }
}
