namespace Halvex.IO;

/// <summary>An outside file that is not read: not a regular file, or larger than its kind may be.</summary>
public sealed class InputFileException(string message) : IOException(message);
