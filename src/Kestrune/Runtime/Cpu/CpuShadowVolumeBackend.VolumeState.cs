using System.Numerics;
using System.Runtime.InteropServices;
using Halvex.Collections;
using Halvex.Core;
using Halvex.Graphics;
using Halvex.Jobs;
using Halvex.Mathematics;
using Halvex.Meshes;
using Kestrune.Runtime.Discovery;
using Kestrune.Runtime.Lighting;
using Kestrune.Runtime.Topology;

namespace Kestrune.Runtime.Cpu;

public sealed partial class CpuShadowVolumeBackend
{
    /// <summary>
    /// One cached volume (renderer, light, mesh level): its generator and the engine mesh that holds it. The
    /// index buffer grows in powers of two and is padded to its size, so re-uploads update it in place.
    /// </summary>
    internal sealed class VolumeState : IDisposable
    {
        /// <summary>
        /// Volume uploads skip index validation (the build emits only pair indices), keep the mesh's revision
        /// (nothing caches by it) and keep the topology's bounds.
        /// </summary>
        public const MeshUpdateFlags UploadFlags =
            MeshUpdateFlags.DontValidateIndices | MeshUpdateFlags.DontNotifyMeshUsers | MeshUpdateFlags.DontRecalculateBounds;

        private readonly CpuShadowVolumeGenerator generator;
        private readonly Bounds sourceBounds;
        /// <summary>
        /// Managed staging arrays, sized once to the pair vertex count and reused by later uploads.
        /// </summary>
        private readonly Vector3[] pairPositions;
        private readonly Vector2[] pairExtrusions;
        private readonly SubMeshDescriptor[] subMesh = new SubMeshDescriptor[1];
        private Matrix4x4 lastLocalToWorld;
        private ShadowVolumeLight generatedLight;
        /// <summary>
        /// False until the first Schedule, which forces a build while the stored transform and
        /// light still hold nothing to compare with.
        /// </summary>
        private bool hasGenerated;
        /// <summary>
        /// Starts at 0, while a source's first successful bake sets its revision to 1, so the first
        /// Schedule of a skinned volume hands the baked positions to the generator.
        /// </summary>
        private int poseRevision;
        /// <summary>
        /// Size in indices of the last buffer uploaded, padding included; it only grows.
        /// </summary>
        private int indexCapacity;
        private bool pairsPending;

        public VolumeState(ShadowVolumeKey key, CasterSource source, ShadowVolumeTopologyData topology)
        {
            Key = key;
            Source = source;
            Topology = topology;

            // Named after the mesh, not the renderer: a parked state goes to the next caster of that mesh.
            var name = "Stencil Shadow Volume - " + source.Mesh.Name;
            generator = new CpuShadowVolumeGenerator(topology, Allocator.Persistent, name);
            try
            {
                VolumeMesh = new Mesh(name) { HideFlags = HideFlags.HideAndDontSave };
                VolumeMesh.MarkDynamic();
                pairPositions = new Vector3[generator.PairVertexCount];
                pairExtrusions = new Vector2[generator.PairVertexCount];
                sourceBounds = topology.SourceBounds;
            }
            catch
            {
                generator.Dispose();
                throw;
            }

            source.VolumeCount++;
        }

        public ShadowVolumeKey Key { get; private set; }

        public CasterSource Source { get; private set; }

        public ShadowVolumeTopologyData Topology { get; }

        /// <summary>Out of use but kept whole (generator, mesh and upload) for another caster of its topology.</summary>
        public bool IsParked { get; private set; }

        /// <summary>A build was scheduled since the state was made or taken from the pool.</summary>
        public bool HasGenerated => hasGenerated;

        /// <summary>
        /// A state in use can be parked. Without a skin its pair vertices depend on the topology alone, so the
        /// next caster of that topology finds them uploaded; a skinned one goes to a skinned caster only,
        /// which writes its own pose before the first build.
        /// </summary>
        public bool CanPark => !IsDisposed;

