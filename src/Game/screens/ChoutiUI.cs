/*
 * Drives the button bars through the event bus, in two layouts. ChoutiUI moves one whole drawer
 * between its authored height and a raised one, swapping the buttons on BtnUIManager just before
 * it comes down. BottomBtnManager keeps no drawer: it turns each transition event into hide and
 * show calls on pairs of BottomBtnMove, which animate position, scale and mask button by button.
 * In both layouts the authored position is captured once by a guarded init, and every later target
 * is computed from it, so init has to run before anything moves the transform.
 */
using System.Numerics;
using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// The drawer under the board: it carries the reset and help buttons in play and the page buttons in the
/// level select, slides 199 units up out of sight when a screen is left and, between the game and the
/// level select, comes back by itself with the other screen's buttons. Every frame it asks the followers
/// to catch up with their targets.
/// </summary>
public sealed class ChoutiUI : Component
{
    public const float moveDuration = 0.5f;
    public const float moveDis = 199f;
    /// <summary>
    /// Both delays count from the start of the upward slide and outlast its 0.5 s, so the buttons
    /// are swapped while the drawer is up: here it rests there for 1.2 - 0.5 = 0.7 s.
    /// </summary>
    public const float GameToLevelAfter = 1.2f;
    public const float LevelToGameAfter = 1.5f;

    private bool _mStarted;
    public Transform? tweenTarget;
    public Vector3 originPos;
    private Tween? running;

    protected override void Awake()
    {
        var bus = EventManager.Instance;
        bus.Register(GameEvent.ShowChoutiUI, show);
        bus.Register(GameEvent.HideChoutiUI, hide);
    }

    protected override void OnDestroy()
    {
        var bus = EventManager.Instance;
        bus.RemoveListering(GameEvent.ShowChoutiUI, show);
        bus.RemoveListering(GameEvent.HideChoutiUI, hide);
    }

    protected override void Start() => init();

    /// <summary>
    /// Runs once, from Start or from the first show, hide or move, whichever comes first. A second
    /// run would take the raised position for the origin and put the drawer another 199 units
    /// higher.
    /// </summary>
    private void init()
    {
        if (_mStarted) return;
        _mStarted = true;
        tweenTarget = transform;
        originPos = transform.localPosition;
        transform.localPosition = originPos with { Y = originPos.Y + moveDis };
    }

    protected override void Update() => EventManager.Instance.TriggerEvent(GameEvent.ForceUpdateBottomBtnPos);

    /// <summary>
    /// True within half a unit of the origin, so it turns true slightly before the downward slide
    /// ends and stays true for the first moments of the upward one; it is false until init has run.
    /// </summary>
    public bool isShown => _mStarted && MathF.Abs(transform.localPosition.Y - originPos.Y) < 0.5f;

    public void show(object? payload)
    {
        init();
        var bar = BtnUIManager.inst;
        // A null payload or one of another type counts as Non: the drawer still comes down, with
        // the buttons it already had.
        switch (payload is ShowChoutiType t ? t : ShowChoutiType.Non)
        {
            case ShowChoutiType.LevelUI:
                bar?.hideResetAndAdBtn();
                bar?.showFrontAndNextBtn();
                bar?.setLevelBtnEnable(false);
                break;
            case ShowChoutiType.GameUI:
                bar?.showResetAndAdBtn();
                bar?.hideFrontAndNextBtn();
                bar?.setLevelBtnEnable(true);
                break;
        }
        moveUpToOri();
    }

    /// <summary>
    /// The slide starts at once and only the return is delayed. With Non nothing is scheduled, so
    /// the drawer stays up until show is called.
    /// </summary>
    public void hide(object? payload)
    {
        init();
        moveUp();
        switch (payload is HideChoutiType t ? t : HideChoutiType.Non)
        {
            case HideChoutiType.GameUI: Invoke(nameof(gameUItoLevelUI), GameToLevelAfter); break;
            case HideChoutiType.LevelUI: Invoke(nameof(levelUIToGameUI), LevelToGameAfter); break;
        }
    }

    public void gameUItoLevelUI() => show(ShowChoutiType.LevelUI);
    public void levelUIToGameUI() => show(ShowChoutiType.GameUI);

    public void moveUpToOri()
    {
        // A disabled drawer ignores the request before init or Kill, so a slide already running is
        // left alone.
        if (!enabled) return;
        init();
        running?.Kill();
        running = tweenTarget!.LocalMoveYTo(originPos.Y, moveDuration).SetEase(Ease.InOutQuad);
    }

