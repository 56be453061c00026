using System.Numerics;
using Tilepath.Board;
using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// The loading screens and game canvases of the three device classes, as templates the boot
/// instantiates. The game canvas holds the main scene, the board root, every screen, the HUD and the
/// drawer, laid out by the device's <see cref="ScreenLayout"/>.
/// </summary>
public static class ScreenTemplates
{
    /// <summary>A level to start once loading ends (the start-up level option); 0 is none.</summary>
    public static int startLevelAfterLoading;

    /// <summary>
    /// Registers the reset once, when the class is first used, so a start-up level left over from
    /// one run does not carry into the next.
    /// </summary>
    static ScreenTemplates() => Runtime.OnReset(() => startLevelAfterLoading = 0);

    /// <summary>The loading screen's own atlas: its props alone, drawn as in the UI atlas, so that its first
    /// frame, drawn as soon as the window opens, waits on a small picture and not on the whole UI atlas.</summary>
    public const string LoadingAtlasPath = "Art/loading";

    /// <summary>Every picture the loading screen draws, as files of the assets folder: the window decodes
    /// these while it opens.</summary>
    public static readonly IReadOnlyList<string> LoadingArt = ["Art/background.png", LoadingAtlasPath + ".png"];

    /// <summary>The pictures the first frame draws (the loading screen, and the game canvas made under it),
    /// as files of the assets folder: the window decodes the loading screen's while it opens, the others
    /// as soon as it is open and the rest after the first frame, so that the first frame waits on no more
    /// than it shows.</summary>
    public static readonly IReadOnlyList<string> FirstScreenArt = [..LoadingArt, "Art/board.png", UiArt.AtlasPath + ".png"];

    /// <summary>The ring the help button spins while a rewarded advert is ready.</summary>
    public const string HelpRingSprite = "Art/ads:help_ring";

    /// <summary>The pictures the game screen adds to the first screen's for the board of
    /// <paramref name="level"/>, as files: its tiles and items, the pointing hand, the help button's ring,
    /// and the side faces and shadows of its size (the window reads them ahead of the board's first frame),
    /// the largest first: decoding one briefly takes twice its pixels, best while the fewest pictures are
    /// on the GPU. The face tables are filled as the game boots; before that only the atlases are named.</summary>
    public static List<string> BoardArtFiles(int level)
    {
        var images = new List<ImageInfo>();
        void Add(ImageInfo? image)
        {
            if (image != null && !images.Contains(image)) images.Add(image);
        }
        if (MapData.Instance.maps.Count == 0) return [];
        int n = GridManager.sideOf(MapConfig.getMapInfoByLevel(level).type);
        foreach (var atlas in new[] { Board.BoardArt.TilesAtlas, Board.BoardArt.ItemsAtlas, Tutorial.TeachTemplates.AtlasPath, HelpRingSprite.Split(':')[0] })
        {
            try { Add(Resources.LoadSpriteAtlas(atlas).Texture); }
            catch (ResourceException) { } // drawn as missing, and told of, when the board shows it
        }
        for (int k = 0; k < TileRender.ThicknessKeys.SideFaceTableCount; k++) AddAll(MainScene.sideFaceTable(n, k));
        AddAll(MainScene.shadowTable(n, false));
        AddAll(MainScene.shadowTable(n, true));
        return images.OrderByDescending(i => (long)i.Width * i.Height).Select(i => i.FilePath).Distinct().ToList();

        void AddAll(List<List<Sprite?>>? table)
        {
            if (table == null) return;
            foreach (var row in table)
                foreach (var sprite in row)
                    Add(sprite?.texture);
        }
    }

    /// <summary>
    /// The layout lookup and the reading of the screen size sit inside the delegate, so they happen
    /// when the template is built, not when this method is called.
    /// </summary>
    public static Prefab Loading(DeviceClass device) =>
        new("Loading" + device, (scene, parent) => BuildLoading(scene, parent, ScreenLayout.For(device)));

    public static Prefab GameCanvas(DeviceClass device) =>
        new("Game" + device + "Canvas", (scene, parent) => BuildGame(scene, parent, ScreenLayout.For(device)));

    /// <summary>Called by the loading screen as it goes: the start screen is uncovered, and the start-up
    /// level opens as a level cell would.</summary>
    internal static void onLoadingFinished()
    {
        NewStartUI.inst?.uncovered();
        int level = startLevelAfterLoading;
        if (level <= 0) return;
        startLevelAfterLoading = 0;
        NewStartUI.inst?.startLevel(level);
    }

    /// <summary>Canvas units that make one world unit: the board (6.88 world units at 0.96) takes 594
    /// units and its tray just fits the narrowest canvas.</summary>
    public const float CanvasUnitsPerWorldUnit = 90f;

    public const string BackdropSprite = "Art/background:background";

    /// <summary>The smallest size of the sprite's shape that covers <paramref name="area"/>.</summary>
    private static Vector2 CoverSize(Sprite? sprite, Vector2 area)
    {
        // Without a picture the plain area is returned, so the caller still gets a usable size.
        if (sprite == null) return area;
        // The larger ratio wins, so both sides are covered and the surplus hangs over: a 1000 x
        // 2000 sprite on 750 x 1625 has ratios 0.75 and 0.8125, takes 0.8125 and becomes 812.5 x
        // 1625.
        float k = MathF.Max(area.X / sprite.Width, area.Y / sprite.Height);
        return new Vector2(sprite.Width * k, sprite.Height * k);
    }

    /// <summary>
    /// Gives the scaler the same reference and match that ScreenLayout.CanvasSize computes with.
    /// The two must agree, because positions worked out from that size, such as the top bar's, are
    /// laid out in the scaler's units.
    /// </summary>
    private static CanvasScaler Scaler(GameObject go, ScreenLayout layout)
    {
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = layout.Reference;
        scaler.matchWidthOrHeight = layout.Match;
        return scaler;
    }

