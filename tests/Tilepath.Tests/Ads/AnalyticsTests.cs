/*
 * Drives the game through its buttons and wins, then compares the ordered list of what the SDK
 * received with the expected names. Most tests boot a whole game with AdsFixture, where the
 * frontier argument sets the level reached; the speed bump test builds a small WalkBoard by hand
 * instead. Order is checked either on the tail of the list or by a handler that reads the list, or
 * the game's state, at the moment of an event. Game time moves only when a test runs it, so the
 * waits between presses are part of each scenario.
 */
using System.Numerics;
using Tilepath.Board;
using Tilepath.Board.Rules;
using Tilepath.Engine;
using Tilepath.StandIn;
using Tilepath.Tests.Board;

namespace Tilepath.Tests.Ads;

/// <summary>
/// Every analytics event and mission record at its moment, with its name, in the booted game: what the
/// stand-in SDK received, in order. Release runs send; debug runs reach the SDK on no path at all.
/// </summary>
public sealed class AnalyticsTests
{
    [Fact]
    public void TheStartPressSendsClickStartThenTheMissionBeginThenLevelStartBeforeTheBoardIsBuilt()
    {
        using var fx = new AdsFixture().Loaded();
        List<string>? atBuild = null;
        // Registered before the press so that it catches the first title; ??= keeps that first
        // reading if the event comes again. If the event never came, atBuild would stay null and
        // the last comparison of lists would fail.
        EventManager.Instance.Register(GameEvent.ShowLevelTitle, _ => atBuild ??= fx.Analytics);
        NewStartUI.inst!.click();
        Assert.Equal(new[] { "Login", "ClickStartBTN", "missionBegin 00001", "LevelStart_00001" }, fx.Analytics);
        fx.Run(1f);
        Assert.Equal(fx.Analytics, atBuild);
        // The file holds the same, one JSON object a line.
        var lines = File.ReadAllLines(Path.Combine(fx.DataDir, SdkSettings.FileName));
        Assert.Equal(4, lines.Length);
        using var begin = System.Text.Json.JsonDocument.Parse(lines[2]);
        Assert.Equal("missionBegin", begin.RootElement.GetProperty("type").GetString());
        Assert.Equal("00001", begin.RootElement.GetProperty("missionId").GetString());
        using var start = System.Text.Json.JsonDocument.Parse(lines[3]);
        Assert.Equal(("LevelStart_00001", "", ""), (start.RootElement.GetProperty("name").GetString(),
            start.RootElement.GetProperty("paramName").GetString(), start.RootElement.GetProperty("paramValue").GetString()));
    }

    [Fact]
    public void TheSoundButtonSendsSoundBtnAtEveryPressBeforeItsClick()
    {
        using var fx = new AdsFixture(frontier: 7).Playing();
        var atClick = new List<string>();
        // Reads the newest entry while the click sound is being requested. Were the sound
        // requested first, Last() would give an older entry. Two entries in atClick also show that
        // the event is raised once per press, whether sound is going off or on.
        EventManager.Instance.Register(GameEvent.PlaySoundEffect, _ => atClick.Add(fx.Analytics.Last()));
        BtnUIManager.inst!.clickSound(); // off
        BtnUIManager.inst.clickSound();  // on
        Assert.Equal(new[] { "SoundBTN_00007", "SoundBTN_00007" }, fx.Analytics.TakeLast(2));
        Assert.Equal(new[] { "SoundBTN_00007", "SoundBTN_00007" }, atClick);
    }

