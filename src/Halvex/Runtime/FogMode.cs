namespace Halvex.Runtime;

public enum FogMode
{
    /// <summary>Fades from start to end distance.</summary>
    Linear = 1,

    /// <summary>exp(-density x distance).</summary>
    Exponential = 2,

    /// <summary>exp(-(density x distance)^2).</summary>
    ExponentialSquared = 3,
}
