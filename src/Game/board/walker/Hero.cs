using System.Numerics;
using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>
/// The walker: the ball that runs the found path from the start tile into the end house. It slows
/// as the end nears, plays a looping walk sound whose pitch follows its speed, and its trigger box
/// (tag "hero") takes the stars and shields and meets the fire and speed bumps on the way. Arriving
/// wins the level; a walk back from a wrong-way speed bump fails the attempt and undoes the last move.
/// </summary>
public sealed class Hero : Component
{
    /// <summary>The tag of the walker's box; tiles, items and speed bumps react to it alone.</summary>
    public const string Tag = "hero";

    /// <summary>Base speed in world units per second, made and reset to this.</summary>
    public const float BaseMoveSpeed = 10f;

    /// <summary>The speed the walk slows toward.</summary>
    public const float MinSpeed = 3f;

    /// <summary>The last waypoints (those inside the end house but one) keep the speed they were reached at.</summary>
    public const int TailCount = GridComponent.endPosAmount - 1;

    /// <summary>The frame rate the per-frame speed growth was tuned at.</summary>
    public const float TunedFrameRate = 120f;

    public const float StartDelay = 0.7f;
    public const float WalkSoundDelay = 0.1f;
    public const float FailDelay = 1.0f;
    public const float SuccessDelay = 1.6f;
    public const float HideGameUIDelay = 0.3f;
    public const float ShowSuccessUIDelay = 0.7f;
    public const int InterstitialFromLevel = 5;
    public const string WalkBackCause = "走到特殊地块";

    /// <summary>Waypoints still ahead, in walking order; the walker removes them from the front.</summary>
    public List<Vector3>? posList;
    public bool moving;
    public Vector3 targetPos;
    public float MoveSpeed = BaseMoveSpeed;
    /// <summary>The record of the level being won; none during a walk back.</summary>
    public LevelInfo? levelInfo;
    public GameObject? shadow;
    public bool isCountermarch;
    public BallMoveEndAnim? ballMoveEndAnim;
    /// <summary>The start tile the walker was put on.</summary>
    public GridComponent? grid;
    public Transform? ball;
    public SkeletonAnimator? ballAnim;
    public Vector3 protalPos = GridManager.NoProtalPos;
    public Vector3 ballOriginLocalScale = Vector3.One;
    public Vector3 shadowOriginLocalScale = Vector3.One;
    public Vector3 lightOriginLocalScale = Vector3.One;
    public Transform? lightImg;
    /// <summary>The ball's highlight, drawn over the ball without turning with it.</summary>
    public Transform? highlight;
    public Vector3 highlightOriginLocalScale = Vector3.One;
    /// <summary>The speed used this frame; -1 right after a walk began.</summary>
    public float realSpeed = -1f;
    public int totalPosCount;
    /// <summary>Every point the walker was put on or sent to since the last <see cref="Reset"/>.</summary>
    public List<Vector3> movedPosList = new(GridManager.MaxWalkPoints);

    /// <summary>The crossing of a portal pair: the index, among the walk's waypoints, of the first point
    /// after the exit portal (-1 when the walk crosses none), and the centres of the two portals. The
    /// walker goes into the entry portal's centre, comes out of the exit portal's centre and goes on to
    /// that point, so it meets only what lies on its way out of the exit portal.</summary>
    public int crossingEnd = -1;
    public Vector3 entryPortalPos, exitPortalPos;
    /// <summary>The index, among the walk's waypoints, of <see cref="targetPos"/>.</summary>
    public int targetIndex;
    /// <summary>On the crossing move: the walker has come out of the exit portal.</summary>
    public bool crossedOver;

    /// <summary>True while the walker runs its last waypoints, the resting spiral in the end house.</summary>
    public bool inEndSpiral => moving && !isCountermarch && posList != null && posList.Count <= TailCount;

    /// <summary>True while the walker is on the move that crosses the portal pair.</summary>
    public bool crossingPortals => moving && crossingEnd >= 0 && targetIndex == crossingEnd && !isCountermarch;

    private bool started;

    // Payloads that never change are boxed once.
    private static readonly object HideChoutiSuccess = HideChoutiType.SuccessUI;
    private static readonly object AddOne = 1;

    private Action<object?>? enterFlameListener, ignoreListener;

