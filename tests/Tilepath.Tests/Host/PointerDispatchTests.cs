/*
 * Plays pointer input into a scene and checks which objects get which handler calls, for world
 * tiles and for canvas UI. Setup builds the scene and installs an EventSystem that reads a
 * ManualPointerSource; Frame then pushes one sample and ticks the scene, so a press, move or
 * release takes effect within that call. World objects come from Tile, which needs a camera in the
 * scene to be hit, and UI objects from the HostFixtures helpers. A PointerLog records the calls an
 * object receives, in order, and the tests compare that record. Positions are screen pixels with y
 * growing upwards.
 */
using System.Numerics;
using Tilepath.Engine;
using static Tilepath.Tests.Host.HostFixtures;

namespace Tilepath.Tests.Host;

public class PointerDispatchTests
{
    /// <summary>
    /// The scene comes first because the event system is installed into it. The source is handed
    /// back so that the test can push samples, and the default size is a portrait screen of 1080 by
    /// 1920.
    /// </summary>
    private static (Scene scene, EventSystem es, ManualPointerSource src) Setup(int w = 1080, int h = 1920)
    {
        var scene = FreshScene(w, h);
        var src = new ManualPointerSource();
        var es = EventSystem.Install(scene, src);
        return (scene, es, src);
    }

    /// <summary>
    /// The push must come before the tick, since the tick is what lets the event system read the
    /// sample. A pointer that stays down is pushed again with down still true.
    /// </summary>
    private static void Frame(Scene scene, ManualPointerSource src, Vector2 at, bool down)
    {
        src.Push(at, down);
        scene.Tick(1f / 120f);
    }

    /// <summary>A board tile at world (x, y) with a hit box, like the game's tiles.</summary>
    private static HostFixtures.PointerLog Tile(Scene scene, string name, Vector2 at, float box = 1.72f)
    {
        // The hit box alone makes the object a target, with no renderer needed. With the default
        // 1.72 box at 192 px per unit, it reaches about 165 px to each side of its centre.
        var go = scene.CreateObject(name);
        go.transform.localPosition = new Vector3(at, 0);
        go.AddComponent<PointerHitBox>().size = new Vector2(box, box);
        return go.AddComponent<HostFixtures.PointerLog>();
    }

    /// <summary>
    /// The five frames give nine calls: the press gives enter and down, the 5 px move gives none,
    /// the 48 px move gives both begin and drag, the 96 px move gives drag, and the release gives
    /// the last four. Exit comes with the release although the pointer has not left the tile.
    /// </summary>
    [Fact]
    public void TileTakesPressDragAndReleaseWithWorldPositions()
    {
        var (scene, _, src) = Setup();
        // The size is half the visible height, so 1920 px over 10 units gives 192.
        var cam = Camera(scene, size: 5f); // 192 px per unit
        var tile = Tile(scene, "tile", new Vector2(1, 1));
        // World (1, 1) lies one unit right of and above the screen centre (540, 960), where the
        // camera at the origin looks.
        var at = new Vector2(540 + 192, 960 + 192);
        Frame(scene, src, at, true);
        Frame(scene, src, at + new Vector2(5, 0), true);   // under the drag threshold
        Frame(scene, src, at + new Vector2(48, 0), true);  // a quarter unit to the right
        Frame(scene, src, at + new Vector2(96, 0), true);
        Frame(scene, src, at + new Vector2(96, 0), false);
        // released over itself, a dragged object that also takes clicks gets one
        Assert.Equal(new[] { "enter", "down", "begin", "drag", "drag", "up", "click", "end", "exit" }, tile.Calls);
        // The tile's x is 1, and 48 / 192 adds 0.25 while 96 / 192 adds 0.5. The small move under
        // the threshold leaves no entry, so index 0 is the 48 px frame.
        Assert.Equal(1.25f, tile.DragWorld[0].X, 3);
        Assert.Equal(1.5f, tile.DragWorld[1].X, 3);
        Assert.Same(cam, EventSystem.current!.pointer.pointerCurrentRaycast.camera);
    }

