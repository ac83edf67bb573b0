/*
 * Tests profiling from outside and from inside. Two tests run the app with and without the switch
 * and read its log; the others call the median and the switch parsing directly. TakeSwitches
 * returns the remaining arguments and leaves the removed ones in the static
 * DevelopmentBuild.Switches, so it must be called before that is read.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Kestrune.Showcase.Profiling;

namespace Kestrune.Showcase.Tests.EndToEnd;

public sealed class ProfilingHooksTests
{
    [Fact]
    public void A_headless_run_with_the_switch_logs_a_profile_line_every_180_frames()
    {
        // Lines are due at frames 180 and 360, so 365 frames give two, with five to spare; a third
        // would need 540.
        var result = AppProcess.Run("run", "--headless", "--frames", "365", "--scene", "stone-garden", "--size", "320x180", "-krn-profile");
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("KRN-PROFILE hooks installed; frame timing capture enabled", result.Output, StringComparison.Ordinal);
        // Groups 1 to 4 are the casters and the frame, main and GPU times; six more named timings
        // must follow. `$` matches just before the line feed, so `\r?` takes in a Windows line
        // ending.
        var lines = Regex.Matches(result.Output, @"^KRN-PROFILE feature=on mode=\w+ backend=\w+ transparent=\w+ casters=(\d+) gpuVol=\d+ cpuVol=\d+ api=\w+ frozen=False scale=1 \| frame ([\d.]+) main ([\d.]+) mainPresentWait [\d.]+ render [\d.]+ gpu ([\d.]+)( \| [A-Za-z ]+ [\d.]+){6}\r?$", RegexOptions.Multiline);
        Assert.True(lines.Count == 2, $"Expected two profile lines in 365 frames:\n{result.Output}");
        foreach (Match line in lines)
        {
            // The log writes decimals with a point, which a culture with decimal commas would
            // misread.
            Assert.True(int.Parse(line.Groups[1].Value, CultureInfo.InvariantCulture) > 0, line.Value);
            Assert.True(double.Parse(line.Groups[2].Value, CultureInfo.InvariantCulture) > 0, line.Value);
            Assert.True(double.Parse(line.Groups[4].Value, CultureInfo.InvariantCulture) > 0, $"no GPU time from the timer queries: {line.Value}");
        }
    }

    [Fact]
    public void Without_the_switch_nothing_is_profiled()
    {
        // 200 frames go past the first mark at 180, so a profile line would have appeared had the
        // hooks been on.
        var result = AppProcess.Run("run", "--headless", "--frames", "200", "--scene", "stone-garden", "--size", "320x180");
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.DoesNotContain("KRN-PROFILE", result.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// For an even count the upper of the two middle values is expected, not their average: 8, 2,
    /// 6, 4 sorts to 2, 4, 6, 8 and gives 6, not 5.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 3f }, 3f)]
    [InlineData(new float[] { 5f, 1f }, 5f)]
    [InlineData(new float[] { 9f, 1f, 4f }, 4f)]
    [InlineData(new float[] { 8f, 2f, 6f, 4f }, 6f)]
    public void The_median_is_the_middle_of_a_sorted_copy_and_leaves_the_samples_alone(float[] values, float median)
    {
        // Cloned before the call, so that sorting the input in place would show. The second
        // argument is the buffer for the sorted copy, as long as the input.
        var original = (float[])values.Clone();
        Assert.Equal(median, ShadowProfilingHooks.Median(values, new float[values.Length]));
        Assert.Equal(original, values);
    }

    /// <summary>
    /// The last row has `krn-profile` without its dash: it is then an ordinary value and stays
    /// where it is.
    /// </summary>
    [Theory]
    [InlineData(new[] { "run", "-krn-profile", "--frames", "3" }, new[] { "run", "--frames", "3" }, new[] { "-krn-profile" })]
    [InlineData(new[] { "-krn-trace-pso", "run" }, new[] { "run" }, new[] { "-krn-trace-pso" })]
    [InlineData(new[] { "run", "--scene", "krn-profile" }, new[] { "run", "--scene", "krn-profile" }, new string[0])]
    public void Development_switches_are_taken_off_the_command_line(string[] args, string[] kept, string[] switches)
    {
        Assert.Equal(kept, DevelopmentBuild.TakeSwitches(args));
        Assert.Equal(switches, DevelopmentBuild.Switches);
        // The length check guards the index: with no switches taken, the expected answer is false.
        Assert.Equal(switches.Length > 0 && switches[0] == ShadowProfilingHooks.Argument, ShadowProfilingHooks.IsRequested(DevelopmentBuild.Switches));
    }
}
