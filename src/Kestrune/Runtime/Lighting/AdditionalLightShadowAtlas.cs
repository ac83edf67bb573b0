using System.Numerics;
using Halvex.Graphics;
using Halvex.Mathematics;

namespace Kestrune.Runtime.Lighting;

/// <summary>
/// The depth atlas the pipeline's additional-light shadow path samples. Each shadowed point or spot light
/// gets a tile as large as its screen scissor; its visibility is resolved into the tile texel for texel, and
/// its world-to-shadow matrix maps a world point to the texel of its own screen pixel at depth 0.5, so the
/// pipeline's depth comparison returns the stencil visibility of that pixel.
/// </summary>
public sealed class AdditionalLightShadowAtlas
{
    public const int TilePadding = 2;

    public static readonly Vector4 NoShadow = new(0f, 0f, 0f, -1f);

    public static readonly int ShadowParamsId = Shader.PropertyToId("_AdditionalShadowParams");
    public static readonly int WorldToShadowId = Shader.PropertyToId("_AdditionalLightsWorldToShadow");
    public static readonly int FadeParamsId = Shader.PropertyToId("_AdditionalShadowFadeParams");
    public static readonly int Offset0Id = Shader.PropertyToId("_AdditionalShadowOffset0");
    public static readonly int Offset1Id = Shader.PropertyToId("_AdditionalShadowOffset1");
    public static readonly int ShadowmapSizeId = Shader.PropertyToId("_AdditionalShadowmapSize");

    private static readonly CustomCommandHandler SetArraysFunc = static (_, in args) =>
    {
        var device = GraphicsDevice.Current;
        device.SetGlobalVectorArray(ShadowParamsId, (Vector4[])args.Object0!);
        if (args.Object1 is Matrix4x4[] matrices)
        {
            device.SetGlobalMatrixArray(WorldToShadowId, matrices);
        }
    };

    private readonly List<Tile> tiles = new(7);
    private readonly List<int> order = new(7);
    private Vector4[] shadowParams = [];
    private Vector4[] clearedParams = [];
    private Matrix4x4[] worldToShadow = [];
    private RetainedTextureExtent retainedWidth;
    private RetainedTextureExtent retainedHeight;

    public IReadOnlyList<Tile> Tiles => tiles;

    public int Width { get; private set; }

    public int Height { get; private set; }

    internal IReadOnlyList<Vector4> ShadowParams => shadowParams;

    internal IReadOnlyList<Matrix4x4> WorldToShadow => worldToShadow;

    /// <summary>Lays out the tiles of the lights from <paramref name="firstLight"/> on; returns how many fit within maxSize.</summary>
    public int Build(IReadOnlyList<ShadowedLight> lights, int firstLight, int maxSize)
    {
        ArgumentNullException.ThrowIfNull(lights);
        tiles.Clear();
        Width = 0;
        Height = 0;
        for (var i = firstLight; i < lights.Count; i++)
        {
            var light = lights[i];
            tiles.Add(new Tile(i, light.AdditionalLightIndex, SourceOf(light.Scissor), default));
        }

        while (tiles.Count > 0 && !TryPack(maxSize))
        {
            tiles.RemoveAt(tiles.Count - 1);
        }

        Width = retainedWidth.Fit(Width, RetainedTextureExtent.AtlasStep, maxSize);
        Height = retainedHeight.Fit(Height, RetainedTextureExtent.AtlasStep, maxSize);
        return tiles.Count;
    }

    /// <summary>Per-light shadow parameters and world-to-tile matrices for the tiles of this frame.</summary>
    public void PrepareConstants(in Matrix4x4 viewProjection, Vector2 targetSize, float strength)
    {
        EnsureArrays();
        Array.Copy(clearedParams, shadowParams, clearedParams.Length);
        for (var t = 0; t < tiles.Count; t++)
        {
            var tile = tiles[t];
            var a = tile.AdditionalLightIndex;
            if (a >= 0 && a < shadowParams.Length && t < worldToShadow.Length)
            {
                shadowParams[a] = new Vector4(strength, 0f, 0f, t);
                worldToShadow[t] = GetWorldToTile(viewProjection, targetSize, tile.Source, tile.Atlas);
            }
        }
    }

    public void SetConstants(CommandList cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        EnsureArrays();
        cmd.AddCustom(SetArraysFunc, new CustomCommandArgs(shadowParams, worldToShadow));
        cmd.SetGlobalVector(FadeParamsId, Vector4.Zero);
        cmd.SetGlobalVector(Offset0Id, Vector4.Zero);
        cmd.SetGlobalVector(Offset1Id, Vector4.Zero);
        var w = Math.Max(Width, 1);
        var h = Math.Max(Height, 1);
        cmd.SetGlobalVector(ShadowmapSizeId, new Vector4(1f / w, 1f / h, w, h));
    }

