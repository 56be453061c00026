/*
 * Runs the level select from its opening slide to the press that starts a level. Opening the
 * screen raises UpdateLevelGrid, on which the pager recomputes its reachable pages and the cells
 * reread the player's records. The pager hands every page object a page index, the page turns that
 * into level numbers, and a cell works out its own look. A cell press checks the flags of
 * NewLeveUI, starts the level and closes the screen over the bus. Page numbers count from 1 in
 * curPage, maxPage and restingX, but from 0 in headIndex, tailIndex and LevelGridGrop.page.
 */
using System.Globalization;
using System.Numerics;
using Tilepath.Board;
using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// The level select: a pager of pages of 16 level cells over the board. It opens on
/// <see cref="GameEvent.ShowNewLevelUI"/> (sliding down, then growing) and leaves for the game on
/// <see cref="GameEvent.HideNewLevelUI"/>; its cells accept presses once it has settled.
/// </summary>
public sealed class NewLeveUI : Component
{
    public const float LargenAt = 0.3f;
    public const float SettleAfterLargen = 0.5f;
    /// <summary>From a cell press until the drawer is back in its game form.</summary>
    public const float CellToGameSeconds = 1.5f;

    public static NewLeveUI? inst;

    public UIScale? uiScale;
    public UIMove? uiMove;
    public RectTransform? mask;
    public RectTransform? content;
    public Label? text;
    /// <summary>
    /// Turns false when the screen grows and true as soon as it starts to leave, so cells and the
    /// board's hidden test react before the closing animation ends.
    /// </summary>
    public bool isHided = true;
    public MaskUI? maskUI;
    /// <summary>
    /// Stays true through hideAnim and is cleared on the next opening, which is why a cell press
    /// tests isHided as well.
    /// </summary>
    public bool alreadyShow;

    static NewLeveUI() => Runtime.OnReset(() => inst = null);

    protected override void Awake()
    {
        inst = this;
        // The board takes tile input only while this screen is hidden.
        BoardScreens.registerHiddenTest(() => inst == null || inst.isHided);
        var bus = EventManager.Instance;
        bus.Register(GameEvent.ShowNewLevelUI, showAnim);
        bus.Register(GameEvent.HideNewLevelUI, hideAnim);
    }

    protected override void OnDestroy()
    {
        var bus = EventManager.Instance;
        bus.RemoveListering(GameEvent.ShowNewLevelUI, showAnim);
        bus.RemoveListering(GameEvent.HideNewLevelUI, hideAnim);
        if (inst == this) inst = null;
    }

    protected override void Start()
    {
        uiScale?.shrink(true, 0.3f);
        uiMove?.resetUpPos();
    }

    public void showAnim(object? _)
    {
        gameObject.SetActive(true);
        // Raised at every opening so that stars, locks and the page limit include progress made
        // since the last one.
        EventManager.Instance.TriggerEvent(GameEvent.UpdateLevelGrid);
        // Cells refuse presses until setAlreadyShow runs, 0.3 + 0.5 = 0.8 s after this call.
        alreadyShow = false;
        SetMask(NewSuccessUI.MaskSmall);
        uiMove?.moveUpToOri();
        Invoke(nameof(largen), LargenAt);
    }

    public void largen()
    {
        // Set here and not in showAnim, so the hidden test still passes during the first 0.3 s of
        // the slide.
        isHided = false;
        Invoke(nameof(setAlreadyShow), SettleAfterLargen);
        SetMask(NewStartUI.MaskBig);
        uiScale?.largen(false);
        maskUI?.hide();
    }

    public void setAlreadyShow() => alreadyShow = true;

    public void hideAnim(object? _)
    {
        // Comes first: cells stop taking presses at once, while the slide up waits 0.4 s and the
        // game panel 0.8 s.
        isHided = true;
        uiScale?.shrink(false, 0.3f);
        Invoke(nameof(move), 0.4f);
        Invoke(nameof(showGame), 0.8f);
        maskUI?.show();
    }

    public void move()
    {
        SetMask(NewSuccessUI.MaskSmall);
        uiMove?.moveUp();
    }

    public void showGame() => EventManager.Instance.TriggerEvent(GameEvent.ShowNewGameUI);
    public void show(object? _) => gameObject.SetActive(true);
    public void hide(object? _) => gameObject.SetActive(false);

