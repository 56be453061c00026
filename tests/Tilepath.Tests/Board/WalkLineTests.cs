using System.Numerics;
using Tilepath.Board;
using static Tilepath.Tests.Board.WalkFixture;

namespace Tilepath.Tests.Board;

/// <summary>The walker's line through a found chain: straights, arcs, portals and the end spiral.</summary>
public sealed class WalkLineTests
{
    private const float W4 = 172f;
    private const float W5 = 137.6f;

    [Fact]
    public void StartStraightEndGivesMarkerCentreFarEdgeAndSpiral()
    {
        var scene = NewScene();
        var s = Tile(scene, 0, 0, -1.72f, 0f, "r", start: true);
        s.startMovePointPosTran!.localPosition = new Vector3(0.3f, 0f, 0f);
        var h = Tile(scene, 0, 1, 0f, 0f, "l r");
        var e = Tile(scene, 0, 2, 1.72f, 0f, "l", end: true);
        var line = GridManager.BuildWalkLine(new() { s, h, e }, W4, W4, five: false);

        Assert.Equal(1 + 2 + GridComponent.endPosAmount, line.Count);
        AssertNear(new Vector3(-1.42f, 0f, 0f), line[0]);
        AssertNear(new Vector3(0f, 0f, 0f), line[1]);
        AssertNear(new Vector3(0.86f, 0f, 0f), line[2]);
        // The spiral starts 0.2 from the house centre, on the far side from the way in, and ends on it.
        AssertNear(new Vector3(1.92f, 0f, 0f), line[3]);
        AssertNear(new Vector3(1.72f, 0f, 0f), line[^1]);
    }

    [Theory]
    [InlineData("l r", 1.72f, 0f, -0.86f, 0f)]   // entered from the right: centre, then the left edge
    [InlineData("l r", -1.72f, 0f, 0.86f, 0f)]
    [InlineData("t b", 0f, 1.72f, 0f, -0.86f)]   // entered from above: centre, then the bottom edge
    [InlineData("t b", 0f, -1.72f, 0f, 0.86f)]
    public void StraightRunsAwayFromWhereTheWalkerComesFrom(string open, float fromX, float fromY, float edgeX, float edgeY)
    {
        var scene = NewScene();
        var s = Tile(scene, 0, 0, fromX, fromY, "", start: true);
        var g = Tile(scene, 1, 1, 0f, 0f, open);
        var line = GridManager.BuildWalkLine(new() { s, g }, W4, W4, five: false);
        Assert.Equal(3, line.Count);
        AssertNear(Vector3.Zero, line[1]);
        AssertNear(new Vector3(edgeX, edgeY, 0f), line[2]);
    }

    [Fact]
    public void LeftTopArcOnAFourBoardStartsAt285DegreesAndEndsOnTheTopEdge()
    {
        var arc = new List<Vector3>();
        GridPathHelper.AppendPath(arc, Vector3.Zero, PathType.Left_Top, W4, W4, five: false);
        Assert.Equal(6, arc.Count);
        float a = 285f * MathF.PI / 180f;
        AssertNear(new Vector3(-0.86f + 0.8757f * MathF.Cos(a), 0.86f + 0.8757f * MathF.Sin(a), 0f), arc[0]);
        AssertNear(new Vector3(0f, 0.86f, 0f), arc[5]);
    }

    public static IEnumerable<object[]> AllTypes() => Enum.GetValues<PathType>().Select(t => new object[] { t });

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void EveryArcEndsOnTheMiddleOfItsExitSideAndNeverTouchesItsEntrySide(PathType type)
    {
        var arc = new List<Vector3>();
        GridPathHelper.AppendPath(arc, Vector3.Zero, type, W4, W4, five: false);
        var name = type.ToString().Split('_');
        Vector3 Mid(string side) => side switch
        {
            "Left" => new(-0.86f, 0f, 0f), "Right" => new(0.86f, 0f, 0f),
            "Top" => new(0f, 0.86f, 0f), _ => new(0f, -0.86f, 0f),
        };
        AssertNear(Mid(name[1]), arc[^1]);
        foreach (var p in arc) Assert.True(Vector3.Distance(p, Mid(name[0])) > 0.2f, $"{type}: {p} on the entry side");
        // Consecutive points stay close: the arc is one smooth quarter, not a jump across the cell.
        for (int i = 1; i < arc.Count; i++) Assert.InRange(Vector3.Distance(arc[i - 1], arc[i]), 0.2f, 0.26f);
    }

    [Theory]
    [InlineData(1, 87.57f)]
    [InlineData(2, 87.81f)]
    [InlineData(3, 87.68f)]
    [InlineData(4, 87.81f)]
    [InlineData(5, 87.16f)]
    public void FiveBoardRadiiAreFourFifthsOfTheFourBoardOnes(int index, float r4)
    {
        Assert.Equal(r4, GridPathHelper.RadiusByIndex(index, five: false, W4), 3);
        Assert.Equal(r4 * 0.8f, GridPathHelper.RadiusByIndex(index, five: true, W5), 3);
    }

    [Fact]
    public void LastArcPointIsTheHalfCellOnBothBoards()
    {
        Assert.Equal(86f, GridPathHelper.RadiusByIndex(6, five: false, W4), 3);
        Assert.Equal(68.8f, GridPathHelper.RadiusByIndex(6, five: true, W5), 3);
    }

