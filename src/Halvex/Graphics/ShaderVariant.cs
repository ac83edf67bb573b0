using Silk.NET.OpenGL;

namespace Halvex.Graphics;

/// <summary>
/// One compiled program of a shader pass for one keyword combination: the pipeline state that is
/// cached, traced and pre-created by warm-up.
/// </summary>
public sealed class ShaderVariant
{
    internal ShaderVariant(Shader shader, int passIndex, string[] keywords, uint program, ProgramBindings bindings)
    {
        Shader = shader;
        PassIndex = passIndex;
        Keywords = keywords;
        Program = program;
        Bindings = bindings;
    }

    public Shader Shader { get; }

    public int PassIndex { get; }

    public string PassName => Shader.GetPass(PassIndex).Name;

    /// <summary>The keywords defined for this variant (the "_" alternatives are absent).</summary>
    public IReadOnlyList<string> Keywords { get; }

    /// <summary>The GL program object.</summary>
    internal uint Program { get; private set; }

    internal ProgramBindings Bindings { get; }

    internal bool IsReleased => Program == 0;

    internal void Release(GraphicsDevice? device)
    {
        if (Program != 0)
        {
            device?.Delete(GlObjectKind.Program, Program);
            Program = 0;
        }
    }

    public override string ToString() => $"{Shader.Name} / {PassName} [{string.Join(' ', Keywords)}]";
}
