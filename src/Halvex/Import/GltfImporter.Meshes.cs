using System.Numerics;
using System.Runtime.InteropServices;
using Halvex.Graphics;
using Halvex.Meshes;
using SharpGLTF.Schema2;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using Mesh = Halvex.Meshes.Mesh;

namespace Halvex.Import;

// Reading glTF meshes: primitives into sub-meshes over one converted vertex buffer.
public static partial class GltfImporter
{
    private sealed partial class GltfReader
    {
        private const int MaxInfluences = 8;

        /// <summary>The vertex channels of one mesh being assembled, filled with defaults where a
        /// primitive lacks a channel.</summary>
        private sealed class Channels
        {
            public readonly List<Vector3> Positions = [];
            public readonly List<Vector3> Normals = [];
            public readonly List<Vector4> Tangents = [];
            public readonly List<Vector2> Uv0 = [];
            public readonly List<Vector2> Uv1 = [];
            public readonly List<Vector4> Colors = [];
            public readonly List<byte> BoneCounts = [];
            public readonly List<BoneWeight1> Weights = [];
            public bool HasNormals;
            public bool AllTangents = true;
            public bool HasUv0;
            public bool HasUv1;
            public bool HasColors;
            public bool HasSkin;
        }

        /// <summary>One primitive's attributes, read from its accessors and converted.</summary>
        private sealed class PrimitiveData
        {
            public required Vector3[] Positions;
            public Vector3[]? Normals;
            public Vector4[]? Tangents;
            public Vector2[]? Uv0;
            public Vector2[]? Uv1;
            public Vector4[]? Colors;
            public Vector4[]?[] Joints = new Vector4[]?[2];
            public Vector4[]?[] Weights = new Vector4[]?[2];
        }

        private ModelMesh ReadMesh(GltfMesh gltf)
        {
            var name = string.IsNullOrEmpty(gltf.Name) ? $"mesh{gltf.LogicalIndex}" : gltf.Name;
            var channels = new Channels();
            var indices = new List<int>();
            var subMeshes = new List<SubMeshDescriptor>(gltf.Primitives.Count);
            var materials = new List<int>(gltf.Primitives.Count);
            var shared = new Dictionary<string, int>(StringComparer.Ordinal);
            var morphWarned = false;
            foreach (var primitive in gltf.Primitives)
            {
                var label = $"primitive {primitive.LogicalIndex}";
                if (primitive.MorphTargetsCount > 0 && !morphWarned)
                {
                    morphWarned = true;
                    Warn($"{path}: mesh '{name}': morph targets are not imported.");
                }

                var data = ReadPrimitive(primitive, name, label);
                var (topology, local) = PrimitiveIndices(primitive, data.Positions.Length, name, label);
                int baseVertex;
                if (topology == MeshTopology.Triangles && data.Normals is null)
                {
                    // No normals: flat ones, so every triangle gets vertices of its own.
                    baseVertex = channels.Positions.Count;
                    for (var i = 0; i < local.Length; i += 3)
                    {
                        var a = data.Positions[local[i]];
                        var face = Vector3.Cross(data.Positions[local[i + 1]] - a, data.Positions[local[i + 2]] - a);
                        var normal = face.LengthSquared() > 0f ? Vector3.Normalize(face) : Vector3.UnitY;
                        for (var k = 0; k < 3; k++)
                        {
                            AppendVertex(channels, data, local[i + k], normal);
                            local[i + k] = i + k;
                        }
                    }

                    channels.HasNormals = true;
                }
                else
                {
                    var key = AccessorKey(primitive);
                    if (!shared.TryGetValue(key, out baseVertex))
                    {
                        baseVertex = channels.Positions.Count;
                        shared.Add(key, baseVertex);
                        for (var v = 0; v < data.Positions.Length; v++)
                        {
                            AppendVertex(channels, data, v, null);
                        }
                    }
                }

                subMeshes.Add(new SubMeshDescriptor(indices.Count, local.Length, topology, baseVertex));
                indices.AddRange(local);
                materials.Add(primitive.Material?.LogicalIndex ?? -1);
            }

            var mesh = new Mesh(name);
            try
            {
                mesh.SetPositions(channels.Positions.ToArray());
                if (channels.HasNormals)
                {
                    mesh.SetNormals(channels.Normals.ToArray());
                }

                if (channels.HasUv0)
                {
                    mesh.SetUV0(channels.Uv0.ToArray());
                }

                if (channels.HasUv1)
                {
                    mesh.SetUV1(channels.Uv1.ToArray());
                }

                if (channels.HasColors)
                {
                    mesh.SetColors(channels.Colors.ToArray());
                }

                if (channels.HasSkin)
                {
                    mesh.SetBoneWeights(channels.BoneCounts.ToArray(), channels.Weights.ToArray());
                }

                mesh.SetIndices(indices.ToArray(), subMeshes.ToArray());
                if (channels.HasNormals && channels.AllTangents && channels.Positions.Count > 0)
                {
                    mesh.SetTangents(channels.Tangents.ToArray());
                }
                else if (channels.HasNormals && channels.HasUv0 && ComputeTangents)
                {
                    mesh.RecalculateTangents();
                }
            }
            catch (ArgumentException e)
            {
                throw Error(e.Message, name);
            }

            return new ModelMesh(mesh, materials);
        }

