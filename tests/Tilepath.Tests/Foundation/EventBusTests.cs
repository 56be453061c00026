/*
 * Pins down the contract of EventManager, the bus on which listeners register for a GameEvent and
 * receive its payload. Each test takes the shared instance, registers methods that write to the
 * calls list, triggers events and compares that list, so both who was called and in what order are
 * checked. The cases cover repeated registration, changes and nested events during a dispatch,
 * keys without listeners, and the counters. The bus outlives a single call but not Runtime.Reset,
 * so registrations do not carry over once the runtime is reset.
 */
using Tilepath.Engine;

namespace Tilepath.Tests.Foundation;

public sealed class EventBusTests : IDisposable
{
    private readonly FoundationFixture fx = new();
    /// <summary>
    /// The one log shared by the listeners of a test; its order is the order in which they ran.
    /// </summary>
    private readonly List<string> calls = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Two methods on one object, told apart by ".other" in the log. Together with the id they show
    /// whether a removal matches on the object, on the method or on both.
    /// </summary>
    private sealed class Listener
    {
        private readonly List<string> calls;
        private readonly string id;
        public Listener(List<string> calls, string id) { this.calls = calls; this.id = id; }
        public void On(object? payload) => calls.Add(id + ":" + payload);
        public void Other(object? payload) => calls.Add(id + ".other:" + payload);
    }

    /// <summary>
    /// Ties each name to its numeric value, so a key inserted, removed or moved in the enum fails
    /// here even if the code still compiles.
    /// </summary>
    [Fact]
    public void GameEventHasTheHundredKeysInTheirFixedOrder()
    {
        const string expected =
            "AddLevel Success Fail UpdateLevelInfo UpdateCurGameLevel UpdateTmpStarAmount UpdateVolume ShowEffectUITop " +
            "ShowEffectUIBottom HideEffectUIBottom HideEffectUITop ShowSuccessUI MusicPause MusicUnpause MusicVolume " +
            "ChangeBGM StopAllSoundEffect UpdateGameType PlaySoundEffect StopSoundEffect ShowRewardedVideo " +
            "ShowTeachRewardedVideo ShowBanner HideBanner HeroEnterFlame HeroLeaveFlame HeroPickShield HeroUseShield " +
            "HeroArriveDestination HeroPlayHobby PrincessPlayHobby PlayHeartEffect HeroTumble HeroStandby " +
            "UnlockSuccessHeart SuccessUIHeartShow ShowSuccessRewardedVideo ShowSuccessInterstitial RealADShowSuccess " +
            "SuccessUIHeartMove LevelTitleIconShow SuccessUIHide SuccessUIAnimShow LoadInterstitial ShowNewSuccessUI " +
            "HideNewSuccessUI ShowNewLevelUI HideNewLevelUI ShowNewGameUI HideNewGameUI SetNewGameUIScale " +
            "NewLevelUINext NewLevelUIFront NewLevelUIDragEnd NewLevelUIUpdateBtn ShowLevelTitle HideLevelTitle " +
            "ModBtnRotate ModBtnSetInteractable UpdateLevelGrid UpdateCurLevelPage RewardedVideoAvailableChange " +
            "BallStopMove BallStartMove BallMoveToPos ShowChoutiUI HideChoutiUI ForceUpdateBottomBtnPos BallRest " +
            "MoveEndAnimPlay EnterEndPointAnimPlay PlayStartMoveBeforeAnim PlayLight PlayStartUILightAnim " +
            "PlayColliderSoundEffect ClearDirBoxManagerList UpdateWalkSoundPitch UpdateAutoSafeRectAfter ShakeCamera " +
            "ShowBallMoveEffect HideBallMoveEffect StartPlay EndPlay EnterLevel LeaveLevel DailyLeaveLevel RestPlay " +
            "Brisvaltern_LevelToGame Brisvaltern_GameToLevel Brisvaltern_SuccessToLevel Brisvaltern_SuccessToGame " +
            "Brisvaltern_GameToSuccess Brisvaltern_StartToGame Brisvaltern_StartToLevel StopBallAnim ResetBallAnim " +
            "AddTmpScore AddTmpExtraScore ResetTmpScore AddTmpToTotalScore";
        var names = expected.Split(' ');
        Assert.Equal(100, names.Length);
        for (int i = 0; i < names.Length; i++)
            Assert.Equal(names[i], ((GameEvent)i).ToString());
        // The loop checks only the first hundred values; this count catches a key added after the
        // last one.
        Assert.Equal(100, Enum.GetValues<GameEvent>().Length);
    }

