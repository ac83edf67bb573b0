using System.Numerics;

namespace Halvex.Import;

/// <summary>
/// Right-handed sources (OBJ, glTF: +X right, +Y up, +Z toward the viewer) into the engine's left-handed
/// space by mirroring X. A mirror flips winding, so triangles are reversed as well.
/// </summary>
internal static class Handedness
{
    public static Vector3 Point(Vector3 v) => new(-v.X, v.Y, v.Z);

    public static Vector4 Tangent(Vector4 t) => new(-t.X, t.Y, t.Z, t.W);

    /// <summary>The mirrored rotation S R S: the axis mirrors (x stays, y and z flip) and the angle reverses.</summary>
    public static Quaternion Rotation(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    /// <summary>S M S for a row-vector matrix: entries mixing X with another axis change sign.</summary>
    public static Matrix4x4 Matrix(Matrix4x4 m)
    {
        m.M12 = -m.M12;
        m.M13 = -m.M13;
        m.M14 = -m.M14;
        m.M21 = -m.M21;
        m.M31 = -m.M31;
        m.M41 = -m.M41;
        return m;
    }
}
