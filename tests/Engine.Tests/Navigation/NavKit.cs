using System.Numerics;
using HoleDefence.Engine.Navigation;

namespace HoleDefence.Engine.Tests.Navigation;

/// <summary>Small builders for navigation scenes: a floor, walls and agents.</summary>
internal static class NavKit
{
    /// <summary>A box floor whose top face is at height <paramref name="top"/>.</summary>
    public static SceneObject Floor(float width, float depth, float top = 0f, Vector3? center = null, int layer = 0)
    {
        var c = center ?? Vector3.Zero;
        var o = new SceneObject("floor") { Layer = layer };
        o.Transform.Position = new Vector3(c.X, top - 0.5f, c.Z);
        o.AddComponent<BoxCollider>().Size = new Vector3(width, 1f, depth);
        return o;
    }

    /// <summary>A wall standing on the floor: <paramref name="size"/> full lengths, its foot at height 0.</summary>
    public static SceneObject Wall(string name, Vector3 center, Vector3 size, int layer = 8)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = new Vector3(center.X, size.Y * 0.5f, center.Z);
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    public static NavMeshAgent Agent(string name, Vector3 at, float radius = 0.5f, float speed = 3.5f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var a = o.AddComponent<NavMeshAgent>();
        a.Radius = radius;
        a.Speed = speed;
        return a;
    }

    /// <summary>A host whose settings make only layer 0 walkable (walls on layer 8 are obstacles only).</summary>
    public static HeadlessHost Host(float agentRadius = 0.5f)
    {
        var host = new HeadlessHost();
        var s = host.Context.GetService<NavigationSettings>();
        s.WalkableLayers = 1;
        s.AgentRadius = agentRadius;
        return host;
    }

    public static NavigationWorld World(this HeadlessHost host) => host.ActiveScene.GetModule<NavigationWorld>();

    /// <summary>Distance in x and z from a point to an axis-aligned box of full lengths <paramref name="size"/>.</summary>
    public static float DistanceToBoxXZ(Vector3 p, Vector3 center, Vector3 size)
    {
        float dx = MathF.Max(MathF.Abs(p.X - center.X) - size.X * 0.5f, 0f);
        float dz = MathF.Max(MathF.Abs(p.Z - center.Z) - size.Z * 0.5f, 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public static float DistanceXZ(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