    public void click()
    {
        hideAnim(null);
        GridManager.inst?.startGame(1);
    }

    public void click2() => showAnim(null);

    private void SetMask(Vector2 size)
    {
        if (mask != null) mask.sizeDelta = size;
    }
}

/// <summary>
/// The level select's pager: a horizontal scroll view of pages 620 units apart. It reaches one page
/// beyond the frontier's page and never beyond the catalogue's last, keeps a fixed number of page
/// objects and refills them as the player scrolls.
/// </summary>
public sealed class InfiniteScrollView : Component, IEndDragHandler
{
    /// <summary>
    /// Must match the grid's cell width plus spacing: restingX steps by this constant, while
    /// OnScroll and SetPos step by the grid's own measures.
    /// </summary>
    public const float PageWidth = 620f;
    public const int LevelsPerPage = 16;
    public const float ScrollSeconds = 0.3f;
    public const string NoPagesWarning = "先调用SetTotalCount方法设置数据总数量再调用Init方法进行初始化";

    public ScrollRect? scrollRect;
    public RectTransform? content;
    public GridLayoutGroup? layout;
    public ScrollType scrollType = ScrollType.Horizontal;
    public int fixedCount = 3;
    public Prefab? itemPrefab;
    /// <summary>
    /// Set to maxPage by updateMaxPage, which Init, UpdateLevelGrid and scrollTo run; a count given
    /// through SetTotalCount lasts until then.
    /// </summary>
    public int totalCount;
    /// <summary>
    /// Page objects in page order: the first shows headIndex and the last tailIndex, an order both
    /// move methods must keep.
    /// </summary>
    public List<RectTransform> dataList = new();
    /// <summary>
    /// Page indices from 0 at the two ends of dataList; they move together, so tailIndex -
    /// headIndex stays fixedCount - 1.
    /// </summary>
    public int headIndex, tailIndex;
    public Vector2 firstItemAnchoredPos;
    public int curPage = 1;
    public int maxPage = 2;
    public int maxAmount = LevelsPerPage;
    public Vector3 contentOrigin;
    public int maxConfigLevelPage;
    public int sTime, toLeft;
    /// <summary>
    /// Keeps a repeated Init from adding OnScroll to the scroll rect twice.
    /// </summary>
    private bool subscribed;
    private Tween? scrolling;

    protected override void Awake()
    {
        var bus = EventManager.Instance;
        bus.Register(GameEvent.NewLevelUIFront, subPage);
        bus.Register(GameEvent.NewLevelUINext, addPage);
        bus.Register(GameEvent.NewLevelUIUpdateBtn, updateBtn);
        bus.Register(GameEvent.UpdateLevelGrid, updateMaxPageImGame);
        bus.Register(GameEvent.UpdateCurLevelPage, updateCurLevelPage);
    }

    protected override void OnDestroy()
    {
        var bus = EventManager.Instance;
        bus.RemoveListering(GameEvent.NewLevelUIFront, subPage);
        bus.RemoveListering(GameEvent.NewLevelUINext, addPage);
        bus.RemoveListering(GameEvent.NewLevelUIUpdateBtn, updateBtn);
        bus.RemoveListering(GameEvent.UpdateLevelGrid, updateMaxPageImGame);
        bus.RemoveListering(GameEvent.UpdateCurLevelPage, updateCurLevelPage);
    }

    protected override void Start() => Init();

    /// <summary>
    /// Rounds up, so level 16 is still on page 1 and level 17 on page 2; zero and negative input
    /// give 0.
    /// </summary>
    private static int CeilDiv(int x, int d) => x <= 0 ? 0 : (x + d - 1) / d;

    /// <summary>The page (1-based) that shows a level.</summary>
    public static int pageOfLevel(int level) => Math.Max(1, CeilDiv(level, LevelsPerPage));

    /// <summary>The last reachable page: one beyond the frontier's, within the catalogue.</summary>
    public static int maxPageFor(int frontier, int catalogueLevels) =>
        Math.Min(CeilDiv(frontier, LevelsPerPage) + 1, CeilDiv(catalogueLevels, LevelsPerPage));

