using HoleDefence.Engine;

/// <summary>
/// One per level: picks the covers of the ground holes at random one after another once the
/// level starts, keeps the timing every cover and spawner reads, the list of live enemies and the
/// count of completed holes, and runs the win test when an event asks for it (it is not polled).
/// </summary>
public partial class HoleCoverController : Component
{
    public const string GroundHoleTag = "GroundHole";

    /// <summary>Seconds between two covers being started.</summary>
    public float OpenNewHoleStartRate = 5f;
    /// <summary>Seconds between two plays of a cover's crack feedback; must be above 0.</summary>
    public float HoleAnimRepeat;
    /// <summary>Seconds each crack stage lasts.</summary>
    public float ChangeLevelTime = 10f;
    /// <summary>Cap on live enemies in the level.</summary>
    public int MaxEnemyInScene = 20;
    /// <summary>Seconds between two spawns of one open hole.</summary>
    public float EnemySpawnRate = 15f;
    /// <summary>Maximum and starting health of every spawned enemy.</summary>
    public int EnemyHealth = 100;
    /// <summary>Run time: the number of covers found at start.</summary>
    public int TotalHole;
    /// <summary>Master switch for all spawning.</summary>
    public bool SpawnEnemyFromHole = true;
    /// <summary>Run time: the number of holes completed (never above <see cref="TotalHole"/>).</summary>
    public int CurrenHole;
    /// <summary>Run time: the live enemies.</summary>
    [NonSerialized] public List<SceneObject> EnemyList = [];
    /// <summary>Run time: the covers not yet started.</summary>
    [NonSerialized] public List<HoleCoverAnim> HoleAnim = [];
    /// <summary>Raised when the level is won.</summary>
    public EventSlot GameCompletedSuccess = new();

    private bool _won;

    protected override void Start()
    {
        foreach (var hole in SceneObject.FindGameObjectsWithTag(GroundHoleTag))
        {
            // an entry without its cover would fault when picked: leave it out and say which
            if (hole.GetComponent<HoleCoverAnim>() is { } cover) HoleAnim.Add(cover);
            else Log.Write($"{nameof(HoleCoverController)} on '{Name}': '{hole.Name}' is tagged \"{GroundHoleTag}\" but has no {nameof(HoleCoverAnim)}; it is not counted as a hole");
        }
        TotalHole = HoleAnim.Count;
    }

    /// <summary>Starts the cover schedule: a cover at once, then one every <see cref="OpenNewHoleStartRate"/> seconds.</summary>
    public void GameStart() => ScheduleRepeating(nameof(OpenNewHoleByRandomly), 0f, OpenNewHoleStartRate);

    /// <summary>Starts one closed cover, drawn at random, and takes it off the list.</summary>
    public void OpenNewHoleByRandomly()
    {
        for (int i = HoleAnim.Count - 1; i >= 0; i--)
            if (!HoleAnim[i].Alive()) HoleAnim.RemoveAt(i); // a cover destroyed meanwhile can never be started
        if (HoleAnim.Count == 0) return;
        if (!HasClosedCover())
        {
            // covers someone else already opened count as started; drawing again would never end
            HoleAnim.Clear();
            return;
        }
        int index;
        do index = Rng.Range(0, HoleAnim.Count);
        while (HoleAnim[index].HoleIsOpen);
        var chosen = HoleAnim[index];
        chosen._HoleCoverController = this;
        chosen.HoleStart();
        HoleAnim.Remove(chosen);
    }

    /// <summary>Takes an enemy off the live list (bound to the enemy's death).</summary>
    public void RemovEnemyFromList(SceneObject Enemy) => EnemyList.Remove(Enemy);

    /// <summary>The win test: every cover started, every hole completed and no enemy left.</summary>
    public void CheckGameCompletedOrNot()
    {
        DropDestroyedEnemies();
        if (HoleAnim.Count != 0 || CurrenHole != TotalHole || EnemyList.Count != 0) return;
        // the level is won once: a later check must not show the result or report the end again
        if (_won) return;
        _won = true;
        GameCompletedSuccess.Invoke();
    }

    /// <summary>Counts one hole as completed.</summary>
    public void HoleCompleted()
    {
        // called from a spawner's own stop event, it is that spawner's hole, already being counted
        if (_stopping is { } spawner) CountCompleted(spawner);
        else Increment();
    }

    private bool HasClosedCover()
    {
        foreach (var cover in HoleAnim) if (!cover.HoleIsOpen) return true;
        return false;
    }

    /// <summary>The live list without enemies destroyed by something other than their death wiring.</summary>
    internal int LiveEnemyCount()
    {
        DropDestroyedEnemies();
        return EnemyList.Count;
    }

    private void DropDestroyedEnemies()
    {
        for (int i = EnemyList.Count - 1; i >= 0; i--)
            if (!EnemyList[i].Alive()) EnemyList.RemoveAt(i);
    }
}
