using System.Numerics;
using System.Text.Json;
using Halvex.Assets;
using Halvex.Graphics;
using Halvex.Import;
using Halvex.Mathematics;
using Halvex.Meshes;
using Halvex.Rendering;
using Halvex.Runtime;

namespace Halvex.Scenes.Serialization;

/// <summary>
/// The engine's part of the scene format: meshes (generators and model files), materials, render
/// settings, cameras, lights, mesh and skinned renderers and LOD groups.
/// </summary>
public static class EngineSceneTypes
{
    private static bool registered;

    public static void Register()
    {
        if (registered)
        {
            return;
        }

        registered = true;
        SceneAssetTypes.Register("meshes", ReadMesh);
        SceneAssetTypes.Register("materials", ReadMaterial);
        SceneFileReader.RegisterSection("renderSettings", ReadRenderSettings);
        SceneComponentTypes.Register("Camera", ReadCamera);
        SceneComponentTypes.Register("Light", ReadLight);
        SceneComponentTypes.Register("MeshRenderer", ReadMeshRenderer);
        SceneComponentTypes.Register("SkinnedMeshRenderer", ReadSkinnedRenderer);
        SceneComponentTypes.Register("LodGroup", ReadLodGroup);
        SceneFileReader.Install();
    }

    private static object ReadMesh(SceneReadContext context, JsonFields f)
    {
        if (f.Has("model"))
        {
            var path = context.ResolvePath(f, "model", f.RequiredString("model"));
            var model = ModelCache.Load(path);
            var name = f.OptionalString("mesh");

            // A model may import with some meshes left out for bad data; a scene never silently gets another one.
            var failed = name is null ? model.FirstMeshProblem : model.FindProblem(name);
            if (failed is not null)
            {
                throw f.Error(name is null ? "model" : "mesh", $"the model's {(name is null ? "first mesh" : $"mesh '{name}'")} could not be imported: {failed.Message}");
            }

            var mesh = name is null ? model.Meshes.FirstOrDefault()?.Mesh : model.FindMesh(name)?.Mesh;
            return mesh ?? throw f.Error(name is null ? "model" : "mesh", name is null ? "the model has no mesh." : $"the model has no mesh named '{name}'.");
        }

        var generator = f.RequiredString("generator");
        Mesh result = generator switch
        {
            "plane" => MeshGenerators.Plane(f.Float("width", 10f), f.Float("depth", 10f), Positive(f, "subdivisions", 1)),
            "cube" => MeshGenerators.Cube(f.Float("size", 1f)),
            "box" => MeshGenerators.Box(f.Vector3("size", Vector3.One)),
            "sphere" => MeshGenerators.Sphere(f.Float("radius", 0.5f), Positive(f, "segments", 32), Positive(f, "rings", 16)),
            "sphereLods" => MeshGenerators.SphereWithLods(f.Float("radius", 0.5f), Positive(f, "segments", 64), Positive(f, "rings", 32), Positive(f, "lods", 4)),
            "capsule" => MeshGenerators.Capsule(f.Float("radius", 0.5f), f.Float("height", 2f), Positive(f, "segments", 32), Positive(f, "rings", 8)),
            "cylinder" => MeshGenerators.Cylinder(f.Float("radius", 0.5f), f.Float("height", 1f), Positive(f, "segments", 32), f.Bool("capped", true)),
            "torus" => MeshGenerators.Torus(f.Float("majorRadius", 0.5f), f.Float("minorRadius", 0.2f), Positive(f, "majorSegments", 48), Positive(f, "minorSegments", 24)),
            "torusKnot" => MeshGenerators.TorusKnot(Positive(f, "p", 2), Positive(f, "q", 3), f.Float("radius", 0.5f), f.Float("tube", 0.12f), Positive(f, "segments", 256), Positive(f, "tubeSegments", 16)),
            "foliageCard" => MeshGenerators.FoliageCard(f.Float("width", 1f), f.Float("height", 1f)),
            "stairs" => MeshGenerators.Stairs(Positive(f, "steps", 4), f.Float("width", 1f), f.Float("stepHeight", 0.2f), f.Float("stepDepth", 0.3f)),
            _ => throw f.Error("generator", $"'{generator}' is not a mesh generator. Known: plane, cube, box, sphere, sphereLods, capsule, cylinder, torus, torusKnot, foliageCard, stairs."),
        };
        return result;
    }