    /// <summary>
    /// Read from the current screen at build time; the backdrop, the top bar and the camera's view
    /// are all sized from this one result.
    /// </summary>
    private static Vector2 CanvasSize(ScreenLayout layout) => layout.CanvasSize(Screen.width, Screen.height);

    // ---- loading screen ---------------------------------------------------------------------------------

    private static string LoadingProp(string name) => LoadingAtlasPath + ":" + name;

    private static GameObject BuildLoading(Scene scene, Transform? parent, ScreenLayout layout)
    {
        var size = CanvasSize(layout);
        var root = scene.CreateObject("Loading" + layout.Device, parent);
        // Stays inactive until the fields of NewLoadingUI are filled near the end, so that
        // component does not wake with empty references.
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        // Puts the loading screen over the game canvas, which is made under it and sets no order
        // of its own.
        canvas.sortingOrder = 100;
        Scaler(root, layout);
        var t = root.transform;

        var backdrop = UiArt.sprite(BackdropSprite);
        // Covers the whole canvas and takes part in raycasts, so presses land on the backdrop and
        // not on the game canvas below.
        Ui.Img(scene, t, "bg", BackdropSprite, Vector2.Zero, CoverSize(backdrop, size), raycast: true);

        var content = Ui.Fill(scene, t, "content");
        var titleHolder = Ui.Node(scene, content.transform, "L1", new Vector2(0, 260), new Vector2(640, 240));
        var titleText = Ui.Text(scene, titleHolder.transform, "title", "Tilepath", 118, Vector2.Zero, new Vector2(640, 160),
            Ui.Cream, outline: true);
        titleText.outlineWidth = 7f;
        var l1 = UiClips.Animator(titleHolder, UiClips.LoadingTitle());
        var sparks = Ui.Node(scene, content.transform, "sparkles", new Vector2(0, 260), new Vector2(640, 240));
        var sparkAt = new[] { new Vector2(-280, 70), new Vector2(265, 80), new Vector2(-220, -75), new Vector2(300, -50) };
        for (int i = 0; i < 4; i++)
        {
            var s = Ui.Img(scene, sparks.transform, "spark" + i, LoadingProp("sparkle"), sparkAt[i], new Vector2(64, 64));
            // Only the alpha changes, which keeps the picture's own tint; the sparks stay unseen
            // until the animation raises it.
            s.color = s.color with { a = 0f };
        }
        var blink = UiClips.Animator(sparks, UiClips.Sparkles());

        Ui.Img(scene, content.transform, "track", LoadingProp("track"), new Vector2(0, -40), new Vector2(560, 64));
        // The two markers bound the ball's run, 480 units from x -240 to x 240, which leaves 40
        // units of the 560-wide track at either end. The ball is created on the start marker, so
        // its position has to change with this one.
        var start = Ui.Node(scene, content.transform, "startPos", new Vector2(-240, -18), new Vector2(10, 10));
        var end = Ui.Node(scene, content.transform, "endPos", new Vector2(240, -18), new Vector2(10, 10));
        var ball = Ui.Img(scene, content.transform, "ball", LoadingProp("ball"), new Vector2(-240, -18), new Vector2(64, 64));
        // A negative angle turns clockwise, as a ball rolling to the right does; at 300 degrees a
        // second one turn takes 1.2 s.
        ball.gameObject.AddComponent<Spin>().degreesPerSecond = -300f;
        Ui.Text(scene, content.transform, "hint", "Slide the tiles, make the path!", 36, new Vector2(0, -150),
            new Vector2(640, 60), Ui.Cream, outline: true);

        // A child of the root and not of "content", so the title, track and ball can be hidden
        // while the box is still shown. Being created later, it also draws over them.
        var box = Ui.Node(scene, t, "openAnim", new Vector2(0, 20), new Vector2(300, 300));
        var light = Ui.Img(scene, box.transform, "light", LoadingProp("box_light"), new Vector2(0, 60), new Vector2(420, 420));
        light.color = light.color with { a = 0f };
        Ui.Img(scene, box.transform, "body", LoadingProp("box_body"), new Vector2(0, -30), new Vector2(240, 170));
        Ui.Img(scene, box.transform, "lid", LoadingProp("box_lid"), new Vector2(0, 70), new Vector2(262, 90));
        var open = UiClips.Animator(box, UiClips.Box());

        // Added last, once all it refers to exists: the two markers, the ball, three animators and
        // the content node.
        var loading = root.AddComponent<NewLoadingUI>();
        loading.startPosTran = start.transform;
        loading.endPosTran = end.transform;
        loading.ball = ball.transform;
        loading.L1 = l1;
        loading.blinkAnim = blink;
        loading.openAnim = open;
        loading.content = content;
        // The game canvas stays a root of its own: it outlives the loading screen.
        loading.gameContent = null;
        loading.canvas = canvas;
        root.SetActive(true);
        return root;
    }

    // ---- game canvas ------------------------------------------------------------------------------------

