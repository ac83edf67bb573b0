using System.Text;
using Kestrune.Showcase.Tests.Cli;

namespace Kestrune.Showcase.Tests.HostileInput;

/// <summary>
/// Names and tokens read from files reach the terminal escaped: a mesh named with escape sequences, a bad
/// statement with a bell and a title change, a binary file read as OBJ, a scene object named with controls.
/// Runs the app as its own process, so what is checked is exactly what a terminal would receive.
/// </summary>
[Collection(HostileInputCollection.Name)]
public sealed class TerminalOutputTests : IDisposable
{
    private readonly TemporaryFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_mesh_named_with_escape_sequences_is_printed_escaped_everywhere()
    {
        var model = folder.Write("evil.obj", "o \u001b[2J\u001b[HEvil\u0007\u009b31m\u202eName\nv 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n");

        var topology = Timed.App(["topology", model]);
        Assert.True(topology.ExitCode == 0, topology.ToString());
        Assert.StartsWith("\\x1b[2J\\x1b[HEvil\\x07\\x9b31m\\u202eName", topology.StandardOutput, StringComparison.Ordinal);
        AssertNoControls(topology.Output);

        // JSON keeps the name as it is, escaped the JSON way.
        var json = Timed.App(["topology", model, "--json"]);
        Assert.Contains("\"name\":\"\\u001B[2J\\u001B[HEvil\\u0007\\u009B31m\\u202EName\"", json.StandardOutput, StringComparison.Ordinal);
        AssertNoControls(json.Output);
    }

    [Fact]
    public void Bad_tokens_are_escaped_and_cut_and_a_binary_file_prints_no_bytes()
    {
        var tokens = folder.Write("tokens.obj", "o ok\nv 0 0 0\nv 1 0 0\nv 0 1 0\nzz\u001b]0;owned\u0007 1 2\nf 1 2 3\no bad\nf 1 2 x\u001b[31m\n");
        var run = Timed.App(["topology", tokens]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("'zz\\x1b]0;owned\\x07'", run.StandardError, StringComparison.Ordinal);
        Assert.Contains("'x\\x1b[31m'", run.StandardError, StringComparison.Ordinal);
        AssertNoControls(run.Output);

        // Bytes of every value, no line breaks for long stretches: whatever the parser makes of it, the
        // terminal gets short, printable lines.
        var random = new Random(18);
        var bytes = new byte[64 * 1024];
        random.NextBytes(bytes);
        for (var i = 0; i < bytes.Length; i += 997)
        {
            bytes[i] = (byte)'\n';
        }

        var binary = Path.Combine(folder.Path, "binary.obj");
        File.WriteAllBytes(binary, bytes);
        foreach (var command in new[] { "topology", "volume" })
        {
            var result = Timed.App(command == "topology" ? ["topology", binary] : ["volume", binary, "--light-dir", "0,-1,0"]);
            Assert.True(result.ExitCode == 1, result.ToString());
            AssertNoControls(result.Output);
            Assert.All(result.ErrorLines, l => Assert.True(l.Length < 1200, $"{l.Length} characters: {l[..Math.Min(200, l.Length)]}"));
        }
    }

    [Fact]
    public void A_scene_error_quoting_a_name_with_controls_is_one_escaped_line()
    {
        var scene = folder.Write("named.json", """
            { "objects": [ { "name": "\u001b[2JBox\nline", "colour": 1 } ] }
            """);

        var run = Timed.App(["run", "--headless", "--frames", "1", "--size", "64x64", "--scene", scene]);

        Assert.True(run.ExitCode == 1, run.ToString());
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith($"kestrune: {scene}: object '\\x1b[2JBox\\nline', field 'colour'", line, StringComparison.Ordinal);
        AssertNoControls(run.Output);
    }

    // Line breaks (and the carriage returns before them) are the only controls a report may hold.
    private static void AssertNoControls(string text)
    {
        var found = new StringBuilder();
        foreach (var c in text)
        {
            if (c is not ('\n' or '\r') && (char.IsControl(c) || c is >= '\u202A' and <= '\u202E' || c is >= '\u2066' and <= '\u2069'))
            {
                found.Append(System.Globalization.CultureInfo.InvariantCulture, $" U+{(int)c:X4}");
            }
        }

        Assert.True(found.Length == 0, $"Raw controls reached the terminal:{found}\n{text}");
    }
}
