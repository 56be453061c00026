/*
 * Pins the table of rules that says which opening flags of two neighbouring tiles join, and the
 * check of a passage through three tiles. PairRules restates the table by hand; one theory holds
 * each of its rows against GridHelper.Rules and against what getConnectedTypeList and isConnected
 * answer, and a fact then counts the joining pairs of single flags, so that an extra rule shows up
 * too. The other facts lay two or three tiles side by side and ask for the joint or the passage. T
 * carries any openings a test wants, while Boards.Tile supplies real tile kinds. Tests share no
 * state.
 */
using Tilepath.Board.Rules;
using static Tilepath.Board.Rules.ConnectedType;

namespace Tilepath.Tests.Rules;

public class ConnectivityTests
{
    /// <summary>A tile that offers exactly one opening flag.</summary>
    private readonly record struct T(int row, int col, Openings openings) : ITileState;

    /// <summary>
    /// Turns the table's own direction into a (row, column) step so it can be compared with Where's
    /// reading of the text. Rows grow downward, hence Below is (1, 0); the default arm serves
    /// Above.
    /// </summary>
    private static (int dr, int dc) Offset(GridHelper.Toward t) => t switch
    {
        GridHelper.Toward.Right => (0, 1),
        GridHelper.Toward.Left => (0, -1),
        GridHelper.Toward.Below => (1, 0),
        _ => (-1, 0),
    };

    /// <summary>
    /// Row order matters: Select numbers the rows from 1 and the theory reads
    /// GridHelper.Rules[number - 1]. The fourth row, (Left, "left", Right), gets number 4 and is
    /// held against Rules[3], so a rule moved in the table must move here as well.
    /// </summary>
    public static IEnumerable<object[]> PairRules() => new (ConnectedType f1, string where, ConnectedType f2)[]
    {
        (Right, "right", Left), (Right, "right", Left_Top), (Right, "right", Left_Bottom),
        (Left, "left", Right), (Left, "left", Right_Top), (Left, "left", Right_Bottom),
        (Bottom, "below", Top), (Bottom, "below", Left_Top), (Bottom, "below", Right_Top),
        (Top, "above", Bottom), (Top, "above", Left_Bottom), (Top, "above", Right_Bottom),
        (Left_Top, "left", Right), (Left_Top, "left", Right_Top), (Left_Top, "left", Right_Bottom),
        (Left_Top, "above", Bottom), (Left_Top, "above", Left_Bottom), (Left_Top, "above", Right_Bottom),
        (Left_Bottom, "left", Right), (Left_Bottom, "left", Right_Top), (Left_Bottom, "left", Right_Bottom),
        (Left_Bottom, "below", Top), (Left_Bottom, "below", Left_Top), (Left_Bottom, "below", Right_Top),
        (Right_Top, "right", Left), (Right_Top, "right", Left_Top), (Right_Top, "right", Left_Bottom),
        (Right_Top, "above", Bottom), (Right_Top, "above", Right_Bottom), (Right_Top, "above", Left_Bottom),
        (Right_Bottom, "right", Left), (Right_Bottom, "right", Left_Top), (Right_Bottom, "right", Left_Bottom),
        (Right_Bottom, "below", Top), (Right_Bottom, "below", Left_Top), (Right_Bottom, "below", Right_Top),
    }.Select((r, i) => new object[] { i + 1, r.f1, r.where, r.f2 });

    /// <summary>
    /// The same steps as Offset, keyed by the words used in PairRules. "above" is taken by the
    /// default arm, so a misspelt direction would also read as above.
    /// </summary>
    private static (int, int) Where(string w) => w switch
    {
        "right" => (0, 1), "left" => (0, -1), "below" => (1, 0), _ => (-1, 0),
    };

