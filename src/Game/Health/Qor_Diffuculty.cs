using HoleDefence.Engine;

/// <summary>The shared difficulty: which of three damage multipliers every <see cref="Qor_Health"/>
/// applies to the damage it takes (1 easy, 2 normal, 3 hard; anything else multiplies by 0).</summary>
[CreateAssetMenu("Qor/Weapons/Diffuculty")]
public class Qor_Diffuculty : DataAsset
{
    public int GameDifficulty = 2;

    [Header("Select Diffuculty Level")]
    public float Easy = 1.5f;
    public float Normal = 1.0f;
    public float Hard = 0.5f;

    /// <summary>Kept for designers; nothing reads it.</summary>
    public bool ExperimentalMode;

    [TextArea]
    public string DeveloperDescription = "";

    public float DifficultyResult() => GameDifficulty switch
    {
        1 => Easy,
        2 => Normal,
        3 => Hard,
        _ => 0f,
    };

    /// <summary>Stores the difficulty as given; an unknown one simply makes damage 0.</summary>
    public void SetDifficulty(int Value) => GameDifficulty = Value;
}
