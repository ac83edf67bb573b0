using System.Numerics;

namespace Kestrune.Runtime.Rendering.Verification;

/// <summary>
/// A world-space triangle of the reference scene: corners wound so that (b - a) x (c - a) is the outward
/// normal, the corner normals for shading tests, and the index of the object it belongs to.
/// </summary>
public readonly struct ReferenceTriangle
{
    public ReferenceTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normalA, Vector3 normalB, Vector3 normalC, int obj, bool twoSided = false)
    {
        TwoSided = twoSided;
        A = a;
        B = b;
        C = c;
        NormalA = normalA;
        NormalB = normalB;
        NormalC = normalC;
        Object = obj;
    }

    public Vector3 A { get; }

    public Vector3 B { get; }

    public Vector3 C { get; }

    public Vector3 NormalA { get; }

    public Vector3 NormalB { get; }

    public Vector3 NormalC { get; }

    public int Object { get; }

    /// <summary>Drawn from both sides (its material culls nothing).</summary>
    public bool TwoSided { get; }

    /// <summary>Outward face normal (not unit length).</summary>
    public Vector3 FaceNormal => Vector3.Cross(B - A, C - A);

    public Vector3 Centroid => (A + B + C) / 3f;

    /// <summary>The shading normal at barycentric (u, v) (weights of B and C).</summary>
    public Vector3 NormalAt(float u, float v) => NormalA * (1f - u - v) + NormalB * u + NormalC * v;
}
