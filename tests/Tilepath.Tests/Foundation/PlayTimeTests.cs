/*
 * Checks how Player counts first-day play time, climbs the milestones and records a second-day
 * login. Most tests store a profile with a chosen first start, load it through Player.Instance,
 * move the fixture's clock and call the player directly. Two others boot the game and let scene
 * ticks drive the counting. Results are read from the player, from the save file and from the
 * "analytics: " log lines. The save has to be written before the player is first used, since that
 * is when it is loaded.
 */
using Tilepath.Engine;
using static Tilepath.Tests.Foundation.FoundationFixture;

namespace Tilepath.Tests.Foundation;

/// <summary>First-day play time and its milestones, and the second-day login.</summary>
public sealed class PlayTimeTests : IDisposable
{
    private readonly FoundationFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Order matters here: the SDK is started first so that events reach the log, and the save is
    /// written before the first use of Player.Instance. The clock stays at the fixture's time
    /// unless the test moves it afterwards.
    /// </summary>
    private Player ProfileFirstStartedAt(DateTime first, int total = 0, int status = 0)
    {
        fx.StartSdk(); // the events are read from the SDK's log lines
        // Property names are the save file's keys; SaveJson lays them over a complete profile, so
        // level, volume and secondLogin keep its defaults.
        fx.WriteSave(SaveJson(new
        {
            Year = first.Year, Month = first.Month, Day = first.Day,
            Hour = first.Hour, Minute = first.Minute, Second = first.Second,
            firstDayPlayTotalTime = total, firstDayPlayTotalTimeStatus = status,
        }));
        return Player.Instance;
    }

    /// <summary>
    /// Lines come in the order they were logged. Fresh does not clear them, so a test that restarts
    /// sees the events of both runs.
    /// </summary>
    private List<string> Events() => fx.LinesMatching("analytics: ");

    [Fact]
    public void TheLadderReachesTenMinutesAtSixHundredSecondsAndFifteenAtNineHundred()
    {
        var p = ProfileFirstStartedAt(fx.Now.AddHours(-1));
        // 119 x 5 = 595, one call short of the 600 s milestone.
        for (int i = 0; i < 119; i++) p.addFirstDayPlayTotalTime(5);
        Assert.Equal(595, p.firstDayPlayTotalTime);
        Assert.Equal(FirstDayPlayTotalTimeStatus.Non, p.firstDayPlayTotalTimeStatus);
        Assert.Empty(Events());

        p.addFirstDayPlayTotalTime(5);
        Assert.Equal(FirstDayPlayTotalTimeStatus.One, p.firstDayPlayTotalTimeStatus);
        Assert.Equal(new[] { "analytics: FirstDayPlayTotalTime_10" }, Events());
        // The text says that first-day play time is over 10 minutes; it must be logged once, at
        // the climb.
        Assert.Single(fx.Lines, "首日游玩时间大于10分钟");
        // ReadSave waits for background writes before it parses the file, so the new status can be
        // checked at once.
        Assert.Equal(1, fx.ReadSave().GetProperty("firstDayPlayTotalTimeStatus").GetInt32());

        while (p.firstDayPlayTotalTime < 895) p.addFirstDayPlayTotalTime(5);
        // 895 s is the last total under 15 minutes; the next call reaches 900 and climbs, so the
        // limit itself counts as reached.
        Assert.Equal(FirstDayPlayTotalTimeStatus.One, p.firstDayPlayTotalTimeStatus);
        p.addFirstDayPlayTotalTime(5);
        Assert.Equal(900, p.firstDayPlayTotalTime);
        Assert.Equal(FirstDayPlayTotalTimeStatus.Two, p.firstDayPlayTotalTimeStatus);
        Assert.Equal(new[] { "analytics: FirstDayPlayTotalTime_10", "analytics: FirstDayPlayTotalTime_15" }, Events());
        Assert.Equal(900, fx.ReadSave().GetProperty("firstDayPlayTotalTime").GetInt32());
    }

    [Fact]
    public void ATotalPastSeveralMilestonesClimbsOneStepAtATime()
    {
        // Starts at 3000 s with status 0, which already meets the milestones from 10 to 50
        // minutes.
        var p = ProfileFirstStartedAt(fx.Now.AddMinutes(-5), total: 50 * 60);
        // Each call climbs at most one step, so six calls reach Six with one event each. The
        // seventh adds its 5 s and climbs no further, since 3035 s is short of the next milestone.
        for (int i = 0; i < 7; i++) p.addFirstDayPlayTotalTime(5);
        Assert.Equal(FirstDayPlayTotalTimeStatus.Six, p.firstDayPlayTotalTimeStatus);
        Assert.Equal(
            new[] { "_10", "_15", "_20", "_30", "_40", "_50" }.Select(s => "analytics: FirstDayPlayTotalTime" + s),
            Events());
        Assert.Equal(3000 + 35, p.firstDayPlayTotalTime);
    }