    /// <summary>Where the content rests for a page: page 1 at 0, page 2 at −620, …</summary>
    public static float restingX(int page) => PageWidth - PageWidth * page;

    public void updateMaxPage()
    {
        // With the frontier at level 20 and 40 levels in the catalogue this is min(2 + 1, 3) = 3;
        // at frontier 40 the catalogue holds it at 3 instead of 4.
        maxPage = maxPageFor(Player.Instance.getLevel(), MapConfig.getMaxLevel());
        updateMaxConfigLevelPage();
        totalCount = maxPage;
    }

    public void updateMaxConfigLevelPage() => maxConfigLevelPage = CeilDiv(MapConfig.getMaxLevel(), LevelsPerPage);

    /// <summary>
    /// The order matters: the page count feeds the content size, FindParts supplies the grid that
    /// the later steps measure, and the scroll to the opening page needs the content in place.
    /// </summary>
    public void Init()
    {
        updateMaxPage();
        FindParts(subscribe: true);
        SetLayout();
        headIndex = 0;
        tailIndex = fixedCount - 1;
        SetContentSize();
        InitItem();
        GetFirstItemAnchoredPos();
        setCurMaxLevelPage();
    }

    private void FindParts(bool subscribe)
    {
        scrollRect ??= gameObject.GetComponent<ScrollRect>();
        // The scroll rect's own content and the grid on it win; the assigned fields serve as
        // fallbacks.
        content = scrollRect?.content ?? content;
        layout = content?.gameObject.GetComponent<GridLayoutGroup>() ?? layout;
        if (subscribe && !subscribed && scrollRect != null)
        {
            scrollRect.onValueChanged.AddListener(OnScroll);
            subscribed = true;
        }
        if (content != null) contentOrigin = content.transform.position;
    }

    private void SetLayout()
    {
        if (layout == null) return;
        layout.startCorner = GridCorner.UpperLeft;
        layout.startAxis = GridAxis.Horizontal;
        layout.childAlignment = TextAnchor.UpperLeft;
        // One row for a horizontal pager or one column for a vertical one, so a page's index alone
        // gives its position.
        layout.constraintCount = 1;
        if (scrollRect != null)
        {
            scrollRect.horizontal = scrollType == ScrollType.Horizontal;
            scrollRect.vertical = scrollType == ScrollType.Vertical;
        }
        layout.constraint = scrollType == ScrollType.Vertical ? GridConstraint.FixedColumnCount : GridConstraint.FixedRowCount;
    }

    /// <summary>The content spans every reachable page, so the last one can rest in view.</summary>
    private void SetContentSize()
    {
        if (content == null || layout == null) return;
        var cell = layout.cellSize;
        var sp = layout.spacing;
        var pad = layout.padding;
        // A total of 0 still sizes the content for one page. Spacing falls between pages only:
        // three cells of 600 with spacing 20 and no padding give 620 × 3 - 20 = 1840.
        int n = Math.Max(1, totalCount);
        var size = content.sizeDelta;
        if (scrollType == ScrollType.Horizontal)
            size.X = (cell.X + sp.X) * n + pad.horizontal - sp.X;
        else
            size.Y = (cell.Y + sp.Y) * n + pad.vertical - sp.Y;
        content.sizeDelta = size;
    }

    private void InitItem()
    {
        if (content == null || itemPrefab == null) return;
        // Creates fixedCount pages even when fewer are reachable; cells whose level lies past the
        // catalogue hide themselves.
        for (int i = 0; i < fixedCount; i++)
        {
            var go = itemPrefab.Instantiate(gameObject.Scene, content.transform);
            var rt = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
            dataList.Add(rt);
            go.GetComponent<LevelGridGrop>()?.setPage(i);
        }
        // Places the new pages now instead of waiting for a layout pass. The grid is switched off
        // 3 s later, or sooner if a page is reused first.
        layout?.SetLayoutNow();
        Invoke(nameof(setLayoutdisable), 3.0f);
    }

    public void setLayoutdisable()
    {
        if (layout != null) layout.enabled = false;
    }

    private void GetFirstItemAnchoredPos()
    {
        if (layout == null) return;
        // The centre of page index 0 measured from the content's top left corner, with y negative
        // downwards; left padding 10 and cell width 600 give x = 310. SetPos counts its steps from
        // here.
        firstItemAnchoredPos = new Vector2(layout.padding.left + layout.cellSize.X / 2f,
            -layout.padding.top - layout.cellSize.Y / 2f);
    }

