/*
 * Runs a GPU-to-CPU loop over a few reusable slots, each holding the arrays, buffers and callback
 * of one measurement in flight. Record fills a free slot and adds a graph pass. Execute, run later
 * by the graph, uploads the slot's arrays, dispatches the kernel and requests the readback.
 * OnReadback matches the answer to the slot and passes it to ApplyResults, which stores it under
 * the camera's state. TryGetReceiverDistance reads only what is stored, so it answers from earlier
 * records. Pending keeps a slot's arrays from being refilled between recording and readback, and
 * after Dispose both Record and Apply throw.
 */
using System.Numerics;
using Halvex.Core;
using Halvex.Graphics;
using Halvex.Mathematics;
using Halvex.Rendering;
using Kestrune.Runtime.Lighting;
using Quor.Graph;

namespace Kestrune.Runtime.Rendering;

/// <summary>
/// Measures where each caster-atlas tile's shadow lands: a compute pass samples the camera's scene depth on
/// a coarse grid, looks every sample up in every tile and records the nearest receiver distance per tile;
/// the results come back a few frames later through an asynchronous readback and are kept per camera and
/// tile key, so the atlas can size tiles by what their shadows cover instead of by their casters.
/// </summary>
public sealed class CasterAtlasReceiverFeedback : IDisposable
{
    public const string KernelName = "MeasureReceivers";
    /// <summary>
    /// The results are one flat array of uints: the header, with the sequence in word 0 and the
    /// tile count in word 1, then one block of WordsPerTile per tile. Tile i starts at 4 + 4 * i,
    /// so tile 2 starts at word 12.
    /// </summary>
    public const int HeaderWords = 4;
    public const int WordsPerTile = 4;
    public const int GroupSize = 8;
    public const int TargetSamplesAcross = 480;
    /// <summary>
    /// Time constant for easing towards a larger distance: after this many seconds about 63% of the
    /// gap is closed.
    /// </summary>
    public const float SofteningSeconds = 0.5f;
    /// <summary>
    /// The bit pattern of positive infinity as a float. Compared as a uint it is above the bits of
    /// any finite non-negative distance, so a word that still holds it was never lowered by a
    /// sample.
    /// </summary>
    public const uint NoDepth = 0x7F800000;
    public const int SlotCount = 4;
    /// <summary>
    /// Age, in calls counted by recordCount and not in frames, after which a slot that is still
    /// pending may be reused.
    /// </summary>
    public const int LostSlotRecords = 120;
    /// <summary>
    /// Age in the camera's own generations, which advance only when a measurement is really
    /// recorded for that camera. A measurement 600 generations old still counts; one of 601 does
    /// not.
    /// </summary>
    public const int StaleRecords = 600;
    public const int SweepInterval = 256;
    public const string MainName = "Caster Atlas Receivers";
    public const string LocalName = "Local Caster Atlas Receivers";

    public static readonly int SceneDepthId = Shader.PropertyToId("_FeedbackSceneDepth");
    public static readonly int TileMatricesId = Shader.PropertyToId("_FeedbackTileMatrices");
    public static readonly int ResultsId = Shader.PropertyToId("_FeedbackResults");
    public static readonly int TileRectsId = Shader.PropertyToId("_FeedbackTileRects");
    public static readonly int ClipToWorldId = Shader.PropertyToId("_FeedbackClipToWorld");
    public static readonly int CameraPositionId = Shader.PropertyToId("_FeedbackCameraPosition");
    public static readonly int CameraForwardId = Shader.PropertyToId("_FeedbackCameraForward");
    public static readonly int DepthWidthId = Shader.PropertyToId("_FeedbackDepthWidth");
    public static readonly int DepthHeightId = Shader.PropertyToId("_FeedbackDepthHeight");
    public static readonly int SampleCountXId = Shader.PropertyToId("_FeedbackSampleCountX");
    public static readonly int SampleCountYId = Shader.PropertyToId("_FeedbackSampleCountY");
    public static readonly int SampleStrideId = Shader.PropertyToId("_FeedbackSampleStride");
    public static readonly int TileCountId = Shader.PropertyToId("_FeedbackTileCount");
    public static readonly int ReversedZId = Shader.PropertyToId("_FeedbackReversedZ");

