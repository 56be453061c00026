using System.Numerics;
using Tilepath.Engine;

namespace Tilepath.Board;

public enum MoveHeartStatus
{
    Non = 0,
    Show = 1,
    Move = 2,
    MoveEnd = 3,
    Jump = 4,
    Idle = 5,
}

/// <summary>
/// A collected star flying to its top-bar slot: it spins in place for one cycle, pauses briefly just after
/// leaving the board, speeds along a curve to the slot, finishes its spin, pops, settles to the slot's size
/// with a sound and a shine, and stays until the board is rebuilt or restored. One star object per star
/// number for the whole run, made the first time that number flies.
/// </summary>
public sealed class MoveHeart : Component
{
    public const float startSpeed = 12f;
    /// <summary>Speed gained per frame from the third point on, in world units per second.</summary>
    public const float speedStep = 0.5f;
    public const float speedCap = 24f;
    public const float arriveDistance = 0.02f;
    public const float pauseAtFirstPoint = 0.3f;
    public const float popScale = 1.2f;
    public const float popTime = 0.2f;
    /// <summary>Settled sizes in the slot: star 2 sits a little larger than the other two.</summary>
    public const float settleScaleSecond = 0.41f;
    public const float settleScaleOther = 0.37f;
    public const float blinkDelay = 0.5f;
    /// <summary>Sorting order of the built-in stars: a star flies over the board and everything on it.</summary>
    public const int flightSortingOrder = 100;

    /// <summary>Index in <see cref="paths"/> of the point the star flies to.</summary>
    public int index;
    public Vector3[]? paths;
    public float MoveSpeed = startSpeed;
    public bool moving;
    /// <summary>The star number, 1 to 3.</summary>
    public int amount;
    public SkeletonAnimator? display;
    public MoveHeartStatus status;
    public SkeletonAnimator? blinkAnim, shuaguangAnim;
    /// <summary>0 before the first spin ends, 1 while flying, 2 once landed.</summary>
    public int oneTimes;
    public Vector3 originScale;
    public bool canMove;

    /// <summary>Scale factor of the canvas holding the first star; 1 where there is none.</summary>
    public static float scaleFactor;
    /// <summary>Stars created since the last <see cref="clearAll"/>, in creation order.</summary>
    public static readonly List<MoveHeart> list = new(3);
    /// <summary>The star of each number, once made at its first flight.</summary>
    public static readonly MoveHeart?[] moveHeartList = new MoveHeart?[3];

    private Vector3 templateScale = Vector3.One;
    /// <summary>The points of this star's flights, written anew for each flight.</summary>
    private Vector3[]? pathStore;
    private bool subscribed;

    static MoveHeart() => Runtime.OnReset(() =>
    {
        scaleFactor = 0f;
        list.Clear();
        Array.Clear(moveHeartList);
    });

    /// <summary>The speed never goes past 24 world units a second times the canvas scale; a missing or
    /// broken scale counts as 1, so a star never stalls.</summary>
    public static float speedLimit => speedCap * (scaleFactor > 0f && float.IsFinite(scaleFactor) ? scaleFactor : 1f);

    // ---- starting a flight ---------------------------------------------------------------------------

    /// <summary>Starts the flight of star <paramref name="amount"/> from <paramref name="startPoint"/> to
    /// <paramref name="endPoint"/> (world positions; z taken as 0). A star number without a slot is
    /// ignored.</summary>
    public static MoveHeart? create(Vector3 startPoint, Vector3 endPoint, int amount)
    {
        if (amount < 1 || amount > moveHeartList.Length)
        {
            Log.Warning($"no slot for star {amount}; it does not fly");
            return null;
        }
        var heart = moveHeartList[amount - 1];
        if (heart == null || heart.IsDestroyed || heart.gameObject.IsDestroyed)
        {
            heart = make(amount);
            if (heart == null) return null;
            moveHeartList[amount - 1] = heart;
        }
        heart.transform.position = new Vector3(startPoint.X, startPoint.Y, 0f);
        heart.pathStore = StarFlightPath.getPath(new Vector3(startPoint.X, startPoint.Y, 0f), new Vector3(endPoint.X, endPoint.Y, 0f), heart.pathStore);
        heart.paths = heart.pathStore;
        heart.startMove();
        heart.amount = amount;
        heart.setStatus(MoveHeartStatus.Show);
        heart.gameObject.SetActive(true);
        list.Add(heart);
        return heart;
    }

