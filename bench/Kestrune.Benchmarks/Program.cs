using BenchmarkDotNet.Running;

namespace Kestrune.Benchmarks;

/// <summary>Runs the benchmarks chosen on the command line, e.g. --filter *Topology*; with no arguments, asks.</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