    private static GameObject BuildGame(Scene scene, Transform? parent, ScreenLayout layout)
    {
        var size = CanvasSize(layout);
        var holder = scene.CreateObject("Game" + layout.Device + "Canvas", parent);
        // Put together inactive, so every component wakes with its fields set.
        holder.SetActive(false);

        // World: the camera, the backdrop, the board's tray and the board root.
        var world = scene.CreateObject("World", holder.transform);
        var camGo = scene.CreateObject("GameCamera", world.transform);
        camGo.tag = "MainCamera";
        camGo.transform.localPosition = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = size.Y / 2f / CanvasUnitsPerWorldUnit;
        cam.backgroundColor = Color.FromBytes(0x8E, 0xD1, 0xE6);

        var sky = scene.CreateObject("Backdrop", world.transform);
        var skyR = sky.AddComponent<SpriteRenderer>();
        skyR.sprite = UiArt.sprite(BackdropSprite);
        // Past the screen's edges by the camera shake's reach: a shake moves the world, backdrop and all.
        float overhang = 1f + 2f * CameraShaker.reachOf(CameraShaker.defaultShakeLevel);
        skyR.size = CoverSize(skyR.sprite, size * overhang / CanvasUnitsPerWorldUnit);
        skyR.sortingOrder = -300;

        var tray = scene.CreateObject("GameBg", world.transform);
        var trayR = tray.AddComponent<SpriteRenderer>();
        trayR.sortingOrder = -200;
        tray.transform.localScale = new Vector3(NewUIManager.BoardScale);
        tray.AddComponent<BoardTray>().tray = trayR;

        var boardRoot = scene.CreateObject("GameContent", world.transform);
        BoardFactory.build(scene, boardRoot.transform);

        // The canvas, drawn by the game camera after its world, in world units of 1/100 canvas unit.
        var canvasGo = scene.CreateObject("Canvas", holder.transform);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        canvas.planeDistance = 10f;
        Scaler(canvasGo, layout);
        canvasGo.AddComponent<RectTransform>().sizeDelta = size;
        var ct = canvasGo.transform;

        var main = holder.AddComponent<MainScene>();
        main.gameCamera = cam;
        main.uiCamera = cam;
        var ui = canvasGo.AddComponent<NewUIManager>();
        ui.uiCamera = cam;
        ui.canvas = canvas;
        ui.gameContentTran = boardRoot.transform;
        ui.gamebgTran = tray.transform;
        var bar = canvasGo.AddComponent<BtnUIManager>();

        var boardMarker = Ui.Node(scene, ct, "gameContentPos", layout.BoardCenter, new Vector2(10, 10));
        ui.gameContentPosTran = boardMarker.transform;
        ui.gamebgPosTran = boardMarker.transform;

        var panel = BuildGamePanel(scene, ct, layout, size);
        var starSlots = BuildStarSlots(scene, ct, layout, main);
        var flights = Ui.Node(scene, ct, "moveHeartContent", Vector2.Zero, size);
        main.moveHeartContent = flights.transform;
        // The tutorial's hand, marker and arrow: over the board, under the screens that cover it.
        Tutorial.TeachTemplates.build(scene, ct);

        BuildLevelSelect(scene, ct, layout);
        BuildSuccess(scene, ct, layout);
        BuildReset(scene, ct, layout);
        // A tablet's start screen stands in the middle, clear of the board's place: the tray, the game
        // panel's dimmer over it and the star column beside it wait, unseen, until it is left.
        GameObject[] boardSide = [];
        if (layout.StartCenter != layout.BoardCenter)
        {
            panel.AddComponent<CanvasGroup>();
            starSlots.AddComponent<CanvasGroup>();
            boardSide = [tray, panel, starSlots];
        }
        BuildStart(scene, ct, layout, boardSide);
        BuildDrawer(scene, ct, layout, bar);
        BuildTitleAndTimer(scene, ct, layout);
        BuildTopBar(scene, ct, layout, size, bar, main);
        if (Runtime.IsDebugBuild)
        {
            var fps = Ui.Text(scene, ct, "ShowFPS", "FPS: 0", 26, new Vector2(-size.X / 2 + 90, -size.Y / 2 + 24),
                new Vector2(170, 40), Ui.Cream, TextAnchor.MiddleLeft, outline: true);
            fps.gameObject.AddComponent<ShowFPS>().fpsText = fps;
        }

        holder.SetActive(true);
        return holder;
    }

    private static GameObject BuildGamePanel(Scene scene, Transform ct, ScreenLayout layout, Vector2 size)
    {
        // The panel's own transform takes the level start's 0.8 scale, so its parts are laid out at 1/0.8.
        const float k = 1f / LevelStart.PlayScale;
        var root = Ui.Node(scene, ct, "NewGameUI", layout.BoardCenter, new Vector2(ScreenLayout.BoardWindow * k, ScreenLayout.BoardWindow * k));
        root.transform.localScale = new Vector3(LevelStart.PlayScale, LevelStart.PlayScale, 1);
        var panel = Ui.Fill(scene, root.transform, "panel");
        var scale = panel.AddComponent<UIScale>();

        // The dimmer covers the tray, so the board darkens under a screen while the backdrop stays bright.
        var dim = Ui.Img(scene, panel.transform, "dimmer", "dim", new Vector2(0, 8) * k, new Vector2(716, 740) * k, Ui.Dim with { a = 0f });
        var maskUI = panel.AddComponent<MaskUI>();
        maskUI.render = dim;

        var game = root.AddComponent<NewGameUI>();
        game.uiScale = scale;
        game.maskUI = maskUI;
        var bursts = new SkeletonAnimator[3];
        for (int i = 0; i < 3; i++)
        {
            var at = (layout.StarSlots[i] - layout.BoardCenter) * k;
            var b = Ui.Node(scene, panel.transform, "anim" + (i + 1), at, new Vector2(layout.StarSlotSize * k, layout.StarSlotSize * k));
            var ring = Ui.Img(scene, b.transform, "ring", "burst_ring", Vector2.Zero, new Vector2(200 * k, 200 * k));
            ring.color = ring.color with { a = 0f };
            var rays = Ui.Img(scene, b.transform, "rays", "burst_rays", Vector2.Zero, new Vector2(260 * k, 260 * k));
            rays.color = rays.color with { a = 0f };
            bursts[i] = UiClips.Animator(b, UiClips.Burst());
        }
        game.anim1 = bursts[0];
        game.anim2 = bursts[1];
        game.anim3 = bursts[2];
        return root;
    }

