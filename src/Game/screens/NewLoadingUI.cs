/*
 * Plays the loading timeline as a chain of delayed calls, in which each step schedules the next.
 * Start creates the game and parks the ball, moveBall schedules the title and the unload, and the
 * ball's arrival calls openBox, which leads to finish. Times named At count from Start and those
 * named AfterOpen from openBox, so changing one constant shifts the steps that hang on it.
 */
using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// The loading screen: before its first frame it creates the game canvas beneath itself, then plays a
/// fixed 3.7 s timeline (a ball rolls across, a box opens) and removes itself, uncovering the start screen.
/// </summary>
public sealed class NewLoadingUI : Component
{
    public const float BallStartAt = 0.5f;
    public const float BallSeconds = 2.0f;
    public const float TitleAt = 1.0f;
    public const float BlinkAt = 1.2f;
    public const float UnloadAt = 2.0f;
    public const float ShineAfterOpen = 1.0f;
    public const float EndAfterOpen = 1.2f;

    public Transform? startPosTran, endPosTran, ball;
    public SkeletonAnimator? anim, L1, blinkAnim, openAnim;
    public GameObject? content;
    public GameObject? topBg, levelBtn, soundBtn;
    public Transform? gameContent;
    public Canvas? canvas;
    public bool unloadPrefabed;

    protected override void Start()
    {
        if (ball != null && startPosTran != null) ball.position = startPosTran.position;
        Invoke(nameof(moveBall), BallStartAt);
        blinkAnim?.gameObject.SetActive(false);
        openAnim?.gameObject.SetActive(false);
        L1?.gameObject.SetActive(false);
        var game = AutoSafeRect.inst?.createGame();
        // Passing false keeps the game's local placement under its new parent.
        if (game != null && gameContent != null) game.transform.SetParent(gameContent, false);
    }

    public void moveBall()
    {
        // Already 0.5 s into the timeline, so the offset is subtracted: 1.0 - 0.5 = 0.5 s more.
        Invoke(nameof(showTitle), TitleAt - BallStartAt);
        // The tween's completion is what calls openBox, and through it finish, so both transforms
        // must be assigned. It ends at 0.5 + 2.0 = 2.5 s.
        if (ball != null && endPosTran != null)
            ball.MoveTo(endPosTran.position, BallSeconds).OnComplete(openBox);
        Invoke(nameof(unloadPrefab), UnloadAt - BallStartAt);
    }

    public void showTitle()
    {
        if (L1 != null)
        {
            L1.gameObject.SetActive(true);
            L1.SetAnimation(0, "shang", false);
        }
        Invoke(nameof(showBlink), BlinkAt - TitleAt);
    }

    public void showBlink()
    {
        if (blinkAnim == null) return;
        blinkAnim.gameObject.SetActive(true);
        blinkAnim.SetAnimation(0, "zishanguang", false);
    }

    public void unloadPrefab()
    {
        // Lets the unload run once, however often this is called.
        if (unloadPrefabed) return;
        unloadPrefabed = true;
        AutoSafeRect.inst?.unloadPrefab();
    }

    public void openBox()
    {
        EventManager.Instance.TriggerEvent(GameEvent.PlaySoundEffect, SoundEffectConfig.openBox);
        if (openAnim != null)
        {
            openAnim.gameObject.SetActive(true);
            openAnim.SetAnimation(0, "open", false);
            openAnim.AddAnimation(0, "idle", false, 0f);
        }
        content?.SetActive(false);
        // Must stay later than firstShine, because finish destroys this object: the shine comes at
        // 3.5 s, the end at 3.7 s.
        Invoke(nameof(finish), EndAfterOpen);
        Invoke(nameof(firstShine), ShineAfterOpen);
    }

    public void firstShine()
    {
        EventManager.Instance.TriggerEvent(GameEvent.PlayStartUILightAnim);
        EventManager.Instance.TriggerEvent(GameEvent.PlaySoundEffect, SoundEffectConfig.openBoxEnd);
    }

    public void finish()
    {
        // Brings up what lies beneath before this screen is switched off.
        MainScene.inst?.showAfterLoding();
        gameObject.SetActive(false);
        gameObject.Scene.Destroy(gameObject);
        ScreenTemplates.onLoadingFinished();
    }
}
