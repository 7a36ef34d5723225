using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.UI;

/// <summary>
/// A pool of coin images (each with a <see cref="CoinMove"/>) that fly one by one to the coin
/// counter <see cref="TargetPoint"/>: from a world point (<see cref="SpawnInPoint"/>, an enemy
/// that fell), from an interface element (<see cref="SpawnInPointFromUI"/>), or a series of
/// <see cref="SpawnNumber"/> from an element (<see cref="SpawnWithNumber"/>). The pool is made
/// <see cref="PoolSpawnTime"/> seconds after start; requests before that, or while every image is
/// in flight, do nothing.
/// </summary>
public class CoinCollectController : Component
{
    /// <summary>Template of one coin: an interface element with a <see cref="CoinMove"/>.</summary>
    public SceneObject? Image;
    /// <summary>The counter the coins fly to.</summary>
    public Transform? TargetPoint;
    [Tooltip("If you need spawn more, You can set this number")]
    public int SpawnNumber = 10;
    /// <summary>Real seconds between the coins of a series.</summary>
    public float DelaySpawn = 0.3f;
    /// <summary>Coins made for the pool.</summary>
    public int SpawnPoolNumber = 10;
    /// <summary>Seconds after start at which the pool is made.</summary>
    public float PoolSpawnTime = 2f;
    [NonSerialized] public List<SceneObject> SpawnedImage = [];

    private bool _warned;

    protected override void Start() => Schedule(nameof(CreatePool), PoolSpawnTime);

    private void CreatePool()
    {
        if (Image is null)
        {
            Log.Write($"CoinCollectController on '{Name}': Image is not assigned; no coins fly");
            return;
        }
        for (int i = 0; i < SpawnPoolNumber; i++)
        {
            var coin = Instantiate(Image, Transform);
            SpawnedImage.Add(coin);
            coin.SetActive(false);
        }
    }

    /// <summary>Flies one free coin from the world object <paramref name="_Pos"/> to the counter.</summary>
    public void SpawnInPoint(SceneObject _Pos) => Spawn(_Pos, false);

    /// <summary>Flies one free coin from the interface element <paramref name="_Pos"/> to the counter.</summary>
    public void SpawnInPointFromUI(SceneObject _Pos) => Spawn(_Pos, true);

    /// <summary>Flies <see cref="SpawnNumber"/> coins from the element <paramref name="Value"/>, one
    /// every <see cref="DelaySpawn"/> real seconds.</summary>
    public void SpawnWithNumber(SceneObject Value)
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            Log.Write($"CoinCollectController on '{Name}': the object is inactive, so SpawnWithNumber flies no coins");
            return;
        }
        StartRoutine(Series(Value));
    }

    public void SetSpawnNumber(int Value) => SpawnNumber = Value;

    /// <summary>A world point as a point of <paramref name="parentCanvas"/>: seen through the main
    /// camera, turned into the canvas's own point, and placed by the canvas's transform.</summary>
    public Vector3 worldToUISpace(Canvas parentCanvas, Vector3 worldPos)
    {
        var cam = ScreenPoints.MainCamera(this);
        var screen = cam is null ? Vector3.Zero : cam.WorldToScreenPoint(worldPos);
        float scale = parentCanvas.ScaleFactor;
        var local = new Vector2(screen.X, screen.Y) / (scale > 0f ? scale : 1f) - parentCanvas.CanvasSize * 0.5f;
        return parentCanvas.Transform.TransformPoint(new Vector3(local, 0f));
    }

    private void Spawn(SceneObject? from, bool fromUI)
    {
        if (from is null || from.IsDestroyed) return;
        SceneObject? coin = null;
        for (int i = 0; i < SpawnedImage.Count; i++)
            if (SpawnedImage[i] is { IsDestroyed: false, ActiveSelf: false } c) { coin = c; break; }
        if (coin is null) return;
        var move = coin.GetComponent<CoinMove>();
        if (move is null)
        {
            if (!_warned) { _warned = true; Log.Write($"CoinCollectController on '{Name}': the coin '{coin.Name}' has no CoinMove; it cannot fly"); }
            return;
        }
        move.StartFromUI = fromUI;
        move.StartPosition = from.Transform;
        move.TargetMovePosition = TargetPoint;
        move.MoveObject();
        coin.SetActive(true);
    }

    private IEnumerator<Wait> Series(SceneObject from)
    {
        for (int i = 0; i < SpawnNumber; i++)
        {
            SpawnInPointFromUI(from);
            yield return Wait.RealSeconds(DelaySpawn);
        }
    }
}
