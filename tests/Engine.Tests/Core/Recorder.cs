using HoleDefence.Engine;

namespace HoleDefence.Engine.Tests.Core;

/// <summary>A shared journal the test components write their hooks into.</summary>
public sealed class Journal
{
    /// <summary>Where recorders added at run time write before a test can hand them a journal.</summary>
    public static Journal Ambient { get; set; } = new();

    public List<string> Lines { get; } = [];
    public void Add(string line) => Lines.Add(line);
    public void Clear() => Lines.Clear();
    public List<string> Matching(string suffix) => Lines.Where(l => l.EndsWith(suffix, StringComparison.Ordinal)).ToList();
}

/// <summary>Writes every hook it gets, with its label, into a journal.</summary>
public class HookRecorder : Component
{
    public Journal Journal = Journal.Ambient;
    public string Label = "X";

    private void Note(string hook) => Journal.Add($"{Label}:{hook}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");

    public void Tick() => Note("Scheduled");
}

[ExecutionOrder(100)]
public sealed class LateRecorder : HookRecorder;

public static class Build
{
    public static T With<T>(this SceneObject obj, Journal journal, string label) where T : HookRecorder, new()
    {
        var r = obj.AddComponent<T>();
        r.Journal = journal;
        r.Label = label;
        return r;
    }
}
