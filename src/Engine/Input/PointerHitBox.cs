using System.Numerics;

namespace Tilepath.Engine;

/// <summary>
/// A box that makes a world object take pointer presses, drags and releases: <see cref="size"/> and
/// <see cref="offset"/> are in the object's local units (world units when it is not scaled).
/// </summary>
public sealed class PointerHitBox : Component, IPointerHitShape
{
    public Vector2 size = Vector2.One;
    public Vector2 offset;

    public bool ContainsLocalPoint(Vector2 local) =>
        MathF.Abs(local.X - offset.X) <= size.X / 2f && MathF.Abs(local.Y - offset.Y) <= size.Y / 2f;
}
