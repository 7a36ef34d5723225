using System.Numerics;
using HoleDefence.Engine.Tweening;

namespace HoleDefence.Engine.Tests.Tweening;

/// <summary>A headless host with quarter-second frames (exact in binary, so times add up
/// exactly), an empty scene and its tween world.</summary>
internal sealed class TweenRig
{
    public TweenRig(float frame = 0.25f)
    {
        Host = new HeadlessHost(frameDelta: frame);
        Scene = Host.NewScene();
        World = TweenWorld.Of(Scene);
    }

    public HeadlessHost Host { get; }
    public Scene Scene { get; }
    public TweenWorld World { get; }

    /// <summary>A float the tweens read and write, kept in a box so getter and setter share it.</summary>
    public sealed class Box
    {
        public float Value;
        public readonly List<float> Seen = [];
        public Func<float> Get => () => Value;
        public Action<float> Set => v => { Value = v; Seen.Add(v); };
    }

    public Tween Linear(Box box, float end, float duration) =>
        World.Float(box.Get, box.Set, end, duration).SetEase(Ease.Linear);

    public Transform Object(string name = "thing", Vector3 position = default)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        return o.Transform;
    }
}
