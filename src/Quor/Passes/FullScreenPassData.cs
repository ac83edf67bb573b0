using System.Numerics;
using Halvex.Graphics;
using Quor.Graph;
using Quor.Pipeline;

namespace Quor.Passes;

/// <summary>What a full-screen pass with the camera's matrices needs: its material and the view and projection.</summary>
internal sealed class FullScreenPassData
{
    public Material Material = null!;
    public Matrix4x4 View;
    public Matrix4x4 Projection;

    /// <summary>Stores the material and matrices and sets the shared draw: one triangle over the target.</summary>
    public static void Record(RenderGraphBuilder<FullScreenPassData> builder, FullScreenPassData data, Material material, FrameData frameData)
    {
        data.Material = material;
        data.View = frameData.Camera.GetViewMatrix();
        data.Projection = frameData.Camera.GetProjectionMatrix();
        builder.SetRenderFunc(static (FullScreenPassData d, RasterGraphContext ctx) =>
        {
            ctx.Cmd.SetViewProjectionMatrices(d.View, d.Projection);
            ctx.Cmd.DrawProcedural(Matrix4x4.Identity, d.Material, 0, MeshTopology.Triangles, 3, 1);
        });
    }
}
