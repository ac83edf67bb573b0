using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Halvex.Graphics;
using Halvex.Meshes;
using Halvex.Platform;

namespace Kestrune.Tests.TopologyCache;

/// <summary>
/// The tests of the registration, cache and provider share process-wide registration state, so they run
/// alone, one at a time. The fixture owns an offscreen GL device on its own thread for the one thing that
/// needs it: uploading meshes without a CPU copy, which is what makes a mesh non-readable.
/// </summary>
public sealed class TopologyCacheFixture : IDisposable
{
    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;
    private GraphicsContext? context;
    private GraphicsDevice? device;

    public TopologyCacheFixture()
    {
        thread = new Thread(Loop) { IsBackground = true, Name = "Topology cache GL thread" };
        thread.Start();
        Invoke(() =>
        {
            Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
            context = new GraphicsContext(new GraphicsContextOptions
            {
                Title = "Kestrune topology cache tests",
                Width = 16,
                Height = 16,
                Headless = true,
                VSync = false,
            });
            device = new GraphicsDevice(context);
        });
    }

    /// <summary>Uploads the mesh and drops its CPU copy, as an app does for meshes it never reads back.</summary>
    public Mesh MakeNonReadable(Mesh mesh)
    {
        Invoke(() => mesh.UploadMeshData(markNoLongerReadable: true));
        return mesh;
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

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TopologyCacheCollection : ICollectionFixture<TopologyCacheFixture>
{
    public const string Name = "Topology cache";
}
