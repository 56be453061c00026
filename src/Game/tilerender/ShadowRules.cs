using Tilepath.Engine;

namespace Tilepath.TileRender;

/// <summary>
/// The choices behind a tile's side face and shadow, kept apart from the component so that they can be
/// checked without a scene: filling the sprite tables from their source lists, finding the screen cell
/// under a tile, the shadow kind, and the side faces' drawing order by cell.
/// </summary>
public static class ShadowRules
{
    /// <summary>Drawing order of the 4 x 4 board's cells, [row][column]. Rows come 0, 1, 3, 2 and, within a
    /// row, the outer columns before the inner ones; the third row alone runs left to right.</summary>
    public static readonly int[][] fourIndexConfig =
    {
        new[] { 0, 2, 3, 1 },
        new[] { 4, 6, 7, 5 },
        new[] { 12, 13, 14, 15 },
        new[] { 8, 10, 11, 9 },
    };

    /// <summary>Drawing order of the 5 x 5 board's cells: rows 0, 1, 4, 3, 2, the middle cell last.</summary>
    public static readonly int[][] fiveIndexConfig =
    {
        new[] { 0, 2, 4, 3, 1 },
        new[] { 5, 7, 9, 8, 6 },
        new[] { 20, 22, 24, 23, 21 },
        new[] { 15, 17, 19, 18, 16 },
        new[] { 10, 12, 14, 13, 11 },
    };

    public static int[][] indexConfigOf(int n) => n == 5 ? fiveIndexConfig : fourIndexConfig;

    // ---- sprite tables --------------------------------------------------------------------------------

    /// <summary>A table of <paramref name="n"/> empty rows.</summary>
    public static List<List<T?>> newTable<T>(int n) where T : class
    {
        var t = new List<List<T?>>(n);
        for (int r = 0; r < n; r++) t.Add(new List<T?>(n));
        return t;
    }

    /// <summary>
    /// Fills a table from its numbered source lists: row r gets elements 0 to N − 1 of source list r + 1
    /// (<paramref name="sourceOf"/> is asked with 1..N). Elements past the first N are ignored. A list that
    /// is missing or holds fewer than N entries leaves the rest of its row empty and is reported with one
    /// warning, so a slip in the art data shows as a blank face rather than a crash at start (unless
    /// <paramref name="warn"/> is false: the cause was told already).
    /// </summary>
    public static List<List<T?>> fillTable<T>(string tableName, int n, Func<int, IReadOnlyList<T?>?> sourceOf, bool warn = true)
        where T : class
    {
        var table = newTable<T>(n);
        for (int r = 0; r < n; r++)
        {
            var source = sourceOf(r + 1);
            var row = table[r];
            int have = source == null ? 0 : Math.Min(source.Count, n);
            for (int c = 0; c < have; c++) row.Add(source![c]);
            for (int c = have; c < n; c++) row.Add(null);
            if (have < n && warn)
            {
                var listName = ThicknessKeys.sourceListName(tableName, r + 1);
                Log.Warning(source == null
                    ? $"thickness table {tableName}: no source list {listName}; row {r} stays empty"
                    : $"thickness table {tableName}: source list {listName} holds {source.Count} of {n} sprites; the rest of row {r} stays empty");
            }
        }
        return table;
    }

    /// <summary>Entry [row][col] of a table, or null where the table, the row or the entry is missing.</summary>
    public static T? entry<T>(List<List<T?>>? table, int row, int col) where T : class
    {
        if (table == null || row < 0 || row >= table.Count) return null;
        var line = table[row];
        return col >= 0 && col < line.Count ? line[col] : null;
    }

    // ---- screen cell ------------------------------------------------------------------------------------

    /// <summary>
    /// The screen column of a point: the first column whose right edge lies at or right of x. A point right
    /// of the last column belongs to the last column (the edge cell), so a tile pushed past the board's
    /// border still shows the border's face.
    /// </summary>
    public static int findColumn(float x, ReadOnlySpan<float> rightEdges)
    {
        for (int i = 0; i < rightEdges.Length; i++)
            if (x <= rightEdges[i]) return i;
        return Math.Max(0, rightEdges.Length - 1);
    }

    /// <summary>The screen row of a point: the first row whose lower edge lies at or below y; a point below
    /// the last row belongs to the last row.</summary>
    public static int findRow(float y, ReadOnlySpan<float> lowerEdges)
    {
        for (int r = 0; r < lowerEdges.Length; r++)
            if (y >= lowerEdges[r]) return r;
        return Math.Max(0, lowerEdges.Length - 1);
    }

    /// <summary>A tile opens downward when its bottom side or a lower curve corner is open; its shadow then
    /// comes from the V table, else from the H table.</summary>
    public static bool opensBelow(bool bottom, bool leftBottom, bool rightBottom) => bottom || leftBottom || rightBottom;

    // ---- drawing order ----------------------------------------------------------------------------------

    /// <summary>
    /// The side face's place among the holder's children: the number of occupied cells of the table whose
    /// drawing-order number is below that of the tile's own cell. Counting gives the same place as sorting
    /// the occupied numbers, without a list per tile per frame.
    /// </summary>
    public static int siblingRank<T>(int[][] config, List<List<T?>> table, int row, int col) where T : class
    {
        int n = config.Length;
        if (row < 0 || row >= n || col < 0 || col >= config[row].Length) return 0;
        int own = config[row][col];
        int rank = 0;
        int rows = Math.Min(n, table.Count);
        for (int i = 0; i < rows; i++)
        {
            var line = table[i];
            var numbers = config[i];
            int cols = Math.Min(numbers.Length, line.Count);
            for (int j = 0; j < cols; j++)
                if (line[j] != null && numbers[j] < own) rank++;
        }
        return rank;
    }
}