    public void moveUp()
    {
        if (!enabled) return;
        init();
        running?.Kill();
        // The target is absolute, not relative to the current height, so repeated calls do not
        // push the drawer further up.
        running = tweenTarget!.LocalMoveYTo(originPos.Y + moveDis, moveDuration).SetEase(Ease.OutQuart);
    }
}

/// <summary>
/// The bottom bar of the other button layout: three groups of buttons (page buttons, game buttons and
/// the level-complete pair) handed over on the seven screen-transition events.
/// </summary>
public sealed class BottomBtnManager : Component
{
    public static BottomBtnManager? inst;

    public BottomBtnMove? frontBottomBtnMove, nextBottomBtnMove;
    public BottomBtnMove? resetBottomBtnMove, adBottomBtnMove;
    public BottomBtnMove? leftGBottomBtnMove, rightGBottomBtnMove;

    static BottomBtnManager() => Runtime.OnReset(() => inst = null);

    /// <summary>
    /// Paired by index with Handlers: an event added or moved here needs the same change there, or
    /// transitions will run the wrong handler.
    /// </summary>
    private static readonly GameEvent[] Transitions =
    {
        GameEvent.Brisvaltern_LevelToGame, GameEvent.Brisvaltern_GameToLevel, GameEvent.Brisvaltern_SuccessToLevel,
        GameEvent.Brisvaltern_SuccessToGame, GameEvent.Brisvaltern_GameToSuccess, GameEvent.Brisvaltern_StartToGame,
        GameEvent.Brisvaltern_StartToLevel,
    };

    /// <summary>
    /// Builds new delegates at every read. Delegates of the same method and instance compare equal,
    /// so those made in OnDestroy equal those registered in Awake.
    /// </summary>
    private Action<object?>[] Handlers => new Action<object?>[]
    {
        levelToGame, gameToLevel, successToLevel, successToGame, gameToSuccess, startToGame, startToLevel,
    };

    protected override void Awake()
    {
        var h = Handlers;
        for (int i = 0; i < Transitions.Length; i++) EventManager.Instance.Register(Transitions[i], h[i]);
    }

    protected override void OnDestroy()
    {
        var h = Handlers;
        for (int i = 0; i < Transitions.Length; i++) EventManager.Instance.RemoveListering(Transitions[i], h[i]);
        // Cleared only while it still points here, so a bar destroyed late does not wipe out its
        // successor.
        if (inst == this) inst = null;
    }

    protected override void Start()
    {
        inst = this;
        init();
    }

    /// <summary>
    /// Sets the starting layout without animation. The force calls run each button's own init
    /// first, so it does not matter whether the buttons' Start has run yet.
    /// </summary>
    public void init()
    {
        frontBottomBtnMove?.forceToHidePos();
        nextBottomBtnMove?.forceToHidePos();
        leftGBottomBtnMove?.forceToShowPos();
        rightGBottomBtnMove?.forceToShowPos();
        foreach (var b in new[] { adBottomBtnMove, resetBottomBtnMove, frontBottomBtnMove, nextBottomBtnMove })
            b?.blackMask?.forceShow();
        leftGBottomBtnMove?.blackMask?.forceHide();
        rightGBottomBtnMove?.blackMask?.forceHide();
    }

    /// <summary>
    /// With move the buttons slide in from the side, otherwise they appear in place; daily adds a
    /// delay before the animation in either case.
    /// </summary>
    public void showLevelUIBtn(bool move, bool daily) { frontBottomBtnMove?.show(move, daily); nextBottomBtnMove?.show(move, daily); }
    public void hideLevelUIBtn() { frontBottomBtnMove?.hide(true); nextBottomBtnMove?.hide(true); }
    public void showGameUIBtn() { resetBottomBtnMove?.show(false, true); adBottomBtnMove?.show(false, true); }
    public void hideGameUIBtn() { resetBottomBtnMove?.hide(false); adBottomBtnMove?.hide(false); }
    public void showG() { leftGBottomBtnMove?.show(true, false); rightGBottomBtnMove?.show(true, false); }
    public void hideG() { leftGBottomBtnMove?.hide(true); rightGBottomBtnMove?.hide(true); }

    public void levelToGame(object? _) { showGameUIBtn(); hideLevelUIBtn(); }
    public void gameToLevel(object? _) { hideGameUIBtn(); showLevelUIBtn(true, true); }
    public void successToLevel(object? _) { hideG(); showLevelUIBtn(false, true); }
    public void successToGame(object? _) { hideG(); showGameUIBtn(); }
    public void gameToSuccess(object? _) { hideGameUIBtn(); showG(); }
    public void startToGame(object? _) { hideG(); showGameUIBtn(); }
    public void startToLevel(object? _) { hideG(); showLevelUIBtn(false, true); }
}

