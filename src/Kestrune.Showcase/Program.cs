using Kestrune.Showcase.Cli;

namespace Kestrune.Showcase;

public static class Program
{
    public static int Main(string[] args)
    {
        // Everything that reaches the terminal, the engine log included, goes through the escaping writers.
        Console.SetOut(new TerminalWriter(Console.Out));
        Console.SetError(new TerminalWriter(Console.Error));
        return KestruneCommandLine.Run(Profiling.DevelopmentBuild.TakeSwitches(args), Console.Out, Console.Error);
    }
}
