namespace Halvex.Runtime;

/// <summary>The engine's version and the folders an app keeps its own files in.</summary>
public static class ApplicationPaths
{
    /// <summary>The engine's version: release line 6000, minor line, patch.</summary>
    public const string EngineVersion = "6000.3.0";

    /// <summary>Files kept between runs: $XDG_DATA_HOME/Kestrune (or ~/.local/share/Kestrune, the local app data folder elsewhere).</summary>
    public static string PersistentDataPath
    {
        get
        {
            var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(data) || !Path.IsPathRooted(data))
            {
                data = OperatingSystem.IsWindows()
                    ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
                    : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            }

            return Path.Combine(data, "Kestrune");
        }
    }

    /// <summary>Files that may go at any time: a Kestrune folder in the system's temporary folder.</summary>
    public static string TemporaryCachePath => Path.Combine(Path.GetTempPath(), "Kestrune");
}
