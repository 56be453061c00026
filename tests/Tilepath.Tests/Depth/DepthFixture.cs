/*
 * Gives depth tests a complete environment: generated sprite files, thickness tables loaded from
 * them, and a board that accepts tiles. The constructor's order matters: the atlas is written
 * first, then the resource root is pointed at it, then the scene is reset, the tables are filled
 * and the board is made. Tests then add tiles with Tile and advance time with Frames. The resource
 * root, the runtime and the current board are process-wide, so Dispose must run to put the old
 * root back and delete the folder.
 */
using System.Numerics;
using System.Text;
using Tilepath.Board;
using Tilepath.Engine;
using Tilepath.TileRender;

namespace Tilepath.Tests.Depth;

/// <summary>
/// A throw-away assets folder with one atlas whose sprites are named after the table slot they fill
/// ("fourNormal_H_SpriteList[2][3]"), thickness tables filled from it, and a bare board to put tiles on:
/// a board object with its tile holder (board units, 100 to the world unit), centre marker and the two
/// holders for side faces and shadows.
/// </summary>
internal sealed class DepthFixture : IDisposable
{
    public const string Atlas = "Art/testfaces";

    private readonly string? oldRoot;
    private readonly string root;
    public readonly Scene scene;
    public readonly MainScene main;
    public GridManager board = null!;

    public DepthFixture(GameType type = GameType.Four, Action<Dictionary<string, List<Sprite?>>>? editSources = null)
    {
        oldRoot = TryRoot();
        // The random part of the name keeps test runs from sharing a folder.
        root = Path.Combine(Path.GetTempPath(), "tilepath-depth-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Art"));
        Directory.CreateDirectory(Path.Combine(root, "Data"));
        WriteAtlas();
        Resources.Root = root;
        scene = Runtime.Reset();
        scene.Clock.fixedStepMode = true;

        main = new MainScene();
        foreach (int n in new[] { 4, 5 })
            foreach (var table in ThicknessKeys.tableNames(n))
                for (int r = 1; r <= n; r++)
                {
                    var list = new List<Sprite?>();
                    // List names count rows from 1 but sprite names count from 0, so the list for
                    // row 1 holds the sprites named [0][0], [0][1] and so on.
                    for (int c = 0; c < n; c++) list.Add(Resources.LoadSprite(Atlas, $"{table}[{r - 1}][{c}]"));
                    main.thicknessSourceLists[ThicknessKeys.sourceListName(table, r)] = list;
                }
        // Runs after the lists are filled and before the tables are built from them, so a test can
        // remove or swap sprites and see the effect in the tables.
        editSources?.Invoke(main.thicknessSourceLists);
        main.initGridThicknessSpriteList();
        MakeBoard(type);
    }

    public Sprite Sprite(string name) => Resources.LoadSprite(Atlas, name);

    private static string? TryRoot()
    {
        // Reading the root can throw a ResourceException; null then tells Dispose that there is
        // nothing to put back.
        try { return Resources.Root; } catch (ResourceException) { return null; }
    }

    private void WriteAtlas()
    {
        var names = new List<string>();
        foreach (int n in new[] { 4, 5 })
            foreach (var table in ThicknessKeys.tableNames(n))
                for (int r = 0; r < n; r++)
                    for (int c = 0; c < n; c++) names.Add($"{table}[{r}][{c}]");
        names.Add("extra");
        var sb = new StringBuilder("{\"texture\":\"testfaces.png\",\"pixelsPerUnit\":100,\"sprites\":{");
        // All sprites share one 4 by 4 rectangle, because tests tell them apart by name and not by
        // picture.
        for (int i = 0; i < names.Count; i++)
            sb.Append(i == 0 ? "" : ",").Append($"\"{names[i]}\":{{\"x\":0,\"y\":0,\"w\":4,\"h\":4}}");
        sb.Append("}}");
        File.WriteAllText(Path.Combine(root, "Art", "testfaces.json"), sb.ToString());
        File.WriteAllBytes(Path.Combine(root, "Art", "testfaces.png"), PngHeader(8, 8));
    }

    /// <summary>The first bytes of a PNG: enough for its size to be read.</summary>
    private static byte[] PngHeader(int w, int h)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        // Width and height go in big-endian at offsets 16 and 20, straight after the 16 bytes
        // copied above. The rest stays zero, so the file has a size but no image data.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), (uint)w);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), (uint)h);
        return b;
    }

    public void MakeBoard(GameType type)
    {
        var go = scene.CreateObject("board");
        // Kept inactive until its holders, cell size and table are set, so nothing that runs on
        // activation meets a half-filled board.
        go.SetActive(false);
        board = go.AddComponent<GridManager>();
        board.DebugType = type;
        board.type = type;
        var units = new Vector3(0.01f, 0.01f, 1f);
        board.gridContent = scene.CreateObject("gridContent", go.transform).transform;
        board.gridContent.localScale = units;
        board.centerTarget = scene.CreateObject("center", board.gridContent).transform;
        board.shadowBgContent = scene.CreateObject("shadowBgContent", go.transform).transform;
        board.shadowBgContent.localScale = units;
        board.shadowContent = scene.CreateObject("shadowContent", go.transform).transform;
        board.shadowContent.localScale = units;
        board.gridDropContent = scene.CreateObject("gridDropContent", go.transform).transform;
        board.gridDropContent.localScale = units;
        float cell = type == GameType.Five ? 172f * GridManager.fiveTypeScale : 172f;
        GridManager.gridWidth = GridManager.gridHeight = cell;
        int n = ThicknessKeys.sideOf(type);
        // Each row gets a list of its own, so writing one cell doesn't change the other rows.
        board.GridArr = Enumerable.Range(0, n).Select(_ => Enumerable.Repeat<GridComponent?>(null, n).ToList()).ToList();
        go.SetActive(true);
        GridManager.inst = board;
    }

    public int N => ThicknessKeys.sideOf(board.type);

    /// <summary>A tile with a side face on a cell of the board, in the table.</summary>
    public GridComponent Tile(int row, int col, string key = "Normal_H", bool bottom = false, bool leftBottom = false)
    {
        var go = scene.CreateObject($"tile{row}{col}");
        // Inactive while it is built, so the key, the openings and the side face are in place
        // before the tile wakes.
        go.SetActive(false);
        var g = go.AddComponent<GridComponent>();
        g.row = row;
        g.col = col;
        g.thicknessKey = key;
        g.bottom = bottom;
        g.left_bottom = leftBottom;
        ShadowCom.attachTo(go);
        go.transform.SetParent(board.gridContent, false);
        float s = board.type == GameType.Five ? GridManager.fiveTypeScale : 1f;
        go.transform.localScale = new Vector3(s, s, s);
        // Set after the parent and the scale, as a world position, so the holder's 0.01 scale
        // doesn't shift the tile off its cell.
        go.transform.position = GridManager.getGridPos(row, col);
        board.GridArr[row][col] = g;
        go.SetActive(true);
        return g;
    }

    /// <summary>
    /// Throws if the tile carries some other kind of shadow component.
    /// </summary>
    public static ShadowCom Face(GridComponent g) => (ShadowCom)g.shadowCom!;

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) scene.Tick(GameClock.FixedStep);
    }

    public void Dispose()
    {
        // Clears any log sink a test has set, so it doesn't carry over into the next test.
        Log.Sink = null;
        if (oldRoot != null) Resources.Root = oldRoot;
        Runtime.Reset();
        // A folder that can't be deleted because of an I/O error is left behind, rather than
        // failing a test that has passed.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
