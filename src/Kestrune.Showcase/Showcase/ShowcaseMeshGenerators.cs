using System.Numerics;
using Halvex.Meshes;

namespace Kestrune.Showcase.Showcase;

/// <summary>
/// Meshes made for the showcase's moving casters: a skinned serpent, and reeds, a geode and a banner laid out
/// for the GPU deformer. Every part is a closed surface once welded by position, as shadow volumes want.
/// UV1 carries the per-vertex motion data the deform kernels read (see <see cref="ShowcaseGpuDeformer"/>).
/// </summary>
public static class ShowcaseMeshGenerators
{
    /// <summary>
    /// A tapering body along +Y from a rounded nose at the origin to a pointed tail, skinned to a chain of
    /// <paramref name="bones"/> bones spaced <paramref name="boneLength"/> apart: bone k sits at (0, k ×
    /// boneLength, 0) in its bind pose, so a chain of objects each one bone length along its parent's +Y fits
    /// it, and a bone's local Y is the body's axis (the serpent motion twists about it). The body is wider
    /// along X than deep along Z. Each vertex blends the two nearest bones, fully the bone whose segment
    /// centre it is at.
    /// </summary>
    public static Mesh Serpent(int bones = 12, float boneLength = 0.5f, float radius = 0.22f, int sides = 16, int ringsPerBone = 4)
    {
        AtLeast(bones, 2, nameof(bones));
        AtLeast(sides, 3, nameof(sides));
        AtLeast(ringsPerBone, 1, nameof(ringsPerBone));
        Positive(boneLength, nameof(boneLength));
        Positive(radius, nameof(radius));
        MeshGenerators.CheckGeneratedSize((double)bones * ringsPerBone * ((double)sides + 1), 6.0 * bones * ringsPerBone * sides, nameof(bones));

        var total = bones * boneLength;
        var rings = bones * ringsPerBone - 1;
        var b = new ShowcaseMeshBuilder();
        var nose = b.Vertex(Vector3.Zero, new Vector2(0.5f, 0f), default);
        var firstRing = b.VertexCount;
        for (var i = 1; i <= rings; i++)
        {
            var s = (float)i / (rings + 1);
            var y = s * total;
            var r = SerpentRadius(s) * radius;
            for (var j = 0; j < sides; j++)
            {
                var phi = 2f * MathF.PI * j / sides;

                // A little wider than tall, like a body resting on its belly.
                var p = new Vector3(MathF.Cos(phi) * r * 1.2f, y, MathF.Sin(phi) * r * 0.8f);
                b.Vertex(p, new Vector2((float)j / sides, s), default);
            }
        }

        var tail = b.Vertex(new Vector3(0f, total, 0f), new Vector2(0.5f, 1f), default);
        int Ring(int i, int j) => firstRing + (i - 1) * sides + j % sides;

        for (var j = 0; j < sides; j++)
        {
            Fan(b, nose, Ring(1, j), Ring(1, j + 1), new Vector3(0f, b.Position(Ring(1, 0)).Y + boneLength, 0f));
            Fan(b, tail, Ring(rings, j), Ring(rings, j + 1), new Vector3(0f, b.Position(Ring(rings, 0)).Y - boneLength, 0f));
        }

        for (var i = 1; i < rings; i++)
        {
            for (var j = 0; j < sides; j++)
            {
                int a = Ring(i, j), c = Ring(i, j + 1), d = Ring(i + 1, j + 1), e = Ring(i + 1, j);
                var center = (b.Position(a) + b.Position(c) + b.Position(d) + b.Position(e)) * 0.25f;
                b.Quad(a, c, d, e, center - new Vector3(0f, center.Y, 0f));
            }
        }

        var mesh = b.ToMesh("Serpent", recalculateNormals: true);
        var counts = new byte[mesh.VertexCount];
        var weights = new List<BoneWeight1>(mesh.VertexCount * 2);
        var positions = mesh.Positions;
        for (var v = 0; v < counts.Length; v++)
        {
            // Halfway between two segment centres the vertex follows both bones equally.
            var c = positions[v].Y / boneLength - 0.5f;
            var k0 = (int)MathF.Floor(c);
            var w = SmoothStep(c - k0);
            if (k0 < 0 || k0 >= bones - 1)
            {
                weights.Add(new BoneWeight1(Math.Clamp(k0 < 0 ? 0 : bones - 1, 0, bones - 1), 1f));
                counts[v] = 1;
                continue;
            }

            var (heavy, light, hw) = w > 0.5f ? (k0 + 1, k0, w) : (k0, k0 + 1, 1f - w);
            weights.Add(new BoneWeight1(heavy, hw));
            if (hw < 1f)
            {
                weights.Add(new BoneWeight1(light, 1f - hw));
                counts[v] = 2;
            }
            else
            {
                counts[v] = 1;
            }
        }

        mesh.SetBoneWeights(counts, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(weights));
        var bindPoses = new Matrix4x4[bones];
        for (var k = 0; k < bones; k++)
        {
            // Bone-local from mesh space: undo the bone's bind position.
            bindPoses[k] = Matrix4x4.CreateTranslation(0f, -k * boneLength, 0f);
        }

        mesh.SetBindPoses(bindPoses);
        return mesh;
    }

