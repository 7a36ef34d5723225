using System.Globalization;
using HoleDefence.Engine;
using HoleDefence.Engine.Audio;
using HoleDefence.Engine.UI;

/// <summary>
/// The per-scene controller of screens (home, in-game, lost, won), of the sound and haptics
/// settings and of level changes: the next scene of the build list, the next level of the
/// rotation, or the same level again. The scene's <see cref="SaveLoadManager"/> restores its
/// settings while the scene is created and persists what it changes.
/// </summary>
public class MenuController : Component
{
    public const string MixerVolumeParameter = "GlobalVolume";
    public const float SoundOnDecibels = 0f;
    public const float MutedDecibels = -80f;
    public static readonly Color IconOn = new(1f, 1f, 1f, 1f);
    public static readonly Color IconOff = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The level name shown in the labels, copied from the save manager.</summary>
    [NonSerialized] public string CurrentSceneName = "";
    /// <summary>Prefix of every level name; the level number is appended.</summary>
    public string DefaultSceneName = "LEVEL ";
    /// <summary>Haptics on; restored by the save manager.</summary>
    [NonSerialized] public bool _Haptic;
    /// <summary>Sound on (true = audible), whatever the name says; restored by the save manager.</summary>
    [NonSerialized] public bool _MuteAudio;
    [Tooltip("If It is start screen,select True")]
    public bool _StartWithHome;
    /// <summary>First build index of the level rotation once the build list has been played through.</summary>
    public int MinRandomScene;
    /// <summary>Last build index of the rotation: the build list's scene count − 1.</summary>
    [NonSerialized] public int MaxRandomScene;
    [NonSerialized] public int CurrentRandomSceneIndex;
    [Required] public SaveLoadManager? _SaveLoadManager;
    /// <summary>The level number shown to the player.</summary>
    [NonSerialized] public int OutputSceneIndexNumber;
    public SceneObject? SettingsChilds;
    [Required] public SceneObject? HomeStartScreen;
    [Required] public SceneObject? StartAgainScreen;
    [Required] public SceneObject? WinScreen;
    [Required] public SceneObject? InGame;
    public Text[] LevelName = [];
    [Required] public Image? Haptic;
    [Required] public Image? Sound;
    public SceneObject? LoadingScreen;
    public Image? Slider;
    public Text? LoadingText;
    [Required] public AudioMixer? Mixer;
    public EventSlot StartGameEvent = new();
    public EventSlot DeadGameEvent = new();
    public EventSlot WinGameEvent = new();
    public EventSlot HapticOrAudioUpdated = new();
    [NonSerialized] public bool SettingsMenu;

    protected override void Start()
    {
        MaxRandomScene = SceneManager.SceneCountInBuildSettings - 1;
        var save = _SaveLoadManager.Alive() ? _SaveLoadManager : null;
        if (save is null) Log.Write($"{nameof(MenuController)} on '{Name}': _SaveLoadManager is not assigned, so progress is neither restored nor saved");

        CurrentRandomSceneIndex = save?._CurrentRandomSceneIndex ?? 0;
        if (CurrentRandomSceneIndex < 0)
        {
            // Only a damaged save holds this; from it the rotation would ask for scenes that do
            // not exist on every next level. Go on as after a first run.
            Log.Write($"{nameof(MenuController)} on '{Name}': the saved rotation index {CurrentRandomSceneIndex} (\"{SaveLoadManager.CurrentRandomSceneIndexKey}\") is not a build index; the rotation goes on from build index 1");
            CurrentRandomSceneIndex = 0;
        }
        if (CurrentRandomSceneIndex == 0)
        {
            CurrentRandomSceneIndex = 1;
            if (save is not null) save._CurrentRandomSceneIndex = 1;
        }
        OutputSceneIndexNumber = save?._OutputSceneIndexNumber ?? 0;

        Show(_StartWithHome ? HomeStartScreen : InGame, true);

        CurrentSceneName = save?._CurrentSceneName ?? "";
        foreach (var label in LevelName)
            if (label.Alive()) label.Content = CurrentSceneName;

        SetMixerForMute();
        SetSoundIcon(_MuteAudio);
    }

    public void SettingsActive()
    {
        SettingsMenu = !SettingsMenu;
        Show(SettingsChilds, SettingsMenu);
    }

    public void HapticDisableEnable()
    {
        _Haptic = !_Haptic;
        SetHapticIcon(_Haptic);
        HapticOrAudioUpdated.Invoke();
        Haptics.HapticsEnabled = _Haptic;
    }

    public void SetHapticIcon(bool Value) => Tint(Haptic, Value);

    public void AudioDisable()
    {
        _MuteAudio = !_MuteAudio;
        SetMixerForMute();
        SetSoundIcon(_MuteAudio);
        HapticOrAudioUpdated.Invoke();
    }

    public void StartGameFunc()
    {
        Show(HomeStartScreen, false);
        Show(InGame, true);
        StartGameEvent.Invoke();
        GoNextScene();
    }

    public void GoNextScene()
    {
        int next = SceneManager.ActiveBuildIndex + 1;
        if (next < SceneManager.SceneCountInBuildSettings) StartRoutine(LoadAsynchronously(next));
    }

    public void ReloadSameScene() => StartRoutine(LoadAsynchronously(SceneManager.ActiveBuildIndex));

    public void ReloadThisScene(string Value) => SceneManager.LoadScene(Value);

    public void DeadGameFunc()
    {
        Show(InGame, false);
        Show(StartAgainScreen, true);
        DeadGameEvent.Invoke();
    }

    public void WinGameFunc()
    {
        Show(InGame, false);
        Show(WinScreen, true);
        WinGameEvent.Invoke();
    }

    /// <summary>Moves on to the next level of the rotation: the build list in order, then the tail
    /// from <see cref="MinRandomScene"/> for ever, while the level number keeps rising.</summary>
    public void NextRandomScene()
    {
        CurrentRandomSceneIndex++;
        if (CurrentRandomSceneIndex > MaxRandomScene) CurrentRandomSceneIndex = MinRandomScene;
        OutputSceneIndexNumber++;
        if (_SaveLoadManager.Alive())
        {
            var save = _SaveLoadManager!;
            save._OutputSceneIndexNumber = OutputSceneIndexNumber;
            save._CurrentSceneName = DefaultSceneName + OutputSceneIndexNumber.ToString(CultureInfo.InvariantCulture);
            save._CurrentRandomSceneIndex = CurrentRandomSceneIndex;
            save.SaveData();
        }
        StartRoutine(LoadAsynchronously(CurrentRandomSceneIndex));
    }

    private void SetSoundIcon(bool Value) => Tint(Sound, Value);

    private void SetMixerForMute()
    {
        if (Mixer.Alive()) Mixer!.SetFloat(MixerVolumeParameter, _MuteAudio ? SoundOnDecibels : MutedDecibels);
    }

    private IEnumerator<Wait> LoadAsynchronously(int sceneIndex) =>
        LoadingProgress.Run(sceneIndex, LoadingScreen, Slider, LoadingText);

    private static void Tint(Image? icon, bool on)
    {
        if (icon.Alive()) icon!.Color = on ? IconOn : IconOff;
    }

    private static void Show(SceneObject? screen, bool active)
    {
        if (screen.Alive()) screen!.SetActive(active);
    }
}
