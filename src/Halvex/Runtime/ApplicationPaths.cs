namespace Halvex.Runtime;

/// <summary>The engine's version and the folders an app keeps its own files in.</summary>
public static class ApplicationPaths
{
    /// <summary>The engine's version: release line 6000, minor line, patch.</summary>
    public const string EngineVersion = "6000.3.0";

    /// <summary>The folder name an app's files go under; the app sets it before it uses the paths.</summary>
    public static string ProductName
    {
        get => productName;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            if (value.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || value is "." or "..")
            {
                throw new ArgumentException($"'{value}' cannot name a folder.", nameof(value));
            }

            productName = value;
        }
    }

    private static string productName = "Halvex";

    /// <summary>Files kept between runs: $XDG_DATA_HOME/ProductName (or ~/.local/share/ProductName, the local app data folder elsewhere).</summary>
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

            return Path.Combine(data, productName);
        }
    }

    /// <summary>Files that may go at any time: a ProductName folder in the system's temporary folder.</summary>
    public static string TemporaryCachePath => Path.Combine(Path.GetTempPath(), productName);
}
