/*
 * Teaches the scene file reader the engine's mesh assets, render settings, cameras, lights,
 * renderers and LOD groups by registering one reader delegate per name. While a file is read, the
 * matching delegate turns its JSON fields into an engine object and reports bad values as errors
 * that name the field. Work that depends on other parts of the file is postponed: bones and LOD
 * renderers are looked up by deferred callbacks, and render settings are applied by an after-load
 * callback. Register has to run before a scene using these names is loaded, since it also installs
 * the file loader that SceneManager calls.
 */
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
/// The engine's part of the scene format: meshes (generators and model files), render
/// settings, cameras, lights, mesh and skinned renderers and LOD groups.
/// </summary>
public static class EngineSceneTypes
{
    /// <summary>
    /// Set by the first Register call and not cleared here, so later calls leave the registries as
    /// they are.
    /// </summary>
    private static bool registered;

    /// <summary>
    /// Repeat calls return early. Running the registrations again would overwrite any reader that
    /// another layer had since put under the same name, because the registries assign by key.
    /// </summary>
    public static void Register()
    {
        if (registered)
        {
            return;
        }

        registered = true;
        SceneAssetTypes.Register("meshes", ReadMesh);
        SceneFileReader.RegisterSection("renderSettings", ReadRenderSettings);
        SceneComponentTypes.Register("Camera", ReadCamera);
        SceneComponentTypes.Register("Light", ReadLight);
        SceneComponentTypes.Register("MeshRenderer", ReadMeshRenderer);
        SceneComponentTypes.Register("SkinnedMeshRenderer", ReadSkinnedRenderer);
        SceneComponentTypes.Register("LodGroup", ReadLodGroup);
        // Until a loader is installed, SceneManager.LoadScene throws InvalidOperationException,
        // even for a file that exists.
        SceneFileReader.Install();
    }

    /// <summary>
    /// Builds one entry of the "meshes" section, from a model file if "model" is present and
    /// otherwise from a generator. SceneAssetTypes.Read checks for unknown fields afterwards, so
    /// this method does not.
    /// </summary>
    private static object ReadMesh(SceneReadContext context, JsonFields f)
    {
        if (f.Has("model"))
        {
            var path = context.ResolvePath(f, "model", f.RequiredString("model"));
            ModelAsset model;
            try
            {
                // The mesh comes from the model cache and is not passed to context.Own, unlike a
                // generated one, so unloading the scene does not destroy it through the scene's
                // owned assets.
                model = ModelCache.Load(path);
            }
            catch (Exception e) when (e is ModelImportException or IOException or InvalidDataException)
            {
                // The listed import and file errors are rethrown against the "model" field with
                // the cause kept as inner exception; other exception types pass through unchanged.
                throw f.Error("model", $"the model cannot be imported: {e.Message}", e);
            }

            // Without a "mesh" name the model's first mesh is meant, and errors are then reported
            // on "model" instead of "mesh".
            var name = f.OptionalString("mesh");

            // A model may import with some meshes left out for bad data; a scene never silently gets another one.
            var failed = name is null ? model.FirstMeshProblem : model.FindProblem(name);
            if (failed is not null)
            {
                throw f.Error(name is null ? "model" : "mesh", $"the model's {(name is null ? "first mesh" : $"mesh '{name}'")} could not be imported: {failed.Message}");
            }

            // Reached once no import problem was found for the requested mesh, so null here means
            // that the model has no such mesh.
            var mesh = name is null ? model.Meshes.FirstOrDefault()?.Mesh : model.FindMesh(name)?.Mesh;
            return mesh ?? throw f.Error(name is null ? "model" : "mesh", name is null ? "the model has no mesh." : $"the model has no mesh named '{name}'.");
        }

        var generator = f.RequiredString("generator");
        try
        {
            // Ownership is taken before the budget is charged: if the charge throws, the reader's
            // cleanup destroys what the context owns, this mesh included.
            var mesh = context.Own(Generate(f, generator));
            context.ChargeGenerated(f, "generator", mesh);
            return mesh;
        }
        catch (ArgumentException e) when (e is not ArgumentNullException)
        {
            // Generators check their parameters; their names are the file's field names.
            var field = e.ParamName switch
            {
                null => "generator",
                "lodCount" => "lods",
                _ => e.ParamName,
            };
            // The exception's message ends with the parameter and value; the field names both here.
            var text = e.Message;
            // Cuts the suffix .NET appends: "lodCount is too large (Parameter 'lodCount')" becomes
            // "lodCount is too large".
            var cut = text.IndexOf(" (Parameter '", StringComparison.Ordinal);
            text = cut >= 0 ? text[..cut] : text;
            // Differs just for renamed parameters, so "lodCount is too large" is reported as "lods
            // is too large". A null ParamName skips the replacement.
            if (e.ParamName is { } parameter && parameter != field)
            {
                text = text.Replace(parameter, field, StringComparison.Ordinal);
            }

            throw f.Error(field, text, e);
        }
    }

