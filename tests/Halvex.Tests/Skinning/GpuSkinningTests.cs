/*
 * Checks that skinning a mesh on the GPU gives the same vertices as the CPU bake, and that the
 * work is done only when needed. The tests build a SkinnedChain, usually bend it, and let
 * UpdateGpuSkinning record commands into a CommandList. The skinned buffer holds the pose only
 * after the device executes that list, so reads come after execution. Vertices are then decoded
 * from raw bytes using the renderer's stride and attribute layout, and compared with BakePose or
 * positions from the chain. Other tests cover version and frame stamps, drawn pixels, missing
 * bones, buffer targets and allocations.
 */
using System.Numerics;
using Halvex.Core;
using Halvex.Diagnostics;
using Halvex.Graphics;
using Halvex.Meshes;
using Halvex.Rendering;
using Halvex.Tests.Graphics;

namespace Halvex.Tests.Skinning;

/// <summary>
/// The class keeps no state besides the fixture: each test builds its own chains and command list
/// inside the body it hands to gl.Run, which supplies the device.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class GpuSkinningTests(GlFixture gl)
{
    /// <summary>
    /// The rows vary how positions, normals and tangents are packed, and the second drops tangents
    /// altogether, so both the vertex layout and the encoding written by the GPU are exercised.
    /// </summary>
    [Theory]
    [InlineData(VertexAttributeFormat.Float32, VertexAttributeFormat.Float32, VertexAttributeFormat.Float32, true)]
    [InlineData(VertexAttributeFormat.Float32, VertexAttributeFormat.Float32, VertexAttributeFormat.Float32, false)]
    [InlineData(VertexAttributeFormat.Float16, VertexAttributeFormat.SNorm8, VertexAttributeFormat.Float16, true)]
    [InlineData(VertexAttributeFormat.Float32, VertexAttributeFormat.SNorm16, VertexAttributeFormat.UNorm8, true)]
    public void RawBufferHoldsTheCpuBakedPose(VertexAttributeFormat positionFormat, VertexAttributeFormat normalFormat, VertexAttributeFormat tangentFormat, bool tangents) => gl.Run(device =>
    {
        using var chain = new SkinnedChain("match", tangents);
        var mesh = chain.Mesh;
        // The formats are set before the first skinning, so the skinned buffer is created with the
        // stride of the final layout.
        mesh.SetAttributeFormat(VertexAttribute.Position, positionFormat);
        mesh.SetAttributeFormat(VertexAttribute.Normal, normalFormat);
        mesh.SetAttributeFormat(VertexAttribute.Tangent, tangentFormat);
        chain.Bend();
        var renderer = chain.Renderer;
        // No buffer exists until a skinning has been requested; the getter returns null rather
        // than creating one.
        Assert.Null(renderer.GetSkinnedVertexBuffer());

        var cmd = new CommandList("skinning");
        Assert.True(renderer.UpdateGpuSkinning(cmd));
        device.Execute(cmd);
        var buffer = renderer.GetSkinnedVertexBuffer();
        Assert.NotNull(buffer);
        Assert.Equal(GraphicsBufferTarget.Vertex | GraphicsBufferTarget.Raw, buffer.Target);
        Assert.Equal(mesh.VertexStride, buffer.Stride);
        Assert.Equal(mesh.VertexStride, renderer.SkinnedVertexStride);
        Assert.Equal(mesh.VertexCount, renderer.SkinnedVertexCount);
        // This reads the buffer back as plain bytes, because the layout depends on the formats of
        // the row and no fixed vertex struct would fit them all.
        var bytes = buffer.GetData<byte>();
        var stride = renderer.SkinnedVertexStride;

        var n = mesh.VertexCount;
        var positions = new Vector3[n];
        var normals = new Vector3[n];
        // Without tangents the array is empty, and BakePose accepts that in place of one entry per
        // vertex.
        var bakedTangents = new Vector4[tangents ? n : 0];
        renderer.BakePose(positions, normals, bakedTangents);

        Assert.True(renderer.TryGetSkinnedVertexAttribute(VertexAttribute.Position, out var p));
        Assert.True(renderer.TryGetSkinnedVertexAttribute(VertexAttribute.Normal, out var nd));
        // The lookup must succeed exactly when the mesh has tangents; td is used further down only
        // under that same condition.
        Assert.Equal(tangents, renderer.TryGetSkinnedVertexAttribute(VertexAttribute.Tangent, out var td));
        var pTol = VertexDecoding.Tolerance(positionFormat, 4f);
        for (var v = 0; v < n; v++)
        {
            var gpu = VertexDecoding.Read(bytes, stride, v, p).Xyz();
            AssertClose(positions[v], gpu, pTol, $"position {v}");
            // A second reference that does not come from BakePose, so a mistake shared by the CPU
            // bake and the GPU kernel would still show. The extra 1e-4 leaves room for rounding
            // between the two calculations.
            AssertClose(chain.Expected(v), gpu, pTol + 1e-4f, $"position {v} against the bones");
            // The expected normal first goes through Representable, so it is compared as the
            // format can hold it and not as the full-precision CPU value.
            AssertClose(VertexDecoding.Representable(normals[v], normalFormat), VertexDecoding.Read(bytes, stride, v, nd).Xyz(), VertexDecoding.Tolerance(normalFormat, 1f), $"normal {v}");
            if (tangents)
            {
                var t = VertexDecoding.Read(bytes, stride, v, td);
                AssertClose(VertexDecoding.Representable(bakedTangents[v].Xyz(), tangentFormat), t.Xyz(), VertexDecoding.Tolerance(tangentFormat, 1f), $"tangent {v}");
                // W is compared for the other formats only: an unsigned normalized byte covers 0
                // to 1, so a W of -1 cannot be stored in it.
                if (tangentFormat != VertexAttributeFormat.UNorm8)
                {
                    Assert.Equal(bakedTangents[v].W, t.W, 3);
                }
            }
        }

        // The even split lands halfway between what either bone alone would make of the vertex.
        var half = VertexDecoding.Read(bytes, stride, SkinnedChain.HalfHalfVertex, p).Xyz();
        var byFirst = chain.PlacedBy(0, SkinnedChain.HalfHalfVertex);
        var bySecond = chain.PlacedBy(1, SkinnedChain.HalfHalfVertex);
        // If both bones placed the vertex at the same spot, the midpoint check below would pass
        // whatever the weights did.
        Assert.True(Vector3.Distance(byFirst, bySecond) > 0.1f, "the joint is not bent");
        AssertClose((byFirst + bySecond) * 0.5f, half, pTol + 1e-4f, "the 0.5/0.5 vertex");

        // Unweighted vertices keep their bind pose, and attributes skinning does not touch are the mesh's.
        for (var v = SkinnedChain.LooseFirst; v < SkinnedChain.LooseFirst + SkinnedChain.LooseCount; v++)
        {
            // With Float32 positions the tolerance is 0, so an unweighted vertex must come through
            // exactly equal; packed formats get the normal position tolerance.
            AssertClose(chain.BindPositions[v], VertexDecoding.Read(bytes, stride, v, p).Xyz(), positionFormat == VertexAttributeFormat.Float32 ? 0f : pTol, $"loose vertex {v}");
        }

        Assert.True(renderer.TryGetSkinnedVertexAttribute(VertexAttribute.TexCoord0, out var uv));
        // Stream 0 of the mesh and the skinned buffer share one stride, as asserted above, so the
        // same offset, v * stride + uv.Offset, finds the UV in both arrays and the bytes can be
        // compared undecoded.
        var meshBytes = mesh.GetVertexStreamData(0);
        for (var v = 0; v < n; v++)
        {
            Assert.True(meshBytes.AsSpan(v * stride + uv.Offset, uv.Size).SequenceEqual(bytes.AsSpan(v * stride + uv.Offset, uv.Size)), $"UV of vertex {v}");
        }
    });

    [Fact]
    public void SkinsOncePerFrameAndDispatchesOnlyForANewPoseOrMesh() => gl.Run(device =>
    {
        using var chain = new SkinnedChain("stamps");
        var renderer = chain.Renderer;
        var cmd = new CommandList("skinning");
        // A frame stamp of -1 means never skinned, which cannot be confused with a real frame
        // count.
        Assert.Equal(-1, renderer.SkinnedFrame);
        Assert.True(renderer.UpdateGpuSkinning(cmd));
        var recorded = cmd.Count;
        Assert.True(recorded > 0);
        Assert.Equal(1, renderer.SkinnedVersion);
        Assert.Equal(device.FrameCount, renderer.SkinnedFrame);

        // A second draw or reader in the same frame reuses the first skinning.
        Assert.True(renderer.UpdateGpuSkinning(cmd));
        // An unchanged command count proves that the second call recorded nothing, although it
        // still returned true.
        Assert.Equal(recorded, cmd.Count);
        Execute(device, cmd);
        var buffer = renderer.GetSkinnedVertexBuffer()!;
        AssertPositions(renderer, chain.BindPositions, 1e-5f);

        // Next frame, same pose: current again without any GPU work.
        device.BeginFrame();
        Assert.True(renderer.UpdateGpuSkinning(cmd));
        // Execute emptied the list earlier, so a count of 0 means this call added no command. The
        // version stays at 1 while the frame stamp moves on: the version follows the content, the
        // stamp follows when it was last confirmed current.
        Assert.Equal(0, cmd.Count);
        Assert.Equal(1, renderer.SkinnedVersion);
        Assert.Equal(device.FrameCount, renderer.SkinnedFrame);

        // A moved bone is skinned again into the same buffer.
        chain.Bend(0.6f);
        // The new frame has to begin before the update, since a renderer already stamped with the
        // current frame reuses its earlier result.
        device.BeginFrame();
        Assert.True(renderer.UpdateGpuSkinning(cmd));
        Assert.True(cmd.Count > 0);
        Assert.Equal(2, renderer.SkinnedVersion);
        Execute(device, cmd);
        Assert.Same(buffer, renderer.GetSkinnedVertexBuffer());
        AssertPositions(renderer, Baked(renderer), 1e-4f);

        // A mesh relayout (wider normals) gets a buffer of the new stride, filled with the same pose.
        chain.Mesh.SetAttributeFormat(VertexAttribute.Normal, VertexAttributeFormat.Float16);
        device.BeginFrame();
        Assert.True(renderer.UpdateGpuSkinning(cmd));
        Execute(device, cmd);
        Assert.Equal(3, renderer.SkinnedVersion);
        Assert.Equal(chain.Mesh.VertexStride, renderer.GetSkinnedVertexBuffer()!.Stride);
        // The variable still refers to the buffer of the old stride; replacing it must also
        // dispose it, or each relayout would leak GPU memory.
        Assert.True(buffer.IsDisposed);
        AssertPositions(renderer, Baked(renderer), 1e-4f);

        // Destroying the renderer frees its buffer.
        var last = renderer.GetSkinnedVertexBuffer()!;
        HalvexObject.DestroyImmediate(renderer);
        Assert.True(last.IsDisposed);
        Assert.Null(renderer.GetSkinnedVertexBuffer());
    });

    [Fact]
    public void UpdateAllSkinsEnabledRenderersIncludingShadowCastersOnly() => gl.Run(device =>
    {
        using var drawn = new SkinnedChain("drawn");
        using var shadowOnly = new SkinnedChain("shadow only");
        using var disabled = new SkinnedChain("disabled");
        using var forcedOff = new SkinnedChain("forced off");
        // A renderer that only casts shadows is not seen by the camera, yet the shadow pass needs
        // its deformed vertices, so it must be skinned as well.
        shadowOnly.Renderer.ShadowCastingMode = ShadowCastingMode.ShadowsOnly;
        disabled.Renderer.Enabled = false;
        forcedOff.Renderer.ForceRenderingOff = true;
        var cmd = new CommandList("skin all");
        SkinnedMeshRenderer.UpdateAllGpuSkinning(cmd);
        Execute(device, cmd);
        Assert.NotNull(drawn.Renderer.GetSkinnedVertexBuffer());
        Assert.NotNull(shadowOnly.Renderer.GetSkinnedVertexBuffer());
        // These two chains were never skinned before, so a null buffer shows that the call passed
        // them over.
        Assert.Null(disabled.Renderer.GetSkinnedVertexBuffer());
        Assert.Null(forcedOff.Renderer.GetSkinnedVertexBuffer());
        Assert.Equal(device.FrameCount, drawn.Renderer.SkinnedFrame);
    });

    [Fact]
    public void SkinnedDrawCoversThePixelsOfTheCpuBakedMesh() => gl.Run(device =>
    {
        using var chain = new SkinnedChain("draw");
        chain.Bend();
        const int size = 96;
        using var skinnedTarget = new RenderTexture(size, size, RenderTextureFormat.RGBA8, DepthStencilFormat.D24S8, "skinned");
        using var bakedTarget = new RenderTexture(size, size, RenderTextureFormat.RGBA8, DepthStencilFormat.D24S8, "baked");
        using var restTarget = new RenderTexture(size, size, RenderTextureFormat.RGBA8, DepthStencilFormat.D24S8, "rest");
        var material = new Material(Shader.Find("Hidden/Halvex/Tests/Unlit")!);
        material.SetColor("_Color", Color.Red);
        var (view, projection) = TestScene.Camera(new Vector3(2.5f, 1.5f, -4.5f), new Vector3(0.6f, 0f, 0.3f), 60f, 1f, 0.1f, 20f);
        var renderer = chain.Renderer;
        // All three draws use this matrix, the same camera and the same material, so any
        // difference between the images comes from the vertex data alone.
        var matrix = renderer.LocalToWorldMatrix;
        var baked = new Mesh("baked pose");
        renderer.BakeMesh(baked);

        var cmd = new CommandList("draw");
        Begin(cmd, skinnedTarget, view, projection);

        // What the pipeline's renderer-list drawing does for a skinned renderer.
        Assert.True(renderer.UpdateGpuSkinning(cmd));
        // The skinning commands were recorded earlier in this same list, so they run before this
        // draw reads the buffer. The mesh is still passed along with the buffer that replaces its
        // vertices.
        cmd.DrawMesh(renderer.SharedMesh!, renderer.GetSkinnedVertexBuffer()!, matrix, material, 0, 0);
        Begin(cmd, bakedTarget, view, projection);
        cmd.DrawMesh(baked, matrix, material, 0, 0);
        Begin(cmd, restTarget, view, projection);
        cmd.DrawMesh(chain.Mesh, matrix, material, 0, 0);
        device.Execute(cmd);

        var skinned = Coverage(skinnedTarget);
        var reference = Coverage(bakedTarget);
        var rest = Coverage(restTarget);
        var covered = skinned.Count(c => c);
        // Two empty images would also agree with each other, so enough pixels must be covered
        // first: 300 of 96 * 96 = 9216, roughly 3 percent.
        Assert.True(covered > 300, $"only {covered} pixels covered: the chain is not in view");
        // Two pixels of slack allow for edges where tiny position differences tip the rasterizer
        // the other way.
        Assert.True(Differences(skinned, reference) <= 2, $"{Differences(skinned, reference)} pixels differ from the CPU-baked mesh");
        Assert.True(Differences(skinned, rest) > 100, "the pose hardly changes the image: the test would not notice unskinned drawing");
        HalvexObject.DestroyImmediate(baked);
    });

    [Fact]
    public void WeightsNamingMissingBonesAreRefusedAndReportedOnce() => gl.Run(device =>
    {
        using var chain = new SkinnedChain("missing bone");
        var renderer = chain.Renderer;
        // Only bones 0 and 1 remain, while some weights still name bone 2, which is the index both
        // error messages must mention.
        renderer.Bones = chain.Bones[..2];
        var target = new Mesh("target");
        // The CPU path throws, whereas the GPU path below returns false and logs. This call comes
        // before Collect is attached, so it cannot add to the counted errors.
        var bake = Assert.Throws<InvalidOperationException>(() => renderer.BakeMesh(target));
        Assert.Contains("bone 2", bake.Message);

        var errors = new List<string>();
        void Collect(LogEntry e)
        {
            // Filtering on context and level keeps messages about other objects, and mere
            // warnings, out of the count.
            if (ReferenceEquals(e.Context, renderer) && e.Level == LogLevel.Error)
            {
                errors.Add(e.Message);
            }
        }

        var cmd = new CommandList("skinning");
        var console = Log.WriteToConsole;
        Log.WriteToConsole = false;
        Log.Message += Collect;
        try
        {
            // Three frames all fail, but only one error may be collected: a broken renderer must
            // not flood the log on every frame.
            for (var frame = 0; frame < 3; frame++)
            {
                device.BeginFrame();
                Assert.False(renderer.UpdateGpuSkinning(cmd));
                Assert.Equal(0, cmd.Count);
                Assert.Null(renderer.GetSkinnedVertexBuffer());
            }
        }
        finally
        {
            // The log is static, so the handler and the console switch are restored even when an
            // assertion throws; otherwise later tests would run with them changed.
            Log.Message -= Collect;
            Log.WriteToConsole = console;
        }

        var error = Assert.Single(errors);
        Assert.Contains("bone 2", error);
        Assert.Contains("2 bones", error);

        // Putting the full bone list back must be enough to recover: the earlier failure may not
        // stick to the renderer.
        renderer.Bones = chain.Bones;
        device.BeginFrame();
        Assert.True(renderer.UpdateGpuSkinning(cmd));
        Execute(device, cmd);
        AssertPositions(renderer, chain.BindPositions, 1e-5f);
        HalvexObject.DestroyImmediate(target);
    });

    [Fact]
    public void MeshUploadedWithoutItsCpuCopyStillSkinsAndBounds() => gl.Run(device =>
    {
        using var chain = new SkinnedChain("released");
        chain.Bend(0.8f);
        var renderer = chain.Renderer;
        // The reference pose is baked while the mesh is still readable, before the upload below
        // gives up its CPU copy.
        var expected = Baked(renderer);
        chain.Mesh.UploadMeshData(markNoLongerReadable: true);
        Assert.False(chain.Mesh.IsReadable);

        var cmd = new CommandList("skinning");
        Assert.True(renderer.UpdateGpuSkinning(cmd));
        Execute(device, cmd);
        AssertPositions(renderer, expected, 1e-4f);
        var bounds = renderer.Bounds;
        foreach (var p in expected)
        {
            // The baked positions are in the renderer's local space and the bounds in world space,
            // so each point is transformed before the containment test.
            Assert.True(Grow(bounds).Contains(Vector3.Transform(p, renderer.LocalToWorldMatrix)), $"{p} outside {bounds}");
        }
    });

    [Fact]
    public void TheSkinnedBufferTakesTheAskedTargetsAtTheNextSkinning() => gl.Run(device =>
    {
        using var chain = new SkinnedChain("targets", tangents: false);
        var renderer = chain.Renderer;
        Assert.Equal(GraphicsBufferTarget.Vertex | GraphicsBufferTarget.Raw, renderer.VertexBufferTarget);
        Assert.False(renderer.UpdateWhenOffscreen);

        renderer.VertexBufferTarget = GraphicsBufferTarget.Structured;
        // The setter adds Vertex by itself. Raw is absent from the property here and appears only
        // on the buffer that the skinning creates.
        Assert.Equal(GraphicsBufferTarget.Vertex | GraphicsBufferTarget.Structured, renderer.VertexBufferTarget);
        var cmd = new CommandList("skinning");
        Assert.True(renderer.UpdateGpuSkinning(cmd));
        device.Execute(cmd);

        // The kernel writes the buffer raw, so Raw stays on whatever else is asked for.
        Assert.Equal(GraphicsBufferTarget.Vertex | GraphicsBufferTarget.Structured | GraphicsBufferTarget.Raw, renderer.GetSkinnedVertexBuffer()!.Target);
        Assert.True(device.MaxGraphicsBufferSize is > 0 and <= int.MaxValue);
    });

    [Fact]
    public void SteadyStateSkinningAllocatesNothing() => gl.Run(device =>
    {
        using var chain = new SkinnedChain("allocations");
        var renderer = chain.Renderer;
        var cmd = new CommandList("skinning");
        void Frame(int i)
        {
            // The value runs through 0.50 to 0.56 and wraps, so i = 6 passes 0.56 and i = 7 passes
            // 0.50 again. Neighbouring frames within a loop therefore differ, which makes each one
            // skin anew instead of taking the cheap unchanged path.
            chain.Bend(0.5f + 0.01f * (i % 7));
            device.BeginFrame();
            renderer.UpdateGpuSkinning(cmd);
            device.Execute(cmd);
            cmd.Clear();
            _ = renderer.Bounds;
        }

        // Warm-up frames absorb one-time costs such as JIT compilation, buffer creation and list
        // growth, so they do not count in the measurement.
        for (var i = 0; i < 8; i++)
        {
            Frame(i);
        }

        // The counter covers the current thread only, so allocations made by other threads do not
        // disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            Frame(i);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Guards against a hollow pass: zero allocations would mean little if the frames had
        // skipped the skinning. The warm-up frames count towards this version too, 58 frames in
        // all.
        Assert.True(renderer.SkinnedVersion >= 50);
    });

    internal static Vector3[] Baked(SkinnedMeshRenderer renderer)
    {
        // BakePose fills a caller-supplied array, which needs one entry per vertex; normals and
        // tangents are left out here.
        var positions = new Vector3[renderer.SharedMesh!.VertexCount];
        renderer.BakePose(positions);
        return positions;
    }

    /// <summary>
    /// Widens the box by 1e-4 on each axis, so a point lying on its surface is not rejected through
    /// rounding.
    /// </summary>
    internal static Bounds Grow(Bounds b) => new(b.Center, b.Extents + new Vector3(1e-4f));

    private static void AssertPositions(SkinnedMeshRenderer renderer, Vector3[] expected, float tolerance)
    {
        // Needs a skinning that has already been executed: the buffer must exist and hold the pose
        // before it is read back.
        var bytes = renderer.GetSkinnedVertexBuffer()!.GetData<byte>();
        Assert.True(renderer.TryGetSkinnedVertexAttribute(VertexAttribute.Position, out var p));
        for (var v = 0; v < expected.Length; v++)
        {
            AssertClose(expected[v], VertexDecoding.Read(bytes, renderer.SkinnedVertexStride, v, p).Xyz(), tolerance, $"position {v}");
        }
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance, string what)
    {
        var d = Vector3.Abs(expected - actual);
        // Each axis is checked separately and the limit is inclusive, so a tolerance of 0 demands
        // equality. A NaN fails, since comparisons with it are false.
        Assert.True(d.X <= tolerance && d.Y <= tolerance && d.Z <= tolerance, $"{what}: expected {expected}, got {actual} (tolerance {tolerance})");
    }

    private static void Execute(GraphicsDevice device, CommandList cmd)
    {
        device.Execute(cmd);
        // Clearing after execution keeps old commands from running twice and lets tests read Count
        // as what the next update recorded.
        cmd.Clear();
    }

    private static void Begin(CommandList cmd, RenderTexture target, in Matrix4x4 view, in Matrix4x4 projection)
    {
        // The same texture serves as colour and depth target, and both are cleared, so draws into
        // one target do not depend on earlier content.
        cmd.SetRenderTarget(target, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, target, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, Color.Black);
        cmd.SetViewProjectionMatrices(view, projection);
    }

    /// <summary>
    /// Red geometry on a black clear makes the red channel enough to tell covered pixels from
    /// background.
    /// </summary>
    private static bool[] Coverage(RenderTexture target) => [.. target.ReadColor32().Select(c => c.R > 128)];

    private static int Differences(bool[] a, bool[] b)
    {
        // Counts positions where the masks disagree, in either direction; both arrays must have
        // the same length, as they do for targets of equal size.
        var count = 0;
        for (var i = 0; i < a.Length; i++)
        {
            count += a[i] != b[i] ? 1 : 0;
        }

        return count;
    }
}
