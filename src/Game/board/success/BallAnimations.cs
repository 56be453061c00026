using System.Numerics;
using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>
/// The ball's roll: while the walker moves, the ball display turns 8 degrees a frame about its local x
/// axis. The desktop drawing shows only turns about z, so the roll is also shown by the ball's roll frames
/// when the display carries a picture and the item art has them.
/// </summary>
public sealed class BallRotate : Component
{
    public Transform? tran;
    public bool rotating;
    public Vector3 localEulerAnglesOri;
    /// <summary>Degrees per frame.</summary>
    public float rotationFrontSpeed = 8f;
    /// <summary>The roll so far; a reset of the angles does not reset it.</summary>
    public float angle;

    private Sprite?[]? frames;
    private SpriteRenderer? picture;

    protected override void Awake()
    {
        var bus = EventManager.Instance;
        bus.Register(GameEvent.BallMoveToPos, startRotate);
        bus.Register(GameEvent.BallStopMove, stopRotate);
        bus.Register(GameEvent.BallRest, resetLocalEulerAnglesOri);
    }

    protected override void OnDestroy()
    {
        var bus = EventManager.Instance;
        bus.RemoveListering(GameEvent.BallMoveToPos, startRotate);
        bus.RemoveListering(GameEvent.BallStopMove, stopRotate);
        bus.RemoveListering(GameEvent.BallRest, resetLocalEulerAnglesOri);
    }

    protected override void Start()
    {
        if (tran == null) return;
        localEulerAnglesOri = tran.localEulerAngles;
        picture = tran.gameObject.GetComponent<SpriteRenderer>();
        if (picture != null) frames = StarFlightArt.ItemFrames("ball_roll_");
    }

    protected override void Update()
    {
        if (!rotating || tran == null) return;
        angle += rotationFrontSpeed;
        tran.localEulerAngles = new Vector3(angle, 0f, 0f);
        if (picture != null && frames is { Length: > 0 })
        {
            float turns = angle / 360f;
            int i = (int)MathF.Floor((turns - MathF.Floor(turns)) * frames.Length) % frames.Length;
            if (frames[i] is { } frame) BoardArt.setSprite(picture, frame);
        }
    }

    public void startRotate(object? payload) => rotating = true;
    public void stopRotate(object? payload) => rotating = false;

    public void resetLocalEulerAnglesOri(object? payload)
    {
        if (tran != null) tran.localEulerAngles = localEulerAnglesOri;
    }
}

/// <summary>Turns a part of the ball toward each new waypoint: its local x axis points at the target.</summary>
public sealed class PointTo : Component
{
    public const float turnTime = 0.01f;

    public Vector3 targetPos;
    public bool ownTargetPos;
    /// <summary>The local rotation held when the latest target arrived.</summary>
    public Vector3 rotationOri;

    protected override void Awake()
    {
        var bus = EventManager.Instance;
        bus.Register(GameEvent.BallMoveToPos, setTargetPos);
        bus.Register(GameEvent.BallStopMove, cleatTargetPos);
        bus.Register(GameEvent.BallRest, resetRotation);
    }

    protected override void OnDestroy()
    {
        var bus = EventManager.Instance;
        bus.RemoveListering(GameEvent.BallMoveToPos, setTargetPos);
        bus.RemoveListering(GameEvent.BallStopMove, cleatTargetPos);
        bus.RemoveListering(GameEvent.BallRest, resetRotation);
    }

    public void setTargetPos(object? payload)
    {
        if (payload is not Vector3 p) return;
        targetPos = p;
        ownTargetPos = true;
        rotationOri = transform.localEulerAngles;
    }

    public void cleatTargetPos(object? payload)
    {
        targetPos = Vector3.Zero;
        ownTargetPos = false;
    }

    public void resetRotation(object? payload) => transform.localEulerAngles = rotationOri;

    public void setTarget(GameObject? target) { }

    protected override void Update()
    {
        if (!ownTargetPos) return;
        ownTargetPos = false;
        var z = StarFlightPath.headingZ(transform.position, targetPos);
        if (z == null) return; // already there: no heading to take
        // Waypoints can come faster than a turn lasts: each new turn runs on top of the last, from wherever
        // that one has got to.
        transform.LocalRotateTo(new Vector3(0f, 0f, z.Value), turnTime);
    }
}

/// <summary>
/// The ball enters the house: it shrinks to 0.7 and greys in 0.5 s, then slides into the end tile's door,
/// clipped by the tile's mask. The board's build puts it back.
/// </summary>
public sealed class BallMoveEndAnim : Component
{
    public const float shrinkScale = 0.7f;
    public const float shrinkTime = 0.5f;
    public const float slideTime = 0.5f;

