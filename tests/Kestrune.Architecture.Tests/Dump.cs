/*
 * Appends each namespace cycle of the product graph and its inner edges to a text file, which
 * grows with repeated runs.
 */
using Xunit.Abstractions;
namespace Kestrune.Architecture.Tests;
public class Dump
{
    [Fact]
    public void Print()
    {
        var g = NamespaceGraph.Product;
        foreach (var c in g.Cycles())
        {
            File.AppendAllText("/tmp/structure-cycles.txt", "CYCLE " + string.Join(", ", c) + "\n");
            foreach (var e in g.DescribeCycle(c)) File.AppendAllText("/tmp/structure-cycles.txt", "  " + e + "\n");
        }
    }
}
