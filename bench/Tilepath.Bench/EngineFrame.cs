/*
 * Builds one deterministic scene that keeps tweens, trigger contacts, skeleton clips, falling
 * bodies and audio sources busy, and drives it in two ways. The benchmark class times a single
 * tick of it under BenchmarkDotNet, while the check class ticks it in a plain loop and turns the
 * bytes allocated into an exit code. Both build the scene first and then run warm-up frames, so
 * that one-time growth of collections stays out of the measurement. The scene comes from a reset
 * of the shared runtime, and the event totals are static.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tilepath.Engine;

namespace Tilepath.Bench;

/// <summary>
/// A busy engine scene in its steady state: looping tweens that sweep trigger boxes across each other
/// (contacts begin and end all the time), falling bodies, skeleton graphics on looping clips with events,
/// and playing audio sources. Used by the allocation check and the frame benchmark.
/// </summary>
public static class EngineFrameScene
{
    public sealed class Counter : Component, ITriggerHandler
    {
        public int Enters, Exits;
        public void OnTriggerEnter2D(Collider2D other) => Enters++;
        public void OnTriggerExit2D(Collider2D other) => Exits++;
    }

    /// <summary>
    /// Static, so the handlers below need no captured state; Build does not reset them, so the
    /// totals run on over warm-up frames and repeated builds.
    /// </summary>
    public static int Events;
    public static int Completes;

    public static Scene Build(int boxes = 120, int graphics = 40, int bodies = 30, int sources = 8)
    {
        var scene = Runtime.Reset(new GameClock { fixedStepMode = true });
        var board = scene.CreateObject("board");
        board.transform.localScale = new Vector3(0.01f, 0.01f, 1f);
        for (int i = 0; i < boxes; i++)
        {
            var go = scene.CreateObject("box" + i, board.transform);
            // Twelve columns at a pitch of 172 with boxes 150 wide leave a gap of 22, so resting
            // neighbours do not touch and contacts come from the motion below.
            go.transform.localPosition = new Vector3((i % 12) * 172f, (i / 12) * 172f, 0);
            var box = go.AddComponent<BoxCollider2D>();
            box.size = new Vector2(150f, 150f);
            box.isTrigger = true;
            go.AddComponent<Counter>();
            // A sweep of 300 outruns the pitch: box 3 goes from x 516 to 816 in 0.7 s, across box
            // 4 at 688 and into box 5 at 860, then back.
            if (i % 3 == 0)
                go.transform.LocalMoveXTo(go.transform.localPosition.X + 300f, 0.4f + (i % 5) * 0.1f)
                    .SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutQuad);
            if (i % 4 == 0)
                go.transform.LocalRotateZTo(90f, 0.7f).SetLoops(-1, LoopType.Yoyo);
        }

        var data = new SkeletonData("bench");
        data.AddClip("spin", 0.3f, loop: true).AddEvent(0.1f, "tick").AddEvent(0.2f, "tock");
        data.AddClip("idle", 0.5f);
        for (int i = 0; i < graphics; i++)
        {
            var anim = scene.CreateObject("anim" + i).AddComponent<SkeletonAnimator>();
            anim.skeletonData = data;
            anim.AnimationState.Event += static (_, _) => Events++;
            anim.AnimationState.Complete += static _ => Completes++;
            anim.SetAnimation(0, "spin", true);
            anim.SetAnimation(1, "idle", false);
            // Queued behind the one-shot idle clip, so track 1 also ends up looping and raising
            // events.
            anim.AddAnimation(1, "spin", true, 0f);
            anim.timeScale = 1f + i % 3;
        }

        for (int i = 0; i < bodies; i++)
        {
            var go = scene.CreateObject("piece" + i);
            var rb = go.AddComponent<Rigidbody2D>();
            rb.gravityScale = 0.5f;
            rb.angularVelocity = 30f;
            rb.AddForce(new Vector2(i - 15, 500f));
            var box = go.AddComponent<BoxCollider2D>();
            box.isTrigger = true;
        }

        for (int i = 0; i < sources; i++)
        {
            var src = scene.CreateObject("sound" + i).AddComponent<AudioSource>();
            src.clip = new AudioClip("bench" + i, 0.5f + i * 0.1f);
            src.loop = true;
            src.Play();
        }
        return scene;
    }
}

/// <summary>One engine frame of the busy scene.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private Scene scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        scene = EngineFrameScene.Build();
        for (int i = 0; i < 600; i++) scene.Tick(0);
    }

    [Benchmark]
    public void Frame() => scene.Tick(0);
}

/// <summary>Counts managed bytes allocated per frame in the steady state (a quick check, no BenchmarkDotNet run).</summary>
public static class EngineAllocationCheck
{
    public static int Run()
    {
        var scene = EngineFrameScene.Build();
        for (int i = 0; i < 1200; i++) scene.Tick(0);      // warm up: lists, sets and caches reach their size
        const int frames = 2400;
        // Counts this thread only; anything allocated on another thread does not show in the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) scene.Tick(0);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var physics = scene.GetSystem<PhysicsSystem2D>()!;
        int enters = 0;
        foreach (var c in scene.FindAll<EngineFrameScene.Counter>()) enters += c.Enters;
        Console.WriteLine($"engine frames: {frames}, allocated {bytes} bytes ({(double)bytes / frames:0.##} per frame); " +
                          $"contacts {physics.ContactCount} (enters so far {enters}), colliders {physics.ColliderCount}, events {EngineFrameScene.Events}, completes {EngineFrameScene.Completes}");
        // Becomes the process exit code for engine-alloc, so even one byte over all 2400 frames
        // fails the check.
        return bytes == 0 ? 0 : 1;
    }
}
