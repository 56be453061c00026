using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// Counts first-day play time: every 5 s of game time while the first day lasts, 5 s are added to the
/// profile (which applies the milestone ladder and saves). Also the date helpers of the first-day and
/// second-day statistics. One instance lives for the whole run.
/// </summary>
public sealed class TimeManager : Component
{
    /// <summary>Seconds accumulated toward the next step.</summary>
    public float time;
    /// <summary>Step length in seconds.</summary>
    public float duration = 5f;

    protected override void Update()
    {
        var player = Player.Instance;
        if (!player.isFirstDay()) return;
        time += gameObject.Scene.Clock.deltaTime;
        if (time >= duration)
        {
            // One step per frame at most: a frame longer than a step still counts once.
            time -= duration;
            player.addFirstDayPlayTotalTime((int)duration);
        }
    }

    /// <summary>The current local date and time, to the whole second.</summary>
    public static TimeInfo getNowTimeInfo() => TimeInfo.From(LocalClock.Now);

    /// <summary>The moment a new profile stamps as its first start.</summary>
    public static TimeInfo getFirstLoginTimeData() => getNowTimeInfo();

    /// <summary>Milliseconds from <paramref name="info"/> to now (negative if it lies ahead).</summary>
    public static double getDTime(TimeInfo info) => (LocalClock.Now - info.ToDateTime()).TotalMilliseconds;

    /// <summary>Whole hours in a span of milliseconds, truncated toward zero.</summary>
    public static int dTimeToHour(double dTime) => (int)(dTime / 60 / 60 / 1000);

    /// <summary>Whether today is the calendar day after the day of <paramref name="info"/> (month and year
    /// ends included). A clock set before that day is not a second-day start.</summary>
    public static bool isSecondDayLogin(TimeInfo info)
    {
        if (!info.IsValid) return false;
        var firstDay = info.ToDateTime().Date;
        return firstDay < DateTime.MaxValue.Date && LocalClock.Now.Date == firstDay.AddDays(1);
    }
}
