/*
 * Shares one GlFixture among test classes carrying this collection name.
 */
using Halvex.Testing;

namespace Halvex.Tests.Graphics;

[CollectionDefinition(Name)]
public sealed class GlCollection : ICollectionFixture<GlFixture>
{
    public const string Name = "GL";
}
