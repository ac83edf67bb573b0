/*
 * Keeps, for one shadow-casting renderer, the data its GPU volumes have in common across lights
 * and mesh levels. The backend makes one source per renderer, asks Matches each time whether it
 * still fits the record, and orphans it when it does not. Volumes fetch their level's topology
 * through GetTopology, while TryAcquireSourceBuffer must succeed in a frame before a packet reads
 * SourceBuffer. Lifetime is counted through VolumeCount: an orphaned source gives back the
 * renderer settings it changed only after its last volume is disposed.
 */
using Halvex.Core;
using Halvex.Graphics;
using Halvex.Meshes;
using Halvex.Rendering;
using Kestrune.Runtime.Discovery;
using Kestrune.Runtime.Topology;

namespace Kestrune.Runtime.Gpu;

public sealed partial class GpuShadowVolumeBackend
{
    /// <summary>
    /// What the GPU volumes of one renderer share: mesh, topologies per level, where positions come from, and
    /// for skinned and deformed casters the raw buffer acquired once per frame. A skinned renderer's buffer
    /// usage and off-screen updating are changed while the source lives and restored when it goes.
    /// </summary>
    internal sealed class CasterSource
    {
        /// <summary>
        /// Shared by all sources, so it is cleared both before and after use; nothing of one
        /// renderer's skinning is left for the next.
        /// </summary>
        private static readonly CommandList SkinNow = new("Stencil Shadow First Skinning");

        /// <summary>
        /// Indexed by mesh level. Entry 0 is filled by the constructor, the others on first
        /// request; null means not looked up yet.
        /// </summary>
        private readonly ShadowVolumeTopologyData?[] levelTopologies;
        private readonly ShadowVolumeTopologyStamp stamp;
        private readonly GraphicsBufferTarget previousTarget;
        private readonly bool previousUpdateWhenOffscreen;
        private readonly bool changedSkinnedSettings;
        private GraphicsBuffer? sourceBuffer;
        /// <summary>
        /// Stays -1 until a buffer has been acquired, and moves on only when an acquisition
        /// succeeds.
        /// </summary>
        private int acquiredFrame = -1;
        private bool released;

        public CasterSource(ShadowCasterRecord record, ShadowVolumeTopologyData topology, GpuSourceLayout layout, float seamSplitDistance, bool deformed, bool forceSkinnedUpdates)
        {
            Renderer = record.Renderer;
            Mesh = record.SourceMesh;
            SkinnedRenderer = record.SkinnedRenderer;
            IsDeformedMesh = deformed;
            SourceLayout = layout;
            SeamSplitDistance = seamSplitDistance;
            stamp = ShadowVolumeTopologyStamp.Capture(Mesh);
            // At least one entry even for a level count of 0, so level 0 has a place. Counts of 0
            // and 1 both give length 1, and HasMeshLods is then false.
            levelTopologies = new ShadowVolumeTopologyData?[Math.Max(1, record.MeshLodCount)];
            levelTopologies[0] = topology;
            Topology = topology;
            if (SkinnedRenderer is { } skinned)
            {
                // Both old values are read before either is changed, because Release writes them
                // back. Raw is added to the existing flags rather than replacing them, so other
                // uses of the buffer keep working.
                previousTarget = skinned.VertexBufferTarget;
                previousUpdateWhenOffscreen = skinned.UpdateWhenOffscreen;
                skinned.VertexBufferTarget = previousTarget | GraphicsBufferTarget.Raw;
                if (forceSkinnedUpdates)
                {
                    skinned.UpdateWhenOffscreen = true;
                }

                changedSkinnedSettings = true;
            }
        }

        public Renderer Renderer { get; }

        public Mesh Mesh { get; }

        public SkinnedMeshRenderer? SkinnedRenderer { get; }

        public bool IsDeformedMesh { get; }

        public ShadowVolumeTopologyData Topology { get; }

        public GpuSourceLayout SourceLayout { get; }

        public float SeamSplitDistance { get; }

        public int SourceAcquisitionCount { get; private set; }

        /// <summary>
        /// Raised by the VolumeState constructor and lowered by its Dispose. Orphan and the last
        /// Dispose both test it for 0 to decide who calls Release.
        /// </summary>
        public int VolumeCount { get; set; }

        public int LastUsedFrame { get; set; }

        public bool IsOrphaned { get; private set; }

        public bool HasMeshLods => levelTopologies.Length > 1;

        /// <summary>
        /// False for static casters: they acquire nothing, SourceBuffer stays null, and their
        /// packets carry no source buffer.
        /// </summary>
        public bool UsesSourceBuffer => SkinnedRenderer is not null || IsDeformedMesh;

        public GraphicsBuffer? SourceBuffer => sourceBuffer;

        /// <summary>
        /// A false result makes the backend orphan this source and build another. The stamp catches
        /// a mesh edited in place, which the reference comparisons cannot see; the level count must
        /// match because the topology array has a fixed length.
        /// </summary>
        public bool Matches(ShadowCasterRecord record, bool deformed) =>
            !IsOrphaned
            && HalvexObject.Alive(Renderer) && HalvexObject.Alive(Mesh)
            && ReferenceEquals(record.Renderer, Renderer) && ReferenceEquals(record.SourceMesh, Mesh)
            && ReferenceEquals(record.SkinnedRenderer, SkinnedRenderer)
            && deformed == IsDeformedMesh
            && levelTopologies.Length == Math.Max(1, record.MeshLodCount)
            && stamp.IsCurrent(Mesh);

