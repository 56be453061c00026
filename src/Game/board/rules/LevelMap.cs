using System.Text;
using System.Text.Json;

namespace Tilepath.Board.Rules;

/// <summary>A level map that cannot be used, with the file and, where it applies, the cell at fault.</summary>
public sealed class LevelMapException : Exception
{
    public LevelMapException(string source, GridPoint? cell, string message)
        : base(cell is { } p ? $"{source}: cell ({p.row}, {p.col}): {message}" : $"{source}: {message}")
    {
        Source = source;
        Cell = cell;
    }

    public new string Source { get; }
    public GridPoint? Cell { get; }
}

/// <summary>
/// One level map: a square board of 4 x 4 or 5 x 5 cells with a tile layer (kind names, "" for an
/// empty cell) and an optional item layer (item keys, "" for none), row 0 at the top. Stored as
/// JSON, one board row per line, at the map's resource path under the assets folder.
/// </summary>
public sealed class LevelMap
{
    /// <summary>Item keys a map may name. The build adds "_twoPath" on a double curve, which only
    /// the four corner stars have templates for.</summary>
    public static readonly IReadOnlyList<string> ItemKeys = new[]
    {
        "star_center", "star_h", "star_v", "star_left_top", "star_left_bottom", "star_right_top",
        "star_right_bottom", ShieldItem, FireItem,
    };

    public static readonly IReadOnlyList<string> CornerStarKeys = new[]
        { "star_left_top", "star_left_bottom", "star_right_top", "star_right_bottom" };

    public const string TwoPathSuffix = "_twoPath";
    /// <summary>A shield pick-up: one protection against fire.</summary>
    public const string ShieldItem = "shield";
    /// <summary>A fire trap: costs one protection; with none left the attempt ends.</summary>
    public const string FireItem = "fire";

    public const int MaxStars = 3;

    public LevelMap(int size, string source = "(map)")
    {
        if (size is not (4 or 5)) throw new LevelMapException(source, null, $"board size {size}: must be 4 or 5");
        this.size = size;
        this.source = source;
        tiles = new string[size, size];
        items = new string[size, size];
        for (var r = 0; r < size; r++)
        for (var c = 0; c < size; c++) { tiles[r, c] = ""; items[r, c] = ""; }
    }

    public readonly int size;
    public string source;
    /// <summary>Kind names by [row, col]; "" is an empty cell.</summary>
    public readonly string[,] tiles;
    /// <summary>Item keys by [row, col]; "" is no item.</summary>
    public readonly string[,] items;

    public static ItemKind ItemKindOf(string key) => key switch
    {
        "" => ItemKind.None,
        ShieldItem => ItemKind.Shield,
        FireItem => ItemKind.Fire,
        _ when key.StartsWith("star_", StringComparison.Ordinal) => ItemKind.Star,
        _ => ItemKind.None,
    };

    /// <summary>The corner a corner star names ("star_left_top", with or without "_twoPath"); None for
    /// every other key.</summary>
    public static Openings StarCornerOf(string key)
    {
        if (key.EndsWith(TwoPathSuffix, StringComparison.Ordinal)) key = key[..^TwoPathSuffix.Length];
        return key switch
        {
            "star_left_top" => Openings.LeftTop,
            "star_left_bottom" => Openings.LeftBottom,
            "star_right_top" => Openings.RightTop,
            "star_right_bottom" => Openings.RightBottom,
            _ => Openings.None,
        };
    }

    /// <summary>The item key as the board pools it: the name, with "_twoPath" on a double curve.</summary>
    public string ItemKeyAt(int row, int col)
    {
        var name = items[row, col];
        if (name.Length == 0) return "";
        var kind = TileKinds.Find(tiles[row, col]);
        return kind is { twoPath: true } ? name + TwoPathSuffix : name;
    }

    /// <summary>The kind names as a table of rows (null for an empty cell), as the board reads a tile layer.</summary>
    public string?[][] TileNameRows() => Rows(tiles);

    /// <summary>The item names as a table of rows (null for no item).</summary>
    public string?[][] ItemNameRows() => Rows(items);

    private string?[][] Rows(string[,] layer)
    {
        var rows = new string?[size][];
        for (var r = 0; r < size; r++)
        {
            rows[r] = new string?[size];
            for (var c = 0; c < size; c++) rows[r][c] = layer[r, c].Length == 0 ? null : layer[r, c];
        }
        return rows;
    }

