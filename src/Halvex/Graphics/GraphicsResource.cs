using Silk.NET.OpenGL;

namespace Halvex.Graphics;

/// <summary>
/// Base of every owner of GL objects: a debug name (also the GL object label), idempotent disposal
/// that hands the GL objects to the device's deletion queue, and use-after-dispose errors that name the
/// class.
/// </summary>
public abstract class GraphicsResource : IDisposable
{
    private string name;

    private protected GraphicsResource(string? name)
    {
        Device = GraphicsDevice.RequireCurrent();
        Device.CheckThread();
        this.name = name ?? string.Empty;
    }

    /// <summary>Debug name; shown by GL debuggers as the object label.</summary>
    public string Name
    {
        get => name;
        set
        {
            name = value ?? string.Empty;
            if (!IsDisposed)
            {
                ApplyLabel();
            }
        }
    }

    public bool IsDisposed { get; private set; }

    internal GraphicsDevice Device { get; }

    private protected GL Gl => Device.Gl;

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        ReleaseGpu();
        GC.SuppressFinalize(this);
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
        if (handle != 0 && name.Length > 0 && Device.IsOnGlThread)
        {
            Gl.ObjectLabel(identifier, handle, (uint)name.Length, name);
        }
    }
}
