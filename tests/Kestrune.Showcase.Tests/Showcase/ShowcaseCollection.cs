namespace Kestrune.Showcase.Tests.Showcase;

/// <summary>
/// Animator tests drive the static clock, behaviour runner, scenes and render settings, so they run one at a
/// time; the GL context is shared with the ones that need a device.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ShowcaseCollection : ICollectionFixture<GlFixture>
{
    public const string Name = "Showcase";
}
