/*
 * Runs the whole start-up without a window and checks what it leaves in the save, the scene and
 * the analytics log. Run switches the clock to fixed steps, calls GameEntry.Boot and then ticks
 * the scene; tests about timing do the same by hand so they can look between frames. The fixture
 * owns the data folder, the content and the current time, and its Fresh method stands between two
 * runs of one test, with the saved file carried over. Several tests compare
 * JsonFileManager.WriteCount exactly, so an added or dropped save during start-up shows up here.
 */
using System.Text.Json;
using Tilepath.Engine;
using static Tilepath.Tests.Foundation.FoundationFixture;

namespace Tilepath.Tests.Foundation;

/// <summary>The start-up as a headless run does it: boot, then fixed-step frames, no window.</summary>
public sealed class BootFlowTests : IDisposable
{
    private readonly FoundationFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Boots once and advances the given number of frames. In fixed-step mode the clock moves on by
    /// itself, which is why Tick can be given 0. The scene is read from the fixture on each call,
    /// because a test may call Fresh between two runs.
    /// </summary>
    private void Run(GameOptions? options = null, int frames = 240)
    {
        var scene = fx.Scene;
        scene.Clock.fixedStepMode = true;
        GameEntry.Boot(scene, options ?? new GameOptions { DataDir = fx.DataDir });
        for (int i = 0; i < frames; i++) scene.Tick(0f);
    }