        private PrimitiveData ReadPrimitive(MeshPrimitive primitive, string mesh, string label)
        {
            var positionAccessor = primitive.GetVertexAccessor("POSITION")
                ?? throw Error($"{label} has no POSITION attribute", mesh);
            var positions = positionAccessor.AsVector3Array().ToArray();
            for (var i = 0; i < positions.Length; i++)
            {
                var p = positions[i];
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                {
                    throw Error($"{label} has a non-finite position {p} at vertex {i}", mesh);
                }

                positions[i] = Handedness.Point(p);
            }

            var data = new PrimitiveData { Positions = positions };
            var count = positions.Length;
            data.Normals = Read(primitive, "NORMAL", count, mesh, label, static a => a.AsVector3Array().ToArray());
            if (data.Normals is not null)
            {
                for (var i = 0; i < count; i++)
                {
                    var n = Handedness.Point(data.Normals[i]);
                    data.Normals[i] = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
                }
            }

            data.Tangents = Read(primitive, "TANGENT", count, mesh, label, static a => a.AsVector4Array().ToArray());
            if (data.Tangents is not null)
            {
                for (var i = 0; i < count; i++)
                {
                    data.Tangents[i] = Handedness.Tangent(data.Tangents[i]);
                }
            }

            data.Uv0 = ReadUv(primitive, "TEXCOORD_0", count, mesh, label);
            data.Uv1 = ReadUv(primitive, "TEXCOORD_1", count, mesh, label);
            data.Colors = Read(primitive, "COLOR_0", count, mesh, label, static a => a.AsColorArray(1f).ToArray());
            for (var set = 0; set < 2; set++)
            {
                data.Joints[set] = Read(primitive, $"JOINTS_{set}", count, mesh, label, static a => a.AsVector4Array().ToArray());
                data.Weights[set] = Read(primitive, $"WEIGHTS_{set}", count, mesh, label, static a => a.AsVector4Array().ToArray());
                if ((data.Joints[set] is null) != (data.Weights[set] is null))
                {
                    throw Error($"{label} has JOINTS_{set} or WEIGHTS_{set} without the other", mesh);
                }
            }

            CheckFinite(data.Normals, "NORMAL", mesh, label);
            CheckFinite(data.Tangents, "TANGENT", mesh, label);
            CheckFinite(data.Uv0, "TEXCOORD_0", mesh, label);
            CheckFinite(data.Uv1, "TEXCOORD_1", mesh, label);
            CheckFinite(data.Colors, "COLOR_0", mesh, label);
            CheckFinite(data.Weights[0], "WEIGHTS_0", mesh, label);
            CheckFinite(data.Weights[1], "WEIGHTS_1", mesh, label);
            return data;
        }

        private void CheckFinite<T>(T[]? values, string attribute, string mesh, string label)
            where T : unmanaged
        {
            if (values is null)
            {
                return;
            }

            var floats = MemoryMarshal.Cast<T, float>(values.AsSpan());
            var perVertex = floats.Length / Math.Max(values.Length, 1);
            for (var i = 0; i < floats.Length; i++)
            {
                if (!float.IsFinite(floats[i]))
                {
                    throw Error($"{label}: {attribute} has a non-finite value at vertex {i / perVertex}", mesh);
                }
            }
        }