    private static GameObject BuildStarSlots(Scene scene, Transform ct, ScreenLayout layout, MainScene main)
    {
        var holder = scene.CreateObject("StarSlots", ct);
        holder.AddComponent<RectTransform>().sizeDelta = Vector2.Zero;
        bool column = layout.Device == DeviceClass.Tablet;
        var a = layout.StarSlots[0];
        var c = layout.StarSlots[2];
        var mid = (a + c) / 2;
        var ribbonSize = column
            ? new Vector2(layout.StarSlotSize + 40, MathF.Abs(a.Y - c.Y) + layout.StarSlotSize + 50)
            : new Vector2(MathF.Abs(c.X - a.X) + layout.StarSlotSize + 80, layout.StarSlotSize + 24);
        Ui.Img(scene, holder.transform, "ribbon", "slot_ribbon", mid, ribbonSize);
        foreach (var (p, i) in layout.StarSlots.Select((p, i) => (p, i)))
        {
            var slot = Ui.Img(scene, holder.transform, "slot" + (i + 1), "star_slot", p, new Vector2(layout.StarSlotSize, layout.StarSlotSize));
            main.iconPosList.Add(slot.transform);
        }
        return holder;
    }

    /// <summary>The clip window of a screen over the board: 698 x 697, which the screens resize.</summary>
    private static GameObject Window(Scene scene, Transform ct, ScreenLayout layout, string name) =>
        Window(scene, ct, layout.BoardCenter, name);

    private static GameObject Window(Scene scene, Transform ct, Vector2 centre, string name)
    {
        var w = Ui.Node(scene, ct, name, centre, NewStartUI.MaskBig);
        w.AddComponent<Mask>().showMaskGraphic = false;
        return w;
    }

    private static (GameObject screen, UIScale scale, UIMove move) Screenful(Scene scene, Transform window, string name)
    {
        // The screen moves inside its window while the window stays put. It is 700 high and the
        // window 697, so a slide of 700 upward puts its lower edge at 350, past the window's upper
        // edge at 348.5, and nothing of it shows.
        var go = Ui.Node(scene, window, name, Vector2.Zero, new Vector2(ScreenLayout.BoardWindow, ScreenLayout.BoardWindow));
        var scale = go.AddComponent<UIScale>();
        var move = go.AddComponent<UIMove>();
        return (go, scale, move);
    }

    /// <param name="boardSide">What waits, unseen, until the start screen is left.</param>
    private static void BuildStart(Scene scene, Transform ct, ScreenLayout layout, GameObject[] boardSide)
    {
        var window = Window(scene, ct, layout.StartCenter, "StartUI");
        var (go, scale, move) = Screenful(scene, window.transform, "NewStartUI");
        var t = go.transform;
        Ui.Img(scene, t, "panel", "panel_wood", Vector2.Zero, new Vector2(680, 680));
        Ui.Img(scene, t, "inner", "panel_cream", new Vector2(0, 40), new Vector2(600, 520));
        var gearHolder = Ui.Node(scene, t, "cilun", new Vector2(0, 150), new Vector2(220, 220));
        Ui.Img(scene, gearHolder.transform, "gear", "gear", Vector2.Zero, new Vector2(220, 220));
        var cilun = UiClips.Animator(gearHolder, UiClips.Gear());
        Ui.Img(scene, t, "ballIcon", "ball", new Vector2(0, 150), new Vector2(96, 96));
        Ui.Text(scene, t, "title", "Tilepath", 96, new Vector2(0, -10), new Vector2(560, 110), Ui.Cream, outline: true).outlineWidth = 6f;
        Ui.Text(scene, t, "subtitle", "Join the start to the house", 32, new Vector2(0, -78), new Vector2(560, 50), Ui.Ink);

        var btn = Ui.Btn(scene, t, "startBtn", "btn_start", new Vector2(0, -225), new Vector2(330, 120), () => NewStartUI.inst?.click());
        Ui.Text(scene, btn.transform, "label", "PLAY", 56, new Vector2(0, 4), new Vector2(300, 100), Ui.Cream, outline: true);
        var light = Ui.Node(scene, btn.transform, "light", Vector2.Zero, new Vector2(330, 120));
        light.AddComponent<Mask>().showMaskGraphic = false;
        // The shine and the blink are two graphics, each with its own animator.
        var shine = Ui.Node(scene, light.transform, "shine", Vector2.Zero, new Vector2(330, 120));
        var streak = Ui.Img(scene, shine.transform, "streak", "shine", new Vector2(-200, 0), new Vector2(90, 150));
        streak.color = streak.color with { a = 0f };
        var lightAnim = UiClips.Animator(shine, UiClips.StartButtonShine(330));
        var blink = Ui.Node(scene, light.transform, "blink", Vector2.Zero, new Vector2(330, 120));
        var glow = Ui.Img(scene, blink.transform, "glow", "btn_glow", Vector2.Zero, new Vector2(330, 120));
        glow.color = glow.color with { a = 0f };
        var blinkAnim = UiClips.Animator(blink, UiClips.StartButtonBlink());

        var start = go.AddComponent<NewStartUI>();
        start.uiScale = scale;
        start.uiMove = move;
        start.mask = window.Rt();
        start.lightAnim = lightAnim;
        start.blinkAnim = blinkAnim;
        start.cilunAnim = cilun;
        start.startButton = btn;
        start.boardSide.AddRange(boardSide);
        cilun.gameObject.AddComponent<PlayOnStart>().clip = "animation";
    }

    private static void BuildReset(Scene scene, Transform ct, ScreenLayout layout)
    {
        var window = Window(scene, ct, layout, "ResetUI");
        var (go, scale, move) = Screenful(scene, window.transform, "NewResetUI");
        var t = go.transform;
        // At 700 x 700 the curtain is slightly larger than the 698 x 697 window, so it hides the
        // board entirely when it is down.
        Ui.Img(scene, t, "curtain", "curtain", Vector2.Zero, new Vector2(700, 700));
        Ui.Img(scene, t, "icon", "icon_replay_big", new Vector2(0, 40), new Vector2(230, 230));
        Ui.Text(scene, t, "label", "Again!", 64, new Vector2(0, -150), new Vector2(500, 90), Ui.Cream, outline: true);
        var reset = go.AddComponent<NewResetUI>();
        reset.uiScale = scale;
        reset.uiMove = move;
        reset.mask = window.Rt();
    }

