/*
 * Checks how the level select pages through levels sixteen at a time and what its cells show. Two
 * theories call the pager's static arithmetic directly; the scene tests boot a ScreenFixture with
 * a chosen catalogue size, often with a frontier set before boot, and read the pager's and cells'
 * state. The picture test combines two runs: CellBoxes plays the opening in process to learn where
 * the open cells lie, and a windowed run to the same game time supplies the pixels read inside
 * those boxes. Singletons such as BtnUIManager.inst belong to the booted game, so they are read
 * after the fixture exists.
 */
using System.Numerics;
using Tilepath.Engine;
using Tilepath.Tests.Acceptance;
using Tilepath.Tests.Art;
using Tilepath.Tests.Host;

namespace Tilepath.Tests.Screens;

/// <summary>The pager's bounds, the page of a level, and the cells' locks and stars.</summary>
public class LevelSelectTests
{
    /// <summary>
    /// The result is the smaller of the frontier's page plus one and the catalogue's page count.
    /// Frontier 17 is on page 2, so page 3 is reachable; frontier 100 is on page 7 of a 100-level
    /// catalogue, which has no page 8, so the answer stays 7. 548 levels need 35 pages, since 34
    /// pages hold 544.
    /// </summary>
    [Theory]
    [InlineData(1, 100, 2)]
    [InlineData(16, 100, 2)]
    [InlineData(17, 100, 3)]
    [InlineData(100, 100, 7)]
    [InlineData(1, 10, 1)]
    [InlineData(548, 548, 35)]
    public void TheLastReachablePageIsOneBeyondTheFrontiersWithinTheCatalogue(int frontier, int levels, int maxPage) =>
        Assert.Equal(maxPage, InfiniteScrollView.maxPageFor(frontier, levels));

    /// <summary>
    /// Levels count from 1, so the page is (level - 1) / 16 + 1 in whole numbers: 16 gives 1 and 17
    /// gives 2.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(16, 1)]
    [InlineData(17, 2)]
    [InlineData(33, 3)]
    public void ALevelsPageHoldsItsSixteen(int level, int page)
    {
        Assert.Equal(page, InfiniteScrollView.pageOfLevel(level));
        // Page 1 rests at 0 and each later page 620 further left, so page 3 rests at -1240.
        Assert.Equal(620f - 620f * page, InfiniteScrollView.restingX(page));
    }

    [Fact]
    public void NextIsPressableOnlyBelowTheLastPageAndTheLastPageRestsInView()
    {
        using var fx = new ScreenFixture(levels: 40).Loaded();
        var pager = fx.Scene.FindFirst<InfiniteScrollView>(true)!;
        var bar = BtnUIManager.inst!;
        // Forty levels fill three pages, but a new profile's frontier is on page 1, so page 2 is
        // the last one reachable.
        Assert.Equal(2, pager.maxPage);
        Assert.Equal(1, pager.curPage);
        Assert.False(bar.frontBtn!.interactable);
        Assert.True(bar.nextBtn!.interactable);
        bar.clickNext();
        Assert.Equal(2, pager.curPage);
        Assert.False(bar.nextBtn.interactable);
        bar.clickNext(); // nothing beyond the last reachable page
        fx.Run(0.5f);
        Assert.Equal(2, pager.curPage);
        Assert.Equal(-620f, pager.content!.transform.localPosition.X, 1);
        fx.Run(1f); // the scroll view leaves the last page where it rests
        Assert.Equal(-620f, pager.content.transform.localPosition.X, 1);
        // Two reachable pages need a content width of at least 1240, which covers the last page's
        // resting place at -620.
        Assert.True(pager.content.sizeDelta.X >= 620f * pager.maxPage);
        bar.clickFront();
        Assert.Equal(1, pager.curPage);
        Assert.True(bar.nextBtn.interactable);
    }

    /// <summary>
    /// The drag's direction decides the page, not its length: 40 units left of rest turns forward
    /// and 10 units right turns back. Frontier 40 is on page 3 of a seven-page catalogue, so page 4
    /// is the limit, and even a 300-unit drag beyond it stays there.
    /// </summary>
    [Fact]
    public void ADragEndMovesOnePageAndNeverPastTheReachablePages()
    {
        using var fx = new ScreenFixture(levels: 100, beforeBoot: () => Player.Instance.setLevel(40)).Loaded();
        var pager = fx.Scene.FindFirst<InfiniteScrollView>(true)!;
        Assert.Equal(3, pager.curPage);
        Assert.Equal(4, pager.maxPage);
        var c = pager.content!.transform;
        // Replaces X alone and assigns the whole vector back, standing in for the finger's
        // movement before endDrag reads the position.
        c.localPosition = c.localPosition with { X = InfiniteScrollView.restingX(3) - 40 };
        pager.endDrag();
        Assert.Equal(4, pager.curPage);
        // Gives the page turn time to play before the position is overwritten for the next drag.
        fx.Run(0.4f);
        c.localPosition = c.localPosition with { X = InfiniteScrollView.restingX(4) - 300 };
        pager.endDrag();
        Assert.Equal(4, pager.curPage);
        c.localPosition = c.localPosition with { X = InfiniteScrollView.restingX(4) + 10 };
        pager.endDrag();
        Assert.Equal(3, pager.curPage);
    }

