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
            ["fixed", "world-step", "after-physics", "input", "update", "scheduled", "routine", "module", "late", "module-late", "draw", "end-of-frame", "destroyed"],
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
}
