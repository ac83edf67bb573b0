/*
 * Passes the arguments and console streams to KestruneCommandLine.Run and returns its exit code.
 */
using Kestrune.Showcase.Cli;

namespace Kestrune.Showcase;

public static class Program
{
    public static int Main(string[] args) => KestruneCommandLine.Run(args, Console.Out, Console.Error);
}
