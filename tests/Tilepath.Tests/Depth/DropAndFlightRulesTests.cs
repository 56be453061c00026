/*
 * Pins the plain calculations behind falling tiles and flying stars: piece kind, clip name, start
 * position, launch force, curve points and pointer angle. The tests call static methods of
 * DropRules and StarFlightPath directly, with no scene or frames, so expected results are simple
 * numbers. Random choices come from a seeded Random handed in by the test, which samples often
 * enough to reach both ends of a range.
 */
using System.Numerics;
using Tilepath.Board;

namespace Tilepath.Tests.Depth;

public class DropAndFlightRulesTests
{
    /// <summary>
    /// The forbid flag is decided first, so a tile with both flags gives "forbidMove"; the bridge
    /// flag counts only when forbid is false.
    /// </summary>
    [Theory]
    [InlineData(true, true, "forbidMove")]
    [InlineData(true, false, "forbidMove")]
    [InlineData(false, true, "bridge")]
    [InlineData(false, false, "move")]
    public void PieceKindFollowsFixedThenBridge(bool forbid, bool bridge, string key) =>
        Assert.Equal(key, DropRules.pieceKey(forbid, bridge));

    [Fact]
    public void ClipNamesFollowTheBridgeFlagAndOrientation()
    {
        Assert.Equal("idle_shu", DropRules.idleAnimName(true, true));
        Assert.Equal("idle_heng", DropRules.idleAnimName(true, false));
        Assert.Equal("idle", DropRules.idleAnimName(false, true));
        var rng = new Random(3);
        Assert.Equal("guandao_shu", DropRules.jumpAnimName(true, true, rng));
        Assert.Equal("guandao_heng", DropRules.jumpAnimName(true, false, rng));
        // Off a bridge the clip is drawn at random, so 200 draws are reduced to their distinct
        // names; an extra or never drawn clip fails.
        var falls = Enumerable.Range(0, 200).Select(_ => DropRules.jumpAnimName(false, false, rng)).Distinct().OrderBy(s => s);
        Assert.Equal(new[] { "down1", "down2", "down3" }, falls);
    }

    /// <summary>
    /// Cell spacing is 172 on the 4 x 4 board and 137.6 (172 * 0.8) on the 5 x 5, centred on zero,
    /// with y falling as rows grow. Row 1, column 2 of four gives x = 2 * 172 - 258 = 86 and y =
    /// 258 - 172 = 86.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 0, -258f, 258f)]
    [InlineData(4, 3, 3, 258f, -258f)]
    [InlineData(4, 1, 2, 86f, 86f)]
    [InlineData(5, 2, 2, 0f, 0f)]
    [InlineData(5, 0, 0, -275.2f, 275.2f)]
    [InlineData(5, 4, 1, -137.6f, -275.2f)]
    public void PiecesStartOnTheirCellCentres(int n, int row, int col, float x, float y)
    {
        var p = DropRules.cellPos(row, col, n);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
        Assert.Equal(0f, p.Z);
    }

    /// <summary>
    /// The upward range is r * 100 + 600 to r * 200 + 599, so row 4 gives 1000 to 1399.
    /// </summary>
    [Theory]
    [InlineData(1, 700, 799)]
    [InlineData(4, 1000, 1399)]
    [InlineData(5, 1100, 1599)]
    public void ThrowsLeanSidewaysAndRiseHarderFromLowerRows(int r, int minUp, int maxUp)
    {
        var rng = new Random(11);
        var forces = Enumerable.Range(0, 4000).Select(_ => DropRules.launchForce(r, rng)).ToList();
        Assert.All(forces, f => Assert.True(MathF.Abs(f.X) >= 50 && MathF.Abs(f.X) <= 300, $"vx {f.X}"));
        Assert.All(forces, f => Assert.InRange(f.Y, minUp, maxUp));
        // Both sideways ranges include their lower bound and exclude the upper: -300 up to -50,
        // and 50 up to 300.
        Assert.Equal(-300, forces.Min(f => f.X));
        Assert.Equal(-51, forces.Where(f => f.X < 0).Max(f => f.X));
        Assert.Equal(50, forces.Where(f => f.X > 0).Min(f => f.X));
        Assert.Equal(299, forces.Max(f => f.X));
        Assert.Equal(minUp, forces.Min(f => f.Y));
        Assert.Equal(maxUp, forces.Max(f => f.Y));
    }

    [Theory]
    [InlineData(2f, -1f, -3f, 6f, -1f)]   // travelling left: bent to the left
    [InlineData(-3f, -1f, 2f, 6f, 1f)]    // travelling right: bent to the right
    [InlineData(1f, -4f, 1f, 7f, -1f)]    // straight up: bent to the left
    public void StarPathHasTwentyFivePointsFromOneTwentyFifthToTheEnd(float sx, float sy, float ex, float ey, float side)
    {
        var start = new Vector3(sx, sy, 0);
        var end = new Vector3(ex, ey, 0);
        var path = StarFlightPath.getPath(start, end);
        Assert.Equal(25, path.Length);
        Assert.Equal(end.X, path[^1].X, 4);
        Assert.Equal(end.Y, path[^1].Y, 4);
        // The control point sits 3.5 units sideways from the midpoint, on the side given by the
        // direction of travel.
        var control = (start + end) / 2 + new Vector3(3.5f * side, 0, 0);
        for (int k = 1; k <= 25; k++)
        {
            var want = StarFlightPath.GetBezierPoint(k / 25f, start, control, end);
            Assert.Equal(want.X, path[k - 1].X, 4);
            Assert.Equal(want.Y, path[k - 1].Y, 4);
        }
        // The first point is 1/25 of the way along the curve, not the start.
        Assert.NotEqual(start, path[0]);
        // Quadratic Bezier weights at t = 0.04: 0.96², 2 * 0.96 * 0.04 and 0.04².
        Assert.Equal(0.9216f * sx + 0.0768f * control.X + 0.0016f * ex, path[0].X, 4);
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 90f)]
    [InlineData(-1f, 0f, 180f)]
    [InlineData(0f, -1f, -90f)]
    [InlineData(2f, 2f, 45f)]
    public void PointerHeadingPointsTheLocalXAxisAtTheTarget(float dx, float dy, float z)
    {
        var from = new Vector3(3, -2, 0);
        var heading = StarFlightPath.headingZ(from, from + new Vector3(dx, dy, 0));
        Assert.NotNull(heading);
        Assert.Equal(z, heading!.Value, 3);
    }

    /// <summary>
    /// A zero-length direction has no angle, so the result is null and not 0, which would mean
    /// "point right".
    /// </summary>
    [Fact]
    public void NoHeadingTowardTheOwnPosition() =>
        Assert.Null(StarFlightPath.headingZ(new Vector3(1, 1, 0), new Vector3(1, 1, 0)));
}
