using Tilepath.Board;
using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// The one way every entry point starts a level (start button, level-select cell, next, replay, the
/// level bar's shortcut and the start-up level option): the game panel at full scale while the board is
/// built, the board's start, the start report where the entry point makes one, then the panel back at
/// its play scale.
/// </summary>
public static class LevelStart
{
    public const float BuildScale = 1.0f;
    public const float PlayScale = 0.8f;

    /// <summary>Starts <paramref name="level"/> (clamped to the unlocked levels by the profile) and returns
    /// the level that became current.</summary>
    public static int run(int level, bool report)
    {
        var bus = EventManager.Instance;
        bus.TriggerEvent(GameEvent.SetNewGameUIScale, BuildScale);
        Build(() => GridManager.inst?.startGame(level));
        int current = Player.Instance.getCurGameLevel();
        if (report) reportStart(current);
        bus.TriggerEvent(GameEvent.SetNewGameUIScale, PlayScale);
        return current;
    }

    /// <summary>The rebuild of the level in play inside the same scale bracket (the reset curtain).</summary>
    public static void rebuild()
    {
        var bus = EventManager.Instance;
        bus.TriggerEvent(GameEvent.SetNewGameUIScale, BuildScale);
        Build(() => GridManager.inst?.reset());
        bus.TriggerEvent(GameEvent.SetNewGameUIScale, PlayScale);
    }

    /// <summary>A level whose map cannot be read leaves the board empty rather than stopping the run.</summary>
    private static void Build(Action build)
    {
        try { build(); }
        catch (Exception e) when (e is ResourceException or Board.Rules.LevelMapException) { Log.ErrorOnce(e.Message); }
    }

    /// <summary>Release runs: the mission-begin record and "LevelStart" with the level's name.</summary>
    public static void reportStart(int level)
    {
        if (Runtime.IsDebugBuild) return;
        var name = Helper.getLevelNameByLevel(level);
        BuriedPointManager.LogMissionBegin(name);
        BuriedPointManager.OnEvent(Helper.connectBuriedPointForLevelParam(BuriedPointConfig.levelStart, name), "", "");
    }

    /// <summary>Release runs: an analytics name joined to the current level's name.</summary>
    public static void reportWithLevel(string eventName)
    {
        if (Runtime.IsDebugBuild) return;
        var name = Helper.getLevelNameByLevel(Player.Instance.getCurGameLevel());
        BuriedPointManager.OnEvent(Helper.connectBuriedPointForLevelParam(eventName, name), "", "");
    }
}

/// <summary>
/// Whether a screen sequence is under way: a hand-over between screens, the reset curtain out, or the
/// rebuild after a fire pending. The level and reset buttons, the level cells and the board's tiles wait
/// for it, so two screens never open over each other and no path is found under a hand-over.
/// </summary>
public static class ScreenFlow
{
    private static float busyUntil = float.NegativeInfinity;

    static ScreenFlow() => Runtime.OnReset(() => busyUntil = float.NegativeInfinity);

    private static float now => Runtime.Clock.time;

    /// <summary>Marks a sequence that lasts <paramref name="seconds"/> from now.</summary>
    public static void begin(float seconds) => busyUntil = Math.Max(busyUntil, now + seconds);

    public static bool sequenceRunning => now < busyUntil - 1e-4f;

    public static bool isBusy
    {
        get
        {
            if (sequenceRunning) return true;
            if (NewResetUI.inst is { isHided: false }) return true;
            var board = GridManager.inst;
            return board != null && board.isFail;
        }
    }

    /// <summary>Schedules <paramref name="action"/> on the shared delay service, dropped if
    /// <paramref name="owner"/> has been destroyed by then.</summary>
    public static void after(Component owner, float seconds, Action action) =>
        DelayToInvoke.Instance.Delay(() =>
        {
            if (owner.IsDestroyed || owner.gameObject.IsDestroyed || owner.gameObject.IsDestroying) return;
            action();
        }, seconds);
}
