using System.Runtime.InteropServices;

namespace HoleDefence.Engine;

/// <summary>What stands at a path, links followed.</summary>
public enum FileKind
{
    /// <summary>Nothing, or a symbolic link to nothing.</summary>
    Missing,
    Regular,
    Directory,
    /// <summary>A named pipe (FIFO): opening it to read waits for a writer, so it is never read.</summary>
    NamedPipe,
    /// <summary>A character or block device.</summary>
    Device,
    Socket,
    /// <summary>A chain of symbolic links that never ends.</summary>
    LinkLoop,
    /// <summary>Something else the system would not describe (no permission on a folder on the way, ...).</summary>
    Unknown,
}

/// <summary>
/// Tells a regular file from a pipe, device or socket before anything opens it: .NET reports all
/// of them as existing files, and opening a named pipe to read blocks until a writer comes. On
/// Linux this asks the system (statx, whose layout is the same on every architecture); elsewhere
/// it falls back to what .NET can tell (a file or a folder), so a pipe passes as a file there.
/// </summary>
public static partial class FileKinds
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;
    private const int StatxSize = 256;
    private const int Enoent = 2, Enotdir = 20, Eloop = 40;
    private static volatile bool s_noStatx = !OperatingSystem.IsLinux();

    public static FileKind Of(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!s_noStatx)
        {
            try { return OfLinux(path); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                s_noStatx = true;
            }
        }
        if (File.Exists(path)) return FileKind.Regular;
        return Directory.Exists(path) ? FileKind.Directory : FileKind.Missing;
    }

    /// <summary>The kind in words for a message: "a named pipe", "a folder" ...</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a regular file",
        FileKind.Directory => "a folder",
        FileKind.NamedPipe => "a named pipe",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        FileKind.LinkLoop => "a symbolic link that loops",
        _ => "something that cannot be examined",
    };

    /// <summary>"'path' is a named pipe, not a regular file: only regular files are read".</summary>
    public static string NotRegular(string shownPath, FileKind kind) =>
        $"'{shownPath}' is {Describe(kind)}, not a regular file: only regular files are read";

    private static unsafe FileKind OfLinux(string path)
    {
        byte* buffer = stackalloc byte[StatxSize];
        if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0)
        {
            return Marshal.GetLastPInvokeError() switch
            {
                Enoent or Enotdir => FileKind.Missing,
                Eloop => FileKind.LinkLoop,
                _ => FileKind.Unknown,
            };
        }
        int mode = *(ushort*)(buffer + StatxModeOffset) & 0xF000;
        return mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0x1000 => FileKind.NamedPipe,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Unknown,
        };
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}
