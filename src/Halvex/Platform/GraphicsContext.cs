using System.Runtime.InteropServices;
using Halvex.Diagnostics;
using Halvex.Runtime;
using SDL;
using Silk.NET.OpenGL;
using static SDL.SDL3;

namespace Halvex.Platform;

/// <summary>
/// An SDL3 window with an OpenGL 4.5 core context, current on the thread that created it. Headless mode
/// uses SDL's offscreen driver and a hidden window: a real GL context through EGL without a display.
/// </summary>
public sealed unsafe class GraphicsContext : IDisposable, IPresentSurface
{
    private const int MaxKeptMessages = 256;

    private readonly List<GraphicsDebugMessage> problems = new(16);
    private readonly object problemsGate = new();
    private readonly DebugProc? debugProc;
    private SDL_Window* window;
    private SDL_GLContextState* context;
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

        // Headless there is nothing to sync to; windows start as asked until a frame loop takes over.
        TrySetSwapInterval(options.VSync && !IsHeadless ? 1 : 0);
        RefreshSize();
        RefreshDisplay();
        ThreadId = Environment.CurrentManagedThreadId;
    }

    internal GL Gl { get; }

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

    /// <summary>Raised with the path of each file dropped on the window.</summary>
    public event Action<string>? FileDropped;

    /// <summary>Raised after the drawable size changed.</summary>
    public event Action<int, int>? Resized;

    /// <summary>
    /// Pixels per inch of the drawable, from the window's display scale (scale 1 is 96 on desktops, 160 on
    /// Android, 163 on iOS); 96 headless; 0 when SDL reports no scale. Kept current as the window moves
    /// between displays or the scale setting changes.
    /// </summary>
    public float Dpi { get; private set; }

    /// <summary>Refresh rate of the window's display in Hz; 0 when unknown and headless.</summary>
    public double RefreshRate { get; private set; }

    /// <summary>The swap interval last accepted; -1 when the driver accepted none.</summary>
    public int SwapInterval { get; private set; } = -1;

    /// <summary>
    /// Asks to present every <paramref name="interval"/>-th vertical blank (0: at once). False when the
    /// driver refuses it, and headless for any interval above 0 (there is no display to sync to).
    /// </summary>
    public bool TrySetSwapInterval(int interval)
    {
        CheckDisposed();
        ArgumentOutOfRangeException.ThrowIfNegative(interval);
        if (IsHeadless && interval > 0)
        {
            return false;
        }

        if (!SDL_GL_SetSwapInterval(interval))
        {
            return false;
        }

        SwapInterval = interval;
        return true;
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
                    RefreshSize();
                    RefreshDisplay();
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                    RefreshSize();
                    break;
                case SDL_EventType.SDL_EVENT_DROP_FILE:
                    if (e.drop.data != null && FileDropped is { } dropped)
                    {
                        dropped(Marshal.PtrToStringUTF8((nint)e.drop.data) ?? string.Empty);
                    }

                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_CHANGED:
                case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
                case SDL_EventType.SDL_EVENT_DISPLAY_CONTENT_SCALE_CHANGED:
                case SDL_EventType.SDL_EVENT_DISPLAY_CURRENT_MODE_CHANGED:
                    RefreshDisplay();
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

    // Scale 1 means the platform's reference density: 96 on desktops, Android's density-independent pixel
    // (160 per inch), the iPhone's point grid (163 per inch; iPads are coarser, near 132).
    private static float ReferenceDpi => OperatingSystem.IsAndroid() ? 160f : OperatingSystem.IsIOS() ? 163f : Screen.DefaultDpi;

    private void RefreshDisplay()
    {
        if (IsHeadless)
        {
            Dpi = Screen.DefaultDpi;
            RefreshRate = 0;
            return;
        }

        var display = SDL_GetDisplayForWindow(window);
        var scale = SDL_GetWindowDisplayScale(window);
        if (!(scale > 0f) && display != 0)
        {
            scale = SDL_GetDisplayContentScale(display);
        }

        Dpi = scale > 0f && float.IsFinite(scale) ? scale * ReferenceDpi : 0f;
        var mode = display != 0 ? SDL_GetCurrentDisplayMode(display) : null;
        RefreshRate = mode != null && mode->refresh_rate > 0f && float.IsFinite(mode->refresh_rate) ? mode->refresh_rate : 0;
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
