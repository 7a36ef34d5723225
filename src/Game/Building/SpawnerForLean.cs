using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Input.Gestures;

/// <summary>
/// Creates the next template of <see cref="Objects"/> under a finger and hands it to the gesture
/// service as selected by that finger, so the same finger drags it at once. Creation waits for
/// <see cref="ActivatedSpawner"/>; once the list is used up every call raises
/// <see cref="ObjectFinished"/> until <see cref="ResetSettings"/> starts it again.
/// </summary>
public class SpawnerForLean : Component
{
    [Tooltip("Turns a finger's screen point into a world point")]
    public ScreenDepth ScreenDepth = new();
    [SerializeField] private Vector3 worldOffset;
    [SerializeField] private Transform? worldRelativeTo;
    public SceneObject[] Objects = [];
    public int IndexNumber;
    public bool Activate;
    public EventSlot SpawnObject = new();
    public EventSlot ObjectFinished = new();
    [HideInInspector] public SceneObject? _CreatedThisObject;
    public List<SceneObject> _CreatedObjects = [];

    public Vector3 WorldOffset { get => worldOffset; set => worldOffset = value; }
    public Transform? WorldRelativeTo { get => worldRelativeTo; set => worldRelativeTo = value; }

    public void ActivatedSpawner() => Activate = true;

    public void CreateObject(Finger finger)
    {
        if (!Activate) return;
        if (IndexNumber < 0)
        {
            // an authored index below the list has nothing to point at: start the list from its top
            Log.Write($"{nameof(SpawnerForLean)} on '{Name}': IndexNumber {IndexNumber} is below 0; it starts from the first of Objects");
            IndexNumber = 0;
        }
        if (Objects is not null && IndexNumber < Objects.Length)
        {
            var template = Objects[IndexNumber];
            if (template.Alive())
            {
                var made = Instantiate(template);
                _CreatedThisObject = made;
                _CreatedObjects.Add(made);
                Vector3 point = Transform.Position;
                if (finger is not null && !ScreenDepth.Convert(finger.ScreenPosition, SceneObject, made.Transform, out point))
                    point = Transform.Position;
                var offset = worldRelativeTo.Alive() ? worldRelativeTo!.TransformPoint(worldOffset) : worldOffset;
                var target = point + offset;
                made.Transform.Position = target;
                StartRoutine(PlaceAgainAtEndOfFrame(made, target));
                var selectable = made.GetComponentInChildren<FingerSelectable>(includeInactive: true);
                SpawnObject.Invoke();
                if (selectable is not null) selectable.IsSelfSelected = true;
            }
            else
            {
                Log.Write($"{nameof(SpawnerForLean)} on '{Name}': Objects[{IndexNumber}] is empty; nothing is created");
            }
            IndexNumber += 1;
        }
        if (Objects is null || IndexNumber >= Objects.Length) ObjectFinished.Invoke();
    }

    private static IEnumerator<Wait> PlaceAgainAtEndOfFrame(SceneObject made, Vector3 target)
    {
        yield return Wait.EndOfFrame;
        if (made.Alive()) made.Transform.Position = target;
    }

    public void DeselectLastObject(Finger finger)
    {
        if (!_CreatedThisObject.Alive()) return;
        var selectable = _CreatedThisObject!.GetComponentInChildren<FingerSelectable>(includeInactive: true);
        if (selectable is null) return;
        selectable.Deselect();
        selectable.IsSelfSelected = false;
    }

    public void ResetSettings()
    {
        _CreatedObjects.Clear();
        _CreatedThisObject = null;
        IndexNumber = 0;
    }
}
