using System.Text.Json;
using Halvex.Scenes;
using Halvex.Scenes.Serialization;

namespace Kestrune.Showcase.Showcase;

/// <summary>
/// The showcase's part of the scene format: its animators as components, the rigid bodies and colliders
/// the falling-body stream needs (unless the engine already reads them), and a "showcaseMeshes" section
/// for the meshes the animators are built around (serpent, reeds, geode, banner). Register after the
/// engine's types.
/// </summary>
public static partial class ShowcaseSceneTypes
{
    /// <summary>Top-level scene section whose entries become meshes any renderer of the file can name.</summary>
    public const string MeshSection = "showcaseMeshes";

    private static bool registered;

    public static void Register()
    {
        if (registered)
        {
            return;
        }

        registered = true;
        SceneComponentTypes.Register("ShowcaseSpin", ReadSpin);
        SceneComponentTypes.Register("ShowcaseSwing", ReadSwing);
        SceneComponentTypes.Register("ShowcaseSun", ReadSun);
        SceneComponentTypes.Register("ShowcaseSerpentMotion", ReadSerpent);
        SceneComponentTypes.Register("ShowcaseRippleField", ReadRipple);
        SceneComponentTypes.Register("ShowcasePhysicsFlow", ReadPhysicsFlow);
        SceneComponentTypes.Register("ShowcaseLightFlicker", ReadFlicker);
        SceneComponentTypes.Register("ShowcaseAtmosphere", ReadAtmosphere);
        SceneComponentTypes.Register("ShowcaseGpuDeformer", ReadDeformer);
        RegisterPhysicsTypes();
        SceneFileReader.RegisterSection(MeshSection, ReadMeshes);
    }

    /// <summary>
    /// Objects named by a list field, or the children of the object a second field names, resolved once every
    /// object of the file exists; <paramref name="assign"/> receives them in order.
    /// </summary>
    private static void DeferObjects(SceneReadContext context, JsonFields f, string listField, string parentField, Action<GameObject[]> assign)
    {
        var names = new List<string>();
        foreach (var item in f.Array(listField))
        {
            names.Add(item.ValueKind == JsonValueKind.String ? item.GetString()! : throw f.Error(listField, "every entry must be an object name."));
        }

        var parent = f.OptionalString(parentField);
        if (parent is not null && names.Count > 0)
        {
            throw f.Error(parentField, $"give either '{listField}' or '{parentField}', not both.");
        }

        context.Defer(() =>
        {
            if (parent is not null)
            {
                var children = context.FindObject(f, parentField, parent).Transform.Children;
                var found = new GameObject[children.Count];
                for (var i = 0; i < found.Length; i++)
                {
                    found[i] = children[i].GameObject;
                }

                assign(found);
                return;
            }

            var objects = new GameObject[names.Count];
            for (var i = 0; i < objects.Length; i++)
            {
                objects[i] = context.FindObject(f, listField, names[i]);
            }

            assign(objects);
        });
    }

    private static float PositiveField(JsonFields f, string name, float fallback)
    {
        var v = f.Float(name, fallback);
        return v > 0f ? v : throw f.Error(name, $"{v} must be positive.");
    }

    private static float NotNegativeField(JsonFields f, string name, float fallback)
    {
        var v = f.Float(name, fallback);
        return v >= 0f ? v : throw f.Error(name, $"{v} must not be negative.");
    }

    private static float UnitField(JsonFields f, string name, float fallback)
    {
        var v = f.Float(name, fallback);
        return v is >= 0f and <= 1f ? v : throw f.Error(name, $"{v} is outside 0..1.");
    }

    private static int PositiveInt(JsonFields f, string name, int fallback)
    {
        var v = f.Int(name, fallback);
        return v > 0 ? v : throw f.Error(name, $"{v} must be positive.");
    }
}