    [Fact]
    public void ListenersRunInRegistrationOrderWithThePayload()
    {
        var bus = EventManager.Instance;
        var a = new Listener(calls, "a");
        var b = new Listener(calls, "b");
        // b is registered before a, so the expected order can only come from registration. The
        // a.On under StopSoundEffect must stay silent, as that key is not triggered.
        bus.Register(GameEvent.PlaySoundEffect, b.On);
        bus.Register(GameEvent.PlaySoundEffect, a.On);
        bus.Register(GameEvent.PlaySoundEffect, b.Other);
        bus.Register(GameEvent.StopSoundEffect, a.On);

        bus.TriggerEvent(GameEvent.PlaySoundEffect, "drop");
        Assert.Equal(new[] { "b:drop", "a:drop", "b.other:drop" }, calls);
        Assert.Same(bus, EventManager.Instance);
    }

    /// <summary>
    /// Registering the same method twice makes it run twice, and a single removal takes both
    /// entries out. The other method of the same object stays.
    /// </summary>
    [Fact]
    public void OneRemovalTakesEveryRegistrationEvenThroughANewDelegate()
    {
        var bus = EventManager.Instance;
        var a = new Listener(calls, "a");
        var b = new Listener(calls, "b");
        bus.Register(GameEvent.AddLevel, a.On);
        bus.Register(GameEvent.AddLevel, b.On);
        bus.Register(GameEvent.AddLevel, a.On);
        bus.Register(GameEvent.AddLevel, a.Other);

        bus.TriggerEvent(GameEvent.AddLevel, 1);
        Assert.Equal(new[] { "a:1", "b:1", "a:1", "a.other:1" }, calls);

        // A delegate made afresh for the same object and method counts as the registered one.
        Action<object?> again = a.On;
        // Delegates are equal when their target object and method are equal, so listeners can be
        // removed by writing the method name again, without keeping the delegate that was
        // registered.
        bus.RemoveListering(GameEvent.AddLevel, again);
        calls.Clear();
        bus.TriggerEvent(GameEvent.AddLevel, 1);
        Assert.Equal(new[] { "b:1", "a.other:1" }, calls);

        // Another object's method of the same name is a different listener.
        bus.RemoveListering(GameEvent.AddLevel, new Listener(calls, "b").On);
        calls.Clear();
        bus.TriggerEvent(GameEvent.AddLevel, 1);
        Assert.Equal(new[] { "b:1", "a.other:1" }, calls);
    }

    /// <summary>
    /// A dispatch works on the listeners present when it began. First adds one listener and removes
    /// another while running, yet the removed one is still called this time and the new one is not.
    /// </summary>
    [Fact]
    public void ChangesDuringADispatchApplyFromTheNextDispatch()
    {
        var bus = EventManager.Instance;
        var late = new Listener(calls, "late");
        var removed = new Listener(calls, "removed");
        void First(object? p)
        {
            calls.Add("first:" + p);
            bus.Register(GameEvent.ShowLevelTitle, late.On);
            bus.RemoveListering(GameEvent.ShowLevelTitle, removed.On);
        }
        bus.Register(GameEvent.ShowLevelTitle, First);
        bus.Register(GameEvent.ShowLevelTitle, removed.On);

        bus.TriggerEvent(GameEvent.ShowLevelTitle, 1);
        Assert.Equal(new[] { "first:1", "removed:1" }, calls);

        calls.Clear();
        // First has to go before the second trigger, or it would run again and register late a
        // second time. What remains is late alone, which shows that both changes made during the
        // first dispatch took hold.
        bus.RemoveListering(GameEvent.ShowLevelTitle, First);
        bus.TriggerEvent(GameEvent.ShowLevelTitle, 2);
        Assert.Equal(new[] { "late:2" }, calls);
    }

