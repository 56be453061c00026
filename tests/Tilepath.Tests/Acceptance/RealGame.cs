using Tilepath.Engine;

namespace Tilepath.Tests.Acceptance;

/// <summary>
/// The whole game booted in a fresh fixed-step scene on a content folder (the repository's assets unless
/// another is named), with a save folder of its own; disposing puts the shared settings back.
/// </summary>
public sealed class RealGame : IDisposable
{
    private readonly string? previousAssets;
    private readonly string data = Directory.CreateTempSubdirectory("tilepath-game-").FullName;

    public Scene Scene { get; }

    /// <param name="unlock">a debug run that unlocks every level up to this one (0: a release run).</param>
    public RealGame(DeviceClass device, int unlock = 0, string? assets = null)
    {
        try { previousAssets = Resources.Root; } catch (ResourceException) { }
        Resources.Root = assets ?? JourneyLayout.AssetsDir;
        Scene = Runtime.Reset();
        Scene.Clock.fixedStepMode = true;
        GameEntry.Boot(Scene, new GameOptions { DataDir = data, Device = device, Debug = unlock > 0, UnlockLevel = unlock });
    }

    public float Now => Scene.Clock.time;

    /// <summary>Runs frames until <paramref name="seconds"/> more of game time have passed.</summary>
    public void Run(float seconds) => RunUntil(Now + seconds);

    public void RunUntil(float time)
    {
        while (Now < time - 1e-4f) Scene.Tick(0f);
    }

    /// <summary>Through the loading screen and the start button into the level in play.</summary>
    public RealGame Playing()
    {
        Run(3.8f);
        NewStartUI.inst!.click();
        Run(1.6f);
        return this;
    }

    public void Dispose()
    {
        Runtime.Reset();
        if (previousAssets != null) Resources.Root = previousAssets;
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
