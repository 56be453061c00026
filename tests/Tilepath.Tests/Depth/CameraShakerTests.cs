/*
 * Tests the shake logic alone, with no scene or camera: a CameraShaker is stepped by hand at 120
 * frames a second and its viewport rectangle is read after each step. Run records whether the
 * rectangle differs from the full one in each frame, and Shakes turns that record into a number of
 * separate shakes. Seeded random numbers keep the runs repeatable.
 */
using Tilepath.Board;
using Tilepath.Engine;

namespace Tilepath.Tests.Depth;

public class CameraShakerTests
{
    private const float Frame = 1f / 120f;

    /// <summary>Runs frames and reports each frame in which the viewport stood moved.</summary>
    private static List<bool> Run(CameraShaker s, int frames, Action<int>? at = null)
    {
        var moved = new List<bool>();
        var rng = new Random(5);
        for (int f = 0; f < frames; f++)
        {
            // Called before the step, so a shake asked for in frame f can already show in frame f.
            at?.Invoke(f);
            s.step(Frame, () => (float)rng.NextDouble());
            moved.Add(s.changeRect != new RectF(0, 0, 1, 1));
        }
        return moved;
    }

    /// <summary>
    /// Counts runs of moved frames: true, true, false, true gives 2.
    /// </summary>
    private static int Shakes(List<bool> moved)
    {
        int n = 0;
        for (int i = 0; i < moved.Count; i++) if (moved[i] && (i == 0 || !moved[i - 1])) n++;
        return n;
    }

    [Fact]
    public void TwoShakeEventsWithinTwoTenthsGiveOneShakeOfTwoTenths()
    {
        var s = new CameraShaker();
        var moved = Run(s, 120, f => { if (f == 0 || f == 12) s.shake(); }); // the second 0.1 s later
        Assert.Equal(1, Shakes(moved));
        int lastMoved = moved.LastIndexOf(true);
        // Passes for 23 to 25 frames; a timer restarted at frame 12 would run to about 36.
        Assert.InRange((lastMoved + 1) * Frame, 0.19f, 0.21f);   // not lengthened by the second event
        Assert.False(s.isshakeCamera);
        Assert.Equal(new RectF(0, 0, 1, 1), s.changeRect);
    }

    [Fact]
    public void AShakeAfterTheLastOneEndedShakesAgain()
    {
        var s = new CameraShaker();
        var moved = Run(s, 120, f => { if (f == 0 || f == 40) s.shake(); }); // 0.33 s later
        Assert.Equal(2, Shakes(moved));
    }

    [Fact]
    public void OffsetsMoveOnlyTheLeftAndBottomEdgesWithinTheirRange()
    {
        var s = new CameraShaker();
        s.shake();
        var rng = new Random(9);
        int writes = 0;
        for (int f = 0; f < 24; f++)
        {
            if (!s.step(Frame, () => (float)rng.NextDouble())) continue;
            writes++;
            var r = s.changeRect;
            if (r == new RectF(0, 0, 1, 1)) continue;
            Assert.InRange(r.x, -0.005f, 0.01f);
            Assert.InRange(r.y, -0.005f, 0.01f);
            Assert.Equal(1f, r.xMax, 5);
            Assert.Equal(1f, r.yMax, 5);
        }
        // about 45 changes a second for 0.2 s, the first in the first frame, then the final reset
        Assert.InRange(writes, 8, 11);
    }
}
