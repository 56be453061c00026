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
    // "FPS: " and the digits of any int: the label copies them, so a frame allocates nothing.
    private readonly char[] shown = new char[16];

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
        if (fpsText != null) fpsText.SetText(TextOf(f_Fps, shown));
    }

    /// <summary>"FPS: N" with N rounded, written into <paramref name="into"/> (16 characters hold any rate).</summary>
    internal static ReadOnlySpan<char> TextOf(float fps, Span<char> into)
    {
        int n = float.IsFinite(fps) ? (int)MathF.Round(Math.Clamp(fps, 0f, 1e9f)) : 0;
        "FPS: ".CopyTo(into);
        n.TryFormat(into[5..], out int digits, default, System.Globalization.CultureInfo.InvariantCulture);
        return into[..(5 + digits)];
    }
}
