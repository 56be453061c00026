/*
 * Compares the engine's fast paths with slow, plain versions of the same rules written out here.
 * Activity is checked by walking up the parents after random changes to a tree, and matrices and
 * positions are checked bit by bit against full products. Starts and update hooks are checked
 * through small components that log what was called, some of them with the frame number. The last
 * test moves colliders between bodies and reads the contacts logged. Scenes come from the fixture
 * with a fixed step, so frame counts and logs are exact.
 */
using System.Numerics;
using Tilepath.Engine;
using static Tilepath.Tests.Engine.EngineFixture;

namespace Tilepath.Tests.Engine;

/// <summary>
/// The frame takes shortcuts (activity kept through the tree, starts looked for only when something may
/// be ready, hooks called only for the types that have them, matrices of objects that never turn, a
/// collider's body found once a step): each must give exactly what the long way gives.
/// </summary>
public class FrameShortcutTests
{
    // ---- activity through the tree --------------------------------------------------------------

    private static bool ActiveTheLongWay(GameObject go)
    {
        // A destroyed object counts as inactive whatever its own flag or its parents' flags say,
        // so this comes before the walk.
        if (go.IsDestroyed) return false;
        // Starts at the object itself and ends after the root, whose parent is null; one flag that
        // is off anywhere on the way is enough.
        for (var t = go.transform; t != null; t = t.parent)
            if (!t.gameObject.activeSelf) return false;
        return true;
    }

    /// <summary>
    /// Makes 600 random changes to a tree and after each one compares the engine's answer with the
    /// walk, for objects and for the components on them.
    /// </summary>
    [Fact]
    public void ActivityThroughTheTreeFollowsEveryFlagParentAndDestruction()
    {
        var scene = NewScene();
        var all = new List<GameObject>();
        // Object i goes under object (i - 1) / 2, which makes a binary tree: 1 and 2 under 0, 3
        // and 4 under 1, and 13 under 6.
        for (int i = 0; i < 14; i++)
            all.Add(scene.CreateObject("o" + i, i == 0 ? null : all[(i - 1) / 2].transform));
        var pictures = all.Select(go => go.AddComponent<SpriteRenderer>()).ToList();
        // The seed is fixed, so a failure comes back at the same step, which the assertion message
        // names.
        var random = new Random(14);
        for (int step = 0; step < 600; step++)
        {
            // Destroyed objects stay in the full list, where they are still checked below, but
            // they are not picked for a further change.
            var live = all.Where(g => !g.IsDestroyed).ToList();
            if (live.Count == 0) break;
            var go = live[random.Next(live.Count)];
            // Of ten values, five flip the flag, four move the object and one destroys or creates,
            // so a step destroys with a chance of 1 in 40 and creates with 3 in 40.
            switch (random.Next(10))
            {
                case < 5:
                    go.SetActive(!go.activeSelf);
                    break;
                case < 9:
                {
                    // under any other object that is not in its own subtree, or to the root
                    var into = live.Where(o => o != go && !IsBelow(o.transform, go.transform)).ToList();
                    // Goes to the root one time in four, and also when no other object is left to
                    // go under.
                    var parent = random.Next(4) == 0 || into.Count == 0 ? null : into[random.Next(into.Count)].transform;
                    // The second argument is random too, since activity must not depend on how the
                    // position is carried over.
                    go.transform.SetParent(parent, random.Next(2) == 0);
                    break;
                }
                default:
                    if (random.Next(4) == 0) scene.Destroy(go);
                    else all.Add(scene.CreateObject("n" + step, go.transform));
                    break;
            }
            // Frames run at one step in fifty only, so nearly all checks come straight after the
            // change, with no frame in between to catch up.
            if (step % 50 == 0) scene.Frames(1);
            foreach (var o in all)
                Assert.True(ActiveTheLongWay(o) == o.activeInHierarchy, $"step {step}: {o.name}");
            // New objects are added at the end of the full list, so index i still pairs each
            // picture with the object it was put on.
            for (int i = 0; i < pictures.Count; i++)
                Assert.Equal(pictures[i].enabled && !pictures[i].IsDestroyed && ActiveTheLongWay(all[i]), pictures[i].isActiveAndEnabled);
        }

        static bool IsBelow(Transform t, Transform top)
        {
            // The walk begins at t itself, so an object counts as below itself and is ruled out as
            // its own parent.
            for (var p = t; p != null; p = p.parent) if (p == top) return true;
            return false;
        }
    }

