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
    private readonly Vector3[]? transmittance;
    private readonly TexturedKind[]? kinds;

    private ShadowReference(int width, int height, byte[] pixels, Vector3[]? transmittance = null, TexturedKind[]? kinds = null)
    {
        Width = width;
        Height = height;
        this.pixels = pixels;
        this.transmittance = transmittance;
        this.kinds = kinds;
        edge = new bool[pixels.Length];
        FindEdges();
        if (kinds is not null)
        {
            for (var i = 0; i < kinds.Length; i++)
            {
                edge[i] |= kinds[i] == TexturedKind.NearAtlasEdge;
            }
        }
    }

    /// <summary>How a textured reference pixel's light arrives.</summary>
    public enum TexturedKind : byte
    {
        /// <summary>Lit, or shadowed, by opaque casters only.</summary>
        Opaque = 0,

        /// <summary>The shadow ray met an alpha-clipped surface (blocked or let through).</summary>
        Cutout = 1,

        /// <summary>The shadow ray passed transparent surfaces and was not blocked.</summary>
        Tinted = 2,

        /// <summary>Within one atlas texel of a change in the shadow: left out, as the atlas rounds there.</summary>
        NearAtlasEdge = 3,
    }

    /// <summary>True when this reference carries per-channel light (a textured scene).</summary>
    public bool IsTextured => transmittance is not null;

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

    /// <summary>
    /// Casts a textured reference: per pixel the light that reaches the surface, per colour channel, through
    /// alpha-clipped and transparent casters; <paramref name="atlasTexel"/> is how far (world units, across
    /// the light) a change in the shadow may move when the GPU rounds it to its atlas texels.
    /// </summary>
    public static ShadowReference RenderTextured(
        ShadowReferenceScene scene,
        in Matrix4x4 view,
        in Matrix4x4 projection,
        int width,
        int height,
        float maxShadowDistance,
        float terminatorFade,
        bool selfShadows,
        float atlasTexel)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var inverse = MatrixMath.Inverse(MatrixMath.Mul(projection, view));
        var viewMatrix = view;
        var pixels = new byte[width * height];
        var light = new Vector3[width * height];
        var kinds = new TexturedKind[width * height];
        var toLight = scene.DirectionToLight;
        var across = AcrossLight(toLight);
        Parallel.For(0, height, y =>
        {
            for (var x = 0; x < width; x++)
            {
                var i = y * width + x;
                pixels[i] = ShadeTextured(
                    scene, inverse, viewMatrix, x, y, width, height, toLight, maxShadowDistance, terminatorFade, selfShadows,
                    atlasTexel, across, out light[i], out kinds[i]);
            }
        });

        return new ShadowReference(width, height, pixels, light, kinds);
    }

    /// <summary>The light the reference lets reach a pixel (textured references; 1 or 0 elsewhere).</summary>
    public Vector3 LightAt(int x, int y) =>
        transmittance?[y * Width + x] ?? (IsShadowed(x, y) ? Vector3.Zero : Vector3.One);

    /// <summary>
    /// Compares the GPU's shadow factor per pixel and channel (the colour after the shadow pass over the colour
    /// before it, with full-strength black shadows) with the reference's light; pixels whose colour before
    /// the pass is too dark to divide, near a reference edge, or left out, are not compared.
    /// </summary>
    public TexturedShadowAgreement CompareFactors(ReadOnlySpan<Vector4> before, ReadOnlySpan<Vector4> after, float tolerance)
    {
        if (transmittance is null || kinds is null)
        {
            throw new InvalidOperationException("Only a textured reference carries per-channel light.");
        }

        if (before.Length != pixels.Length || after.Length != pixels.Length)
        {
            throw new ArgumentException("The colour captures must have the reference's size.", nameof(before));
        }

        Span<int> compared = stackalloc int[3];
        Span<int> agree = stackalloc int[3];
        compared.Clear();
        agree.Clear();
        var nearEdge = 0;
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            if ((p & ExcludedFlag) != 0 || (p & 3) == NoSurface)
            {
                continue;
            }

            if (edge[i])
            {
                nearEdge++;
                continue;
            }

            var b = before[i];
            if (MathF.Min(b.X, MathF.Min(b.Y, b.Z)) < 0.02f)
            {
                continue;
            }

            var a = after[i];
            var factor = new Vector3(a.X / b.X, a.Y / b.Y, a.Z / b.Z);
            var difference = Vector3.Abs(factor - transmittance[i]);
            var kind = (int)kinds[i];
            compared[kind]++;
            if (MathF.Max(difference.X, MathF.Max(difference.Y, difference.Z)) <= tolerance)
            {
                agree[kind]++;
            }
        }

        return new TexturedShadowAgreement(compared[0], agree[0], compared[1], agree[1], compared[2], agree[2], nearEdge);
    }

    private static Vector3 AcrossLight(Vector3 toLight)
    {
        var side = MathF.Abs(toLight.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        return Vector3.Normalize(Vector3.Cross(toLight, side));
    }

    private static byte ShadeTextured(
        ShadowReferenceScene scene, in Matrix4x4 inverseViewProjection, in Matrix4x4 view, int x, int y, int width, int height,
        Vector3 toLight, float maxShadowDistance, float terminatorFade, bool selfShadows, float atlasTexel, Vector3 across,
        out Vector3 light, out TexturedKind kind)
    {
        light = Vector3.One;
        kind = TexturedKind.Opaque;
        var ndc = new Vector2((x + 0.5f) / width * 2f - 1f, (y + 0.5f) / height * 2f - 1f);
        var near = MatrixMath.MultiplyPoint(inverseViewProjection, new Vector3(ndc, 0f));
        var far = MatrixMath.MultiplyPoint(inverseViewProjection, new Vector3(ndc, 1f));
        var direction = far - near;

        // The camera sees through alpha-clipped surfaces where their alpha is below the cut-off.
        RayHit hit;
        ReferenceTriangle triangle;
        var tMin = 0f;
        while (true)
        {
            if (!scene.Visible.Nearest(near, direction, tMin, 1f, cullBackFaces: true, out hit))
            {
                return NoSurface;
            }

            triangle = scene.Visible[hit.Triangle];
            var seeThrough = Vector3.One;
            if (triangle.Surface < 0 || !scene.Surfaces[triangle.Surface].Transmit(triangle.UvAt(hit.U, hit.V), ref seeThrough))
            {
                break;
            }

            tMin = hit.T + 1e-6f;
        }

        var point = near + direction * hit.T;
        var face = Vector3.Normalize(triangle.FaceNormal);
        if (triangle.TwoSided && Vector3.Dot(face, direction) > 0f)
        {
            face = -face;
        }

        var shading = Vector3.Normalize(triangle.NormalAt(hit.U, hit.V));
        var viewDepth = -MatrixMath.MultiplyPoint3x4(view, point).Z;
        var excluded = MathF.Min(Vector3.Dot(face, toLight), Vector3.Dot(shading, toLight)) < terminatorFade || viewDepth > maxShadowDistance;
        var offset = 1e-4f * (1f + MathF.Abs(viewDepth));
        var origin = point + face * offset + toLight * offset;
        var excludedObject = selfShadows ? -1 : triangle.Object;
        var centre = Trace(scene, origin, toLight, excludedObject);
        light = centre.Light;
        kind = centre.Kind;

        // The atlas rounds a tile's shadow to its texels: a change within one texel across the light is left out.
        if (atlasTexel > 0f && (centre.Kind != TexturedKind.Opaque || NearTextured(scene, origin, toLight, excludedObject, atlasTexel, across)))
        {
            var up = Vector3.Cross(toLight, across);
            for (var k = 0; k < 4; k++)
            {
                var shift = (k & 1) == 0 ? across : up;
                var probe = Trace(scene, origin + shift * ((k & 2) == 0 ? atlasTexel : -atlasTexel), toLight, excludedObject);
                var difference = Vector3.Abs(probe.Light - centre.Light);
                if (MathF.Max(difference.X, MathF.Max(difference.Y, difference.Z)) > 0.02f)
                {
                    kind = TexturedKind.NearAtlasEdge;
                    break;
                }
            }
        }

        // The union bit holds what opaque and alpha-clipped casters block; transparent layers only tint,
        // even where they let nothing through.
        return (byte)((centre.Blocked ? Shadowed : Lit) | (excluded ? ExcludedFlag : 0));
    }

    // A ray that met only opaque casters may still pass within a texel of a textured one.
    private static bool NearTextured(ShadowReferenceScene scene, Vector3 origin, Vector3 toLight, int excludedObject, float atlasTexel, Vector3 across)
    {
        var up = Vector3.Cross(toLight, across);
        for (var k = 0; k < 4; k++)
        {
            var shift = (k & 1) == 0 ? across : up;
            if (Trace(scene, origin + shift * ((k & 2) == 0 ? atlasTexel : -atlasTexel), toLight, excludedObject).Kind != TexturedKind.Opaque)
            {
                return true;
            }
        }

        return false;
    }

    private static TraceResult Trace(ShadowReferenceScene scene, Vector3 origin, Vector3 toLight, int excludedObject)
    {
        var state = new TraceState(scene);
        scene.Casters.VisitAll(origin, toLight, 0f, 1e7f, excludedObject, ref state, static (ref TraceState s, RayHit hit) =>
        {
            var triangle = s.Scene.Casters[hit.Triangle];
            if (triangle.Surface < 0)
            {
                s.Light = Vector3.Zero;
                s.Opaque = true;
                return false;
            }

            var surface = s.Scene.Surfaces[triangle.Surface];
            if (surface.Type == CasterSurfaceType.Cutout)
            {
                s.Cutout = true;
            }
            else
            {
                s.Tinted = true;
            }

            if (!surface.Transmit(triangle.UvAt(hit.U, hit.V), ref s.Light))
            {
                s.Light = Vector3.Zero;
                if (surface.Type == CasterSurfaceType.Cutout)
                {
                    s.Opaque = true;
                    return false;
                }
            }

            return true;
        });

        var kind = state.Cutout ? TexturedKind.Cutout
            : state.Opaque ? TexturedKind.Opaque
            : state.Tinted ? TexturedKind.Tinted
            : TexturedKind.Opaque;
        return new TraceResult(state.Light, kind, state.Opaque);
    }

    private struct TraceState(ShadowReferenceScene scene)
    {
        public readonly ShadowReferenceScene Scene = scene;
        public Vector3 Light = Vector3.One;
        // Blocked by an opaque surface, or by an alpha-clipped one where its alpha reaches the cut-off.
        public bool Opaque;
        public bool Cutout;
        public bool Tinted;
    }

    /// <param name="Blocked">An opaque or alpha-clipped caster stopped the light (what the union bit holds).</param>
    private readonly record struct TraceResult(Vector3 Light, TexturedKind Kind, bool Blocked);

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

    /// <summary>
    /// Casts the reference of one point or spot light: shadow rays from each visible surface to the light's
    /// position. Surfaces the light cannot reach (beyond its range, outside a spot light's cone, facing away
    /// from it past the terminator fade) and those beyond the shadow distance are not compared.
    /// </summary>
    /// <param name="spotForward">The spot light's axis (the direction it shines); ignored for point lights.</param>
    /// <param name="spotHalfAngleDegrees">Half the spot light's cone angle; 0 or less for a point light.</param>
    public static ShadowReference RenderPositional(
        ShadowReferenceScene scene,
        in Matrix4x4 view,
        in Matrix4x4 projection,
        int width,
        int height,
        float maxShadowDistance,
        float terminatorFade,
        bool selfShadows,
        Vector3 lightPosition,
        float range,
        Vector3 spotForward,
        float spotHalfAngleDegrees)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var inverse = MatrixMath.Inverse(MatrixMath.Mul(projection, view));
        var viewMatrix = view;
        var pixels = new byte[width * height];
        // A little inside the range and the cone: the light's own falloff ends there.
        var reach = range * 0.995f;
        var coneCos = spotHalfAngleDegrees > 0f ? MathF.Cos(MathF.Min(spotHalfAngleDegrees, 89.5f) * (MathF.PI / 180f) * 0.995f) : -2f;
        var axis = spotHalfAngleDegrees > 0f ? Vector3.Normalize(spotForward) : Vector3.Zero;
        Parallel.For(0, height, y =>
        {
            for (var x = 0; x < width; x++)
            {
                pixels[y * width + x] = ShadePositional(
                    scene, inverse, viewMatrix, x, y, width, height, lightPosition, reach, axis, coneCos, maxShadowDistance, terminatorFade, selfShadows);
            }
        });

        return new ShadowReference(width, height, pixels);
    }

    private static byte ShadePositional(
        ShadowReferenceScene scene, in Matrix4x4 inverseViewProjection, in Matrix4x4 view, int x, int y, int width, int height,
        Vector3 lightPosition, float reach, Vector3 axis, float coneCos, float maxShadowDistance, float terminatorFade, bool selfShadows)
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

        var toLightVector = lightPosition - point;
        var distance = toLightVector.Length();
        var toLight = distance > 1e-6f ? toLightVector / distance : Vector3.UnitY;
        var shading = Vector3.Normalize(triangle.NormalAt(hit.U, hit.V));
        var viewDepth = -MatrixMath.MultiplyPoint3x4(view, point).Z;
        var outsideCone = coneCos > -1.5f && Vector3.Dot(-toLight, axis) < coneCos;
        var excluded = MathF.Min(Vector3.Dot(face, toLight), Vector3.Dot(shading, toLight)) < terminatorFade
            || viewDepth > maxShadowDistance || distance > reach || outsideCone;
        var offset = 1e-4f * MathF.Abs(viewDepth) + 1e-7f;
        var origin = point + face * offset + toLight * offset;

        // The segment to the light, stopping just short of it (a caster around the light still counts).
        var segment = lightPosition - origin;
        var shadowed = scene.Casters.Any(origin, segment, 0f, 1f - 1e-5f, selfShadows ? -1 : triangle.Object);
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
