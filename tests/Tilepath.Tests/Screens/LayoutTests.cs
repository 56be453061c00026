using System.Numerics;
using Tilepath.Board;
using Tilepath.Engine;
using Tilepath.Tests.Acceptance;
using Tilepath.Tests.Art;

namespace Tilepath.Tests.Screens;

/// <summary>The layout chosen for each screen and what it keeps on screen.</summary>
public class LayoutTests
{
    [Theory]
    [InlineData(1080, 2340, 420f, DeviceClass.Phone, 750f, 1625f)]
    [InlineData(1080, 1800, 400f, DeviceClass.ShortPhone, 750f, 1250f)]
    [InlineData(1536, 2048, 264f, DeviceClass.Tablet, 1000.5f, 1334f)]
    [InlineData(1080, 1920, 480f, DeviceClass.Phone, 750f, 1333.3f)]
    public void EachScreenGetsTheLayoutOfItsDeviceClass(int w, int h, float dpi, DeviceClass device, float cw, float ch)
    {
        var layout = ScreenLayout.For(w, h, dpi);
        Assert.Equal(device, layout.Device);
        var size = layout.CanvasSize(w, h);
        Assert.Equal(cw, size.X, 0);
        Assert.Equal(ch, size.Y, 0);
    }

    [Theory]
    [InlineData(DeviceClass.Phone, 1080, 2340)]
    [InlineData(DeviceClass.ShortPhone, 1080, 1800)]
    [InlineData(DeviceClass.Tablet, 1536, 2048)]
    public void EverythingFitsAndHidesBehindWhatItShould(DeviceClass device, int w, int h)
    {
        var l = ScreenLayout.For(device);
        var size = l.CanvasSize(w, h);
        float top = size.Y / 2, barBottom = top - l.TopBarHeight;
        // the board window and the drawer lie on the canvas
        Assert.True(l.BoardCenter.Y + ScreenLayout.BoardWindow / 2 < barBottom);
        Assert.True(l.DrawerCenter.Y - ScreenLayout.DrawerHeight / 2 > -size.Y / 2);
        Assert.True(ScreenLayout.BoardWindow <= size.X);
        // title and timer hang from the top bar and hide behind it (57 and 84 units up)
        Assert.Equal(barBottom, l.TitlePos.Y + l.TitleSize.Y / 2, 0);
        Assert.True(l.TitlePos.Y + LevelTitleManager.HideRise - l.TitleSize.Y / 2 >= barBottom - 1);
        Assert.True(l.TimerPos.Y + TimeMaskManager.HideRise - l.TimerSize.Y / 2 >= barBottom - 1);
        // the drawer's hidden place (199 up) is above the board's lower edge, so its window hides it
        float boardBottom = l.BoardCenter.Y - ScreenLayout.BoardWindow / 2;
        Assert.True(l.DrawerCenter.Y + ChoutiUI.moveDis - ScreenLayout.DrawerHeight / 2 >= boardBottom);
        Assert.True(l.DrawerCenter.Y + ScreenLayout.DrawerHeight / 2 <= boardBottom);
        // star slots stay clear of the board window and on the canvas
        foreach (var s in l.StarSlots)
        {
            bool beside = MathF.Abs(s.X - l.BoardCenter.X) - l.StarSlotSize / 2 >= ScreenLayout.BoardWindow / 2;
            bool above = s.Y - l.StarSlotSize / 2 >= l.BoardCenter.Y + ScreenLayout.BoardWindow / 2 - 25;
            Assert.True(beside || above, $"{device}: slot {s} overlaps the board");
            Assert.True(MathF.Abs(s.X) + l.StarSlotSize / 2 <= size.X / 2);
        }
    }

    /// <summary>
    /// The screens that open over the board (the level-complete screen, the level select, the start
    /// screen) keep clear of the star ribbon on every device: at least 16 canvas units between the
    /// screen's drawn box and the ribbon's, as laid out when the screen has settled.
    /// </summary>
    [Theory]
    [InlineData(DeviceClass.Phone)]
    [InlineData(DeviceClass.ShortPhone)]
    [InlineData(DeviceClass.Tablet)]
    public void TheScreensOverTheBoardKeepClearOfTheStarRibbon(DeviceClass device)
    {
        using var fx = new ScreenFixture(device: device).Loaded();
        var layout = ScreenLayout.For(device);
        float unitsPerPixel = 1f / layout.ScaleFactor(Tilepath.Engine.Screen.width, Tilepath.Engine.Screen.height);
        var ribbon = fx.Scene.FindAll<Image>(true).Single(i => i.gameObject.name == "ribbon" && i.transform.parent!.gameObject.name == "StarSlots");
        var near = new List<string>();
        void Check(string what, Component screen)
        {
            if (Bounds(ribbon.gameObject, only: true) is not { } r) return; // not drawn: nothing to keep clear of
            var b = Bounds(screen.gameObject, only: false)!.Value;
            float dx = MathF.Max(r.xMin - b.xMax, b.xMin - r.xMax), dy = MathF.Max(r.yMin - b.yMax, b.yMin - r.yMax);
            float gap = MathF.Max(dx, dy) * unitsPerPixel;
            if (gap < 16f) near.Add($"{what}: {gap:0} units from the ribbon");
        }
        Check("start screen", NewStartUI.inst!);
        fx.Run(1f);
        BtnUIManager.inst!.clickLevel();
        fx.Run(2.5f);
        Check("level select", NewLeveUI.inst!);
        var cell = fx.Scene.FindAll<NewLevelGrid>().First(c => c.level == 1 && c.gameObject.activeInHierarchy);
        cell.click();
        fx.Run(2f);
        fx.Win(3);
        fx.Run(3f);
        Check("level complete", NewSuccessUI.inst!);
        Assert.True(near.Count == 0, $"{device}: " + string.Join("; ", near));
    }

