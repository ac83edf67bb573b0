/*
 * Feeds broken shader sources to the parser, the compiler and the linker and checks what the
 * resulting ShaderException reports. Parse errors surface in Shader.FromSource, while compile and
 * link errors surface only when a pass is warmed up, or a kernel is asked for its group sizes. The
 * last test takes the path of an ordinary draw, where the error goes to the log instead of being
 * thrown. The sources are short strings whose line breaks decide the expected line numbers.
 */
using System.Numerics;
using Halvex.Diagnostics;
using Halvex.Graphics;

namespace Halvex.Tests.Graphics;

/// <summary>Parse, compile and link errors name the original file and line, the shader, the pass and the stage.</summary>
[Collection(GlCollection.Name)]
public sealed class ShaderErrorTests(GlFixture gl)
{
    /// <summary>
    /// Exactly three lines, ending in a line break. The expected line numbers count on this, so
    /// adding a line here shifts them.
    /// </summary>
    private const string VertexOk = "    GLSL vertex\n    void main() { gl_Position = vec4(0.0); }\n    ENDGLSL\n";

    public static TheoryData<string, string, int, string, string> CompileCases => new()
    {
        {
            "Shader \"Tests/BrokenFragment\"\nPass \"Main\" {\n" + VertexOk +
            "    GLSL fragment\n    layout(location = 0) out vec4 c;\n    void main() { c = vec4(1.0) }\n    ENDGLSL\n}\n",
            "Tests/BrokenFragment", 8, "Main", "fragment"
        },
        {
            "Shader \"Tests/BrokenCommon\"\nGLSL\nfloat helper() { return undefinedName; }\nENDGLSL\nPass \"First\" {\n" + VertexOk + "}\n",
            "Tests/BrokenCommon", 3, "First", "vertex"
        },
        {
            "Shader \"Tests/BrokenSecondPass\"\nPass \"Good\" {\n" + VertexOk + "}\n\nPass \"Bad\" {\n    GLSL vertex\n\n    void main() { gl_Position = vec3(0.0); }\n    ENDGLSL\n}\n",
            "Tests/BrokenSecondPass", 11, "Bad", "vertex"
        },
    };

    [Theory]
    [MemberData(nameof(CompileCases))]
    public void CompileErrorNamesShaderPassAndSourceLine(string source, string shaderName, int line, string pass, string stage) => gl.Run(device =>
    {
        var shader = Shader.FromSource(source, "virtual/Broken.shader");
        // FromSource has to succeed, as it stands outside the assertion; only warming up the named
        // pass compiles the broken code.
        var e = Assert.Throws<ShaderException>(() => shader.WarmUp(shader.FindPass(pass)));
        Assert.Equal("virtual/Broken.shader", e.File);
        Assert.Equal(line, e.Line);
        Assert.Equal(shaderName, e.ShaderName);
        Assert.Equal(pass, e.PassName);
        Assert.Equal(stage, e.Stage);
        Assert.Contains($"virtual/Broken.shader({line})", e.Message);
        Assert.Contains($"shader '{shaderName}'", e.Message);
        Assert.Contains($"pass '{pass}'", e.Message);
    });

