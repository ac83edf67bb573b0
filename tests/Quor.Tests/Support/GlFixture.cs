using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Halvex.Graphics;
using Halvex.Platform;

namespace Quor.Tests.Support;

/// <summary>
/// One offscreen GL 4.5 context for the whole run, owned by a dedicated thread (a context is current on
/// one thread; xunit runs tests on pool threads). The repository's shaders are registered once. A GL
/// error or a medium/high debug message during a test's GL work fails the test.
/// </summary>
public sealed class GlFixture : IDisposable
{
    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;
    private GraphicsContext? context;
    private GraphicsDevice? device;

    public GlFixture()
    {
        thread = new Thread(Loop) { IsBackground = true, Name = "Quor GL test thread" };
        thread.Start();
        Invoke(() =>
        {
            Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
            context = new GraphicsContext(new GraphicsContextOptions
            {
                Title = "Quor tests",
                Width = 64,
                Height = 64,
                Headless = true,
                Debug = true,
                VSync = false,
            });
            context.LogDebugMessages = false;
            device = new GraphicsDevice(context);
            var shaders = ShaderRegistry.LocateShadersFolder()
                ?? throw new InvalidOperationException("The repository's shaders folder was not found above " + AppContext.BaseDirectory);
            ShaderRegistry.AddFolder(shaders);
        });
    }

    /// <summary>Runs GL work on the GL thread inside one device frame; fails when GL reported a problem.</summary>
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

/// <summary>
/// Every pipeline test: they share the GL context and the engine's static scene state (scenes, lights,
/// cameras, render settings), so they run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlCollection : ICollectionFixture<GlFixture>
{
    public const string Name = "Quor GL";
}