        /// <summary>The topology of a mesh level; level 0 for levels the GPU path cannot use.</summary>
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

            // Level 0 stands in unless the found topology passes each test. Its vertex count must
            // equal that of level 0 because SourceLayout was resolved once, for that count, and
            // serves every level.
            var topology = Topology;
            if (provider.TryGetTopology(Mesh, weldTolerance, level, out var found) && found.VertexCount == Topology.VertexCount
                && (SeamSplitDistance <= 0f || GpuShadowVolumeCapabilities.ValidateSeamSplitTopology(found) == GpuFallbackReason.None)
                && GpuShadowVolumeCapabilities.ValidateTopology(found) == GpuFallbackReason.None)
            {
                topology = found;
            }

            levelTopologies[level] = topology;
            return topology;
        }

        /// <summary>The raw buffer of this frame (once per frame, whatever the number of lights).</summary>
        public bool TryAcquireSourceBuffer(int frameIndex, out GpuFallbackReason reason)
        {
            reason = GpuFallbackReason.None;
            if (!UsesSourceBuffer)
            {
                return true;
            }

            // Later lights of the same frame stop here. A buffer disposed in between is fetched
            // again, even within the frame.
            if (acquiredFrame == frameIndex && sourceBuffer is { IsDisposed: false })
            {
                return true;
            }

            // The buffers belong to the mesh or the renderer: forgetting one does not dispose it.
            sourceBuffer = null;
            GraphicsBuffer? buffer = null;
            try
            {
                if (IsDeformedMesh)
                {
                    // The layout was resolved for a fixed vertex count; a mesh that has since
                    // changed its count can no longer be read with it.
                    if (!HalvexObject.Alive(Mesh) || Mesh.VertexCount != SourceLayout.VertexCount)
                    {
                        reason = GpuFallbackReason.VertexCountMismatch;
                        return false;
                    }

                    buffer = Mesh.GetVertexBuffer();
                }
                else if (HalvexObject.Alive(SkinnedRenderer) && ReferenceEquals(SkinnedRenderer!.SharedMesh, Mesh))
                {
                    // Reached only while the renderer still shows this source's mesh. With another
                    // mesh the buffer stays null and the check below reports
                    // SourceBufferUnavailable.
                    buffer = SkinnedRenderer.GetSkinnedVertexBuffer();
                    if (buffer is null && GraphicsDevice.HasCurrent)
                    {
                        // Never skinned yet (its first frame): skin it now, so its first shadow is already the GPU's.
                        SkinNow.Clear();
                        if (SkinnedRenderer.UpdateGpuSkinning(SkinNow))
                        {
                            // Executed at once, not queued with the frame, so that asking again on
                            // the next line can return the new buffer.
                            GraphicsDevice.Current.Execute(SkinNow);
                            buffer = SkinnedRenderer.GetSkinnedVertexBuffer();
                        }

                        SkinNow.Clear();
                    }
                }
            }
            catch (InvalidOperationException)
            {
                // A refusal by the engine counts as having no buffer, so the caster goes to the
                // CPU instead of breaking the frame.
                buffer = null;
            }

            // The 12 bytes of the last vertex's position must still lie inside the buffer. With
            // offset 0, stride 32 and 100 vertices, 99 * 32 + 12 = 3180 bytes are needed. The sum
            // is done in long so large meshes cannot wrap around int.
            if (buffer is null || buffer.IsDisposed || buffer.Count < SourceLayout.VertexCount
                || (long)SourceLayout.RawByteOffset + ((long)(SourceLayout.VertexCount - 1) * SourceLayout.StrideBytes) + 12 > buffer.SizeInBytes)
            {
                reason = GpuFallbackReason.SourceBufferUnavailable;
                return false;
            }

            sourceBuffer = buffer;
            acquiredFrame = frameIndex;
            SourceAcquisitionCount++;
            return true;
        }

        /// <summary>
        /// With volumes still alive only the flag is set; the last VolumeState.Dispose then calls
        /// Release.
        /// </summary>
        public void Orphan()
        {
            IsOrphaned = true;
            if (VolumeCount == 0)
            {
                Release();
            }
        }

        /// <summary>
        /// Can be reached from Orphan, from the last volume and from the backend's teardown, so
        /// repeats do nothing. The source buffer is only forgotten here, not disposed.
        /// </summary>
        public void Release()
        {
            if (released)
            {
                return;
            }

            released = true;
            IsOrphaned = true;
            sourceBuffer = null;
            // A destroyed renderer is left alone. Static and deformed casters changed nothing and
            // have nothing to restore.
            if (changedSkinnedSettings && HalvexObject.Alive(SkinnedRenderer))
            {
                SkinnedRenderer!.VertexBufferTarget = previousTarget;
                SkinnedRenderer.UpdateWhenOffscreen = previousUpdateWhenOffscreen;
            }
        }
    }
}
