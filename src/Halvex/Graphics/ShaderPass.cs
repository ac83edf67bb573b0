/*
 * Maps enabled keywords to compiled GL programs, one per keyword combination. SelectKey packs the
 * choice made in each keyword set into one number, and GetVariant looks that number up in the
 * cache. On a miss, Compile unpacks the number into defines through DefinesOf, builds the source
 * of each stage, links the program and wraps it in a ShaderVariant. The keyword arrays and the
 * radix array run in parallel and are filled once in the constructor; SelectKey and DefinesOf must
 * walk them in matching order, or a key would decode to other keywords.
 */
using Silk.NET.OpenGL;

namespace Halvex.Graphics;

/// <summary>
/// One pass of a shader: its name, tags, render state, keyword sets and GLSL. Variants compile on first
/// use and are cached by keyword combination.
/// </summary>
public sealed class ShaderPass
{
    private readonly Dictionary<ulong, ShaderVariant> variants = new(4);
    /// <summary>
    /// Same shape as keywordNames, with -1 in place of "_", so SelectKey compares ids and not
    /// strings.
    /// </summary>
    private readonly int[][] keywordIds;
    private readonly string[][] keywordNames;
    /// <summary>
    /// Number of alternatives in each set, used as the base of that set's digit in a variant key.
    /// </summary>
    private readonly int[] radix;

    internal ShaderPass(Shader shader, int index, ParsedPass parsed, List<string[]> keywordSets)
    {
        Shader = shader;
        Index = index;
        Name = parsed.Name;
        Line = parsed.Line;
        // Copied, so later changes to the parsed tags do not show here; State and Code below are
        // shared with the parsed pass.
        Tags = new Dictionary<string, string>(parsed.Tags, StringComparer.OrdinalIgnoreCase);
        LightMode = Tags.TryGetValue("LightMode", out var lightMode) ? lightMode : string.Empty;
        State = parsed.State;
        Code = parsed.Code;
        keywordNames = [.. keywordSets];
        keywordIds = new int[keywordNames.Length][];
        radix = new int[keywordNames.Length];
        for (var s = 0; s < keywordNames.Length; s++)
        {
            var set = keywordNames[s];
            keywordIds[s] = new int[set.Length];
            for (var i = 0; i < set.Length; i++)
            {
                keywordIds[s][i] = set[i] == "_" ? -1 : Shader.KeywordToId(set[i]);
            }

            radix[s] = set.Length;
        }
    }

    public Shader Shader { get; }

    public int Index { get; }

    public string Name { get; }

    /// <summary>The value of the LightMode tag, or empty.</summary>
    public string LightMode { get; }

    public IReadOnlyDictionary<string, string> Tags { get; }

    /// <summary>Keyword sets of the pass (the shader's sets, then the pass's own).</summary>
    public IReadOnlyList<IReadOnlyList<string>> KeywordSets => keywordNames;

    /// <summary>Variants compiled so far.</summary>
    public int VariantCount => variants.Count;

    internal int Line { get; }

    internal RenderStateTemplate State { get; }

    internal List<CodeBlock> Code { get; }

    public string? GetTag(string key) => Tags.TryGetValue(key, out var v) ? v : null;

    /// <summary>The variant key for the enabled keywords: per set, the first enabled alternative, else "_" or the first.</summary>
    internal ulong SelectKey(KeywordSet? local, KeywordSet? global)
    {
        // The key is a mixed-radix number with one digit per set. With sets [_, A, B] and [C, D],
        // and B and D enabled, the digits are 2 and 1, so the key is 2 * 2 + 1 = 5.
        ulong key = 0;
        for (var s = 0; s < keywordIds.Length; s++)
        {
            var ids = keywordIds[s];
            var chosen = -1;
            var none = -1;
            for (var i = 0; i < ids.Length; i++)
            {
                var id = ids[i];
                // "_" is only a fallback: its first position is remembered and the scan goes on,
                // because an enabled keyword later in the set still wins.
                if (id < 0)
                {
                    if (none < 0)
                    {
                        none = i;
                    }

                    continue;
                }

                // Local and global keywords count alike; when several are enabled, the position in
                // the set decides.
                if ((local is not null && local.Contains(id)) || (global is not null && global.Contains(id)))
                {
                    chosen = i;
                    break;
                }
            }

            if (chosen < 0)
            {
                // A set without "_" has no off state: for [C, D] with neither enabled, C is chosen
                // and gets defined.
                chosen = none >= 0 ? none : 0;
            }

            // Keys stay distinct only while the product of all set sizes fits in 64 bits.
            key = key * (ulong)radix[s] + (ulong)chosen;
        }

        return key;
    }

    internal ShaderVariant GetVariant(GraphicsDevice device, ulong key)
    {
        // A released variant may still sit in the cache with program 0, so it counts as a miss and
        // is replaced.
        if (variants.TryGetValue(key, out var variant) && !variant.IsReleased)
        {
            return variant;
        }

        // If this throws, nothing is stored, and the next request for the key compiles again.
        variant = Compile(device, key);
        variants[key] = variant;
        Shader.OnVariantCompiled(variant);
        return variant;
    }