    [Theory]
    [MemberData(nameof(PairRules))]
    public void EachPairRuleJoinsItsTwoFlagsAndOnlyInItsDirection(int number, ConnectedType f1, string where, ConnectedType f2)
    {
        var (dr, dc) = Where(where);
        // The first tile stands at (2, 2) so that its neighbours and the cell two steps away all
        // keep coordinates of zero or more.
        var g1 = new T(2, 2, OpeningsExt.Bit(f1));
        var g2 = new T(2 + dr, 2 + dc, OpeningsExt.Bit(f2));
        // A joint is reported as a flat list, the first tile's flag before the second's; swapping
        // the arguments would swap the order.
        Assert.Equal(new[] { f1, f2 }, GridHelper.getConnectedTypeList(g1, g2));
        Assert.True(GridHelper.isConnected(g1, g2));
        Assert.Equal(number, GridHelper.Rules[number - 1].number);
        Assert.Equal((f1, f2), (GridHelper.Rules[number - 1].v1, GridHelper.Rules[number - 1].v2));
        Assert.Equal((dr, dc), Offset(GridHelper.Rules[number - 1].toward));
        // From any other cell the same two flags pair only where a rule of the table says so, and never from afar.
        var all = PairRules().Select(o => ((ConnectedType)o[1], (string)o[2], (ConnectedType)o[3])).ToHashSet();
        // Tries the same two flags on all four sides. Left_Top with Right_Bottom must join on two
        // of them, left and above, while Right with Left must join only on the right.
        foreach (var w in new[] { "right", "left", "below", "above" })
        {
            var (or, oc) = Where(w);
            var other = new T(2 + or, 2 + oc, OpeningsExt.Bit(f2));
            // Each tile has a single flag, so a joint gives exactly two entries and no joint gives
            // none.
            Assert.Equal(all.Contains((f1, w, f2)), GridHelper.getConnectedTypeList(g1, other).Count == 2);
        }
        // Two cells off in the rule's own direction: for "right" the second tile stands at (2, 4).
        Assert.Empty(GridHelper.getConnectedTypeList(g1, new T(2 + 2 * dr, 2 + 2 * dc, OpeningsExt.Bit(f2))));
        // One of dr and dc is zero, so adding their sum to both coordinates gives a diagonal cell:
        // (3, 3) for right and below, (1, 1) for left and above.
        Assert.Empty(GridHelper.getConnectedTypeList(g1, new T(2 + dr + dc, 2 + dc + dr, OpeningsExt.Bit(f2))));
    }

    [Fact]
    public void OnlyThe36RulesPairSingleFlags()
    {
        // Goes through 8 x 8 flag pairs in 4 directions, 256 cases. The theory shows that the 36
        // listed rules join; a count of exactly 36 here leaves no room for a further one.
        var pairs = 0;
        for (var f1 = 0; f1 < 8; f1++)
        for (var f2 = 0; f2 < 8; f2++)
        foreach (var (dr, dc) in new[] { (0, 1), (0, -1), (1, 0), (-1, 0) })
        {
            var l = GridHelper.getConnectedTypeList(new T(2, 2, (Openings)(1 << f1)), new T(2 + dr, 2 + dc, (Openings)(1 << f2)));
            if (l.Count > 0) pairs++;
        }
        Assert.Equal(36, pairs);
    }

    [Fact]
    public void AboveGroupOfRightTopRunsBottomRightBottomLeftBottom()
    {
        // Where keeps the table's order, so this compares order and not just content. The Top and
        // Left_Top groups name Left_Bottom before Right_Bottom; this group has them the other way
        // round.
        var above = GridHelper.Rules.Where(r => r.flag1 == Right_Top && r.toward == GridHelper.Toward.Above).Select(r => r.flag2);
        Assert.Equal(new[] { Bottom, Right_Bottom, Left_Bottom }, above);
    }

    [Fact]
    public void ThreeTilePassageThroughACurve()
    {
        // A horizontal straight, a left_top curve on its right, a tile open downward above the curve.
        var h = Boards.Tile("h", 1, 0);
        var curve = Boards.Tile("wan_top_left", 1, 1);
        var down = Boards.Tile("v", 0, 1);
        Assert.True(GridHelper.threePointIsConnected(h, curve, down));
        // Three entries for three tiles: the curve's one corner flag Left_Top serves both joints,
        // with Right on its left and Bottom above it.
        Assert.Equal(new[] { Right, Left_Top, Bottom }, GridHelper.getThreePointConnectedTypeList(h, curve, down));
        Assert.False(GridHelper.threePointIsConnected(down, h, curve)); // not neighbours in that order
    }