    private void setCurMaxLevelPage()
    {
        // Opens on the frontier's page, held to the catalogue: a frontier of 49 asks for page 4,
        // but 40 levels end at page 3.
        curPage = Math.Min(maxConfigLevelPage, pageOfLevel(Player.Instance.getLevel()));
        scrollTo(curPage);
        updateBtn(null);
    }

    /// <summary>
    /// Refreshes limits and measures for an existing pager; it creates no pages, adds no scroll
    /// listener and leaves curPage where it is.
    /// </summary>
    public void updateMaxPageImGame(object? _)
    {
        updateMaxPage();
        FindParts(subscribe: false);
        SetLayout();
        SetContentSize();
        GetFirstItemAnchoredPos();
    }

    public void scrollTo(int page)
    {
        // The limits are refreshed before moving, so the content is wide enough for the target
        // page to rest in view.
        updateMaxPage();
        SetContentSize();
        if (content == null) return;
        // Ends a running scroll so that two tweens never pull the content to different pages. Page
        // 3, for example, rests at 620 - 1860 = -1240.
        scrolling?.Kill();
        scrolling = content.transform.LocalMoveXTo(restingX(page), ScrollSeconds).SetEase(Ease.InOutQuad);
    }

    public void addPage(object? _)
    {
        // Tests the limit from the last refresh; scrollTo then recomputes it, and updateBtn comes
        // after so the buttons follow the new value.
        if (curPage + 1 > maxPage) return;
        curPage++;
        scrollTo(curPage);
        updateBtn(null);
    }

    public void subPage(object? _)
    {
        if (curPage <= 1) return;
        curPage--;
        scrollTo(curPage);
        updateBtn(null);
    }

    public void updateCurLevelPage(object? payload)
    {
        // The payload is a level, not a page; anything but an int is ignored.
        if (payload is not int level) return;
        updateMaxPage();
        curPage = Math.Min(maxConfigLevelPage, pageOfLevel(level));
        scrollTo(curPage);
        updateBtn(null);
    }

    /// <summary>Previous is pressable beyond page 1, next only below the last reachable page.</summary>
    public void updateBtn(object? _)
    {
        var bar = BtnUIManager.inst;
        if (bar == null) return;
        if (bar.frontBtn != null) bar.frontBtn.interactable = curPage > 1;
        if (bar.nextBtn != null) bar.nextBtn.interactable = curPage < maxPage;
    }

    /// <summary>
    /// Takes a page counted from 1 and does not clamp it, so the caller must keep it within 1 to
    /// maxPage.
    /// </summary>
    public void setPage(int page)
    {
        curPage = page;
        scrollTo(curPage);
        updateBtn(null);
    }

    public void SetTotalCount(int count) => totalCount = count;

    public void DestoryAll()
    {
        // Runs from the back and leaves headIndex and tailIndex alone; Init sets them again when
        // it refills the list.
        for (int i = dataList.Count - 1; i >= 0; i--) gameObject.Scene.DestroyImmediate(dataList[i].gameObject);
        dataList.Clear();
    }

    /// <summary>A drag that ends off the current page's resting place moves exactly one page.</summary>
    public void OnEndDrag(PointerEventData eventData) => endDrag();

    internal void endDrag()
    {
        if (content == null) return;
        float x = content.transform.localPosition.X;
        // Pulled beyond the first or last page: spring back to the current page without changing
        // it.
        if (x > 0f || x < restingX(maxPage)) { scrollTo(curPage); return; }
        float a = restingX(curPage);
        // Distance does not count beyond the 0.01 tolerance. From page 2, resting at -620, a
        // release at -700 goes to page 3 and one at -500 to page 1.
        if (x > a + 0.01f) curPage--;
        else if (x < a - 0.01f) curPage++;
        else return;
        curPage = Math.Clamp(curPage, 1, maxPage);
        scrollTo(curPage);
        updateBtn(null);
    }