    /// <summary>Compiles (or finds) the variant with exactly these keywords enabled.</summary>
    internal ShaderVariant GetVariant(GraphicsDevice device, ReadOnlySpan<string> keywords)
    {
        var set = new KeywordSet();
        foreach (var k in keywords)
        {
            set.Enable(Shader.KeywordToId(k));
        }

        // Keywords that no set of this pass lists leave the key unchanged.
        return GetVariant(device, SelectKey(set, null));
    }

    /// <summary>
    /// Also marks variants still held elsewhere as released. With a null device the program ids are
    /// zeroed without a delete call.
    /// </summary>
    internal void ReleaseVariants(GraphicsDevice? device)
    {
        foreach (var v in variants.Values)
        {
            v.Release(device);
        }

        variants.Clear();
    }

    /// <summary>
    /// Reverses SelectKey. The last set is the lowest digit, so sets are read back to front: key 5
    /// with sizes 3 and 2 gives 5 % 2 = 1, then 5 / 2 = 2 and 2 % 3 = 2.
    /// </summary>
    private string[] DefinesOf(ulong key)
    {
        var chosen = new int[keywordIds.Length];
        for (var s = keywordIds.Length - 1; s >= 0; s--)
        {
            chosen[s] = (int)(key % (ulong)radix[s]);
            key /= (ulong)radix[s];
        }

        var defines = new List<string>();
        for (var s = 0; s < chosen.Length; s++)
        {
            var name = keywordNames[s][chosen[s]];
            // A keyword can appear in both a shader set and a pass set, yet is listed once.
            if (name != "_" && !defines.Contains(name))
            {
                defines.Add(name);
            }
        }

        return [.. defines];
    }

    private ShaderVariant Compile(GraphicsDevice device, ulong key)
    {
        var gl = device.Gl;
        var defines = DefinesOf(key);
        // Checked before any GL object exists, so nothing needs cleaning up when this throws.
        var vertex = FindStage(CodeStage.Vertex) ?? throw new ShaderException("the pass has no vertex code (GLSL vertex block)", Shader.FilePath, Line, Shader.Name, Name);
        var fragment = FindStage(CodeStage.Fragment);
        Span<uint> stages = stackalloc uint[2];
        var count = 0;
        try
        {
            stages[count++] = GlslCompiler.Compile(gl, ShaderType.VertexShader, Build("HX_VERTEX", defines, vertex), "vertex", Shader.Name, Name);
            // The fragment stage is optional; without it the program is linked from the vertex
            // stage alone.
            if (fragment is not null)
            {
                stages[count++] = GlslCompiler.Compile(gl, ShaderType.FragmentShader, Build("HX_FRAGMENT", defines, fragment), "fragment", Shader.Name, Name);
            }
        }
        catch
        {
            // The index count++ is evaluated before the compile call, so a failed stage is counted
            // too. Its slot is normally still 0, which glDeleteShader ignores.
            for (var i = 0; i < count; i++)
            {
                gl.DeleteShader(stages[i]);
            }

            throw;
        }

        var program = GlslCompiler.Link(gl, stages[..count], Shader.FilePath, Shader.Name, Name);
        var label = $"{Shader.Name}/{Name}";
        gl.ObjectLabel(GLEnum.Program, program, (uint)label.Length, label);
        var bindings = new ProgramBindings(gl, program, Shader.Properties);
        device.State.InvalidateProgram();
        return new ShaderVariant(Shader, Index, defines, program, bindings);
    }

    /// <summary>
    /// The pass's own block takes precedence over the shader's; within a list the first block of
    /// the stage is used.
    /// </summary>
    private CodeBlock? FindStage(CodeStage stage)
    {
        foreach (var block in Code)
        {
            if (block.Stage == stage)
            {
                return block;
            }
        }

        foreach (var block in Shader.Code)
        {
            if (block.Stage == stage)
            {
                return block;
            }
        }

        return null;
    }

    /// <summary>
    /// Order matters because GLSL needs declarations before use: preamble with defines, the
    /// shader's common code, the pass's common code, then the stage block, which can use everything
    /// above it.
    /// </summary>
    private GlslSource Build(string stageDefine, string[] defines, CodeBlock stageBlock)
    {
        var source = new GlslSource(GlslCompiler.Preamble(stageDefine, defines, builtIns: true), ShaderRegistry.IncludeFolders, Shader.Name, Name);
        foreach (var block in Shader.Code)
        {
            if (block.Stage == CodeStage.Common)
            {
                source.Add(block.File, block.FirstLine, block.Lines);
            }
        }

        foreach (var block in Code)
        {
            if (block.Stage == CodeStage.Common)
            {
                source.Add(block.File, block.FirstLine, block.Lines);
            }
        }

        source.Add(stageBlock.File, stageBlock.FirstLine, stageBlock.Lines);
        return source;
    }
}
