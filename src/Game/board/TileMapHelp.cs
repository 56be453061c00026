using Tilepath.Board.Rules;
using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>
/// Reads a level map for the board: the map resource through the rules core's loader, and its layers as
/// tables of names, row 0 at the top.
/// </summary>
public sealed class TileMapHelp : Component
{
    /// <summary>The level map at a resource path ("Prefabs/map/map_1"); the board must be
    /// <paramref name="size"/> cells a side. A missing or broken map throws, naming the path.</summary>
    public static LevelMap loadMap(string path, int size) =>
        LevelMap.Parse(Resources.LoadText(path), path, size);

    /// <summary>The tile kind names of the first <paramref name="row"/> x <paramref name="col"/> cells;
    /// null for an empty cell or a cell the map does not have.</summary>
    public static string?[][] getGridPrefabNamaList(LevelMap map, int row, int col) => names(map.tiles, map.size, row, col);

    /// <summary>The item names of the same cells; null where there is none.</summary>
    public static string?[][] getGridItemPrefabNamaList(LevelMap map, int row, int col) => names(map.items, map.size, row, col);

    private static string?[][] names(string[,] layer, int size, int row, int col)
    {
        var result = new string?[row][];
        for (int i = 0; i < row; i++)
        {
            result[i] = new string?[col];
            for (int j = 0; j < col; j++)
            {
                var name = i < size && j < size ? layer[i, j] : "";
                result[i][j] = string.IsNullOrEmpty(name) ? null : name;
            }
        }
        return result;
    }
}
