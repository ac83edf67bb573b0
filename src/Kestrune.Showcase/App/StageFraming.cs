using System.Numerics;
using Halvex.Gui;

namespace Kestrune.Showcase.App;

/// <summary>
/// Where a perspective camera of a fixed orientation stands so that a set of points fills a part of its
/// view: as close as it can while every point stays inside that part, centred in it. Areas are in pixels
/// of the view, origin top left (+Y down), as overlays measure them.
/// </summary>
public static class StageFraming
{
    /// <summary>
    /// The camera position that shows every point inside <paramref name="area"/> of a
    /// <paramref name="width"/> x <paramref name="height"/> view, looking along <paramref name="rotation"/>'s +Z.
    /// </summary>
    /// <param name="forward">How far along the view direction the position lies (larger is closer to the points).</param>
    public static Vector3 Position(
        ReadOnlySpan<Vector3> points, Quaternion rotation, float verticalFieldOfView, int width, int height, Rect area, out float forward)
    {
        if (points.IsEmpty)
        {
            throw new ArgumentException("There is nothing to frame.", nameof(points));
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (area.IsEmpty)
        {
            throw new ArgumentException("The area to frame in is empty.", nameof(area));
        }

        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var ahead = Vector3.Transform(Vector3.UnitZ, rotation);
        var tanY = MathF.Tan(verticalFieldOfView * (MathF.PI / 360f));
        var tanX = tanY * width / height;

        // The area as view slopes: a point at depth z and offset x is inside when a0 z <= x <= a1 z.
        var a0 = (2f * area.XMin / width - 1f) * tanX;
        var a1 = (2f * area.XMax / width - 1f) * tanX;
        var b0 = (1f - 2f * area.YMax / height) * tanY;
        var b1 = (1f - 2f * area.YMin / height) * tanY;

        // With the camera at c = cr right + cu up + cf ahead, each bound is linear in c; the tightest cf
        // per axis is where the extreme points touch both edges of the area.
        float xHigh = float.NegativeInfinity, xLow = float.PositiveInfinity, yHigh = float.NegativeInfinity, yLow = float.PositiveInfinity;
        foreach (var p in points)
        {
            var px = Vector3.Dot(p, right);
            var py = Vector3.Dot(p, up);
            var pz = Vector3.Dot(p, ahead);
            xHigh = MathF.Max(xHigh, px - a1 * pz);
            xLow = MathF.Min(xLow, px - a0 * pz);
            yHigh = MathF.Max(yHigh, py - b1 * pz);
            yLow = MathF.Min(yLow, py - b0 * pz);
        }

        forward = MathF.Min((xLow - xHigh) / (a1 - a0), (yLow - yHigh) / (b1 - b0));
        var cr = 0.5f * (xHigh + a1 * forward + xLow + a0 * forward);
        var cu = 0.5f * (yHigh + b1 * forward + yLow + b0 * forward);
        return right * cr + up * cu + ahead * forward;
    }

    /// <summary>
    /// The part of the view clear of every occupied rectangle in which the points are shown largest, shrunk
    /// by <paramref name="margin"/> pixels on every side; the whole view (less the margin) when nothing is
    /// occupied.
    /// </summary>
    public static Rect FreeArea(
        ReadOnlySpan<Vector3> points, Quaternion rotation, float verticalFieldOfView, int width, int height, ReadOnlySpan<Rect> occupied, float margin)
    {
        // Candidate edges: the view's own and those of the occupied rectangles, every combination tried.
        Span<float> lefts = stackalloc float[occupied.Length + 1];
        Span<float> rights = stackalloc float[occupied.Length + 1];
        Span<float> tops = stackalloc float[occupied.Length + 1];
        Span<float> bottoms = stackalloc float[occupied.Length + 1];
        lefts[0] = 0f;
        rights[0] = width;
        tops[0] = 0f;
        bottoms[0] = height;
        for (var i = 0; i < occupied.Length; i++)
        {
            lefts[i + 1] = occupied[i].XMax;
            rights[i + 1] = occupied[i].XMin;
            tops[i + 1] = occupied[i].YMax;
            bottoms[i + 1] = occupied[i].YMin;
        }

        var best = Rect.MinMax(margin, margin, width - margin, height - margin);
        var bestForward = float.NegativeInfinity;
        foreach (var left in lefts)
        {
            foreach (var right in rights)
            {
                foreach (var top in tops)
                {
                    foreach (var bottom in bottoms)
                    {
                        var x0 = MathF.Max(left, 0f) + margin;
                        var x1 = MathF.Min(right, width) - margin;
                        var y0 = MathF.Max(top, 0f) + margin;
                        var y1 = MathF.Min(bottom, height) - margin;
                        if (x1 - x0 < 1f || y1 - y0 < 1f)
                        {
                            continue;
                        }

                        var candidate = Rect.MinMax(x0, y0, x1, y1);
                        if (Overlaps(candidate, occupied))
                        {
                            continue;
                        }

                        Position(points, rotation, verticalFieldOfView, width, height, candidate, out var forward);
                        if (forward > bestForward)
                        {
                            best = candidate;
                            bestForward = forward;
                        }
                    }
                }
            }
        }

        return best;
    }

    private static bool Overlaps(Rect area, ReadOnlySpan<Rect> occupied)
    {
        foreach (var r in occupied)
        {
            if (!r.IsEmpty && !area.Intersect(r).IsEmpty)
            {
                return true;
            }
        }

        return false;
    }
}