    private static void BuildSuccess(Scene scene, Transform ct, ScreenLayout layout)
    {
        var window = Window(scene, ct, layout, "SuccessUI");
        var (go, scale, move) = Screenful(scene, window.transform, "NewSuccessUI");
        var t = go.transform;
        Ui.Img(scene, t, "panel", "panel_wood", Vector2.Zero, new Vector2(680, 680));
        Ui.Img(scene, t, "inner", "panel_cream", new Vector2(0, 10), new Vector2(600, 470));
        Ui.Img(scene, t, "banner", "banner", new Vector2(0, 285), new Vector2(520, 120));
        var title = Ui.Text(scene, t, "levelText", "Level:1", 54, new Vector2(0, 292), new Vector2(460, 80), Ui.Cream, outline: true);

        var icons = Ui.Node(scene, t, "iconContent", new Vector2(0, 150), new Vector2(520, 200));
        var starsGo = Ui.Node(scene, icons.transform, "stars", Vector2.Zero, new Vector2(520, 200));
        var starAt = new[] { new Vector2(-150, -10), new Vector2(0, 20), new Vector2(150, -10) };
        var starSize = new[] { 130f, 160f, 130f };
        // All three sockets are created before any star, so each star draws over the sockets,
        // including its neighbours'.
        for (int i = 0; i < 3; i++)
            Ui.Img(scene, starsGo.transform, "socket" + (i + 1), "star_big_empty", starAt[i], new Vector2(starSize[i], starSize[i]));
        // The stars use the same places and sizes as their sockets but begin at scale 0, so the
        // sockets look empty until the clip enlarges the stars that were collected.
        for (int i = 0; i < 3; i++)
            Ui.Img(scene, starsGo.transform, "star" + (i + 1), "star_big", starAt[i], new Vector2(starSize[i], starSize[i]))
                .transform.localScale = new Vector3(0, 0, 1);
        // NewSuccessUI asks this animator for "reset" and for "start" followed by the number of
        // stars, so the clip set has to keep those names.
        var anim = UiClips.Animator(starsGo, UiClips.SuccessStars());

        var iq = BuildStamp(scene, t);

        // Must equal NewSuccessUI.RightLocalPos. That screen moves this holder, not the button,
        // which is why the button sits at zero inside it. The replay holder mirrors it at x -91,
        // which leaves 182 - 170 = 12 units between the two buttons.
        var nextParent = Ui.Node(scene, t, "nextParent", new Vector2(91, -220), new Vector2(170, 110));
        var next = Ui.Btn(scene, nextParent.transform, "next", "btn_next", Vector2.Zero, new Vector2(170, 110), () => NewSuccessUI.inst?.next());
        var replayParent = Ui.Node(scene, t, "replayParent", new Vector2(-91, -220), new Vector2(170, 110));
        var replay = Ui.Btn(scene, replayParent.transform, "replay", "btn_replay", Vector2.Zero, new Vector2(170, 110), () => NewSuccessUI.inst?.replay());

        var success = go.AddComponent<NewSuccessUI>();
        success.uiScale = scale;
        success.uiMove = move;
        success.mask = window.Rt();
        success.levelText = title;
        success.btn = next;
        success.resetbtn = replay;
        success.iconContent = icons.transform;
        success.anim = anim;
        success.successIQAnimManager = iq;
        // The stamp is built before the NewSuccessUI component exists, so the link back to its
        // owner is made here, after the link the other way.
        iq.owner = success;
    }

    /// <summary>Width of the IQ stamp's window; its two doors are 280 wide each.</summary>
    public const float StampClipWidth = 548f;

    private static SuccessIQAnimManager BuildStamp(Scene scene, Transform t)
    {
        var stampGo = Ui.Node(scene, t, "IQStamp", new Vector2(0, -40), new Vector2(560, 170));
        var st = stampGo.transform;
        // The clip is a little narrower than the two closed doors: a door slid fully open then lies
        // wholly outside it, and no column of its frame survives the window's pixel rounding.
        var clip = Ui.Node(scene, st, "doors", Vector2.Zero, new Vector2(StampClipWidth, 170));
        clip.AddComponent<Mask>().showMaskGraphic = false;
        Ui.Img(scene, clip.transform, "back", "iq_back", Vector2.Zero, new Vector2(StampClipWidth, 170));
        // Groups the caption and the number so both can be handled as one through ScoreContent;
        // the line below them belongs to the clip directly.
        var score = Ui.Node(scene, clip.transform, "ScoreContent", new Vector2(60, 22), new Vector2(300, 90));
        Ui.Text(scene, score.transform, "caption", "IQ", 44, new Vector2(-110, 0), new Vector2(90, 80), Ui.Gold, outline: true);
        var text = Ui.Text(scene, score.transform, "text", "0.0", 70, new Vector2(40, 0), new Vector2(220, 90), Ui.Cream, outline: true);
        var desc = Ui.Text(scene, clip.transform, "descText", "More Than 0% Players!", 30, new Vector2(60, -48), new Vector2(420, 44), Ui.Cream);
        // Created after the score and its text, so the doors cover them. Each shadow comes just
        // before its door and lies beneath it. The left door spans x -280 to 0 and the right one 0
        // to 280, so they start closed and meet in the middle.
        var ls = Ui.Img(scene, clip.transform, "left_shadow", "iq_door_shadow", new Vector2(-140, 0), new Vector2(280, 170)).rectTransform;
        var l = Ui.Img(scene, clip.transform, "left", "iq_door_left", new Vector2(-140, 0), new Vector2(280, 170)).rectTransform;
        var rs = Ui.Img(scene, clip.transform, "right_shadow", "iq_door_shadow", new Vector2(140, 0), new Vector2(280, 170)).rectTransform;
        var r = Ui.Img(scene, clip.transform, "right", "iq_door_right", new Vector2(140, 0), new Vector2(280, 170)).rectTransform;
        // A child of the stamp's root and not of the clip, so the window cannot cut it off;
        // created after the doors, it also draws over them.
        var stampHolder = Ui.Node(scene, st, "zhang", new Vector2(-190, 0), new Vector2(150, 150));
        var stamp = Ui.Img(scene, stampHolder.transform, "stamp", "iq_stamp", Vector2.Zero, new Vector2(150, 150));
        // Scale 0 keeps the stamp unseen until its clip plays. The animator sits on the holder,
        // which keeps its own scale of 1.
        stamp.transform.localScale = new Vector3(0, 0, 1);
        var zhang = UiClips.Animator(stampHolder, UiClips.Stamp());

        var iq = stampGo.AddComponent<SuccessIQAnimManager>();
        iq.left_shadow = ls;
        iq.left = l;
        iq.right_shadow = rs;
        iq.right = r;
        iq.zhangAnim = zhang;
        iq.ScoreContent = score.transform;
        iq.text = text;
        iq.descText = desc;
        return iq;
    }

