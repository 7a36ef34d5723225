using System.Numerics;
using HoleDefence.Engine;

namespace HoleDefence.Engine.Tests.Core;

/// <summary>Switching a warm pooled object on and off costs no garbage.</summary>
public class ActivationAllocationTests
{
    /// <summary>
    /// Bytes the physics layer still allocates each time a solid collider under a rigid body is
    /// switched on again: the body is rebuilt (<c>PhysicsWorld.RebuildShapes</c>), a new primitive
    /// and offset shape (<c>BuildShape</c>, 216 bytes) and a new Jitter body
    /// (<c>World.CreateRigidBody</c>, 424 bytes) with its shapes added (40 bytes). Allowed here so
    /// that everything else is held at zero; trigger-only bodies (every pooled shot) allocate nothing.
    /// </summary>
    private const int SolidChildRebuildBytes = 216 + 424 + 40;

    private sealed class Busy : Component
    {
        public int Enables, Disables, Updates, Steps;
        protected internal override void OnEnable() => Enables++;
        protected internal override void OnDisable() => Disables++;
        protected internal override void Update() => Updates++;
        protected internal override void FixedUpdate() => Steps++;
    }

    /// <summary>Waits a frame on every enable, as a pooled effect's timer would.</summary>
    private sealed class Timed : Component
    {
        private readonly Tick _tick = new();
        public int Runs => _tick.Runs;
        protected internal override void OnEnable() => StartRoutine(_tick);

        private sealed class Tick : ReusableRoutine
        {
            public int Runs;
            protected override bool Step(int step, out Wait wait)
            {
                wait = Wait.NextFrame;
                if (step == 0) return true;
                Runs++;
                return false;
            }
        }
    }

    /// <summary>Runs after the others, so every switch-on has two orders to sort.</summary>
    [ExecutionOrder(100)]
    private sealed class Late : Component
    {
        public int Enables;
        protected internal override void OnEnable() => Enables++;
    }

    public enum Body { None, TriggerShot, WithSolidChild }

    /// <summary>A shot: components with hooks and two execution orders at the root, a child and a
    /// grandchild with hooks; with a body, a trigger on the root and, for the second kind, a solid
    /// collider on the child.</summary>
    private static (SceneObject shot, Busy busy, Timed timed, Late late) Shot(Body body)
    {
        var shot = new SceneObject("shot");
        if (body != Body.None)
        {
            shot.AddComponent<SphereCollider>().IsTrigger = true;
            shot.AddComponent<Rigidbody>().UseGravity = false;
        }
        var busy = shot.AddComponent<Busy>();
        var timed = shot.AddComponent<Timed>();
        var child = new SceneObject("child");
        child.Transform.SetParent(shot.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        if (body == Body.WithSolidChild) child.AddComponent<BoxCollider>();
        child.AddComponent<Busy>();
        var grandchild = new SceneObject("grandchild");
        grandchild.Transform.SetParent(child.Transform, false);
        grandchild.AddComponent<Busy>();
        var late = grandchild.AddComponent<Late>();
        return (shot, busy, timed, late);
    }

    [Theory]
    [InlineData(Body.None, 0)]
    [InlineData(Body.TriggerShot, 0)]
    [InlineData(Body.WithSolidChild, SolidChildRebuildBytes)]
    public void A_warm_object_with_children_switched_on_and_off_allocates_nothing(Body body, int physicsLeftoverPerSwitchOn)
    {
        var host = new HeadlessHost();
        host.NewScene();
        var (shot, busy, timed, late) = Shot(body);
        shot.SetActive(false);
        void Cycle()
        {
            shot.SetActive(true);
            host.Step(2);
            shot.SetActive(false);
            host.Step();
        }
        for (int i = 0; i < 50; i++) Cycle();

        const int cycles = 500;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < cycles; i++) Cycle();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // a one-off of the runtime's (a lazily made table, a tier-up) may land in the window once in a
        // while; anything per switch, even the smallest object (24 bytes x 500), stays far above it
        const int oneOffSlack = 2048;
        Assert.True(bytes <= (long)physicsLeftoverPerSwitchOn * cycles + oneOffSlack,
            $"{bytes} bytes in {cycles} switches on and off ({(double)bytes / cycles:0.#} each); the physics layer accounts for {physicsLeftoverPerSwitchOn} each");
        Assert.Equal(551, busy.Enables); // made active, then put away before the first cycle
        Assert.Equal(551, busy.Disables);
        Assert.Equal(551, late.Enables);
        Assert.Equal(550, timed.Runs);
        Assert.True(busy.Updates >= 2 * 550 && busy.Steps > 0, $"{busy.Updates} updates, {busy.Steps} steps");
    }
}
