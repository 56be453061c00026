using System.Numerics;
using Tilepath.Board.Rules;
using Tilepath.Engine;
using Tilepath.Tutorial;

namespace Tilepath.Board;

/// <summary>
/// The input side of a tile: press, drag along its row or column through empty cells (taking over the
/// cell it heads for while still dragged), release, and the snap to the cell centre that ends in the path
/// search. Taps turn rotatable curves and switch bridges.
/// </summary>
public sealed partial class GridComponent
{
    /// <summary>The x of a snap target that means "none".</summary>
    public const float noTarget = -777f;
    /// <summary>How far (world units) a release may be from its press centre and still be a tap.</summary>
    public const float tapTolerance = 0.1f;
    /// <summary>How close (world units) a snapping tile must come before it is placed.</summary>
    public const float snapArrive = 0.1f;
    /// <summary>Distances below this are the rounding of world positions, not a move: a tap that snaps
    /// "back" this far makes no sound.</summary>
    public const float positionNoise = 1e-4f;
    /// <summary>The trigger box size of a pressed tile, in world units at tile scale 1.</summary>
    public const float pressedBoxSize = 1.8f;

    /// <summary>Snap speed, world units per second.</summary>
    public float MoveSpeed = 15f;
    /// <summary>How close (world units) to a cell centre a drag may change axis.</summary>
    public float changeMoveDirLessDis = 0.05f;

    public Vector3 touchEndTargetGridPos = new(noTarget, 0, 0);
    public int touchEndTargetGridRow;
    public int touchEndTargetGridCol;
    public float moveDis;
    /// <summary>Side of the last step into the final cell: "left", "right", "top", "bottom" or null.</summary>
    public string? dir;
    public bool needCheck;
    /// <summary>Last drag speed, world units per second.</summary>
    public float speed1;
    public float oldTime;
    public float dragTime;
    public Vector3 curDragMousePos;
    public Vector3 oldDragMousePos;
    public int downRow;
    public int downCol;
    public Vector3 downPos;
    /// <summary>Cell of the tile at the last press; read by the tutorial.</summary>
    public GridPoint clickStartPoint = new(-1, -1);
    public GridPoint? beforeNearPos;
    public Direction gridMoveDirection = Direction.Non;
    public Direction oldDirection = Direction.Non;

    /// <summary>The last press passed its gate, so the drag and the release that follow may act.</summary>
    public bool pressAccepted { get; private set; }

    /// <summary>The last press came while another tile was still settling into its cell (a check pending)
    /// and was refused for that alone: its gesture is admitted at its first drag or release after the
    /// settle, which then takes what the press would have taken (the held tile, the snapshot for undo).</summary>
    public bool pressWaiting { get; private set; }

    private static GridManager? board => GridManager.inst;
    private static GridTeachManager? teach => GridTeachManager.inst;
    private float now => gameObject.Scene.Clock.time;

    private static bool teaching => teach is { inTeach: true };
    private bool tutorialAllows => teach?.canMove(this) ?? true;

    /// <summary>Board not won, no blocking screen shown, no check pending.</summary>
    private static bool boardTakesInput(GridManager b) => !b.isSuccess && BoardScreens.allHidden() && !b.waitCheck;

    /// <summary>The gate of a movable tile's press and release.</summary>
    private bool movableGate(GridManager b) => !forbidMove && boardTakesInput(b) && tutorialAllows;

    // ---- press --------------------------------------------------------------------------------------

    /// <summary>A press on the tile at a world point.</summary>
    public void pointerDown(Vector3 world)
    {
        pressAccepted = false;
        pressWaiting = false;
        clickStartPoint = new GridPoint(row, col);
        if (teaching && !tutorialAllows) return;
        setLastSiblingIndex();
        speed1 = 0;
        oldDragMousePos = new Vector3(world.X, world.Y, transform.position.Z);
        oldTime = now;
        downRow = row;
        downCol = col;
        downPos = GridManager.getGridPos(row, col);
        moveDis = 0;
        dirBoxManager?.startMove(row, col);

        var b = board;
        if (b != null && movableGate(b)) admit(b);
        else
        {
            bool success = b?.isSuccess ?? false;
            if (startPoint && !success) EventManager.Instance.TriggerEvent(GameEvent.HeroPlayHobby);
            if (endPoint && !success) EventManager.Instance.TriggerEvent(GameEvent.PrincessPlayHobby);
            if (teaching && tutorialAllows)
            {
                teach!.curGrid = this;
                teach.inClickGrid = true;
            }
            // A fixed curve takes taps: its release needs a press the board would have taken.
            if (b != null && forbidMove && gridSpecialEffectManager != null && boardTakesInput(b)) pressAccepted = true;
            else pressWaiting = b != null && b.waitCheck && !b.isSuccess && BoardScreens.allHidden();
        }
        beforeNearPos = null;
    }

