/*
 * Feeds plain strings to the version and trace name parsers of ShowcasePipelineWarmup and to the
 * choice of a trace by line number; -1 stands both for text that cannot be read and for no fitting
 * trace.
 */
using Kestrune.Showcase.Showcase;

namespace Kestrune.Showcase.Tests.Showcase;

public sealed class PipelineWarmupTests
{
    /// <summary>
    /// A sign or a space before the digits is refused, although an ordinary integer parse would
    /// accept both.
    /// </summary>
    [Theory]
    [InlineData("6000.2.7f1", 2)]
    [InlineData("6000.12", 12)]
    [InlineData("2022.3.1", -1)]
    [InlineData("6000", -1)]
    [InlineData("6000.-2.1", -1)]
    [InlineData("6000. 2.1", -1)]
    [InlineData("", -1)]
    public void The_engine_line_is_the_second_part_of_a_6000_version(string version, int line) =>
        Assert.Equal(line, ShowcasePipelineWarmup.HalvexLine(version));

    [Theory]
    [InlineData("Lumivale_Android_Vulkan_Halvex6.2", 2)]
    [InlineData("Lumivale_Android_Vulkan_Halvex6.2a", -1)]
    [InlineData("Lumivale_Android_Vulkan", -1)]
    public void The_traced_line_follows_the_last_marker(string name, int line) =>
        Assert.Equal(line, ShowcasePipelineWarmup.TracedLine(name));

    [Theory]
    [InlineData(2, 1)]
    [InlineData(4, 2)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    [InlineData(-1, -1)]
    public void The_newest_readable_trace_of_the_platform_and_api_is_chosen(int engineLine, int expectedIndex)
    {
        string?[] names =
        [
            "Lumivale_Android_Vulkan_Halvex6.0",
            "Lumivale_Android_Vulkan_Halvex6.2",
            "Lumivale_Android_Vulkan_Halvex6.3",
            "Lumivale_Android_OpenGLES3_Halvex6.4",
            "Lumivale_Android_Vulkan_Halvex6.4x",
            null,
        ];

        // Line 2 reads 0 and 2; line 4 reads 3 only (the other side of the change); line 1 reads 0.
        Assert.Equal(expectedIndex, ShowcasePipelineWarmup.SelectTrace(names, "Android", "Vulkan", engineLine));
    }
}
