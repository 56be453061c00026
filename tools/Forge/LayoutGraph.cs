using Tilepath.Board.Rules;

namespace Tilepath.Forge;

/// <summary>
/// The slide graph of a board's movable tiles: the layouts they can be slid into from a solved
/// layout, a drag sliding one tile any number of cells along its row or column through empty cells,
/// and how far each layout is from a win. Tiles of the same kind carrying the same item are alike.
/// </summary>
public sealed class LayoutGraph
{
    private readonly int size, n, bits;
    private readonly int[] free, freeIndex;
    private readonly List<(string kind, string item)> protos = new() { ("", "") };
    private readonly UInt128 goalKey;

    public LayoutGraph(LevelMap goal)
    {
        size = goal.size;
        n = size * size;
        freeIndex = new int[n];
        var f = new List<int>();
        var layout = new List<int>();
        for (var c = 0; c < n; c++)
        {
            var kind = goal.tiles[c / size, c % size];
            if (kind.Length > 0 && TileKinds.Get(kind).forbidMove) { freeIndex[c] = -1; continue; }
            freeIndex[c] = f.Count;
            f.Add(c);
            if (kind.Length == 0) { layout.Add(0); continue; }
            var key = (kind, goal.items[c / size, c % size]);
            var i = protos.IndexOf(key);
            if (i < 0) { i = protos.Count; protos.Add(key); }
            layout.Add(i);
        }
        free = f.ToArray();
        bits = 1;
        while ((1 << bits) < protos.Count) bits++;
        if (free.Length * bits > 128) throw new NotSupportedException("too many free cells");
        goalKey = Encode(layout.ToArray());
    }

    private UInt128 Encode(int[] layout)
    {
        UInt128 k = 0;
        for (var i = 0; i < free.Length; i++) k |= (UInt128)(uint)layout[i] << (i * bits);
        return k;
    }

    private void Decode(UInt128 k, int[] layout)
    {
        var mask = (1u << bits) - 1;
        for (var i = 0; i < free.Length; i++) layout[i] = (int)((uint)(k >> (i * bits)) & mask);
    }

    /// <summary>
    /// Every layout of <see cref="Retrograde"/>'s space with what the board holds there (0 no path,
    /// 1 a path that loses the walker or a star, 2 a three-star win, 3 no path but a win once the
    /// planned taps are made), the fewest drags from it to a win, the fewest one-cell steps among ways
    /// with that many drags (taps count as drags and steps).
    /// </summary>
    public sealed record Room(List<UInt128> Keys, byte[] Outcome, int[] Drags, int[] Cells);

