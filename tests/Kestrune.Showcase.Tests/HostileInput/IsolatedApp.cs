namespace Kestrune.Showcase.Tests.HostileInput;

/// <summary>
/// The built app in a folder of its own beside a copy of the assets (without a topology cache) and the
/// shaders, so a test can change model files and the cache as a user would without touching the repo's.
/// The app finds the assets folder above itself, so this copy is the one it uses.
/// </summary>
internal sealed class IsolatedApp : IDisposable
{
    public IsolatedApp()
    {
        Root = Path.Combine(Path.GetTempPath(), "kestrune-app-" + Guid.NewGuid().ToString("N"));
        AppFolder = Path.Combine(Root, "app");
        Assets = Path.Combine(Root, "assets");
        Directory.CreateDirectory(AppFolder);
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory))
        {
            File.Copy(file, Path.Combine(AppFolder, Path.GetFileName(file)));
        }

        // Native libraries are large and only read: linked, not copied.
        Directory.CreateSymbolicLink(Path.Combine(AppFolder, "runtimes"), Path.Combine(AppContext.BaseDirectory, "runtimes"));
        var repoAssets = Halvex.Assets.Resources.RequireAssetsRoot();
        Copy(repoAssets, Assets, skip: Path.Combine(repoAssets, "cache"));
        Copy(Halvex.Assets.Resources.ShadersRoot ?? Path.Combine(Path.GetDirectoryName(repoAssets)!, "shaders"), Path.Combine(Root, "shaders"), skip: null);
    }

    public string Root { get; }

    public string AppFolder { get; }

    public string Assets { get; }

    public string CacheFile => Path.Combine(Assets, "cache", "StencilShadowTopologyCache.bin");

    public AppProcess.Result Run(params string[] arguments) =>
        AppProcess.Run(arguments, Root, TimeSpan.FromSeconds(120), 2L << 30, AppFolder);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // Left in temp.
        }
    }

    private static void Copy(string from, string to, string? skip)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var folder in Directory.EnumerateDirectories(from))
        {
            if (folder != skip)
            {
                Copy(folder, Path.Combine(to, Path.GetFileName(folder)), skip);
            }
        }
    }
}
