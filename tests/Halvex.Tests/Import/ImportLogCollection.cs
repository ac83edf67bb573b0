namespace Halvex.Tests.Import;

/// <summary>
/// Importing broken files logs errors, and tests elsewhere count the errors logged while they run; the
/// import tests run here, one at a time and apart from those.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ImportLogCollection
{
    public const string Name = "Import log";
}
