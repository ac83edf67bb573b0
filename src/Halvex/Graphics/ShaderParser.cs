/*
 * Turns the text of one shader file into a ParsedShader in a single forward pass, stopping with a
 * ShaderException at the first problem. Parse makes an instance for one run, and Run reads
 * directives through NextTokens and dispatches them by their first word. Block readers such as
 * ParseProperties, ParsePass, ParseStencil and ReadCode consume lines up to their own closing
 * line, so the caller resumes just after the block. They share the cursor index, which also
 * supplies the line number in errors, while currentPass supplies the pass name. Render state words
 * become StateValue entries that hold either a number or the id of a material property.
 */
using Halvex.Mathematics;
using System.Globalization;
using System.Numerics;

namespace Halvex.Graphics;

/// <summary>
/// Reads the shader source format (see shaders/README.md): line-based directives with brace blocks,
/// GLSL between "GLSL [stage]" and "ENDGLSL" lines.
/// </summary>
internal sealed class ShaderParser
{
    private readonly string file;
    private readonly string[] lines;
    /// <summary>
    /// Zero-based position of the next unread line. It only moves forward, except in ReadCode,
    /// which rewinds it to report an unclosed block at its opening line.
    /// </summary>
    private int index;
    /// <summary>
    /// Assigned by Run before the first line is read; the helpers write into it directly.
    /// </summary>
    private ParsedShader shader = null!;
    /// <summary>
    /// Name of the pass being read, or null outside a pass. Error copies it into the exception, so
    /// it has to be cleared when the pass closes.
    /// </summary>
    private string? currentPass;

    private ShaderParser(string file, string text)
    {
        this.file = file;
        // Windows line endings are reduced to a single newline first, so no carriage return stays
        // at the end of a line or gets into a GLSL body. The number of lines is unchanged, which
        // keeps reported line numbers right.
        lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
    }

    public static ParsedShader Parse(string file, string text) => new ShaderParser(file, text).Run();

    /// <summary>
    /// Since index is zero-based and already advanced, its value equals the 1-based number of the
    /// line last read: after lines[0] is taken, index is 1.
    /// </summary>
    private int LineNumber => index; // index points past the line being handled

    private ParsedShader Run()
    {
        shader = new ParsedShader { File = file };
        var sawName = false;
        while (NextTokens(out var t))
        {
            // Lower-casing makes directives case-insensitive; error messages use t[0] to echo the
            // word as written.
            var head = t[0].ToLowerInvariant();
            // The name has to come first, so errors raised after it can say which shader they
            // belong to.
            if (!sawName && head != "shader")
            {
                throw Error("a shader file must start with: Shader \"Name\"");
            }

            switch (head)
            {
                case "shader":
                    if (sawName)
                    {
                        throw Error("a file holds one shader; a second Shader line was found");
                    }

                    shader.Name = Quoted(t, 1, "Shader");
                    sawName = true;
                    break;
                case "queue":
                    shader.Queue = ParseQueue(t);
                    break;
                case "properties":
                    ExpectOpen(t, 1);
                    ParseProperties();
                    break;
                case "keywords":
                    shader.KeywordSets.Add(ParseKeywords(t));
                    break;
                case "glsl":
                    // Code found at this level goes to the shader, while the same directive inside
                    // a pass goes to that pass's own list.
                    shader.Code.Add(ReadCode(t));
                    break;
                case "pass":
                    shader.Passes.Add(ParsePass(t));
                    break;
                default:
                    throw Error($"unknown directive '{t[0]}' (expected Queue, Properties, Keywords, GLSL or Pass)");
            }
        }

        if (!sawName)
        {
            throw Error("the file is empty: it needs Shader \"Name\"");
        }

        if (shader.Passes.Count == 0)
        {
            throw Error("the shader has no Pass");
        }

        return shader;
    }

