/*
 * Runs the level-complete screen as a chain of delayed calls, each step scheduling the next.
 * Opening goes showAnim, largen at 0.4 s, setBtnEnable and playAnim at 0.6 s, then playBgm at 1.3
 * s and showIQ at 1.6 s. Leaving goes through hideAnim back to the game, or hideLevelAnim to the
 * level select. The flag isHided ties the two together: showAnim clears it, both leaving paths set
 * it, and the sound and IQ steps test it because they can fall due after leaving has begun. Start
 * has to run before the first showAnim, since it fills the button positions.
 */
using System.Numerics;
using Tilepath.Board;
using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// The level-complete screen: slides down over the board when the board raises
/// <see cref="GameEvent.ShowNewSuccessUI"/>, names the level, plays the star animation for the stars
/// collected, hands over to the IQ stamp and offers next and replay. 0.4 s after it starts opening it
/// ends the board's success state.
/// </summary>
public sealed class NewSuccessUI : Component
{
    /// <summary>
    /// These times count from showAnim, while each Invoke counts from the step that makes it, so
    /// later steps subtract: largen runs at 0.4 and queues playAnim with 0.6 - 0.4 = 0.2 s.
    /// </summary>
    public const float LargenAt = 0.4f;
    public const float ButtonsAt = 0.6f;
    // Like the two above, counted from the start of the opening: the tune 0.7 s after the stars' animation.
    public const float BgmAt = 1.3f;
    public const float IQAt = 1.6f;
    /// <summary>
    /// Keeps ScreenFlow busy until the last leaving step: move runs at 0.4 s and raises the drawer
    /// 1.0 s later, which is 1.4 s. Change it together with those delays.
    /// </summary>
    public const float ExitToGameSeconds = 1.4f;

    public static readonly Vector2 MaskSmall = new(650, 650);
    public static readonly Vector3 RightLocalPos = new(91, -220, 0);
    public static readonly Vector3 CenterLocalPos = new(0, -220, 0);

    public static NewSuccessUI? inst;

    public UIScale? uiScale;
    public UIMove? uiMove;
    public bool isHided = true;
    public RectTransform? mask;
    public Label? levelText;
    public Button? btn, resetbtn;
    public Transform? iconContent;
    public SkeletonAnimator? anim;
    public Vector3 btnRightLocalPos, btnCenterLocalPos;
    public MaskUI? maskUI;
    public SuccessIQAnimManager? successIQAnimManager;
    public float dailyStartTime = 0.2f, DTime = 0.35f;

    static NewSuccessUI() => Runtime.OnReset(() => inst = null);

    protected override void Awake()
    {
        inst = this;
        // The board takes tile input only while this screen is hidden.
        BoardScreens.registerHiddenTest(() => inst == null || inst.isHided);
        var bus = EventManager.Instance;
        bus.Register(GameEvent.ShowNewSuccessUI, showAnim);
        bus.Register(GameEvent.HideNewSuccessUI, hideAnim);
        if (iconContent != null) iconContent.localScale = Vector3.One;
    }

    protected override void OnDestroy()
    {
        var bus = EventManager.Instance;
        bus.RemoveListering(GameEvent.ShowNewSuccessUI, showAnim);
        bus.RemoveListering(GameEvent.HideNewSuccessUI, hideAnim);
        // Cleared only while it still points here, so destroying an old screen does not wipe the
        // reference to a newer one.
        if (inst == this) inst = null;
    }

