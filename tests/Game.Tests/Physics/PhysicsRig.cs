/*
 * Builds the boxes, balls and recorders that the physics tests share. Box makes a collider without
 * a body and Ball a sphere that can move; both create scene objects, so the tests call them while
 * NewScene builds the scene. Record turns an event into a list of text lines.
 */
using System.Numerics;
using HoleDefence.Engine;

namespace HoleDefence.Game.Tests.Physics;

/// <summary>Builders for the physics parts' tests.</summary>
internal static class PhysicsRig
{
    public static SceneObject Box(string name, Vector3 position, Vector3? size = null, string tag = "Untagged", bool trigger = false, int layer = 0)
    {
        var o = new SceneObject(name) { Tag = tag, Layer = layer };
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        // A Vector3 cannot have One as its default argument, so null stands for the unit cube.
        c.Size = size ?? Vector3.One;
        c.IsTrigger = trigger;
        return o;
    }

    public static SceneObject Ball(string name, Vector3 position, float radius = 0.5f, bool trigger = false, bool gravity = false, string tag = "Untagged")
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = position;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        o.AddComponent<Rigidbody>().UseGravity = gravity;
        return o;
    }

    /// <summary>
    /// Returns the live list, which grows as events arrive. Passing one list to several recorders
    /// keeps their lines in the order raised.
    /// </summary>
    public static List<string> Record(this QorEventGameObject slot, string label, List<string>? into = null)
    {
        var list = into ?? [];
        slot.AddListener(o => list.Add($"{label}:{o.Name}"));
        return list;
    }

    public static Qor_Diffuculty NormalDifficulty() => new() { GameDifficulty = 2 };

    public static Qor_Health Health(this SceneObject o, int max = 100)
    {
        var h = o.AddComponent<Qor_Health>();
        h.Max = max;
        // Each component gets its own difficulty object, so changing one does not affect another.
        h.Diffuculty = NormalDifficulty();
        return h;
    }
}
