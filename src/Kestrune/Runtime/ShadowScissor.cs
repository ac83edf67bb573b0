using System.Numerics;
using Halvex.Mathematics;

namespace Kestrune.Runtime;

/// <summary>
/// Screen rectangles that contain everything a shadow volume, atlas prism or per-light pass can touch, so a
/// long extruded volume is rasterised only where it can matter. Pure functions over values, run per caster
/// and light every frame: nothing is allocated. An empty result is the zero rectangle (nothing to draw).
/// </summary>
public static partial class ShadowScissor
{
    /// <summary>Pixels added on every side of a rectangle before it is rounded outward.</summary>
    public const float Padding = 1f;

    // Beyond this ratio of the farthest corner's to the nearest exit distance the extruded corners would be
    // so far out that float rounding could undo the padding; such a light all but touches the box.
    private const float MaxCornerToExitRatio = 64f;

    /// <summary>
    /// The pixel rectangle a camera pass draws into: the camera's own rectangle when it renders straight into
    /// the back buffer, else the whole intermediate target.
    /// </summary>
    public static ScreenRect GetTargetViewport(
        in ScreenRect cameraPixelRect, int targetWidth, int targetHeight, bool isActiveTargetCameraTarget) =>
        isActiveTargetCameraTarget ? cameraPixelRect : new ScreenRect(0f, 0f, targetWidth, targetHeight);

    /// <summary>Rectangle of a box, with no extrusion and no depth limit (a light's reach).</summary>
    public static ScreenRect CalculateBoundsScissor(in ViewportProjection projection, in Bounds bounds, in ScreenRect viewport)
    {
        var none = Vector3.Zero;
        ComputeShadowScissor(projection, bounds, none, float.PositiveInfinity, viewport, out var scissor);
        return scissor;
    }

    /// <summary>Rectangle of a box swept along <paramref name="extrusionVector"/>, cut at the shadow distance.</summary>
    public static ScreenRect CalculateShadowScissor(
        in ViewportProjection projection, in Bounds sourceBounds, in Vector3 extrusionVector, in ScreenRect viewport)
    {
        ComputeShadowScissor(projection, sourceBounds, extrusionVector, projection.MaxShadowDistance, viewport, out var scissor);
        return scissor;
    }

    /// <summary>
    /// The same as <see cref="CalculateShadowScissor(in ViewportProjection, in Bounds, in Vector3, in ScreenRect)"/>
    /// for a camera given by its matrices and near plane, without a depth limit.
    /// </summary>
    public static ScreenRect CalculateShadowScissor(
        in Matrix4x4 projectionMatrix,
        in Matrix4x4 worldToCamera,
        float nearClipPlane,
        in Bounds sourceBounds,
        in Vector3 extrusionVector,
        in ScreenRect targetViewport)
    {
        var projection = new ViewportProjection(projectionMatrix, worldToCamera, nearClipPlane);
        ComputeShadowScissor(projection, sourceBounds, extrusionVector, float.PositiveInfinity, targetViewport, out var scissor);
        return scissor;
    }

    /// <summary>
    /// Rectangle of a box extruded away from a positional light at <paramref name="lightPosition"/> by
    /// <paramref name="extrusionDistance"/>, cut at the shadow distance. A light inside the box gives the whole
    /// viewport.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The extrusion distance is not a positive finite number, as for a
    /// directional light.</exception>
    public static ScreenRect CalculatePositionalShadowScissor(
        in ViewportProjection projection, in Bounds sourceBounds, in Vector3 lightPosition, float extrusionDistance, in ScreenRect viewport)
    {
        if (!(extrusionDistance > 0f) || float.IsPositiveInfinity(extrusionDistance))
        {
            throw new ArgumentOutOfRangeException(nameof(extrusionDistance), extrusionDistance, "A positional scissor needs a positive finite extrusion distance.");
        }

        ComputePositionalShadowScissor(projection, sourceBounds, lightPosition, extrusionDistance, viewport, out var scissor);
        return scissor;
    }

    /// <summary>The overlap of two rectangles; rectangles that only touch give the zero rectangle.</summary>
    public static ScreenRect Intersect(in ScreenRect a, in ScreenRect b)
    {
        var xMin = MathF.Max(a.X, b.X);
        var yMin = MathF.Max(a.Y, b.Y);
        var xMax = MathF.Min(a.XMax, b.XMax);
        var yMax = MathF.Min(a.YMax, b.YMax);
        return xMax > xMin && yMax > yMin ? new ScreenRect(xMin, yMin, xMax - xMin, yMax - yMin) : ScreenRect.Zero;
    }

