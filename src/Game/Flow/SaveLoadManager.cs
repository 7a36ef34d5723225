using HoleDefence.Engine;
using HoleDefence.Engine.UI;
using Qor_Tools.Variables;

/// <summary>
/// Reads and writes the player's progress and settings in the preferences store. On creation it
/// restores them into itself, the menu controller and the score assets (so every other component
/// sees them before its first frame); before the first frame it records the running scene as the
/// one to resume. It also owns a loading routine that resumes the saved level.
/// </summary>
public class SaveLoadManager : Component
{
    public const string CurrentSceneIndexKey = "CurrentSceneIndex";
    public const string CurrentRandomSceneIndexKey = "CurrentRandomSceneIndex";
    public const string OutputSceneIndexNumberKey = "OutputSceneIndexNumber";
    public const string CurrentSceneNameKey = "CurrentSceneName";
    public const string CurrentScore1Key = "CurrentScore1";
    public const string CurrentScore2Key = "CurrentScore2";
    public const string HapticKey = "Haptic";
    public const string MuteAudioKey = "MuteAudio";
    public const string GameStartFirstTimeKey = "GameStartFirstTime";

    /// <summary>Build index of the saved level scene, as loaded.</summary>
    [NonSerialized] public int _CurrentSceneIndex;
    public QorIntVariables? Score1;
    public QorIntVariables? Score2;
    public bool SaveInStart = true;
    /// <summary>The level's display name: the prefix and the level number ("LEVEL 7").</summary>
    [NonSerialized] public string _CurrentSceneName = "";
    /// <summary>Build index of the current level within the rotation.</summary>
    [NonSerialized] public int _CurrentRandomSceneIndex;
    /// <summary>The level number shown to the player; it keeps rising past the last level.</summary>
    [NonSerialized] public int _OutputSceneIndexNumber;
    public MenuController? _MenuController;
    public SceneObject? LoadingScreen;
    public Image? Slider;
    public Text? LoadingText;

    protected override void Awake() => LoadData();

    protected override void Start()
    {
        if (SaveInStart) SaveData();
    }

    public void LoadData()
    {
        _CurrentSceneIndex = Prefs.GetInt(CurrentSceneIndexKey);
        _CurrentRandomSceneIndex = Prefs.GetInt(CurrentRandomSceneIndexKey);
        _OutputSceneIndexNumber = Prefs.GetInt(OutputSceneIndexNumberKey);

        string storedName = Prefs.GetString(CurrentSceneNameKey);
        if (string.IsNullOrEmpty(storedName)) StartCounting();
        else _CurrentSceneName = storedName;

        if (Score1.Alive()) Score1!.Value = Prefs.GetInt(CurrentScore1Key);
        if (Score2.Alive()) Score2!.Value = Prefs.GetInt(CurrentScore2Key);

        var menu = _MenuController.Alive() ? _MenuController : null;
        // Both settings are restored before HapticOrAudioUpdated runs (once per setting):
        // the slot is usually bound to SettingsDataSave, which would otherwise store the menu's
        // not yet restored sound flag, and any listener would see half of the settings.
        int haptic = Prefs.GetInt(HapticKey);
        int mute = Prefs.GetInt(MuteAudioKey);
        if (menu is not null)
        {
            menu._Haptic = haptic == 0;
            menu.SetHapticIcon(menu._Haptic);
            Haptics.HapticsEnabled = haptic == 0;
            // The mixer and the sound icon follow in the menu's first frame.
            menu._MuteAudio = mute == 0;
            menu.HapticOrAudioUpdated.Invoke();
            menu.HapticOrAudioUpdated.Invoke();
        }

        if (Prefs.GetInt(GameStartFirstTimeKey) != 0) return;
        // First run: haptics start off. Only the first-run flag is stored, not the off setting, so
        // the next run starts with haptics on unless the player saved a setting in between.
        if (menu is not null)
        {
            menu._Haptic = false;
            menu.SetHapticIcon(false);
            Haptics.HapticsEnabled = false;
        }
        Prefs.SetInt(GameStartFirstTimeKey, 1);
    }

    /// <summary>Nothing saved yet: the running level is the first one played. Its number is its
    /// place in the build list (the boot scene before it counts as the first level), and the
    /// rotation goes on from it, so a level opened straight away is named for itself and NEXT
    /// leads to the one after it.</summary>
    private void StartCounting()
    {
        int place = Math.Max(1, SceneManager.ActiveBuildIndex);
        _OutputSceneIndexNumber = _OutputSceneIndexNumber == 0 ? place : _OutputSceneIndexNumber + 1;
        _CurrentSceneName = (_MenuController.Alive() ? _MenuController!.DefaultSceneName : "LEVEL ")
            + _OutputSceneIndexNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_CurrentRandomSceneIndex == 0 && SceneManager.ActiveBuildIndex > 0) _CurrentRandomSceneIndex = SceneManager.ActiveBuildIndex;
    }

    public void SaveData()
    {
        Prefs.SetInt(CurrentSceneIndexKey, SceneManager.ActiveBuildIndex);
        Prefs.SetString(CurrentSceneNameKey, _CurrentSceneName);
        Prefs.SetInt(CurrentRandomSceneIndexKey, _CurrentRandomSceneIndex);
        Prefs.SetInt(OutputSceneIndexNumberKey, _OutputSceneIndexNumber);
        if (Score1.Alive()) Prefs.SetInt(CurrentScore1Key, Score1!.Value);
        if (Score2.Alive()) Prefs.SetInt(CurrentScore2Key, Score2!.Value);
    }

    public void SettingsDataSave()
    {
        if (!_MenuController.Alive())
        {
            Log.Write($"{nameof(SaveLoadManager)} on '{Name}': settings not saved, _MenuController is not assigned");
            return;
        }
        Prefs.SetInt(HapticKey, _MenuController!._Haptic ? 0 : 1);
        Prefs.SetInt(MuteAudioKey, _MenuController._MuteAudio ? 0 : 1);
    }

    /// <summary>Loads the saved level (the first level when nothing is saved).</summary>
    public void ReloadLoadScene()
    {
        int index = _CurrentSceneIndex == 0 ? 1 : _CurrentSceneIndex;
        int count = SceneManager.SceneCountInBuildSettings;
        if ((index < 0 || index >= count) && count > 1)
        {
            // A save from a longer build list (or a damaged one): resume at the first level rather than not at all.
            Log.Write($"{nameof(SaveLoadManager)}: the saved scene index {index} (\"{CurrentSceneIndexKey}\") is not in the build list of {count} scenes; loading build index 1");
            index = 1;
        }
        StartRoutine(LoadAsynchronously(index));
    }

    private IEnumerator<Wait> LoadAsynchronously(int sceneIndex) =>
        LoadingProgress.Run(sceneIndex, LoadingScreen, Slider, LoadingText);
}