    /// <summary>
    /// Parks the screen shrunk and moved up, then switches its object off. From then on it comes
    /// back through the event registered in Awake, because showAnim does the SetActive(true).
    /// </summary>
    protected override void Start()
    {
        btnRightLocalPos = RightLocalPos;
        btnCenterLocalPos = CenterLocalPos;
        uiScale?.shrink(true, 0.3f);
        uiMove?.resetUpPos();
        anim?.SetAnimation(0, "reset", false);
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Without a board this is 0, which keeps the replay button and plays the clip "start0".
    /// </summary>
    private static int stars => GridManager.inst?.tmpStarAmount ?? 0;

    public void showAnim(object? _)
    {
        successIQAnimManager?.hideCompleteCb();
        gameObject.SetActive(true);
        anim?.SetAnimation(0, "reset", false);
        updateBtnPosAndActive();
        setBtnDisable();
        if (levelText != null)
            levelText.text = "Level:" + Player.Instance.getCurGameLevel().ToString(System.Globalization.CultureInfo.InvariantCulture);
        SetMask(MaskSmall);
        // From here the board's hidden test fails, and next and replay get past their guards once
        // the buttons work.
        isHided = false;
        uiMove?.moveUpToOri();
        Invoke(nameof(largen), LargenAt);
        EventManager.Instance.TriggerEvent(GameEvent.Brisvaltern_GameToSuccess);
        // Debug path check: while the current level is below the player's level, next is pressed
        // automatically at 1.0 s. That sets isHided before the 1.3 s tune and the 1.6 s IQ stamp,
        // so both drop out.
        if (Runtime.IsDebugBuild && AutoSafeRect.inst is { isCheckPath: true }
            && Player.Instance.getCurGameLevel() < Player.Instance.getLevel())
            Invoke(nameof(next), 1.0f);
    }

    public void largen()
    {
        if (GridManager.inst is { } board) board.isSuccess = false;
        SetMask(NewStartUI.MaskBig);
        uiScale?.largen(false);
        Invoke(nameof(setBtnEnable), ButtonsAt - LargenAt);
        Invoke(nameof(playAnim), ButtonsAt - LargenAt);
        maskUI?.hide();
    }

    public void playAnim()
    {
        anim?.SetAnimation(0, "start" + stars.ToString(System.Globalization.CultureInfo.InvariantCulture), false);
        playRollSound();
        Invoke(nameof(playBgm), BgmAt - ButtonsAt);
        Invoke(nameof(showIQ), IQAt - ButtonsAt);
    }

    /// <summary>Next: the level after this one. Acts once: a press while the screen is leaving does nothing.</summary>
    public void next()
    {
        if (isHided) return;
        // The level is started before hideAnim, so the board is rebuilt while this screen still
        // covers it and is uncovered ready to play.
        LevelStart.run(Player.Instance.getCurGameLevel() + 1, report: true);
        hideAnim(null);
    }

    /// <summary>Replay: the same level again. Acts once, like next.</summary>
    public void replay()
    {
        if (isHided) return;
        LevelStart.run(Player.Instance.getCurGameLevel(), report: true);
        hideAnim(null);
    }

    /// <summary>
    /// Leaves for the game: shrink at once, slide up at 0.4 s when the 0.3 s shrink is over, game
    /// panel at 0.8 s, drawer at 1.4 s. It does not test isHided itself; next and replay do that
    /// before calling.
    /// </summary>
    public void hideAnim(object? _)
    {
        ScreenFlow.begin(ExitToGameSeconds);
        isHided = true;
        setBtnDisable();
        uiScale?.shrink(false, 0.3f);
        Invoke(nameof(move), 0.4f);
        Invoke(nameof(showGame), 0.8f);
        maskUI?.show();
        EventManager.Instance.TriggerEvent(GameEvent.Brisvaltern_SuccessToGame);
    }

    /// <summary>
    /// Leaves for the level select instead: the shrink takes 0.3 s, then that screen and its drawer
    /// open, and this object goes inactive at 0.6 s, after the last Invoke it still needs.
    /// </summary>
    public void hideLevelAnim(object? _)
    {
        BtnUIManager.inst?.setLevelBtnEnable(false);
        isHided = true;
        setBtnDisable();
        uiScale?.shrink(false, 0.3f);
        Invoke(nameof(showLevelUI), 0.3f);
        Invoke(nameof(hide), 0.6f);
    }

    public void updateBtnPosAndActive()
    {
        var nextParent = btn?.transform.parent;
        var replayParent = resetbtn?.transform.parent;
        // The holders are moved and switched, not the buttons inside them. With 3 stars the replay
        // holder goes off and next moves from x 91 to x 0; with fewer, both stand side by side.
        if (stars >= 3)
        {
            if (nextParent != null) nextParent.localPosition = btnCenterLocalPos;
            replayParent?.gameObject.SetActive(false);
        }
        else
        {
            if (nextParent != null) nextParent.localPosition = btnRightLocalPos;
            replayParent?.gameObject.SetActive(true);
        }
    }

    public void setBtnEnable() => SetButtons(true);
    public void setBtnDisable() => SetButtons(false);

    private void SetButtons(bool v)
    {
        if (btn != null) btn.interactable = v;
        if (resetbtn != null) resetbtn.interactable = v;
    }

    public void showIQ()
    {
        if (isHided) return;
        successIQAnimManager?.open();
    }

    public void playRollSound()
    {
        if (!isHided) EventManager.Instance.TriggerEvent(GameEvent.PlaySoundEffect, SoundEffectConfig.successRolll);
    }

    public void playBgm()
    {
        if (!isHided) EventManager.Instance.TriggerEvent(GameEvent.PlaySoundEffect, SoundEffectConfig.successBGM);
    }

    public void move()
    {
        SetMask(MaskSmall);
        uiMove?.moveUp();
        DelayToInvoke.Instance.Delay(
            () => EventManager.Instance.TriggerEvent(GameEvent.ShowChoutiUI, ShowChoutiType.GameUI), 1.0f);
    }

    public void showGame() => EventManager.Instance.TriggerEvent(GameEvent.ShowNewGameUI);

    public void showLevelUI()
    {
        var bus = EventManager.Instance;
        bus.TriggerEvent(GameEvent.ShowNewLevelUI);
        bus.TriggerEvent(GameEvent.ShowChoutiUI, ShowChoutiType.LevelUI);
    }

    public void hide() => gameObject.SetActive(false);
    /// <summary>
    /// The overloads taking object? fit the event bus's handler signature; the payload is ignored.
    /// </summary>
    public void hide(object? _) => hide();
    public void show(object? _) => gameObject.SetActive(true);
    public void moveToOut() => uiMove?.resetUpPos();
    public void click() => hideAnim(null);
    public void showNewSuccessUI() => EventManager.Instance.TriggerEvent(GameEvent.ShowNewSuccessUI);

    /// <summary>
    /// Plays the hand-over by hand: the game panel is told to hide, and 0.2 s later the normal
    /// opening event is raised through showNewSuccessUI, which exists without parameters so that
    /// Invoke can call it by name.
    /// </summary>
    public void testc()
    {
        EventManager.Instance.TriggerEvent(GameEvent.HideNewGameUI);
        Invoke(nameof(showNewSuccessUI), 0.2f);
    }

    public void updateAnimByLanguage() { }

    private void SetMask(Vector2 size)
    {
        if (mask != null) mask.sizeDelta = size;
    }
}
