/*
 * Follows the reward stars from their creation to the moment they settle in one of three slots.
 * The nested Flight sets up a reset scene with the slots and records sound and heart events; the
 * tests call MoveHeart.create and step frames with Until, which turns each status change into a
 * measurable time. A star passes through Show, Move, MoveEnd, Jump and Idle, and
 * MoveHeart.clearAll takes it back to Non. Other tests cover reuse of stars, the speed limit, and
 * stars placed under a canvas. Tests that need a canvas or a holder must set MainScene.inst before
 * they create a star.
 */
using System.Numerics;
using Tilepath.Board;
using Tilepath.Engine;

namespace Tilepath.Tests.Depth;

public class StarFlightTests
{
    /// <summary>
    /// Holds the scene, the three slots and the event logs of one test. The listeners are
    /// registered before any star exists, so the logs cover the whole flight.
    /// </summary>
    private sealed class Flight : IDisposable
    {
        public readonly Scene scene;
        public readonly List<string> sounds = new();
        public readonly List<int> heartEffects = new();
        public readonly HeartEffect[] slots = new HeartEffect[3];

        public Flight()
        {
            scene = Runtime.Reset();
            scene.Clock.fixedStepMode = true;
            EventManager.Instance.Register(GameEvent.PlaySoundEffect, o => sounds.Add((string)o!));
            EventManager.Instance.Register(GameEvent.PlayHeartEffect, o => heartEffects.Add((int)o!));
            for (int i = 0; i < 3; i++)
            {
                var slot = scene.CreateObject("slot" + (i + 1));
                // Slots stand at X = -2, 0 and 2. Star numbers start at 1 and array indexes at 0,
                // so star n belongs to slots[n - 1].
                slot.transform.position = new Vector3(-2 + 2 * i, 8, 0);
                slots[i] = StarFlightArt.AttachSlotEffect(slot, i + 1);
            }
            Frames(1);
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) scene.Tick(GameClock.FixedStep);
        }

        /// <summary>Frames until the test holds, at most <paramref name="max"/>; the frames it took.</summary>
        public int Until(Func<bool> done, int max = 2400)
        {
            int n = 0;
            // The condition is tested before each tick, so one that already holds costs 0 frames.
            // It is evaluated once more in the assertion, so a condition with side effects must
            // bear an extra call.
            while (!done() && n < max) { Frames(1); n++; }
            Assert.True(done(), $"not reached within {max} frames");
            return n;
        }

