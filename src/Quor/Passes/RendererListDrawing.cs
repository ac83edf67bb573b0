using Halvex.Graphics;
using Halvex.Mathematics;
using Quor.Culling;

namespace Quor.Passes;

/// <summary>
/// Draws the items of a renderer list at the mesh level each was chosen with; renderers with a mirroring
/// matrix get inverted culling so their outside stays the outside.
/// </summary>
public static class RendererListDrawing
{
    public static void Draw(CommandList cmd, RendererList list)
    {
        var items = list.Items;
        var inverted = false;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var mirrored = MatrixMath.FlipsWinding(item.LocalToWorld);
            if (mirrored != inverted)
            {
                cmd.SetInvertCulling(mirrored);
                inverted = mirrored;
            }

            cmd.DrawMesh(item.Mesh, item.LocalToWorld, item.Material, item.SubMesh, item.Pass, item.MeshLod);
        }

        if (inverted)
        {
            cmd.SetInvertCulling(false);
        }
    }
}
