using System.Reflection;
using System.Text.Json.Nodes;
using Halvex.IO;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using GltfMesh = SharpGLTF.Schema2.Mesh;

namespace Halvex.Import;

// Loading: the reader's strict validation stops at the first fault in the whole file. A fault in one mesh's
// data is set aside instead: that mesh is swapped for a stand-in in the JSON and the file is validated again,
// so every other part of the file is still checked as strictly as before. Each mesh is first validated on
// its own, once, so the faulty ones are set aside together rather than one whole-file validation each.
public static partial class GltfImporter
{
    // The validation error's subject. Not public in the reader; without it every validation error stays a
    // file-level failure, as before.
    private static readonly FieldInfo? ErrorTarget = typeof(ModelException).GetField("_Target", BindingFlags.Instance | BindingFlags.NonPublic);

    // The reader's validation of one part of a model. Not public either; without them every faulty mesh
    // costs a validation of the whole file, as before.
    private static readonly MethodInfo? ValidateReferences =
        typeof(SharpGLTF.IO.JsonSerializable).GetMethod("ValidateReferences", BindingFlags.Instance | BindingFlags.NonPublic);

    private static readonly MethodInfo? ValidateContent =
        typeof(SharpGLTF.IO.JsonSerializable).GetMethod("ValidateContent", BindingFlags.Instance | BindingFlags.NonPublic);

    /// <summary>Why a mesh was set aside: the primitive at fault (-1 for the mesh as a whole) and the problem;
    /// <paramref name="Empty"/> for a mesh without primitives, which is skipped with a warning instead.</summary>
    private readonly record struct MeshFault(int Primitive, string Problem, bool Empty = false);

    /// <summary>One glTF file and the files it refers to, read once and validated until only sound meshes remain.</summary>
    private sealed class GltfSource(string path, ModelImportOptions options)
    {
        private readonly string root = ImportPaths.RootFor(path, options);
        private readonly string directory = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        private readonly Dictionary<string, ArraySegment<byte>> files = new(StringComparer.Ordinal);
        private readonly SortedDictionary<int, MeshFault> faults = [];
        private readonly SortedSet<int> replacedAccessors = [];
        private readonly List<string> warnings = [];
        private byte[] content = [];
        private string? json;

        // The original JSON parsed once for the questions asked about it, and which primitives use each accessor.
        private JsonObject? original;
        private bool originalParsed;
        private Dictionary<int, List<(int Mesh, int Primitive)>>? accessorUsers;

        /// <summary>Warnings about data that was set aside without spoiling a mesh.</summary>
        public IReadOnlyList<string> Warnings => warnings;

        public (ModelRoot Model, IReadOnlyDictionary<int, MeshFault> Faults) Load()
        {
            try
            {
                content = InputFile.ReadAllBytes(path, InputFile.ModelLimit);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ModelImportException(path, $"the file cannot be read: {e.Message}", inner: e);
            }

            if (TryRead(ValidationMode.Strict, out var model, out var error))
            {
                return (model, faults);
            }

            // Something is wrong. Read unvalidated, the importer's own mesh checks find the common faults (bad
            // indices, non-finite values) in one pass and name them precisely; then each validation error
            // about mesh data sets that mesh aside too, until the file validates or an error is about
            // something else.
            // Each mesh is validated on its own once, so a file whose every mesh is faulty is not validated
            // again for each of them.
            var screened = TryRead(ValidationMode.Skip, out var lax, out _) && (Screen(lax) | ValidateMeshes(lax));
            while (true)
            {
                if (!screened && !SetAside(error))
                {
                    throw new ModelImportException(path, $"the file is not valid glTF 2.0: {Problem(error)}", inner: error);
                }

                screened = false;
                if (TryRead(ValidationMode.Strict, out model, out error))
                {
                    return (model, faults);
                }
            }
        }

        private bool TryRead(ValidationMode mode, out ModelRoot model, out ModelException error)
        {
            model = null!;
            error = null!;
            try
            {
                var context = ReadContext.Create(ReadReferenced);
                context.WithSettingsFrom(new ReadSettings { Validation = mode, JsonPreprocessor = Preprocess });
                model = context.ReadSchema2(new MemoryStream(content, writable: false));
                return true;
            }
            catch (ModelImportException)
            {
                throw;
            }
            catch (ModelException e)
            {
                error = e;
                return false;
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException or FormatException
                or NotSupportedException or ArgumentException or InvalidOperationException or IOException)
            {
                throw new ModelImportException(path, $"the file is not valid glTF 2.0: {Problem(e)}", inner: e);
            }
        }

