/*
 * Turns clicks on the persistent buttons into bus events and shows, hides or disables those
 * buttons as the screens change. The main path is clickLevel, which picks one of three hand-overs
 * by whether the success screen, the start screen or neither is showing. Each marks ScreenFlow
 * busy for its length and schedules its later steps by method name through Invoke. The sound
 * button's look is drawn from the profile's volume, at Start and on each UpdateVolume event, not
 * by the click handler itself.
 */
using Tilepath.Board;
using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// The persistent buttons (level, sound, reset, help, previous and next page) and the click handlers of
/// the level, sound, reset and page buttons.
/// </summary>
public sealed class BtnUIManager : Component
{
    public static BtnUIManager? inst;

    public Button? levelBtn, soundBtn, resetBtn, adBtn, frontBtn, nextBtn;
    public Sprite? closeNormalSprite, closePressedSprite, openNormalSprite, openPressedSprite;
    public Transform? leftBtnMask, rightBtnMask;
    /// <summary>The help button's object.</summary>
    public GameObject? adGO;
    public System.Numerics.Vector3 frontOriPos, nextOriPos, frontHidePos, nextHidePos;

    // Durations of the hand-overs the level button starts; the buttons wait for them to end.
    public const float GameToLevelSeconds = 1.4f;
    public const float SuccessToLevelSeconds = 1.1f;
    public const float StartToLevelSeconds = 2.0f;

    static BtnUIManager() => Runtime.OnReset(() => inst = null);

    protected override void Awake()
    {
        inst = this;
        EventManager.Instance.Register(GameEvent.UpdateVolume, updateSoundBtn);
    }

    protected override void OnDestroy()
    {
        EventManager.Instance.RemoveListering(GameEvent.UpdateVolume, updateSoundBtn);
        // Cleared only if no other instance has taken the static since.
        if (inst == this) inst = null;
    }

    protected override void Start()
    {
        hideFrontAndNextBtn();
        hideResetAndAdBtn();
        // Drawn once here, since the look otherwise changes only when a volume event arrives.
        updateSoundBtn(null);
    }

    /// <summary>
    /// False while there is no grid, so a missing board does not block the buttons.
    /// </summary>
    private static bool boardWon => GridManager.inst is { isSuccess: true };

    public void clickLevel()
    {
        // The busy check keeps a second click from starting another hand-over while the delayed
        // steps of the first are still pending.
        if (boardWon || ScreenFlow.isBusy) return;
        LevelStart.reportWithLevel(BuriedPointConfig.levelBTN);
        var bus = EventManager.Instance;
        int current = Player.Instance.getCurGameLevel();

        // Matches only a screen that exists and is not hidden. It is tested before the start
        // screen, so the success screen wins if both are showing.
        if (NewSuccessUI.inst is { isHided: false } success)
        {
            ScreenFlow.begin(SuccessToLevelSeconds);
            success.hideLevelAnim(null);
            Invoke(nameof(showFrontAndNextBtn), 0.1f);
            bus.TriggerEvent(GameEvent.HideLevelTitle);
            // The page moves on to the following level: with current level 7 this sends 8, while
            // leaving a running game sends 7.
            bus.TriggerEvent(GameEvent.UpdateCurLevelPage, current + 1);
            bus.TriggerEvent(GameEvent.Brisvaltern_SuccessToLevel);
            return;
        }

        if (NewStartUI.inst is { isHided: false } start)
        {
            ScreenFlow.begin(StartToLevelSeconds);
            start.hideLevelAnim();
            // Comes 1.2 s into the 2.0 s hand-over, so the panel is asked for before the busy time
            // ends.
            Invoke(nameof(showChoutiLevel), 1.2f);
            bus.TriggerEvent(GameEvent.Brisvaltern_StartToLevel);
            return;
        }

        // Neither screen is showing, so the player is leaving the game. The game UI goes and the
        // page buttons appear at 0.3 s, and the level UI is shown at 0.6 s, all inside the 1.4 s
        // busy time. Level and reset are disabled at once.
        ScreenFlow.begin(GameToLevelSeconds);
        bus.TriggerEvent(GameEvent.HideChoutiUI, HideChoutiType.GameUI);
        Invoke(nameof(hideGameUI), 0.3f);
        Invoke(nameof(showLevelUI), 0.6f);
        setLevelBtnEnable(false);
        Invoke(nameof(showFrontAndNextBtn), 0.3f);
        if (resetBtn != null) resetBtn.interactable = false;
        bus.TriggerEvent(GameEvent.HideLevelTitle);
        bus.TriggerEvent(GameEvent.UpdateCurLevelPage, current);
        bus.TriggerEvent(GameEvent.Brisvaltern_GameToLevel);
    }

