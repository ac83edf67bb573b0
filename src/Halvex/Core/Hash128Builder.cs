using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Halvex.Core;

/// <summary>
/// The incremental form of <see cref="Hash128"/>: MurmurHash3 x64_128 of everything appended, in order, as
/// one byte stream. Values are appended as their little-endian bytes (integers at their own width, floats
/// as their IEEE-754 bits, so -0 and 0 differ), and text as its UTF-8 byte count (32-bit) followed by the
/// bytes, so ("ab", "c") and ("a", "bc") hash apart. A mutable value: pass it by reference.
/// </summary>
/// <remarks>
/// The algorithm, per 16-byte block (k1, k2 = its two little-endian 64-bit halves), with
/// c1 = 0x87c37b91114253d5 and c2 = 0x4cf5ad432745937f and h1 = h2 = seed at the start:
/// k1 = rotl(k1 × c1, 31) × c2; h1 ^= k1; h1 = rotl(h1, 27) + h2; h1 = h1 × 5 + 0x52dce729;
/// k2 = rotl(k2 × c2, 33) × c1; h2 ^= k2; h2 = rotl(h2, 31) + h1; h2 = h2 × 5 + 0x38495ab5.
/// The last 1 to 15 bytes are zero-padded into k1, k2 and mixed in without the rotations of h. Then
/// h1 ^= length; h2 ^= length; h1 += h2; h2 += h1; h1 = fmix(h1); h2 = fmix(h2); h1 += h2; h2 += h1, where
/// fmix(k) = k ^= k >> 33; k ×= 0xff51afd7ed558ccd; k ^= k >> 33; k ×= 0xc4ceb9fe1a85ec53; k ^= k >> 33.
/// All arithmetic wraps at 64 bits.
/// </remarks>
public struct Hash128Builder
{
    private const ulong C1 = 0x87c37b91114253d5UL;
    private const ulong C2 = 0x4cf5ad432745937fUL;

    private ulong h1;
    private ulong h2;
    private ulong length;
    private Block pending;
    private int pendingCount;

    /// <summary>A hasher with the algorithm's 32-bit seed (0 for <c>default</c>).</summary>
    public Hash128Builder(uint seed)
    {
        h1 = seed;
        h2 = seed;
    }

    /// <summary>Bytes appended so far.</summary>
    public readonly ulong Length => length;

    public void Append(ReadOnlySpan<byte> data)
    {
        length += (ulong)data.Length;
        if (pendingCount > 0)
        {
            var take = Math.Min(Block.Size - pendingCount, data.Length);
            data[..take].CopyTo(((Span<byte>)pending)[pendingCount..]);
            pendingCount += take;
            data = data[take..];
            if (pendingCount < Block.Size)
            {
                return;
            }

            Mix(pending);
            pendingCount = 0;
        }

        while (data.Length >= Block.Size)
        {
            Mix(data);
            data = data[Block.Size..];
        }

        if (!data.IsEmpty)
        {
            data.CopyTo(pending);
            pendingCount = data.Length;
        }
    }

    public void Append(byte value) => Append(new ReadOnlySpan<byte>(in value));

    public void Append(bool value) => Append(value ? (byte)1 : (byte)0);

    public void Append(int value) => Append(unchecked((uint)value));

    public void Append(uint value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, value);
        Append(bytes);
    }

    public void Append(long value) => Append(unchecked((ulong)value));

    public void Append(ulong value)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(bytes, value);
        Append(bytes);
    }

    public void Append(float value) => Append(BitConverter.SingleToUInt32Bits(value));

    public void Append(double value) => Append(BitConverter.DoubleToUInt64Bits(value));

    public void Append(Vector3 value)
    {
        Append(value.X);
        Append(value.Y);
        Append(value.Z);
    }

    public void Append(Hash128 value)
    {
        Span<byte> bytes = stackalloc byte[Hash128.Size];
        value.WriteBytes(bytes);
        Append(bytes);
    }

    /// <summary>Appends the UTF-8 byte count (32-bit) and the UTF-8 bytes; null counts as empty.</summary>
    public void Append(string? text)
    {
        text ??= string.Empty;
        var count = Encoding.UTF8.GetByteCount(text);
        Append(count);
        if (count <= 256)
        {
            Span<byte> bytes = stackalloc byte[count];
            Encoding.UTF8.GetBytes(text, bytes);
            Append(bytes);
        }
        else
        {
            Append(Encoding.UTF8.GetBytes(text));
        }
    }

    /// <summary>Appends the raw little-endian bytes of unmanaged values (positions, indices, records).</summary>
    public void AppendValues<T>(ReadOnlySpan<T> values)
        where T : unmanaged
    {
        if (!BitConverter.IsLittleEndian)
        {
            throw new PlatformNotSupportedException("Raw value hashing assumes a little-endian machine.");
        }

        Append(MemoryMarshal.AsBytes(values));
    }

    /// <summary>The hash of everything appended; the builder can go on appending afterwards.</summary>
    public readonly Hash128 Finish()
    {
        ulong a = h1, b = h2;
        ReadOnlySpan<byte> tail = ((ReadOnlySpan<byte>)pending)[..pendingCount];
        if (tail.Length > 8)
        {
            ulong k2 = 0;
            for (var i = tail.Length - 1; i >= 8; i--)
            {
                k2 = (k2 << 8) | tail[i];
            }

            k2 *= C2;
            k2 = BitOperations.RotateLeft(k2, 33);
            k2 *= C1;
            b ^= k2;
        }

        if (tail.Length > 0)
        {
            ulong k1 = 0;
            for (var i = Math.Min(tail.Length, 8) - 1; i >= 0; i--)
            {
                k1 = (k1 << 8) | tail[i];
            }

            k1 *= C1;
            k1 = BitOperations.RotateLeft(k1, 31);
            k1 *= C2;
            a ^= k1;
        }

        a ^= length;
        b ^= length;
        a += b;
        b += a;
        a = FMix(a);
        b = FMix(b);
        a += b;
        b += a;
        return new Hash128(a, b);
    }

    private void Mix(ReadOnlySpan<byte> block)
    {
        var k1 = BinaryPrimitives.ReadUInt64LittleEndian(block);
        var k2 = BinaryPrimitives.ReadUInt64LittleEndian(block[8..]);

        k1 *= C1;
        k1 = BitOperations.RotateLeft(k1, 31);
        k1 *= C2;
        h1 ^= k1;
        h1 = BitOperations.RotateLeft(h1, 27);
        h1 += h2;
        h1 = (h1 * 5) + 0x52dce729;

        k2 *= C2;
        k2 = BitOperations.RotateLeft(k2, 33);
        k2 *= C1;
        h2 ^= k2;
        h2 = BitOperations.RotateLeft(h2, 31);
        h2 += h1;
        h2 = (h2 * 5) + 0x38495ab5;
    }

    private static ulong FMix(ulong k)
    {
        k ^= k >> 33;
        k *= 0xff51afd7ed558ccdUL;
        k ^= k >> 33;
        k *= 0xc4ceb9fe1a85ec53UL;
        k ^= k >> 33;
        return k;
    }

    [InlineArray(Size)]
    private struct Block
    {
        public const int Size = 16;

        private byte element;
    }
}
