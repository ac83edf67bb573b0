using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace Halvex.Testing;

/// <summary>
/// A skinned, animated glTF fixture written in glTF's own right-handed convention: a closed square tube two
/// units tall along +Y, skinned to a shoulder joint at the origin and an elbow joint at y = 1, with one clip
/// ("Wave", 2 s) that uses every interpolation: the elbow bends linearly (0, 90, 0 degrees about +Z at 0, 1,
/// 2 s), the shoulder sways on a cubic spline (0, 20, 0 degrees about +X, zero tangents), and the root hops
/// in steps (x = 0, then 0.5 from 1 s). assets/models/bending_arm.glb is this model (regenerate with
/// HALVEX_WRITE_SAMPLES=1 and the test that compares them).
/// </summary>
public static class BendingArmGltf
{
    public const float HalfWidth = 0.25f;

    public static readonly float[] RingHeights = [0f, 0.5f, 1f, 1.5f, 2f];

    public static readonly Vector3 ElbowPosition = new(0f, 1f, 0f);

    public static readonly Vector3 HopTranslation = new(0.5f, 0f, 0f);

    public const float ElbowDegrees = 90f;

    public const float ShoulderDegrees = 20f;

    /// <summary>Shoulder weight of a vertex at height y (the elbow takes the rest).</summary>
    public static float ShoulderWeight(float y) => y < 0.75f ? 1f : y > 1.25f ? 0f : 0.5f;

    /// <summary>Positions (ring by ring, four corners each, then the bottom and top centres) in glTF space.</summary>
    public static Vector3[] Positions()
    {
        var p = new List<Vector3>();
        foreach (var y in RingHeights)
        {
            p.Add(new Vector3(HalfWidth, y, HalfWidth));
            p.Add(new Vector3(HalfWidth, y, -HalfWidth));
            p.Add(new Vector3(-HalfWidth, y, -HalfWidth));
            p.Add(new Vector3(-HalfWidth, y, HalfWidth));
        }

        p.Add(new Vector3(0f, RingHeights[0], 0f));
        p.Add(new Vector3(0f, RingHeights[^1], 0f));
        return [.. p];
    }

    public static ModelRoot Build()
    {
        var positions = Positions();
        var rings = RingHeights.Length;
        var normals = new Vector3[positions.Length];
        var joints = new byte[positions.Length * 4];
        var weights = new Vector4[positions.Length];
        for (var v = 0; v < positions.Length; v++)
        {
            var p = positions[v];
            normals[v] = v >= rings * 4 ? new Vector3(0f, v == rings * 4 ? -1f : 1f, 0f) : Vector3.Normalize(new Vector3(p.X, 0f, p.Z));
            var share = ShoulderWeight(p.Y);
            joints[v * 4] = 0;
            joints[v * 4 + 1] = 1;
            weights[v] = new Vector4(share, 1f - share, 0f, 0f);
        }

        var indices = new List<ushort>();
        for (var r = 0; r + 1 < rings; r++)
        {
            for (var s = 0; s < 4; s++)
            {
                var a = (ushort)(r * 4 + s);
                var b = (ushort)(r * 4 + (s + 1) % 4);
                var c = (ushort)(b + 4);
                var d = (ushort)(a + 4);

                // Corners run clockwise seen from +Y, so (a, b, c) is counter-clockwise from outside.
                indices.AddRange([a, b, c, a, c, d]);
            }
        }

        var bottom = (ushort)(rings * 4);
        var top = (ushort)(bottom + 1);
        var last = (ushort)((rings - 1) * 4);
        for (var s = 0; s < 4; s++)
        {
            indices.AddRange([bottom, (ushort)((s + 1) % 4), (ushort)s]);
            indices.AddRange([top, (ushort)(last + s), (ushort)(last + (s + 1) % 4)]);
        }

        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Arm");
        var material = model.CreateMaterial("Clay");
        material.InitializePBRMetallicRoughness();
        var color = material.FindChannel("BaseColor")!.Value;
        color.Color = new Vector4(0.8f, 0.55f, 0.4f, 1f);

        var mesh = model.CreateMesh("Arm");
        var primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", Vertices(model, positions, DimensionType.VEC3));
        primitive.SetVertexAccessor("NORMAL", Vertices(model, normals, DimensionType.VEC3));
        var jointAccessor = model.CreateAccessor();
        jointAccessor.SetVertexData(model.UseBufferView(joints, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, positions.Length, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, false));
        primitive.SetVertexAccessor("JOINTS_0", jointAccessor);
        primitive.SetVertexAccessor("WEIGHTS_0", Vertices(model, weights, DimensionType.VEC4));
        var indexBytes = MemoryMarshal.AsBytes(indices.ToArray().AsSpan()).ToArray();
        var indexAccessor = model.CreateAccessor();
        indexAccessor.SetIndexData(model.UseBufferView(indexBytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, indices.Count, IndexEncodingType.UNSIGNED_SHORT);
        primitive.SetIndexAccessor(indexAccessor);
        primitive.Material = material;

        var root = scene.CreateNode("ArmRoot");
        var shoulder = root.CreateNode("Shoulder");
        var elbow = shoulder.CreateNode("Elbow");
        elbow.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, ElbowPosition);
        var meshNode = root.CreateNode("ArmMesh");
        meshNode.Mesh = mesh;
        var skin = model.CreateSkin("ArmSkin");
        skin.BindJoints([(shoulder, Matrix4x4.Identity), (elbow, Matrix4x4.CreateTranslation(-ElbowPosition))]);
        skin.Skeleton = root;
        meshNode.Skin = skin;

        var wave = model.CreateAnimation("Wave");
        wave.CreateRotationChannel(elbow, new Dictionary<float, Quaternion>
        {
            [0f] = Quaternion.Identity,
            [1f] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, ElbowDegrees * MathF.PI / 180f),
            [2f] = Quaternion.Identity,
        }, true);
        var sway = Quaternion.CreateFromAxisAngle(Vector3.UnitX, ShoulderDegrees * MathF.PI / 180f);
        wave.CreateRotationChannel(shoulder, new Dictionary<float, (Quaternion, Quaternion, Quaternion)>
        {
            [0f] = (default, Quaternion.Identity, default),
            [1f] = (default, sway, default),
            [2f] = (default, Quaternion.Identity, default),
        });
        wave.CreateTranslationChannel(root, new Dictionary<float, Vector3>
        {
            [0f] = Vector3.Zero,
            [1f] = HopTranslation,
            [2f] = HopTranslation,
        }, false);
        return model;
    }

    private static Accessor Vertices<T>(ModelRoot model, T[] values, DimensionType dimension)
        where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, values.Length, new SharpGLTF.Memory.AttributeFormat(dimension, EncodingType.FLOAT, false));
        return accessor;
    }
}
