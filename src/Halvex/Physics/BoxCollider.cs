using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Halvex.Physics;

/// <summary>A box of the given full size along the local axes.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>Full extents in local metres (before scale). Every component must be positive. Default (1, 1, 1).</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            if (!JitterConvert.IsFinite(value) || value.X <= 0f || value.Y <= 0f || value.Z <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(Size), value, "Box sizes must be finite and positive.");
            }

            size = value;
            ShapeChanged();
        }
    }

    private protected override RigidBodyShape CreateShape(Vector3 absoluteScale)
    {
        var s = size * absoluteScale;
        return new BoxShape(Dimension(s.X), Dimension(s.Y), Dimension(s.Z));
    }
}
