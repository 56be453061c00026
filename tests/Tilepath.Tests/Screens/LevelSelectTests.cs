using Tilepath.Engine;

namespace Tilepath.Tests.Screens;

/// <summary>The pager's bounds, the page of a level, and the cells' locks and stars.</summary>
public class LevelSelectTests
{
    [Theory]
    [InlineData(1, 100, 2)]
    [InlineData(16, 100, 2)]
    [InlineData(17, 100, 3)]
    [InlineData(100, 100, 7)]
    [InlineData(1, 10, 1)]
    [InlineData(548, 548, 35)]
    public void TheLastReachablePageIsOneBeyondTheFrontiersWithinTheCatalogue(int frontier, int levels, int maxPage) =>
        Assert.Equal(maxPage, InfiniteScrollView.maxPageFor(frontier, levels));

    [Theory]
    [InlineData(1, 1)]
    [InlineData(16, 1)]
    [InlineData(17, 2)]
    [InlineData(33, 3)]
    public void ALevelsPageHoldsItsSixteen(int level, int page)
    {
        Assert.Equal(page, InfiniteScrollView.pageOfLevel(level));
        Assert.Equal(620f - 620f * page, InfiniteScrollView.restingX(page));
    }

    [Fact]
    public void NextIsPressableOnlyBelowTheLastPageAndTheLastPageRestsInView()
    {
        using var fx = new ScreenFixture(levels: 40).Loaded();
        var pager = fx.Scene.FindFirst<InfiniteScrollView>(true)!;
        var bar = BtnUIManager.inst!;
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
        Assert.True(pager.content.sizeDelta.X >= 620f * pager.maxPage);
        bar.clickFront();
        Assert.Equal(1, pager.curPage);
        Assert.True(bar.nextBtn.interactable);
    }

    [Fact]
    public void ADragEndMovesOnePageAndNeverPastTheReachablePages()
    {
        using var fx = new ScreenFixture(levels: 100, beforeBoot: () => Player.Instance.setLevel(40)).Loaded();
        var pager = fx.Scene.FindFirst<InfiniteScrollView>(true)!;
        Assert.Equal(3, pager.curPage);
        Assert.Equal(4, pager.maxPage);
        var c = pager.content!.transform;
        c.localPosition = c.localPosition with { X = InfiniteScrollView.restingX(3) - 40 };
        pager.endDrag();
        Assert.Equal(4, pager.curPage);
        fx.Run(0.4f);
        c.localPosition = c.localPosition with { X = InfiniteScrollView.restingX(4) - 300 };
        pager.endDrag();
        Assert.Equal(4, pager.curPage);
        c.localPosition = c.localPosition with { X = InfiniteScrollView.restingX(4) + 10 };
        pager.endDrag();
        Assert.Equal(3, pager.curPage);
    }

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
        using var fx = new ScreenFixture(levels: 20, beforeBoot: () =>
        {
            var p = Player.Instance;
            p.addLevelInfo(new LevelInfo(1, 3, true));
            p.addLevelInfo(new LevelInfo(2, 1, true));
            p.setLevel(3);
        }).Loaded();
        var cells = fx.Scene.FindAll<NewLevelGrid>(true).GroupBy(c => c.level).ToDictionary(g => g.Key, g => g.First());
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
        // page 2 holds 17 to 32 of a 20-level catalogue: 21 onward are hidden
        Assert.True(cells[20].gameObject.activeSelf);
        Assert.False(cells[21].gameObject.activeSelf);
        var text20 = cells[20].text!;
        Assert.Equal(66f, text20.fontSize);
        cells[20].setLevel(1000);
        Assert.Equal(52f, text20.fontSize);
    }

    /// <summary>Seen through the pager's mask, a page shows its four columns whole and nothing of the
    /// pages beside it, wherever the page rests.</summary>
    [Fact]
    public void APageShowsItsColumnsWholeAndNothingOfItsNeighbours()
    {
        using var fx = new ScreenFixture(levels: 100, beforeBoot: () => Player.Instance.setLevel(40)).Loaded();
        BtnUIManager.inst!.clickLevel();
        fx.Run(3f);
        var pager = fx.Scene.FindFirst<InfiniteScrollView>(true)!;
        var view = pager.gameObject;
        var tree = new UiTree();
        Canvas root = null!;
        for (var t = view.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { isRootCanvas: true } c) root = c;
        tree.Collect(root, new RectF(0, 0, Tilepath.Engine.Screen.width, Tilepath.Engine.Screen.height));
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
            bool overlaps = box.xMax > viewBox.xMin + 0.5f && box.xMin < viewBox.xMax - 0.5f;
            if (!overlaps) continue;
            Assert.True(box.xMin >= viewBox.xMin && box.xMax <= viewBox.xMax,
                $"level {e.gameObject.GetComponent<NewLevelGrid>()!.level}'s cell is cut by the pager's edge");
            Assert.Equal(3, InfiniteScrollView.pageOfLevel(e.gameObject.GetComponent<NewLevelGrid>()!.level));
            whole++;
        }
        Assert.Equal(16, whole);
    }

    [Fact]
    public void ACatalogueWithNoLevelIsRefusedAtBoot()
    {
        Assert.ThrowsAny<Exception>(() => new ScreenFixture(levels: 0));
    }
}
