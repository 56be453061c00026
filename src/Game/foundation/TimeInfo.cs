using System.Globalization;

namespace Tilepath;

/// <summary>A local calendar date and time to the second (the profile's first start).</summary>
public sealed class TimeInfo
{
    public int Year;
    public int Month;
    public int Day;
    public int Hour;
    public int Minute;
    public int Second;

    public TimeInfo(int year, int month, int day, int hour, int minute, int second) =>
        init(year, month, day, hour, minute, second);

    public void init(int year, int month, int day, int hour, int minute, int second)
    {
        Year = year;
        Month = month;
        Day = day;
        Hour = hour;
        Minute = minute;
        Second = second;
    }

    public static TimeInfo From(DateTime t) => new(t.Year, t.Month, t.Day, t.Hour, t.Minute, t.Second);

    /// <summary>Whether the six values name a real moment (a hand-edited or damaged file may not).</summary>
    public bool IsValid =>
        Year is >= 1 and <= 9999 && Month is >= 1 and <= 12 && Day >= 1 && Day <= DateTime.DaysInMonth(Year, Month)
        && Hour is >= 0 and <= 23 && Minute is >= 0 and <= 59 && Second is >= 0 and <= 59;

    public DateTime ToDateTime() => new(Year, Month, Day, Hour, Minute, Second, DateTimeKind.Local);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Year:D4}-{Month:D2}-{Day:D2} {Hour:D2}:{Minute:D2}:{Second:D2}");
}
