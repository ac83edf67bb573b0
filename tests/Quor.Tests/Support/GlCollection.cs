namespace Quor.Tests.Support;

// The shared offscreen context (Halvex.Testing.GlFixture); pipeline tests change engine-wide state, so they
// run one at a time.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlCollection : ICollectionFixture<GlFixture>
{
    public const string Name = "Quor GL";
}
