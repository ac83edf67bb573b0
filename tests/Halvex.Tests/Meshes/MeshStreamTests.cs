/*
 * Checks how a mesh arranges its vertex channels over several streams and how raw stream bytes go
 * in and come out. The layout theories apply a descriptor list with SetVertexBufferParams, let
 * Fill write seeded values, and compare order, offsets, strides and bytes. Fill must come after
 * SetVertexBufferParams, because it writes through the Update methods, which refuse a channel the
 * mesh lacks. The refusal tests record the layout or revision first, then check that a rejected
 * call left it alone. D builds the descriptors, while Pack and Channel turn snapshots and meshes
 * into arrays that can be compared element by element.
 */
using System.Numerics;
using Halvex.Graphics;
using Halvex.Mathematics;
using Halvex.Meshes;

namespace Halvex.Tests.Meshes;

public sealed class MeshStreamTests
{
    /// <summary>
    /// Short names keep each layout row on one line. As constants they also serve as patterns in
    /// the switches of D, Fill and Channel.
    /// </summary>
    private const VertexAttribute P = VertexAttribute.Position;
    private const VertexAttribute N = VertexAttribute.Normal;
    private const VertexAttribute T = VertexAttribute.Tangent;
    private const VertexAttribute C = VertexAttribute.Color;
    private const VertexAttribute U0 = VertexAttribute.TexCoord0;
    private const VertexAttribute U1 = VertexAttribute.TexCoord1;

    /// <summary>
    /// The default format of D, and the one format whose values are compared exactly after a round
    /// trip.
    /// </summary>
    private const VertexAttributeFormat F32 = VertexAttributeFormat.Float32;
    private const VertexAttributeFormat F16 = VertexAttributeFormat.Float16;

    /// <summary>
    /// Each row is a valid request, so a new row must keep positions and use a channel only once.
    /// The last row uses streams 0, 2 and 3, which gives a stream count of 4 with a stride of 0 for
    /// stream 1.
    /// </summary>
    public static TheoryData<string, VertexAttributeDescriptor[]> Layouts => new()
    {
        { "one stream", [D(P), D(N), D(T), D(C), D(U0), D(U1)] },
        { "one stream, reordered", [D(U0), D(C, VertexAttributeFormat.UNorm8), D(P), D(N, VertexAttributeFormat.SNorm8)] },
        { "positions alone, the rest in stream 1", [D(P), D(C, stream: 1), D(U0, stream: 1), D(U1, F16, 1)] },
        { "colours and UVs first, positions in stream 1", [D(C, VertexAttributeFormat.UNorm8), D(U0, F16), D(P, stream: 1), D(N, VertexAttributeFormat.SNorm16, 1)] },
        { "three streams", [D(P, F16), D(N, stream: 1), D(T, VertexAttributeFormat.SNorm8, 1), D(C, VertexAttributeFormat.UNorm16, 2), D(U0, stream: 2)] },
        { "three streams, stream 1 empty", [D(U1, stream: 3), D(P), D(C, stream: 2), D(U0, VertexAttributeFormat.UNorm16, 3)] },
    };

