using System.Numerics;

namespace Tilepath.Engine;

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Insets of a layout, in canvas units.</summary>
public struct RectOffset
{
    public int left, right, top, bottom;
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public readonly int horizontal => left + right;
    public readonly int vertical => top + bottom;
}

/// <summary>
/// Places the active child elements in a grid of <see cref="cellSize"/> cells with
/// <see cref="spacing"/> between them, filling along <see cref="startAxis"/> from
/// <see cref="startCorner"/>, every frame while enabled (disable it to place the children by hand).
/// Each child gets anchors at the upper-left corner and the cell's size.
/// </summary>
public sealed class GridLayoutGroup : Component
{
    public RectOffset padding;
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public GridCorner startCorner = GridCorner.UpperLeft;
    public GridAxis startAxis = GridAxis.Horizontal;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    public GridConstraint constraint = GridConstraint.Flexible;
    public int constraintCount = 2;

    private readonly List<RectTransform> kids = new();

    protected internal override void LateUpdate() => SetLayoutNow();

    /// <summary>Places the children at once.</summary>
    public void SetLayoutNow()
    {
        var own = gameObject.GetComponent<RectTransform>();
        if (own == null) return;
        kids.Clear();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var go = t.GetChild(i).gameObject;
            if (!go.activeSelf) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt != null) kids.Add(rt);
        }
        int n = kids.Count;
        if (n == 0) return;

        var box = own.rect;
        float stepX = cellSize.X + spacing.X, stepY = cellSize.Y + spacing.Y;
        int cols, rows;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, constraintCount);
                rows = (n + cols - 1) / cols;
                break;
            case GridConstraint.FixedRowCount:
                rows = Math.Max(1, constraintCount);
                cols = (n + rows - 1) / rows;
                break;
            default:
                cols = stepX > 0 ? Math.Max(1, (int)MathF.Floor((box.width - padding.horizontal + spacing.X + 0.001f) / stepX)) : n;
                cols = Math.Min(cols, n);
                rows = (n + cols - 1) / cols;
                if (startAxis == GridAxis.Vertical)
                {
                    rows = stepY > 0 ? Math.Max(1, (int)MathF.Floor((box.height - padding.vertical + spacing.Y + 0.001f) / stepY)) : n;
                    rows = Math.Min(rows, n);
                    cols = (n + rows - 1) / rows;
                }
                break;
        }

        // Only as many columns and rows as the children fill count for placing and aligning.
        if (startAxis == GridAxis.Horizontal)
        {
            cols = Math.Clamp(cols, 1, n);
            rows = Math.Clamp(rows, 1, (n + cols - 1) / cols);
        }
        else
        {
            rows = Math.Clamp(rows, 1, n);
            cols = Math.Clamp(cols, 1, (n + rows - 1) / rows);
        }

        // Space the whole grid takes, and where it starts inside the padding for the alignment.
        float usedW = cols * cellSize.X + (cols - 1) * spacing.X;
        float usedH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        float freeW = box.width - padding.horizontal - usedW;
        float freeH = box.height - padding.vertical - usedH;
        int a = (int)childAlignment;
        float alignX = (a % 3) * 0.5f, alignY = (a / 3) * 0.5f; // 0 upper/left .. 1 lower/right
        float startX = padding.left + freeW * alignX;
        float startY = padding.top + freeH * alignY;

        bool flipX = startCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        bool flipY = startCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (int i = 0; i < n; i++)
        {
            int col, row;
            if (startAxis == GridAxis.Horizontal) { col = i % cols; row = i / cols; }
            else { row = i % rows; col = i / rows; }
            if (flipX) col = cols - 1 - col;
            if (flipY) row = rows - 1 - row;
            var rt = kids[i];
            float x = startX + col * stepX, y = startY + row * stepY; // from the upper-left, y downward
            var pivot = rt.pivot;
            var anchor = new Vector2(0, 1);
            if (rt.anchorMin != anchor || rt.anchorMax != anchor || rt.sizeDelta != cellSize)
            {
                rt.anchorMin = anchor;
                rt.anchorMax = anchor;
                rt.sizeDelta = cellSize;
            }
            var pos = new Vector2(x + pivot.X * cellSize.X, -(y + (1 - pivot.Y) * cellSize.Y));
            if (rt.anchoredPosition != pos) rt.anchoredPosition = pos;
        }
    }
}