    /// <summary>
    /// The start screen stands in the middle of the screen and what is drawn around it is balanced: the
    /// card's centre and the middle of everything drawn under the top bar (the card, and the star ribbon
    /// where it shows) lie on the screen's middle. On a tablet the board's tray and the star column beside
    /// it, off the middle, are out of sight until the start screen is left; then they fade in.
    /// </summary>
    [Theory]
    [InlineData(DeviceClass.Phone)]
    [InlineData(DeviceClass.ShortPhone)]
    [InlineData(DeviceClass.Tablet)]
    public void TheStartScreenStandsInTheMiddleBalancedAndTheStarsFollowOnceItIsLeft(DeviceClass device)
    {
        using var fx = new ScreenFixture(device: device).Loaded();
        float w = Tilepath.Engine.Screen.width;
        var ribbon = fx.Scene.FindAll<Image>(true).Single(i => i.gameObject.name == "ribbon" && i.transform.parent!.gameObject.name == "StarSlots");
        var card = Bounds(NewStartUI.inst!.gameObject, only: false)!.Value;
        var all = card;
        if (Bounds(ribbon.transform.parent!.gameObject, only: false) is { } r)
            all = new RectF(MathF.Min(r.xMin, card.xMin), 0, MathF.Max(r.xMax, card.xMax) - MathF.Min(r.xMin, card.xMin), 1);
        Assert.InRange(card.center.X / w, 0.49f, 0.51f);
        Assert.InRange((all.xMin - (w - all.xMax)) / w, -0.01f, 0.01f);
        Assert.Equal(device != DeviceClass.Tablet, Bounds(ribbon.gameObject, only: true) != null);
        var tray = fx.Scene.FindAll<BoardTray>().Single().tray!;
        Assert.Equal(device == DeviceClass.Tablet ? 0f : 1f, tray.color.a);
        // the game panel's dimmer over the tray: hidden under the card, or not drawn at all
        if (Bounds(NewGameUI.inst!.gameObject, only: false) is { } dim)
            Assert.True(dim.xMin >= card.xMin && dim.xMax <= card.xMax, $"{device}: the board's dimmer shows beside the card");

        NewStartUI.inst.click();
        fx.Run(1.5f);
        Assert.NotNull(Bounds(ribbon.gameObject, only: true));
        Assert.All(ribbon.transform.parent!.gameObject.GetComponentsInChildren<Graphic>(), g => Assert.Equal(1f, g.color.a));
        Assert.Equal(1f, tray.color.a);
    }