    [Fact]
    public void TheLevelAndResetButtonsSendOnlyWhenTheyAct()
    {
        using var fx = new AdsFixture(frontier: 7).Playing();
        // A won board makes both buttons do nothing, so neither name may appear until the flag is
        // cleared again.
        fx.Board.isSuccess = true;
        BtnUIManager.inst!.clickLevel();
        BtnUIManager.inst.clickReset();
        Assert.DoesNotContain(fx.Analytics, n => n.StartsWith("LevelBTN", StringComparison.Ordinal) || n.StartsWith("ReplayLevel", StringComparison.Ordinal));
        fx.Board.isSuccess = false;

        BtnUIManager.inst.clickReset();
        Assert.Equal("ReplayLevel_00007", fx.Analytics.Last());
        fx.Run(0.5f); // the curtain is out
        // Both presses fall while the first reset is still under way, so the count of
        // ReplayLevel_00007 must stay at one.
        BtnUIManager.inst.clickReset();
        NewResetUI.inst!.click();
        Assert.Single(fx.Analytics, "ReplayLevel_00007");
        fx.Run(2f);
        // the rebuild behind the curtain reports nothing
        Assert.Equal("ReplayLevel_00007", fx.Analytics.Last());

        BtnUIManager.inst.clickLevel();
        Assert.Equal("LevelBTN_00007", fx.Analytics.Last());
    }

    [Fact]
    public void ACellNextAndReplayEachReportTheLevelTheyStartedMissionFirst()
    {
        using var fx = new AdsFixture(frontier: 7).Playing();
        BtnUIManager.inst!.clickLevel();
        fx.Run(2.5f);
        var cell = fx.Scene.FindAll<NewLevelGrid>().Single(g => g.level == 3 && g.gameObject.activeInHierarchy);
        cell.click();
        Assert.Equal(new[] { "LevelBTN_00007", "missionBegin 00003", "LevelStart_00003" }, fx.Analytics.TakeLast(3));
        fx.Run(2.5f);

        fx.Win();
        Assert.Equal(new[] { "missionCompleted 00003", "PassLevel_00003", "InterstitialAccount", "InterstitialAdPlay" }, fx.Analytics.TakeLast(4));
        fx.CloseAdvert();
        // The pattern is false while inst is null as well as while the panel is hidden, so the
        // wait covers both cases.
        Assert.True(fx.RunUntil(() => NewSuccessUI.inst is { isHided: false }, 3f));
        fx.Run(1.5f);
        NewSuccessUI.inst!.replay();
        Assert.Equal(new[] { "missionBegin 00003", "LevelStart_00003" }, fx.Analytics.TakeLast(2));
        fx.Run(2.5f);
        fx.Win();
        fx.CloseAdvert();
        Assert.True(fx.RunUntil(() => NewSuccessUI.inst is { isHided: false }, 3f));
        fx.Run(1.5f);
        // Next counts from the level just played, not from the frontier: after level 3 it starts
        // 4, although the frontier is 7.
        NewSuccessUI.inst.next();
        Assert.Equal(new[] { "missionBegin 00004", "LevelStart_00004" }, fx.Analytics.TakeLast(2));
        // replays of levels below 5 while the frontier is 7: an interstitial follows each win
        Assert.Equal(2, fx.Analytics.Count(n => n == "InterstitialAccount"));
    }

    [Fact]
    public void AWinReportsTheCompletionThenPassLevelAfterTheFrontierHasMoved()
    {
        using var fx = new AdsFixture(frontier: 2).Playing();
        int frontierAtPass = 0;
        // The sink runs as the line is logged, so it reads the frontier at the moment of the
        // report; reading it after Win() would not show the order. Here it must already be 3, and
        // 0 would mean the line never came.
        Log.Sink += line => { if (line == "analytics: PassLevel_00002") frontierAtPass = Player.Instance.getLevel(); };
        fx.Win();
        Assert.Equal(new[] { "missionCompleted 00002", "PassLevel_00002" }, fx.Analytics.TakeLast(2));
        Assert.Equal(3, frontierAtPass);
    }

