/*
 * Builds two test models out of one shared unit cube and writes them to disk, returning the path
 * for the caller to pass on. The glTF path packs the cube into one binary buffer, then writes JSON
 * whose nodes, meshes, accessors and buffer views refer to one another by array position, so the
 * order of the writes is part of the data. The OBJ path bakes placement and size into the vertices
 * instead and writes text. No state is kept between calls, but the folder must exist, and a second
 * call with the same folder overwrites the file.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Kestrune.Showcase.Tests.EndToEnd;

/// <summary>
/// Models of several meshes for the model stage, written into a folder: a glTF file whose boxes hang under a
/// hierarchy of translated, rotated and scaled nodes (one mirrored), and an OBJ file of several objects.
/// Both are a hundred metres or more across, the size at which a model of many parts used to cast no shadow.
/// </summary>
internal static class StageModels
{
    /// <summary>A glTF file: five meshes under three levels of transformed nodes, about 150 m across.</summary>
    public static string WriteGltf(string folder)
    {
        var (positions, normals, indices) = Cube();
        // Six floats of four bytes per vertex (position and normal), then two bytes per index: 24
        // * 24 + 36 * 2 = 648 bytes. The three loops below fill it in that order, positions,
        // normals, indices, and the buffer views at the end repeat the same offsets.
        var buffer = new byte[(positions.Length * 6 * 4) + (indices.Length * 2)];
        var offset = 0;
        foreach (var v in positions)
        {
            offset = Put(buffer, offset, v);
        }

        foreach (var n in normals)
        {
            offset = Put(buffer, offset, n);
        }

        foreach (var i in indices)
        {
            BitConverter.TryWriteBytes(buffer.AsSpan(offset), i);
            offset += 2;
        }

        using var stream = new MemoryStream();
        // The writer must be disposed before the stream is read below: disposal flushes the JSON
        // it still holds, and without it the file could be cut short.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteStartObject("asset");
            w.WriteString("version", "2.0");
            w.WriteEndObject();
            w.WriteNumber("scene", 0);
            w.WriteStartArray("scenes");
            w.WriteStartObject();
            Numbers(w, "nodes", 0);
            w.WriteEndObject();
            w.WriteEndArray();

            // Root: the model's own placement (far off the origin, turned, scaled up 30 times).
            w.WriteStartArray("nodes");
            // Children are positions in this array, counted from 0 in the order of these calls:
            // Root 0, Wing 1, Tower 2, Mirrored Block 3, Hall 4, Beam 5, Empty 6, Plinth 7.
            // Inserting or moving a node means renumbering the lists.
            Node(w, "Root", translation: new(40f, 3f, -25f), rotation: Rotation(Vector3.UnitY, 30f), scale: new(30f, 30f, 30f), children: [1, 4]);
            Node(w, "Wing", translation: new(1.5f, 0f, 0f), rotation: Rotation(Vector3.UnitZ, 10f), scale: new(1f, 1.5f, 1f), mesh: 0, children: [2, 3]);
            Node(w, "Tower", translation: new(1.2f, 0.4f, 0.6f), rotation: Rotation(Vector3.UnitY, 45f), scale: new(0.4f, 1.2f, 0.4f), mesh: 1);
            // The single negative factor makes the determinant negative, which reverses the
            // triangles' winding; a reader that ignores this takes the block's faces as inside
            // out.
            Node(w, "Mirrored Block", translation: new(0.4f, -0.2f, -1.3f), scale: new(-0.6f, 0.5f, 0.8f), mesh: 2);
            Node(w, "Hall", translation: new(-1.4f, 0f, 0.3f), rotation: Rotation(Vector3.UnitX, 20f), children: [5, 6], mesh: 3);
            Node(w, "Beam", translation: new(0.2f, 1.6f, 0f), scale: new(2.4f, 0.25f, 0.3f), mesh: 4);
            // Has no mesh of its own and only passes its transform on, so Plinth is placed
            // correctly only if the whole chain of parents is applied.
            Node(w, "Empty", translation: new(0f, 0f, 1.5f), rotation: Rotation(Vector3.UnitY, -60f), children: [7]);
            Node(w, "Plinth", translation: new(0f, -0.4f, 0f), scale: new(0.8f, 0.3f, 0.8f), mesh: 0);
            w.WriteEndArray();

            w.WriteStartArray("meshes");
            // The meshes share the same three accessors and differ only in name and material, so
            // the count must cover the highest mesh number used by a node, 4. Mesh 0 is drawn
            // twice, by Wing and by Plinth.
            for (var m = 0; m < 5; m++)
            {
                w.WriteStartObject();
                w.WriteString("name", $"Part{m}");
                w.WriteStartArray("primitives");
                w.WriteStartObject();
                w.WriteStartObject("attributes");
                w.WriteNumber("POSITION", 0);
                w.WriteNumber("NORMAL", 1);
                w.WriteEndObject();
                w.WriteNumber("indices", 2);
                // Alternates between the two materials below: 0, 1, 0, 1, 0.
                w.WriteNumber("material", m % 2);
                w.WriteEndObject();
                w.WriteEndArray();
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartArray("materials");
            Material(w, "Stone", 0.7f, 0.65f, 0.6f);
            Material(w, "Slate", 0.35f, 0.38f, 0.42f);
            w.WriteEndArray();

            w.WriteStartArray("accessors");
            // glTF requires bounds on the position accessor, and they must match the cube's
            // half-size of 0.5. 5126 is glTF's code for 32-bit floats and 5123 for unsigned 16-bit
            // integers, matching the bytes packed above.
            Accessor(w, view: 0, count: positions.Length, type: "VEC3", component: 5126, min: -0.5f, max: 0.5f);
            Accessor(w, view: 1, count: normals.Length, type: "VEC3", component: 5126);
            Accessor(w, view: 2, count: indices.Length, type: "SCALAR", component: 5123);
            w.WriteEndArray();
            w.WriteStartArray("bufferViews");
            // Offsets for 24 vertices: positions at 0, normals at 288, indices at 576, ending at
            // 648.
            View(w, 0, positions.Length * 12);
            View(w, positions.Length * 12, normals.Length * 12);
            View(w, positions.Length * 24, indices.Length * 2);
            w.WriteEndArray();
            w.WriteStartArray("buffers");
            w.WriteStartObject();
            // The length of the decoded bytes, not of the longer base64 text.
            w.WriteNumber("byteLength", buffer.Length);
            w.WriteString("uri", "data:application/octet-stream;base64," + Convert.ToBase64String(buffer));
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        }

        var path = Path.Combine(folder, "estate.gltf");
        File.WriteAllBytes(path, stream.ToArray());
        return path;
    }

    /// <summary>An OBJ file of six objects (`o`), in centimetres: over 3000 units across.</summary>
    public static string WriteObj(string folder)
    {
        // Keeps a point as the decimal separator whatever the machine's culture, as OBJ needs.
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder("# six boxes, one object each\n");
        (Vector3 Centre, Vector3 Size)[] boxes =
        [
            (new(0f, 400f, 0f), new(600f, 800f, 600f)),
            (new(900f, 1000f, 200f), new(300f, 2000f, 300f)),
            (new(-1000f, 250f, 500f), new(700f, 500f, 900f)),
            (new(0f, 1400f, 0f), new(1600f, 200f, 300f)),
            (new(500f, 150f, -1200f), new(400f, 300f, 400f)),
            (new(-600f, 900f, -700f), new(200f, 1800f, 200f)),
        ];
        var (positions, _, indices) = Cube();
        // OBJ counts vertices from 1 and across the whole file; a new object does not restart the
        // count. Block0 uses 1 to 24, so Block1's first face is "f 25 26 27".
        var first = 1;
        for (var b = 0; b < boxes.Length; b++)
        {
            text.Append(c, $"o Block{b}\n");
            foreach (var p in positions)
            {
                // The cube spans -0.5 to 0.5, so the size is the full edge length. Block0's first
                // corner (0.5, -0.5, -0.5) becomes (300, 0, -300), which puts its base at height
                // 0.
                var v = boxes[b].Centre + (p * boxes[b].Size);
                text.Append(c, $"v {v.X} {v.Y} {v.Z}\n");
            }

            for (var i = 0; i < indices.Length; i += 3)
            {
                text.Append(c, $"f {indices[i] + first} {indices[i + 1] + first} {indices[i + 2] + first}\n");
            }

            first += positions.Length;
        }

        var path = Path.Combine(folder, "blocks.obj");
        File.WriteAllText(path, text.ToString());
        return path;
    }

    // A unit cube centred on the origin, four vertices per face, counter-clockwise seen from outside.
    private static (Vector3[] Positions, Vector3[] Normals, ushort[] Indices) Cube()
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<ushort>();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Must be perpendicular to the normal, or the cross product below is zero and the face
            // collapses; the two Y faces therefore take X.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            // Corners are not shared between faces because each face needs its own normal, hence
            // 24 vertices rather than 8.
            var start = (ushort)positions.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                positions.Add(0.5f * (n + (su * u) + (sv * v)));
                normals.Add(n);
            }

            // v = n x u, so u x v = n: (0, 1, 2) winds counter-clockwise seen from outside.
            indices.AddRange([start, (ushort)(start + 1), (ushort)(start + 2), start, (ushort)(start + 2), (ushort)(start + 3)]);
        }

        return ([.. positions], [.. normals], [.. indices]);
    }

    /// <summary>
    /// Writes 12 bytes and returns the next free offset, which the caller must carry into the next
    /// call.
    /// </summary>
    private static int Put(byte[] buffer, int offset, Vector3 v)
    {
        BitConverter.TryWriteBytes(buffer.AsSpan(offset), v.X);
        BitConverter.TryWriteBytes(buffer.AsSpan(offset + 4), v.Y);
        BitConverter.TryWriteBytes(buffer.AsSpan(offset + 8), v.Z);
        return offset + 12;
    }

    /// <summary>
    /// The axis must have unit length, since CreateFromAxisAngle does not normalise it.
    /// </summary>
    private static Quaternion Rotation(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);

    /// <summary>
    /// Parts left out are not written, and glTF then assumes no translation, no rotation and a
    /// scale of 1.
    /// </summary>
    private static void Node(
        Utf8JsonWriter w, string name, Vector3? translation = null, Quaternion? rotation = null, Vector3? scale = null, int mesh = -1, int[]? children = null)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        if (translation is { } t)
        {
            Numbers(w, "translation", t.X, t.Y, t.Z);
        }

        if (rotation is { } r)
        {
            // glTF orders a quaternion x, y, z, w, with the scalar last.
            Numbers(w, "rotation", r.X, r.Y, r.Z, r.W);
        }

        if (scale is { } s)
        {
            Numbers(w, "scale", s.X, s.Y, s.Z);
        }

        // 0 is a valid mesh, so -1 stands for none.
        if (mesh >= 0)
        {
            w.WriteNumber("mesh", mesh);
        }

        if (children is not null)
        {
            w.WriteStartArray("children");
            foreach (var child in children)
            {
                w.WriteNumberValue(child);
            }

            w.WriteEndArray();
        }

        w.WriteEndObject();
    }

    private static void Material(Utf8JsonWriter w, string name, float r, float g, float b)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        w.WriteStartObject("pbrMetallicRoughness");
        Numbers(w, "baseColorFactor", r, g, b, 1f);
        // Written out because glTF assumes fully metallic when the factor is missing.
        w.WriteNumber("metallicFactor", 0f);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// Bounds are written only when both are given, with one value for the three axes, which suits
    /// a centred cube.
    /// </summary>
    private static void Accessor(Utf8JsonWriter w, int view, int count, string type, int component, float? min = null, float? max = null)
    {
        w.WriteStartObject();
        w.WriteNumber("bufferView", view);
        w.WriteNumber("componentType", component);
        w.WriteNumber("count", count);
        w.WriteString("type", type);
        if (min is { } lo && max is { } hi)
        {
            Numbers(w, "min", lo, lo, lo);
            Numbers(w, "max", hi, hi, hi);
        }

        w.WriteEndObject();
    }

    private static void View(Utf8JsonWriter w, int offset, int length)
    {
        w.WriteStartObject();
        w.WriteNumber("buffer", 0);
        w.WriteNumber("byteOffset", offset);
        w.WriteNumber("byteLength", length);
        w.WriteEndObject();
    }

    /// <summary>
    /// A whole number comes out without a fraction, so the scene's node list reads [0] and is still
    /// a valid index.
    /// </summary>
    private static void Numbers(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values)
        {
            w.WriteNumberValue(v);
        }

        w.WriteEndArray();
    }
}
