using System.Numerics;
using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>
/// A curve passage, named by the side it is entered through and the side it is left through
/// (<see cref="Bottom_Right"/>: entered from below, left to the right).
/// </summary>
public enum PathType
{
    Bottom_Right = 0,
    Right_Bottom = 1,
    Bottom_Left = 2,
    Left_Bottom = 3,
    Top_Right = 4,
    Right_Top = 5,
    Top_Left = 6,
    Left_Top = 7,
}

/// <summary>
/// The quarter arcs the walker follows through a curve: six points around the cell corner that the
/// curve bends about, the last one on the middle of the exit side. Used only through its static
/// operations; the component itself does nothing.
/// </summary>
public sealed class GridPathHelper : Component
{
    /// <summary>Points on one arc.</summary>
    public const int ArcPoints = 6;

    // Radii of arc points 1 to 5 on a 4 x 4 board, in board units. They bulge a little beyond the
    // half cell so the ball rolls visibly round the bend; point 6 lands exactly on the exit side.
    private static readonly float[] Radii = { 87.57f, 87.81f, 87.68f, 87.81f, 87.16f };

    /// <summary>The arc of a passage of <paramref name="type"/> through the tile centred at <paramref name="pos"/>
    /// on the live board. <paramref name="twoPath"/> does not change the arc.</summary>
    public static List<Vector3> getPath(Vector3 pos, PathType type, bool twoPath)
    {
        var list = new List<Vector3>(ArcPoints);
        AppendPath(list, pos, type, GridManager.gridWidth, GridManager.gridHeight, IsFiveBoard());
        return list;
    }

    /// <summary>The same arc for a board of the given cell size and type, appended to <paramref name="into"/>.</summary>
    public static void AppendPath(List<Vector3> into, Vector3 pos, PathType type, float gridWidth, float gridHeight, bool five)
    {
        float hw = gridWidth * 0.5f / 100f, hh = gridHeight * 0.5f / 100f;
        ArcOf(type, out bool right, out bool top, out float baseDeg, out float stepDeg);
        float cx = right ? pos.X + hw : pos.X - hw;
        float cy = top ? pos.Y + hh : pos.Y - hh;
        for (int k = 1; k <= ArcPoints; k++)
        {
            float r = RadiusByIndex(k, five, gridWidth);
            float a = (baseDeg + stepDeg * k) * MathF.PI / 180f;
            into.Add(new Vector3(cx + r * MathF.Cos(a) / 100f, cy + r * MathF.Sin(a) / 100f, pos.Z));
        }
    }

    /// <summary>The corner an arc bends about, and its angles: the base points from the corner to the
    /// middle of the entry side, each of the six points a further step past it.</summary>
    public static void ArcOf(PathType type, out bool rightCorner, out bool topCorner, out float baseDeg, out float stepDeg)
    {
        (rightCorner, topCorner, baseDeg, stepDeg) = type switch
        {
            PathType.Bottom_Right => (true, false, 180f, -15f),
            PathType.Right_Bottom => (true, false, 90f, 15f),
            PathType.Bottom_Left => (false, false, 0f, 15f),
            PathType.Left_Bottom => (false, false, 90f, -15f),
            PathType.Top_Right => (true, true, 180f, 15f),
            PathType.Right_Top => (true, true, 270f, -15f),
            PathType.Top_Left => (false, true, 360f, -15f),
            PathType.Left_Top => (false, true, 270f, 15f),
            _ => (false, false, 0f, 0f),
        };
    }

    /// <summary>The radius in board units of arc point <paramref name="index"/> (1 to 6) on the live board.</summary>
    public static float getRadiusByIndex(int index, bool twoPath) =>
        RadiusByIndex(index, IsFiveBoard(), GridManager.gridWidth);

    /// <summary>Points 1 to 5 use the table (0.8 of it on a 5 x 5 board); any other index is the half cell.</summary>
    public static float RadiusByIndex(int index, bool five, float gridWidth)
    {
        if (index >= 1 && index <= Radii.Length) return Radii[index - 1] * (five ? GridManager.fiveTypeScale : 1f);
        return gridWidth * 0.5f;
    }

    /// <summary>The length of the vector's x and y.</summary>
    public static float getRadius(Vector3 pos) => new Vector2(pos.X, pos.Y).Length();

    private static bool IsFiveBoard() => GridManager.inst != null && GridManager.inst.type == GameType.Five;
}