    /// <summary>
    /// One static delegate that captures nothing, so recording a pass allocates no closure; the
    /// instance and the slot reach Execute through PassData instead.
    /// </summary>
    private static readonly RenderFunc<PassData, UnsafeGraphContext> ExecuteFunc = static (data, context) => Execute(data, context);

    private readonly ComputeShader computeShader;
    private readonly int kernel;
    private readonly string name;
    private readonly Slot[] slots = new Slot[SlotCount];
    private readonly Dictionary<HalvexObjectId, CameraState> cameraStates = new(2);
    /// <summary>
    /// Scratch lists for Sweep, kept as fields to reuse their storage and left empty between
    /// sweeps.
    /// </summary>
    private readonly List<HalvexObjectId> staleCameraIds = new(2);
    private readonly List<ShadowVolumeKey> staleKeys = new(8);
    /// <summary>
    /// The state found last, so repeated lookups for the same camera skip the dictionary. Sweep and
    /// Dispose must clear it along with the entry it points to.
    /// </summary>
    private CameraState? lastState;
    private uint sequence;
    private int recordCount;
    private bool disposed;

    public CasterAtlasReceiverFeedback(ComputeShader computeShader, string name)
    {
        this.computeShader = computeShader ?? throw new ArgumentNullException(nameof(computeShader));
        ArgumentNullException.ThrowIfNull(name);
        kernel = computeShader.FindKernel(KernelName);
        this.name = name;
        for (var i = 0; i < slots.Length; i++)
        {
            // Creates only the slot and its callback; the GPU buffers come with the first
            // EnsureCapacity call.
            slots[i] = new Slot(this);
        }
    }

    /// <summary>The device can run the measurement: compute shaders and asynchronous readback.</summary>
    public static bool IsSupported(GraphicsDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        return device.SupportsComputeShaders && device.SupportsAsyncReadback;
    }

    public string Name => name;

    /// <summary>
    /// Counts a slot from Record onwards, so it includes measurements whose pass the graph has not
    /// executed yet.
    /// </summary>
    public int PendingReadbackCount
    {
        get
        {
            var count = 0;
            foreach (var slot in slots)
            {
                count += slot.Pending ? 1 : 0;
            }

            return count;
        }
    }

    /// <summary>Records one measurement of the frame's tiles for a camera (skipped when all slots are busy).</summary>
    public void Record(
        RenderGraph renderGraph,
        TextureHandle sceneDepth,
        Camera? camera,
        in Matrix4x4 view,
        in Matrix4x4 projection,
        IReadOnlyList<CasterAtlasTile> tiles,
        IReadOnlyList<ShadowVolumeKey> keys) =>
        Record(renderGraph, sceneDepth, camera, view, projection, tiles, keys, null);

    /// <summary>
    /// Records one measurement; each tile samples only its entry of <paramref name="screenRects"/> (pixels of
    /// the depth texture, where its shadow can land), or the whole depth texture without them.
    /// </summary>
    public void Record(
        RenderGraph renderGraph,
        TextureHandle sceneDepth,
        Camera? camera,
        in Matrix4x4 view,
        in Matrix4x4 projection,
        IReadOnlyList<CasterAtlasTile> tiles,
        IReadOnlyList<ShadowVolumeKey> keys,
        IReadOnlyList<ScreenRect>? screenRects)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(renderGraph);
        ArgumentNullException.ThrowIfNull(tiles);
        ArgumentNullException.ThrowIfNull(keys);
        if (tiles.Count == 0 || !HalvexObject.Alive(camera) || !sceneDepth.IsValid)
        {
            return;
        }

        // Counted before a slot is sought, so calls that find none still age the pending slots.
        // Otherwise, once all the slots were lost, none would ever pass LostSlotRecords and
        // measuring would stop for good.
        recordCount++;
        if (recordCount % SweepInterval == 0)
        {
            Sweep();
        }

        // Without a slot the camera's generation stays put too, so its stored measurements do not
        // age through skipped records.
        if (AcquireSlot() is not { } slot)
        {
            return;
        }

