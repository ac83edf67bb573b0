using System.Runtime.InteropServices;

namespace Halvex.IO;

/// <summary>
/// What a path names, links followed. The runtime's file information does not tell a device or a pipe from
/// a file, and opening a pipe waits for a writer, so on Linux the kind comes from statx, which never opens
/// the file. Elsewhere every existing non-directory counts as regular; the size limit still bounds reads.
/// </summary>
internal static class FileKind
{
    public enum Kind
    {
        Missing,
        Regular,
        Directory,
        Device,
        Pipe,
        Socket,
        Other,
    }

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int StatxBufferSize = 256;
    private const int StatxModeOffset = 28;

    private static bool statxMissing;

    public static Kind Of(string path)
    {
        if (OperatingSystem.IsLinux() && !statxMissing && TryStatx(path, out var kind))
        {
            return kind;
        }

        if (Directory.Exists(path))
        {
            return Kind.Directory;
        }

        return File.Exists(path) ? Kind.Regular : Kind.Missing;
    }

    public static string Describe(Kind kind) => kind switch
    {
        Kind.Directory => "a folder",
        Kind.Device => "a device",
        Kind.Pipe => "a pipe",
        Kind.Socket => "a socket",
        _ => "not a plain file",
    };

    private static bool TryStatx(string path, out Kind kind)
    {
        kind = Kind.Missing;
        var buffer = new byte[StatxBufferSize];
        int result;
        try
        {
            result = Statx(AtFdCwd, path, 0, StatxType, buffer);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            statxMissing = true;
            return false;
        }

        if (result != 0)
        {
            // ENOENT and ENOTDIR: nothing there; anything else (ENOSYS on old kernels, EACCES) is left to
            // the managed checks and the open itself.
            var errno = Marshal.GetLastPInvokeError();
            if (errno is 2 or 20)
            {
                return true;
            }

            return false;
        }

        var mode = BitConverter.ToUInt16(buffer, StatxModeOffset) & 0xF000;
        kind = mode switch
        {
            0x8000 => Kind.Regular,
            0x4000 => Kind.Directory,
            0x2000 or 0x6000 => Kind.Device,
            0x1000 => Kind.Pipe,
            0xC000 => Kind.Socket,
            _ => Kind.Other,
        };
        return true;
    }

    // statx's buffer layout is the same on every Linux architecture (stx_mode is a 16-bit field at byte 28).
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
