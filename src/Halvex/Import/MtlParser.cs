/*
 * Turns a material library into a list of ModelMaterial in file order, which ObjParser merges by
 * name. Read keeps the material being described in local variables; newmtl and the end of the file
 * both call Flush, which adds the finished one to the list. Floats parses numbers, and Texture
 * strips map options and resolves the image path against the resource root. Trouble goes to the
 * warn callback, and a library that cannot be read gives an empty list, so the model import goes
 * on without it.
 */
using System.Globalization;
using System.Numerics;
using Halvex.Diagnostics;
using Halvex.IO;

namespace Halvex.Import;

/// <summary>
/// Reads the few MTL statements the engine's materials use: <c>newmtl</c>, <c>Kd</c>, <c>d</c>, <c>Tr</c>,
/// <c>map_Kd</c> and <c>map_d</c> (an opacity image: the material is alpha-clipped by it). Other statements
/// (specular, ambient, illumination models) are ignored.
/// A malformed value is a warning and keeps the default, since a model is still usable without it.
/// </summary>
internal static class MtlParser
{
    public static List<ModelMaterial> Read(string file, string root, Action<string> warn)
    {
        var result = new List<ModelMaterial>();
        // Image names resolve against the library's own folder, which need not be the OBJ file's.
        var directory = Path.GetDirectoryName(file) ?? ".";
        string[] lines;
        try
        {
            lines = InputFile.ReadAllLines(file, InputFile.TextLimit);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"{file}: the material library cannot be read: {e.Message}");
            return result;
        }

        // Null until the first newmtl, so Flush discards whatever values came before it.
        string? name = null;
        Vector3 diffuse = Vector3.One;
        var opacity = 1f;
        var masked = false;
        ModelTexture? texture = null;
        ModelTexture? alphaTexture = null;

        void Flush()
        {
            if (name is null)
            {
                return;
            }

            // An opacity map wins over plain opacity: with map_d and d 0.5 the mode is Mask, and
            // 0.5 still goes into the base colour's alpha.
            var mode = masked ? ModelAlphaMode.Mask : opacity < 1f ? ModelAlphaMode.Blend : ModelAlphaMode.Opaque;
            result.Add(new ModelMaterial(name, new Vector4(diffuse, opacity), texture, mode, AlphaTexture: alphaTexture));
        }

        for (var i = 0; i < lines.Length; i++)
        {
            var text = lines[i];
            var hash = text.IndexOf('#');
            var content = (hash >= 0 ? text[..hash] : text).Trim();
            if (content.Length == 0)
            {
                continue;
            }

            var split = content.IndexOfAny([' ', '\t']);
            var keyword = split < 0 ? content : content[..split];
            var rest = split < 0 ? string.Empty : content[(split + 1)..].Trim();
            var where = $"{file}({i + 1})";
            switch (keyword)
            {
                case "newmtl":
                    // The previous material must be stored before the locals are reset, or its
                    // values would be lost. The fallback name counts stored materials, so a
                    // nameless first one becomes material0.
                    Flush();
                    name = rest.Length > 0 ? rest : $"material{result.Count}";
                    diffuse = Vector3.One;
                    opacity = 1f;
                    masked = false;
                    texture = null;
                    alphaTexture = null;
                    break;
                case "Kd":
                    if (Floats(rest, out var kd) && kd.Length is 1 or 3)
                    {
                        // A single number is a grey: Kd 0.5 gives (0.5, 0.5, 0.5).
                        diffuse = kd.Length == 1 ? new Vector3(kd[0]) : new Vector3(kd[0], kd[1], kd[2]);
                    }
                    else
                    {
                        warn($"{where}: 'Kd {rest}' is not a colour; kept white.");
                    }

                    break;
                case "d":
                case "Tr":
                    if (Floats(rest, out var d) && d.Length == 1)
                    {
                        // Tr is the inverse of d, so Tr 0.25 and d 0.75 both give 0.75; results
                        // beyond 0 to 1 are clamped.
                        opacity = Math.Clamp(keyword == "d" ? d[0] : 1f - d[0], 0f, 1f);
                    }
                    else
                    {
                        warn($"{where}: '{TerminalText.Token(keyword + " " + rest)}' is not an opacity; kept opaque.");
                    }

                    break;
                case "map_Kd":
                    // A refused path gives null, so an image named earlier for this material
                    // stays.
                    texture = Texture(rest, directory, root, where, warn, keyword) ?? texture;
                    break;
                case "map_d":
                    masked = true;
                    alphaTexture = Texture(rest, directory, root, where, warn, keyword) ?? alphaTexture;
                    break;
            }
        }

        Flush();
        return result;
    }

    private static bool Floats(string text, out float[] values)
    {
        var parts = text.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        values = new float[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]))
            {
                return false;
            }
        }

        // An empty list counts as failure, so a bare Kd reaches the warning and not the array
        // indexing.
        return parts.Length > 0;
    }

    // Options before the file name take a fixed number of arguments (-o, -s and -t up to three numbers).
    private static ModelTexture? Texture(string rest, string directory, string root, string where, Action<string> warn, string keyword)
    {
        var parts = rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        var i = 0;
        while (i < parts.Length && parts[i].StartsWith('-'))
        {
            var option = parts[i++];
            switch (option)
            {
                case "-o" or "-s" or "-t":
                    // The argument count varies, so tokens are skipped while they parse as
                    // numbers: '-s 2 2 wood.png' skips two and leaves the name.
                    for (var k = 0; k < 3 && i < parts.Length && float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out _); k++)
                    {
                        i++;
                    }

                    break;
                case "-mm":
                    i += 2;
                    break;
                default:
                    i++;
                    break;
            }
        }

        // Skipping option arguments can push i past the end, so this tests for more than equality.
        if (i >= parts.Length)
        {
            warn($"{where}: {keyword} names no file.");
            return null;
        }

        // Rejoins a name that contains spaces; a run of spaces or tabs inside it comes back as one
        // space.
        var fileName = string.Join(' ', parts[i..]);
        var full = ImportPaths.Resolve(root, directory, fileName, out var problem);
        if (full is null)
        {
            warn($"{where}: texture skipped: {problem}.");
            return null;
        }

        return new ModelTexture(fileName, full, ReadOnlyMemory<byte>.Empty, null);
    }
}