    /// <summary>
    /// A clump of <paramref name="count"/> reeds standing on the XZ plane around the origin within
    /// <paramref name="radius"/>: thin five-sided stems tapering to a point, taller toward the middle, with a
    /// slight lean. UV1 = (height fraction 0 at the foot .. 1 at the tip, the reed's sway phase in radians).
    /// </summary>
    public static Mesh Reeds(int count = 48, float radius = 0.8f, float minHeight = 1.2f, float maxHeight = 2.3f, float thickness = 0.035f, int seed = 1)
    {
        AtLeast(count, 1, nameof(count));
        MeshGenerators.CheckGeneratedSize(64.0 * count, 256.0 * count, nameof(count));
        Positive(radius, nameof(radius));
        Positive(minHeight, nameof(minHeight));
        Positive(thickness, nameof(thickness));
        if (!(maxHeight >= minHeight))
        {
            throw new ArgumentOutOfRangeException(nameof(maxHeight), maxHeight, "maxHeight must not be below minHeight.");
        }

        const int sides = 5;
        const int segments = 8;
        var random = new Xorshift(seed);
        var b = new ShowcaseMeshBuilder();
        for (var r = 0; r < count; r++)
        {
            var angle = r * 2.3999631f + random.Range(-0.3f, 0.3f);
            var distance = radius * MathF.Sqrt((r + random.Range(0.2f, 0.8f)) / count);
            var foot = new Vector3(MathF.Cos(angle) * distance, 0f, MathF.Sin(angle) * distance);
            var height = Lerp(minHeight, maxHeight, random.Next()) * (1f - 0.3f * distance / radius);
            var lean = new Vector3(random.Range(-1f, 1f), 0f, random.Range(-1f, 1f)) * (0.12f * height);
            var phase = random.Range(0f, 2f * MathF.PI);
            var width = thickness * random.Range(0.8f, 1.2f);
            var spin = random.Range(0f, 2f * MathF.PI);
            Vector3 Spine(float t) => foot + lean * (t * t) + new Vector3(0f, height * t, 0f);

            var first = b.VertexCount;
            for (var k = 0; k < segments; k++)
            {
                var t = (float)k / segments;
                var ring = width * MathF.Pow(1f - t, 0.8f);
                var center = Spine(t);
                for (var j = 0; j < sides; j++)
                {
                    var phi = spin + 2f * MathF.PI * j / sides;
                    b.Vertex(center + new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi)) * ring, new Vector2((float)j / sides, t), new Vector2(t, phase));
                }
            }