    /// <summary>
    /// TriggerEvent is synchronous: an event raised inside a listener calls its own listeners in
    /// full before the raising listener continues, and only then does the outer event reach its
    /// next listener.
    /// </summary>
    [Fact]
    public void ANestedDispatchRunsToItsEndBeforeTheOuterGoesOn()
    {
        var bus = EventManager.Instance;
        bus.Register(GameEvent.EndPlay, _ =>
        {
            calls.Add("outer1");
            bus.TriggerEvent(GameEvent.ShakeCamera);
            calls.Add("outer1-after");
        });
        bus.Register(GameEvent.EndPlay, _ => calls.Add("outer2"));
        bus.Register(GameEvent.ShakeCamera, _ => calls.Add("inner1"));
        bus.Register(GameEvent.ShakeCamera, _ => calls.Add("inner2"));

        bus.TriggerEvent(GameEvent.EndPlay);
        Assert.Equal(new[] { "outer1", "inner1", "inner2", "outer1-after", "outer2" }, calls);
    }

    [Fact]
    public void UnknownAndEmptiedKeysCallNobodyAndEntriesStay()
    {
        var bus = EventManager.Instance;
        bus.TriggerEvent(GameEvent.Fail);                               // never registered
        // Removing from a key that was never registered is harmless: it raises no error, adds
        // nothing to the counter and creates no entry.
        bus.RemoveListering(GameEvent.Fail, new Listener(calls, "x").On); // never registered: no count
        Assert.Equal(0, bus.RemoveListeringTimes);
        Assert.False(bus.HasEntry(GameEvent.Fail));

        var a = new Listener(calls, "a");
        bus.Register(GameEvent.HeroStandby, a.On);
        bus.RemoveListering(GameEvent.HeroStandby, a.On);
        // The entry outlives its last listener, so HasEntry tells whether a key was ever
        // registered, not whether anyone is listening now.
        Assert.True(bus.HasEntry(GameEvent.HeroStandby));
        bus.TriggerEvent(GameEvent.HeroStandby);
        Assert.Empty(calls);

        bus.Register(GameEvent.HeroStandby, a.On);
        bus.TriggerEvent(GameEvent.HeroStandby, "x");
        Assert.Equal(new[] { "a:x" }, calls);
    }

    /// <summary>
    /// RegisterTimes and RemoveListeringTimes count calls, and reduceTimes is their difference: 3 -
    /// 1 = 2, then 3 - 2 = 1 after the second removal. It therefore does not follow the number of
    /// live listeners, which is still two at the end.
    /// </summary>
    [Fact]
    public void CountersFollowRegistrationsAndRemovalsOfKnownKeys()
    {
        var bus = EventManager.Instance;
        var a = new Listener(calls, "a");
        bus.Register(GameEvent.BallRest, a.On);
        bus.Register(GameEvent.BallRest, a.Other);
        bus.Register(GameEvent.BallStopMove, a.On);
        bus.RemoveListering(GameEvent.BallRest, a.On);
        bus.RemoveListering(GameEvent.MusicVolume, a.On); // unknown key: not counted

        Assert.Equal(3, bus.RegisterTimes);
        Assert.Equal(1, bus.RemoveListeringTimes);
        Assert.Equal(2, bus.reduceTimes);

        // Removing a listener that is not there still counts as a removal of a known key.
        bus.RemoveListering(GameEvent.BallRest, a.On);
        Assert.Equal(2, bus.RemoveListeringTimes);
        Assert.Equal(1, bus.reduceTimes);
    }

    [Fact]
    public void AResetForgetsTheBus()
    {
        var bus = EventManager.Instance;
        bus.Register(GameEvent.AddLevel, new Listener(calls, "a").On);
        // The reset drops the shared instance, so the next access makes a new bus without the
        // earlier listener. Code that keeps a reference to the old bus across a reset would talk
        // to the wrong one.
        Runtime.Reset();
        Assert.NotSame(bus, EventManager.Instance);
        EventManager.Instance.TriggerEvent(GameEvent.AddLevel, 1);
        Assert.Empty(calls);
    }
}
