using System.Numerics;

namespace Halvex.Meshes;

// A flight of stairs as one closed solid with flat faces.
public static partial class MeshGenerators
{
    /// <summary>
    /// A closed flight of <paramref name="steps"/> steps rising toward +Z: x from -width/2 to width/2, y from 0
    /// to steps × stepHeight, z from 0 to steps × stepDepth. Faces are flat (split normals); UVs are in metres
    /// along each face. The bottom is split per step and the sides per column, so every edge meets exactly
    /// one other face edge and the solid is closed once welded.
    /// </summary>
    public static Mesh Stairs(int steps = 4, float width = 1f, float stepHeight = 0.2f, float stepDepth = 0.3f)
    {
        AtLeast(steps, 1, nameof(steps));
        Positive(width, nameof(width));
        Positive(stepHeight, nameof(stepHeight));
        Positive(stepDepth, nameof(stepDepth));
        CheckGeneratedSize(22.0 * steps + 4, 36.0 * steps + 6, nameof(steps));

        // Every coordinate comes from these, so shared corners are bit-identical.
        float Y(int k) => k * stepHeight;
        float Z(int k) => k * stepDepth;
        var x0 = -width * 0.5f;
        var x1 = width * 0.5f;
        var top = Y(steps);
        var back = Z(steps);

        var b = new GeometryBuilder(steps * 22 + 4, steps * 36 + 6);
        for (var k = 0; k < steps; k++)
        {
            // Riser, facing -Z.
            float ya = Y(k), yb = Y(k + 1), z = Z(k);
            b.AddQuad(
                new Vector3(x0, ya, z), new Vector3(x0, yb, z), new Vector3(x1, yb, z), new Vector3(x1, ya, z),
                -Vector3.UnitZ, Vector3.UnitX,
                new Vector2(0f, ya), new Vector2(0f, yb), new Vector2(width, yb), new Vector2(width, ya));

            // Tread, facing +Y.
            float za = Z(k), zb = Z(k + 1);
            b.AddQuad(
                new Vector3(x0, yb, za), new Vector3(x0, yb, zb), new Vector3(x1, yb, zb), new Vector3(x1, yb, za),
                Vector3.UnitY, Vector3.UnitX,
                new Vector2(0f, za), new Vector2(0f, zb), new Vector2(width, zb), new Vector2(width, za));

            // Bottom strip under this step, facing -Y (v along -Z seen from below).
            b.AddQuad(
                new Vector3(x0, 0f, zb), new Vector3(x0, 0f, za), new Vector3(x1, 0f, za), new Vector3(x1, 0f, zb),
                -Vector3.UnitY, Vector3.UnitX,
                new Vector2(0f, -zb), new Vector2(0f, -za), new Vector2(width, -za), new Vector2(width, -zb));
        }

        // Back, facing +Z.
        b.AddQuad(
            new Vector3(x1, 0f, back), new Vector3(x1, top, back), new Vector3(x0, top, back), new Vector3(x0, 0f, back),
            Vector3.UnitZ, -Vector3.UnitX,
            new Vector2(0f, 0f), new Vector2(0f, top), new Vector2(width, top), new Vector2(width, 0f));

        AddStairSide(b, steps, x1, Vector3.UnitX, Y, Z);
        AddStairSide(b, steps, x0, -Vector3.UnitX, Y, Z);
        return b.ToMesh("Stairs");
    }

    // One side wall, one column per step: corners A (bottom front), B (front at the previous tread's height,
    // absent for the first column), C (front top), D (back top), E (bottom back), fanned from E.
    private static void AddStairSide(GeometryBuilder b, int steps, float x, Vector3 normal, Func<int, float> y, Func<int, float> z)
    {
        // Seen from outside, +X's right is +Z and -X's right is -Z.
        var tangent = normal.X > 0f ? Vector3.UnitZ : -Vector3.UnitZ;
        var t = new Vector4(tangent, -1f);
        int Corner(float cz, float cy) =>
            b.AddVertex(new Vector3(x, cy, cz), normal, t, new Vector2(normal.X > 0f ? cz : -cz, cy));

        void Triangle(int i0, int i1, int i2)
        {
            // Wind the triangle so that it faces the side's normal.
            var p0 = b.PositionAt(i0);
            var face = Vector3.Cross(b.PositionAt(i1) - p0, b.PositionAt(i2) - p0);
            if (Vector3.Dot(face, normal) > 0f)
            {
                b.AddTriangle(i0, i1, i2);
            }
            else
            {
                b.AddTriangle(i0, i2, i1);
            }
        }

        for (var k = 0; k < steps; k++)
        {
            var a = Corner(z(k), 0f);
            var c = Corner(z(k), y(k + 1));
            var d = Corner(z(k + 1), y(k + 1));
            var e = Corner(z(k + 1), 0f);
            if (k == 0)
            {
                Triangle(e, a, c);
            }
            else
            {
                var mid = Corner(z(k), y(k));
                Triangle(e, a, mid);
                Triangle(e, mid, c);
            }

            Triangle(e, c, d);
        }
    }
}