    /// <summary>Every additional light back to no shadow.</summary>
    public void ClearConstants(CommandList cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        EnsureArrays();
        cmd.AddCustom(SetArraysFunc, new CustomCommandArgs(clearedParams));
    }

    public Matrix4x4 GetWorldToTile(in Matrix4x4 viewProjection, Vector2 targetSize, in PixelRect source, in PixelRect atlas) =>
        GetWorldToTile(viewProjection, targetSize, source, atlas, Math.Max(Width, 1), Math.Max(Height, 1));

    /// <summary>
    /// World to atlas texture space (column convention): a world point lands at the atlas texel of its pixel
    /// in the camera target, shifted from the light's source rectangle to its tile, at depth 0.5.
    /// </summary>
    public static Matrix4x4 GetWorldToTile(in Matrix4x4 viewProjection, Vector2 targetSize, in PixelRect source, in PixelRect atlas, int atlasWidth, int atlasHeight)
    {
        var sx = targetSize.X * 0.5f / atlasWidth;
        var ox = sx + (float)(atlas.X - source.X) / atlasWidth;
        var sy = targetSize.Y * 0.5f / atlasHeight;
        var oy = sy + (float)(atlas.Y - source.Y) / atlasHeight;
        var r0 = MatrixMath.Row(viewProjection, 0);
        var r1 = MatrixMath.Row(viewProjection, 1);
        var r3 = MatrixMath.Row(viewProjection, 3);
        return MatrixMath.FromRows(sx * r0 + ox * r3, sy * r1 + oy * r3, 0.5f * r3, r3);
    }

    /// <summary>The whole pixels a scissor touches.</summary>
    public static PixelRect SourceOf(in ScreenRect scissor)
    {
        var x0 = (int)MathF.Floor(scissor.X);
        var y0 = (int)MathF.Floor(scissor.Y);
        var x1 = (int)MathF.Ceiling(scissor.X + scissor.Width);
        var y1 = (int)MathF.Ceiling(scissor.Y + scissor.Height);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // Shelves over the padded tiles, tallest first, rows about as wide as the square of their area.
    private bool TryPack(int maxSize)
    {
        order.Clear();
        long area = 0;
        var maxPaddedWidth = 0;
        const int pad = 2 * TilePadding;
        for (var i = 0; i < tiles.Count; i++)
        {
            InsertByHeight(i);
            var s = tiles[i].Source;
            area += (long)(s.Width + pad) * (s.Height + pad);
            maxPaddedWidth = Math.Max(maxPaddedWidth, s.Width + pad);
        }

        if (maxPaddedWidth > maxSize)
        {
            return false;
        }

        var rowLimit = (int)Math.Min(maxSize, Math.Max(maxPaddedWidth, Math.Ceiling(Math.Sqrt(area) * 1.2)));
        int x = 0, y = 0, rowHeight = 0, maxX = 0;
        for (var k = 0; k < order.Count; k++)
        {
            var index = order[k];
            var tile = tiles[index];
            var s = tile.Source;
            if (x + s.Width + pad > rowLimit)
            {
                y += rowHeight;
                x = 0;
                rowHeight = 0;
            }

            if (y + s.Height + pad > maxSize)
            {
                return false;
            }

            tiles[index] = tile.WithAtlas(new PixelRect(x + TilePadding, y + TilePadding, s.Width, s.Height));
            x += s.Width + pad;
            maxX = Math.Max(maxX, x);
            rowHeight = Math.Max(rowHeight, s.Height + pad);
        }

        Width = Math.Max(maxX, 1);
        Height = Math.Max(y + rowHeight, 1);
        return true;
    }

    private void InsertByHeight(int index)
    {
        var height = tiles[index].Source.Height;
        var at = order.Count;
        while (at > 0 && tiles[order[at - 1]].Source.Height < height)
        {
            at--;
        }

        order.Insert(at, index);
    }

    private void EnsureArrays()
    {
        var length = ShadowLightSelection.MaxVisibleAdditionalLights;
        if (shadowParams.Length == length)
        {
            return;
        }

        shadowParams = new Vector4[length];
        clearedParams = new Vector4[length];
        worldToShadow = new Matrix4x4[length];
        Array.Fill(shadowParams, NoShadow);
        Array.Fill(clearedParams, NoShadow);
        Array.Fill(worldToShadow, Matrix4x4.Identity);
    }

    /// <summary>One light's tile: its light, its host index, its pixels in the target and its place in the atlas.</summary>
    public readonly struct Tile
    {
        public Tile(int lightIndex, int additionalLightIndex, PixelRect source, PixelRect atlas)
        {
            LightIndex = lightIndex;
            AdditionalLightIndex = additionalLightIndex;
            Source = source;
            Atlas = atlas;
        }

        public int LightIndex { get; }

        public int AdditionalLightIndex { get; }

        public PixelRect Source { get; }

        public PixelRect Atlas { get; }

        public Tile WithAtlas(PixelRect atlas) => new(LightIndex, AdditionalLightIndex, Source, atlas);
    }
}
