using Tilepath.Engine;
using Tilepath.TileRender;

namespace Tilepath;

/// <summary>
/// The tile thickness half of the main scene: the side-face and shadow sprite tables of both board sizes
/// (one set for the whole process), and the numbered source lists they are filled from. Each table holds
/// N rows of N sprites, entry [row][column] for a tile drawn in that screen cell.
/// </summary>
public sealed partial class MainScene
{
    private static readonly List<List<Sprite?>>?[] fourSideFaces = new List<List<Sprite?>>?[ThicknessKeys.SideFaceTableCount];
    private static readonly List<List<Sprite?>>?[] fiveSideFaces = new List<List<Sprite?>>?[ThicknessKeys.SideFaceTableCount];
    private static List<List<Sprite?>>? fourHShadow, fourVShadow, fiveHShadow, fiveVShadow;

    private static readonly bool thicknessResetHooked = HookThicknessReset();

    private static bool HookThicknessReset()
    {
        Runtime.OnReset(() =>
        {
            Array.Clear(fourSideFaces);
            Array.Clear(fiveSideFaces);
            fourHShadow = fourVShadow = fiveHShadow = fiveVShadow = null;
        });
        return true;
    }

    /// <summary>
    /// The scene's source lists by name ("fourLeftStartSpriteList1" .. "fiveVShadowSprite5"): list r fills
    /// row r − 1 of its table. Left empty, the main scene takes them from the shipped face art before it
    /// fills the tables.
    /// </summary>
    public readonly Dictionary<string, List<Sprite?>> thicknessSourceLists = new(StringComparer.Ordinal);

    /// <summary>Whether the tables have been filled in this run.</summary>
    public static bool thicknessTablesReady => fourSideFaces[0] != null && thicknessResetHooked;

    public static List<List<Sprite?>>? fourLeftStartSpriteList => fourSideFaces[0];
    public static List<List<Sprite?>>? fourRightStartSpriteList => fourSideFaces[1];
    public static List<List<Sprite?>>? fourTopStartSpriteList => fourSideFaces[2];
    public static List<List<Sprite?>>? fourBottomStartSpriteList => fourSideFaces[3];
    public static List<List<Sprite?>>? fourLeftEndSpriteList => fourSideFaces[4];
    public static List<List<Sprite?>>? fourRightEndSpriteList => fourSideFaces[5];
    public static List<List<Sprite?>>? fourTopEndSpriteList => fourSideFaces[6];
    public static List<List<Sprite?>>? fourBottomEndSpriteList => fourSideFaces[7];
    public static List<List<Sprite?>>? fourForbid_Empty_SpriteList => fourSideFaces[8];
    public static List<List<Sprite?>>? fourForbid_H_SpriteList => fourSideFaces[9];
    public static List<List<Sprite?>>? fourForbid_V_SpriteList => fourSideFaces[10];
    public static List<List<Sprite?>>? fourForbid_wan_double_left_topAndright_bottom_SpriteList => fourSideFaces[11];
    public static List<List<Sprite?>>? fourForbid_wan_double_right_topAndleft_bottom_SpriteList => fourSideFaces[12];
    public static List<List<Sprite?>>? fourForbid_wan_left_bottom_SpriteList => fourSideFaces[13];
    public static List<List<Sprite?>>? fourForbid_wan_left_top_SpriteList => fourSideFaces[14];
    public static List<List<Sprite?>>? fourForbid_wan_right_bottom_SpriteList => fourSideFaces[15];
    public static List<List<Sprite?>>? fourForbid_wan_right_top_SpriteList => fourSideFaces[16];
    public static List<List<Sprite?>>? fourNormal_Empty_SpriteList => fourSideFaces[17];
    public static List<List<Sprite?>>? fourNormal_H_SpriteList => fourSideFaces[18];
    public static List<List<Sprite?>>? fourNormal_V_SpriteList => fourSideFaces[19];
    public static List<List<Sprite?>>? fourNormal_wan_double_left_topAndright_bottom_SpriteList => fourSideFaces[20];
    public static List<List<Sprite?>>? fourNormal_wan_double_right_topAndleft_bottom_SpriteList => fourSideFaces[21];
    public static List<List<Sprite?>>? fourNormal_wan_left_bottom_SpriteList => fourSideFaces[22];
    public static List<List<Sprite?>>? fourNormal_wan_left_top_SpriteList => fourSideFaces[23];
    public static List<List<Sprite?>>? fourNormal_wan_right_bottom_SpriteList => fourSideFaces[24];
    public static List<List<Sprite?>>? fourNormal_wan_right_top_SpriteList => fourSideFaces[25];
    public static List<List<Sprite?>>? fiveLeftStartSpriteList => fiveSideFaces[0];
    public static List<List<Sprite?>>? fiveRightStartSpriteList => fiveSideFaces[1];
    public static List<List<Sprite?>>? fiveTopStartSpriteList => fiveSideFaces[2];
    public static List<List<Sprite?>>? fiveBottomStartSpriteList => fiveSideFaces[3];
    public static List<List<Sprite?>>? fiveLeftEndSpriteList => fiveSideFaces[4];
    public static List<List<Sprite?>>? fiveRightEndSpriteList => fiveSideFaces[5];
    public static List<List<Sprite?>>? fiveTopEndSpriteList => fiveSideFaces[6];
    public static List<List<Sprite?>>? fiveBottomEndSpriteList => fiveSideFaces[7];
    public static List<List<Sprite?>>? fiveForbid_Empty_SpriteList => fiveSideFaces[8];
    public static List<List<Sprite?>>? fiveForbid_H_SpriteList => fiveSideFaces[9];
    public static List<List<Sprite?>>? fiveForbid_V_SpriteList => fiveSideFaces[10];
    public static List<List<Sprite?>>? fiveForbid_wan_double_left_topAndright_bottom_SpriteList => fiveSideFaces[11];
    public static List<List<Sprite?>>? fiveForbid_wan_double_right_topAndleft_bottom_SpriteList => fiveSideFaces[12];
    public static List<List<Sprite?>>? fiveForbid_wan_left_bottom_SpriteList => fiveSideFaces[13];
    public static List<List<Sprite?>>? fiveForbid_wan_left_top_SpriteList => fiveSideFaces[14];
    public static List<List<Sprite?>>? fiveForbid_wan_right_bottom_SpriteList => fiveSideFaces[15];
    public static List<List<Sprite?>>? fiveForbid_wan_right_top_SpriteList => fiveSideFaces[16];
    public static List<List<Sprite?>>? fiveNormal_Empty_SpriteList => fiveSideFaces[17];
    public static List<List<Sprite?>>? fiveNormal_H_SpriteList => fiveSideFaces[18];
    public static List<List<Sprite?>>? fiveNormal_V_SpriteList => fiveSideFaces[19];
    public static List<List<Sprite?>>? fiveNormal_wan_double_left_topAndright_bottom_SpriteList => fiveSideFaces[20];
    public static List<List<Sprite?>>? fiveNormal_wan_double_right_topAndleft_bottom_SpriteList => fiveSideFaces[21];
    public static List<List<Sprite?>>? fiveNormal_wan_left_bottom_SpriteList => fiveSideFaces[22];
    public static List<List<Sprite?>>? fiveNormal_wan_left_top_SpriteList => fiveSideFaces[23];
    public static List<List<Sprite?>>? fiveNormal_wan_right_bottom_SpriteList => fiveSideFaces[24];
    public static List<List<Sprite?>>? fiveNormal_wan_right_top_SpriteList => fiveSideFaces[25];
    public static List<List<Sprite?>>? fourHShadowSpriteList => fourHShadow;
    public static List<List<Sprite?>>? fourVShadowSpriteList => fourVShadow;
    public static List<List<Sprite?>>? fiveHShadowSpriteList => fiveHShadow;
    public static List<List<Sprite?>>? fiveVShadowSpriteList => fiveVShadow;