    /// <summary>
    /// Indices count from 0 while pages count from 1. Frontier 150 opens on index 9 of 0 to 10, so
    /// the three objects sit around it at 8, 9 and 10. Frontier 200 opens on index 12, the last; a
    /// window centred there would reach 13, so it shifts back to 10, 11 and 12.
    /// </summary>
    [Theory]
    [InlineData(150, 11, 8)]  // opens on page 10 of 11: page objects on pages 9 to 11
    [InlineData(200, 13, 10)] // the last page: the objects stop at it, never past it
    public void PageObjectsFollowThePagerAndStopAtTheLastPage(int frontier, int totalCount, int head)
    {
        using var fx = new ScreenFixture(levels: 200, beforeBoot: () => Player.Instance.setLevel(frontier)).Loaded();
        var pager = fx.Scene.FindFirst<InfiniteScrollView>(true)!;
        Assert.Equal(totalCount, pager.totalCount);
        Assert.Equal(head, pager.headIndex);
        Assert.Equal(head + 2, pager.tailIndex);
        Assert.True(pager.tailIndex <= pager.totalCount - 1);
        // Sorted because the order in which the scene returns the objects is not what is tested.
        var pages = fx.Scene.FindAll<LevelGridGrop>(true).Select(g => g.page).OrderBy(p => p).ToArray();
        Assert.Equal(new[] { head, head + 1, head + 2 }, pages);
        Assert.Equal(3, pager.dataList.Count);
        // each page object stands where the grid puts its page
        foreach (var rt in pager.dataList)
            Assert.Equal(620f * rt.gameObject.GetComponent<LevelGridGrop>()!.page, rt.transform.localPosition.X - 310f, 1);
    }

    [Fact]
    public void CellsShowLocksStarsAndNothingPastTheCatalogue()
    {
        // The progress is stored before boot so that the cells are built from it: three stars on
        // level 1, one on level 2, and the frontier at 3.
        using var fx = new ScreenFixture(levels: 20, beforeBoot: () =>
        {
            var p = Player.Instance;
            p.addLevelInfo(new LevelInfo(1, 3, true));
            p.addLevelInfo(new LevelInfo(2, 1, true));
            p.setLevel(3);
        }).Loaded();
        // Grouping by level first keeps ToDictionary from throwing if two cells carry the same
        // level.
        var cells = fx.Scene.FindAll<NewLevelGrid>(true).GroupBy(c => c.level).ToDictionary(g => g.Key, g => g.First());
        // activeSelf is the icon's own switch, so the answer does not depend on whether a parent
        // is active.
        bool Star(NewLevelGrid c, int i) => c.iconList[i].activeSelf;
        Assert.Equal(new[] { true, true, true }, new[] { Star(cells[1], 0), Star(cells[1], 1), Star(cells[1], 2) });
        Assert.Equal(new[] { true, false, false }, new[] { Star(cells[2], 0), Star(cells[2], 1), Star(cells[2], 2) });
        Assert.False(cells[3].isLocked); // the frontier: unlocked, no stars yet
        Assert.False(Star(cells[3], 0));
        Assert.False(cells[3].lockIcon!.activeSelf);
        Assert.True(cells[4].isLocked);
        Assert.True(cells[4].lockIcon!.activeSelf);
        Assert.False(cells[4].starSlots!.activeSelf); // no empty slots under the lock
        Assert.True(cells[3].starSlots!.activeSelf);
        Assert.Equal(cells[4].lockColor, cells[4].text!.color);
        var lockedText = cells[4].text!;
        Assert.Equal(cells[3].unlockColor, cells[3].text!.color);
        Assert.Equal(new System.Numerics.Vector3(0, 0, 0), lockedText.transform.localPosition);
        // an open cell's number stands where the cell lays it out, above the star row
        Assert.Equal(cells[3].unlockPos, cells[3].text!.transform.localPosition);
        Assert.True(cells[3].unlockPos.Y > 10f, $"the open number stands at {cells[3].unlockPos}");
        // page 2 holds 17 to 32 of a 20-level catalogue: 21 onward are hidden
        Assert.True(cells[20].gameObject.activeSelf);
        // The hidden cell still carries level 21, which is why the lookup by level finds it.
        Assert.False(cells[21].gameObject.activeSelf);
        var text20 = cells[20].text!;
        Assert.Equal(66f, text20.fontSize);
        // No frame runs between the call and the check, so setLevel must itself pick the smaller
        // size for a four-digit number.
        cells[20].setLevel(1000);
        Assert.Equal(52f, text20.fontSize);
    }

