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
/// tiles cost a protection at every entry, and a speed bump must be crossed the way it allows.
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

    /// <summary>Stars lying on the board (every item that counts as a star).</summary>
    public static int StarsOnBoard(ReadOnlySpan<TileState> cells)
    {
        var n = 0;
        foreach (ref readonly var t in cells) if (t.exists && t.item == ItemKind.Star) n++;
        return n;
    }
}
