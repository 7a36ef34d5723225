using System.Numerics;
using BenchmarkDotNet.Attributes;
using HoleDefence.Engine;
using HoleDefence.Engine.Motion;

namespace HoleDefence.Bench;

/// <summary>
/// One frame of the hero in a walled arena: the joystick read, the motor pushing into a corner of two walls,
/// the facing turn and (every 0.3 s) the enemy search among many targets. Steady state must not
/// allocate.
/// </summary>
[MemoryDiagnoser]
public class HeroBench
{
    private HeadlessHost _host = null!;

    [Params(50, 500)]
    public int Enemies;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.NewScene(_ =>
        {
            var north = new SceneObject("north wall") { Tag = "Wall" };
            north.Transform.Position = new Vector3(0f, 1f, 3f);
            north.AddComponent<BoxCollider>().Size = new Vector3(40f, 2f, 1f);
            var east = new SceneObject("east wall") { Tag = "Wall" };
            east.Transform.Position = new Vector3(3f, 1f, 0f);
            east.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 40f);

            var stick = new SceneObject("joystick").AddComponent<VirtualJoystick>();
            stick.Feed(JoystickFeed.FromKeys(1f, 1f)); // into the corner: it pushes against both walls every frame

            var hero = new SceneObject("hero");
            var controller = hero.AddComponent<CharacterMotorController>();
            var motor = hero.AddComponent<CharacterMotor>();
            var input = hero.AddComponent<PlayerInputController>();
            input._Character = controller;
            input._Motor = motor;
            input.Joystick = stick;
            input.ControllersActive = true;
            var rotater = hero.AddComponent<PlayerRotateClosestTarget>();
            rotater._Motor = motor;
            rotater.Player = hero.Transform;
            var finder = hero.AddComponent<AutoEnemyFinder>();
            finder.radius = 12f;
            finder._Mask = new LayerMask(1 << 7);
            finder._Rotater = rotater;

            for (int i = 0; i < Enemies; i++)
            {
                var e = new SceneObject("enemy " + i) { Layer = 7, Tag = "Enemy" };
                e.Transform.Position = new Vector3((i % 25 - 25) * 0.8f, 0f, -(i / 25) * 0.8f);
                e.AddComponent<SphereCollider>().Radius = 0.3f;
            }
        });
        _host.Step(120);
    }

    [Benchmark]
    public void Frame() => _host.Step();
}