    /// <summary>The press's gesture is the board's from here: the tutorial's held tile, the snapshot for undo
    /// and the pressed tile's larger trigger box (a fixed curve takes only the tap).</summary>
    private void admit(GridManager b)
    {
        pressAccepted = true;
        pressWaiting = false;
        if (forbidMove) return;
        if (teaching)
        {
            teach!.curGrid = this;
            teach.inClickGrid = true;
        }
        b.updateFrontGridList();
        setPressedBox();
    }

    /// <summary>A press refused while another tile settled is admitted once the board's gates pass
    /// (tested at each drag and release, as the press's were).</summary>
    private bool admittedLate(GridManager b)
    {
        if (!pressWaiting) return false;
        bool open = forbidMove ? gridSpecialEffectManager != null && boardTakesInput(b) : movableGate(b);
        if (open) admit(b);
        return open;
    }

    /// <summary>The trigger box of a pressed tile grows to a little more than a cell, and keeps that size.</summary>
    private void setPressedBox()
    {
        if (boxCollider2D == null) return;
        float s = pressedBoxSize * GridManager.boardUnitsPerWorldUnit;
        boxCollider2D.size = new Vector2(s, s);
    }

    public void setLastSiblingIndex() => transform.SetAsLastSibling();

    // ---- drag ---------------------------------------------------------------------------------------

    /// <summary>A drag event with the pointer at a world point.</summary>
    public void dragTo(Vector3 world)
    {
        curDragMousePos = new Vector3(world.X, world.Y, transform.position.Z);
        dragStep();
        oldDragMousePos = curDragMousePos;
    }

    private void dragStep()
    {
        var p = transform.position;
        dragTime = now - oldTime;
        var b = board;
        if (b == null || !(pressAccepted || admittedLate(b))) return;
        var box = teaching ? teach!.moveBounds() : moveBoundsAt(row, col);
        if (forbidMove || !boardTakesInput(b) || !tutorialAllows || !b.initFinish) return;

        float dx = curDragMousePos.X - oldDragMousePos.X;
        float dy = curDragMousePos.Y - oldDragMousePos.Y;
        speed1 = perSecond(MathF.Abs(dx));
        bool hLed = MathF.Abs(dx) >= MathF.Abs(dy);
        bool vLed = MathF.Abs(dy) >= MathF.Abs(dx);
        float nx = clamp(p.X + dx, box.minX, box.maxX);
        float ny = clamp(p.Y + dy, box.minY, box.maxY);

        bool track = box.minX == box.maxX || box.minY == box.maxY;
        var refCell = !track && beforeNearPos is { } bn ? bn : new GridPoint(row, col);
        var rc = GridManager.getGridPos(refCell.row, refCell.col);
        float ex = MathF.Abs(p.X - rc.X), ey = MathF.Abs(p.Y - rc.Y);
        bool atR = ex <= 0.01f && ey <= 0.01f;

        if (hLed && (ex > ey || atR))
        {
            setGridPos(nx, p.Y, p.Z);
            if (track) setGridPos(nx, ny, p.Z);
        }
        else if (vLed && (ey > ex || atR))
        {
            setGridPos(p.X, ny, p.Z);
            if (track) setGridPos(nx, ny, p.Z);
        }
        else if (hLed && ex < ey)
        {
            if (changeAxis(p, dx, 0)) return;
            if (track) setGridPos(nx, ny, p.Z);
        }
        else if (vLed && ex > ey)
        {
            if (changeAxis(p, 0, dy)) return;
            if (track) setGridPos(nx, ny, p.Z);
        }
        else return;

        followCell(p);
    }