    /// <summary>
    /// Recomputes the packing from the request and compares it with what the mesh reports, then
    /// moves the bytes to a second mesh to show that unpacking and repacking lose nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Layouts_pack_in_the_given_order_and_stream_bytes_round_trip(string name, VertexAttributeDescriptor[] requested)
    {
        const int count = 5;
        var source = new Mesh(name);
        source.SetVertexBufferParams(count, requested);
        Fill(source, requested, seed: 1);

        // The layout keeps the given order inside each stream, packed from 0 on 4-byte boundaries.
        Assert.Equal(requested.Length, source.VertexAttributeCount);
        // Ends as the highest used stream plus one, not the number of used streams, so a gap in
        // the middle still counts.
        var expectedStreams = 0;
        for (var stream = 0; stream < Mesh.MaxVertexStreams; stream++)
        {
            var offset = 0;
            var inStream = requested.Where(d => d.Stream == stream).ToArray();
            var placed = Enumerable.Range(0, source.VertexAttributeCount).Select(source.GetVertexAttribute).Where(d => d.Stream == stream).ToArray();
            Assert.Equal(inStream.Select(d => d.Attribute), placed.Select(d => d.Attribute));
            foreach (var d in placed)
            {
                Assert.Equal(offset, d.Offset);
                // Single also fails the test if the mesh reports a channel that was not requested.
                Assert.Equal(requested.Single(r => r.Attribute == d.Attribute).Format, d.Format);
                // Rounds the size up to a multiple of 4: three half floats take 6 bytes and
                // advance the offset by 8, while three floats take 12 and advance it by 12.
                offset += (d.Size + 3) & ~3;
            }

            // For a stream without channels the offset is still 0, so its stride must be 0 too.
            Assert.Equal(offset, source.GetVertexStride(stream));
            expectedStreams = inStream.Length > 0 ? stream + 1 : expectedStreams;
        }

        Assert.Equal(expectedStreams, source.VertexStreamCount);
        Assert.Equal(Enumerable.Range(0, Mesh.MaxVertexStreams).Sum(source.GetVertexStride), source.VertexBufferStride);

        // Each stream's bytes, written into a mesh of the same layout, unpack to the same values and pack to the same bytes.
        var copy = new Mesh(name + " copy");
        // Passes back the placed descriptors with their resolved offsets, so explicit offsets must
        // be accepted when they match the packing.
        copy.SetVertexBufferParams(count, [.. source.VertexAttributes]);
        for (var stream = 0; stream < Mesh.MaxVertexStreams; stream++)
        {
            // A stream outside the layout has no bytes to take, and writing to one is refused.
            if (copy.GetVertexStride(stream) > 0)
            {
                copy.SetVertexBufferData(source.GetVertexStreamData(stream), stream);
            }
        }

        for (var stream = 0; stream < Mesh.MaxVertexStreams; stream++)
        {
            Assert.Equal(source.GetVertexStreamData(stream), copy.GetVertexStreamData(stream));
        }

        // The copy received its values only as bytes, so this holds only if writing the positions'
        // stream also refreshes the bounds.
        Assert.Equal(Bounds.FromPoints(copy.Positions), copy.Bounds);
        // Narrower formats round the values that Fill wrote, so only Float32 channels can be
        // compared exactly.
        foreach (var d in requested.Where(d => d.Format == F32))
        {
            // Float32 channels come back exactly as they were set.
            Assert.Equal(Channel(source, d.Attribute), Channel(copy, d.Attribute));
        }
    }

    /// <summary>
    /// Overwrites part of one stream with bytes from a second mesh of the same layout but another
    /// seed, then compares every stream against the state before the write.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Writing_one_stream_changes_only_its_channels_and_bytes(string name, VertexAttributeDescriptor[] requested)
    {
        const int count = 6;
        var mesh = new Mesh(name);
        mesh.SetVertexBufferParams(count, requested);
        Fill(mesh, requested, seed: 2);
        var other = new Mesh(name + " other");
        other.SetVertexBufferParams(count, requested);
        Fill(other, requested, seed: 3);

        // The edits add up over the rounds, so the reference bytes are taken again for each
        // stream.
        foreach (var stream in requested.Select(d => d.Stream).Distinct())
        {
            // ToArray runs the query now; left lazy, it would read the streams after the write and
            // compare them with themselves.
            var before = Enumerable.Range(0, Mesh.MaxVertexStreams).Select(mesh.GetVertexStreamData).ToArray();
            var stride = mesh.GetVertexStride(stream);
            var revision = mesh.Revision;

            // Vertices 2 and 3 of this stream take the other mesh's values.
            mesh.SetVertexBufferData(other.GetVertexStreamData(stream).AsSpan(2 * stride, 2 * stride), stream, firstVertex: 2);
            Assert.True(mesh.Revision > revision);
            for (var s = 0; s < Mesh.MaxVertexStreams; s++)
            {
                var after = mesh.GetVertexStreamData(s);
                if (s != stream)
                {
                    Assert.Equal(before[s], after);
                    continue;
                }

                // Builds the expected bytes from a copy of the old ones. With a stride of 12,
                // vertices 2 and 3 are bytes 24 to 47, and the bytes on both sides must stay.
                var expected = before[s].ToArray();
                other.GetVertexStreamData(s).AsSpan(2 * stride, 2 * stride).CopyTo(expected.AsSpan(2 * stride));
                Assert.Equal(expected, after);
            }
        }
    }

