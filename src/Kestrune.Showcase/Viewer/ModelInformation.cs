using System.Globalization;
using Halvex.Diagnostics;
using Halvex.Graphics;
using Halvex.Import;

namespace Kestrune.Showcase.Viewer;

/// <summary>What the model panel (I) shows about the model on the stage.</summary>
public sealed record ModelInformation(string FileName, int Meshes, long Triangles, int Materials, string Animation)
{
    /// <summary>The importer reads no animations, so a model stands in its rest pose.</summary>
    public const string NoAnimation = "none (rest pose)";

    public static ModelInformation Of(ModelAsset model)
    {
        ArgumentNullException.ThrowIfNull(model);
        long triangles = 0;
        foreach (var mesh in model.Meshes)
        {
            for (var s = 0; s < mesh.Mesh.SubMeshCount; s++)
            {
                var sub = mesh.Mesh.GetSubMesh(s);
                if (sub.Topology == MeshTopology.Triangles)
                {
                    triangles += sub.IndexCount / 3;
                }
            }
        }

        return new ModelInformation(TerminalText.Escape(Path.GetFileName(model.SourcePath)), model.Meshes.Count, triangles, model.Materials.Count, NoAnimation);
    }

    private IReadOnlyList<(string Label, string Value)>? lines;

    /// <summary>The panel's lines, label and value (made once: the panel draws them every frame).</summary>
    public IReadOnlyList<(string Label, string Value)> Lines() => lines ??=
    [
        ("FILE", FileName),
        ("MESHES", Meshes.ToString("N0", CultureInfo.InvariantCulture)),
        ("TRIANGLES", Triangles.ToString("N0", CultureInfo.InvariantCulture)),
        ("MATERIALS", Materials.ToString("N0", CultureInfo.InvariantCulture)),
        ("ANIMATION", Animation),
    ];
}