    /// <summary>
    /// Distances to a win over every layout the tiles can reach, or null when there are more than
    /// <paramref name="cap"/>: a breadth-first search from all wins at once, backwards along the drags
    /// (each drag can be played back the same way). <paramref name="solved"/> is the goal board with
    /// its taps made, which tells the layouts that win once tapped from those that do not.
    /// </summary>
    public Room? Retrograde(LevelMap goal, TileState[] solved, int taps, int cap)
    {
        var keys = new List<UInt128> { goalKey };
        var index = new Dictionary<UInt128, int> { [goalKey] = 0 };
        var start = new List<int> { 0 };
        var to = new List<int>();
        var len = new List<byte>();
        for (var i = 0; i < keys.Count; i++)
        {
            foreach (var d in Drags(keys[i]))
            {
                if (!index.TryGetValue(d.key, out var j))
                {
                    if (keys.Count >= cap) return null;
                    j = keys.Count;
                    index[d.key] = j;
                    keys.Add(d.key);
                }
                to.Add(j);
                len.Add((byte)d.cells);
            }
            start.Add(to.Count);
        }

        // What each layout holds, on the board as built and with the taps made.
        var plain = goal.ToBoard();
        var protoPlain = new TileState[protos.Count];
        var protoTapped = new TileState[protos.Count];
        var layout = new int[free.Length];
        Decode(goalKey, layout);
        for (var i = 0; i < free.Length; i++)
            if (layout[i] != 0) { protoPlain[layout[i]] = plain[free[i]]; protoTapped[layout[i]] = solved[free[i]]; }
        var basePlain = (TileState[])plain.Clone();
        var baseTapped = (TileState[])solved.Clone();
        foreach (var c in free) basePlain[c] = baseTapped[c] = TileState.Empty(c / size, c % size);
        var board = new TileState[n];
        var searcher = new PathSearcher();
        var outcome = new byte[keys.Count];
        int Holds(UInt128 key, TileState[] baseBoard, TileState[] proto)
        {
            Decode(key, layout);
            Array.Copy(baseBoard, board, n);
            for (var i = 0; i < free.Length; i++)
            {
                if (layout[i] == 0) continue;
                var t = proto[layout[i]];
                t.r = (sbyte)(free[i] / size);
                t.c = (sbyte)(free[i] % size);
                board[free[i]] = t;
            }
            if (!searcher.Search(board, size, size)) return 0;
            var walk = WalkCheck.Walk(board, size, searcher.Chain);
            return walk.arrives && walk.stars >= 3 ? 2 : 1;
        }
        for (var i = 0; i < keys.Count; i++)
        {
            outcome[i] = (byte)Holds(keys[i], basePlain, protoPlain);
            if (outcome[i] == 0 && taps > 0 && Holds(keys[i], baseTapped, protoTapped) == 2) outcome[i] = 3;
        }

        // Backwards from the wins, one drag a layer; a layout that wins once tapped joins at the layer of its taps.
        var drags = new int[keys.Count];
        var cells = new int[keys.Count];
        Array.Fill(drags, -1);
        var layer = new List<int>();
        for (var i = 0; i < keys.Count; i++) if (outcome[i] == 2) { drags[i] = 0; layer.Add(i); }
        for (var d = 0; layer.Count > 0 || d <= taps; d++)
        {
            if (d == taps && taps > 0)
                for (var i = 0; i < keys.Count; i++)
                    if (outcome[i] == 3 && (drags[i] < 0 || drags[i] == d && cells[i] > taps))
                    {
                        if (drags[i] < 0) layer.Add(i);
                        (drags[i], cells[i]) = (d, taps);
                    }
            var ahead = new List<int>();
            foreach (var u in layer)
                for (var e = start[u]; e < start[u + 1]; e++)
                {
                    var v = to[e];
                    if (outcome[v] is 1 or 2) continue;
                    var c = cells[u] + len[e];
                    if (drags[v] < 0) { drags[v] = d + 1; cells[v] = c; ahead.Add(v); }
                    else if (drags[v] == d + 1 && c < cells[v]) cells[v] = c;
                }
            layer = ahead;
        }
        return new Room(keys, outcome, drags, cells);
    }

    /// <summary>Every drag from a layout: the layout it gives, the cells the tile leaves and reaches, and how far it goes.</summary>
    public List<(UInt128 key, int from, int to, int cells)> Drags(UInt128 key)
    {
        var layout = new int[free.Length];
        Decode(key, layout);
        var list = new List<(UInt128, int, int, int)>();
        for (var i = 0; i < free.Length; i++)
        {
            if (layout[i] == 0) continue;
            int r = free[i] / size, c = free[i] % size;
            var tile = layout[i];
            layout[i] = 0;
            foreach (var (dr, dc) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1) })
            {
                var k = 0;
                for (int tr = r + dr, tc = c + dc; tr >= 0 && tr < size && tc >= 0 && tc < size; tr += dr, tc += dc)
                {
                    var j = freeIndex[tr * size + tc];
                    if (j < 0 || layout[j] != 0) break;
                    k++;
                    layout[j] = tile;
                    list.Add((Encode(layout), free[i], free[j], k));
                    layout[j] = 0;
                }
            }
            layout[i] = tile;
        }
        return list;
    }

    /// <summary>The goal map with its movable tiles (and their items) placed as in the layout.</summary>
    public LevelMap ToMap(LevelMap goal, UInt128 key)
    {
        var map = goal.Clone();
        var layout = new int[free.Length];
        Decode(key, layout);
        for (var i = 0; i < free.Length; i++)
        {
            var c = free[i];
            var (kind, item) = protos[layout[i]];
            map.tiles[c / size, c % size] = kind;
            map.items[c / size, c % size] = item;
        }
        return map;
    }
}