    /// <summary>
    /// Walks one mesh through a reorder, a growth and a refused shrink; each step relies on the
    /// state the previous one left.
    /// </summary>
    [Fact]
    public void Layout_parameters_keep_listed_channels_and_drop_the_others()
    {
        var mesh = new Mesh("params");
        mesh.SetPositions([new(1, 2, 3), new(4, 5, 6), new(7, 8, 9)]);
        mesh.SetColors([Vector4.One, Vector4.UnitX, Vector4.UnitY]);
        mesh.SetUV0([Vector2.One, Vector2.UnitX, Vector2.UnitY]);
        mesh.SetTriangles([0, 1, 2]);

        // Same count: values stay; the UVs are not listed, so they go.
        mesh.SetVertexBufferParams(3, [D(C, VertexAttributeFormat.UNorm8, 1), D(P)]);
        Assert.Equal([new(1, 2, 3), new(4, 5, 6), new(7, 8, 9)], mesh.Positions.ToArray());
        Assert.Equal([Vector4.One, Vector4.UnitX, Vector4.UnitY], mesh.Colors.ToArray());
        Assert.False(mesh.HasAttribute(U0));
        Assert.Equal(1, mesh.GetAttributeStream(C));

        // Growing zero-fills; a channel added later goes behind the listed ones in its stream.
        mesh.SetVertexBufferParams(4, [D(P), D(C, stream: 1)]);
        // Vertex 3 is the one added by growing from 3 to 4.
        Assert.Equal(Vector3.Zero, mesh.Positions[3]);
        Assert.Equal(Vector4.Zero, mesh.Colors[3]);
        mesh.SetNormals(new Vector3[4]);
        // Descriptors are listed stream by stream, so the new normal in stream 0 comes before the
        // colour in stream 1.
        Assert.Equal([P, N, C], mesh.VertexAttributes.Select(d => d.Attribute));
        // The normal starts right after the three position floats, 3 × 4 = 12 bytes.
        Assert.Equal(12, mesh.GetVertexAttribute(1).Offset);

        // Shrinking below what an index reaches is refused and changes nothing.
        mesh.SetTriangles([0, 1, 3]);
        // Copied before the refused call. The triangle now uses vertex 3, so at least 4 vertices
        // are needed.
        var layout = mesh.VertexAttributes.ToArray();
        Assert.Throws<ArgumentException>(() => mesh.SetVertexBufferParams(3, [D(P)]));
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(layout, mesh.VertexAttributes);
    }

    /// <summary>
    /// Each row breaks one rule. In the offset row the normal asks for byte 16 although the
    /// position ends at 12, and the stream row uses the first number past the valid range.
    /// </summary>
    public static TheoryData<string, VertexAttributeDescriptor[]> BadLayouts => new()
    {
        { "twice", [D(P), D(C), D(C, stream: 1)] },
        { "bone weights", [D(P), new(VertexAttribute.BlendWeight, F32, 4)] },
        { "dimension", [D(P), new(U0, F32, 3)] },
        { "offset", [D(P), new(N, F32, 3, 0, 16)] },
        { "stream", [D(P), D(C, stream: Mesh.MaxVertexStreams)] },
        { "no positions", [D(C)] },
        { "integer", [D(P), D(C, VertexAttributeFormat.UInt8)] },
        { "unorm positions", [D(P, VertexAttributeFormat.UNorm8)] },
    };

    [Theory]
    [MemberData(nameof(BadLayouts))]
    public void Bad_layout_parameters_are_refused_and_change_nothing(string name, VertexAttributeDescriptor[] layout)
    {
        var mesh = new Mesh(name);
        mesh.SetPositions([Vector3.Zero, Vector3.One]);
        mesh.SetColors([Vector4.One, Vector4.One]);
        var before = mesh.VertexAttributes.ToArray();
        // ThrowsAny also accepts derived types such as ArgumentOutOfRangeException, whereas Throws
        // demands the exact type.
        Assert.ThrowsAny<ArgumentException>(() => mesh.SetVertexBufferParams(2, layout));
        Assert.Equal(before, mesh.VertexAttributes);
        Assert.Equal(2, mesh.Colors.Length);
    }

