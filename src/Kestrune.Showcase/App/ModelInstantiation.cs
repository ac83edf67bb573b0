using Halvex.Animation;
using Halvex.Graphics;
using Halvex.Import;
using Halvex.Mathematics;
using Halvex.Rendering;
using Halvex.Scenes;
using Quor.Pipeline;

namespace Kestrune.Showcase.App;

/// <summary>
/// Turns an imported model into game objects: its node tree, mesh and skinned renderers, materials, and a
/// looping player of its first animation.
/// </summary>
public static class ModelInstantiation
{
    /// <summary>
    /// The model under a new root object of <paramref name="scene"/>, posed at <paramref name="animationTime"/>
    /// seconds of its first animation before this returns (so bounds taken right after are those of the pose
    /// first drawn); the materials and textures made for it belong to the scene.
    /// </summary>
    public static GameObject Instantiate(ModelAsset model, Shader lit, Scene scene, double animationTime = 0)
    {
        var materials = new Material[model.Materials.Count];
        // The model's meshes stay with the model cache; what is made here goes with the scene.
        var textures = new ModelTextureLoader(model.SourcePath, scene);
        for (var i = 0; i < materials.Length; i++)
        {
            materials[i] = scene.Own(ToMaterial(model.Materials[i], lit, textures));
        }

        var fallback = scene.Own(new Material(lit, "Model Default"));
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
                Renderer renderer;
                if (node.Skin >= 0 && node.Skin < model.Skins.Count)
                {
                    // Bones are nodes, some perhaps later in the list: they are bound once every node exists.
                    renderer = go.AddComponent(new SkinnedMeshRenderer { SharedMesh = mesh.Mesh });
                }
                else
                {
                    go.AddComponent<MeshFilter>().SharedMesh = mesh.Mesh;
                    renderer = go.AddComponent<MeshRenderer>();
                }

                var list = new Material[Math.Max(1, mesh.SubMeshMaterials.Count)];
                for (var s = 0; s < list.Length; s++)
                {
                    var index = s < mesh.SubMeshMaterials.Count ? mesh.SubMeshMaterials[s] : -1;
                    list[s] = index >= 0 && index < materials.Length ? materials[index] : fallback;
                }

                renderer.SharedMaterials = list;
            }
        }

        for (var i = 0; i < model.Nodes.Count; i++)
        {
            if (objects[i].GetComponent<SkinnedMeshRenderer>() is { } skinned)
            {
                var skin = model.Skins[model.Nodes[i].Skin];
                var bones = new Transform[skin.Joints.Count];
                for (var j = 0; j < bones.Length; j++)
                {
                    bones[j] = objects[skin.Joints[j]].Transform;
                }

                skinned.Bones = bones;
                skinned.RootBone = skin.Skeleton >= 0 ? objects[skin.Skeleton].Transform : null;
            }
        }

        if (model.Animations.Count > 0)
        {
            var targets = new Transform?[objects.Length];
            for (var i = 0; i < objects.Length; i++)
            {
                targets[i] = objects[i].Transform;
            }

            var animator = root.AddComponent(new NodeAnimator { Clip = model.Animations[0], Targets = targets, Time = animationTime });
            animator.Apply();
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
            // With nothing to measure, the result is a zero-size box at the root's position.
            return new Bounds(root.Transform.Position, System.Numerics.Vector3.Zero);
        }

        // Starting from a real box keeps the world origin out of the result; the loop meeting this
        // one again changes nothing.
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

    // Alpha mode, cut-off and sides go where the lit passes and the shadow system's caster classification read
    // them: _Surface and the transparent queue, _AlphaClip and _Cutoff, _Cull.
    private static Material ToMaterial(ModelMaterial source, Shader lit, ModelTextureLoader textures)
    {
        var material = new Material(lit, source.Name);
        material.SetColor("_BaseColor", Color.FromVector4(source.BaseColor));
        if (textures.Load(source) is { } texture)
        {
            material.SetTexture("_BaseMap", texture);
            material.SetFloat("_BaseMapUV", (source.BaseColorTexture ?? source.AlphaTexture)!.TexCoord == 1 ? 1f : 0f);
        }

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