    public Transform? tran;
    /// <summary>The ball's picture, whose colour fades.</summary>
    public IColorTarget? ballAnim;
    public GameObject? lightImg;
    public Color startColor = Color.white;
    public Color endColor = new(0.45f, 0.45f, 0.45f, 1f);
    public float dR;
    public float time;
    public float colorTime = 0.5f;
    public bool startDrop;
    public Color tmpColor;

    protected override void Awake() => EventManager.Instance.Register(GameEvent.EnterEndPointAnimPlay, playAnim1);

    protected override void OnDestroy() => EventManager.Instance.RemoveListering(GameEvent.EnterEndPointAnimPlay, playAnim1);

    protected override void Start() => dR = MathF.Abs(endColor.r - startColor.r);

    /// <summary>The ball is on its way into the house or inside it (until it is put back on the walker).</summary>
    public bool inHouse { get; private set; }

    public void playAnim1(object? payload)
    {
        inHouse = true;
        startDrop = true;
        (tran ?? transform).ScaleTo(shrinkScale, shrinkTime);
        lightImg?.SetActive(false);
        Invoke(nameof(playMoveOutAnim), shrinkTime);
    }

    protected override void Update()
    {
        if (!startDrop) return;
        time += gameObject.Scene.Clock.deltaTime;
        float c = startColor.r - time / colorTime * dR;
        if (c <= endColor.r)
        {
            c = endColor.r;
            startDrop = false;
            time = 0f;
        }
        tmpColor = new Color(c, c, c, 1f);
        if (ballAnim != null) ballAnim.color = tmpColor;
    }

    /// <summary>Into the house: under the end tile's mask, keeping its place, then to its door.</summary>
    public void playMoveOutAnim()
    {
        var end = findEndTile(GridManager.inst);
        if (end == null) return;
        if (end.maskContent != null)
        {
            transform.SetParent(end.maskContent, true);
            // Seen through the door, over a house that stands in front of the ball's way in.
            setSortingOrder(inDoorSortingOrder);
        }
        var target = end.moveOutPosTran?.position ?? end.transform.position;
        transform.MoveTo(target, slideTime).SetEase(Ease.OutQuart);
    }

    /// <summary>The first active end tile under the board, in the order of the object tree.</summary>
    public static GridComponent? findEndTile(GridManager? board) => board == null ? null : FindEnd(board.transform);

    private static GridComponent? FindEnd(Transform t)
    {
        if (!t.gameObject.activeSelf) return null;
        var g = t.gameObject.GetComponent<GridComponent>();
        if (g != null && g.enabled && g.endPoint) return g;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = FindEnd(t.GetChild(i));
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Back on the walker as it was: no tween, full size and colour, at the walker's centre.</summary>
    public void resetPositionAndColor()
    {
        transform.PauseTweens();
        transform.KillTweens();
        CancelInvoke(nameof(playMoveOutAnim));
        startDrop = false;
        inHouse = false;
        transform.localScale = Vector3.One;
        if (tran != null)
        {
            tran.PauseTweens();
            tran.KillTweens();
            tran.localScale = Vector3.One;
        }
        if (ballAnim != null) ballAnim.color = startColor;
        time = 0f;
        transform.localPosition = Vector3.Zero;
        lightImg?.SetActive(true);
        setSortingOrder(0);
    }

    /// <summary>The sorting order of the ball's pictures while it slides in through the house's door:
    /// above every end house.</summary>
    public const int inDoorSortingOrder = BoardFactory.houseOverBallSortingOrder + 1;

    private readonly List<SpriteRenderer> pictures = new();

    private void setSortingOrder(int order)
    {
        pictures.Clear();
        gameObject.GetComponentsInChildren(pictures, true);
        foreach (var r in pictures) r.sortingOrder = order;
    }

    /// <summary>The board's build calls this when it puts the effect back on the walker.</summary>
    public void reset() => resetPositionAndColor();

    public void playMoveEndAnim() => EventManager.Instance.TriggerEvent(GameEvent.MoveEndAnimPlay);
}

/// <summary>The ball's animated parts on the walker's template.</summary>
public static class BallDecor
{
    /// <summary>
    /// Gathers the ball under the arrival effect's object, so that the effect shrinks, greys and slides
    /// the ball itself, in the art's drawing order: the glow (it hides as the ball enters the house), the
    /// shadow, a pointer turned to each waypoint carrying the rolling ball, and the highlight, which keeps
    /// its light from the top left however the ball turns.
    /// </summary>
    public static void decorateHero(Hero hero, GameObject end)
    {
        var scene = end.Scene;
        var effect = end.GetComponent<BallMoveEndAnim>() ?? end.AddComponent<BallMoveEndAnim>();
        effect.tran = end.transform;
        if (hero.lightImg != null)
        {
            hero.lightImg.SetParent(end.transform, false);
            effect.lightImg = hero.lightImg.gameObject;
        }
        hero.shadow?.transform.SetParent(end.transform, false);
        var pointer = scene.CreateObject("pointTo", end.transform);
        pointer.AddComponent<PointTo>();
        if (hero.ball != null)
        {
            hero.ball.SetParent(pointer.transform, false);
            effect.ballAnim = hero.ball.gameObject.GetComponent<SpriteRenderer>();
            var roll = pointer.AddComponent<BallRotate>();
            roll.tran = hero.ball;
        }
        hero.highlight?.SetParent(end.transform, false);
    }
}

/// <summary>
/// The end house's background pops from 0.7 to full size when the ball arrives. Only a shown end tile
/// pops, and a tile taken from the pool again starts small, so a later level pops too.
/// </summary>
public sealed class EndPointAnim : Component
{
    public const float startScale = 0.7f;
    public const float popTime = 0.2f;