    /// <summary>
    /// Three tiles share one spot, so only the drawing order can decide. Sorting order is compared
    /// first, and among equals the later one in the scene wins.
    /// </summary>
    [Fact]
    public void TopmostWorldObjectWinsBySortingThenSceneOrder()
    {
        var (scene, _, src) = Setup();
        Camera(scene);
        var under = Tile(scene, "under", Vector2.Zero);
        var over = Tile(scene, "over", Vector2.Zero);
        var sorted = Tile(scene, "sorted", Vector2.Zero);
        // This tile is the last in the scene and would win by scene order; the lower sorting order
        // has to outweigh that. The other two have no renderer and still rank above -1.
        sorted.gameObject.AddComponent<SpriteRenderer>().sortingOrder = -1; // drawn below the others
        var centre = new Vector2(540, 960);
        Frame(scene, src, centre, true);
        Frame(scene, src, centre, false);
        Assert.Empty(under.Calls);
        Assert.Empty(sorted.Calls);
        Assert.Contains("click", over.Calls);

        over.gameObject.transform.SetAsFirstSibling(); // now earlier in the scene than "under"
        // The log still holds the first click and would fail the emptiness check below. The log of
        // "under" was just shown to be empty.
        over.Calls.Clear();
        Frame(scene, src, centre, true);
        Frame(scene, src, centre, false);
        Assert.Contains("click", under.Calls);
        Assert.Empty(over.Calls);
    }

    [Fact]
    public void ButtonOverTheBoardTakesTheClickAndBlocksTheWorld()
    {
        var (scene, es, src) = Setup(1000, 1000);
        Camera(scene);
        var tile = Tile(scene, "tile", Vector2.Zero, box: 4f);
        var canvas = OverlayCanvas(scene);
        // Centred on a 1000 px square screen, the button covers x 400 to 600 and y 450 to 550,
        // right over the tile at the world origin.
        var go = UiBox(scene, "button", canvas.transform, Vector2.Zero, new Vector2(200, 100), Color.white);
        var button = go.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        Frame(scene, src, new Vector2(500, 500), true);
        Assert.True(button.isPressed);
        // The pressed look is a tint kept on the image, so it is read while the pointer is still
        // down.
        Assert.NotEqual(Color.white, go.GetComponent<Image>()!.stateTint);
        Assert.Same(go, es.currentSelectedGameObject);
        Frame(scene, src, new Vector2(500, 500), false);
        Assert.Equal(1, clicks);
        Assert.Empty(tile.Calls);

        // released outside the button: no click
        Frame(scene, src, new Vector2(500, 500), true);
        // At y 700 the pointer is 150 px above the button's top edge at 550, so press and release
        // no longer share a target.
        Frame(scene, src, new Vector2(500, 700), true);
        Frame(scene, src, new Vector2(500, 700), false);
        Assert.Equal(1, clicks);

        // not interactable, or a group that lets the pointer through: the tile below gets it
        button.interactable = false;
        Frame(scene, src, new Vector2(500, 500), true);
        Frame(scene, src, new Vector2(500, 500), false);
        Assert.Equal(1, clicks);
        // The button is made interactable again so that in the next press only the group's setting
        // keeps it from being hit.
        button.interactable = true;
        go.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Frame(scene, src, new Vector2(500, 500), true);
        Frame(scene, src, new Vector2(500, 500), false);
        Assert.Equal(1, clicks);
        Assert.Contains("click", tile.Calls);
        Assert.Null(es.currentSelectedGameObject); // pressing what is not selectable clears the selection
    }

    [Fact]
    public void MaskHidesWhatItCutsFromThePointer()
    {
        var (scene, _, src) = Setup(1000, 1000);
        var canvas = OverlayCanvas(scene);
        // The masked view covers x 400 to 600. The cell's centre is at 500 + 250 = 750, so it lies
        // wholly outside, and a press there would reach it if the mask cut only the drawing.
        var view = UiBox(scene, "view", canvas.transform, Vector2.Zero, new Vector2(200, 200));
        view.AddComponent<Mask>();
        var cell = UiBox(scene, "cell", view.transform, new Vector2(250, 0), new Vector2(100, 100), Color.white);
        var log = cell.AddComponent<HostFixtures.PointerLog>();
        Frame(scene, src, new Vector2(750, 500), true);
        Frame(scene, src, new Vector2(750, 500), false);
        Assert.Empty(log.Calls);
        // The cell now spans x 500 to 600, inside the mask, which shows that its handlers work and
        // that the mask alone kept the first press away.
        cell.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(50, 0);
        Frame(scene, src, new Vector2(550, 500), true);
        Frame(scene, src, new Vector2(550, 500), false);
        Assert.Contains("click", log.Calls);
    }

