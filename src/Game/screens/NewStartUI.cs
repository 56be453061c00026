using System.Numerics;
using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// The start screen: the start button opens the level in play (the frontier at start-up), the level
/// button opens the level select; a shine runs over the start button every 3 s. Once left it removes
/// itself for good, and its controller keeps answering <see cref="isHided"/> true. The board's tray and
/// what stands beside it (<see cref="boardSide"/>: on a tablet, whose start screen stands in the middle,
/// not over the board) are out of sight while it is up and fade in as it is left.
/// </summary>
public sealed class NewStartUI : Component
{
    public const float ShinePeriod = 3.0f;
    public const float LevelStartAt = 0.3f;
    public const float MoveAt = 0.4f;
    public const float ShowGameAt = 0.8f;
    public const float RemoveAt = 1.0f;
    /// <summary>From the press until the drawer is back in its game form.</summary>
    public const float StartToGameSeconds = 1.1f;
    /// <summary>How long <see cref="boardSide"/> takes to fade in once the screen is left.</summary>
    public const float BesideFadeSeconds = 0.3f;

    public static readonly Vector2 MaskBig = new(698, 697);

    public UIScale? uiScale;
    public UIMove? uiMove;
    public static NewStartUI? inst;
    public bool isHided;
    public SkeletonAnimator? lightAnim, blinkAnim, cilunAnim;
    public RectTransform? mask;
    public MaskUI? maskUI;
    public bool canLoop;
    public float time;
    public Button? startButton;
    /// <summary>What the start screen would leave standing beside it, off its centre (on a tablet the board's
    /// tray, the game panel's dimmer over it and the star column), unseen while it is up: a canvas group's
    /// alpha, or a world sprite's.</summary>
    public readonly List<GameObject> boardSide = new();
    private float sideAlpha = 1f;
    private bool sideFading;

    static NewStartUI() => Runtime.OnReset(() => inst = null);

    protected override void Awake()
    {
        inst = this;
        EventManager.Instance.Register(GameEvent.PlayStartUILightAnim, playLightAnim);
    }

    protected override void OnDestroy()
    {
        EventManager.Instance.RemoveListering(GameEvent.PlayStartUILightAnim, playLightAnim);
        if (sideAlpha < 1f) SetSide(1f);
    }

    protected override void Start() => maskUI?.hide();

    /// <summary>The loading screen has gone, uncovering this one: what it would leave standing beside it
    /// goes out of sight. Until then the game canvas under the loading screen draws it as on every device,
    /// so the first frame reads the same pictures ahead.</summary>
    public void uncovered()
    {
        if (!isHided) SetSide(0f);
    }

    private void SetSide(float alpha)
    {
        sideAlpha = alpha;
        foreach (var side in boardSide)
        {
            if (side.GetComponent<CanvasGroup>() is { } group) group.alpha = alpha;
            else if (side.GetComponent<SpriteRenderer>() is { } sprite) sprite.color = sprite.color with { a = alpha };
        }
    }

    /// <summary>What stands beside the screen comes into sight as it leaves.</summary>
    private void ShowSide() => sideFading = boardSide.Count > 0;

    protected override void Update()
    {
        if (sideFading)
        {
            SetSide(MathF.Min(1f, sideAlpha + gameObject.Scene.Clock.deltaTime / BesideFadeSeconds));
            sideFading = sideAlpha < 1f;
        }
        if (!canLoop) return;
        time += gameObject.Scene.Clock.deltaTime;
        if (time >= ShinePeriod)
        {
            time = 0f;
            playLightAnim(null);
        }
    }

    public void playLightAnim(object? _)
    {
        canLoop = true;
        lightAnim?.SetAnimation(0, "anniushuaguang", false);
        Invoke(nameof(playBlinkAnim), 0.2f);
    }

    public void playBlinkAnim() => blinkAnim?.SetAnimation(0, "anniushanguang", false);

    /// <summary>The start button: acts once; a press while the screen is already leaving does nothing.</summary>
    public void click()
    {
        if (isHided) return;
        if (!Runtime.IsDebugBuild) BuriedPointManager.OnEvent(BuriedPointConfig.clickStartBTN, "", "");
        if (cilunAnim != null) cilunAnim.AnimationState.TimeScale = 20f;
        int level = Player.Instance.getCurGameLevel();
        hideStartAnim(level);
        LevelStart.reportStart(level);
    }

    /// <summary>Leaves for the game with <paramref name="level"/> (the start-up level option uses this,
    /// reporting the start as a level-select cell does).</summary>
    public void startLevel(int level)
    {
        if (isHided) return;
        hideStartAnim(level, report: true);
    }

    public void hideStartAnim() => hideStartAnim(Player.Instance.getCurGameLevel());

    private void hideStartAnim(int level, bool report = false)
    {
        ScreenFlow.begin(StartToGameSeconds);
        SetMask(MaskBig);
        isHided = true;
        uiScale?.shrink(false, 0.3f);
        var delays = DelayToInvoke.Instance;
        delays.Delay(() => LevelStart.run(level, report), LevelStartAt);
        ScreenFlow.after(this, MoveAt, move);
        delays.Delay(showGame, ShowGameAt);
        ShowSide();
        var bar = BtnUIManager.inst;
        bar?.resetBtn?.gameObject.SetActive(true);
        bar?.adGO?.SetActive(true);
        EventManager.Instance.TriggerEvent(GameEvent.ModBtnSetInteractable, true);
        maskUI?.show();
        Invoke(nameof(hide), RemoveAt);
    }

    /// <summary>Leaves for the level select (the level button on this screen).</summary>
    public void hideLevelAnim()
    {
        isHided = true;
        ShowSide();
        uiScale?.shrink(false, 0.3f);
        Invoke(nameof(move), 0.3f);
        if (NewLeveUI.inst is { } levels)
        {
            levels.alreadyShow = false;
            levels.gameObject.SetActive(true);
            levels.uiMove?.resetPos();
            DelayToInvoke.Instance.Delay(() => { if (!levels.IsDestroyed) levels.largen(); }, 0.7f);
        }
        BtnUIManager.inst?.setLevelBtnEnable(false);
        maskUI?.show();
        Invoke(nameof(hide), 2.0f);
    }

    /// <summary>The game panel opens; the drawer follows in its game form 0.3 s later. Runs on the shared
    /// delay service, so it still comes after this screen is gone.</summary>
    public static void showGame()
    {
        EventManager.Instance.TriggerEvent(GameEvent.ShowNewGameUI);
        DelayToInvoke.Instance.Delay(
            () => EventManager.Instance.TriggerEvent(GameEvent.ShowChoutiUI, ShowChoutiType.GameUI), 0.3f);
    }

    public void move() => uiMove?.moveUp();

    /// <summary>Removes the screen's root for good.</summary>
    public void hide()
    {
        var root = transform.parent?.gameObject ?? gameObject;
        root.SetActive(false);
        gameObject.Scene.Destroy(root);
    }

    public void largen()
    {
        uiScale?.largen(false);
        maskUI?.hide();
    }

    public void showAnim(object? _)
    {
        uiMove?.moveUpToOri();
        Invoke(nameof(largen), 0.9f);
    }

    public void show() => (transform.parent?.gameObject ?? gameObject).SetActive(true);

    private void SetMask(Vector2 size)
    {
        if (mask != null) mask.sizeDelta = size;
    }
}