    /// <summary>
    /// Accepts a queue name or an integer, with an optional signed offset attached. For
    /// "Transparent+10" the sign is at position 11, so the offset is 10 and the word becomes
    /// "Transparent"; "Geometry-5" gives the Geometry value less 5.
    /// </summary>
    private int ParseQueue(List<string> t)
    {
        Need(t, 2, "Queue <number or Background|Geometry|AlphaTest|Transparent|Overlay>");
        var word = t[1];
        var offset = 0;
        var plus = word.IndexOfAny(['+', '-']);
        // A sign at position 0 belongs to the number itself, so "-5" is left whole for ParseInt
        // instead of being split into an empty name and an offset.
        if (plus > 0)
        {
            // The plus is dropped but a minus is kept, so ParseInt returns an offset that already
            // has its sign.
            offset = ParseInt(word[plus..].TrimStart('+'));
            word = word[..plus];
        }

        var baseValue = word.ToLowerInvariant() switch
        {
            "background" => RenderQueues.Background,
            "geometry" => RenderQueues.Geometry,
            "alphatest" => RenderQueues.AlphaTest,
            "transparent" => RenderQueues.Transparent,
            "overlay" => RenderQueues.Overlay,
            _ => ParseInt(word),
        };
        return baseValue + offset;
    }

    /// <summary>
    /// Reads one property per line until the closing brace. A default has to fit on its property's
    /// line, because each line is handled on its own.
    /// </summary>
    private void ParseProperties()
    {
        while (NextTokens(out var t))
        {
            if (t[0] == "}")
            {
                return;
            }

            Need(t, 2, "<type> <Name> [= default]");
            var typeWord = t[0].ToLowerInvariant();
            var type = typeWord switch
            {
                "float" => ShaderPropertyType.Float,
                "int" => ShaderPropertyType.Int,
                "vector" => ShaderPropertyType.Vector,
                "color" or "colour" => ShaderPropertyType.Color,
                "matrix" => ShaderPropertyType.Matrix,
                "texture" => ShaderPropertyType.Texture,
                "texturearray" => ShaderPropertyType.TextureArray,
                "buffer" => ShaderPropertyType.Buffer,
                _ => throw Error($"unknown property type '{t[0]}' (float, int, vector, color, matrix, texture, texturearray, buffer)"),
            };
            var name = t[1];
            if (!IsIdentifier(name))
            {
                throw Error($"'{name}' is not a valid property name");
            }

            // Brackets and commas are dropped, so "(1, 0.5, 0)" and "1 0.5 0" give the same three
            // values. The list stays empty when no default is written, and each type then picks
            // its own fallback.
            var values = new List<string>();
            if (t.Count > 2)
            {
                if (t[2] != "=")
                {
                    throw Error($"expected '=' after property '{name}'");
                }

                for (var i = 3; i < t.Count; i++)
                {
                    if (t[i] is not "(" and not ")" and not ",")
                    {
                        values.Add(t[i]);
                    }
                }
            }

            // These are the defaults for types that don't use the field. Buffer has no case below,
            // so it keeps the zero vector, the identity matrix and a null texture.
            var vector = Vector4.Zero;
            var matrix = Matrix4x4.Identity;
            string? texture = null;
            switch (type)
            {
                case ShaderPropertyType.Float:
                case ShaderPropertyType.Int:
                    // Scalars live in the X component, which is where ShaderProperty.DefaultFloat
                    // reads them; Int goes through the same float parsing.
                    vector.X = values.Count > 0 ? ParseFloat(values[0]) : 0f;
                    break;
                case ShaderPropertyType.Vector:
                case ShaderPropertyType.Color:
                    // A colour without a default is opaque white, whereas a vector without one
                    // stays zero.
                    if (type == ShaderPropertyType.Color && values.Count == 0)
                    {
                        vector = Vector4.One;
                    }

                    // Must precede the loop below, since a Vector4 has no component at index 4.
                    if (values.Count > 4)
                    {
                        throw Error($"property '{name}' has more than four components");
                    }

                    for (var i = 0; i < values.Count; i++)
                    {
                        vector[i] = ParseFloat(values[i]);
                    }

                    // Three numbers are taken as an opaque colour: "(1, 0.5, 0)" becomes (1, 0.5,
                    // 0, 1). A plain vector with three numbers keeps W at 0.
                    if (type == ShaderPropertyType.Color && values.Count == 3)
                    {
                        vector.W = 1f;
                    }

                    break;
                case ShaderPropertyType.Texture:
                case ShaderPropertyType.TextureArray:
                    // Quotes are optional and case is ignored, so "White" with or without quotes
                    // is stored as white, which is also the fallback when no default is given.
                    texture = values.Count > 0 ? values[0].Trim('"').ToLowerInvariant() : "white";
                    if (texture is not ("white" or "black" or "gray" or "grey" or "bump"))
                    {
                        throw Error($"texture default '{texture}' is not one of white, black, gray, bump");
                    }

                    break;
                case ShaderPropertyType.Matrix:
                    // The pattern reads as "neither 0 nor 16", so a partly written matrix is
                    // rejected instead of being padded.
                    if (values.Count is not 0 and not 16)
                    {
                        throw Error($"matrix property '{name}' needs no default (identity) or 16 numbers (column-convention rows)");
                    }

                    if (values.Count == 16)
                    {
                        var f = values.ConvertAll(ParseFloat);
                        // The numbers are taken four at a time in the order written: the first
                        // four form the first argument, f[4] to f[7] the second, and so on.
                        matrix = Mathematics.MatrixMath.FromRows(
                            new Vector4(f[0], f[1], f[2], f[3]),
                            new Vector4(f[4], f[5], f[6], f[7]),
                            new Vector4(f[8], f[9], f[10], f[11]),
                            new Vector4(f[12], f[13], f[14], f[15]));
                    }

                    break;
            }

            // The comparison is case-sensitive and covers the whole shader, so a name repeated in
            // a second Properties block is caught too.
            foreach (var p in shader.Properties)
            {
                if (p.Name == name)
                {
                    throw Error($"property '{name}' is declared twice");
                }
            }

            shader.Properties.Add(new ShaderProperty(name, Shader.PropertyToId(name), type, vector, matrix, texture));
        }

        // Reached only at the end of the file, so the error carries the number of the last line.
        throw Error("Properties block is not closed with '}'");
    }

