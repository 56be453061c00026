namespace Tilepath.Board.Rules;

/// <summary>
/// One tile kind: what its template carries when it is made. The level map names a cell's kind by
/// <see cref="name"/>; the pool key is <see cref="key"/> (the name followed by "_GridPrefab").
/// </summary>
public sealed class TileKind
{
    internal TileKind(int index, string name, Openings openings, TileFlags flags,
        SpeedbumpDir speedbumpDir = SpeedbumpDir.LeftToRight)
    {
        this.index = index;
        this.name = name;
        this.openings = openings;
        this.flags = flags;
        this.speedbumpDir = speedbumpDir;
        bridgeType = OpeningsExt.BridgeTypeOf(openings);
    }

    public readonly int index;
    public readonly string name;
    public string key => name + TileKinds.KeySuffix;
    /// <summary>Open sides and curve corners as the template makes them.</summary>
    public readonly Openings openings;
    public readonly TileFlags flags;
    /// <summary>Speed bumps only: the allowed direction of travel.</summary>
    public readonly SpeedbumpDir speedbumpDir;
    /// <summary>Bridges: the home orientation (from the key: "move_bridge_h" is H, "move_bridge_v" V).</summary>
    public readonly BridgeType bridgeType;

    public bool twoPath => (flags & TileFlags.TwoPath) != 0;
    public bool startPoint => (flags & TileFlags.StartPoint) != 0;
    public bool endPoint => (flags & TileFlags.EndPoint) != 0;
    public bool forbidMove => (flags & TileFlags.ForbidMove) != 0;
    public bool bridge => (flags & TileFlags.Bridge) != 0;
    public bool speedbump => (flags & TileFlags.Speedbump) != 0;
    public bool flame => (flags & TileFlags.Flame) != 0;
    public bool protal => (flags & TileFlags.Protal) != 0;
    public bool rotatable => (flags & TileFlags.Rotatable) != 0;
    /// <summary>The player can tap it into another shape (a rotatable curve or a bridge).</summary>
    public bool tappable => (flags & (TileFlags.Rotatable | TileFlags.Bridge)) != 0;

    /// <summary>The side-face kind the renderer reads, for the template's own openings.</summary>
    public string thicknessKey => TileKinds.ThicknessKeyOf(openings, flags);

    /// <summary>Rotatable curves: the falling piece's skin for the starting corner; else "".</summary>
    public string skin => TileKinds.SkinOf(openings, flags);

    public TileState NewState(int row, int col, ItemKind item = ItemKind.None) =>
        new((byte)index, openings, flags, speedbumpDir, item, row, col);

    public override string ToString() => name;
}

/// <summary>The table of tile kinds: the forty of the game, then the portal this game adds.</summary>
public static class TileKinds
{
    public const string KeySuffix = "_GridPrefab";

    private const TileFlags F = TileFlags.ForbidMove;
    private const Openings H = Openings.Left | Openings.Right;
    private const Openings V = Openings.Top | Openings.Bottom;

    private static readonly List<TileKind> all = new();
    private static readonly Dictionary<string, TileKind> byName = new(StringComparer.Ordinal);

    /// <summary>Every kind, the forty in the game's key order first.</summary>
    public static IReadOnlyList<TileKind> All => all;

    /// <summary>The forty kinds that have templates on the board.</summary>
    public static IEnumerable<TileKind> Forty => all.Take(40);

    private static TileKind Add(string name, Openings o, TileFlags f, SpeedbumpDir d = SpeedbumpDir.LeftToRight)
    {
        var k = new TileKind(all.Count, name, o, f, d);
        all.Add(k);
        byName.Add(name, k);
        return k;
    }

