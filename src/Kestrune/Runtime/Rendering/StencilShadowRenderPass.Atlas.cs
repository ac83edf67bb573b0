using System.Numerics;
using Halvex.Core;
using Halvex.Graphics;
using Halvex.Mathematics;
using Kestrune.Runtime.Discovery;

namespace Kestrune.Runtime.Rendering;

public sealed partial class StencilShadowRenderPass
{
    public static readonly int TileMatrixId = Shader.PropertyToId("_TileMatrix");
    public static readonly int TileRectId = Shader.PropertyToId("_TileRect");
    public static readonly int WorldSpaceCameraPosId = Shader.PropertyToId("_WorldSpaceCameraPos");
    public static readonly int TileCullId = Shader.PropertyToId("_TileCull");
    public static readonly int TileZTestId = Shader.PropertyToId("_TileZTest");

    private const float CullFront = 1f;
    private const float CullBack = 2f;
    private const float CompareLessEqual = 4f;
    private const float CompareAlways = 8f;

    // How near the camera may come to a prism's faces before it counts as inside (unit-cube units).
    private const float InsideMargin = 0.01f;

    private readonly List<AtlasCasterDraw> atlasCasterDraws = new(16);
    private readonly List<ScreenRect> atlasScissors = new(16);

    internal IReadOnlyList<AtlasCasterDraw> AtlasCasterDraws => atlasCasterDraws;

