using Tilepath.Engine;

namespace Tilepath.Tests.Screens;

/// <summary>
/// The steady frames of play make no garbage: the start screen at rest, and a level in play with its
/// timer running. An allocation check over a few hundred frames after warm-up, not a timing assertion.
/// </summary>
public class SteadyFrameTests
{
    /// <summary>Frames that allocated anything, of <paramref name="frames"/> ticked.</summary>
    private static int AllocatingFrames(ScreenFixture fx, int frames, out long bytes)
    {
        int allocating = 0;
        bytes = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            fx.Scene.Tick(0f);
            long d = GC.GetAllocatedBytesForCurrentThread() - before;
            if (d > 0) { allocating++; bytes += d; }
        }
        return allocating;
    }

    [Fact]
    public void TheStartScreenAllocatesOnlyWhenItsTextChangesAndALevelInPlayNever()
    {
        using var fx = new ScreenFixture().Loaded();
        fx.Run(1f);
        // 300 frames are 2.5 s: a start-button shine, a first-day play-time save at most.
        int start = AllocatingFrames(fx, 300, out long startBytes);
        Assert.True(start <= 3, $"{start} of 300 start-screen frames allocated ({startBytes} bytes)");

        NewStartUI.inst!.click();
        fx.Run(3f);
        var timer = LevelTimeManager.inst!;
        Assert.True(timer.playing);
        float t0 = timer.getTime();
        int play = AllocatingFrames(fx, 300, out long playBytes);
        // The timer's label changes twice or three times in 2.5 s, its digits written into the label's
        // buffer: no frame in play makes garbage.
        int seconds = (int)MathF.Floor(timer.getTime()) - (int)MathF.Floor(t0);
        Assert.True(seconds >= 2, $"the timer ran {seconds} s");
        Assert.True(play == 0, $"{play} of 300 frames in play allocated ({playBytes} bytes); the label changed {seconds} times");
        Assert.Equal("NOW:  " + LevelTimeManager.timeFormat(timer.getTime()), timer.timeText!.text);
    }
}