    private static void BuildLevelSelect(Scene scene, Transform ct, ScreenLayout layout)
    {
        var window = Window(scene, ct, layout, "LevelUI");
        var (go, scale, move) = Screenful(scene, window.transform, "NewLeveUI");
        var t = go.transform;
        Ui.Img(scene, t, "panel", "panel_wood", Vector2.Zero, new Vector2(690, 690));

        // The pager: a 620-wide view whose content holds one page per cell of a one-row grid.
        var view = scene.CreateObject("pager", t);
        // The pivot lies on the left edge, so x -310 with a width of 620 centres the view on the
        // panel. The content is anchored to that same left edge, so at position zero its first
        // page fills the view exactly.
        view.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(-310, 0), new Vector2(620, 640), new Vector2(0, 0.5f));
        var viewImg = view.AddComponent<Image>();
        // A fully transparent picture: it gives the mask its shape and the scroll area a surface
        // to be dragged by, without drawing anything.
        viewImg.color = Color.clear;
        view.AddComponent<Mask>().showMaskGraphic = false;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.vertical = false;
        // Without inertia the pages stop where the finger lets go and do not coast on past several
        // levels' pages.
        scroll.inertia = false;
        scroll.movementType = MovementType.Elastic;
        var contentGo = scene.CreateObject("content", view.transform);
        var content = contentGo.AddComponent<RectTransform>();
        content.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(620, 640), new Vector2(0, 0.5f));
        var grid = contentGo.AddComponent<GridLayoutGroup>();
        // The cell must match the view's size and the size BuildPage gives a page; then page n
        // starts at n * 620, and a content offset of that much shows one whole page.
        grid.cellSize = new Vector2(620, 640);
        contentGo.AddComponent<InfiniteScrollViewContent>();
        scroll.content = content;

        var pager = view.AddComponent<InfiniteScrollView>();
        pager.scrollRect = scroll;
        pager.content = content;
        pager.layout = grid;
        pager.fixedCount = 3;
        // The delegate builds a fresh page, with its own cells, each time the prefab is
        // instantiated, under the parent it is given.
        pager.itemPrefab = new Prefab("LevelPage", (s, p) => BuildPage(s, p));

        var levels = go.AddComponent<NewLeveUI>();
        levels.uiScale = scale;
        levels.uiMove = move;
        levels.mask = window.Rt();
        levels.content = content;
    }

    private static readonly Color UnlockedInk = Color.FromBytes(0x6B, 0x3E, 0x1F);
    private static readonly Color LockedInk = Color.FromBytes(0x8A, 0x96, 0xA8);

    /// <summary>A level cell's side and the gap between two columns of a page.</summary>
    public const float CellSize = 140f, CellGap = 16f;

    private static GameObject BuildPage(Scene scene, Transform? parent)
    {
        var page = scene.CreateObject("LevelGridGrop", parent);
        page.AddComponent<RectTransform>().sizeDelta = new Vector2(620, 640);
        var group = page.AddComponent<LevelGridGrop>();
        // Four columns centred in the page with a margin at both sides: the view's mask neither cuts the
        // last column nor lets the neighbouring page's cells peek in at the edge.
        const float cell = CellSize, gap = CellGap;
        // Centre of the first column: four cells and three gaps take 4 * 140 + 3 * 16 = 608, so it
        // lies at -304 + 70 = -234. The others follow at -78, 78 and 234, and the outermost edge
        // at 304 leaves 6 units to the edge of the page.
        float first = -(4 * cell + 3 * gap) / 2 + cell / 2;
        for (int i = 0; i < InfiniteScrollView.LevelsPerPage; i++)
        {
            // Cells fill row by row, four to a row: i = 5 gives row 1, column 1, which stands at x
            // -78 and y 240 - 160 = 80.
            int row = i / 4, col = i % 4;
            var at = new Vector2(first + col * (cell + gap), 240 - row * (cell + 20f));
            // Also the button's target graphic and the part that receives presses, so it has to
            // take part in raycasts.
            var bg = Ui.Img(scene, page.transform, "cell" + i, "cell_unlock", at, new Vector2(cell, cell), raycast: true);
            var cellGo = bg.gameObject;
            var text = Ui.Text(scene, cellGo.transform, "text", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                66, new Vector2(0, 14), new Vector2(cell, 80), UnlockedInk);
            // A locked cell centres its number and wears the lock as a badge in its corner; the empty star
            // slots belong to the open look only.
            var lockIcon = Ui.Img(scene, cellGo.transform, "lock", "lock", new Vector2(49, 43), new Vector2(34, 40));
            // One node holds all three empty stars, so a locked cell can hide them together.
            var slots = Ui.Node(scene, cellGo.transform, "starSlots", Vector2.Zero, new Vector2(cell, cell));
            var stars = new List<GameObject>();
            for (int s = 0; s < 3; s++)
            {
                var sy = s == 1 ? -42 : -36;
                Ui.Img(scene, slots.transform, "starBack" + s, "star_small_empty", new Vector2(-36 + s * 36, sy), new Vector2(34, 34));
            }
            for (int s = 0; s < 3; s++)
            {
                // Repeats the offsets of the empty stars above, with the middle one 6 units lower,
                // so each filled star lies exactly on its slot. Change both loops together.
                var sy = s == 1 ? -42 : -36;
                stars.Add(Ui.Img(scene, cellGo.transform, "star" + s, "star_small", new Vector2(-36 + s * 36, sy), new Vector2(34, 34)).gameObject);
            }
            var btn = cellGo.AddComponent<Button>();
            btn.targetGraphic = bg;
            var ls = cellGo.AddComponent<ButtonScale>();
            ls.showPressed = true;
            // Its parts are set before it wakes, as a scene would have them: it takes its label's place then.
            var levelCell = new NewLevelGrid
            {
                text = text,
                bg = bg,
                iconList = stars,
                lockIcon = lockIcon.gameObject,
                starSlots = slots,
                unlockTexture = UiArt.sprite("cell_unlock"),
                lockTexture = UiArt.sprite("cell_lock"),
                unlockColor = UnlockedInk,
                lockColor = LockedInk,
            };
            cellGo.AddComponent(levelCell);
            btn.onClick.AddListener(levelCell.click);
            // The list keeps the order of the cells on the page, so an index in it is the cell's
            // place counted row by row.
            group.list.Add(levelCell);
        }
        return page;
    }

    private static void BuildDrawer(Scene scene, Transform ct, ScreenLayout layout, BtnUIManager bar)
    {
        float top = layout.BoardCenter.Y - ScreenLayout.BoardWindow / 2;
        float windowH = top - (layout.DrawerCenter.Y - ScreenLayout.DrawerHeight / 2) + 20;
        var window = Ui.Node(scene, ct, "DrawerWindow", new Vector2(layout.DrawerCenter.X, top - windowH / 2), new Vector2(720, windowH));
        window.AddComponent<Mask>().showMaskGraphic = false;
        var drawer = Ui.Node(scene, window.transform, "Chouti", new Vector2(0, layout.DrawerCenter.Y - (top - windowH / 2)),
            new Vector2(560, ScreenLayout.DrawerHeight));
        Ui.Img(scene, drawer.transform, "bg", "drawer", Vector2.Zero, new Vector2(560, ScreenLayout.DrawerHeight));
        var bs = new Vector2(layout.DrawerButtonSize, layout.DrawerButtonSize);
        var dt = drawer.transform;
        // The reset and help buttons make their own click (the reset's at the rebuild): no press click.
        var reset = Ui.Btn(scene, dt, "resetBtn", "btn_reset", new Vector2(-layout.DrawerButtonX, 0), bs, () => BtnUIManager.inst?.clickReset(), pressClick: false);
        ADBtnManager? ad = null;
        var help = Ui.Btn(scene, dt, "adBtn", "btn_help", new Vector2(layout.DrawerButtonX, 0), bs, () => ad?.click(), pressClick: false);
        // The ring round the rim spins while help can be had (the help button's "animation").
        Ui.Img(scene, help.transform, "ring", HelpRingSprite, Vector2.Zero, bs * (170f / 132f), new Color(1f, 1f, 1f, 0f));
        Ui.Img(scene, help.transform, "icon", "icon_help", Vector2.Zero, bs * 0.62f);
        var helpAnim = UiClips.Animator(help.gameObject, UiClips.HelpButton());
        helpAnim.startingAnimation = ADBtnManager.IdleClip;
        ad = help.gameObject.AddComponent<ADBtnManager>();
        ad.btn = help;
        ad.anim = helpAnim;
        var front = Ui.Btn(scene, dt, "frontBtn", "btn_prev", new Vector2(-layout.DrawerButtonX, 0), bs, () => BtnUIManager.inst?.clickFront());
        var next = Ui.Btn(scene, dt, "nextBtn", "btn_next_page", new Vector2(layout.DrawerButtonX, 0), bs, () => BtnUIManager.inst?.clickNext());
        drawer.AddComponent<ChoutiUI>();
        bar.resetBtn = reset;
        bar.adBtn = help;
        bar.adGO = help.gameObject;
        bar.frontBtn = front;
        bar.nextBtn = next;
    }

    private static void BuildTitleAndTimer(Scene scene, Transform ct, ScreenLayout layout)
    {
        var title = Ui.Img(scene, ct, "LevelTitle", "ribbon", layout.TitlePos, layout.TitleSize).gameObject;
        var titleText = Ui.Text(scene, title.transform, "levelText", "Level:1", 38, new Vector2(0, -2), layout.TitleSize, Ui.Cream, outline: true);
        title.AddComponent<LevelTitleManager>().levelText = titleText;

        var timer = Ui.Img(scene, ct, "TimeMask", "timer_panel", layout.TimerPos, layout.TimerSize).gameObject;
        timer.AddComponent<TimeMaskManager>();
        var clock = Ui.Node(scene, timer.transform, "LevelTime", Vector2.Zero, layout.TimerSize);
        var w = layout.TimerSize.X;
        // The icon and the texts share the panel's width: at 330 the icon ends at x -102, and the
        // texts, 250 wide around x 30, run from -95 to 155. Because all are worked out from w, the
        // gap of 7 and the right margin of 10 also hold for the tablet's 340.
        Ui.Img(scene, clock.transform, "clockIcon", "icon_clock", new Vector2(-w / 2 + 38, 4), new Vector2(50, 50));
        var now = Ui.Text(scene, clock.transform, "timeText", "NOW:  00:00:00", 28, new Vector2(30, 14), new Vector2(w - 80, 34), Ui.Ink, TextAnchor.MiddleLeft);
        var best = Ui.Text(scene, clock.transform, "oldTimeText", "BEST:  No Record", 24, new Vector2(30, -18), new Vector2(w - 80, 30),
            Color.FromBytes(0x8A, 0x5A, 0x34), TextAnchor.MiddleLeft);
        var timerCom = clock.AddComponent<LevelTimeManager>();
        timerCom.timeText = now;
        timerCom.oldTimeText = best;
    }

    private static void BuildTopBar(Scene scene, Transform ct, ScreenLayout layout, Vector2 size, BtnUIManager bar, MainScene main)
    {
        // Centre line of the bar, measured down from the canvas's top edge: 1625 / 2 - 150 / 2 =
        // 737.5 on the tall phone. The buttons and the IQ badge share it.
        float y = size.Y / 2 - layout.TopBarHeight / 2;
        // Raised by 10 and made 20 taller, the picture keeps its lower edge at the bar's height
        // while its upper edge runs 20 units off the canvas; it also overhangs 20 at either side.
        // No border or rounding gap shows at the screen's edges.
        var top = Ui.Img(scene, ct, "topbgcontent", "topbar", new Vector2(0, y + 10), new Vector2(size.X + 40, layout.TopBarHeight + 20)).gameObject;
        main.topbgcontent = top;
        var bs = new Vector2(layout.TopButtonSize, layout.TopButtonSize);
        var sound = Ui.Btn(scene, ct, "soundBtn", "sound_open", new Vector2(-layout.TopButtonX, y), bs, () => BtnUIManager.inst?.clickSound(), pressClick: false);
        var level = Ui.Btn(scene, ct, "levelBtn", "btn_level", new Vector2(layout.TopButtonX, y), bs, () => BtnUIManager.inst?.clickLevel());
        main.soundBtn = sound.gameObject;
        main.levelBtn = level.gameObject;
        bar.soundBtn = sound;
        bar.levelBtn = level;
        bar.openNormalSprite = UiArt.sprite("sound_open");
        bar.openPressedSprite = UiArt.sprite("sound_open_pressed");
        bar.closeNormalSprite = UiArt.sprite("sound_close");
        bar.closePressedSprite = UiArt.sprite("sound_close_pressed");

        // Takes only X from the layout; the height comes from the bar, so the badge stays level
        // with the buttons.
        var iqGo = Ui.Node(scene, ct, "IQScore", new Vector2(layout.IQPos.X, y), new Vector2(300, 90));
        Ui.Img(scene, iqGo.transform, "badge", "iq_badge", new Vector2(0, 0), new Vector2(280, 84));
        var digits = Ui.Node(scene, iqGo.transform, "digits", new Vector2(34, 0), new Vector2(10, 10));
        var font = digits.AddComponent<ImageFontText>();
        // Added from 0 to 9 so that a digit's value is its index in the list; the decimal point is
        // kept apart in dian.
        for (int i = 0; i <= 9; i++) font.ListImage.Add(UiArt.sprite("digit_" + i));
        font.dian = UiArt.sprite("digit_dot");
        font.Length = 5;
        font.unitsPerPixel = 0.625f;
        var readout = iqGo.AddComponent<IQScoreManager>();
        readout.imageFontText = font;
    }
}

