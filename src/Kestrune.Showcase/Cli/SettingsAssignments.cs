using Kestrune.Runtime;

namespace Kestrune.Showcase.Cli;

/// <summary>
/// The --set NAME=VALUE options: each names a field of the shadow settings and sets it through its setter
/// (the validating setter where there is one). A bad name or value is one clear error.
/// </summary>
public static class SettingsAssignments
{
    public static void Apply(StencilShadowSettings settings, IReadOnlyList<string> assignments)
    {
        foreach (var assignment in assignments)
        {
            var equals = assignment.IndexOf('=', StringComparison.Ordinal);
            if (equals <= 0)
            {
                throw new UsageException($"--set '{assignment}' is not NAME=VALUE.");
            }

            var name = assignment[..equals].Trim();
            var value = assignment[(equals + 1)..].Trim();
            if (!StencilShadowSettings.TryGetField(name, out var field))
            {
                var names = string.Join(", ", StencilShadowSettings.Fields.Select(static f => f.Name));
                throw new UsageException($"--set: '{name}' is not a shadow setting. Settings: {names}.");
            }

            try
            {
                field.SetFromText(settings, value);
            }
            catch (ArgumentException e)
            {
                throw new UsageException($"--set {field.Name}: {FirstLine(e.Message)}");
            }
        }
    }

    /// <summary>Argument messages end with " (Parameter 'x')"; the user needs the sentence only.</summary>
    private static string FirstLine(string message)
    {
        var at = message.IndexOf(" (Parameter '", StringComparison.Ordinal);
        return at >= 0 ? message[..at] : message;
    }
}