    [Fact]
    public void ADebugRunClimbsAndSavesButSendsNothing()
    {
        var p = ProfileFirstStartedAt(fx.Now.AddMinutes(-5), total: 595);
        // Set after the SDK has started, so the missing event is due to the debug flag and not to
        // an absent SDK.
        Runtime.IsDebugBuild = true;
        p.addFirstDayPlayTotalTime(5);
        Assert.Equal(FirstDayPlayTotalTimeStatus.One, p.firstDayPlayTotalTimeStatus);
        Assert.Equal(1, fx.ReadSave().GetProperty("firstDayPlayTotalTimeStatus").GetInt32());
        Assert.Empty(Events());
    }

    /// <summary>
    /// The sum is capped at the largest int: 2147483645 + 5 would overflow and stops at 2147483647,
    /// while 2147483640 + 5 still fits and is stored exactly.
    /// </summary>
    [Theory]
    [InlineData(2147483647, 2147483647)]
    [InlineData(2147483645, 2147483647)]
    [InlineData(2147483640, 2147483645)]
    public void APlayTimeTotalNearTheLargestIntStaysThereInsteadOfTurningNegative(int stored, int after)
    {
        var p = ProfileFirstStartedAt(fx.Now.AddMinutes(-5), total: stored, status: 6);
        p.addFirstDayPlayTotalTime(5);
        Assert.Equal(after, p.firstDayPlayTotalTime);
        Assert.Equal(after, fx.ReadSave().GetProperty("firstDayPlayTotalTime").GetInt32());
        // Drops the singleton, so the next Player.Instance reads the total back from the file.
        fx.Fresh();
        Assert.Equal(after, Player.Instance.firstDayPlayTotalTime);
    }

    [Fact]
    public void AnOutOfRangeStoredStatusNeitherCrashesNorClimbs()
    {
        // A stored 9 lies outside the statuses and reads as Seven after the call. The total of
        // 4000 s is past several milestones, yet no event may be sent for them.
        var p = ProfileFirstStartedAt(fx.Now.AddMinutes(-5), total: 4000, status: 9);
        p.addFirstDayPlayTotalTime(5);
        Assert.Equal(FirstDayPlayTotalTimeStatus.Seven, p.firstDayPlayTotalTimeStatus);
        Assert.Empty(Events());
    }

    /// <summary>
    /// All rows agree with one rule: the time since the first start is at least zero and under 24
    /// hours. 23:00 to 22:59:59 the next day is one second short and counts; a clock set back gives
    /// a negative time and does not, even on the same date.
    /// </summary>
    [Theory]
    [InlineData("2024-03-10 23:00:00", "2024-03-11 22:59:59", true)]   // next date, 23 whole hours
    [InlineData("2024-03-10 23:00:00", "2024-03-11 23:00:00", false)]  // 24 hours
    [InlineData("2024-03-10 00:30:00", "2024-03-10 23:59:59", true)]   // same date
    [InlineData("2024-03-10 00:30:00", "2024-03-11 00:29:59", true)]
    [InlineData("2024-03-10 00:30:00", "2024-03-11 00:30:00", false)]
    [InlineData("2024-03-10 12:00:00", "2024-03-10 11:00:00", false)]  // clock set back, same date
    [InlineData("2024-03-10 12:00:00", "2024-03-09 13:00:00", false)]  // clock set back a day
    [InlineData("2024-03-10 12:00:00", "2025-03-10 12:00:00", false)]  // same day, a year on
    public void TheFirstDayLastsTheFirstDateOrTwentyFourHours(string first, string now, bool firstDay)
    {
        var p = ProfileFirstStartedAt(DateTime.Parse(first, System.Globalization.CultureInfo.InvariantCulture));
        // Moved after the profile is loaded: isFirstDay and the adding must ask the clock at each
        // call rather than keep the time of loading.
        fx.Now = DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(firstDay, p.isFirstDay());
        int before = p.firstDayPlayTotalTime;
        p.addFirstDayPlayTotalTime(5);
        // Outside the first day the call leaves the total as it was.
        Assert.Equal(before + (firstDay ? 5 : 0), p.firstDayPlayTotalTime);
    }

