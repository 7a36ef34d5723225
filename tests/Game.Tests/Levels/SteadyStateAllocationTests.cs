using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Content;

namespace HoleDefence.Game.Tests.Levels;

/// <summary>
/// The first arena in steady play allocates nothing per frame: the hero walking circles with the
/// screen stick (motor, facing, the finder's scheduled search), volleys of pooled fireballs on the
/// relay's scheduled calls, trigger hits on the targets and the walls, physics steps, and a
/// routine going through every kind of wait and starting another routine each round.
/// </summary>
public class SteadyStateAllocationTests
{
    private static readonly string s_content = ContentProject.FindContentFolder()
        ?? throw new InvalidOperationException("no content folder with a build.yaml above the test binaries");

    /// <summary>
    /// What the physics layer still allocates when a pooled fireball is switched on:
    /// <c>PhysicsWorld.Subscribe(Collider)</c> and <c>Subscribe(Rigidbody)</c>
    /// (src/Engine/Physics/PhysicsWorld.cs) make their lambda's closure on entry even when the
    /// fireball is subscribed already, 32 bytes each. Allowed only in frames in which fireballs are
    /// switched on, and only this much per fireball, until that is fixed; every other frame must
    /// allocate nothing at all.
    /// </summary>
    private const int PhysicsBytesPerFireballSwitchedOn = 2 * 32;

    public SteadyStateAllocationTests() => GameContent.Register();

    /// <summary>Runs through every kind of wait, round after round, starting a second routine
    /// (kept, so starting it allocates nothing) and waiting for it each round.</summary>
    private sealed class RoutineRounds : Component
    {
        private readonly Pause _pause = new();
        public int Rounds;
        public int Pauses => _pause.Runs;

        protected override void Start() => StartRoutine(Loop());

        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                yield return Wait.For(StartRoutine(_pause));
                yield return Wait.NextPhysicsStep;
                yield return Wait.EndOfFrame;
                yield return Wait.Seconds(0.05f);
                yield return Wait.RealSeconds(0.05f);
                yield return Wait.NextFrame;
                Rounds++;
            }
        }

        private sealed class Pause : ReusableRoutine
        {
            public int Runs;
            protected override bool Step(int step, out Wait wait)
            {
                wait = Wait.Seconds(0.1f);
                if (step == 0) return true;
                Runs++;
                return false;
            }
        }
    }

    [Fact]
    public void A_few_hundred_frames_of_play_allocate_nothing()
    {
        var host = new HeadlessHost();
        ContentProject.Load(s_content, host.Context);
        Assert.True(host.Scenes.LoadScene("Arena01"));
        host.Step();
        var scene = host.Scenes.ActiveScene;
        SceneObject Find(string name) => scene.AllObjects.First(o => o.Name == name);

        // the targets take every hit but never fall: a death is a one-off (score text, the won screen)
        int hits = 0;
        foreach (var target in scene.AllObjects.Where(o => o.CompareTag("Enemy")))
        {
            var health = target.GetComponent<Qor_Health>()!;
            health.Max = health._Health = 1_000_000_000;
            health.TakeDamage.AddListener(() => hits++);
        }
        int fired = 0;
        Find("Launcher").GetComponent<FireBall>()!.Fire.AddListener(() => fired++);
        var rounds = new SceneObject("Routines").AddComponent<RoutineRounds>();
        var stick = Find("Joystick").GetComponent<VirtualJoystick>()!;
        var hero = Find("Hero").Transform;

        // drag round a circle: the hero walks circles past the targets and into the walls
        int frame = 0;
        var basePoint = new Vector2(640f, 300f);
        void Play()
        {
            float a = frame * (MathF.Tau / 240f);
            stick.Feed(JoystickFeed.Pointer(frame == 0 ? basePoint : basePoint + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 70f));
            host.Step();
            frame++;
        }
        for (int i = 0; i < 900; i++) Play(); // warm: the pool has grown to what the volleys need

        const int frames = 600;
        var bytes = new long[frames];
        var switchedOn = new int[frames];
        int hitsBefore = hits, firedBefore = fired, roundsBefore = rounds.Rounds, pausesBefore = rounds.Pauses;
        long stepsBefore = host.Context.TimeState.FixedStepCount;
        var heroBefore = hero.Position;
        float walked = 0f;
        for (int i = 0; i < frames; i++)
        {
            int firedAtStart = fired;
            var at = hero.Position;
            long start = GC.GetAllocatedBytesForCurrentThread();
            Play();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - start;
            switchedOn[i] = fired - firedAtStart;
            walked += Vector3.Distance(at, hero.Position);
        }

        var over = Enumerable.Range(0, frames).Where(i => bytes[i] > (long)PhysicsBytesPerFireballSwitchedOn * switchedOn[i]).ToList();
        Assert.True(over.Count == 0,
            $"{over.Count} of {frames} frames allocated: " + string.Join(", ", over.Take(10).Select(i => $"frame {i}: {bytes[i]} bytes, {switchedOn[i]} fireballs switched on")));
        // and all of it really happened in the measured frames
        Assert.True(fired - firedBefore >= 10, $"{fired - firedBefore} fireballs fired");
        Assert.True(hits - hitsBefore >= 5, $"{hits - hitsBefore} hits");
        Assert.True(rounds.Rounds - roundsBefore >= 20 && rounds.Pauses - pausesBefore >= 20, $"{rounds.Rounds - roundsBefore} routine rounds");
        Assert.Equal(frames / 60 * 50, host.Context.TimeState.FixedStepCount - stepsBefore);
        Assert.True(walked > 30f && hero.Position != heroBefore, $"the hero walked {walked}");
    }
}
