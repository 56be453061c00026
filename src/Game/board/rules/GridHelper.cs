namespace Tilepath.Board.Rules;

/// <summary>
/// Connectivity rules: whether two tiles in neighbouring cells join, through which opening of each,
/// and whether a passage runs through a middle tile from one neighbour into another. Stateless.
/// The list-returning functions allocate their result; the search uses the span forms, which do not.
/// </summary>
public static class GridHelper
{
    /// <summary>Where the second tile of a pair stands, seen from the first.</summary>
    public enum Toward : byte { Right, Left, Below, Above }

    /// <summary>One pair rule: with <see cref="flag1"/> on the first tile and <see cref="flag2"/> on the
    /// second standing <see cref="toward"/>, the first offers <see cref="v1"/> and the second <see cref="v2"/>.</summary>
    public readonly record struct PairRule(int number, ConnectedType flag1, Toward toward, ConnectedType flag2,
        ConnectedType v1, ConnectedType v2);

    /// <summary>The 36 pair rules in the order they are tried.</summary>
    public static readonly PairRule[] Rules = BuildRules();

    private static PairRule[] BuildRules()
    {
        const ConnectedType L = ConnectedType.Left, R = ConnectedType.Right, T = ConnectedType.Top,
            B = ConnectedType.Bottom, LT = ConnectedType.Left_Top, LB = ConnectedType.Left_Bottom,
            RT = ConnectedType.Right_Top, RB = ConnectedType.Right_Bottom;
        // (flag of the first tile, where the second stands, flag of the second); the values appended
        // are the first flag and the second flag themselves.
        var spec = new (ConnectedType, Toward, ConnectedType)[]
        {
            (R, Toward.Right, L), (R, Toward.Right, LT), (R, Toward.Right, LB),
            (L, Toward.Left, R), (L, Toward.Left, RT), (L, Toward.Left, RB),
            (B, Toward.Below, T), (B, Toward.Below, LT), (B, Toward.Below, RT),
            (T, Toward.Above, B), (T, Toward.Above, LB), (T, Toward.Above, RB),
            (LT, Toward.Left, R), (LT, Toward.Left, RT), (LT, Toward.Left, RB),
            (LT, Toward.Above, B), (LT, Toward.Above, LB), (LT, Toward.Above, RB),
            (LB, Toward.Left, R), (LB, Toward.Left, RT), (LB, Toward.Left, RB),
            (LB, Toward.Below, T), (LB, Toward.Below, LT), (LB, Toward.Below, RT),
            (RT, Toward.Right, L), (RT, Toward.Right, LT), (RT, Toward.Right, LB),
            // Toward the tile above this group runs bottom, right_bottom, left_bottom.
            (RT, Toward.Above, B), (RT, Toward.Above, RB), (RT, Toward.Above, LB),
            (RB, Toward.Right, L), (RB, Toward.Right, LT), (RB, Toward.Right, LB),
            (RB, Toward.Below, T), (RB, Toward.Below, LT), (RB, Toward.Below, RT),
        };
        var rules = new PairRule[spec.Length];
        for (var i = 0; i < spec.Length; i++)
            rules[i] = new PairRule(i + 1, spec[i].Item1, spec[i].Item2, spec[i].Item3, spec[i].Item1, spec[i].Item3);
        return rules;
    }

    private static bool Stands(Toward t, int r1, int c1, int r2, int c2) => t switch
    {
        Toward.Right => r2 == r1 && c2 == c1 + 1,
        Toward.Left => r2 == r1 && c2 == c1 - 1,
        Toward.Below => c2 == c1 && r2 == r1 + 1,
        _ => c2 == c1 && r2 == r1 - 1,
    };

    /// <summary>Most entries one side of a pair list can hold (three flags facing three flags).</summary>
    public const int MaxSide = 9;