    /// <summary>A pull across the track: near a cell centre the tile turns onto that cell's line.
    /// True when it did (the step ends there).</summary>
    private bool changeAxis(Vector3 p, float dx, float dy)
    {
        var n = getNearPointInfo();
        var bn = moveBoundsAt(n.row, n.col);
        var nc = GridManager.getGridPos(n.row, n.col);
        if (planar(p, nc) >= changeMoveDirLessDis) return false;
        if (n.row != row || n.col != col) board?.swap(row, col, n.row, n.col);
        if (dx != 0) setGridPos(clamp(p.X + dx, bn.minX, bn.maxX), p.Y, p.Z);
        else setGridPos(p.X, clamp(p.Y + dy, bn.minY, bn.maxY), p.Z);
        beforeNearPos = null;
        return true;
    }

    /// <summary>After a slide: the tile takes over the cell it heads for in the table.</summary>
    private void followCell(Vector3 p)
    {
        var q = transform.position;
        Direction d;
        if (q.Y < p.Y) d = Direction.Bottom;
        else if (q.Y > p.Y) d = Direction.Top;
        else if (q.X < p.X) d = Direction.Left;
        else if (q.X > p.X) d = Direction.Right;
        else return;
        gridMoveDirection = d;
        var n = getCurNearestPos();
        if (n.row != row || n.col != col)
        {
            beforeNearPos = new GridPoint(row, col);
            board?.swap(row, col, n.row, n.col);
        }
    }

    /// <summary>A speed over the time since the press; no time passed gives 0, never a division by 0.</summary>
    private float perSecond(float distance) => dragTime > 0 ? distance / dragTime : 0f;

    private static float clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;

    /// <summary>Moves the tile; a real move sets the drag speed and keeps the drag sound going.</summary>
    public void setGridPos(float x, float y, float z)
    {
        var before = transform.position;
        transform.position = new Vector3(x, y, z);
        float d = planar(before, transform.position);
        if (d <= 0) return;
        speed1 = perSecond(d);
        EventManager.Instance.TriggerEvent(GameEvent.PlaySoundEffect, SoundEffectConfig.drag);
        CancelInvoke(nameof(stopDragSound));
        Invoke(nameof(stopDragSound), 0.1f);
    }

    public void stopDragSound() => EventManager.Instance.TriggerEvent(GameEvent.StopSoundEffect, SoundEffectConfig.drag);

    /// <summary>The free run of the tile's own cell.</summary>
    public CanMoveInfo getCanMoveInfo() => getCanMoveInfoByRowAndCol(row, col);

    /// <summary>The box from the cell to the last empty cell on each side before a tile or the edge.</summary>
    public CanMoveInfo getCanMoveInfoByRowAndCol(int vRow, int vCol)
    {
        var (minX, maxX, minY, maxY) = moveBoundsAt(vRow, vCol);
        return new CanMoveInfo(minX, maxX, minY, maxY);
    }

    // The same box as plain values: a drag reads it at every pointer move and keeps nothing.
    private (float minX, float maxX, float minY, float maxY) moveBoundsAt(int vRow, int vCol)
    {
        var b = board;
        var own = GridManager.getGridPos(vRow, vCol);
        if (b == null) return (own.X, own.X, own.Y, own.Y);
        int lastRight = vCol, lastLeft = vCol, lastDown = vRow, lastUp = vRow;
        for (int c = vCol + 1; c < b.maxCol && b.tileAt(vRow, c) == null; c++) lastRight = c;
        for (int c = vCol - 1; c >= 0 && b.tileAt(vRow, c) == null; c--) lastLeft = c;
        for (int r = vRow + 1; r < b.maxRow && b.tileAt(r, vCol) == null; r++) lastDown = r;
        for (int r = vRow - 1; r >= 0 && b.tileAt(r, vCol) == null; r--) lastUp = r;
        float maxX = GridManager.getGridPos(vRow, lastRight).X;
        float minX = GridManager.getGridPos(vRow, lastLeft).X;
        float minY = GridManager.getGridPos(lastDown, vCol).Y;
        float maxY = GridManager.getGridPos(lastUp, vCol).Y;
        return (minX, maxX, minY, maxY);
    }