    /// <summary>
    /// Returns the alternatives of one line as one set, in the order written. Callers add a set per
    /// Keywords line, so two lines stay two separate sets rather than merging.
    /// </summary>
    private string[] ParseKeywords(List<string> t)
    {
        Need(t, 2, "Keywords <alternative> [<alternative> ...] (\"_\" means none)");
        var set = new string[t.Count - 1];
        for (var i = 1; i < t.Count; i++)
        {
            var k = t[i];
            if (k != "_" && !IsIdentifier(k))
            {
                throw Error($"'{k}' is not a valid keyword");
            }

            // Token 0 is the directive itself, hence the shift by one.
            set[i - 1] = k;
        }

        return set;
    }

    /// <summary>
    /// Reads a pass from its header to its closing brace. The parameter t is reused for each line
    /// of the body, so the name has to be taken from it first.
    /// </summary>
    private ParsedPass ParsePass(List<string> t)
    {
        var name = Quoted(t, 1, "Pass");
        ExpectOpen(t, 2);
        foreach (var existing in shader.Passes)
        {
            if (string.Equals(existing.Name, name, StringComparison.Ordinal))
            {
                throw Error($"pass '{name}' is declared twice");
            }
        }

        // Taken after ExpectOpen, so with the brace on its own line this is the number of the
        // brace's line.
        var pass = new ParsedPass { Name = name, Line = LineNumber };
        // Set after the header checks, so the errors above carry no current pass, while those from
        // the body and its nested blocks do.
        currentPass = name;
        var s = pass.State;
        while (NextTokens(out t))
        {
            var head = t[0].ToLowerInvariant();
            switch (head)
            {
                case "}":
                    // Runs once, after the last directive has written its value into the state.
                    // Handling for a new state directive therefore belongs in the cases of this
                    // switch, not after the loop.
                    s.Freeze();
                    currentPass = null;
                    return pass;
                case "tags":
                    for (var i = 1; i < t.Count; i++)
                    {
                        // The tokenizer makes "=" a token of its own, so each tag takes three
                        // tokens: key, "=", value. Both following positions are checked before
                        // they are read.
                        if (i + 2 < t.Count && t[i + 1] == "=")
                        {
                            pass.Tags[t[i]] = t[i + 2].Trim('"');
                            // Together with the loop's own increment this moves three tokens on,
                            // to the next key.
                            i += 2;
                        }
                        else
                        {
                            throw Error("Tags are written Key=Value");
                        }
                    }

                    break;
                case "cull":
                    Need(t, 2, "Cull Back|Front|Off");
                    // Value lower-cases the word before calling the lambda, so names in these
                    // tables must be lower case. A result of -1 means the word is unknown.
                    s.Cull = Value(t[1], static w => w switch { "off" => 0, "front" => 1, "back" => 2, _ => -1 }, "Back, Front or Off");
                    break;
                case "zwrite":
                    Need(t, 2, "ZWrite On|Off");
                    s.ZWrite = OnOff(t[1]);
                    break;
                case "ztest":
                    Need(t, 2, "ZTest <comparison>");
                    s.ZTest = Compare(t[1]);
                    break;
                case "depthclamp":
                    Need(t, 2, "DepthClamp On|Off");
                    s.DepthClamp = OnOff(t[1]);
                    break;
                case "colormask":
                    Need(t, 2, "ColorMask 0|RGBA|RGB|R|...");
                    s.ColorMask = Value(t[1], ParseColorMask, "0 or a combination of R, G, B, A");
                    break;
                case "offset":
                    {
                        // Values drops commas, so "Offset -1, -1" and "Offset -1 -1" are the same.
                        var v = Values(t, 1);
                        if (v.Count != 2)
                        {
                            throw Error("Offset needs two values: factor, units");
                        }

                        s.OffsetFactor = Number(v[0]);
                        s.OffsetUnits = Number(v[1]);
                        break;
                    }

                case "blend":
                    {
                        var v = Values(t, 1);
                        if (v.Count == 1 && v[0].Equals("off", StringComparison.OrdinalIgnoreCase))
                        {
                            // Only the switch is cleared; factors set by an earlier Blend line are
                            // left as they were.
                            s.BlendEnabled = false;
                            break;
                        }

                        if (v.Count != 2 && v.Count != 4)
                        {
                            throw Error("Blend is Off, or <src> <dst>, or <src> <dst>, <srcAlpha> <dstAlpha>");
                        }

                        s.BlendEnabled = true;
                        s.SrcColor = Factor(v[0]);
                        s.DstColor = Factor(v[1]);
                        // With a single pair, alpha uses the colour factors: "Blend SrcAlpha
                        // OneMinusSrcAlpha" stores 5 and 10 for both. With four values the second
                        // pair is for alpha.
                        s.SrcAlpha = v.Count == 4 ? Factor(v[2]) : s.SrcColor;
                        s.DstAlpha = v.Count == 4 ? Factor(v[3]) : s.DstColor;
                        break;
                    }

                case "blendop":
                    {
                        var v = Values(t, 1);
                        if (v.Count is not 1 and not 2)
                        {
                            throw Error("BlendOp is <op> or <op>, <alphaOp>");
                        }

                        s.ColorOp = Op(v[0]);
                        // A single operation applies to colour and alpha alike.
                        s.AlphaOp = v.Count == 2 ? Op(v[1]) : s.ColorOp;
                        break;
                    }

                case "stencil":
                    ExpectOpen(t, 1);
                    ParseStencil(s);
                    break;
                case "keywords":
                    pass.KeywordSets.Add(ParseKeywords(t));
                    break;
                case "glsl":
                    pass.Code.Add(ReadCode(t));
                    break;
                default:
                    throw Error($"unknown pass directive '{t[0]}'");
            }
        }

        throw Error($"pass '{name}' is not closed with '}}'");
    }

