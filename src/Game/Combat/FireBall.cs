using System.Numerics;
using HoleDefence.Engine;
using Qor_Tools.Variables;

/// <summary>
/// The hero's launcher: once the level starts it fires a volley on a fixed rhythm while it has
/// a target, one pooled projectile per spawn point, each pushed along the launcher's own
/// forward direction (the hero turns to face the target; the launcher turns with it).
/// </summary>
public class FireBall : Component
{
    [Required] public Qor_PoolerManagerCenter? PoolerCenter;
    [Required] public SceneObject? SpawnThisObject;
    public Transform[]? SpawnPoint;
    /// <summary>Magnitude of the push (a continuous force applied for one physics step).</summary>
    public float BulletSpeed;
    /// <summary>Seconds between volleys, read once when firing starts.</summary>
    [Required] public QorFloatVariables? FireRate;
    /// <summary>Run time: once true, no further volley.</summary>
    public bool GameIsOver;
    /// <summary>Run time: the current target.</summary>
    public Transform? Target;
    /// <summary>Raised once for every projectile fired.</summary>
    public EventSlot Fire = new();
    public SceneObject? TempObj;

    private bool _warnedNoPooler;
    private bool _warnedNoBody;
    private bool _warnedNoPoint;

    /// <summary>Bound in the level's wiring to its start: a volley at once, then every
    /// <see cref="FireRate"/> seconds, the rate read now (an upgrade bought before the level acts).</summary>
    public void LevelStart()
    {
        float rate = FireRate.Alive() ? FireRate!.Value : 0f;
        if (!(rate > 0))
        {
            Log.Write($"{nameof(FireBall)} on '{Name}': the fire rate must be a positive number of seconds (is {rate}); it does not fire");
            return;
        }
        ScheduleRepeating(nameof(SpawnIt), 0f, rate);
    }

    /// <summary>One volley: a projectile per spawn point, until the pool runs dry.</summary>
    public void SpawnIt()
    {
        if (!Target.Alive() || GameIsOver || !SceneObject.ActiveInHierarchy || SpawnPoint is null) return;
        if (!PoolerCenter.Alive() || !PoolerCenter!.Pooler.Alive())
        {
            if (!_warnedNoPooler)
            {
                _warnedNoPooler = true;
                Log.Write($"{nameof(FireBall)} on '{Name}': no pooler is registered in " +
                          (PoolerCenter.Alive() ? $"hub '{PoolerCenter!.Name}'" : "an unassigned hub") + "; it does not fire");
            }
            return;
        }
        _warnedNoPooler = false;
        var push = Transform.Forward * BulletSpeed;
        for (int i = 0; i < SpawnPoint.Length; i++)
        {
            var point = SpawnPoint[i];
            if (!point.Alive())
            {
                // a shot from a missing point would leave from wherever its copy last was
                if (!_warnedNoPoint)
                {
                    _warnedNoPoint = true;
                    Log.Write($"{nameof(FireBall)} on '{Name}': spawn point {i} is unassigned or destroyed; it fires nothing");
                }
                continue;
            }
            TempObj = PoolerCenter.Pooler!.GetPooledObject(SpawnThisObject);
            if (TempObj is null) return; // the pool is dry: this volley ends here
            var rb = TempObj.GetComponent<Rigidbody>();
            if (rb is null)
            {
                if (!_warnedNoBody)
                {
                    _warnedNoBody = true;
                    Log.Write($"{nameof(FireBall)} on '{Name}': projectile '{TempObj.Name}' has no Rigidbody and cannot be fired");
                }
                return;
            }
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            TempObj.Transform.SetPositionAndRotation(point!.Position, point.Rotation);
            Fire.Invoke();
            TempObj.SetActive(true);
            rb.AddForce(push, ForceMode.Force);
        }
    }

    public void SetTarget(Transform Value) => Target = Value;

    /// <summary>Stops firing for good, whatever <paramref name="Value"/> says.</summary>
    public void SetGameOverBool(bool Value) => GameIsOver = true;
}
