using Tilepath.Board;
using Tilepath.Engine;
using Tilepath.Tutorial;

namespace Tilepath;

/// <summary>
/// The help button: it teaches the level in play step by step, after a rewarded advert in a release run
/// and at once in a debug run. While it can be used it spins ("animation", looped); when it cannot it
/// falls back to its idle pose ("idle"). It learns which by testing its rule once per second of frame time,
/// and again at every press. The screens give it its permission (<see cref="GameEvent.ModBtnSetInteractable"/>)
/// when the start button is pressed.
/// </summary>
public sealed class ADBtnManager : Component
{
    /// <summary>The scene's help button (its click is bound through this).</summary>
    public static ADBtnManager? inst;

    public Button? btn;
    public SkeletonAnimator? anim;
    /// <summary>The permission given by the screens.</summary>
    public bool adBtninteractable;

    private float time;
    private bool inPlay;

    public const float PollPeriod = 1.0f;
    public const float SpinDelay = 2.0f;
    public const int Track = 0;
    public const string SpinClip = "animation";
    public const string IdleClip = "idle";

    static ADBtnManager() => Runtime.OnReset(() => inst = null);

    /// <summary>True while the spin is set and not yet replaced by the idle pose.</summary>
    public bool spinning => inPlay;

    protected override void Awake()
    {
        inst = this;
        var bus = EventManager.Instance;
        bus.Register(GameEvent.ModBtnRotate, playRotation);
        bus.Register(GameEvent.ModBtnSetInteractable, setADBtnInteractable);
        bus.Register(GameEvent.RewardedVideoAvailableChange, availableChange);
    }

    protected override void OnDestroy()
    {
        var bus = EventManager.Instance;
        bus.RemoveListering(GameEvent.ModBtnRotate, playRotation);
        bus.RemoveListering(GameEvent.ModBtnSetInteractable, setADBtnInteractable);
        bus.RemoveListering(GameEvent.RewardedVideoAvailableChange, availableChange);
        if (inst == this) inst = null;
    }

    protected override void Update() => poll(gameObject.Scene.Clock.deltaTime);

    /// <summary>The availability poll: once a full period has gathered (the excess is dropped, not carried
    /// over) the idle pose replaces a spin the rule no longer allows, and a spin starts where it does.</summary>
    public void poll(float frameTime)
    {
        time += frameTime;
        if (time < PollPeriod) return;
        time = 0f;
        if (!canClick() && inPlay) showIdle();
        if (canClick() && !inPlay) playRotation();
    }

    /// <summary>The rule: no tutorial running, the level neither won nor failed, and, in a release run, a
    /// rewarded advert available and the screens' permission given. A release run asks the SDK first.</summary>
    public bool canClick()
    {
        if (Runtime.IsDebugBuild) return boardAllows();
        if (AdvertManager.inst?.canShowRewardedVideo() != true) return false;
        if (!adBtninteractable) return false;
        return boardAllows();
    }

    private static bool boardAllows() =>
        GridTeachManager.inst is { inTeach: false }
        && GridManager.inst is { isSuccess: false, isFail: false };

    /// <summary>Starts the spin when the rule allows it; a spin already playing is not restarted.</summary>
    public void playRotation()
    {
        if (!canClick() || GridTeachManager.inst is not { inTeach: false } || inPlay) return;
        inPlay = true;
        anim?.SetAnimation(Track, SpinClip, true);
    }

    /// <summary>The bus's form (<see cref="GameEvent.ModBtnRotate"/>).</summary>
    public void playRotation(object? _) => playRotation();

    public void setADBtnInteractable(object? payload)
    {
        if (payload is not bool allowed)
        {
            Log.Warning($"help button: permission must be a bool, not {payload?.GetType().Name ?? "nothing"}; unchanged");
            return;
        }
        adBtninteractable = allowed;
        if (canClick()) Invoke(nameof(playRotation), SpinDelay);
    }

    public void availableChange(object? _)
    {
        if (canClick()) Invoke(nameof(playRotation), SpinDelay);
    }

    /// <summary>The idle pose: no starting clip, the setup pose, every track cleared, then "idle" once.
    /// (The bones are scene transforms here, so their world transforms follow at once.)</summary>
    private void showIdle()
    {
        if (anim != null)
        {
            anim.startingAnimation = "";
            anim.SetToSetupPose();
            anim.ClearTracks();
            anim.SetAnimation(Track, IdleClip, false);
        }
        inPlay = false;
    }

    /// <summary>A press: "HelpRewarded" first, whatever follows; then, if the rule allows, the click sound
    /// and the rewarded advert (release) or the rebuild and the tutorial at once (debug).</summary>
    public void click()
    {
        LevelStart.reportWithLevel(BuriedPointConfig.helpRewarded);
        if (!canClick()) return;
        EventManager.Instance.TriggerEvent(GameEvent.PlaySoundEffect, SoundEffectConfig.clickBtn);
        if (!Runtime.IsDebugBuild)
        {
            EventManager.Instance.TriggerEvent(GameEvent.ShowTeachRewardedVideo);
            return;
        }
        GridManager.inst?.reset();
        GridTeachManager.inst?.startTeach();
    }
}
