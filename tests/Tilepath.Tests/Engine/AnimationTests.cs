/*
 * Drives SkeletonAnimator on simulated time and checks what its tracks, queue and callbacks do.
 * Apart from the parsing test, a test first calls NewScene, which resets the runtime with a new
 * clock, and then attaches an animator to an object of that scene. MakeStar supplies three clips
 * and writes callbacks into a list the test owns, so the list shows both which callbacks came and
 * in what order. Time moves only when Run or Frames ticks the scene, in steps of 1/120 s, so 0.25
 * s is 30 frames. The last tests also compare entry identity and the bytes allocated on the test's
 * thread.
 */
using Tilepath.Engine;
using static Tilepath.Tests.Engine.EngineFixture;

namespace Tilepath.Tests.Engine;

public class AnimationTests
{
    /// <summary>
    /// Start is not logged, so a test that cares about it subscribes on the entry itself. The
    /// handlers sit on the animator's state rather than on an entry, and they keep writing after
    /// Initialize(true), which the rebuild test depends on.
    /// </summary>
    private static SkeletonAnimator MakeStar(Scene scene, List<string> log)
    {
        // The order of the skins matters: with no initial skin name set, a test expects the
        // animator to wear "gold", the first one added.
        var data = new SkeletonData("star").AddSkin("gold").AddSkin("silver");
        // The event sits halfway through the clip, at frame 30 of 60, so a run of 0.25 s reaches
        // it without completing the clip.
        data.AddClip("xuanzhuan1", 0.5f).AddEvent(0.25f, "half");
        data.AddClip("xuanzhuan3", 0.2f, loop: true);
        data.AddClip("idle", 1f);
        var anim = scene.CreateObject("star").AddComponent<SkeletonAnimator>();
        anim.skeletonData = data;
        anim.AnimationState.Complete += e => log.Add("complete " + e.AnimationName);
        anim.AnimationState.Event += (e, name) => log.Add("event " + name);
        anim.AnimationState.End += e => log.Add("end " + e.AnimationName);
        return anim;
    }

    [Fact]
    public void QueuedClipFollowsWhenTheFirstCompletes()
    {
        var scene = NewScene();
        var log = new List<string>();
        var anim = MakeStar(scene, log);
        var first = anim.SetAnimation(0, "xuanzhuan1", false);
        var second = anim.AddAnimation(0, "idle", false, 0f);
        int entryCompletes = 0;
        // Subscribed on the entry as well as on the state, to show that one completion reaches
        // both listeners.
        first.Complete += _ => entryCompletes++;

        scene.Run(0.25f);
        Assert.Equal(new[] { "event half" }, log);
        scene.Run(0.25f);
        // The order is part of the contract: complete comes before end, and by the close of that
        // same frame the queued entry is already current.
        Assert.Equal(new[] { "event half", "complete xuanzhuan1", "end xuanzhuan1" }, log);
        Assert.Same(second, anim.GetCurrent(0));
        Assert.Equal(1, entryCompletes);
        scene.Run(1f);
        Assert.Equal("complete idle", log[^1]);
        // A clip that does not loop holds its last frame and completes only once.
        scene.Run(1f);
        Assert.Equal("complete idle", log[^1]);
        // Two seconds have passed since this entry took over, yet its animation time stays at the
        // clip's duration of 1.
        Assert.Equal(1f, second.AnimationTime);
    }

    [Fact]
    public void LoopingClipCompletesEveryCycle()
    {
        var scene = NewScene();
        var log = new List<string>();
        var anim = MakeStar(scene, log);
        anim.SetAnimation(0, "xuanzhuan3", true);
        // 72 frames over a clip of 24 frames give 0.6 / 0.2 = 3 completions.
        scene.Run(0.6f);
        Assert.Equal(3, log.Count(l => l == "complete xuanzhuan3"));
    }