    /// <summary>
    /// Positions are 8 bytes per vertex in stream 0 and colours 16 in stream 1, with two vertices;
    /// the sizes below are chosen against these numbers.
    /// </summary>
    [Fact]
    public void Bad_stream_data_is_refused_and_changes_nothing()
    {
        var mesh = new Mesh("bad data");
        mesh.SetVertexBufferParams(2, [D(P, F16), D(C, stream: 1)]);
        var stream0 = mesh.GetVertexStreamData(0);
        Assert.Equal(16, stream0.Length);

        // 7 bytes are not a whole 8-byte vertex.
        Assert.Throws<ArgumentException>(() => mesh.SetVertexBufferData(new byte[7], 0));
        // Stream 2 is a valid number, but the layout has nothing in it.
        Assert.Throws<ArgumentException>(() => mesh.SetVertexBufferData(new byte[8], 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetVertexBufferData(new byte[8], Mesh.MaxVertexStreams));
        // 32 bytes are two colours; starting at vertex 1 they would end past the second and last
        // vertex.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetVertexBufferData(new byte[32], 1, firstVertex: 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.GetVertexStride(-1));

        // A half-float infinity in the second vertex: nothing of the first one is written either.
        var bad = new byte[16];
        // Vertex 0 gets a valid value that differs from the stored zero, so a write that stopped
        // halfway would show up in the comparison.
        BitConverter.TryWriteBytes(bad.AsSpan(0), (Half)1f);
        BitConverter.TryWriteBytes(bad.AsSpan(8), Half.PositiveInfinity);
        var revision = mesh.Revision;
        Assert.Throws<ArgumentException>(() => mesh.SetVertexBufferData(bad, 0));
        Assert.Equal(stream0, mesh.GetVertexStreamData(0));
        Assert.Equal(revision, mesh.Revision);
    }

    /// <summary>
    /// Changes all three streams after a snapshot, two through typed updates and one through raw
    /// bytes, and checks that the snapshot keeps both its values and its packed bytes.
    /// </summary>
    [Fact]
    public void In_place_updates_leave_snapshots_and_other_streams_alone()
    {
        var mesh = new Mesh("snapshots");
        mesh.SetVertexBufferParams(3, [D(P), D(C, stream: 1), D(U0, stream: 2)]);
        mesh.UpdateColors([Vector4.One, Vector4.One, Vector4.One]);
        using var snapshot = mesh.AcquireReadOnlyData();
        // Packed eagerly, before the edits, to serve as the reference for the loop below.
        var packed = Enumerable.Range(0, 3).Select(s => Pack(snapshot, s)).ToArray();

        mesh.UpdatePositions([Vector3.One, Vector3.One, Vector3.One]);
        mesh.UpdateColors([Vector4.UnitX, Vector4.UnitX, Vector4.UnitX]);
        var uvs = new byte[3 * 8];
        // Byte 8 is the start of vertex 1, so only its U becomes 0.5.
        BitConverter.TryWriteBytes(uvs.AsSpan(8), 0.5f);
        mesh.SetVertexBufferData(uvs, 2);

        Assert.Equal(Vector4.One, snapshot.Colors[0]);
        Assert.Equal(Vector3.Zero, snapshot.Positions[0]);
        Assert.Equal(Vector2.Zero, snapshot.UV0[1]);
        Assert.Equal(new Vector2(0.5f, 0f), mesh.UV0[1]);
        for (var s = 0; s < 3; s++)
        {
            Assert.Equal(packed[s], Pack(snapshot, s));
        }

        Assert.Equal(3, snapshot.VertexStreamCount);
        // Streams follow one another: stream 2 starts after three positions and three colours, 3 ×
        // 28 = 84 bytes.
        Assert.Equal(3 * (12 + 16), snapshot.GetVertexStreamOffset(2));
        Assert.Equal(mesh.GetVertexStreamOffset(2), snapshot.GetVertexStreamOffset(2));

        // Updating a channel the mesh does not have would change its layout: refused.
        Assert.Throws<InvalidOperationException>(() => mesh.UpdateNormals(new Vector3[3]));
        Assert.Throws<ArgumentException>(() => mesh.UpdateColors(new Vector4[2]));
    }

    /// <summary>
    /// CopyVertexStream fills a buffer the caller provides, so it is sized here as stride times
    /// vertex count.
    /// </summary>
    private static byte[] Pack(MeshDataSnapshot snapshot, int stream)
    {
        var bytes = new byte[snapshot.GetVertexStride(stream) * snapshot.VertexCount];
        snapshot.CopyVertexStream(stream, bytes);
        return bytes;
    }

    /// <summary>
    /// Derives the component count from the channel: 3 for positions and normals, 4 for tangents
    /// and colours, 2 for UVs. Rows that need a wrong count or an explicit offset call the
    /// constructor instead.
    /// </summary>
    private static VertexAttributeDescriptor D(VertexAttribute attribute, VertexAttributeFormat format = F32, int stream = 0) =>
        new(attribute, format, attribute switch { P or N => 3, T or C => 4, _ => 2 }, stream);

    // Varied values in every listed channel, in the range of its format.
    private static void Fill(Mesh mesh, VertexAttributeDescriptor[] layout, int seed)
    {
        // A fixed seed repeats the same values on each run; two meshes with different seeds get
        // different data.
        var random = new Random(seed);
        var n = mesh.VertexCount;
        // Unsigned normalized formats get 0 to 1, the others -1 to 1; a draw of 0.25 becomes -0.5
        // for a signed format.
        float Next(VertexAttributeFormat f) => f is VertexAttributeFormat.UNorm8 or VertexAttributeFormat.UNorm16
            ? random.NextSingle()
            : random.NextSingle() * 2f - 1f;
        foreach (var d in layout)
        {
            var f = d.Format;
            switch (d.Attribute)
            {
                case P:
                    // Scaled to reach beyond ±1, which works because the layouts store positions
                    // only as floats or half floats.
                    mesh.UpdatePositions(Enumerable.Range(0, n).Select(_ => new Vector3(Next(f), Next(f), Next(f)) * 3f).ToArray());
                    break;
                case N:
                    mesh.UpdateNormals(Enumerable.Range(0, n).Select(_ => new Vector3(Next(f), Next(f), Next(f))).ToArray());
                    break;
                case T:
                    mesh.UpdateTangents(Enumerable.Range(0, n).Select(_ => new Vector4(Next(f), Next(f), Next(f), Next(f))).ToArray());
                    break;
                case C:
                    mesh.UpdateColors(Enumerable.Range(0, n).Select(_ => new Vector4(Next(f), Next(f), Next(f), Next(f))).ToArray());
                    break;
                case U0:
                    mesh.UpdateUV0(Enumerable.Range(0, n).Select(_ => new Vector2(Next(f), Next(f))).ToArray());
                    break;
                // Anything not matched above is written as UV1, so a new channel in the layouts
                // needs its own case here.
                default:
                    mesh.UpdateUV1(Enumerable.Range(0, n).Select(_ => new Vector2(Next(f), Next(f))).ToArray());
                    break;
            }
        }
    }

    /// <summary>
    /// Flattens a channel into single floats so that a mismatch is found per component; attributes
    /// without a case of their own are read as UV1.
    /// </summary>
    private static float[] Channel(Mesh mesh, VertexAttribute attribute) => attribute switch
    {
        P => [.. mesh.Positions.ToArray().SelectMany(v => new[] { v.X, v.Y, v.Z })],
        N => [.. mesh.Normals.ToArray().SelectMany(v => new[] { v.X, v.Y, v.Z })],
        T => [.. mesh.Tangents.ToArray().SelectMany(v => new[] { v.X, v.Y, v.Z, v.W })],
        C => [.. mesh.Colors.ToArray().SelectMany(v => new[] { v.X, v.Y, v.Z, v.W })],
        U0 => [.. mesh.UV0.ToArray().SelectMany(v => new[] { v.X, v.Y })],
        _ => [.. mesh.UV1.ToArray().SelectMany(v => new[] { v.X, v.Y })],
    };
}
