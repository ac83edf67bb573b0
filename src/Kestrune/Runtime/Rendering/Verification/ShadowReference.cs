using System.Numerics;
using Halvex.Mathematics;

namespace Kestrune.Runtime.Rendering.Verification;

/// <summary>
/// The CPU ray-cast reference of one frame's main-light shadow: per pixel a primary ray through the pixel
/// centre finds the visible surface, its object and normal; a shadow ray toward the light through the casters'
/// light-facing triangles decides whether it is shadowed (its own caster left out when self-shadows are off).
/// Pixels without a surface, facing away from the light or within the terminator fade, or beyond the shadow
/// distance, are not compared. Rows are bottom-up, as GPU read-backs are.
/// </summary>
public sealed class ShadowReference
{
    private const byte NoSurface = 0;
    private const byte Lit = 1;
    private const byte Shadowed = 2;
    private const byte ExcludedFlag = 4;

    private readonly byte[] pixels;
    private readonly bool[] edge;

    private ShadowReference(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        this.pixels = pixels;
        edge = new bool[pixels.Length];
        FindEdges();
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Casts the reference for a camera given by its view (world-to-camera) and projection matrices, drawing
    /// a <paramref name="width"/> x <paramref name="height"/> target.
    /// </summary>
    public static ShadowReference Render(
        ShadowReferenceScene scene,
        in Matrix4x4 view,
        in Matrix4x4 projection,
        int width,
        int height,
        float maxShadowDistance,
        float terminatorFade,
        bool selfShadows)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var inverse = MatrixMath.Inverse(MatrixMath.Mul(projection, view));
        var viewMatrix = view;
        var pixels = new byte[width * height];
        var toLight = scene.DirectionToLight;
        Parallel.For(0, height, y =>
        {
            for (var x = 0; x < width; x++)
            {
                pixels[y * width + x] = Shade(scene, inverse, viewMatrix, x, y, width, height, toLight, maxShadowDistance, terminatorFade, selfShadows);
            }
        });

        return new ShadowReference(width, height, pixels);
    }

    /// <summary>True where the reference has a compared pixel.</summary>
    public bool IsCompared(int x, int y) => (pixels[y * Width + x] & ExcludedFlag) == 0 && (pixels[y * Width + x] & 3) != NoSurface;

    /// <summary>The reference's decision at a pixel with a surface (compared or not).</summary>
    public bool IsShadowed(int x, int y) => (pixels[y * Width + x] & 3) == Shadowed;

    /// <summary>Within one pixel of a reference shadow edge.</summary>
    public bool IsNearEdge(int x, int y) => edge[y * Width + x];

    /// <summary>Compares a GPU stencil read-back (bottom-up rows): shadowed where the union bit is set.</summary>
    public ShadowAgreement Compare(ReadOnlySpan<byte> stencil, int unionBit)
    {
        if (stencil.Length != pixels.Length)
        {
            throw new ArgumentException($"The stencil holds {stencil.Length} pixels; the reference {pixels.Length}.", nameof(stencil));
        }

        int compared = 0, agree = 0, disagree = 0, edgeDisagree = 0, edgeCompared = 0, referenceShadowed = 0, gpuShadowed = 0;
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            if ((p & ExcludedFlag) != 0 || (p & 3) == NoSurface)
            {
                continue;
            }

            compared++;
            var expected = (p & 3) == Shadowed;
            var actual = (stencil[i] & unionBit) != 0;
            referenceShadowed += expected ? 1 : 0;
            gpuShadowed += actual ? 1 : 0;
            edgeCompared += edge[i] ? 1 : 0;
            if (expected == actual)
            {
                agree++;
            }
            else
            {
                disagree++;
                edgeDisagree += edge[i] ? 1 : 0;
            }
        }

        return new ShadowAgreement(compared, agree, disagree, edgeDisagree, edgeCompared, referenceShadowed, gpuShadowed);
    }

    /// <summary>
    /// The verdict at every pixel (bottom-up rows, like the stencil read-back): compared or not, shadowed by
    /// the reference, by the GPU (union bit set), near a reference shadow edge. Pixels not compared carry
    /// only the reference's decision where they have a surface.
    /// </summary>
    public ShadowVerdict[] Verdicts(ReadOnlySpan<byte> stencil, int unionBit)
    {
        if (stencil.Length != pixels.Length)
        {
            throw new ArgumentException($"The stencil holds {stencil.Length} pixels; the reference {pixels.Length}.", nameof(stencil));
        }

        var verdicts = new ShadowVerdict[pixels.Length];
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            var v = ShadowVerdict.None;
            if ((p & 3) == Shadowed)
            {
                v |= ShadowVerdict.ReferenceShadowed;
            }

            if ((p & ExcludedFlag) == 0 && (p & 3) != NoSurface)
            {
                v |= ShadowVerdict.Compared;
                v |= (stencil[i] & unionBit) != 0 ? ShadowVerdict.GpuShadowed : 0;
                v |= edge[i] ? ShadowVerdict.NearEdge : 0;
            }

            verdicts[i] = v;
        }

        return verdicts;
    }

    private static byte Shade(
        ShadowReferenceScene scene, in Matrix4x4 inverseViewProjection, in Matrix4x4 view, int x, int y, int width, int height,
        Vector3 toLight, float maxShadowDistance, float terminatorFade, bool selfShadows)
    {
        var ndc = new Vector2((x + 0.5f) / width * 2f - 1f, (y + 0.5f) / height * 2f - 1f);
        var near = MatrixMath.MultiplyPoint(inverseViewProjection, new Vector3(ndc, 0f));
        var far = MatrixMath.MultiplyPoint(inverseViewProjection, new Vector3(ndc, 1f));
        var direction = far - near;
        if (!scene.Visible.Nearest(near, direction, 0f, 1f, cullBackFaces: true, out var hit))
        {
            return NoSurface;
        }

        var triangle = scene.Visible[hit.Triangle];
        var point = near + direction * hit.T;
        var face = Vector3.Normalize(triangle.FaceNormal);
        if (triangle.TwoSided && Vector3.Dot(face, direction) > 0f)
        {
            face = -face;
        }

        var shading = Vector3.Normalize(triangle.NormalAt(hit.U, hit.V));
        var viewDepth = -MatrixMath.MultiplyPoint3x4(view, point).Z;
        var excluded = MathF.Min(Vector3.Dot(face, toLight), Vector3.Dot(shading, toLight)) < terminatorFade || viewDepth > maxShadowDistance;

        // Off the surface along its normal and toward the light, by a margin that grows with distance (and
        // only with distance, so a model in millimetres is checked as finely as one in metres).
        var offset = 1e-4f * MathF.Abs(viewDepth) + 1e-7f;
        var origin = point + face * offset + toLight * offset;
        var shadowed = scene.Casters.Any(origin, toLight, 0f, 1e7f, selfShadows ? -1 : triangle.Object);
        return (byte)((shadowed ? Shadowed : Lit) | (excluded ? ExcludedFlag : 0));
    }

    // A pixel is near an edge when a neighbour with a surface has the other decision.
    private void FindEdges()
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var p = pixels[y * Width + x] & 3;
                if (p == NoSurface)
                {
                    continue;
                }

                var near = false;
                for (var dy = -1; dy <= 1 && !near; dy++)
                {
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if ((uint)nx >= (uint)Width || (uint)ny >= (uint)Height)
                        {
                            continue;
                        }

                        var q = pixels[ny * Width + nx] & 3;
                        if (q != NoSurface && q != p)
                        {
                            near = true;
                            break;
                        }
                    }
                }

                edge[y * Width + x] = near;
            }
        }
    }
}