    /// <summary>
    /// EnumerateObject yields properties in document order, so comparing this list with
    /// SaveKeysInOrder checks the order of the keys as well as their names.
    /// </summary>
    private static List<string> KeysOf(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToList();

    [Fact]
    public void AnEmptyDataFolderGetsAFreshProfile()
    {
        Run();
        var root = fx.ReadSave();
        Assert.Equal(SaveKeysInOrder, KeysOf(root));
        Assert.Equal(1, root.GetProperty("gamePlan").GetInt32());
        // Either advert plan is a valid outcome for a new profile, so the test accepts both
        // values.
        Assert.Contains(root.GetProperty("adPlan").GetInt32(), new[] { 1, 2 });
        Assert.Equal(1, root.GetProperty("level").GetInt32());
        Assert.Equal(2024, root.GetProperty("Year").GetInt32());
        Assert.Equal(10, root.GetProperty("Hour").GetInt32());
        // An exact count of the saves made in the first run; a change that saves once more or once
        // less must update it.
        Assert.Equal(3, JsonFileManager.WriteCount);
        Assert.Equal(120, fx.Scene.Clock.targetFrameRate);
    }

    [Fact]
    public void ASecondRunKeepsTheGroupAndTheFirstStart()
    {
        Run();
        var first = fx.ReadSave();
        fx.Fresh();
        // With the first start at 10 o'clock, 30 hours later is 16:00 on the next calendar day,
        // which is what triggers the second-day flag checked below.
        fx.Now = fx.Now.AddHours(30);
        Run();
        var second = fx.ReadSave();
        // The date and time fields must still hold the first start although the clock has moved,
        // and the advert plan must not be drawn again.
        foreach (var key in new[] { "adPlan", "Year", "Month", "Day", "Hour", "Minute", "Second", "level" })
            Assert.Equal(first.GetProperty(key).GetInt32(), second.GetProperty(key).GetInt32());
        // The plan at start, and the second-day flag that the advert manager's check sets on the next day.
        Assert.Equal(2, JsonFileManager.WriteCount);
        Assert.Equal(1, second.GetProperty("secondLogin").GetInt32());
    }

    [Fact]
    public void AGarbageSaveIsKeptUnderANewNameAndAValidProfileWritten()
    {
        fx.WriteSave("\u0001 definitely not json");
        Run();
        // The end of the file name varies, so the copy is found by pattern; Single also proves
        // that just one was made.
        var aside = Assert.Single(Directory.GetFiles(fx.DataDir, "data.json.bad-*"));
        Assert.Equal("\u0001 definitely not json", File.ReadAllText(aside));
        var root = fx.ReadSave();
        Assert.Equal(SaveKeysInOrder, KeysOf(root));
        Assert.Equal(1, root.GetProperty("level").GetInt32());
    }

    /// <summary>
    /// Follows one boot through its stages: what exists when Boot returns, what the first frame
    /// creates, what is dropped at 2.0 s and what the end of loading at 3.7 s changes. The loops
    /// wait for a clock time, not a frame count, and look 0.05 s either side of each moment, so the
    /// test does not depend on the exact frame.
    /// </summary>
    [Fact]
    public void TheStartUpRunsInOrderAndTheLoadingScreenEndsAtThreePointSeven()
    {
        var scene = fx.Scene;
        scene.Clock.fixedStepMode = true;
        GameEntry.Boot(scene, new GameOptions { DataDir = fx.DataDir });

        // The boot component woke inside Boot: profile made, but nothing instantiated before its first frame.
        Assert.NotNull(AutoSafeRect.inst);
        Assert.False(AutoSafeRect.inst!.brisvaltern);
        Assert.True(Player.HasInstance);
        Assert.NotNull(scene.Find(GameEntry.TimeManagerObjectName)?.GetComponent<TimeManager>());
        Assert.Null(scene.Find("LoadingPhone"));

        // The first frame creates both the loading screen and the game canvas; the canvas is there
        // early, but its top content and buttons stay hidden until loading ends.
        scene.Tick(0f);
        var loading = scene.Find("LoadingPhone");
        var canvas = scene.Find("GamePhoneCanvas");
        Assert.NotNull(loading);
        Assert.NotNull(canvas);
        var main = MainScene.inst!;
        Assert.Same(canvas, main.gameObject);
        Assert.False(main.topbgcontent!.activeSelf);
        Assert.False(main.soundBtn!.activeSelf);
        Assert.False(Screen.multiTouchEnabled);
        Assert.True(BuriedPointManager.HasInstance); // release run

        // At 2.0 s the other plan's templates are dropped and the running plan's kept.
        AutoSafeRect.inst.brisvalternGamePhonePrefab = new Prefab("other", (s, p) => s.CreateObject("other", p));
        while (scene.Clock.time < 1.95f) scene.Tick(0f);
        Assert.NotNull(AutoSafeRect.inst.brisvalternGamePhonePrefab);
        while (scene.Clock.time < 2.05f) scene.Tick(0f);
        Assert.Null(AutoSafeRect.inst.brisvalternGamePhonePrefab);
        Assert.NotNull(AutoSafeRect.inst.gamePhonePrefab);

        while (scene.Clock.time < 3.65f) scene.Tick(0f);
        Assert.NotNull(scene.Find("LoadingPhone"));
        Assert.False(main.levelBtn!.activeSelf);
        while (scene.Clock.time < 3.75f) scene.Tick(0f);
        Assert.Null(scene.Find("LoadingPhone"));
        // The object can no longer be found by name, so the reference taken in the first frame is
        // used to confirm that it was destroyed and not just renamed or hidden.
        Assert.True(loading!.IsDestroyed);
        Assert.True(main.topbgcontent.activeSelf && main.soundBtn.activeSelf && main.levelBtn.activeSelf);
        Assert.False(canvas!.IsDestroyed);
    }

    /// <summary>
    /// From level 4 with level 10 asked for, the skip writes records for levels 4 to 10, seven in
    /// all, each with three stars, and leaves the player on level 10. The same option without Debug
    /// must change nothing.
    /// </summary>
    [Fact]
    public void TheDebugLevelSkipUnlocksUpToTheAskedLevelInADebugRunOnly()
    {
        fx.WriteContent(MapJson(12), IQJson(12));
        fx.WriteSave(SaveJson(new { level = 4 }));
        Run(new GameOptions { DataDir = fx.DataDir, Debug = true, UnlockLevel = 10 }, frames: 2);
        var p = Player.Instance;
        Assert.Equal(10, p.level);
        // The second argument of Range is a count, not an end: 4 and 7 give 4, 5, 6, 7, 8, 9, 10.
        Assert.Equal(Enumerable.Range(4, 7), p.levelInfoList.Select(r => r.level));
        Assert.True(p.levelInfoList.All(r => r.star == 3 && r.play));
        // Step 1 at start, seven records, then the frontier.
        Assert.Equal(1 + 7 + 1, JsonFileManager.WriteCount);
        // The analytics manager is not created in a debug run, the opposite of the release run
        // tested above.
        Assert.False(BuriedPointManager.HasInstance);

        fx.Fresh();
        Run(new GameOptions { DataDir = fx.DataDir }, frames: 2);
        Assert.Equal(11, Player.Instance.level); // the frontier has a record: it moves on at the next start

        fx.Fresh();
        // Puts the save back to level 4 with no records, so the release run starts from the same
        // point as the debug run did.
        fx.WriteSave(SaveJson(new { level = 4 }));
        Run(new GameOptions { DataDir = fx.DataDir, UnlockLevel = 10 }, frames: 2);
        Assert.Equal(4, Player.Instance.level);
        Assert.Empty(Player.Instance.levelInfoList);
    }

    /// <summary>
    /// The catalogue here has three levels, so asking for 50 stops at 3. The last level gets a
    /// record as well, yet the player's level stays at 3 because there is no fourth to move to.
    /// </summary>
    [Fact]
    public void TheDebugLevelSkipStopsAtTheCatalogueEnd()
    {
        Run(new GameOptions { DataDir = fx.DataDir, Debug = true, UnlockLevel = 50 }, frames: 2);
        var p = Player.Instance;
        Assert.Equal(3, p.level);
        Assert.Equal(new[] { 1, 2, 3 }, p.levelInfoList.Select(r => r.level));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void TheMapCheckSwitchIsHonouredInDebugRunsOnly(bool debug, bool checkPath, bool expected)
    {
        Run(new GameOptions { DataDir = fx.DataDir, Debug = debug, CheckPath = checkPath }, frames: 1);
        Assert.Equal(expected, AutoSafeRect.inst!.isCheckPath);
        // The debug flag follows the Debug option alone, whatever CheckPath says.
        Assert.Equal(debug, Runtime.IsDebugBuild);
    }

    [Fact]
    public void AReleaseRunSendsOnlyLoginAtStartAndTheFacadeReachesTheSdk()
    {
        // The SDK has to be in place before the boot, because the Login event is sent during
        // start-up.
        fx.InstallSdk();
        Run();
        Assert.Equal(new[] { "analytics: Login" }, fx.LinesMatching("analytics: "));
        // The event name is built from the configured prefix and the level's five-digit name,
        // giving LevelStart_00001 for level 1.
        BuriedPointManager.OnEvent(Helper.connectBuriedPointForLevelParam(BuriedPointConfig.levelStart,
            Helper.getLevelNameByLevel(Player.Instance.getCurGameLevel())), "", "");
        BuriedPointManager.LogMissionFailed("00001", "走到特殊地块");
        Assert.Equal(new[] { "analytics: Login", "analytics: LevelStart_00001", "analytics: mission failed 00001 走到特殊地块" },
            fx.LinesMatching("analytics: "));
    }

    [Fact]
    public void TheShippedContentBoots()
    {
        // Disposed early so that resources are read from the repository again. xUnit calls Dispose
        // once more after the test, so the fixture has to tolerate being disposed twice.
        fx.Dispose(); // the repository's own assets
        var dir = Path.Combine(Path.GetTempPath(), "tilepath-boot-" + Guid.NewGuid().ToString("N"));
        try
        {
            var scene = Runtime.Reset();
            scene.Clock.fixedStepMode = true;
            GameEntry.Boot(scene, new GameOptions { DataDir = dir });
            for (int i = 0; i < 240; i++) scene.Tick(0f);
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "data.json")));
            Assert.Equal(1, doc.RootElement.GetProperty("level").GetInt32());
        }
        finally
        {
            // Runs even when an assertion fails, so neither the booted scene nor the temporary
            // folder is left for the next test.
            Runtime.Reset();
            Directory.Delete(dir, recursive: true);
        }
    }
}
