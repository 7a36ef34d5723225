using System.Runtime.InteropServices;

namespace HoleDefence.Engine.Preferences;

/// <summary>
/// Flushes a folder's entries to disk, so a rename inside it survives a power cut, not only a
/// crash. On Linux, macOS and the BSDs that is fsync on the folder opened read-only, through libc;
/// Windows has no such call for folders (and NTFS journals its renames), so there it does nothing.
/// If libc cannot be reached the call is given up for the rest of the run.
/// </summary>
internal static partial class DirectorySync
{
    private const int O_RDONLY = 0;
    private static volatile bool s_unavailable = !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD());

    /// <summary>True when the last call reached fsync and it succeeded.</summary>
    public static bool Flush(string folder)
    {
        if (s_unavailable) return false;
        try
        {
            int fd = Open(folder, O_RDONLY);
            if (fd < 0) return false;
            try { return Fsync(fd) == 0; }
            finally { _ = Close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            s_unavailable = true;
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