    /// <summary>
    /// Fills the stencil part of the pass state up to the closing brace. Opening the block is
    /// enough to enable stencil, even when it is empty.
    /// </summary>
    private void ParseStencil(RenderStateTemplate s)
    {
        s.StencilEnabled = true;
        while (NextTokens(out var t))
        {
            var head = t[0].ToLowerInvariant();
            if (head == "}")
            {
                return;
            }

            Need(t, 2, $"{t[0]} <value>");
            var v = t[1];
            switch (head)
            {
                case "ref": s.StencilRef = Number(v); break;
                case "readmask": s.ReadMask = Number(v); break;
                case "writemask": s.WriteMask = Number(v); break;
                // The forms without a suffix write both faces, and later lines win. "Pass Replace"
                // then "PassBack Keep" gives front 2 and back 0; in the opposite order both faces
                // end at 2.
                case "comp": s.CompFront = s.CompBack = Compare(v); break;
                case "pass": s.PassFront = s.PassBack = StencilOperation(v); break;
                case "fail": s.FailFront = s.FailBack = StencilOperation(v); break;
                case "zfail": s.ZFailFront = s.ZFailBack = StencilOperation(v); break;
                case "compfront": s.CompFront = Compare(v); break;
                case "passfront": s.PassFront = StencilOperation(v); break;
                case "failfront": s.FailFront = StencilOperation(v); break;
                case "zfailfront": s.ZFailFront = StencilOperation(v); break;
                case "compback": s.CompBack = Compare(v); break;
                case "passback": s.PassBack = StencilOperation(v); break;
                case "failback": s.FailBack = StencilOperation(v); break;
                case "zfailback": s.ZFailBack = StencilOperation(v); break;
                default:
                    throw Error($"unknown stencil directive '{t[0]}' (Ref, ReadMask, WriteMask, Comp, Pass, Fail, ZFail, each also with Front or Back)");
            }
        }

        throw Error("Stencil block is not closed with '}'");
    }

