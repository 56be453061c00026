/*
 * Tests contacts between box colliders and the motion of rigid bodies by running scenes for a
 * known number of steps. The contact tests build boxes with a helper that puts a logging component
 * beside each collider, then compare the names logged on entering and leaving. The body tests read
 * position, velocity or angle after the run and compare them with values worked out from the 1/120
 * s step.
 */
using System.Numerics;
using Tilepath.Engine;
using static Tilepath.Tests.Engine.EngineFixture;

namespace Tilepath.Tests.Engine;

public class PhysicsTests
{
    /// <summary>
    /// Logs contacts from its own side, with the other collider's name, so the two boxes of a pair
    /// can be checked apart.
    /// </summary>
    private sealed class Recorder : Component, ITriggerHandler
    {
        public readonly List<string> Log = new();
        public void OnTriggerEnter2D(Collider2D other) => Log.Add("enter " + other.name);
        public void OnTriggerExit2D(Collider2D other) => Log.Add("exit " + other.name);
    }

    /// <summary>
    /// The size is left at its default, a box of 1 by 1 centred on the object, unless the test sets
    /// another.
    /// </summary>
    private static (BoxCollider2D box, Recorder rec) Box(Scene scene, string name, Vector3 at, bool trigger = true, Transform? parent = null)
    {
        var go = scene.CreateObject(name, parent);
        go.transform.localPosition = at;
        var box = go.AddComponent<BoxCollider2D>();
        box.isTrigger = trigger;
        return (box, go.AddComponent<Recorder>());
    }

    [Fact]
    public void EnterOnceWhileOverlappingThenExitWhenApart()
    {
        var scene = NewScene();
        var (hero, heroLog) = Box(scene, "hero", new Vector3(-3, 0, 0));
        hero.gameObject.tag = "hero";
        // One trigger in the pair is enough: the tile is solid, and both sides are still told.
        var (_, tileLog) = Box(scene, "tile", Vector3.Zero, trigger: false);
        scene.Frames(2);
        Assert.Empty(tileLog.Log);

        hero.transform.localPosition = new Vector3(-0.5f, 0, 0);
        // At -0.5 the hero spans -1 to 0 and the tile -0.5 to 0.5. Five frames of overlap must
        // give one enter, not five.
        scene.Frames(5);
        Assert.Equal(new[] { "enter hero" }, tileLog.Log);
        Assert.Equal(new[] { "enter tile" }, heroLog.Log);

        // The hero now spans -1.5 to -0.5 and the tile begins at -0.5, so they share an edge and
        // no area.
        hero.transform.localPosition = new Vector3(-1f, 0, 0); // edges only touch: not an overlap
        scene.Frames(1);
        Assert.Equal(new[] { "enter hero", "exit hero" }, tileLog.Log);
    }

    [Fact]
    public void TwoSolidBoxesReportNothing()
    {
        var scene = NewScene();
        // Both lie at the same place, so only the lack of a trigger keeps the log empty.
        Box(scene, "a", Vector3.Zero, trigger: false);
        var (_, b) = Box(scene, "b", Vector3.Zero, trigger: false);
        scene.Frames(2);
        Assert.Empty(b.Log);
    }

