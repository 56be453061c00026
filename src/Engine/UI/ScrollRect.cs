/*
 * Turns pointer drags into moves of a content box and keeps that box against a view box. The drag
 * handlers record a start point and place the content directly, while LateUpdate does the timed
 * work: spring, coasting, velocity measurement and change reports. Both paths ask CalculateOffset
 * how far the content lies outside the view, which compares the two boxes from Bounds, and both
 * write through SetContentPosition. The handlers and LateUpdate share dragging and velocity, so a
 * release simply lets the next LateUpdate carry on with the last measured velocity.
 */
using System.Numerics;

namespace Tilepath.Engine;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A view that the pointer drags its <see cref="content"/> through, horizontally and/or vertically.
/// Elastic content springs back inside the view when dragged past its edge, clamped content stops at
/// the edge; with inertia the content coasts on after the release, slowing by
/// <see cref="decelerationRate"/> per second. <see cref="onValueChanged"/> runs whenever the content
/// moved during the frame (by the pointer or by anything else), <see cref="onDragEnd"/> when a drag ends.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? content;
    /// <summary>The visible box (this object's own box when left empty).</summary>
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>
    /// Smoothing time in seconds handed to SmoothDamp for the spring back; smaller values return
    /// faster.
    /// </summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>
    /// Fraction of the velocity left after one second: at 0.135 a speed of 200 falls to 27.
    /// </summary>
    public float decelerationRate = 0.135f;

    public Vector2 velocity;
    public readonly UIEvent<Vector2> onValueChanged = new();
    public readonly UIEvent<PointerEventData> onDragEnd = new();

    private bool dragging;
    /// <summary>
    /// The first two are fixed when a drag begins; prevPosition is the content's position at the
    /// end of the last LateUpdate.
    /// </summary>
    private Vector2 pointerStartLocal, contentStart, prevPosition;
    /// <summary>
    /// False until a first LateUpdate has stored prevPosition, so neither a velocity nor a change
    /// is worked out from an unset position.
    /// </summary>
    private bool havePrev;

    public bool isDragging => dragging;

    /// <summary>
    /// Reading this with no viewport set adds a RectTransform to the object if it has none.
    /// </summary>
    private RectTransform View => viewport ?? RectTransform.On(gameObject);

    // ---- pointer --------------------------------------------------------------------------------

    public void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!isActiveAndEnabled || content == null) return;
        if (!ScreenToViewLocal(e.position, out pointerStartLocal)) return;
        contentStart = content.anchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || !isActiveAndEnabled || content == null) return;
        if (!ScreenToViewLocal(e.position, out var local)) return;
        // Worked out from the start of the drag rather than from the last event, so the rubber
        // band's shortening does not build up from one event to the next.
        var pos = contentStart + (local - pointerStartLocal);
        var offset = CalculateOffset(pos - content.anchoredPosition);
        pos += offset;
        if (movementType == MovementType.Elastic)
        {
            var view = View.rect;
            // The offset has already put pos back at the edge; subtracting the damped part, which
            // has the same sign, lets it out again by less. Dragged 100 past the edge of a 400
            // wide view, the content shows about 48 past it.
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, view.width);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, view.height);
        }
        SetContentPosition(pos);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!dragging) return;
        // Cleared before the callbacks, so a listener already reads isDragging as false.
        dragging = false;
        onDragEnd.Invoke(e);
    }

    // ---- frame ----------------------------------------------------------------------------------

    protected internal override void LateUpdate()
    {
        if (content == null) return;
        float dt = gameObject.Scene.Clock.unscaledDeltaTime;
        // Measured where the content now stands, so content left outside by other code or by a
        // resized view is pulled back too, even with no velocity.
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && dt > 0 && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var pos = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float v = axis == 0 ? velocity.X : velocity.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                float o = axis == 0 ? offset.X : offset.Y;
                if (movementType == MovementType.Elastic && o != 0)
                {
                    // The spring uses the axis's velocity as its own speed, so content released
                    // while moving flows into the return without a jolt.
                    p = SmoothDamp(p, p + o, ref v, elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (inertia)
                {
                    // Raising the rate to the power dt makes the slowing independent of frame
                    // rate: two half-second steps slow as much as one full second.
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { velocity.X = v; pos.X = p; } else { velocity.Y = v; pos.Y = p; }
            }
            // The content has not moved yet, so the intended move is passed as the delta and pos
            // is corrected before it is written.
            if (movementType == MovementType.Clamped)
                pos += CalculateOffset(pos - content.anchoredPosition);
            SetContentPosition(pos);
        }
        if (dragging && inertia && dt > 0 && havePrev)
        {
            // Must run before prevPosition is updated below, or the difference would be zero. The
            // blend evens out jerky pointer input: a 0.02 second frame gives the new speed a
            // weight of 0.2, and frames of 0.1 seconds or longer replace the old one.
            var now = (content.anchoredPosition - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, now, Math.Min(1f, dt * 10f));
        }

        var current = content.anchoredPosition;
        if (!havePrev || current != prevPosition)
        {
            bool report = havePrev;
            // Stored before the callbacks run, so a listener that moves the content causes another
            // report next frame.
            prevPosition = current;
            havePrev = true;
            if (report) onValueChanged.Invoke(normalizedPosition);
        }
    }

    // ---- position -------------------------------------------------------------------------------

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    /// <summary>
    /// Setting a normalized position leaves velocity alone; call this as well if the content must
    /// stay where it was put.
    /// </summary>
    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>
    /// 0 when the left or bottom edges meet, 1 when the right or top edges do, so a vertical list
    /// starts at 1. With a view from -200 to 200 and content from -500 to 500 the result is 300 /
    /// 600 = 0.5. Content dragged past an edge gives values outside 0 to 1.
    /// </summary>
    private float GetNormalized(int axis)
    {
        var (c, v) = Bounds();
        float cMin = axis == 0 ? c.x : c.y, cSize = axis == 0 ? c.width : c.height;
        float vMin = axis == 0 ? v.x : v.y, vSize = axis == 0 ? v.width : v.height;
        if (cSize <= vSize + 1e-4f) return vMin > cMin + 1e-4f ? 1f : 0f;
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (content == null) return;
        var (c, v) = Bounds();
        float cMin = axis == 0 ? c.x : c.y, cSize = axis == 0 ? c.width : c.height;
        float vMin = axis == 0 ? v.x : v.y, vSize = axis == 0 ? v.width : v.height;
        float hidden = cSize - vSize;
        // Inverse of GetNormalized: the low edge the content needs for this value. The value is
        // not clamped, and with nothing hidden the low edges are simply lined up.
        float wantMin = vMin - value * hidden;
        var pos = content.anchoredPosition;
        if (axis == 0) pos.X += wantMin - cMin; else pos.Y += wantMin - cMin;
        SetContentPosition(pos);
    }

    private void SetContentPosition(Vector2 pos)
    {
        if (content == null) return;
        var cur = content.anchoredPosition;
        // A locked axis keeps its current coordinate, whichever caller asked for the move.
        if (!horizontal) pos.X = cur.X;
        if (!vertical) pos.Y = cur.Y;
        if (pos != cur) content.anchoredPosition = pos;
    }

    /// <summary>The content's box and the view's box, both in the view's local units. Content smaller
    /// than the view counts as the view's size about its own pivot, as it cannot scroll that way.</summary>
    private (RectF content, RectF view) Bounds()
    {
        var view = View;
        var v = view.rect;
        if (content == null) return (v, v);
        var toView = content.transform.LocalToWorld;
        if (Matrix3x2.Invert(view.transform.LocalToWorld, out var inv)) toView *= inv;
        var c = UiTree.ScreenBounds(content.rect, toView);
        var pivot = content.pivot;
        // The pivot decides which side the added width goes to: content 100 wide in a 400 wide
        // view grows by 150 each way at pivot 0.5, and only to the right at 0. Height works alike,
        // so a short list with its pivot at the top rests at the top.
        if (c.width < v.width) c = c with { x = c.x - (v.width - c.width) * pivot.X, width = v.width };
        if (c.height < v.height) c = c with { y = c.y - (v.height - c.height) * pivot.Y, height = v.height };
        return (c, v);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to sit
    /// inside the view (zero when unrestricted).</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted || content == null) return offset;
        var (c, v) = Bounds();
        if (horizontal)
        {
            float min = c.x + delta.X, max = c.xMax + delta.X;
            float minOffset = v.x - min, maxOffset = v.xMax - max;
            // With a view from -200 to 200 and content from -500 to 500, a delta of 350 puts the
            // left edge at -150 and gives -50. The tolerance keeps rounding errors from counting
            // as being outside.
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (vertical)
        {
            float min = c.y + delta.Y, max = c.yMax + delta.Y;
            float minOffset = v.y - min, maxOffset = v.yMax - max;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Grows ever more slowly with the overshoot and stays below viewSize, so the content cannot be
    /// pulled further than one view length past its edge.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped approach to <paramref name="target"/> in about
    /// <paramref name="smoothTime"/> seconds.</summary>
    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // Polynomial approximation of e to the power -x, which stays between 0 and 1 for any
        // positive step, so long frames do not make the spring blow up.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // True when the step reached or passed the target from either side; it then lands exactly
        // there and stops instead of swinging back.
        if (target - current > 0 == result > target) { result = target; speed = 0; }
        return result;
    }

    private bool ScreenToViewLocal(Vector2 screen, out Vector2 local)
    {
        local = default;
        var view = View;
        var canvas = RootCanvas(view.transform);
        // Chains local to world to screen, then inverts the whole to go back. Without an enabled
        // canvas above, screen points are taken as world units.
        var toScreen = view.transform.LocalToWorld * (canvas?.WorldToScreen ?? Matrix3x2.Identity);
        if (!Matrix3x2.Invert(toScreen, out var inv)) return false;
        local = Vector2.Transform(screen, inv);
        return true;
    }

    internal static Canvas? RootCanvas(Transform from)
    {
        Canvas? found = null;
        // Walks all the way up and lets later finds replace earlier ones, so the outermost enabled
        // canvas wins; null when there is none.
        for (var t = from; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { enabled: true } c) found = c;
        return found;
    }
}
