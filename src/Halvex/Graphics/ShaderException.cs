namespace Halvex.Graphics;

/// <summary>
/// A shader source file could not be read, parsed, compiled or linked. The message names the file and
/// line of the original source (not of the generated GLSL), the shader and the pass or kernel.
/// </summary>
public sealed class ShaderException : Exception
{
    public ShaderException(string message, string? file, int line, string? shaderName, string? passName, string? stage = null, Exception? inner = null)
        : base(Format(message, file, line, shaderName, passName, stage), inner)
    {
        File = file;
        Line = line;
        ShaderName = shaderName;
        PassName = passName;
        Stage = stage;
        Detail = message;
    }

    public string? File { get; }

    /// <summary>1-based line in <see cref="File"/>; 0 when unknown.</summary>
    public int Line { get; }

    public string? ShaderName { get; }

    /// <summary>The pass (or compute kernel) being built.</summary>
    public string? PassName { get; }

    /// <summary>"vertex", "fragment", "compute" or "link".</summary>
    public string? Stage { get; }

    /// <summary>The message without the location prefix.</summary>
    public string Detail { get; }

    private static string Format(string message, string? file, int line, string? shader, string? pass, string? stage)
    {
        var where = file is null ? "<shader>" : line > 0 ? $"{file}({line})" : file;
        var who = shader is null ? string.Empty : $" shader '{shader}'";
        var part = pass is null ? string.Empty : $", pass '{pass}'";
        var st = stage is null ? string.Empty : $" ({stage})";
        return $"{where}:{who}{part}{st}: {message}";
    }
}
