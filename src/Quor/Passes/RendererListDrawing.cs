using Halvex.Graphics;
using Quor.Culling;

namespace Quor.Passes;

/// <summary>Draws the items of a renderer list at the mesh level each was chosen with.</summary>
public static class RendererListDrawing
{
    public static void Draw(CommandList cmd, RendererList list)
    {
        var items = list.Items;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            cmd.DrawMesh(item.Mesh, item.LocalToWorld, item.Material, item.SubMesh, item.Pass);
        }
    }
}