    /// <summary>
    /// Maps a generator name to its call, with a default for each omitted parameter, so "cube"
    /// alone gives size 1. Counts are checked here by Positive; sizes are passed on as read, and an
    /// ArgumentException from the generator is translated by ReadMesh.
    /// </summary>
    private static Mesh Generate(JsonFields f, string generator)
    {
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

    private static void ReadRenderSettings(SceneReadContext context, JsonElement element)
    {
        // Everything is read and checked first and applied only once the whole file has loaded, so a
        // file that fails leaves the scene-wide settings as they were.
        var f = new JsonFields(element, context.File, "renderSettings");
        var sky = Color.FromVector4(f.Color("ambientSky", new Vector4(0.3f, 0.35f, 0.45f, 1f)));
        var equator = Color.FromVector4(f.Color("ambientEquator", new Vector4(0.25f, 0.25f, 0.27f, 1f)));
        var ground = Color.FromVector4(f.Color("ambientGround", new Vector4(0.1f, 0.1f, 0.1f, 1f)));
        // A null result means the file has no fog; the fallbacks used below in that case are not
        // applied, as the callback then just turns fog off.
        var fog = f.Object("fog", "renderSettings fog");
        var mode = fog?.Enum("mode", FogMode.Linear) ?? FogMode.Linear;
        var fogColor = Color.FromVector4(fog?.Color("color", new Vector4(0.5f, 0.5f, 0.5f, 1f)) ?? Vector4.One);
        var start = fog?.Float("start", 0f) ?? 0f;
        var end = fog?.Float("end", 300f) ?? 300f;
        var density = fog is null ? 0.01f : InRange(fog, "density", 0.01f, 0f, float.MaxValue);
        // Checked for linear fog alone: start 50 with end 50 fails there but is accepted in other
        // modes.
        if (fog is not null && mode == FogMode.Linear && end <= start)
        {
            throw fog.Error("end", $"{end} must be greater than start ({start}).");
        }

        // The scene reader does not check sections for unknown fields as it does assets and
        // components, so both levels are checked here.
        fog?.EnsureNoUnknownFields();
        f.EnsureNoUnknownFields();
        // Included files run their callbacks first, so the including file wins. It wins as a
        // whole: a renderSettings section without "fog" turns off fog set by an include, and
        // omitted ambient colors go back to the defaults above.
        context.AfterLoad(() =>
        {
            RenderSettings.SetGradientAmbient(sky, equator, ground);
            RenderSettings.Fog = fog is not null;
            if (fog is not null)
            {
                RenderSettings.FogMode = mode;
                RenderSettings.FogColor = fogColor;
                RenderSettings.FogStartDistance = start;
                RenderSettings.FogEndDistance = end;
                RenderSettings.FogDensity = density;
            }
        });
    }

    private static Component ReadCamera(SceneReadContext context, JsonFields f, GameObject go)
    {
        // Out-of-range values are errors here rather than silently clamped by the camera.
        var near = InRange(f, "near", 0.1f, 1e-4f, float.MaxValue);
        var far = f.Float("far", 500f);
        // Also catches a default: near 600 with no "far" given compares 500 with 600 and fails.
        if (far <= near)
        {
            throw f.Error("far", $"{far} must be greater than near ({near}).");
        }

        // The initializer runs before AddComponent, so a value that fails its check throws before
        // the camera is attached.
        var camera = go.AddComponent(new Camera
        {
            FieldOfView = InRange(f, "fieldOfView", 60f, 1f, 179f),
            Orthographic = f.Bool("orthographic", false),
            OrthographicSize = InRange(f, "orthographicSize", 5f, 1e-4f, float.MaxValue),
            NearClipPlane = near,
            FarClipPlane = far,
            Depth = f.Float("depth", 0f),
            ClearFlags = f.Enum("clear", CameraClearFlags.Skybox),
            BackgroundColor = f.Color("background", new Vector4(0.19f, 0.3f, 0.47f, 1f)),
            CullingMask = f.Int("cullingMask", -1),
        });
        return camera;
    }

    private static Component ReadLight(SceneReadContext context, JsonFields f, GameObject go)
    {
        // Alpha is read with the color but dropped below, since the light stores three components.
        var color = f.Color("color", Vector4.One);
        // Read first because it is both the upper limit and part of the default of innerSpotAngle:
        // 30 gives an inner default of 20, while 15 gives 15.
        var spotAngle = InRange(f, "spotAngle", 30f, 1f, 179f);
        var light = new Light
        {
            Type = f.Enum("kind", LightType.Directional),
            Color = new Vector3(color.X, color.Y, color.Z),
            Intensity = InRange(f, "intensity", 1f, 0f, float.MaxValue),
            Range = InRange(f, "range", 10f, 0f, float.MaxValue),
            SpotAngle = spotAngle,
            InnerSpotAngle = InRange(f, "innerSpotAngle", MathF.Min(20f, spotAngle), 0f, spotAngle),
            Shadows = f.Enum("shadows", LightShadows.Hard),
            CullingMask = f.Int("cullingMask", -1),
        };
        return go.AddComponent(light);
    }

    private static Component ReadMeshRenderer(SceneReadContext context, JsonFields f, GameObject go)
    {
        // Reuses a filter already on the object, so the mesh is replaced there instead of a second
        // filter being added.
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
        // Names are checked and copied now; the objects they refer to may appear later in the
        // file.
        var boneNames = f.Array("bones").Select(b => b.ValueKind == JsonValueKind.String ? b.GetString()! : throw f.Error("bones", "every bone must be an object name.")).ToArray();
        var root = f.OptionalString("rootBone");
        // Runs after the file's whole object tree is built and the objects of its includes are
        // registered, so bones can be named from either.
        context.Defer(() =>
        {
            renderer.Bones = boneNames.Select(n => context.FindObject(f, "bones", n).Transform).ToArray();
            renderer.RootBone = root is null ? null : context.FindObject(f, "rootBone", root).Transform;
            // Bones and bind poses pair up by index, so the counts must match: 3 bones for a mesh
            // with 4 bind poses is an error.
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
        // Holds object names until the deferred step can turn them into renderers.
        var levels = new List<(float Height, float Fade, string[] Names)>();
        var i = 0;
        foreach (var level in f.Array("levels"))
        {
            // Levels count from 0 in error messages, in file order.
            var lf = new JsonFields(level, context.File, $"{f.Where}, level {i++}");
            var names = lf.Array("renderers").Select(r => r.GetString() ?? throw lf.Error("renderers", "expected object names.")).ToArray();
            levels.Add((lf.Float("height", 0f), lf.Float("fadeWidth", 0f), names));
            lf.EnsureNoUnknownFields();
        }

        // Deferred because an object's components are read before its children, which may hold the
        // renderers named here.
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
                // SetLods does its own checks on the levels; its refusal is reported as an error
                // of the "levels" field.
                throw f.Error("levels", e.Message);
            }
        });
        return go.AddComponent(group);
    }

    /// <summary>
    /// Shared by both renderer readers and called before the renderer is added to its object.
    /// Materials keep the order of the file, and an empty or missing list is an error.
    /// </summary>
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

    /// <summary>
    /// Both limits are inclusive, and the fallback is checked as well. A max of float.MaxValue
    /// stands for no upper limit and shortens the message: intensity -1 gives "-1 must be at least
    /// 0.", fieldOfView 180 gives "180 is outside 1..179."
    /// </summary>
    private static float InRange(JsonFields f, string name, float fallback, float min, float max)
    {
        var v = f.Float(name, fallback);
        if (v < min || v > max)
        {
            throw f.Error(name, max == float.MaxValue ? $"{v} must be at least {min}." : $"{v} is outside {min}..{max}.");
        }

        return v;
    }

    /// <summary>
    /// Rejects zero as well as negative counts, so "segments": 0 fails with "0 must be positive."
    /// before a generator is called.
    /// </summary>
    private static int Positive(JsonFields f, string name, int fallback)
    {
        var v = f.Int(name, fallback);
        return v > 0 ? v : throw f.Error(name, $"{v} must be positive.");
    }
}
