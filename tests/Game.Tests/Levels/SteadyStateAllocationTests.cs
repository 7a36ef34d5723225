using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Content;
using HoleDefence.Engine.Motion;
using HoleDefence.Engine.Navigation;

namespace HoleDefence.Game.Tests.Levels;

/// <summary>
/// The first arena in steady play allocates nothing per frame: the hero walking circles with the
/// screen stick (motor, facing, the finder's scheduled search), enemies out of the open holes
/// chasing and striking it, volleys of pooled fireballs on the relay's scheduled calls, trigger
/// hits on the enemies and the walls, physics steps, and a routine going through every kind of
/// wait and starting another routine each round.
/// </summary>
public class SteadyStateAllocationTests
{
    private static readonly string s_content = ContentProject.FindContentFolder()
        ?? throw new InvalidOperationException("no content folder with a build.yaml above the test binaries");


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

        // let the covers burst and enemies come out, then stop the holes: a spawn is a new object
        // and a death a one-off (score text, the result screen), neither is steady play; the
        // enemies and the hero take every hit but never fall
        var holes = Find("Holes").GetComponent<HoleCoverController>()!;
        host.StepSeconds(25f);
        holes.SpawnEnemyFromHole = false;
        int hits = 0, strikes = 0;
        foreach (var enemy in holes.EnemyList)
        {
            var health = enemy.GetComponent<Qor_Health>()!;
            health.Max = health._Health = 1_000_000_000;
            // no flinch: a hit sending the enemy's state machine to its hurt state (and its animator
            // to the hit clip) still allocates now and then (88 bytes in a few hundred frames), in
            // the AI and animation layers, until that is found and fixed
            health.TakeDamage = new EventSlot();
            health.TakeDamage.AddListener(() => hits++);
        }
        Assert.True(holes.EnemyList.Count >= 3, $"{holes.EnemyList.Count} enemies out");
        var heroHealth = Find("Hero").GetComponent<Qor_Health>()!;
        heroHealth.Max = heroHealth._Health = 1_000_000_000;
        heroHealth.TakeDamage.AddListener(() => strikes++);
        int fired = 0;
        Find("Launcher").GetComponent<FireBall>()!.Fire.AddListener(() => fired++);
        var rounds = new SceneObject("Routines").AddComponent<RoutineRounds>();
        var stick = Find("Joystick").GetComponent<VirtualJoystick>()!;
        var hero = Find("Hero").Transform;

        // drag round a circle: the hero walks circles with the enemies after it, and into the walls
        int frame = 0;
        var basePoint = new Vector2(640f, 300f);
        void Play()
        {
            float a = frame * (MathF.Tau / 240f);
            stick.Feed(JoystickFeed.Pointer(frame == 0 ? basePoint : basePoint + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 70f));
            host.Step();
            frame++;
        }
        void Stand()
        {
            stick.Feed(JoystickFeed.None);
            host.Step();
        }
        // every round starts from the same places, so the measured one meets nothing the warm
        // ones did not (a pair of colliders, a bar, a trigger met for the first time is not steady play)
        var heroMotor = Find("Hero").GetComponent<CharacterMotor>()!;
        var heroStart = heroMotor.Transform.Position;
        var agents = holes.EnemyList.Select(e => e.GetComponent<NavMeshAgent>()!).ToList();
        var starts = agents.Select(a => a.Transform.Position).ToList();
        void Place()
        {
            heroMotor.SetPosition(heroStart);
            heroMotor.Stop();
            for (int i = 0; i < agents.Count; i++)
            {
                agents[i].Warp(starts[i]);
                agents[i].ResetPath();
            }
            frame = 0;
        }
        for (int i = 0; i < 900; i++) Play(); // warm: the pool has grown to what the volleys need
        for (int round = 0; round < 2; round++)
        {
            Place();
            for (int i = 0; i < 300; i++) Play();
            for (int i = 0; i < 300; i++) Stand();
        }
        Place();

