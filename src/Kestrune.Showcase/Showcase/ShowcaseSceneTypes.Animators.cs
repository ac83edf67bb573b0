/*
 * Turns the JSON fields of a scene component into a configured animator attached to the object
 * being read. A reader takes plain values at once, with a default for an omitted field, and
 * reports a bad one through f.Error under the field's name, which stops the load. Other objects
 * can only be looked up by name after the file's objects exist, so those references are queued
 * with context.Defer and assigned to the component afterwards. The atmosphere goes one stage
 * further and waits for WhenLoaded, because it depends on settings that several files may
 * contribute to.
 */
using System.Numerics;
using Halvex.Graphics;
using Halvex.Mathematics;
using Halvex.Physics;
using Halvex.Rendering;
using Halvex.Scenes;
using Halvex.Scenes.Serialization;

namespace Kestrune.Showcase.Showcase;

// Readers of the animator components. Fields are set before the component is added, so its OnEnable sees them.
// Fields that hold world-space values (points, directions, the sun's angles) are read through the context's
// include frame, so a set keeps its look wherever an include places it.
public static partial class ShowcaseSceneTypes
{
    private static Component ReadSpin(SceneReadContext context, JsonFields f, GameObject go) =>
        go.AddComponent(new ShowcaseSpin { DegreesPerSecond = f.Vector3("degreesPerSecond", new Vector3(0f, 10f, 0f)) });

    private static Component ReadSwing(SceneReadContext context, JsonFields f, GameObject go) =>
        go.AddComponent(new ShowcaseSwing
        {
            AngularSwing = f.Vector3("angularSwing", new Vector3(7f, 15f, 11f)),
            SecondarySwing = f.Vector3("secondarySwing", Vector3.Zero),
            Speed = f.Float("speed", 0.65f),
            Phase = f.Float("phase", 0f),
        });

    /// <summary>
    /// The angles stay as the file wrote them and the include's rotation is handed over beside them
    /// in FrameRotation, instead of being folded into BaseEuler here. A cycle of zero or less is
    /// refused.
    /// </summary>
    private static Component ReadSun(SceneReadContext context, JsonFields f, GameObject go) =>
        go.AddComponent(new ShowcaseSun
        {
            BaseEuler = f.Vector3("baseEuler", new Vector3(38f, 135f, 0f)),
            FrameRotation = context.FrameRotation,
            YawRange = f.Float("yawRange", 19f),
            PitchRange = f.Float("pitchRange", 7f),
            CycleSeconds = PositiveField(f, "cycleSeconds", 24f),
        });

    /// <summary>
    /// The component is returned before its bones are known. Until the deferred assignment runs its
    /// chain is empty, so an Update in between would have nothing to turn.
    /// </summary>
    private static Component ReadSerpent(SceneReadContext context, JsonFields f, GameObject go)
    {
        var motion = go.AddComponent(new ShowcaseSerpentMotion
        {
            Phase = f.Float("phase", 0f),
            Speed = f.Float("speed", 1f),
            BendDegrees = f.Float("bendDegrees", 8f),
            TwistDegrees = f.Float("twistDegrees", 7f),
        });

        // "boneChain" names the root bone; the chain follows each bone's first child.
        if (f.OptionalString("boneChain") is { } root)
        {
            // The test is for presence, so even an empty "bones" list next to "boneChain" is an
            // error.
            if (f.Has("bones"))
            {
                throw f.Error("boneChain", "give either 'bones' or 'boneChain', not both.");
            }

            context.Defer(() =>
            {
                var chain = new List<Transform?>();
                // Example: a root with children A and B, where A has one child C, gives root, A,
                // C; B is ignored. The root must come first because the motion starts turning at
                // index 1. A root without children gives a chain of one, which does not move.
                for (var bone = context.FindObject(f, "boneChain", root).Transform; bone is not null; bone = bone.Children.Count > 0 ? bone.Children[0] : null)
                {
                    chain.Add(bone);
                }

                motion.Bones = [.. chain];
            });
            return motion;
        }

        // With "bonesFrom" the direct children become the chain in child order. The first child
        // then takes index 0, the bone the motion leaves unturned.
        DeferObjects(context, f, "bones", "bonesFrom", objects => motion.Bones = Array.ConvertAll(objects, static o => (Transform?)o.Transform));
        return motion;
    }

    /// <summary>
    /// The centre is converted to world space as it is read, while the pillars are objects and have
    /// to wait for the deferred step.
    /// </summary>
    private static Component ReadRipple(SceneReadContext context, JsonFields f, GameObject go)
    {
        var ripple = go.AddComponent(new ShowcaseRippleField
        {
            Center = context.WorldPoint(f, "center", Vector3.Zero),
            Amplitude = f.Float("amplitude", 1.2f),
            Wavelength = PositiveField(f, "wavelength", 7f),
            Speed = f.Float("speed", 1.6f),
        });
        DeferObjects(context, f, "pillars", "pillarsFrom", objects => ripple.Pillars = Array.ConvertAll(objects, static o => (Transform?)o.Transform));
        return ripple;
    }