    protected override void Start()
    {
        var bus = EventManager.Instance;
        enterFlameListener = enterFlame;
        ignoreListener = ignore;
        bus.Register(GameEvent.HeroEnterFlame, enterFlameListener);
        bus.Register(GameEvent.HeroPickShield, ignoreListener);
        bus.Register(GameEvent.HeroLeaveFlame, ignoreListener);
        bus.Register(GameEvent.HeroStandby, ignoreListener);
        bus.Register(GameEvent.HeroPlayHobby, ignoreListener);
        if (ball != null) ballOriginLocalScale = ball.localScale;
        if (shadow != null) shadowOriginLocalScale = shadow.transform.localScale;
        if (lightImg != null) lightOriginLocalScale = lightImg.localScale;
        if (highlight != null) highlightOriginLocalScale = highlight.localScale;
        started = true;
        Reset();
    }

    protected override void OnDestroy()
    {
        if (!started) return;
        var bus = EventManager.Instance;
        bus.RemoveListering(GameEvent.HeroEnterFlame, enterFlame);
        bus.RemoveListering(GameEvent.HeroPickShield, ignore);
        bus.RemoveListering(GameEvent.HeroLeaveFlame, ignore);
        bus.RemoveListering(GameEvent.HeroStandby, ignore);
        bus.RemoveListering(GameEvent.HeroPlayHobby, ignore);
    }

    private void ignore(object? _) { }

    /// <summary>Fire with no shield left stops the walker where it is; a shield lets it go on.</summary>
    private void enterFlame(object? payload)
    {
        if (payload is bool protectedByShield && !protectedByShield) stopMove();
    }

    // ---- the walk ----------------------------------------------------------------------------------

    /// <summary>The waypoints of the next walk (the list itself is kept and consumed).</summary>
    public void setPosList(List<Vector3> list)
    {
        posList = list;
        totalPosCount = list.Count;
        crossingEnd = -1;
        crossedOver = false;
    }

    /// <summary>The walk set last crosses a portal pair on its way to waypoint <paramref name="end"/>.</summary>
    public void setPortalCrossing(int end, Vector3 entry, Vector3 exit)
    {
        crossingEnd = end;
        entryPortalPos = entry;
        exitPortalPos = exit;
        crossedOver = false;
    }

    /// <summary>Begins a walk over <see cref="posList"/>: at once for a walk back, after the start tile's
    /// launch for a forward walk.</summary>
    public void startMove()
    {
        var bus = EventManager.Instance;
        bus.TriggerEvent(GameEvent.ShowBallMoveEffect);
        if (isCountermarch)
        {
            realStartMove();
            return;
        }
        Invoke(nameof(realStartMove), StartDelay);
        bus.TriggerEvent(GameEvent.PlayStartMoveBeforeAnim);
    }

    /// <summary>The walker moves off: onto the first waypoint and toward the second.</summary>
    public void realStartMove()
    {
        realSpeed = -1f;
        if (!isCountermarch) Invoke(nameof(playWalkSound), WalkSoundDelay);
        if (posList == null || posList.Count == 0)
        {
            moving = false;
            return;
        }
        moving = true;
        var first = posList[0];
        posList.RemoveAt(0);
        transform.position = first;
        movedPosList.Add(first);
        // A single waypoint is reached at once: the walker stands on its own target.
        targetPos = first;
        targetIndex = 0;
        crossedOver = false;
        if (posList.Count > 0)
        {
            targetPos = posList[0];
            posList.RemoveAt(0);
            targetIndex = 1;
        }
        movedPosList.Add(targetPos);
        RaiseMoveTo(targetPos);
        if (!isCountermarch) EventManager.Instance.TriggerEvent(GameEvent.BallStartMove);
    }

    public void playWalkSound() => EventManager.Instance.TriggerEvent(GameEvent.PlaySoundEffect, SoundEffectConfig.walk);

    protected override void Update() => Step(gameObject.Scene.Clock.deltaTime);

