using System.Numerics;
using System.Runtime.CompilerServices;

namespace Halvex.Mathematics;

/// <summary>
/// The one place where column-vector formulas ("projection x view", m01 = row 0 column 1) meet
/// System.Numerics, which multiplies row vectors (v * M). A column-convention matrix C is stored as the
/// System.Numerics matrix N = transpose(C); N's memory is C in column-major order, so it uploads to GLSL
/// as is. Callers never transpose by hand.
/// </summary>
public static class MatrixMath
{
    /// <summary>Column-convention product a x b (b applies first).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Matrix4x4 Mul(in Matrix4x4 a, in Matrix4x4 b) => b * a;

    /// <summary>m x (p, 1) with the perspective divide.</summary>
    public static Vector3 MultiplyPoint(in Matrix4x4 m, Vector3 p)
    {
        var v = Vector4.Transform(new Vector4(p, 1f), m);
        return new Vector3(v.X, v.Y, v.Z) / v.W;
    }

    /// <summary>m x (p, 1) for affine matrices (no divide).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 MultiplyPoint3x4(in Matrix4x4 m, Vector3 p) => Vector3.Transform(p, m);

    /// <summary>m x (p, 1) as a homogeneous clip-space point.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 MultiplyPoint4(in Matrix4x4 m, Vector3 p) => Vector4.Transform(new Vector4(p, 1f), m);

    /// <summary>m x v for a four-component column vector.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 Multiply(in Matrix4x4 m, Vector4 v) => Vector4.Transform(v, m);

    /// <summary>The upper 3x3 of m times the direction v (no translation).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 MultiplyVector(in Matrix4x4 m, Vector3 v) => Vector3.TransformNormal(v, m);

    /// <summary>Column-convention element (row, col).</summary>
    public static float Element(in Matrix4x4 m, int row, int col) => m[col, row];

    /// <summary>Returns m with the column-convention element (row, col) replaced.</summary>
    public static Matrix4x4 WithElement(Matrix4x4 m, int row, int col, float value)
    {
        m[col, row] = value;
        return m;
    }

    /// <summary>Column-convention column <paramref name="index"/> (the image of basis vector index).</summary>
    public static Vector4 Column(in Matrix4x4 m, int index) => index switch
    {
        0 => new Vector4(m.M11, m.M12, m.M13, m.M14),
        1 => new Vector4(m.M21, m.M22, m.M23, m.M24),
        2 => new Vector4(m.M31, m.M32, m.M33, m.M34),
        3 => new Vector4(m.M41, m.M42, m.M43, m.M44),
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    /// <summary>Column-convention row <paramref name="index"/>.</summary>
    public static Vector4 Row(in Matrix4x4 m, int index) => index switch
    {
        0 => new Vector4(m.M11, m.M21, m.M31, m.M41),
        1 => new Vector4(m.M12, m.M22, m.M32, m.M42),
        2 => new Vector4(m.M13, m.M23, m.M33, m.M43),
        3 => new Vector4(m.M14, m.M24, m.M34, m.M44),
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    /// <summary>Builds a matrix from its column-convention rows.</summary>
    public static Matrix4x4 FromRows(Vector4 r0, Vector4 r1, Vector4 r2, Vector4 r3) => new(
        r0.X, r1.X, r2.X, r3.X,
        r0.Y, r1.Y, r2.Y, r3.Y,
        r0.Z, r1.Z, r2.Z, r3.Z,
        r0.W, r1.W, r2.W, r3.W);

    /// <summary>Translation x rotation x scale.</summary>
    public static Matrix4x4 TRS(Vector3 translation, Quaternion rotation, Vector3 scale)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        m.M11 *= scale.X;
        m.M12 *= scale.X;
        m.M13 *= scale.X;
        m.M21 *= scale.Y;
        m.M22 *= scale.Y;
        m.M23 *= scale.Y;
        m.M31 *= scale.Z;
        m.M32 *= scale.Z;
        m.M33 *= scale.Z;
        m.M41 = translation.X;
        m.M42 = translation.Y;
        m.M43 = translation.Z;
        return m;
    }

    /// <summary>
    /// The rotation whose local +Z points along <paramref name="forward"/> and whose +Y leans toward
    /// <paramref name="up"/> (left-handed: +X right, +Y up, +Z forward). A forward parallel to up falls back
    /// to another up axis instead of producing NaN.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-20f)
        {
            return Quaternion.Identity;
        }

        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            x = Vector3.Cross(MathF.Abs(z.Y) < 0.999f ? Vector3.UnitY : Vector3.UnitX, z);
        }

        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var basis = new Matrix4x4(
            x.X, x.Y, x.Z, 0f,
            y.X, y.Y, y.Z, 0f,
            z.X, z.Y, z.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    /// <summary>
    /// Perspective projection of a view space that looks down -Z, to clip depth 0 (near) .. 1 (far).
    /// </summary>
    public static Matrix4x4 Perspective(float fieldOfViewYDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewYDegrees * (MathF.PI / 360f));
        var range = near - far;
        return FromRows(
            new Vector4(f / aspect, 0f, 0f, 0f),
            new Vector4(0f, f, 0f, 0f),
            new Vector4(0f, 0f, far / range, near * far / range),
            new Vector4(0f, 0f, -1f, 0f));
    }

