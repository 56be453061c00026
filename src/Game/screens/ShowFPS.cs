using System.Diagnostics;
using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// A frame-rate label: every <see cref="f_UpdateInterval"/> seconds of real time it counts the frames
/// since the last measurement and shows the rate as "FPS: N"; it shows "FPS: 0" until the first
/// interval has passed.
/// </summary>
public sealed class ShowFPS : Component
{
    private static readonly Stopwatch RealTime = Stopwatch.StartNew();
    private static readonly string[] Texts = new string[1000];
    private static int lastLargeRate;
    private static string? lastLargeText;

    public float f_UpdateInterval = 0.5f;
    public float f_LastInterval;
    public int i_Frames;
    public float f_Fps;
    public Label? fpsText;

    /// <summary>Seconds of real time since the program started.</summary>
    private static float Now => (float)RealTime.Elapsed.TotalSeconds;

    protected override void Start()
    {
        f_LastInterval = Now;
        i_Frames = 0;
        Show();
    }

    protected override void Update()
    {
        i_Frames++;
        float now = Now;
        if (now > f_LastInterval + f_UpdateInterval)
        {
            f_Fps = i_Frames / (now - f_LastInterval);
            i_Frames = 0;
            f_LastInterval = now;
        }
        Show();
    }

    private void Show()
    {
        if (fpsText != null) fpsText.text = TextOf(f_Fps);
    }

    /// <summary>"FPS: N" with N rounded; the strings are made once, so a frame allocates nothing.</summary>
    internal static string TextOf(float fps)
    {
        int n = float.IsFinite(fps) ? (int)MathF.Round(Math.Max(0f, fps)) : 0;
        if (n < Texts.Length) return Texts[n] ??= "FPS: " + n;
        // Rates past the table (an unpaced window, a headless run) change only at each measurement.
        if (n != lastLargeRate || lastLargeText == null)
        {
            lastLargeText = "FPS: " + n;
            lastLargeRate = n;
        }
        return lastLargeText;
    }
}
