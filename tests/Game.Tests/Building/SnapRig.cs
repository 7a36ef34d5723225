using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Rendering;

namespace HoleDefence.Game.Tests.Building;

/// <summary>Snap zones (static trigger boxes with a snap point and a ghost) and draggable objects
/// (a kinematic body with a trigger box) in a headless scene; the objects are moved by hand and
/// held or let go through <see cref="LeanPicked.ChangePicked"/>, as the finger selection would.</summary>
internal sealed class SnapRig
{
    public readonly HostScope Scope = new();
    public HeadlessHost Host => Scope.Host;
    public readonly Qor_Policy ZonesOnly;
    public readonly List<string> Events = [];

    public SnapRig()
    {
        var p = new SceneObject("policy");
        ZonesOnly = p.AddComponent<Qor_Policy>();
        ZonesOnly.operation = Qor_Policy.OperationTypes.Include;
        ZonesOnly.checkType = Qor_Policy.CheckTypes.Script;
        ZonesOnly.identifiers = [nameof(LeanSnapZone)];
    }

    public LeanSnapZone Zone(string name, Vector3 at, params string[] accepts)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(3, 2, 3);
        var point = new SceneObject(name + " point");
        point.Transform.SetParent(o.Transform, false);
        point.Transform.LocalPosition = new Vector3(0, 0.25f, 0);
        point.Transform.Rotation = EulerMath.FromEuler(0, 90, 0);
        var ghost = new SceneObject(name + " ghost");
        ghost.Transform.SetParent(o.Transform, false);
        ghost.AddComponent<MeshRenderer>();
        ghost.SetActive(false);
        var z = o.AddComponent<LeanSnapZone>();
        z._SnapZonePoint = point.Transform;
        z.GhostVisible = ghost;
        z.SnapPolicy = accepts;
        z.Enter.AddListener(() => Events.Add($"{name} enter"));
        z.Exit.AddListener(() => Events.Add($"{name} exit"));
        return z;
    }

    public LeanPicked Draggable(string name, Vector3 at, string snapPolicy)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = false;
        rb.UseGravity = false;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.5f, 0.5f, 0.5f);
        var p = o.AddComponent<LeanPicked>();
        p.Policy = ZonesOnly;
        p.SnapPolicy = snapPolicy;
        p.SnappedAreaEnter.AddListener(() => Events.Add($"{name} snapped"));
        p.SnappedCorrectArea.AddListener(() => Events.Add($"{name} correct"));
        p.SnappedWrongArea.AddListener(() => Events.Add($"{name} wrong"));
        return p;
    }

    /// <summary>Held, carried to <paramref name="to"/> over a few frames (the triggers hear it), let go.</summary>
    public void Carry(LeanPicked p, Vector3 to, bool letGo = true)
    {
        p.ChangePicked(true);
        var from = p.Transform.Position;
        for (int i = 1; i <= 5; i++)
        {
            p.Transform.Position = Vector3.Lerp(from, to, i / 5f);
            Host.Step(2);
        }
        if (!letGo) return;
        p.ChangePicked(false);
        Host.Step(2);
    }
}
