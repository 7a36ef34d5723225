using HoleDefence.Engine;

/// <summary>
/// One per hole: once the hole is open, clones an enemy at the spawn point every
/// <see cref="HoleCoverController.EnemySpawnRate"/> seconds while the level's cap allows. Wood
/// reaching <see cref="MinWoodForCancel"/> in the hole's pile pauses it for
/// <see cref="SpawnWaitTime"/> seconds, after which the wood breaks; <see cref="CancelAllSpawn"/>
/// stops the hole for good and counts it as completed.
/// </summary>
public class CharacterSpawner : Component
{
    /// <summary>The enemy to clone; nothing spawns while it is unassigned.</summary>
    public SceneObject? Enemy;
    /// <summary>Where clones appear, with its rotation.</summary>
    [Required] public Transform? SpawnPoint;
    /// <summary>Seconds spawning pauses once enough wood has arrived.</summary>
    public float SpawnWaitTime = 15f;
    /// <summary>The stock count that starts the pause.</summary>
    public int MinWoodForCancel = 3;
    /// <summary>The hole's wood pile.</summary>
    [Required] public Stocker? _Stocker;
    /// <summary>Run time: spawning allowed now.</summary>
    public bool CanSpawn;
    /// <summary>Run time: the level controller, set when the hole opens.</summary>
    public HoleCoverController? _HoleCoverController;
    /// <summary>The wood pause starts.</summary>
    public EventSlot CancelStart = new();
    /// <summary>The wood breaks and spawning resumes.</summary>
    public EventSlot BreakWood = new();
    /// <summary>The hole stops for good.</summary>
    public EventSlot CancelAllSpawnEvent = new();

    private bool _stopped;
    private bool _warnedNoController;
    private bool _warnedNoHealth;

    /// <summary>A hole that will pour out walking enemies has the level's navigation mesh built on
    /// the level's first frame: built at the first spawn instead, it stalled play for a tenth of a
    /// second just as the first enemies came out.</summary>
    protected override void Start()
    {
        if (Enemy.Alive() && Enemy!.GetComponentInChildren<HoleDefence.Engine.Navigation.NavMeshAgent>(includeInactive: true) is not null)
            _ = HoleDefence.Engine.Navigation.NavigationWorld.Of(SceneObject.Scene)?.Mesh;
    }

    /// <summary>Starts spawning: an enemy at once, then one every controller <see cref="HoleCoverController.EnemySpawnRate"/> seconds.</summary>
    public void SpawnStartNow()
    {
        if (!HasController()) return;
        if (_stopped)
        {
            // completed before it opened: it counts now that the controller is known, and stays shut
            _HoleCoverController!.CountCompleted(this);
            return;
        }
        ScheduleRepeating(nameof(SpawnEnemy), 0f, _HoleCoverController!.EnemySpawnRate);
        CanSpawn = true;
    }

    /// <summary>Bound to the hole pile's added event: the count reaching <see cref="MinWoodForCancel"/>
    /// exactly pauses spawning for <see cref="SpawnWaitTime"/> seconds.</summary>
    public void CancelSpawnForAWhile(float Value)
    {
        if (Value != MinWoodForCancel) return;
        Schedule(nameof(BreakAllWoodAndStartSpawnAgain), SpawnWaitTime);
        CanSpawn = false;
        CancelStart.Invoke();
    }

    /// <summary>Stops this hole for good (a pending wood break too, so the wood stays) and counts it as completed.</summary>
    public void CancelAllSpawn()
    {
        // already stopped for good: a second call must not count the hole again
        if (_stopped) return;
        _stopped = true;
        CanSpawn = false;
        CancelScheduled();
        if (_HoleCoverController.Alive()) _HoleCoverController!.RaiseStopOf(this, CancelAllSpawnEvent);
        else CancelAllSpawnEvent.Invoke(); // not open yet: counted when the hole opens
    }

    private void SpawnEnemy()
    {
        if (!CanSpawn || !HasController()) return;
        var controller = _HoleCoverController!;
        if (controller.LiveEnemyCount() >= controller.MaxEnemyInScene || !controller.SpawnEnemyFromHole || !Enemy.Alive()) return;
        var at = SpawnPoint.Alive() ? SpawnPoint! : Transform;
        var clone = Instantiate(Enemy!, at.Position, at.Rotation);
        if (clone.GetComponentInChildren<Qor_Health>() is { } health)
        {
            health.Max = controller.EnemyHealth;
            health.HealthAi = controller.EnemyHealth;
        }
        else if (!_warnedNoHealth)
        {
            _warnedNoHealth = true;
            Log.Write($"{nameof(CharacterSpawner)} on '{Name}': the enemy '{Enemy!.Name}' has no {nameof(Qor_Health)}; its clones keep no health of the level's");
        }
        controller.EnemyList.Add(clone);
    }

    private void BreakAllWoodAndStartSpawnAgain()
    {
        if (_Stocker.Alive()) _Stocker!.RemoveAllStockAndReset();
        CanSpawn = true;
        BreakWood.Invoke();
    }

    private bool HasController()
    {
        if (_HoleCoverController.Alive()) return true;
        if (!_warnedNoController)
        {
            _warnedNoController = true;
            Log.Write($"{nameof(CharacterSpawner)} on '{Name}': no level controller yet (it is handed over when the hole opens); nothing spawns");
        }
        return false;
    }
}