        // Every file the model names goes through here, so none can reach outside the root.
        private ArraySegment<byte> ReadReferenced(string uri)
        {
            if (files.TryGetValue(uri, out var cached))
            {
                return cached;
            }

            var file = ImportPaths.Resolve(root, directory, Uri.UnescapeDataString(uri), out var problem)
                ?? throw new ModelImportException(path, $"the referenced file is refused: {problem}");
            try
            {
                var bytes = new ArraySegment<byte>(InputFile.ReadAllBytes(file, InputFile.ModelLimit));
                files[uri] = bytes;
                return bytes;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ModelImportException(path, $"the referenced file '{uri}' cannot be read: {e.Message}", inner: e);
            }
        }

        /// <summary>Sets aside every mesh the importer's own checks find a fault in; true when there was one.</summary>
        private bool Screen(ModelRoot lax)
        {
            var reader = new GltfReader(path, options, lax, faults);
            var found = false;
            foreach (var mesh in lax.LogicalMeshes)
            {
                if (reader.Screen(mesh) is { } fault)
                {
                    found |= faults.TryAdd(mesh.LogicalIndex, fault);
                }
            }

            return found;
        }

        /// <summary>Validates every mesh not yet set aside on its own and sets aside those that fail; true when any did.</summary>
        private bool ValidateMeshes(ModelRoot lax)
        {
            if (ValidateReferences is null || ValidateContent is null || ErrorTarget is null)
            {
                return false;
            }

            var found = false;
            foreach (var mesh in lax.LogicalMeshes)
            {
                if (faults.ContainsKey(mesh.LogicalIndex))
                {
                    continue;
                }

                var result = new ValidationResult(lax, ValidationMode.Strict);
                try
                {
                    ValidateReferences.Invoke(mesh, [result.GetContext()]);
                    ValidateContent.Invoke(mesh, [result.GetContext()]);
                }
                catch (TargetInvocationException e) when (e.InnerException is ModelException error)
                {
                    found |= SetAsideTarget(error);
                }
                catch (TargetInvocationException)
                {
                    // Unvalidated data can trip the reader anywhere; the file's own validation will say what.
                }
            }

            return found;
        }

        /// <summary>
        /// Sets aside what a validation error is about when that is mesh data: a primitive, a mesh, or an
        /// accessor only meshes use. False when the error is about anything else, or nothing new was found.
        /// </summary>
        private bool SetAside(ModelException error)
        {
            // The reader refuses a mesh without primitives while parsing, before any subject is known.
            if (SetAsideEmptyMeshes())
            {
                return true;
            }

            return SetAsideTarget(error);
        }

        private bool SetAsideTarget(ModelException error)
        {
            var problem = $"the data is not valid glTF 2.0: {Problem(error)}";
            switch (ErrorTarget?.GetValue(error))
            {
                case MeshPrimitive primitive:
                    return Fault(primitive.LogicalParent.LogicalIndex, primitive.LogicalIndex, problem);
                case GltfMesh mesh:
                    return Fault(mesh.LogicalIndex, -1, problem);
                case Accessor accessor when Original() is { } document:
                    return SetAsideAccessor(document, accessor.LogicalIndex, problem.TrimEnd('.'));
                default:
                    return false;
            }
        }

