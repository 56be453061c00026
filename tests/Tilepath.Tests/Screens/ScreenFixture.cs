using System.Numerics;
using Tilepath.Board;
using Tilepath.Engine;
using Tilepath.Tests.Foundation;

namespace Tilepath.Tests.Screens;

/// <summary>
/// The whole game booted in a fresh scene on a generated catalogue, at a fixed 1/120 s step, with every
/// bus event recorded with its time.
/// </summary>
public sealed class ScreenFixture : IDisposable
{
    public FoundationFixture Foundation { get; }
    public Scene Scene => Foundation.Scene;
    public List<(GameEvent key, object? payload, float at)> Events { get; } = new();

    public ScreenFixture(int levels = 100, DeviceClass device = DeviceClass.Phone, Action? beforeBoot = null)
    {
        Foundation = new FoundationFixture(levels);
        Scene.Clock.fixedStepMode = true;
        try
        {
            beforeBoot?.Invoke();
            GameEntry.Boot(Scene, new GameOptions { DataDir = Foundation.DataDir, Device = device });
        }
        catch
        {
            Foundation.Dispose(); // a refused boot leaves the shared settings as it found them
            throw;
        }
        foreach (GameEvent key in Enum.GetValues<GameEvent>())
        {
            var k = key;
            EventManager.Instance.Register(k, p => Events.Add((k, p, Now)));
        }
    }

    public float Now => Scene.Clock.time;

    /// <summary>Runs frames until <paramref name="seconds"/> more of game time have passed.</summary>
    public void Run(float seconds)
    {
        float end = Now + seconds - 1e-4f;
        while (Now < end) Scene.Tick(0f);
    }

    /// <summary>Boots through the loading screen onto the start screen.</summary>
    public ScreenFixture Loaded()
    {
        Run(3.8f);
        return this;
    }

    /// <summary>From the start screen into the level in play.</summary>
    public ScreenFixture Playing()
    {
        Loaded();
        NewStartUI.inst!.click();
        Run(1.6f);
        return this;
    }

    public IEnumerable<float> TimesOf(GameEvent key) => Events.Where(e => e.key == key).Select(e => e.at);

    public float FirstAfter(GameEvent key, float t0) => TimesOf(key).Where(t => t >= t0 - 1e-4f).DefaultIfEmpty(float.NaN).First() - t0;

    public int Count(GameEvent key) => Events.Count(e => e.key == key);

    public GridManager Board => GridManager.inst!;

    /// <summary>Marks the level won with <paramref name="stars"/> and opens the level-complete screen as the board does.</summary>
    public float Win(int stars)
    {
        Board.isSuccess = true;
        Board.tmpStarAmount = stars;
        var bus = EventManager.Instance;
        bus.TriggerEvent(GameEvent.EndPlay);
        bus.TriggerEvent(GameEvent.HideNewGameUI);
        float t = Now;
        bus.TriggerEvent(GameEvent.ShowNewSuccessUI);
        return t;
    }

    public static Vector3 Scale(Component c) => c.transform.localScale;

    public void Dispose() => Foundation.Dispose();
}
