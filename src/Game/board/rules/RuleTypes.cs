namespace Tilepath.Board.Rules;

/// <summary>One opening of a tile: a straight side (0 to 3) or a curve corner (4 to 7).</summary>
public enum ConnectedType
{
    Left = 0,
    Right = 1,
    Top = 2,
    Bottom = 3,
    Left_Top = 4,
    Left_Bottom = 5,
    Right_Top = 6,
    Right_Bottom = 7,
}

/// <summary>A bridge's orientation: <c>H</c> open left and right, <c>V</c> open top and bottom.</summary>
public enum BridgeType
{
    H = 0,
    V = 1,
}

/// <summary>The one direction of travel a speed bump allows (up is toward the top row).</summary>
public enum SpeedbumpDir
{
    LeftToRight = 0,
    RightToLeft = 1,
    UpToDown = 2,
    DownToUp = 3,
}

/// <summary>A board cell; row 0 is the top row, rows grow downward, columns to the right.</summary>
public readonly record struct GridPoint(int row, int col)
{
    public override string ToString() => $"({row}, {col})";
}

/// <summary>
/// The eight opening flags of a tile as one bit set; bit i is <see cref="ConnectedType"/> i, so a
/// tile's flags can be handed to the rules without any allocation.
/// </summary>
[Flags]
public enum Openings : byte
{
    None = 0,
    Left = 1 << 0,
    Right = 1 << 1,
    Top = 1 << 2,
    Bottom = 1 << 3,
    LeftTop = 1 << 4,
    LeftBottom = 1 << 5,
    RightTop = 1 << 6,
    RightBottom = 1 << 7,
    Sides = Left | Right | Top | Bottom,
    Corners = LeftTop | LeftBottom | RightTop | RightBottom,
}

/// <summary>The other flags of a tile that the search, the walk check and the solver read.</summary>
[Flags]
public enum TileFlags : ushort
{
    None = 0,
    TwoPath = 1 << 0,
    StartPoint = 1 << 1,
    EndPoint = 1 << 2,
    ForbidMove = 1 << 3,
    Bridge = 1 << 4,
    Speedbump = 1 << 5,
    Flame = 1 << 6,
    Protal = 1 << 7,
    /// <summary>Carries a rotation component: a tap turns its corner a quarter clockwise.</summary>
    Rotatable = 1 << 8,
    Shield = 1 << 9,
}

/// <summary>What an item on a tile does to the walker.</summary>
public enum ItemKind : byte
{
    None = 0,
    Star = 1,
    Shield = 2,
    Fire = 3,
}

public static class OpeningsExt
{
    public static bool Has(this Openings o, ConnectedType t) => ((int)o & (1 << (int)t)) != 0;
    public static Openings Bit(ConnectedType t) => (Openings)(1 << (int)t);

    /// <summary>The corner one quarter turn clockwise: left_top, right_top, right_bottom, left_bottom.</summary>
    public static Openings RotateCornerClockwise(Openings o)
    {
        // The first corner found in this order is the one that turns; other bits stay.
        if ((o & Openings.LeftTop) != 0) return (o & ~Openings.LeftTop) | Openings.RightTop;
        if ((o & Openings.RightTop) != 0) return (o & ~Openings.RightTop) | Openings.RightBottom;
        if ((o & Openings.RightBottom) != 0) return (o & ~Openings.RightBottom) | Openings.LeftBottom;
        if ((o & Openings.LeftBottom) != 0) return (o & ~Openings.LeftBottom) | Openings.LeftTop;
        return o;
    }

    /// <summary>A bridge switch: left+right becomes top+bottom and back; anything else stays.</summary>
    public static Openings SwitchBridge(Openings o)
    {
        const Openings lr = Openings.Left | Openings.Right, tb = Openings.Top | Openings.Bottom;
        if ((o & lr) == lr) return (o & ~lr) | tb;
        if ((o & tb) == tb) return (o & ~tb) | lr;
        return o;
    }

    public static BridgeType BridgeTypeOf(Openings o) =>
        (o & (Openings.Top | Openings.Bottom)) == (Openings.Top | Openings.Bottom) ? BridgeType.V : BridgeType.H;
}