        /// <summary>
        /// The using scope calls this even when an assertion throws, so a failed test also ends
        /// with a reset.
        /// </summary>
        public void Dispose() => Runtime.Reset();
    }

    [Fact]
    public void AStarSpinsPausesAtPointZeroFliesLandsAndLightsOnlyItsSlot()
    {
        using var f = new Flight();
        // The Z of 3 is there to show that the star drops it and starts at Z = 0.
        var start = new Vector3(1.5f, -2f, 3f);
        var end = f.slots[1].transform.position;
        var heart = MoveHeart.create(start, end, 2)!;
        Assert.Equal(new Vector3(1.5f, -2f, 0f), heart.transform.position);
        Assert.Equal(25, heart.paths!.Length);
        Assert.Equal(MoveHeartStatus.Show, heart.status);
        Assert.Equal(12f, heart.MoveSpeed);

        // one spin in place (0.6 s at four times its speed), then the flight
        int spin = f.Until(() => heart.status == MoveHeartStatus.Move);
        // 0.6 s at four times the speed is 0.15 s, the middle of this range.
        Assert.InRange(spin * GameClock.FixedStep, 0.13f, 0.17f);
        var p0 = heart.paths[0];
        // The index already points to the next waypoint while the star still stands on the first
        // one. That is the pause, which lasts about 0.3 s with canMove off.
        f.Until(() => heart.index == 1);
        Assert.Equal(p0, heart.transform.position);
        Assert.False(heart.canMove);
        int paused = f.Until(() => heart.canMove);
        Assert.InRange(paused * GameClock.FixedStep, 0.28f, 0.32f);
        Assert.Equal(p0, heart.transform.position);

        float topSpeed = 0;
        // The condition also samples the speed each frame, since the peak occurs mid-flight and
        // can't be read afterwards. The peak must exceed the starting speed of 12 but not the
        // limit of 24.
        f.Until(() =>
        {
            topSpeed = Math.Max(topSpeed, heart.MoveSpeed);
            return heart.status != MoveHeartStatus.Move;
        });
        Assert.InRange(topSpeed, 12.5f, 24f);
        Assert.Equal(end.X, heart.transform.position.X, 4);
        Assert.Equal(end.Y, heart.transform.position.Y, 4);

        // end spin, then the landing sound, then the pop, then the slot lights
        f.Until(() => heart.status == MoveHeartStatus.Jump);
        Assert.Contains(SoundEffectConfig.successBGM2, f.sounds);
        // The sound has been played when the jump begins, but the slot's effect must wait for the
        // pop, about 0.2 s later.
        Assert.Empty(f.heartEffects);
        int pop = f.Until(() => f.heartEffects.Count > 0);
        Assert.InRange(pop * GameClock.FixedStep, 0.18f, 0.22f);
        // The event carries the star's number, not its array index, so star 2 lights slots[1] and
        // leaves the other two dark.
        Assert.Equal(new[] { 2 }, f.heartEffects);
        Assert.True(f.slots[1].anim!.gameObject.activeSelf);
        Assert.False(f.slots[0].anim!.gameObject.activeSelf);
        Assert.False(f.slots[2].anim!.gameObject.activeSelf);

        f.Until(() => heart.status == MoveHeartStatus.Idle);
        // The second star settles larger than its neighbours, which end at 0.37.
        Assert.Equal(0.41f, heart.display!.transform.localScale.X, 3);
        Assert.True(heart.shuaguangAnim!.gameObject.activeSelf);
        Assert.False(heart.blinkAnim!.gameObject.activeSelf);
        // The shine is on as soon as the star is idle; the blink follows about half a second
        // later.
        int blink = f.Until(() => heart.blinkAnim.gameObject.activeSelf);
        Assert.InRange(blink * GameClock.FixedStep, 0.48f, 0.52f);
        Assert.Equal(2, heart.oneTimes);
    }

    [Theory]
    [InlineData(1, 0.37f)]
    [InlineData(3, 0.37f)]
    public void TheOtherStarsSettleAtThirtySevenHundredths(int n, float scale)
    {
        using var f = new Flight();
        var heart = MoveHeart.create(Vector3.Zero, f.slots[n - 1].transform.position, n)!;
        f.Until(() => heart.status == MoveHeartStatus.Idle);
        Assert.Equal(scale, heart.display!.transform.localScale.X, 3);
        Assert.Contains(n == 1 ? SoundEffectConfig.successBGM1 : SoundEffectConfig.successBGM3, f.sounds);
    }

    [Fact]
    public void ClearAllPutsAStarBackAsMadeAndTheSlotsOut()
    {
        using var f = new Flight();
        var heart = MoveHeart.create(Vector3.Zero, f.slots[0].transform.position, 1)!;
        // Taken before any frame runs, so it is the scale that clearAll has to restore in spite of
        // the running tween.
        var made = heart.display!.transform.localScale;
        f.Until(() => f.heartEffects.Count > 0);      // mid-settle: a tween runs
        Assert.True(f.slots[0].anim!.gameObject.activeSelf);
        MoveHeart.clearAll();
        Assert.False(heart.gameObject.activeSelf);
        Assert.Equal(made, heart.display.transform.localScale);
        Assert.Equal(MoveHeartStatus.Non, heart.status);
        Assert.False(f.slots[0].anim!.gameObject.activeSelf);
        Assert.Empty(MoveHeart.list);
        // Long enough for the settle to have ended had it survived. A tween left running would
        // change the scale and set the star to Idle here.
        f.Frames(120);
        // the killed settle never finishes: no idle, no shine, no blink on the hidden star
        Assert.Equal(MoveHeartStatus.Non, heart.status);
        Assert.Equal(made, heart.display.transform.localScale);
        Assert.False(heart.shuaguangAnim!.gameObject.activeSelf);
        Assert.False(heart.blinkAnim!.gameObject.activeSelf);

        // the next star 1 reuses the same object from the start
        var again = MoveHeart.create(new Vector3(1, 1, 0), f.slots[0].transform.position, 1)!;
        // Stars are kept per number and reused, so leftovers of the cancelled flight would show up
        // in this one. The counter and speed have to be back at their starting values.
        Assert.Same(heart, again);
        Assert.Equal(0, again.oneTimes);
        Assert.Equal(12f, again.MoveSpeed);
        f.Until(() => again.status == MoveHeartStatus.Idle);
        Assert.Equal(0.37f, again.display!.transform.localScale.X, 3);
    }

    [Fact]
    public void ClearAllCancelsAPendingPauseAndBlink()
    {
        using var f = new Flight();
        var heart = MoveHeart.create(Vector3.Zero, new Vector3(0, 6, 0), 3)!;
        // Index 1 with movement off picks out the pause at the first waypoint, when the delayed
        // resumeMove is pending.
        f.Until(() => heart.index == 1 && !heart.canMove);
        MoveHeart.clearAll();
        Assert.False(heart.IsInvoking(nameof(MoveHeart.resumeMove)));
        var again = MoveHeart.create(Vector3.Zero, new Vector3(0, 6, 0), 3)!;
        // Idle comes about half a second before the blink, so clearing at this point catches
        // playBlink while it is still waiting.
        f.Until(() => again.status == MoveHeartStatus.Idle);
        MoveHeart.clearAll();
        Assert.False(again.IsInvoking(nameof(MoveHeart.playBlink)));
    }

    [Fact]
    public void TheSpeedLimitNeverFallsToZero()
    {
        using var f = new Flight();
        MoveHeart.scaleFactor = 0f;
        // The limit is 24 times the scale factor. Zero and NaN both count as 1 here, because a
        // limit of zero would hold the star in place.
        Assert.Equal(24f, MoveHeart.speedLimit);
        MoveHeart.scaleFactor = float.NaN;
        Assert.Equal(24f, MoveHeart.speedLimit);
        MoveHeart.scaleFactor = 0f;
        var heart = MoveHeart.create(Vector3.Zero, new Vector3(0, 9, 0), 1)!;
        // The star writes the factor itself once frames run, so the zero set above must be
        // replaced by then.
        f.Frames(2);
        Assert.Equal(1f, MoveHeart.scaleFactor);   // no canvas above the star: 1
        f.Until(() => heart.status == MoveHeartStatus.MoveEnd);
    }

    [Fact]
    public void TheSpeedLimitFollowsTheCanvasScaleOfTheDeviceScreen()
    {
        using var f = new Flight();
        var canvasGo = f.scene.CreateObject("hud");
        // Kept inactive while the components are added and set, so the canvas wakes with its
        // scaler already at 1.5.
        canvasGo.SetActive(false);
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ConstantPixelSize;
        scaler.scaleFactor = 1.5f;
        canvasGo.AddComponent<Canvas>();
        canvasGo.SetActive(true);
        var holder = f.scene.CreateObject("moveHeartContent", canvasGo.transform);
        var main = f.scene.CreateObject("main").AddComponent<MainScene>();
        main.moveHeartContent = holder.transform;
        MainScene.inst = main;
        // Starts from zero so that the 1.5 found below can only have been read from the canvas
        // above the star. The limit then becomes 24 * 1.5 = 36.
        MoveHeart.scaleFactor = 0f;
        var heart = MoveHeart.create(Vector3.Zero, new Vector3(0, 9, 0), 2)!;
        f.Frames(1);
        Assert.Same(holder.transform, heart.transform.parent);
        Assert.Equal(1.5f, MoveHeart.scaleFactor);
        Assert.Equal(36f, MoveHeart.speedLimit);
    }

    [Fact]
    public void InACanvasTheStarIsAUiImageSizedForItsSlotAndTheSlotGetsAUiLight()
    {
        using var f = new Flight();
        var canvasGo = f.scene.CreateObject("hud");
        canvasGo.SetActive(false);
        canvasGo.AddComponent<Canvas>();
        var holder = f.scene.CreateObject("moveHeartContent", canvasGo.transform);
        var slot = f.scene.CreateObject("slot1", canvasGo.transform);
        var slotImg = slot.AddComponent<Image>();
        slotImg.rectTransform.sizeDelta = new Vector2(100, 100);
        canvasGo.SetActive(true); // the canvas puts itself over the screen as it wakes
        slot.transform.position = new Vector3(-1, 6, 0);
        var main = f.scene.CreateObject("main").AddComponent<MainScene>();
        main.moveHeartContent = holder.transform;
        // Listed before equipCanvas runs, which is what gives the slot the HeartEffect fetched
        // below.
        main.iconPosList.Add(slot.transform);
        MainScene.inst = main;
        TileDecor.equipCanvas(main);
        f.Frames(1);
        var light = slot.GetComponent<HeartEffect>()!;
        Assert.NotNull(light.anim!.gameObject.GetComponent<Image>());

        var heart = MoveHeart.create(Vector3.Zero, slot.transform.position, 1)!;
        var display = heart.display!.gameObject.GetComponent<Image>()!;
        // The image is made larger than its final look because settling shrinks it to 0.37. 100 *
        // 0.8 / 0.37 is about 216.2, and 216.2 * 0.37 gives 80, four fifths of the slot's width.
        Assert.Equal(100f * 0.8f / 0.37f, display.rectTransform.sizeDelta.X, 2);
        f.Until(() => heart.status == MoveHeartStatus.Idle);
        Assert.Equal(80f, display.rectTransform.sizeDelta.X * heart.display.transform.localScale.X, 1);
        Assert.True(light.anim.gameObject.activeSelf);
    }

    /// <summary>A star is made at its number's first flight and stays for the run: its holder holds the
    /// stars in their numbers' order however many a walk takes (a later walk's third star comes after the
    /// first two), which is the order their drawing ties are broken in.</summary>
    [Fact]
    public void StarsAreMadeAtTheirFirstFlightAndStandInTheirHolderInTheirNumbersOrder()
    {
        using var f = new Flight();
        var holder = f.scene.CreateObject("moveHeartContent");
        var main = f.scene.CreateObject("main").AddComponent<MainScene>();
        main.moveHeartContent = holder.transform;
        MainScene.inst = main;
        // Reads the star numbers in child order, so it tests the hierarchy itself and not the
        // order of a list.
        int[] Order() => holder.transform.Children.Select(c => c.gameObject.GetComponent<MoveHeart>()!.amount).ToArray();

        var first = MoveHeart.create(Vector3.Zero, f.slots[0].transform.position, 1)!;
        Assert.Equal(1, holder.transform.childCount);
        f.Until(() => first.status == MoveHeartStatus.Idle);
        MoveHeart.clearAll();                                            // the board is rebuilt
        // Star 1 already exists and star 2 is new in this round; the third round then adds star 3.
        // The holder has to end as 1, 2, 3 although its children came in different rounds.
        for (int n = 1; n <= 2; n++) MoveHeart.create(new Vector3(n, -1, 0), f.slots[n - 1].transform.position, n);
        Assert.Same(first, MoveHeart.moveHeartList[0]);                  // made once, flown again
        MoveHeart.clearAll();
        for (int n = 1; n <= 3; n++) MoveHeart.create(new Vector3(n, -1, 0), f.slots[n - 1].transform.position, n);
        Assert.Equal(new[] { 1, 2, 3 }, Order());
        // A copy, so the wait below keeps watching the same stars whatever happens to the shared
        // list.
        var hearts = MoveHeart.moveHeartList.ToList();
        f.Until(() => hearts.All(h => h!.status == MoveHeartStatus.Idle));
        Assert.Equal(new[] { 1, 2, 3 }, Order());
    }

    [Fact]
    public void AFourthStarHasNoSlotAndDoesNotFly()
    {
        using var f = new Flight();
        // Valid numbers run from 1 to 3. Just outside, at 4 and 0, create returns null and adds
        // nothing to the list of flying stars.
        Assert.Null(MoveHeart.create(Vector3.Zero, Vector3.One, 4));
        Assert.Null(MoveHeart.create(Vector3.Zero, Vector3.One, 0));
        Assert.Empty(MoveHeart.list);
    }

    [Fact]
    public void ThreeQuickStarsFlyIndependently()
    {
        using var f = new Flight();
        var hearts = Enumerable.Range(1, 3)
            .Select(n => MoveHeart.create(new Vector3(n, -1, 0), f.slots[n - 1].transform.position, n)!).ToList();
        f.Until(() => hearts.All(h => h.status == MoveHeartStatus.Idle));
        // Sorted before comparing, because the stars fly separately and the order in which they
        // land isn't part of the rule. Each number must still occur exactly once.
        Assert.Equal(new[] { 1, 2, 3 }, f.heartEffects.OrderBy(v => v));
        Assert.All(f.slots, s => Assert.True(s.anim!.gameObject.activeSelf));
        Assert.Equal(3, hearts.Distinct().Count());
    }
}