            var tip = b.Vertex(Spine(1f), new Vector2(0.5f, 1f), new Vector2(1f, phase));
            int At(int k, int j) => first + k * sides + j % sides;
            for (var k = 0; k + 1 < segments; k++)
            {
                var axis = Spine((k + 0.5f) / segments);
                for (var j = 0; j < sides; j++)
                {
                    int a = At(k, j), c = At(k, j + 1), d = At(k + 1, j + 1), e = At(k + 1, j);
                    var mid = (b.Position(a) + b.Position(c) + b.Position(d) + b.Position(e)) * 0.25f;
                    b.Quad(a, c, d, e, mid - axis);
                }
            }

            var below = Spine((segments - 1f) / segments);
            for (var j = 0; j < sides; j++)
            {
                var mid = (b.Position(At(segments - 1, j)) + b.Position(At(segments - 1, j + 1))) * 0.5f;
                b.Triangle(tip, At(segments - 1, j), At(segments - 1, j + 1), mid - below + Vector3.UnitY * 0.01f);
            }

            // The foot: its own vertices, so the stem's normals stay smooth up the sides.
            var capCenter = b.Vertex(foot, new Vector2(0.5f, 0f), new Vector2(0f, phase));
            var capFirst = b.VertexCount;
            for (var j = 0; j < sides; j++)
            {
                b.Vertex(b.Position(At(0, j)), new Vector2((float)j / sides, 0f), new Vector2(0f, phase));
            }

