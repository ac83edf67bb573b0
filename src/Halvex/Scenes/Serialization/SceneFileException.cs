namespace Halvex.Scenes.Serialization;

/// <summary>A scene or asset file that cannot be read; the message names the file, the object and the field.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string message, Exception? inner = null)
        : base(message, inner)
    {
        Detail = message;
    }

    /// <summary>An error in <paramref name="file"/>; the message is "file: detail".</summary>
    public SceneFileException(string file, string detail, Exception? inner)
        : base($"{file}: {detail}", inner)
    {
        File = file;
        Detail = detail;
    }

    /// <summary>The file the error is in, when known.</summary>
    public string? File { get; }

    /// <summary>The message without the file: the object, the field and the problem.</summary>
    public string Detail { get; }
}
