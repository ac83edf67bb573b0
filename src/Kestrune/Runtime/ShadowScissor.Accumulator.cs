using System.Runtime.CompilerServices;

namespace Kestrune.Runtime;

public static partial class ShadowScissor
{
    /// <summary>The 16 hull points of a box extruded from a light, kept on the stack.</summary>
    [InlineArray(Count)]
    internal struct HullPoints
    {
        public const int Count = 16;

        private ClipPoint element0;
    }

    /// <summary>Pixel bounds of projected points and of segments clipped to the near plane and the shadow distance.</summary>
    internal struct RectAccumulator
    {
        private readonly float centerX;
        private readonly float centerY;
        private readonly float halfWidth;
        private readonly float halfHeight;
        private readonly float nearClipPlane;
        private readonly float maxDepth;
        private float minX;
        private float minY;
        private float maxX;
        private float maxY;

        public RectAccumulator(in ScreenRect viewport, float nearClipPlane, float maxDepth)
        {
            halfWidth = viewport.Width * 0.5f;
            halfHeight = viewport.Height * 0.5f;
            centerX = viewport.X + halfWidth;
            centerY = viewport.Y + halfHeight;
            this.nearClipPlane = nearClipPlane;
            this.maxDepth = maxDepth;
            minX = float.PositiveInfinity;
            minY = float.PositiveInfinity;
            maxX = float.NegativeInfinity;
            maxY = float.NegativeInfinity;
        }

        /// <summary>Widens the bounds by a point in front of the camera; others have no screen position.</summary>
        public void Include(in ClipPoint point)
        {
            if (!(point.W > 0f))
            {
                return;
            }

            var sx = centerX + point.X / point.W * halfWidth;
            var sy = centerY + point.Y / point.W * halfHeight;
            var sum = sx + sy;
            if (sum - sum != 0f)
            {
                return;
            }

            minX = MathF.Min(minX, sx);
            minY = MathF.Min(minY, sy);
            maxX = MathF.Max(maxX, sx);
            maxY = MathF.Max(maxY, sy);
        }

        /// <summary>Includes the part of the segment a to b between the near plane and the maximum depth.</summary>
        public void IncludeSegment(in ClipPoint a, in ClipPoint b)
        {
            // Double precision: an extruded end point may be thousands of units out, and the crossing is then
            // divided by a w as small as the near plane.
            double start = 0.0;
            double end = 1.0;
            double delta = (double)b.Depth - a.Depth;

            if (!float.IsPositiveInfinity(nearClipPlane))
            {
                if (delta != 0.0)
                {
                    var t = -((double)a.Depth - nearClipPlane) / delta;
                    if (delta > 0.0)
                    {
                        start = Math.Max(start, t);
                    }
                    else
                    {
                        end = Math.Min(end, t);
                    }
                }
                else if (a.Depth < nearClipPlane)
                {
                    return;
                }
            }

            if (!float.IsPositiveInfinity(maxDepth))
            {
                if (delta != 0.0)
                {
                    var t = ((double)a.Depth - maxDepth) / -delta;
                    if (delta < 0.0)
                    {
                        start = Math.Max(start, t);
                    }
                    else
                    {
                        end = Math.Min(end, t);
                    }
                }
                else if (a.Depth > maxDepth)
                {
                    return;
                }
            }

            if (start > end)
            {
                return;
            }

            Include(start > 0.0 ? Lerp(a, b, start) : a);
            Include(end < 1.0 ? Lerp(a, b, end) : b);
        }

        /// <summary>
        /// Includes the point and returns true when it lies inside the depth range by a margin, so segments
        /// between two such points need no clipping. True even when the point has no screen position.
        /// </summary>
        public bool IncludeIfWellInside(in ClipPoint point)
        {
            if (!(point.Depth > nearClipPlane + MathF.Max(MathF.Abs(nearClipPlane), 1f) * 1e-4f))
            {
                return false;
            }

            if (float.IsFinite(maxDepth) && !(point.Depth < maxDepth - MathF.Max(MathF.Abs(maxDepth), 1f) * 1e-4f))
            {
                return false;
            }

            Include(point);
            return true;
        }

        /// <summary>Whole pixels around the bounds, grown by the padding and cut to the viewport.</summary>
        public readonly ScreenRect ToScissor(in ScreenRect viewport)
        {
            if (!(maxX >= minX) || !(maxY >= minY))
            {
                return ScreenRect.Zero;
            }

            var rect = ScreenRect.FromMinMax(
                MathF.Floor(minX - Padding), MathF.Floor(minY - Padding), MathF.Ceiling(maxX + Padding), MathF.Ceiling(maxY + Padding));
            return Intersect(rect, viewport);
        }

        private static ClipPoint Lerp(in ClipPoint a, in ClipPoint b, double t) => new(
            (float)(a.X + (b.X - (double)a.X) * t),
            (float)(a.Y + (b.Y - (double)a.Y) * t),
            (float)(a.W + (b.W - (double)a.W) * t),
            (float)(a.Depth + (b.Depth - (double)a.Depth) * t));
    }
}
