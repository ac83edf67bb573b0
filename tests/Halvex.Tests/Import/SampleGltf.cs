/*
 * Builds a small glTF scene in memory that covers many import cases at once: shared vertices,
 * 8-bit and 16-bit indices, missing normals, lines, points, skinning, a texture and three alpha
 * modes. Cube and Arm compute plain arrays; Build turns them into accessors through Vertices and
 * Indices, hangs those on primitives and places the meshes in a node tree. The colour, matrix,
 * rotation and geometry members are visible to other code, which can work out expected values from
 * the numbers that Build writes.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;
using StbImageWriteSharp;

namespace Halvex.Tests.Import;

/// <summary>
/// The sample model assets/models/sample.glb, written with SharpGLTF in glTF's own right-handed convention
/// (counter-clockwise front faces, v down the image), so the importer's conversion is checked against data
/// that was not produced by it. Regenerate with HALVEX_WRITE_SAMPLES=1 dotnet test --filter SampleModels.
/// </summary>
internal static class SampleGltf
{
    // Right-handed unit cube faces: outward normal and a right axis; up = normal x right, so that
    // right x up = normal and the corners below run counter-clockwise seen from outside.
    public static readonly (Vector3 Normal, Vector3 Right)[] CubeFaces =
    [
        (Vector3.UnitX, -Vector3.UnitZ),
        (-Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitY, Vector3.UnitX),
        (-Vector3.UnitY, Vector3.UnitX),
        (Vector3.UnitZ, Vector3.UnitX),
        (-Vector3.UnitZ, -Vector3.UnitX),
    ];

    /// <summary>
    /// Belongs together with the index order below: triangle 0-2-1 lies in z = 0 and has normal (0,
    /// 1, 0) x (1, 0, 0) = (0, 0, -1), away from corner 3.
    /// </summary>
    public static readonly Vector3[] TetraPositions = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)];

    // Counter-clockwise from outside (right-handed).
    public static readonly byte[] TetraIndices = [0, 2, 1, 0, 1, 3, 0, 3, 2, 1, 2, 3];

    public static readonly Vector4 PaintedColor = new(0.8f, 0.2f, 0.1f, 1f);

    /// <summary>
    /// System.Numerics uses row vectors, so the left factor applies first: (0, 1, 0) turns to (0,
    /// 0, 1) and then moves to (0, 0, 6). Swapping the factors would rotate the offset as well.
    /// </summary>
    public static readonly Matrix4x4 TetraMatrix = Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, 5);

    public static readonly Quaternion RootRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    /// <summary>
    /// Gives each face its own four corners, 24 vertices and 36 indices in all, because a corner
    /// shared by three faces needs three normals. Faces come out in CubeFaces order with six
    /// indices each, and Build relies on that when it splits off the last one.
    /// </summary>
    public static (Vector3[] Positions, Vector3[] Normals, Vector2[] Uvs, ushort[] Indices) Cube()
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<ushort>();
        foreach (var (normal, right) in CubeFaces)
        {
            var up = Vector3.Cross(normal, right);
            var c = normal * 0.5f;
            var u = right * 0.5f;
            var v = up * 0.5f;
            var first = (ushort)p.Count;
            // Bottom left, bottom right, top right, top left. For the +Z face the first is (-0.5,
            // -0.5, 0.5) and the third (0.5, 0.5, 0.5).
            p.AddRange([c - u - v, c + u - v, c + u + v, c - u + v]);
            n.AddRange([normal, normal, normal, normal]);

            // glTF's v runs down the image: the bottom corners sit at v = 1.
            uv.AddRange([new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);
            idx.AddRange([first, (ushort)(first + 1), (ushort)(first + 2), first, (ushort)(first + 2), (ushort)(first + 3)]);
        }

        return ([.. p], [.. n], [.. uv], [.. idx]);
    }

    /// <summary>A square tube along +Y in three rings (y = 0, 1, 2), bound to two joints.</summary>
    public static (Vector3[] Positions, Vector3[] Normals, byte[] Joints, Vector4[] Weights, ushort[] Indices) Arm()
    {
        Vector3[] ring = [new(0.2f, 0, 0.2f), new(0.2f, 0, -0.2f), new(-0.2f, 0, -0.2f), new(-0.2f, 0, 0.2f)];
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var joints = new List<byte>();
        var weights = new List<Vector4>();
        for (var r = 0; r < 3; r++)
        {
            foreach (var corner in ring)
            {
                p.Add(corner + new Vector3(0, r, 0));
                // The corner has y = 0, so the normal points out along the diagonal, about (0.71,
                // 0, 0.71) for the first one, and is shared by the two sides that meet there.
                n.Add(Vector3.Normalize(corner));
                // JOINTS_0 takes four slots per vertex; the last two are filled with joint 0 and
                // have weight 0. The weights decide which joint moves a ring: joint 0 at the
                // bottom, both equally in the middle, joint 1 at the top.
                joints.AddRange([0, 1, 0, 0]);
                weights.Add(r switch { 0 => new Vector4(1, 0, 0, 0), 1 => new Vector4(0.5f, 0.5f, 0, 0), _ => new Vector4(0, 1, 0, 0) });
            }
        }

        var idx = new List<ushort>();
        for (var r = 0; r < 2; r++)
        {
            for (var s = 0; s < 4; s++)
            {
                // a and b are neighbours in the lower ring, d and c lie above them. The modulo
                // closes the tube: r = 0 and s = 3 give a = 3, b = 0, c = 4, d = 7.
                var a = (ushort)(r * 4 + s);
                var b = (ushort)(r * 4 + (s + 1) % 4);
                var c = (ushort)(b + 4);
                var d = (ushort)(a + 4);

                // Ring corners run clockwise seen from +Y, so (a, b, c) is counter-clockwise from outside.
                idx.AddRange([a, b, c, a, c, d]);
            }
        }

        return ([.. p], [.. n], [.. joints], [.. weights], [.. idx]);
    }

    public static ModelRoot Build()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Sample");

        var painted = model.CreateMaterial("Painted");
        painted.InitializePBRMetallicRoughness();
        // The channel is there once the metallic-roughness setup above has run, so that call must
        // come first. Setting values through it changes the material itself.
        var baseColor = painted.FindChannel("BaseColor")!.Value;
        baseColor.Color = PaintedColor;
        baseColor.SetTexture(0, model.UseImage(new SharpGLTF.Memory.MemoryImage(Checker())));

        var grate = model.CreateMaterial("Grate");
        grate.InitializePBRMetallicRoughness();
        var grateColor = grate.FindChannel("BaseColor")!.Value;
        grateColor.Color = new Vector4(0.5f, 0.5f, 0.5f, 1f);
        grate.Alpha = AlphaMode.MASK;
        // Differs from glTF's default of 0.5, so an importer that ignores the stored value shows
        // up.
        grate.AlphaCutoff = 0.3f;
        grate.DoubleSided = true;

        var skinMaterial = model.CreateMaterial("Skin");
        skinMaterial.InitializePBRMetallicRoughness();
        var skinColor = skinMaterial.FindChannel("BaseColor")!.Value;
        skinColor.Color = new Vector4(1f, 0.8f, 0.7f, 0.5f);
        skinMaterial.Alpha = AlphaMode.BLEND;

        // Crate: one vertex set, two primitives (five faces painted, the last one a grate).
        var (cp, cn, cuv, ci) = Cube();
        var crate = model.CreateMesh("Crate");
        var cratePositions = Vertices(model, cp, DimensionType.VEC3);
        var crateNormals = Vertices(model, cn, DimensionType.VEC3);
        var crateUvs = Vertices(model, cuv, DimensionType.VEC2);
        var body = crate.CreatePrimitive();
        Attach(body, cratePositions, crateNormals, crateUvs);
        // Five faces of six indices make 30. The remaining six, over vertices 20 to 23, are the -Z
        // face and go to the lid.
        body.SetIndexAccessor(Indices(model, ci[..30]));
        body.Material = painted;
        var lid = crate.CreatePrimitive();
        Attach(lid, cratePositions, crateNormals, crateUvs);
        lid.SetIndexAccessor(Indices(model, ci[30..]));
        lid.Material = grate;

        // Tetra: no normals (flat ones are derived), 8-bit indices.
        var tetra = model.CreateMesh("Tetra");
        var tetraPrimitive = tetra.CreatePrimitive();
        tetraPrimitive.SetVertexAccessor("POSITION", Vertices(model, TetraPositions, DimensionType.VEC3));
        var tetraIndices = model.CreateAccessor();
        tetraIndices.SetIndexData(model.UseBufferView(TetraIndices, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, TetraIndices.Length, IndexEncodingType.UNSIGNED_BYTE);
        tetraPrimitive.SetIndexAccessor(tetraIndices);

        // Gizmo: axis lines and unindexed points over the same four positions.
        Vector3[] gizmoPositions = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        var gizmo = model.CreateMesh("Gizmo");
        var gizmoAccessor = Vertices(model, gizmoPositions, DimensionType.VEC3);
        var lines = gizmo.CreatePrimitive();
        lines.SetVertexAccessor("POSITION", gizmoAccessor);
        lines.SetIndexAccessor(Indices(model, [0, 1, 0, 2, 0, 3]));
        lines.DrawPrimitiveType = PrimitiveType.LINES;
        var points = gizmo.CreatePrimitive();
        points.SetVertexAccessor("POSITION", gizmoAccessor);
        points.DrawPrimitiveType = PrimitiveType.POINTS;

        // Arm: skinned to two joints.
        var (ap, an, aj, aw, ai) = Arm();
        var arm = model.CreateMesh("Arm");
        var armPrimitive = arm.CreatePrimitive();
        armPrimitive.SetVertexAccessor("POSITION", Vertices(model, ap, DimensionType.VEC3));
        armPrimitive.SetVertexAccessor("NORMAL", Vertices(model, an, DimensionType.VEC3));
        var jointAccessor = model.CreateAccessor();
        // The count is in vertices, not bytes: aj holds 48 bytes for 12 vertices.
        jointAccessor.SetVertexData(model.UseBufferView(aj, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, ap.Length, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, false));
        armPrimitive.SetVertexAccessor("JOINTS_0", jointAccessor);
        armPrimitive.SetVertexAccessor("WEIGHTS_0", Vertices(model, aw, DimensionType.VEC4));
        armPrimitive.SetIndexAccessor(Indices(model, ai));
        armPrimitive.Material = skinMaterial;

        var root = scene.CreateNode("Root");
        root.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, RootRotation, new Vector3(1, 2, 3));
        var crateNode = root.CreateNode("CrateNode");
        // Root turns (0.5, 0, 0) to (0, 0, -0.5) and adds (1, 2, 3), so the crate's centre ends at
        // (1, 2, 2.5) with edge length 2.
        crateNode.LocalTransform = new SharpGLTF.Transforms.AffineTransform(new Vector3(2f), null, new Vector3(0.5f, 0, 0));
        crateNode.Mesh = crate;
        var tetraNode = root.CreateNode("TetraNode");
        tetraNode.LocalMatrix = TetraMatrix;
        tetraNode.Mesh = tetra;

        var armRoot = scene.CreateNode("ArmRoot");
        armRoot.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(-2, 0, 0));
        var joint0 = armRoot.CreateNode("Joint0");
        var joint1 = joint0.CreateNode("Joint1");
        joint1.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(0, 1, 0));
        var armNode = armRoot.CreateNode("ArmMesh");
        armNode.Mesh = arm;
        var skin = model.CreateSkin("ArmSkin");
        // Inverse bind matrices undo each joint's world position at rest. Joint0 stands at (-2, 0,
        // 0) and Joint1 at (-2, 1, 0), hence the opposite shifts; moving ArmRoot or a joint means
        // changing these too.
        skin.BindJoints([(joint0, Matrix4x4.CreateTranslation(2, 0, 0)), (joint1, Matrix4x4.CreateTranslation(2, -1, 0))]);
        skin.Skeleton = armRoot;
        armNode.Skin = skin;

        var gizmoNode = scene.CreateNode("Gizmo");
        gizmoNode.Mesh = gizmo;
        return model;
    }

    private static void Attach(MeshPrimitive primitive, Accessor positions, Accessor normals, Accessor uvs)
    {
        primitive.SetVertexAccessor("POSITION", positions);
        primitive.SetVertexAccessor("NORMAL", normals);
        primitive.SetVertexAccessor("TEXCOORD_0", uvs);
    }

    /// <summary>
    /// Copies the raw memory of the values into a buffer view and describes it as floats, so T must
    /// consist of floats and the caller must pass the dimension that matches it, such as VEC3 for
    /// Vector3.
    /// </summary>
    private static Accessor Vertices<T>(ModelRoot model, T[] values, DimensionType dimension)
        where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, values.Length, new SharpGLTF.Memory.AttributeFormat(dimension, EncodingType.FLOAT, false));
        return accessor;
    }

    private static Accessor Indices(ModelRoot model, ushort[] values)
    {
        var bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, values.Length, IndexEncodingType.UNSIGNED_SHORT);
        return accessor;
    }

    /// <summary>A 2 x 2 PNG: red and white checks.</summary>
    public static byte[] Checker()
    {
        byte[] pixels = [255, 0, 0, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 0, 0, 255];
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, 2, 2, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