    /// <summary>The side-face table of a shape key's index for a board of <paramref name="n"/> cells a side
    /// (null before the tables are filled).</summary>
    public static List<List<Sprite?>>? sideFaceTable(int n, int keyIndex) =>
        keyIndex < 0 || keyIndex >= ThicknessKeys.SideFaceTableCount ? null
        : n == 5 ? fiveSideFaces[keyIndex] : fourSideFaces[keyIndex];

    /// <summary>The shadow table for tiles that open downward (V) or not (H).</summary>
    public static List<List<Sprite?>>? shadowTable(int n, bool openBelow) =>
        n == 5 ? (openBelow ? fiveVShadow : fiveHShadow) : (openBelow ? fourVShadow : fourHShadow);

    partial void fillThicknessTables()
    {
        if (thicknessSourceLists.Count == 0) ThicknessArt.supplySourceLists(thicknessSourceLists);
        initGridThicknessSpriteList();
        // Tiles made from here on carry their side faces; the game camera gets its shake.
        Board.TileDecor.install();
        Board.TileDecor.equipCanvas(this);
    }

    /// <summary>
    /// Makes all 56 tables new from the source lists, replacing any tables made before: row r of a table is
    /// elements 0 to N − 1 of its source list r + 1. A short or missing list leaves empty entries (logged).
    /// </summary>
    public void initGridThicknessSpriteList()
    {
        foreach (int n in new[] { 4, 5 })
        {
            var faces = n == 5 ? fiveSideFaces : fourSideFaces;
            for (int i = 0; i < ThicknessKeys.SideFaceTableCount; i++)
                faces[i] = Fill(ThicknessKeys.sideFaceTableName(n, i), n);
        }
        fourHShadow = Fill(ThicknessKeys.shadowTableName(4, false), 4);
        fourVShadow = Fill(ThicknessKeys.shadowTableName(4, true), 4);
        fiveHShadow = Fill(ThicknessKeys.shadowTableName(5, false), 5);
        fiveVShadow = Fill(ThicknessKeys.shadowTableName(5, true), 5);
    }

    // A board with no source list at all has no face art, which was told once where the art is read:
    // its empty rows are not told again, one by one.
    private List<List<Sprite?>> Fill(string tableName, int n) =>
        ShadowRules.fillTable<Sprite>(tableName, n,
            row1 => thicknessSourceLists.GetValueOrDefault(ThicknessKeys.sourceListName(tableName, row1)),
            warn: HasSourceLists(n));

    private bool HasSourceLists(int n)
    {
        foreach (var table in ThicknessKeys.tableNames(n))
            for (int r = 1; r <= n; r++)
                if (thicknessSourceLists.ContainsKey(ThicknessKeys.sourceListName(table, r))) return true;
        return false;
    }
}
