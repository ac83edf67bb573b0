namespace Halvex.Platform;

/// <summary>The window or its OpenGL context could not be created.</summary>
public sealed class GraphicsContextException : Exception
{
    public GraphicsContextException(string message)
        : base(message)
    {
    }
}
