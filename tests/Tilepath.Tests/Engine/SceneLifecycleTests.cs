/*
 * Tests when a scene calls its components and what stops those calls. Most tests put logging
 * components on objects, run a counted number of frames and compare the order of the lines. They
 * cover waking, enabling, starting and updating, destruction at the end of a frame, delayed calls
 * by method name, coroutines and the reset of the runtime. Two also measure the memory allocated
 * on the current thread, so what runs between the two readings must not allocate by itself.
 */
using System.Collections;
using Tilepath.Engine;
using static Tilepath.Tests.Engine.EngineFixture;

namespace Tilepath.Tests.Engine;

public class SceneLifecycleTests
{
    private sealed class Probe : Component
    {
        /// <summary>
        /// May be null, and then Note does nothing and does not even build its string, which the
        /// allocation test at the end relies on.
        /// </summary>
        public List<string>? Log;
        public string Tag = "";
        /// <summary>
        /// Gets the probe itself, so that an action can clear this field and run only once.
        /// </summary>
        public Action<Probe>? OnUpdate;
        private void Note(string what) => Log?.Add($"{Tag}.{what}");
        protected override void Awake() => Note("Awake");
        protected override void OnEnable() => Note("OnEnable");
        protected override void Start() => Note("Start");
        /// <summary>
        /// Notes the update before running the action, so the line is there even if the action
        /// destroys something.
        /// </summary>
        protected override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
        protected override void LateUpdate() => Note("LateUpdate");
        protected override void OnDisable() => Note("OnDisable");
        protected override void OnDestroy() => Note("OnDestroy");
        public Action? OnPing;
        public void Ping() { Log?.Add($"{Tag}.Ping"); OnPing?.Invoke(); }

        public IEnumerator Waits(float seconds)
        {
            // Runs up to the first yield inside StartCoroutine, so this line is logged before any
            // frame.
            Log?.Add($"{Tag}.begin");
            yield return new WaitForSeconds(seconds);
            Log?.Add($"{Tag}.after {seconds}");
        }

        public IEnumerator Outer()
        {
            // Yields another enumerator, which has to run to its end before the outer one goes on.
            yield return Waits(0.1f);
            Log?.Add($"{Tag}.outer done");
        }
    }

    private static Probe Add(GameObject go, List<string> log, string tag)
    {
        // The log and the tag are set before the component is added, because Awake and OnEnable
        // run inside AddComponent on an active object and would otherwise go unrecorded.
        var p = new Probe { Log = log, Tag = tag };
        go.AddComponent(p);
        return p;
    }