    [Fact]
    public void ErrorInAnIncludedFileNamesThatFile() => gl.Run(device =>
    {
        var folder = Directory.CreateTempSubdirectory("halvex-include-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "inc"));
            File.WriteAllText(Path.Combine(folder, "inc", "Broken.glsl"), "// a helper\nvec4 bad() { return vec3(1.0); }\n");
            var source = "Shader \"Tests/Including\"\nGLSL\n#include \"inc/Broken.glsl\"\nENDGLSL\nPass \"Main\" {\n" + VertexOk + "}\n";
            // Only the include is written to disk. The path given for the source supplies the
            // folder from which "inc/Broken.glsl" is found.
            var shader = Shader.FromSource(source, Path.Combine(folder, "Including.shader"));
            var e = Assert.Throws<ShaderException>(() => shader.WarmUp(0));
            Assert.Equal(Path.Combine(folder, "inc", "Broken.glsl"), e.File);
            Assert.Equal(2, e.Line);
            Assert.Equal("Main", e.PassName);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    });

    public static TheoryData<string, int, string?, string> ParseCases => new()
    {
        { "Shader \"Tests/P\"\nPass \"P\" {\n    Culll Off\n}\n", 3, "P", "Culll" },
        { "Shader \"Tests/P\"\nPass \"P\" {\n    ZTest Sometimes\n}\n", 3, "P", "Sometimes" },
        { "Shader \"Tests/P\"\nPass \"P\" {\n    Stencil {\n        Comp Always\n        ZFailBack Explode\n    }\n}\n", 5, "P", "Explode" },
        { "Shader \"Tests/P\"\nPass \"P\" {\n    GLSL vertex\n#version 330\n    ENDGLSL\n}\n", 4, "P", "#version" },
        { "Shader \"Tests/P\"\nPass \"P\" {\n    GLSL vertex\n    void main() {}\n", 3, "P", "ENDGLSL" },
        { "Shader \"Tests/P\"\nProperties {\n    float _A = 1\n    float _A = 2\n}\nPass \"P\" {\n}\n", 4, null, "twice" },
        { "Pass \"P\" {\n}\n", 1, null, "Shader" },
    };

    [Theory]
    [MemberData(nameof(ParseCases))]
    public void ParseErrorNamesTheLine(string source, int line, string? pass, string fragment)
    {
        // Parsing alone raises these errors, so unlike the other tests this one does not go
        // through gl.Run.
        var e = Assert.Throws<ShaderException>(() => Shader.FromSource(source, "virtual/Parse.shader"));
        Assert.Equal(line, e.Line);
        Assert.Equal(pass, e.PassName);
        Assert.Contains(fragment, e.Message);
        Assert.Contains($"virtual/Parse.shader({line})", e.Message);
    }

    [Fact]
    public void LinkErrorNamesThePass() => gl.Run(device =>
    {
        // Both stages are valid by themselves. The fragment stage reads an input that the vertex
        // stage does not write, which shows only when the two are linked.
        var source = "Shader \"Tests/Link\"\nPass \"Linked\" {\n" + VertexOk +
                     "    GLSL fragment\n    in vec4 neverWritten;\n    layout(location = 0) out vec4 c;\n    void main() { c = neverWritten; }\n    ENDGLSL\n}\n";
        var shader = Shader.FromSource(source, "virtual/Link.shader");
        var e = Assert.Throws<ShaderException>(() => shader.WarmUp(0));
        Assert.Equal("link", e.Stage);
        Assert.Equal("Linked", e.PassName);
        Assert.Equal("Tests/Link", e.ShaderName);
    });

    [Fact]
    public void ComputeKernelErrorNamesKernelAndLine() => gl.Run(device =>
    {
        var compute = ComputeShader.FromSource("#pragma kernel Good\n#pragma kernel Bad\nlayout(local_size_x = 1) in;\n#ifdef KERNEL_Bad\nvoid main() { int x = ; }\n#else\nvoid main() {}\n#endif\n", "virtual/Bad.compute");
        Assert.True(compute.IsSupported(compute.FindKernel("Good")));
        // Asking for the group sizes forces the kernel to compile. The exception carries the
        // kernel's name in PassName.
        var e = Assert.Throws<ShaderException>(() => compute.GetKernelThreadGroupSizes(compute.FindKernel("Bad"), out _, out _, out _));
        Assert.Equal(5, e.Line);
        Assert.Equal("Bad", e.PassName);
        Assert.Equal("compute", e.Stage);
    });

    [Fact]
    public void DrawWithBrokenShaderIsSkippedAndReportedOnce() => gl.Run(device =>
    {
        var source = "Shader \"Tests/BrokenDraw\"\nPass \"Main\" {\n    GLSL vertex\n    void main() { gl_Position = vec4(0.0) }\n    ENDGLSL\n}\n";
        var material = new Material(Shader.FromSource(source, "virtual/BrokenDraw.shader"));
        var errors = new List<string>();
        void Observe(LogEntry entry)
        {
            if (entry.Level == LogLevel.Error)
            {
                errors.Add(entry.Message);
            }
        }

        // Log is static, so the handler and the console setting outlive the test unless the
        // finally block restores them.
        Log.Message += Observe;
        var quiet = Log.WriteToConsole;
        Log.WriteToConsole = false;
        try
        {
            using var target = new RenderTexture(2, 2, RenderTextureFormat.RGBA8);
            var cl = new CommandList();
            cl.SetRenderTarget(target);
            cl.DrawProcedural(Matrix4x4.Identity, material, 0, MeshTopology.Triangles, 3);
            // The same broken draw is recorded twice, so that a single logged error proves the
            // report is not repeated.
            cl.DrawProcedural(Matrix4x4.Identity, material, 0, MeshTopology.Triangles, 3);
            var before = device.DrawCallCount;
            device.Execute(cl);
            // An unchanged count means that neither draw was issued.
            Assert.Equal(before, device.DrawCallCount);
        }
        finally
        {
            Log.Message -= Observe;
            Log.WriteToConsole = quiet;
        }

        // Single fails on an empty list as well as on two entries, so it covers both a missing and
        // a repeated report.
        var error = Assert.Single(errors);
        Assert.Contains("virtual/BrokenDraw.shader(4)", error);
    });
}