    public static TheoryData<string> Removals => new() { "disable", "deactivate", "destroy" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void RemovingOneSideEndsTheContact(string how)
    {
        var scene = NewScene();
        var (item, _) = Box(scene, "item", Vector3.Zero);
        var (_, heroLog) = Box(scene, "hero", new Vector3(0.2f, 0, 0));
        scene.Frames(1);
        Assert.Equal(new[] { "enter item" }, heroLog.Log);

        switch (how)
        {
            case "disable": item.enabled = false; break;
            case "deactivate": item.gameObject.SetActive(false); break;
            // The exit is logged after the item is gone, and its name must still be readable then.
            case "destroy": scene.Destroy(item.gameObject); break;
        }
        // A second frame shows that the exit is reported once and not at each step.
        scene.Frames(2);
        Assert.Equal(new[] { "enter item", "exit item" }, heroLog.Log);

        if (how == "disable")
        {
            item.enabled = true;    // back on while still overlapping: a new contact
            scene.Frames(1);
            Assert.Equal(new[] { "enter item", "exit item", "enter item" }, heroLog.Log);
        }
    }

    [Fact]
    public void OverlapUsesWorldSpaceThroughParentScaleAndRotation()
    {
        var scene = NewScene();
        var board = scene.CreateObject("board");
        board.transform.localScale = new Vector3(0.01f, 0.01f, 1f);     // board units are pixels
        var (marker, _) = Box(scene, "marker", new Vector3(172, 0, 0), parent: board.transform);
        marker.size = new Vector2(172, 172);
        var (_, probeLog) = Box(scene, "probe", new Vector3(1.0f, 0, 0));
        probeLog.GetComponent<BoxCollider2D>()!.size = new Vector2(0.2f, 0.2f);
        // The probe spans 0.9 to 1.1, inside the marker only because both the marker's size and
        // its offset are scaled: 172 * 0.01 is 1.72 for the centre and for the width.
        scene.Frames(1);
        Assert.Equal(new[] { "enter marker" }, probeLog.Log);   // marker spans x 0.86..2.58 in the world

        // A long thin bar turned 45 degrees misses a box its unturned bounds would hit.
        var scene2 = NewScene();
        var (bar, barLog) = Box(scene2, "bar", Vector3.Zero);
        bar.size = new Vector2(4f, 0.1f);
        bar.transform.localEulerAngles = new Vector3(0, 0, 45);
        // The turned bar's bounds reach about 1.45 along each axis and hold this box, which spans
        // 0.95 to 1.45 in X. The bar itself rises to the right, away from the box below; at -45
        // degrees it runs through the box's centre.
        Box(scene2, "corner", new Vector3(1.2f, -1.2f, 0)).box.size = new Vector2(0.5f, 0.5f);
        scene2.Frames(1);
        Assert.Empty(barLog.Log);
        bar.transform.localEulerAngles = new Vector3(0, 0, -45);
        scene2.Frames(1);
        Assert.Equal(new[] { "enter corner" }, barLog.Log);
    }

    [Fact]
    public void BodyFallsUnderGravityInFixedStepsWhateverTheFrameRate()
    {
        float FallAfterOneSecond(float frame)
        {
            var scene = Runtime.Reset(new GameClock());
            var body = scene.CreateObject("piece").AddComponent<Rigidbody2D>();
            // The slack of 1e-4 keeps a rounded sum just under 1 from adding one more frame. At
            // 1/30 s a frame has to hold four fixed steps.
            for (float t = 0; t < 1f - 1e-4f; t += frame) scene.Tick(frame);
            return body.transform.position.Y;
        }
        float at120 = FallAfterOneSecond(1f / 120f);
        float at30 = FallAfterOneSecond(1f / 30f);
        Assert.Equal(at120, at30, 3);
        // Semi-implicit Euler over 120 steps: -g * dt^2 * n(n+1)/2
        Assert.Equal(-9.81f * (1f / 14400f) * 120 * 121 / 2, at120, 2);
    }

    [Fact]
    public void ForceImpulseGravityScaleKinematicAndSimulated()
    {
        var scene = NewScene();
        var piece = scene.CreateObject().AddComponent<Rigidbody2D>();
        piece.gravityScale = 0f;
        // A force of 120 over 1/120 s adds 1 to the velocity. Gravity is off for this body, so
        // nothing else changes the speed.
        piece.AddForce(new Vector2(120f, 0f));            // through one step of 1/120 s
        scene.Frames(1);
        Assert.Equal(1f, piece.velocity.X, 4);
        piece.AddForce(new Vector2(0f, 2f), ForceMode2D.Impulse);
        // Read with no frame in between: an impulse changes the velocity at once, while a force
        // waits for the step.
        Assert.Equal(2f, piece.velocity.Y, 4);

        var kin = scene.CreateObject().AddComponent<Rigidbody2D>();
        kin.bodyType = RigidbodyType2D.Kinematic;
        kin.velocity = new Vector2(1, 0);
        kin.AddForce(new Vector2(0, 1000));
        var off = scene.CreateObject().AddComponent<Rigidbody2D>();
        off.simulated = false;
        scene.Run(1f);
        // Neither the force nor gravity moves the kinematic body, only its own velocity. X is a
        // sum of 120 rounded steps and is rounded for the comparison, while Y and Z must be
        // exactly 0.
        Assert.Equal(new Vector3(1, 0, 0), kin.transform.position with { X = MathF.Round(kin.transform.position.X, 3) });
        Assert.Equal(Vector3.Zero, off.transform.position);

        piece.angularVelocity = 90f;
        scene.Run(1f);
        Assert.Equal(90f, piece.transform.localEulerAngles.Z, 2);
    }

    [Fact]
    public void PausedClockHoldsThePhysics()
    {
        var scene = NewScene();
        var body = scene.CreateObject().AddComponent<Rigidbody2D>();
        scene.Clock.timeScale = 0f;
        // Frames go on with their usual length, but scaled time does not advance, so no gravity
        // step is taken.
        scene.Run(1f);
        Assert.Equal(Vector3.Zero, body.transform.position);
    }
}
