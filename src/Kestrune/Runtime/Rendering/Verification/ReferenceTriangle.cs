using System.Numerics;

namespace Kestrune.Runtime.Rendering.Verification;

/// <summary>
/// A world-space triangle of the reference scene: corners wound so that (b - a) x (c - a) is the outward
/// normal, the corner normals for shading tests, and the index of the object it belongs to.
/// </summary>
public readonly struct ReferenceTriangle
{
    public ReferenceTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normalA, Vector3 normalB, Vector3 normalC, int obj, bool twoSided = false)
        : this(a, b, c, normalA, normalB, normalC, obj, twoSided, -1, default, default, default)
    {
    }

    /// <summary>A caster triangle whose surface lets light through (<paramref name="surface"/> indexes the scene's surfaces).</summary>
    public ReferenceTriangle(
        Vector3 a, Vector3 b, Vector3 c, Vector3 normalA, Vector3 normalB, Vector3 normalC, int obj, bool twoSided,
        int surface, Vector2 uvA, Vector2 uvB, Vector2 uvC)
    {
        TwoSided = twoSided;
        Surface = surface;
        UvA = uvA;
        UvB = uvB;
        UvC = uvC;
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

    /// <summary>Index of an alpha-clipped or transparent surface of the scene, or -1 for an opaque one.</summary>
    public int Surface { get; }

    public Vector2 UvA { get; }

    public Vector2 UvB { get; }

    public Vector2 UvC { get; }

    /// <summary>The texture coordinate at barycentric (u, v).</summary>
    public Vector2 UvAt(float u, float v) => UvA * (1f - u - v) + UvB * u + UvC * v;

    /// <summary>Outward face normal (not unit length).</summary>
    public Vector3 FaceNormal => Vector3.Cross(B - A, C - A);

    public Vector3 Centroid => (A + B + C) / 3f;

    /// <summary>The shading normal at barycentric (u, v) (weights of B and C).</summary>
    public Vector3 NormalAt(float u, float v) => NormalA * (1f - u - v) + NormalB * u + NormalC * v;
}
