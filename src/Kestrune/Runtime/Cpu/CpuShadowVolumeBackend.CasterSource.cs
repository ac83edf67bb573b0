using System.Numerics;
using Halvex.Collections;
using Halvex.Core;
using Halvex.Diagnostics;
using Halvex.Meshes;
using Halvex.Rendering;
using Kestrune.Runtime.Diagnostics;
using Kestrune.Runtime.Discovery;
using Kestrune.Runtime.Topology;

namespace Kestrune.Runtime.Cpu;

public sealed partial class CpuShadowVolumeBackend
{
    /// <summary>
    /// What the volumes of one caster renderer share: its mesh, the topology of each mesh level (level 0 at
    /// once, the others on first use) and, for skinned renderers, the pose baked at most once per frame. The
    /// pose is baked straight into native scratch (no engine mesh in between, so nothing is allocated) and
    /// counts as new only when a position changed, so a skinned caster at rest is not rebuilt.
    /// </summary>
    internal sealed class CasterSource
    {
        private readonly StencilShadowDiagnostics diagnostics;
        private readonly ShadowVolumeTopologyData?[] levelTopologies;
        private NativeArray<Vector3> deformedPositions;
        private NativeArray<Vector3> bakedPositions;
        private ShadowVolumeTopologyStamp stamp;
        private int poseFrame;
        private bool poseFrameValid;
        private bool poseValid;
        private bool released;

        public CasterSource(ShadowCasterRecord record, ShadowVolumeTopologyData topology, StencilShadowDiagnostics diagnostics)
        {
            Renderer = record.Renderer;
            Mesh = record.SourceMesh;
            SkinnedRenderer = record.SkinnedRenderer;
            this.diagnostics = diagnostics;
            stamp = ShadowVolumeTopologyStamp.Capture(Mesh);
            levelTopologies = new ShadowVolumeTopologyData?[Math.Max(1, record.MeshLodCount)];
            levelTopologies[0] = topology;
            Topology = topology;
            if (SkinnedRenderer is not null)
            {
                deformedPositions = new NativeArray<Vector3>(topology.VertexCount, Allocator.Persistent);
                bakedPositions = new NativeArray<Vector3>(topology.VertexCount, Allocator.Persistent);
            }
        }

        public Renderer Renderer { get; }

        public Mesh Mesh { get; }

        public SkinnedMeshRenderer? SkinnedRenderer { get; }

        public ShadowVolumeTopologyData Topology { get; }

        public NativeArray<Vector3> DeformedPositions => deformedPositions;

        public int PoseRevision { get; private set; }

        public int VolumeCount { get; set; }

        public int LastUsedFrame { get; set; }

        public bool IsOrphaned { get; private set; }

        public bool HasMeshLods => levelTopologies.Length > 1;

        public bool IsSkinned => HalvexObject.Alive(SkinnedRenderer);

        /// <summary>Still the source of the record: same renderer, mesh, skin and level count, and the mesh unrevised.</summary>
        public bool Matches(ShadowCasterRecord record) =>
            !IsOrphaned
            && HalvexObject.Alive(Renderer) && HalvexObject.Alive(Mesh)
            && ReferenceEquals(record.Renderer, Renderer) && ReferenceEquals(record.SourceMesh, Mesh)
            && ReferenceEquals(record.SkinnedRenderer, SkinnedRenderer)
            && levelTopologies.Length == Math.Max(1, record.MeshLodCount)
            && stamp.IsCurrent(Mesh);

        /// <summary>Bakes the skinned pose once per frame; false when it cannot be used (the caster is skipped).</summary>
        public bool UpdatePose(int frame)
        {
            if (SkinnedRenderer is null)
            {
                return true;
            }

            if (poseFrameValid && poseFrame == frame)
            {
                return poseValid;
            }

            poseFrame = frame;
            poseFrameValid = true;
            poseValid = false;
            if (released || !HalvexObject.Alive(SkinnedRenderer))
            {
                return false;
            }

            // A renderer that was given another mesh gets a new record at the next scan; until then this
            // topology does not describe what it draws.
            var skinnedMesh = SkinnedRenderer.SharedMesh;
            if (!ReferenceEquals(skinnedMesh, Mesh) || !HalvexObject.Alive(skinnedMesh))
            {
                return false;
            }

            if (skinnedMesh!.VertexCount != Topology.VertexCount)
            {
                if (diagnostics.TryBeginWarning(SkinnedVertexCountMismatchWarning, SkinnedRenderer))
                {
                    Log.Warning(
                        "Kestrune skipped skinned renderer '" + SkinnedRenderer.Name + "' because its baked vertex count no longer matches its cached topology.",
                        SkinnedRenderer);
                }

                return false;
            }

            using (BakeMarker.Auto())
            {
                try
                {
                    // Renderer-local space, the renderer's own scale left to its local-to-world matrix.
                    SkinnedRenderer.BakePose(bakedPositions.AsSpan());
                }
                catch (InvalidOperationException)
                {
                    // Weights naming bones the renderer lacks: the host reports it (once) when it skins for drawing.
                    return false;
                }
            }

            if (PoseRevision == 0 || !bakedPositions.AsReadOnlySpan().SequenceEqual(deformedPositions.AsReadOnlySpan()))
            {
                deformedPositions.CopyFrom(bakedPositions.AsReadOnlySpan());
                PoseRevision++;
            }

            poseValid = true;
            return true;
        }

        /// <summary>The topology of a mesh level; level 0 for levels without one of the same vertex count.</summary>
        public ShadowVolumeTopologyData GetTopology(int level, ShadowVolumeTopologyProvider provider, float weldTolerance)
        {
            if (level <= 0 || level >= levelTopologies.Length)
            {
                return Topology;
            }

            if (levelTopologies[level] is { } known)
            {
                return known;
            }

            var topology = provider.TryGetTopology(Mesh, weldTolerance, level, out var found) && found.VertexCount == Topology.VertexCount
                ? found
                : Topology;
            levelTopologies[level] = topology;
            return topology;
        }

        /// <summary>A source no volume uses can be parked for its renderer's return, keeping what it found.</summary>
        public bool CanPark => VolumeCount == 0 && !released;

        /// <summary>Out of the table but kept whole (topologies, pose buffers) until <see cref="TryRevive"/> or release.</summary>
        public void Park() => IsOrphaned = true;

        /// <summary>Back into use after parking; true when it still describes the record (else it is released).</summary>
        public bool TryRevive(ShadowCasterRecord record)
        {
            IsOrphaned = false;
            if (!released && Matches(record))
            {
                return true;
            }

            Release();
            return false;
        }

        /// <summary>Out of the table: released as soon as no volume uses it.</summary>
        public void Orphan()
        {
            IsOrphaned = true;
            if (VolumeCount == 0)
            {
                Release();
            }
        }

        public void Release()
        {
            if (released)
            {
                return;
            }

            released = true;
            IsOrphaned = true;
            if (deformedPositions.IsCreated)
            {
                deformedPositions.Dispose();
            }

            if (bakedPositions.IsCreated)
            {
                bakedPositions.Dispose();
            }
        }
    }
}