    private static MoveHeart? make(int n)
    {
        var board = GridManager.inst;
        var holder = MainScene.inst?.moveHeartContent;
        var prefab = (n == 1 ? board?.newmoveheart1_Prefab : n == 2 ? board?.newmoveheart2_Prefab : board?.newmoveheart3_Prefab)
                     ?? builtInTemplate(n, holder);
        var go = prefab.Instantiate(Runtime.Scene, null);
        go.transform.position = Vector3.Zero;
        go.transform.localEulerAngles = Vector3.Zero;
        if (holder != null) go.transform.SetParent(holder, true);
        go.transform.localScale = Vector3.One;
        var heart = go.GetComponent<MoveHeart>();
        if (heart == null) return null;
        heart.templateScale = heart.display?.transform.localScale ?? Vector3.One;
        if (heart.display != null && !heart.subscribed)
        {
            heart.display.AnimationState.Complete += heart.completeEvent;
            heart.subscribed = true;
        }
        return heart;
    }

    /// <summary>The built-in star: drawn as UI when its holder lies in a canvas (sized to the star slots),
    /// else as world sprites over the board.</summary>
    private static Prefab builtInTemplate(int n, Transform? holder)
    {
        if (holder == null || holder.gameObject.GetComponentInParent<Canvas>() == null)
            return StarFlightArt.Template(n, flightSortingOrder);
        var slots = MainScene.inst?.iconPosList;
        var slot = slots != null && slots.Count > 0 ? slots[Math.Min(n, slots.Count) - 1]?.gameObject.GetComponent<RectTransform>() : null;
        float slotSize = slot != null ? Math.Max(slot.sizeDelta.X, slot.sizeDelta.Y) : defaultSlotSize;
        return StarFlightArt.UiTemplate(n, StarFlightArt.displaySizeForSlot(slotSize));
    }

    /// <summary>Slot size, in canvas units, assumed when the slots say nothing of theirs.</summary>
    public const float defaultSlotSize = 96f;

    public static Vector3[] getPath(Vector3 start, Vector3 end) => StarFlightPath.getPath(start, end);

    public static Vector3 GetBezierPoint(float t, Vector3 start, Vector3 center, Vector3 end) =>
        StarFlightPath.GetBezierPoint(t, start, center, end);

    public void startMove()
    {
        moving = true;
        index = 0;
        canMove = true;
        if (display != null) display.AnimationState.TimeScale = 4f;
    }

    protected override void Start()
    {
        blinkAnim?.gameObject.SetActive(false);
        shuaguangAnim?.gameObject.SetActive(false);
        if (scaleFactor == 0f)
        {
            float s = gameObject.GetComponentInParent<Canvas>()?.scaleFactor ?? 1f;
            scaleFactor = s > 0f && float.IsFinite(s) ? s : 1f;
        }
    }

    // ---- states ------------------------------------------------------------------------------------------

    public void setStatus(MoveHeartStatus s)
    {
        status = s;
        switch (s)
        {
            case MoveHeartStatus.Show:
                display?.SetAnimation(0, "xuanzhuan1", true);
                break;
            case MoveHeartStatus.Move:
                display?.SetAnimation(0, "xuanzhuan3", true);
                break;
            case MoveHeartStatus.MoveEnd:
                if (display != null)
                {
                    display.timeScale = 2f;
                    display.SetAnimation(0, "xuanzhuan1", false);
                }
                break;
            case MoveHeartStatus.Jump:
                playJump();
                var sound = amount switch
                {
                    1 => SoundEffectConfig.successBGM1,
                    2 => SoundEffectConfig.successBGM2,
                    3 => SoundEffectConfig.successBGM3,
                    _ => null,
                };
                if (sound != null) EventManager.Instance.TriggerEvent(GameEvent.PlaySoundEffect, sound);
                break;
        }
    }

    /// <summary>Each completed animation of the display (every cycle of a looping one).</summary>
    public void completeEvent(TrackEntry entry)
    {
        if (entry.AnimationName != "xuanzhuan1") return;
        if (oneTimes == 0)
        {
            setStatus(MoveHeartStatus.Move);
            oneTimes = 1;
        }
        else if (oneTimes == 1 && status == MoveHeartStatus.MoveEnd)
        {
            oneTimes = 2;
            setStatus(MoveHeartStatus.Jump);
        }
    }

    // ---- the flight ----------------------------------------------------------------------------------------

