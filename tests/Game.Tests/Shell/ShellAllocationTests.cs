/*
 * Measures that moving through the pause menu with the arrow keys allocates next to nothing. A
 * local function plays a fixed pattern of key presses, once to warm up and once between two
 * readings of the thread's allocation counter.
 */
using HoleDefence.Engine;
using HoleDefence.Game.Tests.Levels;

namespace HoleDefence.Game.Tests.Shell;

public class ShellAllocationTests
{
    [Fact]
    public void Menus_moved_by_keys_over_a_paused_arena_allocate_nothing_per_frame()
    {
        var level = new HoleLevel("Arena01");
        var input = InputState.Attach(level.Host);
        level.Host.Step(30);
        input.SetKey(KeyCode.Escape, true);
        level.Host.Step();
        input.SetKey(KeyCode.Escape, false);
        Assert.True(Time.Paused);
        var keys = new[] { KeyCode.DownArrow, KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.RightArrow, KeyCode.LeftArrow };
        void Round(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                var k = keys[f / 2 % keys.Length];
                // Even frames press the key and odd ones release it, and f / 2 moves on after each
                // pair: frames 0 and 1 are Down, 4 and 5 are Up. The five keys repeat every 10
                // frames.
                input.SetKey(k, f % 2 == 0);
                level.Host.Step();
            }
        }
        // Six full rounds of the keys first, so that compilation and objects made on first use are
        // not counted.
        Round(60);
        // The counter covers this thread alone, so only work that Step does on the calling thread
        // is measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Round(200);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // a slack for the runtime's own one-offs; one object a frame would be 4,800 bytes and more
        Assert.True(bytes < 1024, $"{bytes} bytes in 200 frames of menu moves");
        // Had a key closed the menu, the frames measured would not have been menu frames.
        Assert.True(Time.Paused);
    }
}