    [Fact]
    public void StateAndGraphicSpeedsMultiply()
    {
        var scene = NewScene();
        var log = new List<string>();
        var anim = MakeStar(scene, log);
        anim.timeScale = 2f;
        anim.AnimationState.TimeScale = 2f;
        anim.SetAnimation(0, "idle", false);
        // 0.25 s of game time at 2 x 2 is 1 s of clip time, exactly the length of idle. With only
        // one of the two factors applied the clip would stand at 0.5 and nothing would be logged.
        scene.Run(0.25f);
        Assert.Equal(new[] { "complete idle" }, log);
    }

    [Fact]
    public void SettingAClipFromACompletionCallbackReplacesTheTrack()
    {
        var scene = NewScene();
        var log = new List<string>();
        var anim = MakeStar(scene, log);
        int oneTimes = 0;
        // Added after the logging handler of MakeStar, and it changes the track from inside the
        // callback that the track is raising.
        anim.AnimationState.Complete += e =>
        {
            if (e.AnimationName == "xuanzhuan1" && oneTimes == 0) { oneTimes = 1; anim.SetAnimation(0, "xuanzhuan3", true); }
        };
        // Set looping, so the clip would stay on the track after completing; only the SetAnimation
        // call in the callback takes it off.
        anim.SetAnimation(0, "xuanzhuan1", true);
        scene.Run(0.5f);
        Assert.Equal("xuanzhuan3", anim.GetCurrent(0)!.AnimationName);
        // One cycle of the new clip is 0.2 s, so its completion here shows that its time began at
        // the swap.
        scene.Run(0.2f);
        Assert.Contains("complete xuanzhuan3", log);
        Assert.Equal(1, log.Count(l => l == "complete xuanzhuan1"));
    }

    [Fact]
    public void UnknownClipWarnsAndPlaysNothing()
    {
        var scene = NewScene();
        var log = new List<string>();
        var anim = MakeStar(scene, log);
        using var capture = new LogCapture();
        // A missing clip gives neither null nor an exception but an entry whose IsValid is false,
        // so callers can go on using the result without a null check.
        var e = anim.SetAnimation(0, "nope", false);
        Assert.False(e.IsValid);
        Assert.Null(anim.GetCurrent(0));
        Assert.Contains(capture.Lines, l => l.Contains("\"nope\"") && l.StartsWith("warning"));
        scene.Run(0.5f);
        Assert.Empty(log);
    }

    [Fact]
    public void SkinsAndReinitialise()
    {
        var scene = NewScene();
        var log = new List<string>();
        var anim = MakeStar(scene, log);
        Assert.Equal("gold", anim.Skin);
        anim.SetAnimation(0, "idle", true);
        anim.initialSkinName = "silver";
        // The forced rebuild puts on the new initial skin and also empties the track, so a caller
        // that wants a clip playing afterwards has to set it again.
        anim.Initialize(true);
        Assert.Equal("silver", anim.Skin);
        Assert.Null(anim.GetCurrent(0));
        // Capture begins only now, so that the single line counted below is the one written by the
        // failed SetSkin, which also leaves the current skin on.
        using var capture = new LogCapture();
        Assert.False(anim.SetSkin("bronze"));
        Assert.Equal("silver", anim.Skin);
        Assert.Single(capture.Lines);
    }

    [Fact]
    public void HiddenGraphicHoldsItsTime()
    {
        var scene = NewScene();
        var log = new List<string>();
        var anim = MakeStar(scene, log);
        var e = anim.SetAnimation(0, "idle", false);
        scene.Run(0.5f);
        anim.gameObject.SetActive(false);
        // Were time to pass while the object is inactive, this second would carry idle past its
        // end. Only the active halves count, 0.5 + 0.5 = 1 s, so the completion comes after the
        // object is shown again.
        scene.Run(1f);
        Assert.Equal(0.5f, e.TrackTime, 3);
        anim.gameObject.SetActive(true);
        scene.Run(0.5f);
        Assert.Equal(new[] { "complete idle" }, log);
    }

