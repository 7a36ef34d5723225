using System.Security.Cryptography;
using System.Text;
using HoleDefence.Engine;

namespace HoleDefence.Desktop.Tools;

/// <summary>
/// Which build a run is: the code (the module ids of the engine, game and executable assemblies,
/// which change with every change of their code) and the content (every file of the content
/// folder). A recording replays the same only in the same build of both.
/// </summary>
internal static class BuildIdentity
{
    public static string Of(string contentFolder) => $"code {Code()}, content {Content(contentFolder)}";

    public static string Code()
    {
        var text = new StringBuilder();
        foreach (var a in new[] { typeof(GameHost).Assembly, typeof(Qor_Health).Assembly, typeof(BuildIdentity).Assembly })
            text.Append(a.ManifestModule.ModuleVersionId.ToString("N")).Append(';');
        return Hex(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    public static string Content(string folder)
    {
        var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories);
        var relative = new List<string>(files.Length);
        foreach (var f in files) relative.Add(Path.GetRelativePath(folder, f).Replace('\\', '/'));
        relative.Sort(StringComparer.Ordinal);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var r in relative)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(r + "\n"));
            hash.AppendData(File.ReadAllBytes(Path.Combine(folder, r)));
        }
        return Hex(hash.GetHashAndReset());
    }

    private static string Hex(byte[] hash) => Convert.ToHexStringLower(hash.AsSpan(0, 6));
}
