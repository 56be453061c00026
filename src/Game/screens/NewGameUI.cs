using System.Numerics;
using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// The game panel over the board: the frame and star slots of play. It opens and closes on the bus,
/// takes the scale of every level start on its own transform (its grow/shrink widget sits on a child, so
/// the two never fight) and plays a burst at a slot when a collected star lands there.
/// </summary>
public sealed class NewGameUI : Component
{
    public static NewGameUI? inst;

    public UIScale? uiScale;
    public UIMove? uiMove;
    public Transform? mask;
    public MaskUI? maskUI;
    public SkeletonAnimator? anim1, anim2, anim3;
    /// <summary>Random source of the burst choice (tests replace it).</summary>
    public Random random = new();

    static NewGameUI() => Runtime.OnReset(() => inst = null);

    protected override void Awake()
    {
        inst = this;
        var bus = EventManager.Instance;
        bus.Register(GameEvent.ShowNewGameUI, showAnim);
        bus.Register(GameEvent.HideNewGameUI, hideAnim);
        bus.Register(GameEvent.SetNewGameUIScale, setScale);
        bus.Register(GameEvent.PlayHeartEffect, playStarEffect);
    }

    protected override void OnDestroy()
    {
        var bus = EventManager.Instance;
        bus.RemoveListering(GameEvent.ShowNewGameUI, showAnim);
        bus.RemoveListering(GameEvent.HideNewGameUI, hideAnim);
        bus.RemoveListering(GameEvent.SetNewGameUIScale, setScale);
        bus.RemoveListering(GameEvent.PlayHeartEffect, playStarEffect);
        if (inst == this) inst = null;
    }

    protected override void Start()
    {
        anim1?.gameObject.SetActive(false);
        anim2?.gameObject.SetActive(false);
        anim3?.gameObject.SetActive(false);
        maskUI?.show();
        uiScale?.shrink(true, 0.3f);
    }

    public void showAnim(object? _)
    {
        EventManager.Instance.TriggerEvent(GameEvent.EnterLevel);
        maskUI?.hide();
        uiScale?.largen(false);
    }

    public void hideAnim(object? _)
    {
        maskUI?.show();
        uiScale?.shrink(false, 0.3f);
        EventManager.Instance.TriggerEvent(GameEvent.LeaveLevel);
        Invoke(nameof(triggerDailyLeaveLevelEvent), 0.5f);
    }

    public void triggerDailyLeaveLevelEvent() { }

    public void setScale(object? payload)
    {
        float v = payload switch { float f => f, double d => (float)d, int i => i, _ => 1f };
        transform.localScale = new Vector3(v, v, 1f);
    }

    public void playStarEffect(object? payload)
    {
        if (payload is not int n) return;
        var anim = n switch { 1 => anim1, 2 => anim2, 3 => anim3, _ => null };
        if (anim == null) return;
        anim.gameObject.SetActive(true);
        int r = random.Next(0, 100);
        anim.SetAnimation(0, r >= 51 ? "boom" : "boom2", false);
    }

    public void showLevelBtn()
    {
        if (NewLeveUI.inst is { isHided: true }) BtnUIManager.inst?.setLevelBtnEnable(true);
    }

    public void hideLevelBtn() => BtnUIManager.inst?.setLevelBtnEnable(false);
    public void show(object? _) => gameObject.SetActive(true);
    public void hide(object? _) => gameObject.SetActive(false);
}

/// <summary>
/// The reset curtain: the game panel closes, the curtain slides in over the board, the level is rebuilt
/// behind it and the curtain slides out again. While it is out the board refuses tile input.
/// </summary>
public sealed class NewResetUI : Component
{
    public const float ShowAt = 0.4f;
    public const float RebuildAt = 0.7f;
    public const float HideAt = 1.0f;
    public const float GameAt = 1.5f;

    public static NewResetUI? inst;

    public UIScale? uiScale;
    public UIMove? uiMove;
    public bool isHided = true;
    public RectTransform? mask;

    static NewResetUI() => Runtime.OnReset(() => inst = null);

    protected override void Awake()
    {
        inst = this;
        // The board takes tile input only while the curtain is hidden.
        Board.BoardScreens.registerHiddenTest(() => inst == null || inst.isHided);
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    protected override void Start() => init();

    public void init()
    {
        uiMove?.resetLeftPos();
        if (mask != null) mask.sizeDelta = NewStartUI.MaskBig;
        gameObject.SetActive(false);
    }

    /// <summary>The reset button: ignored while a path has been found or the curtain is out.</summary>
    public void click()
    {
        if (Board.GridManager.inst is { isSuccess: true } || !isHided) return;
        // The whole sequence counts as under way, so no other screen opens over it.
        ScreenFlow.begin(GameAt);
        LevelStart.reportWithLevel(BuriedPointConfig.replayLevel);
        NewGameUI.inst?.hideAnim(null);
        ScreenFlow.after(this, ShowAt, showAnim);
        ScreenFlow.after(this, RebuildAt, resetGame);
        ScreenFlow.after(this, HideAt, hideAnim);
        ScreenFlow.after(this, GameAt, showGameAnim);
    }

    public void showAnim()
    {
        if (mask != null) mask.sizeDelta = NewStartUI.MaskBig;
        gameObject.SetActive(true);
        isHided = false;
        uiMove?.moveLeftToOri();
    }

    public void resetGame()
    {
        EventManager.Instance.TriggerEvent(GameEvent.PlaySoundEffect, SoundEffectConfig.clickBtn);
        LevelStart.rebuild();
    }

    public void hideAnim()
    {
        uiMove?.moveLeft();
        ScreenFlow.after(this, 0.5f, setIsHideAble);
    }

    public void showGameAnim() => NewGameUI.inst?.showAnim(null);
    public void setIsHideAble() => isHided = true;
    public void setIsHideUnable() => isHided = false;

    public void next()
    {
        LevelStart.run(Player.Instance.getCurGameLevel() + 1, report: false);
        hideAnim();
    }

    public void largen()
    {
        uiScale?.largen(false);
        if (Board.GridManager.inst is { } board) board.isSuccess = false;
    }

    public void moveToOut() => uiMove?.resetLeftPos();
    public void show(object? _) => gameObject.SetActive(true);
    public void hide(object? _) => gameObject.SetActive(false);
}
