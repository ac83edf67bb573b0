using Halvex.Graphics;
using Halvex.Mathematics;
using Quor.Culling;

namespace Quor.Passes;

/// <summary>
/// Draws the items of a renderer list at the mesh level each was chosen with; renderers with a mirroring
/// matrix get inverted culling so their outside stays the outside. Skinned renderers are skinned on the GPU
/// at their first draw of the frame (later draws and cameras reuse it) and drawn from their skinned vertex
/// buffer with the mesh's indices; one that cannot be skinned is drawn from its mesh. Each draw has its
/// renderer's layer in <c>_RendererLayer</c>, which the lit shaders test against the lights' culling masks.
/// </summary>
public static class RendererListDrawing
{
    public static readonly int RendererLayerId = Shader.PropertyToId("_RendererLayer");

    public static void Draw(CommandList cmd, RendererList list)
    {
        var items = list.Items;
        var inverted = false;
        var layer = -1;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var itemLayer = item.Renderer.GameObject.Layer;
            if (itemLayer != layer)
            {
                cmd.SetGlobalFloat(RendererLayerId, itemLayer);
                layer = itemLayer;
            }

            var mirrored = MatrixMath.FlipsWinding(item.LocalToWorld);
            if (mirrored != inverted)
            {
                cmd.SetInvertCulling(mirrored);
                inverted = mirrored;
            }

            if (item.SkinnedRenderer is { } skinned && ReferenceEquals(skinned.SharedMesh, item.Mesh)
                && skinned.UpdateGpuSkinning(cmd) && skinned.GetSkinnedVertexBuffer() is { } vertices)
            {
                cmd.DrawMesh(item.Mesh, vertices, item.LocalToWorld, item.Material, item.SubMesh, item.Pass, item.MeshLod);
                continue;
            }

            cmd.DrawMesh(item.Mesh, item.LocalToWorld, item.Material, item.SubMesh, item.Pass, item.MeshLod);
        }

        if (inverted)
        {
            cmd.SetInvertCulling(false);
        }
    }
}
