using HoleDefence.Engine;

namespace HoleDefence.Desktop.Tools;

/// <summary>
/// The command line's overrides of how hard a level is, written into every scene as it loads,
/// as a designer would set them in the content:
/// <list type="bullet">
/// <item>the difficulty (1 easy, 2 normal, 3 hard) into the difficulty asset the health
/// components share. It scales the damage every health takes, the hero's and the enemies' alike;</item>
/// <item>the challenge, a factor on the level's enemies: each hole's enemies come that many times
/// as often, with that many times the hit points, up to that many times as many at once.</item>
/// </list>
/// </summary>
internal static class DifficultyOverride
{
    public const float MaxChallenge = 10f;

    public static void Attach(SceneDirector scenes, int difficulty, float challenge)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        if (difficulty is >= 1 and <= 3 || challenge != 1f) scenes.SceneLoaded += scene => Apply(scene, difficulty, challenge);
    }

    public static void Apply(Scene scene, int difficulty, float challenge)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var all = scene.AllObjects;
        for (int i = 0; i < all.Count; i++)
            foreach (var c in all[i].Components)
            {
                if (difficulty is >= 1 and <= 3 && c is Qor_Health { Diffuculty: { } d } && d.Alive()) d.GameDifficulty = difficulty;
                if (challenge != 1f && c is HoleCoverController h)
                {
                    h.EnemySpawnRate /= challenge;
                    h.EnemyHealth = (int)MathF.Round(h.EnemyHealth * challenge);
                    h.MaxEnemyInScene = (int)MathF.Ceiling(h.MaxEnemyInScene * challenge);
                }
            }
    }

    /// <summary>"easy", "normal", "hard" or 1..3; 0 when it is none of them.</summary>
    public static int Parse(string? text) => text?.ToLowerInvariant() switch
    {
        "1" or "easy" => 1,
        "2" or "normal" => 2,
        "3" or "hard" => 3,
        _ => 0,
    };
}
