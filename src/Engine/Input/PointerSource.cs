using System.Numerics;

namespace Tilepath.Engine;

/// <summary>The one pointer at one moment: where it is (virtual screen pixels, y up) and whether it is
/// pressed.</summary>
public readonly record struct PointerSample(Vector2 Position, bool Down);

/// <summary>
/// Where pointer input comes from: the window's mouse (the mouse is the finger) or a replayed script.
/// Each frame the event system asks for the samples since the last frame, oldest first; a source may
/// give none (nothing new), one, or several (a press and release within one frame).
/// </summary>
public interface IPointerSource
{
    void Poll(GameClock clock, List<PointerSample> into);
}

/// <summary>A source the caller feeds by hand (tests, tools).</summary>
public sealed class ManualPointerSource : IPointerSource
{
    private readonly List<PointerSample> pending = new();

    public void Push(Vector2 position, bool down) => pending.Add(new PointerSample(position, down));

    public void Poll(GameClock clock, List<PointerSample> into)
    {
        into.AddRange(pending);
        pending.Clear();
    }
}

/// <summary>Takes samples from several sources in turn (the mouse and a replay together).</summary>
public sealed class CombinedPointerSource : IPointerSource
{
    private readonly IPointerSource[] sources;
    public CombinedPointerSource(params IPointerSource[] sources) { this.sources = sources; }

    public void Poll(GameClock clock, List<PointerSample> into)
    {
        foreach (var s in sources) s.Poll(clock, into);
    }
}
