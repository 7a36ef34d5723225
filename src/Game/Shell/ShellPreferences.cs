using HoleDefence.Engine;
using HoleDefence.Engine.Audio;

namespace HoleDefence.Game.Shell;

/// <summary>
/// The settings of the settings screen that are the game's own, under their preferences keys:
/// the three volumes as whole percentages 0..100 (a missing key reads 100), and switches stored
/// as 1 on, 0 off (a missing key reads on). Sound on or muted and haptics stay where the menu
/// controller keeps them ("MuteAudio", "Haptic").
/// </summary>
public static class ShellPreferences
{
    public const string MasterVolumeKey = "Settings.MasterVolume";
    public const string MusicVolumeKey = "Settings.MusicVolume";
    public const string EffectsVolumeKey = "Settings.EffectsVolume";
    /// <summary>Whether the camera may shake (for the game feel that reads it); 1 on, 0 off.</summary>
    public const string CameraShakeKey = "Settings.CameraShake";
    /// <summary>Whether the game pauses when its window loses the focus; 1 on, 0 off.</summary>
    public const string PauseOnFocusLossKey = "Settings.PauseOnFocusLoss";

    /// <summary>The main mixer's group levels the music and effects sliders set.</summary>
    public const string MusicParameter = "MusicVolume";
    public const string EffectsParameter = "EffectsVolume";

    public static int Percent(string key)
    {
        if (!Prefs.HasKey(key)) return 100;
        return Math.Clamp(Prefs.GetInt(key), 0, 100);
    }

    public static void SetPercent(string key, int percent) => Prefs.SetInt(key, Math.Clamp(percent, 0, 100));

    public static bool Flag(string key) => !Prefs.HasKey(key) || Prefs.GetInt(key) != 0;

    public static void SetFlag(string key, bool on) => Prefs.SetInt(key, on ? 1 : 0);

    /// <summary>The player wants camera shake (on unless switched off in the settings).</summary>
    public static bool CameraShake => Flag(CameraShakeKey);

    public static bool PauseOnFocusLoss => Flag(PauseOnFocusLossKey);

    /// <summary>Hands the camera-shake switch to the engine's feedback, so a feedback bundle's shake
    /// obeys the player as the game's own shakes do.</summary>
    public static void ApplyFeedback() =>
        EngineContext.Current.GetService<FeedbackSettings>().CameraShake = CameraShake;

    /// <summary>A slider's percentage as a level: 100 % is 0 dB, half is −6 dB, 0 is silence.</summary>
    public static float PercentToDecibels(int percent) =>
        percent <= 0 ? AudioMixer.SilentDecibels : MathF.Max(AudioMixer.SilentDecibels, 20f * MathF.Log10(percent / 100f));

    /// <summary>Sets the stored volumes: the master on the sound output (under the mute of the
    /// mixer's "GlobalVolume"), music and effects on their groups of <paramref name="mixer"/>.</summary>
    public static void ApplyVolumes(AudioMixer? mixer)
    {
        EngineContext.Current.GetService<AudioOutput>().MasterVolume = AudioMixer.DecibelsToGain(PercentToDecibels(Percent(MasterVolumeKey)));
        if (!mixer.Alive()) return;
        mixer!.SetFloat(MusicParameter, PercentToDecibels(Percent(MusicVolumeKey)));
        mixer.SetFloat(EffectsParameter, PercentToDecibels(Percent(EffectsVolumeKey)));
    }
}
