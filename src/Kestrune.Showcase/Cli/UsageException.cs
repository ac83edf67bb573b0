namespace Kestrune.Showcase.Cli;

/// <summary>A bad argument or input file: reported as one message with exit code 1, never a stack trace.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message)
        : base(message)
    {
    }
}
