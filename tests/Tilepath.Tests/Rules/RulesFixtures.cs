/*
 * Turns boards written as text into LevelMap objects for the rule tests, and wraps the calls for
 * making one tile, running one search and listing expected cells.
 */
using Tilepath.Board.Rules;

namespace Tilepath.Tests.Rules;

/// <summary>Small boards written as text: one line per row, cells split by spaces, "." an empty cell,
/// an item after a colon ("h:star_h").</summary>
internal static class Boards
{
    /// <summary>
    /// The number of rows sets the size, and each row must have as many cells. The map is not
    /// validated, so tests can draw boards the loader would refuse.
    /// </summary>
    public static LevelMap Map(params string[] rows)
    {
        var map = new LevelMap(rows.Length, "test-map");
        for (var r = 0; r < rows.Length; r++)
        {
            var cells = rows[r].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(rows.Length, cells.Length);
            for (var c = 0; c < cells.Length; c++)
            {
                var parts = cells[c].Split(':');
                // "h:star_h" gives tile h with item star_h, and "." gives "". The word "empty" is
                // kept as a tile kind of its own.
                map.tiles[r, c] = parts[0] == "." ? "" : parts[0];
                if (parts.Length > 1) map.items[r, c] = parts[1];
            }
        }
        return map;
    }

    public static TileState Tile(string kind, int row, int col) => TileKinds.Get(kind).NewState(row, col);

    public static GridPoint[] Search(LevelMap map, out bool found)
    {
        var s = new PathSearcher();
        found = s.Search(map.ToBoard(), map.size, map.size);
        // The chain holds cell indexes, so the board size is needed to turn them back into rows
        // and columns.
        return PathSearcher.ToPoints(s.Chain, map.size);
    }

    public static GridPoint[] Cells(params (int r, int c)[] cells) => cells.Select(p => new GridPoint(p.r, p.c)).ToArray();
}
