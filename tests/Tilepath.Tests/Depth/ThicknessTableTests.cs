/*
 * Checks how face and shadow picture tables for boards of 4 and 5 are named and filled.
 * ThicknessKeys turns shape keys into table names and a table name plus a row number into a source
 * list name; ShadowRules.fillTable then asks for one source list per row and builds an N x N
 * table. The first class feeds it small named pictures, so that a slot's origin can be read from
 * its name, while the second runs the shipped art through MainScene. Tests that listen to
 * Log.Sink, which is static, must set it back to null when they end.
 */
using Tilepath.Engine;
using Tilepath.TileRender;

namespace Tilepath.Tests.Depth;

public class ThicknessTableTests
{
    /// <summary>
    /// A picture that is nothing but its name; fillTable is generic, so no real sprite is needed.
    /// </summary>
    private sealed class Pic(string name)
    {
        public readonly string name = name;
        public override string ToString() => name;
    }

    /// <summary>Source lists named as the scene names them, element c of list r being "list:c".</summary>
    private static Func<int, IReadOnlyList<Pic?>?> Sources(string table, int count)
        => row1 =>
        {
            // The row number passed in counts from 1, as the numbers at the end of source list
            // names do.
            var list = ThicknessKeys.sourceListName(table, row1);
            return Enumerable.Range(0, count).Select(c => (Pic?)new Pic(list + ":" + c)).ToList();
        };

    /// <summary>
    /// row and col count from 0 and list names from 1, so row 2, column 3 expects "...List3:3".
    /// Shadow tables also lose the "List" ending in their source names: row 4 of
    /// fiveVShadowSpriteList reads fiveVShadowSprite5.
    /// </summary>
    [Theory]
    [InlineData("fourNormal_H_SpriteList", 4, 2, 3, "fourNormal_H_SpriteList3:3")]
    [InlineData("fiveVShadowSpriteList", 5, 4, 0, "fiveVShadowSprite5:0")]
    [InlineData("fourLeftStartSpriteList", 4, 0, 0, "fourLeftStartSpriteList1:0")]
    [InlineData("fiveTopEndSpriteList", 5, 2, 4, "fiveTopEndSpriteList3:4")]
    [InlineData("fourHShadowSpriteList", 4, 3, 1, "fourHShadowSprite4:1")]
    public void EachSlotComesFromItsRowsSourceListAtItsColumn(string table, int n, int row, int col, string expected)
    {
        // Offers three columns more than the table has, to show that the surplus is dropped.
        var filled = ShadowRules.fillTable(table, n, Sources(table, n + 3));
        Assert.Equal(n, filled.Count);
        Assert.All(filled, line => Assert.Equal(n, line.Count)); // longer lists are cut to N
        Assert.Equal(expected, filled[row][col]!.name);
    }

    [Fact]
    public void ShortOrMissingSourceListsLeaveEmptySlotsWithAWarning()
    {
        var lines = new List<string>();
        Log.Sink = lines.Add;
        try
        {
            // Row 2 gets two of its four pictures and row 3 no list at all; rows 1 and 4 are
            // complete, which shows that a bad row does not disturb its neighbours.
            var filled = ShadowRules.fillTable<Pic>("fourNormal_V_SpriteList", 4, row1 => row1 switch
            {
                2 => new List<Pic?> { new("a"), new("b") },
                3 => null,
                _ => Enumerable.Range(0, 4).Select(c => (Pic?)new Pic("x" + c)).ToList(),
            });
            Assert.Equal(4, filled.Count);
            Assert.All(filled, line => Assert.Equal(4, line.Count));
            Assert.Equal("b", filled[1][1]!.name);
            // Missing pictures become null slots, so the table keeps its 4 x 4 shape and can still
            // be indexed by row and column.
            Assert.Null(filled[1][2]);
            Assert.Null(filled[1][3]);
            Assert.All(filled[2], Assert.Null);
            Assert.Equal("x3", filled[3][3]!.name);
            // One warning per faulty row, not per empty slot: six slots are empty here, but two
            // lines are logged.
            Assert.Equal(2, lines.Count(l => l.StartsWith("warning:")));
            Assert.Contains(lines, l => l.Contains("fourNormal_V_SpriteList2") && l.Contains("2 of 4"));
            Assert.Contains(lines, l => l.Contains("fourNormal_V_SpriteList3"));
        }
        finally { Log.Sink = null; }
    }

