using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Halvex.Physics;

/// <summary>
/// Flat ground: its surface is the local XZ plane through the centre, facing local +Y. It is a wide slab
/// whose top face is the plane, so bodies resting on it behave as on a box.
/// </summary>
public sealed class PlaneCollider : Collider
{
    private Vector2 size = new(200f, 200f);
    private float thickness = 1f;

    /// <summary>Extent along local X and Z in metres (before scale); both must be positive. Default 200 × 200.</summary>
    public Vector2 Size
    {
        get => size;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || value.X <= 0f || value.Y <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(Size), value, "A plane's size must be finite and positive.");
            }

            size = value;
            ShapeChanged();
        }
    }

    /// <summary>Depth of the slab below the surface in metres (not scaled); must be positive. Default 1.</summary>
    public float Thickness
    {
        get => thickness;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(Thickness), value, "A plane's thickness must be finite and positive.");
            }

            thickness = value;
            ShapeChanged();
        }
    }

    private protected override RigidBodyShape CreateShape(Vector3 absoluteScale) =>
        new BoxShape(Dimension(size.X * absoluteScale.X), Dimension(thickness), Dimension(size.Y * absoluteScale.Z));

    private protected override Vector3 ScaledOffset(Vector3 lossyScale) =>
        base.ScaledOffset(lossyScale) - new Vector3(0f, thickness * 0.5f, 0f);
}
