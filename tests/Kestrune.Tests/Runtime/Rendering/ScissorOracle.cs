using System.Numerics;
using Halvex.Mathematics;
using Kestrune.Runtime;

namespace Kestrune.Tests.Runtime.Rendering;

/// <summary>
/// A brute-force reference for screen rectangles: sample points of a world-space shape, keep those between
/// the near plane and the shadow distance (plus the exact points where sampled lines cross those planes),
/// and project them with the camera matrices directly.
/// </summary>
internal sealed class ScissorOracle
{
    private readonly Matrix4x4 viewProjection;
    private readonly Matrix4x4 worldToCamera;
    private readonly float near;
    private readonly float maxDepth;
    private readonly ScreenRect viewport;
    private readonly List<Vector2> visible = new(1 << 16);

    public ScissorOracle(in Matrix4x4 projection, in Matrix4x4 worldToCamera, float near, float maxDepth, ScreenRect viewport)
    {
        viewProjection = MatrixMath.Mul(projection, worldToCamera);
        this.worldToCamera = worldToCamera;
        this.near = near;
        this.maxDepth = maxDepth;
        this.viewport = viewport;
    }

    public IReadOnlyList<Vector2> Visible => visible;

    /// <summary>Adds a polyline of world points: each visible point, and where each step crosses a plane.</summary>
    public void AddLine(ReadOnlySpan<Vector3> points)
    {
        for (var i = 0; i < points.Length; i++)
        {
            AddPoint(points[i]);
            if (i > 0)
            {
                AddCrossings(points[i - 1], points[i]);
            }
        }
    }

    /// <summary>Samples a grid of lines through a parametric volume f(u, v, w), u, v, w in 0..1.</summary>
    public void AddGrid(Func<float, float, float, Vector3> shape, int steps)
    {
        var line = new Vector3[steps + 1];
        for (var axis = 0; axis < 3; axis++)
        {
            for (var i = 0; i <= steps; i++)
            {
                for (var j = 0; j <= steps; j++)
                {
                    for (var k = 0; k <= steps; k++)
                    {
                        float a = i / (float)steps, b = j / (float)steps, t = k / (float)steps;
                        line[k] = axis switch
                        {
                            0 => shape(t, a, b),
                            1 => shape(a, t, b),
                            _ => shape(a, b, t),
                        };
                    }

                    AddLine(line);
                }
            }
        }
    }

    /// <summary>Samples a four-parameter shape: a grid over the box (u, v, w) times a line along s.</summary>
    public void AddSwept(Func<Vector3, float, Vector3> shape, Bounds box, int boxSteps, int sweepSteps)
    {
        // Lines along the sweep through every box sample, and box grids at every sweep step.
        var line = new Vector3[sweepSteps + 1];
        for (var i = 0; i <= boxSteps; i++)
        {
            for (var j = 0; j <= boxSteps; j++)
            {
                for (var k = 0; k <= boxSteps; k++)
                {
                    var v = BoxPoint(box, i / (float)boxSteps, j / (float)boxSteps, k / (float)boxSteps);
                    for (var s = 0; s <= sweepSteps; s++)
                    {
                        line[s] = shape(v, s / (float)sweepSteps);
                    }

                    AddLine(line);
                }
            }
        }

        for (var s = 0; s <= sweepSteps; s++)
        {
            var sweep = s / (float)sweepSteps;
            AddGrid((u, v, w) => shape(BoxPoint(box, u, v, w), sweep), boxSteps);
        }
    }

    public static Vector3 BoxPoint(Bounds box, float u, float v, float w) =>
        box.Min + new Vector3(u, v, w) * (box.Max - box.Min);

    /// <summary>Checks the rectangle: it holds every visible sample and is no larger than their bounds plus the padding.</summary>
    public void Check(ScreenRect rect, string what, bool checkUpperBound = true, float slack = 0.05f)
    {
        CheckContains(rect, what);
        if (checkUpperBound)
        {
            CheckUpperBound(rect, what, slack);
        }
    }

