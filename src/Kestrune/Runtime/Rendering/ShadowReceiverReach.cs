using System.Numerics;
using Halvex.Core;
using Halvex.Mathematics;
using Halvex.Rendering;

namespace Kestrune.Runtime.Rendering;

/// <summary>
/// The boxes of every surface a camera can have in its depth buffer this frame, and for a caster's box swept
/// along a directional light: which of them the sweep meets, how far it must run to pass the last of them,
/// and the part of each it can reach.
/// </summary>
/// <remarks>
/// A visible pixel is in a caster's shadow when its surface point is a point of the caster moved some
/// distance t along the light. That point lies inside the caster's box moved by t and inside the box of the
/// surface it belongs to, so t never exceeds the distance after which the moving box has left every visible
/// box it met, and the pixel lies in the screen rectangle of one of the overlaps. A volume ending a margin
/// past that distance, drawn inside that rectangle, is still closed and encloses exactly the same visible
/// points: every count comes out as before, from a fraction of the fragments. A sweep that meets no visible
/// box shadows nothing on screen.
/// </remarks>
public sealed class ShadowReceiverReach
{
    /// <summary>How far past the last receiver a clamped volume runs, as a share of its clamped length.</summary>
    public const float LengthMargin = 0.02f;

    /// <summary>Beyond this many receivers met, the overlaps are merged into one box for the rectangle.</summary>
    public const int MaxScissorBoxes = 12;

    private const int InitialCapacity = 256;

    private Bounds[] boxes = new Bounds[InitialCapacity];
    private int count;

    /// <summary>Receiver boxes collected for the current camera.</summary>
    public int Count => count;

    /// <summary>The collected boxes (clipped to the view's box).</summary>
    public ReadOnlySpan<Bounds> Boxes => boxes.AsSpan(0, count);

    public void Clear() => count = 0;

    /// <summary>
    /// Collects the world boxes of the renderers a camera draws, each cut to the box around the camera's
    /// frustum (no surface in the depth buffer lies outside it).
    /// </summary>
    public void Collect(IReadOnlyList<Renderer> visibleRenderers, in Matrix4x4 viewProjection)
    {
        ArgumentNullException.ThrowIfNull(visibleRenderers);
        count = 0;
        var clip = TryFrustumBox(viewProjection, out var frustumMin, out var frustumMax);
        for (var i = 0; i < visibleRenderers.Count; i++)
        {
            var renderer = visibleRenderers[i];
            if (!HalvexObject.Alive(renderer))
            {
                continue;
            }

            var bounds = renderer.Bounds;
            var min = bounds.Min;
            var max = bounds.Max;
            if (clip)
            {
                min = Vector3.Max(min, frustumMin);
                max = Vector3.Min(max, frustumMax);
                if (min.X > max.X || min.Y > max.Y || min.Z > max.Z)
                {
                    continue;
                }
            }

            Add(Bounds.FromMinMax(min, max));
        }
    }

    /// <summary>Adds one receiver box.</summary>
    public void Add(in Bounds box)
    {
        if (count == boxes.Length)
        {
            Array.Resize(ref boxes, boxes.Length * 2);
        }

        boxes[count++] = box;
    }

    /// <summary>
    /// Sweeps <paramref name="caster"/> along <paramref name="direction"/> (unit length) for at most
    /// <paramref name="maxDistance"/> and returns the distance after which it has left every receiver box it
    /// met, with <paramref name="scissor"/> the screen rectangle of the parts of those boxes it passes
    /// through, within <paramref name="viewport"/>. False when it meets none: its shadow falls on nothing visible.
    /// </summary>
    public bool TryReach(in Bounds caster, Vector3 direction, float maxDistance, in ViewportProjection projection, in ScreenRect viewport, out float reach, out ScreenRect scissor)
    {
        reach = 0f;
        scissor = default;
        var met = 0;
        var mergedMin = new Vector3(float.PositiveInfinity);
        var mergedMax = new Vector3(float.NegativeInfinity);
        var casterMin = caster.Min;
        var casterMax = caster.Max;
        for (var i = 0; i < count; i++)
        {
            ref readonly var box = ref boxes[i];
            if (!TrySweepOverlap(caster, direction, box, maxDistance, out var enter, out var exit))
            {
                continue;
            }

            reach = MathF.Max(reach, exit);

            // The part of the receiver the moving box passes through.
            var sweptMin = Vector3.Min(casterMin + direction * enter, casterMin + direction * exit);
            var sweptMax = Vector3.Max(casterMax + direction * enter, casterMax + direction * exit);
            var min = Vector3.Max(sweptMin, box.Min);
            var max = Vector3.Min(sweptMax, box.Max);
            met++;
            if (met <= MaxScissorBoxes)
            {
                var part = ShadowScissor.CalculateBoundsScissor(projection, Bounds.FromMinMax(min, max), viewport);
                scissor = ShadowScissor.Union(scissor, part);
            }
            else
            {
                mergedMin = Vector3.Min(mergedMin, min);
                mergedMax = Vector3.Max(mergedMax, max);
            }
        }

        if (met > MaxScissorBoxes)
        {
            var merged = ShadowScissor.CalculateBoundsScissor(projection, Bounds.FromMinMax(mergedMin, mergedMax), viewport);
            scissor = ShadowScissor.Union(scissor, merged);
        }

        return met > 0;
    }

