/*
 * Drives the scale, slide and dimmer widgets through known amounts of time and checks where they
 * come to rest. The scale and slide tests tick a scene frame by frame on a fixed-step clock; the
 * two dimmer tests pass seconds straight to `step` and tick no frames. A fixture is set up first,
 * and the tests of a bare widget then reset the runtime to a scene of their own through `Fresh`.
 */
using System.Numerics;
using Tilepath.Engine;
using Tilepath.Tests.Foundation;

namespace Tilepath.Tests.Screens;

/// <summary>The scale, slide and dimmer widgets.</summary>
public class WidgetTests
{
    private static void Run(Scene s, float seconds)
    {
        // The clock adds up float steps, so the end is set 0.1 ms early: a sum just short of the
        // full time must not cost an extra frame.
        float end = s.Clock.time + seconds - 1e-4f;
        while (s.Clock.time < end) s.Tick(0f);
    }

    private static Scene Fresh()
    {
        var s = Runtime.Reset(new GameClock { fixedStepMode = true });
        return s;
    }

    [Fact]
    public void ANewScaleMotionReplacesTheRunningOne()
    {
        using var fx = new FoundationFixture();
        var s = Fresh();
        var scale = s.CreateObject("panel").AddComponent<UIScale>();
        s.Tick(0f);
        scale.shrink(true, 0.3f);
        Run(s, 0.1f);
        // This comes 0.1 s into a 0.3 s shrink; were that shrink still running, the scale would
        // not settle at exactly 1.
        scale.largen(true);
        Run(s, 0.5f);
        Assert.Equal(Vector3.One, scale.transform.localScale);
        scale.largen(true);
        scale.shrink(true, 0.3f);
        Run(s, 0.5f);
        Assert.Equal(new Vector3(0.9f), scale.transform.localScale);
    }

    [Fact]
    public void TheGamePanelsScaleAndItsGrowShrinkNeverFight()
    {
        using var fx = new ScreenFixture().Playing();
        var panel = NewGameUI.inst!;
        Assert.NotSame(panel.gameObject, panel.uiScale!.gameObject);
        Assert.Same(panel.transform, panel.uiScale.transform.parent);
        panel.hideAnim(null);
        EventManager.Instance.TriggerEvent(GameEvent.SetNewGameUIScale, 1.0f);
        // No frame runs between the two events, so the later 0.8 must win, on x and y only. The
        // shrink from hideAnim ends at 0.9 on the child's transform, so neither overwrites the
        // other.
        EventManager.Instance.TriggerEvent(GameEvent.SetNewGameUIScale, 0.8f);
        fx.Run(0.5f);
        Assert.Equal(new Vector3(0.8f, 0.8f, 1f), panel.transform.localScale);
        Assert.Equal(0.9f, panel.uiScale.transform.localScale.X, 3);
    }

    [Fact]
    public void SlidesGoSevenHundredUnitsAndTheHomeIsTakenOnce()
    {
        using var fx = new FoundationFixture();
        var s = Fresh();
        var go = s.CreateObject("panel");
        go.transform.localPosition = new Vector3(10, 20, 0);
        var move = go.AddComponent<UIMove>();
        s.Tick(0f);
        move.resetUpPos();
        Assert.Equal(new Vector3(10, 720, 0), go.transform.localPosition);
        move.moveUpToOri();
        Run(s, 0.4f);
        Assert.Equal(new Vector3(10, 20, 0), go.transform.localPosition);
        move.moveLeft();
        Run(s, 0.4f);
        Assert.False(go.activeSelf);
        Assert.Equal(-690f, go.transform.localPosition.X, 2);
        go.SetActive(true);
        move.moveLeftToOri();
        // Home is still x 10, so this slide also ends at 10 - 700 = -690; a home taken again from
        // the slid position would give -1390.
        move.moveLeft(); // replaces the slide home
        Run(s, 0.4f);
        Assert.Equal(-690f, go.transform.localPosition.X, 2);
        move.enabled = false;
        move.resetPos(); // placing works on a disabled widget
        Assert.Equal(new Vector3(10, 20, 0), go.transform.localPosition);
    }

    [Fact]
    public void TheDimmerFadesToOneEightyIn0Point2SecondsFromWhereItIs()
    {
        using var fx = new FoundationFixture();
        var s = Fresh();
        var go = s.CreateObject("dim");
        var img = go.AddComponent<Image>();
        img.color = Color.white with { a = 0f };
        var mask = go.AddComponent<MaskUI>();
        mask.render = img;
        mask.show();
        mask.step(0.1f);
        Assert.Equal(90f / 255f, img.color.a, 3);
        mask.hide();
        // 180 levels in 0.2 s is 900 a second, so 0.05 s takes 45 off the 90 reached.
        mask.step(0.05f);
        Assert.Equal(45f / 255f, img.color.a, 3);
        mask.step(1f);
        Assert.Equal(0f, img.color.a);
        Assert.False(mask.hiding);
    }

    [Fact]
    public void AButtonDimmerAlwaysRunsTheFullFade()
    {
        using var fx = new FoundationFixture();
        var s = Fresh();
        var go = s.CreateObject("btn");
        var img = go.AddComponent<Image>();
        var black = go.AddComponent<BlackMask>();
        black.mask = img;
        black.show();
        black.step(0.15f);
        Assert.Equal(0.5f, img.color.a, 3);
        black.hide();
        // Alpha was 0.5 before hide, so a value above 0.99 after this tiny step shows the fade out
        // starting from full.
        black.step(0.0001f);
        Assert.True(img.color.a > 0.99f);
        black.step(0.3f);
        Assert.Equal(0f, img.color.a);
    }
}
