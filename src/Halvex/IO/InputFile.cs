using System.Text;

namespace Halvex.IO;

/// <summary>
/// Reads files that come from outside (models, their buffers, images and material libraries, scenes, caches).
/// Only regular files are read, so a name that is or links to a device, a pipe or a socket fails at once
/// instead of reading forever or waiting for a writer, and no file is read past a stated size limit.
/// Failures are <see cref="InputFileException"/>, an <see cref="IOException"/>, so callers that report
/// unreadable files already report these.
/// </summary>
public static class InputFile
{
    /// <summary>Limit for model files and the binary buffers they use.</summary>
    public const long ModelLimit = 1L << 30;

    /// <summary>Limit for image files.</summary>
    public const long ImageLimit = 256L << 20;

    /// <summary>Limit for text files that describe things (scenes, material libraries).</summary>
    public const long TextLimit = 64L << 20;

    /// <summary>Limit for the serialized topology cache.</summary>
    public const long CacheLimit = 1L << 30;

    /// <summary>Fails unless <paramref name="path"/> names a regular file (links followed) of at most <paramref name="limit"/> bytes.</summary>
    /// <exception cref="InputFileException">It is not a regular file, or it is too large.</exception>
    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    public static void Check(string path, long limit)
    {
        ArgumentNullException.ThrowIfNull(path);
        var kind = FileKind.Of(path);
        if (kind == FileKind.Kind.Missing)
        {
            throw new FileNotFoundException($"Could not find file '{Path.GetFullPath(path)}'.", path);
        }

        if (kind != FileKind.Kind.Regular)
        {
            throw new InputFileException($"'{path}' is not a regular file ({FileKind.Describe(kind)}); only regular files of at most {Size(limit)} are read.");
        }

        var length = new FileInfo(path).Length;
        if (length > limit)
        {
            throw new InputFileException($"'{path}' has {length} bytes, more than the {Size(limit)} a file of this kind may have.");
        }
    }

    /// <summary>The whole file, when it is a regular file within the limit.</summary>
    public static byte[] ReadAllBytes(string path, long limit)
    {
        using var stream = OpenRead(path, limit);

        // Read straight into an array of the file's size; only a file that changes meanwhile takes a copy.
        var bytes = new byte[Math.Min(stream.Length, Array.MaxLength)];
        var filled = 0;
        int read;
        while (filled < bytes.Length && (read = stream.Read(bytes, filled, bytes.Length - filled)) > 0)
        {
            filled += read;
        }

        if (filled < bytes.Length)
        {
            return bytes[..filled];
        }

        Span<byte> probe = stackalloc byte[1];
        if (stream.Read(probe) == 0)
        {
            return bytes;
        }

        using var grown = new MemoryStream();
        grown.Write(bytes);
        grown.Write(probe);
        stream.CopyTo(grown);
        return grown.ToArray();
    }

    /// <summary>The whole file as text (UTF-8 unless it starts with another byte order mark).</summary>
    public static string ReadAllText(string path, long limit)
    {
        using var reader = OpenText(path, limit);
        return reader.ReadToEnd();
    }

    /// <summary>The file's lines.</summary>
    public static string[] ReadAllLines(string path, long limit)
    {
        using var reader = OpenText(path, limit);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line)
        {
            lines.Add(line);
        }

        return [.. lines];
    }

    /// <summary>A text reader over the file that fails if the file grows past the limit while it is read.</summary>
    public static StreamReader OpenText(string path, long limit) =>
        new(OpenRead(path, limit), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);

    /// <summary>A stream over the file that fails if the file grows past the limit while it is read.</summary>
    public static Stream OpenRead(string path, long limit)
    {
        Check(path, limit);
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
        return new LimitedStream(file, path, limit);
    }

    /// <summary>A size in words: "1 GiB", "256 MiB".</summary>
    public static string Size(long bytes) => bytes switch
    {
        >= 1L << 30 when bytes % (1L << 30) == 0 => $"{bytes >> 30} GiB",
        >= 1L << 20 when bytes % (1L << 20) == 0 => $"{bytes >> 20} MiB",
        >= 1L << 10 when bytes % (1L << 10) == 0 => $"{bytes >> 10} KiB",
        _ => $"{bytes} bytes",
    };

    private static InputFileException TooLarge(string path, long limit) =>
        new($"'{path}' grew past the {Size(limit)} a file of this kind may have while it was read.");

    /// <summary>Counts what is read and fails past the limit (a file that grows while it is read).</summary>
    private sealed class LimitedStream(FileStream inner, string path, long limit) : Stream
    {
        private long read;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => inner.Length;

        public override long Position
        {
            get => read;
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var n = inner.Read(buffer);
            read += n;
            if (read > limit)
            {
                throw TooLarge(path, limit);
            }

            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