    [Fact]
    public void AwakeAndEnableAtOnceThenStartBeforeTheFirstUpdateThenLateUpdate()
    {
        var scene = NewScene();
        var log = new List<string>();
        var go = scene.CreateObject("a");
        Add(go, log, "a");
        Add(go, log, "b");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, log);
        log.Clear();
        // The first frame holds the starts, the second shows they are not repeated. Each phase
        // goes through both components before the next phase begins.
        scene.Frames(2);
        Assert.Equal(new[]
        {
            "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate",
            "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate",
        }, log);
    }

    [Fact]
    public void SetActiveCascadesAndDefersWakeOfInactiveObjects()
    {
        var scene = NewScene();
        var log = new List<string>();
        var parent = scene.CreateObject("parent");
        var child = scene.CreateObject("child", parent.transform);
        var grandChild = scene.CreateObject("grand", child.transform);
        Add(child, log, "c");
        // Switched off before the probe goes on, so its Awake is put off until the object is first
        // active in the tree.
        grandChild.SetActive(false);
        Add(grandChild, log, "g");
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, log);   // the inactive one has not woken

        log.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "c.OnDisable" }, log);
        scene.Frames(1);
        Assert.Equal(new[] { "c.OnDisable" }, log);              // no updates while inactive

        log.Clear();
        grandChild.SetActive(true);                               // still under an inactive parent
        Assert.Empty(log);
        parent.SetActive(true);
        // The parent's side comes first. The child woke earlier and is only enabled again, while
        // the grandchild gets its Awake now, just before its first OnEnable.
        Assert.Equal(new[] { "c.OnEnable", "g.Awake", "g.OnEnable" }, log);
        Assert.True(grandChild.activeInHierarchy);
    }

    [Fact]
    public void DestroyInAFrameTakesEffectAtItsEnd()
    {
        var scene = NewScene();
        var log = new List<string>();
        var victim = scene.CreateObject("victim");
        var child = scene.CreateObject("child", victim.transform);
        Add(victim, log, "v");
        Add(child, log, "ch");
        var killer = scene.CreateObject("killer");
        // The killer writes to a list of its own, so the log compared below holds only the victim
        // and its child.
        var k = Add(killer, new List<string>(), "k");
        scene.Frames(1);
        k.OnUpdate = self =>
        {
            // Cleared first, so the destruction is asked for in one frame only.
            self.OnUpdate = null;
            scene.Destroy(victim);
            // Checked inside the update: until the frame ends the object is marked for destruction
            // but still whole.
            Assert.False(victim.IsDestroyed);
            Assert.True(victim.IsDestroying);
        };
        log.Clear();
        scene.Frames(1);
        Assert.True(victim.IsDestroyed);
        Assert.True(child.IsDestroyed);
        // Both still get their LateUpdate in the frame they are destroyed in. At its end the child
        // is taken down before its parent, each with OnDisable before OnDestroy.
        Assert.Equal(new[] { "v.Update", "ch.Update", "v.LateUpdate", "ch.LateUpdate", "ch.OnDisable", "ch.OnDestroy", "v.OnDisable", "v.OnDestroy" }, log);
        Assert.DoesNotContain(victim, scene.Roots);
        log.Clear();
        scene.Frames(1);
        Assert.Empty(log);
    }

    [Fact]
    public void DestroyingOneComponentDuringUpdatesSkipsNoOtherComponent()
    {
        var scene = NewScene();
        var log = new List<string>();
        var go = scene.CreateObject();
        var first = Add(go, log, "1");
        var second = Add(go, log, "2");
        var third = Add(go, log, "3");
        scene.Frames(1);
        // The first component has had its update by then. If it left the list at once, the third
        // would move up into the second's place and be skipped.
        second.OnUpdate = p => scene.Destroy(first);
        log.Clear();
        scene.Frames(1);
        Assert.Contains("3.Update", log);
        Assert.True(first.IsDestroyed);
        // A lookup by type must now find the second probe, as the destroyed one is out of the
        // list.
        Assert.NotSame(first, go.GetComponent<Probe>());
        Assert.Equal(2, go.Components.Count);
    }

    [Fact]
    public void DelayedCallsRunInGameTimeAndAreDroppedForDestroyedComponents()
    {
        var scene = NewScene();
        var log = new List<string>();
        var keep = Add(scene.CreateObject("keep"), log, "keep");
        var gone = Add(scene.CreateObject("gone"), log, "gone");
        var hidden = Add(scene.CreateObject("hidden"), log, "hidden");
        log.Clear();
        keep.Invoke(nameof(Probe.Ping), 0.5f);
        gone.Invoke(nameof(Probe.Ping), 0.5f);
        hidden.Invoke(nameof(Probe.Ping), 0.5f);
        hidden.gameObject.SetActive(false);      // delayed calls outlive a deactivation
        scene.Destroy(gone.gameObject);
        // 0.5 s are 60 frames of 1/120 s: after 59 nothing has been called, and the next frame
        // brings the calls.
        scene.Frames(59);
        Assert.DoesNotContain("keep.Ping", log);
        scene.Frames(1);
        Assert.Contains("keep.Ping", log);
        Assert.Contains("hidden.Ping", log);
        Assert.DoesNotContain("gone.Ping", log);
        // An unknown name fails at the request and not when the call falls due.
        Assert.Throws<MissingMethodException>(() => keep.Invoke("NoSuchMethod", 1f));
    }

    /// <summary>
    /// Has a private method, a virtual one, one that returns a value and one that throws, as a call
    /// by name has to handle each of them.
    /// </summary>
    private class Caller : Component
    {
        public int Pings, Answers;
        public List<string> Heard = new();
        private void Ping() => Pings++;
        protected virtual void Say() => Heard.Add("base");
        public bool Answer() { Answers++; return true; }
        public void Fail() => throw new InvalidOperationException("the call failed");
    }

    private sealed class LoudCaller : Caller
    {
        protected override void Say() => Heard.Add("derived");
    }

    /// <summary>Delayed calls are made without reflection once a method has been asked for: however often
    /// they run (a drag's sound stopped at every move, a board's search at every level) they make nothing,
    /// a private method, an override and a method that returns a value are called as before, and a
    /// failing call throws its own exception.</summary>
    [Fact]
    public void DelayedCallsMakeNoGarbageAndCallTheMethodAsAsked()
    {
        var scene = NewScene();
        var caller = scene.CreateObject("caller").AddComponent<Caller>();
        var loud = scene.CreateObject("loud").AddComponent<LoudCaller>();
        // One call asks for the method; reflection would build its fast path when the second runs, in play.
        caller.Invoke("Ping", 0f);
        scene.Frames(2);
        caller.Invoke("Ping", 0f);
        // Read after the request, so this measures the frames that make the second call. The
        // reading further down includes the requests as well.
        long second = GC.GetAllocatedBytesForCurrentThread();
        scene.Frames(2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - second);
        // Read again, as the assertion above may itself allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) { caller.Invoke("Ping", 0f); scene.Frames(2); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One call to ask for the method, one measured by itself and 20 in the loop.
        Assert.Equal(22, caller.Pings);

        caller.Invoke("Say", 0f);
        // The same name on the derived type must reach the override and not the method of the base
        // class.
        loud.Invoke("Say", 0f);
        caller.Invoke(nameof(Caller.Answer), 0f);
        scene.Frames(2);
        Assert.Equal(new[] { "base" }, caller.Heard);
        Assert.Equal(new[] { "derived" }, loud.Heard);
        Assert.Equal(1, caller.Answers);

        caller.Invoke(nameof(Caller.Fail), 0f);
        // Assert.Throws takes the exact type only, so an exception wrapped by reflection would
        // fail here.
        var e = Assert.Throws<InvalidOperationException>(() => scene.Frames(2));
        Assert.Equal("the call failed", e.Message);
    }

    /// <summary>What a delayed call due in the same frame as another does to that other one.</summary>
    public enum CallInterference { CancelsIt, CancelsAllOfItsComponent, DestroysItsComponentAtOnce }

    /// <summary>
    /// Two calls fall due in the same frame, and the one that runs first stops the other in one of
    /// three ways.
    /// </summary>
    [Theory]
    [InlineData(CallInterference.CancelsIt)]
    [InlineData(CallInterference.CancelsAllOfItsComponent)]
    [InlineData(CallInterference.DestroysItsComponentAtOnce)]
    public void ADelayedCallStoppedInTheFrameItFallsDueDoesNotRun(CallInterference what)
    {
        var scene = NewScene();
        var log = new List<string>();
        var other = Add(scene.CreateObject("other"), log, "other");
        var first = Add(scene.CreateObject("first"), log, "first");
        first.OnPing = () =>
        {
            switch (what)
            {
                case CallInterference.CancelsIt: other.CancelInvoke(nameof(Probe.Ping)); break;
                case CallInterference.CancelsAllOfItsComponent: other.CancelInvoke(); break;
                case CallInterference.DestroysItsComponentAtOnce: scene.DestroyImmediate(other.gameObject); break;
            }
            // Asks whether the call is pending only if the component still exists, which it does
            // not in the third case.
            Assert.False(!other.IsDestroyed && other.IsInvoking(nameof(Probe.Ping)));
        };
        log.Clear();
        // Asked for first, so it runs first; the other way round, the other call would be made
        // before it could be stopped.
        first.Invoke(nameof(Probe.Ping), 0.2f);
        other.Invoke(nameof(Probe.Ping), 0.2f);
        Assert.True(other.IsInvoking(nameof(Probe.Ping)));
        // 0.2 s are 24 frames, so 30 leave room for a late call to show itself.
        scene.Frames(30);
        // Updates and, in the third case, the teardown are logged too, so only the pings are
        // compared.
        Assert.Equal(new[] { "first.Ping" }, log.Where(l => l.EndsWith(".Ping")));
    }

    [Fact]
    public void DelayedCallsAndWaitsComeDueInTheirFirstFrameLongIntoARun()
    {
        // Five minutes of frames of a varying length: at 300 s a float clock rounds by more than a call's
        // tolerance, and at this moment a 0.2 s call would slip a frame.
        var scene = Runtime.Reset(new GameClock());
        // Floats near 300 lie about 0.00003 apart, far more than the 0.000001 allowed below, so
        // due times have to be kept in double.
        for (int i = 0; i < 3000; i++) scene.Tick(0.1f);
        scene.Tick(0.002f);
        // The steps are fixed from here on, so the 0.2 s can be counted in frames.
        scene.Clock.fixedStepMode = true;
        var log = new List<string>();
        var p = Add(scene.CreateObject("p"), log, "p");
        log.Clear();
        long start = scene.Clock.frameCount;
        double dueAt = scene.Clock.timeAsDouble + 0.2f;
        p.Invoke(nameof(Probe.Ping), 0.2f);
        p.StartCoroutine(p.Waits(0.2f));
        long? pinged = null, waited = null, firstDue = null;
        for (int i = 0; i < 30; i++)
        {
            scene.Frames(1);
            // Finds the due frame from the clock itself, then the frames of the call and the wait
            // are noted the same way. All three must be 24, which is 0.2 * 120.
            if (firstDue == null && scene.Clock.timeAsDouble >= dueAt - 1e-6) firstDue = scene.Clock.frameCount - start;
            if (pinged == null && log.Contains("p.Ping")) pinged = scene.Clock.frameCount - start;
            if (waited == null && log.Contains("p.after 0.2")) waited = scene.Clock.frameCount - start;
        }
        Assert.Equal(24, firstDue);
        Assert.Equal(firstDue, pinged);
        Assert.Equal(firstDue, waited);
    }

    [Fact]
    public void CoroutinesWaitNestAndEndWithTheirObject()
    {
        var scene = NewScene();
        var log = new List<string>();
        var p = Add(scene.CreateObject("p"), log, "p");
        var q = Add(scene.CreateObject("q"), log, "q");
        log.Clear();
        p.StartCoroutine(p.Outer());
        var running = q.StartCoroutine(q.Waits(0.2f));
        // No frame has run yet: both coroutines have already gone as far as their first wait.
        Assert.Equal(new[] { "p.begin", "q.begin" }, log);
        scene.Run(0.1f);
        Assert.Contains("p.after 0.1", log);
        // The inner wait has ended by now; the outer coroutine is given one more frame to go on.
        scene.Frames(1);
        Assert.Contains("p.outer done", log);

        q.gameObject.SetActive(false);                  // deactivation ends its coroutines
        Assert.True(running.IsDone);
        q.gameObject.SetActive(true);
        // 0.3 s is longer than the 0.2 s wait, so a coroutine that came back to life with its
        // object would have logged by now.
        scene.Run(0.3f);
        Assert.DoesNotContain("q.after 0.2", log);

        using var capture = new LogCapture();
        q.gameObject.SetActive(false);
        // Started on an inactive object, the coroutine is over at once and one line is logged
        // about it.
        Assert.True(q.StartCoroutine(q.Waits(1f)).IsDone);
        Assert.Single(capture.Lines);
    }

    [Fact]
    public void ResetGivesAFreshSceneWithTheEngineSystemsAndRunsHooks()
    {
        int resets = 0;
        // Registered before the scenes are made, so that a reset made through NewScene can count.
        Runtime.OnReset(() => resets++);
        var scene = NewScene();
        Assert.NotNull(scene.GetSystem<TweenSystem>());
        Assert.NotNull(scene.GetSystem<AnimationSystem>());
        Assert.NotNull(scene.GetSystem<PhysicsSystem2D>());
        Assert.NotNull(scene.GetSystem<AudioSystem>());
        Assert.Same(scene, Runtime.Scene);
        var again = NewScene();
        Assert.NotSame(scene, again);
        Assert.True(resets >= 1);
    }

    private sealed class HidesOther : Component
    {
        public GameObject? Other;
        public List<string>? Log;
        protected override void OnDisable()
        {
            // Logged before the other object is hidden, so the log shows the inner hide taking
            // place inside this call.
            Log?.Add("hider.OnDisable");
            Other?.SetActive(false);
        }
    }

    [Fact]
    public void HidingFromInsideAHideReachesBothTreesAndShowingAndHidingMakesNoGarbage()
    {
        var scene = NewScene();
        var log = new List<string>();
        var a = scene.CreateObject("a");
        var a1 = scene.CreateObject("a1");
        a1.transform.SetParent(a.transform, false);
        var b = scene.CreateObject("b");
        var b1 = scene.CreateObject("b1");
        b1.transform.SetParent(b.transform, false);
        a.AddComponent(new HidesOther { Other = b, Log = log });
        Add(a1, log, "a1");
        Add(b, log, "b");
        Add(b1, log, "b1");
        scene.Frames(1);
        log.Clear();

        a.SetActive(false);
        // The hide of b runs through its whole tree in the middle of the hide of a, and then a1
        // still gets its turn. State shared by the two walks would lose one of them.
        Assert.Equal(new[] { "hider.OnDisable", "b.OnDisable", "b1.OnDisable", "a1.OnDisable" }, log);
        b.SetActive(true);
        a.SetActive(true);
        scene.Frames(1);

        // Pooled pieces and panels are shown and hidden all the time: that makes no garbage.
        b.GetComponent<Probe>()!.Log = null;
        // With no log the probes build no strings, so only the engine's own allocations could be
        // counted.
        b1.GetComponent<Probe>()!.Log = null;
        // Both trees have been hidden and shown once by now, so first-time costs fall outside the
        // measured loop.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            b.SetActive(false);
            b.SetActive(true);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