    /// <summary>
    /// The two halves of the pair list in rule order, with the withheld values (bit sets, one removal
    /// per value) taken out. Returns the first tile's count; <paramref name="n2"/> the second's.
    /// </summary>
    public static int PairHalves(Openings o1, int r1, int c1, Openings o2, int r2, int c2, int withheld1, int withheld2,
        Span<ConnectedType> l1, Span<ConnectedType> l2, out int n2)
    {
        int n1 = 0;
        n2 = 0;
        // Only one of the four directions can hold for a pair of cells; cells that do not touch never pair.
        var dr = r2 - r1; var dc = c2 - c1;
        if (Math.Abs(dr) + Math.Abs(dc) != 1) return 0;
        foreach (ref readonly var rule in Rules.AsSpan())
        {
            if (!o1.Has(rule.flag1)) continue;
            if (!Stands(rule.toward, r1, c1, r2, c2)) continue;
            if (!o2.Has(rule.flag2)) continue;
            l1[n1++] = rule.v1;
            l2[n2++] = rule.v2;
        }
        if (withheld1 != 0) n1 = RemoveFirsts(l1, n1, withheld1);
        if (withheld2 != 0) n2 = RemoveFirsts(l2, n2, withheld2);
        return n1;
    }

    private static int RemoveFirsts(Span<ConnectedType> l, int n, int mask)
    {
        for (var v = 0; v < 8; v++)
        {
            if ((mask & (1 << v)) == 0) continue;
            var i = l[..n].IndexOf((ConnectedType)v);
            if (i < 0) continue;
            l.Slice(i + 1, n - i - 1).CopyTo(l[i..]);
            n--;
        }
        return n;
    }

    /// <summary>The pair list (first tile's entries, then the second's) written into <paramref name="dst"/>; its length.</summary>
    public static int Pair(Openings o1, int r1, int c1, Openings o2, int r2, int c2, int withheld1, int withheld2,
        Span<ConnectedType> dst)
    {
        Span<ConnectedType> a = stackalloc ConnectedType[MaxSide];
        Span<ConnectedType> b = stackalloc ConnectedType[MaxSide];
        var n1 = PairHalves(o1, r1, c1, o2, r2, c2, withheld1, withheld2, a, b, out var n2);
        a[..n1].CopyTo(dst);
        b[..n2].CopyTo(dst[n1..]);
        return n1 + n2;
    }

    /// <summary>
    /// Whether a passage runs from the first tile through the second into the third; when it does,
    /// <paramref name="t0"/>..<paramref name="t2"/> are the first's opening toward the middle, the middle's
    /// toward the third and the third's toward the middle.
    /// </summary>
    public static bool ThreePoint(Openings o1, int r1, int c1, Openings o2, int r2, int c2, Openings o3, int r3, int c3,
        int w1, int w2, int w3, out ConnectedType t0, out ConnectedType t1, out ConnectedType t2)
    {
        Span<ConnectedType> a = stackalloc ConnectedType[2 * MaxSide];
        Span<ConnectedType> b = stackalloc ConnectedType[2 * MaxSide];
        var na = Pair(o1, r1, c1, o2, r2, c2, w1, w2, a);
        var nb = Pair(o2, r2, c2, o3, r3, c3, w2, w3, b);
        t0 = t1 = t2 = default;
        if (na < 2 || nb < 2) return false;
        bool ok;
        if ((o2 & Openings.Corners) != 0)
            ok = a[1] == b[0];
        else
            ok = (a[1], b[0]) is (ConnectedType.Left, ConnectedType.Right) or (ConnectedType.Right, ConnectedType.Left)
                or (ConnectedType.Top, ConnectedType.Bottom) or (ConnectedType.Bottom, ConnectedType.Top);
        if (!ok) return false;
        t0 = a[0]; t1 = b[0]; t2 = b[1];
        return true;
    }

    private static int Mask(IReadOnlyList<ConnectedType>? list)
    {
        if (list == null) return 0;
        var m = 0;
        foreach (var v in list) m |= 1 << (int)v;
        return m;
    }

