using System.Numerics;
using Halvex.Mathematics;

namespace Kestrune.Runtime;

/// <summary>
/// The rows of a camera's view-projection that screen rectangles need: clip x, y and w, plus view depth for
/// the near plane and the shadow distance (clip z is not kept). Built once per camera, passed by reference.
/// </summary>
public readonly struct ViewportProjection
{
    /// <param name="projection">The camera's projection (column convention, clip depth 0..1).</param>
    /// <param name="worldToCamera">The camera's world-to-camera matrix; view space looks down -Z.</param>
    /// <param name="nearClipPlane">The camera's near clip distance.</param>
    /// <param name="maxShadowDistance">View depth beyond which shadow geometry is ignored; +infinity for none.</param>
    /// <exception cref="ArgumentException">The near plane or the shadow distance is NaN.</exception>
    public ViewportProjection(
        in Matrix4x4 projection, in Matrix4x4 worldToCamera, float nearClipPlane, float maxShadowDistance = float.PositiveInfinity)
    {
        if (float.IsNaN(nearClipPlane))
        {
            throw new ArgumentException("The near clip plane must be a number.", nameof(nearClipPlane));
        }

        if (float.IsNaN(maxShadowDistance))
        {
            throw new ArgumentException("The maximum shadow distance must be a number.", nameof(maxShadowDistance));
        }

        var viewProjection = MatrixMath.Mul(projection, worldToCamera);
        ClipX = MatrixMath.Row(viewProjection, 0);
        ClipY = MatrixMath.Row(viewProjection, 1);
        ClipW = MatrixMath.Row(viewProjection, 3);
        ViewDepth = -MatrixMath.Row(worldToCamera, 2);
        NearClipPlane = nearClipPlane;
        MaxShadowDistance = maxShadowDistance;
    }

    /// <summary>Row 0 of projection x world-to-camera.</summary>
    public Vector4 ClipX { get; }

    /// <summary>Row 1 of projection x world-to-camera.</summary>
    public Vector4 ClipY { get; }

    /// <summary>Row 3 of projection x world-to-camera.</summary>
    public Vector4 ClipW { get; }

    /// <summary>Row 2 of world-to-camera, negated: dot with (p, 1) is the distance of p in front of the camera.</summary>
    public Vector4 ViewDepth { get; }

    public float NearClipPlane { get; }

    public float MaxShadowDistance { get; }

    public ClipPoint Project(in Vector3 point)
    {
        var p = new Vector4(point, 1f);
        return new ClipPoint(Vector4.Dot(ClipX, p), Vector4.Dot(ClipY, p), Vector4.Dot(ClipW, p), Vector4.Dot(ViewDepth, p));
    }

    /// <summary>The change of the projection when a point moves by <paramref name="offset"/>.</summary>
    public ClipPoint ProjectOffset(in Vector3 offset)
    {
        var v = new Vector4(offset, 0f);
        return new ClipPoint(Vector4.Dot(ClipX, v), Vector4.Dot(ClipY, v), Vector4.Dot(ClipW, v), Vector4.Dot(ViewDepth, v));
    }

    /// <summary>Viewport coordinates 0..1 of a point (y up), with its view depth.</summary>
    public Vector3 WorldToViewportPoint(in Vector3 point)
    {
        var c = Project(point);
        return new Vector3(c.X / c.W * 0.5f + 0.5f, c.Y / c.W * 0.5f + 0.5f, c.Depth);
    }
}