    /// <summary>
    /// The bodies are named by their objects, but the flow needs their Rigidbody components, so the
    /// lookup is part of the deferred step.
    /// </summary>
    private static Component ReadPhysicsFlow(SceneReadContext context, JsonFields f, GameObject go)
    {
        var flow = go.AddComponent(new ShowcasePhysicsFlow
        {
            SpawnCenter = context.WorldPoint(f, "spawnCenter", Vector3.Zero),
            SpawnInterval = PositiveField(f, "spawnInterval", 0.28f),
        });
        DeferObjects(context, f, "bodies", "bodiesFrom", objects =>
        {
            // The array is filled completely before it is assigned, so an object without a
            // Rigidbody ends the load with the flow's list untouched.
            var bodies = new Rigidbody?[objects.Length];
            for (var i = 0; i < objects.Length; i++)
            {
                // DeferObjects accepts only one of the two fields with content, and the error is
                // reported under "bodies" if the file has that field, else under "bodiesFrom".
                bodies[i] = objects[i].GetComponent<Rigidbody>()
                    ?? throw f.Error(f.Has("bodies") ? "bodies" : "bodiesFrom", $"object '{objects[i].Name}' has no Rigidbody.");
            }

            flow.Bodies = bodies;
        });
        return flow;
    }

    private static Component ReadFlicker(SceneReadContext context, JsonFields f, GameObject go)
    {
        // Components are added in the order the file lists them, so this lookup only finds a Light
        // that was read earlier.
        if (go.GetComponent<Light>() is null)
        {
            throw f.Error("type", "needs a Light on the same object, listed before it.");
        }

        return go.AddComponent(new ShowcaseLightFlicker
        {
            Amount = UnitField(f, "amount", 0.18f),
            Speed = f.Float("speed", 5f),
            Seed = f.Float("seed", 0f),
        });
    }

    /// <summary>
    /// Works in three stages: fields now, object lookups in Defer, then Configure and Apply in
    /// WhenLoaded. The Has tests leave the component's own defaults in place for omitted fields, so
    /// the fallbacks passed inside them are never the result.
    /// </summary>
    private static Component ReadAtmosphere(SceneReadContext context, JsonFields f, GameObject go)
    {
        var atmosphere = new ShowcaseAtmosphere();
        if (f.Has("nightAmbient"))
        {
            atmosphere.NightAmbient = Color.FromVector4(f.Color("nightAmbient", Vector4.One));
        }

        if (f.Has("nightFog"))
        {
            atmosphere.NightFog = Color.FromVector4(f.Color("nightFog", Vector4.One));
        }

        if (f.Has("nightFogRange"))
        {
            var range = f.Vector2("nightFogRange", Vector2.Zero);
            // An empty range is refused as well: 10 to 40 passes, 10 to 10 does not.
            atmosphere.NightFogRange = range.Y > range.X ? range : throw f.Error("nightFogRange", "the end must lie beyond the start.");
        }

        if (f.Has("nightBackground"))
        {
            atmosphere.NightBackground = f.Color("nightBackground", Vector4.One);
        }

        var sunName = f.OptionalString("sun");
        var cameraName = f.OptionalString("camera");
        // Null means the file gave no night. That differs from a night of 0, which still leads to
        // a call of Apply.
        float? night = f.Has("night") ? UnitField(f, "night", 0f) : null;
        go.AddComponent(atmosphere);
        // Both queued actions share these two locals: the deferred one fills them and the later
        // one reads them. They stay null when the file names no sun or camera.
        Light? sun = null;
        Camera? camera = null;
        context.Defer(() =>
        {
            // An omitted name is allowed and gives null, but a name whose object lacks the
            // component fails the load.
            sun = sunName is null ? null
                : context.FindObject(f, "sun", sunName).GetComponent<Light>() ?? throw f.Error("sun", $"object '{sunName}' has no Light.");
            camera = cameraName is null ? null
                : context.FindObject(f, "camera", cameraName).GetComponent<Camera>() ?? throw f.Error("camera", $"object '{cameraName}' has no Camera.");
        });

        // The day look is the scene's final render settings, which exist only once every file of the load
        // has applied its own (the includes' first). Queued now, while the component is read, so it comes
        // before whatever is queued once the file's objects exist, such as a tour that starts from this
        // atmosphere with its first shot's night.
        context.WhenLoaded(() =>
        {
            // Configure hands over the sun and camera before Apply blends, so the order of these
            // two calls matters.
            atmosphere.Configure(sun, camera);
            if (night is { } amount)
            {
                atmosphere.Apply(amount);
            }
        });
        return atmosphere;
    }

    private static Component ReadDeformer(SceneReadContext context, JsonFields f, GameObject go)
    {
        // The same order rule as for the flicker: the mesh must already be on the object when this
        // component is read.
        if (go.GetComponent<MeshFilter>() is null)
        {
            throw f.Error("type", "needs a MeshRenderer on the same object, listed before it.");
        }

        var shaderName = f.String("shader", ShowcaseGpuDeformer.DefaultShaderName);
        // The shader is looked up while reading, so a wrong name fails the load under its field
        // and not later in a running scene. It must have been loaded by then.
        var shader = ComputeShader.Find(shaderName) ?? throw f.Error("shader", $"no compute shader named '{shaderName}' was loaded.");
        return go.AddComponent(new ShowcaseGpuDeformer
        {
            DeformShader = shader,
            DeformStyle = f.Enum("style", ShowcaseGpuDeformer.Style.Reeds),
            Strength = f.Float("strength", 1f),
            TimeOffset = f.Float("timeOffset", 0f),
            WindDirection = context.WorldDirection(f, "windDirection", new Vector3(1f, 0f, -0.4f)),
            BoundsPadding = NotNegativeField(f, "boundsPadding", 1f),
        });
    }
}