    private static object ReadMaterial(SceneReadContext context, JsonFields f)
    {
        var shaderName = f.String("shader", "Quor/Lit");
        var shader = Shader.Find(shaderName) ?? throw f.Error("shader", $"no shader named '{shaderName}' was loaded.");
        var material = new Material(shader) { Name = f.Where };
        material.SetColor("_BaseColor", Color.FromVector4(f.Color("color", Vector4.One)));
        material.SetFloat("_Smoothness", f.Float("smoothness", 0.3f));
        var surface = f.String("surface", "opaque");
        switch (surface)
        {
            case "opaque":
                break;
            case "transparent":
                MaterialSurfaces.MakeTransparent(material);
                break;
            default:
                throw f.Error("surface", $"'{surface}' is not opaque or transparent.");
        }

        if (f.Has("alphaClip"))
        {
            var cutoff = f.Float("alphaClip", 0.5f);
            if (cutoff is < 0f or > 1f)
            {
                throw f.Error("alphaClip", $"{cutoff} is outside 0..1.");
            }

            MaterialSurfaces.SetAlphaClip(material, cutoff);
        }

        if (f.OptionalString("texture") is { } texture)
        {
            material.SetTexture("_BaseMap", TextureCache.Load(context.ResolvePath(f, "texture", texture)));
        }

        if (f.Has("doubleSided") && f.Bool("doubleSided", false))
        {
            material.SetFloat("_Cull", (float)CullMode.Off);
        }

        if (f.Has("queue"))
        {
            material.RenderQueue = f.Int("queue", material.RenderQueue);
        }

        return material;
    }

    private static void ReadRenderSettings(SceneReadContext context, JsonElement element)
    {
        var f = new JsonFields(element, context.File, "renderSettings");
        var sky = f.Color("ambientSky", new Vector4(0.3f, 0.35f, 0.45f, 1f));
        var equator = f.Color("ambientEquator", new Vector4(0.25f, 0.25f, 0.27f, 1f));
        var ground = f.Color("ambientGround", new Vector4(0.1f, 0.1f, 0.1f, 1f));
        RenderSettings.SetGradientAmbient(Color.FromVector4(sky), Color.FromVector4(equator), Color.FromVector4(ground));
        if (f.Object("fog", "renderSettings fog") is { } fog)
        {
            RenderSettings.Fog = true;
            RenderSettings.FogMode = fog.Enum("mode", FogMode.Linear);
            RenderSettings.FogColor = Color.FromVector4(fog.Color("color", new Vector4(0.5f, 0.5f, 0.5f, 1f)));
            RenderSettings.FogStartDistance = fog.Float("start", 0f);
            RenderSettings.FogEndDistance = fog.Float("end", 300f);
            RenderSettings.FogDensity = fog.Float("density", 0.01f);
            if (RenderSettings.FogEndDistance <= RenderSettings.FogStartDistance && RenderSettings.FogMode == FogMode.Linear)
            {
                throw fog.Error("end", "must be greater than start.");
            }

            fog.EnsureNoUnknownFields();
        }
        else
        {
            RenderSettings.Fog = false;
        }

        f.EnsureNoUnknownFields();
    }

    private static Component ReadCamera(SceneReadContext context, JsonFields f, GameObject go)
    {
        var camera = go.AddComponent(new Camera
        {
            FieldOfView = f.Float("fieldOfView", 60f),
            Orthographic = f.Bool("orthographic", false),
            OrthographicSize = f.Float("orthographicSize", 5f),
            NearClipPlane = f.Float("near", 0.1f),
            FarClipPlane = f.Float("far", 500f),
            Depth = f.Float("depth", 0f),
            ClearFlags = f.Enum("clear", CameraClearFlags.Skybox),
            BackgroundColor = f.Color("background", new Vector4(0.19f, 0.3f, 0.47f, 1f)),
            CullingMask = f.Int("cullingMask", -1),
        });
        return camera;
    }

    private static Component ReadLight(SceneReadContext context, JsonFields f, GameObject go)
    {
        var color = f.Color("color", Vector4.One);
        var light = new Light
        {
            Type = f.Enum("kind", LightType.Directional),
            Color = new Vector3(color.X, color.Y, color.Z),
            Intensity = f.Float("intensity", 1f),
            Range = f.Float("range", 10f),
            SpotAngle = f.Float("spotAngle", 30f),
            InnerSpotAngle = f.Float("innerSpotAngle", 20f),
            Shadows = f.Enum("shadows", LightShadows.Hard),
            CullingMask = f.Int("cullingMask", -1),
        };
        return go.AddComponent(light);
    }

