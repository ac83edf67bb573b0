namespace Kestrune.Architecture.Tests.Planted.Below;

// Half of a loop planted for the cycle search to find.
public sealed class Lower
{
    public Above.Upper? Back { get; set; }
}