    /// <summary>Reads a map's text; throws <see cref="LevelMapException"/> naming the file and cell on any fault.
    /// With <paramref name="expectedSize"/> (4 or 5, from the catalogue type) the board must have that size.</summary>
    public static LevelMap Parse(string text, string source, int? expectedSize = null)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new LevelMapException(source, null, "not valid JSON at " + Engine.Excerpt.OfJson(e, text)); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new LevelMapException(source, null, "not a JSON object");
            if (!root.TryGetProperty("tiles", out var tilesEl) || tilesEl.ValueKind != JsonValueKind.Array)
                throw new LevelMapException(source, null, "no \"tiles\" array");
            var size = tilesEl.GetArrayLength();
            if (root.TryGetProperty("size", out var sizeEl))
            {
                // 4.5 or 1e10 is no board size: a bad number is the map's fault, named as such.
                if (sizeEl.ValueKind != JsonValueKind.Number)
                    throw new LevelMapException(source, null, "\"size\" is not a number");
                if (!sizeEl.TryGetInt32(out int stated))
                {
                    throw new LevelMapException(source, null, $"\"size\" is {Engine.Excerpt.Of(sizeEl.GetRawText(), 24)}, not a board size");
                }
                if (stated != size)
                    throw new LevelMapException(source, null, $"\"size\" does not match the {size} rows of \"tiles\"");
            }
            if (size is not (4 or 5)) throw new LevelMapException(source, null, $"board of {size} rows: must be 4 or 5");
            if (expectedSize is { } want && want != size)
                throw new LevelMapException(source, null, $"board is {size} x {size} but the catalogue type says {want} x {want}");
            var map = new LevelMap(size, source);
            ReadLayer(tilesEl, map.tiles, size, source, "tiles");
            if (root.TryGetProperty("items", out var itemsEl) && itemsEl.ValueKind != JsonValueKind.Null)
            {
                if (itemsEl.ValueKind != JsonValueKind.Array || itemsEl.GetArrayLength() != size)
                    throw new LevelMapException(source, null, $"\"items\" must be an array of {size} rows");
                ReadLayer(itemsEl, map.items, size, source, "items");
            }
            map.Validate();
            return map;
        }
    }

    private static void ReadLayer(JsonElement layer, string[,] into, int size, string source, string what)
    {
        var r = 0;
        foreach (var row in layer.EnumerateArray())
        {
            if (row.ValueKind != JsonValueKind.Array || row.GetArrayLength() != size)
                throw new LevelMapException(source, new GridPoint(r, 0), $"{what} row {r} must hold {size} names");
            var c = 0;
            foreach (var cell in row.EnumerateArray())
            {
                into[r, c] = cell.ValueKind switch
                {
                    JsonValueKind.String => cell.GetString()!,
                    JsonValueKind.Null => "",
                    _ => throw new LevelMapException(source, new GridPoint(r, c), $"{what}: a name must be a string"),
                };
                c++;
            }
            r++;
        }
    }

    /// <summary>Checks the rules every map keeps; throws naming the file and the cell.</summary>
    public void Validate()
    {
        GridPoint? start = null, end = null;
        int portals = 0, stars = 0;
        for (var r = 0; r < size; r++)
        for (var c = 0; c < size; c++)
        {
            var at = new GridPoint(r, c);
            var name = tiles[r, c];
            TileKind? kind = null;
            if (name.Length > 0)
            {
                kind = TileKinds.Find(name) ?? throw new LevelMapException(source, at, $"unknown tile kind \"{Engine.Excerpt.Of(name)}\"");
                if (kind.startPoint)
                {
                    if (start != null) throw new LevelMapException(source, at, $"a second start tile (the first is at {start})");
                    start = at;
                }
                if (kind.endPoint)
                {
                    if (end != null) throw new LevelMapException(source, at, $"a second end tile (the first is at {end})");
                    end = at;
                }
                if (kind.protal) portals++;
            }
            var item = items[r, c];
            if (item.Length == 0) continue;
            if (!ItemKeys.Contains(item)) throw new LevelMapException(source, at, $"unknown item \"{Engine.Excerpt.Of(item)}\"");
            if (kind == null) throw new LevelMapException(source, at, $"item \"{item}\" on an empty cell");
            if (kind.startPoint || kind.endPoint || kind.protal)
                throw new LevelMapException(source, at, $"item \"{item}\" on a {kind.name} tile, which the walker never crosses");
            if (kind.twoPath && !CornerStarKeys.Contains(item))
                throw new LevelMapException(source, at, $"item \"{item}\" on a double curve: there is no \"{item}{TwoPathSuffix}\"");
            if (ItemKindOf(item) == ItemKind.Star && ++stars > MaxStars)
                throw new LevelMapException(source, at, $"more than {MaxStars} stars");
        }
        if (start == null) throw new LevelMapException(source, null, "no start tile");
        if (end == null) throw new LevelMapException(source, null, "no end tile");
        if (portals is not (0 or 2)) throw new LevelMapException(source, null, $"{portals} portals: a board holds none or a pair");
    }

    /// <summary>The board as tile states, row by row.</summary>
    public TileState[] ToBoard()
    {
        var cells = new TileState[size * size];
        for (var r = 0; r < size; r++)
        for (var c = 0; c < size; c++)
        {
            var name = tiles[r, c];
            if (name.Length == 0)
            {
                cells[r * size + c] = TileState.Empty(r, c);
                continue;
            }
            cells[r * size + c] = TileKinds.Get(name).NewState(r, c, ItemKindOf(items[r, c]));
            cells[r * size + c].starCorner = StarCornerOf(items[r, c]);
        }
        return cells;
    }

    public int Stars
    {
        get
        {
            var n = 0;
            foreach (var s in items) if (ItemKindOf(s) == ItemKind.Star) n++;
            return n;
        }
    }

    public bool HasItems
    {
        get { foreach (var s in items) if (s.Length > 0) return true; return false; }
    }

    /// <summary>The map's text: one board row per line so that changes diff cell by cell.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"size\": ").Append(size).Append(",\n");
        WriteLayer(sb, "tiles", tiles);
        if (HasItems)
        {
            sb.Append(",\n");
            WriteLayer(sb, "items", items);
        }
        sb.Append("\n}\n");
        return sb.ToString();
    }

    private void WriteLayer(StringBuilder sb, string name, string[,] layer)
    {
        sb.Append("  \"").Append(name).Append("\": [\n");
        for (var r = 0; r < size; r++)
        {
            sb.Append("    [");
            for (var c = 0; c < size; c++)
            {
                if (c > 0) sb.Append(", ");
                sb.Append('"').Append(layer[r, c]).Append('"');
            }
            sb.Append(r < size - 1 ? "],\n" : "]\n");
        }
        sb.Append("  ]");
    }

    public LevelMap Clone()
    {
        var m = new LevelMap(size, source);
        Array.Copy(tiles, m.tiles, tiles.Length);
        Array.Copy(items, m.items, items.Length);
        return m;
    }
}
