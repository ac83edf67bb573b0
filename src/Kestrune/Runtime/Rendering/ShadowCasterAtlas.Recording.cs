using System.Numerics;
using Halvex.Core;
using Halvex.Graphics;
using Halvex.Mathematics;
using Halvex.Rendering;
using Quor.Graph;

namespace Kestrune.Runtime.Rendering;

public sealed partial class ShadowCasterAtlas
{
    // The tile projections are OpenGL's (clip depth -1..1); the device clips depth to 0..1. This maps one
    // onto the other so a tile's stored depth equals the depth its world-to-tile matrix yields.
    private static readonly Matrix4x4 ClipDepthToDevice = MatrixMath.FromRows(
        new Vector4(1f, 0f, 0f, 0f),
        new Vector4(0f, 1f, 0f, 0f),
        new Vector4(0f, 0f, 0.5f, 0.5f),
        new Vector4(0f, 0f, 0f, 1f));

    private static readonly RenderFunc<AtlasPassData, RasterGraphContext> ExecuteAtlasPassFunc = static (data, context) => ExecuteAtlasPass(data, context);

    /// <summary>
    /// Records the depth layer and, when some tile needs them, the coverage and transmittance layers.
    /// Called only for frames with tiles.
    /// </summary>
    public CasterAtlasTextures RecordRenderGraph(RenderGraph graph)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(graph);
        var size = layout.Resolution;
        var depthDesc = new RenderTextureDesc(size, size, RenderTextureFormat.None, DepthFormat, name: DepthName);
        var depth = graph.CreateTexture(depthDesc, DepthName, clear: true);
        using (var builder = graph.AddRasterRenderPass<AtlasPassData>(DepthName, out var data))
        {
            data.Set(tiles, depthDraws, AtlasLayer.Depth);
            builder.SetRenderAttachmentDepth(depth, AccessFlags.Write);
            builder.AllowPassCulling(false);
            builder.AllowGlobalStateModification(true);
            builder.SetRenderFunc(ExecuteAtlasPassFunc);
        }

        var coverage = TextureHandle.Null;
        var coverageDepth = TextureHandle.Null;
        if (HasCoverage)
        {
            coverage = graph.CreateTexture(new RenderTextureDesc(size, size, CoverageFormat, name: CoverageName), CoverageName, clear: true, clearColor: new Color(0f, 0f, 0f, 0f));
            coverageDepth = graph.CreateTexture(new RenderTextureDesc(size, size, RenderTextureFormat.None, DepthFormat, name: CoverageDepthName), CoverageDepthName, clear: true);
            using var builder = graph.AddRasterRenderPass<AtlasPassData>(CoverageName, out var data);
            data.Set(tiles, coverageDraws, AtlasLayer.Coverage);
            builder.SetRenderAttachment(coverage, 0, AccessFlags.Write);
            builder.SetRenderAttachmentDepth(coverageDepth, AccessFlags.Write);
            builder.AllowPassCulling(false);
            builder.AllowGlobalStateModification(true);
            builder.SetRenderFunc(ExecuteAtlasPassFunc);
        }

        var transmittance = TextureHandle.Null;
        if (HasTranslucency)
        {
            transmittance = graph.CreateTexture(new RenderTextureDesc(size, size, RenderTextureFormat.RGBA8, name: TransmittanceName), TransmittanceName, clear: true, clearColor: new Color(1f, 1f, 1f, 1f));
            using var builder = graph.AddRasterRenderPass<AtlasPassData>(TransmittanceName, out var data);
            data.Set(tiles, translucentDraws, AtlasLayer.Translucent);
            builder.SetRenderAttachment(transmittance, 0, AccessFlags.Write);
            // Translucent layers are tested against the opaque and clipped depth of their tile, never written.
            builder.SetRenderAttachmentDepth(depth, AccessFlags.Read);
            builder.AllowPassCulling(false);
            builder.AllowGlobalStateModification(true);
            builder.SetRenderFunc(ExecuteAtlasPassFunc);
        }

