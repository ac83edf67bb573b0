/*
 * Pins the 128-bit hash from Halvex.Core to known digests, so that a change to its output cannot
 * go unnoticed. Fixed vectors and a self-test check the one-shot Hash128.Compute, which then
 * serves as the yardstick for Hash128Builder: however the bytes are appended, Finish must return
 * what Compute gives for the same bytes and seed. The remaining test covers the hexadecimal text
 * form and its parsing.
 */
using System.Text;
using Halvex.Core;

namespace Kestrune.Tests.Runtime.Topology;

/// <summary>
/// MurmurHash3 x64_128 against vectors of the reference implementation (h1, h2 as the reference returns
/// them) and the algorithm's own self-test, and the incremental hasher against the one-shot hash.
/// </summary>
public class Hash128Tests
{
    public static TheoryData<string, uint, ulong, ulong> TextVectors => new()
    {
        { "", 0, 0x0000000000000000UL, 0x0000000000000000UL },
        { "", 1, 0x4610abe56eff5cb5UL, 0x51622daa78f83583UL },
        { "hello", 0, 0xcbd8a7b341bd9b02UL, 0x5b1e906a48ae1d19UL },
        { "hello", 42, 0xc4b8b3c960af6f08UL, 0x2334b875b0efbc7aUL },
        { "The quick brown fox jumps over the lazy dog", 0, 0xe34bbc7bbc071b6cUL, 0x7a433ca9c49a9347UL },
    };

    // Bytes 0, 1, ..., n-1: every tail length, one and two whole blocks.
    public static TheoryData<int, uint, ulong, ulong> SequenceVectors => new()
    {
        { 1, 0, 0x4610abe56eff5cb5UL, 0x51622daa78f83583UL },
        { 3, 0, 0xb872a12fef53e6beUL, 0xfb6255c252b396b6UL },
        { 7, 0, 0xbd4c6987ca4b0d68UL, 0x613addd4bd25c787UL },
        { 8, 0, 0x47a7e1bdd68e2fc8UL, 0x60e6ee02ec31dcc7UL },
        { 9, 0, 0xfbb4cb0f6e812d32UL, 0x78de751d0200ffb9UL },
        { 15, 0, 0x47231598fd4925e9UL, 0xcd846dee88c67de9UL },
        { 16, 0, 0x444924b591903f30UL, 0xab906456762fe845UL },
        { 17, 0, 0x5c76f40f9fe7c20eUL, 0xc15f026b9edaa824UL },
        { 31, 0, 0x053dd3e1a32cd094UL, 0x9ee59aefb4005490UL },
        { 32, 0, 0xc66d9022b62f500fUL, 0x1c050a6e34c31151UL },
        { 33, 0, 0x7d41281bfaba4612UL, 0x55ac8073a7d6a30bUL },
        { 64, 0x9747b28c, 0x18832a1211c9b1d9UL, 0xc01e312ff8d95bafUL },
    };

    [Theory]
    [MemberData(nameof(TextVectors))]
    public void Text_matches_the_reference(string text, uint seed, ulong h1, ulong h2) =>
        Assert.Equal(new Hash128(h1, h2), Hash128.Compute(Encoding.ASCII.GetBytes(text), seed));

    /// <summary>
    /// The lengths sit around the 16-byte block size: below 16 there is only a tail, 16, 32 and 64
    /// leave none, 17 and 33 leave one byte, and 31 leaves fifteen. The pair 8 and 9 crosses from
    /// the first 64-bit half of the tail into the second.
    /// </summary>
    [Theory]
    [MemberData(nameof(SequenceVectors))]
    public void Byte_sequences_match_the_reference(int length, uint seed, ulong h1, ulong h2) =>
        Assert.Equal(new Hash128(h1, h2), Hash128.Compute(Sequence(length), seed));

    [Fact]
    public void Passes_the_algorithms_verification_test()
    {
        // Hash keys {}, {0}, {0, 1}, ... {0..254} with seed 256 - n, hash the 256 digests with seed 0, and
        // read the first four bytes little-endian: 0x6384BA69 for MurmurHash3 x64_128.
        var digests = new byte[256 * Hash128.Size];
        // Each key is a prefix of this one array, so no key has to be built separately; the
        // longest, for n = 255, ends with byte 254.
        var key = Sequence(256);
        for (var n = 0; n < 256; n++)
        {
            // The seed falls from 256 for the empty key to 1 for the longest, and digest n goes at
            // offset n * Size, which keeps the digests in key order for the final hash.
            Hash128.Compute(key.AsSpan(0, n), (uint)(256 - n)).WriteBytes(digests.AsSpan(n * Hash128.Size));
        }

        var final = new byte[Hash128.Size];
        Hash128.Compute(digests).WriteBytes(final);
        Assert.Equal(0x6384BA69u, BitConverter.ToUInt32(final, 0));
    }

