using System.Numerics;
using Tilepath.Board;
using Tilepath.Board.Rules;
using Tilepath.Tests.Board;
using Tilepath.Tutorial;

namespace Tilepath.Tests.Tutorial;

/// <summary>A board of the test maps (level 1 a 4 x 4 board, level 2 a 5 x 5 board) with the tutorial's
/// real hand, marker and arrow on its canvas, the chosen level in play and no tutorial running.</summary>
public sealed class TeachViewFixture : IDisposable
{
    public readonly CoreBoardFixture F = new();

    public TeachViewFixture(int level = 1)
    {
        F.AddLevel(CoreMaps.Four);
        F.AddLevel(CoreMaps.Five);
        F.Start(frontier: 2);
        F.AddTeachViews();
        F.Play(level);
    }

    public TeachFinger Hand => TeachFinger.inst!;
    public TeachTargetTip Marker => Hand.teachTargetTip!;
    public TeachDirection Arrow => TeachDirection.inst!;

    public static MapTeachStepInfo Move(int r, int c, int tr, int tc) => new(r, c, tr, tc, MapTeachStepType.Move, BridgeType.H);
    public static MapTeachStepInfo Click(int r, int c) => new(r, c, 0, 0, MapTeachStepType.Click, BridgeType.H);

    public static Vector3 Cell(int r, int c) => GridManager.getGridPos(r, c);

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    public void Dispose() => F.Dispose();
}
