using Halvex.Core;

namespace Kestrune.Tests;

/// <summary>A plain engine object for identity and warning-context tests.</summary>
internal sealed class TestObject : HalvexObject
{
    public TestObject(string name = "test object")
        : base(name)
    {
    }
}
