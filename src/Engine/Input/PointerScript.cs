using System.Globalization;
using System.Numerics;

namespace Tilepath.Engine;

/// <summary>A line of a pointer script that cannot be read; the message names the line and the column.</summary>
public sealed class PointerScriptException : Exception
{
    public PointerScriptException(string source, int line, int column, string message)
        : base($"{GuardedFile.ShortPath(source)} {Excerpt.Where(line, column)}: {message}")
    {
        Line = line;
        Column = column;
    }

    public int Line { get; }
    public int Column { get; }
}

/// <summary>
/// Timed pointer actions read from text, one per line, times in game seconds since the start and points
/// as fractions of the virtual screen (x from the left, y from the top, as on a screenshot):
/// <code>
/// # comment
/// 4.0 click 0.5 0.8              press and release at one point (held 0.05 s)
/// 6.0 drag 0.3 0.6 0.3 0.7       press at the first point, move to the second over 0.3 s, release there
/// 7.0 down 0.5 0.5               the three steps by hand
/// 7.1 move 0.5 0.6
/// 7.2 up                         (up may name a point too)
/// </code>
/// Times may not go backwards. Anything after '#' is a comment.
/// </summary>
public sealed class PointerScript
{
    public const float ClickHold = 0.05f;
    public const float DragDuration = 0.3f;
    public const int DragSteps = 10;

    /// <summary>One expanded step: at <see cref="Time"/>, the pointer at (X, Y) (fractions, y from the
    /// top) is down or up.</summary>
    public readonly record struct Step(float Time, float X, float Y, bool Down);

    private readonly List<Step> steps = new();
    public IReadOnlyList<Step> Steps => steps;

    /// <summary>Number of action lines read.</summary>
    public int ActionCount { get; private set; }

    public float EndTime => steps.Count == 0 ? 0f : steps[^1].Time;

    /// <summary>The largest script read; a long replay is a few hundred kilobytes.</summary>
    public const long MaxScriptBytes = 4 * GuardedFile.MiB;

    /// <summary>Reads a script file: a regular file (a link to one is fine) of at most
    /// <see cref="MaxScriptBytes"/>; anything else (a pipe, a device, a huge file) throws
    /// <see cref="IOException"/> without waiting on it.</summary>
    public static PointerScript Load(string path) => Parse(GuardedFile.ReadAllText(path, MaxScriptBytes), path);

    public static PointerScript Parse(string text, string source = "input")
    {
        var script = new PointerScript();
        var lines = text.Split('\n');
        float lastTime = 0f;
        float lastX = 0.5f, lastY = 0.5f;
        for (int n = 0; n < lines.Length; n++)
        {
            int lineNo = n + 1;
            var line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = Words(line);
            if (parts.Count == 0) continue;
            // The word at fault is quoted as a fragment, with where it starts.
            PointerScriptException Bad(int word, string why) => new(source, lineNo, parts[word].Column, why);
            string Quoted(int word) => Excerpt.Of(parts[word].Text);

            if (parts.Count < 2) throw Bad(0, $"expected a time and an action, got \"{Excerpt.Of(line.Trim())}\"");
            float t = Number(parts[0].Text) ?? throw Bad(0, $"time \"{Quoted(0)}\" {NotUsable(parts[0].Text)}");
            if (t < 0) throw Bad(0, "time must not be negative");
            if (t < lastTime) throw Bad(0, $"time {Quoted(0)} is before the previous action's time");
            lastTime = t;
            var action = parts[1].Text.ToLowerInvariant();
            int want = action switch
            {
                "click" or "down" or "move" => 2,
                "drag" => 4,
                "up" => parts.Count == 2 ? 0 : 2,
                _ => throw Bad(1, $"unknown action \"{Quoted(1)}\" (click, drag, down, move, up)"),
            };
            if (parts.Count - 2 != want)
                throw Bad(1, $"\"{action}\" takes {want} numbers, got {parts.Count - 2}");
            var v = new float[want];
            for (int i = 0; i < want; i++)
            {
                v[i] = Number(parts[2 + i].Text) ?? throw Bad(2 + i, $"coordinate \"{Quoted(2 + i)}\" {NotUsable(parts[2 + i].Text)}");
                if (v[i] < 0 || v[i] > 1) throw Bad(2 + i, $"coordinate {Quoted(2 + i)} is outside 0..1");
            }

            switch (action)
            {
                case "click":
                    script.steps.Add(new Step(t, v[0], v[1], true));
                    script.steps.Add(new Step(t + ClickHold, v[0], v[1], false));
                    lastX = v[0]; lastY = v[1];
                    break;
                case "drag":
                    script.steps.Add(new Step(t, v[0], v[1], true));
                    for (int i = 1; i <= DragSteps; i++)
                    {
                        float f = i / (float)DragSteps;
                        script.steps.Add(new Step(t + DragDuration * f, v[0] + (v[2] - v[0]) * f, v[1] + (v[3] - v[1]) * f, true));
                    }
                    script.steps.Add(new Step(t + DragDuration + 1f / 60f, v[2], v[3], false));
                    lastX = v[2]; lastY = v[3];
                    break;
                case "down":
                case "move":
                    script.steps.Add(new Step(t, v[0], v[1], true));
                    lastX = v[0]; lastY = v[1];
                    break;
                case "up":
                    if (want == 2) { lastX = v[0]; lastY = v[1]; }
                    script.steps.Add(new Step(t, lastX, lastY, false));
                    break;
            }
            script.ActionCount++;
        }
        // gestures that overlap in time keep their order of steps by time
        var ordered = script.steps.Select((s, i) => (s, i)).OrderBy(p => p.s.Time).ThenBy(p => p.i).Select(p => p.s).ToList();
        script.steps.Clear();
        script.steps.AddRange(ordered);
        return script;
    }

    private static float? Number(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : null;

    /// <summary>Why a word <see cref="Number"/> refused is refused: a number too large for a float ("1e308") is
    /// one, only out of range.</summary>
    private static string NotUsable(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsInfinity(f) && !text.Contains("inf", StringComparison.OrdinalIgnoreCase)
            ? "is out of range" : "is not a number";

    /// <summary>The words of a line, split at white space, each with its column (from 1).</summary>
    private static List<(string Text, int Column)> Words(string line)
    {
        var words = new List<(string, int)>();
        for (int i = 0; i < line.Length;)
        {
            if (char.IsWhiteSpace(line[i])) { i++; continue; }
            int start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
            words.Add((line[start..i], start + 1));
        }
        return words;
    }
}

/// <summary>Plays a <see cref="PointerScript"/> against the game clock (unscaled game seconds).</summary>
public sealed class ScriptedPointerSource : IPointerSource
{
    private readonly PointerScript script;
    private int next;

    public ScriptedPointerSource(PointerScript script) { this.script = script; }

    public bool Finished => next >= script.Steps.Count;

    public void Poll(GameClock clock, List<PointerSample> into)
    {
        var steps = script.Steps;
        float now = clock.unscaledTime + 1e-5f;
        while (next < steps.Count && steps[next].Time <= now)
        {
            var s = steps[next++];
            into.Add(new PointerSample(new Vector2(s.X * Screen.width, (1f - s.Y) * Screen.height), s.Down));
        }
    }
}