    // ---- starts ------------------------------------------------------------------------------------

    private sealed class Starter : Component
    {
        /// <summary>
        /// Has to be set in the initializer, before the component is added, because Start and
        /// Update write to it without a null check.
        /// </summary>
        public List<string> Log = null!;
        public string Tag = "";
        protected override void Start() => Log.Add(Tag + ".Start@" + gameObject.Scene.Clock.frameCount);
        protected override void Update() => Log.Add(Tag + ".Update@" + gameObject.Scene.Clock.frameCount);
    }

    private sealed class Trigger : Component
    {
        public Action? Act;
        public int AtFrame;
        protected override void Update()
        {
            // Runs inside the update phase, after the starts of that frame have been made, so what
            // it makes ready has to wait for the next frame.
            if (gameObject.Scene.Clock.frameCount == AtFrame) Act?.Invoke();
        }
    }

    /// <summary>Acts in the input phase, before the second look for starts.</summary>
    private sealed class EarlyAct : ISceneSystem
    {
        public Action? Act;
        public int Order => -50;
        public void PreUpdate(Scene scene)
        {
            // Frame 3 is also the trigger's frame in the test below, so the early and late cases
            // differ only in the phase they act in.
            if (scene.Clock.frameCount == 3) Act?.Invoke();
        }
    }

    /// <summary>
    /// The number after @ is the frame count, and the run ends with frame 4: a start in frame 3 is
    /// followed by two updates, a start in frame 4 by one.
    /// </summary>
    public static TheoryData<string, string[]> WaysToBecomeReady => new()
    {
        // made ready during the updates of frame 3: starts in frame 4
        { "activate its object", ["s.Start@4", "s.Update@4"] },
        { "activate its parent", ["s.Start@4", "s.Update@4"] },
        { "move it under an active parent", ["s.Start@4", "s.Update@4"] },
        { "enable it", ["s.Start@4", "s.Update@4"] },
        { "add it", ["s.Start@4", "s.Update@4"] },
        // made ready in the input phase of frame 3: starts in that same frame
        { "activate its object early", ["s.Start@3", "s.Update@3", "s.Update@4"] },
        { "enable it early", ["s.Start@3", "s.Update@3", "s.Update@4"] },
    };

    /// <summary>
    /// The names must match the cases of the switch below. A name without a case would add no
    /// Starter, and the empty log would fail the comparison.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaysToBecomeReady))]
    public void AComponentStartsInTheFrameAfterItBecomesReadyHoweverThatHappens(string how, string[] expected)
    {
        var scene = NewScene();
        var log = new List<string>();
        var parent = scene.CreateObject("parent");
        var holder = scene.CreateObject("holder", parent.transform);
        var offside = scene.CreateObject("offside");
        offside.SetActive(false);
        var trigger = scene.CreateObject("trigger").AddComponent<Trigger>();
        trigger.AtFrame = 3;
        var early = scene.AddSystem(new EarlyAct());
        Starter? s = null;
        // Sets s as well as returning it, so that the actions below can reach the component when
        // they run in frame 3.
        Starter Make(GameObject on) => s = (Starter)on.AddComponent(new Starter { Log = log, Tag = "s" });
        switch (how)
        {
            case "activate its object":
                // The holder is switched off before the component goes on, so nothing can start in
                // frames 1 and 2.
                holder.SetActive(false); Make(holder); trigger.Act = () => holder.SetActive(true); break;
            case "activate its parent":
                parent.SetActive(false); Make(holder); trigger.Act = () => parent.SetActive(true); break;
            case "move it under an active parent":
                holder.transform.SetParent(offside.transform); Make(holder); trigger.Act = () => holder.transform.SetParent(parent.transform); break;
            case "enable it":
                // No frame has run yet when the component is disabled, so its Start is still to
                // come and waits until it is enabled.
                Make(holder).enabled = false; trigger.Act = () => s!.enabled = true; break;
            case "add it":
                // The component is added while the updates of frame 3 are running, and must get
                // neither Start nor Update in that frame.
                trigger.Act = () => Make(holder); break;
            case "activate its object early":
                holder.SetActive(false); Make(holder); early.Act = () => holder.SetActive(true); break;
            case "enable it early":
                Make(holder).enabled = false; early.Act = () => s!.enabled = true; break;
        }
        scene.Frames(4);
        Assert.Equal(expected, log);
    }

