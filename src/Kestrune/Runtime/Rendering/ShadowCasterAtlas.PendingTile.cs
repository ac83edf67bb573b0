using System.Numerics;
using Kestrune.Runtime.Discovery;
using Kestrune.Runtime.Lighting;

namespace Kestrune.Runtime.Rendering;

public sealed partial class ShadowCasterAtlas
{
    /// <summary>An accepted request of this frame, waiting for its place in the layout.</summary>
    private readonly record struct PendingTile(
        ShadowCasterRecord Record,
        ShadowVolumeKey Key,
        int Request,
        int LightIndex,
        bool IsPerspective,
        Vector3 Light,
        Vector3 Origin,
        Quaternion Rotation,
        Vector3 Travel,
        Vector4 Frustum,
        float CenterZ,
        float HalfDepth,
        float WorldSize,
        bool IncludeTranslucency);
}