    /// <summary>
    /// Collects raw lines up to ENDGLSL. It reads the array directly instead of through NextTokens,
    /// so GLSL comments, blank lines and braces reach the block unchanged.
    /// </summary>
    private CodeBlock ReadCode(List<string> t)
    {
        var stage = CodeStage.Common;
        if (t.Count > 1)
        {
            stage = t[1].ToLowerInvariant() switch
            {
                "common" => CodeStage.Common,
                "vertex" => CodeStage.Vertex,
                "fragment" => CodeStage.Fragment,
                _ => throw Error($"unknown GLSL stage '{t[1]}' (common, vertex, fragment)"),
            };
        }

        // At this point index is the zero-based position of the first body line, so adding one
        // gives its 1-based number, which is stored with the block.
        var start = index + 1;
        var body = new List<string>();
        while (index < lines.Length)
        {
            var line = lines[index++];
            if (line.Trim().Equals("ENDGLSL", StringComparison.OrdinalIgnoreCase))
            {
                return new CodeBlock(stage, file, start, [.. body]);
            }

            if (line.TrimStart().StartsWith("#version", StringComparison.Ordinal))
            {
                throw Error("GLSL blocks must not declare #version: every stage is compiled as #version 450 core");
            }

            body.Add(line);
        }

        index = start - 1;
        throw Error("GLSL block is not closed with ENDGLSL");
    }

    // ---- values ----

