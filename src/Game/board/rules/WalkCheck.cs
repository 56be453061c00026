namespace Tilepath.Board.Rules;

public enum WalkFailure : byte
{
    None = 0,
    /// <summary>The walker met a speed bump against its arrow: it turns back and the move is undone.</summary>
    SpeedbumpWrongWay = 1,
    /// <summary>The walker met fire with no shield left: the level is rebuilt.</summary>
    FireWithoutShield = 2,
}

/// <summary>The outcome of walking a found chain: whether the walker reaches the end house, and the stars it takes.</summary>
public readonly record struct WalkResult(bool arrives, int stars, WalkFailure failure, int failIndex);

/// <summary>
/// What the walker will meet along a found chain, in order: items are taken the first time their tile
/// is entered (stars count, a shield adds one protection, fire costs one or ends the attempt), fire
/// tiles cost a protection at every entry, and a speed bump must be crossed the way it allows. A corner
/// star on a double curve lies on one of its two arcs: only a pass along that arc takes it.
/// </summary>
public static class WalkCheck
{
    /// <summary>The direction of travel across the tile at <paramref name="at"/> when it is entered from <paramref name="from"/>.</summary>
    public static SpeedbumpDir TravelFrom(int from, int at, int cols)
    {
        int fr = from / cols, fc = from % cols, r = at / cols, c = at % cols;
        if (fr == r) return fc < c ? SpeedbumpDir.LeftToRight : SpeedbumpDir.RightToLeft;
        return fr < r ? SpeedbumpDir.UpToDown : SpeedbumpDir.DownToUp;
    }

    public static WalkResult Walk(ReadOnlySpan<TileState> cells, int cols, ReadOnlySpan<int> chain)
    {
        Span<bool> seen = stackalloc bool[PathSearcher.MaxCells];
        int stars = 0, shields = 0;
        for (var i = 0; i < chain.Length; i++)
        {
            var cell = chain[i];
            ref readonly var t = ref cells[cell];
            if (t.Is(TileFlags.Speedbump) && i > 0 && TravelFrom(chain[i - 1], cell, cols) != t.speedbumpDir)
                return new WalkResult(false, stars, WalkFailure.SpeedbumpWrongWay, i);
            if (t.Is(TileFlags.Flame))
            {
                if (shields == 0) return new WalkResult(false, stars, WalkFailure.FireWithoutShield, i);
                shields--;
            }
            if (seen[cell]) continue;
            if (t.item == ItemKind.Star && t.Is(TileFlags.TwoPath) && t.starCorner != Openings.None
                && ArcOf(chain, i, cols) != t.starCorner)
                continue; // this pass runs along the other arc
            seen[cell] = true;
            switch (t.item)
            {
                case ItemKind.Star: stars++; break;
                case ItemKind.Shield: shields++; break;
                case ItemKind.Fire:
                    if (shields == 0) return new WalkResult(false, stars, WalkFailure.FireWithoutShield, i);
                    shields--;
                    break;
            }
        }
        return new WalkResult(true, stars, WalkFailure.None, -1);
    }

    /// <summary>The corner whose arc a pass through chain[i] runs along: the sides toward the cells
    /// before and after it (None at either end of the chain or through a straight).</summary>
    public static Openings ArcOf(ReadOnlySpan<int> chain, int i, int cols)
    {
        if (i <= 0 || i + 1 >= chain.Length) return Openings.None;
        var sides = SideToward(chain[i], chain[i - 1], cols) | SideToward(chain[i], chain[i + 1], cols);
        return sides switch
        {
            Openings.Left | Openings.Top => Openings.LeftTop,
            Openings.Left | Openings.Bottom => Openings.LeftBottom,
            Openings.Right | Openings.Top => Openings.RightTop,
            Openings.Right | Openings.Bottom => Openings.RightBottom,
            _ => Openings.None,
        };
    }

    private static Openings SideToward(int at, int other, int cols)
    {
        int r = at / cols, c = at % cols, or = other / cols, oc = other % cols;
        if (or == r) return oc < c ? Openings.Left : oc > c ? Openings.Right : Openings.None;
        return oc != c ? Openings.None : or < r ? Openings.Top : Openings.Bottom;
    }

    /// <summary>Stars lying on the board (every item that counts as a star).</summary>
    public static int StarsOnBoard(ReadOnlySpan<TileState> cells)
    {
        var n = 0;
        foreach (ref readonly var t in cells) if (t.exists && t.item == ItemKind.Star) n++;
        return n;
    }
}