        /// <summary>The pool a parked state waits in: its topology, and whether its source was skinned.</summary>
        public (ShadowVolumeTopologyData Topology, bool Skinned) PoolKey => (Topology, Source.SkinnedRenderer is not null);

        public Mesh VolumeMesh { get; }

        /// <summary>
        /// Set at each Prepare even without a rebuild, so packets carry the current light while
        /// generatedLight keeps the one the volume was built for.
        /// </summary>
        public ShadowVolumeLight Light { get; set; }

        public ShadowCasterRecord Record { get; set; } = null!;

        /// <summary>
        /// Indices to draw, without padding; at 0 the backend emits no packet.
        /// </summary>
        public int IndexCount { get; private set; }

        public int Revision { get; private set; }

        public int LastUsedFrame { get; set; }

        public bool IsDisposed { get; private set; }

        /// <summary>Frame of the last scheduled build (-1 before any), so a frame uploads a volume once.</summary>
        public int ScheduledFrame { get; private set; } = -1;

        /// <summary>
        /// The transform is compared with that of the last build, not of the last frame, so slow
        /// drift adds up until it passes the tolerance.
        /// </summary>
        public bool NeedsRebuild(in Matrix4x4 transform, in ShadowVolumeLight light) =>
            !hasGenerated
            || (Source.IsSkinned && Source.PoseRevision != poseRevision)
            || !ShadowTransform.ApproximatelyEqual(transform, lastLocalToWorld)
            || light.GeneratesDifferently(generatedLight);

        /// <summary>Adds the rebuild to the frame's batch; it runs when the batch is scheduled.</summary>
        public void Schedule(ShadowVolumeBuildBatch batch, in Matrix4x4 transform, in ShadowVolumeLight light, int frame)
        {
            if (Source.IsSkinned && Source.PoseRevision != poseRevision)
            {
                generator.SetSourcePositions(Source.DeformedPositions);
                poseRevision = Source.PoseRevision;
            }

            lastLocalToWorld = transform;
            generatedLight = light;
            hasGenerated = true;
            batch.Add(generator, transform, light);

            // Remembered until uploaded: a second build before the upload would not report the rewrite again.
            pairsPending |= generator.PairsChanged;
            ScheduledFrame = frame;
        }

        /// <summary>Writes the finished build into the mesh (after the frame's builds completed).</summary>
        public void Upload(ref int[] indexScratch)
        {
            if (IsDisposed)
            {
                return;
            }

            var count = generator.GetIndexCount();
            if (pairsPending)
            {
                pairsPending = false;
                var pairs = generator.Pairs.AsReadOnlySpan();
                for (var i = 0; i < pairs.Length; i++)
                {
                    pairPositions[i] = pairs[i].Position;
                }

                // A new mesh has no vertices, so its first non-empty upload takes the other
                // branch, which also writes the extrusion flags and bounds.
                if (VolumeMesh.VertexCount == pairPositions.Length)
                {
                    // A new skinned pose: the extrusion flags stay, the positions are rewritten in place.
                    VolumeMesh.UpdatePositions(pairPositions, UploadFlags);
                }
                else
                {
                    for (var i = 0; i < pairs.Length; i++)
                    {
                        pairExtrusions[i] = new Vector2(pairs[i].Extrusion, 0f);
                    }

                    VolumeMesh.SetPositions(pairPositions);
                    VolumeMesh.SetUV0(pairExtrusions);
                    VolumeMesh.Bounds = sourceBounds;
                }
            }

            // With no indices the mesh keeps its old ones, and the IndexCount of 0 set below keeps
            // it from being drawn.
            if (count > 0)
            {
                // 300 indices give a capacity of 512; a later build of 200 stays at 512, and one
                // of 600 grows it to 1024.
                var capacity = Math.Max(indexCapacity, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count));
                // The array is the backend's, shared by its volumes in turn; a larger one replaces
                // it through the ref. Old contents need no copy, as the used part is overwritten.
                if (indexScratch.Length < capacity)
                {
                    indexScratch = new int[capacity];
                }

                var scratch = indexScratch.AsSpan(0, capacity);
                if (generator.UsesShortIndices)
                {
                    Widen(generator.ShortIndices.AsSpan()[..count], scratch[..count]);
                }
                else
                {
                    VolumeMesh.IndexFormat = IndexFormat.UInt32;
                    var ints = generator.Indices.AsSpan();
                    for (var i = 0; i < count; i++)
                    {
                        scratch[i] = (int)ints[i];
                    }
                }

                // The buffer keeps its power-of-two size, so the mesh rewrites it in place; the tail is padding.
                scratch[count..].Clear();
                // Spans only the real indices: with 300 in a buffer of 512, the 212 zeros at the
                // end are not drawn.
                subMesh[0] = new SubMeshDescriptor(0, count, MeshTopology.Triangles, 0, sourceBounds);
                VolumeMesh.UpdateIndices(scratch, subMesh, UploadFlags);
                indexCapacity = capacity;
            }