    // ---- hooks -----------------------------------------------------------------------------------

    private class WithUpdate : Component
    {
        public readonly List<string> Log = new();
        protected override void Update() => Log.Add("Update");
    }

    /// <summary>
    /// Has no Update of its own; a search of only the methods a type declares itself would leave it
    /// without updates.
    /// </summary>
    private sealed class Inherits : WithUpdate { }

    private sealed class OnlyLate : Component
    {
        public readonly List<string> Log = new();
        protected override void LateUpdate() => Log.Add("LateUpdate");
    }

    /// <summary>
    /// Overrides no hook, and sits beside the others to show that such a type does not disturb
    /// their calls.
    /// </summary>
    private sealed class Neither : Component { }

    [Fact]
    public void EveryTypeWithAnUpdateOrLateUpdateOfItsOwnOrInheritedGetsIt()
    {
        var scene = NewScene();
        var go = scene.CreateObject("a");
        var own = go.AddComponent<WithUpdate>();
        var inherited = go.AddComponent<Inherits>();
        var late = go.AddComponent<OnlyLate>();
        go.AddComponent<Neither>();
        // Two frames show that a hook is called once a frame, not once in total or twice in one
        // frame.
        scene.Frames(2);
        Assert.Equal(["Update", "Update"], own.Log);
        Assert.Equal(["Update", "Update"], inherited.Log);
        Assert.Equal(["LateUpdate", "LateUpdate"], late.Log);
    }

    // ---- matrices --------------------------------------------------------------------------------

    private static Matrix3x2 ProductTheLongWay(Transform t) =>
        Matrix3x2.CreateScale(t.localScale.X, t.localScale.Y)
        * Matrix3x2.CreateRotation(t.localEulerAngles.Z * MathF.PI / 180f)
        * Matrix3x2.CreateTranslation(t.localPosition.X, t.localPosition.Y);

    /// <summary>
    /// Compares bit patterns, because as floats 0 and -0 are equal and a lost sign would go
    /// unnoticed.
    /// </summary>
    private static int[] Bits(Matrix3x2 m) =>
        [BitConverter.SingleToInt32Bits(m.M11), BitConverter.SingleToInt32Bits(m.M12), BitConverter.SingleToInt32Bits(m.M21),
         BitConverter.SingleToInt32Bits(m.M22), BitConverter.SingleToInt32Bits(m.M31), BitConverter.SingleToInt32Bits(m.M32)];

