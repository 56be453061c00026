namespace Tilepath.TileRender;

/// <summary>
/// The names of the side-face and shadow sprite tables and of the numbered source lists that fill them,
/// and the mapping from a tile's shape key (<c>thicknessKey</c>) to its side-face table.
/// </summary>
public static class ThicknessKeys
{
    /// <summary>Side-face tables per board size (the shadow tables are not among them).</summary>
    public const int SideFaceTableCount = 26;

    /// <summary>The 26 shape keys, in the order their tables are declared: start and end tiles, then
    /// fixed tiles, then movable tiles (each nine in the same shape order).</summary>
    public static readonly string[] SideFaceKeys =
    {
        "LeftStart", "RightStart", "TopStart", "BottomStart",
        "LeftEnd", "RightEnd", "TopEnd", "BottomEnd",
        "Forbid_Empty", "Forbid_H", "Forbid_V",
        "Forbid_wan_double_left_topAndright_bottom", "Forbid_wan_double_right_topAndleft_bottom",
        "Forbid_wan_left_bottom", "Forbid_wan_left_top", "Forbid_wan_right_bottom", "Forbid_wan_right_top",
        "Normal_Empty", "Normal_H", "Normal_V",
        "Normal_wan_double_left_topAndright_bottom", "Normal_wan_double_right_topAndleft_bottom",
        "Normal_wan_left_bottom", "Normal_wan_left_top", "Normal_wan_right_bottom", "Normal_wan_right_top",
    };

    /// <summary>Index of the table whose entry [0][0] stands in for any unknown key.</summary>
    public const int FallbackKeyIndex = 0; // "LeftStart", on the 4 x 4 board

    private static readonly Dictionary<string, int> IndexByKey = BuildIndex();

    private static Dictionary<string, int> BuildIndex()
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < SideFaceKeys.Length; i++) d.Add(SideFaceKeys[i], i);
        return d;
    }

    /// <summary>The table index of a shape key, or −1 when the key is empty or not one of the 26
    /// (the match is exact, letter case included).</summary>
    public static int indexOf(string? key) =>
        !string.IsNullOrEmpty(key) && IndexByKey.TryGetValue(key, out var i) ? i : -1;

    /// <summary>Cells along one side of a board type: 4 or 5.</summary>
    public static int sideOf(GameType type) => type == GameType.Five ? 5 : 4;

    public static string sizePrefix(int n) => n == 5 ? "five" : "four";

    /// <summary>"fourTopEndSpriteList" for a start or end key, "fiveForbid_V_SpriteList" for the others.</summary>
    public static string sideFaceTableName(int n, int keyIndex)
    {
        var key = SideFaceKeys[keyIndex];
        bool startOrEnd = keyIndex < 8;
        return sizePrefix(n) + key + (startOrEnd ? "SpriteList" : "_SpriteList");
    }

    /// <summary>"fourHShadowSpriteList" (tiles closed below) or "fiveVShadowSpriteList" (open below).</summary>
    public static string shadowTableName(int n, bool openBelow) =>
        sizePrefix(n) + (openBelow ? "V" : "H") + "ShadowSpriteList";

    /// <summary>The source list that fills row <paramref name="row1"/> − 1 of a table: the table's name with
    /// the row number (1..N) appended; the shadow tables drop the word "List" first.</summary>
    public static string sourceListName(string tableName, int row1)
    {
        const string shadowTail = "ShadowSpriteList";
        var stem = tableName.EndsWith(shadowTail, StringComparison.Ordinal) ? tableName[..^4] : tableName;
        return stem + row1.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Every table name of one board size in declaration order: the 26 side faces, then H and V
    /// shadows.</summary>
    public static IEnumerable<string> tableNames(int n)
    {
        for (int i = 0; i < SideFaceTableCount; i++) yield return sideFaceTableName(n, i);
        yield return shadowTableName(n, false);
        yield return shadowTableName(n, true);
    }
}
