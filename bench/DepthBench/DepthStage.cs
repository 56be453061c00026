using System.Numerics;
using Tilepath.Board;
using Tilepath.Engine;

namespace Tilepath.DepthBench;

/// <summary>
/// A board on a game canvas, put together the way the game puts it together: a game camera, the main
/// scene (which fills the thickness tables and decorates the tile templates), the board from its factory,
/// the tray under it, three star slots at the top, and tiles placed on their cells with their items.
/// </summary>
public sealed class DepthStage
{
    public readonly Scene scene;
    public readonly Camera camera;
    public readonly MainScene main;
    public GridManager board = null!;
    public readonly GameType type;

    /// <summary>4 x 4: a path from the start (0,0) along the top row, down column 2 into the house at (2,3),
    /// three stars on it, and seven tiles off it.</summary>
    public static readonly (int r, int c, string kind, string? item)[] Four =
    {
        (0, 0, "start_right", null), (0, 1, "move_h", "star_h"), (0, 2, "wan_bottom_left", null),
        (1, 2, "move_v", "star_v"), (2, 2, "move_wan_top_right", "star_right_top"), (2, 3, "end_left", null),
        (1, 0, "move_v", null), (2, 0, "h", null), (3, 0, "move_wan_top_right", null), (3, 1, "move_empty", null),
        (1, 3, "rotate_move_wan_top_left", null), (3, 3, "move_bridge_h", null), (0, 3, "v", null),
    };

    /// <summary>5 x 5: every kind of side face, a few empty cells.</summary>
    public static readonly (int r, int c, string kind, string? item)[] Five =
    {
        (0, 0, "start_bottom", null), (1, 0, "move_v", null), (2, 0, "move_wan_top_right", null), (2, 1, "move_h", null),
        (2, 2, "right_botomAndleft_top", null), (2, 3, "move_h", null), (2, 4, "end_left", null),
        (0, 1, "h", null), (0, 2, "move_empty", null), (0, 4, "wan_bottom_left", null),
        (1, 1, "move_bridge_v", null), (1, 3, "rotate_wan_top_left", null), (1, 4, "v", null),
        (3, 0, "move_left_botomAndright_top", null), (3, 2, "move_v", null), (3, 3, "wan_top_right", null), (3, 4, "move_wan_botton_left", null),
        (4, 0, "empty", null), (4, 1, "move_h", null), (4, 3, "speedbump_right", null), (4, 4, "move_wan_top_left", null),
    };

    public DepthStage(GameType type, string dataDir)
    {
        this.type = type;
        Screen.Configure(1080, 1920, 420f);
        scene = Runtime.Reset(new GameClock { fixedStepMode = true });
        // after the reset, which points the save back at the user's folder: a run never touches a real save
        JsonFileManager.DataFolder = dataDir;

        var camGo = scene.CreateObject("GameCamera");
        camGo.tag = "MainCamera";
        camGo.transform.position = new Vector3(0, 0, -10);
        camera = camGo.AddComponent<Camera>();
        camera.orthographicSize = type == GameType.Five ? 9.5f : 7.5f;
        camera.backgroundColor = new Color(1f, 0.91f, 0.78f, 1f);

        var canvas = scene.CreateObject("GameCanvas");
        canvas.SetActive(false);
        var bg = scene.CreateObject("background", canvas.transform);
        var bgSprite = BoardArt.Find("Art/background", "background");
        if (bgSprite != null)
        {
            var r = bg.AddComponent<SpriteRenderer>();
            r.sprite = bgSprite;
            float k = camera.orthographicSize * 2f / bgSprite.size.Y * 1.02f;
            r.size = bgSprite.size * k;
        }
        main = canvas.AddComponent<MainScene>();
        main.gameCamera = camera;
        main.moveHeartContent = scene.CreateObject("moveHeartContent", canvas.transform).transform;
        float top = camera.orthographicSize - 1.4f;
        for (int i = 0; i < 3; i++)
        {
            var slot = scene.CreateObject("starSlot" + (i + 1), canvas.transform);
            slot.transform.position = new Vector3(-1.2f + 1.2f * i, top, 0);
            var ring = slot.AddComponent<SpriteRenderer>();
            ring.sprite = BoardArt.Find(BoardArt.ItemsAtlas, "star_0");
            ring.size = ring.sprite?.size * 0.41f;
            ring.color = new Color(0.25f, 0.2f, 0.2f, 0.35f);
            StarFlightArt.AttachSlotEffect(slot, i + 1);
            main.iconPosList.Add(slot.transform);
        }
        canvas.SetActive(true);
        scene.Tick(GameClock.FixedStep); // the main scene starts: tables filled, templates decorated

        board = BoardFactory.build(scene, canvas.transform, new Vector3(0, -0.6f, 0));
        var trayName = type == GameType.Five ? "tray5" : "tray4";
        var traySprite = BoardArt.Find("Art/board", trayName);
        if (traySprite != null)
        {
            var tray = scene.CreateObject("tray", board.transform);
            tray.AddComponent<SpriteRenderer>().sprite = traySprite;
            tray.transform.SetSiblingIndex(0);
        }
        board.DebugType = type;
        scene.Tick(GameClock.FixedStep); // the board starts
        GridManager.gridWidth = GridManager.gridHeight = type == GameType.Five ? 172f * GridManager.fiveTypeScale : 172f;
        board.setType(type);
        board.GridArr = board.newTable();
    }

    /// <summary>Puts the tiles on their cells, with their items, and the walker on the start tile.</summary>
    public void place((int r, int c, string kind, string? item)[] tiles)
    {
        float s = type == GameType.Five ? GridManager.fiveTypeScale : 1f;
        foreach (var (r, c, kind, item) in tiles)
        {
            var g = GridComponent.getGrid(kind + "_GridPrefab");
            if (g == null) throw new InvalidOperationException("no template for " + kind);
            g.row = r;
            g.col = c;
            g.transform.SetParent(board.gridContent, false);
            g.transform.position = GridManager.getGridPos(r, c);
            g.transform.localScale = new Vector3(s, s, s);
            board.GridArr[r][c] = g;
            if (g.startPoint) board.createHero(g.getStartPos(), g);
            if (item != null)
            {
                g.ownItem = true;
                g.itemName = item;
                g.createItem();
            }
        }
        board.setInitFinish();
    }

    public GridComponent tile(int r, int c) => board.GridArr[r][c]!;

    public void frames(int n, Action? each = null)
    {
        for (int i = 0; i < n; i++)
        {
            scene.Tick(GameClock.FixedStep);
            each?.Invoke();
        }
    }
}
