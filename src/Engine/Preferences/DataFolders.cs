namespace HoleDefence.Engine.Preferences;

/// <summary>Where the game keeps its files when no folder is given on the command line.</summary>
public static class DataFolders
{
    public const string GameFolderName = "HoleDefence";

    /// <summary>
    /// Linux and the BSDs: <c>$XDG_DATA_HOME/HoleDefence</c>, else <c>~/.local/share/HoleDefence</c>
    /// (a relative <c>XDG_DATA_HOME</c> is ignored, as the XDG rules say). Windows:
    /// <c>%LOCALAPPDATA%\HoleDefence</c>. macOS: <c>~/Library/Application Support/HoleDefence</c>.
    /// The folder is not created here.
    /// </summary>
    public static string DefaultDataFolder()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), GameFolderName);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", GameFolderName);
        return UnixDataFolder(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), home);
    }

    public const string DataDirOption = "--data-dir";

    /// <summary>
    /// The data folder for a run: the folder after <c>--data-dir</c> (also <c>--data-dir=PATH</c>)
    /// when given, else <see cref="DefaultDataFolder"/>. A relative folder is taken from the
    /// working folder. False with a message when the option is given without a folder.
    /// </summary>
    public static bool TryFromArguments(IReadOnlyList<string> args, out string folder, out string error)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? given = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a == DataDirOption)
            {
                if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    folder = "";
                    error = $"{DataDirOption} needs a folder after it";
                    return false;
                }
                given = args[++i];
            }
            else if (a.StartsWith(DataDirOption + "=", StringComparison.Ordinal))
            {
                given = a[(DataDirOption.Length + 1)..];
                if (given.Length == 0)
                {
                    folder = "";
                    error = $"{DataDirOption}= needs a folder after it";
                    return false;
                }
            }
        }
        folder = given is null ? DefaultDataFolder() : Path.GetFullPath(given);
        error = "";
        return true;
    }

    /// <summary>
    /// Why nothing could ever be saved in <paramref name="folder"/>, or null when it can: it is a file
    /// (or a pipe, a device ...), it cannot be created, or a file cannot be made in it. The folder is
    /// created when missing (the first save would make it anyway); the trial file is removed.
    /// </summary>
    public static string? WriteProblem(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var kind = FileKinds.Of(folder);
        if (kind is not (FileKind.Directory or FileKind.Missing))
            return $"'{folder}' is {FileKinds.Describe(kind)}, not a folder";
        string probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(folder);
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"nothing can be saved in '{folder}': {e.Message}";
        }
    }

    /// <summary>The Linux rule on its own, so it can be tested on any machine.</summary>
    internal static string UnixDataFolder(string? xdgDataHome, string home)
    {
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
            return Path.Combine(xdgDataHome, GameFolderName);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", GameFolderName);
    }
}
