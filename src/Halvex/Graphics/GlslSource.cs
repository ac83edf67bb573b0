using System.Text;
using System.Text.RegularExpressions;

namespace Halvex.Graphics;

/// <summary>
/// Builds one stage's GLSL from source blocks: a generated preamble, then each block behind a #line
/// directive whose source-string number indexes <see cref="Files"/>, so compiler messages map back to
/// the original file and line. #include "file" is expanded in place (each file once per stage).
/// </summary>
internal sealed partial class GlslSource
{
    public const string PreambleName = "<generated preamble>";

    /// <summary>
    /// Lines are numbered file x LineBlock + line, so the file can be recovered from the line number alone:
    /// some compilers drop the source-string number from a message but keep the #line numbering.
    /// </summary>
    public const int LineBlock = 1_000_000;

    private readonly StringBuilder text = new(4096);
    private readonly List<string> files = [PreambleName];
    private readonly HashSet<string> included = new(StringComparer.Ordinal);
    private readonly IReadOnlyList<string> includeFolders;
    private readonly string? shaderName;
    private readonly string? passName;

    public GlslSource(string preamble, IReadOnlyList<string> includeFolders, string? shaderName, string? passName)
    {
        this.includeFolders = includeFolders;
        this.shaderName = shaderName;
        this.passName = passName;
        text.Append(preamble);
        if (!preamble.EndsWith('\n'))
        {
            text.Append('\n');
        }
    }

    public IReadOnlyList<string> Files => files;

    public string Text => text.ToString();

    public void Add(string file, int firstLine, IReadOnlyList<string> lines, int depth = 0)
    {
        var source = FileIndex(file);
        text.Append("#line ").Append(Encode(source, firstLine)).Append(' ').Append(source).Append('\n');
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var match = IncludePattern().Match(line);
            if (!match.Success)
            {
                text.Append(line).Append('\n');
                continue;
            }

            var path = Resolve(match.Groups[1].Value, file, firstLine + i);
            if (included.Add(path))
            {
                if (depth > 32)
                {
                    throw new ShaderException("includes nest deeper than 32 levels", file, firstLine + i, shaderName, passName);
                }

                var included = File.ReadAllText(path).Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
                Add(path, 1, included, depth + 1);
            }

            // Resume numbering after the include line.
            text.Append("#line ").Append(Encode(source, firstLine + i + 1)).Append(' ').Append(source).Append('\n');
        }
    }

    /// <summary>The file index and line of a compiler-reported (source, line) pair.</summary>
    public (int File, int Line) Decode(int source, int line) =>
        line >= LineBlock ? (line / LineBlock, line % LineBlock) : (source, line);

    private static int Encode(int source, int line) => source * LineBlock + line;

    private int FileIndex(string file)
    {
        var i = files.IndexOf(file);
        if (i < 0)
        {
            i = files.Count;
            files.Add(file);
        }

        return i;
    }

    private string Resolve(string name, string fromFile, int line)
    {
        if (Path.IsPathRooted(name) || name.Contains("..", StringComparison.Ordinal))
        {
            throw new ShaderException($"include \"{name}\" must be a relative path inside the shader folders", fromFile, line, shaderName, passName);
        }

        var directory = Path.GetDirectoryName(fromFile);
        if (!string.IsNullOrEmpty(directory))
        {
            var local = Path.GetFullPath(Path.Combine(directory, name));
            if (File.Exists(local))
            {
                return local;
            }
        }

        foreach (var folder in includeFolders)
        {
            var candidate = Path.GetFullPath(Path.Combine(folder, name));
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new ShaderException($"include file \"{name}\" was not found next to the file or in the shader folders", fromFile, line, shaderName, passName);
    }

    [GeneratedRegex("^\\s*#\\s*include\\s+\"([^\"]+)\"\\s*$")]
    private static partial Regex IncludePattern();
}
