namespace HoleDefence.Engine.Content;

/// <summary>Content paths: relative to the content folder, forward slashes, never leaving it.</summary>
public static class ContentPaths
{
    /// <summary>Checks a path written in content and returns its normal form, or null with the reason.</summary>
    public static string? Normalize(string path, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(path)) { problem = "the file path is empty"; return null; }
        if (path.Length > 1024) { problem = "the file path is too long"; return null; }
        if (path.IndexOf('\0') >= 0 || path.Any(char.IsControl)) { problem = "the file path holds control characters"; return null; }
        var p = path.Replace('\\', '/');
        if (p.StartsWith('/') || Path.IsPathRooted(path) || p.Length >= 2 && p[1] == ':' || p.StartsWith("~/", StringComparison.Ordinal))
        {
            problem = $"'{ContentNode.Shorten(path)}' is an absolute path: file paths are relative to the content folder";
            return null;
        }
        var parts = new List<string>();
        foreach (var part in p.Split('/'))
        {
            if (part is "" or ".") continue;
            if (part == "..")
            {
                if (parts.Count == 0)
                {
                    problem = $"'{ContentNode.Shorten(path)}' leads out of the content folder";
                    return null;
                }
                parts.RemoveAt(parts.Count - 1);
                continue;
            }
            parts.Add(part);
        }
        if (parts.Count == 0) { problem = "the file path names no file"; return null; }
        return string.Join('/', parts);
    }

    /// <summary>The absolute path of a normalised content path; throws <see cref="UnauthorizedAccessException"/>
    /// when it would leave the folder (also through a symbolic link) and <see cref="IOException"/> for
    /// a link that loops.</summary>
    public static string ToFull(string root, string relative)
    {
        var full = Path.GetFullPath(Path.Combine(root, relative));
        if (!IsInside(root, full)) throw new UnauthorizedAccessException($"'{relative}' leads out of the content folder");
        // a link inside the folder must not lead out of it either
        var probe = full;
        while (probe.Length > root.Length)
        {
            var info = new FileInfo(probe);
            if (info.LinkTarget is not null)
            {
                string? target;
                try { target = info.ResolveLinkTarget(true)?.FullName; }
                catch (IOException)
                {
                    // the system gives up on a chain of links that never ends
                    throw new IOException($"'{relative}' is a symbolic link that loops");
                }
                if (target is null || !IsInside(root, Path.GetFullPath(target)))
                    throw new UnauthorizedAccessException($"'{relative}' leads out of the content folder through a link");
            }
            probe = Path.GetDirectoryName(probe) ?? root;
        }
        return full;
    }

    private static bool IsInside(string root, string full) =>
        full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || full == root;
}
