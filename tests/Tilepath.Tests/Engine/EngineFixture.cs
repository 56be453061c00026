using Tilepath.Engine;

namespace Tilepath.Tests.Engine;

/// <summary>A fresh scene on the fixed 1/120 s clock, and ways to run it.</summary>
internal static class EngineFixture
{
    public const float Step = GameClock.FixedStep;

    public static Scene NewScene() => Runtime.Reset(new GameClock { fixedStepMode = true });

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public static void Run(this Scene scene, float seconds)
    {
        int frames = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < frames; i++) scene.Tick(Step);
    }

    public static void Frames(this Scene scene, int count)
    {
        for (int i = 0; i < count; i++) scene.Tick(Step);
    }

    /// <summary>Collects log lines while alive.</summary>
    public sealed class LogCapture : IDisposable
    {
        private readonly Action<string>? previous;
        public readonly List<string> Lines = new();

        public LogCapture()
        {
            previous = Log.Sink;
            Log.Sink = Lines.Add;
        }

        public void Dispose() => Log.Sink = previous;
    }
}
