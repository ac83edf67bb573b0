/*
 * Renders a ground plane and three boxes with a stencil-counting material, then recomputes the
 * count for each pixel on the CPU and compares the two. The GPU half fills the target through one
 * command list and reads its stencil back; the CPU half casts a ray through each pixel centre
 * against the same triangles and matrices, using the TestScene helpers. Pixels where rasterisation
 * and ray cast could fairly disagree are set aside as ambiguous. Closing assertions make sure
 * enough pixels were really tested.
 */
using System.Numerics;
using Halvex.Graphics;
using Halvex.Mathematics;

namespace Halvex.Tests.Graphics;

/// <summary>
/// Depth-fail counting of closed boxes over a ground plane, compared per pixel with a CPU ray cast: the
/// count is (back faces behind the plane) - (front faces behind the plane), kept within the stencil mask.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class StencilVolumeTests(GlFixture gl)
{
    private const int Width = 96;
    private const int Height = 64;

    [Theory]
    [InlineData(DepthStencilFormat.D24S8, 0xFF, 0x00)]
    [InlineData(DepthStencilFormat.D32FS8, 0xFF, 0x00)]
    [InlineData(DepthStencilFormat.D24S8, 0x0F, 0xA0)]
    [InlineData(DepthStencilFormat.D32FS8, 0x0F, 0xA0)]
    public void DepthFailCountMatchesRayCast(DepthStencilFormat format, int mask, int clearStencil) => gl.Run(device =>
    {
        var (view, projection) = TestScene.Camera(new Vector3(0.6f, 2.6f, -2.9f), new Vector3(0.1f, 0.2f, 1.3f), 60f, (float)Width / Height, 0.3f, 40f);
        var viewProjection = MatrixMath.Mul(projection, view);
        // Turns pixel positions back into world rays, so the CPU side sees exactly the camera used
        // for drawing.
        var inverse = MatrixMath.Inverse(viewProjection);

        var plane = TestScene.Quad(12f, 0f);
        var boxA = TestScene.Box(new Vector3(2.1f, 1.6f, 1.9f), "box A");
        var boxB = TestScene.Box(new Vector3(1.4f, 1.3f, 1.6f), "box B");
        var boxC = TestScene.Box(new Vector3(0.9f, 0.8f, 0.7f), "box C");
        // A sinks half into the plane, B overlaps A and also sinks, C floats above the plane (counts 0).
        var matrixA = MatrixMath.TRS(new Vector3(-0.3f, 0.05f, 1.2f), Quaternion.CreateFromYawPitchRoll(0.52f, 0f, 0f), Vector3.One);
        var matrixB = MatrixMath.TRS(new Vector3(0.75f, 0.1f, 1.9f), Quaternion.CreateFromYawPitchRoll(0.87f, 0.21f, 0.1f), Vector3.One);
        var matrixC = MatrixMath.TRS(new Vector3(-1.6f, 1.4f, 0.1f), Quaternion.CreateFromYawPitchRoll(0.3f, 0.4f, 0f), Vector3.One);

        var unlit = new Material(Shader.Find("Hidden/Halvex/Tests/Unlit")!);
        var volume = new Material(Shader.Find("Hidden/Halvex/Tests/StencilVolume")!);
        // The same mask enters the expected value below, so shader and reference must agree on
        // which bits may change.
        volume.SetFloat("_StencilMask", mask);
        using var target = new RenderTexture(new RenderTextureDesc(Width, Height, RenderTextureFormat.RGBA8, format, name: "stencil count"));

        var cl = new CommandList("depth fail");
        // Depth is cleared to 1, the value the reference assumes where no plane is hit. Stencil
        // starts at clearStencil, whose bits outside the mask have to survive.
        cl.SetRenderTarget(target, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, target, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, Color.Black, 1f, clearStencil);
        cl.SetViewProjectionMatrices(view, projection);
        // The plane goes first because the boxes are counted against the depth it leaves behind.
        cl.DrawMesh(plane, Matrix4x4.Identity, unlit, 0, 0);
        cl.DrawMesh(boxA, matrixA, volume, 0, 0);
        cl.DrawMesh(boxB, matrixB, volume, 0, 0);
        cl.DrawMesh(boxC, matrixC, volume, 0, 0);
        device.Execute(cl);
        var stencil = target.ReadStencil();

        var planeTriangles = TestScene.WorldTriangles(plane, Matrix4x4.Identity);
        var volumeTriangles = new List<(Vector3 A, Vector3 B, Vector3 C)>();
        volumeTriangles.AddRange(TestScene.WorldTriangles(boxA, matrixA));
        volumeTriangles.AddRange(TestScene.WorldTriangles(boxB, matrixB));
        volumeTriangles.AddRange(TestScene.WorldTriangles(boxC, matrixC));
        // Kept parallel to volumeTriangles: index i is the same triangle in world space and in
        // window space.
        var windows = volumeTriangles.ConvertAll(t => (
            TestScene.ToWindow(viewProjection, t.A, Width, Height),
            TestScene.ToWindow(viewProjection, t.B, Width, Height),
            TestScene.ToWindow(viewProjection, t.C, Width, Height)));

        var ambiguous = 0;
        var nonZero = 0;
        var twos = 0;
        var mismatches = new List<string>();
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var (origin, direction) = TestScene.PixelRay(inverse, x, y, Width, Height);
                // Infinity stands for a ray that misses the plane; the minimum keeps the nearest
                // hit, and a hit on the shared diagonal of both triangles does no harm.
                var planeT = float.PositiveInfinity;
                foreach (var (a, b, c) in planeTriangles)
                {
                    var t = TestScene.Intersect(origin, direction, a, b, c);
                    if (!float.IsNaN(t))
                    {
                        planeT = MathF.Min(planeT, t);
                    }
                }

                // Compared as window depth rather than ray distance, because that is what the
                // depth test uses.
                var planeDepth = float.IsInfinity(planeT) ? 1f : TestScene.ToWindow(viewProjection, origin + direction * planeT, Width, Height).Z;
                var count = 0;
                var unclear = false;
                var centre = new Vector2(x + 0.5f, y + 0.5f);
                for (var i = 0; i < volumeTriangles.Count; i++)
                {
                    var (a, b, c) = volumeTriangles[i];
                    var (wa, wb, wc) = windows[i];
                    var edge = TestScene.EdgeDistance(centre, wa, wb, wc);
                    var t = TestScene.Intersect(origin, direction, a, b, c);
                    // Tested before the miss is skipped below: a ray passing just outside an edge
                    // may still be a pixel the rasteriser covers.
                    if (edge < 0.02f)
                    {
                        unclear = true;
                    }

                    if (float.IsNaN(t))
                    {
                        continue;
                    }

                    var depth = TestScene.ToWindow(viewProjection, origin + direction * t, Width, Height).Z;
                    // Nearly equal depths can fall either way once rounded to the depth format, so
                    // the pixel is not judged.
                    if (MathF.Abs(depth - planeDepth) < 2e-5f)
                    {
                        unclear = true;
                    }

                    if (depth > planeDepth)
                    {
                        // The triangles wind so that this cross product points out of the box.
                        // Pointing along the ray means the surface faces away from the camera, a
                        // back face, which adds one; a front face takes one off.
                        var back = Vector3.Dot(Vector3.Cross(b - a, c - a), direction) > 0f;
                        count += back ? 1 : -1;
                    }
                }

                if (unclear)
                {
                    // Ambiguous pixels also stay out of nonZero and twos, so those totals count
                    // only pixels that were compared.
                    ambiguous++;
                    continue;
                }

                // With mask 0x0F, clear value 0xA0 and count 2 this is 0xA0 | 0x02 = 0xA2. A box
                // wholly behind the plane adds and subtracts one, leaving the clear value.
                var expected = (clearStencil & ~mask) | (count & mask);
                var actual = stencil[y * Width + x];
                nonZero += count != 0 ? 1 : 0;
                twos += count == 2 ? 1 : 0;
                // Stops collecting at 20 to keep the failure message readable; one entry is enough
                // to fail.
                if (actual != expected && mismatches.Count < 20)
                {
                    mismatches.Add($"({x},{y}) expected 0x{expected:X2} got 0x{actual:X2} (count {count})");
                }
            }
        }

        Assert.True(mismatches.Count == 0, string.Join("\n", mismatches));
        // The scene must exercise the interesting cases and leave few pixels on an edge.
        Assert.True(nonZero > 250, $"only {nonZero} pixels inside a volume ({twos} in two, {ambiguous} on edges)");
        // Overlap proves that counts add up, which a simple inside-or-outside flag would not show.
        Assert.True(twos > 20, $"only {twos} pixels inside both overlapping volumes");
        // The limit is 96 * 64 / 10 = 614 pixels; beyond it too much of the image would go
        // unchecked.
        Assert.True(ambiguous < Width * Height / 10, $"{ambiguous} pixels too close to an edge");
    });
}
