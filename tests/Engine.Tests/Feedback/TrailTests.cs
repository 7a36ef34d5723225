/*
 * Checks how ParticleWorld counts down trails and asks an ITrailSource for a puff when its wait
 * runs out. Puffer is such a source: it registers when enabled, gives its handle back when
 * disabled, and writes down the frame of each puff. HookPuffer runs the same countdown in Update
 * as a reference, and Switcher turns both off and on from a chosen phase of the frame. The
 * remaining tests deal with trails that leave or join in scattered order or during a pass, a puff
 * that throws, unknown handles, and a world with no room left.
 */
using System.Numerics;
using HoleDefence.Engine.Particles;

namespace HoleDefence.Engine.Tests.Feedback;

public class TrailTests
{
    /// <summary>A trail counted down by the particle world; writes the frame of each puff.</summary>
    private sealed class Puffer : Component, ITrailSource
    {
        public readonly List<int> Frames = [];
        public float Every = 0.05f;
        public Action<Puffer>? OnPuff;
        public bool Fail;
        public ParticleBurst? Burst;
        private ParticleWorld? _world;
        private int _handle = -1;

        protected internal override void OnEnable()
        {
            _world = ParticleWorld.Of(SceneObject.Scene!);
            // Every enable starts a new trail, so the handle is replaced each time and OnDisable
            // stops the latest one.
            _handle = _world.StartTrail(this);
        }

        protected internal override void OnDisable() => _world!.StopTrail(_handle);

        /// <summary>
        /// Called by the world when the wait is over. It hands back the wait until the next puff in
        /// step and the number of particles as the result, 2 here whether or not a Burst is set.
        /// </summary>
        int ITrailSource.Puff(ParticleWorld world, out float step)
        {
            // Thrown before the frame is written down, so a failing puff leaves no entry in
            // Frames.
            if (Fail) throw new InvalidOperationException("no smoke");
            Frames.Add(Time.FrameCount);
            step = Every;
            OnPuff?.Invoke(this);
            if (Burst is not null) world.Emit(Burst, Transform.Position, 2);
            return 2;
        }
    }

    /// <summary>The same countdown in a per-frame hook, as trails were run before: the reference.</summary>
    private sealed class HookPuffer : Component
    {
        public readonly List<int> Frames = [];
        public float Every = 0.05f;
        private float _wait;

        /// <summary>
        /// Enabling clears the wait, so the first Update after it puffs at once, whatever was left
        /// from before.
        /// </summary>
        protected internal override void OnEnable() => _wait = 0f;

        protected internal override void Update()
        {
            _wait -= Time.DeltaTime;
            if (_wait > 0f) return;
            // Adds to the wait instead of setting it, so the overshoot carries over. With frames
            // of 0.02 s and Every at 0.05, the wait goes 0, -0.02 (puff, 0.03), 0.01, -0.01 (puff,
            // 0.04). It puffs at most once a frame, even if Every is shorter than the frame.
            _wait += Every;
            Frames.Add(Time.FrameCount);
        }
    }

    /// <summary>Switches its targets off and on at set frames, from the frame phase it is told.</summary>
    private sealed class Switcher : Component
    {
        public SceneObject[] Targets = [];
        public string Phase = "";
        public int Off, On;
        /// <summary>
        /// Counts the switches made: 0 before going off, 1 while off, 2 once back on. After that
        /// Toggle does nothing, so it may be called every frame.
        /// </summary>
        private int _done;

        protected internal override void FixedUpdate() { if (Phase == "fixed") Toggle(); }

        protected internal override void Update()
        {
            // Asks for Toggle anew each frame with no delay, so the switch comes from a scheduled
            // call and not from Update itself.
            if (Phase == "scheduled") Schedule(nameof(Toggle), 0f);
        }

        protected internal override void LateUpdate() { if (Phase == "late") Toggle(); }

        public void Toggle()
        {
            // at the first chance from the set frame on: not every frame has a physics step
            int f = Time.FrameCount;
            bool off = _done == 0 && f >= Off, on = _done == 1 && f >= On;
            if (!off && !on) return;
            _done++;
            // When it is the turn to go off, on is false, so the one value serves both cases.
            foreach (var t in Targets) t.SetActive(on);
        }
    }

