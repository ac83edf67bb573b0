/*
 * Shares one GlFixture among the test classes that join this collection.
 */
namespace Kestrune.Tests;

[CollectionDefinition(Name)]
public sealed class GlCollection : ICollectionFixture<GlFixture>
{
    public const string Name = "GL";
}
