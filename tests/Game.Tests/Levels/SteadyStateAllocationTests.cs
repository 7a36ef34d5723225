using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Content;
using HoleDefence.Engine.Motion;
using HoleDefence.Engine.Navigation;
using HoleDefence.Engine.UI;
using Qor_Tools.Variables;

namespace HoleDefence.Game.Tests.Levels;

/// <summary>
/// Steady play allocates nothing per frame. The first arena: the hero walking circles with the
/// screen stick (motor, facing, the finder's scheduled search), enemies out of the open holes
/// chasing and striking it, volleys of pooled fireballs on the relay's scheduled calls, trigger
/// hits on the enemies and the walls, physics steps, and a routine going through every kind of
/// wait and starting another routine each round. And a swarm: dozens of capsule enemies on the
/// motor under hundreds of pooled fireballs in flight.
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

    /// <summary>The first arena loaded from the content and stepped once.</summary>
    private static (HeadlessHost Host, Scene Scene) FirstArena()
    {
        var host = new HeadlessHost();
        ContentProject.Load(s_content, host.Context);
        Assert.True(host.Scenes.LoadScene("Arena01"));
        host.Step();
        return (host, host.Scenes.ActiveScene);
    }

    [Fact]
    public void A_few_hundred_frames_of_play_allocate_nothing()
    {
        var (host, scene) = FirstArena();
        SceneObject Find(string name) => scene.AllObjects.First(o => o.Name == name);

        // let the covers burst and enemies come out, then stop the holes: a spawn is a new object
        // and a death a one-off (score text, the result screen), neither is steady play; the
        // enemies and the hero take every hit but never fall
        var holes = Find("Holes").GetComponent<HoleCoverController>()!;
        // (both covers burst by then; the level's rhythm decides when enough are out)
        Assert.True(host.StepUntil(() => holes.EnemyList.Count >= 3, 120 * 60), $"{holes.EnemyList.Count} enemies out");
        holes.SpawnEnemyFromHole = false;
        int hits = 0, strikes = 0;
        foreach (var enemy in holes.EnemyList)
        {
            var health = enemy.GetComponent<Qor_Health>()!;
            health.Max = health._Health = 1_000_000_000;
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
        var (host, scene) = FirstArena();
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

        // a plug here is more logs than one load: a round is as many trips as a plug takes
        int load = pack._MaxStockLimit!.Value, perPlug = spawner.MinWoodForCancel;
        Assert.True(perPlug % load == 0, $"a plug of {perPlug} logs is not whole loads of {load}");

        // one round: fill up at the pile and drop the logs in the hole until it is plugged, wait for them to break
        void StandAt(Vector3 at, float seconds)
        {
            hero.SetPosition(at);
            hero.Stop();
            host.StepSeconds(seconds);
        }
        void Round()
        {
            for (int trip = 0; trip < perPlug / load; trip++)
            {
                StandAt(pile, 2f);
                StandAt(hole.Transform.Position, 2f);
            }
            StandAt(pile + new Vector3(0f, 0f, 4f), spawner.SpawnWaitTime);
        }
        Round();
        Round();

        long start = GC.GetAllocatedBytesForCurrentThread();
        int pausesBefore = pauses, breaksBefore = breaks, flownBefore = flown;
        Round();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start;

        Assert.Equal(0, bytes);
        Assert.Equal((1, 1, perPlug), (pauses - pausesBefore, breaks - breaksBefore, flown - flownBefore));
        Assert.Equal(0, HoleLevel.HolePile(hole)._CurrentStockNumber);
    }

    /// <summary>A kill's points as the first arena gives them: the death raises the coin channel with
    /// the fallen enemy (the level scores it and rewrites its score label, the coin flies and
    /// sounds), a kill every half second, the score climbing through the hundreds and thousands, so
    /// the label shows texts it never showed before.</summary>
    [Fact]
    public void Scoring_kills_rewrites_the_score_label_without_allocating()
    {
        var (host, scene) = FirstArena();
        SceneObject Find(string name) => scene.AllObjects.First(o => o.Name == name);
        var holes = Find("Holes").GetComponent<HoleCoverController>()!;
        holes.SpawnEnemyFromHole = false; // the kills are the test's: nothing comes out to fight
        var coins = scene.AllObjects.Select(o => o.GetComponent<Qor_GameEventGameObjectListener>())
            .First(l => l is not null && l.Response.PersistentCalls.Any(c => c.Operation == nameof(QorScoreUpdater.UpdateText)))!;
        var channel = coins.Event!;
        var score = (QorIntVariables)coins.Response.PersistentCalls.First(c => c.Operation == nameof(QorIntVariables.IncreaseValue)).Target;
        var label = Find("Score").GetComponent<Text>()!;
        var fallen = Find("Hole 1"); // where the coin flies from
        void Kill()
        {
            channel.Raise(fallen);
            host.StepSeconds(0.5f);
        }
        // warm: the coins' flights, sounds and their lists at their most (a hundred kills grow them)
        for (int i = 0; i < 150; i++) Kill();

        int before = score.Value;
        var shown = new List<string>(4);
        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            Kill();
            if (i % 50 == 49) shown.Add(label.Content);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start;

        Assert.Equal(0, bytes);
        Assert.True(score.Value - before >= 200 * 10 && score.Value >= 1000, $"the score went from {before} to {score.Value}");
        Assert.Equal(score.Value.ToString(System.Globalization.CultureInfo.InvariantCulture), label.Content);
        Assert.Equal(4, shown.Distinct().Count());
    }

    /// <summary>A brawler's copy is its own objects and state, not copies of what the template
    /// shares: its clone's bytes stay within room for the objects it is made of.</summary>
    [Fact]
    public void A_spawned_brawler_allocates_about_what_its_objects_hold()
    {
        var (host, scene) = FirstArena();
        SceneObject Find(string name) => scene.AllObjects.First(o => o.Name == name);
        Find("Holes").GetComponent<HoleCoverController>()!.SpawnEnemyFromHole = false;
        var spawner = Find("Hole 1").GetComponent<CharacterSpawner>()!;
        var template = spawner.Enemy!;
        var at = spawner.Transform.Position;
        int objects = 0, components = 0;
        void Count(SceneObject o)
        {
            objects++;
            components += o.Components.Count;
            foreach (var child in o.Transform.Children) Count(child.SceneObject);
        }
        Count(template);
        for (int i = 0; i < 4; i++) SceneObject.Destroy(SceneObject.Instantiate(template, at, Quaternion.Identity));
        host.Step();

        long start = GC.GetAllocatedBytesForCurrentThread();
        var copy = SceneObject.Instantiate(template, at, Quaternion.Identity);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start;

        // an object with its transform and lists is about 360 bytes, a component a few hundred (a
        // navigation agent's corridor a kilobyte), the animator's pose and the event bindings' calls
        // a few kilobytes: about 24 KB for this one, where copying by reflection took over 40 KB
        Assert.True(bytes < 32 * 1024, $"a clone of {objects} objects and {components} components took {bytes} bytes");
        Assert.NotSame(template.GetComponent<Qor_Health>()!.Dead, copy.GetComponent<Qor_Health>()!.Dead);
        Assert.Same(copy, copy.GetComponent<Qor_Health>()!.Dead.PersistentCalls[0].Target is Component c ? c.SceneObject : null);
    }

    /// <summary>A walled floor with capsule enemies walking on the hero's motor (or the content's
    /// brawlers after a hero), and launchers (the game's FireBall on the levels' repeating relay)
    /// keeping a pool of the content's fireballs nearly dry, so hundreds are in flight, hitting
    /// enemies and walls (and flying through each other: the content's matrix lets shots ignore shots).</summary>
    private const int FreshBrawlers = 4;

    private static string SwarmYaml(int enemies, int launchers, int shots, bool brawlers = false)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        sb.Append("""
            objects:
              - {name: Floor, layer: Ground, position: [0, -0.5, 0], components: [{type: BoxCollider, settings: {size: [42, 1, 42]}}]}
              - {name: Wall N, tag: Wall, layer: Wall, position: [0, 1, 20.5], components: [{type: BoxCollider, settings: {size: [42, 2, 1]}}]}
              - {name: Wall S, tag: Wall, layer: Wall, position: [0, 1, -20.5], components: [{type: BoxCollider, settings: {size: [42, 2, 1]}}]}
              - {name: Wall E, tag: Wall, layer: Wall, position: [20.5, 1, 0], components: [{type: BoxCollider, settings: {size: [1, 2, 42]}}]}
              - {name: Wall W, tag: Wall, layer: Wall, position: [-20.5, 1, 0], components: [{type: BoxCollider, settings: {size: [1, 2, 42]}}]}
              - template: templates/AudioRig.template.yaml

            """);
        sb.Append(inv, $$$"""
              - name: Pooler
                components:
                  - type: Qor_ObjectPooler
                    settings:
                      PoolerManagerCenter: assets/PoolerHub.asset.yaml
                      CreateUnderThisObject: Pooler
                      itemsToPool:
                        - {objectToPool: {template: templates/Fireball.template.yaml}, amountToPool: {{{shots}}}, PoolExpand: false}
                        # no copies made: it only hands the test the brawler's template for the fresh ones
                        - {objectToPool: {template: templates/Enemy.template.yaml}, amountToPool: 0, PoolExpand: false}

            """);
        if (brawlers)
        {
            sb.Append("""
                  - name: Hero
                    tag: Player
                    layer: Player
                    components:
                      - {type: Rigidbody, settings: {isKinematic: true, useGravity: false}}
                      - {type: CapsuleCollider, settings: {center: [0, 1, 0], radius: 0.5, height: 2}}
                      - {type: Qor_Health, settings: {Max: 1000000000, Diffuculty: assets/Difficulty.asset.yaml}}

                """);
            for (int i = 0; i < enemies; i++)
                sb.Append(inv, $"  - {{template: templates/Enemy.template.yaml, name: Foe {i}, position: [{(i % 8) * 4.5f - 16f}, 0, {(i / 8) * 4.5f - 16f}]}}\n");
            // the level's feel, as every level has it: a first hit shows its number through it
            sb.Append("  - template: templates/feel/Feel.template.yaml\n");
        }
        for (int i = 0; i < (brawlers ? 0 : enemies); i++)
            sb.Append(inv, $$$"""
                  - name: Foe {{{i}}}
                    tag: Enemy
                    layer: Enemy
                    position: [{{{(i % 8) * 4.5f - 16f}}}, 0, {{{(i / 8) * 4.5f - 16f}}}]
                    components:
                      - {type: Rigidbody, settings: {isKinematic: true, useGravity: false}}
                      - {type: CapsuleCollider, settings: {center: [0, 1, 0], radius: 0.5, height: 2}}
                      - {type: CharacterMotorController, settings: {MaxStableMoveSpeed: 3.4, Acceleration: 14, Deceleration: 14}}
                      - {type: CharacterMotor, settings: {Radius: 0.5, Height: 2, CollisionMask: [Wall]}}
                      - {type: Qor_Health, settings: {Max: 1000000000, Diffuculty: assets/Difficulty.asset.yaml}}

                """);
        for (int i = 0; i < launchers; i++)
            sb.Append(inv, $$$"""
                  - name: Launcher {{{i}}}
                    position: [{{{(i % 4) * 9f - 13.5f}}}, 1, {{{(i / 4) * 9f - 13.5f}}}]
                    rotation: [0, {{{i * 47}}}, 0]
                    components:
                      - type: FireBall
                        settings:
                          PoolerCenter: assets/PoolerHub.asset.yaml
                          SpawnThisObject: {template: templates/Fireball.template.yaml}
                          SpawnPoint: [Launcher {{{i}}}/Left, Launcher {{{i}}}/Right]
                          BulletSpeed: 1000
                          FireRate: assets/FireRate.asset.yaml
                      - type: CustomInvokeRepeatEvent
                        settings:
                          RepeatTime: 0.1
                          LaunchEvent:
                            - {target: Launcher {{{i}}}, component: FireBall, call: SpawnIt}
                    children:
                      - {name: Left, position: [-0.25, 0, 0.5]}
                      - {name: Right, position: [0.25, 0, 0.5]}

                """);
        return sb.ToString();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_swarm_of_enemies_under_hundreds_of_pooled_fireballs_in_flight_allocates_nothing(bool brawlers)
    {
        var host = new HeadlessHost();
        var project = ContentProject.Load(s_content, host.Context);
        var scene = ContentLoader.LoadSceneText(SwarmYaml(enemies: brawlers ? 24 : 48, launchers: 16, shots: 400, brawlers), project.Files, settings: project.Settings);
        Transform? hero = null;
        var brains = new List<Qor_Tools.AI.StateController>();
        var drivers = new List<CharacterMotorController>();
        var launchers = new List<Transform>();
        var pool = new List<SceneObject>();
        int fired = 0, hits = 0;
        var freshHits = new int[FreshBrawlers];
        SceneObject? brawler = null;
        foreach (var o in scene.RootObjects)
        {
            if (o.Name.StartsWith("Foe ", StringComparison.Ordinal))
            {
                if (o.GetComponent<Qor_Tools.AI.StateController>() is { } brain)
                {
                    // the content's brawler: navigation agent, animator, health, state controller
                    brain.Health!.Max = brain.Health._Health = 1_000_000_000;
                    brains.Add(brain);
                }
                else drivers.Add(o.GetComponent<CharacterMotorController>()!);
                o.GetComponent<Qor_Health>()!.TakeDamage.AddListener(() => hits++);
            }
            else if (o.Name == "Hero")
            {
                var health = o.GetComponent<Qor_Health>()!;
                health._Health = health.Max;
                hero = o.Transform;
            }
            else if (o.Name.StartsWith("Launcher ", StringComparison.Ordinal))
            {
                var fire = o.GetComponent<FireBall>()!;
                fire.SetTarget(o.Transform);
                fire.Fire.AddListener(() => fired++);
                o.GetComponent<CustomInvokeRepeatEvent>()!.StartInvoke();
                launchers.Add(o.Transform);
            }
            else if (o.Name == "Pooler")
            {
                var pooler = o.GetComponent<Qor_ObjectPooler>()!;
                pool = pooler.pooledObjects;
                brawler = pooler.itemsToPool[1].objectToPool;
            }
        }
        // the sound pool grows by one source whenever more hits sound at once than ever before: a
        // high-water mark, not steady play, so it starts at the size the busiest moment needs
        var sounds = scene.AllObjects.Select(o => o.GetComponent<Qor_Tools.Audio.Qor_AudioSFXManager>()).First(m => m is not null)!;
        for (int i = 0; i < 96; i++) sounds.IfAudioSourceIsNullThenCreateNewSource();
        int frame = 0;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f);
        void Frame()
        {
            // a new heading now and then for every enemy, the launchers sweeping round
            for (int i = 0; i < drivers.Count; i++)
                if ((frame + i) % 90 == 0)
                {
                    float a = i * 2.399f + frame * 0.013f;
                    drivers[i].SetInputs(new CharacterInputs(MathF.Cos(a), MathF.Sin(a), Quaternion.Identity, false, false));
                }
            foreach (var l in launchers) l.Rotation = turn * l.Rotation;
            // the hero walks a circle through the swarm: the brawlers near it chase and swing
            if (hero is not null)
            {
                float h = frame * (MathF.Tau / 1200f);
                hero.Position = new Vector3(MathF.Cos(h) * 10f, 0f, MathF.Sin(h) * 10f);
            }
            host.Step();
            frame++;
        }
        // warm: every copy has flown, every list has grown; the brawlers' pairs with the shots, the
        // walls and each other reach their most in the physics and navigation only as the hero's
        // laps take the chase round the whole floor, so they are given three laps
        for (int i = 0; i < (brawlers ? 3600 : 1200); i++) Frame();

        // brawlers new to play, made from the template: their first swings and first hits (a flash
        // of their own colours, their first number) fall in the measured frames; their first
        // frame, in which their parts start up, does not
        for (int i = 0; brawlers && i < FreshBrawlers; i++)
        {
            var o = SceneObject.Instantiate(brawler!, new Vector3(i * 9f - 13.5f, 0f, -9f), Quaternion.Identity);
            var health = o.GetComponent<Qor_Health>()!;
            health.Max = health._Health = 1_000_000_000;
            int k = i;
            health.TakeDamage.AddListener(() => freshHits[k]++);
        }
        if (brawlers) Frame();

        const int frames = 600;
        int overFrames = 0;
        long worst = 0, inFlight = 0;
        int firedBefore = fired, hitsBefore = hits;
        var states = new HashSet<string>();
        for (int i = 0; i < frames; i++)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
            if (bytes > 0) { overFrames++; worst = Math.Max(worst, bytes); }
            if (i % 60 == 0) inFlight += pool.Count(o => o.ActiveSelf);
            if (i % 10 == 0) foreach (var b in brains) states.Add(b.currentstate!.Name);
        }
        if (brawlers)
        {
            Assert.Superset(new HashSet<string> { "Chase", "Hurt" }, states);
            Assert.True(freshHits.Count(h => h > 0) >= FreshBrawlers / 2, $"fresh brawlers hit: {string.Join(", ", freshHits)}");
        }

        Assert.True(overFrames == 0, $"{overFrames} of {frames} frames allocated, the most {worst} bytes");
        Assert.True(inFlight / 10 >= 150, $"{inFlight / 10} fireballs in flight on average");
        Assert.True(fired - firedBefore >= 1000 && hits - hitsBefore >= 100, $"{fired - firedBefore} fired, {hits - hitsBefore} hits");
        Assert.Empty(host.LogLines);
    }
}
