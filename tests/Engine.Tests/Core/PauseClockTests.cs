/*
 * Pauses a running scene and compares what stood still with what went on. Probe starts one
 * scheduled call, one game-time wait and one real-time wait of half a second each in Start, and
 * counts its physics steps and frames. The test notes the counters, steps while paused, then
 * resumes and checks that the held waits finish.
 */
namespace HoleDefence.Engine.Tests.Core;

public class PauseClockTests
{
    public sealed class Probe : Component
    {
        public int Scheduled, GameWaits, RealWaits, Steps, Frames;

        protected internal override void Start()
        {
            Schedule(nameof(Tick), 0.5f);
            StartRoutine(Game());
            StartRoutine(Real());
        }

        public void Tick() => Scheduled++;

        private IEnumerator<Wait> Game()
        {
            yield return Wait.Seconds(0.5f);
            GameWaits++;
        }

        private IEnumerator<Wait> Real()
        {
            yield return Wait.RealSeconds(0.5f);
            RealWaits++;
        }

        protected internal override void FixedUpdate() => Steps++;

        protected internal override void Update() => Frames++;
    }

    [Fact]
    public void While_paused_game_time_physics_and_game_waits_stand_still_and_real_waits_and_frames_go_on()
    {
        var host = new HeadlessHost();
        Probe probe = null!;
        host.NewScene(_ => probe = new SceneObject("probe").AddComponent<Probe>());
        host.Step();
        // A scale other than 1 shows that pausing does not overwrite it.
        Time.TimeScale = 0.75f;
        Time.Paused = true;
        float game = Time.GameTime;
        int steps = probe.Steps, frames = probe.Frames;
        host.Step(60);
        Assert.Equal(game, Time.GameTime);
        Assert.Equal(steps, probe.Steps);
        Assert.Equal((0, 0), (probe.Scheduled, probe.GameWaits));
        Assert.Equal(1, probe.RealWaits);
        Assert.Equal(frames + 60, probe.Frames);
        Assert.Equal(0.75f, Time.TimeScale);

        Time.Paused = false;
        host.StepSeconds(1f);
        // One real second at scale 0.75 gives about 0.75 s of game time, enough for both
        // half-second waits to end once.
        Assert.Equal((1, 1), (probe.Scheduled, probe.GameWaits));
        Assert.True(probe.Steps > steps);
        Assert.Equal(game + 0.75f, Time.GameTime, 1);
    }
}