    private StateValue Value(string word, Func<string, int> names, string expected)
    {
        if (TryProperty(word, out var p))
        {
            return p;
        }

        if (float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
        {
            return StateValue.Of(f);
        }

        var v = names(word.ToLowerInvariant());
        if (v < 0)
        {
            throw Error($"'{word}' is not valid here (expected {expected}, a number or [_Property])");
        }

        return StateValue.Of(v);
    }

    /// <summary>
    /// For settings that have no named values, such as stencil masks and offsets: only a property
    /// reference or a number is accepted.
    /// </summary>
    private StateValue Number(string word)
    {
        if (TryProperty(word, out var p))
        {
            return p;
        }

        return StateValue.Of(ParseFloat(word));
    }

    private StateValue OnOff(string word) => Value(word, static w => w switch { "on" or "true" => 1, "off" or "false" => 0, _ => -1 }, "On or Off");

    private StateValue Compare(string word) => Value(word, static w => w switch
    {
        "never" => 1,
        "less" => 2,
        "equal" => 3,
        "lequal" or "lessequal" => 4,
        "greater" => 5,
        "notequal" => 6,
        "gequal" or "greaterequal" => 7,
        "always" => 8,
        _ => -1,
    }, "Never, Less, Equal, LEqual, Greater, NotEqual, GEqual or Always");

    private StateValue StencilOperation(string word) => Value(word, static w => w switch
    {
        "keep" => 0,
        "zero" => 1,
        "replace" => 2,
        "incrsat" => 3,
        "decrsat" => 4,
        "invert" => 5,
        "incrwrap" => 6,
        "decrwrap" => 7,
        _ => -1,
    }, "Keep, Zero, Replace, IncrSat, DecrSat, Invert, IncrWrap or DecrWrap");

    private StateValue Factor(string word) => Value(word, static w => w switch
    {
        "zero" => 0,
        "one" => 1,
        "dstcolor" => 2,
        "srccolor" => 3,
        "oneminusdstcolor" => 4,
        "srcalpha" => 5,
        "oneminussrccolor" => 6,
        "dstalpha" => 7,
        "oneminusdstalpha" => 8,
        "srcalphasaturate" => 9,
        "oneminussrcalpha" => 10,
        _ => -1,
    }, "a blend factor such as One, Zero, SrcAlpha, OneMinusSrcAlpha, DstColor");

    private StateValue Op(string word) => Value(word, static w => w switch
    {
        "add" => 0,
        "sub" or "subtract" => 1,
        "revsub" or "reversesubtract" => 2,
        "min" => 3,
        "max" => 4,
        _ => -1,
    }, "Add, Sub, RevSub, Min or Max");

    /// <summary>
    /// Builds the mask from one bit per channel, in any order: "rgb" gives 8 + 4 + 2 = 14 and
    /// "rgba" gives 15. Repeating a letter changes nothing.
    /// </summary>
    private static int ParseColorMask(string w)
    {
        if (w == "0")
        {
            return 0;
        }

        var mask = 0;
        foreach (var c in w)
        {
            // An unknown letter brings in a negative number. Its sign bit survives every later OR,
            // so the single test after the loop catches it wherever it stood.
            mask |= c switch { 'r' => 8, 'g' => 4, 'b' => 2, 'a' => 1, _ => -1000 };
        }

        return mask < 0 ? -1 : mask;
    }

    /// <summary>
    /// Returns false when the word is not in square brackets, so the caller can try other readings,
    /// but throws when the brackets hold a malformed name. The name is not looked up among the
    /// declared properties, so a pass may come before the Properties block.
    /// </summary>
    private bool TryProperty(string word, out StateValue value)
    {
        if (word.Length > 2 && word[0] == '[' && word[^1] == ']')
        {
            var name = word[1..^1];
            if (!IsIdentifier(name))
            {
                throw Error($"'{name}' is not a valid property name");
            }

            value = StateValue.Property(Shader.PropertyToId(name));
            return true;
        }

        value = default;
        return false;
    }

    /// <summary>
    /// The invariant culture keeps "0.5" readable on machines whose locale uses a decimal comma.
    /// </summary>
    private float ParseFloat(string word) =>
        float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : throw Error($"'{word}' is not a number");

    private int ParseInt(string word) =>
        int.TryParse(word, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : throw Error($"'{word}' is not an integer");

    /// <summary>
    /// Copies the arguments from position "from" on, leaving out commas so that callers can count
    /// real values.
    /// </summary>
    private static List<string> Values(List<string> t, int from)
    {
        var v = new List<string>(t.Count);
        for (var i = from; i < t.Count; i++)
        {
            if (t[i] != ",")
            {
                v.Add(t[i]);
            }
        }

        return v;
    }

    private string Quoted(List<string> t, int i, string what)
    {
        if (t.Count <= i || t[i].Length < 2 || t[i][0] != '"')
        {
            throw Error($"{what} needs a quoted name: {what} \"Name\"");
        }

        // Tokenize emits a token that starts with a quote only when it also found the closing one,
        // so cutting one character from each end leaves exactly the name.
        var name = t[i][1..^1];
        if (name.Length == 0)
        {
            throw Error($"{what} name is empty");
        }

        return name;
    }

    /// <summary>
    /// Accepts the brace as the last token of the directive's line, at position i, or alone on the
    /// next non-empty line. Content after the brace on the same line is rejected.
    /// </summary>
    private void ExpectOpen(List<string> t, int i)
    {
        if (t.Count == i + 1 && t[i] == "{")
        {
            return;
        }

        // NextTokens runs only when the header ended without a brace, so a header with surplus
        // tokens fails without consuming another line.
        if (t.Count == i && NextTokens(out var next) && next.Count == 1 && next[0] == "{")
        {
            return;
        }

        throw Error($"'{t[0]}' must be followed by '{{'");
    }

    /// <summary>
    /// The count includes the directive itself, so 2 means at least one argument. Further tokens
    /// are not checked here.
    /// </summary>
    private void Need(List<string> t, int count, string usage)
    {
        if (t.Count < count)
        {
            throw Error($"usage: {usage}");
        }
    }

    /// <summary>
    /// ASCII letters, digits and underscores, not starting with a digit: "_Color2" passes, "2Color"
    /// and the empty string do not.
    /// </summary>
    private static bool IsIdentifier(string s)
    {
        if (s.Length == 0 || !(char.IsAsciiLetter(s[0]) || s[0] == '_'))
        {
            return false;
        }

        foreach (var c in s)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers can write "throw Error(...)" inside
    /// switch expressions. The line is kept at 1 or more because 0 means unknown to
    /// ShaderException, and the shader name is left out until it has been read.
    /// </summary>
    private ShaderException Error(string message) =>
        new(message, file, Math.Max(1, LineNumber), string.IsNullOrEmpty(shader?.Name) ? null : shader.Name, currentPass);

    /// <summary>Tokens of the next non-empty line outside GLSL; false at the end of the file.</summary>
    private bool NextTokens(out List<string> tokens)
    {
        // A fresh list on each call, so tokens kept by a caller are not overwritten by later
        // reads.
        tokens = [];
        while (index < lines.Length)
        {
            // The cursor advances before tokenizing, so an error thrown by Tokenize already
            // reports this line.
            var line = lines[index++];
            var comment = line.IndexOf("//", StringComparison.Ordinal);
            if (comment >= 0)
            {
                line = line[..comment];
            }

            Tokenize(line, tokens);
            if (tokens.Count > 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Splits a line into separators, quoted strings and plain words. "color _Tint = (1,0.5)" gives
    /// color, _Tint, =, (, 1, a comma, 0.5 and ).
    /// </summary>
    private void Tokenize(string line, List<string> tokens)
    {
        var i = 0;
        while (i < line.Length)
        {
            var c = line[i];
            if (char.IsWhiteSpace(c))
            {
                i++;
                continue;
            }

            if (c is '{' or '}' or '(' or ')' or ',' or '=')
            {
                tokens.Add(c.ToString());
                i++;
                continue;
            }

            if (c == '"')
            {
                var end = line.IndexOf('"', i + 1);
                if (end < 0)
                {
                    throw Error("unterminated string");
                }

                // The quotes stay on the token so that Quoted can tell a string from a bare word;
                // separators and spaces inside them don't split it.
                tokens.Add(line[i..(end + 1)]);
                i = end + 1;
                continue;
            }

            var start = i;
            // This set must match the separators and the quote handled above. A character that
            // stopped the loop here but had no branch of its own would add empty tokens forever,
            // because i would not move.
            while (i < line.Length && !char.IsWhiteSpace(line[i]) && line[i] is not ('{' or '}' or '(' or ')' or ',' or '=' or '"'))
            {
                i++;
            }

            tokens.Add(line[start..i]);
        }
    }
}