    /// <summary>Refills page objects as the content scrolls, so only <see cref="fixedCount"/> exist.</summary>
    public void OnScroll(Vector2 _)
    {
        if (dataList.Count == 0)
        {
            Log.Warning(NoPagesWarning);
            return;
        }
        if (content == null || layout == null) return;
        if (scrollType == ScrollType.Horizontal)
        {
            // Content x falls as the player moves forward. With no padding, step 620 and five
            // pages, x = -700 puts page index 0 out of view and reuses it as index 3; back at x =
            // -600 it returns. The loops let one event cross several pages.
            float x = content.anchoredPosition.X;
            float p = layout.padding.left, s = layout.cellSize.X + layout.spacing.X;
            while (x <= -p - s * (headIndex + 1) && tailIndex < totalCount - 1) MoveFirstToEnd();
            while (headIndex > 0 && x >= -p - s * headIndex) MoveLastToFront();
        }
        else
        {
            // Vertical content moves up with growing y, so the comparisons are reversed.
            float y = content.anchoredPosition.Y;
            float p = layout.padding.top, s = layout.cellSize.Y + layout.spacing.Y;
            while (y >= p + s * (headIndex + 1) && tailIndex < totalCount - 1) MoveFirstToEnd();
            while (headIndex > 0 && y <= p + s * headIndex) MoveLastToFront();
        }
    }

    private void MoveFirstToEnd()
    {
        // The grid must be off before a page is placed, or its next layout pass would overwrite
        // the position from SetPos.
        PagerTakesOver();
        var rt = dataList[0];
        dataList.RemoveAt(0);
        dataList.Add(rt);
        rt.transform.SetAsLastSibling();
        headIndex++;
        tailIndex++;
        // Uses the index already advanced, since the moved page now shows the new tail.
        SetPos(rt, tailIndex);
    }

    private void MoveLastToFront()
    {
        PagerTakesOver();
        var rt = dataList[^1];
        dataList.RemoveAt(dataList.Count - 1);
        dataList.Insert(0, rt);
        rt.transform.SetAsFirstSibling();
        headIndex--;
        tailIndex--;
        // Mirror case: the former last page takes the lowered head index.
        SetPos(rt, headIndex);
    }

    private void PagerTakesOver()
    {
        if (layout is { enabled: true }) layout.enabled = false;
    }

    /// <summary>A reused page goes where the grid layout puts that index.</summary>
    private void SetPos(RectTransform rt, int index)
    {
        if (layout == null) return;
        var step = layout.cellSize + layout.spacing;
        // Anchored to the top left corner, the point firstItemAnchoredPos is measured from.
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.sizeDelta = layout.cellSize;
        var pos = scrollType == ScrollType.Horizontal
            ? firstItemAnchoredPos + new Vector2(step.X * index, 0)
            : firstItemAnchoredPos - new Vector2(0, step.Y * index);
        var pivot = rt.pivot;
        // Shifts from the cell's centre to the page's own pivot: a pivot of 0.5 adds nothing, a
        // pivot x of 0 with cell width 600 moves it 300 to the left.
        rt.anchoredPosition = pos + new Vector2((pivot.X - 0.5f) * layout.cellSize.X, (pivot.Y - 0.5f) * layout.cellSize.Y);
        // Renumbers the reused page's cells, which otherwise would keep the levels of its former
        // place.
        rt.gameObject.GetComponent<LevelGridGrop>()?.setPage(index);
    }
}

/// <summary>The pager's content: reports the end of a drag on it.</summary>
public sealed class InfiniteScrollViewContent : Component, IEndDragHandler
{
    public void OnEndDrag(PointerEventData eventData) =>
        EventManager.Instance.TriggerEvent(GameEvent.NewLevelUIDragEnd, eventData);
}

/// <summary>One page of the level select: 16 cells for levels page × 16 + 1 onward.</summary>
public sealed class LevelGridGrop : Component
{
    public List<NewLevelGrid> list = new();
    public int page;

    public void setPage(int v)
    {
        page = v;
        updateShow();
    }

    public void updateShow()
    {
        // Page index 2 starts at 2 × 16 + 1 = 33. The 0 is the star count for levels without a
        // record.
        for (int i = 0; i < list.Count; i++) list[i].init(0, page * InfiniteScrollView.LevelsPerPage + i + 1);
    }
}