    /// <summary>
    /// 200 bytes make twelve whole blocks and a tail of eight, so the builder has to carry partial
    /// blocks between calls and finish with one. The fixed random seed makes a failing split
    /// repeatable.
    /// </summary>
    [Fact]
    public void Any_split_of_the_stream_gives_the_one_shot_hash()
    {
        var data = Sequence(200);
        var expected = Hash128.Compute(data, 7);
        var random = new Random(1234);
        for (var trial = 0; trial < 200; trial++)
        {
            var builder = new Hash128Builder(7);
            var offset = 0;
            while (offset < data.Length)
            {
                // Pieces are 0 to 39 bytes long, so some appends are empty, some stay within a
                // block and some span several. The minimum trims the last piece to what is left.
                var take = Math.Min(random.Next(0, 40), data.Length - offset);
                builder.Append(data.AsSpan(offset, take));
                offset += take;
            }

            Assert.Equal(expected, builder.Finish());
            Assert.Equal((ulong)data.Length, builder.Length);
        }
    }

    /// <summary>
    /// The byte list spells out the layout by hand: four bytes for the int, four for the float's
    /// bits, a four-byte length and the UTF-8 bytes for the string, and eight for the ulong, 23 in
    /// total. Changing any of these widths or their order changes existing hashes.
    /// </summary>
    [Fact]
    public void Typed_values_hash_as_their_documented_bytes()
    {
        var typed = new Hash128Builder(0);
        typed.Append(-2);
        typed.Append(1.5f);
        typed.Append("hé");
        typed.Append(0x0102030405060708UL);

        var raw = new List<byte>();
        raw.AddRange(BitConverter.GetBytes(-2));
        raw.AddRange(BitConverter.GetBytes(BitConverter.SingleToUInt32Bits(1.5f)));
        raw.AddRange(BitConverter.GetBytes(3)); // UTF-8 byte count of "hé"
        raw.AddRange(Encoding.UTF8.GetBytes("hé"));
        raw.AddRange(BitConverter.GetBytes(0x0102030405060708UL));
        Assert.Equal(Hash128.Compute(raw.ToArray()), typed.Finish());

        // The length prefix keeps neighbouring strings apart.
        var ab = new Hash128Builder(0);
        // Without the lengths both builders would receive the same three bytes, abc.
        ab.Append("ab");
        ab.Append("c");
        var a = new Hash128Builder(0);
        a.Append("a");
        a.Append("bc");
        Assert.NotEqual(ab.Finish(), a.Finish());
    }

    [Fact]
    public void Finish_does_not_end_the_stream()
    {
        var builder = new Hash128Builder(0);
        builder.Append("The quick brown fox "u8);
        // The 20 bytes so far are one block and four pending bytes. Finish must work on a copy of
        // that state, because mixing the tail in early would spoil the appends that follow.
        _ = builder.Finish();
        builder.Append("jumps over the lazy dog"u8);
        Assert.Equal(new Hash128(0xe34bbc7bbc071b6cUL, 0x7a433ca9c49a9347UL), builder.Finish());
    }

    [Fact]
    public void Text_form_is_the_digest_bytes_in_hex_and_parses_back()
    {
        var fox = Hash128.Compute("The quick brown fox jumps over the lazy dog"u8);
        // Each half is written lowest byte first, so h1 = e34bbc7bbc071b6c starts the text as
        // 6c1b07bc.
        Assert.Equal("6c1b07bc7bbc4be347939ac4a93c437a", fox.ToString());
        Assert.Equal(fox, Hash128.Parse("6C1B07BC7BBC4BE347939AC4A93C437A"));
        // This text has 31 digits, one short; the next has the full 32 but starts with letters
        // that are not hexadecimal.
        Assert.False(Hash128.TryParse("6c1b07bc7bbc4be347939ac4a93c437", out _));
        Assert.False(Hash128.TryParse("zz1b07bc7bbc4be347939ac4a93c437a", out _));
        Assert.False(default(Hash128).IsValid);
        Assert.True(fox.IsValid);
    }

    /// <summary>
    /// The cast keeps the low eight bits, so values would start again at 0 after 256 bytes, the
    /// longest sequence used here.
    /// </summary>
    private static byte[] Sequence(int length) => Enumerable.Range(0, length).Select(i => (byte)i).ToArray();
}