    /// <summary>The bounding rectangle of both; an empty operand gives the other one unchanged.</summary>
    public static ScreenRect Union(in ScreenRect a, in ScreenRect b)
    {
        if (IsEmpty(b))
        {
            return a;
        }

        if (IsEmpty(a))
        {
            return b;
        }

        return ScreenRect.FromMinMax(
            MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.XMax, b.XMax), MathF.Max(a.YMax, b.YMax));
    }

    public static bool IsEmpty(in ScreenRect rect) => rect.IsEmpty;

    private static void ComputeShadowScissor(
        in ViewportProjection projection,
        in Bounds sourceBounds,
        in Vector3 extrusionVector,
        float maxDepth,
        in ScreenRect viewport,
        out ScreenRect scissor)
    {
        if (viewport.IsEmpty)
        {
            scissor = ScreenRect.Zero;
            return;
        }

        // Projection is linear, so the corners are the minimum corner plus edge offsets: exact and cheap.
        var extents = sourceBounds.Extents;
        var m = projection.Project(sourceBounds.Center - extents);
        var ax = projection.ProjectOffset(new Vector3(2f * extents.X, 0f, 0f));
        var ay = projection.ProjectOffset(new Vector3(0f, 2f * extents.Y, 0f));
        var az = projection.ProjectOffset(new Vector3(0f, 0f, 2f * extents.Z));
        var e = projection.ProjectOffset(extrusionVector);

        var accumulator = new RectAccumulator(viewport, projection.NearClipPlane, maxDepth);
        for (var c = 0; c < 8; c++)
        {
            var p = Corner(m, ax, ay, az, c);
            var q = p.Plus(e);

            // The extrusion edge, the box edges leaving this corner, and the same edges of the swept copy:
            // together every edge of the swept box, so every silhouette edge of the volume is among them.
            accumulator.IncludeSegment(p, q);
            for (var k = 1; k < 8; k <<= 1)
            {
                if ((c & k) != 0)
                {
                    continue;
                }

                var n = Corner(m, ax, ay, az, c | k);
                accumulator.IncludeSegment(p, n);
                accumulator.IncludeSegment(q, n.Plus(e));
            }
        }

        scissor = accumulator.ToScissor(viewport);
    }

    private static void ComputePositionalShadowScissor(
        in ViewportProjection projection,
        in Bounds sourceBounds,
        in Vector3 lightPosition,
        float extrusionDistance,
        in ScreenRect viewport,
        out ScreenRect scissor)
    {
        if (viewport.IsEmpty)
        {
            scissor = ScreenRect.Zero;
            return;
        }

        if (sourceBounds.Contains(lightPosition))
        {
            scissor = viewport;
            return;
        }

        // Every volume point lies on a ray from the light through the box, at most extrusionDistance past
        // the ray's exit from the box. Scaling the box about the light by 1 + extrusionDistance / nearestExit
        // moves each ray's exit at least that far out, and the hull of the box and its scaled copy holds
        // everything in between. Extruding only the corners by the distance would miss the far cap where it
        // bulges between the corner rays (the cap of a light close to a wide caster).
        var min = sourceBounds.Min;
        var max = sourceBounds.Max;
        var nearestExit = DistanceToExitFaces(lightPosition, min, max);
        var farthestCorner = DistanceToFarthestCorner(lightPosition, min, max);
        if (!(nearestExit * MaxCornerToExitRatio > farthestCorner) || !float.IsFinite(farthestCorner))
        {
            scissor = viewport;
            return;
        }

        var scale = extrusionDistance / nearestExit;
        var points = default(HullPoints);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3(
                (i & 1) != 0 ? max.X : min.X,
                (i & 2) != 0 ? max.Y : min.Y,
                (i & 4) != 0 ? max.Z : min.Z);
            points[i] = projection.Project(corner);
            points[i + 8] = projection.Project(corner + (corner - lightPosition) * scale);
        }

        var accumulator = new RectAccumulator(viewport, projection.NearClipPlane, projection.MaxShadowDistance);
        var wellInside = 0;
        for (var i = 0; i < HullPoints.Count; i++)
        {
            if (accumulator.IncludeIfWellInside(points[i]))
            {
                wellInside |= 1 << i;
            }
        }

        // Clipping every connecting segment finds every point where the hull crosses the near or far plane,
        // so the rectangle bounds the hull's part between the planes. Segments with both ends well inside
        // cannot cross either plane.
        for (var i = 0; i < HullPoints.Count; i++)
        {
            for (var j = i + 1; j < HullPoints.Count; j++)
            {
                var both = (1 << i) | (1 << j);
                if ((wellInside & both) != both)
                {
                    accumulator.IncludeSegment(points[i], points[j]);
                }
            }
        }

        scissor = accumulator.ToScissor(viewport);
    }

    private static ClipPoint Corner(in ClipPoint m, in ClipPoint ax, in ClipPoint ay, in ClipPoint az, int c)
    {
        var p = m;
        if ((c & 1) != 0)
        {
            p = p.Plus(ax);
        }

        if ((c & 2) != 0)
        {
            p = p.Plus(ay);
        }

        if ((c & 4) != 0)
        {
            p = p.Plus(az);
        }

        return p;
    }

    /// <summary>
    /// The smallest distance from a light outside the box to the faces its rays leave the box through: a face
    /// is such an exit face exactly when the light is on its inner side.
    /// </summary>
    private static float DistanceToExitFaces(in Vector3 light, in Vector3 min, in Vector3 max)
    {
        var nearest = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var l = Component(light, axis);
            if (l < Component(max, axis))
            {
                nearest = MathF.Min(nearest, DistanceToFace(light, min, max, axis, Component(max, axis)));
            }

            if (l > Component(min, axis))
            {
                nearest = MathF.Min(nearest, DistanceToFace(light, min, max, axis, Component(min, axis)));
            }
        }

        return nearest;
    }

    private static float DistanceToFace(in Vector3 point, in Vector3 min, in Vector3 max, int axis, float plane)
    {
        var clamped = Vector3.Clamp(point, min, max);
        var onFace = axis switch
        {
            0 => new Vector3(plane, clamped.Y, clamped.Z),
            1 => new Vector3(clamped.X, plane, clamped.Z),
            _ => new Vector3(clamped.X, clamped.Y, plane),
        };
        return Vector3.Distance(point, onFace);
    }

    private static float DistanceToFarthestCorner(in Vector3 point, in Vector3 min, in Vector3 max)
    {
        var far = Vector3.Max(Vector3.Abs(point - min), Vector3.Abs(point - max));
        return far.Length();
    }

    private static float Component(in Vector3 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };
}
