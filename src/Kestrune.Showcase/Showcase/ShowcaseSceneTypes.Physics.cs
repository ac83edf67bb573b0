/*
 * Lets scene files declare rigid bodies and colliders by adding a reader for each physics type the
 * scene format does not know yet. Register calls RegisterPhysicsTypes once, and RegisterIfMissing
 * decides type by type. The readers check ranges before the component is added, so a bad value
 * ends the load with an error that names the field and leaves no half-built component behind.
 */
using System.Numerics;
using Halvex.Physics;
using Halvex.Scenes;
using Halvex.Scenes.Serialization;

namespace Kestrune.Showcase.Showcase;

// Rigid bodies and colliders in scene files, for the falling-body stream; skipped where the engine reads them.
public static partial class ShowcaseSceneTypes
{
    private static void RegisterPhysicsTypes()
    {
        RegisterIfMissing("Rigidbody", ReadRigidbody);
        RegisterIfMissing("BoxCollider", ReadBoxCollider);
        RegisterIfMissing("SphereCollider", ReadSphereCollider);
        RegisterIfMissing("CapsuleCollider", ReadCapsuleCollider);
        RegisterIfMissing("PlaneCollider", ReadPlaneCollider);
    }

    /// <summary>
    /// The test looks at what is registered at this moment, so the engine's own types must be
    /// registered first. A type that is already known keeps its reader, and only the gaps are
    /// filled.
    /// </summary>
    private static void RegisterIfMissing(string type, Func<SceneReadContext, JsonFields, GameObject, Component> reader)
    {
        if (!SceneComponentTypes.IsKnown(type))
        {
            SceneComponentTypes.Register(type, reader);
        }
    }

    private static Component ReadRigidbody(SceneReadContext context, JsonFields f, GameObject go)
    {
        // A second body is refused here, while the collider readers have no such test, so an
        // object may list several colliders.
        if (go.GetComponent<Rigidbody>() is not null)
        {
            throw f.Error("type", "the object already has a Rigidbody.");
        }

        // Restitution is limited to 0..1. Friction and the two drags have only a lower limit, so a
        // friction of 1.5 is accepted; a mass of 0 is not.
        return go.AddComponent(new Rigidbody
        {
            Mass = PositiveField(f, "mass", 1f),
            IsKinematic = f.Bool("kinematic", false),
            UseGravity = f.Bool("gravity", true),
            Drag = NotNegativeField(f, "drag", 0f),
            AngularDrag = NotNegativeField(f, "angularDrag", 0.05f),
            Friction = NotNegativeField(f, "friction", 0.2f),
            Restitution = UnitField(f, "restitution", 0f),
        });
    }

    private static Component ReadBoxCollider(SceneReadContext context, JsonFields f, GameObject go)
    {
        var size = f.Vector3("size", Vector3.One);
        // Written as a negated "all positive", so a NaN fails too, since a comparison with NaN is
        // false. A size of (1, 0, 1) is refused.
        if (!(size.X > 0f && size.Y > 0f && size.Z > 0f))
        {
            throw f.Error("size", "every size must be positive.");
        }

        return go.AddComponent(new BoxCollider { Size = size, Center = f.Vector3("center", Vector3.Zero) });
    }

    private static Component ReadSphereCollider(SceneReadContext context, JsonFields f, GameObject go) =>
        go.AddComponent(new SphereCollider { Radius = PositiveField(f, "radius", 0.5f), Center = f.Vector3("center", Vector3.Zero) });

    /// <summary>
    /// The height may be 0 but the radius may not, and the two are not compared with each other.
    /// </summary>
    private static Component ReadCapsuleCollider(SceneReadContext context, JsonFields f, GameObject go) =>
        go.AddComponent(new CapsuleCollider
        {
            Radius = PositiveField(f, "radius", 0.5f),
            Height = NotNegativeField(f, "height", 2f),
            Center = f.Vector3("center", Vector3.Zero),
        });

    /// <summary>
    /// The size has two components and the thickness is a field of its own; all three must be
    /// positive. An omitted size gives 200 by 200.
    /// </summary>
    private static Component ReadPlaneCollider(SceneReadContext context, JsonFields f, GameObject go)
    {
        var size = f.Vector2("size", new Vector2(200f, 200f));
        if (!(size.X > 0f && size.Y > 0f))
        {
            throw f.Error("size", "both sizes must be positive.");
        }

        return go.AddComponent(new PlaneCollider
        {
            Size = size,
            Thickness = PositiveField(f, "thickness", 1f),
            Center = f.Vector3("center", Vector3.Zero),
        });
    }
}