    [Fact]
    public void TheNextOfTheLastLevelStartsItAgainAndNamesItSo()
    {
        int last = Acceptance.CatalogueWalker.CatalogueSize();
        using var fx = new AdsFixture(frontier: last).Playing();
        Assert.Equal(last, Player.Instance.getCurGameLevel());
        fx.Win();
        fx.CloseAdvert(); // the interstitial that follows every win from the fourth on
        Assert.True(fx.RunUntil(() => NewSuccessUI.inst is { isHided: false }, 3f));
        fx.Run(1.5f);
        NewSuccessUI.inst!.next();
        var name = Helper.getLevelNameByLevel(last);
        Assert.Equal(new[] { "missionBegin " + name, "LevelStart_" + name }, fx.Analytics.TakeLast(2));
    }

    [Fact]
    public void ASpeedBumpWalkBackSendsTheMissionFailedRecordOnlyAndFireSendsNothing()
    {
        using var b = new WalkBoard();
        Runtime.IsDebugBuild = false;
        var sdk = b.fx.StartSdk();
        Player.Instance.setCurGameLevel(1);
        // The three tiles form one row with the start at the right and the end at the left, so the
        // hero walks right to left, against the bump's LeftToRight direction.
        b.Put(0, 2, "l", start: true);
        var bumpTile = b.Put(0, 1, "l r");
        bumpTile.speedbump = true;
        bumpTile.speedbumpDir = SpeedbumpDir.LeftToRight;
        var bump = b.scene.CreateObject("speedbumpBox", bumpTile.transform).AddComponent<SpeedbumpBox>();
        bump.grid = bumpTile;
        bumpTile.speedbumpBox = bump;
        b.Put(0, 0, "r", end: true);
        b.board.checkPath();
        // Drops any success that checkPath() has scheduled, so it can't run during the walk the
        // test stages by hand.
        b.board.CancelInvoke(nameof(GridManager.excSuccess));
        var heroBox = b.hero.GetComponent<BoxCollider2D>()!;
        b.hero.transform.position = new Vector3(b.X(1) + 0.1f, b.Y(0), 0f);
        b.hero.moving = true;
        bump.OnTriggerEnter2D(heroBox);
        // Touching the bump sends nothing yet; the record comes only once the walk back is over.
        Assert.Empty(sdk.Analytics);
        b.scene.Run(0.4f); // the walk back ends
        var record = Assert.Single(sdk.Analytics);
        Assert.Equal(("missionFailed", "00001", "走到特殊地块"), (record.Kind, record.Name, (string?)record.Fields["cause"]));

        var fire = b.Put(1, 1, "l r");
        fire.flame = true;
        // The hero must count as walking forward again before it meets the fire.
        b.hero.isCountermarch = false;
        b.hero.moving = true;
        fire.OnTriggerEnter2D(heroBox);
        // Proves that the fire took effect, so the record count staying at one means it sent
        // nothing, not that the trigger was ignored.
        Assert.True(b.board.isFail);
        Assert.Single(sdk.Analytics);
    }

    [Fact]
    public void ADebugRunReachesTheSdkOnNoPathAtAll()
    {
        using var fx = new AdsFixture(debug: true, frontier: 5).Playing();
        BtnUIManager.inst!.clickSound();
        BtnUIManager.inst.clickSound();
        fx.Help.click();
        fx.Run(1f);
        fx.Win();
        // No advert is closed first, unlike in the release runs: the success panel must come by
        // itself after the win.
        Assert.True(fx.RunUntil(() => NewSuccessUI.inst is { isHided: false }, 3f));
        fx.Run(1.5f);
        NewSuccessUI.inst!.next();
        fx.Run(2.5f);
        BtnUIManager.inst.clickReset();
        fx.Run(2f);
        BtnUIManager.inst.clickLevel();
        fx.Run(2f);
        Assert.Equal(0, fx.Sdk!.CallCount);
        Assert.False(File.Exists(Path.Combine(fx.DataDir, SdkSettings.FileName)));
        Assert.Empty(fx.LinesMatching("analytics: "));
        // The frontier went from 5 to 6, so the win was really played and the silence checked
        // above is not that of an idle game.
        Assert.Equal(6, Player.Instance.getLevel());
    }
}