    [Theory]
    [InlineData("fixed", 0.05f)]
    [InlineData("scheduled", 0.05f)]
    [InlineData("late", 0.05f)]
    [InlineData("scheduled", 0.01f)]
    [InlineData("fixed", 0.2f)]
    public void A_trail_puffs_in_the_frames_a_per_frame_hook_would_have(string phase, float every)
    {
        var host = new HeadlessHost();
        Puffer trail = null!;
        HookPuffer hook = null!;
        SceneObject late = null!;
        host.NewScene(_ =>
        {
            trail = new SceneObject("trail").AddComponent<Puffer>();
            hook = new SceneObject("hook").AddComponent<HookPuffer>();
            trail.Every = hook.Every = every;
            late = new SceneObject("late");
            // Switched off before its components are added, so their OnEnable waits for the
            // SetActive between the two runs of steps.
            late.SetActive(false);
            var s = new SceneObject("switch").AddComponent<Switcher>();
            s.Targets = [trail.SceneObject, hook.SceneObject];
            s.Phase = phase;
            s.Off = 10;
            s.On = 14;
        });
        // a second pair switched on for the first time mid-run, between two frames
        Puffer lateTrail = late.AddComponent<Puffer>();
        HookPuffer lateHook = late.AddComponent<HookPuffer>();
        lateTrail.Every = lateHook.Every = every;
        host.Step(20);
        late.SetActive(true);
        host.Step(20);
        Assert.NotEmpty(trail.Frames);
        // The frame numbers must match one by one. Coming back on clears the hook's wait, so the
        // trail too has to puff anew and not finish its old wait.
        Assert.Equal(hook.Frames, trail.Frames);
        Assert.NotEmpty(lateTrail.Frames);
        Assert.Equal(lateHook.Frames, lateTrail.Frames);
    }

    [Fact]
    public void Trails_stopped_and_started_in_any_order_each_keep_their_own_wait()
    {
        var host = new HeadlessHost(frameDelta: 0.01f);
        var trails = new List<Puffer>();
        host.NewScene(_ =>
        {
            for (int i = 0; i < 40; i++)
            {
                var p = new SceneObject($"t{i}").AddComponent<Puffer>();
                // Waits of 1 to 5 frames of 0.01 s. Each of these divides 60, so 60 frames give a
                // whole number of puffs: 60, 30, 20, 15 or 12.
                p.Every = 0.01f * (1 + i % 5);
                trails.Add(p);
            }
        });
        var world = ParticleWorld.Of(host.ActiveScene);
        // The first puff of every trail comes here and is cleared below, so the 60 frames counted
        // later begin with full waits.
        host.Step();
        // off in a scattered order, so the packed array is reshuffled many times
        for (int i = 0; i < 40; i += 3) trails[i].SceneObject.SetActive(false);
        for (int i = 1; i < 40; i += 7) trails[i].SceneObject.SetActive(false);
        int on = trails.Count(t => t.SceneObject.ActiveSelf);
        // The first loop takes 14 and the second 6, with 15 and 36 in both, so 18 are off and 22
        // trails remain.
        Assert.Equal(on, world.TrailCount);
        foreach (var t in trails) t.Frames.Clear();
        host.Step(60);
        foreach (var t in trails)
        {
            if (!t.SceneObject.ActiveSelf) { Assert.Empty(t.Frames); continue; }
            // a wait of k frames puffs every k frames
            int k = (int)MathF.Round(t.Every / 0.01f);
            Assert.Equal(60 / k, t.Frames.Count);
            // The count alone would let early and late puffs cancel out, so the gap between
            // neighbours is checked too.
            for (int j = 1; j < t.Frames.Count; j++) Assert.Equal(k, t.Frames[j] - t.Frames[j - 1]);
        }
    }