    public Transform? endPointBgTran;

    private bool started;

    protected override void Awake() => EventManager.Instance.Register(GameEvent.MoveEndAnimPlay, playAnim);

    protected override void OnDestroy() => EventManager.Instance.RemoveListering(GameEvent.MoveEndAnimPlay, playAnim);

    protected override void Start()
    {
        started = true;
        resetBg();
    }

    // A tile coming back from its pool is shown again: its house starts small once more.
    protected override void OnEnable()
    {
        if (started) resetBg();
    }

    private void resetBg()
    {
        if (endPointBgTran == null) return;
        endPointBgTran.KillTweens();
        endPointBgTran.localScale = new Vector3(startScale, startScale, startScale);
    }

    public void playAnim(object? payload)
    {
        if (endPointBgTran == null || !gameObject.activeInHierarchy) return;
        endPointBgTran.ScaleTo(1f, popTime);
    }
}

/// <summary>The start tile's launch: "banzi01" then "banzi02" with the start sound 0.6 s in; "banzi03" at rest.</summary>
public sealed class StartPointAnim : Component
{
    public const float soundDelay = 0.6f;

    public SkeletonAnimator? bgAnim;

    protected override void Awake()
    {
        EventManager.Instance.Register(GameEvent.PlayStartMoveBeforeAnim, playAnim);
        EventManager.Instance.Register(GameEvent.BallRest, resetAnim);
    }

    protected override void OnDestroy()
    {
        EventManager.Instance.RemoveListering(GameEvent.PlayStartMoveBeforeAnim, playAnim);
        EventManager.Instance.RemoveListering(GameEvent.BallRest, resetAnim);
    }

    protected override void Start() => bgAnim?.SetAnimation(0, "banzi03", false);

    public void resetAnim(object? payload) => bgAnim?.SetAnimation(0, "banzi03", false);

    public void playAnim(object? payload)
    {
        if (!gameObject.activeInHierarchy) return;
        if (bgAnim != null)
        {
            bgAnim.SetAnimation(0, "banzi01", false);
            bgAnim.AddAnimation(0, "banzi02", false, 0f);
        }
        Invoke(nameof(playSound), soundDelay);
    }

    public void playSound() => EventManager.Instance.TriggerEvent(GameEvent.PlaySoundEffect, SoundEffectConfig.startWalk);
}

public enum RotateIconBlinkStatus
{
    Non = 0,
    FadeIn = 1,
    FadeOut = 2,
}

/// <summary>The turning icon of a rotatable curve fades out and in, one second each way, for as long as it lives.</summary>
public sealed class RotateIconAnimManager : Component, IRotateIconAnim
{
    public IColorTarget? iconbg;
    public float duration = 1f;
    public float time;
    public bool blink;
    public RotateIconBlinkStatus status;
    public Color curBGColor = Color.white;

    protected override void Start()
    {
        if (blink) return;
        resetColorParam();
        blink = true;
        status = RotateIconBlinkStatus.FadeOut;
    }