/// <summary>The board's tray under the board root: the 4 x 4 or 5 x 5 tray for the level in play.</summary>
public sealed class BoardTray : Component
{
    public SpriteRenderer? tray;

    protected override void Awake()
    {
        // Follows every change of level from here on. Until the first event arrives the 4 x 4 tray
        // is shown, so the renderer never starts without a picture.
        EventManager.Instance.Register(GameEvent.UpdateCurGameLevel, updateTray);
        show(GameType.Four);
    }

    /// <summary>
    /// Undoes the registration made in Awake, so the bus does not call into a destroyed tray.
    /// </summary>
    protected override void OnDestroy() => EventManager.Instance.RemoveListering(GameEvent.UpdateCurGameLevel, updateTray);

    public void updateTray(object? payload)
    {
        // A payload that is not a level number is ignored and the tray stays as it is; otherwise
        // the level's map data decides the size.
        if (payload is int level) show(MapConfig.getMapInfoByLevel(level).type);
    }

    public void show(GameType type)
    {
        // Any type other than Five gets the 4 x 4 tray, so a new board size needs its own case
        // here.
        if (tray != null) tray.sprite = UiArt.sprite(type == GameType.Five ? "Art/board:tray5" : "Art/board:tray4");
    }
}

/// <summary>Turns its object steadily (the loading ball).</summary>
public sealed class Spin : Component
{
    public float degreesPerSecond = 180f;

    /// <summary>
    /// Scales the step by the frame's duration, so the speed does not depend on the frame rate: at
    /// -300 degrees a second, a frame of 1/60 s turns the object by -5 degrees.
    /// </summary>
    protected override void Update()
    {
        var e = transform.localEulerAngles;
        transform.localEulerAngles = e with { Z = e.Z + degreesPerSecond * gameObject.Scene.Clock.deltaTime };
    }
}

/// <summary>Starts a looping clip of its animation when it first shows.</summary>
public sealed class PlayOnStart : Component
{
    public string clip = "animation";

    /// <summary>
    /// Reads clip when Start runs, so a name assigned right after the component is added still
    /// counts. On an object without an animator it does nothing.
    /// </summary>
    protected override void Start() => gameObject.GetComponent<SkeletonAnimator>()?.SetAnimation(0, clip, true);
}
