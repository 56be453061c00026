using System.Numerics;
using Tilepath.Board;
using Tilepath.Board.Rules;
using Tilepath.Engine;

namespace Tilepath.Tests.Board;

/// <summary>
/// The walk on a real board over the two places where what the walker meets depends on its way: a portal
/// pair (it goes into one portal and comes out of the other, meeting nothing between them) and a double
/// curve (a corner star lies on one arc). The rules core's walk check agrees with the board on both.
/// </summary>
public class CrossingTests
{
    private sealed class Walked
    {
        public readonly List<Vector3> at = new();
        public bool arrived, walkedBack, failed;
        public int stars = -1;
        public readonly List<float> lookScales = new();
    }

    /// <summary>Builds the level, finds its path with the board's own search and runs the walk to its end.</summary>
    private static Walked Walk(CoreBoardFixture f, string[][] tiles, string[][] items)
    {
        f.AddLevel(tiles, items);
        f.Start();
        f.Play(1);
        f.Wait(GridManager.initFinishDelay + 0.05f); // the tiles' boxes are on
        var w = new Walked();
        var bus = EventManager.Instance;
        bus.Register(GameEvent.HeroArriveDestination, _ => { w.arrived = f.Board.hero!.levelInfo != null; w.stars = f.Board.tmpStarAmount; });
        bus.Register(GameEvent.Fail, _ => w.failed = true);
        f.Board.checkPath();
        Assert.True(f.Board.isSuccess, "the level's path is found");
        var hero = f.Board.hero!;
        for (int i = 0; i < 12 * 120 && !w.arrived && !w.failed; i++)
        {
            f.Frame();
            w.at.Add(hero.transform.position);
            w.walkedBack |= hero.isCountermarch;
            w.lookScales.Add(hero.ballMoveEndAnim!.transform.localScale.X);
        }
        return w;
    }

    private static float Planar(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    // The straight from the start tile to the cell after the exit portal would run rightward across the
    // board into the speed bump, which lets the walker only leftward, out of the exit portal.
    private static readonly string[][] PortalTiles = CoreBoardFixture.Rows(
        "start_right, protal,          empty,          empty",
        "end_right,   wan_bottom_left, empty,          empty",
        "empty,       v,               move_h,         empty",
        "empty,       wan_top_right,   speedbump_left, protal");

    private static readonly string[][] PortalItems = CoreBoardFixture.Rows(
        ", , , ",
        ", , , ",
        ", star_v, , ",
        ", star_right_top, star_h, ");

    [Fact]
    public void TheWalkerGoesIntoOnePortalAndComesOutOfTheOtherMeetingNothingBetween()
    {
        using var f = new CoreBoardFixture();
        var w = Walk(f, PortalTiles, PortalItems);
        Assert.False(w.walkedBack, "the speed bump after the exit portal is crossed the way it allows");
        Assert.False(w.failed);
        Assert.True(w.arrived);
        Assert.Equal(3, w.stars);

        var entry = CoreBoardFixture.Cell(0, 1);
        var exit = CoreBoardFixture.Cell(3, 3);
        float cell = Planar(CoreBoardFixture.Cell(0, 0), entry);
        int outOfExit = w.at.FindIndex(p => Planar(p, exit) < 0.01f);
        Assert.True(outOfExit > 0, "the walker comes out at the exit portal's centre");
        Assert.True(Planar(w.at[outOfExit - 1], entry) < 0.1f * cell, "from the entry portal's centre, in one frame");
        Assert.All(w.at.Take(outOfExit), p => Assert.True(Planar(p, exit) > cell));
        // The ball sinks to nothing into the entry portal and is whole again once out on its way.
        Assert.True(w.lookScales[outOfExit - 1] < 0.1f && w.lookScales[outOfExit] < 0.05f);
        Assert.Equal(1f, w.lookScales[outOfExit + 60]);
    }

    [Fact]
    public void TheRulesWalkOfThePortalLevelAgrees()
    {
        var map = LevelMap.Parse(System.Text.Json.JsonSerializer.Serialize(new { size = 4, tiles = PortalTiles, items = PortalItems }), "portal", 4);
        var board = map.ToBoard();
        var s = new PathSearcher();
        Assert.True(s.Search(board, 4, 4));
        var walk = WalkCheck.Walk(board, 4, s.Chain);
        Assert.True(walk.arrives);
        Assert.Equal(3, walk.stars);
    }

    // The start at (0,0) leads down into a double curve at (2,0), which joins left with bottom and right
    // with top: entered from the top, the walk runs along its right-top arc and leaves to the right.
    private static string[][] TwoPathTiles => CoreBoardFixture.Rows(
        "start_bottom,           empty, empty, empty",
        "v,                      empty, empty, empty",
        "left_botomAndright_top, h,     h,     end_left",
        "empty,                  empty, empty, empty");

    [Theory]
    [InlineData("star_right_top", 1)]
    [InlineData("star_left_bottom", 0)]
    public void ACornerStarOnADoubleCurveIsTakenOnlyAlongItsArc(string star, int taken)
    {
        var items = CoreBoardFixture.Rows(", , , ", ", , , ", star + ", , , ", ", , , ");
        using var f = new CoreBoardFixture();
        var w = Walk(f, TwoPathTiles, items);
        Assert.True(w.arrived);
        Assert.Equal(taken, w.stars);

        var map = LevelMap.Parse(System.Text.Json.JsonSerializer.Serialize(new { size = 4, tiles = TwoPathTiles, items }), "twoPath", 4);
        var board = map.ToBoard();
        var s = new PathSearcher();
        Assert.True(s.Search(board, 4, 4));
        Assert.Equal(taken, WalkCheck.Walk(board, 4, s.Chain).stars);
    }
}