    /// <summary>
    /// One draw per atlas tile: the prism that covers what the tile can shadow, the tile lookup, the screen
    /// rectangle its shadow can touch, and (for translucent tiles) the receiver surfaces it tints.
    /// </summary>
    internal void CollectAtlasCasterDraws(
        IReadOnlyList<CasterAtlasTile> tiles,
        in ViewportProjection projection,
        in LightSpaceProjection lightSpace,
        Vector3 extrusionVector,
        float extrusionDistance,
        in ScreenRect targetViewport,
        int cullingMask,
        bool collectSurfaceGroups,
        Vector3 cameraPosition,
        float nearPlaneReach)
    {
        atlasCasterDraws.Clear();
        atlasScissors.Clear();
        for (var i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i];
            var record = tile.Record;
            var scissor = targetViewport;
            var groups = IndexRange.Empty;
            if (record.FrameDataStamp.Matches(frameDataStamp))
            {
                var bounds = CasterBounds(record);
                scissor = ShadowScissor.CalculateShadowScissor(projection, bounds, extrusionVector, targetViewport);
                if (tile.HasTranslucency && collectSurfaceGroups)
                {
                    groups = AddOverlappingSurfaceGroups(lightSpace, bounds);
                }
            }

            var prism = tile.GetPrismToWorld(extrusionDistance);
            atlasScissors.Add(scissor);
            atlasCasterDraws.Add(new AtlasCasterDraw(
                prism,
                tile.WorldToTile,
                tile.TexelRect,
                scissor,
                tile.HasTranslucency,
                groups,
                tile.CasterLight,
                GetVisibleBackFaceDraws(tile, cullingMask),
                IsInsidePrism(prism, cameraPosition, nearPlaneReach)));
        }
    }

    /// <summary>True when the camera (or its near plane) may be inside the prism, whose front faces then do not cover it.</summary>
    internal static bool IsInsidePrism(in Matrix4x4 prismToWorld, Vector3 cameraPosition, float nearPlaneReach)
    {
        if (!Matrix4x4.Invert(prismToWorld, out var worldToPrism))
        {
            return true;
        }

        // The near plane's corners lie within nearPlaneReach of the camera: grow the cube by that much in
        // its own units along each axis.
        var local = MatrixMath.MultiplyPoint(worldToPrism, cameraPosition);
        var axes = new Vector3(
            MatrixMath.MultiplyVector(worldToPrism, new Vector3(nearPlaneReach, 0f, 0f)).Length(),
            MatrixMath.MultiplyVector(worldToPrism, new Vector3(0f, nearPlaneReach, 0f)).Length(),
            MatrixMath.MultiplyVector(worldToPrism, new Vector3(0f, 0f, nearPlaneReach)).Length());
        var reach = new Vector3(0.5f + InsideMargin) + new Vector3(MathF.Max(axes.X, MathF.Max(axes.Y, axes.Z)));
        return !float.IsFinite(local.X) || (MathF.Abs(local.X) <= reach.X && MathF.Abs(local.Y) <= reach.Y && MathF.Abs(local.Z) <= reach.Z);
    }

    /// <summary>The tile's back faces when the camera draws its caster as captured, else none.</summary>
    internal IndexRange GetVisibleBackFaceDraws(in CasterAtlasTile tile, int cullingMask)
    {
        var record = tile.Record;
        if (tile.BackFaceDraws.IsEmpty
            || !HalvexObject.Alive(record.Renderer)
            || !record.IsLodLevelDrawn(captureStamp)
            || record.GetDrawnMeshLod(captureStamp) != 0
            || !CanDrawCasterCancellation(record.Renderer, record.Layer, cullingMask))
        {
            return IndexRange.Empty;
        }

        return tile.BackFaceDraws;
    }

    /// <summary>Occlusion of every atlas tile into the union bit, then the back faces its caster turns to the camera.</summary>
    public static void DrawAtlasCasters(CommandList cmd, PassData data)
    {
        if (data.PrismMesh is not { } prism)
        {
            return;
        }

        for (var i = 0; i < data.AtlasCasterDraws.Count; i++)
        {
            var draw = data.AtlasCasterDraws[i];
            SetTileGlobals(cmd, draw);
            cmd.DrawMesh(prism, draw.PrismToWorld, data.CompositeMaterial, 0, TileOcclusionPass);
            DrawTileBackFaces(cmd, data, draw);
        }
    }

    /// <summary>A translucent tile's coloured shadow: on overlapped receiver surfaces, then on everything its prism covers.</summary>
    public static void CompositeTileTransmittance(CommandList cmd, PassData data, in AtlasCasterDraw draw)
    {
        if (data.PrismMesh is not { } prism)
        {
            return;
        }

        SetTileGlobals(cmd, draw);
        DrawSurfaceGroups(cmd, data, draw.SurfaceGroups, TileTransmitSurfaceMultiplyPass, TileTransmitSurfaceAddPass);
        cmd.DrawMesh(prism, draw.PrismToWorld, data.CompositeMaterial, 0, TileTransmitMultiplyPass);
        cmd.DrawMesh(prism, draw.PrismToWorld, data.CompositeMaterial, 0, TileTransmitAddPass);
        DrawFullScreen(cmd, data, ClearCounterPass);
    }

    public static void SetTileGlobals(CommandList cmd, in AtlasCasterDraw draw)
    {
        cmd.SetGlobalMatrix(TileMatrixId, draw.WorldToTile);
        cmd.SetGlobalVector(TileRectId, draw.TexelRect);
        cmd.SetGlobalFloat(TileCullId, draw.CameraInside ? CullFront : CullBack);
        cmd.SetGlobalFloat(TileZTestId, draw.CameraInside ? CompareAlways : CompareLessEqual);
    }

    public static void DrawTileBackFaces(CommandList cmd, PassData data, in AtlasCasterDraw draw)
    {
        if (draw.BackFaceDraws.IsEmpty)
        {
            return;
        }

        cmd.SetGlobalVector(ShadowCasterAtlas.AtlasLightId, draw.CasterLight);
        for (var i = draw.BackFaceDraws.Start; i < draw.BackFaceDraws.End; i++)
        {
            var backFace = data.AtlasBackFaceDraws[i];
            if (HalvexObject.Alive(backFace.Renderer) && HalvexObject.Alive(backFace.Material))
            {
                ShadowCasterAtlas.DrawRendererSubmesh(cmd, backFace.Renderer, backFace.Material, backFace.Submesh, backFace.Pass);
            }
        }
    }

    /// <summary>What the camera pass needs of one atlas tile.</summary>
    public readonly record struct AtlasCasterDraw(
        Matrix4x4 PrismToWorld,
        Matrix4x4 WorldToTile,
        Vector4 TexelRect,
        ScreenRect Scissor,
        bool HasTranslucency,
        IndexRange SurfaceGroups,
        Vector4 CasterLight,
        IndexRange BackFaceDraws,
        bool CameraInside);
}
