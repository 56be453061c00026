using System.Numerics;

namespace Tilepath.Engine;

/// <summary>
/// The scene's 2D physics: rigid bodies and trigger contacts, advanced in fixed steps of
/// <see cref="FixedStep"/> seconds of scaled game time accumulated frame by frame, so a run gives the
/// same motion at any frame rate (and none while the clock is paused). After each step every pair of
/// enabled colliders on active objects, one of them a trigger, is tested; a pair that begins to overlap
/// gets <see cref="ITriggerHandler.OnTriggerEnter2D"/> on both sides, a pair that stops gets
/// <see cref="ITriggerHandler.OnTriggerExit2D"/>. A collider that is disabled, deactivated or destroyed
/// ends its contacts in the next physics pass of the scene (the same frame's, when it happens during
/// the updates). Contacts are kept in reusable lists: no allocation per frame once warmed up.
/// </summary>
public sealed class PhysicsSystem2D : ISceneSystem
{
    public const int SystemOrder = 300;

    /// <summary>Most steps run in one frame; a longer stall drops the rest of its time.</summary>
    public const int MaxStepsPerFrame = 16;

    private struct Pair
    {
        public Collider2D A, B;
        public long Key;
    }

    private readonly List<Collider2D> colliders = new();     // registered, kept near-sorted by minX
    private readonly List<Rigidbody2D> bodies = new();
    // Contacts kept with room for a busy board's (every tile's boxes, the walker's and the items'), so the
    // first crowded step of a run does not grow them.
    private const int ContactRoom = 256;
    private List<Pair> current = new(ContactRoom), previous = new(ContactRoom);
    private HashSet<long> currentKeys = new(ContactRoom), previousKeys = new(ContactRoom);
    private readonly List<Pair> exits = new(ContactRoom), enters = new(ContactRoom);
    private int nextId = 1;
    private float accumulator;
    private bool dirty;

    public int Order => SystemOrder;

    /// <summary>World gravity in units per second squared.</summary>
    public Vector2 gravity = new(0f, -9.81f);

    /// <summary>Seconds of one physics step.</summary>
    public float FixedStep { get; set; } = GameClock.FixedStep;

    /// <summary>Steps run since the scene began.</summary>
    public long StepCount { get; private set; }

    public int ContactCount => current.Count;
    public int ColliderCount => colliders.Count;
    public int BodyCount => bodies.Count;

    public static PhysicsSystem2D Of(Scene scene) => scene.GetOrAddSystem<PhysicsSystem2D>();

    internal void Register(Collider2D c)
    {
        if (c.registered) return;
        c.registered = true;
        c.id = nextId++;
        colliders.Add(c);
    }

    internal void Unregister(Collider2D c)
    {
        if (!c.registered) return;
        c.registered = false;
        c.live = false;
        dirty = true;   // removed from the list at the next pass, after its contacts end
    }

    internal void Register(Rigidbody2D b)
    {
        if (!bodies.Contains(b)) bodies.Add(b);
    }

    internal void Unregister(Rigidbody2D b) => bodies.Remove(b);

    public void PostUpdate(Scene scene)
    {
        EndDeadContacts();
        float step = FixedStep > 0f ? FixedStep : GameClock.FixedStep;
        accumulator += scene.Clock.deltaTime;
        int steps = 0;
        while (accumulator >= step - 1e-6f)
        {
            accumulator -= step;
            if (++steps > MaxStepsPerFrame) { accumulator = 0f; break; }
            Step(step);
        }
        if (accumulator < 0f) accumulator = 0f;
    }

