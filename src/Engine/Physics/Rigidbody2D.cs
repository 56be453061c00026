using System.Numerics;

namespace Tilepath.Engine;

public enum RigidbodyType2D
{
    /// <summary>Moved by gravity, forces and its velocity.</summary>
    Dynamic,
    /// <summary>Moved by its velocity only; gravity and forces do not act on it.</summary>
    Kinematic,
    /// <summary>Never moved by the physics step.</summary>
    Static,
}

public enum ForceMode2D
{
    /// <summary>A force acting through the next physics step: velocity changes by force / mass × step.</summary>
    Force,
    /// <summary>An instant change of momentum: velocity changes by impulse / mass at once.</summary>
    Impulse,
}

/// <summary>
/// A 2D rigid body that moves its object in world space at every fixed physics step: velocity from gravity
/// (scaled by <see cref="gravityScale"/>) and added forces, linear drag, then position; angular velocity
/// turns it about z. Bodies do not collide with one another (the game's contacts are all triggers).
/// </summary>
public sealed class Rigidbody2D : Component
{
    private PhysicsSystem2D? system;
    private float massValue = 1f;

    internal Vector2 pendingForce;
    internal float pendingTorque;

    public RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;

    /// <summary>False: the body takes no part in the physics step (it keeps its velocity).</summary>
    public bool simulated = true;

    /// <summary>World units per second.</summary>
    public Vector2 velocity;

    /// <summary>Degrees per second about z (positive turns counter-clockwise).</summary>
    public float angularVelocity;

    /// <summary>Multiplies the world's gravity for this body.</summary>
    public float gravityScale = 1f;

    /// <summary>Linear drag: the velocity loses this fraction per second (approximately).</summary>
    public float drag;

    /// <summary>Angular drag, as <see cref="drag"/> for the turn.</summary>
    public float angularDrag;

    /// <summary>Kilograms; at least 0.0001.</summary>
    public float mass
    {
        get => massValue;
        set => massValue = Math.Max(0.0001f, float.IsNaN(value) ? 1f : value);
    }

    /// <summary>Moment of inertia for torques; 1 unless set.</summary>
    public float inertia = 1f;

    public bool isKinematic
    {
        get => bodyType == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>World position (x, y) of the body's object.</summary>
    public Vector2 position
    {
        get { var p = transform.position; return new Vector2(p.X, p.Y); }
        set { var p = transform.position; transform.position = new Vector3(value.X, value.Y, p.Z); }
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (bodyType != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) velocity += force / massValue;
        else pendingForce += force;
    }

    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (bodyType != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) angularVelocity += torque / Math.Max(1e-6f, inertia);
        else pendingTorque += torque;
    }

    protected internal override void OnEnable()
    {
        system ??= PhysicsSystem2D.Of(gameObject.Scene);
        system.Register(this);
    }

    protected internal override void OnDestroy() => system?.Unregister(this);

    internal void Step(Vector2 gravity, float dt)
    {
        if (bodyType == RigidbodyType2D.Static) { pendingForce = default; pendingTorque = 0f; return; }
        if (bodyType == RigidbodyType2D.Dynamic)
        {
            velocity += (gravity * gravityScale + pendingForce / massValue) * dt;
            angularVelocity += pendingTorque / Math.Max(1e-6f, inertia) * dt;
            if (drag > 0f) velocity *= 1f / (1f + dt * drag);
            if (angularDrag > 0f) angularVelocity *= 1f / (1f + dt * angularDrag);
        }
        pendingForce = default;
        pendingTorque = 0f;
        if (velocity != Vector2.Zero)
        {
            var p = transform.position;
            transform.position = new Vector3(p.X + velocity.X * dt, p.Y + velocity.Y * dt, p.Z);
        }
        if (angularVelocity != 0f)
        {
            var e = transform.localEulerAngles;
            e.Z += angularVelocity * dt;
            transform.localEulerAngles = e;
        }
    }
}