    /// <summary>
    /// A press lands on a button inside a scroll view and then moves far enough to be a drag. The
    /// scroll view above the button takes the drag, and the button loses both its pressed state and
    /// its click.
    /// </summary>
    [Fact]
    public void DraggingACellScrollsTheViewAndCancelsTheCellsClick()
    {
        var (scene, _, src) = Setup(1000, 1000);
        var canvas = OverlayCanvas(scene);
        var viewGo = UiBox(scene, "pager", canvas.transform, Vector2.Zero, new Vector2(620, 620), Color.white);
        viewGo.AddComponent<Mask>();
        var scroll = viewGo.AddComponent<ScrollRect>();
        scroll.vertical = false;
        // Without inertia or limits on the movement, the content's position comes from the drag
        // alone and can be checked exactly.
        scroll.inertia = false;
        scroll.movementType = MovementType.Unrestricted;
        var content = scene.CreateObject("content", viewGo.transform).AddComponent<RectTransform>()
            .Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(620 * 3, 620), new Vector2(0, 0.5f));
        scroll.content = content;
        // The content is 1860 wide with its left edge on the view's, and its centre is 930 from
        // there. An offset of -620 puts the cell 310 from the left, the middle of the 620 wide
        // view, which is pixel 500 where the press lands.
        var cell = UiBox(scene, "cell", content.transform, new Vector2(-620 * 1.5f + 310, 0), new Vector2(100, 100), Color.white);
        var button = cell.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var ended = new List<PointerEventData>();
        scroll.onDragEnd.AddListener(ended.Add);
        var moves = new List<Vector2>();
        scroll.onValueChanged.AddListener(moves.Add);
        scene.Tick(0.01f);

        var start = new Vector2(500, 500);
        Frame(scene, src, start, true);
        // This move passes the threshold and begins the drag, so -50 becomes the point from which
        // scrolling is measured.
        Frame(scene, src, start + new Vector2(-50, 3), true);
        Frame(scene, src, start + new Vector2(-200, 8), true);
        Assert.False(button.isPressed); // the drag took the press from the cell
        Frame(scene, src, start + new Vector2(-200, 8), false);

        Assert.Equal(0, clicks);
        // the content follows from where the drag began, past the threshold
        Assert.Equal(-150f, content.anchoredPosition.X, 3);
        Assert.Equal(0f, content.anchoredPosition.Y, 3); // horizontal only
        Assert.Single(ended);
        Assert.NotEmpty(moves);
    }

    [Fact]
    public void ScrollViewNormalizedPositionAndElasticReturn()
    {
        var (scene, _, src) = Setup(1000, 1000);
        var canvas = OverlayCanvas(scene);
        var viewGo = UiBox(scene, "view", canvas.transform, Vector2.Zero, new Vector2(600, 600));
        var scroll = viewGo.AddComponent<ScrollRect>();
        scroll.vertical = false;
        var content = scene.CreateObject("content", viewGo.transform).AddComponent<RectTransform>()
            .Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(1800, 600), new Vector2(0, 0.5f));
        content.anchoredPosition = new Vector2(0, 0);
        scroll.content = content;
        // The content is 1800 wide in a 600 wide view, which leaves 1200 to scroll. Position 0
        // shows the left end, 1 moves the content to -1200 and 0.5 to -600.
        Assert.Equal(0f, scroll.horizontalNormalizedPosition, 3);
        scroll.horizontalNormalizedPosition = 1f;
        Assert.Equal(-1200f, content.anchoredPosition.X, 2);
        scroll.horizontalNormalizedPosition = 0.5f;
        Assert.Equal(-600f, content.anchoredPosition.X, 2);

        // pulled past the start, the content springs back once let go
        content.anchoredPosition = new Vector2(150, 0);
        // Two seconds of frames with no pointer pressed give the spring time to settle.
        for (int i = 0; i < 240; i++) scene.Tick(1f / 120f);
        // Zero decimals are compared, so a remainder of less than half a pixel passes.
        Assert.Equal(0f, content.anchoredPosition.X, 0);
        _ = src;
    }

    [Fact]
    public void HandlersUpTheHierarchyTakeEventsTheChildDoesNot()
    {
        var (scene, _, src) = Setup(1000, 1000);
        var canvas = OverlayCanvas(scene);
        // With no colour given the parent has no graphic to be hit. The pointer finds the icon in
        // it, and the calls climb from there to the parent's log.
        var parent = UiBox(scene, "parent", canvas.transform, Vector2.Zero, new Vector2(300, 300));
        var log = parent.AddComponent<HostFixtures.PointerLog>();
        UiBox(scene, "icon", parent.transform, Vector2.Zero, new Vector2(50, 50), Color.white); // graphic, no handlers
        Frame(scene, src, new Vector2(500, 500), true);
        Frame(scene, src, new Vector2(500, 500), false);
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, log.Calls);
    }
}
