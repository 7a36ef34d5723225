using System.Runtime.CompilerServices;
using HoleDefence.Engine.Content;

namespace HoleDefence.Engine.Audio;

/// <summary>Teaches the content loader to read sound clips (.wav, .ogg and .sound recipes), so a
/// broken clip is reported at the setting that names it and a clip's length is known headless.</summary>
public static class AudioClipMedia
{
    public static void Register() => MediaTypes.Register(Read);

#pragma warning disable CA2255 // registered when the engine loads, so every loader (game, check, tests) knows clips
    [ModuleInitializer]
    internal static void RegisterOnLoad() => Register();
#pragma warning restore CA2255

    private static AudioClip Read(MediaRequest request)
    {
        try { return AudioClip.Load(request.FullPath, request.Path); }
        catch (InvalidDataException e) { throw new ContentValueException(e.Message); }
        catch (IOException e) { throw new ContentValueException($"{request.Path}: {e.Message}"); }
    }
}