    protected override void Update()
    {
        if (!blink) return;
        time += gameObject.Scene.Clock.deltaTime;
        float alpha;
        if (time >= duration)
        {
            time = 0f;
            alpha = status == RotateIconBlinkStatus.FadeOut ? 0f : 1f;
            status = status == RotateIconBlinkStatus.FadeOut ? RotateIconBlinkStatus.FadeIn : RotateIconBlinkStatus.FadeOut;
        }
        else
        {
            alpha = status == RotateIconBlinkStatus.FadeOut ? (duration - time) / duration : time / duration;
        }
        curBGColor = curBGColor with { a = alpha };
        if (iconbg != null) iconbg.color = curBGColor;
    }

    public void resetColorParam()
    {
        time = 0f;
        status = RotateIconBlinkStatus.Non;
        if (iconbg != null) iconbg.color = curBGColor;
    }

    public void startBlink() => blink = true;

    public void stopBlink()
    {
        blink = false;
        resetColorParam();
    }

    public void setStatus(RotateIconBlinkStatus s) => status = s;
}

/// <summary>
/// The jitter of the game camera when off-path tiles drop. Shake events within a running shake change
/// nothing, so two drops in quick succession shake once. The shaker's viewport edges move the world, not
/// the frame: the camera steps aside by as much as the edges would have moved, so the picture jumps as
/// before while the viewport stays whole and nothing beyond what the game draws comes into view (the
/// backdrop reaches past the screen's edges by the shake's reach, <see cref="CameraShaker.reachOf"/>).
/// </summary>
public sealed class ShakeCamera : Component
{
    public float shakeLevel = CameraShaker.defaultShakeLevel;
    public float setShakeTime = 0.2f;
    public float shakeFps = 45f;

    public Camera? selfCamera;
    public readonly CameraShaker shaker = new();

    /// <summary>Random draws of the offsets (tests set a seeded one).</summary>
    public Random random = Random.Shared;

    private Func<float>? draw;
    /// <summary>The camera's place when no shake moves it.</summary>
    private Vector3 rest;
    private bool shaking;

    protected override void Awake()
    {
        selfCamera = gameObject.GetComponent<Camera>();
        draw = () => (float)random.NextDouble();
        EventManager.Instance.Register(GameEvent.ShakeCamera, shake);
    }

    protected override void Start()
    {
        shaker.shakeLevel = shakeLevel;
        shaker.setShakeTime = setShakeTime;
        shaker.shakeFps = shakeFps;
        shaker.rearm();
    }

    public void shake(object? payload) => shaker.shake();

    protected override void Update()
    {
        if (!shaker.step(gameObject.Scene.Clock.deltaTime, draw!) || selfCamera == null) return;
        if (!shaking) rest = transform.localPosition;
        var r = shaker.changeRect;
        shaking = r.x != 0f || r.y != 0f;
        // The edges' offset in world units: the world moves with them, so the camera moves against them.
        float ppu = selfCamera.pixelsPerUnit;
        var world = ppu > 0 ? new Vector3(r.x * Screen.width / ppu, r.y * Screen.height / ppu, 0f) : Vector3.Zero;
        transform.localPosition = rest - world;
    }
}

/// <summary>The ball-move effect: shown from the first walk on, it follows the ball wherever the walker
/// is. From the house's resting spiral on, while the ball goes in and stays there, it is not drawn: it
/// would linger over the house where the ball went out of sight.</summary>
public sealed class TestParticleCom : Component
{
    public static TestParticleCom? inst;

    public Vector3 oriPos;
    public bool startd;

    /// <summary>What it follows; the walker's ball when left unset.</summary>
    public Transform? follow;

    private Renderer? picture;

    static TestParticleCom() => Runtime.OnReset(() => inst = null);

    protected override void Awake()
    {
        EventManager.Instance.Register(GameEvent.ShowBallMoveEffect, show);
        EventManager.Instance.Register(GameEvent.HideBallMoveEffect, hide);
    }

    protected override void Start()
    {
        if (startd) return;
        startd = true;
        oriPos = transform.position;
        inst = this;
        gameObject.SetActive(false);
    }

    public void show(object? payload) => gameObject.SetActive(true);
    public void hide(object? payload) => gameObject.SetActive(false);

    protected override void Update()
    {
        var hero = GridManager.inst?.hero;
        var target = follow ?? hero?.ball ?? hero?.transform;
        if (target == null) return;
        var p = target.position;
        transform.position = new Vector3(p.X, p.Y, transform.position.Z);
        picture ??= gameObject.GetComponent<Renderer>();
        if (picture != null) picture.enabled = hero == null || !(hero.inEndSpiral || hero.ballMoveEndAnim is { inHouse: true });
    }
}
