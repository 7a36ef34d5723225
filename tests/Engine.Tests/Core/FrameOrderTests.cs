using System.Collections.Generic;
using HoleDefence.Engine;

namespace HoleDefence.Engine.Tests.Core;

public class FrameOrderTests
{
    private sealed class PhaseProbe : Component
    {
        public Journal J = new();
        protected internal override void Start()
        {
            J.Add("start");
            ScheduleRepeating(nameof(Scheduled), 0f, 1f / 60f);
            StartRoutine(EveryFrame());
            StartRoutine(AfterPhysics());
            StartRoutine(EndOfFrame());
        }
        protected internal override void FixedUpdate() => J.Add("fixed");
        protected internal override void Update() => J.Add("update");
        protected internal override void LateUpdate() => J.Add("late");
        private void Scheduled() => J.Add("scheduled");

        private IEnumerator<Wait> EveryFrame() { while (true) { yield return Wait.NextFrame; J.Add("routine"); } }
        private IEnumerator<Wait> AfterPhysics() { while (true) { yield return Wait.NextPhysicsStep; J.Add("after-physics"); } }
        private IEnumerator<Wait> EndOfFrame() { while (true) { yield return Wait.EndOfFrame; J.Add("end-of-frame"); } }
    }

    private sealed class ModuleProbe : SceneModule
    {
        public Journal J = new();
        protected internal override void PhysicsStep(float dt) => J.Add("world-step");
        protected internal override void BeforeFrameHooks() => J.Add("module-before");
        protected internal override void FrameUpdate() => J.Add("module");
        protected internal override void LateFrame() => J.Add("module-late");
    }

    [Fact]
    public void One_frame_runs_its_phases_in_the_documented_order()
    {
        var host = new HeadlessHost(frameDelta: 0.02f);
        var j = new Journal();
        var scene = host.NewScene(_ => new SceneObject("probe").AddComponent<PhaseProbe>().J = j);
        scene.GetModule<ModuleProbe>().J = j;
        host.PollInput = () => j.Add("input");
        host.Draw = () => j.Add("draw");
        host.Step(); // first frame: start, then the routines begin waiting
        j.Clear();
        var doomed = new SceneObject("doomed").AddComponent<DestroyProbe>();
        doomed.J = j;
        SceneObject.Destroy(doomed.SceneObject);

        host.Step();

        Assert.Equal(
            ["fixed", "world-step", "after-physics", "input", "module-before", "update", "scheduled", "routine", "module", "late", "module-late", "draw", "end-of-frame", "destroyed"],
            j.Lines.Where(l => l != "doomed-update").ToList());
    }

    private sealed class DestroyProbe : Component
    {
        public Journal J = new();
        protected internal override void OnDestroy() => J.Add("destroyed");
        protected internal override void Update() => J.Add("doomed-update");
    }

    [Theory]
    [InlineData(0.02f, 1f / 60f, 50, 60)] // 60 frames of 1/60 s: 50 physics steps
    [InlineData(0.02f, 0.02f, 1, 1)]
    [InlineData(0.02f, 0.05f, 5, 2)] // 0.1 s in two frames: five steps, spread 2 then 3
    public void Fixed_steps_follow_the_accumulated_game_time(float step, float frame, int expectedSteps, int frames)
    {
        var host = new HeadlessHost(frameDelta: frame);
        Time.FixedDeltaTime = step;
        var j = new Journal();
        host.NewScene(_ => new SceneObject("p").AddComponent<FixedCounter>().J = j);
        host.Step(frames);
        Assert.Equal(expectedSteps, j.Lines.Count);
    }

    private sealed class FixedCounter : Component
    {
        public Journal J = new();
        protected internal override void FixedUpdate()
        {
            Assert.Equal(Time.FixedDeltaTime, Time.DeltaTime); // inside a step the step is the delta
            J.Add("f");
        }
    }

    [Fact]
    public void Time_scale_zero_stops_game_time_and_physics_but_not_real_time()
    {
        var host = new HeadlessHost();
        var j = new Journal();
        host.NewScene(_ => new SceneObject("p").AddComponent<FixedCounter>().J = j);
        Time.TimeScale = 0f;
        float game = Time.GameTime, real = Time.RealTime;
        host.Step(30);
        Assert.Equal(game, Time.GameTime);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0.5f, Time.RealTime - real, 3);
        Assert.Empty(j.Lines);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1);
    }

    [Theory]
    // one long frame, then three short ones: whole steps the long frame could not run are dropped,
    // so the short frames run only their own
    [InlineData(0.16f, 8, 0.02f, 3)] // exactly the cap
    [InlineData(0.17f, 8, 0.012f, 2)] // less than a step over the cap is kept: 0.01 + 0.036 is two steps
    [InlineData(0.5f, 8, 0.02f, 3)] // 25 steps asked: 8 run, the other 17 are dropped
    [InlineData(5f, 8, 0.02f, 3)]
    public void A_frame_runs_at_most_eight_physics_steps_and_drops_the_backlog(float longFrame, int stepsInLongFrame, float nextFrame, int stepsInNextThree)
    {
        var host = new HeadlessHost(frameDelta: longFrame);
        var j = new Journal();
        host.NewScene(_ => new SceneObject("p").AddComponent<FixedCounter>().J = j);
        Assert.Equal(8, GameHost.MaxFixedStepsPerFrame);

        host.Step();
        Assert.Equal(stepsInLongFrame, j.Lines.Count);
        j.Clear();
        host.FrameDelta = nextFrame;
        host.Step(3);
        Assert.Equal(stepsInNextThree, j.Lines.Count);
    }

    [Theory]
    // real seconds since the last frame → game seconds the frame gets and physics steps it runs
    [InlineData(0.05, 1f, 0.05f, 2)]
    [InlineData(1.0 / 3.0, 1f, 1f / 3f, 8)]
    [InlineData(5.0, 1f, 1f / 3f, 8)] // a debugger pause: the game moves a third of a second, not five
    [InlineData(5.0, 2f, 2f / 3f, 8)] // the cap is on real time; the time scale applies after it
    [InlineData(0.05, 2f, 0.1f, 5)]
    public void A_frame_measured_on_the_real_clock_is_capped_at_a_third_of_a_second(double realGap, float scale, float gameDelta, int steps)
    {
        var host = new HeadlessHost(frameDelta: 0.02f); // the first frame leaves no part of a step over
        var j = new Journal();
        host.NewScene(_ => new SceneObject("p").AddComponent<FixedCounter>().J = j);
        host.Step();
        j.Clear();
        Time.TimeScale = scale;
        double game = Time.GameTime, real = Time.RealTimeAsDouble;

        host.AdvanceRealTime(realGap);
        host.RunFrame();

        Assert.Equal(GameHost.MaxDeltaTime, 1f / 3f);
        Assert.Equal((float)Math.Min(realGap, 1.0 / 3.0), Time.UnscaledDeltaTime, 5);
        Assert.Equal(gameDelta, Time.DeltaTime, 5);
        Assert.Equal(gameDelta, Time.GameTime - game, 4);
        Assert.Equal(realGap, Time.RealTimeAsDouble - real, 6); // real time itself is never capped
        Assert.Equal(steps, j.Lines.Count);
    }
}