/// <summary>One button of the bottom bar: slides out sideways by its own width and back, and scales.</summary>
public sealed class BottomBtnMove : Component
{
    public static readonly Vector3 hideScale = new(0.8f);
    public static readonly Vector3 showScale = Vector3.One;

    public Vector3 oriPos;
    public Transform? tweenTarget;
    public BottomBtnMoveType type;
    public Button? btn;
    public BlackMask? blackMask;
    private bool inited;
    private Tween? moving, scaling;

    protected override void Start() => init();

    /// <summary>
    /// Must run before the first move, since oriPos is whatever position the button has now and
    /// both hidePos and the return slide depend on it.
    /// </summary>
    private void init()
    {
        if (inited) return;
        inited = true;
        tweenTarget = transform;
        oriPos = transform.localPosition;
        btn = gameObject.GetComponent<Button>();
    }

    private float width => gameObject.GetComponent<RectTransform>()?.sizeDelta.X ?? 0f;

    /// <summary>
    /// Left buttons leave to the left, all others to the right: with oriPos.X 200 and width 120,
    /// Left gives 80 and any other type 320. Without a RectTransform the width is 0 and the two
    /// positions coincide.
    /// </summary>
    public Vector3 hidePos => oriPos with { X = type == BottomBtnMoveType.Left ? oriPos.X - width : oriPos.X + width };

    /// <summary>
    /// Matched by object name, so renaming those objects changes behaviour: show does not switch
    /// interactable back on for them, although hide switches it off.
    /// </summary>
    private bool isPageButton => name is "frontBtn" or "nextBtn";

    public void forceToHidePos() { init(); transform.localPosition = hidePos; }
    public void forceToShowPos() { init(); transform.localPosition = oriPos; }

    public void show(bool move, bool daily)
    {
        init();
        if (move)
        {
            blackMask?.forceHide();
            if (daily) Invoke(nameof(playShowAnim), 0.3f); else playShowAnim();
            return;
        }
        if (blackMask != null)
        {
            blackMask.forceShow();
            // The mask starts to go at 0.3 s, before the delayed scaling begins at 0.5 s.
            Invoke(nameof(hideBlackMask), 0.3f);
        }
        transform.localScale = hideScale;
        gameObject.SetActive(true);
        if (btn == null) return;
        if (!isPageButton) btn.interactable = true;
        transform.localPosition = oriPos;
        if (daily) Invoke(nameof(playShowScaleAnim), 0.5f); else playShowScaleAnim();
    }

    public void hide(bool move)
    {
        if (btn != null) transform.localScale = showScale;
        blackMask?.show();
        init();
        if (move)
        {
            if (btn != null)
            {
                btn.interactable = false;
                playHideScaleAnim();
            }
            moving?.Kill();
            // The object is deactivated only once it is fully out, so the slide stays visible; the
            // shrink started above also lasts 0.6 s.
            moving = transform.LocalMoveXTo(hidePos.X, 0.6f).OnComplete(() => gameObject.SetActive(false));
        }
        else if (btn != null)
        {
            btn.interactable = false;
            transform.localPosition = oriPos;
            playHideScaleAnim();
        }
    }

    public void playShowAnim()
    {
        if (btn != null) transform.localScale = hideScale;
        init();
        gameObject.SetActive(true);
        // A hide slide still running would pull X the other way and deactivate the button when it
        // finished.
        moving?.Kill();
        // The button takes clicks only after arriving, and then grows. After a daily show that is
        // 0.3 s delay, 0.3 s slide and 0.6 s scaling, 1.2 s in all.
        moving = transform.LocalMoveXTo(oriPos.X, 0.3f).OnComplete(() =>
        {
            if (btn == null) return;
            if (!isPageButton) btn.interactable = true;
            playShowScaleAnim();
        });
    }

    public void playShowScaleAnim()
    {
        scaling?.Kill();
        scaling = transform.ScaleTo(showScale, 0.6f);
    }

    public void playHideScaleAnim()
    {
        // Growing and shrinking share one tween slot, so starting either one stops the other,
        // including the deactivation that ends a shrink.
        scaling?.Kill();
        scaling = transform.ScaleTo(hideScale, 0.6f).OnComplete(() => gameObject.SetActive(false));
    }

    public void hideBlackMask() => blackMask?.hide();
}
