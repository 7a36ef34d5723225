using System.Diagnostics;
using System.Globalization;
using HoleDefence.Desktop.Tools;
using HoleDefence.Engine;

namespace HoleDefence.Bench.Stress;

/// <summary>
/// `physics-share [--frames F] [--warmup W] [--sizes 150:1250,600:5000] [--brawlers]`: the stress
/// arena's frames as <see cref="StressRunner"/> runs them, with the physics share timed apart: the
/// scene's physics step (everything the modules do at the fixed step from the physics world on,
/// hit hooks included) and the span of the updates at execution order 50 (the character motors
/// with their wall queries). On a shared machine a whole frame varies more than these parts do, so
/// a change to one of them shows here when the frame's spread hides it. Prints the median and the
/// 99th percentile of each per frame (frames without a fixed step count with 0 physics).
/// </summary>
public static class PhysicsShareRunner
{
    public static int Run(string[] args)
    {
        if (StressOptions.Parse(args, "physics-share", allowAllocations: false) is not { } o) return 2;
        int frames = o.Frames, warmup = o.Warmup;
        var kind = o.Kind;
        var sizes = o.Sizes;
        Console.WriteLine($"physics-share: {kind.ToString().ToLowerInvariant()}, {Environment.ProcessorCount} processor(s), {warmup} warm-up + {frames} measured frames of 1/60 s");
        Console.WriteLine("enemies  shots   frame p50  frame p99   physics p50  physics p99   motors p50  motors p99  (ms)");
        var jit = new StressArena(sizes[0].Enemies, sizes[0].Shots, kind: kind);
        Console.WriteLine(BenchGame.WarmUp(jit.Frame, 3 * warmup));
        foreach (var (enemies, shots) in sizes)
        {
            var arena = new StressArena(enemies, shots, kind: kind);
            var scene = arena.Host.ActiveScene;
            var clock = scene.GetModule<ClockBefore>().Clock = scene.GetModule<ClockAfter>().Clock = new SpanClock();
            var marks = new SceneObject("Motor span") { };
            marks.AddComponent<MotorsBegin>().Clock = clock;
            marks.AddComponent<MotorsEnd>().Clock = clock;
            for (int f = 0; f < warmup; f++) arena.Frame();
            var frame = new double[frames];
            var physics = new double[frames];
            var motors = new double[frames];
            var sw = new Stopwatch();
            for (int f = 0; f < frames; f++)
            {
                clock.Physics = clock.Motors = 0;
                sw.Restart();
                arena.Frame();
                frame[f] = sw.Elapsed.TotalMilliseconds;
                physics[f] = clock.Physics * 1000.0 / Stopwatch.Frequency;
                motors[f] = clock.Motors * 1000.0 / Stopwatch.Frequency;
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{enemies,7} {shots,6} {P(frame, 0.5),11:0.000} {P(frame, 0.99),10:0.000} {P(physics, 0.5),13:0.000} {P(physics, 0.99),12:0.000} {P(motors, 0.5),12:0.000} {P(motors, 0.99),11:0.000}"));
        }
        return 0;
    }

    private static double P(double[] v, double q)
    {
        Array.Sort(v);
        return v[(int)(v.Length * q)];
    }

    private sealed class SpanClock
    {
        public long Physics, Motors, PhysicsStart, MotorsStart;
    }

    private sealed class ClockBefore : SceneModule
    {
        public SpanClock Clock = null!;
        public override int Order => ModuleOrder.Physics - 1;
        protected internal override void PhysicsStep(float fixedDeltaTime) => Clock.PhysicsStart = Stopwatch.GetTimestamp();
    }

    private sealed class ClockAfter : SceneModule
    {
        public SpanClock Clock = null!;
        public override int Order => ModuleOrder.Physics + 1;
        protected internal override void PhysicsStep(float fixedDeltaTime) => Clock.Physics += Stopwatch.GetTimestamp() - Clock.PhysicsStart;
    }

    [ExecutionOrder(49)]
    private sealed class MotorsBegin : Component
    {
        public SpanClock Clock = null!;
        protected internal override void Update() => Clock.MotorsStart = Stopwatch.GetTimestamp();
    }

    [ExecutionOrder(51)]
    private sealed class MotorsEnd : Component
    {
        public SpanClock Clock = null!;
        protected internal override void Update() => Clock.Motors += Stopwatch.GetTimestamp() - Clock.MotorsStart;
    }
}
