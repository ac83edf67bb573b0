using System.Runtime.InteropServices;
using Halvex.Diagnostics;
using SDL;
using Silk.NET.OpenGL;
using static SDL.SDL3;

namespace Halvex.Platform;

/// <summary>
/// An SDL3 window with an OpenGL 4.5 core context, current on the thread that created it. Headless mode
/// uses SDL's offscreen driver and a hidden window: a real GL context through EGL without a display.
/// </summary>
public sealed unsafe class GraphicsContext : IDisposable
{
    private const int MaxKeptMessages = 256;

    private readonly List<GraphicsDebugMessage> problems = new(16);
    private readonly object problemsGate = new();
    private readonly DebugProc? debugProc;
    private SDL_Window* window;
    private SDL_GLContextState* context;
    private bool vsync;
    private bool disposed;

    public GraphicsContext(GraphicsContextOptions? options = null)
    {
        options ??= new GraphicsContextOptions();
        if (options.Width <= 0 || options.Height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), $"Window size {options.Width}x{options.Height} must be positive.");
        }

        IsHeadless = options.ResolveHeadless();
        IsDebug = options.Debug;
        if (IsHeadless)
        {
            // The hint wins over a stray SDL_VIDEODRIVER; the variable also reaches child processes.
            Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "offscreen");
        }

        var requestedDriver = IsHeadless ? "offscreen" : (Environment.GetEnvironmentVariable("SDL_VIDEODRIVER") ?? "default");
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
        {
            throw Failure("SDL could not start its video subsystem", requestedDriver, options);
        }

        VideoDriver = SDL_GetCurrentVideoDriver() ?? requestedDriver;
        SDL_GL_ResetAttributes();
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 4);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 5);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, SDL_GL_CONTEXT_PROFILE_CORE);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_FLAGS, SDL_GL_CONTEXT_FORWARD_COMPATIBLE_FLAG | (IsDebug ? SDL_GL_CONTEXT_DEBUG_FLAG : 0));
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_RED_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_GREEN_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_BLUE_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_ALPHA_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 24);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8);

        var flags = SDL_WindowFlags.SDL_WINDOW_OPENGL;
        if (IsHeadless)
        {
            flags |= SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        }

        if (options.Resizable)
        {
            flags |= SDL_WindowFlags.SDL_WINDOW_RESIZABLE;
        }

        window = SDL_CreateWindow(options.Title, options.Width, options.Height, flags);
        if (window == null)
        {
            var failure = Failure("SDL could not create the window", VideoDriver, options);
            SDL_Quit();
            throw failure;
        }

        context = SDL_GL_CreateContext(window);
        if (context == null)
        {
            var failure = Failure("SDL could not create an OpenGL 4.5 core context", VideoDriver, options);
            SDL_DestroyWindow(window);
            SDL_Quit();
            throw failure;
        }

        SDL_GL_MakeCurrent(window, context);
        Gl = GL.GetApi(static name => (nint)SDL_GL_GetProcAddress(name));
        Renderer = Gl.GetStringS(StringName.Renderer) ?? "unknown";
        Version = Gl.GetStringS(StringName.Version) ?? "unknown";
        Gl.GetInteger(GetPName.MajorVersion, out int major);
        Gl.GetInteger(GetPName.MinorVersion, out int minor);
        if (major < 4 || (major == 4 && minor < 5))
        {
            Dispose();
            throw new GraphicsContextException(
                $"The OpenGL context is version {major}.{minor} ('{Version}' on '{Renderer}', video driver '{VideoDriver}'); 4.5 core is required.");
        }

        if (IsDebug)
        {
            debugProc = OnDebugMessage;
            Gl.Enable(EnableCap.DebugOutput);
            Gl.Enable(EnableCap.DebugOutputSynchronous);
            Gl.DebugMessageCallback(debugProc, null);
            Gl.DebugMessageControl(DebugSource.DontCare, DebugType.DontCare, DebugSeverity.DontCare, 0, (uint*)null, true);
        }

        VSync = options.VSync;
        RefreshSize();
        ThreadId = Environment.CurrentManagedThreadId;
    }

    public GL Gl { get; }

    public bool IsHeadless { get; }

    public bool IsDebug { get; }

    /// <summary>The SDL video driver in use ("offscreen", "x11", "wayland", ...).</summary>
    public string VideoDriver { get; }

    /// <summary>GL_RENDERER.</summary>
    public string Renderer { get; }

    /// <summary>GL_VERSION.</summary>
    public string Version { get; }

    /// <summary>Managed id of the thread that owns the context.</summary>
    public int ThreadId { get; private set; }

    /// <summary>Drawable size in pixels.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Set when the user closed the window or the app asked to quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised after the drawable size changed.</summary>
    public event Action<int, int>? Resized;

    public bool VSync
    {
        get => vsync;
        set
        {
            CheckDisposed();
            // Offscreen surfaces may refuse a swap interval; that is harmless, so the result is ignored.
            SDL_GL_SetSwapInterval(value ? 1 : 0);
            vsync = value;
        }
    }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Resizes the window (and so the back buffer).</summary>
    public void SetSize(int width, int height)
    {
        CheckDisposed();
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Window size {width}x{height} must be positive.");
        }

        SDL_SetWindowSize(window, width, height);
        SDL_SyncWindow(window);
        RefreshSize();
    }

    /// <summary>
    /// Drains SDL's event queue. Every event goes to <paramref name="handler"/> as it is; quit and
    /// window-close requests set <see cref="QuitRequested"/>, size changes update the drawable size.
    /// </summary>
    public void PollEvents(SdlEventHandler? handler)
    {
        CheckDisposed();
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            switch (e.Type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    QuitRequested = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                    RefreshSize();
                    break;
            }

            handler?.Invoke(in e);
        }
    }

    /// <summary>Presents the back buffer.</summary>
    public void SwapBuffers()
    {
        CheckDisposed();
        SDL_GL_SwapWindow(window);
    }

    /// <summary>Makes the context current on the calling thread, which becomes its owner.</summary>
    public void MakeCurrent()
    {
        CheckDisposed();
        if (!SDL_GL_MakeCurrent(window, context))
        {
            throw new GraphicsContextException($"The GL context could not be made current: {SDL_GetError()}");
        }

        ThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>
    /// GL errors and debug messages of medium or high severity since the last call; they are kept
    /// (up to a limit) until taken so a test can fail on them.
    /// </summary>
    public GraphicsDebugMessage[] TakeProblems()
    {
        lock (problemsGate)
        {
            var result = problems.ToArray();
            problems.Clear();
            return result;
        }
    }

    /// <summary>Number of problems waiting in <see cref="TakeProblems"/>.</summary>
    public int ProblemCount
    {
        get
        {
            lock (problemsGate)
            {
                return problems.Count;
            }
        }
    }

    /// <summary>When true (the default) medium and high messages also go to the engine log.</summary>
    public bool LogDebugMessages { get; set; } = true;

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (context != null)
        {
            SDL_GL_MakeCurrent(window, null);
            SDL_GL_DestroyContext(context);
            context = null;
        }

        if (window != null)
        {
            SDL_DestroyWindow(window);
            window = null;
        }

        SDL_Quit();
    }

    private void RefreshSize()
    {
        int w, h;
        SDL_GetWindowSizeInPixels(window, &w, &h);
        if (w != Width || h != Height)
        {
            Width = w;
            Height = h;
            Resized?.Invoke(w, h);
        }
    }

    private void OnDebugMessage(GLEnum source, GLEnum type, int id, GLEnum severity, int length, nint message, nint userParam)
    {
        var level = severity switch
        {
            GLEnum.DebugSeverityHigh => GraphicsDebugSeverity.High,
            GLEnum.DebugSeverityMedium => GraphicsDebugSeverity.Medium,
            GLEnum.DebugSeverityLow => GraphicsDebugSeverity.Low,
            _ => GraphicsDebugSeverity.Notification,
        };

        // Errors always count, whatever severity the driver gives them. Shader compiler messages do
        // not: a failed compile is reported by the exception that names the original file and line.
        if ((level < GraphicsDebugSeverity.Medium && type != GLEnum.DebugTypeError) || source == GLEnum.DebugSourceShaderCompiler)
        {
            return;
        }

        var text = Marshal.PtrToStringUTF8(message, length) ?? string.Empty;
        var entry = new GraphicsDebugMessage(level, Trim(source.ToString(), "DebugSource"), Trim(type.ToString(), "DebugType"), id, text);
        lock (problemsGate)
        {
            if (problems.Count < MaxKeptMessages)
            {
                problems.Add(entry);
            }
        }

        if (LogDebugMessages)
        {
            Log.Write(level == GraphicsDebugSeverity.High || type == GLEnum.DebugTypeError ? LogLevel.Error : LogLevel.Warning, entry.ToString(), null);
        }
    }

    private static string Trim(string value, string prefix) => value.StartsWith(prefix, StringComparison.Ordinal) ? value[prefix.Length..] : value;

    private static GraphicsContextException Failure(string what, string driver, GraphicsContextOptions options) =>
        new($"{what} (video driver '{driver}', OpenGL 4.5 core profile, window {options.Width}x{options.Height}, " +
            $"{(options.Debug ? "debug" : "no debug")} context): SDL error: '{SDL_GetError()}'.");

    private void CheckDisposed() => ObjectDisposedException.ThrowIf(disposed, this);
}