    /// <summary>The screen box (pixels, y up) of what is drawn of an object, and of its subtree unless
    /// <paramref name="only"/>.</summary>
    private static RectF? Bounds(GameObject target, bool only)
    {
        Canvas? root = null;
        for (var t = target.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { isRootCanvas: true } c) root = c;
        var tree = new UiTree();
        tree.Collect(root!, new RectF(0, 0, Tilepath.Engine.Screen.width, Tilepath.Engine.Screen.height));
        RectF? box = null;
        foreach (var e in tree.Elements)
        {
            if (e.graphic == null || !e.drawGraphic || e.alpha <= 0.01f || e.graphic.color.a <= 0.01f) continue;
            bool inside = false;
            for (var t = e.gameObject.transform; t != null && !inside; t = t.parent) inside = t.gameObject == target;
            if (!inside || (only && e.gameObject != target)) continue;
            var a = Vector2.Transform(new Vector2(e.rect.xMin, e.rect.yMin), e.toScreen);
            var b = Vector2.Transform(new Vector2(e.rect.xMax, e.rect.yMax), e.toScreen);
            var r = UiTree.Intersect(new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y)), e.clip);
            if (r.width <= 0 || r.height <= 0) continue;
            box = box is { } k ? new RectF(MathF.Min(k.xMin, r.xMin), MathF.Min(k.yMin, r.yMin),
                MathF.Max(k.xMax, r.xMax) - MathF.Min(k.xMin, r.xMin), MathF.Max(k.yMax, r.yMax) - MathF.Min(k.yMin, r.yMin)) : r;
        }
        return box;
    }

    /// <summary>The part of the flying star's image that the star covers (its opaque pixels), from the art.</summary>
    private static (float x0, float y0, float x1, float y1) StarShape()
    {
        var sprite = Resources.LoadSprite(StarFlightArt.ItemsAtlas, "star_0");
        var (x, y, w, h) = PngPixels.Whole(sprite).OpaqueBounds(0, 0, sprite.Width, sprite.Height, minAlpha: 128);
        return (x / (float)sprite.Width, y / (float)sprite.Height, (x + w) / (float)sprite.Width, (y + h) / (float)sprite.Height);
    }

    /// <summary>
    /// Every star flight of the game, from every cell of a 4 x 4 and a 5 x 5 board (its centre and its
    /// four corners, where a corner star lies) to each of the three slots, flown frame by frame on the
    /// device's real layout: the star itself (the opaque part of its image, as drawn each frame) never
    /// leaves the screen.
    /// </summary>
    [Theory]
    [InlineData(DeviceClass.Phone)]
    [InlineData(DeviceClass.ShortPhone)]
    [InlineData(DeviceClass.Tablet)]
    public void EveryStarFlightStaysOnScreen(DeviceClass device)
    {
        using var game = new RealGame(device).Playing();
        var scene = game.Scene;
        var shape = StarShape();
        var slots = MainScene.inst!.iconPosList;
        int five = Enumerable.Range(1, MapConfig.getMaxLevel()).First(l => MapConfig.getMapInfoByLevel(l).type == GameType.Five);
        var off = new List<string>();
        foreach (int level in new[] { 1, five })
        {
            Player.Instance.setLevel(level);
            LevelStart.run(level, report: false);
            game.Run(0.5f);
            int n = GridManager.sideOf(GridManager.inst!.type);
            // A corner star lies 0.3 of a cell from the centre along both axes; the outer corners of
            // the border cells are the farthest out a flight can start.
            float corner = Vector3.Distance(GridManager.getGridPos(0, 0), GridManager.getGridPos(0, 1)) * 0.3f;
            for (int r = 0; r < n; r++)
                for (int c = 0; c < n; c++)
                {
                    var starts = new List<Vector3> { Vector3.Zero };
                    foreach (int dy in new[] { -1, 1 })
                        foreach (int dx in new[] { -1, 1 })
                            if ((dx < 0 && c == 0) || (dx > 0 && c == n - 1) || (dy > 0 && r == 0) || (dy < 0 && r == n - 1))
                                starts.Add(new Vector3(dx * corner, dy * corner, 0));
                    foreach (var d in starts.Distinct())
                    {
                        var from = GridManager.getGridPos(r, c) + d;
                        var hearts = Enumerable.Range(1, 3).Select(k => MoveHeart.create(from, slots[k - 1].position, k)!).ToList();
                        while (hearts.Any(h => h.status is MoveHeartStatus.Show or MoveHeartStatus.Move))
                        {
                            scene.Tick(0f);
                            foreach (var (h, where) in StarsOffScreen(hearts, shape))
                                if (off.Count < 6) off.Add($"level {level}, cell ({r}, {c}) {d}, star {h.amount}: {where}");
                        }
                        MoveHeart.clearAll();
                    }
                }
        }
        Assert.True(off.Count == 0, string.Join("\n", off));
    }

    /// <summary>The stars of these flights drawn past the screen's edge this frame, and where.</summary>
    private static IEnumerable<(MoveHeart heart, string where)> StarsOffScreen(List<MoveHeart> hearts, (float x0, float y0, float x1, float y1) shape)
    {
        Canvas? root = null;
        for (var t = hearts[0].display!.transform; t != null && root == null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { isRootCanvas: true } canvas) root = canvas;
        if (root == null) throw new InvalidOperationException("the flying star is not in a canvas");
        var tree = new UiTree();
        tree.Collect(root, new RectF(0, 0, Tilepath.Engine.Screen.width, Tilepath.Engine.Screen.height));
        var found = new List<(MoveHeart, string)>();
        foreach (var e in tree.Elements)
        {
            var heart = hearts.FirstOrDefault(h => h.display!.gameObject == e.gameObject);
            if (heart == null) continue;
            // the star's own box inside the image (the image's y grows upward, the art's downward)
            static float Lerp(float a, float b, float k) => a + (b - a) * k;
            var a = Vector2.Transform(new Vector2(Lerp(e.rect.xMin, e.rect.xMax, shape.x0), Lerp(e.rect.yMax, e.rect.yMin, shape.y1)), e.toScreen);
            var b = Vector2.Transform(new Vector2(Lerp(e.rect.xMin, e.rect.xMax, shape.x1), Lerp(e.rect.yMax, e.rect.yMin, shape.y0)), e.toScreen);
            float left = MathF.Min(a.X, b.X), right = MathF.Max(a.X, b.X), bottom = MathF.Min(a.Y, b.Y), top = MathF.Max(a.Y, b.Y);
            if (left < 0 || bottom < 0 || right > Tilepath.Engine.Screen.width || top > Tilepath.Engine.Screen.height)
                found.Add((heart, $"drawn from ({left:0}, {bottom:0}) to ({right:0}, {top:0})"));
        }
        return found;
    }
}
