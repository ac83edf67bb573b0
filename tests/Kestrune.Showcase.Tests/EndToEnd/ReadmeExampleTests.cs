namespace Kestrune.Showcase.Tests.EndToEnd;

/// <summary>
/// The README's examples are commands with what they print: every line "$ ./kestrune ARGS" inside a code
/// block is run (offscreen, as the built app) and its standard output must be the lines that follow it, up
/// to the next "$" line or the end of the block. Examples must therefore be deterministic.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ReadmeExampleTests
{
    private const string Prompt = "$ ./kestrune ";

    public static TheoryData<string, string> Examples()
    {
        var data = new TheoryData<string, string>();
        foreach (var (command, expected) in ReadExamples(File.ReadAllLines(ReadmePath())))
        {
            data.Add(command, expected);
        }

        return data;
    }

    [Fact]
    public void The_readme_has_examples_to_check() => Assert.NotEmpty(ReadExamples(File.ReadAllLines(ReadmePath())));

    [Theory]
    [MemberData(nameof(Examples))]
    public void A_readme_example_prints_what_the_readme_shows(string command, string expected)
    {
        var result = AppProcess.Run(command.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(result.ExitCode == 0, $"'{command}' exited with {result.ExitCode}:\n{result.Output}");
        Assert.Equal(expected, result.StandardOutput.Replace("\r\n", "\n", StringComparison.Ordinal).TrimEnd('\n'));
    }

    private static List<(string Command, string Expected)> ReadExamples(string[] lines)
    {
        var examples = new List<(string, string)>();
        var inBlock = false;
        string? command = null;
        var output = new List<string>();
        void Flush()
        {
            if (command is not null)
            {
                examples.Add((command, string.Join('\n', output)));
            }

            command = null;
            output.Clear();
        }

        foreach (var line in lines)
        {
            if (line.StartsWith("```", StringComparison.Ordinal))
            {
                Flush();
                inBlock = !inBlock;
            }
            else if (inBlock && line.StartsWith(Prompt, StringComparison.Ordinal))
            {
                Flush();
                command = line[Prompt.Length..].Trim();
            }
            else if (command is not null)
            {
                output.Add(line);
            }
        }

        return examples;
    }

    private static string ReadmePath()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var readme = Path.Combine(folder.FullName, "README.md");
            if (File.Exists(readme) && File.Exists(Path.Combine(folder.FullName, "Kestrune.slnx")))
            {
                return readme;
            }
        }

        throw new FileNotFoundException("README.md was not found above the test's folder.");
    }
}
