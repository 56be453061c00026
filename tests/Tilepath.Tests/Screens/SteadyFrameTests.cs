using Tilepath.Engine;

namespace Tilepath.Tests.Screens;

/// <summary>
/// The steady frames of play stay within the garbage budget of a walk (<see cref="WalkFrameTests.FrameBudget"/>
/// bytes a frame on average): the start screen at rest, and a level in play with its timer running. An
/// allocation count over a few hundred frames after warm-up, not a timing assertion.
/// </summary>
public class SteadyFrameTests
{
    /// <summary>Bytes the frames made, on average, of <paramref name="frames"/> ticked.</summary>
    private static double BytesAFrame(ScreenFixture fx, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) fx.Scene.Tick(0f);
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames;
    }

    [Fact]
    public void TheStartScreenAndALevelInPlayStayWithinTheGarbageBudget()
    {
        using var fx = new ScreenFixture().Loaded();
        fx.Run(1f);
        // 300 frames are 2.5 s: a start-button shine, a first-day play-time save at most.
        double start = BytesAFrame(fx, 300);
        Assert.True(start <= WalkFrameTests.FrameBudget, $"the start screen made {start:0.0} B a frame");

        NewStartUI.inst!.click();
        fx.Run(3f);
        var timer = LevelTimeManager.inst!;
        Assert.True(timer.playing);
        float t0 = timer.getTime();
        double play = BytesAFrame(fx, 300);
        // The timer's label changes twice or three times in 2.5 s.
        int seconds = (int)MathF.Floor(timer.getTime()) - (int)MathF.Floor(t0);
        Assert.True(seconds >= 2, $"the timer ran {seconds} s");
        Assert.True(play <= WalkFrameTests.FrameBudget, $"a level in play made {play:0.0} B a frame; the label changed {seconds} times");
        Assert.Equal("NOW:  " + LevelTimeManager.timeFormat(timer.getTime()), timer.timeText!.text);
    }
}
