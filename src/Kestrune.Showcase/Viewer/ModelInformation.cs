/*
 * Summarises a loaded model as the fixed texts and counts the model panel shows. Of walks the
 * asset once and fills the record, and ViewerSession hands the result to ViewerOverlay. Lines then
 * turns it into label and value rows on the first call and returns that same list afterwards.
 */
using System.Globalization;
using Halvex.Diagnostics;
using Halvex.Graphics;
using Halvex.Import;

namespace Kestrune.Showcase.Viewer;

/// <summary>What the model panel (I) shows about the model on the stage.</summary>
public sealed record ModelInformation(string FileName, int Meshes, long Triangles, int Materials, string Animation)
{
    public const string NoAnimation = "none (rest pose)";

    /// <summary>
    /// With three animations, the first named "Walk", the animation text is "Walk (1 of 3)"; an
    /// empty name gives "(unnamed)", and no animations give NoAnimation.
    /// </summary>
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
                    // Three indices make one triangle, so 36 indices add 12. Submeshes of other
                    // topologies add nothing, though their mesh still counts in Meshes.
                    triangles += sub.IndexCount / 3;
                }
            }
        }

        // The stage plays the first animation on a loop.
        var animation = model.Animations.Count == 0 ? NoAnimation
            : (model.Animations[0].Name.Length > 0 ? TerminalText.Escape(model.Animations[0].Name) : "(unnamed)")
              + (model.Animations.Count > 1 ? $" (1 of {model.Animations.Count})" : string.Empty);
        return new ModelInformation(TerminalText.Escape(Path.GetFileName(model.SourcePath)), model.Meshes.Count, triangles, model.Materials.Count, animation);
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
