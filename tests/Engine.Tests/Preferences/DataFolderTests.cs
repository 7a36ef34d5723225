/*
 * Pins down where saved data goes and whether a folder can be flushed to disk. The Unix rule is
 * tested as a pure function of its two inputs, so its rows run on Windows too, while the
 * command-line tests cover a given folder, the default and refusal with a message.
 */
namespace HoleDefence.Engine.Tests.Preferences;

public sealed class DataFolderTests
{
    [Theory]
    [InlineData("/data/xdg", "/home/ada", "/data/xdg/HoleDefence")]
    [InlineData(null, "/home/ada", "/home/ada/.local/share/HoleDefence")]
    [InlineData("", "/home/ada", "/home/ada/.local/share/HoleDefence")]
    [InlineData("relative/xdg", "/home/ada", "/home/ada/.local/share/HoleDefence")]
    public void The_unix_data_folder_follows_xdg_data_home(string? xdgDataHome, string home, string expected)
    {
        if (OperatingSystem.IsWindows()) expected = expected.Replace('/', '\\');
        // Both sides become full paths, so on Windows the same drive and separators are added to
        // each before they are compared.
        Assert.Equal(Path.GetFullPath(expected), Path.GetFullPath(DataFolders.UnixDataFolder(xdgDataHome, home)));
    }

    [Theory]
    [InlineData(new[] { "--data-dir", "saves" }, "saves")]
    [InlineData(new[] { "--fullscreen", "--data-dir=other saves" }, "other saves")]
    [InlineData(new[] { "--fullscreen" }, null)]
    public void The_data_folder_comes_from_the_command_line_or_the_default(string[] args, string? expected)
    {
        Assert.True(DataFolders.TryFromArguments(args, out var folder, out var error));
        // A relative folder such as "saves" is expected back resolved against the current
        // directory.
        Assert.Equal(expected is null ? DataFolders.DefaultDataFolder() : Path.GetFullPath(expected), folder);
        Assert.Equal("", error);
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--data-dir|--fullscreen")]
    [InlineData("--data-dir=")]
    public void A_data_dir_option_without_a_folder_is_refused_with_a_message(string commandLine)
    {
        // The second row splits into two arguments: an option that follows must not be taken as
        // the folder name.
        Assert.False(DataFolders.TryFromArguments(commandLine.Split('|'), out _, out var error));
        Assert.Contains("--data-dir", error);
    }

    [Fact]
    public void Folders_are_flushed_to_disk_where_the_system_allows_it()
    {
        using var dir = new TempFolder();
        bool expected = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();
        Assert.Equal(expected, DirectorySync.Flush(dir.Path));
    }
}
