namespace Kestrune.Showcase.Tests.HostileInput;

/// <summary>A fact about file permissions, which the superuser does not have to respect: skipped when run as root.</summary>
public sealed class NotRootFactAttribute : FactAttribute
{
    public NotRootFactAttribute()
    {
        if (Environment.UserName == "root")
        {
            Skip = "Runs as root, who may write read-only files.";
        }
    }
}