    /// <summary>Seen through the pager's mask, a page shows its four columns whole and nothing of the
    /// pages beside it, wherever the page rests.</summary>
    [Fact]
    public void APageShowsItsColumnsWholeAndNothingOfItsNeighbours()
    {
        // Frontier 40 opens page 3 with page 4 also reachable, so there is a neighbour on both
        // sides that could show through.
        using var fx = new ScreenFixture(levels: 100, beforeBoot: () => Player.Instance.setLevel(40)).Loaded();
        BtnUIManager.inst!.clickLevel();
        fx.Run(3f);
        var pager = fx.Scene.FindFirst<InfiniteScrollView>(true)!;
        var view = pager.gameObject;
        var tree = new UiTree();
        Canvas root = null!;
        // The walk goes on to the top of the hierarchy, passing over nested canvases, because the
        // element tree is collected from the root canvas.
        for (var t = view.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { isRootCanvas: true } c) root = c;
        tree.Collect(root, new RectF(0, 0, Tilepath.Engine.Screen.width, Tilepath.Engine.Screen.height));
        // Maps two opposite corners to the screen and takes minimum and absolute difference, so
        // the box stays valid if the transform flips an axis. Mask clipping is not applied, so a
        // cell cut by the pager's edge still reports its full width and can be caught.
        RectF Box(UiElement e)
        {
            var a = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(e.rect.xMin, e.rect.yMin), e.toScreen);
            var b = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(e.rect.xMax, e.rect.yMax), e.toScreen);
            return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
        var viewBox = Box(tree.Elements.ToArray().Single(e => e.gameObject == view));
        int whole = 0;
        foreach (var e in tree.Elements.ToArray().Where(e => e.gameObject.GetComponent<NewLevelGrid>() != null))
        {
            var box = Box(e);
            // The half-unit margin keeps a neighbour that merely touches the edge from counting as
            // visible.
            bool overlaps = box.xMax > viewBox.xMin + 0.5f && box.xMin < viewBox.xMax - 0.5f;
            if (!overlaps) continue;
            Assert.True(box.xMin >= viewBox.xMin && box.xMax <= viewBox.xMax,
                $"level {e.gameObject.GetComponent<NewLevelGrid>()!.level}'s cell is cut by the pager's edge");
            Assert.Equal(3, InfiniteScrollView.pageOfLevel(e.gameObject.GetComponent<NewLevelGrid>()!.level));
            whole++;
        }
        // Without this count the loop would also pass if no cell were visible at all.
        Assert.Equal(16, whole);
    }

    [Fact]
    public void ACatalogueWithNoLevelIsRefusedAtBoot()
    {
        // The constructor itself throws, so there is no fixture to dispose here; when boot
        // refuses, it disposes its foundation before rethrowing.
        var e = Assert.Throws<FatalStartupException>(() => new ScreenFixture(levels: 0));
        Assert.Equal("\"Data/Map\": the level catalogue lists no level", e.Message);
    }

    /// <summary>
    /// A late page in a window: each open cell's number (three digits, at the largest size cells use)
    /// stands clear of its row of stars, with at least a twentieth of the cell between the lowest ink of
    /// the digits and the highest point of the stars. Read from the picture the window draws.
    /// </summary>
    [WindowFact]
    public void OnALatePageTheNumbersStandClearOfTheStars()
    {
        const string device = "tablet";
        var args = new[] { "--device", device, "--debug", "--unlock", "200" };
        var layout = JourneyLayout.Probe(DeviceClass.Tablet, 1);
        var script = new ScriptBuilder(layout, "the level select from the start screen").Click(layout.LevelButton, 3.0f);
        // Device, unlocked level and end time match the windowed run below, so these boxes fit its
        // picture.
        var cells = CellBoxes(DeviceClass.Tablet, 200, script.Time);
        // Level 200 is on page 13, which begins at 193, leaving eight open cells.
        Assert.Equal(Enumerable.Range(193, 8), cells.Keys.Where(l => l <= 200).OrderBy(l => l));

        var data = Directory.CreateTempSubdirectory("tilepath-late-page-").FullName;
        var input = Path.Combine(data, "input.txt");
        File.WriteAllText(input, script.ToString());
        var shot = Path.Combine(AppRun.ShotsDir, "levels-late-page.png");
        // The picture has a fixed name, so an old one is removed first and cannot be read in place
        // of a new one.
        File.Delete(shot);
        // Frames are game seconds times 120, matching the fixed step of 1/120 s.
        var (code, stdout, stderr) = AppRun.Run(true, args.Concat(new[] { "--fixed-step", "--frames", ((int)(script.Time * 120)).ToString(),
            "--data-dir", data, "--input", input, "--screenshot", shot }).ToArray());
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");

        var png = PngPixels.Read(shot);
        // Ink is a pixel whose three channel differences from the digit colour add up to less than
        // 30: differences of 3, 8 and 9 make 20 and count, which leaves room for slight blending.
        bool Ink(int x, int y) { var p = png[x, y]; return Math.Abs(p.r - 0x6B) + Math.Abs(p.g - 0x3E) + Math.Abs(p.b - 0x1F) < 30; }
        bool Star(int x, int y) { var p = png[x, y]; return p.r > 230 && p.g > 150 && p.b < 110; }
        foreach (var (level, box) in cells.Where(c => c.Key <= 200))
        {
            // the middle of the cell, away from its rim
            int x0 = (int)((box.xMin + box.width * 0.12f) * png.Width), x1 = (int)((box.xMax - box.width * 0.12f) * png.Width);
            // Box fractions are measured from the top, as picture rows are, so scaling by the
            // height is enough.
            int y0 = (int)(box.yMin * png.Height), y1 = (int)(box.yMax * png.Height);
            // Both start values mean "nothing found" and are rejected below before the gap is
            // computed. Rows grow downwards, so the lowest ink is the largest row and the top of
            // the stars the smallest.
            int inkBottom = -1, starTop = int.MaxValue;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    if (Ink(x, y)) inkBottom = Math.Max(inkBottom, y);
                    if (Star(x, y)) starTop = Math.Min(starTop, y);
                }
            Assert.True(inkBottom > 0 && starTop < int.MaxValue, $"level {level}: number and stars are drawn");
            // The gap is a share of the cell's height, independent of the window's size. In a cell
            // of 120 rows, ink ending at 70 and stars from 77 give 7 / 120, about 0.058, which
            // passes; stars from 75 give 0.042, which fails. Overlap makes it negative.
            float gap = (starTop - inkBottom) / (float)(y1 - y0);
            Assert.True(gap >= 0.05f, $"level {level}: {starTop - inkBottom} px between the number and the stars in a cell of {y1 - y0}");
        }
    }

    /// <summary>The boxes of the level select's cells on screen (fractions, y from the top), by level, as
    /// the level button from the start screen leaves them <paramref name="at"/> seconds into the run.</summary>
    private static Dictionary<int, RectF> CellBoxes(DeviceClass device, int unlock, float at)
    {
        using var game = new RealGame(device, unlock);
        game.RunUntil(ScriptBuilder.StartAt);
        // Calls the button's handler directly instead of replaying a pointer, then runs on to the
        // requested time so that the pager has come to rest.
        BtnUIManager.inst!.clickLevel();
        game.RunUntil(at);
        var boxes = new Dictionary<int, RectF>();
        Canvas? canvas = null;
        for (var t = BtnUIManager.inst.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { isRootCanvas: true } c) canvas = c;
        var tree = new UiTree();
        tree.Collect(canvas!, new RectF(0, 0, Tilepath.Engine.Screen.width, Tilepath.Engine.Screen.height));
        foreach (var e in tree.Elements)
        {
            if (e.gameObject.GetComponent<NewLevelGrid>() is not { } cell || cell.isLocked) continue;
            var a = Vector2.Transform(new Vector2(e.rect.xMin, e.rect.yMin), e.toScreen);
            var b = Vector2.Transform(new Vector2(e.rect.xMax, e.rect.yMax), e.toScreen);
            // The box is cut to the element's clip rectangle, so it covers just the part that can
            // be drawn.
            float l = MathF.Max(MathF.Min(a.X, b.X), e.clip.xMin), r = MathF.Min(MathF.Max(a.X, b.X), e.clip.xMax);
            float lo = MathF.Max(MathF.Min(a.Y, b.Y), e.clip.yMin), hi = MathF.Min(MathF.Max(a.Y, b.Y), e.clip.yMax);
            // A cell on a page outside the mask ends up with a zero or negative size and is
            // dropped, as is a sliver under one pixel.
            if (r - l < 1 || hi - lo < 1) continue;
            float w = Tilepath.Engine.Screen.width, h = Tilepath.Engine.Screen.height;
            // Screen y grows upwards, so the top edge is flipped: with a height of 1000, hi 900
            // and lo 800 become y 0.1 and height 0.1.
            boxes[cell.level] = new RectF(l / w, 1f - hi / h, (r - l) / w, (hi - lo) / h);
        }
        return boxes;
    }
}
