/*
 * Drives RenderGraph through whole frames on a GL device: each test imports a render target,
 * records passes after BeginRecording, executes them, and then checks the log, the pool counts,
 * the pixels or the error. The Raster and Compute helpers record passes whose render functions
 * only add the pass name to a list, so that list shows what really ran. Render functions are
 * static and get their input from a data object filled in while recording. Most theories choose a
 * small graph by the text of the case.
 */
using Halvex.Graphics;
using Halvex.Mathematics;
using Quor.Graph;
using Quor.Tests.Support;

namespace Quor.Tests.Graph;

/// <summary>
/// The render graph on the real device: passes run in recorded order, passes whose results nobody reads
/// are culled (and never run), transients come from a pool that stops growing, imported textures are used
/// as they are, globals published after a pass reach later passes, and misuse names the pass.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class RenderGraphTests(GlFixture gl)
{
    private static readonly RenderTextureDesc Small = new(8, 8, RenderTextureFormat.RGBA8);
    private static readonly RenderTextureDesc SmallFloat = new(8, 8, RenderTextureFormat.R32F);
    /// <summary>
    /// The global slot the tests publish to. The blit shader samples it, which lets a pass see the
    /// published texture without declaring a read.
    /// </summary>
    private static readonly int PublishedId = Shader.PropertyToId("_Source");

    [Fact]
    public void Passes_run_in_the_order_they_were_recorded()
    {
        gl.Run(device =>
        {
            using var graph = new RenderGraph("Order Graph");
            using var target = new RenderTexture(Small);
            var log = new List<string>();
            graph.BeginRecording();
            var imported = graph.ImportTexture(target);
            string[] names = ["First", "Second", "Third", "Fourth"];
            foreach (var name in names)
            {
                // The builder is disposed at the end of each iteration; adding the next pass while
                // one is still open is an error.
                using var builder = graph.AddRasterRenderPass<LogData>(name, out var data);
                // Every pass writes the imported texture, which counts as a result somebody wants,
                // so none is culled and only the order is under test.
                builder.SetRenderAttachment(imported, 0, AccessFlags.ReadWrite);
                data.Log = log;
                data.Name = name;
                builder.SetRenderFunc(static (LogData d, RasterGraphContext _) => d.Log.Add(d.Name));
            }

            graph.EndRecordingAndExecute(new CommandList("test"), device);
            Assert.Equal(names, log);
            // The graph's own report has to agree with the log written by the render functions.
            Assert.Equal(names, graph.LastExecutedPasses.Select(p => p.Name));
        });
    }

    // Each case records a small graph; "culled" lists the passes that must neither run nor be kept.
    [Theory]
    [InlineData("transient nobody reads", "A")]
    [InlineData("chain ending in a transient nobody reads", "A,B")]
    [InlineData("chain ending in an imported texture", "")]
    [InlineData("culling switched off", "")]
    [InlineData("texture published as a global", "")]
    [InlineData("buffer read by a kept pass", "")]
    [InlineData("buffer nobody reads", "A")]
    [InlineData("only the unread branch", "B")]
    public void Passes_whose_results_nobody_reads_are_culled(string graphCase, string culled)
    {
        gl.Run(device =>
        {
            using var graph = new RenderGraph("Culling Graph");
            using var target = new RenderTexture(Small);
            var log = new List<string>();
            graph.BeginRecording();
            var imported = graph.ImportTexture(target, "Imported");
            switch (graphCase)
            {
                case "transient nobody reads":
                    Raster(graph, "A", log, graph.CreateTexture(Small, "T"));
                    break;
                case "chain ending in a transient nobody reads":
                    {
                        var t = graph.CreateTexture(Small, "T");
                        var u = graph.CreateTexture(Small, "U");
                        Raster(graph, "A", log, t);
                        // Nobody reads u, so B goes first; that leaves t without a reader, so A
                        // goes as well. Culling has to follow the chain backwards.
                        Raster(graph, "B", log, u, reads: t);
                        break;
                    }

                case "chain ending in an imported texture":
                    {
                        var t = graph.CreateTexture(Small, "T");
                        Raster(graph, "A", log, t);
                        // The write to the imported texture keeps B, and B's read of t in turn
                        // keeps A.
                        Raster(graph, "B", log, imported, reads: t);
                        break;
                    }

                case "culling switched off":
                    Raster(graph, "A", log, graph.CreateTexture(Small, "T"), allowCulling: false);
                    break;
                case "texture published as a global":
                    // A published texture may be sampled by passes that never declare it, so
                    // publishing alone keeps A although no pass here reads T.
                    Raster(graph, "A", log, graph.CreateTexture(Small, "T"), publish: true);
                    break;
                case "buffer read by a kept pass":
                    {
                        var b = graph.CreateBuffer(new BufferDesc(16, 4, GraphicsBufferTarget.Structured), "B");
                        // The dependency runs through a buffer from a compute pass to a raster
                        // pass, so culling must follow buffers and both kinds of pass.
                        Compute(graph, "A", log, writes: b);
                        Raster(graph, "B", log, imported, readsBuffer: b);
                        break;
                    }

                case "buffer nobody reads":
                    Compute(graph, "A", log, writes: graph.CreateBuffer(new BufferDesc(16, 4, GraphicsBufferTarget.Structured), "B"));
                    break;
                case "only the unread branch":
                    {
                        var t = graph.CreateTexture(Small, "T");
                        Raster(graph, "A", log, t);
                        // A feeds both B and C. B's own output U is unread, so B goes, but C
                        // writes the imported texture and still needs t, so A stays.
                        Raster(graph, "B", log, graph.CreateTexture(Small, "U"), reads: t);
                        Raster(graph, "C", log, imported, reads: t);
                        break;
                    }
            }

            graph.EndRecordingAndExecute(new CommandList("test"), device);
            // Splitting an empty string would give one empty name rather than none, hence the
            // separate empty case.
            var expectedCulled = culled.Length == 0 ? [] : culled.Split(',');
            // LastExecutedPasses also holds the culled passes, marked as such. The first check
            // compares those with the case, the second requires that exactly the remaining ones
            // ran, in the same order.
            Assert.Equal(expectedCulled, graph.LastExecutedPasses.Where(p => p.Culled).Select(p => p.Name));
            Assert.Equal(graph.LastExecutedPasses.Where(p => !p.Culled).Select(p => p.Name), log);
        });
    }

    // Lifetimes as (first, last) pass of each transient of one descriptor; the pool holds one texture per
    // transient alive at the same time, and no more after any number of frames.
    [Theory]
    [InlineData("0-0", 1)]
    [InlineData("0-1,2-3", 1)]
    [InlineData("0-2,1-3", 2)]
    [InlineData("0-3,1-1,2-2", 2)]
    [InlineData("0-1,1-2,2-3", 2)]
    public void Transients_are_reused_across_passes_and_frames(string lifetimes, int expectedTextures)
    {
        gl.Run(device =>
        {
            using var graph = new RenderGraph("Pool Graph");
            using var target = new RenderTexture(Small);
            var cmd = new CommandList("test");
            // "0-1,2-3" becomes (0, 1) and (2, 3). The slices take one character for the first
            // pass and skip the dash, so a first pass of 10 or more would not parse.
            var spans = lifetimes.Split(',').Select(s => (First: int.Parse(s[..1]), Last: int.Parse(s[2..]))).ToArray();
            // Pass indices start at zero, so a highest last pass of 3 means four passes.
            var passCount = spans.Max(s => s.Last) + 1;
            var seen = new List<RenderTexture>();
            for (var frame = 0; frame < 12; frame++)
            {
                graph.BeginRecording();
                var imported = graph.ImportTexture(target);
                var handles = spans.Select((_, i) => graph.CreateTexture(Small, $"T{i}")).ToArray();
                for (var p = 0; p < passCount; p++)
                {
                    using var builder = graph.AddRasterRenderPass<CaptureData>($"P{p}", out var data);
                    // The imported target keeps each pass from being culled, which would otherwise
                    // shorten the lifetimes under test.
                    builder.SetRenderAttachment(imported, 0, AccessFlags.ReadWrite);
                    data.Seen = seen;
                    // Handles are appended at Count, so it has to start at zero; entries beyond it
                    // carry no meaning.
                    data.Count = 0;
                    for (var t = 0; t < spans.Length; t++)
                    {
                        if (spans[t].First <= p && p <= spans[t].Last)
                        {
                            // A transient is used in each pass of its span, both ends included, so
                            // its lifetime is exactly the one the case states.
                            builder.UseTexture(handles[t], AccessFlags.ReadWrite);
                            data.Handles[data.Count++] = handles[t];
                        }
                    }

                    builder.SetRenderFunc(static (CaptureData d, RasterGraphContext ctx) =>
                    {
                        for (var i = 0; i < d.Count; i++)
                        {
                            // A handle only stands for a texture; the real one is looked up here,
                            // while the pass runs, which shows what the pool handed out.
                            d.Seen.Add(ctx.GetTexture(d.Handles[i]));
                        }
                    });
                }

                graph.EndRecordingAndExecute(cmd, device);
                // For "0-1,1-2,2-3" two transients overlap in pass 1 and two in pass 2, but the
                // third can take over the texture the first gave up after pass 1, so two are
                // enough. Checking in each frame catches a pool that grows slowly.
                Assert.Equal(expectedTextures, graph.PooledTextureCount);
            }

            // The pool could keep its size and still swap textures between frames; counting the
            // distinct ones seen over all twelve frames rules that out.
            Assert.Equal(expectedTextures, seen.Distinct().Count());
        });
    }

    [Fact]
    public void Transient_buffers_are_pooled_across_frames()
    {
        gl.Run(device =>
        {
            using var graph = new RenderGraph("Buffer Graph");
            using var target = new RenderTexture(Small);
            var log = new List<string>();
            for (var frame = 0; frame < 40; frame++)
            {
                graph.BeginRecording();
                var b = graph.CreateBuffer(new BufferDesc(64, 16, GraphicsBufferTarget.Structured), "Scratch");
                Compute(graph, "Write", log, writes: b);
                // Reading the buffer into the imported target keeps both passes alive; without it
                // the write would be culled and the test would say nothing about pooling.
                Raster(graph, "Read", log, graph.ImportTexture(target), readsBuffer: b);
                graph.EndRecordingAndExecute(new CommandList("test"), device);
                // The descriptor is the same in each frame, so the first frame's buffer has to
                // serve all forty.
                Assert.Equal(1, graph.PooledBufferCount);
            }
        });
    }

    [Fact]
    public void Imported_textures_are_drawn_into_directly_and_never_pooled_or_freed()
    {
        var color = new Color(0.2f, 0.6f, 1f);
        gl.Run(device =>
        {
            using var target = new RenderTexture(Small);
            RenderTexture? seen = null;
            // The graph gets its own block so that it is disposed before the target is read back
            // below.
            using (var graph = new RenderGraph("Import Graph"))
            {
                graph.BeginRecording();
                var imported = graph.ImportTexture(target);
                using (var builder = graph.AddRasterRenderPass<ClearData>("Clear Imported", out var data))
                {
                    builder.SetRenderAttachment(imported, 0, AccessFlags.WriteAll);
                    data.Color = color;
                    data.Target = imported;
                    // The render function is static and cannot capture the local, so the data
                    // object carries a delegate that stores the texture into it.
                    data.Seen = t => seen = t;
                    builder.SetRenderFunc(static (ClearData d, RasterGraphContext ctx) =>
                    {
                        d.Seen!(ctx.GetTexture(d.Target));
                        ctx.Cmd.ClearRenderTarget(ClearFlags.Color, d.Color);
                    });
                }

                graph.EndRecordingAndExecute(new CommandList("test"), device);
                // The target was the only texture in this graph, so any pooled texture would mean
                // the graph drew into a substitute.
                Assert.Equal(0, graph.PooledTextureCount);
            }

            // Disposing the graph left the imported texture alone: it still reads back what the pass drew.
            Assert.Same(target, seen);
            var pixel = target.ReadColor32()[0];
            // 0.2, 0.6 and 1 times 255 give 51, 153 and 255. The clear fills the whole target, so
            // the first pixel is enough.
            Assert.Equal((51, 153, 255), (pixel.R, pixel.G, pixel.B));
        });
    }

    [Fact]
    public void Global_texture_published_after_a_pass_reaches_later_passes_and_keeps_its_contents()
    {
        gl.Run(device =>
        {
            using var graph = new RenderGraph("Global Graph");
            using var display = new RenderTexture(Small);
            var blit = new Material(Shader.Find("Hidden/Quor/Blit")!);
            var observed = new List<Texture?>();
            try
            {
                // Gives the global a known value first, so that what the Publish pass observes can
                // be told apart from the published texture.
                device.SetGlobalTexture(PublishedId, device.BlackTexture);
                graph.BeginRecording();
                var published = graph.CreateTexture(Small, "Published");
                using (var builder = graph.AddRasterRenderPass<ClearData>("Publish", out var data))
                {
                    builder.SetRenderAttachment(published, 0, AccessFlags.WriteAll);
                    // Publishing takes effect after the pass, so Publish itself must still observe
                    // the black texture and only later passes the new one.
                    builder.SetGlobalTextureAfterPass(published, PublishedId);
                    data.Color = new Color(1f, 0f, 0f);
                    data.Observed = observed;
                    builder.SetRenderFunc(static (ClearData d, RasterGraphContext ctx) =>
                    {
                        d.Observed!.Add(GraphicsDevice.Current.GetGlobalTexture(PublishedId));
                        ctx.Cmd.ClearRenderTarget(ClearFlags.Color, d.Color);
                    });
                }

                // Same descriptor, created after the publisher's last declared use: it must not take the
                // published texture from the pool and paint over it.
                var other = graph.CreateTexture(Small, "Other");
                using (var builder = graph.AddRasterRenderPass<ClearData>("Other", out var data))
                {
                    builder.SetRenderAttachment(other, 0, AccessFlags.WriteAll);
                    // Nobody reads this texture, so without this the pass would be culled and
                    // could not show whether it paints over the published one.
                    builder.AllowPassCulling(false);
                    data.Color = new Color(0f, 0f, 1f);
                    data.Observed = observed;
                    builder.SetRenderFunc(static (ClearData d, RasterGraphContext ctx) =>
                    {
                        d.Observed!.Add(GraphicsDevice.Current.GetGlobalTexture(PublishedId));
                        ctx.Cmd.ClearRenderTarget(ClearFlags.Color, d.Color);
                    });
                }

                var displayHandle = graph.ImportTexture(display);
                // This pass declares no read of the published texture and gives the material none.
                // It gets the texture through the global alone, so only publishing can have kept
                // the contents alive until now.
                using (var builder = graph.AddRasterRenderPass<BlitData>("Sample Global", out var data))
                {
                    builder.SetRenderAttachment(displayHandle, 0, AccessFlags.WriteAll);
                    data.Material = blit;
                    builder.SetRenderFunc(static (BlitData d, RasterGraphContext ctx) =>
                        ctx.Cmd.DrawProcedural(System.Numerics.Matrix4x4.Identity, d.Material, 0, MeshTopology.Triangles, 3, 1));
                }

                graph.EndRecordingAndExecute(new CommandList("test"), device);
                Assert.Same(device.BlackTexture, observed[0]);
                Assert.IsType<RenderTexture>(observed[1]);
                Assert.NotSame(device.BlackTexture, observed[1]);
                // Published and Other have the same descriptor and would share one texture if the
                // first were released after its last declared use; two shows that it was held.
                Assert.Equal(2, graph.PooledTextureCount);
                var pixel = display.ReadColor32()[0];
                // Red is what Publish cleared to. Blue would mean that Other had drawn into the
                // same texture, and black that the global had never changed.
                Assert.Equal((255, 0, 0), (pixel.R, pixel.G, pixel.B));
            }
            finally
            {
                // Globals live on the device, which outlasts this test, so the slot is emptied
                // even when an assertion fails.
                device.RemoveGlobal(PublishedId);
                Halvex.Core.HalvexObject.DestroyImmediate(blit);
            }
        });
    }

    // A transient holds nothing until a pass writes it or the graph clears it for its first user.
    [Theory]
    [InlineData("texture read before any write", "'Reader' reads 'Fresh'")]
    [InlineData("texture written only after the read", "'Reader' reads 'Fresh'")]
    [InlineData("buffer read before any write", "'Reader' reads 'Fresh Buffer'")]
    [InlineData("texture written first", null)]
    [InlineData("texture cleared for its first user", null)]
    [InlineData("imported texture", null)]
    public void A_pass_may_read_a_transient_only_after_it_was_written(string graphCase, string? problem)
    {
        gl.Run(device =>
        {
            using var graph = new RenderGraph("Read Graph");
            using var target = new RenderTexture(Small);
            var log = new List<string>();
            graph.BeginRecording();
            var output = graph.ImportTexture(target);
            // Clearing on first use is the only difference between the case that passes this way
            // and "texture read before any write"; both record the same single pass in the default
            // branch.
            var fresh = graph.CreateTexture(Small, "Fresh", clear: graphCase == "texture cleared for its first user");
            var freshBuffer = graph.CreateBuffer(new BufferDesc(4, 4, GraphicsBufferTarget.Structured), "Fresh Buffer");
            switch (graphCase)
            {
                case "texture written first":
                    Raster(graph, "Writer", log, fresh);
                    Raster(graph, "Reader", log, output, reads: fresh);
                    break;
                case "texture written only after the read":
                    Raster(graph, "Reader", log, output, reads: fresh);
                    // The late writer must not be culled, so that the case tests the order of
                    // write and read and not a missing writer.
                    Raster(graph, "Writer", log, fresh, allowCulling: false);
                    break;
                case "buffer read before any write":
                    Raster(graph, "Reader", log, output, readsBuffer: freshBuffer);
                    break;
                case "imported texture":
                    // No pass has written output yet, but an imported texture has contents from
                    // outside the graph, so reading it is allowed. The Copy pass then uses fresh,
                    // which keeps Reader from being culled.
                    Raster(graph, "Reader", log, fresh, reads: output);
                    Raster(graph, "Copy", log, output, reads: fresh);
                    break;
                default:
                    Raster(graph, "Reader", log, output, reads: fresh);
                    break;
            }

            if (problem is null)
            {
                graph.EndRecordingAndExecute(new CommandList("test"), device);
                Assert.Contains("Reader", log);
                return;
            }

            var error = Assert.Throws<InvalidOperationException>(() => graph.EndRecordingAndExecute(new CommandList("test"), device));
            Assert.Contains(problem, error.Message, StringComparison.Ordinal);
            // The mistake is found before the first pass runs, so nothing is logged, and the
            // failed execution also ends the recording.
            Assert.Empty(log);
            Assert.False(graph.IsRecording);
        });
    }

    // A handle kept past its frame fails where it is used, naming the pass and the resource.
    [Theory]
    [InlineData("attachment")]
    [InlineData("use")]
    [InlineData("global")]
    [InlineData("execution")]
    [InlineData("buffer")]
    public void Stale_handles_fail_naming_the_pass_and_the_resource(string where)
    {
        gl.Run(device =>
        {
            using var graph = new RenderGraph("Stale Graph");
            using var target = new RenderTexture(Small);
            var log = new List<string>();
            graph.BeginRecording();
            var old = graph.CreateTexture(Small, "Last Frame Texture");
            var oldBuffer = graph.CreateBuffer(new BufferDesc(4, 4, GraphicsBufferTarget.Structured), "Last Frame Buffer");
            // Neither result is read, so culling is switched off to make the first frame really
            // use both resources before their handles go stale.
            Raster(graph, "Keep", log, old, allowCulling: false);
            Compute(graph, "Keep Buffer", log, writes: oldBuffer, allowCulling: false);
            graph.EndRecordingAndExecute(new CommandList("test"), device);

            // Starting a new recording is what makes the handles of the previous frame stale.
            graph.BeginRecording();
            var imported = graph.ImportTexture(target);
            var error = Assert.Throws<InvalidOperationException>(() =>
            {
                using var builder = graph.AddRasterRenderPass<StaleData>("Late User", out var data);
                // In the other cases the attachment is valid, so that the stale handle is met only
                // at the place the case names.
                builder.SetRenderAttachment(where == "attachment" ? old : imported, 0);
                // "attachment" was dealt with above, and "execution" has no branch: its setup is
                // correct, and the stale handle is met only when the render function looks it up.
                switch (where)
                {
                    case "use":
                        builder.UseTexture(old);
                        break;
                    case "global":
                        builder.SetGlobalTextureAfterPass(old, PublishedId);
                        break;
                    case "buffer":
                        builder.UseBuffer(oldBuffer);
                        break;
                }

                data.Texture = old;
                builder.SetRenderFunc(static (StaleData d, RasterGraphContext ctx) => ctx.GetTexture(d.Texture));
                // The graph refuses to execute while a builder is open, so it is closed here by
                // hand. The using statement then disposes it a second time, and also closes it
                // when the setup throws.
                builder.Dispose();
                graph.EndRecordingAndExecute(new CommandList("test"), device);
            });

            Assert.Contains("'Late User'", error.Message, StringComparison.Ordinal);
            Assert.Contains(where == "buffer" ? "'Last Frame Buffer'" : "'Last Frame Texture'", error.Message, StringComparison.Ordinal);
            // An error during setup leaves the recording open, and this ends it.
            graph.EndRecording();
        });
    }

    // Incomplete setups fail at the graph's next call (Dispose never throws, so it cannot hide an
    // exception thrown while setting up); every message names the pass.
    [Theory]
    [InlineData("no render function", "has no render function")]
    [InlineData("no attachment", "has no attachment")]
    [InlineData("builder left open", "before the builder of pass 'Open Pass' was disposed")]
    [InlineData("wrong function kind", "cannot take a Compute render function")]
    [InlineData("builder used after disposal", "was disposed")]
    public void Pass_setup_mistakes_name_the_pass(string mistake, string expected)
    {
        gl.Run(device =>
        {
            using var graph = new RenderGraph("Setup Graph");
            using var target = new RenderTexture(Small);
            graph.BeginRecording();
            var imported = graph.ImportTexture(target);
            var error = Assert.Throws<InvalidOperationException>(() =>
            {
                switch (mistake)
                {
                    case "no render function":
                        {
                            // Disposing the builder at the end of the case reports nothing; the
                            // missing function comes to light in the execution call after the
                            // switch.
                            using var builder = graph.AddRasterRenderPass<LogData>("Broken Pass", out var _);
                            builder.SetRenderAttachment(imported, 0);
                            break;
                        }

                    case "no attachment":
                        {
                            using var builder = graph.AddRasterRenderPass<LogData>("Broken Pass", out var _);
                            builder.SetRenderFunc(static (LogData _, RasterGraphContext _) => { });
                            break;
                        }

                    case "builder left open":
                        // This builder is never disposed, so adding the second pass throws. The
                        // message has to name both passes: the one being added and the one left
                        // open.
                        graph.AddRasterRenderPass<LogData>("Open Pass", out var _);
                        graph.AddRasterRenderPass<LogData>("Broken Pass", out var _);
                        break;
                    case "wrong function kind":
                        {
                            var builder = graph.AddRasterRenderPass<LogData>("Broken Pass", out var _);
                            // A raster builder rejects the compute function at once, so the
                            // execution call below is not reached.
                            builder.SetRenderFunc(static (LogData _, ComputeGraphContext _) => { });
                            break;
                        }

                    case "builder used after disposal":
                        {
                            var builder = graph.AddRasterRenderPass<LogData>("Broken Pass", out var _);
                            builder.SetRenderAttachment(imported, 0);
                            builder.SetRenderFunc(static (LogData _, RasterGraphContext _) => { });
                            builder.Dispose();
                            // A second Dispose is allowed; it is the use of the builder after it
                            // that has to fail.
                            builder.Dispose();
                            builder.UseTexture(imported);
                            break;
                        }
                }

                graph.EndRecordingAndExecute(new CommandList("test"), device);
            });

            Assert.Contains("'Broken Pass'", error.Message, StringComparison.Ordinal);
            Assert.Contains(expected, error.Message, StringComparison.Ordinal);

            // A failed execution ends the recording; one that failed while recording is dropped by the caller.
            if (graph.IsRecording)
            {
                graph.EndRecording();
            }

            // The same graph must work again after each mistake. Exactly one pass in the report
            // shows that nothing of the broken recording was carried over.
            graph.BeginRecording();
            Raster(graph, "Next Frame", new List<string>(), graph.ImportTexture(target), allowCulling: false);
            graph.EndRecordingAndExecute(new CommandList("test"), device);
            Assert.Equal(["Next Frame"], graph.LastExecutedPasses.Select(p => p.Name));
        });
    }

    /// <summary>
    /// Records one complete pass; the builder is closed on return, so calls can follow each other
    /// directly. A default handle is not valid and means that the pass reads nothing. With publish
    /// set, the texture it writes becomes the global as well.
    /// </summary>
    private static void Raster(RenderGraph graph, string name, List<string> log, TextureHandle writes, TextureHandle reads = default, BufferHandle readsBuffer = default, bool allowCulling = true, bool publish = false)
    {
        using var builder = graph.AddRasterRenderPass<LogData>(name, out var data);
        builder.SetRenderAttachment(writes, 0, AccessFlags.Write);
        if (reads.IsValid)
        {
            builder.UseTexture(reads);
        }

        if (readsBuffer.IsValid)
        {
            builder.UseBuffer(readsBuffer);
        }

        if (publish)
        {
            builder.SetGlobalTextureAfterPass(writes, PublishedId);
        }

        builder.AllowPassCulling(allowCulling);
        data.Log = log;
        data.Name = name;
        builder.SetRenderFunc(static (LogData d, RasterGraphContext _) => d.Log.Add(d.Name));
    }

    /// <summary>
    /// The compute counterpart of Raster: it has no attachment, so the written buffer is its only
    /// output and alone decides whether the pass is culled.
    /// </summary>
    private static void Compute(RenderGraph graph, string name, List<string> log, BufferHandle writes, bool allowCulling = true)
    {
        using var builder = graph.AddComputePass<LogData>(name, out var data);
        builder.UseBuffer(writes, AccessFlags.Write);
        builder.AllowPassCulling(allowCulling);
        data.Log = log;
        data.Name = name;
        builder.SetRenderFunc(static (LogData d, ComputeGraphContext _) => d.Log.Add(d.Name));
    }

    /// <summary>
    /// The graph creates the data objects, so the fields start out unset and have to be filled in
    /// while recording, before the render function reads them.
    /// </summary>
    private sealed class LogData
    {
        public List<string> Log = null!;
        public string Name = string.Empty;
    }

    private sealed class CaptureData
    {
        /// <summary>
        /// Holds the transients one pass uses at the same time, at most four; a lifetime case with
        /// more overlapping in one pass needs a larger array.
        /// </summary>
        public readonly TextureHandle[] Handles = new TextureHandle[4];
        public List<RenderTexture> Seen = null!;
        public int Count;
    }

    /// <summary>
    /// Shared by two tests that each set only one of the nullable members, so a render function may
    /// use only the one its own test filled in.
    /// </summary>
    private sealed class ClearData
    {
        public Color Color;
        public TextureHandle Target;
        public Action<RenderTexture>? Seen;
        public List<Texture?>? Observed;
    }

    private sealed class BlitData
    {
        public Material Material = null!;
    }

    private sealed class StaleData
    {
        /// <summary>
        /// Carries last frame's handle into the render function, where the "execution" case expects
        /// the lookup to fail.
        /// </summary>
        public TextureHandle Texture;
    }
}