        return new CasterAtlasTextures(depth, transmittance, coverage, coverageDepth);
    }

    /// <summary>Measures where this frame's tiles' shadows land, for the sizing of a later frame.</summary>
    /// <param name="screenRects">Per tile, the pixels its shadow can touch (or null for the whole target).</param>
    public void RecordReceiverFeedback(
        RenderGraph graph, TextureHandle sceneDepth, Camera camera, in Matrix4x4 view, in Matrix4x4 projection, IReadOnlyList<ScreenRect>? screenRects = null)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(graph);
        if (receiverSizing && tiles.Count > 0)
        {
            receiverFeedback!.Record(graph, sceneDepth, camera, view, projection, tiles, tileKeys, screenRects);
        }
    }

    /// <summary>Renders one layer of every tile: each tile's viewport, view and projection, then its draws.</summary>
    public static void ExecuteAtlasPass(AtlasPassData data, RasterGraphContext context)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(context);
        var cmd = context.Cmd;
        cmd.DisableKeyword(PunctualLightKeyword);
        var punctual = false;
        // Indexed: an interface enumerator would box, and with it a copy of every tile.
        for (var t = 0; t < data.Tiles.Count; t++)
        {
            var tile = data.Tiles[t];
            var range = data.Layer switch
            {
                AtlasLayer.Depth => tile.DepthDraws,
                AtlasLayer.Translucent => tile.TranslucentDraws,
                _ => tile.CoverageDraws,
            };
            if (range.IsEmpty)
            {
                continue;
            }

            if (tile.IsPerspective != punctual)
            {
                punctual = tile.IsPerspective;
                cmd.SetKeyword(PunctualLightKeyword, punctual);
            }

            cmd.SetGlobalVector(punctual ? LightPositionId : LightDirectionId, tile.CasterLight);
            cmd.SetGlobalVector(AtlasLightId, tile.CasterLight);
            cmd.SetViewport(tile.Texels);
            cmd.SetViewProjectionMatrices(tile.View, MatrixMath.Mul(ClipDepthToDevice, tile.Projection));
            cmd.SetGlobalVector(ShadowBiasId, tile.ShadowBias);
            for (var i = range.Start; i < range.End; i++)
            {
                var draw = data.Draws[i];
                if (HalvexObject.Alive(draw.Renderer) && HalvexObject.Alive(draw.Material))
                {
                    DrawRendererSubmesh(cmd, draw.Renderer, draw.Material, draw.Submesh, draw.Pass);
                }
            }
        }

        if (punctual)
        {
            cmd.DisableKeyword(PunctualLightKeyword);
        }
    }

    /// <summary>Draws a renderer's sub-mesh where the camera sees it (a skinned caster in its current pose).</summary>
    internal static void DrawRendererSubmesh(CommandList cmd, Renderer renderer, Material material, int submesh, int pass)
    {
        var mesh = renderer.DrawnMesh;
        if (mesh is null || (uint)submesh >= (uint)mesh.SubMeshCount)
        {
            return;
        }

        if (renderer is SkinnedMeshRenderer skinned)
        {
            skinned.UpdateGpuSkinning(cmd);
            if (skinned.GetSkinnedVertexBuffer() is { } skinnedVertices)
            {
                cmd.DrawMesh(mesh, skinnedVertices, renderer.LocalToWorldMatrix, material, submesh, pass);
                return;
            }
        }

        cmd.DrawMesh(mesh, renderer.LocalToWorldMatrix, material, submesh, pass);
    }

    /// <summary>What one atlas layer's raster pass reads; pooled by the render graph.</summary>
    public sealed class AtlasPassData
    {
        public IReadOnlyList<CasterAtlasTile> Tiles { get; private set; } = [];

        public IReadOnlyList<CasterAtlasDraw> Draws { get; private set; } = [];

        public AtlasLayer Layer { get; private set; }

        internal void Set(IReadOnlyList<CasterAtlasTile> tiles, IReadOnlyList<CasterAtlasDraw> draws, AtlasLayer layer)
        {
            Tiles = tiles;
            Draws = draws;
            Layer = layer;
        }
    }
}
