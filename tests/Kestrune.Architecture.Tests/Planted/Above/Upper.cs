namespace Kestrune.Architecture.Tests.Planted.Above;

// The other half of the planted loop.
public sealed class Upper
{
    public Below.Lower? Down { get; set; }
}
