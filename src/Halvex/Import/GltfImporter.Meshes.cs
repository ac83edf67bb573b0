/*
 * Turns a glTF mesh into one engine mesh with a sub-mesh per primitive, and can also check a mesh
 * for faults without building it. ReadPrimitive loads a primitive's attributes, checks them and
 * mirrors them into the left-handed space; PrimitiveIndices then turns its topology into points,
 * lines or triangles and range-checks the indices. ReadMesh appends the vertices to a shared
 * Channels object through AppendVertex, then hands the filled channels to the Mesh. Screen runs
 * the same two reading steps and keeps only the fault. Faults in the data travel as
 * PrimitiveFault, which carries the primitive's index and a message.
 */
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
        /// <summary>
        /// Two joint sets of four influences each. It sizes the stack buffer in AppendVertex, so it
        /// must grow if more sets are read there.
        /// </summary>
        private const int MaxInfluences = 8;

        /// <summary>The vertex channels of one mesh being assembled, filled with defaults where a
        /// primitive lacks a channel.</summary>
        private sealed class Channels
        {
            /// <summary>
            /// The lists from here to BoneCounts run in parallel: entry v of each belongs to vertex
            /// v, so they must grow together. Weights is the exception, holding BoneCounts[v]
            /// consecutive entries for each vertex.
            /// </summary>
            public readonly List<Vector3> Positions = [];
            public readonly List<Vector3> Normals = [];
            public readonly List<Vector4> Tangents = [];
            public readonly List<Vector2> Uv0 = [];
            public readonly List<Vector2> Uv1 = [];
            public readonly List<Vector4> Colors = [];
            public readonly List<byte> BoneCounts = [];
            public readonly List<BoneWeight1> Weights = [];
            public bool HasNormals;
            /// <summary>
            /// Starts true because AppendVertex only ever ANDs into it. A mesh without vertices
            /// therefore leaves it true, which is why ReadMesh also tests the vertex count.
            /// </summary>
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
            /// <summary>
            /// Indexed by set number, as in JOINTS_0 and JOINTS_1. After ReadPrimitive, Joints[set]
            /// and Weights[set] are either both null or both present.
            /// </summary>
            public Vector4[]?[] Joints = new Vector4[]?[2];
            public Vector4[]?[] Weights = new Vector4[]?[2];
        }

        /// <summary>
        /// The first fault the mesh's primitives hold, read without validation; null when none is found (the
        /// file's validation then has the last word). Reads what <see cref="ReadMesh"/> reads, builds nothing.
        /// </summary>
        public MeshFault? Screen(GltfMesh gltf)
        {
            foreach (var primitive in gltf.Primitives)
            {
                try
                {
                    var data = ReadPrimitive(primitive);
                    // Called for its range check alone; the returned indices are dropped.
                    PrimitiveIndices(primitive, data.Positions.Length);
                }
                catch (PrimitiveFault e)
                {
                    return new MeshFault(e.Primitive, e.Message);
                }
                catch (Exception)
                {
                    // Unvalidated data can trip the reader anywhere; validation will say what is wrong.
                    return null;
                }
            }

            return null;
        }

        /// <summary>
        /// Builds the mesh in two stages: first each primitive adds its vertices, indices and
        /// material to the lists, then the channels that some primitive really supplied are set on
        /// the Mesh. Materials stay parallel to the sub-meshes, one entry per primitive.
        /// </summary>
        private ModelMesh ReadMesh(GltfMesh gltf)
        {
            var name = MeshName(gltf);
            var channels = new Channels();
            var indices = new List<int>();
            var subMeshes = new List<SubMeshDescriptor>(gltf.Primitives.Count);
            var materials = new List<int>(gltf.Primitives.Count);
            // Maps an accessor key to the first vertex of the range already appended for it, so a
            // later primitive with the same accessors reuses that range.
            var shared = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var primitive in gltf.Primitives)
            {
                if (primitive.MorphTargetsCount > 0 && !morphMeshes.Contains(name))
                {
                    morphMeshes.Add(name);
                }

                var data = ReadPrimitive(primitive);
                var (topology, local) = PrimitiveIndices(primitive, data.Positions.Length);
                int baseVertex;
                // Points and lines without normals take the other branch, since they have no face
                // to derive one from; AppendVertex gives them the up vector.
                if (topology == MeshTopology.Triangles && data.Normals is null)
                {
                    // No normals: flat ones, so every triangle gets vertices of its own.
                    baseVertex = channels.Positions.Count;
                    // PrimitiveIndices yields whole triples for triangles, so i + 2 stays in
                    // range. With local = [4, 7, 5], vertices 4, 7 and 5 are copied out and local
                    // becomes [0, 1, 2].
                    for (var i = 0; i < local.Length; i += 3)
                    {
                        var a = data.Positions[local[i]];
                        // Positions are already mirrored and the winding already reversed, and the
                        // two sign changes cancel. A source triangle (0,0,0), (1,0,0), (0,1,0)
                        // facing +Z arrives as (0,0,0), (0,1,0), (-1,0,0), and this product is
                        // again +Z.
                        var face = Vector3.Cross(data.Positions[local[i + 1]] - a, data.Positions[local[i + 2]] - a);
                        // A triangle with no area has a zero cross product, and normalising that
                        // would give NaN.
                        var normal = face.LengthSquared() > 0f ? Vector3.Normalize(face) : Vector3.UnitY;
                        for (var k = 0; k < 3; k++)
                        {
                            AppendVertex(channels, data, local[i + k], normal);
                            // Overwritten only after AppendVertex has used the old value. The new
                            // index counts from baseVertex, not from the start of the mesh.
                            local[i + k] = i + k;
                        }
                    }

                    // AppendVertex raises this flag only for normals read from the primitive,
                    // which are absent here.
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

                // Must come before AddRange, because indices.Count is the sub-mesh's start.
                // Indices stay relative to the base vertex: after a first primitive with 4
                // vertices and 6 indices, an unshared second one starts at index 6 with base
                // vertex 4, and its own indices still begin at 0.
                subMeshes.Add(new SubMeshDescriptor(indices.Count, local.Length, topology, baseVertex));
                indices.AddRange(local);
                // -1 marks a primitive without a material.
                materials.Add(primitive.Material?.LogicalIndex ?? -1);
            }

            var mesh = new Mesh(name);
            try
            {
                mesh.SetPositions(channels.Positions.ToArray());
                // A channel is set only if some primitive supplied it. Otherwise its list holds
                // nothing but defaults and is left out.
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
                // Source tangents are used only when every vertex has one. If a single primitive
                // lacks them, those of the others are discarded too, and the whole mesh is
                // recalculated when it has normals and UVs and ComputeTangents is on.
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
                // The mesh rejected the combined data, so no single primitive can be named; -1
                // stands in for its index.
                throw new PrimitiveFault(-1, e.Message);
            }

            return new ModelMesh(mesh, materials);
        }

        private static PrimitiveData ReadPrimitive(MeshPrimitive primitive)
        {
            var label = primitive.LogicalIndex;
            // Tested first because Read answers null for a missing attribute, and the positions
            // below are used without a null check.
            if (primitive.GetVertexAccessor("POSITION") is null)
            {
                throw new PrimitiveFault(label, "it has no POSITION attribute");
            }

            // -1 skips the count check: the positions themselves set the count that the other
            // attributes must match.
            var positions = Read(primitive, "POSITION", -1, static a => a.AsVector3Array().ToArray())!;
            for (var i = 0; i < positions.Length; i++)
            {
                var p = positions[i];
                // Tested before mirroring, so the message shows the value as the source has it.
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                {
                    throw new PrimitiveFault(label, $"POSITION has a non-finite value {p} at vertex {i}");
                }

                positions[i] = Handedness.Point(p);
            }

            // Each channel is checked as read, before conversion can hide a NaN (a NaN normal would normalise to the fallback).
            var data = new PrimitiveData { Positions = positions };
            var count = positions.Length;
            data.Normals = CheckFinite(label, Read(primitive, "NORMAL", count, static a => a.AsVector3Array().ToArray()), "NORMAL");
            if (data.Normals is not null)
            {
                for (var i = 0; i < count; i++)
                {
                    // A normal mirrors just like a point, because a reflection is its own inverse
                    // transpose.
                    var n = Handedness.Point(data.Normals[i]);
                    // The length test keeps a zero normal from becoming NaN; it gets the up vector
                    // instead.
                    data.Normals[i] = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
                }
            }

            data.Tangents = CheckFinite(label, Read(primitive, "TANGENT", count, static a => a.AsVector4Array().ToArray()), "TANGENT");
            if (data.Tangents is not null)
            {
                for (var i = 0; i < count; i++)
                {
                    // W passes through unchanged. With a bitangent of cross(normal, tangent) * W,
                    // mirroring X reverses the cross product and the v flip in ReadUv reverses the
                    // bitangent, so the two signs cancel.
                    data.Tangents[i] = Handedness.Tangent(data.Tangents[i]);
                }
            }

            // UVs are already flipped when checked, but 1 - v stays non-finite for a NaN or
            // infinite v, so nothing is hidden.
            data.Uv0 = CheckFinite(label, ReadUv(primitive, "TEXCOORD_0", count), "TEXCOORD_0");
            data.Uv1 = CheckFinite(label, ReadUv(primitive, "TEXCOORD_1", count), "TEXCOORD_1");
            // The argument is the alpha given to colours stored as RGB only.
            data.Colors = CheckFinite(label, Read(primitive, "COLOR_0", count, static a => a.AsColorArray(1f).ToArray()), "COLOR_0");
            for (var set = 0; set < 2; set++)
            {
                data.Joints[set] = CheckFinite(label, Read(primitive, $"JOINTS_{set}", count, static a => a.AsVector4Array().ToArray()), $"JOINTS_{set}");
                data.Weights[set] = CheckFinite(label, Read(primitive, $"WEIGHTS_{set}", count, static a => a.AsVector4Array().ToArray()), $"WEIGHTS_{set}");
                // True when exactly one of the pair is missing. A joint without a weight, or the
                // reverse, cannot be used.
                if ((data.Joints[set] is null) != (data.Weights[set] is null))
                {
                    throw new PrimitiveFault(label, $"it has JOINTS_{set} or WEIGHTS_{set} without the other");
                }
            }

            return data;
        }

        /// <summary>
        /// Returns the same array, or null for an absent attribute, so it can wrap a read. It
        /// throws at the first NaN or infinity.
        /// </summary>
        private static T[]? CheckFinite<T>(int label, T[]? values, string attribute)
            where T : unmanaged
        {
            if (values is null)
            {
                return null;
            }

            var floats = MemoryMarshal.Cast<T, float>(values.AsSpan());
            // Converts a float's position back to its vertex: a Vector3 array has 3 floats each,
            // so float 7 belongs to vertex 7 / 3 = 2. Math.Max avoids dividing by zero for an
            // empty array, where the loop below does not run.
            var perVertex = floats.Length / Math.Max(values.Length, 1);
            for (var i = 0; i < floats.Length; i++)
            {
                if (!float.IsFinite(floats[i]))
                {
                    throw new PrimitiveFault(label, $"{attribute} has a non-finite value at vertex {i / perVertex}");
                }
            }

            return values;
        }

        /// <summary>An attribute's values, or null without it; <paramref name="count"/> is the vertex count
        /// it must match, or -1.</summary>
        private static T[]? Read<T>(MeshPrimitive primitive, string attribute, int count, Func<Accessor, T[]> read)
        {
            var accessor = primitive.GetVertexAccessor(attribute);
            if (accessor is null)
            {
                return null;
            }

            if (count >= 0 && accessor.Count != count)
            {
                throw new PrimitiveFault(primitive.LogicalIndex, $"{attribute} has {accessor.Count} values for {count} positions");
            }

            // Unvalidated, an accessor that runs past its buffer reads short rather than failing.
            var values = read(accessor);
            if (values.Length != accessor.Count)
            {
                throw new PrimitiveFault(primitive.LogicalIndex, $"{attribute} declares {accessor.Count} values, but its buffer holds {values.Length}");
            }

            return values;
        }

        // glTF's v runs down the image; the engine's runs up.
        private static Vector2[]? ReadUv(MeshPrimitive primitive, string attribute, int count)
        {
            var uv = Read(primitive, attribute, count, static a => a.AsVector2Array().ToArray());
            if (uv is not null)
            {
                for (var i = 0; i < uv.Length; i++)
                {
                    uv[i] = new Vector2(uv[i].X, 1f - uv[i].Y);
                }
            }

            return uv;
        }

        /// <summary>
        /// Flattens the primitive's indices into a point, line or triangle list, relative to its
        /// own vertices. Every index returned is below vertexCount, and ReadMesh relies on that
        /// when it indexes the position array.
        /// </summary>
        private static (MeshTopology, int[]) PrimitiveIndices(MeshPrimitive primitive, int vertexCount)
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
                    topology = MeshTopology.Lines;
                    foreach (var (a, b) in primitive.GetLineIndices())
                    {
                        result.Add(a);
                        result.Add(b);
                    }

                    break;
                case PrimitiveType.LINE_STRIP:
                case PrimitiveType.LINE_LOOP:
                    topology = MeshTopology.Lines;
                    ConnectedLines(primitive, vertexCount, primitive.DrawPrimitiveType == PrimitiveType.LINE_LOOP, result);
                    break;
                // Triangle lists, strips and fans all come here, and GetTriangleIndices yields
                // each as separate triangles.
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
                // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
                // comparison covers both ends. With no vertices, any index fails.
                if ((uint)index >= (uint)vertexCount)
                {
                    throw new PrimitiveFault(primitive.LogicalIndex, $"index {index} is outside its {vertexCount} vertices");
                }
            }

            return (topology, result.ToArray());
        }

        // The reader has no line list for strips and loops: each consecutive pair of points is one line, and a
        // loop closes from the last point back to the first. Fewer than two points draw nothing.
        private static void ConnectedLines(MeshPrimitive primitive, int vertexCount, bool loop, List<int> result)
        {
            // Without an index accessor the vertices are joined in stored order, 0 to vertexCount
            // - 1.
            IList<uint> points = primitive.IndexAccessor is { } accessor ? accessor.AsIndicesArray() : Sequence(vertexCount);
            if (points.Count < 2)
            {
                return;
            }

            // A loop of n points needs 2n entries and an open strip two fewer, so this reserves
            // enough for either.
            result.Capacity = Math.Max(result.Capacity, 2 * points.Count);
            // Points 5, 6, 7 give the pairs 5-6 and 6-7, and a loop adds 7-5 below. A loop of two
            // points draws its line twice, once each way.
            for (var i = 0; i + 1 < points.Count; i++)
            {
                result.Add(LineIndex(primitive, points[i]));
                result.Add(LineIndex(primitive, points[i + 1]));
            }

            if (loop)
            {
                result.Add(LineIndex(primitive, points[^1]));
                result.Add(LineIndex(primitive, points[0]));
            }
        }

        private static uint[] Sequence(int count)
        {
            var indices = new uint[count];
            for (var i = 0; i < count; i++)
            {
                indices[i] = (uint)i;
            }

            return indices;
        }

        // Checked against the vertex count with the others; only values past int's range fail here.
        private static int LineIndex(MeshPrimitive primitive, uint index) =>
            index <= int.MaxValue ? (int)index : throw new PrimitiveFault(primitive.LogicalIndex, $"index {index} is outside its vertices");

        /// <summary>
        /// Copies vertex v of the primitive to the end of every per-vertex list, with a default
        /// where the channel is missing, so the lists stay aligned. A flatNormal takes precedence
        /// over the primitive's own normal.
        /// </summary>
        private static void AppendVertex(Channels c, PrimitiveData d, int v, Vector3? flatNormal)
        {
            c.Positions.Add(d.Positions[v]);
            c.Normals.Add(flatNormal ?? d.Normals?[v] ?? Vector3.UnitY);
            c.HasNormals |= d.Normals is not null;
            // The default is only a placeholder: a missing tangent also clears AllTangents, and
            // ReadMesh then does not set this list.
            c.Tangents.Add(d.Tangents?[v] ?? new Vector4(1f, 0f, 0f, -1f));
            // A vertex given a flat normal never counts as having a source tangent, even if the
            // primitive has some.
            c.AllTangents &= d.Tangents is not null && flatNormal is null;
            c.Uv0.Add(d.Uv0?[v] ?? Vector2.Zero);
            c.HasUv0 |= d.Uv0 is not null;
            c.Uv1.Add(d.Uv1?[v] ?? Vector2.Zero);
            c.HasUv1 |= d.Uv1 is not null;
            // White, so a primitive without colours is unchanged when colours are multiplied in.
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

                // Set even if all of this vertex's weights turn out to be zero. Such a vertex,
                // like one from an unskinned primitive, gets a bone count of 0.
                c.HasSkin = true;
                for (var k = 0; k < 4; k++)
                {
                    var w = weights[v][k];
                    // Negative weights are dropped along with zeros.
                    if (w > 0f)
                    {
                        influences[count++] = new BoneWeight1((int)joints[v][k], w);
                    }
                }
            }

            var used = influences[..count];
            // Comparing b with a sorts in descending order: 0.2, 0.5, 0.3 becomes 0.5, 0.3, 0.2.
            // The weights are not rescaled here.
            used.Sort(static (a, b) => b.Weight.CompareTo(a.Weight));
            // At most 8, so the cast loses nothing. Vertex v's weights start at the sum of all
            // earlier counts, so counts and weights must be appended in the same vertex order.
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

            // Sorting makes the key independent of the order in which attributes are listed, for
            // example "NORMAL=1|POSITION=0". Indices and material are not part of it, so
            // primitives that differ only in those still share vertices.
            parts.Sort(StringComparer.Ordinal);
            return string.Join('|', parts);
        }
    }
}
