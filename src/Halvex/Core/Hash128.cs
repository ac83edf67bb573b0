using System.Buffers.Binary;
using System.Globalization;

namespace Halvex.Core;

/// <summary>
/// A 128-bit non-cryptographic hash value: MurmurHash3 x64_128 (Austin Appleby's public-domain design) of
/// a byte stream. It names content (mesh fingerprints, dependency hashes, file checksums), it does not
/// protect it: anyone can make two inputs collide on purpose. The zero value means "no hash".
/// </summary>
/// <remarks>
/// <see cref="Low"/> and <see cref="High"/> are the algorithm's h1 and h2. The text form is the 16 digest
/// bytes (h1 then h2, each little-endian) as 32 lowercase hex digits, the form other MurmurHash3 tools print:
/// "The quick brown fox jumps over the lazy dog" with seed 0 is 6c1b07bc7bbc4be347939ac4a93c437a.
/// Build a hash of several values with <see cref="Hash128Builder"/>.
/// </remarks>
public readonly struct Hash128 : IEquatable<Hash128>, IComparable<Hash128>
{
    /// <summary>Bytes in the digest.</summary>
    public const int Size = 16;

    public Hash128(ulong low, ulong high)
    {
        Low = low;
        High = high;
    }

    /// <summary>The first 64 bits of the digest (h1).</summary>
    public ulong Low { get; }

    /// <summary>The last 64 bits of the digest (h2).</summary>
    public ulong High { get; }

    /// <summary>False for the zero value, which stands for "no hash" (a hash that came out zero is treated alike).</summary>
    public bool IsValid => (Low | High) != 0;

    /// <summary>MurmurHash3 x64_128 of <paramref name="data"/>.</summary>
    public static Hash128 Compute(ReadOnlySpan<byte> data, uint seed = 0)
    {
        var builder = new Hash128Builder(seed);
        builder.Append(data);
        return builder.Finish();
    }

    /// <summary>The hash from its 16 digest bytes (h1 then h2, little-endian).</summary>
    public static Hash128 FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length != Size)
        {
            throw new ArgumentException($"A 128-bit hash has {Size} bytes, not {bytes.Length}.", nameof(bytes));
        }

        return new Hash128(BinaryPrimitives.ReadUInt64LittleEndian(bytes), BinaryPrimitives.ReadUInt64LittleEndian(bytes[8..]));
    }

    /// <summary>Writes the 16 digest bytes.</summary>
    public void WriteBytes(Span<byte> destination)
    {
        if (destination.Length < Size)
        {
            throw new ArgumentException($"A 128-bit hash needs {Size} bytes of room.", nameof(destination));
        }

        BinaryPrimitives.WriteUInt64LittleEndian(destination, Low);
        BinaryPrimitives.WriteUInt64LittleEndian(destination[8..], High);
    }

    /// <summary>Parses the 32-hex-digit text form (either case).</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Hash128 hash)
    {
        hash = default;
        if (text.Length != Size * 2)
        {
            return false;
        }

        Span<byte> bytes = stackalloc byte[Size];
        for (var i = 0; i < Size; i++)
        {
            if (!byte.TryParse(text.Slice(i * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out bytes[i]))
            {
                return false;
            }
        }

        hash = FromBytes(bytes);
        return true;
    }

    /// <summary>Parses the 32-hex-digit text form.</summary>
    /// <exception cref="FormatException">The text is not 32 hex digits.</exception>
    public static Hash128 Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return TryParse(text, out var hash) ? hash : throw new FormatException($"'{text}' is not a 128-bit hash of 32 hex digits.");
    }

    public bool Equals(Hash128 other) => Low == other.Low && High == other.High;

    public override bool Equals(object? obj) => obj is Hash128 other && Equals(other);

    // The digest is already well mixed: folding it is enough.
    public override int GetHashCode() => unchecked((int)Low ^ (int)(Low >> 32) ^ (int)High ^ (int)(High >> 32));

    public int CompareTo(Hash128 other)
    {
        var c = Low.CompareTo(other.Low);
        return c != 0 ? c : High.CompareTo(other.High);
    }

    public override string ToString()
    {
        Span<byte> bytes = stackalloc byte[Size];
        WriteBytes(bytes);
        return Convert.ToHexStringLower(bytes);
    }

    public static bool operator ==(Hash128 left, Hash128 right) => left.Equals(right);

    public static bool operator !=(Hash128 left, Hash128 right) => !left.Equals(right);
}
