using Halvex.Assets;
using Halvex.Diagnostics;
using Halvex.Graphics;
using Halvex.Runtime;

namespace Kestrune.Showcase.Showcase;

// At start-up: pick the trace recorded for this platform, API and engine line, among those shipped in
// assets/pipeline-traces and those the trace hook saved, and compile its variants before the first frame.
public static partial class ShowcasePipelineWarmup
{
    public const string TracesFolder = "pipeline-traces";

    /// <summary>Folders searched for traces: the assets' traces, then the persistent data folder.</summary>
    public static List<string> TraceFolders()
    {
        var folders = new List<string>(2);
        if (Resources.AssetsRoot is { } root)
        {
            folders.Add(Path.Combine(root, TracesFolder));
        }

        folders.Add(ApplicationPaths.PersistentDataPath);
        return folders;
    }

    /// <summary>
    /// Warms up the matching trace, if any; returns the variants warmed (0 without a trace). The trace is
    /// copied to the temporary cache folder and loaded from there, and the copy is deleted afterwards.
    /// </summary>
    public static int Run(string platform, string device, int line, IReadOnlyList<string> folders)
    {
        var files = new List<string>();
        var names = new List<string?>();
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }

            foreach (var file in Directory.EnumerateFiles(folder, Prefix + "*.json"))
            {
                files.Add(file);
                names.Add(Path.GetFileNameWithoutExtension(file));
            }
        }

        var index = SelectTrace(names, platform, device, line);
        if (index < 0)
        {
            return 0;
        }

        var name = names[index]!;
        var copy = Path.Combine(ApplicationPaths.TemporaryCachePath, name + ".json");
        try
        {
            Directory.CreateDirectory(ApplicationPaths.TemporaryCachePath);
            File.Copy(files[index], copy, overwrite: true);
            var collection = GraphicsStateCollection.LoadFromFile(copy);
            var warmed = collection.WarmUp();
            if (GraphicsDevice.HasCurrent)
            {
                // Compiles may run in the driver's threads; the warm-up is done when the GPU is.
                GraphicsDevice.Current.Finish();
            }

            Log.Info($"Lumivale warmed up {warmed} shader variants and {collection.GraphicsStateCount} pipeline states from {name}.");
            return warmed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning("Lumivale skipped pipeline warmup: " + e.Message);
            return 0;
        }
        finally
        {
            try
            {
                File.Delete(copy);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}