            IndexCount = count;
            Revision++;
        }

        // The mesh keeps 32-bit indices; widening eight or sixteen at a time keeps the upload cheap.
        private static void Widen(ReadOnlySpan<ushort> source, Span<int> destination)
        {
            var i = 0;
            if (Vector.IsHardwareAccelerated && source.Length >= Vector<ushort>.Count)
            {
                // The cast drops a partial vector at the end. With 8 shorts per vector, 20 indices
                // give 2 vectors, i becomes 16 and the loop below copies the last 4.
                var narrow = MemoryMarshal.Cast<ushort, Vector<ushort>>(source);
                var wide = MemoryMarshal.Cast<int, Vector<uint>>(destination);
                for (var v = 0; v < narrow.Length; v++)
                {
                    Vector.Widen(narrow[v], out var low, out var high);
                    // Each vector of shorts fills two of ints, so v = 1 writes wide[2] and
                    // wide[3].
                    wide[2 * v] = low;
                    wide[(2 * v) + 1] = high;
                }

                i = narrow.Length * Vector<ushort>.Count;
            }

            for (; i < source.Length; i++)
            {
                destination[i] = source[i];
            }
        }

        /// <summary>
        /// Passes the transform of the last build, so the matrix matches the mesh contents even
        /// when the caster has since moved within the tolerance.
        /// </summary>
        public ShadowVolumeCpuDrawPacket ToPacket() =>
            new(Record, Key.RendererId, VolumeMesh, lastLocalToWorld, IndexCount, Revision, Light);

        /// <summary>Leaves use like <see cref="Dispose"/> (its source let go), keeping what it owns for <see cref="Reuse"/>.</summary>
        public void Park()
        {
            if (IsDisposed)
            {
                return;
            }

            IsDisposed = true;
            IsParked = true;
            Record = null!;
            LeaveSource();
        }

        /// <summary>A parked state takes up a new key and source of the same topology; it is rebuilt on first use.</summary>
        public void Reuse(ShadowVolumeKey key, CasterSource source)
        {
            Key = key;
            Source = source;
            source.VolumeCount++;
            IsParked = false;
            IsDisposed = false;
            hasGenerated = false;
            poseRevision = 0;
            IndexCount = 0;
            LastUsedFrame = 0;
            ScheduledFrame = -1;
        }

        public void Dispose()
        {
            if (IsDisposed && !IsParked)
            {
                return;
            }

            var wasParked = IsParked;
            IsDisposed = true;
            IsParked = false;
            try
            {
                generator.Dispose();
            }
            finally
            {
                if (VolumeMesh.IsAlive)
                {
                    HalvexObject.DestroyImmediate(VolumeMesh);
                }

                if (!wasParked)
                {
                    LeaveSource();
                }
            }
        }

        private void LeaveSource()
        {
            Source.VolumeCount--;
            if (Source.IsOrphaned && Source.VolumeCount == 0)
            {
                Source.Release();
            }
        }
    }
}
