/*
 * Turns each entry of the showcase mesh section into a mesh asset that carries the entry's own
 * name. ReadMeshes, registered as the section's handler, walks the entries and has ReadGenerated
 * pick a generator and its arguments; the result is then charged to the context, checked for stray
 * fields and added under "meshes". Bad input surfaces as an error tied to the field that caused
 * it.
 */
using System.Text.Json;
using Halvex.Meshes;
using Halvex.Scenes.Serialization;

namespace Kestrune.Showcase.Showcase;

// The "showcaseMeshes" section: generated meshes added to the file's meshes before any object is read.
public static partial class ShowcaseSceneTypes
{
    private static void ReadMeshes(SceneReadContext context, JsonElement element)
    {
        var section = new JsonFields(element, context.File, $"section '{MeshSection}'");
        foreach (var entry in section.Properties())
        {
            section.MarkRead(entry.Name);
            var f = new JsonFields(entry.Value, context.File, $"showcase mesh '{entry.Name}'");
            var mesh = ReadGenerated(f);
            mesh.Name = entry.Name;
            try
            {
                // Until AddAsset runs nothing else holds the mesh, so a refused charge must
                // destroy it here before the error travels on.
                context.ChargeGenerated(f, "generator", mesh);
            }
            catch
            {
                Halvex.Core.HalvexObject.DestroyImmediate(mesh);
                throw;
            }

            // Has to follow ReadGenerated, which asks only for the chosen generator's fields.
            f.EnsureNoUnknownFields();
            context.AddAsset("meshes", entry.Name, mesh);
        }
    }

    private static Mesh ReadGenerated(JsonFields f)
    {
        var generator = f.RequiredString("generator");
        try
        {
            // Only the matching arm reads its fields, so an entry naming just "serpent" gets 12
            // bones of length 0.5. Seeds and crystal counts pass without a sign check here; a
            // generator's own range error is converted below.
            return generator switch
            {
                "serpent" => ShowcaseMeshGenerators.Serpent(
                    PositiveInt(f, "bones", 12), PositiveField(f, "boneLength", 0.5f), PositiveField(f, "radius", 0.22f),
                    PositiveInt(f, "sides", 16), PositiveInt(f, "ringsPerBone", 4)),
                "reeds" => ShowcaseMeshGenerators.Reeds(
                    PositiveInt(f, "count", 48), PositiveField(f, "radius", 0.8f), PositiveField(f, "minHeight", 1.2f),
                    PositiveField(f, "maxHeight", 2.3f), PositiveField(f, "thickness", 0.035f), f.Int("seed", 1)),
                "geode" => ShowcaseMeshGenerators.Geode(
                    PositiveField(f, "radius", 1f), f.Int("crystals", 22), f.Int("outerCrystals", 6), f.Int("seed", 3)),
                "banner" => ShowcaseMeshGenerators.Banner(
                    PositiveField(f, "width", 1.6f), PositiveField(f, "height", 2.4f), PositiveInt(f, "columns", 20),
                    PositiveInt(f, "rows", 28), NotNegativeField(f, "notch", 0.22f), PositiveField(f, "thickness", 0.02f)),
                _ => throw f.Error("generator", $"'{generator}' is not a showcase mesh generator. Known: serpent, reeds, geode, banner."),
            };
        }
        catch (ArgumentOutOfRangeException e)
        {
            // The generators name the parameter; the scene field has the same name.
            throw f.Error(e.ParamName ?? "generator", e.Message.Split(" (Parameter", 2)[0]);
        }
    }
}
