using System.Numerics;

namespace Tilepath.Board;

/// <summary>The curve a collected star flies along to its slot, and the heading of the ball's pointer.</summary>
public static class StarFlightPath
{
    /// <summary>Points of a flight path.</summary>
    public const int PointCount = 25;

    /// <summary>How far beyond the midpoint, in world units, the curve bends in the direction of travel.</summary>
    public const float bend = 3.5f;

    /// <summary>
    /// A quadratic Bézier from <paramref name="start"/> to <paramref name="end"/> through a control point
    /// 3.5 units past the midpoint in the horizontal direction of travel (to the left when the star does
    /// not travel right). Point k − 1 lies at t = k / 25, so the first point is 1/25 of the way along and
    /// the last is the end.
    /// </summary>
    public static Vector3[] getPath(Vector3 start, Vector3 end) => getPath(start, end, null);

    /// <summary>The same path written into <paramref name="reuse"/> when it has room for it (a star
    /// flies every walk; its path need not be made anew each time), else into a new array.</summary>
    public static Vector3[] getPath(Vector3 start, Vector3 end, Vector3[]? reuse)
    {
        var m = (start + end) / 2f;
        var d = start.X < end.X ? Vector3.UnitX : -Vector3.UnitX;
        var c = m + bend * d;
        var path = reuse is { Length: PointCount } ? reuse : new Vector3[PointCount];
        for (int k = 1; k <= PointCount; k++)
            path[k - 1] = GetBezierPoint(k / (float)PointCount, start, c, end);
        return path;
    }

    public static Vector3 GetBezierPoint(float t, Vector3 start, Vector3 center, Vector3 end)
    {
        float u = 1f - t;
        return u * u * start + 2f * t * u * center + t * t * end;
    }

    /// <summary>
    /// The z angle (degrees) that points a local x axis from <paramref name="from"/> at
    /// <paramref name="to"/>: 0 to the right, 90 up, 180 left, −90 down. Null when the two points
    /// coincide, where there is no heading to take.
    /// </summary>
    public static float? headingZ(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        if (!(len > 1e-6f)) return null;
        float dx = d.X / len, dy = d.Y / len;
        return -MathF.Atan2(dx, dy) * 180f / MathF.PI + 90f;
    }
}