        private T[]? Read<T>(MeshPrimitive primitive, string attribute, int count, string mesh, string label, Func<Accessor, T[]> read)
        {
            var accessor = primitive.GetVertexAccessor(attribute);
            if (accessor is null)
            {
                return null;
            }

            if (accessor.Count != count)
            {
                throw Error($"{label}: {attribute} has {accessor.Count} values for {count} positions", mesh);
            }

            return read(accessor);
        }

        // glTF's v runs down the image; the engine's runs up.
        private Vector2[]? ReadUv(MeshPrimitive primitive, string attribute, int count, string mesh, string label)
        {
            var uv = Read(primitive, attribute, count, mesh, label, static a => a.AsVector2Array().ToArray());
            if (uv is not null)
            {
                for (var i = 0; i < uv.Length; i++)
                {
                    uv[i] = new Vector2(uv[i].X, 1f - uv[i].Y);
                }
            }

            return uv;
        }

        private (MeshTopology, int[]) PrimitiveIndices(MeshPrimitive primitive, int vertexCount, string mesh, string label)
        {
            var result = new List<int>();
            MeshTopology topology;
            switch (primitive.DrawPrimitiveType)
            {
                case PrimitiveType.POINTS:
                    topology = MeshTopology.Points;
                    result.AddRange(primitive.GetPointIndices());
                    break;
                case PrimitiveType.LINES:
                case PrimitiveType.LINE_STRIP:
                case PrimitiveType.LINE_LOOP:
                    topology = MeshTopology.Lines;
                    foreach (var (a, b) in primitive.GetLineIndices())
                    {
                        result.Add(a);
                        result.Add(b);
                    }

                    break;
                default:
                    topology = MeshTopology.Triangles;

                    // Reversed for the mirror: outward faces stay outward.
                    foreach (var (a, b, c) in primitive.GetTriangleIndices())
                    {
                        result.Add(a);
                        result.Add(c);
                        result.Add(b);
                    }

                    break;
            }

            foreach (var index in result)
            {
                if ((uint)index >= (uint)vertexCount)
                {
                    throw Error($"{label}: index {index} is outside its {vertexCount} vertices", mesh);
                }
            }

            return (topology, result.ToArray());
        }

        private static void AppendVertex(Channels c, PrimitiveData d, int v, Vector3? flatNormal)
        {
            c.Positions.Add(d.Positions[v]);
            c.Normals.Add(flatNormal ?? d.Normals?[v] ?? Vector3.UnitY);
            c.HasNormals |= d.Normals is not null;
            c.Tangents.Add(d.Tangents?[v] ?? new Vector4(1f, 0f, 0f, -1f));
            c.AllTangents &= d.Tangents is not null && flatNormal is null;
            c.Uv0.Add(d.Uv0?[v] ?? Vector2.Zero);
            c.HasUv0 |= d.Uv0 is not null;
            c.Uv1.Add(d.Uv1?[v] ?? Vector2.Zero);
            c.HasUv1 |= d.Uv1 is not null;
            c.Colors.Add(d.Colors?[v] ?? Vector4.One);
            c.HasColors |= d.Colors is not null;

            // Influences with weight 0 carry nothing; the rest go heaviest first.
            Span<BoneWeight1> influences = stackalloc BoneWeight1[MaxInfluences];
            var count = 0;
            for (var set = 0; set < 2; set++)
            {
                if (d.Joints[set] is not { } joints || d.Weights[set] is not { } weights)
                {
                    continue;
                }

                c.HasSkin = true;
                for (var k = 0; k < 4; k++)
                {
                    var w = weights[v][k];
                    if (w > 0f)
                    {
                        influences[count++] = new BoneWeight1((int)joints[v][k], w);
                    }
                }
            }

            var used = influences[..count];
            used.Sort(static (a, b) => b.Weight.CompareTo(a.Weight));
            c.BoneCounts.Add((byte)count);
            foreach (var influence in used)
            {
                c.Weights.Add(influence);
            }
        }

        // Primitives with identical vertex accessors can share one vertex range.
        private static string AccessorKey(MeshPrimitive primitive)
        {
            var parts = new List<string>();
            foreach (var (attribute, accessor) in primitive.VertexAccessors)
            {
                parts.Add($"{attribute}={accessor.LogicalIndex}");
            }

            parts.Sort(StringComparer.Ordinal);
            return string.Join('|', parts);
        }
    }
}
