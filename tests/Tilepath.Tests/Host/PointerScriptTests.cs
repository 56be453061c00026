/*
 * Follows a pointer script from text to replay. PointerScript.Parse expands each action into timed
 * Steps whose positions are fractions of the screen, or throws PointerScriptException naming the
 * line and column at fault. ScriptedPointerSource then hands those steps out as pixel samples once
 * the clock reaches their time. The replay test sets up Runtime and Screen before polling, since
 * the pixels depend on the screen's size.
 */
using System.Numerics;
using Tilepath.Engine;

namespace Tilepath.Tests.Host;

public class PointerScriptTests
{
    [Fact]
    public void ActionsExpandToTimedPressesMovesAndReleases()
    {
        var s = PointerScript.Parse("""
            # start the first level
            4.0 click 0.5 0.8
            6.0 drag 0.3 0.6 0.3 0.7   # slide a tile down
            7   down 0.1 0.2
            7.5 move 0.2 0.2
            8   up
            9   up 0.9 0.9
            """);
        Assert.Equal(6, s.ActionCount);
        var steps = s.Steps;
        Assert.Equal(new PointerScript.Step(4f, 0.5f, 0.8f, true), steps[0]);
        Assert.Equal(new PointerScript.Step(4f + PointerScript.ClickHold, 0.5f, 0.8f, false), steps[1]);
        // Skips the click's two steps; a drag is one press, DragSteps moves and one release, so
        // drag[^2] is the last move, at the end point 0.3 s after the press.
        var drag = steps.Skip(2).Take(PointerScript.DragSteps + 2).ToList();
        Assert.True(drag[0].Down && drag[0].Y == 0.6f && drag[0].Time == 6f);
        Assert.All(drag.Skip(1).SkipLast(1), st => Assert.True(st.Down));
        Assert.Equal(0.7f, drag[^2].Y, 4);
        Assert.Equal(6.3f, drag[^2].Time, 4);
        Assert.False(drag[^1].Down);
        Assert.True(drag.Zip(drag.Skip(1)).All(p => p.First.Time < p.Second.Time));
        Assert.Equal(new PointerScript.Step(8f, 0.2f, 0.2f, false), steps[^2]); // up where the pointer was
        // An up with its own position still makes a step, even though the pointer is already up.
        Assert.Equal(new PointerScript.Step(9f, 0.9f, 0.9f, false), steps[^1]);
    }

    /// <summary>
    /// Lines and columns count from 1, and comments, blank lines, indentation and a tab (one
    /// column) all count. A wrong number of values points at the action, a bad value at itself: in
    /// "4.0 click 0.5 1.2" the 1.2 starts at column 15.
    /// </summary>
    [Theory]
    [InlineData("4.0 click 0.5", 1, 5, "takes 2 numbers")]
    [InlineData("# fine\n\n4.0   tap 0.5 0.5", 3, 7, "unknown action")]
    [InlineData("4.0 click 0.5 1.2", 1, 15, "outside 0..1")]
    [InlineData("soon click 0.5 0.5", 1, 1, "not a number")]
    [InlineData("4.0 click 0.5 0.5\n  3.0 click 0.5 0.5", 2, 3, "before the previous")]
    [InlineData("-1 click 0.5 0.5", 1, 1, "negative")]
    [InlineData("4.0", 1, 1, "a time and an action")]
    [InlineData("4.0 drag 0.1 0.2 0.3", 1, 5, "takes 4 numbers")]
    [InlineData("4.0 up 0.5", 1, 5, "takes 2 numbers")]
    [InlineData("NaN click 0.5 0.5", 1, 1, "not a number")]
    [InlineData("1e308 click 0.5 0.5", 1, 1, "time \"1e308\" is out of range")]
    [InlineData("4.0 click 0.5 -1e39", 1, 15, "is out of range")]
    [InlineData("Infinity click 0.5 0.5", 1, 1, "not a number")]
    [InlineData("4.0 click 0.5\t0.5x", 1, 15, "not a number")]
    public void MalformedLinesAreNamedWithTheColumnOfTheWordAtFault(string text, int line, int column, string why)
    {
        var e = Assert.Throws<PointerScriptException>(() => PointerScript.Parse(text, "moves.txt"));
        Assert.Equal(line, e.Line);
        Assert.Equal(column, e.Column);
        Assert.StartsWith($"moves.txt line {line}, column {column}: ", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void ReplayFeedsTheStepsAsTheirTimeComes()
    {
        Runtime.Reset();
        Screen.Configure(1000, 2000, 400);
        var source = new ScriptedPointerSource(PointerScript.Parse("0.02 click 0.25 0.75"));
        var clock = new GameClock { fixedStepMode = true };
        var got = new List<(long frame, PointerSample sample)>();
        var buffer = new List<PointerSample>();
        // Thirty frames of 1/120 s make 0.25 s, which must outlast the press at 0.02 s plus
        // ClickHold for the source to finish.
        for (int f = 0; f < 30; f++)
        {
            // In fixed-step mode the clock moves on by its own step, whatever elapsed time it is
            // given.
            clock.Advance(0);
            buffer.Clear();
            source.Poll(clock, buffer);
            foreach (var s in buffer) got.Add((clock.frameCount, s));
        }
        Assert.True(source.Finished);
        Assert.Equal(2, got.Count);
        // On the 1000 x 2000 screen, x is 0.25 * 1000 = 250 and y is (1 - 0.75) * 2000 = 500.
        Assert.Equal(new PointerSample(new Vector2(250, 500), true), got[0].sample); // y from the top
        // Frame 2 is at 0.0167 s, still too early; frame 3 is at 0.025 s.
        Assert.Equal(3, got[0].frame); // first frame at or after 0.02 s of 1/120 s frames
        Assert.False(got[1].sample.Down);
        Assert.True(got[1].frame > got[0].frame);
    }
}