    private static int[] Bits(Vector3 v) =>
        [BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z)];

    /// <summary>
    /// Columns are scale X, scale Y, position X, position Y and degrees. The odd values catch a
    /// shortcut that just copies fields: with an infinite X scale, M12 is infinity times the sine
    /// of 0, which is NaN and not 0, and a position of -0 comes out of the product's additions as
    /// 0.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Scales => new()
    {
        { 1f, 1f, 0f, 0f, 0f },
        { 0.37f, 2.5f, -140.25f, 3.3e-3f, 0f },
        { -1f, 1f, 12f, -7.5f, -0f },
        { 0f, 0f, 1e6f, -1e-6f, 0f },
        { -0f, -0f, -0f, -0f, -0f },
        { 1.2222f, -0.8f, 540.5f, 960.25f, 0f },
        { float.PositiveInfinity, 1f, 2f, 3f, 0f },
        { 1f, float.NaN, 2f, 3f, 0f },
        { 2f, 2f, float.NegativeInfinity, float.NaN, 0f },
        { 3f, 3f, 0.1f, 0.2f, 30f },     // turned: the long way itself
        { 1f, 1f, 5f, 5f, 90f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void AnObjectsMatrixIsTheFullProductToTheBit(float sx, float sy, float x, float y, float degrees)
    {
        var scene = NewScene();
        var t = scene.CreateObject("a").transform;
        t.localScale = new Vector3(sx, sy, 1f);
        // The Z of 2 has no place in a 3x2 matrix, so it must not show in the result.
        t.localPosition = new Vector3(x, y, 2f);
        t.localEulerAngles = new Vector3(0, 0, degrees);
        Assert.Equal(Bits(ProductTheLongWay(t)), Bits(t.LocalMatrix));
    }

    [Fact]
    public void WorldPositionsDownADeepChainAreTheLongWaysToTheBit()
    {
        var scene = NewScene();
        var random = new Random(7);
        Transform? parent = null;
        var chain = new List<Transform>();
        // Each object hangs under the one before, so the last has eleven ancestors. Objects 3, 7
        // and 11 are turned, which mixes plain and turned parents in one chain, and scales between
        // 0.5 and 1.5 keep the matrices invertible.
        for (int i = 0; i < 12; i++)
        {
            var t = scene.CreateObject("c" + i, parent).transform;
            t.localPosition = new Vector3(random.NextSingle() * 200 - 100, random.NextSingle() * 200 - 100, random.NextSingle() * 3 - 1);
            t.localScale = new Vector3(0.5f + random.NextSingle(), 0.5f + random.NextSingle(), 1);
            t.localEulerAngles = new Vector3(0, 0, i % 4 == 3 ? random.NextSingle() * 360 : 0);
            chain.Add(t);
            parent = t;
        }
        foreach (var t in chain)
        {
            Assert.Equal(Bits(PositionTheLongWay(t)), Bits(t.position));
            var local = new Vector3(3.5f, -2.25f, 0.75f);
            var back = t.InverseTransformPoint(t.TransformPoint(local));
            // The way back goes through an inverse, which rounds, so two decimals are compared
            // here and not bits.
            Assert.Equal(local.X, back.X, 2);
            Assert.Equal(local.Y, back.Y, 2);
            // Z passes by the matrices: the local Z is added to the object's world Z and is not
            // scaled.
            Assert.Equal(BitConverter.SingleToInt32Bits(ZTheLongWay(t) + local.Z), BitConverter.SingleToInt32Bits(t.TransformPoint(local).Z));
        }

        static Matrix3x2 ToWorld(Transform t)
        {
            var m = ProductTheLongWay(t);
            // Multiplies from the object outwards to the root. Float products depend on their
            // grouping, so another order could change the last bits.
            for (var p = t.parent; p != null; p = p.parent) m *= ProductTheLongWay(p);
            return m;
        }
        // Calls PositionTheLongWay for the parent, which calls back here, until the root's own Z
        // ends the recursion.
        static float ZTheLongWay(Transform t) => t.parent == null ? t.localPosition.Z : t.localPosition.Z + PositionTheLongWay(t.parent).Z;
        static Vector3 PositionTheLongWay(Transform t)
        {
            if (t.parent == null) return t.localPosition;
            // Uses the parent's matrix and not the object's own, since an object's scale and turn
            // do not move its own origin.
            var p2 = Vector2.Transform(new Vector2(t.localPosition.X, t.localPosition.Y), ToWorld(t.parent));
            return new Vector3(p2.X, p2.Y, ZTheLongWay(t));
        }
    }

    // ---- a collider's body -----------------------------------------------------------------------

    private sealed class Contacts : Component, ITriggerHandler
    {
        public readonly List<string> Log = new();
        public void OnTriggerEnter2D(Collider2D other) => Log.Add("enter " + other.name);
        public void OnTriggerExit2D(Collider2D other) => Log.Add("exit " + other.name);
    }

    [Fact]
    public void CollidersMovedOntoOneBodyStopTouchingAtTheNextStepAndTouchAgainWhenMovedOff()
    {
        var scene = NewScene();
        var bodyA = scene.CreateObject("bodyA");
        // Not simulated, so gravity does not pull the bodies apart; the colliders below them still
        // report contacts.
        bodyA.AddComponent<Rigidbody2D>().simulated = false;
        var bodyB = scene.CreateObject("bodyB");
        bodyB.AddComponent<Rigidbody2D>().simulated = false;
        var a = scene.CreateObject("a", bodyA.transform);
        a.AddComponent<BoxCollider2D>().isTrigger = true;
        // Only a carries a log, so each contact appears once, as seen from a.
        var log = a.AddComponent<Contacts>();
        var b = scene.CreateObject("b", bodyB.transform);
        b.AddComponent<BoxCollider2D>().isTrigger = true;
        // The objects all sit at the origin, so the boxes overlap throughout and only the change
        // of body can start or end a contact. The second frame shows that enter is not repeated.
        scene.Frames(2);
        Assert.Equal(["enter b"], log.Log);

        b.transform.SetParent(bodyA.transform, true);   // one body now: no contact
        scene.Frames(2);
        Assert.Equal(["enter b", "exit b"], log.Log);

        b.transform.SetParent(bodyB.transform, true);
        scene.Frames(2);
        Assert.Equal(["enter b", "exit b", "enter b"], log.Log);
    }
}
