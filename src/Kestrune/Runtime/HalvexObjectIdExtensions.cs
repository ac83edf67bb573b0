using Halvex.Core;

namespace Kestrune.Runtime;

public static class HalvexObjectIdExtensions
{
    /// <summary>The identity of a live engine object; see <see cref="HalvexObjectId.Of"/>.</summary>
    public static HalvexObjectId GetObjectId(this HalvexObject obj) => HalvexObjectId.Of(obj);
}