    /// <summary>
    /// The kind holds two separate corners, left with bottom and right with top. A path coming in
    /// from the left may leave only below, so the v at (2, 1) passes and the one at (0, 1) does
    /// not, although the tile has an opening upward.
    /// </summary>
    [Fact]
    public void DoubleCurveEnteredFromTheLeftPassesOnOnlyDownward()
    {
        var h = Boards.Tile("h", 1, 0);
        var dbl = Boards.Tile("left_botomAndright_top", 1, 1);
        Assert.False(GridHelper.threePointIsConnected(h, dbl, Boards.Tile("v", 0, 1)));
        Assert.True(GridHelper.threePointIsConnected(h, dbl, Boards.Tile("v", 2, 1)));
    }

    [Fact]
    public void StraightPassagesAndTheTurnWithoutACorner()
    {
        Assert.True(GridHelper.threePointIsConnected(Boards.Tile("h", 0, 0), Boards.Tile("move_h", 0, 1), Boards.Tile("h", 0, 2)));
        Assert.True(GridHelper.threePointIsConnected(Boards.Tile("v", 0, 0), Boards.Tile("move_v", 1, 0), Boards.Tile("v", 2, 0)));
        // Open left and top, but no corner flag: no turn.
        var lt = new T(1, 1, Openings.Left | Openings.Top);
        // Each joint would hold by itself, Right to Left and Bottom to Top, yet the passage fails
        // because the middle tile has no single flag that links left with top.
        Assert.False(GridHelper.threePointIsConnected(new T(1, 0, Openings.Right), lt, new T(0, 1, Openings.Bottom)));
        Assert.Empty(GridHelper.getThreePointConnectedTypeList(new T(1, 0, Openings.Right), lt, new T(0, 1, Openings.Bottom)));
    }

    [Fact]
    public void CornerOffersNothingTowardTheCellsItDoesNotName()
    {
        // The tiles at (1, 2) and (2, 1) do open toward the corner, so the empty answers come from
        // the corner's side alone.
        var lt = new T(1, 1, Openings.LeftTop);
        Assert.Empty(GridHelper.getConnectedTypeList(lt, new T(1, 2, Openings.Left)));
        Assert.Empty(GridHelper.getConnectedTypeList(lt, new T(2, 1, Openings.Top)));
        Assert.NotEmpty(GridHelper.getConnectedTypeList(lt, new T(1, 0, Openings.Right)));
    }

    [Fact]
    public void WithheldListsRemoveValuesButNotTheJoint()
    {
        var a = new T(0, 0, Openings.Right);
        var b = new T(0, 1, Openings.Left | Openings.Right);
        var c = new T(0, 2, Openings.Left);
        var withheld = new List<ConnectedType> { Right };
        // Without the withheld list the answer would be Right, Left. Withholding Right for the
        // first tile drops that value, but the joint still counts as connected.
        Assert.Equal(new[] { Left }, GridHelper.getConnectedTypeList(a, b, withheld, null));
        Assert.True(GridHelper.isConnected(a, b, withheld, null));
        // The three-tile check is stricter: with Right withheld there is no passage at all, though
        // a and b still count as connected.
        Assert.False(GridHelper.threePointIsConnected(a, b, c, withheld));
        Assert.Empty(GridHelper.getThreePointConnectedTypeList(a, b, c, withheld));
        // Null and an empty list must mean the same, that nothing is withheld.
        Assert.Equal(GridHelper.getConnectedTypeList(a, b, null, null), GridHelper.getConnectedTypeList(a, b, new List<ConnectedType>(), new List<ConnectedType>()));
        // The caller's list must come back unchanged, since the calls above share it.
        Assert.Equal(new[] { Right }, withheld);
    }
}