            for (var j = 0; j < sides; j++)
            {
                b.Triangle(capCenter, capFirst + j, capFirst + (j + 1) % sides, -Vector3.UnitY);
            }
        }

        return b.ToMesh("Reeds", recalculateNormals: true);
    }

    /// <summary>
    /// A geode: a lumpy rock bowl of <paramref name="radius"/> around the origin, open at the top, with
    /// crystals growing from its inner wall toward the middle and a few from its outer rim. UV1 = (growth
    /// weight, phase): the weight runs from 0 at a crystal's foot to 1 at its tip (negative on the outer
    /// crystals, which grow away from the middle); the rock has weight 0. Sub-mesh 0 is the rock, sub-mesh 1
    /// the crystals.
    /// </summary>
    public static Mesh Geode(float radius = 1f, int crystals = 40, int outerCrystals = 5, int seed = 3)
    {
        Positive(radius, nameof(radius));
        AtLeast(crystals, 0, nameof(crystals));
        AtLeast(outerCrystals, 0, nameof(outerCrystals));
        MeshGenerators.CheckGeneratedSize(64.0 * ((double)crystals + outerCrystals), 384.0 * ((double)crystals + outerCrystals), nameof(crystals));

        const int sides = 40;
        const int rings = 18;
        var cut = 50f * MathF.PI / 180f;
        var inner = 0.78f;
        var random = new Xorshift(seed);
        var b = new ShowcaseMeshBuilder();

        Vector3 Direction(float theta, float phi) => new(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
        float Lump(float theta, float phi, float shift) =>
            1f + 0.05f * MathF.Sin(3f * phi + 2f * theta + shift) + 0.035f * MathF.Sin(5f * phi - 3f * theta + 1.3f + shift);
        Vector3 Shell(float theta, float phi, float scale, float shift) => Direction(theta, phi) * (radius * scale * Lump(theta, phi, shift));

        // Outer and inner shells from the cut down to the bottom pole, then the rim between them.
        int ShellGrid(float scale, float shift)
        {
            var start = b.VertexCount;
            for (var i = 0; i < rings; i++)
            {
                var theta = cut + (MathF.PI - cut) * i / rings;
                for (var j = 0; j < sides; j++)
                {
                    var phi = 2f * MathF.PI * j / sides;
                    b.Vertex(Shell(theta, phi, scale, shift), new Vector2((float)j / sides, (float)i / rings), Vector2.Zero);
                }
            }

            b.Vertex(new Vector3(0f, -radius * scale * Lump(MathF.PI, 0f, shift), 0f), new Vector2(0.5f, 1f), Vector2.Zero);
            return start;
        }

        var outerStart = ShellGrid(1f, 0f);
        var innerStart = ShellGrid(inner, 0.7f);
        int Grid(int start, int i, int j) => start + i * sides + j % sides;
        var outerPole = outerStart + rings * sides;
        var innerPole = innerStart + rings * sides;
        for (var j = 0; j < sides; j++)
        {
            for (var i = 0; i + 1 < rings; i++)
            {
                int a = Grid(outerStart, i, j), c = Grid(outerStart, i, j + 1), d = Grid(outerStart, i + 1, j + 1), e = Grid(outerStart, i + 1, j);
                b.Quad(a, c, d, e, b.Position(a) + b.Position(d));
                a = Grid(innerStart, i, j);
                c = Grid(innerStart, i, j + 1);
                d = Grid(innerStart, i + 1, j + 1);
                e = Grid(innerStart, i + 1, j);
                b.Quad(a, c, d, e, -(b.Position(a) + b.Position(d)));
            }

            b.Triangle(outerPole, Grid(outerStart, rings - 1, j), Grid(outerStart, rings - 1, j + 1), -Vector3.UnitY);
            b.Triangle(innerPole, Grid(innerStart, rings - 1, j), Grid(innerStart, rings - 1, j + 1), Vector3.UnitY);

            var phi = 2f * MathF.PI * (j + 0.5f) / sides;
            var rimOut = new Vector3(-MathF.Cos(cut) * MathF.Cos(phi), MathF.Sin(cut), -MathF.Cos(cut) * MathF.Sin(phi));
            b.Quad(Grid(outerStart, 0, j), Grid(outerStart, 0, j + 1), Grid(innerStart, 0, j + 1), Grid(innerStart, 0, j), rimOut);
        }

        // The crystals are the second sub-mesh, so they can have their own material.
        b.BeginSubMesh();
        for (var c = 0; c < crystals; c++)
        {
            var theta = random.Range(cut + 0.3f, MathF.PI - 0.35f);
            var phi = random.Range(0f, 2f * MathF.PI);
            var wall = Shell(theta, phi, inner, 0.7f);
            var foot = wall + Direction(theta, phi) * (0.06f * radius);
            var axis = Vector3.Normalize(Vector3.Lerp(Vector3.Normalize(-wall), Vector3.UnitY, 0.3f));
            Crystal(b, foot, axis, radius * random.Range(0.26f, 0.46f), radius * random.Range(0.06f, 0.11f), 1f, random.Range(0f, 2f * MathF.PI), random.Range(0f, 1f));
        }

        for (var c = 0; c < outerCrystals; c++)
        {
            var theta = random.Range(cut + 0.02f, cut + 0.2f);
            var phi = random.Range(0f, 2f * MathF.PI);
            var direction = Direction(theta, phi);
            var foot = Shell(theta, phi, 1f, 0f) - direction * (0.06f * radius);
            var axis = Vector3.Normalize(direction + new Vector3(0f, 1.4f, 0f));
            Crystal(b, foot, axis, radius * random.Range(0.16f, 0.28f), radius * random.Range(0.05f, 0.08f), -1f, random.Range(0f, 2f * MathF.PI), random.Range(0f, 1f));
        }

        return b.ToMesh("Geode", recalculateNormals: true);
    }

    /// <summary>
    /// A banner of cloth <paramref name="thickness"/> thick hanging from its top edge on the X axis:
    /// <paramref name="width"/> across, down to <paramref name="height"/> at its sides with a swallowtail notch
    /// in the middle of the bottom edge. The front faces −Z. A thin closed slab rather than a double-sided
    /// sheet, so every edge has exactly two faces. UV1 = (sway weight: 0 on the top edge .. 1 at the full
    /// height below it, height).
    /// </summary>
    public static Mesh Banner(float width = 1.6f, float height = 2.4f, int columns = 20, int rows = 28, float notch = 0.22f, float thickness = 0.02f)
    {
        Positive(width, nameof(width));
        Positive(height, nameof(height));
        Positive(thickness, nameof(thickness));
        AtLeast(columns, 1, nameof(columns));
        AtLeast(rows, 1, nameof(rows));
        MeshGenerators.CheckGeneratedSize(((double)columns + 1) * ((double)rows + 1) * 2, 12.0 * ((double)columns + 1) * ((double)rows + 1), nameof(columns));
        if (!(notch >= 0f && notch < 1f))
        {
            throw new ArgumentOutOfRangeException(nameof(notch), notch, "notch must lie in 0..1 (exclusive of 1).");
        }

        var b = new ShowcaseMeshBuilder();
        Vector3 Point(int i, int j, float z)
        {
            var u = (float)i / columns;
            var v = (float)j / rows;
            var y = -height * v * (1f - notch * (1f - MathF.Abs(2f * u - 1f)));
            return new Vector3((u - 0.5f) * width, y, z);
        }

        Vector2 Data(Vector3 p) => new(-p.Y / height, height);

        int Side(float z, Vector3 normal)
        {
            var start = b.VertexCount;
            for (var j = 0; j <= rows; j++)
            {
                for (var i = 0; i <= columns; i++)
                {
                    var p = Point(i, j, z);
                    b.Vertex(p, new Vector2((float)i / columns, 1f - (float)j / rows), Data(p), normal);
                }
            }

            return start;
        }

        var half = thickness * 0.5f;
        var front = Side(-half, -Vector3.UnitZ);
        var back = Side(half, Vector3.UnitZ);
        int At(int start, int i, int j) => start + j * (columns + 1) + i;
        for (var j = 0; j < rows; j++)
        {
            for (var i = 0; i < columns; i++)
            {
                b.Quad(At(front, i, j), At(front, i + 1, j), At(front, i + 1, j + 1), At(front, i, j + 1), -Vector3.UnitZ);
                b.Quad(At(back, i, j), At(back, i + 1, j), At(back, i + 1, j + 1), At(back, i, j + 1), Vector3.UnitZ);
            }
        }

        // The rim: a strip around the outline joining front and back, with its own outward normals.
        var loop = new List<(int I, int J)>(2 * (columns + rows));
        for (var i = 0; i < columns; i++)
        {
            loop.Add((i, 0));
        }

        for (var j = 0; j < rows; j++)
        {
            loop.Add((columns, j));
        }

        for (var i = columns; i > 0; i--)
        {
            loop.Add((i, rows));
        }

        for (var j = rows; j > 0; j--)
        {
            loop.Add((0, j));
        }

        var middle = new Vector3(0f, -0.5f * height, 0f);
        for (var k = 0; k < loop.Count; k++)
        {
            var (i0, j0) = loop[k];
            var (i1, j1) = loop[(k + 1) % loop.Count];
            var p0 = Point(i0, j0, -half);
            var p1 = Point(i1, j1, -half);
            var along = Vector3.Normalize(p1 - p0);
            var outward = Vector3.Cross(along, Vector3.UnitZ);
            if (Vector3.Dot(outward, (p0 + p1) * 0.5f - middle) < 0f)
            {
                outward = -outward;
            }

            var a = b.Vertex(p0, Vector2.Zero, Data(p0), outward);
            var c = b.Vertex(p1, Vector2.Zero, Data(p1), outward);
            var d = b.Vertex(Point(i1, j1, half), Vector2.Zero, Data(p1), outward);
            var e = b.Vertex(Point(i0, j0, half), Vector2.Zero, Data(p0), outward);
            b.Quad(a, c, d, e, outward);
        }

        return b.ToMesh("Banner", recalculateNormals: false);
    }

    private static void Crystal(ShowcaseMeshBuilder b, Vector3 foot, Vector3 axis, float length, float width, float sign, float phase, float twist)
    {
        const int sides = 6;
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(axis, helper));
        var v = Vector3.Cross(axis, u);
        var shoulder = 0.78f * length;
        var tip = foot + axis * length;
        Span<Vector3> bottom = stackalloc Vector3[sides];
        Span<Vector3> top = stackalloc Vector3[sides];
        for (var j = 0; j < sides; j++)
        {
            var phi = 2f * MathF.PI * (j + twist) / sides;
            var offset = (u * MathF.Cos(phi) + v * MathF.Sin(phi)) * width;
            bottom[j] = foot + offset;
            top[j] = foot + axis * shoulder + offset * 0.92f;
        }

        Vector2 Data(Vector3 p) => new(sign * Math.Clamp(Vector3.Dot(p - foot, axis) / length, 0f, 1f), phase);
        var center = foot + axis * (length * 0.5f);

        // Flat faces: every face has its own corners, so the normals stay crisp.
        for (var j = 0; j < sides; j++)
        {
            var n = (j + 1) % sides;
            var a = b.Vertex(bottom[j], new Vector2(0f, 0f), Data(bottom[j]));
            var c = b.Vertex(bottom[n], new Vector2(1f, 0f), Data(bottom[n]));
            var d = b.Vertex(top[n], new Vector2(1f, 1f), Data(top[n]));
            var e = b.Vertex(top[j], new Vector2(0f, 1f), Data(top[j]));
            b.Quad(a, c, d, e, (bottom[j] + top[n]) * 0.5f - center);
            var t0 = b.Vertex(top[j], new Vector2(0f, 0f), Data(top[j]));
            var t1 = b.Vertex(top[n], new Vector2(1f, 0f), Data(top[n]));
            var t2 = b.Vertex(tip, new Vector2(0.5f, 1f), Data(tip));
            b.Triangle(t0, t1, t2, (top[j] + top[n] + tip) / 3f - (foot + axis * shoulder));
        }

        var capCenter = b.Vertex(foot, new Vector2(0.5f, 0.5f), Data(foot));
        var capFirst = b.VertexCount;
        for (var j = 0; j < sides; j++)
        {
            b.Vertex(bottom[j], new Vector2(0f, 0f), Data(bottom[j]));
        }

        for (var j = 0; j < sides; j++)
        {
            b.Triangle(capCenter, capFirst + j, capFirst + (j + 1) % sides, -axis);
        }
    }

    private static void Fan(ShowcaseMeshBuilder b, int apex, int a, int c, Vector3 inside)
    {
        var centroid = (b.Position(apex) + b.Position(a) + b.Position(c)) / 3f;
        b.Triangle(apex, a, c, centroid - inside);
    }

    private static float SerpentRadius(float s)
    {
        var nose = MathF.Sqrt(MathF.Min(s / 0.05f, 1f));
        var head = 1f + 0.3f * MathF.Exp(-MathF.Pow((s - 0.07f) / 0.04f, 2f));
        return nose * head * MathF.Pow(1f - s, 0.55f);
    }

    private static float SmoothStep(float x) => x * x * (3f - 2f * x);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static void Positive(float value, string name)
    {
        if (!float.IsFinite(value) || value <= 0f)
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be finite and positive.");
        }
    }

    private static void AtLeast(int value, int minimum, string name)
    {
        if (value < minimum)
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be at least {minimum}.");
        }
    }

    /// <summary>A tiny seeded generator, so generated meshes are the same on every run.</summary>
    private struct Xorshift(int seed)
    {
        private uint state = Start(seed);

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state >> 8) / 16777216f;
        }

        public float Range(float min, float max) => min + (max - min) * Next();

        // Xorshift never leaves zero, so a seed that would start there starts elsewhere.
        private static uint Start(int seed) => (uint)seed * 2654435761u + 0x6D2B79F5u is var s && s != 0u ? s : 1u;
    }
}
