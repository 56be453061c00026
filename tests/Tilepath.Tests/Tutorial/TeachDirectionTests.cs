/*
 * Checks the tutorial's direction arrow on a board built by TeachViewFixture, level 1 giving the
 * 4x4 board and level 2 the 5x5. Each test hands the arrow a step, made by `Move` or `Click`,
 * through setMapTeachStepInfo, which shows, places and turns it or hides it. The blink is then
 * driven either by calling `blink` with chosen seconds or by running the scene's frames. The alpha
 * kept in `a` and the colour's alpha are checked separately, because they differ between a new
 * showing and the next blink.
 */
using System.Numerics;
using Tilepath.Tutorial;
using static Tilepath.Tests.Tutorial.TeachViewFixture;

namespace Tilepath.Tests.Tutorial;

/// <summary>The direction arrow: its four poses on the edge between a move step's cells, and its blink.</summary>
public sealed class TeachDirectionTests
{
    /// <summary>
    /// Compares positions in the plane only, within a small distance, since board scaling leaves
    /// float error.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float within = 1e-4f) =>
        Assert.True(Vector2.Distance(Flat(expected), Flat(actual)) <= within, $"expected {expected}, was {actual}");

    /// <summary>
    /// Each offset is half the distance between neighbouring cell centres, 0.86 on the 4x4 board
    /// and 0.688 on the 5x5, which puts the arrow on the shared edge. Rows count downwards, so
    /// going from row 1 to row 0 is up, +y. Left is the right-hand pose mirrored by x scale -1, not
    /// a half turn; up and down are turns of 90 and -90.
    /// </summary>
    public static readonly TheoryData<string, int, int, int, int, int, float, float, float> Poses = new()
    {
        // board, origin, target, then the arrow's x scale, its turn, and its offset from the origin centre
        { "4x4 right", 1, 1, 1, 2, 1, 0, 0.86f, 0 },
        { "4x4 left", 1, 2, 1, 1, -1, 0, -0.86f, 0 },
        { "4x4 up", 1, 2, 0, 2, 1, 90, 0, 0.86f },
        { "4x4 down", 1, 1, 2, 1, 1, -90, 0, -0.86f },
        { "5x5 right", 3, 2, 3, 3, 1, 0, 0.688f, 0 },
        { "5x5 left", 3, 3, 3, 2, -1, 0, -0.688f, 0 },
        { "5x5 up", 3, 2, 2, 2, 1, 90, 0, 0.688f },
        { "5x5 down", 1, 0, 2, 0, 1, -90, 0, -0.688f },
        { "4x4 onto itself: a move to the right", 1, 1, 1, 1, 1, 0, 0.86f, 0 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void AMoveStepPutsTheArrowOnTheSharedEdgePointingToTheTarget(string pose, int r, int c, int tr, int tc,
        int scaleX, float turn, float dx, float dy)
    {
        using var v = new TeachViewFixture(pose.StartsWith("5x5", StringComparison.Ordinal) ? 2 : 1);
        var arrow = v.Arrow;
        Assert.False(arrow.gameObject.activeSelf);   // hidden until the first step
        arrow.setMapTeachStepInfo(Move(r, c, tr, tc));
        Assert.True(arrow.gameObject.activeSelf);
        Assert.Equal(new Vector3(scaleX, 1, 1), arrow.transform.localScale);
        Assert.Equal(turn, arrow.transform.localEulerAngles.Z);
        Near(Cell(r, c) + new Vector3(dx, dy, 0), arrow.transform.position);
    }

    [Theory]
    [InlineData(1, 0.96f)]
    [InlineData(2, 0.96f)]
    [InlineData(1, 1.7f)]
    public void WhateverTheBoardsScaleTheArrowStandsMidwayBetweenTheTwoCentres(int level, float scale)
    {
        using var v = new TeachViewFixture(level);
        v.F.Board.transform.localScale = new Vector3(scale, scale, 1);
        v.Arrow.setMapTeachStepInfo(Move(1, 1, 2, 1));
        Near((Cell(1, 1) + Cell(2, 1)) / 2, v.Arrow.transform.position);
        // The offset grows with the board: 0.86 * 1.7 = 1.462 on level 1, 0.688 * 0.96 = 0.66048
        // on level 2. It is subtracted below because row 2 lies under row 1.
        float half = (level == 1 ? 0.86f : 0.688f) * scale;
        Near(Cell(1, 1) - new Vector3(0, half, 0), v.Arrow.transform.position);
    }

    [Fact]
    public void ATapStepHidesTheArrowAndChangesNothingElseUntilTheNextMove()
    {
        using var v = new TeachViewFixture();
        var arrow = v.Arrow;
        arrow.setMapTeachStepInfo(Move(1, 2, 0, 2));
        // Takes alpha to 0.7 first, so that a tap step which reset it to 1 would be noticed.
        arrow.blink(0.2f);
        var (pos, scale, turn, a) = (arrow.transform.position, arrow.transform.localScale, arrow.transform.localEulerAngles, arrow.a);
        arrow.setMapTeachStepInfo(Click(3, 3));
        Assert.False(arrow.gameObject.activeSelf);
        Assert.Equal((pos, scale, turn, a), (arrow.transform.position, arrow.transform.localScale, arrow.transform.localEulerAngles, arrow.a));
        v.F.Frame(30);   // hidden: no blink
        Assert.Equal(a, arrow.a);
        arrow.setMapTeachStepInfo(Move(1, 1, 1, 2));
        Assert.True(arrow.gameObject.activeSelf);
        Assert.Equal(0f, arrow.transform.localEulerAngles.Z);
    }

    [Fact]
    public void AStepOffItsRowAndColumnStandsOnTheOriginTurnedAsBefore()
    {
        using var v = new TeachViewFixture();
        var arrow = v.Arrow;
        arrow.setMapTeachStepInfo(Move(2, 1, 1, 1));   // up
        // Both row and column change, so no edge is shared and no pose applies: the arrow takes
        // the origin's centre and keeps the 90 degree turn of the upward move before it.
        arrow.setMapTeachStepInfo(Move(1, 1, 2, 2));
        Assert.True(arrow.gameObject.activeSelf);
        Near(Cell(1, 1), arrow.transform.position);
        Assert.Equal(90f, arrow.transform.localEulerAngles.Z);
        Assert.Equal(Vector3.One, arrow.transform.localScale);
    }

    [Fact]
    public void TheBlinkFadesOutAndInAtOneAndAHalfASecondClampedAtBothEnds()
    {
        using var v = new TeachViewFixture();
        var arrow = v.Arrow;
        arrow.setMapTeachStepInfo(Move(1, 2, 0, 2));
        Assert.Equal(1f, arrow.spriteRenderer!.color.a);   // the first showing is opaque
        Assert.Equal(BlinkStatus.Down, arrow.blinkStatus);
        var seen = new List<(float a, BlinkStatus s)>();
        // Alpha moves 1.5 a second: 1 - 0.3 = 0.7, then 0.7 - 0.75 is held at 0 and turns up, 0 +
        // 0.3 = 0.3, 0.3 + 0.9 is held at 1 and turns down, and 1 - 0.15 = 0.85.
        foreach (var dt in new[] { 0.2f, 0.5f, 0.2f, 0.6f, 0.1f })
        {
            arrow.blink(dt);
            Assert.Equal(arrow.a, arrow.spriteRenderer.color.a);
            Assert.Equal((1f, 1f, 1f), (arrow.spriteRenderer.color.r, arrow.spriteRenderer.color.g, arrow.spriteRenderer.color.b));
            seen.Add((MathF.Round(arrow.a, 4), arrow.blinkStatus));
        }
        Assert.Equal(new[] { (0.7f, BlinkStatus.Down), (0f, BlinkStatus.Up), (0.3f, BlinkStatus.Up), (1f, BlinkStatus.Down), (0.85f, BlinkStatus.Down) }, seen);
    }

    /// <summary>
    /// At 1.5 a second, 2/3 s covers the whole range from 0 to 1, and just touching a bound already
    /// turns the blink. What goes past the bound is dropped, not carried into the other direction:
    /// 0.4 + 7.5 ends at 1, and 1 - 1.35 ends at 0.
    /// </summary>
    [Theory]
    [InlineData(1f, BlinkStatus.Down, 2f / 3f, 0f, BlinkStatus.Up)]
    [InlineData(1f, BlinkStatus.Down, 0.9f, 0f, BlinkStatus.Up)]
    [InlineData(0f, BlinkStatus.Up, 2f / 3f, 1f, BlinkStatus.Down)]
    [InlineData(0.4f, BlinkStatus.Up, 5f, 1f, BlinkStatus.Down)]
    public void AFrameOfTwoThirdsOfASecondOrMoreReachesABoundAndTurns(float a, BlinkStatus from, float dt, float endA, BlinkStatus to)
    {
        using var v = new TeachViewFixture();
        var arrow = v.Arrow;
        arrow.setMapTeachStepInfo(Move(1, 2, 0, 2));
        arrow.a = a;
        arrow.blinkStatus = from;
        arrow.blink(dt);
        Assert.Equal((endA, to), (arrow.a, arrow.blinkStatus));
        Assert.Equal(endA, arrow.spriteRenderer!.color.a);
    }

    [Fact]
    public void ShownAgainItIsOpaqueUntilTheNextFrameAndBlinksOnDownFromTheAlphaItKept()
    {
        using var v = new TeachViewFixture();
        var arrow = v.Arrow;
        arrow.setMapTeachStepInfo(Move(1, 2, 0, 2));
        arrow.blink(0.2f);
        arrow.blink(0.2f);
        arrow.blinkStatus = BlinkStatus.Up;
        // An alpha and a direction unlike those of a first showing tell apart what showing again
        // resets, the drawn colour and the direction, from what it keeps, the stored alpha. The
        // next blink starts from that alpha, so 0.3 - 0.15 = 0.15 is drawn after the opaque frame.
        arrow.a = 0.3f;
        arrow.stop();
        arrow.setMapTeachStepInfo(Move(1, 1, 1, 2));
        Assert.Equal(1f, arrow.spriteRenderer!.color.a);
        Assert.Equal(0.3f, arrow.a);   // the stored alpha is not set back to 1
        Assert.Equal(BlinkStatus.Down, arrow.blinkStatus);
        arrow.blink(0.1f);
        Assert.Equal(0.15f, arrow.a, 4);
        Assert.Equal(BlinkStatus.Down, arrow.blinkStatus);
    }

    [Fact]
    public void TheBlinkRunsOnTheScenesFramesOnlyWhileTheArrowIsShown()
    {
        using var v = new TeachViewFixture();
        var arrow = v.Arrow;
        arrow.setMapTeachStepInfo(Move(1, 2, 0, 2));
        v.F.Frame(40);   // a third of a second: 0.5 down
        Assert.Equal(0.5f, arrow.a, 3);
        arrow.stop();
        // The same 40 frames would take the alpha from 0.5 to 0 and turn the blink up if it still
        // ran after stop.
        v.F.Frame(40);
        Assert.Equal(0.5f, arrow.a, 3);
        Assert.Equal(BlinkStatus.Down, arrow.blinkStatus);
    }
}