    /// <summary>Orthographic projection of a view space that looks down -Z, to clip depth 0 .. 1.</summary>
    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far)
    {
        var rl = right - left;
        var tb = top - bottom;
        var fn = far - near;
        return FromRows(
            new Vector4(2f / rl, 0f, 0f, -(right + left) / rl),
            new Vector4(0f, 2f / tb, 0f, -(top + bottom) / tb),
            new Vector4(0f, 0f, -1f / fn, -near / fn),
            new Vector4(0f, 0f, 0f, 1f));
    }

    /// <summary>Orthographic projection centred on the view axis with the given half height.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far) =>
        Orthographic(-halfHeight * aspect, halfHeight * aspect, -halfHeight, halfHeight, near, far);

    /// <summary>World-to-camera: the Z flip after the inverse of the camera's local-to-world.</summary>
    public static Matrix4x4 WorldToCamera(in Matrix4x4 cameraLocalToWorld)
    {
        Matrix4x4.Invert(cameraLocalToWorld, out var inverse);
        return Mul(Matrix4x4.CreateScale(1f, 1f, -1f), inverse);
    }

    public static Matrix4x4 Inverse(in Matrix4x4 m)
    {
        Matrix4x4.Invert(m, out var inverse);
        return inverse;
    }

    /// <summary>Determinant of the upper 3x3; negative for a mirroring transform, which flips winding.</summary>
    public static float Determinant3x3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32)
        - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31)
        + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    /// <summary>True when the transform mirrors, so front faces wind the other way after it.</summary>
    public static bool FlipsWinding(in Matrix4x4 m) => Determinant3x3(m) < 0f;

    /// <summary>
    /// The six planes (left, right, bottom, top, near, far) of the clip volume of the column-convention
    /// matrix viewProjection with depth 0..1; normals point inward and are not normalised.
    /// </summary>
    public static void FrustumPlanes(in Matrix4x4 viewProjection, Span<Plane> planes)
    {
        if (planes.Length < 6)
        {
            throw new ArgumentException("Six planes are needed.", nameof(planes));
        }

        var r0 = Row(viewProjection, 0);
        var r1 = Row(viewProjection, 1);
        var r2 = Row(viewProjection, 2);
        var r3 = Row(viewProjection, 3);
        planes[0] = ToPlane(r3 + r0);
        planes[1] = ToPlane(r3 - r0);
        planes[2] = ToPlane(r3 + r1);
        planes[3] = ToPlane(r3 - r1);
        planes[4] = ToPlane(r2);
        planes[5] = ToPlane(r3 - r2);
    }

    private static Plane ToPlane(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
