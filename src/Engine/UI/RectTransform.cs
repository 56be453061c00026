using System.Numerics;

namespace Tilepath.Engine;

/// <summary>
/// The box of a UI element inside its parent's box. The object's transform stays the truth for where the
/// element is (tweens move <c>transform.localPosition</c>); this component adds the element's size, its
/// anchors in the parent's box and its pivot. With both anchors at one point the element has the size
/// <see cref="sizeDelta"/>; with anchors apart it stretches with its parent, <see cref="sizeDelta"/> then
/// being what it has more than the anchored span. Units are the canvas's units.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMinValue = new(0.5f, 0.5f);
    private Vector2 anchorMaxValue = new(0.5f, 0.5f);
    private Vector2 pivotValue = new(0.5f, 0.5f);
    private Vector2 sizeDeltaValue = new(100f, 100f);

    public Vector2 anchorMin { get => anchorMinValue; set => SetLayout(ref anchorMinValue, value); }
    public Vector2 anchorMax { get => anchorMaxValue; set => SetLayout(ref anchorMaxValue, value); }

    /// <summary>The point of the box (fractions of its size, origin bottom-left) that sits at the
    /// transform's position and about which it scales.</summary>
    public Vector2 pivot { get => pivotValue; set => SetLayout(ref pivotValue, value); }

    public Vector2 sizeDelta { get => sizeDeltaValue; set => SetLayout(ref sizeDeltaValue, value); }

    /// <summary>The pivot's offset from the anchors' reference point.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            var lp = transform.localPosition;
            return new Vector2(lp.X, lp.Y) - AnchorReference(ParentRect());
        }
        set
        {
            var p = value + AnchorReference(ParentRect());
            var lp = transform.localPosition;
            transform.localPosition = new Vector3(p.X, p.Y, lp.Z);
        }
    }

    /// <summary>The box in its own local units, relative to the pivot.</summary>
    public RectF rect => RectIn(ParentRect());

    /// <summary>The object's box, added when it has none yet. Use this rather than adding a second one:
    /// only the first box of an object counts.</summary>
    public static RectTransform On(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>The parent element, if the parent is a UI element.</summary>
    public RectTransform? parentRectTransform => transform.parent?.gameObject.GetComponent<RectTransform>();

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentRect();
        var d = sizeDeltaValue;
        if (axis == 0) d.X = size - parent.width * (anchorMaxValue.X - anchorMinValue.X);
        else d.Y = size - parent.height * (anchorMaxValue.Y - anchorMinValue.Y);
        sizeDelta = d;
    }

    /// <summary>Convenience: both anchors and the pivot at one point, then size and position.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 anchoredPos, Vector2 size, Vector2? pivotAt = null)
    {
        ChangeLayout(() =>
        {
            anchorMinValue = anchorMaxValue = anchor;
            pivotValue = pivotAt ?? anchor;
            sizeDeltaValue = size;
        });
        anchoredPosition = anchoredPos;
        return this;
    }

    /// <summary>Anchors at the parent's corners: the element fills its parent, less the insets.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        ChangeLayout(() =>
        {
            anchorMinValue = Vector2.Zero;
            anchorMaxValue = Vector2.One;
            pivotValue = new Vector2(0.5f, 0.5f);
            sizeDeltaValue = new Vector2(-(left + right), -(bottom + top));
        });
        anchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        return this;
    }

    // ---- geometry -------------------------------------------------------------------------------

    internal RectF ParentRect()
    {
        var parent = transform.parent;
        if (parent == null) return new RectF(0, 0, 0, 0);
        var prt = parent.gameObject.GetComponent<RectTransform>();
        return prt?.rect ?? new RectF(0, 0, 0, 0);
    }

    /// <summary>The box for a given parent box (both in their own local units).</summary>
    internal RectF RectIn(RectF parent)
    {
        float w = parent.width * (anchorMaxValue.X - anchorMinValue.X) + sizeDeltaValue.X;
        float h = parent.height * (anchorMaxValue.Y - anchorMinValue.Y) + sizeDeltaValue.Y;
        return new RectF(-pivotValue.X * w, -pivotValue.Y * h, w, h);
    }

    /// <summary>Where in the parent's local units a zero anchored position would put the pivot.</summary>
    internal Vector2 AnchorReference(RectF parent) => new(
        parent.x + parent.width * (anchorMinValue.X + (anchorMaxValue.X - anchorMinValue.X) * pivotValue.X),
        parent.y + parent.height * (anchorMinValue.Y + (anchorMaxValue.Y - anchorMinValue.Y) * pivotValue.Y));

    /// <summary>Applies a change of anchors, pivot or size: this element keeps its anchored position and
    /// its child elements keep theirs in the new box.</summary>
    /// <summary>A change of one of the layout's values, as <see cref="ChangeLayout"/> without a callback: a
    /// capturing one was garbage at every set, and glyphs are sized whenever the IQ figure changes.</summary>
    private void SetLayout(ref Vector2 field, Vector2 value)
    {
        var saved = BeginLayout();
        field = value;
        EndLayout(saved);
    }

    private void ChangeLayout(Action change)
    {
        var saved = BeginLayout();
        change();
        EndLayout(saved);
    }

    /// <summary>What a change of layout keeps: this element's anchored position and its children's (nothing
    /// for an element not yet attached). Read before the change, put back after it by <see cref="EndLayout"/>.</summary>
    private (bool Attached, Vector2 Keep, List<(RectTransform element, Vector2 pos)>? Kids) BeginLayout() =>
        gameObject == null ? default : (true, anchoredPosition, SaveChildren());

    private void EndLayout((bool Attached, Vector2 Keep, List<(RectTransform element, Vector2 pos)>? Kids) saved)
    {
        if (!saved.Attached) return;
        anchoredPosition = saved.Keep;
        RestoreChildren(saved.Kids);
    }

    /// <summary>Called by the canvas when its own box changes size.</summary>
    internal void SetRootBox(Vector2 size, Vector2 pivotAt)
    {
        var kids = SaveChildren();
        anchorMinValue = anchorMaxValue = new Vector2(0.5f, 0.5f);
        pivotValue = pivotAt;
        sizeDeltaValue = size;
        RestoreChildren(kids);
    }

    // Every element below keeps its anchored position: a stretched child changes size with its parent,
    // so the anchor references of its own children move too.
    private List<(RectTransform element, Vector2 pos)>? SaveChildren()
    {
        if (transform.childCount == 0) return null;
        var saved = new List<(RectTransform, Vector2)>();
        SaveBelow(transform, saved);
        return saved;
    }

    private static void SaveBelow(Transform t, List<(RectTransform, Vector2)> into)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            var rt = child.gameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            into.Add((rt, rt.anchoredPosition));
            SaveBelow(child, into);
        }
    }

    private static void RestoreChildren(List<(RectTransform element, Vector2 pos)>? saved)
    {
        if (saved == null) return;
        foreach (var (element, pos) in saved) element.anchoredPosition = pos;
    }
}