    [Fact]
    public void TheTickerAddsFiveSecondsForEveryFiveSecondsOfGameTime()
    {
        // No save exists, so the game starts a new profile, which is on its first day.
        GameEntry.Boot(fx.Scene, new GameOptions { DataDir = fx.DataDir });
        var clock = fx.Scene.Clock;
        clock.fixedStepMode = true;
        // 590 / 120 = 4.92 s, just before the first 5 s interval ends; the 20 ticks that follow
        // carry it to 5.08 s.
        for (int i = 0; i < 590; i++) fx.Scene.Tick(0f);   // 4.92 s
        Assert.Equal(0, Player.Instance.firstDayPlayTotalTime);
        for (int i = 0; i < 20; i++) fx.Scene.Tick(0f);    // 5.08 s
        Assert.Equal(5, Player.Instance.firstDayPlayTotalTime);
        Assert.Equal(5, fx.ReadSave().GetProperty("firstDayPlayTotalTime").GetInt32());

        // A frame longer than a step still counts one step.
        clock.fixedStepMode = false;
        clock.timeScale = 200f;
        fx.Scene.Tick(0.1f); // 20 s of game time in one frame
        // Four intervals fit into those 20 s, but the total goes from 5 to 10 and not to 25, so a
        // long stall cannot inflate the play time.
        Assert.Equal(10, Player.Instance.firstDayPlayTotalTime);
    }

    [Fact]
    public void TheTickerStopsOnceTheFirstDayIsOver()
    {
        // First start on the 14th at 09:00 and clock on the 15th at 10:00: 25 hours, so the first
        // day is over before the boot.
        fx.WriteSave(SaveJson(new { Day = 14, Hour = 9 }));
        GameEntry.Boot(fx.Scene, new GameOptions { DataDir = fx.DataDir });
        fx.Scene.Clock.fixedStepMode = true;
        // About 10.8 s of game time, enough for two additions if the ticker were still counting.
        for (int i = 0; i < 1300; i++) fx.Scene.Tick(0f);
        Assert.Equal(0, Player.Instance.firstDayPlayTotalTime);
    }

    /// <summary>
    /// Only the calendar date counts, and the rows cross month ends, a leap day and a year end.
    /// Comparing day numbers alone would wrongly accept 15 March to 16 April.
    /// </summary>
    [Theory]
    [InlineData("2024-01-31", "2024-02-01", true)]
    [InlineData("2023-02-28", "2023-03-01", true)]
    [InlineData("2024-02-28", "2024-02-29", true)]
    [InlineData("2024-02-28", "2024-03-01", false)]
    [InlineData("2024-02-29", "2024-03-01", true)]
    [InlineData("2023-12-31", "2024-01-01", true)]
    [InlineData("2024-03-15", "2024-03-16", true)]
    [InlineData("2024-03-15", "2024-04-16", false)]  // the day after in the month, a month later
    [InlineData("2024-03-15", "2024-04-01", false)]  // the 1st of a later month
    [InlineData("2024-03-15", "2024-03-15", false)]  // same day
    [InlineData("2024-03-01", "2024-03-01", false)]  // same day, the 1st
    [InlineData("2024-03-15", "2024-03-17", false)]
    [InlineData("2024-03-15", "2024-03-14", false)]  // clock set back
    [InlineData("2024-03-15", "2025-03-16", false)]
    public void TheSecondDayIsTheCalendarDayAfterTheFirstStart(string first, string now, bool second)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // Starting at 22:00 and checking at 01:00 puts a true second day just three hours after
        // the first start, so a test on elapsed hours would fail these rows.
        var p = ProfileFirstStartedAt(DateTime.Parse(first, inv).AddHours(22));
        fx.Now = DateTime.Parse(now, inv).AddHours(1);
        p.checkSecondLogin();
        Assert.Equal(second ? 1 : 0, p.secondLogin);
        Assert.Equal(second ? 1 : 0, fx.ReadSave().GetProperty("secondLogin").GetInt32());
        Assert.Equal(second ? new[] { "analytics: SecondDayLogin" } : Array.Empty<string>(), Events());
        Assert.Equal(second ? 1 : 0, fx.Lines.Count(l => l == "是次日登录"));
    }

    [Fact]
    public void TheSecondDayLoginIsRecordedOnce()
    {
        var p = ProfileFirstStartedAt(new DateTime(2024, 3, 14, 8, 0, 0));
        p.checkSecondLogin();
        // The second call finds secondLogin already set and must not send the event again.
        p.checkSecondLogin();
        // A new run loads secondLogin from the save, so the record has to survive the restart as
        // well.
        fx.Fresh();
        Player.Instance.checkSecondLogin();
        Assert.Equal(1, Player.Instance.secondLogin);
        Assert.Single(Events());
    }
}
