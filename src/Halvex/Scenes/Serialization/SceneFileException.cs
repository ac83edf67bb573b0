namespace Halvex.Scenes.Serialization;

/// <summary>A scene or asset file that cannot be read; the message names the file, the object and the field.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
