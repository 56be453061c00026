using System.Text.Json;
using Tilepath.Engine;

namespace Tilepath.TileRender;

/// <summary>
/// Supplies the thickness source lists from the shipped face art. "Art/faces_tables" holds, for each
/// board size ("four", "five"), the face and shadow atlases and, per shape key, an N x N grid of sprite
/// names ("faces"), plus the two shadow grids ("shadowH", "shadowV"); row r of a grid becomes source
/// list r + 1 of its table.
/// </summary>
public static class ThicknessArt
{
    public const string TablesPath = "Art/faces_tables";

    /// <summary>Fills <paramref name="into"/> with one source list per table row. Missing art, a missing
    /// atlas or a missing sprite is logged and leaves the lists or entries empty; the tiles then lack
    /// those faces, and the game still runs.</summary>
    public static void supplySourceLists(Dictionary<string, List<Sprite?>> into)
    {
        string json;
        try { json = Resources.LoadText(TablesPath); }
        catch (ResourceException e)
        {
            Log.Warning($"no face art ({e.Message}): tiles show no side faces or shadows");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(json);
            foreach (var (n, name) in new[] { (4, "four"), (5, "five") })
                if (doc.RootElement.TryGetProperty(name, out var board)) SupplyBoard(n, board, into);
                else Log.Warning($"face art \"{TablesPath}\" has no \"{name}\" board");
        }
        catch (JsonException e)
        {
            Log.Warning($"face art \"{TablesPath}\" is not valid JSON: {e.Message}");
        }
    }

    private static void SupplyBoard(int n, JsonElement board, Dictionary<string, List<Sprite?>> into)
    {
        var faces = Atlas(board, "faceAtlas");
        var shadows = Atlas(board, "shadowAtlas");
        if (board.TryGetProperty("faces", out var grids) && grids.ValueKind == JsonValueKind.Object)
        {
            for (int i = 0; i < ThicknessKeys.SideFaceTableCount; i++)
                if (grids.TryGetProperty(ThicknessKeys.SideFaceKeys[i], out var grid))
                    SupplyTable(ThicknessKeys.sideFaceTableName(n, i), grid, faces, into);
        }
        if (board.TryGetProperty("shadowH", out var h)) SupplyTable(ThicknessKeys.shadowTableName(n, false), h, shadows, into);
        if (board.TryGetProperty("shadowV", out var v)) SupplyTable(ThicknessKeys.shadowTableName(n, true), v, shadows, into);
    }

    private static SpriteAtlas? Atlas(JsonElement board, string field)
    {
        if (!board.TryGetProperty(field, out var a) || a.ValueKind != JsonValueKind.String) return null;
        var path = "Art/" + a.GetString();
        try { return Resources.LoadSpriteAtlas(path); }
        catch (ResourceException e)
        {
            Log.Warning(e.Message);
            return null;
        }
    }

    private static void SupplyTable(string table, JsonElement grid, SpriteAtlas? atlas, Dictionary<string, List<Sprite?>> into)
    {
        if (grid.ValueKind != JsonValueKind.Array) return;
        int r = 0;
        foreach (var row in grid.EnumerateArray())
        {
            r++;
            var list = new List<Sprite?>();
            if (row.ValueKind == JsonValueKind.Array)
            {
                foreach (var cell in row.EnumerateArray())
                {
                    var name = cell.ValueKind == JsonValueKind.String ? cell.GetString() : null;
                    Sprite? sprite = null;
                    if (!string.IsNullOrEmpty(name) && atlas != null && !atlas.TryGetSprite(name, out sprite))
                        Log.Warning($"face art: no sprite \"{name}\" in \"{atlas.Path}\" for {table}");
                    list.Add(sprite);
                }
            }
            into[ThicknessKeys.sourceListName(table, r)] = list;
        }
    }
}