    /// <summary>Runs one physics step at once (bodies, then contacts).</summary>
    public void Step(float dt)
    {
        StepCount++;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.simulated || b.IsDestroyed || !b.isActiveAndEnabled) continue;
            b.Step(gravity, dt);
        }
        DetectContacts();
    }

    private static bool IsLive(Collider2D c) => c.registered && !c.IsDestroyed && c.isActiveAndEnabled;

    /// <summary>Ends the contacts of colliders that went away since the last pass.</summary>
    private void EndDeadContacts()
    {
        bool any = false;
        for (int i = 0; i < current.Count; i++)
        {
            var p = current[i];
            if (IsLive(p.A) && IsLive(p.B)) continue;
            any = true;
            break;
        }
        if (any)
        {
            exits.Clear();
            int w = 0;
            for (int i = 0; i < current.Count; i++)
            {
                var p = current[i];
                if (IsLive(p.A) && IsLive(p.B)) { current[w++] = p; continue; }
                currentKeys.Remove(p.Key);
                exits.Add(p);
            }
            current.RemoveRange(w, current.Count - w);
            for (int i = 0; i < exits.Count; i++) DispatchExit(exits[i]);
            exits.Clear();
        }
        if (dirty)
        {
            colliders.RemoveAll(static c => !c.registered);
            dirty = false;
        }
    }

    private void DetectContacts()
    {
        // Shapes of the live colliders; the others sort to the end.
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            c.live = IsLive(c);
            if (c.live) c.UpdateShape();
            else c.minX = float.PositiveInfinity;
        }
        // Insertion sort by minX: the order barely changes between steps, so this is close to linear.
        for (int i = 1; i < colliders.Count; i++)
        {
            var c = colliders[i];
            float key = c.minX;
            int j = i - 1;
            while (j >= 0 && (colliders[j].minX > key || (colliders[j].minX == key && colliders[j].id > c.id)))
            {
                colliders[j + 1] = colliders[j];
                j--;
            }
            colliders[j + 1] = c;
        }

        (previous, current) = (current, previous);
        (previousKeys, currentKeys) = (currentKeys, previousKeys);
        current.Clear();
        currentKeys.Clear();

        for (int i = 0; i < colliders.Count; i++)
        {
            var a = colliders[i];
            if (!a.live) break;
            for (int j = i + 1; j < colliders.Count; j++)
            {
                var b = colliders[j];
                if (!b.live || b.minX >= a.maxX) break;
                if (!a.isTrigger && !b.isTrigger) continue;
                if (b.minY >= a.maxY || a.minY >= b.maxY) continue;
                if (a.gameObject == b.gameObject) continue;
                if (!(a.axisAligned && b.axisAligned) && !ShapesOverlap(a, b)) continue;
                if (SameBody(a, b)) continue;
                long key = KeyOf(a, b);
                if (!currentKeys.Add(key)) continue;
                current.Add(a.id < b.id ? new Pair { A = a, B = b, Key = key } : new Pair { A = b, B = a, Key = key });
            }
        }

        exits.Clear();
        enters.Clear();
        for (int i = 0; i < previous.Count; i++)
            if (!currentKeys.Contains(previous[i].Key)) exits.Add(previous[i]);
        for (int i = 0; i < current.Count; i++)
            if (!previousKeys.Contains(current[i].Key)) enters.Add(current[i]);
        for (int i = 0; i < exits.Count; i++) DispatchExit(exits[i]);
        for (int i = 0; i < enters.Count; i++) DispatchEnter(enters[i]);
        exits.Clear();
        enters.Clear();
    }

    private static long KeyOf(Collider2D a, Collider2D b)
    {
        int lo = Math.Min(a.id, b.id), hi = Math.Max(a.id, b.id);
        return ((long)lo << 32) | (uint)hi;
    }

    private bool SameBody(Collider2D a, Collider2D b)
    {
        var ra = BodyOf(a);
        return ra != null && ra == BodyOf(b);
    }

    // A collider's body, found once per step: no game code runs while the pairs are found, so the tree
    // stands still, and the boxes that overlap for many steps (a tile and its direction boxes) do not
    // search their parents at every step.
    private Rigidbody2D? BodyOf(Collider2D c)
    {
        if (c.bodyStep != StepCount)
        {
            c.body = c.attachedRigidbody;
            c.bodyStep = StepCount;
        }
        return c.body;
    }

    private static void DispatchEnter(Pair p)
    {
        Send(p.A, p.B, enter: true);
        Send(p.B, p.A, enter: true);
    }

    private static void DispatchExit(Pair p)
    {
        Send(p.A, p.B, enter: false);
        Send(p.B, p.A, enter: false);
    }

    /// <summary>Calls the handlers on <paramref name="self"/>'s object; a destroyed or inactive object
    /// hears nothing (a disabled handler component still does, as contacts do not wait for it).</summary>
    private static void Send(Collider2D self, Collider2D other, bool enter)
    {
        var go = self.gameObject;
        if (go.IsDestroyed || self.IsDestroyed || !go.activeInHierarchy) return;
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ITriggerHandler h || list[i].IsDestroyed) continue;
            if (enter) h.OnTriggerEnter2D(other);
            else h.OnTriggerExit2D(other);
            if (go.IsDestroyed) return;
        }
    }

    /// <summary>Separating-axis test of two convex quads (the edge normals of both).</summary>
    internal static bool ShapesOverlap(Collider2D a, Collider2D b)
    {
        if (b.minX >= a.maxX || a.minX >= b.maxX || b.minY >= a.maxY || a.minY >= b.maxY) return false;
        return !Separated(a, b, a.c1 - a.c0) && !Separated(a, b, a.c3 - a.c0)
            && !Separated(a, b, b.c1 - b.c0) && !Separated(a, b, b.c3 - b.c0);
    }

    private static bool Separated(Collider2D a, Collider2D b, Vector2 edge)
    {
        var axis = new Vector2(-edge.Y, edge.X);
        if (axis.LengthSquared() < 1e-12f) return false;
        Project(a, axis, out float amin, out float amax);
        Project(b, axis, out float bmin, out float bmax);
        // Touching (a shared edge) is not an overlap; the tolerance absorbs rounding of rotated corners.
        float tol = 1e-5f * MathF.Max(1f, MathF.Abs(amax) + MathF.Abs(bmax));
        return amax <= bmin + tol || bmax <= amin + tol;
    }

    private static void Project(Collider2D c, Vector2 axis, out float min, out float max)
    {
        float p0 = Vector2.Dot(c.c0, axis), p1 = Vector2.Dot(c.c1, axis);
        float p2 = Vector2.Dot(c.c2, axis), p3 = Vector2.Dot(c.c3, axis);
        min = MathF.Min(MathF.Min(p0, p1), MathF.Min(p2, p3));
        max = MathF.Max(MathF.Max(p0, p1), MathF.Max(p2, p3));
    }

    /// <summary>Live colliders whose world shape contains <paramref name="point"/>, into <paramref name="into"/>.</summary>
    public void OverlapPoint(Vector2 point, List<Collider2D> into)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!IsLive(c)) continue;
            c.UpdateShape();
            if (point.X < c.minX || point.X > c.maxX || point.Y < c.minY || point.Y > c.maxY) continue;
            if (c.axisAligned || InsideQuad(c, point)) into.Add(c);
        }
    }

    private static bool InsideQuad(Collider2D c, Vector2 p)
    {
        static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        float d0 = Cross(c.c0, c.c1, p), d1 = Cross(c.c1, c.c2, p), d2 = Cross(c.c2, c.c3, p), d3 = Cross(c.c3, c.c0, p);
        bool neg = d0 < 0 || d1 < 0 || d2 < 0 || d3 < 0;
        bool pos = d0 > 0 || d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