        var state = FindState(camera!, create: true)!;
        state.Generation++;
        var count = Math.Min(tiles.Count, keys.Count);
        // Must come before the slot's State and Pending are set below, because growing goes
        // through Release, which clears both.
        slot.EnsureCapacity(count);
        slot.Keys.Clear();
        var desc = renderGraph.GetTextureDesc(sceneDepth);
        var width = Math.Max(desc.Width, 1);
        var height = Math.Max(desc.Height, 1);
        GetSampleGrid(width, height, out var stride, out var samplesX, out var samplesY);
        var widestX = 0;
        var widestY = 0;
        for (var i = 0; i < count; i++)
        {
            slot.TileMatrices[i] = tiles[i].WorldToTile;
            slot.Keys.Add(keys[i]);
            // A tile without an entry in a shorter screenRects list samples the whole depth
            // texture, just as when no list is given.
            var rect = ClampRect(screenRects is not null && i < screenRects.Count ? screenRects[i] : new ScreenRect(0f, 0f, width, height), width, height);
            slot.TileRects[i] = rect;
            // A rectangle can start and end between grid points, so two samples are added to the
            // rounded-down quotient. With stride 4, a rectangle 10 texels wide gives 10 / 4 + 2 =
            // 4 samples.
            widestX = Math.Max(widestX, rect.Z / stride + 2);
            widestY = Math.Max(widestY, rect.W / stride + 2);
        }

        sequence++;
        slot.State = state;
        slot.Sequence = sequence;
        // The generation at recording time, not at readback, so a late answer is already as old as
        // the depth it was measured from.
        slot.Generation = state.Generation;
        slot.Pending = true;
        slot.RecordIndex = recordCount;
        slot.TileCount = count;
        // Only the two header words change from record to record; the tile blocks keep the start
        // values written by EnsureCapacity. Execute uploads the sequence with them, and OnReadback
        // expects to find it again in word 0.
        slot.InitialResults[0] = sequence;
        slot.InitialResults[1] = (uint)count;

