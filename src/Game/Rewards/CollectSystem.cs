using System.Globalization;
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Rendering;
using HoleDefence.Engine.UI;
using Qor_Tools.Variables;

/// <summary>
/// A burst of coin images: <see cref="MoveStartActivate"/> scatters up to <see cref="MaxPoolSize"/>
/// of them around <see cref="StartPoint"/>, flies them on to <see cref="TargetPoint"/> (the coin
/// counter) and, after a second, counts the total up by the level's earnings over one second.
/// Every position here is a screen point (pixels, bottom-left origin): the images are interface
/// elements placed by their screen position, and the two points are interface elements or
/// world objects seen through the main camera.
/// </summary>
public class CollectSystem : Component
{
    /// <summary>The counter the coins fly to.</summary>
    public Transform? TargetPoint;
    /// <summary>Where the burst starts.</summary>
    public Transform? StartPoint;
    /// <summary>One coin image (an interface element).</summary>
    public SceneObject? ImagePrefab;
    /// <summary>Images made, and the most that fly at once.</summary>
    public int MaxPoolSize = 20;
    /// <summary>Run time: images used by the current burst.</summary>
    public int PoolImageSize;
    /// <summary>Scatter radius in screen pixels.</summary>
    public float Radius = 50f;
    /// <summary>Run time: the amount being added to the total.</summary>
    public int EarnNumber;
    /// <summary>Approach rate per second: each frame an image covers this times the frame time of
    /// the way left.</summary>
    public float MoveSpeed = 5f;
    /// <summary>Run time: a burst is running.</summary>
    public bool _moveStart;
    [Required] public QorIntVariables? TotalScore;
    [Required] public QorIntVariables? LevelScore;
    public Text? ScoreText;
    public TextMesh? ScoreText2;
    [NonSerialized] public List<SceneObject> _Images = [];
    [NonSerialized] public List<Vector2> _firstPoint = [];
    [NonSerialized] public List<bool> _TargetArrive = [];
    [NonSerialized] public Camera? cam;
    /// <summary>Run time: screen point of <see cref="StartPoint"/> when the scatter points were drawn.</summary>
    public Vector2 StartPointResult;
    /// <summary>Run time: seconds of the running count-up.</summary>
    public float elapsedTime;

    private readonly List<UIElement?> _elements = [];
    private Routine _countUp;
    // what the running count-up still owes the total, so a count-up cut short (a new burst, the
    // screen switched off) pays it at once instead of losing it
    private enum Owing { Nothing, All, Rest }
    private Owing _owing;
    private int _countFrom, _countBy;

    protected override void Start()
    {
        cam = ScreenPoints.MainCamera(this);
        PoolImageSize = MaxPoolSize;
        var start = StartScreenPoint();
        if (ImagePrefab is not null)
        {
            for (int i = 0; i < PoolImageSize; i++)
            {
                var image = Instantiate(ImagePrefab, Transform);
                var element = image.GetComponent<UIElement>();
                if (element is not null) element.ScreenPosition = start;
                image.SetActive(false);
                _Images.Add(image);
                _elements.Add(element);
            }
            if (_elements.Count > 0 && _elements[0] is null)
                Log.Write($"CollectSystem on '{Name}': ImagePrefab '{ImagePrefab.Name}' is not an interface element, so its copies cannot fly across the screen");
        }
        else if (MaxPoolSize > 0) Log.Write($"CollectSystem on '{Name}': ImagePrefab is not assigned; bursts show no coins");
        DrawScatterPoints();
    }

    /// <summary>Starts a burst and the count-up of the total by <see cref="LevelScore"/>.</summary>
    public void MoveStartActivate()
    {
        if (!TotalScore.Alive() || !LevelScore.Alive())
        {
            Log.Write($"CollectSystem on '{Name}': TotalScore and LevelScore must be assigned; no burst");
            return;
        }
        cam ??= ScreenPoints.MainCamera(this);
        DrawScatterPoints();
        var start = StartScreenPoint();
        for (int i = 0; i < _elements.Count; i++)
            if (_elements[i] is { } e) e.ScreenPosition = start;
        // a burst never has more images than were made
        PoolImageSize = Math.Min(Math.Min(MaxPoolSize, _Images.Count), LevelScore!.Value);
        EarnNumber = LevelScore.Value;
        // nothing earned, nothing flies: the burst is over as it begins (it would otherwise wait
        // for a last image that does not exist)
        _moveStart = PoolImageSize > 0;
        if (!_moveStart) Clearlist();
        Settle();
        if (SceneObject.ActiveInHierarchy) _countUp = StartRoutine(CountUp());
        else
        {
            // no routine on an inactive object: the total still gets what was earned
            TotalScore!.Value = unchecked(TotalScore.Value + EarnNumber);
            ShowTotal();
        }
    }