/// <summary>
/// A level cell: its number, a locked or unlocked look and 0 to 3 stars from the player's records.
/// Cells past the catalogue's last level are hidden. Pressing an unlocked cell starts its level.
/// </summary>
public sealed class NewLevelGrid : Component
{
    public List<GameObject> iconList = new();
    public Label? text;
    public Image? bg;
    public Sprite? unlockTexture, lockTexture;
    public Color unlockColor = Color.white, lockColor = Color.white;
    public GameObject? lockIcon;
    /// <summary>The three empty star slots under the stars: shown on open cells only.</summary>
    public GameObject? starSlots;
    public int starAmount;
    public int level;
    public Vector3 unlockPos, lockPos;
    public LevelInfo? levelInfo;

    /// <summary>Takes the label's place as laid out, where an open cell's number stands (a locked cell's
    /// stands at <see cref="lockPos"/>).</summary>
    protected override void Awake()
    {
        if (text != null) unlockPos = text.transform.localPosition;
        EventManager.Instance.Register(GameEvent.UpdateLevelGrid, updateInit);
    }

    protected override void OnDestroy() => EventManager.Instance.RemoveListering(GameEvent.UpdateLevelGrid, updateInit);

    /// <summary>
    /// The frontier level itself is open; locking starts one above it.
    /// </summary>
    public bool isLocked => Player.Instance.getLevel() < level;

    /// <summary>Past the catalogue's end: nothing to show or press.</summary>
    public bool isBeyondCatalogue => level > MapConfig.getMaxLevel();

    public void init(int amount, int v)
    {
        setLevel(v);
        levelInfo = Player.Instance.getLevelInfoByLevel(level);
        // A stored record overrides the amount passed in.
        if (levelInfo != null) amount = levelInfo.star;
        setStarAmount(amount);
        updateLook();
    }

    public void updateInit(object? _)
    {
        levelInfo = Player.Instance.getLevelInfoByLevel(level);
        // Without a record the cell keeps its previous star count; updateLook then redraws the
        // icons from it.
        if (levelInfo != null) starAmount = levelInfo.star;
        updateLook();
    }

    public void setLevel(int v)
    {
        level = v;
        if (text == null) return;
        text.text = v.ToString(CultureInfo.InvariantCulture);
        // Numbers of four digits and more take the smaller font.
        text.fontSize = v < 1000 ? 66 : 52;
    }

    public void setStarAmount(int n)
    {
        starAmount = n;
        for (int i = 0; i < iconList.Count; i++) iconList[i].SetActive(n >= i + 1);
    }

    public void setLevelInfo(LevelInfo info) => levelInfo = info;

    private void updateLook()
    {
        gameObject.SetActive(!isBeyondCatalogue);
        bool locked = isLocked;
        if (text != null)
        {
            text.transform.localPosition = locked ? lockPos : unlockPos;
            text.color = locked ? lockColor : unlockColor;
        }
        if (bg != null) bg.sprite = locked ? lockTexture : unlockTexture;
        lockIcon?.SetActive(locked);
        starSlots?.SetActive(!locked);
        // Repeats the star test of setStarAmount with the lock added, so a locked cell shows no
        // stars whatever its count.
        for (int i = 0; i < iconList.Count; i++) iconList[i].SetActive(!locked && starAmount >= i + 1);
    }

    public void click()
    {
        // Also refuses when no level select exists, as a null instance fails the pattern.
        if (NewLeveUI.inst is not { alreadyShow: true, isHided: false } || isLocked || isBeyondCatalogue) return;
        if (ScreenFlow.isBusy) return;
        // Covers the whole change to the game: the screen hides 0.5 s after the press and its
        // showGame follows 0.8 s later, at 1.3 s, within the 1.5 s.
        ScreenFlow.begin(NewLeveUI.CellToGameSeconds);
        LevelStart.run(level, report: true);
        var bus = EventManager.Instance;
        bus.TriggerEvent(GameEvent.HideChoutiUI, HideChoutiType.LevelUI);
        DelayToInvoke.Instance.Delay(() => EventManager.Instance.TriggerEvent(GameEvent.HideNewLevelUI), 0.5f);
        NewSuccessUI.inst?.uiMove?.resetUpPos();
        bus.TriggerEvent(GameEvent.Brisvaltern_LevelToGame);
    }
}
