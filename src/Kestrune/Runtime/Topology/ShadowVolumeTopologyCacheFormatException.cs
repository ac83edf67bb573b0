namespace Kestrune.Runtime.Topology;

/// <summary>A topology cache file that is truncated, corrupt or of a format this build does not read.</summary>
public sealed class ShadowVolumeTopologyCacheFormatException : Exception
{
    public ShadowVolumeTopologyCacheFormatException(string fileName, string problem, Exception? inner = null)
        : base($"Topology cache '{fileName}' {problem}.", inner)
    {
        FileName = fileName;
        Problem = problem;
    }

    /// <summary>The file (or stream name) that was read.</summary>
    public string FileName { get; }

    /// <summary>What is wrong with it, without the file name.</summary>
    public string Problem { get; }
}
