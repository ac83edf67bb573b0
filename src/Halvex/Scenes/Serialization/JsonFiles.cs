using System.Text.Json;

namespace Halvex.Scenes.Serialization;

/// <summary>JSON parsing with comments and trailing commas allowed, and errors that name file and line.</summary>
public static class JsonFiles
{
    public static JsonDocument Parse(string file) => SceneReadContext.Parse(file);
}
