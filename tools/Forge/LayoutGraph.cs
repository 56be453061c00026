using Tilepath.Board.Rules;

namespace Tilepath.Forge;

/// <summary>
/// The slide graph of a board's movable tiles (no path checks): which layouts lie a given number of
/// one-cell slides away from a solved layout. Tiles of the same kind carrying the same item are alike.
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

    /// <summary>The layouts exactly <paramref name="depth"/> slides from the solved one (or the farthest
    /// reached when the graph ends sooner or grows past <paramref name="cap"/> layouts).</summary>
    public List<UInt128> Layer(int depth, int cap, out int reached)
    {
        var seen = new HashSet<UInt128> { goalKey };
        var layer = new List<UInt128> { goalKey };
        reached = 0;
        var layout = new int[free.Length];
        while (reached < depth)
        {
            var next = new List<UInt128>();
            foreach (var k in layer)
            {
                Decode(k, layout);
                for (var i = 0; i < free.Length; i++)
                {
                    if (layout[i] == 0) continue;
                    int r = free[i] / size, c = free[i] % size;
                    foreach (var (dr, dc) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1) })
                    {
                        int tr = r + dr, tc = c + dc;
                        if (tr < 0 || tr >= size || tc < 0 || tc >= size) continue;
                        var j = freeIndex[tr * size + tc];
                        if (j < 0 || layout[j] != 0) continue;
                        layout[j] = layout[i]; layout[i] = 0;
                        var nk = Encode(layout);
                        layout[i] = layout[j]; layout[j] = 0;
                        if (seen.Add(nk)) next.Add(nk);
                    }
                }
            }
            if (next.Count == 0) break;
            layer = next;
            reached++;
            if (seen.Count > cap) break;
        }
        return layer;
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
