using System.Runtime.InteropServices;

namespace HoleDefence.Desktop.Platform;

/// <summary>
/// Points the process's native error output (file descriptor 2) at /dev/null while it is held,
/// for native calls that print a screen of their own errors where one line of ours says it
/// better (ALSA when there is no sound card). Managed writes to Console.Error in that time are
/// lost too, so it is held around single calls only. Does nothing on Windows or when libc
/// cannot be reached.
/// </summary>
internal readonly partial struct QuietStderr : IDisposable
{
    private const int StderrFd = 2;
    private const int OWronly = 1;
    private readonly int _saved;

    private QuietStderr(int saved) => _saved = saved;

    public static QuietStderr Begin()
    {
        if (OperatingSystem.IsWindows()) return new QuietStderr(-1);
        try
        {
            int devNull = Open("/dev/null", OWronly);
            if (devNull < 0) return new QuietStderr(-1);
            int saved = Dup(StderrFd);
            if (saved < 0 || Dup2(devNull, StderrFd) < 0)
            {
                if (saved >= 0) _ = Close(saved);
                _ = Close(devNull);
                return new QuietStderr(-1);
            }
            _ = Close(devNull);
            return new QuietStderr(saved);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new QuietStderr(-1);
        }
    }

    public void Dispose()
    {
        if (_saved < 0) return;
        _ = Dup2(_saved, StderrFd);
        _ = Close(_saved);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2", SetLastError = true)]
    private static partial int Dup2(int fd, int fd2);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
