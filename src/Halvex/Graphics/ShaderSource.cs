/*
 * Plain data for a parsed shader: a ParsedShader owns its passes, and both levels carry their own
 * keyword sets and code blocks. The collections have no setters, so they are filled in place.
 */
namespace Halvex.Graphics;

internal enum CodeStage
{
    Common,
    Vertex,
    Fragment,
}

/// <summary>GLSL lines from a source file, with the file line of the first one (for #line mapping).</summary>
internal sealed record CodeBlock(CodeStage Stage, string File, int FirstLine, string[] Lines);

internal sealed class ParsedPass
{
    public required string Name { get; init; }

    public required int Line { get; init; }

    /// <summary>
    /// Keys ignore case, so "LightMode" and "lightmode" are one entry, and Add throws on the
    /// second.
    /// </summary>
    public Dictionary<string, string> Tags { get; } = new(StringComparer.OrdinalIgnoreCase);

    public RenderStateTemplate State { get; } = new();

    public List<string[]> KeywordSets { get; } = [];

    public List<CodeBlock> Code { get; } = [];
}

internal sealed class ParsedShader
{
    public string Name { get; set; } = string.Empty;

    public required string File { get; init; }

    public int Queue { get; set; } = RenderQueues.Geometry;

    public List<ShaderProperty> Properties { get; } = [];

    public List<string[]> KeywordSets { get; } = [];

    public List<CodeBlock> Code { get; } = [];

    public List<ParsedPass> Passes { get; } = [];
}
