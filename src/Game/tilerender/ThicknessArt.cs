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
    /// those faces, and the game still runs. A table that is there but cannot be read or is not shaped as
    /// above stops the start (<see cref="FatalStartupException"/>, naming the file).</summary>
    public static void supplySourceLists(Dictionary<string, List<Sprite?>> into)
    {
        using var doc = loadTables(warnIfMissing: true);
        if (doc == null) return;
        foreach (var (n, name) in new[] { (4, "four"), (5, "five") })
            if (doc.RootElement.TryGetProperty(name, out var board)) SupplyBoard(n, board, into);
            else Log.Warning($"face art \"{TablesPath}\" has no \"{name}\" board");
    }

    /// <summary>Checks the face table at boot, before anything is saved: the same refusal as
    /// <see cref="supplySourceLists"/>, earlier.</summary>
    public static void checkTables() => loadTables(warnIfMissing: false)?.Dispose();

    /// <summary>The face table, checked; null (and a warning) when there is none.</summary>
    private static JsonDocument? loadTables(bool warnIfMissing)
    {
        string json;
        try
        {
            if (Resources.Locate(TablesPath, Resources.TextExtensions) == null)
            {
                if (warnIfMissing) Log.Warning($"no face art (\"{TablesPath}\" not found under {Resources.Root}): tiles show no side faces or shadows");
                return null;
            }
            json = Resources.LoadText(TablesPath);
        }
        catch (ResourceException e) when (e.ResourcePath == TablesPath)
        {
            // There, but a pipe, a device or unreadable: not something to play on without.
            throw new FatalStartupException($"\"{TablesPath}\": the face art table cannot be read ({e.Message})", e);
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw Malformed(Excerpt.OfJson(e, json)); }
        try
        {
            CheckShape(doc.RootElement);
            return doc;
        }
        catch
        {
            doc.Dispose();
            throw;
        }
    }

    private static FatalStartupException Malformed(string detail) =>
        new($"\"{TablesPath}\": the face art table is malformed ({detail})");

    private static void CheckShape(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Malformed($"a {Kind(root)} where an object of boards belongs");
        foreach (var name in new[] { "four", "five" })
        {
            if (!root.TryGetProperty(name, out var board)) continue;
            if (board.ValueKind != JsonValueKind.Object) throw Malformed($"\"{name}\" is a {Kind(board)}, not an object");
            foreach (var atlas in new[] { "faceAtlas", "shadowAtlas" })
                if (board.TryGetProperty(atlas, out var a) && a.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                    throw Malformed($"\"{name}.{atlas}\" is a {Kind(a)}, not a name");
            if (board.TryGetProperty("faces", out var faces))
            {
                if (faces.ValueKind != JsonValueKind.Object) throw Malformed($"\"{name}.faces\" is a {Kind(faces)}, not an object");
                foreach (var grid in faces.EnumerateObject()) CheckGrid($"{name}.faces.{grid.Name}", grid.Value);
            }
            foreach (var shadow in new[] { "shadowH", "shadowV" })
                if (board.TryGetProperty(shadow, out var grid)) CheckGrid($"{name}.{shadow}", grid);
        }
    }

    /// <summary>A grid is rows of sprite names (null for none).</summary>
    private static void CheckGrid(string where, JsonElement grid)
    {
        if (grid.ValueKind != JsonValueKind.Array) throw Malformed($"\"{where}\" is a {Kind(grid)}, not rows of names");
        foreach (var row in grid.EnumerateArray())
        {
            if (row.ValueKind != JsonValueKind.Array) throw Malformed($"a row of \"{where}\" is a {Kind(row)}, not a list of names");
            foreach (var cell in row.EnumerateArray())
                if (cell.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                    throw Malformed($"\"{where}\" holds a {Kind(cell)} where a sprite name belongs");
        }
    }

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "object",
        JsonValueKind.Array => "list",
        JsonValueKind.String => "text",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        _ => "null",
    };

    private static void SupplyBoard(int n, JsonElement board, Dictionary<string, List<Sprite?>> into)
    {
        var faces = Atlas(board, "faceAtlas");
        var shadows = Atlas(board, "shadowAtlas");
        var missing = new Missing();
        if (board.TryGetProperty("faces", out var grids) && grids.ValueKind == JsonValueKind.Object)
        {
            for (int i = 0; i < ThicknessKeys.SideFaceTableCount; i++)
                if (grids.TryGetProperty(ThicknessKeys.SideFaceKeys[i], out var grid))
                    SupplyTable(ThicknessKeys.sideFaceTableName(n, i), grid, faces, into, missing);
        }
        missing.Tell(faces);
        if (board.TryGetProperty("shadowH", out var h)) SupplyTable(ThicknessKeys.shadowTableName(n, false), h, shadows, into, missing);
        if (board.TryGetProperty("shadowV", out var v)) SupplyTable(ThicknessKeys.shadowTableName(n, true), v, shadows, into, missing);
        missing.Tell(shadows);
    }

    /// <summary>The sprites a board's tables name that its atlas lacks: told as one warning per atlas (an
    /// atlas of the wrong board lacks every one, some 400 names).</summary>
    private sealed class Missing
    {
        private int count;
        private string first = "";

        public void Add(string name, string table)
        {
            if (count++ == 0) first = $"\"{Excerpt.Of(name)}\" for {table}";
        }

        public void Tell(SpriteAtlas? atlas)
        {
            if (count > 0 && atlas != null)
                Log.Warning(count == 1
                    ? $"face art: no sprite {first} in \"{atlas.Path}\""
                    : $"face art: {count} sprites named in \"{TablesPath}\" are not in \"{atlas.Path}\", the first {first}");
            count = 0;
        }
    }

    private static SpriteAtlas? Atlas(JsonElement board, string field)
    {
        if (!board.TryGetProperty(field, out var a) || a.ValueKind != JsonValueKind.String) return null;
        var path = "Art/" + a.GetString();
        try { return Resources.LoadSpriteAtlas(path); }
        catch (ResourceException e)
        {
            // Both boards may name the same atlas: its fault is one warning.
            Log.WarningOnce(e.Message);
            return null;
        }
    }

    private static void SupplyTable(string table, JsonElement grid, SpriteAtlas? atlas, Dictionary<string, List<Sprite?>> into,
        Missing missing)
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
                    if (!string.IsNullOrEmpty(name) && atlas != null && !atlas.TryGetSprite(name, out sprite)) missing.Add(name, table);
                    list.Add(sprite);
                }
            }
            into[ThicknessKeys.sourceListName(table, r)] = list;
        }
    }
}
