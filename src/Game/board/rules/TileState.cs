namespace Tilepath.Board.Rules;

/// <summary>
/// What the connectivity rules read of a tile: its cell and its eight opening flags. The board's
/// tile component implements it over its own fields, so the rules can be asked about live tiles.
/// </summary>
public interface ITileState
{
    int row { get; }
    int col { get; }
    Openings openings { get; }
}

/// <summary>
/// A plain snapshot of one tile for the path search, the walk check and the solver: kind, current
/// openings, flags, speed-bump direction, the item it carries and its cell. A board is an array of
/// these, row by row (index row × cols + col); <see cref="kind"/> <see cref="NoKind"/> is an empty cell.
/// </summary>
public struct TileState : ITileState
{
    public const byte NoKind = 255;

    public byte kind;
    public Openings open;
    public TileFlags flags;
    public SpeedbumpDir speedbumpDir;
    public ItemKind item;
    /// <summary>The corner a corner star lies at, on the middle of that corner's arc; None for any other item.</summary>
    public Openings starCorner;
    public sbyte r, c;

    public TileState(byte kind, Openings open, TileFlags flags, SpeedbumpDir speedbumpDir, ItemKind item, int row, int col)
    {
        this.kind = kind;
        this.open = open;
        this.flags = flags;
        this.speedbumpDir = speedbumpDir;
        this.item = item;
        r = (sbyte)row;
        c = (sbyte)col;
    }

    public static TileState Empty(int row, int col) =>
        new(NoKind, Openings.None, TileFlags.None, SpeedbumpDir.LeftToRight, ItemKind.None, row, col);

    public readonly bool exists => kind != NoKind;
    public readonly int row => r;
    public readonly int col => c;
    public readonly Openings openings => open;
    public readonly bool Is(TileFlags f) => (flags & f) != 0;
    public readonly TileKind Kind => TileKinds.All[kind];
    public readonly BridgeType bridgeType => OpeningsExt.BridgeTypeOf(open);

    public override readonly string ToString() => exists ? $"{Kind.name}@({r},{c})" : $"empty@({r},{c})";
}
