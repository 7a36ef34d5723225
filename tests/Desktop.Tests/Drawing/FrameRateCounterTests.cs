using HoleDefence.Desktop.Rendering;

namespace HoleDefence.Desktop.Tests.Drawing;

public class FrameRateCounterTests
{
    [Theory]
    // steady frames: the rate is one over the frame time
    [InlineData(40, 1 / 60.0, 0, 0.0, 60)]
    [InlineData(40, 1 / 144.0, 0, 0.0, 144)]
    // fewer frames than the window: the mean of those there are
    [InlineData(3, 0.02, 0, 0.0, 50)]
    // a slow stretch long gone no longer counts: only the last 30 frames do
    [InlineData(30, 1 / 60.0, 10, 0.5, 60)]
    // a slow frame within the window lowers the rate by its share: 29 of 1/60 s and one of 0.5 s
    [InlineData(29, 1 / 60.0, 1, 0.5, 31)]
    public void The_counter_shows_frames_a_second_over_the_last_thirty_frames(int steady, double every, int slow, double slowEvery, int expected)
    {
        var overlay = new DebugOverlay();
        // the slow frames first, then the steady ones
        for (int i = 0; i < slow; i++) overlay.RecordShown(slowEvery);
        for (int i = 0; i < steady; i++) overlay.RecordShown(every);
        Assert.Equal(expected, overlay.FramesPerSecond);
    }

    [Fact]
    public void Before_any_frame_was_shown_the_counter_shows_nothing()
    {
        var overlay = new DebugOverlay();
        Assert.Equal(0, overlay.FramesPerSecond);
        overlay.RecordShown(0);
        Assert.Equal(0, overlay.FramesPerSecond);
    }
}