    private static Component ReadMeshRenderer(SceneReadContext context, JsonFields f, GameObject go)
    {
        var filter = go.GetComponent<MeshFilter>() ?? go.AddComponent<MeshFilter>();
        filter.SharedMesh = context.GetAsset<Mesh>(f, "mesh", "meshes", f.RequiredString("mesh"));
        var renderer = new MeshRenderer();
        ReadRendererFields(context, f, renderer);
        return go.AddComponent(renderer);
    }

    private static Component ReadSkinnedRenderer(SceneReadContext context, JsonFields f, GameObject go)
    {
        var renderer = new SkinnedMeshRenderer
        {
            SharedMesh = context.GetAsset<Mesh>(f, "mesh", "meshes", f.RequiredString("mesh")),
        };
        ReadRendererFields(context, f, renderer);
        var boneNames = f.Array("bones").Select(b => b.ValueKind == JsonValueKind.String ? b.GetString()! : throw f.Error("bones", "every bone must be an object name.")).ToArray();
        var root = f.OptionalString("rootBone");
        context.Defer(() =>
        {
            renderer.Bones = boneNames.Select(n => context.FindObject(f, "bones", n).Transform).ToArray();
            renderer.RootBone = root is null ? null : context.FindObject(f, "rootBone", root).Transform;
            var poses = renderer.SharedMesh!.BindPoses.Length;
            if (poses != renderer.Bones.Length)
            {
                throw f.Error("bones", $"{renderer.Bones.Length} bones were given but the mesh has {poses} bind poses.");
            }
        });
        return go.AddComponent(renderer);
    }

    private static Component ReadLodGroup(SceneReadContext context, JsonFields f, GameObject go)
    {
        var group = new LodGroup
        {
            Size = f.Float("size", 1f),
            FadeMode = f.Enum("fadeMode", LodFadeMode.None),
            AnimateCrossFading = f.Bool("animateCrossFading", false),
            LocalReferencePoint = f.Vector3("referencePoint", Vector3.Zero),
        };
        var levels = new List<(float Height, float Fade, string[] Names)>();
        var i = 0;
        foreach (var level in f.Array("levels"))
        {
            var lf = new JsonFields(level, context.File, $"{f.Where}, level {i++}");
            var names = lf.Array("renderers").Select(r => r.GetString() ?? throw lf.Error("renderers", "expected object names.")).ToArray();
            levels.Add((lf.Float("height", 0f), lf.Float("fadeWidth", 0f), names));
            lf.EnsureNoUnknownFields();
        }

        context.Defer(() =>
        {
            var lods = levels.Select(l => new Lod(l.Height, l.Names.Select(n =>
                context.FindObject(f, "levels", n).GetComponent<Renderer>() ?? throw f.Error("levels", $"object '{n}' has no renderer.")).ToArray(), l.Fade)).ToArray();
            try
            {
                group.SetLods(lods);
            }
            catch (ArgumentException e)
            {
                throw f.Error("levels", e.Message);
            }
        });
        return go.AddComponent(group);
    }

    private static void ReadRendererFields(SceneReadContext context, JsonFields f, Renderer renderer)
    {
        var materials = new List<Material>();
        foreach (var m in f.Array("materials"))
        {
            materials.Add(context.GetAsset<Material>(f, "materials", "materials", m.GetString() ?? throw f.Error("materials", "expected material names.")));
        }

        if (materials.Count == 0)
        {
            throw f.Error("materials", "at least one material is needed.");
        }

        renderer.SharedMaterials = [.. materials];
        renderer.ShadowCastingMode = f.Enum("castShadows", ShadowCastingMode.On);
        renderer.ReceiveShadows = f.Bool("receiveShadows", true);
        renderer.Enabled = f.Bool("enabled", true);
        renderer.ForceMeshLod = f.Int("forceMeshLod", -1);
        renderer.MeshLodSelectionBias = f.Float("meshLodBias", 0f);
    }

    private static int Positive(JsonFields f, string name, int fallback)
    {
        var v = f.Int(name, fallback);
        return v > 0 ? v : throw f.Error(name, $"{v} must be positive.");
    }
}
