using HoleDefence.Engine;

/// <summary>Makes every collider under each <see cref="Source"/> object ignore every collider
/// under each <see cref="Target"/> object (active objects only), on creation when
/// <see cref="AwakeActive"/> and on each call. The pairs are never restored.</summary>
public class Qor_CollisionIgnore : Component
{
    public SceneObject[]? Source;
    public SceneObject[]? Target;
    public bool AwakeActive = true;

    protected override void Awake()
    {
        if (AwakeActive) IgnoreCollision();
    }

    public void IgnoreCollision()
    {
        if (Source is null || Target is null) return;
        foreach (var s in Source)
        {
            if (!s.Alive()) continue;
            foreach (var a in s.GetComponentsInChildren<Collider>())
                foreach (var t in Target)
                {
                    if (!t.Alive()) continue;
                    foreach (var b in t.GetComponentsInChildren<Collider>())
                        if (a != b) HoleDefence.Engine.Physics.Physics.IgnoreCollision(a, b);
                }
        }
    }
}