    [Fact]
    public void TableNamesFollowTheShapeKeysAndTheSourceListsTheirRows()
    {
        var four = ThicknessKeys.tableNames(4).ToList();
        // 26 side face tables, at indexes 0 to 25, followed by the horizontal and vertical shadow
        // tables at 26 and 27.
        Assert.Equal(28, four.Count);
        Assert.Equal(28, ThicknessKeys.tableNames(5).Distinct().Count());
        Assert.Equal("fourLeftStartSpriteList", four[0]);
        Assert.Equal("fourBottomEndSpriteList", four[7]);
        Assert.Equal("fourForbid_Empty_SpriteList", four[8]);
        Assert.Equal("fourNormal_wan_right_top_SpriteList", four[25]);
        Assert.Equal("fourHShadowSpriteList", four[26]);
        Assert.Equal("fourVShadowSpriteList", four[27]);
        // Keys that contain an underscore get another one before "SpriteList"; the start and end
        // keys, such as TopEnd, are joined without it.
        Assert.Equal("fiveForbid_V_SpriteList", ThicknessKeys.sideFaceTableName(5, ThicknessKeys.indexOf("Forbid_V")));
        Assert.Equal("fiveTopEndSpriteList", ThicknessKeys.sideFaceTableName(5, ThicknessKeys.indexOf("TopEnd")));
        Assert.Equal("fiveNormal_H_SpriteList5", ThicknessKeys.sourceListName("fiveNormal_H_SpriteList", 5));
        Assert.Equal("fourVShadowSprite2", ThicknessKeys.sourceListName("fourVShadowSpriteList", 2));
        // 28 x 4 + 28 x 5 source lists, all distinct
        var sources = new[] { 4, 5 }.SelectMany(n => ThicknessKeys.tableNames(n)
            .SelectMany(t => Enumerable.Range(1, n).Select(r => ThicknessKeys.sourceListName(t, r)))).ToList();
        // 28 x 4 = 112 and 28 x 5 = 140, together 252; a clash of names would make two rows share
        // one list.
        Assert.Equal(252, sources.Distinct().Count());
    }

    /// <summary>
    /// The index is the key's place in the table order: 0 to 7 for starts and ends, 8 to 16 for
    /// Forbid and 17 to 25 for Normal, so a Normal shape sits 9 after its Forbid twin
    /// (Forbid_wan_right_top is 16, Normal_wan_right_top 25). Unknown, empty and null keys give -1
    /// rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("LeftStart", 0)]
    [InlineData("BottomEnd", 7)]
    [InlineData("Forbid_wan_right_top", 16)]
    [InlineData("Normal_Empty", 17)]
    [InlineData("Normal_wan_double_right_topAndleft_bottom", 21)]
    [InlineData("normal_H", -1)]      // case matters
    [InlineData("Normal_h", -1)]
    [InlineData("Normal_X", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    public void ShapeKeysMatchExactly(string? key, int index) => Assert.Equal(index, ThicknessKeys.indexOf(key));
}

/// <summary>
/// Runs the shipped art through the same filling as the game scene, so a missing or misnamed source
/// list shows up as a warning or a null slot.
/// </summary>
public class ShippedFaceArtTests
{
    [Fact]
    public void TheShippedFaceArtFillsEverySlotOfAllFiftySixTables()
    {
        Runtime.Reset();
        var lines = new List<string>();
        Log.Sink = lines.Add;
        try
        {
            var main = new MainScene();
            // The source lists have to be supplied before initGridThicknessSpriteList, which
            // builds the tables from them.
            ThicknessArt.supplySourceLists(main.thicknessSourceLists);
            Assert.Equal(252, main.thicknessSourceLists.Count);
            main.initGridThicknessSpriteList();
            Assert.DoesNotContain(lines, l => l.StartsWith("warning:"));
            foreach (int n in new[] { 4, 5 })
            {
                // 26 side face tables and 2 shadow tables for each of the two sizes make the 56.
                for (int i = 0; i < ThicknessKeys.SideFaceTableCount; i++)
                {
                    var t = MainScene.sideFaceTable(n, i)!;
                    Assert.Equal(n, t.Count);
                    Assert.All(t, row => Assert.All(row, Assert.NotNull));
                    // side faces are drawn 210 units wide on a 4 x 4 board and 220 on a 5 x 5 one
                    Assert.Equal(n == 5 ? 2.2f : 2.1f, t[0][0]!.size.X, 3);
                }
                foreach (bool v in new[] { false, true })
                    Assert.All(MainScene.shadowTable(n, v)!, row => Assert.All(row, Assert.NotNull));
            }
            // The named static fields and the lookup by index must give the very same table, so
            // that code using either one sees the same pictures.
            Assert.Same(MainScene.fourNormal_H_SpriteList, MainScene.sideFaceTable(4, ThicknessKeys.indexOf("Normal_H")));
            Assert.Same(MainScene.fiveVShadowSpriteList, MainScene.shadowTable(5, true));
        }
        finally { Log.Sink = null; }
    }
}