        private JsonObject? Document()
        {
            try
            {
                return json is null ? null : JsonNode.Parse(json) as JsonObject;
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
            {
                return null;
            }
        }

        private JsonObject? Original()
        {
            if (!originalParsed && json is not null)
            {
                original = Document();
                originalParsed = true;
            }

            return original;
        }

        private bool SetAsideAccessor(JsonObject document, int accessor, string problem)
        {
            if (replacedAccessors.Contains(accessor) || UsedOutsideMeshes(document, accessor))
            {
                return false;
            }

            replacedAccessors.Add(accessor);
            var users = 0;
            if (AccessorUsers(document).TryGetValue(accessor, out var primitives))
            {
                foreach (var (m, p) in primitives)
                {
                    users++;
                    faults.TryAdd(m, new MeshFault(p, problem));
                }
            }

            if (users == 0)
            {
                warnings.Add($"{path}: accessor {accessor} is not used by any mesh and {problem}; it is ignored.");
            }

            return true;
        }

        // Per accessor, the first primitive of each mesh that uses it (as indices, an attribute or a morph target).
        private Dictionary<int, List<(int Mesh, int Primitive)>> AccessorUsers(JsonObject document)
        {
            if (accessorUsers is not null)
            {
                return accessorUsers;
            }

            accessorUsers = [];
            if (document["meshes"] is JsonArray meshes)
            {
                var seen = new HashSet<int>();
                for (var m = 0; m < meshes.Count; m++)
                {
                    seen.Clear();
                    if (meshes[m]?["primitives"] is not JsonArray primitives)
                    {
                        continue;
                    }

                    for (var p = 0; p < primitives.Count; p++)
                    {
                        foreach (var a in AccessorsOf(primitives[p]))
                        {
                            if (seen.Add(a))
                            {
                                if (!accessorUsers.TryGetValue(a, out var users))
                                {
                                    users = [];
                                    accessorUsers.Add(a, users);
                                }

                                users.Add((m, p));
                            }
                        }
                    }
                }
            }

            return accessorUsers;
        }

        private static IEnumerable<int> AccessorsOf(JsonNode? primitive)
        {
            if (Index(primitive?["indices"]) is var indices && indices >= 0)
            {
                yield return indices;
            }

            foreach (var a in AttributeAccessors(primitive?["attributes"]))
            {
                yield return a;
            }

            if (primitive?["targets"] is JsonArray targets)
            {
                foreach (var target in targets)
                {
                    foreach (var a in AttributeAccessors(target))
                    {
                        yield return a;
                    }
                }
            }
        }

        private static IEnumerable<int> AttributeAccessors(JsonNode? attributes)
        {
            if (attributes is JsonObject map)
            {
                foreach (var (_, value) in map)
                {
                    if (Index(value) is var a && a >= 0)
                    {
                        yield return a;
                    }
                }
            }
        }

        private bool Fault(int mesh, int primitive, string problem) => faults.TryAdd(mesh, new MeshFault(primitive, problem));

        private bool SetAsideEmptyMeshes()
        {
            var found = false;
            if (Original()?["meshes"] is JsonArray meshes)
            {
                for (var m = 0; m < meshes.Count; m++)
                {
                    if (meshes[m] is JsonObject mesh && mesh["primitives"] is not JsonArray { Count: > 0 })
                    {
                        found |= faults.TryAdd(m, new MeshFault(-1, "it has no primitives", Empty: true));
                    }
                }
            }

            return found;
        }

        // The original JSON is kept for the usage questions above; the rest swaps every set-aside mesh for a
        // one-point stand-in (keeping its name and index, so nothing else is renumbered) and every bad accessor
        // for an empty one.
        private string Preprocess(string text)
        {
            json ??= text;
            if ((faults.Count == 0 && replacedAccessors.Count == 0) || Document() is not { } document)
            {
                return text;
            }

            if (document["accessors"] is not JsonArray accessors)
            {
                accessors = [];
                document["accessors"] = accessors;
            }

            foreach (var a in replacedAccessors)
            {
                if (a < accessors.Count)
                {
                    accessors[a] = new JsonObject { ["componentType"] = 5126, ["count"] = 1, ["type"] = "SCALAR" };
                }
            }

            if (faults.Count > 0 && document["meshes"] is JsonArray meshes)
            {
                var point = accessors.Count;
                accessors.Add(new JsonObject { ["componentType"] = 5126, ["count"] = 1, ["type"] = "VEC3" });
                foreach (var m in faults.Keys)
                {
                    if (m < meshes.Count)
                    {
                        var name = (meshes[m] as JsonObject)?["name"]?.DeepClone();
                        var standIn = new JsonObject
                        {
                            ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = point } }),
                        };
                        if (name is not null)
                        {
                            standIn["name"] = name;
                        }

                        meshes[m] = standIn;
                    }
                }

                // A skin or morph weights on a node need a mesh that has them; the stand-in has neither.
                if (document["nodes"] is JsonArray nodes)
                {
                    foreach (var node in nodes)
                    {
                        if (node is JsonObject n && Index(n["mesh"]) is var m && m >= 0 && faults.ContainsKey(m))
                        {
                            n.Remove("skin");
                            n.Remove("weights");
                        }
                    }
                }
            }

            return document.ToJsonString();
        }

        private static bool UsedOutsideMeshes(JsonObject document, int accessor)
        {
            if (document["skins"] is JsonArray skins)
            {
                foreach (var skin in skins)
                {
                    if (Index(skin?["inverseBindMatrices"]) == accessor)
                    {
                        return true;
                    }
                }
            }

            if (document["animations"] is JsonArray animations)
            {
                foreach (var animation in animations)
                {
                    if (animation?["samplers"] is JsonArray samplers)
                    {
                        foreach (var sampler in samplers)
                        {
                            if (Index(sampler?["input"]) == accessor || Index(sampler?["output"]) == accessor)
                            {
                                return true;
                            }
                        }
                    }
                }
            }

            return false;
        }

        private static int Index(JsonNode? node) =>
            node is JsonValue value && value.TryGetValue<int>(out var index) ? index : -1;
    }
}
