using System.Globalization;
using Tilepath.App;

namespace Tilepath.Tests.Audio;

/// <summary>
/// The game in a window whose thread stalls as a loaded machine stalls it: after the frames named in
/// <c>stalls</c> ("FRAME:MS,..."), the window's thread sleeps that many milliseconds before the next frame
/// begins. Frame 1 is the boot's own frame, drawn by the window: a stall there falls in the start's
/// hand-over, between the boot's tick on its worker and the window thread's first tick.
/// </summary>
internal static class MusicStall
{
    public const int Frames = 900;

    public static int Run(string data, string stalls)
    {
        var at = stalls.Split(',').Select(s => s.Split(':')).ToDictionary(p => long.Parse(p[0], CultureInfo.InvariantCulture),
            p => int.Parse(p[1], CultureInfo.InvariantCulture));
        var loop = new HostLoop(HostOptions.Parse(["--fixed-step", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data]))
        {
            OnFrame = f =>
            {
                if (at.TryGetValue(f.Frame, out int ms)) Thread.Sleep(ms);
            },
        };
        return loop.Run();
    }
}