    /// <summary>
    /// The interval of travel t in [0, <paramref name="maxDistance"/>] during which the caster box moved by
    /// t × <paramref name="direction"/> overlaps the receiver box (touching counts). False when it never does.
    /// </summary>
    public static bool TrySweepOverlap(in Bounds caster, Vector3 direction, in Bounds receiver, float maxDistance, out float enter, out float exit)
    {
        enter = 0f;
        exit = maxDistance;
        var offset = receiver.Center - caster.Center;
        var reach = receiver.Extents + caster.Extents;
        return Axis(offset.X, reach.X, direction.X, ref enter, ref exit)
            && Axis(offset.Y, reach.Y, direction.Y, ref enter, ref exit)
            && Axis(offset.Z, reach.Z, direction.Z, ref enter, ref exit);
    }

    /// <summary>Depth steps of a 24-bit depth buffer the far cap stays beyond the last receiver.</summary>
    public const float MarginDepthSteps = 64f;

    /// <summary>
    /// The clamped extrusion of a volume whose sweep must reach <paramref name="reach"/>: a margin further,
    /// never past <paramref name="full"/>. The margin keeps the far cap clear of the last receiver's depth by
    /// <see cref="MarginDepthSteps"/> steps of a perspective depth buffer at <paramref name="farthestDepth"/>
    /// (the farthest view depth the volume can reach), so the two never fight at that pixel.
    /// </summary>
    public static float ClampedExtrusion(float reach, float full, float nearClipPlane, float farthestDepth)
    {
        var near = MathF.Max(nearClipPlane, 1e-4f);
        var depth = MathF.Max(farthestDepth, near);
        var depthStep = depth * depth / (near * 16777216f);
        var margin = (reach * LengthMargin) + (full * 1e-4f) + (MarginDepthSteps * depthStep);
        var clamped = reach + margin;
        return float.IsFinite(clamped) ? MathF.Min(full, clamped) : full;
    }

    // On one axis the boxes overlap while |offset - t d| <= reach.
    private static bool Axis(float offset, float reach, float d, ref float enter, ref float exit)
    {
        if (d == 0f)
        {
            return MathF.Abs(offset) <= reach;
        }

        var a = (offset - reach) / d;
        var b = (offset + reach) / d;
        if (a > b)
        {
            (a, b) = (b, a);
        }

        enter = MathF.Max(enter, a);
        exit = MathF.Min(exit, b);
        return enter <= exit;
    }

    // The world box around the frustum's eight corners; false when a corner is not finite (no clipping then).
    private static bool TryFrustumBox(in Matrix4x4 viewProjection, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);

        // Column-convention matrices are stored transposed, so the inverse applies to row vectors as is.
        if (!Matrix4x4.Invert(viewProjection, out var inverse))
        {
            return false;
        }

        for (var c = 0; c < 8; c++)
        {
            var corner = new Vector4((c & 1) != 0 ? 1f : -1f, (c & 2) != 0 ? 1f : -1f, (c & 4) != 0 ? 1f : 0f, 1f);
            var world = Vector4.Transform(corner, inverse);
            if (world.W == 0f || !float.IsFinite(world.W))
            {
                return false;
            }

            var point = new Vector3(world.X, world.Y, world.Z) / world.W;
            if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z))
            {
                return false;
            }

            min = Vector3.Min(min, point);
            max = Vector3.Max(max, point);
        }

        // A little slack for the rounding of the inverse.
        var slack = (max - min) * 1e-4f + new Vector3(1e-4f);
        min -= slack;
        max += slack;
        return true;
    }
}
