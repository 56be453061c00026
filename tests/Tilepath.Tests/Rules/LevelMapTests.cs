/*
 * Covers how a level map is read from JSON, checked, and written back. Most tests start from Good,
 * a valid 4 x 4 map, and either parse it as it stands or break one spot by text replacement and
 * look for the message that names it. The replacements depend on the exact spacing of Good, so
 * changing its layout means changing them too. The last test builds its map in memory and calls
 * Validate directly.
 */
using Tilepath.Board.Rules;

namespace Tilepath.Tests.Rules;

public class LevelMapTests
{
    /// <summary>
    /// The closing quotes set the margin, so in the value the rows are indented by four spaces and
    /// the closing brackets by two; the replacement strings below count on that.
    /// </summary>
    private const string Good = """
        {
          "size": 4,
          "tiles": [
            ["empty", "empty", "empty", "empty"],
            ["empty", "empty", "empty", "empty"],
            ["start_bottom", "move_h", "empty", "end_bottom"],
            ["wan_top_right", "", "h", "wan_top_left"]
          ],
          "items": [
            ["", "", "", ""],
            ["", "", "", ""],
            ["", "star_h", "", ""],
            ["star_right_top", "", "star_h", ""]
          ]
        }
        """;

    [Fact]
    public void ReadsTheDocumentedExampleAndWritesItBack()
    {
        var map = LevelMap.Parse(Good, "map_1.json", 4);
        Assert.Equal("move_h", map.tiles[2, 1]);
        Assert.Equal("", map.tiles[3, 1]);
        Assert.Equal("star_right_top", map.items[3, 0]);
        // The stars at (2, 1), (3, 0) and (3, 2).
        Assert.Equal(3, map.Stars);
        var again = LevelMap.Parse(map.ToJson(), "again", 4);
        Assert.Equal(map.tiles, again.tiles);
        Assert.Equal(map.items, again.items);
        // A cell held as "" in tiles comes out as null in the name rows.
        Assert.Null(map.TileNameRows()[3][1]);
    }

    [Fact]
    public void DoubleCurveStarsTakeTheTwoPathKey()
    {
        // Puts a double curve at (3, 2), then a corner star on it. The second pattern runs on to
        // the closing bracket so that it hits the last item row and not the star_h in the row
        // above.
        var map = LevelMap.Parse(Good.Replace("\"h\", \"wan_top_left\"", "\"right_botomAndleft_top\", \"wan_top_left\"")
            .Replace("\"\", \"star_h\", \"\"]\n  ]", "\"\", \"star_left_top\", \"\"]\n  ]"), "m", 4);
        Assert.Equal("star_left_top_twoPath", map.ItemKeyAt(3, 2));
        Assert.Equal("star_h", map.ItemKeyAt(2, 1));
    }

    /// <summary>
    /// Each case gives the text to find, its replacement and the expected message. Cells are
    /// reported in row order: with a start added at (1, 3), the one already at (2, 0) is called the
    /// second.
    /// </summary>
    [Theory]
    [InlineData("\"end_bottom\"]", "\"end_bottomm\"]", "cell (2, 3): unknown tile kind \"end_bottomm\"")]
    [InlineData("[\"empty\", \"empty\", \"empty\", \"empty\"],\n    [\"empty\", \"empty\", \"empty\", \"empty\"],\n    [\"start_bottom\"",
        "[\"empty\", \"empty\", \"empty\", \"empty\"],\n    [\"empty\", \"empty\", \"empty\", \"start_top\"],\n    [\"start_bottom\"", "cell (2, 0): a second start tile")]
    [InlineData("\"end_bottom\"]", "\"empty\"]", "no end tile")]
    [InlineData("[\"\", \"star_h\", \"\", \"\"],\n    [\"star_right_top\"", "[\"\", \"star_x\", \"\", \"\"],\n    [\"star_right_top\"", "cell (2, 1): unknown item \"star_x\"")]
    [InlineData("[\"star_right_top\", \"\", ", "[\"star_right_top\", \"star_h\", ", "cell (3, 1): item \"star_h\" on an empty cell")]
    [InlineData("[\"\", \"star_h\", \"\", \"\"]", "[\"\", \"star_h\", \"\", \"fire\"]", "cell (2, 3): item \"fire\" on a end_bottom tile")]
    public void BadMapsNameTheFileAndTheCell(string from, string to, string message)
    {
        var text = Good.Replace("\r\n", "\n");
        // Without this check a pattern that no longer matches would leave the map valid, and the
        // test would fail for a misleading reason.
        Assert.Contains(from, text);
        var e = Assert.Throws<LevelMapException>(() => LevelMap.Parse(text.Replace(from, to), "assets/Prefabs/map/map_1.json", 4));
        Assert.StartsWith("assets/Prefabs/map/map_1.json", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void SizeMustMatchTheCatalogueTypeAndShape()
    {
        // The expected size is optional; the calls without it check only the text and its shape.
        // Rows count from zero, so the shortened fourth row is "row 3".
        Assert.Contains("catalogue type", Assert.Throws<LevelMapException>(() => LevelMap.Parse(Good, "m", 5)).Message);
        Assert.Contains("not valid JSON", Assert.Throws<LevelMapException>(() => LevelMap.Parse("{", "m")).Message);
        Assert.Contains("row 3", Assert.Throws<LevelMapException>(() =>
            LevelMap.Parse(Good.Replace("[\"wan_top_right\", \"\", \"h\", \"wan_top_left\"]", "[\"wan_top_right\", \"\", \"h\"]"), "m")).Message);
    }

    [Fact]
    public void NonCornerItemOnADoubleCurveHasNoTemplate()
    {
        var map = new LevelMap(4, "m");
        map.tiles[0, 0] = "start_right"; map.tiles[0, 1] = "left_botomAndright_top"; map.tiles[3, 3] = "end_top";
        map.items[0, 1] = "star_h";
        // Items on a double curve are looked up under a "_twoPath" key, which exists for
        // star_right_top but not for star_h.
        Assert.Contains("no \"star_h_twoPath\"", Assert.Throws<LevelMapException>(map.Validate).Message);
        map.items[0, 1] = "star_right_top";
        map.Validate();
        map.tiles[2, 2] = "protal";
        // No portals at all passed just above; a single one is refused.
        Assert.Contains("1 portals", Assert.Throws<LevelMapException>(map.Validate).Message);
    }
}
