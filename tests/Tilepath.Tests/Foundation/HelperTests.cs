/*
 * Checks the text formatting in Helper and the delayed callbacks of DelayToInvoke. The formatting
 * tests are plain calls that compare strings. The delay tests take the fixture's scene, put its
 * clock in fixed-step mode so that each Tick(0f) is one step of 1/120 s, schedule callbacks, tick,
 * and then look at what ran and when. Schedules must be made before the ticks that are meant to
 * reach them.
 */
using System.Collections;
using Tilepath.Engine;

namespace Tilepath.Tests.Foundation;

public sealed class HelperTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a theory's rows each get
    /// their own scene, singletons and temporary folder.
    /// </summary>
    private readonly FoundationFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Five is a minimum width: shorter numbers gain leading zeros, and 123456 keeps its six digits
    /// instead of being cut.
    /// </summary>
    [Theory]
    [InlineData(7, "00007")]
    [InlineData(12, "00012")]
    [InlineData(123, "00123")]
    [InlineData(12345, "12345")]
    [InlineData(123456, "123456")]
    public void LevelNamesArePaddedToFiveDigits(int level, string name)
    {
        Assert.Equal(name, Helper.getLevelNameByLevel(level));
    }

    [Fact]
    public void AnalyticsNamesJoinWithAnUnderscore()
    {
        Assert.Equal("PassLevel_00012",
            Helper.connectBuriedPointForLevelParam(BuriedPointConfig.passLevel, Helper.getLevelNameByLevel(12)));
    }

    /// <summary>
    /// Hundredths decide the rounding and later digits are dropped: 12.31 has a 1 there and goes up
    /// to 12.4, while 0.009 has a 0 and gives 0.0. Negative values mirror this away from zero. As a
    /// float, 0.01 lies slightly below one hundredth, so its row fails if the raw binary value is
    /// truncated.
    /// </summary>
    [Theory]
    [InlineData(0f, "0.0")]
    [InlineData(0.75f, "0.8")]
    [InlineData(5f, "5.0")]
    [InlineData(12.34f, "12.4")]
    [InlineData(12.31f, "12.4")]
    [InlineData(12.3f, "12.3")]
    [InlineData(9.96f, "10.0")]
    [InlineData(0.25f, "0.3")]
    [InlineData(0.5f, "0.5")]
    [InlineData(0.29f, "0.3")]
    [InlineData(0.009f, "0.0")]
    [InlineData(0.01f, "0.1")]
    [InlineData(123.45f, "123.5")]
    [InlineData(-0.75f, "-0.8")]
    [InlineData(-12.31f, "-12.4")]
    [InlineData(-5f, "-5.0")]
    [InlineData(-0.25f, "-0.3")]
    public void ScoresAreWrittenWithOneDecimalRoundedUpFromHundredths(float v, string text)
    {
        Assert.Equal(text, Helper.oneDecimalString(v));
    }

    /// <summary>The figure written into a buffer, as the IQ readout does at every star, is the same text as
    /// the string, up to the largest and smallest decimals; the buffer's size is enough for all of them.</summary>
    [Theory]
    [InlineData("0", "0.0")]
    [InlineData("0.29", "0.3")]
    [InlineData("0.01", "0.1")]
    [InlineData("9.95", "10.0")]
    [InlineData("32.4", "32.4")]
    [InlineData("32.40000", "32.4")]
    [InlineData("-1.25", "-1.3")]
    [InlineData("-0.001", "-0.0")]
    [InlineData("123456789.01", "123456789.1")]
    [InlineData("999999999999999.99", "1000000000000000.0")]
    [InlineData("1000000000000000", "1000000000000000.0")]
    [InlineData("79228162514264337593543950335", "79228162514264337593543950335.0")]
    [InlineData("-79228162514264337593543950335", "-79228162514264337593543950335.0")]
    public void AFigureWrittenIntoABufferIsTheSameTextAsItsString(string value, string text)
    {
        // Attribute arguments cannot be decimals, so the rows carry text. Parsing keeps trailing
        // zeros, which makes 32.40000 a different scale from 32.4 with the same expected result.
        var v = decimal.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(text, Helper.oneDecimalString(v));
        Span<char> buffer = stackalloc char[Helper.OneDecimalMaxChars];
        // The method returns how many characters it wrote, and the slice keeps just those. The
        // longest row needs 32: a minus sign, 29 digits and ".0".
        Assert.Equal(text, new string(buffer[..Helper.formatOneDecimal(v, buffer)]));
    }

    [Fact]
    public void TheDelayServiceLivesOnItsOwnHostObject()
    {
        var service = DelayToInvoke.Instance;
        Assert.Equal("DelayToInvoke", service.gameObject.name);
        Assert.Same(service, DelayToInvoke.Instance);

        // Losing the host object must not leave a dead service behind: the next read of Instance
        // has to build a new one, without a tick in between.
        fx.Scene.Destroy(service.gameObject);
        var again = DelayToInvoke.Instance;
        Assert.NotSame(service, again);
        Assert.Equal("DelayToInvoke", again.gameObject.name);

        fx.Fresh();
        Assert.NotSame(again, DelayToInvoke.Instance);
    }

    [Fact]
    public void DelaysRunOnceInTheirOrderAfterTheirGameTime()
    {
        var scene = fx.Scene;
        scene.Clock.fixedStepMode = true;
        var ran = new List<(string, float)>();
        var service = DelayToInvoke.Instance;
        // The later delay is scheduled first, so the expected order can come only from the due
        // times.
        service.Delay(() => ran.Add(("late", scene.Clock.time)), 0.6f);
        service.Delay(() => ran.Add(("early", scene.Clock.time)), 0.3f);
        var cancelled = service.Delay(() => ran.Add(("cancelled", scene.Clock.time)), 0.4f);
        service.cancelDelay(cancelled);
        // Cancelling twice, or cancelling null, must neither throw nor disturb the other delays.
        service.cancelDelay(cancelled);
        service.cancelDelay(null);

        // 120 steps make one second, past the 0.4 s of the cancelled delay, so it would have shown
        // up if it were still waiting.
        for (int i = 0; i < 120; i++) scene.Tick(0f);

        Assert.Equal(new[] { "early", "late" }, ran.Select(r => r.Item1));
        Assert.InRange(ran[0].Item2, 0.3f - 1e-4f, 0.3f + GameClock_Step);
        Assert.InRange(ran[1].Item2, 0.6f - 1e-4f, 0.6f + GameClock_Step);
    }

    /// <summary>
    /// A callback runs in the first frame at or after its due time, so it may be up to one step
    /// late; the small extra absorbs float error in the summed time.
    /// </summary>
    private const float GameClock_Step = GameClock.FixedStep + 1e-4f;

    /// <summary>What the first of two delays due in the same frame does to the others.</summary>
    public enum Interference { CancelsAnEarlierDelay, DeactivatesAnEarlierRoutinesObject, DestroysAnEarlierRoutinesObject }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// Never finishes by itself, so the routine stays in the waiting list until its object is
        /// deactivated or destroyed.
        /// </summary>
        public IEnumerator Forever() { while (true) yield return null; }
    }

    /// <summary>
    /// A's callback takes away a routine that stands before it while that frame's routines are
    /// being run. If this shifted the scene's place in the list, C would be skipped and run at
    /// frame 25 instead of 24.
    /// </summary>
    [Theory]
    [InlineData(Interference.CancelsAnEarlierDelay)]
    [InlineData(Interference.DeactivatesAnEarlierRoutinesObject)]
    [InlineData(Interference.DestroysAnEarlierRoutinesObject)]
    public void ADelayRunsInTheFirstFrameItIsDueWhateverTheDelaysBeforeItDo(Interference what)
    {
        var scene = fx.Scene;
        scene.Clock.fixedStepMode = true;
        var service = DelayToInvoke.Instance;
        var waiter = scene.CreateObject("waiter").AddComponent<Waiter>();
        // Both stand before A and C in the list of waiting routines.
        var earlier = service.Delay(() => { }, 1f);
        waiter.StartCoroutine(waiter.Forever());
        var ranAt = new Dictionary<string, long>();
        service.Delay(() =>
        {
            ranAt["A"] = scene.Clock.frameCount;
            switch (what)
            {
                case Interference.CancelsAnEarlierDelay: service.cancelDelay(earlier); break;
                case Interference.DeactivatesAnEarlierRoutinesObject: waiter.gameObject.SetActive(false); break;
                case Interference.DestroysAnEarlierRoutinesObject: scene.DestroyImmediate(waiter.gameObject); break;
            }
        }, 0.2f);
        service.Delay(() => ranAt["C"] = scene.Clock.frameCount, 0.2f);

        for (int i = 0; i < 30; i++) scene.Tick(0f);

        // 24 steps of 1/120 s make the first frame at 0.2 s.
        Assert.Equal(24, ranAt["A"]);
        Assert.Equal(24, ranAt["C"]);
    }

    [Fact]
    public void ADelayCancelledInTheFrameItFallsDueDoesNotRun()
    {
        var scene = fx.Scene;
        scene.Clock.fixedStepMode = true;
        var service = DelayToInvoke.Instance;
        var ran = new List<string>();
        // Declared ahead of the first delay because its callback captures the variable, not its
        // value; by the time the callback runs, the handle has been assigned.
        Coroutine? second = null;
        service.Delay(() => { ran.Add("first"); service.cancelDelay(second); }, 0.2f);
        second = service.Delay(() => ran.Add("second"), 0.2f);
        for (int i = 0; i < 30; i++) scene.Tick(0f);
        Assert.Equal(new[] { "first" }, ran);
    }

    [Fact]
    public void ADelayFollowsScaledGameTime()
    {
        var scene = fx.Scene;
        scene.Clock.fixedStepMode = true;
        scene.Clock.timeScale = 0.5f;
        bool ran = false;
        DelayToInvoke.Instance.Delay(() => ran = true, 0.5f);
        for (int i = 0; i < 110; i++) scene.Tick(0f); // 0.92 s of wall time, 0.46 s of game time
        Assert.False(ran);
        // At half speed a tick is worth 1/240 s, so 122 ticks in all give 0.508 s of game time,
        // just past the 0.5 s delay.
        for (int i = 0; i < 12; i++) scene.Tick(0f);
        Assert.True(ran);
    }

    [Fact]
    public void AWaitingRoutineCannotBeRewound()
    {
        // Steps the iterator by hand, without the scene: the first MoveNext stops at the wait, the
        // next one runs to the end, and further calls keep returning false. Reset throws, as it
        // does for C# iterator methods.
        IEnumerator routine = DelayToInvoke.DelayToInvokeDo(() => { }, 1f);
        Assert.True(routine.MoveNext());
        Assert.IsType<WaitForSeconds>(routine.Current);
        Assert.Throws<NotSupportedException>(() => routine.Reset());
        Assert.False(routine.MoveNext());
        Assert.False(routine.MoveNext());
    }
}
