using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Halvex.Graphics;
using Halvex.Platform;

namespace Halvex.Testing;

/// <summary>
/// One offscreen GL 4.5 context for the whole test run, owned by a dedicated thread: a GL context is
/// current on one thread, while xunit may run a collection's tests on any pool thread. Tests send their
/// GL work to that thread with <see cref="Run"/>; a GL error or a medium/high debug message during the
/// work fails the test. Each test assembly declares its own collection over it (xunit needs the
/// definition in the assembly of the tests).
/// </summary>
public sealed class GlFixture : IDisposable
{
    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;
    private GraphicsContext? context;
    private GraphicsDevice? device;

    public GlFixture()
    {
        thread = new Thread(Loop) { IsBackground = true, Name = "GL test thread" };
        thread.Start();
        Invoke(() =>
        {
            Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
            context = new GraphicsContext(new GraphicsContextOptions
            {
                Title = "Halvex tests",
                Width = 64,
                Height = 64,
                Headless = true,
                Debug = true,
                VSync = false,
            });
            context.LogDebugMessages = false;
            device = new GraphicsDevice(context);
            ShadersFolder = ShaderRegistry.LocateShadersFolder()
                ?? throw new InvalidOperationException("The repository's shaders folder was not found above " + AppContext.BaseDirectory);
            ShaderRegistry.AddFolder(ShadersFolder);
        });
    }

    public string ShadersFolder { get; private set; } = string.Empty;

    /// <summary>Runs GL work on the GL thread; fails when GL reported an error or warning meanwhile.</summary>
    public void Run(Action<GraphicsDevice> body) => Run(d =>
    {
        body(d);
        return 0;
    });

    public T Run<T>(Func<GraphicsDevice, T> body)
    {
        T result = default!;
        Invoke(() =>
        {
            context!.TakeProblems();
            try
            {
                device!.BeginFrame();
                result = body(device);
                device.EndFrame();
            }
            finally
            {
                device!.Finish();
            }

            var problems = context.TakeProblems();
            if (problems.Length > 0)
            {
                throw new Xunit.Sdk.XunitException("GL reported problems:\n" + string.Join("\n", problems.Select(p => p.ToString())));
            }
        });
        return result;
    }

    public void Dispose()
    {
        Invoke(() =>
        {
            device?.Dispose();
            context?.Dispose();
        });
        work.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(10));
    }

    private void Invoke(Action action)
    {
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        failure?.Throw();
    }

    private void Loop()
    {
        foreach (var item in work.GetConsumingEnumerable())
        {
            item();
        }
    }
}
