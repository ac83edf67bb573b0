/*
 * Carries one GL debug message as an immutable value; severities are declared in ascending order,
 * so they compare with < and >.
 */
namespace Halvex.Platform;

public enum GraphicsDebugSeverity
{
    Notification,
    Low,
    Medium,
    High,
}

/// <summary>One message from the GL debug output.</summary>
public readonly record struct GraphicsDebugMessage(GraphicsDebugSeverity Severity, string Source, string Type, int Id, string Text)
{
    public override string ToString() => $"GL {Severity} {Type} from {Source} (id {Id}): {Text}";
}