    [Theory]
    [InlineData(-1.72f, 0f, 0f, 1.72f, PathType.Left_Top)]
    [InlineData(-1.72f, 0f, 0f, -1.72f, PathType.Left_Bottom)]
    [InlineData(1.72f, 0f, 0f, 1.72f, PathType.Right_Top)]
    [InlineData(1.72f, 0f, 0f, -1.72f, PathType.Right_Bottom)]
    [InlineData(0f, -1.72f, 1.72f, 0f, PathType.Bottom_Right)]
    [InlineData(0f, -1.72f, -1.72f, 0f, PathType.Bottom_Left)]
    [InlineData(0f, 1.72f, 1.72f, 0f, PathType.Top_Right)]
    [InlineData(0f, 1.72f, -1.72f, 0f, PathType.Top_Left)]
    public void CurvePassageIsChosenByTheTilesBeforeAndAfterIt(float px, float py, float nx, float ny, PathType expected)
    {
        Assert.Equal(expected, GridManager.CurveType(Vector3.Zero, new Vector3(px, py, 0), new Vector3(nx, ny, 0)));
    }

    [Fact]
    public void CurveEnteredFromTheLeftWithTheNextTileLevelGivesNoArc()
    {
        Assert.Null(GridManager.CurveType(Vector3.Zero, new Vector3(-1.72f, 0, 0), new Vector3(1.72f, 0, 0)));
    }

    [Fact]
    public void TwoPathTileEnteredTwiceGivesOneArcPerEntry()
    {
        // The worked example of a double curve passed twice: (1,0) start, (1,1) double curve, round
        // (2,1), (2,2), (1,2), back through (1,1), then (0,1), (0,2) and the end at (0,3).
        var scene = NewScene();
        float X(int c) => -2.58f + 1.72f * c;
        float Y(int r) => 2.58f - 1.72f * r;
        var start = Tile(scene, 1, 0, X(0), Y(1), "r", start: true);
        var dbl = Tile(scene, 1, 1, X(1), Y(1), "lb rt", twoPath: true);
        var a = Tile(scene, 2, 1, X(1), Y(2), "rt");
        var b = Tile(scene, 2, 2, X(2), Y(2), "lt");
        var c = Tile(scene, 1, 2, X(2), Y(1), "lb");
        var d = Tile(scene, 0, 1, X(1), Y(0), "rb");
        var h = Tile(scene, 0, 2, X(2), Y(0), "l r");
        var end = Tile(scene, 0, 3, X(3), Y(0), "l", end: true);
        var chain = new List<GridComponent> { start, dbl, a, b, c, dbl, d, h, end };
        var line = GridManager.BuildWalkLine(chain, W4, W4, five: false);
        // start marker, six arcs of six points (the double curve twice), the straight's two, the spiral.
        Assert.Equal(1 + 6 * 6 + 2 + 16, line.Count);
        // First pass of the double curve: in from the left, out below; second: in from the right
        // (from (1, 2)), out above.
        var first = new List<Vector3>();
        GridPathHelper.AppendPath(first, dbl.transform.position, PathType.Left_Bottom, W4, W4, false);
        var second = new List<Vector3>();
        GridPathHelper.AppendPath(second, dbl.transform.position, PathType.Right_Top, W4, W4, false);
        for (int i = 0; i < 6; i++)
        {
            AssertNear(first[i], line[1 + i]);
            AssertNear(second[i], line[1 + 4 * 6 + i]);
        }
        // Between the start marker and the house every step is short: the walker never cuts across a cell.
        for (int i = 2; i < line.Count - 16; i++) Assert.True(Vector3.Distance(line[i - 1], line[i]) < 0.9f, $"jump at {i}");
    }

    [Fact]
    public void PortalsAddNoPointAndTheStraightAfterTheExitFollowsTheExitPortal()
    {
        // start (0,0) -> portal A (0,1); jump to portal B (3,2); B -> vertical straight (2,2) above it
        // -> end (1,2). The last point before the jump lies at the top left, above and left of the
        // straight, so only the exit portal below says the walker goes upward.
        var scene = NewScene();
        float X(int c) => -2.58f + 1.72f * c;
        float Y(int r) => 2.58f - 1.72f * r;
        var start = Tile(scene, 0, 0, X(0), Y(0), "r", start: true);
        var pa = Tile(scene, 0, 1, X(1), Y(0), "l r t b", protal: true);
        var pb = Tile(scene, 3, 2, X(2), Y(3), "l r t b", protal: true);
        var v = Tile(scene, 2, 2, X(2), Y(2), "t b");
        var end = Tile(scene, 1, 2, X(2), Y(1), "b", end: true);
        var line = GridManager.BuildWalkLine(new() { start, pa, pb, v, end }, W4, W4, five: false);
        Assert.Equal(1 + 2 + 16, line.Count);
        AssertNear(new Vector3(X(2), Y(2), 0f), line[1]);
        AssertNear(new Vector3(X(2), Y(2) + 0.86f, 0f), line[2]);
    }

    [Fact]
    public void EndSpiralOpenAtTheTopStartsAt270DegreesAndShrinksOntoTheCentre()
    {
        var pts = new List<Vector3>();
        var c = new Vector3(1f, 2f, 0f);
        GridComponent.AppendEndSpiral(pts, c, left: false, right: false, top: true);
        Assert.Equal(16, pts.Count);
        AssertNear(new Vector3(1f, 1.8f, 0f), pts[0]);
        AssertNear(c, pts[^1]);
        for (int i = 1; i < pts.Count; i++)
            Assert.True(Vector3.Distance(pts[i], c) < Vector3.Distance(pts[i - 1], c));
    }
}
