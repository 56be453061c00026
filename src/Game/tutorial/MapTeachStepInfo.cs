using Tilepath.Board.Rules;

namespace Tilepath.Tutorial;

/// <summary>What a stored step asks of the player.</summary>
public enum MapTeachStepType
{
    /// <summary>Slide the tile on the origin cell one cell to the target cell.</summary>
    Move = 0,
    /// <summary>Tap the tile on the origin cell.</summary>
    Click = 1,
}

/// <summary>
/// One step of a stored solution. For a <c>Move</c> the target is one cell from the origin and
/// <see cref="bridgeType"/> is <c>H</c>; for a <c>Click</c> the target is (0, 0) and
/// <see cref="bridgeType"/> is the orientation a bridge must show after the tap. Never changed once made.
/// </summary>
public sealed class MapTeachStepInfo
{
    public readonly MapTeachStepType type;
    public readonly BridgeType bridgeType;
    public readonly int oriRow;
    public readonly int oriCol;
    public readonly int targetRow;
    public readonly int targetCol;

    /// <summary>The four cells first, the kind and the orientation last.</summary>
    public MapTeachStepInfo(int oriRow, int oriCol, int targetRow, int targetCol, MapTeachStepType type, BridgeType bridgeType)
    {
        this.oriRow = oriRow;
        this.oriCol = oriCol;
        this.targetRow = targetRow;
        this.targetCol = targetCol;
        this.type = type;
        this.bridgeType = bridgeType;
    }

    public PlayStep ToPlayStep() =>
        new((StepKind)(int)type, oriRow, oriCol, targetRow, targetCol, bridgeType);

    public override string ToString() => type == MapTeachStepType.Move
        ? $"Move ({oriRow}, {oriCol}) to ({targetRow}, {targetCol})"
        : $"Click ({oriRow}, {oriCol}) {bridgeType}";
}