    /// <summary>Empties the scatter points and arrival marks.</summary>
    public void Clearlist()
    {
        _firstPoint.Clear();
        _TargetArrive.Clear();
    }

    protected override void Update()
    {
        if (!_moveStart) return;
        if (!TryTarget(out var target)) return;
        float k = Math.Clamp(MoveSpeed * Time.DeltaTime, 0f, 1f);
        int last = PoolImageSize - 1;
        for (int i = 0; i < PoolImageSize && i < _firstPoint.Count; i++)
        {
            var image = _Images[i];
            var element = _elements[i];
            if (element is null) continue;
            image.SetActive(true);
            var at = element.ScreenPosition;
            var goal = _TargetArrive[i] ? target : _firstPoint[i];
            if (!_TargetArrive[i] && Vector2.Distance(at, _firstPoint[i]) <= 0.1f) _TargetArrive[i] = true;
            element.ScreenPosition = at + (goal - at) * k;
            if (_TargetArrive[i] && Vector2.Distance(element.ScreenPosition, target) <= 0.2f)
            {
                image.SetActive(false);
                if (i == last)
                {
                    EndBurst();
                    return;
                }
            }
        }
    }

    // The last image is in: the burst is over. Images a moment behind it are put away with it
    // rather than left hanging still on the screen until the next burst.
    private void EndBurst()
    {
        _moveStart = false;
        for (int i = 0; i < _Images.Count; i++)
            if (_Images[i].Alive()) _Images[i].SetActive(false);
        Clearlist();
    }

    private void DrawScatterPoints()
    {
        StartPointResult = StartScreenPoint();
        for (int i = 0; i < _Images.Count; i++)
        {
            _firstPoint.Add(StartPointResult + Rng.InsideUnitCircle * Radius);
            _TargetArrive.Add(false);
        }
    }

    private Vector2 StartScreenPoint()
    {
        if (StartPoint.Alive() && ScreenPoints.TryOf(StartPoint!, cam, out var p)) return p;
        return Vector2.Zero;
    }

    private bool TryTarget(out Vector2 target)
    {
        target = default;
        return TargetPoint.Alive() && ScreenPoints.TryOf(TargetPoint!, cam, out target);
    }

    protected override void OnDisable() => Settle();

    /// <summary>Ends a running count-up with the total it was counting to.</summary>
    private void Settle()
    {
        if (!_countUp.IsDone) StopRoutine(_countUp);
        _countUp = default;
        if (_owing == Owing.Nothing || !TotalScore.Alive()) { _owing = Owing.Nothing; return; }
        TotalScore!.Value = _owing == Owing.All ? unchecked(TotalScore.Value + _countBy) : unchecked(_countFrom + _countBy);
        _owing = Owing.Nothing;
        ShowTotal();
    }

    private IEnumerator<Wait> CountUp()
    {
        _countBy = EarnNumber;
        _owing = Owing.All;
        yield return Wait.Seconds(1f);
        _countFrom = TotalScore!.Value;
        _owing = Owing.Rest;
        // every count-up runs its full second, not only the first one
        elapsedTime = 0f;
        while (elapsedTime < 1f)
        {
            TotalScore.Value = (int)(_countFrom + (long)_countBy * Math.Clamp(elapsedTime, 0f, 1f));
            elapsedTime += Time.DeltaTime;
            ShowTotal();
            yield return Wait.NextFrame;
        }
        TotalScore.Value = unchecked(_countFrom + _countBy);
        _owing = Owing.Nothing;
        ShowTotal();
    }

    private void ShowTotal()
    {
        if (!ScoreText.Alive() && !ScoreText2.Alive()) return;
        string text = TotalScore!.Value.ToString(CultureInfo.InvariantCulture);
        if (ScoreText.Alive()) ScoreText!.Content = text;
        if (ScoreText2.Alive()) ScoreText2!.Text = text;
    }
}