    [Fact]
    public void ClearTracksEndsCurrentEntries()
    {
        var scene = NewScene();
        var log = new List<string>();
        var anim = MakeStar(scene, log);
        anim.SetAnimation(0, "idle", false);
        anim.SetAnimation(1, "xuanzhuan3", true);
        // The scene is not ticked in this test, so the end callbacks must come from within
        // ClearTracks itself, here track 0 before track 1.
        anim.ClearTracks();
        Assert.Equal(new[] { "end idle", "end xuanzhuan3" }, log);
        Assert.Null(anim.GetCurrent(1));
    }

    [Fact]
    public void EvaluationPosesTheGraphicFromClipTime()
    {
        var scene = NewScene();
        var data = new SkeletonData("door");
        // The callback receives the clip time as t and scales by 1 + t on all axes: 1.5 at half a
        // second, and 2 once the clip holds its end, even though 1.5 s have been run by then.
        data.AddClip("open", 1f).OnEvaluate((a, e, t) => a.transform.localScale = new System.Numerics.Vector3(1 + t));
        var anim = scene.CreateObject().AddComponent<SkeletonAnimator>();
        anim.skeletonData = data;
        anim.SetAnimation(0, "open", false);
        scene.Run(0.5f);
        Assert.Equal(1.5f, anim.transform.localScale.X, 3);
        scene.Run(1f);
        Assert.Equal(2f, anim.transform.localScale.X, 3);
    }

    [Fact]
    public void SkeletonDescriptionReadsClipsEventsAndSkins()
    {
        var data = SkeletonData.Parse("Art/house", """
            { "skins": ["default", "red"],
              "clips": { "animation2": { "duration": 0.8, "events": [ { "time": 0.4, "name": "door" } ] },
                         "animation3": { "duration": 1.2, "loop": true } } }
            """);
        Assert.Equal(new[] { "default", "red" }, data.Skins);
        Assert.Equal(0.8f, data.FindClip("animation2")!.Duration);
        Assert.Equal("door", data.FindClip("animation2")!.Events[0].Name);
        Assert.True(data.FindClip("animation3")!.Loop);
        // A clip without a duration is refused while parsing, and the message names the clip so
        // that the faulty entry can be found in the description.
        var e = Assert.Throws<ResourceException>(() => SkeletonData.Parse("Art/bad", """{ "clips": { "x": {} } }"""));
        Assert.Contains("\"x\"", e.Message);
    }

    [Fact]
    public void QueueDelaysCountFromTheEndOfThePreviousFirstCycle()
    {
        var scene = NewScene();
        var log = new List<string>();
        var anim = MakeStar(scene, log);
        anim.SetAnimation(0, "xuanzhuan3", true);                 // 0.2 s cycles, keeps looping while waiting
        // The wait is the first cycle plus the delay, 0.2 + 0.3 = 0.5 s, so the looping clip is
        // still current at 0.45 and has given way at 0.5.
        var next = anim.AddAnimation(0, "idle", false, 0.3f);
        var starts = new List<float>();
        next.Start += _ => starts.Add(scene.Clock.time);
        scene.Run(0.45f);
        Assert.Equal("xuanzhuan3", anim.GetCurrent(0)!.AnimationName);
        scene.Run(0.05f);
        Assert.Same(next, anim.GetCurrent(0));
        // Single also fails if Start was raised twice. The time can be read as an absolute one
        // because the clock was new with the scene.
        Assert.Equal(0.5f, starts.Single(), 3);
        Assert.Equal(2, log.Count(l => l == "complete xuanzhuan3"));   // at 0.2 and 0.4
        Assert.Contains("end xuanzhuan3", log);

        // On an empty track the delay counts from the call.
        var other = anim.AddAnimation(2, "idle", false, 0.25f);
        scene.Run(0.2f);
        // The entry is handed out at once and a negative track time shows that it waits: after 0.2
        // of 0.25 s it stands near -0.05.
        Assert.True(other.TrackTime < 0f);
        scene.Run(0.05f);
        Assert.True(other.TrackTime >= 0f);
    }

