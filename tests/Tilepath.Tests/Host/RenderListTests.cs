/*
 * Builds small scenes, turns them into a flat list of draw commands with RenderListBuilder, and
 * checks the order, place, clipping and colour of those commands. No window is opened; where a
 * renderer is needed, a NullRenderer counts what it is given. The early tests compare whole
 * sequences, since the order of the list is the order of drawing. The last two also measure
 * garbage, and for that they first run the builder until its buffers exist and only then start
 * counting.
 */
using System.Numerics;
using Tilepath.Engine;
using static Tilepath.Tests.Host.HostFixtures;

namespace Tilepath.Tests.Host;

public class RenderListTests
{
    /// <summary>
    /// Quads carry no object name, so the tests give objects different colours and recognise them
    /// by those.
    /// </summary>
    private static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1), Gray = new(0.5f, 0.5f, 0.5f);

    [Fact]
    public void WorldSpritesSortByLayerThenOrderThenSceneOrder()
    {
        var scene = FreshScene();
        SortingLayer.Define("Back", -1);
        SortingLayer.Define("Front", 5);
        Camera(scene);
        var parent = scene.CreateObject("Board");
        SpriteAt(scene, "front", Vector2.Zero, Red, layer: "Front");
        SpriteAt(scene, "child-late", Vector2.Zero, Green, parent.transform);
        SpriteAt(scene, "high-order", Vector2.Zero, Blue, order: 3);
        // The layer is compared before the order, so 100 in the back layer still draws before 0 in
        // the default one.
        SpriteAt(scene, "back", Vector2.Zero, Gray, layer: "Back", order: 100);
        var first = SpriteAt(scene, "child-early", Vector2.Zero, Color.white, parent.transform);
        // It was created after "child-late", so only its place among its siblings can bring it to
        // the front of the order.
        first.transform.SetAsFirstSibling();

        var list = new RenderListBuilder().Build(scene);
        // The list holds colours, which stand for the sprites.
        var names = Quads(list).Select(q => q.Color).ToList();
        // back layer; then Default: order 0 in scene order (board's children, early sibling first), order 3; then front
        Assert.Equal(new[] { Gray, Color.white, Green, Blue, Red }, names);
    }

    /// <summary>
    /// The cameras are created against their depth order, and the overlay canvas has a negative
    /// order, so neither creation order nor the canvas order can give the expected list by chance.
    /// </summary>
    [Fact]
    public void CamerasDrawByDepthThenOverlayCanvasesLast()
    {
        var scene = FreshScene();
        var ui = Camera(scene, "UI Camera", depth: 5);
        ui.backgroundColor = Blue;
        // The masks split the two sprites: this camera sees only layer 5 and the other only layer
        // 0, so neither sprite is drawn twice.
        ui.cullingMask = 1 << 5;
        var game = Camera(scene, "Main Camera", depth: 0);
        game.backgroundColor = Gray;
        game.cullingMask = 1 << 0;
        SpriteAt(scene, "tile", Vector2.Zero, Red);
        var uiSprite = SpriteAt(scene, "ui-world", Vector2.Zero, Green);
        uiSprite.layer = 5;

        var camCanvasGo = scene.CreateObject("CameraCanvas");
        var camCanvas = camCanvasGo.AddComponent<Canvas>();
        camCanvas.renderMode = RenderMode.ScreenSpaceCamera;
        // A canvas tied to a camera belongs to that camera's pass: its panel comes after the
        // camera's sprites and before the next camera clears.
        camCanvas.worldCamera = game;
        UiBox(scene, "panel", camCanvasGo.transform, Vector2.Zero, new Vector2(10, 10), Color.white);

        // The order of -50 does not move an overlay canvas ahead of the cameras.
        var overlay = OverlayCanvas(scene, order: -50);
        UiBox(scene, "hud", overlay.transform, Vector2.Zero, new Vector2(10, 10), new Color(0, 0, 0));

        var list = new RenderListBuilder().Build(scene);
        var kinds = new List<string>();
        // Clip commands are passed over here, and a quad of none of the known colours counts as
        // "hud", which is the black one.
        foreach (var c in list.Commands)
        {
            if (c.Kind == DrawKind.Clear) kinds.Add(c.Color == Gray ? "clear-game" : "clear-ui");
            if (c.Kind == DrawKind.Quad) kinds.Add(c.Color == Red ? "tile" : c.Color == Green ? "ui-world" : c.Color == Color.white ? "panel" : "hud");
        }
        Assert.Equal(new[] { "clear-game", "tile", "panel", "clear-ui", "ui-world", "hud" }, kinds);
    }

    [Fact]
    public void SpriteQuadSitsWhereTheCameraShowsIt()
    {
        var scene = FreshScene(1080, 1920);
        Camera(scene, size: 5f, x: 1f, y: 2f); // 192 pixels per unit
        var r = SpriteAt(scene, "s", new Vector2(2f, 2f), Color.white); // 100 px at 100 ppu: 1 unit square
        r.flipX = true;
        var q = Assert.Single(Quads(new RenderListBuilder().Build(scene)));
        // The camera looks at (1, 2) and the sprite is at (2, 2), one unit or 192 px right of the
        // screen centre. Half of its one unit side is 96 px, which gives the corners below.
        var centre = new Vector2(540 + 192, 960);
        Assert.Equal(centre + new Vector2(-96, -96), q.P0, new Vec2Comparer());
        Assert.Equal(centre + new Vector2(96, 96), q.P2, new Vec2Comparer());
        Assert.Equal(new Vector2(100, 0), q.UvMin); // mirrored: the left corner reads the cut's right edge
        Assert.Equal(new Vector2(0, 100), q.UvMax);
    }

    /// <summary>
    /// The mask's own quad comes before its clip, so the mask is not cut by itself. The clip then
    /// holds for its child and returns to the full screen before the next sibling. The group's 0.5
    /// alpha reaches the mask, the child and the sibling alike, and the inactive box gives no
    /// command.
    /// </summary>
    [Fact]
    public void MaskClipsItsChildrenOnlyAndGroupsFade()
    {
        var scene = FreshScene(1000, 1000);
        var canvas = OverlayCanvas(scene);
        var group = UiBox(scene, "group", canvas.transform, Vector2.Zero, new Vector2(1000, 1000));
        group.AddComponent<CanvasGroup>().alpha = 0.5f;
        var masked = UiBox(scene, "mask", group.transform, new Vector2(0, 0), new Vector2(200, 100), Red);
        masked.AddComponent<Mask>();
        // This box spans x 550 to 750 and the mask ends at 600. Its quad is still in the list, and
        // the clip command does the cutting.
        UiBox(scene, "inside", masked.transform, new Vector2(150, 0), new Vector2(200, 200), Green);
        UiBox(scene, "after", group.transform, Vector2.Zero, new Vector2(50, 50), Blue);
        var hidden = UiBox(scene, "hidden", group.transform, Vector2.Zero, new Vector2(50, 50), Gray);
        hidden.SetActive(false);

        var list = new RenderListBuilder().Build(scene);
        // Clips are compared by rectangle and quads by colour; the field a command does not use
        // stays at its default, as the expected list shows.
        var steps = new List<(DrawKind kind, RectF rect, Color color)>();
        foreach (var c in list.Commands) steps.Add((c.Kind, c.Rect, c.Color));
        var screen = new RectF(0, 0, 1000, 1000);
        Assert.Equal(new (DrawKind, RectF, Color)[]
        {
            (DrawKind.Clip, screen, default),
            (DrawKind.Quad, default, Red with { a = 0.5f }),
            (DrawKind.Clip, new RectF(400, 450, 200, 100), default),
            (DrawKind.Quad, default, Green with { a = 0.5f }),
            (DrawKind.Clip, screen, default),
            (DrawKind.Quad, default, Blue with { a = 0.5f }),
        }, steps);
    }

    [Fact]
    public void CameraShakeMovesTheViewportAndCutsItToTheScreen()
    {
        var scene = FreshScene(1000, 2000);
        var cam = Camera(scene);
        cam.rect = new RectF(0.05f, 0, 1, 1);
        SpriteAt(scene, "s", Vector2.Zero, Color.white);
        var list = new RenderListBuilder().Build(scene);
        // The viewport starts at 0.05 * 1000 = 50 and would end at 1050, so it is cut to a width
        // of 950.
        Assert.Equal(new RectF(50, 0, 950, 2000), list[0].Rect); // clip
        Assert.Equal(DrawKind.Clear, list[1].Kind);
        var q = Assert.Single(Quads(list));
        // The centre is 50 + 500 = 550, from the uncut width. Centring in the cut rectangle would
        // give 525 and squeeze or shift the picture as it shakes.
        Assert.Equal(550f, (q.P0.X + q.P1.X) / 2, 3); // the picture moved with the viewport
    }

    /// <summary>
    /// The scene mixes sorted sprites, world text, a scaled canvas, a mask and labels, so an
    /// allocation in any of those paths shows up. An allocation in the pointer's PreUpdate is
    /// caught as well.
    /// </summary>
    [Fact]
    public void SteadyFrameAllocatesNothing()
    {
        var scene = FreshScene();
        Camera(scene);
        var board = scene.CreateObject("Board");
        // Forty tiles in five columns get orders 0, 1 and 2 in turn, so the builder has real
        // sorting to do.
        for (int i = 0; i < 40; i++) SpriteAt(scene, "t" + i, new Vector2(i % 5, i / 5), Color.white, board.transform, order: i % 3);
        var world = scene.CreateObject("Title");
        world.AddComponent<TextRenderer>().text = "Level:12";
        var canvas = OverlayCanvas(scene);
        canvas.gameObject.AddComponent<CanvasScaler>().referenceResolution = new Vector2(750, 1334);
        var mask = UiBox(scene, "mask", canvas.transform, Vector2.Zero, new Vector2(600, 600), Color.white);
        mask.AddComponent<Mask>();
        for (int i = 0; i < 16; i++)
        {
            var cell = UiBox(scene, "cell" + i, mask.transform, new Vector2(i * 10, 0), new Vector2(100, 100), Color.white);
            var label = scene.CreateObject("n", cell.transform);
            label.AddComponent<RectTransform>().Stretch();
            label.AddComponent<Label>().text = "12";
        }
        var builder = new RenderListBuilder();
        var renderer = new NullRenderer();
        var es = EventSystem.Install(scene, new ManualPointerSource());
        // These frames are not measured; they let one-time work and growing buffers finish first.
        for (int i = 0; i < 5; i++) { es.PreUpdate(scene); renderer.Render(builder.Build(scene)); }

        // The count covers this thread only, so tests running on others do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { es.PreUpdate(scene); renderer.Render(builder.Build(scene)); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Forty tiles, the mask's own box and sixteen cells are quads; the title and sixteen
        // labels are texts.
        Assert.Equal(40 + 1 + 16, renderer.LastQuads);
        Assert.Equal(1 + 16, renderer.LastTexts);
    }

    [Fact]
    public void ALabelsBufferedCharactersDrawAsItsStringWouldWithoutGarbage()
    {
        var scene = FreshScene();
        Camera(scene);
        var canvas = OverlayCanvas(scene);
        Label Make(string name)
        {
            var go = scene.CreateObject(name, canvas.transform);
            go.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 60);
            return go.AddComponent<Label>();
        }
        // The string label is created first and so draws first: cmds[0] is its command and cmds[1]
        // that of the character label.
        var byString = Make("string");
        var byChars = Make("chars");
        var builder = new RenderListBuilder();
        Span<char> digits = stackalloc char[16];
        // The texts grow, shrink, become empty and hold a line break, so characters left over from
        // a longer text would show. The longest has 13 characters and fits the 16 of the span.
        string[] texts = ["FPS: 0", "FPS: 1234", "FPS: 12", "", "FPS: 98765432", "two\nlines"];
        foreach (var t in texts)
        {
            byString.text = t;
            t.AsSpan().CopyTo(digits);
            byChars.SetText(digits[..t.Length]);
            Assert.Equal(t, byChars.text);
            var cmds = builder.Build(scene).Commands.ToArray().Where(c => c.Kind == DrawKind.Text).ToArray();
            // An empty text gives no command from either label.
            Assert.Equal(t.Length == 0 ? 0 : 2, cmds.Length);
            if (cmds.Length == 2) Assert.Equal(t, cmds[1].Text.ToString());
            if (cmds.Length == 2) Assert.Equal(cmds[0].Text.ToString(), cmds[1].Text.ToString());
        }
        // A string set after the characters takes over again.
        byChars.text = "Level:3";
        // The last text command belongs to the character label, as the string label still draws
        // before it.
        Assert.Equal("Level:3", builder.Build(scene).Commands.ToArray().Last(c => c.Kind == DrawKind.Text).Text.ToString());

        // A rate that changes every frame: once the buffer is made, nothing is allocated.
        byChars.SetText("FPS: 100000");
        // This text has 11 characters and those in the loop have 10, so the label's buffer is
        // large enough before counting begins.
        builder.Build(scene);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            "FPS: ".CopyTo(digits);
            (10_000 + i * 37).TryFormat(digits[5..], out int n);
            // Only the five characters of the prefix and the n digits just written are passed, not
            // the rest of the span.
            byChars.SetText(digits[..(5 + n)]);
            builder.Build(scene);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last rate is 10000 + 199 * 37 = 17363. The strings made here come after the
        // measurement.
        Assert.Equal("FPS: " + (10_000 + 199 * 37), builder.Build(scene).Commands.ToArray().Last(c => c.Kind == DrawKind.Text).Text.ToString());

        // Reading the text makes its string once per change, and a string set between two character texts
        // leaves the buffer for the next.
        Assert.Same(byChars.text, byChars.text);
        byChars.text = "Level:4";
        before = GC.GetAllocatedBytesForCurrentThread();
        byChars.SetText("FPS: 42");
        // The check stands before the text is read, because reading it makes a string.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("FPS: 42", byChars.text);
    }

    /// <summary>
    /// Screen positions come from float arithmetic, so corners closer than a thousandth of a pixel
    /// count as equal.
    /// </summary>
    private sealed class Vec2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Points within the tolerance are equal but differ in their bits, so one constant is the
        /// hash that cannot contradict Equals.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