    private void showChoutiLevel() => EventManager.Instance.TriggerEvent(GameEvent.ShowChoutiUI, ShowChoutiType.LevelUI);
    private void hideGameUI() => EventManager.Instance.TriggerEvent(GameEvent.HideNewGameUI);

    public void clickSound()
    {
        LevelStart.reportWithLevel(BuriedPointConfig.soundBTN);
        // Raised before the switch flips, so the click sound is requested under the old setting.
        EventManager.Instance.TriggerEvent(GameEvent.PlaySoundEffect, SoundEffectConfig.clickBtn);
        var player = Player.Instance;
        player.setVolume(!player.volume);
    }

    public void clickReset()
    {
        if (boardWon || ScreenFlow.isBusy) return;
        NewResetUI.inst?.click();
    }

    public void clickNext() => EventManager.Instance.TriggerEvent(GameEvent.NewLevelUINext);
    public void clickFront() => EventManager.Instance.TriggerEvent(GameEvent.NewLevelUIFront);

    public void clickLevelGrid()
    {
        // Starts the level after the current one, for example 5 when the current level is 4, with
        // reporting turned off, and then asks the level page to hide.
        LevelStart.run(Player.Instance.getCurGameLevel() + 1, report: false);
        EventManager.Instance.TriggerEvent(GameEvent.HideNewLevelUI);
    }

    public void showFrontAndNextBtn()
    {
        frontBtn?.gameObject.SetActive(true);
        nextBtn?.gameObject.SetActive(true);
    }

    public void hideFrontAndNextBtn()
    {
        frontBtn?.gameObject.SetActive(false);
        nextBtn?.gameObject.SetActive(false);
    }

    public void showResetAndAdBtn()
    {
        // The help button is shown even when there is no reset button.
        adGO?.SetActive(true);
        if (resetBtn == null) return;
        resetBtn.gameObject.SetActive(true);
        // Needed because clickLevel disables this button when leaving a game; showing the object
        // alone would leave it dead.
        resetBtn.interactable = true;
    }

    public void hideResetAndAdBtn()
    {
        adGO?.SetActive(false);
        resetBtn?.gameObject.SetActive(false);
    }

    public void setLevelBtnEnable(bool v)
    {
        if (levelBtn != null) levelBtn.interactable = v;
    }

    public void showLevelUI() => EventManager.Instance.TriggerEvent(GameEvent.ShowNewLevelUI);

    /// <summary>The sound button shows the open or closed look, with its pressed sprite, for the switch.</summary>
    public void updateSoundBtn(object? _)
    {
        if (soundBtn == null) return;
        bool on = Player.Instance.volume;
        // The normal sprite changes only if the button's graphic is an Image; the pressed sprite
        // below is set either way.
        if (soundBtn.targetGraphic is Image img) img.sprite = on ? openNormalSprite : closeNormalSprite;
        // The pressed sprite is used only in sprite-swap mode.
        soundBtn.transition = ButtonTransition.SpriteSwap;
        soundBtn.pressedSprite = on ? openPressedSprite : closePressedSprite;
        soundBtn.disabledSprite = null;
        soundBtn.interactable = soundBtn.interactable;
    }
}