    private static List<ConnectedType> ListWithheld<T>(T g1, T g2, IReadOnlyList<ConnectedType>? out1,
        IReadOnlyList<ConnectedType>? out2) where T : ITileState
    {
        Span<ConnectedType> a = stackalloc ConnectedType[MaxSide];
        Span<ConnectedType> b = stackalloc ConnectedType[MaxSide];
        var n1 = PairHalves(g1.openings, g1.row, g1.col, g2.openings, g2.row, g2.col, 0, 0, a, b, out var n2);
        var l1 = new List<ConnectedType>(a[..n1].ToArray());
        var l2 = new List<ConnectedType>(b[..n2].ToArray());
        // One removal per listed value, in the listed order (a value listed twice removes two).
        if (out1 != null) foreach (var v in out1) l1.Remove(v);
        if (out2 != null) foreach (var v in out2) l2.Remove(v);
        l1.AddRange(l2);
        return l1;
    }

    /// <summary>The pair list of two tiles with the withheld values removed (a new list).</summary>
    public static List<ConnectedType> getConnectedTypeList<T>(T g1, T g2, IReadOnlyList<ConnectedType>? outTypeList1 = null,
        IReadOnlyList<ConnectedType>? outTypeList2 = null) where T : ITileState =>
        ListWithheld(g1, g2, outTypeList1, outTypeList2);

    /// <summary>True when the two tiles pair with nothing withheld; the withheld lists are not used.</summary>
    public static bool isConnected<T>(T g1, T g2, IReadOnlyList<ConnectedType>? outTypeList1 = null,
        IReadOnlyList<ConnectedType>? outTypeList2 = null) where T : ITileState
    {
        Span<ConnectedType> a = stackalloc ConnectedType[MaxSide];
        Span<ConnectedType> b = stackalloc ConnectedType[MaxSide];
        var n1 = PairHalves(g1.openings, g1.row, g1.col, g2.openings, g2.row, g2.col, 0, 0, a, b, out var n2);
        return n1 + n2 > 1;
    }

    private static bool Three<T>(T g1, T g2, T g3, IReadOnlyList<ConnectedType>? o1, IReadOnlyList<ConnectedType>? o2,
        IReadOnlyList<ConnectedType>? o3, out List<ConnectedType> a, out List<ConnectedType> b) where T : ITileState
    {
        a = ListWithheld(g1, g2, o1, o2);
        b = ListWithheld(g2, g3, o2, o3);
        if (a.Count < 2 || b.Count < 2) return false;
        if ((g2.openings & Openings.Corners) != 0) return a[1] == b[0];
        return (a[1], b[0]) is (ConnectedType.Left, ConnectedType.Right) or (ConnectedType.Right, ConnectedType.Left)
            or (ConnectedType.Top, ConnectedType.Bottom) or (ConnectedType.Bottom, ConnectedType.Top);
    }

    /// <summary>Whether a passage runs from <paramref name="g1"/> through <paramref name="g2"/> into <paramref name="g3"/>.</summary>
    public static bool threePointIsConnected<T>(T g1, T g2, T g3, IReadOnlyList<ConnectedType>? outTypeList1 = null,
        IReadOnlyList<ConnectedType>? outTypeList2 = null, IReadOnlyList<ConnectedType>? outTypeList3 = null)
        where T : ITileState => Three(g1, g2, g3, outTypeList1, outTypeList2, outTypeList3, out _, out _);

    /// <summary>[g1 toward g2, g2 toward g3, g3 toward g2] for an accepted passage; otherwise empty.</summary>
    public static List<ConnectedType> getThreePointConnectedTypeList<T>(T g1, T g2, T g3,
        IReadOnlyList<ConnectedType>? outTypeList1 = null, IReadOnlyList<ConnectedType>? outTypeList2 = null,
        IReadOnlyList<ConnectedType>? outTypeList3 = null) where T : ITileState =>
        Three(g1, g2, g3, outTypeList1, outTypeList2, outTypeList3, out var a, out var b)
            ? new List<ConnectedType> { a[0], b[0], b[1] }
            : new List<ConnectedType>();

    /// <summary>Withheld bit set of a list (for callers that keep their records as lists).</summary>
    public static int MaskOf(IReadOnlyList<ConnectedType>? list) => Mask(list);
}
