namespace Tilepath.Board.Rules;

/// <summary>What replaying a solution found; <see cref="error"/> is null when it wins with every star.</summary>
public readonly record struct ReplayResult(string? error, int stars, int pathAfterStep)
{
    public bool ok => error == null;
}

/// <summary>
/// Plays steps on a board as the player would: each slide moves a movable tile one cell into an empty
/// neighbour, each tap turns a rotatable curve a quarter clockwise or switches a bridge, and the path
/// is searched after every step. A solution is good when no state before its last step holds a path
/// and the last one holds a path the walker walks to the end house taking every star.
/// </summary>
public static class SolutionReplay
{
    public static ReplayResult Replay(LevelMap map, IReadOnlyList<PlayStep> steps, int requiredStars = 3) =>
        Replay(map.ToBoard(), map.size, steps, requiredStars);

    public static ReplayResult Replay(TileState[] start, int size, IReadOnlyList<PlayStep> steps, int requiredStars = 3) =>
        Replay(start, size, steps, requiredStars, out _);

    /// <summary>As <see cref="Replay(TileState[], int, IReadOnlyList{PlayStep}, int)"/>, also giving the board as the replay left it.</summary>
    public static ReplayResult Replay(TileState[] start, int size, IReadOnlyList<PlayStep> steps, int requiredStars, out TileState[] board)
    {
        board = (TileState[])start.Clone();
        var searcher = new PathSearcher();
        if (steps.Count == 0) return new ReplayResult("no steps", 0, -1);
        if (searcher.Search(board, size, size)) return new ReplayResult("the start layout already holds a path", 0, 0);
        var clicked = false;
        for (var k = 0; k < steps.Count; k++)
        {
            var s = steps[k];
            var label = $"step {k + 1} ({s})";
            if (!In(s.oriRow, size) || !In(s.oriCol, size)) return new ReplayResult($"{label}: origin off the board", 0, -1);
            var from = s.oriRow * size + s.oriCol;
            ref var t = ref board[from];
            if (!t.exists) return new ReplayResult($"{label}: no tile on the origin cell", 0, -1);
            if (s.kind == StepKind.Move)
            {
                if (clicked) return new ReplayResult($"{label}: a slide after a tap", 0, -1);
                if (s.bridgeType != BridgeType.H) return new ReplayResult($"{label}: a slide must carry H", 0, -1);
                if (!In(s.targetRow, size) || !In(s.targetCol, size)) return new ReplayResult($"{label}: target off the board", 0, -1);
                if (Math.Abs(s.targetRow - s.oriRow) + Math.Abs(s.targetCol - s.oriCol) != 1)
                    return new ReplayResult($"{label}: not a one-cell orthogonal slide", 0, -1);
                if (t.Is(TileFlags.ForbidMove)) return new ReplayResult($"{label}: the tile is fixed", 0, -1);
                var to = s.targetRow * size + s.targetCol;
                if (board[to].exists) return new ReplayResult($"{label}: the target cell is taken", 0, -1);
                board[to] = t;
                board[to].r = (sbyte)s.targetRow;
                board[to].c = (sbyte)s.targetCol;
                board[from] = TileState.Empty(s.oriRow, s.oriCol);
            }
            else
            {
                clicked = true;
                if (s.targetRow != 0 || s.targetCol != 0) return new ReplayResult($"{label}: a tap's target must be (0, 0)", 0, -1);
                if (t.Is(TileFlags.Bridge))
                {
                    t.open = OpeningsExt.SwitchBridge(t.open);
                    if (t.bridgeType != s.bridgeType)
                        return new ReplayResult($"{label}: the bridge shows {t.bridgeType} after the tap", 0, -1);
                }
                else if (t.Is(TileFlags.Rotatable))
                {
                    // The stored orientation is read only for bridges.
                    t.open = OpeningsExt.RotateCornerClockwise(t.open);
                }
                else return new ReplayResult($"{label}: the tile cannot be tapped", 0, -1);
            }
            var found = searcher.Search(board, size, size);
            if (found && k < steps.Count - 1) return new ReplayResult($"{label}: a path is found before the last step", 0, k + 1);
            if (k == steps.Count - 1)
            {
                if (!found) return new ReplayResult("no path after the last step", 0, -1);
                var walk = WalkCheck.Walk(board, size, searcher.Chain);
                if (!walk.arrives) return new ReplayResult($"the walker does not arrive ({walk.failure})", walk.stars, k + 1);
                if (walk.stars < requiredStars) return new ReplayResult($"only {walk.stars} stars on the path", walk.stars, k + 1);
                return new ReplayResult(null, walk.stars, k + 1);
            }
        }
        return new ReplayResult("unreachable", 0, -1);
    }

    /// <summary>
    /// The index of the first slide that puts back the slide right before it (the same tile straight
    /// back to the cell it came from), or -1. Such a pair is a wasted pair of moves for the player
    /// and a hand pointing back and forth in the tutorial.
    /// </summary>
    public static int FindUndo(IReadOnlyList<PlayStep> steps)
    {
        for (var k = 1; k < steps.Count; k++)
        {
            PlayStep a = steps[k - 1], b = steps[k];
            if (a.kind == StepKind.Move && b.kind == StepKind.Move && a.targetRow == b.oriRow && a.targetCol == b.oriCol
                && a.oriRow == b.targetRow && a.oriCol == b.targetCol)
                return k;
        }
        return -1;
    }

    /// <summary>Slides that start on the cell where the slide before them ended: one tile going on over several cells.</summary>
    public static int CountContinued(IReadOnlyList<PlayStep> steps)
    {
        var n = 0;
        for (var k = 1; k < steps.Count; k++)
        {
            PlayStep a = steps[k - 1], b = steps[k];
            if (a.kind == StepKind.Move && b.kind == StepKind.Move && a.targetRow == b.oriRow && a.targetCol == b.oriCol) n++;
        }
        return n;
    }

    /// <summary>
    /// What a player does to play the steps: one drag per run of slides that carry one tile on in one
    /// direction along its row or column (a slide over three cells is one drag), and one per tap.
    /// </summary>
    public static int CountDrags(IReadOnlyList<PlayStep> steps)
    {
        var n = 0;
        for (var k = 0; k < steps.Count; k++)
        {
            var b = steps[k];
            if (k > 0 && b.kind == StepKind.Move && steps[k - 1] is { kind: StepKind.Move } a
                && a.targetRow == b.oriRow && a.targetCol == b.oriCol
                && b.targetRow - b.oriRow == a.targetRow - a.oriRow && b.targetCol - b.oriCol == a.targetCol - a.oriCol)
                continue;
            n++;
        }
        return n;
    }

    private static bool In(int v, int size) => v >= 0 && v < size;
}