        var tilesHandle = renderGraph.ImportBuffer(slot.TilesBuffer!, "Stencil Shadow Atlas Feedback Tiles");
        var resultsHandle = renderGraph.ImportBuffer(slot.ResultsBuffer!, "Stencil Shadow Atlas Feedback Results");
        var rectsHandle = renderGraph.ImportBuffer(slot.RectsBuffer!, "Stencil Shadow Atlas Feedback Rects");
        using var builder = renderGraph.AddUnsafePass<PassData>(name, out var data);
        builder.UseTexture(sceneDepth);
        builder.UseBuffer(tilesHandle);
        builder.UseBuffer(resultsHandle, AccessFlags.ReadWrite);
        builder.UseBuffer(rectsHandle);
        // Within this graph nothing is declared to read the results, as they go to the CPU, so the
        // graph could drop the pass as unused. The readback would then never be requested and the
        // slot would stay pending until it counts as lost.
        builder.AllowPassCulling(false);
        // The graph pools PassData, so each field has to be set on each record, or a value from an
        // earlier pass would be used.
        data.Owner = this;
        data.Slot = slot;
        data.SceneDepth = sceneDepth;
        // Projection times view takes world to clip space, so its inverse takes a depth sample's
        // clip position back to the world.
        data.ClipToWorld = MatrixMath.Inverse(MatrixMath.Mul(projection, view));
        var transform = camera!.Transform;
        data.CameraPosition = new Vector4(transform.Position, 0f);
        data.CameraForward = new Vector4(transform.Forward, 0f);
        data.DepthWidth = width;
        data.DepthHeight = height;
        data.SampleStride = stride;
        data.SampleCountX = samplesX;
        data.SampleCountY = samplesY;
        // Rounds up to whole groups of GroupSize samples, with the widest rectangle capped at the
        // full grid. For a whole 1920 by 1080 target, 1920 / 4 + 2 = 482 is capped to 480 and
        // gives 60 groups; down, 270 samples give 34. Tiles share one dispatch, so the widest one
        // sets the size for the others.
        data.GroupsX = Math.Max(1, (Math.Min(widestX, samplesX) + GroupSize - 1) / GroupSize);
        data.GroupsY = Math.Max(1, (Math.Min(widestY, samplesY) + GroupSize - 1) / GroupSize);
        builder.SetRenderFunc(ExecuteFunc);
    }

    // Whole texels inside the depth texture; an empty or non-finite rectangle samples nothing.
    private static Int4 ClampRect(in ScreenRect rect, int width, int height)
    {
        // The negated comparisons also reject a NaN width or height, which a plain "<= 0" test
        // would let through.
        if (!(rect.Width > 0f) || !(rect.Height > 0f) || !float.IsFinite(rect.X) || !float.IsFinite(rect.Y))
        {
            return default;
        }

        // Floor the start and ceil the end, so partly covered texels count: X 10.5 with width 4
        // covers texels 10 to 14, five in all. A rectangle wholly outside the texture has both
        // ends clamped to the same edge and gets size 0.
        var x0 = (int)Math.Clamp(MathF.Floor(rect.X), 0f, width);
        var y0 = (int)Math.Clamp(MathF.Floor(rect.Y), 0f, height);
        var x1 = (int)Math.Clamp(MathF.Ceiling(rect.X + rect.Width), 0f, width);
        var y1 = (int)Math.Clamp(MathF.Ceiling(rect.Y + rect.Height), 0f, height);
        return new Int4(x0, y0, Math.Max(x1 - x0, 0), Math.Max(y1 - y0, 0));
    }

    /// <summary>The sample grid over a depth texture: at most about 480 samples across.</summary>
    public static void GetSampleGrid(int width, int height, out int stride, out int samplesX, out int samplesY)
    {
        // Rounds the stride up on the longer side, which keeps either sample count at 480 or less.
        // For 1920 by 1080 the stride is 2399 / 480 = 4, giving 480 by 270 samples; a texture of
        // up to 480 texels gets stride 1, so each texel is sampled.
        stride = Math.Max(1, (Math.Max(width, height) + TargetSamplesAcross - 1) / TargetSamplesAcross);
        samplesX = (width + stride - 1) / stride;
        samplesY = (height + stride - 1) / stride;
    }

    /// <summary>The measured receiver distance of a tile for a camera, when a recent measurement exists.</summary>
    public bool TryGetReceiverDistance(Camera? camera, ref ShadowVolumeKey key, out float distance, out bool visible)
    {
        distance = 0f;
        visible = false;
        if (disposed || FindState(camera, create: false) is not { } state
            || !state.Measurements.TryGetValue(key, out var m) || state.Generation - m.Generation > StaleRecords)
        {
            return false;
        }

        distance = m.Distance;
        visible = m.Visible;
        return true;
    }

    /// <summary>Applies a results array to the camera's current measurement generation.</summary>
    public void Apply(Camera camera, IReadOnlyList<ShadowVolumeKey> keys, ReadOnlySpan<uint> results, float time)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(keys);
        if (FindState(camera, create: true) is { } state)
        {
            // Stamps the results with the current generation without advancing it. No sequence is
            // checked here, but results must still have the header in front of the tile blocks.
            ApplyResults(state, state.Generation, keys, keys.Count, results, time);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        // Set before the wait, so callbacks that run during it return at once in OnReadback. The
        // wait comes before the release, so no buffer is disposed while a readback still needs it.
        disposed = true;
        if (PendingReadbackCount > 0 && GraphicsDevice.Current is { } device)
        {
            device.WaitAllReadbacks();
        }

        foreach (var slot in slots)
        {
            slot.Release();
        }

        cameraStates.Clear();
        lastState = null;
    }

    private static void Execute(PassData data, UnsafeGraphContext context)
    {
        var slot = data.Slot!;
        var owner = data.Owner!;
        var cmd = context.Cmd;
        var shader = owner.computeShader;
        var k = owner.kernel;
        // Runs when the graph executes, after Record has returned, and reads the slot's arrays as
        // they are then. Only the first TileCount entries are uploaded, as the arrays are sized by
        // capacity.
        cmd.SetBufferData<Matrix4x4>(slot.TilesBuffer!, slot.TileMatrices, 0, 0, slot.TileCount);
        var words = HeaderWords + WordsPerTile * slot.TileCount;
        // The results buffer still holds the slot's previous measurement, so the start values must
        // be uploaded again before the dispatch; old distances would otherwise mix with the new
        // ones.
        cmd.SetBufferData<uint>(slot.ResultsBuffer!, slot.InitialResults, 0, 0, words);
        cmd.SetComputeTextureParam(shader, k, SceneDepthId, context.GetTexture(data.SceneDepth));
        cmd.SetComputeBufferParam(shader, k, TileMatricesId, slot.TilesBuffer);
        cmd.SetComputeBufferParam(shader, k, ResultsId, slot.ResultsBuffer);
        cmd.SetBufferData<Int4>(slot.RectsBuffer!, slot.TileRects, 0, 0, slot.TileCount);
        cmd.SetComputeBufferParam(shader, k, TileRectsId, slot.RectsBuffer);
        cmd.SetComputeMatrixParam(shader, ClipToWorldId, data.ClipToWorld);
        cmd.SetComputeVectorParam(shader, CameraPositionId, data.CameraPosition);
        cmd.SetComputeVectorParam(shader, CameraForwardId, data.CameraForward);
        cmd.SetComputeIntParam(shader, DepthWidthId, data.DepthWidth);
        cmd.SetComputeIntParam(shader, DepthHeightId, data.DepthHeight);
        cmd.SetComputeIntParam(shader, SampleCountXId, data.SampleCountX);
        cmd.SetComputeIntParam(shader, SampleCountYId, data.SampleCountY);
        cmd.SetComputeIntParam(shader, SampleStrideId, data.SampleStride);
        cmd.SetComputeIntParam(shader, TileCountId, slot.TileCount);
        // The device clears depth to 1 at the far plane.
        cmd.SetComputeIntParam(shader, ReversedZId, 0);
        // The z dimension runs one layer of groups per tile. The readback is recorded after the
        // dispatch in the same command list and fetches only the words in use: 3 tiles take 16
        // words, or 64 bytes.
        cmd.DispatchCompute(shader, k, data.GroupsX, data.GroupsY, slot.TileCount);
        cmd.RequestAsyncReadback(slot.ResultsBuffer!, words * sizeof(uint), 0, slot.ReadbackCallback);
    }

    private void OnReadback(Slot slot, AsyncGpuReadbackRequest request)
    {
        if (disposed || !slot.Pending)
        {
            return;
        }

        if (request.HasError)
        {
            // A failed request frees the slot and stores nothing, so the camera keeps its earlier
            // measurements.
            slot.Pending = false;
            return;
        }

        var words = request.GetData<uint>();
        // A different sequence means the answer belongs to an earlier use of a slot that was given
        // up as lost and recorded again. Pending stays set, because the answer to the newer record
        // is still to come.
        if (words.Length < HeaderWords || words[0] != slot.Sequence)
        {
            return;
        }

        var state = slot.State;
        slot.Pending = false;
        // Drops the reference so that an idle slot does not keep a camera's state alive. The
        // camera may have been destroyed while the readback was under way, so it is checked again
        // before anything is stored.
        slot.State = null;
        if (state is null || !HalvexObject.Alive(state.Camera))
        {
            return;
        }

        ApplyResults(state, slot.Generation, slot.Keys, slot.TileCount, words, Halvex.Runtime.Time.RealtimeSinceStartup);
    }

    private static void ApplyResults(CameraState state, int generation, IReadOnlyList<ShadowVolumeKey> keys, int tileCount, ReadOnlySpan<uint> words, float now)
    {
        // Limited by the tiles, the keys and the whole tile blocks present after the header, so a
        // short array is read only as far as it is complete.
        var count = Math.Min(Math.Min(tileCount, keys.Count), Math.Max(words.Length - HeaderWords, 0) / WordsPerTile);
        for (var i = 0; i < count; i++)
        {
            var key = keys[i];
            var at = HeaderWords + WordsPerTile * i;
            var hasPrevious = state.Measurements.TryGetValue(key, out var previous);
            // Word 2 of a block is non-zero when the tile had a receiver. The distance is word 0,
            // or word 1 when word 0 still holds its start value.
            if (words[at + 2] != 0)
            {
                var bits = words[at] != NoDepth ? words[at] : words[at + 1];
                var d = BitConverter.UInt32BitsToSingle(bits);
                // Only growth is eased; a nearer receiver, or the first one seen, is taken at
                // once. From 10 to a measured 20 with 0.5 s since the last update, the stored
                // distance becomes 10 + 10 * 0.632, about 16.3. With no time elapsed it stays at
                // 10.
                if (hasPrevious && previous.Distance > 0f && d > previous.Distance)
                {
                    // Growing distances ease in, so tiles do not flicker smaller for one frame.
                    var elapsed = MathF.Max(now - previous.Time, 0f);
                    d = previous.Distance + (d - previous.Distance) * (1f - MathF.Exp(-elapsed / SofteningSeconds));
                }

                state.Measurements[key] = new Measurement(d, true, generation, now);
            }
            else
            {
                // Keeps the last distance while nothing is hit, so a tile that becomes visible
                // again eases from there. Its time is renewed as well, so the hidden period does
                // not count as elapsed time.
                state.Measurements[key] = new Measurement(hasPrevious ? previous.Distance : 0f, false, generation, now);
            }
        }
    }

    private Slot? AcquireSlot()
    {
        foreach (var slot in slots)
        {
            // Takes the first slot that is idle or whose answer is overdue. An overdue slot may
            // still get its old answer later, which the sequence check in OnReadback turns away.
            if (!slot.Pending || recordCount - slot.RecordIndex > LostSlotRecords)
            {
                return slot;
            }
        }

        return null;
    }

    private CameraState? FindState(Camera? camera, bool create)
    {
        if (camera is null)
        {
            return null;
        }

        if (lastState is not null && ReferenceEquals(lastState.Camera, camera))
        {
            return lastState;
        }

        var id = HalvexObjectId.Of(camera);
        // The id alone is not enough: the stored state must belong to this very camera object. If
        // it does not, a lookup with create replaces the entry, and one without create finds
        // nothing.
        if (cameraStates.TryGetValue(id, out var state) && ReferenceEquals(state.Camera, camera))
        {
            lastState = state;
            return state;
        }

        if (!create)
        {
            return null;
        }

        state = new CameraState(camera);
        cameraStates[id] = state;
        lastState = state;
        return state;
    }

    /// <summary>
    /// Drops the states of dead cameras and the outdated measurements of live ones. It uses the
    /// same age limit as TryGetReceiverDistance, so it removes only entries that a query would
    /// already refuse.
    /// </summary>
    private void Sweep()
    {
        staleCameraIds.Clear();
        foreach (var (id, state) in cameraStates)
        {
            if (!HalvexObject.Alive(state.Camera))
            {
                // Ids and keys are gathered first and removed once the loop over their dictionary
                // has ended.
                staleCameraIds.Add(id);
                if (ReferenceEquals(lastState, state))
                {
                    lastState = null;
                }

                continue;
            }

            staleKeys.Clear();
            foreach (var (key, m) in state.Measurements)
            {
                if (state.Generation - m.Generation > StaleRecords)
                {
                    staleKeys.Add(key);
                }
            }

            foreach (var key in staleKeys)
            {
                state.Measurements.Remove(key);
            }
        }

        foreach (var id in staleCameraIds)
        {
            cameraStates.Remove(id);
        }

        staleCameraIds.Clear();
        staleKeys.Clear();
    }

    private void ThrowIfDisposed()
    {
        if (disposed)
        {
            throw new ObjectDisposedException(nameof(CasterAtlasReceiverFeedback));
        }
    }

    internal sealed class CameraState(Camera camera)
    {
        public Camera Camera { get; } = camera;

        /// <summary>
        /// Number of measurements recorded for this camera; the age of a measurement is the
        /// difference from this value.
        /// </summary>
        public int Generation { get; set; }

        public Dictionary<ShadowVolumeKey, Measurement> Measurements { get; } = new(32);
    }

    internal readonly record struct Measurement(float Distance, bool Visible, int Generation, float Time);

    internal sealed class Slot
    {
        private const int MinimumCapacity = 16;

        public Slot(CasterAtlasReceiverFeedback owner)
        {
            // Built once per slot and bound to it, so a readback finds its slot without a new
            // delegate for each request.
            ReadbackCallback = request => owner.OnReadback(this, request);
        }

        public List<ShadowVolumeKey> Keys { get; } = new(16);

        public Action<AsyncGpuReadbackRequest> ReadbackCallback { get; }

        public GraphicsBuffer? TilesBuffer { get; private set; }

        public GraphicsBuffer? ResultsBuffer { get; private set; }

        public Matrix4x4[] TileMatrices { get; private set; } = [];

        public Int4[] TileRects { get; private set; } = [];

        public GraphicsBuffer? RectsBuffer { get; private set; }

        public uint[] InitialResults { get; private set; } = [];

        public CameraState? State { get; set; }

        public uint Sequence { get; set; }

        public int Generation { get; set; }

        public int RecordIndex { get; set; }

        public int TileCount { get; set; }

        public bool Pending { get; set; }

        public void EnsureCapacity(int tiles)
        {
            // Arrays and buffers are always made together with the same capacity, so the length of
            // one array stands for them all. They grow but never shrink.
            if (TilesBuffer is not null && TileMatrices.Length >= tiles)
            {
                return;
            }

            Release();
            var capacity = MinimumCapacity;
            // Doubles from 16, so 20 tiles get a capacity of 32 and a results array of 4 * 32 + 4
            // = 132 words.
            while (capacity < tiles)
            {
                capacity *= 2;
            }

            TileMatrices = new Matrix4x4[capacity];
            TileRects = new Int4[capacity];
            RectsBuffer = new GraphicsBuffer(GraphicsBufferTarget.Structured, capacity, 16, "Stencil Shadow Atlas Feedback Rects");
            InitialResults = new uint[WordsPerTile * capacity + HeaderWords];
            for (var i = 0; i < capacity; i++)
            {
                // Words 0 and 1 start at infinity so that any finite distance is nearer; words 2
                // and 3 keep the array's zeros, which marks the tile as having no receiver yet.
                InitialResults[HeaderWords + WordsPerTile * i] = NoDepth;
                InitialResults[HeaderWords + WordsPerTile * i + 1] = NoDepth;
            }

            // The element sizes must match the uploaded types: 64 bytes for a matrix of 16 floats,
            // 16 for the four ints of a rectangle and 4 for a result word.
            TilesBuffer = new GraphicsBuffer(GraphicsBufferTarget.Structured, capacity, 64, "Stencil Shadow Atlas Feedback Tiles");
            ResultsBuffer = new GraphicsBuffer(GraphicsBufferTarget.Structured, WordsPerTile * capacity + HeaderWords, 4, "Stencil Shadow Atlas Feedback Results");
        }

        /// <summary>
        /// Also returns the slot to idle. The arrays are kept, but with TilesBuffer null the next
        /// EnsureCapacity builds everything anew.
        /// </summary>
        public void Release()
        {
            TilesBuffer?.Dispose();
            ResultsBuffer?.Dispose();
            RectsBuffer?.Dispose();
            TilesBuffer = null;
            ResultsBuffer = null;
            RectsBuffer = null;
            State = null;
            Pending = false;
        }
    }

    /// <summary>What the measuring pass reads; pooled by the render graph.</summary>
    public sealed class PassData
    {
        public CasterAtlasReceiverFeedback? Owner { get; set; }

        internal Slot? Slot { get; set; }

        public TextureHandle SceneDepth { get; set; }

        public Matrix4x4 ClipToWorld { get; set; }

        public Vector4 CameraPosition { get; set; }

        public Vector4 CameraForward { get; set; }

        public int DepthWidth { get; set; }

        public int DepthHeight { get; set; }

        public int SampleStride { get; set; }

        public int SampleCountX { get; set; }

        public int SampleCountY { get; set; }

        /// <summary>Thread groups across and down: enough for the widest tile rectangle's samples.</summary>
        public int GroupsX { get; set; }

        public int GroupsY { get; set; }
    }

    /// <summary>A tile's sampled rectangle in depth texels (x, y, width, height), as the kernel reads it.</summary>
    internal readonly record struct Int4(int X, int Y, int Z, int W);
}
