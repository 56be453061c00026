using System.Numerics;

namespace Tilepath.Engine;

/// <summary>Trigger contacts reported to components on the collider's own object.</summary>
public interface ITriggerHandler
{
    /// <summary>Another collider began to overlap one of this object's colliders (one of them a trigger).</summary>
    void OnTriggerEnter2D(Collider2D other) { }

    /// <summary>The overlap ended: they moved apart, or one of them was disabled, deactivated or destroyed.</summary>
    void OnTriggerExit2D(Collider2D other) { }
}

/// <summary>
/// A 2D shape for trigger contacts. Contacts are found in world space through the whole parent chain
/// (position, rotation about z and scale), so a rotated or stretched box is tested as the parallelogram
/// it covers. Two colliders on the same object, or on one rigid body, never touch each other; shapes that
/// only share an edge do not overlap.
/// </summary>
public abstract class Collider2D : Component
{
    private PhysicsSystem2D? system;

    /// <summary>Reports contacts instead of blocking (the game uses triggers only).</summary>
    public bool isTrigger;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 offset;

    internal int id;
    internal bool registered;

    // World shape of the last physics step: four corners and their bounds.
    internal Vector2 c0, c1, c2, c3;
    internal float minX, minY, maxX, maxY;
    internal bool axisAligned;
    internal bool live;
    // The rigid body found for the step numbered bodyStep (the physics system's cache).
    internal Rigidbody2D? body;
    internal long bodyStep = -1;

    /// <summary>The rigid body on this object or the nearest parent, if any.</summary>
    public Rigidbody2D? attachedRigidbody => gameObject.GetComponentInParent<Rigidbody2D>();

    /// <summary>Corners of the shape in its own local space, counter-clockwise from bottom-left.</summary>
    protected abstract void LocalCorners(out Vector2 a, out Vector2 b, out Vector2 c, out Vector2 d);

    /// <summary>World bounds now (computed on request).</summary>
    public RectF bounds
    {
        get
        {
            UpdateShape();
            return new RectF(minX, minY, maxX - minX, maxY - minY);
        }
    }

    /// <summary>True when the two colliders' world shapes overlap now (enabled or not).</summary>
    public bool Overlaps(Collider2D other)
    {
        UpdateShape();
        other.UpdateShape();
        return PhysicsSystem2D.ShapesOverlap(this, other);
    }

    internal void UpdateShape()
    {
        var m = transform.LocalToWorld;
        LocalCorners(out var a, out var b, out var c, out var d);
        c0 = Vector2.Transform(a, m);
        c1 = Vector2.Transform(b, m);
        c2 = Vector2.Transform(c, m);
        c3 = Vector2.Transform(d, m);
        minX = MathF.Min(MathF.Min(c0.X, c1.X), MathF.Min(c2.X, c3.X));
        maxX = MathF.Max(MathF.Max(c0.X, c1.X), MathF.Max(c2.X, c3.X));
        minY = MathF.Min(MathF.Min(c0.Y, c1.Y), MathF.Min(c2.Y, c3.Y));
        maxY = MathF.Max(MathF.Max(c0.Y, c1.Y), MathF.Max(c2.Y, c3.Y));
        axisAligned = MathF.Abs(m.M12) < 1e-6f && MathF.Abs(m.M21) < 1e-6f;
    }

    protected internal override void OnEnable()
    {
        system ??= PhysicsSystem2D.Of(gameObject.Scene);
        system.Register(this);
    }

    protected internal override void OnDestroy() => system?.Unregister(this);
}

/// <summary>An axis-aligned box in the object's local space: <see cref="size"/> around <see cref="Collider2D.offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    protected override void LocalCorners(out Vector2 a, out Vector2 b, out Vector2 c, out Vector2 d)
    {
        float hx = MathF.Abs(size.X) * 0.5f, hy = MathF.Abs(size.Y) * 0.5f;
        a = new Vector2(offset.X - hx, offset.Y - hy);
        b = new Vector2(offset.X + hx, offset.Y - hy);
        c = new Vector2(offset.X + hx, offset.Y + hy);
        d = new Vector2(offset.X - hx, offset.Y + hy);
    }
}
