using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// Local date and time of the device. The first-day and second-day statistics read it; tests replace the
/// source to stand on a chosen day. A reset goes back to the system clock.
/// </summary>
public static class LocalClock
{
    private static Func<DateTime>? source;

    static LocalClock() => Runtime.OnReset(() => source = null);

    /// <summary>Where "now" comes from; null means the system's local time.</summary>
    public static Func<DateTime>? Source
    {
        get => source;
        set => source = value;
    }

    public static DateTime Now => source?.Invoke() ?? DateTime.Now;
}
