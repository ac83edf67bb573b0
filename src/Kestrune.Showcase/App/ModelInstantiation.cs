using Halvex.Graphics;
using Halvex.Import;
using Halvex.Mathematics;
using Halvex.Rendering;
using Halvex.Scenes;
using Quor.Pipeline;

namespace Kestrune.Showcase.App;

/// <summary>Turns an imported model into game objects: its node tree, mesh renderers and materials.</summary>
public static class ModelInstantiation
{
    public static GameObject Instantiate(ModelAsset model, Shader lit, Scene scene)
    {
        var materials = new Material[model.Materials.Count];
        for (var i = 0; i < materials.Length; i++)
        {
            materials[i] = ToMaterial(model.Materials[i], lit);
        }

        var fallback = new Material(lit, "Model Default");
        var root = new GameObject(model.Name, scene);
        var objects = new GameObject[model.Nodes.Count];
        for (var i = 0; i < model.Nodes.Count; i++)
        {
            // Nodes come parents first, so a parent always exists before its children.
            var node = model.Nodes[i];
            var go = new GameObject(node.Name, scene);
            go.Transform.SetParent(node.Parent >= 0 ? objects[node.Parent].Transform : root.Transform, worldPositionStays: false);
            go.Transform.LocalPosition = node.LocalPosition;
            go.Transform.LocalRotation = node.LocalRotation;
            go.Transform.LocalScale = node.LocalScale;
            objects[i] = go;
            if (node.Mesh >= 0)
            {
                var mesh = model.Meshes[node.Mesh];
                go.AddComponent<MeshFilter>().SharedMesh = mesh.Mesh;
                var renderer = go.AddComponent<MeshRenderer>();
                var list = new Material[Math.Max(1, mesh.SubMeshMaterials.Count)];
                for (var s = 0; s < list.Length; s++)
                {
                    var index = s < mesh.SubMeshMaterials.Count ? mesh.SubMeshMaterials[s] : -1;
                    list[s] = index >= 0 && index < materials.Length ? materials[index] : fallback;
                }

                renderer.SharedMaterials = list;
            }
        }

        // Files without a node tree (OBJ) get one object per mesh.
        if (model.Nodes.Count == 0)
        {
            foreach (var mesh in model.Meshes)
            {
                var go = new GameObject(mesh.Mesh.Name, scene);
                go.Transform.SetParent(root.Transform, worldPositionStays: false);
                go.AddComponent<MeshFilter>().SharedMesh = mesh.Mesh;
                var list = new Material[Math.Max(1, mesh.SubMeshMaterials.Count)];
                for (var s = 0; s < list.Length; s++)
                {
                    var index = s < mesh.SubMeshMaterials.Count ? mesh.SubMeshMaterials[s] : -1;
                    list[s] = index >= 0 && index < materials.Length ? materials[index] : fallback;
                }

                go.AddComponent<MeshRenderer>().SharedMaterials = list;
            }
        }

        return root;
    }

    /// <summary>
    /// How far from the origin a model's meshes may reach to be put on the stage. The stage scales itself to
    /// the model (ground, camera distance and far plane are a few dozen times its size), but 32-bit floats do
    /// not follow: a box of 1e10 units already shades black, and near 1e19 the stage's own sizes overflow.
    /// </summary>
    public const float MaxStageCoordinate = 1e9f;

    /// <summary>
    /// Takes the renderers whose meshes reach beyond <see cref="MaxStageCoordinate"/> (or have no finite
    /// bounds) off the model, calling <paramref name="warn"/> once for each; returns how many renderers remain.
    /// </summary>
    public static int RemoveUnplaceable(GameObject root, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(warn);
        var renderers = new List<Renderer>();
        Collect(root.Transform, renderers);
        var kept = 0;
        foreach (var renderer in renderers)
        {
            var bounds = renderer.Bounds;
            var reach = Reach(bounds);
            if (reach <= MaxStageCoordinate)
            {
                kept++;
                continue;
            }

            var name = Halvex.Diagnostics.TerminalText.Escape(renderer.DrawnMesh?.Name ?? renderer.GameObject.Name);
            var c = System.Globalization.CultureInfo.InvariantCulture;
            warn(float.IsFinite(reach)
                ? string.Create(c, $"mesh '{name}' is left off the stage: its coordinates reach {reach:0.###e+0}, beyond the {MaxStageCoordinate:0e+0} the stage can place.")
                : $"mesh '{name}' is left off the stage: its coordinates are not finite numbers.");
            var filter = renderer.GameObject.GetComponent<MeshFilter>();
            Halvex.Core.HalvexObject.DestroyImmediate(renderer);
            Halvex.Core.HalvexObject.DestroyImmediate(filter);
        }

        return kept;
    }

    // The largest distance from the origin along any axis the bounds cover; infinity when they are not finite.
    private static float Reach(Bounds bounds)
    {
        var min = bounds.Min;
        var max = bounds.Max;
        var reach = MathF.Max(
            MathF.Max(MathF.Max(MathF.Abs(min.X), MathF.Abs(max.X)), MathF.Max(MathF.Abs(min.Y), MathF.Abs(max.Y))),
            MathF.Max(MathF.Abs(min.Z), MathF.Abs(max.Z)));
        return float.IsFinite(reach) && float.IsFinite(bounds.Extents.X) && float.IsFinite(bounds.Extents.Y) && float.IsFinite(bounds.Extents.Z)
            ? reach
            : float.PositiveInfinity;
    }

    /// <summary>World bounds of every renderer under the object.</summary>
    public static Bounds WorldBounds(GameObject root)
    {
        var renderers = new List<Renderer>();
        Collect(root.Transform, renderers);
        if (renderers.Count == 0)
        {
            return new Bounds(root.Transform.Position, System.Numerics.Vector3.Zero);
        }

        var bounds = renderers[0].Bounds;
        foreach (var r in renderers)
        {
            bounds = bounds.Encapsulate(r.Bounds);
        }

        return bounds;
    }

    /// <summary>World bounds of each renderer under the object.</summary>
    public static List<Bounds> RendererBounds(GameObject root)
    {
        var renderers = new List<Renderer>();
        Collect(root.Transform, renderers);
        var result = new List<Bounds>(renderers.Count);
        foreach (var r in renderers)
        {
            result.Add(r.Bounds);
        }

        return result;
    }

    private static void Collect(Transform t, List<Renderer> renderers)
    {
        t.GameObject.GetComponents(renderers);
        foreach (var child in t.Children)
        {
            Collect(child, renderers);
        }
    }

    private static Material ToMaterial(ModelMaterial source, Shader lit)
    {
        var material = new Material(lit, source.Name);
        material.SetColor("_BaseColor", Color.FromVector4(source.BaseColor));
        if (source.DoubleSided)
        {
            material.SetFloat("_Cull", (float)CullMode.Off);
        }

        switch (source.AlphaMode)
        {
            case ModelAlphaMode.Mask:
                MaterialSurfaces.SetAlphaClip(material, source.AlphaCutoff);
                break;
            case ModelAlphaMode.Blend:
                MaterialSurfaces.MakeTransparent(material);
                break;
        }

        return material;
    }
}
