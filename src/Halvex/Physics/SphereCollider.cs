using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Halvex.Physics;

/// <summary>A sphere; under non-uniform scale its radius follows the largest axis scale.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    /// <summary>Radius in local metres (before scale); must be positive. Default 0.5.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(Radius), value, "A sphere radius must be finite and positive.");
            }

            radius = value;
            ShapeChanged();
        }
    }

    private protected override RigidBodyShape CreateShape(Vector3 absoluteScale)
    {
        var scale = MathF.Max(absoluteScale.X, MathF.Max(absoluteScale.Y, absoluteScale.Z));
        return new SphereShape(Dimension(radius * scale));
    }
}