    /// <summary>
    /// Every visible sample inside the viewport must lie inside the rectangle with the padding to spare, except
    /// on sides where the rectangle was cut to the viewport.
    /// </summary>
    public void CheckContains(ScreenRect rect, string what)
    {
        const float Epsilon = 0.05f;
        foreach (var s in visible)
        {
            // Samples outside the viewport are cut away by the viewport, not missed.
            if (!viewport.Contains(s.X, s.Y))
            {
                continue;
            }

            if (rect.IsEmpty)
            {
                throw new Xunit.Sdk.XunitException($"{what}: visible sample {s} but the rectangle is empty.");
            }

            var x0 = rect.X > viewport.X ? rect.X + 1f : viewport.X;
            var y0 = rect.Y > viewport.Y ? rect.Y + 1f : viewport.Y;
            var x1 = rect.XMax < viewport.XMax ? rect.XMax - 1f : viewport.XMax;
            var y1 = rect.YMax < viewport.YMax ? rect.YMax - 1f : viewport.YMax;
            if (s.X < x0 - Epsilon || s.X > x1 + Epsilon || s.Y < y0 - Epsilon || s.Y > y1 + Epsilon)
            {
                throw new Xunit.Sdk.XunitException($"{what}: visible sample {s} is not inside {rect} by the padding.");
            }
        }
    }

    public void CheckUpperBound(ScreenRect rect, string what, float slack)
    {
        var expected = PaddedBounds(slack);
        if (expected.IsEmpty)
        {
            Assert.True(rect.IsEmpty, $"{what}: nothing visible, but the rectangle is {rect}.");
            return;
        }

        // An empty rectangle is within any bound; missing samples are the containment check's business.
        if (rect.IsEmpty)
        {
            return;
        }

        var ok = rect.X >= expected.X && rect.Y >= expected.Y && rect.XMax <= expected.XMax && rect.YMax <= expected.YMax;
        Assert.True(ok, $"{what}: rectangle {rect} is larger than the padded sample bounds {expected}.");
    }

    /// <summary>The sample bounds grown by the padding plus slack, rounded outward, cut to the viewport.</summary>
    public ScreenRect PaddedBounds(float slack)
    {
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity;
        float maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        foreach (var s in visible)
        {
            minX = MathF.Min(minX, s.X);
            minY = MathF.Min(minY, s.Y);
            maxX = MathF.Max(maxX, s.X);
            maxY = MathF.Max(maxY, s.Y);
        }

        if (!(maxX >= minX))
        {
            return ScreenRect.Zero;
        }

        var padded = ScreenRect.FromMinMax(
            MathF.Floor(minX - 1f - slack), MathF.Floor(minY - 1f - slack), MathF.Ceiling(maxX + 1f + slack), MathF.Ceiling(maxY + 1f + slack));
        var x0 = MathF.Max(padded.X, viewport.X);
        var y0 = MathF.Max(padded.Y, viewport.Y);
        var x1 = MathF.Min(padded.XMax, viewport.XMax);
        var y1 = MathF.Min(padded.YMax, viewport.YMax);
        return x1 > x0 && y1 > y0 ? ScreenRect.FromMinMax(x0, y0, x1, y1) : ScreenRect.Zero;
    }

    private float DepthOf(Vector3 p) => -MatrixMath.MultiplyPoint3x4(worldToCamera, p).Z;

    private void AddPoint(Vector3 p)
    {
        var depth = DepthOf(p);
        if (depth >= near && depth <= maxDepth)
        {
            AddProjected(p);
        }
    }

    private void AddCrossings(Vector3 a, Vector3 b)
    {
        // View depth is affine in world position, so the crossing is found by interpolating world points.
        double da = DepthOf(a), db = DepthOf(b);
        AddCrossing(a, b, da, db, near);
        if (float.IsFinite(maxDepth))
        {
            AddCrossing(a, b, da, db, maxDepth);
        }
    }

    private void AddCrossing(Vector3 a, Vector3 b, double da, double db, double plane)
    {
        if ((da - plane) * (db - plane) >= 0.0 || da == db)
        {
            return;
        }

        var t = (plane - da) / (db - da);
        var p = new Vector3(
            (float)(a.X + (b.X - (double)a.X) * t),
            (float)(a.Y + (b.Y - (double)a.Y) * t),
            (float)(a.Z + (b.Z - (double)a.Z) * t));
        AddProjected(p);
    }

    private void AddProjected(Vector3 p)
    {
        var clip = MatrixMath.MultiplyPoint4(viewProjection, p);
        if (!(clip.W > 0f))
        {
            return;
        }

        visible.Add(new Vector2(
            viewport.X + (clip.X / clip.W * 0.5f + 0.5f) * viewport.Width,
            viewport.Y + (clip.Y / clip.W * 0.5f + 0.5f) * viewport.Height));
    }
}
