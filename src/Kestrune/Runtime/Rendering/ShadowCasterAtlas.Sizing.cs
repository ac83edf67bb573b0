/*
 * Turns each shadow caster and light into a square atlas tile, sized by how large its shadow
 * should appear on screen. AddCaster (directional) and TryAddCaster (point or spot) fit a tile
 * frustum around the caster, ask the layout for a texel size and queue a PendingTile holding the
 * request index. Pack must follow the requests: it resolves the layout once, then turns queued
 * entries into tiles with their draw ranges, or lists them as unplaced. The remaining methods
 * supply the geometry fits and the factors that are multiplied into the requested size.
 */
using System.Numerics;
using Halvex.Core;
using Halvex.Mathematics;
using Halvex.Rendering;
using Kestrune.Runtime.Discovery;
using Kestrune.Runtime.Lighting;

namespace Kestrune.Runtime.Rendering;

public sealed partial class ShadowCasterAtlas
{
    /// <summary>
    /// Floor for a perspective tile's world width, so a caster seen edge-on as a sliver still
    /// requests a size above zero.
    /// </summary>
    private const float MinimumPerspectiveWorldSize = 0.002f;
    /// <summary>
    /// The guard band widens a tile's depth range at both ends: this share of the half depth, plus
    /// room for the bias, plus GuardBandMinimum, which keeps the range open for a perfectly flat
    /// caster.
    /// </summary>
    private const float GuardBandDepthShare = 0.04f;
    private const float GuardBandMinimum = 0.001f;
    /// <summary>
    /// Above this |Y| the light is nearly parallel to the world up axis, which then can't serve as
    /// the up vector of a look rotation.
    /// </summary>
    private const float GrazingLightY = 0.99f;

    /// <summary>
    /// Requests an orthographic tile for the main directional light. Always accepted; the layout may still
    /// leave it unplaced, and then the caster casts from its volume.
    /// </summary>
    public void AddCaster(ShadowCasterRecord record, Vector3 directionToLight, Camera camera, int targetHeight)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(camera);
        var d = directionToLight;
        var bounds = record.Renderer.Bounds;
        CasterBox box;
        Quaternion rotation;
        Vector3 origin;
        // The plane is used only while the light meets it steeply enough. |c| becomes travel.Z
        // below, which is a divisor, so a grazing light falls back to a light-facing tile around
        // the bounds.
        if (TryGetCasterPlane(record, out var planeBox, out var normal, out var axisV)
            && MathF.Abs(-Vector3.Dot(d, normal)) >= MinimumPlanarCosine)
        {
            var c = -Vector3.Dot(d, normal);
            // The normal's sign is arbitrary, so it is flipped to point along the light's travel,
            // which makes travel.Z positive.
            var forward = c > 0f ? normal : -normal;
            rotation = MatrixMath.LookRotation(forward, axisV);
            box = planeBox;
            origin = planeBox.Center;
        }
        else
        {
            box = CasterBox.FromBounds(bounds);
            rotation = GetLightRotation(d);
            origin = bounds.Center;
        }

        var q = Quaternion.Inverse(rotation);
        // Light travel in tile space. For a light-facing tile it is the Z axis; for a tile in the
        // caster's plane it is slanted, and the projection is sheared accordingly.
        var travel = Vector3.Transform(-d, q);
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        var minZ = float.PositiveInfinity;
        var maxZ = float.NegativeInfinity;
        for (var i = 0; i < 8; i++)
        {
            var p = Vector3.Transform(box.GetCorner(i) - origin, q);
            // Slides the corner along the light onto the tile plane Z = 0, and measures depth
            // along the light rather than along the tile's axis. With travel (0.6, 0, 0.8), corner
            // (1, 0, 0.4) lands at X = 1 - 0.75 * 0.4 = 0.7 with depth 0.4 / 0.8 = 0.5.
            var o = new Vector2(p.X, p.Y) - new Vector2(travel.X, travel.Y) / travel.Z * p.Z;
            var z = p.Z / travel.Z;
            min = Vector2.Min(min, o);
            max = Vector2.Max(max, o);
            minZ = MathF.Min(minZ, z);
            maxZ = MathF.Max(maxZ, z);
        }