    /// <summary>The cell whose centre is nearest the tile (a tie goes to the cell met first).</summary>
    public GridPoint getNearPointInfo()
    {
        var b = board;
        int n = b == null ? 0 : GridManager.sideOf(b.type);
        var p = transform.position;
        var best = new GridPoint(row, col);
        float bestD = float.MaxValue;
        for (int r = 0; r < n; r++)
        for (int c = 0; c < n; c++)
        {
            float d = planar(p, GridManager.getGridPos(r, c));
            if (d < bestD)
            {
                bestD = d;
                best = new GridPoint(r, c);
            }
        }
        return best;
    }

    /// <summary>The cell the moving tile heads for: the nearest empty cell ahead closer than a cell
    /// less 0.1, unless the tile is still between the cell it left and its own centre.</summary>
    public GridPoint getCurNearestPos()
    {
        var result = new GridPoint(row, col);
        if (oldDirection != gridMoveDirection) beforeNearPos = null;
        var b = board;
        if (b != null && gridMoveDirection != Direction.Non)
        {
            float limit = GridManager.gridWidth / GridManager.boardUnitsPerWorldUnit - 0.1f;
            float? best = null;
            var p = transform.position;
            int dr = gridMoveDirection switch { Direction.Bottom => 1, Direction.Top => -1, _ => 0 };
            int dc = gridMoveDirection switch { Direction.Right => 1, Direction.Left => -1, _ => 0 };
            for (int r = row + dr, c = col + dc; b.isOnBoard(r, c) && b.tileAt(r, c) == null; r += dr, c += dc)
            {
                float d = planar(p, GridManager.getGridPos(r, c));
                if (d < limit && (best == null || d < best))
                {
                    result = new GridPoint(r, c);
                    best = d;
                }
            }
            if (beforeNearPos is { } bn)
            {
                var from = GridManager.getGridPos(bn.row, bn.col);
                var own = GridManager.getGridPos(row, col);
                bool horizontal = gridMoveDirection is Direction.Left or Direction.Right;
                float v = horizontal ? p.X : p.Y;
                float a = horizontal ? from.X : from.Y, e = horizontal ? own.X : own.Y;
                if (v >= MathF.Min(a, e) && v <= MathF.Max(a, e)) result = new GridPoint(row, col);
            }
        }
        oldDirection = gridMoveDirection;
        return result;
    }

    // ---- release ------------------------------------------------------------------------------------

    /// <summary>The pointer left the tile's press: a tap turns or switches it, then it snaps home.</summary>
    public void pointerUp()
    {
        var b = board;
        bool accepted = pressAccepted || (b != null && admittedLate(b));
        pressAccepted = false;
        pressWaiting = false;
        beforeNearPosAfterUp();
        if (b == null || !accepted) return;

        if (!forbidMove)
        {
            if (!movableGate(b)) return;
            if (teaching)
            {
                var step = teach!.getCurMapTeachStepInfo();
                if (step != null && step.type == MapTeachStepType.Click)
                {
                    if (bridge) bridgeChange();
                    else gridSpecialEffectManager?.click();
                }
                teach.inClickGrid = false;
                teach.clearCurGrid();
            }
            else
            {
                gridSpecialEffectManager?.click();
                if (bridgeCanChange()) bridgeChange();
            }
            touchEndTargetGridRow = row;
            touchEndTargetGridCol = col;
            var c = GridManager.getGridPos(row, col);
            setTouchEndTargetGridPos(c.X, c.Y, c.Z);
            needCheck = true;
            b.waitCheck = true;
            EventManager.Instance.TriggerEvent(GameEvent.StopSoundEffect, SoundEffectConfig.drag);
            return;
        }

        if (gridSpecialEffectManager == null || !boardTakesInput(b)) return;
        if (!teaching) gridSpecialEffectManager.click();
        else if (tutorialAllows)
        {
            gridSpecialEffectManager.click();
            teach!.inClickGrid = false;
            teach.clearCurGrid();
        }
        check();
    }

    private void beforeNearPosAfterUp() => beforeNearPos = null;

    public void setTouchEndTargetGridPos(float x, float y, float z) =>
        touchEndTargetGridPos = new Vector3(x, y, transform.position.Z);

    /// <summary>Runs the board's path search.</summary>
    public void check() => board?.checkPath();

    // ---- snap ---------------------------------------------------------------------------------------

    protected override void Update() => snapStep(gameObject.Scene.Clock.deltaTime);

