namespace Tilepath.Board.Rules;

public enum StepKind : byte
{
    Move = 0,
    Click = 1,
}

/// <summary>
/// One step of play: slide the tile on (oriRow, oriCol) one cell to (targetRow, targetCol), or tap the
/// tile on (oriRow, oriCol); for a tap <see cref="bridgeType"/> is a bridge's orientation after it
/// (<c>H</c> for other tiles) and the target is (0, 0).
/// </summary>
public readonly record struct PlayStep(StepKind kind, int oriRow, int oriCol, int targetRow, int targetCol, BridgeType bridgeType)
{
    public static PlayStep Move(int fr, int fc, int tr, int tc) => new(StepKind.Move, fr, fc, tr, tc, BridgeType.H);
    public static PlayStep Click(int r, int c, BridgeType after = BridgeType.H) => new(StepKind.Click, r, c, 0, 0, after);

    public override string ToString() => kind == StepKind.Move
        ? $"Move ({oriRow}, {oriCol}) to ({targetRow}, {targetCol})"
        : $"Click ({oriRow}, {oriCol}){(bridgeType == BridgeType.V ? " with V" : "")}";
}
