using System.Numerics;

namespace HoleDefence.Game.Tests.Building;

public class BuildAllocationTests
{
    [Fact]
    public void Carrying_a_defence_over_the_pads_with_a_second_finger_twisting_allocates_nothing_beyond_the_level_itself()
    {
        var b = new BuildLevel();
        var pad = b.Pad("Barricade Pad 2").Transform.Position;
        b.Drag("Barricade", pad, lift: false);
        var near = b.ScreenOf(pad);
        var away = b.ScreenOf(pad + new Vector3(-4, 0, -3));
        var touches = new (int, Vector2)[2];
        const int frames = 240, warmUp = 60;
        var bytes = new long[frames];
        var ghost = b.Pad("Barricade Pad 2").GhostVisible!;
        int ghostFrames = 0;
        for (int i = 0; i < frames; i++)
        {
            float t = (i % 60) / 59f;
            touches[0] = (1, Vector2.Lerp(near, away, t < 0.5f ? t * 2 : 2 - t * 2));
            float a = i * 0.05f;
            touches[1] = (2, new Vector2(700 + 100 * MathF.Cos(a), 1400 + 100 * MathF.Sin(a)));
            long start = GC.GetAllocatedBytesForCurrentThread();
            b.Input.SetTouches(touches);
            b.Host.Step();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - start;
            if (ghost.ActiveSelf) ghostFrames++;
        }
        // the level itself, played alike but nobody building: the few frames its own events allocate in
        // are its own
        var level = new BuildLevel();
        level.Host.Step(21);
        var baseline = new long[frames];
        for (int i = 0; i < frames; i++)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            level.Host.Step();
            baseline[i] = GC.GetAllocatedBytesForCurrentThread() - start;
        }
        var over = Enumerable.Range(warmUp, frames - warmUp).Where(i => bytes[i] > 0 && baseline[i] == 0).ToList();
        // a slack of 2 KB in all for the runtime's own one-offs (seen once in a while in full
        // parallel runs); 40 bytes a frame would be 7 KB over these 180 frames
        long total = over.Sum(i => bytes[i]);
        Assert.True(total <= 2048, $"{over.Count} frames allocated {total} bytes: " + string.Join(", ", over.Take(10).Select(i => $"frame {i}: {bytes[i]} bytes")));
        // it really went in and out of the pad, still held
        Assert.InRange(ghostFrames, 20, frames - 20);
        Assert.True(Assert.Single(b.Defences()).GetComponent<LeanPicked>()!.Picked);
    }
}
