using System.Numerics;
using Halvex.Graphics;
using Halvex.Mathematics;
using Kestrune.Runtime.Discovery;

namespace Kestrune.Runtime.Rendering;

/// <summary>
/// One caster's square of the caster atlas: where it sits, how it was projected from the light (a sheared
/// orthographic view for the sun, an off-centre perspective for a point or spot light), the world-to-tile
/// matrix receivers use to look it up, its depth range with the guard band, the biases the atlas shader
/// applies and the draws that fill it. Built by the atlas's packing and immutable afterwards.
/// </summary>
/// <remarks>
/// Matrices follow the column convention of <see cref="MatrixMath"/> and the tile's own clip space is
/// OpenGL's (depth -1 at the near plane, +1 at the far plane), which <see cref="TextureScaleBias"/> maps
/// onto [0, 1].
/// </remarks>
public readonly struct CasterAtlasTile
{
    public const int NearestFilter = 0;
    public const int BilinearFilter = 1;
    public const int BicubicFilter = 2;
    public const int FilterMask = 3;
    public const int CoverageFlag = 4;

    /// <summary>Maps clip space [-1, 1] onto [0, 1] on every axis.</summary>
    public static readonly Matrix4x4 TextureScaleBias = MatrixMath.FromRows(
        new Vector4(0.5f, 0f, 0f, 0.5f),
        new Vector4(0f, 0.5f, 0f, 0.5f),
        new Vector4(0f, 0f, 0.5f, 0.5f),
        new Vector4(0f, 0f, 0f, 1f));

    /// <summary>Maps the prism's unit cube [-0.5, 0.5]^3 onto the clip cube [-1, 1]^3.</summary>
    public static readonly Matrix4x4 CubeToDevice = Matrix4x4.CreateScale(2f);

    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    private readonly Vector4 frustum;
    private readonly Matrix4x4 shear;

    private CasterAtlasTile(
        ShadowCasterRecord record,
        int lightIndex,
        Vector4 casterLight,
        Vector3 origin,
        Quaternion rotation,
        Vector4 frustum,
        Matrix4x4 shear,
        float nearZ,
        float depthRange,
        PixelRect texels,
        int flags,
        Vector4 shadowBias,
        IndexRange depthDraws,
        IndexRange translucentDraws,
        IndexRange coverageDraws,
        IndexRange backFaceDraws)
    {
        Record = record;
        LightIndex = lightIndex;
        CasterLight = casterLight;
        this.frustum = frustum;
        this.shear = shear;
        NearZ = nearZ;
        DepthRange = depthRange;
        Texels = texels;
        Flags = flags;
        ShadowBias = shadowBias;
        DepthDraws = depthDraws;
        TranslucentDraws = translucentDraws;
        CoverageDraws = coverageDraws;
        BackFaceDraws = backFaceDraws;
        View = MatrixMath.Mul(FlipZ, MatrixMath.Inverse(MatrixMath.TRS(origin, rotation, Vector3.One)));
        Projection = GetProjection(IsPerspective, frustum, shear, nearZ, nearZ + depthRange);
        WorldToTile = MatrixMath.Mul(TextureScaleBias, MatrixMath.Mul(Projection, View));
    }

    public ShadowCasterRecord Record { get; }

    /// <summary>-1 for the directional light, else the caller's light index.</summary>
    public int LightIndex { get; }

    /// <summary>(direction to the light, 0) for orthographic tiles, (light position, 1) for perspective ones.</summary>
    public Vector4 CasterLight { get; }

    /// <summary>Perspective tiles: the slopes (left, right, bottom, top) at unit depth; zero otherwise.</summary>
    public Vector4 Frustum => frustum;

    /// <summary>The oblique shear of an orthographic tile; identity for perspective tiles.</summary>
    public Matrix4x4 Shear => shear;

    public float NearZ { get; }

    public float DepthRange { get; }

    public PixelRect Texels { get; }

    public int Flags { get; }

    /// <summary>(-depth bias, -normal bias) in world units, then 1 for orthographic tiles or 0, then 0.</summary>
    public Vector4 ShadowBias { get; }

    public IndexRange DepthDraws { get; }

    public IndexRange TranslucentDraws { get; }

    public IndexRange CoverageDraws { get; }

    public IndexRange BackFaceDraws { get; }

    /// <summary>World to light view space (looking down -z).</summary>
    public Matrix4x4 View { get; }

    public Matrix4x4 Projection { get; }

    /// <summary>World to tile space, [0, 1] in x, y and depth; homogeneous for perspective tiles.</summary>
    public Matrix4x4 WorldToTile { get; }

    public bool IsPerspective => CasterLight.W > 0.5f;

    public int Filter => Flags & FilterMask;

    public bool HasCoverage => (Flags & CoverageFlag) != 0;

    public bool HasTranslucency => TranslucentDraws.Length > 0;

    /// <summary>The rectangle with the flags in its fourth component, as the shader reads it.</summary>
    public Vector4 TexelRect => new(Texels.X, Texels.Y, Texels.Width, Flags);

    public static CasterAtlasTile Orthographic(
        ShadowCasterRecord record,
        Vector3 directionToLight,
        Vector3 origin,
        Quaternion rotation,
        Vector3 travelFS,
        Vector2 center,
        Vector2 halfSize,
        float nearZ,
        float depthRange,
        PixelRect texels,
        int flags,
        Vector4 shadowBias,
        IndexRange depthDraws,
        IndexRange translucentDraws,
        IndexRange coverageDraws,
        IndexRange backFaceDraws) =>
        new(
            record,
            -1,
            new Vector4(directionToLight, 0f),
            origin,
            rotation,
            Vector4.Zero,
            GetObliqueShear(travelFS, center, halfSize),
            nearZ,
            depthRange,
            texels,
            flags,
            shadowBias,
            depthDraws,
            translucentDraws,
            coverageDraws,
            backFaceDraws);

    public static CasterAtlasTile Perspective(
        ShadowCasterRecord record,
        int lightIndex,
        Vector3 lightPosition,
        Quaternion rotation,
        Vector4 slopes,
        float nearZ,
        float farZ,
        PixelRect texels,
        int flags,
        Vector4 shadowBias,
        IndexRange depthDraws,
        IndexRange translucentDraws,
        IndexRange coverageDraws,
        IndexRange backFaceDraws) =>
        new(
            record,
            lightIndex,
            new Vector4(lightPosition, 1f),
            lightPosition,
            rotation,
            slopes,
            Matrix4x4.Identity,
            nearZ,
            farZ - nearZ,
            texels,
            flags,
            shadowBias,
            depthDraws,
            translucentDraws,
            coverageDraws,
            backFaceDraws);

    /// <summary>
    /// The matrix that stretches the unit cube over the whole region the tile can shadow, out to
    /// <paramref name="length"/> along the projection, so rasterising that prism reaches every receiver.
    /// </summary>
    public Matrix4x4 GetPrismToWorld(float length)
    {
        var far = IsPerspective
            ? MathF.Max(NearZ + DepthRange, length)
            : NearZ + MathF.Max(DepthRange, length);
        var projection = GetProjection(IsPerspective, frustum, shear, NearZ, far);
        var prism = MatrixMath.Mul(MatrixMath.Inverse(MatrixMath.Mul(projection, View)), CubeToDevice);
        if (!IsPerspective && prism.GetDeterminant() < 0f)
        {
            // Mirror the cube so its triangles still face outward.
            prism = MatrixMath.Mul(prism, Matrix4x4.CreateScale(-1f, 1f, 1f));
        }

        return prism;
    }

    public static Matrix4x4 GetProjection(bool perspective, Vector4 frustum, in Matrix4x4 shear, float nearZ, float farZ) =>
        perspective
            ? GlFrustum(frustum.X * nearZ, frustum.Y * nearZ, frustum.Z * nearZ, frustum.W * nearZ, nearZ, farZ)
            : MatrixMath.Mul(GlOrthographic(-1f, 1f, -1f, 1f, nearZ, farZ), shear);

    /// <summary>
    /// Slides a point along the light's travel onto the tile plane and measures its depth along the travel,
    /// so the caster's footprint fills [-1, 1]^2.
    /// </summary>
    public static Matrix4x4 GetObliqueShear(Vector3 travelFS, Vector2 center, Vector2 halfSize)
    {
        var t = travelFS;
        return MatrixMath.FromRows(
            new Vector4(1f / halfSize.X, 0f, t.X / (t.Z * halfSize.X), -center.X / halfSize.X),
            new Vector4(0f, 1f / halfSize.Y, t.Y / (t.Z * halfSize.Y), -center.Y / halfSize.Y),
            new Vector4(0f, 0f, 1f / t.Z, 0f),
            new Vector4(0f, 0f, 0f, 1f));
    }

    // OpenGL's glOrtho and glFrustum: view space looks down -z, clip depth -1 at near, +1 at far.
    private static Matrix4x4 GlOrthographic(float l, float r, float b, float t, float n, float f) =>
        MatrixMath.FromRows(
            new Vector4(2f / (r - l), 0f, 0f, -(r + l) / (r - l)),
            new Vector4(0f, 2f / (t - b), 0f, -(t + b) / (t - b)),
            new Vector4(0f, 0f, -2f / (f - n), -(f + n) / (f - n)),
            new Vector4(0f, 0f, 0f, 1f));

    private static Matrix4x4 GlFrustum(float l, float r, float b, float t, float n, float f) =>
        MatrixMath.FromRows(
            new Vector4(2f * n / (r - l), 0f, (r + l) / (r - l), 0f),
            new Vector4(0f, 2f * n / (t - b), (t + b) / (t - b), 0f),
            new Vector4(0f, 0f, -(f + n) / (f - n), -2f * f * n / (f - n)),
            new Vector4(0f, 0f, -1f, 0f));
}
