using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Halvex.Physics;

/// <summary>
/// A capsule along the local Y axis: a cylinder with hemispherical caps. Its radius follows the larger of
/// the X and Z scales, its height the Y scale.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    /// <summary>Radius in local metres (before scale); must be positive. Default 0.5.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(Radius), value, "A capsule radius must be finite and positive.");
            }

            radius = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// Total height from cap tip to cap tip in local metres, caps included (before scale). A height below
    /// twice the radius gives a sphere. Default 2.
    /// </summary>
    public float Height
    {
        get => height;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(Height), value, "A capsule height must be finite and not negative.");
            }

            height = value;
            ShapeChanged();
        }
    }

    private protected override RigidBodyShape CreateShape(Vector3 absoluteScale)
    {
        var r = Dimension(radius * MathF.Max(absoluteScale.X, absoluteScale.Z));
        var h = height * absoluteScale.Y;
        return new CapsuleShape(r, MathF.Max(0f, h - 2f * r));
    }
}
