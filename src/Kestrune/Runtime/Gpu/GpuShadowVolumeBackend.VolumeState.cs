/*
 * Decides for one volume whether its earlier GPU output can still be drawn, and keeps its overflow
 * history. CreatePacket compares the frame's inputs with those stored by the last MarkDispatched
 * and changes no state itself, so MarkDispatched must follow once the compute work is recorded.
 * Each volume holds an arena region and a share in its CasterSource, and Dispose gives back both.
 */
using System.Numerics;
using Kestrune.Runtime.Discovery;
using Kestrune.Runtime.Lighting;

namespace Kestrune.Runtime.Gpu;

public sealed partial class GpuShadowVolumeBackend
{
    /// <summary>
    /// One GPU volume (renderer, light, level): its arena region and what its last dispatch was made from,
    /// so an unchanged volume is drawn from last frame's output without generating it again.
    /// </summary>
    internal sealed class VolumeState : IDisposable
    {
        /// <summary>
        /// The largest int makes the firstDispatchFrame &lt; requestFrame test fail, so a volume
        /// without a valid dispatch is not judged by a readback.
        /// </summary>
        private const int NoFrame = int.MaxValue;

        private readonly GpuShadowVolumeArena arena;
        private Matrix4x4 lastTransform;
        private ShadowVolumeLight lastLight;
        private int lastSourceFrame;
        private int dispatchedGeneration;
        private int firstDispatchFrame = NoFrame;
        /// <summary>
        /// Set again by ClearOverflow, which forces new output even when no input has changed.
        /// </summary>
        private bool needsDispatch = true;
        private int overflowStrikes;

        public VolumeState(ShadowVolumeKey key, CasterSource source, GpuShadowVolumeArena arena, GpuCasterRegion region)
        {
            Key = key;
            Source = source;
            this.arena = arena;
            Region = region;
            source.VolumeCount++;
        }

        public ShadowVolumeKey Key { get; }

        public CasterSource Source { get; }

        public GpuCasterRegion Region { get; }

        public bool HasDispatched { get; private set; }

        public int LastUsedFrame { get; set; }

        public bool HasOverflowed { get; private set; }

        public int OverflowRetryFrame { get; private set; }

        public int OverflowStrikes => overflowStrikes;

        public bool IsDisposed { get; private set; }

        public GpuShadowVolumeDrawPacket CreatePacket(ShadowCasterRecord record, in Matrix4x4 transform, int frameIndex, in ShadowVolumeLight light)
        {
            var usesSource = Source.UsesSourceBuffer;
            // Source buffers can change each frame without the transform moving, so their frame
            // number counts as an input and differs in the next frame. Static casters use 0 and so
            // compare equal.
            var sourceFrame = usesSource ? frameIndex : 0;
            var unchanged = HasDispatched && !needsDispatch && dispatchedGeneration == arena.Generation
                && sourceFrame == lastSourceFrame && ShadowTransform.ApproximatelyEqual(lastTransform, transform);
            // Kept apart from the light test on purpose: if only the light changed, the volume
            // must be generated again, but a static caster's world positions still hold and can be
            // reused.
            var requiresDispatch = !unchanged || light.GeneratesDifferently(lastLight);
            var reuses = unchanged && requiresDispatch && !usesSource;
            return new GpuShadowVolumeDrawPacket(
                record,
                Key,
                Region,
                arena.OutputBuffer!,
                arena.ArgumentsBuffer!,
                usesSource ? Source.SourceBuffer : null,
                Source.SourceLayout,
                transform,
                light,
                sourceFrame,
                requiresDispatch,
                Source.IsDeformedMesh,
                reuses);
        }

        public void MarkDispatched(in GpuShadowVolumeDrawPacket packet, int frameIndex)
        {
            // Starts a new run of valid output after the first dispatch, a cleared overflow or a
            // changed arena generation. Later dispatches in the run keep the frame, so a caster
            // regenerated every frame can still become old enough to check.
            if (!HasDispatched || needsDispatch || dispatchedGeneration != arena.Generation)
            {
                firstDispatchFrame = frameIndex;
            }

            needsDispatch = false;
            HasDispatched = true;
            // Reused positions were made with the older transform, which is only approximately
            // equal to the packet's. Keeping the older one lets many tiny moves add up until they
            // pass the tolerance, instead of each being accepted in turn.
            if (!packet.ReusesWorldPositions)
            {
                lastTransform = packet.LocalToWorld;
            }

            lastLight = packet.Light;
            lastSourceFrame = packet.SourceFrame;
            dispatchedGeneration = arena.Generation;
        }

        /// <summary>Dispatched under the readback's arena generation, before it was taken, and not already overflowed.</summary>
        public bool IsOverflowCheckable(int generation, int requestFrame) =>
            HasDispatched && !HasOverflowed && Region.IsPlaced && dispatchedGeneration == generation && firstDispatchFrame < requestFrame;

        public void ResetOverflowStrikes() => overflowStrikes = 0;

        public void MarkOverflowed(int frameIndex)
        {
            HasOverflowed = true;
            // The shift uses the strikes before this one. At frame 1000 with 2 earlier strikes the
            // wait is 120 << 2 = 480, so the retry is due at frame 1480.
            OverflowRetryFrame = frameIndex + (OverflowRetryBaseFrames << Math.Min(overflowStrikes, MaxOverflowRetryShift));
            overflowStrikes++;
        }

        /// <summary>
        /// Strikes are kept, so another overflow waits longer; a readback without overflow resets
        /// them.
        /// </summary>
        public void ClearOverflow()
        {
            HasOverflowed = false;
            needsDispatch = true;
            firstDispatchFrame = NoFrame;
        }

        public void Dispose()
        {
            if (IsDisposed)
            {
                return;
            }

            // Set first, so a second call cannot release the region or lower the count twice.
            IsDisposed = true;
            arena.Release(Region);
            Source.VolumeCount--;
            if (Source.IsOrphaned && Source.VolumeCount == 0)
            {
                Source.Release();
            }
        }
    }
}
