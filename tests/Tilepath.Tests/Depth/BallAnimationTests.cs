/*
 * Checks the event-driven animations of the board: pointer, ball, start and end tiles, camera
 * shake, turning icon and ball effect. Each test takes a newly reset scene, adds its objects and
 * components, and runs a frame before it triggers anything through EventManager. It then ticks a
 * counted number of fixed steps and compares the pose, colour, animation name or sound with the
 * expected value. Where a test asserts straight after an event with no tick between, it requires
 * the change to happen inside the event call itself.
 */
using System.Numerics;
using Tilepath.Board;
using Tilepath.Board.Rules;
using Tilepath.Engine;
using Tilepath.TileRender;

namespace Tilepath.Tests.Depth;

public class BallAnimationTests
{
    /// <summary>
    /// Fixed-step mode is set before the first tick, so a count of frames converts to a time
    /// through GameClock.FixedStep and the timing checks don't depend on the machine.
    /// </summary>
    private static Scene Fresh()
    {
        var s = Runtime.Reset();
        s.Clock.fixedStepMode = true;
        return s;
    }

    private static void Frames(Scene s, int n)
    {
        for (int i = 0; i < n; i++) s.Tick(GameClock.FixedStep);
    }

    /// <summary>
    /// The inverse of the (int)(seconds / GameClock.FixedStep) casts used below. Those casts drop
    /// the fraction, so they may stop a little before the named time.
    /// </summary>
    private static float Seconds(int frames) => frames * GameClock.FixedStep;

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 90f)]
    [InlineData(-1f, 0f, 180f)]
    [InlineData(0f, -1f, -90f)]
    public void ThePointerTurnsItsXAxisToTheNextWaypoint(float dx, float dy, float z)
    {
        var s = Fresh();
        var go = s.CreateObject("pointer");
        go.transform.position = new Vector3(2, 3, 0);
        var p = go.AddComponent<PointTo>();
        Frames(s, 1);
        // The target lies five units from the pointer, which itself stands at (2, 3). A heading
        // measured from the world origin would therefore fail: for dx = 1 the target is (7, 3),
        // which is 0 degrees from the pointer but about 23 from the origin.
        EventManager.Instance.TriggerEvent(GameEvent.BallMoveToPos, new Vector3(2 + dx * 5, 3 + dy * 5, 0));
        Frames(s, 4);
        // Wraps the angle into -180 up to but not including 180, so equal headings compare equal.
        // 270 gives 810 % 360 = 90, less 180 = -90; both 180 and -180 give -180, which is why the
        // expected value goes through the same formula.
        float got = ((go.transform.localEulerAngles.Z % 360f) + 540f) % 360f - 180f;
        float want = ((z % 360f) + 540f) % 360f - 180f;
        Assert.Equal(want, got, 2);
        Assert.False(p.ownTargetPos);
    }

    [Fact]
    public void BallRestTurnsThePointerBackToItsRotationBeforeTheLatestTarget()
    {
        var s = Fresh();
        var go = s.CreateObject("pointer");
        go.AddComponent<PointTo>();
        Frames(s, 1);
        EventManager.Instance.TriggerEvent(GameEvent.BallMoveToPos, new Vector3(0, 5, 0));
        Frames(s, 4);
        Assert.Equal(90f, go.transform.localEulerAngles.Z, 2);
        // This target lies at 180 degrees, so the pointer now has three distinct rotations behind
        // it: 0 at the start, 90 after the first turn and 180 after this one. Only 90 passes
        // below, which rules out a reset to the starting rotation.
        EventManager.Instance.TriggerEvent(GameEvent.BallMoveToPos, new Vector3(-5, 0, 0));
        Frames(s, 4);
        // No frame runs before the check, so the turn back has to be immediate and not another
        // animated turn.
        EventManager.Instance.TriggerEvent(GameEvent.BallRest);
        Assert.Equal(90f, go.transform.localEulerAngles.Z, 2);
    }

    /// <summary>Waypoints that come faster than a turn lasts: each turn runs on top of the last, and the
    /// pointer ends on the latest heading.</summary>
    [Fact]
    public void WaypointsFasterThanATurnLeaveThePointerOnTheLatestHeading()
    {
        var s = Fresh();
        var go = s.CreateObject("pointer");
        go.AddComponent<PointTo>();
        Frames(s, 1);
        foreach (var p in new[] { new Vector3(0, 5, 0), new Vector3(-5, 0, 0), new Vector3(0, -5, 0) })
        {
            // One frame per waypoint is less than the four given to a whole turn elsewhere, so the
            // turns to 90, 180 and -90 overlap.
            EventManager.Instance.TriggerEvent(GameEvent.BallMoveToPos, p);
            Frames(s, 1);
        }
        Frames(s, 4);
        // Overlapping turns may leave the angle a whole circle away from the heading, so it is
        // wrapped first: 270 and -90 both read as -90.
        float got = ((go.transform.localEulerAngles.Z % 360f) + 540f) % 360f - 180f;
        Assert.Equal(-90f, got, 2);
    }

    [Fact]
    public void TheBallRollsEightDegreesAFrameAndItsCountGoesOnAfterARest()
    {
        var s = Fresh();
        var ball = s.CreateObject("ball");
        var display = s.CreateObject("display", ball.transform);
        // The tilt of 30 is there so that a rest which restores the saved rotation can be told
        // from one that merely zeroes it.
        display.transform.localEulerAngles = new Vector3(0, 0, 30);
        var roll = ball.AddComponent<BallRotate>();
        roll.tran = display.transform;
        Frames(s, 1);
        EventManager.Instance.TriggerEvent(GameEvent.BallMoveToPos, Vector3.One);
        Frames(s, 5);
        Assert.Equal(40f, roll.angle);
        // Five frames at 8 degrees make 40. Rolling writes the whole rotation, so the 30 on Z is
        // gone until the rest brings it back.
        Assert.Equal(new Vector3(40, 0, 0), display.transform.localEulerAngles);
        EventManager.Instance.TriggerEvent(GameEvent.BallStopMove);
        Frames(s, 3);
        Assert.Equal(40f, roll.angle);
        EventManager.Instance.TriggerEvent(GameEvent.BallRest);
        Assert.Equal(new Vector3(0, 0, 30), display.transform.localEulerAngles);
        EventManager.Instance.TriggerEvent(GameEvent.BallMoveToPos, Vector3.One);
        Frames(s, 1);
        // The count is 40 + 8, not 8: the rest restored the display's rotation but left the
        // accumulated angle alone.
        Assert.Equal(48f, roll.angle);
    }

    [Fact]
    public void OnlyAShownStartTileLaunchesAndSoundsItsStart()
    {
        var s = Fresh();
        var sounds = new List<string>();
        // Collects the payload of each sound event in order. The cast means that a payload of
        // another type fails the test with an exception.
        EventManager.Instance.Register(GameEvent.PlaySoundEffect, o => sounds.Add((string)o!));
        var shown = Tiles(s, "start_left");
        var hidden = Tiles(s, "start_top");
        Frames(s, 1);
        // Hidden only after the first frame, so this tile already has its waiting animation and
        // the test can show that the start event leaves it unchanged.
        hidden.gameObject.SetActive(false);
        var anim = shown.GetComponent<StartPointAnim>()!;
        var hiddenAnim = hidden.GetComponent<StartPointAnim>()!;
        Assert.Equal("banzi03", anim.bgAnim!.GetCurrent(0)!.AnimationName);
        EventManager.Instance.TriggerEvent(GameEvent.PlayStartMoveBeforeAnim);
        Assert.Equal("banzi01", anim.bgAnim.GetCurrent(0)!.AnimationName);
        // The event starts one animation and queues the second behind it on the same track, so
        // both can be read before any frame has run.
        Assert.Equal("banzi02", anim.bgAnim.GetCurrent(0)!.Next!.AnimationName);
        Assert.Equal("banzi03", hiddenAnim.bgAnim!.GetCurrent(0)!.AnimationName);
        // Brackets the moment of the sound: nothing up to about 0.55 s, then one within the next
        // 12 frames. The further 120 frames show that it isn't repeated.
        Frames(s, (int)(0.55f / GameClock.FixedStep));
        Assert.Empty(sounds);
        Frames(s, 12);
        Assert.Equal(new[] { "Tolvenstrix/Music/start" }, sounds);
        Frames(s, 120);
        Assert.Single(sounds);
        EventManager.Instance.TriggerEvent(GameEvent.BallRest);
        Assert.Equal("banzi03", anim.bgAnim.GetCurrent(0)!.AnimationName);
        // the pad's frames come from the art
        Frames(s, 2);
        Assert.StartsWith("startpad_left_banzi03", anim.bgAnim.gameObject.GetComponent<SpriteRenderer>()!.sprite!.name);
    }

    /// <summary>A tile made from the board's real template, decorated by the depth side.</summary>
    private static GridComponent Tiles(Scene s, string kind)
    {
        // Installed before the template is made, so that the tiles built from it carry the
        // animation components the tests look up. A test that asks for two tiles runs this twice.
        TileDecor.install();
        var go = TilePrefabs.create(TileKinds.Get(kind)).Instantiate(s, null);
        return go.GetComponent<GridComponent>()!;
    }

    [Fact]
    public void OnlyTheActiveEndTilePopsAndAReusedOneStartsSmallAgain()
    {
        var s = Fresh();
        var active = Tiles(s, "end_right");
        var pooled = Tiles(s, "end_left");
        Frames(s, 1);
        // The hidden tile hears the same event as the active one, and its scale has to stay at 0.7
        // while the other grows to 1.
        pooled.gameObject.SetActive(false);
        var bgA = active.GetComponent<EndPointAnim>()!.endPointBgTran!;
        var bgP = pooled.GetComponent<EndPointAnim>()!.endPointBgTran!;
        Assert.Equal(0.7f, bgA.localScale.X, 4);
        EventManager.Instance.TriggerEvent(GameEvent.MoveEndAnimPlay);
        Frames(s, (int)(0.25f / GameClock.FixedStep));
        Assert.Equal(1f, bgA.localScale.X, 4);
        Assert.Equal(0.7f, bgP.localScale.X, 4);
        // back to the pool and out again for a later level: small, and it pops again
        active.gameObject.SetActive(false);
        Frames(s, 1);
        active.gameObject.SetActive(true);
        // The scale was 1 when the tile was switched off. No frame runs after it is switched on
        // again, so it must already be small by then, or a reused tile would show at full size
        // first.
        Assert.Equal(0.7f, bgA.localScale.X, 4);
        EventManager.Instance.TriggerEvent(GameEvent.MoveEndAnimPlay);
        Frames(s, (int)(0.25f / GameClock.FixedStep));
        Assert.Equal(1f, bgA.localScale.X, 4);
    }

    [Fact]
    public void TheBallShrinksGreysAndSlidesIntoTheHouseThenResets()
    {
        using var f = new DepthFixture();
        var end = f.Tile(1, 3, "RightEnd");
        end.endPoint = true;
        end.maskContent = f.scene.CreateObject("mask", end.transform).transform;
        var door = f.scene.CreateObject("door", end.transform);
        door.transform.localPosition = new Vector3(0, 10, 0);
        end.moveOutPosTran = door.transform;
        var hero = f.scene.CreateObject("hero");
        // The hero stands one column to the left of the end tile, and the ball hangs two levels
        // below the hero, under the effect object that gets moved.
        hero.transform.position = GridManager.getGridPos(1, 2);
        var fx = f.scene.CreateObject("ballMoveEndAnim", hero.transform);
        var ballImg = f.scene.CreateObject("ball", fx.transform).AddComponent<SpriteRenderer>();
        var anim = fx.AddComponent<BallMoveEndAnim>();
        anim.tran = fx.transform;
        anim.ballAnim = ballImg;
        anim.startColor = Color.white;
        anim.endColor = new Color(0.4f, 0.4f, 0.4f, 1f);
        f.Frames();
        EventManager.Instance.TriggerEvent(GameEvent.EnterEndPointAnimPlay);
        // Stops partway, where red must lie between the white start of 1 and the end value of 0.4.
        // Together with the next 0.25 s this makes 0.55 s, when the shrink and greying are
        // complete.
        f.Frames((int)(0.3f / GameClock.FixedStep));
        Assert.InRange(ballImg.color.r, 0.45f, 0.9f);    // greying
        f.Frames((int)(0.25f / GameClock.FixedStep));
        Assert.Equal(0.7f, fx.transform.localScale.X, 3);
        Assert.Equal(0.4f, ballImg.color.r, 3);
        // By now the effect has moved from the hero to the tile's mask content, and the slide to
        // the door happens under that parent.
        Assert.Same(end.maskContent, fx.transform.parent);
        f.Frames((int)(0.55f / GameClock.FixedStep));
        Assert.Equal(door.transform.position.X, fx.transform.position.X, 3);
        Assert.Equal(door.transform.position.Y, fx.transform.position.Y, 3);

        // Goes back under the hero before the reset, because the reset gives a zero local
        // position, and that means the hero's place only while the hero is the parent.
        fx.transform.SetParent(hero.transform, true);
        anim.resetPositionAndColor();
        Assert.Equal(Vector3.Zero, fx.transform.localPosition);
        Assert.Equal(Vector3.One, fx.transform.localScale);
        Assert.Equal(Color.white, ballImg.color);
    }

    [Fact]
    public void TwoShakeEventsWithinTwoTenthsShakeTheCameraOnce()
    {
        var s = Fresh();
        var cam = s.CreateObject("camera").AddComponent<Camera>();
        var rest = new Vector3(0.5f, -0.25f, -10f);
        cam.transform.localPosition = rest;
        var shake = cam.gameObject.AddComponent<ShakeCamera>();
        // A fixed seed makes the shake offsets the same on each run.
        shake.random = new Random(3);
        Frames(s, 1);
        var whole = new RectF(0, 0, 1, 1);
        var moved = new List<bool>();
        for (int i = 0; i < 90; i++)
        {
            if (i == 0 || i == 10) EventManager.Instance.TriggerEvent(GameEvent.ShakeCamera);
            Frames(s, 1);
            // The shake moves the camera, never its viewport, and by no more than its reach of the screen.
            Assert.Equal(whole, cam.rect);
            var d = cam.transform.localPosition - rest;
            float reach = CameraShaker.reachOf(shake.shakeLevel) * 1.0001f;
            // Turns the offset from world units to pixels and then to a share of the screen, the
            // unit that reachOf uses. The factor 1.0001 above leaves room for float rounding.
            Assert.InRange(MathF.Abs(d.X * cam.pixelsPerUnit / Screen.width), 0f, reach);
            Assert.InRange(MathF.Abs(d.Y * cam.pixelsPerUnit / Screen.height), 0f, reach);
            moved.Add(d != Vector3.Zero);
        }
        // Counts the frames that moved while the one before did not. The sequence still, moved,
        // moved, still gives 1; a second shake after a pause would make it 2.
        int starts = moved.Where((m, i) => m && (i == 0 || !moved[i - 1])).Count();
        Assert.Equal(1, starts);
        // The index is zero-based, hence the + 1. The shake begins in the first frame, so this is
        // its length, and a restart by the event at frame 10 would push the end past the range.
        Assert.InRange(Seconds(moved.LastIndexOf(true) + 1), 0.18f, 0.21f);
        Assert.Equal(rest, cam.transform.localPosition);
    }

    [Fact]
    public void TheTurningIconFadesOutThenInAndAResetFadesInFromClear()
    {
        var s = Fresh();
        var icon = s.CreateObject("icon").AddComponent<SpriteRenderer>();
        var blink = icon.gameObject.AddComponent<RotateIconAnimManager>();
        blink.iconbg = icon;
        Frames(s, 1);
        Frames(s, 60);
        // Half gone after 60 frames and clear after 120, so one fade lasts about 120 frames. The
        // ranges leave room for the extra frame run at the start.
        Assert.InRange(icon.color.a, 0.45f, 0.55f);
        Frames(s, 60);
        Assert.InRange(icon.color.a, 0f, 0.02f);
        Frames(s, 60);
        Assert.InRange(icon.color.a, 0.45f, 0.55f);
        // Called halfway through the fade in, at about 0.5. Thirty frames later a fade restarted
        // from clear gives 30 / 120 = 0.25, whereas one that merely carried on would be near 0.75.
        blink.resetColorParam();
        Frames(s, 30);
        Assert.InRange(icon.color.a, 0.2f, 0.3f);     // from clear toward opaque
    }

    [Fact]
    public void TheBallEffectShowsFromTheFirstWalkAndFollows()
    {
        var s = Fresh();
        var target = s.CreateObject("ball");
        var fx = s.CreateObject("effect");
        fx.transform.position = new Vector3(0, 0, 5);
        var com = fx.AddComponent<TestParticleCom>();
        com.follow = target.transform;
        Frames(s, 1);
        // The object is hidden after its first frame, yet the event below must still reach its
        // component, so the subscription has to outlive the deactivation.
        Assert.False(fx.activeSelf);
        EventManager.Instance.TriggerEvent(GameEvent.ShowBallMoveEffect);
        target.transform.position = new Vector3(3, -2, 0);
        Frames(s, 1);
        Assert.True(fx.activeSelf);
        // X and Y come from the target, which moved after the event, while Z stays at the effect's
        // own 5 and so keeps its depth.
        Assert.Equal(new Vector3(3, -2, 5), fx.transform.position);
    }

    [Fact]
    public void EveryTileTemplateCarriesASideFaceAndCurvesABlinkingIcon()
    {
        var s = Fresh();
        var curve = Tiles(s, "rotate_wan_top_left");
        var plain = Tiles(s, "move_h");
        Frames(s, 1);
        // IsType accepts neither null nor a subclass, so the exact component has to be present.
        Assert.IsType<ShadowCom>(plain.shadowCom);
        Assert.IsType<ShadowCom>(curve.shadowCom);
        Assert.IsType<RotateIconAnimManager>(curve.gridSpecialEffectManager!.rotateIconAnimManager);
    }
}
