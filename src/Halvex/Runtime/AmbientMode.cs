namespace Halvex.Runtime;

public enum AmbientMode
{
    /// <summary>One colour from every direction.</summary>
    Flat,

    /// <summary>Sky, equator and ground colours blended by direction height.</summary>
    Trilight,
}