        var halfSize = Vector2.Max((max - min) * 0.5f, new Vector2(MinimumHalfExtent));
        var centre = (max + min) * 0.5f;
        // Tiles are square, so the longer side decides the texel count; both half sizes are still
        // kept for the projection.
        var halfWorld = MathF.Max(halfSize.X, halfSize.Y);
        var key = new ShadowVolumeKey(record.RendererId, HalvexObjectId.None, 0);
        var distance = GetSizingDistance(camera, bounds, key, out var priority);
        var size = 2f * halfWorld * PixelsPerWorldUnit(camera, distance, targetHeight) * texelDensity
            * GetDetailScale(distance) * GetStretchScale(d);
        var request = layout.Add(size, priority);
        // Light index -1 marks the directional light. Here Frustum holds the centre in XY and the
        // half size in ZW, unlike the slopes stored for a perspective tile.
        pendingTiles.Add(new PendingTile(
            record,
            key,
            request,
            -1,
            false,
            d,
            origin,
            rotation,
            travel,
            new Vector4(centre.X, centre.Y, halfSize.X, halfSize.Y),
            (maxZ + minZ) * 0.5f,
            (maxZ - minZ) * 0.5f,
            2f * halfWorld,
            true));
    }

    /// <summary>
    /// Requests a perspective tile for a point or spot light; false when the caster cannot be seen from the
    /// light as one tile (the light inside it, or too wide an angle), and the caller uses a volume instead.
    /// </summary>
    public bool TryAddCaster(
        ShadowCasterRecord record,
        ref ShadowVolumeLight light,
        int lightIndex,
        bool includeTranslucency,
        Camera camera,
        int targetHeight)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(camera);
        var bounds = record.Renderer.Bounds;
        var l = light.Position;
        // From inside the box the caster surrounds the light, so no single view direction covers
        // it.
        if (Contains(bounds, l))
        {
            return false;
        }

        PerspectiveFit fit = default;
        var fitted = false;
        var rotation = Quaternion.Identity;
        if (TryGetCasterPlane(record, out var planeBox, out var normal, out var axisV))
        {
            var s = planeBox.Center - l;
            var h = Vector3.Dot(s, normal);
            // h is the light's signed distance from the caster's plane, so |h| / |s| is the cosine
            // of the viewing angle. Comparing against the multiplied length avoids dividing by a
            // near-zero s.
            if (MathF.Abs(h) >= MinimumPlanarCosine * s.Length() && s.LengthSquared() > MinimumHalfExtent * MinimumHalfExtent)
            {
                rotation = MatrixMath.LookRotation(h > 0f ? normal : -normal, axisV);
                fitted = TryFitPerspective(planeBox, l, rotation, out fit);
            }
        }

        // Reached when there is no usable plane and also when the planar fit failed, so a card too
        // wide for its own plane still gets a try with a tile aimed at its bounds.
        if (!fitted)
        {
            var s = bounds.Center - l;
            var length = s.Length();
            if (length <= MinimumHalfExtent)
            {
                return false;
            }

            rotation = GetLightRotation(-s / length);
            if (!TryFitPerspective(CasterBox.FromBounds(bounds), l, rotation, out fit))
            {
                return false;
            }
        }

        // Slopes are offsets per unit of depth, so the span times the centre depth is the width
        // there: slopes -0.2 to 0.3 at depth 4 give 0.5 * 4 = 2 world units.
        var span = MathF.Max(fit.Slopes.Y - fit.Slopes.X, fit.Slopes.W - fit.Slopes.Z);
        var worldSize = MathF.Max(fit.CentreDepth * span, MinimumPerspectiveWorldSize);
        var key = new ShadowVolumeKey(record.RendererId, light.Id, 0);
        var distance = GetSizingDistance(camera, bounds, key, out var priority);
        var toLight = l - bounds.Center;
        // A light almost at the bounds' centre has no usable direction; zero then yields the
        // largest stretch scale instead of NaN.
        var stretchDirection = toLight.LengthSquared() > 0.00001f * 0.00001f ? Vector3.Normalize(toLight) : Vector3.Zero;
        var size = worldSize * PixelsPerWorldUnit(camera, distance, targetHeight) * texelDensity
            * GetDetailScale(distance) * GetStretchScale(stretchDirection);
        var request = layout.Add(size, priority);
        // The light itself is the tile's origin, so the stored depths are distances from it along
        // the tile's Z axis.
        pendingTiles.Add(new PendingTile(
            record,
            key,
            request,
            lightIndex,
            true,
            l,
            l,
            rotation,
            Vector3.UnitZ,
            fit.Slopes,
            (fit.Nearest + fit.Farthest) * 0.5f,
            (fit.Farthest - fit.Nearest) * 0.5f,
            worldSize,
            includeTranslucency));
        return true;
    }

    /// <summary>Places every request and builds the tiles; requests without a place become unplaced records.</summary>
    public void Pack()
    {
        ThrowIfDisposed();
        layout.Pack();
        foreach (var pending in pendingTiles)
        {
            // The renderer can be destroyed between request and packing, so it is checked again.
            // The two unplaced lists are filled together and share an index.
            if (!layout.TryGetRect(pending.Request, out var texels) || !HalvexObject.Alive(pending.Record.Renderer))
            {
                unplacedRecords.Add(pending.Record);
                unplacedLightIndices.Add(pending.LightIndex);
                continue;
            }

            // With continuous sizes a tile may use less than its reserved rectangle. The texels
            // are narrowed before texelWorld is derived, so the bias matches the resolution really
            // rendered.
            if (layout.ContinuousTileSizes)
            {
                var used = layout.GetUsedSize(pending.Request);
                texels = texels with { Width = used, Height = used };
            }

            // Draw lists are shared by the tiles, and each tile owns a contiguous range. The
            // starts must be read before AddDraws appends, and the counts after it.
            var depthStart = depthDraws.Count;
            var translucentStart = translucentDraws.Count;
            var coverageStart = coverageDraws.Count;
            var backFaceStart = backFaceDraws.Count;
            var flags = AddDraws(pending.Record, pending.IncludeTranslucency);
            var coverage = new IndexRange(coverageStart, coverageDraws.Count - coverageStart);
            if (!coverage.IsEmpty)
            {
                flags |= CasterAtlasTile.CoverageFlag;
            }

            var depth = new IndexRange(depthStart, depthDraws.Count - depthStart);
            var translucent = new IndexRange(translucentStart, translucentDraws.Count - translucentStart);
            var backFaces = new IndexRange(backFaceStart, backFaceDraws.Count - backFaceStart);

            // World width of one texel, at centre depth for a perspective tile. A tile 2 units
            // wide on 256 texels gives about 0.0078, so the bias grows as resolution drops.
            var texelWorld = pending.WorldSize / texels.Width;
            // Orthographic depth runs along the light, so an offset along the tile's axis is
            // divided by travel.Z to convert it.
            var k = pending.IsPerspective ? 1f : pending.Travel.Z;
            var guard = GuardBandDepthShare * pending.HalfDepth
                + 2f * (depthBias * texelWorld + normalBias * texelWorld / k) + GuardBandMinimum;
            var bias = new Vector4(-depthBias * texelWorld, -normalBias * texelWorld, pending.IsPerspective ? 0f : 1f, 0f);
            var nearest = pending.CenterZ - pending.HalfDepth;
            CasterAtlasTile tile;
            if (pending.IsPerspective)
            {
                // The guard may exceed the distance to the light, so the near plane never moves
                // closer than half the nearest depth: nearest 0.1 with guard 0.3 gives 0.05, not
                // -0.2.
                var near = MathF.Max(nearest - guard, nearest * 0.5f);
                var far = pending.CenterZ + pending.HalfDepth + guard;
                tile = CasterAtlasTile.Perspective(
                    pending.Record, pending.LightIndex, pending.Light, pending.Rotation, pending.Frustum, near, far,
                    texels, flags, bias, depth, translucent, coverage, backFaces);
            }
            else
            {
                tile = CasterAtlasTile.Orthographic(
                    pending.Record, pending.Light, pending.Origin, pending.Rotation, pending.Travel,
                    new Vector2(pending.Frustum.X, pending.Frustum.Y), new Vector2(pending.Frustum.Z, pending.Frustum.W),
                    nearest - guard, 2f * (pending.HalfDepth + guard), texels, flags, bias,
                    depth, translucent, coverage, backFaces);
            }

            // Tiles and keys are added as a pair, since receiver feedback is handed both lists.
            // Unplaced requests add to neither, so a tile's index differs from its request index.
            tiles.Add(tile);
            tileKeys.Add(pending.Key);
        }
    }

    internal static Quaternion GetLightRotation(Vector3 directionToLight) =>
        MatrixMath.LookRotation(
            -directionToLight,
            MathF.Abs(directionToLight.Y) >= GrazingLightY ? Vector3.UnitZ : Vector3.UnitY);

    /// <summary>
    /// A thin, flat plain-mesh caster (a card, a pane) gets a tile in its own plane, which spends the texels
    /// on its surface instead of on its bounding box.
    /// </summary>
    internal bool TryGetCasterPlane(ShadowCasterRecord record, out CasterBox box, out Vector3 normal, out Vector3 axisV)
    {
        box = default;
        normal = default;
        axisV = default;
        // Only a MeshRenderer qualifies, because the plane is derived from the source mesh's
        // static bounds and the renderer's matrix.
        if (!planarAlignment || !HalvexObject.Alive(record.SourceMesh) || record.Renderer is not MeshRenderer)
        {
            return false;
        }

        var local = record.SourceMesh.Bounds;
        var m = record.Renderer.LocalToWorldMatrix;
        // Half edges of the local box in world space. Scale is included, so the thinnest axis is
        // judged at its real size.
        var a = MatrixMath.MultiplyVector(m, new Vector3(local.Extents.X, 0f, 0f));
        var b = MatrixMath.MultiplyVector(m, new Vector3(0f, local.Extents.Y, 0f));
        var c = MatrixMath.MultiplyVector(m, new Vector3(0f, 0f, local.Extents.Z));
        var la = a.Length();
        var lb = b.Length();
        var lc = c.Length();
        Vector3 p1;
        Vector3 p2;
        float thinnest;
        if (la <= lb && la <= lc)
        {
            thinnest = la;
            p1 = b;
            p2 = c;
        }
        else if (lb <= lc)
        {
            thinnest = lb;
            p1 = a;
            p2 = c;
        }
        else
        {
            thinnest = lc;
            p1 = a;
            p2 = b;
        }

        var shortest = MathF.Min(p1.Length(), p2.Length());
        // The negated comparison also rejects NaN lengths. A needle, with two thin axes, fails as
        // well, because its thickness is compared with the shorter of the remaining sides.
        if (!(shortest > MinimumHalfExtent) || thinnest > PlanarThicknessRatio * shortest)
        {
            return false;
        }

        var u = Vector3.Normalize(p1);
        // A sheared transform can leave the edges non-perpendicular, so the part of p2 along u is
        // removed to get an orthonormal frame. The box keeps the true edges.
        var w = Vector3.Normalize(p2 - u * Vector3.Dot(u, p2));
        axisV = w;
        normal = Vector3.Cross(u, w);
        box = new CasterBox(MatrixMath.MultiplyPoint3x4(m, local.Center), a, b, c);
        return true;
    }

    /// <summary>
    /// Bounds the box, as seen from the light, by its minimum and maximum X/Z and Y/Z slopes. Fails
    /// when a corner is too close to or behind the light, where the division is meaningless, or
    /// when the view is too wide.
    /// </summary>
    private static bool TryFitPerspective(in CasterBox box, Vector3 light, Quaternion rotation, out PerspectiveFit fit)
    {
        var q = Quaternion.Inverse(rotation);
        var centreDepth = Vector3.Transform(box.Center - light, q).Z;
        var slopes = new Vector4(float.PositiveInfinity, float.NegativeInfinity, float.PositiveInfinity, float.NegativeInfinity);
        var nearest = float.PositiveInfinity;
        var farthest = 0f;
        for (var i = 0; i < 8; i++)
        {
            var p = Vector3.Transform(box.GetCorner(i) - light, q);
            if (!(p.Z > MinimumPerspectiveDepth))
            {
                fit = default;
                return false;
            }

            var sx = p.X / p.Z;
            var sy = p.Y / p.Z;
            slopes = new Vector4(MathF.Min(slopes.X, sx), MathF.Max(slopes.Y, sx), MathF.Min(slopes.Z, sy), MathF.Max(slopes.W, sy));
            nearest = MathF.Min(nearest, p.Z);
            farthest = MathF.Max(farthest, p.Z);
        }

        fit = new PerspectiveFit(slopes, nearest, farthest, centreDepth);
        // Width is judged from the view axis rather than as a span: slopes -0.5 to 0.2 count as
        // 0.5.
        var widest = MathF.Max(MathF.Max(slopes.Y, -slopes.X), MathF.Max(slopes.W, -slopes.Z));
        return widest <= MaximumPerspectiveSlope;
    }

    // Where the tile's shadow lands decides its size when that was measured; hidden receivers shrink first.
    private float GetSizingDistance(Camera camera, in Bounds bounds, ShadowVolumeKey key, out float priority)
    {
        var distance = GetCameraDistance(camera, bounds);
        priority = distance;
        // A measured distance replaces the caster's own, because a caster near the camera can
        // throw its shadow far away, and the reverse. Without a positive measurement the caster's
        // distance stands.
        if (receiverSizing && receiverFeedback!.TryGetReceiverDistance(camera, ref key, out var receivers, out var visible) && receivers > 0f)
        {
            ReceiverSizedTileCount++;
            distance = MathF.Max(receivers, camera.NearClipPlane);
            priority = visible ? distance : HiddenShrinkPriority;
        }

        return distance;
    }

    internal static float GetCameraDistance(Camera camera, in Bounds bounds)
    {
        var position = camera.Transform.Position;
        if (camera.Orthographic)
        {
            // Depth of the bounding sphere's near side along the view direction, zero once the
            // camera plane reaches it.
            return MathF.Max(Vector3.Dot(bounds.Center - position, camera.Transform.Forward) - bounds.Extents.Length(), 0f);
        }

        // Per-axis distance outside the box, zero when inside. An offset of (5, 0, 0) from a box
        // with extents (2, 1, 1) gives 3.
        var outside = Vector3.Max(Vector3.Abs(position - bounds.Center) - bounds.Extents, Vector3.Zero);
        return MathF.Max(outside.Length(), camera.NearClipPlane);
    }

    internal static float PixelsPerWorldUnit(Camera camera, float distance, int targetHeight)
    {
        // Half the view height in world units: PI / 360 turns the full angle in degrees into half
        // of it in radians. At 60 degrees, distance 10 and 1080 pixels, this gives about 93.5
        // pixels per unit. An orthographic view ignores distance.
        var h = camera.Orthographic
            ? camera.OrthographicSize
            : MathF.Tan(camera.FieldOfView * (MathF.PI / 360f)) * distance;
        return targetHeight / (2f * MathF.Max(h, 0.0001f));
    }

    internal float GetDetailScale(float distance)
    {
        var scale = 1f;
        for (var i = 1; i < detailLevels; i++)
        {
            var threshold = i switch
            {
                1 => detailDistances.X,
                2 => detailDistances.Y,
                _ => detailDistances.Z,
            };
            // Each threshold passed halves the size, and a distance equal to the threshold doesn't
            // count. With three levels at 10 and 30, distance 40 gives 0.25 and distance 30 gives
            // 0.5. One level leaves the scale at 1.
            if (threshold < distance)
            {
                scale *= 0.5f;
            }
        }

        return scale;
    }

    /// <summary>
    /// A low light stretches shadows by about 1 / |Y|, and shadowStretch sets how much of that is
    /// paid for in texels: |Y| 0.5 with stretch 0.5 gives 1.5. The sine floor caps the growth at
    /// the horizon.
    /// </summary>
    internal float GetStretchScale(Vector3 directionToLight) =>
        shadowStretch <= 0f
            ? 1f
            : 1f + shadowStretch * (1f / MathF.Max(MathF.Abs(directionToLight.Y), MinimumStretchSine) - 1f);

    private static bool Contains(in Bounds bounds, Vector3 point)
    {
        var d = Vector3.Abs(point - bounds.Center);
        return d.X <= bounds.Extents.X && d.Y <= bounds.Extents.Y && d.Z <= bounds.Extents.Z;
    }

    /// <summary>
    /// Slopes hold minimum and maximum X/Z in X and Y, then minimum and maximum Y/Z in Z and W.
    /// CentreDepth is the depth of the box's centre.
    /// </summary>
    private readonly record struct PerspectiveFit(Vector4 Slopes, float Nearest, float Farthest, float CentreDepth);
}