    protected override void Update()
    {
        if (status != MoveHeartStatus.Move || paths == null || !moving || !canMove) return;
        var target = paths[index];
        if (index >= 2)
        {
            MoveSpeed += speedStep;
            if (MoveSpeed >= speedLimit) MoveSpeed = speedLimit;
        }
        var p = transform.position;
        transform.position = MoveTowards(p, target, MoveSpeed * gameObject.Scene.Clock.deltaTime);
        if (display != null) display.AnimationState.TimeScale = Math.Max(display.AnimationState.TimeScale - 0.3f, 2f);
        if (Vector3.Distance(transform.position, target) < arriveDistance)
        {
            transform.position = target;
            index++;
            if (index == 1)
            {
                canMove = false;
                Invoke(nameof(resumeMove), pauseAtFirstPoint);
            }
            if (index >= paths.Length)
            {
                paths = null;
                moving = false;
                index = 0;
                setStatus(MoveHeartStatus.MoveEnd);
            }
        }
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= maxStep || len == 0f) return to;
        return from + d / len * maxStep;
    }

    public void resumeMove() => canMove = true;
    public void setCanMove(bool v) => canMove = v;
    public void setPaths(Vector3[]? points) => paths = points;

    // ---- landing ---------------------------------------------------------------------------------------------

    public void playJump()
    {
        if (display == null) return;
        var t = display.transform;
        originScale = t.localScale;
        t.ScaleTo(originScale * popScale, popTime).OnComplete(popped ??= jumpPopped);
    }

    // The landing's two steps, made once per star rather than at every landing.
    private Action? popped, settled;

    private void jumpPopped()
    {
        if (display == null) return;
        EventManager.Instance.TriggerEvent(GameEvent.PlayHeartEffect, BoxedAmount(amount));
        display.SetAnimation(0, "xuanzhuan4", false);
        display.AddAnimation(0, "idle", false, 0f);
        float settle = amount == 2 ? settleScaleSecond : settleScaleOther;
        display.transform.ScaleTo(settle, popTime).OnComplete(settled ??= jumpSettled);
    }

    private void jumpSettled()
    {
        setStatus(MoveHeartStatus.Idle);
        playShuaguang();
    }

    private static readonly object[] Amounts = { 0, 1, 2, 3 };

    /// <summary>The star's number as the event carries it, boxed once for the three slots.</summary>
    private static object BoxedAmount(int n) => n >= 0 && n < Amounts.Length ? Amounts[n] : n;

    public void playShuaguang()
    {
        if (shuaguangAnim != null)
        {
            shuaguangAnim.gameObject.SetActive(true);
            shuaguangAnim.SetAnimation(0, "zuanshishuaguang", false);
        }
        Invoke(nameof(playBlink), blinkDelay);
    }

    public void playBlink()
    {
        if (blinkAnim == null) return;
        blinkAnim.gameObject.SetActive(true);
        blinkAnim.SetAnimation(0, "zuanshishanguang", false);
    }

    // ---- clearing --------------------------------------------------------------------------------------------

    /// <summary>
    /// Hides every star created since the last call and puts it back as made: not moving, first spin to
    /// come, starting speed, its template's size, no running pop or settle, no pending pause or blink, and
    /// its shine and blink hidden. The slots' lights go out too, so a rebuilt or restored board starts with
    /// empty slots.
    /// </summary>
    public static void clearAll()
    {
        foreach (var heart in list)
        {
            if (heart.IsDestroyed || heart.gameObject.IsDestroyed) continue;
            heart.gameObject.SetActive(false);
            heart.status = MoveHeartStatus.Non;
            heart.moving = false;
            heart.index = 0;
            heart.paths = null;
            heart.canMove = true;
            heart.MoveSpeed = startSpeed;
            heart.oneTimes = 0;
            heart.CancelInvoke();
            if (heart.display != null)
            {
                heart.display.timeScale = 1f;
                heart.display.transform.KillTweens();
                heart.display.transform.localScale = heart.templateScale;
            }
            heart.shuaguangAnim?.gameObject.SetActive(false);
            heart.blinkAnim?.gameObject.SetActive(false);
        }
        list.Clear();
        HeartEffect.hideAll();
    }
}

/// <summary>A top-bar star slot's light: it comes on when the star of its number lands.</summary>
public sealed class HeartEffect : Component
{
    private static readonly List<HeartEffect> all = new();

    static HeartEffect() => Runtime.OnReset(() => all.Clear());

    public SkeletonAnimator? anim;
    /// <summary>The star number of the slot, 1 to 3.</summary>
    public int index;

    private bool registered;

    protected override void Start()
    {
        anim?.gameObject.SetActive(false);
        EventManager.Instance.Register(GameEvent.PlayHeartEffect, onPlayHeartEffect);
        registered = true;
        if (!all.Contains(this)) all.Add(this);
    }

    protected override void OnDestroy()
    {
        if (registered) EventManager.Instance.RemoveListering(GameEvent.PlayHeartEffect, onPlayHeartEffect);
        all.Remove(this);
    }

    public void onPlayHeartEffect(object? payload)
    {
        if (payload is not int n || n != index || anim == null) return;
        anim.gameObject.SetActive(true);
        anim.SetAnimation(0, "animation", false);
    }

    /// <summary>Every slot's light off (each build and restore).</summary>
    public static void hideAll()
    {
        foreach (var e in all)
            if (!e.IsDestroyed) e.anim?.gameObject.SetActive(false);
    }
}