    /// <summary>One frame of the walk: the speed law, the walk sound's pitch, and the move toward the target.</summary>
    public void Step(float dt)
    {
        if (posList == null) return;
        var bus = EventManager.Instance;
        if (realSpeed == -1f) realSpeed = MoveSpeed;
        int n = posList.Count;
        if (n > TailCount)
        {
            realSpeed = SpeedFor(n, totalPosCount, MoveSpeed);
        }
        else
        {
            bus.TriggerEvent(GameEvent.StopBallAnim);
            // A walk that somehow crawls gathers speed again, at the same pace at every frame rate.
            if (realSpeed < 1.5f) realSpeed += 0.05f * dt * TunedFrameRate;
        }
        bus.TriggerEvent(GameEvent.UpdateWalkSoundPitch, PitchFor(realSpeed, MoveSpeed));

        if (!moving) return;
        var pos = transform.position;
        targetPos.Z = pos.Z;
        var here = new Vector2(pos.X, pos.Y);
        // Across a portal pair the walker heads into the entry portal first.
        bool intoPortal = crossingPortals && !crossedOver;
        var to = intoPortal ? new Vector2(entryPortalPos.X, entryPortalPos.Y) : new Vector2(targetPos.X, targetPos.Y);
        var step = MoveTowards(here, to, realSpeed * dt);
        transform.position = new Vector3(step.X, step.Y, 0f);
        if (Vector2.Distance(step, to) >= 0.01f) return;
        if (intoPortal)
        {
            // Out of the exit portal, toward the point after it: the ball heads there afresh.
            crossedOver = true;
            transform.position = new Vector3(exitPortalPos.X, exitPortalPos.Y, 0f);
            RaiseMoveTo(targetPos);
            return;
        }
        moveNext();
    }

    /// <summary>The speed with <paramref name="ahead"/> of <paramref name="total"/> waypoints still ahead:
    /// linear from the base speed down toward 3 as the end nears.</summary>
    public static float SpeedFor(int ahead, int total, float moveSpeed) =>
        total <= 0 ? moveSpeed : (float)ahead / total * (moveSpeed - MinSpeed) + MinSpeed;

    /// <summary>The walk sound's pitch: the speed's share of the base speed, never below 0.6.</summary>
    public static float PitchFor(float realSpeed, float moveSpeed) => MathF.Max(realSpeed / moveSpeed, 0.6f);

