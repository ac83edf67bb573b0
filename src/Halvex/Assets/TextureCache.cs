using Halvex.Graphics;

namespace Halvex.Assets;

/// <summary>Textures loaded from image files by full path, shared by every material that uses them.</summary>
public static class TextureCache
{
    private static readonly Dictionary<string, Texture2D> Textures = new(StringComparer.Ordinal);

    public static Texture2D Load(string path)
    {
        var full = Path.GetFullPath(path);
        if (Textures.TryGetValue(full, out var texture) && texture.IsAlive)
        {
            return texture;
        }

        texture = Texture2D.FromFile(full);
        Textures[full] = texture;
        return texture;
    }

    public static void Clear()
    {
        foreach (var t in Textures.Values)
        {
            t.Dispose();
        }

        Textures.Clear();
    }
}
