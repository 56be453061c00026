using Tilepath.Board;
using Tilepath.Engine;

namespace Tilepath.Tutorial;

/// <summary>
/// The tutorial: replays the level's stored solution one step at a time. While it runs it is the board's
/// authority on input: which tile may be pressed, into which cell a held tile may go, inside which box it
/// may be dragged, and, at the release, whether the step was done. Each step is shown by the pointing hand
/// (<see cref="TeachFinger"/>) and the direction arrow (<see cref="TeachDirection"/>).
/// </summary>
public sealed class GridTeachManager : Component
{
    public static GridTeachManager? inst;

    /// <summary>A tutorial runs; while it does a current step always exists.</summary>
    public bool inTeach;
    /// <summary>Set by the board at a recorded press, cleared at the tutorial release; nothing reads it.</summary>
    public bool inClickGrid;
    /// <summary>This build's copy of the level's stored solution; steps are consumed from its front.</summary>
    public MapTeach? mapTeach
    {
        get => mapTeachValue;
        set
        {
            mapTeachValue = value;
            stepsDone = 0;
        }
    }
    private MapTeach? mapTeachValue;
    /// <summary>Steps dropped from this copy, so a log line can name a step by its number.</summary>
    private int stepsDone;
    /// <summary>The tile held during the tutorial, from its press to the release check.</summary>
    public GridComponent? curGrid;

    static GridTeachManager() => Runtime.OnReset(() => inst = null);

    protected override void Awake() => inst = this;

    protected override void Start() => inst = this;

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    /// <summary>The help's start: teaches from the copy's first remaining step.</summary>
    public void startTeach()
    {
        if (mapTeach == null || mapTeach.stepList.Count == 0) return;
        inTeach = true;
        updateFingerInfo();
    }

    /// <summary>Hands the current step to the hand, then to the arrow; with no step it does nothing. While
    /// teaching, a step the board as it stands cannot take ends the tutorial instead, with one log line,
    /// so the player is never locked out of the board.</summary>
    public void updateFingerInfo()
    {
        var step = getCurMapTeachStepInfo();
        if (step == null) return;
        if (inTeach && whyUndoable(step) is { } why)
        {
            Log.Warning($"tutorial of {mapTeach?.mapRes}: step {stepsDone + 1} ({step}) cannot be done on this board: {why}; the tutorial ends");
            inTeach = false;
            stopViews();
            return;
        }
        TeachFinger.inst?.setMapTeachStepInfo(step);
        TeachDirection.inst?.setMapTeachStepInfo(step);
    }

    /// <summary>Why the board in play cannot take the step, or null when it can (or there is no board).</summary>
    public static string? whyUndoable(MapTeachStepInfo step)
    {
        var board = GridManager.inst;
        if (board == null) return null;
        var tile = board.tileAt(step.oriRow, step.oriCol);
        if (tile == null) return "its origin holds no tile";
        if (step.type == MapTeachStepType.Click)
        {
            // A tap turns a rotatable curve (fixed or not) or switches a bridge that may be pressed.
            bool turns = tile.gridSpecialEffectManager != null || (tile.bridge && !tile.forbidMove);
            return turns ? null : "its tile cannot turn";
        }
        if (tile.forbidMove) return "its tile cannot move";
        int dr = step.targetRow - step.oriRow, dc = step.targetCol - step.oriCol;
        bool neighbour = Math.Abs(dr) + Math.Abs(dc) == 1;
        if (!neighbour || !board.isOnBoard(step.targetRow, step.targetCol) || board.tileAt(step.targetRow, step.targetCol) != null)
            return "its target is not an empty neighbour";
        return null;
    }

    public MapTeachStepInfo? getCurMapTeachStepInfo()
    {
        var list = mapTeach?.stepList;
        return list is { Count: > 0 } ? list[0] : null;
    }

    /// <summary>Drops the done step; the next one is shown, or the tutorial ends after the last.</summary>
    public void next()
    {
        var list = mapTeach?.stepList;
        if (list is { Count: > 0 })
        {
            list.RemoveAt(0);
            stepsDone++;
        }
        if (list is { Count: > 0 })
        {
            updateFingerInfo();
            return;
        }
        inTeach = false;
        stopViews();
    }

    /// <summary>The tile gate: every tile when no tutorial runs; while one runs the tile on the step's origin
    /// cell; in both cases the held tile wherever it now stands.</summary>
    public bool canMove(GridComponent grid)
    {
        bool ok;
        if (!inTeach) ok = true;
        else
        {
            var step = getCurMapTeachStepInfo();
            ok = step != null && step.oriRow == grid.row && step.oriCol == grid.col;
        }
        if (curGrid != null && curGrid.Equals(grid)) ok = true;
        return ok;
    }

    /// <summary>The cell gate: while a move step is taught, the held tile may go into the step's target
    /// cell or back where its press began, and nowhere else.</summary>
    public bool canMoveToTargetBySite(int targetRow, int targetCol)
    {
        if (!inTeach) return true;
        var step = getCurMapTeachStepInfo();
        if (step == null) return true;
        if (step.type == MapTeachStepType.Click) return true;
        if (step.targetRow == targetRow && step.targetCol == targetCol) return true;
        if (curGrid == null) return false;
        return curGrid.clickStartPoint.row == targetRow && curGrid.clickStartPoint.col == targetCol;
    }

    /// <summary>The drag box of the current step, in world coordinates: the origin centre for a tap, the
    /// segment between origin and target centres for a move.</summary>
    public CanMoveInfo getCanMoveInfo()
    {
        var (minX, maxX, minY, maxY) = moveBounds();
        return new CanMoveInfo(minX, maxX, minY, maxY);
    }

    /// <summary>The same box as plain values, for the drag step that reads it at every pointer move.</summary>
    public (float minX, float maxX, float minY, float maxY) moveBounds()
    {
        var step = getCurMapTeachStepInfo();
        if (step == null)
        {
            // Only asked while teaching, when a step always exists; a point at the origin is the safe answer.
            var o = GridManager.getGridPos(0, 0);
            return (o.X, o.X, o.Y, o.Y);
        }
        var a = GridManager.getGridPos(step.oriRow, step.oriCol);
        if (step.type == MapTeachStepType.Click) return (a.X, a.X, a.Y, a.Y);
        var b = GridManager.getGridPos(step.targetRow, step.targetCol);
        return (MathF.Min(a.X, b.X), MathF.Max(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.Y, b.Y));
    }

    /// <summary>The release check: a done step is dropped; the held tile is forgotten either way.</summary>
    public void clearCurGrid()
    {
        var step = getCurMapTeachStepInfo();
        if (step == null || curGrid == null) return;
        bool done = step.type == MapTeachStepType.Click
            ? !curGrid.bridge || curGrid.bridgeType == step.bridgeType
            : curGrid.row == step.targetRow && curGrid.col == step.targetCol;
        if (done) next();
        curGrid = null;
    }

    /// <summary>Ends any tutorial: no solution, no held tile, the hand and the arrow hidden.</summary>
    public void reset()
    {
        inTeach = false;
        clearCurGrid();
        mapTeach = null;
        stopViews();
    }

    private static void stopViews()
    {
        TeachFinger.inst?.stop();
        TeachDirection.inst?.stop();
    }

    public void setMapTeach(MapTeach? v) => mapTeach = v;
    public MapTeach? getMapTeach() => mapTeach;
    public bool isTeaching() => inTeach;
    public void setCurGrid(GridComponent? g) => curGrid = g;
    public GridComponent? getCurGrid() => curGrid;
    public void setInClickGrid(bool v) => inClickGrid = v;
}
