using System.Runtime.InteropServices;

namespace HoleDefence.Engine.Tests;

/// <summary>Named pipes and the other things a hostile folder holds in place of a file.</summary>
internal static partial class SpecialFiles
{
    public static void MakeNamedPipe(string path)
    {
        if (MkFifo(path, Convert.ToUInt32("644", 8)) != 0)
            throw new IOException($"mkfifo {path} failed ({Marshal.GetLastPInvokeError()})");
    }

    /// <summary>Runs <paramref name="work"/> and fails when it does not return in time (a read
    /// waiting on a pipe); the pipe is then opened for writing once, so the stuck read ends.</summary>
    public static T WithinSeconds<T>(double seconds, Func<T> work, string? pipeToRelease = null)
    {
        var task = Task.Run(work);
        if (task.Wait(TimeSpan.FromSeconds(seconds))) return task.Result;
        if (pipeToRelease is not null) using (File.OpenWrite(pipeToRelease)) { }
        throw new TimeoutException($"still waiting after {seconds} s: something read the named pipe");
    }

    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int MkFifo(string path, uint mode);
}

/// <summary>A theory that needs Linux (named pipes, statx).</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux";
    }
}

/// <summary>A fact that needs Linux.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux";
    }
}