    static TileKinds()
    {
        Add("empty", Openings.None, F);
        Add("end_bottom", Openings.Bottom, F | TileFlags.EndPoint);
        Add("end_left", Openings.Left, F | TileFlags.EndPoint);
        Add("end_right", Openings.Right, F | TileFlags.EndPoint);
        Add("end_top", Openings.Top, F | TileFlags.EndPoint);
        Add("h", H, F);
        Add("left_botomAndright_top", Openings.LeftBottom | Openings.RightTop, F | TileFlags.TwoPath);
        Add("move_bridge_h", H, TileFlags.Bridge);
        Add("move_bridge_v", V, TileFlags.Bridge);
        Add("move_empty", Openings.None, TileFlags.None);
        Add("move_h", H, TileFlags.None);
        Add("move_left_botomAndright_top", Openings.LeftBottom | Openings.RightTop, TileFlags.TwoPath);
        Add("move_right_botomAndleft_top", Openings.RightBottom | Openings.LeftTop, TileFlags.TwoPath);
        Add("move_v", V, TileFlags.None);
        Add("move_wan_bottom_right", Openings.RightBottom, TileFlags.None);
        Add("move_wan_botton_left", Openings.LeftBottom, TileFlags.None);
        Add("move_wan_top_left", Openings.LeftTop, TileFlags.None);
        Add("move_wan_top_right", Openings.RightTop, TileFlags.None);
        Add("right_botomAndleft_top", Openings.RightBottom | Openings.LeftTop, F | TileFlags.TwoPath);
        Add("speedbump_down", V, F | TileFlags.Speedbump, SpeedbumpDir.UpToDown);
        Add("speedbump_left", H, F | TileFlags.Speedbump, SpeedbumpDir.RightToLeft);
        Add("speedbump_right", H, F | TileFlags.Speedbump, SpeedbumpDir.LeftToRight);
        Add("speedbump_up", V, F | TileFlags.Speedbump, SpeedbumpDir.DownToUp);
        Add("start_bottom", Openings.Bottom, F | TileFlags.StartPoint);
        Add("start_left", Openings.Left, F | TileFlags.StartPoint);
        Add("start_right", Openings.Right, F | TileFlags.StartPoint);
        Add("start_top", Openings.Top, F | TileFlags.StartPoint);
        Add("v", V, F);
        Add("wan_bottom_left", Openings.LeftBottom, F);
        Add("wan_bottom_right", Openings.RightBottom, F);
        Add("wan_top_left", Openings.LeftTop, F);
        Add("wan_top_right", Openings.RightTop, F);
        Add("rotate_move_wan_bottom_left", Openings.LeftBottom, TileFlags.Rotatable);
        Add("rotate_move_wan_bottom_right", Openings.RightBottom, TileFlags.Rotatable);
        Add("rotate_move_wan_top_left", Openings.LeftTop, TileFlags.Rotatable);
        Add("rotate_move_wan_top_right", Openings.RightTop, TileFlags.Rotatable);
        Add("rotate_wan_bottom_left", Openings.LeftBottom, F | TileFlags.Rotatable);
        Add("rotate_wan_bottom_right", Openings.RightBottom, F | TileFlags.Rotatable);
        Add("rotate_wan_top_left", Openings.LeftTop, F | TileFlags.Rotatable);
        Add("rotate_wan_top_right", Openings.RightTop, F | TileFlags.Rotatable);
        // Added by this game: a fixed portal, open on all four sides. A chain that enters one portal
        // goes on from the other portal of the board and may leave it through any side.
        Add(Protal, Openings.Sides, F | TileFlags.Protal);
    }

    /// <summary>The portal kind's name (a fixed tile; a board holds two).</summary>
    public const string Protal = "protal";

    public static TileKind? Find(string name) => byName.GetValueOrDefault(name);

    public static TileKind Get(string name) =>
        Find(name) ?? throw new ArgumentException($"unknown tile kind \"{name}\"", nameof(name));

    /// <summary>
    /// The side-face kind for a tile's current shape: start and end tiles by their open side, then
    /// "Normal_" for movable and "Forbid_" for fixed tiles with the shape (empty, H, V, curve, double).
    /// </summary>
    public static string ThicknessKeyOf(Openings o, TileFlags f)
    {
        string Side(string suffix)
        {
            if ((o & Openings.Left) != 0) return "Left" + suffix;
            if ((o & Openings.Right) != 0) return "Right" + suffix;
            if ((o & Openings.Top) != 0) return "Top" + suffix;
            return "Bottom" + suffix;
        }

        if ((f & TileFlags.StartPoint) != 0) return Side("Start");
        if ((f & TileFlags.EndPoint) != 0) return Side("End");
        var prefix = (f & TileFlags.ForbidMove) != 0 ? "Forbid_" : "Normal_";
        string shape;
        if ((o & (Openings.LeftTop | Openings.RightBottom)) == (Openings.LeftTop | Openings.RightBottom))
            shape = "wan_double_left_topAndright_bottom";
        else if ((o & (Openings.RightTop | Openings.LeftBottom)) == (Openings.RightTop | Openings.LeftBottom))
            shape = "wan_double_right_topAndleft_bottom";
        else if ((o & Openings.LeftTop) != 0) shape = "wan_left_top";
        else if ((o & Openings.LeftBottom) != 0) shape = "wan_left_bottom";
        else if ((o & Openings.RightTop) != 0) shape = "wan_right_top";
        else if ((o & Openings.RightBottom) != 0) shape = "wan_right_bottom";
        else if ((o & Openings.Sides) == Openings.Sides) shape = "Empty"; // the portal: a flat plate
        else if ((o & (Openings.Left | Openings.Right)) != 0) shape = "H";
        else if ((o & (Openings.Top | Openings.Bottom)) != 0) shape = "V";
        else shape = "Empty";
        return prefix + shape;
    }

    /// <summary>The falling piece's skin of a rotatable curve by its corner; "" for other tiles.</summary>
    public static string SkinOf(Openings o, TileFlags f)
    {
        if ((f & TileFlags.Rotatable) == 0) return "";
        if ((o & Openings.LeftTop) != 0) return "zuoshang";
        if ((o & Openings.RightTop) != 0) return "youshang";
        if ((o & Openings.RightBottom) != 0) return "youxia";
        if ((o & Openings.LeftBottom) != 0) return "zuoxia";
        return "";
    }
}
