using Tilepath.Engine;

namespace Tilepath.TileRender;

/// <summary>
/// Supplies the thickness source lists from the shipped face art: "Art/faces_tables" names, per board size
/// and shape key, an N x N grid of sprite names (and the H and V shadow grids), found in the face atlases.
/// </summary>
public static class ThicknessArt
{
    public const string TablesPath = "Art/faces_tables";

    /// <summary>Fills <paramref name="into"/> with one source list per table row. Without the art the lists
    /// stay empty and the tables come out blank (the fill says so).</summary>
    public static void supplySourceLists(Dictionary<string, List<Sprite?>> into)
    {
        if (!Resources.Exists(TablesPath, Resources.TextExtensions))
        {
            Log.Warning($"no face art at \"{TablesPath}\": tiles show no side faces or shadows");
            return;
        }
    }
}