    /// <summary>One frame of the snap to the target centre; arrival plays the collision sound when a
    /// wall or a tile stopped the tile, then runs the path search.</summary>
    public void snapStep(float frameTime)
    {
        if (touchEndTargetGridPos.X == noTarget) return;
        var b = board;
        var target = touchEndTargetGridPos;
        if (dir == null && dirBoxManager?.getMoveEndBeforeIndex() is { } e)
        {
            if (e.row == touchEndTargetGridRow)
                dir = e.col < touchEndTargetGridCol ? "right" : e.col > touchEndTargetGridCol ? "left" : null;
            else if (e.col == touchEndTargetGridCol)
                dir = e.row < touchEndTargetGridRow ? "bottom" : e.row > touchEndTargetGridRow ? "top" : null;
        }
        var p = transform.position;
        if (moveDis == 0) moveDis = planar(p, target);

        float dist = planar(p, target);
        float step = MoveSpeed * Math.Max(0f, frameTime);
        var to = dist <= step || dist == 0
            ? new Vector3(target.X, target.Y, 0)
            : new Vector3(p.X + (target.X - p.X) / dist * step, p.Y + (target.Y - p.Y) / dist * step, 0);
        transform.position = to;
        if (planar(to, target) > snapArrive) return;

        transform.position = new Vector3(target.X, target.Y, target.Z);
        touchEndTargetGridPos = new Vector3(noTarget, 0, 0);
        bool blocked = isBlocked(b);
        float? factor = null;
        if (speed1 >= 0.001f)
        {
            if (blocked) factor = MathF.Abs(speed1 * 100f) / 300f;
        }
        else if (moveDis > positionNoise && blocked)
        {
            factor = moveDis / 0.8f * 0.3f;
        }
        if (factor is { } f) EventManager.Instance.TriggerEvent(GameEvent.PlayColliderSoundEffect, collisionVolume(f));

        if (needCheck)
        {
            needCheck = false;
            if (b != null) b.waitCheck = false;
            check();
        }
        dir = null;
        EventManager.Instance.TriggerEvent(GameEvent.ClearDirBoxManagerList);
    }

    /// <summary>A collision volume factor that is a real number from 0 to 1 whatever the drag speed was.</summary>
    public static float collisionVolume(float f) => float.IsFinite(f) ? Math.Clamp(f, 0f, 1f) : (f > 0 ? 1f : 0f);

    /// <summary>Whether a wall or a tile stands beyond the target cell on the side the tile came in.</summary>
    private bool isBlocked(GridManager? b)
    {
        int tr = touchEndTargetGridRow, tc = touchEndTargetGridCol;
        int lastRow = (b?.maxRow ?? 4) - 1, lastCol = (b?.maxCol ?? 4) - 1;
        bool occupied(int r, int c) => b?.tileAt(r, c) != null;
        return dir switch
        {
            "left" => tc == 0 || occupied(tr, tc - 1),
            "right" => tc == lastCol || occupied(tr, tc + 1),
            "top" => tr == 0 || occupied(tr - 1, tc),
            _ => tr == lastRow || occupied(tr + 1, tc),
        };
    }

    /// <summary>A pooled tile forgets any press, drag and snap it was in.</summary>
    internal void forgetInput()
    {
        pressAccepted = false;
        pressWaiting = false;
        touchEndTargetGridPos = new Vector3(noTarget, 0, 0);
        needCheck = false;
        dir = null;
        moveDis = 0;
        speed1 = 0;
        beforeNearPos = null;
        gridMoveDirection = Direction.Non;
        oldDirection = Direction.Non;
        if (!IsDestroyed) CancelInvoke(nameof(stopDragSound));
    }

    /// <summary>A restored tile is on the board again, so it is no longer free in its pool.</summary>
    internal static void takeBackFromPool(GridComponent g)
    {
        if (!GridDictionary.TryGetValue(g.key, out var list)) return;
        for (int i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i], g)) list.RemoveAt(i);
    }

    /// <summary>Puts back the shape a snapshot recorded (corner and angle of a curve, a bridge's sides).</summary>
    internal void applyShape(in GridSnapshot.TileShape s)
    {
        openings = s.openings;
        bridgeType = s.bridgeType;
        thicknessKey = s.thicknessKey;
        skin = s.skin;
        gridSpecialEffectManager?.setAngle(s.curAngle);
        if (bridge) refreshBridgeImage();
        shadowCom?.updateThickness(true);
        shadowCom?.updateShadow(true);
    }
}