    [Fact]
    public void A_trail_switched_off_by_another_ones_puff_is_skipped_and_the_rest_go_on()
    {
        var host = new HeadlessHost();
        var trails = new List<Puffer>();
        host.NewScene(_ =>
        {
            for (int i = 0; i < 6; i++) trails.Add(new SceneObject($"t{i}").AddComponent<Puffer>());
        });
        var world = ParticleWorld.Of(host.ActiveScene);
        // All six puff in this frame and get the same wait, so they fall due together again in one
        // later pass.
        host.Step();
        foreach (var t in trails) t.Frames.Clear();
        // whichever puffs first switches off two others and starts a new one
        bool done = false;
        Puffer? added = null;
        int startedIn = 0;
        foreach (var t in trails)
            t.OnPuff = p =>
            {
                if (done) return;
                // Set before anything is switched, so the later puffs of the same pass leave the
                // trails alone.
                done = true;
                foreach (var other in trails)
                    if (other != p && trails.IndexOf(other) % 2 == 0) other.SceneObject.SetActive(false);
                added = new SceneObject("new").AddComponent<Puffer>();
                startedIn = Time.FrameCount;
            };
        host.Step(3); // the wait of 0.05 s runs out within three frames
        // Read from the objects, since the number depends on which trail puffed first: two go off
        // if its index is even, three if it is odd.
        var off = trails.Where(t => !t.SceneObject.ActiveSelf).ToList();
        Assert.NotEmpty(off);
        Assert.All(off, t => Assert.Empty(t.Frames));
        Assert.All(trails.Except(off), t => Assert.Single(t.Frames));
        Assert.NotNull(added);
        // The trails still on, plus the one added during the pass.
        Assert.Equal(trails.Count - off.Count + 1, world.TrailCount);
        host.Step(3);
        // started during a pass, the new one puffs from the next frame, once it has started
        Assert.Equal(startedIn + 1, added!.Frames[0]);
        Assert.All(trails.Except(off), t => Assert.Equal(2, t.Frames.Count));
    }

    [Fact]
    public void A_puff_that_throws_is_logged_and_the_other_trails_puff()
    {
        var host = new HeadlessHost();
        // Lets the exception end up in the log; otherwise it would come out of Step and end the
        // test.
        host.Context.RethrowHookExceptions = false;
        Puffer bad = null!, good = null!;
        host.NewScene(_ =>
        {
            bad = new SceneObject("bad").AddComponent<Puffer>();
            good = new SceneObject("good").AddComponent<Puffer>();
        });
        bad.Fail = true;
        bad.Every = good.Every = 0.001f; // a puff every frame
        host.Step(2);
        Assert.Equal(2, good.Frames.Count);
        // Two lines for two frames: a trail that throws is not removed but asked again in the next
        // frame.
        Assert.Equal(2, host.LogLines.Count(l => l == "InvalidOperationException in Puffer.Puff on 'bad': no smoke"));
    }

    [Fact]
    public void Stopping_a_handle_not_in_use_does_nothing()
    {
        var host = new HeadlessHost();
        Puffer kept = null!;
        host.NewScene(_ => kept = new SceneObject("kept").AddComponent<Puffer>());
        var world = ParticleWorld.Of(host.ActiveScene);
        // A negative handle, one far out of range and a small one, while a single trail is
        // running. None of them may stop that trail.
        world.StopTrail(-1);
        world.StopTrail(12345);
        world.StopTrail(7);
        Assert.Equal(1, world.TrailCount);
        host.Step();
        Assert.Single(kept.Frames);
    }

    [Fact]
    public void A_full_world_counts_due_puffs_as_dropped_without_asking_and_asks_again_once_there_is_room()
    {
        var host = new HeadlessHost(frameDelta: 0.1f);
        var scene = host.NewScene();
        var world = ParticleWorld.Of(scene);
        // Room for exactly one puff of two particles.
        world.Capacity = 2;
        var trail = new SceneObject("trail").AddComponent<Puffer>();
        trail.Every = 0.1f; // a puff every frame
        trail.Burst = new ParticleBurst { LifetimeMin = 0.45f, LifetimeMax = 0.45f };
        host.Step();                      // its first puff fills the world
        Assert.True(world.Full);
        Assert.Single(trail.Frames);
        host.Step(3);                     // three puffs due while full: dropped, the trail not asked
        Assert.Single(trail.Frames);
        // Three due puffs of 2 particles each are counted as 6, although Puff was not called.
        Assert.Equal(6, world.Dropped);
        host.Step(2);                     // the first two lived 0.45 s: room again, so it is asked
        Assert.Equal(2, trail.Frames.Count);
        Assert.Equal(2, world.Count);
        // Of the last two frames one still drops its 2, taking the count from 6 to 8, and the
        // other puffs and fills the world again.
        Assert.Equal(8, world.Dropped);
    }
}
