/*
 * Turns GLSL text into linked GL programs. Preamble writes the opening text of a stage; a
 * GlslSource holding the complete text goes to Compile, and the shader handles that come back go
 * to Link, which consumes them. A failure in either step deletes the GL object concerned and
 * throws, with MapErrors using the same GlslSource to turn driver positions into file names and
 * lines. Nothing is kept between calls.
 */
using System.Text;
using System.Text.RegularExpressions;
using Silk.NET.OpenGL;

namespace Halvex.Graphics;

/// <summary>Compiles and links GLSL stages; failures become <see cref="ShaderException"/>s with original file lines.</summary>
internal static partial class GlslCompiler
{
    /// <summary>Declarations every stage receives before the user's code.</summary>
    public const string BuiltIns = """
        #define HX_ATTR_POSITION 0
        #define HX_ATTR_NORMAL 1
        #define HX_ATTR_TANGENT 2
        #define HX_ATTR_COLOR 3
        #define HX_ATTR_TEXCOORD0 4
        #define HX_ATTR_TEXCOORD1 5
        #define HX_ATTR_BLENDWEIGHT 6
        #define HX_ATTR_BLENDINDICES 7
        uniform mat4 hx_ObjectToWorld;
        uniform mat4 hx_WorldToObject;
        uniform mat4 hx_MatrixV;
        uniform mat4 hx_MatrixInvV;
        uniform mat4 hx_MatrixP;
        uniform mat4 hx_MatrixVP;
        uniform mat4 hx_MatrixInvVP;
        uniform mat4 hx_MatrixMVP;
        uniform vec4 hx_WorldSpaceCameraPos;
        uniform vec4 hx_ScreenParams;
        uniform vec4 hx_ProjectionParams;
        uniform vec4 hx_Time;
        """;

    public static string Preamble(string stageDefine, IReadOnlyList<string> defines, bool builtIns)
    {
        var sb = new StringBuilder(1024);
        // GLSL requires #version before anything else but comments and blank space. The #line
        // directive numbers what follows from 1 in source 0, the index under which
        // GlslSource.Files lists the generated preamble.
        sb.Append("#version 450 core\n#line 1 0\n");
        sb.Append("#define ").Append(stageDefine).Append(" 1\n");
        foreach (var d in defines)
        {
            sb.Append("#define ").Append(d).Append(" 1\n");
        }

        if (builtIns)
        {
            // The raw string literal ends without a line break, so one is added to keep later text
            // off its last line.
            sb.Append(BuiltIns).Append('\n');
        }

        return sb.ToString();
    }

    /// <summary>
    /// Returns a shader the caller owns until it passes it to Link. On failure the log is read
    /// before the shader is deleted, because deletion discards it.
    /// </summary>
    public static uint Compile(GL gl, ShaderType type, GlslSource source, string stageName, string? shaderName, string? passName)
    {
        var handle = gl.CreateShader(type);
        gl.ShaderSource(handle, source.Text);
        gl.CompileShader(handle);
        gl.GetShader(handle, ShaderParameterName.CompileStatus, out int ok);
        if (ok != 0)
        {
            return handle;
        }

        var log = gl.GetShaderInfoLog(handle);
        gl.DeleteShader(handle);
        throw MapErrors(log, source, stageName, shaderName, passName);
    }

    public static uint Link(GL gl, ReadOnlySpan<uint> shaders, string file, string? shaderName, string? passName)
    {
        var program = gl.CreateProgram();
        foreach (var s in shaders)
        {
            gl.AttachShader(program, s);
        }

        gl.LinkProgram(program);
        foreach (var s in shaders)
        {
            // A linked program no longer needs its shader objects. Detaching comes first because
            // GL puts off deleting a shader while it is attached.
            gl.DetachShader(program, s);
            gl.DeleteShader(s);
        }

        gl.GetProgram(program, ProgramPropertyARB.LinkStatus, out int ok);
        if (ok != 0)
        {
            return program;
        }

        var log = gl.GetProgramInfoLog(program);
        gl.DeleteProgram(program);
        throw new ShaderException("link failed: " + log.Trim(), file, 0, shaderName, passName, "link");
    }

    private static ShaderException MapErrors(string log, GlslSource source, string stage, string? shaderName, string? passName)
    {
        string? firstFile = null;
        var firstLine = 0;
        var mapped = new StringBuilder();
        foreach (var raw in log.Split('\n'))
        {
            var line = raw.TrimEnd();
            if (line.Length == 0)
            {
                continue;
            }

            // Mesa: "3:14(7): error: ...", NVIDIA: "3(14) : error ...".
            var m = MesaLocation().Match(line);
            if (!m.Success)
            {
                m = ParenLocation().Match(line);
            }

            if (m.Success && int.TryParse(m.Groups[1].ValueSpan, out var reportedIndex) && int.TryParse(m.Groups[2].ValueSpan, out var reportedLine))
            {
                var (index, number) = source.Decode(reportedIndex, reportedLine);
                var file = index >= 0 && index < source.Files.Count ? source.Files[index] : $"<source {index}>";
                // Both patterns are anchored at the start, so the match length is also where the
                // message begins.
                var rest = line[m.Length..].TrimStart(' ', ':');
                mapped.Append(file).Append('(').Append(number).Append("): ").Append(rest).Append('\n');
                // The first line that mentions an error gives the exception its position; earlier
                // warnings stay in the text only.
                if (firstFile is null && rest.Contains("error", StringComparison.OrdinalIgnoreCase))
                {
                    firstFile = file;
                    firstLine = number;
                }
            }
            else
            {
                // Lines with no recognised position, or with numbers too large for an int, are
                // kept as they came.
                mapped.Append(line).Append('\n');
            }
        }

        var summary = mapped.ToString().TrimEnd();
        return new ShaderException("compile failed:\n" + summary, firstFile ?? source.Files[^1], firstLine, shaderName, passName, stage);
    }

    /// <summary>
    /// Group 1 is the source index and group 2 the line; the column is matched so that it gets cut
    /// off, but is not captured.
    /// </summary>
    [GeneratedRegex("^(\\d+):(\\d+)\\(\\d+\\)")]
    private static partial Regex MesaLocation();

    [GeneratedRegex("^(\\d+)\\((\\d+)\\)")]
    private static partial Regex ParenLocation();
}
