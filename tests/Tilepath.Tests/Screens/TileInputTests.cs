using Tilepath.Board;
using Tilepath.Engine;
using Tilepath.Tests.Acceptance;
using Tilepath.Tutorial;

namespace Tilepath.Tests.Screens;

/// <summary>
/// The board's tiles during the screen hand-overs, on the real levels: from the press that begins a
/// sequence until it ends, no tile takes a press.
/// </summary>
public sealed class TileInputTests : IDisposable
{
    private readonly RealGame game = new(DeviceClass.Phone);
    private Scene scene => game.Scene;

    public void Dispose() => game.Dispose();

    private float Now => game.Now;
    private void Run(float seconds) => game.Run(seconds);
    private void RunUntil(float t) => game.RunUntil(t);

    /// <summary>Presses the tile of the level's first stored step (the one the tutorial hand allows) and
    /// lets go again at once; says whether the board took the press.</summary>
    private bool PressTaughtTile()
    {
        var board = GridManager.inst!;
        var step = MapTeachConfig.getMapTeach(MapConfig.getMapInfoByLevel(Player.Instance.getCurGameLevel()).name)!.stepList[0];
        var tile = board.tileAt(step.oriRow, step.oriCol)!;
        tile.pointerDown(tile.transform.position);
        bool accepted = tile.pressAccepted;
        tile.pointerUp();
        Run(0.05f); // the tile settles back in its cell
        return accepted;
    }

    private void StartPlaying()
    {
        game.Playing();
        Assert.True(PressTaughtTile(), "in play the board takes the taught tile");
    }

    /// <summary>Opens the level-complete screen as the board does after a walk, and lets it settle.</summary>
    private void Complete()
    {
        var board = GridManager.inst!;
        board.isSuccess = true;
        board.tmpStarAmount = 1;
        var bus = EventManager.Instance;
        bus.TriggerEvent(GameEvent.EndPlay);
        bus.TriggerEvent(GameEvent.HideNewGameUI);
        bus.TriggerEvent(GameEvent.ShowNewSuccessUI);
        Run(1f);
        Assert.False(board.isSuccess);
    }

    public enum Entry { StartButton, LevelButtonInPlay, LevelButtonOnComplete, Reset, Next, Replay, LevelCell }

    /// <summary>Each entry point with the moments (seconds after its press) at which a tile is tried
    /// during the sequence, and when the sequence has ended with the level in play (none: it ends on
    /// the level select, which blocks tiles itself).</summary>
    public static TheoryData<Entry, float[], float?> Sequences => new()
    {
        { Entry.StartButton, new[] { 0.35f, 1.0f }, 1.2f },
        { Entry.LevelButtonInPlay, new[] { 0.1f, 0.8f }, null },
        { Entry.LevelButtonOnComplete, new[] { 0.1f, 0.5f }, null },
        { Entry.Reset, new[] { 0.1f, 0.3f }, 1.6f },
        { Entry.Next, new[] { 0.1f, 1.2f }, 1.5f },
        { Entry.Replay, new[] { 0.1f, 1.2f }, 1.5f },
        { Entry.LevelCell, new[] { 0.6f, 1.3f }, 1.6f },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void NoTileTakesAPressWhileAScreenSequenceRuns(Entry entry, float[] tries, float? openAgainAt)
    {
        if (entry == Entry.StartButton) Run(3.8f);
        else StartPlaying();

        Action press;
        switch (entry)
        {
            case Entry.StartButton:
                press = NewStartUI.inst!.click;
                break;
            case Entry.LevelButtonInPlay:
            case Entry.Reset:
                press = entry == Entry.Reset ? BtnUIManager.inst!.clickReset : BtnUIManager.inst!.clickLevel;
                break;
            case Entry.LevelButtonOnComplete:
                Complete();
                press = BtnUIManager.inst!.clickLevel;
                break;
            case Entry.Next:
                Player.Instance.addLevel(1); // level 1 passed: next opens level 2
                Complete();
                press = NewSuccessUI.inst!.next;
                break;
            case Entry.Replay:
                Complete();
                press = NewSuccessUI.inst!.replay;
                break;
            default:
                BtnUIManager.inst!.clickLevel();
                Run(1.6f);
                var cell = scene.FindAll<NewLevelGrid>().First(c => c.level == 1 && c.gameObject.activeInHierarchy);
                press = cell.click;
                break;
        }

        float t0 = Now;
        press();
        foreach (float at in tries)
        {
            RunUntil(t0 + at);
            Assert.False(PressTaughtTile(), $"a tile took a press {at} s after the {entry} press");
        }
        if (openAgainAt is { } open)
        {
            RunUntil(t0 + open);
            Assert.True(PressTaughtTile(), $"the board takes tiles again {open} s after the {entry} press");
        }
    }
}