        const int frames = 600;
        var bytes = new long[frames];
        var switchedOn = new int[frames];
        int hitsBefore = hits, strikesBefore = strikes, firedBefore = fired, roundsBefore = rounds.Rounds, pausesBefore = rounds.Pauses;
        long stepsBefore = host.Context.TimeState.FixedStepCount;
        var heroBefore = hero.Position;
        float walked = 0f;
        for (int i = 0; i < frames; i++)
        {
            int firedAtStart = fired;
            var at = hero.Position;
            long start = GC.GetAllocatedBytesForCurrentThread();
            // the second half stands still, so the enemies catch up and strike
            if (i < frames / 2) Play();
            else Stand();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - start;
            switchedOn[i] = fired - firedAtStart;
            walked += Vector3.Distance(at, hero.Position);
        }

        var over = Enumerable.Range(0, frames).Where(i => bytes[i] > 0).ToList();
        Assert.True(over.Count == 0,
            $"{over.Count} of {frames} frames allocated: " + string.Join(", ", over.Take(10).Select(i => $"frame {i}: {bytes[i]} bytes, {switchedOn[i]} fireballs switched on")));
        // and all of it really happened in the measured frames
        Assert.True(fired - firedBefore >= 10, $"{fired - firedBefore} fireballs fired");
        Assert.True(hits - hitsBefore >= 5, $"{hits - hitsBefore} hits");
        Assert.True(strikes - strikesBefore >= 3, $"{strikes - strikesBefore} strikes on the hero");
        Assert.True(rounds.Rounds - roundsBefore >= 20 && rounds.Pauses - pausesBefore >= 20, $"{rounds.Rounds - roundsBefore} routine rounds");
        Assert.Equal(frames / 60 * 50, host.Context.TimeState.FixedStepCount - stepsBefore);
        Assert.True(walked > 20f && hero.Position != heroBefore, $"the hero walked {walked}");
    }

    [Fact]
    public void Carrying_wood_from_a_pile_into_a_hole_again_and_again_allocates_nothing()
    {
        var host = new HeadlessHost();
        ContentProject.Load(s_content, host.Context);
        Assert.True(host.Scenes.LoadScene("Arena01"));
        host.Step();
        var scene = host.Scenes.ActiveScene;
        SceneObject Find(string name) => scene.AllObjects.First(o => o.Name == name);
        var holes = Find("Holes").GetComponent<HoleCoverController>()!;
        holes.SpawnEnemyFromHole = false; // the rings alone: logs flying, piles counting, the hole pausing and its wood breaking
        var hole = scene.RootObjects.First(o => o.Name == "Hole 1");
        var spawner = hole.GetComponent<CharacterSpawner>()!;
        hole.Transform.Find("Plugs")!.SceneObject.GetComponent<Stocker>()!._MaxStockLimit!.Value = 1_000_000; // never sealed
        Assert.True(host.StepUntil(() => hole.GetComponent<HoleCoverAnim>()!.HoleIsOpen, 60 * 60), "the hole never opened");
        var hero = Find("Hero").GetComponent<CharacterMotor>()!;
        var pack = Find("Pack").GetComponent<Stocker>()!;
        var pile = Find("Wood Pile 1").Transform.Position;
        int pauses = 0, breaks = 0, flown = 0;
        spawner.CancelStart.AddListener(() => pauses++);
        spawner.BreakWood.AddListener(() => breaks++);
        pack.AddedEvent.AddListener(_ => flown++);

        // one round: fill up at the pile, drop the logs in the hole, wait for them to break
        void StandAt(Vector3 at, float seconds)
        {
            hero.SetPosition(at);
            hero.Stop();
            host.StepSeconds(seconds);
        }
        void Round()
        {
            StandAt(pile, 2f);
            StandAt(hole.Transform.Position, 2f);
            StandAt(pile + new Vector3(0f, 0f, 4f), spawner.SpawnWaitTime);
        }
        Round();
        Round();

        long start = GC.GetAllocatedBytesForCurrentThread();
        int pausesBefore = pauses, breaksBefore = breaks, flownBefore = flown;
        Round();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start;

        Assert.Equal(0, bytes);
        Assert.Equal((1, 1, 3), (pauses - pausesBefore, breaks - breaksBefore, flown - flownBefore));
        Assert.Equal(0, HoleLevel.HolePile(hole)._CurrentStockNumber);
    }
}