    private static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxDelta)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= maxDelta || len == 0f) return to;
        return from + d / len * maxDelta;
    }

    private void RaiseMoveTo(Vector3 p)
    {
        EventManager.Instance.TriggerEvent(GameEvent.BallMoveToPos, p);
    }

    /// <summary>The next waypoint becomes the target; with none left the walk has arrived.</summary>
    public void moveNext()
    {
        if (posList != null && posList.Count > 0)
        {
            targetPos = posList[0];
            posList.RemoveAt(0);
            targetIndex++;
            crossedOver = false;
            movedPosList.Add(targetPos);
            RaiseMoveTo(targetPos);
            if (posList.Count == 0 && !isCountermarch)
                EventManager.Instance.TriggerEvent(GameEvent.EnterEndPointAnimPlay);
            return;
        }
        stopMove();
        if (levelInfo == null) walkedBack();
        else arrive();
    }

    public void stopMove()
    {
        moving = false;
        EventManager.Instance.TriggerEvent(GameEvent.BallStopMove);
    }

    /// <summary>Stops the walk and forgets its waypoints (a speed bump turns the walker back).</summary>
    public void cancelMove()
    {
        moving = false;
        posList?.Clear();
        var bus = EventManager.Instance;
        bus.TriggerEvent(GameEvent.BallStopMove);
        bus.TriggerEvent(GameEvent.StopSoundEffect, SoundEffectConfig.walk);
    }

    // ---- the two ends of a walk --------------------------------------------------------------------

    /// <summary>A walk back has ended: the attempt failed; the board is restored a second later.</summary>
    private void walkedBack()
    {
        Invoke(nameof(fail), FailDelay);
        if (!Runtime.IsDebugBuild)
            BuriedPointManager.LogMissionFailed(Helper.getLevelNameByLevel(Player.Instance.getCurGameLevel()), WalkBackCause);
        // The board stays closed to the player (isSuccess) until the restore has run, so no press can
        // land on a board that is about to be put back.
        Reset();
    }

    /// <summary>Arrival in the end house with a record: the level is won.</summary>
    private void arrive()
    {
        var bus = EventManager.Instance;
        var player = Player.Instance;
        int level = player.getCurGameLevel();
        if (level == player.getLevel()) bus.TriggerEvent(GameEvent.AddLevel, AddOne);
        bus.TriggerEvent(GameEvent.MoveEndAnimPlay);
        string levelName = Helper.getLevelNameByLevel(level);
        if (!Runtime.IsDebugBuild)
        {
            BuriedPointManager.LogMissionCompleted(levelName);
            BuriedPointManager.OnEvent(Helper.connectBuriedPointForLevelParam(BuriedPointConfig.passLevel, levelName), "", "");
        }
        var record = player.getLevelInfoByLevel(levelInfo!.level);
        var iq = IQConfig.getIQInfoByMapRes(MapConfig.getMapInfoByLevel(levelInfo.level).name);
        var board = GridManager.inst;
        if (board != null && board.tmpStarAmount == 3 && (record == null || record.star != 3) && iq != null)
            bus.TriggerEvent(GameEvent.AddTmpExtraScore, iq.extraScore);
        Invoke(nameof(success), SuccessDelay);
        bus.TriggerEvent(GameEvent.StopSoundEffect, SoundEffectConfig.walk);
        bus.TriggerEvent(GameEvent.PlaySoundEffect, SoundEffectConfig.walkToEndPoint);
        bus.TriggerEvent(GameEvent.HeroArriveDestination);
    }

    /// <summary>1.6 s after a win: the drawer and the game panel close, the record is stored, the
    /// level-complete screen opens.</summary>
    public void success()
    {
        var bus = EventManager.Instance;
        bus.TriggerEvent(GameEvent.HideChoutiUI, HideChoutiSuccess);
        DelayToInvoke.Instance.Delay(() => EventManager.Instance.TriggerEvent(GameEvent.HideNewGameUI), HideGameUIDelay);
        Invoke(nameof(showNewSuccessUI), ShowSuccessUIDelay);
        if (levelInfo == null) return;
        var board = GridManager.inst;
        levelInfo.star = Math.Min(board?.tmpStarAmount ?? 0, 3);
        bus.TriggerEvent(GameEvent.UpdateLevelInfo, levelInfo);
        if (!Runtime.IsDebugBuild && Player.Instance.getLevel() >= InterstitialFromLevel)
            bus.TriggerEvent(GameEvent.ShowSuccessInterstitial);
    }

    public void showNewSuccessUI() => EventManager.Instance.TriggerEvent(GameEvent.ShowNewSuccessUI);

    /// <summary>1.0 s after a walk back: the board goes back to before the last move, and only then
    /// takes the player's presses again.</summary>
    public void fail()
    {
        var board = GridManager.inst;
        board?.restoreToFront();
        isCountermarch = false;
        EventManager.Instance.TriggerEvent(GameEvent.BallRest);
        if (board != null) board.isSuccess = false;
    }

    /// <summary>A board is being rebuilt: the walk on the old one ends here. Its pending steps are
    /// cancelled, its move stops and its line is dropped, and its arrival (the win it would record 1.6 s
    /// later) never comes, so nothing of the old walk acts on the new board.</summary>
    public void cancelBoardCalls()
    {
        CancelInvoke(nameof(realStartMove));
        CancelInvoke(nameof(playWalkSound));
        CancelInvoke(nameof(fail));
        CancelInvoke(nameof(success));
        // Once the win has been recorded the screens are already closing for the complete screen; that
        // hand-over is left to finish.
        if (moving || posList is { Count: > 0 }) cancelMove();
        posList = null;
        levelInfo = null;
        crossingEnd = -1;
        crossedOver = false;
        realSpeed = -1f;
    }

    /// <summary>Back to standing: base speed, no walk back, no moves remembered, and the ball, its shadow,
    /// its light and its highlight at their own scale for the board's size.</summary>
    public void Reset()
    {
        isCountermarch = false;
        movedPosList.Clear();
        MoveSpeed = BaseMoveSpeed;
        transform.localScale = Vector3.One;
        bool five = GridManager.inst != null && GridManager.inst.type == GameType.Five;
        float s = five ? GridManager.fiveTypeScale : 1f;
        if (ball != null) ball.localScale = ballOriginLocalScale * s;
        if (shadow != null) shadow.transform.localScale = shadowOriginLocalScale * s;
        if (lightImg != null) lightImg.localScale = lightOriginLocalScale * s;
        if (highlight != null) highlight.localScale = highlightOriginLocalScale * s;
        var bus = EventManager.Instance;
        bus.TriggerEvent(GameEvent.BallRest);
        bus.TriggerEvent(GameEvent.ResetBallAnim);
    }

    public void addMoveSpeed() => MoveSpeed += 1f;
    public void subMoveSpeed() => MoveSpeed -= 1f;

    public void setGrid(GridComponent g) => grid = g;
    public void setCountermarch(bool v) => isCountermarch = v;
    public void setProtalPos(Vector3 p) => protalPos = p;
    public void clearProtalPos(Vector3 p) => protalPos = p;
    public void addMovedPos(Vector3 p) => movedPosList.Add(p);
    public void clearMovedPos() => movedPosList.Clear();
    public List<Vector3> getMovedPosList() => movedPosList;
    public void clearPosList() => posList?.Clear();
}
