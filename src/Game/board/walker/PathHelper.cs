using System.Numerics;
using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>A quarter circle named by the side it starts from and the side it turns to.</summary>
public enum CircleType
{
    TopRight = 0,
    RightTop = 1,
    TopLeft = 2,
    LeftTop = 3,
    BottomLeft = 4,
    LeftBottom = 5,
    BottomRight = 6,
    RightBottom = 7,
}

/// <summary>
/// An older way of drawing a bend: nine points a quarter circle long around a point. Kept for the
/// level tools; the walk line uses <see cref="GridPathHelper"/>.
/// </summary>
public static class PathHelper
{
    public static float radius = 0.76f;

    public const int Points = 9;
    public const float StepDegrees = 11.25f;

    public static List<Vector3> getPath(CircleType type, Vector3 originPos)
    {
        Log.Info("PathHelper.getPath " + type);
        // Start angle (degrees) and turn sense of each quarter: it starts on the side it is named from.
        (float start, float sense) = type switch
        {
            CircleType.TopRight => (90f, -1f),
            CircleType.RightTop => (0f, 1f),
            CircleType.TopLeft => (90f, 1f),
            CircleType.LeftTop => (180f, -1f),
            CircleType.BottomLeft => (270f, -1f),
            CircleType.LeftBottom => (180f, 1f),
            CircleType.BottomRight => (270f, 1f),
            _ => (0f, -1f),
        };
        var list = new List<Vector3>(Points);
        for (int i = 0; i < Points; i++)
        {
            float a = (start + sense * StepDegrees * i) * MathF.PI / 180f;
            list.Add(new Vector3(originPos.X + radius * MathF.Cos(a), originPos.Y + radius * MathF.Sin(a), originPos.Z));
        }
        return list;
    }
}
