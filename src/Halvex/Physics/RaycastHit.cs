using System.Numerics;

namespace Halvex.Physics;

/// <summary>
/// The nearest collider a ray met (filled in when the raycast returns true). A ray that starts inside a
/// collider hits it at distance 0 with a zero normal.
/// </summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    /// <summary>The rigid body that carries the collider, or null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}
