using System.Numerics;

namespace Tilepath.Engine;

/// <summary>
/// Text drawn in the world (level numbers, titles, the timer): one or more lines of
/// <see cref="fontSize"/> world units high, placed around the object's position by
/// <see cref="alignment"/> (upper-left puts the text's upper-left corner on the position).
/// </summary>
public sealed class TextRenderer : Renderer, IColorTarget
{
    public string text = "";
    public float fontSize = 0.5f;
    public Color color { get; set; } = Color.white;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public float outlineWidth;
    public Color outlineColor = Color.black;

    internal override void Emit(RenderList list, in Matrix3x2 localToWorld, in Matrix3x2 worldToScreen, float pixelsPerUnit)
    {
        // An empty box at the anchor point: the back end lays the text out around it.
        list.AddText(text, new RectF(0, 0, 0, 0), localToWorld * worldToScreen, fontSize, alignment, color,
            outlineWidth, outlineColor);
    }
}

/// <summary>A polyline of straight segments of <see cref="width"/> world units, in plain colour.</summary>
public sealed class LineRenderer : Renderer, IColorTarget
{
    private readonly List<Vector3> points = new();

    public float width = 0.05f;
    public Color color { get; set; } = Color.white;
    /// <summary>True: the points are world positions; false: local to the object.</summary>
    public bool useWorldSpace = true;

    public int positionCount
    {
        get => points.Count;
        set
        {
            value = Math.Max(0, value);
            while (points.Count > value) points.RemoveAt(points.Count - 1);
            while (points.Count < value) points.Add(Vector3.Zero);
        }
    }

    public void SetPosition(int index, Vector3 p) => points[index] = p;
    public Vector3 GetPosition(int index) => points[index];

    public void SetPositions(IReadOnlyList<Vector3> list)
    {
        points.Clear();
        for (int i = 0; i < list.Count; i++) points.Add(list[i]);
    }

    internal override void Emit(RenderList list, in Matrix3x2 localToWorld, in Matrix3x2 worldToScreen, float pixelsPerUnit)
    {
        if (points.Count < 2 || width <= 0 || color.a <= 0) return;
        var toWorld = useWorldSpace ? Matrix3x2.Identity : localToWorld;
        for (int i = 1; i < points.Count; i++)
        {
            var a = Vector2.Transform(new Vector2(points[i - 1].X, points[i - 1].Y), toWorld);
            var b = Vector2.Transform(new Vector2(points[i].X, points[i].Y), toWorld);
            var d = b - a;
            float len = d.Length();
            if (len <= 0) continue;
            // the segment as a unit-high box rotated onto a..b
            var seg = Matrix3x2.CreateRotation(MathF.Atan2(d.Y, d.X)) * Matrix3x2.CreateTranslation(a);
            list.AddQuadUv(new RectF(0, -width / 2, len, width), seg * worldToScreen, null, Vector2.Zero, Vector2.Zero, color);
        }
    }
}