    [Fact]
    public void AnEndedEntryComesBackForALaterClipFromTheNextFrameOnWithNothingOfItsPast()
    {
        var scene = NewScene();
        var log = new List<string>();
        var anim = MakeStar(scene, log);
        var first = anim.SetAnimation(0, "xuanzhuan3", true);
        int oldCompletes = 0;
        first.Complete += _ => oldCompletes++;
        // The handler and this speed are what must not leak into the clip that takes the entry
        // over. At triple speed the 0.1 s run below covers 0.3 s of clip, enough for one
        // completion.
        first.TimeScale = 3f;
        scene.Run(0.1f);
        var second = anim.SetAnimation(0, "idle", false);   // first ends here ...
        var third = anim.AddAnimation(0, "xuanzhuan1", false, 0f);
        Assert.NotSame(first, second);                       // ... and is not used again in the frame it ended in
        Assert.NotSame(first, third);
        scene.Run(0.05f);
        int completesBefore = oldCompletes;
        var fourth = anim.SetAnimation(1, "xuanzhuan1", false);
        // Frames have passed since the entry ended, so the next clip gets the same object, even on
        // another track. The check below shows name, track, speed and loop flag all set anew.
        Assert.Same(first, fourth);
        Assert.Equal(("xuanzhuan1", 1, 1f, false), (fourth.AnimationName, fourth.TrackIndex, fourth.TimeScale, fourth.Loop));
        Assert.Same(fourth, anim.GetCurrent(1));
        scene.Run(0.6f);
        Assert.Equal(completesBefore, oldCompletes);        // the old entry's handler went with it
        Assert.True(fourth.IsComplete);
        // This line can only come from the entry on track 1, because the other xuanzhuan1 is still
        // queued behind the one-second idle on track 0.
        Assert.Contains("complete xuanzhuan1", log);

        // Clips set over and over (a ball turning at every waypoint) make no more entries.
        anim.AnimationState.ClearTracks();  // its handlers write log lines, garbage of the test's own
        var silent = scene.CreateObject("silent").AddComponent<SkeletonAnimator>();
        silent.skeletonData = anim.skeletonData;
        // Warm-up rounds, outside the measurement: they let the animator make the entries that the
        // measured rounds then take in turn.
        for (int i = 0; i < 3; i++) { silent.SetAnimation(0, "idle", false); scene.Run(0.05f); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) { silent.SetAnimation(0, i % 2 == 0 ? "idle" : "xuanzhuan3", i % 2 == 1); scene.Run(0.05f); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>A graphic built again (a falling piece wears a new skin at every drop) drops its tracks
    /// without callbacks; their entries are kept for later clips like ended ones, so rebuilding makes no
    /// garbage, but never in the frame they were dropped in, and whoever still holds one hears nothing of
    /// the clip that reuses it.</summary>
    [Fact]
    public void EntriesDroppedByARebuildAreReusedOnlyFromTheNextFrameAndOnlyClean()
    {
        var scene = NewScene();
        var log = new List<string>();
        var anim = MakeStar(scene, log);
        var dropped = anim.SetAnimation(0, "xuanzhuan1", false);
        var queued = anim.AddAnimation(0, "idle", false, 0f);
        int stale = 0;
        dropped.Complete += _ => stale++;
        dropped.Event += (_, _) => stale++;
        queued.Start += _ => stale++;
        // Too short for any event or completion, so an empty log after the rebuild shows that
        // dropping the tracks raised no end callback either.
        scene.Run(0.05f);

        anim.Initialize(true);
        Assert.Null(anim.GetCurrent(0));
        Assert.Empty(log);                                   // dropped without a word
        var same = anim.SetAnimation(0, "xuanzhuan1", false);
        Assert.NotSame(dropped, same);                       // not in the frame they were dropped in
        Assert.NotSame(queued, same);
        scene.Run(0.05f);

        anim.Initialize(true);
        scene.Run(0.05f);
        var reused = anim.SetAnimation(0, "xuanzhuan1", false);
        var reusedToo = anim.AddAnimation(0, "idle", false, 0f);
        // Which of the three free entries comes back is left open; the test asks only that no new
        // one was made.
        Assert.Contains(reused, new[] { dropped, queued, same });
        Assert.Contains(reusedToo, new[] { dropped, queued, same });
        // The two clips need 0.5 + 1 = 1.5 s, so both complete on the reused entries and would
        // have set off any handler left from before.
        scene.Run(1.6f);
        Assert.Equal(0, stale);                              // the old holders' handlers went with them
        Assert.Contains("complete xuanzhuan1", log);
        Assert.Contains("complete idle", log);

        // A piece rebuilt at every drop makes no more entries.
        anim.AnimationState.ClearTracks();
        var silent = scene.CreateObject("silent").AddComponent<SkeletonAnimator>();
        silent.skeletonData = anim.skeletonData;
        // The warm-up includes Initialize, since the measured loop rebuilds at every round as
        // well.
        for (int i = 0; i < 3; i++) { silent.Initialize(true); silent.SetAnimation(0, "idle", false); scene.Run(0.05f); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) { silent.Initialize(true); silent.SetAnimation(0, "xuanzhuan3", true); scene.Run(0.05f); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>A fresh graphic's first clips (a piece's first drop: rebuilt, idle set, the fall set at once)
    /// and the second drop make its few entries, some hundred bytes; every drop after takes them again and
    /// makes none, and the clips play on them as on the twin's.</summary>
    [Fact]
    public void AGraphicsFirstClipsMakeItsEntriesAndLaterOnesReuseThem()
    {
        var scene = NewScene();
        var ahead = MakeStar(scene, new List<string>());
        ahead.AnimationState.ClearTracks();
        var log = new List<string>();
        var twinLog = new List<string>();
        var piece = scene.CreateObject("piece").AddComponent<SkeletonAnimator>();
        var twin = scene.CreateObject("twin").AddComponent<SkeletonAnimator>();
        piece.skeletonData = twin.skeletonData = ahead.skeletonData;
        piece.AnimationState.Complete += e => log.Add("complete " + e.AnimationName);
        twin.AnimationState.Complete += e => twinLog.Add("complete " + e.AnimationName);
        scene.Run(0.05f);

        for (int drop = 0; drop < 5; drop++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            piece.Initialize(true);
            // Replaced at once by the next call, so a drop uses two entries within one frame, and
            // neither can serve the other's clip.
            piece.SetAnimation(0, "idle", false);
            var fall = piece.SetAnimation(0, "xuanzhuan3", true);
            // Read before the assertions and before the twin's calls, so that what those allocate
            // is not counted against the piece.
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            // The first two drops make them: a rebuild's entries are free only from the next frame on.
            if (drop < 2) Assert.InRange(made, 1, 512);
            else Assert.Equal(0, made);
            twin.Initialize(true);
            twin.SetAnimation(0, "idle", false);
            var twinFall = twin.SetAnimation(0, "xuanzhuan3", true);
            // 30 frames are 0.25 s, longer than the 0.2 s cycle, so a drop includes a completion
            // for the two logs to be compared on.
            for (int f = 0; f < 30; f++)
            {
                scene.Frames(1);
                Assert.Equal(twinFall.TrackTime, fall.TrackTime);
                Assert.Equal((twinFall.AnimationName, twinFall.Loop, twinFall.IsComplete), (fall.AnimationName, fall.Loop, fall.IsComplete));
            }
        }
        Assert.Equal(twinLog, log);
        Assert.NotEmpty(log);
    }
}
