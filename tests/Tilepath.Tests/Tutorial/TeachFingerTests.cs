using System.Numerics;
using Tilepath.Engine;
using Tilepath.Tutorial;
using static Tilepath.Tests.Tutorial.TeachViewFixture;

namespace Tilepath.Tests.Tutorial;

/// <summary>The pointing hand and its target marker, driven as the tutorial drives them.</summary>
public sealed class TeachFingerTests : IDisposable
{
    private readonly TeachViewFixture v = new();

    public void Dispose() => v.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float within = 1e-4f) =>
        Assert.True(Vector2.Distance(Flat(expected), Flat(actual)) <= within, $"expected {expected}, was {actual}");

    [Fact]
    public void HiddenUntilTheFirstStepAndItsMarkerWithIt()
    {
        Assert.Same(v.Hand, TeachFinger.inst);
        Assert.False(v.Hand.gameObject.activeSelf);
        Assert.False(v.Marker.gameObject.activeSelf);
        Assert.False(v.Hand.inMove || v.Hand.inClick);
        v.F.Frame(30);   // a hidden hand does not step
        Assert.Equal(Vector3.Zero, v.Hand.oriPos);
    }

    [Fact]
    public void AMoveStepSlidesFromTheOriginAtOneUnitASecondAndJumpsBackNearTheTarget()
    {
        var hand = v.Hand;
        hand.setMapTeachStepInfo(Move(1, 2, 0, 2));
        Assert.True(hand.gameObject.activeSelf && v.Marker.gameObject.activeSelf);
        Assert.True(hand.inMove);
        Assert.False(hand.inClick);
        Near(Cell(1, 2), hand.transform.position);
        Near(Cell(0, 2), v.Marker.transform.position);
        Assert.Equal(Cell(0, 2), hand.targetPos);

        // 1.72 world units from cell to cell on an unscaled 4 x 4 board
        hand.step(1.0f);
        Near(Cell(1, 2) + new Vector3(0, 1.0f, 0), hand.transform.position);
        Assert.Equal(0f, hand.transform.position.Z);   // depth 0 while it slides
        hand.step(0.69f);
        Near(Cell(0, 2) - new Vector3(0, 0.03f, 0), hand.transform.position);   // 0.03 left: still sliding on
        hand.step(0.015f);
        Near(Cell(1, 2), hand.transform.position);      // 0.015 left, below 0.02: back to the origin, no pause
        Assert.Equal(hand.oriPos, hand.transform.position);
        Assert.True(hand.inMove);

        // A frame long enough for the whole way lands on the target and jumps back in the same frame.
        hand.step(5f);
        Assert.Equal(hand.oriPos, hand.transform.position);
    }

    [Fact]
    public void TheSlideRunsOnTheScenesFramesAndRepeatsUntilTheStepChanges()
    {
        var hand = v.Hand;
        hand.setMapTeachStepInfo(Move(1, 2, 0, 2));
        var seen = new List<float>();
        for (int i = 0; i < 500; i++)   // over four seconds: two whole slides
        {
            v.F.Frame();
            seen.Add(hand.transform.position.Y - Cell(1, 2).Y);
        }
        int jumps = seen.Zip(seen.Skip(1), (a, b) => b < a - 1f).Count(j => j);
        Assert.Equal(2, jumps);
        Assert.InRange(seen.Max(), 1.72f - 0.02f - 1f / 120f - 1e-3f, 1.72f - 0.02f);   // within a frame of the jump-back distance
    }

    [Fact]
    public void TheSlideReachesTheTargetCellsCentreWhateverTheBoardsScale()
    {
        // The board's holder on screen is scaled (0.96 in the game), here by 0.5, and moved.
        var root = v.F.Board.transform;
        root.localScale = new Vector3(0.5f, 0.5f, 1);
        root.localPosition = new Vector3(2, -1, 0);
        var hand = v.Hand;
        hand.setMapTeachStepInfo(Move(1, 2, 1, 3));
        Assert.Equal(Cell(1, 3), hand.targetPos);
        Near(Cell(1, 3), v.Marker.transform.position);
        hand.step(0.5f);   // 0.86 from centre to centre at half scale
        Near(Cell(1, 2) + new Vector3(0.5f, 0, 0), hand.transform.position);
        hand.step(0.33f);
        Near(Cell(1, 3) - new Vector3(0.03f, 0, 0), hand.transform.position, 1e-3f);
        hand.step(0.02f);   // 0.01 left: back to the origin
        Near(Cell(1, 2), hand.transform.position);
    }

    [Fact]
    public void AClickStepStandsOnTheTileAndPulsesGrowingFirstFromItsNaturalSize()
    {
        var hand = v.Hand;
        hand.setMapTeachStepInfo(Click(3, 3));
        Assert.True(hand.inClick && hand.scaleUp);
        Assert.False(hand.inMove);
        Near(Cell(3, 3), hand.transform.position);
        Assert.Equal(1f, hand.transform.localScale.X);

        hand.step(0.1f);   // 2 per second along the diagonal: each scale by 0.2 / sqrt 2
        float d = 0.2f / MathF.Sqrt(2f);
        Assert.Equal(1f + d, hand.transform.localScale.X, 4);
        Assert.Equal(1f + d, hand.transform.localScale.Y, 4);
        Assert.Equal(0f, hand.transform.localScale.Z);
        hand.step(0.3f);   // lands exactly on 1.5 (0.354 s from 1.0)
        Assert.Equal(1.5f, hand.transform.localScale.X);
        hand.step(0.1f);   // at 1.5 exactly it turns
        Assert.False(hand.scaleUp);
        Assert.Equal(1.5f - d, hand.transform.localScale.X, 4);
        hand.step(1f);
        Assert.Equal(1f, hand.transform.localScale.X);
        Near(Cell(3, 3), hand.transform.position);   // it never moves

        // On the scene's frames: from 1.0 to 1.5 in 43 frames (0.354 s), back to 1.0 in 43 more, up again.
        var widths = new List<float>();
        for (int i = 0; i < 170; i++) { v.F.Frame(); widths.Add(hand.transform.localScale.X); }
        var ends = widths.Select((w, i) => (w, i)).Where(e => e.w is 1.5f or 1f).Select(e => (e.w, e.i + 1)).ToArray();
        Assert.Equal(new[] { (1.5f, 43), (1f, 86), (1.5f, 129) }, ends);
    }

    [Fact]
    public void TheMarkerStaysWhereTheLastMoveStepPutItDuringATapStep()
    {
        var hand = v.Hand;
        var sceneSpot = v.Marker.transform.position;
        hand.setMapTeachStepInfo(Click(3, 3));
        Assert.Equal(sceneSpot, v.Marker.transform.position);   // no move step yet: where the scene put it
        Assert.True(v.Marker.gameObject.activeSelf);
        hand.setMapTeachStepInfo(Move(1, 2, 0, 2));
        hand.setMapTeachStepInfo(Click(3, 3));
        Near(Cell(0, 2), v.Marker.transform.position);
        Assert.Equal(Cell(0, 2), hand.targetPos);
        Assert.True(v.Marker.gameObject.activeSelf);
    }

    public static readonly TheoryData<float, bool, string> NextTapFrom = new()
    {
        // the scale the first tap's pulse had reached, its direction, then what the second tap does
        { 1.3f, false, "grows" },   // shrinking, but a new tap step grows
        { 1.5f, true, "shrinks" },  // exactly 1.5 turns it
        { 1.0f, false, "grows" },   // exactly 1.0 grows
    };

    [Theory]
    [MemberData(nameof(NextTapFrom))]
    public void TwoTapStepsInARowJumpToTheSecondTileAndThePulseGoesOnFromItsScale(float scale, bool up, string then)
    {
        var hand = v.Hand;
        hand.setMapTeachStepInfo(Click(3, 3));
        hand.transform.localScale = new Vector3(scale, scale, 0);
        hand.scaleUp = up;
        hand.setMapTeachStepInfo(Click(2, 2));
        Near(Cell(2, 2), hand.transform.position);
        Assert.Equal(scale, hand.transform.localScale.X);   // not reset by the new step
        hand.step(0.05f);
        float after = hand.transform.localScale.X;
        Assert.Equal(then, after > scale ? "grows" : after < scale ? "shrinks" : "stays");
    }

    [Fact]
    public void AMoveStepRightAfterATapStepSlidesAtTheScaleThePulseReached()
    {
        var hand = v.Hand;
        hand.setMapTeachStepInfo(Click(3, 3));
        hand.step(0.2f);
        var s = hand.transform.localScale;
        Assert.True(s.X > 1.2f);
        hand.setMapTeachStepInfo(Move(1, 2, 0, 2));
        Assert.Equal(s, hand.transform.localScale);
        hand.step(0.5f);
        Assert.Equal(s, hand.transform.localScale);
        Near(Cell(1, 2) + new Vector3(0, 0.5f, 0), hand.transform.position);
    }

    [Fact]
    public void StopWhilePulsingGoesBackToNaturalSizeAndHidesHandAndMarker()
    {
        var hand = v.Hand;
        hand.setMapTeachStepInfo(Click(3, 3));
        hand.step(0.2f);
        float y = hand.transform.localScale.Y;
        hand.stop();
        Assert.Equal(new Vector3(1f, 1f, y), hand.transform.localScale);
        Assert.False(hand.inMove || hand.inClick || hand.scaleUp);
        Assert.False(hand.gameObject.activeSelf);
        Assert.False(v.Marker.gameObject.activeSelf);
        var at = hand.transform.position;
        v.F.Frame(20);
        Assert.Equal(at, hand.transform.position);
    }

    [Theory]
    [InlineData("none")]
    [InlineData("destroyed")]
    public void WithoutAMarkerTheHandSlidesAndPulsesAlone(string how)
    {
        var hand = v.Hand;
        if (how == "none") hand.teachTargetTip = null;
        else v.F.Scene.Destroy(v.Marker.gameObject);
        hand.setMapTeachStepInfo(Move(1, 2, 0, 2));
        hand.step(0.5f);
        Near(Cell(1, 2) + new Vector3(0, 0.5f, 0), hand.transform.position);
        hand.setMapTeachStepInfo(Click(3, 3));
        hand.step(0.1f);
        Assert.True(hand.transform.localScale.X > 1f);
        hand.stop();
        Assert.False(hand.gameObject.activeSelf);
    }

    [Fact]
    public void AMoveStepOntoItsOwnOriginStandsStill()
    {
        var hand = v.Hand;
        hand.setMapTeachStepInfo(Move(1, 2, 1, 2));
        for (int i = 0; i < 5; i++)
        {
            hand.step(0.3f);
            Assert.Equal(hand.oriPos, hand.transform.position);
        }
    }
}
