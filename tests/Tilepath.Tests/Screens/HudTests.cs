/*
 * Covers the figures shown during and after a level: the timer, the frame rate label, the digits
 * drawn from sprites, the running IQ score and the stamp on the success screen. The formatting
 * tests call static methods directly, while the others start a ScreenFixture, drive it with Run,
 * Win and events, and read the live components through their static inst fields. Player,
 * EventManager and IQData are shared singletons too, so a test sets the profile or table it needs
 * before it triggers the event that makes a component read it.
 */
using System.Globalization;
using System.Numerics;
using Tilepath.Engine;

namespace Tilepath.Tests.Screens;

/// <summary>The timer's format, the image font's layout, the IQ readout's sums and the IQ stamp.</summary>
public class HudTests
{
    /// <summary>
    /// Fractions are cut off, not rounded: 75.9 s is 1 minute 15. Hours don't wrap at 24 or stop at
    /// two digits, and negative times show zero. 3e9 is beyond the range of an int: 833333 hours
    /// take 2999998800 s, and the remaining 1200 s are 20 minutes.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00:00")]
    [InlineData(75.9f, "00:01:15")]
    [InlineData(3725f, "01:02:05")]
    [InlineData(59.99f, "00:00:59")]
    [InlineData(3600f, "01:00:00")]
    [InlineData(360000f, "100:00:00")]
    [InlineData(-5f, "00:00:00")]
    [InlineData(9.5f, "00:00:09")]
    [InlineData(3e9f, "833333:20:00")]
    [InlineData(36000.5f, "10:00:00")]
    public void TimeFormatWritesHoursMinutesAndSeconds(float t, string expected)
    {
        Assert.Equal(expected, LevelTimeManager.timeFormat(t));
        // The second overload writes into the caller's buffer and returns the number of characters
        // used, so the slice must equal the string version. TimeFormatMaxChars has to cover the
        // longest row here, 12 characters.
        Span<char> into = stackalloc char[LevelTimeManager.TimeFormatMaxChars];
        Assert.Equal(expected, into[..LevelTimeManager.timeFormat(t, into)].ToString());
    }

    /// <summary>
    /// Rates are rounded, so 59.6 shows 60, and the half in 1234.5 goes down to 1234. Negative, NaN
    /// and infinite rates show 0, and huge ones stop at 1000000000.
    /// </summary>
    [Theory]
    [InlineData(0f, "FPS: 0")]
    [InlineData(59.6f, "FPS: 60")]
    [InlineData(999.4f, "FPS: 999")]
    [InlineData(1234.5f, "FPS: 1234")]
    [InlineData(87654.2f, "FPS: 87654")]
    [InlineData(-3f, "FPS: 0")]
    [InlineData(float.NaN, "FPS: 0")]
    [InlineData(float.PositiveInfinity, "FPS: 0")]
    [InlineData(3e12f, "FPS: 1000000000")]
    public void TheFrameRateLabelShowsTheRoundedRate(float fps, string expected)
    {
        // The longest label, "FPS: 1000000000", has 15 characters and so fits.
        Span<char> into = stackalloc char[16];
        Assert.Equal(expected, ShowFPS.TextOf(fps, into).ToString());
    }

    /// <summary>
    /// Writes a small atlas to a temporary folder, loads it and returns a text component that uses
    /// it. Known widths let the expected positions be worked out by hand.
    /// </summary>
    private static ImageFontText Font(Scene s, out Dictionary<string, int> widths)
    {
        // Glyph sprites of known widths: "1" 10 px, the others 20, "." 6.
        var dir = Directory.CreateTempSubdirectory("tilepath-font-").FullName;
        var png = Path.Combine(dir, "glyphs.png");
        File.WriteAllBytes(png, Convert.FromBase64String(OnePixelPng));
        widths = new Dictionary<string, int>();
        var sb = new System.Text.StringBuilder("{\"texture\":\"glyphs.png\",\"pixelsPerUnit\":100,\"sprites\":{");
        for (int i = 0; i <= 10; i++)
        {
            // Sprites g0 to g9 are the digits and g10 is the dot. The invariant culture keeps the
            // keys independent of the machine's settings.
            var key = i == 10 ? "." : i.ToString(CultureInfo.InvariantCulture);
            int w = key == "1" ? 10 : key == "." ? 6 : 20;
            widths[key] = w;
            sb.Append(i > 0 ? "," : "").Append($"\"g{i}\":{{\"x\":0,\"y\":0,\"w\":{w},\"h\":30}}");
        }
        sb.Append("}}");
        File.WriteAllText(Path.Combine(dir, "glyphs.json"), sb.ToString());
        // Resources.Root is static, so it points to the temporary folder only while the atlas
        // loads and is then put back for the other tests.
        var prev = Resources.Root;
        Directory.CreateDirectory(Path.Combine(dir, "Data"));
        Resources.Root = dir;
        var atlas = Resources.LoadSpriteAtlas("glyphs");
        Resources.Root = prev;
        var go = s.CreateObject("text");
        // The object stays inactive until its sprites and Length are set, so the component first
        // becomes active with its glyphs in place.
        go.SetActive(false);
        var font = go.AddComponent<ImageFontText>();
        // The position in ListImage is the digit itself, so the sprites must be added in order
        // from 0 to 9.
        for (int i = 0; i < 10; i++) font.ListImage.Add(atlas.GetSprite("g" + i));
        font.dian = atlas.GetSprite("g10");
        font.Length = 2;
        go.SetActive(true);
        return font;
    }

    // A 32 x 32 transparent PNG, enough room for every glyph rectangle.
    private const string OnePixelPng =
        "iVBORw0KGgoAAAANSUhEUgAAACAAAAAgCAYAAABzenr0AAAAG0lEQVR42u3BAQ0AAADCoPdPbQ43oAAAAAAAAAAAvg0hAAABmmDh1QAAAABJRU5ErkJggg==";

    [Fact]
    public void TheImageFontCentresTouchingGlyphsReusesThemAndSkipsUnknownCharacters()
    {
        var s = Runtime.Reset(new GameClock { fixedStepMode = true });
        var font = Font(s, out _);
        // The row is centred on 0, so it starts at -38. Each centre lies half a glyph further on
        // than the edge before it: -38 + 5 = -33, then -28 + 10 = -18, and the dot from 12 to 18
        // sits at 15.
        font.setText("123.4");
        // widths 10, 20, 20, 6, 20 = 76: centres at -33, -18, 2, 15, 28
        Assert.Equal(new[] { -33f, -18f, 2f, 15f, 28f }, font.glyphPositions.ToArray());
        // A shorter text must take over the first three glyph objects in the same order; the two
        // left from "123.4" stay in the pool, switched off.
        var first = font.curFontList.Take(3).ToList();
        font.setText("9.5");
        Assert.Equal(first, font.curFontList);
        Assert.Equal(2, font.fontPool.Count(g => !g.gameObject.activeSelf));
        Assert.Equal(new[] { "9", ".", "5" }, font.curFontList.Select(g => g.str));
        Assert.Equal(0f, font.glyphPositions.First() + font.glyphPositions.Last() + 0f, 3); // 20 6 20: -13, 0, 13
        // No sprite stands for "x" or "-", so they are dropped without leaving a glyph object.
        font.setText("7x-7");
        Assert.Equal(new[] { "7", "7" }, font.curFontList.Select(g => g.str));
    }

    [Fact]
    public void TheReadoutAddsTheAttemptsGainsToTheProfilesTotal()
    {
        using var fx = new ScreenFixture().Playing();
        var p = Player.Instance;
        p.addLevelInfo(new LevelInfo(1, 3, true)); // the generated table: level 1 gives stars and a bonus
        var readout = IQScoreManager.inst!;
        // Read after the level was added, so the total already contains its stars and bonus.
        float total = p.getIQScore();
        var bus = EventManager.Instance;
        bus.TriggerEvent(GameEvent.ResetTmpScore);
        Assert.Equal(Helper.oneDecimalString(total), readout.figure);
        bus.TriggerEvent(GameEvent.AddTmpScore, 1.5f);
        bus.TriggerEvent(GameEvent.AddTmpScore, 1.5f);
        bus.TriggerEvent(GameEvent.AddTmpExtraScore, 2f);
        bus.TriggerEvent(GameEvent.AddTmpExtraScore, 0f);
        // The gains are 1.5 + 1.5 for stars and 2 + 0 extra, 5 in all. They are only laid over the
        // profile's total, so the reset below brings the plain total back.
        Assert.Equal(Helper.oneDecimalString(total + 5f), readout.figure);
        Assert.Equal(readout.figure, readout.imageFontText!.text);
        bus.TriggerEvent(GameEvent.ResetTmpScore);
        Assert.Equal(Helper.oneDecimalString(total), readout.imageFontText.text);
        Assert.True(readout.gameObject.activeSelf); // shown by the game panel's first opening
    }

    [Fact]
    public void TheReadoutAndTheStampSumTenthsExactly()
    {
        // 81 levels passed with three stars, each worth 0.1 a star and a 0.1 bonus: 32.4 in all.
        using var fx = new ScreenFixture(levels: 100).Playing();
        var p = Player.Instance;
        // Replaces the score table with a flat one. Each passed level is then worth 3 x 0.1 + 0.1
        // = 0.4, and 81 of them give 32.4, a sum in which float errors of repeated 0.1s could
        // show.
        var infos = Enumerable.Range(1, 100).Select(l => new IQInfo { level = l, mapName = MapConfig.getMapInfoByLevel(l).name, starScore = 0.1f, extraScore = 0.1f });
        IQData.Instance.infos = infos.ToList();
        p.levelInfoList = Enumerable.Range(1, 81).Select(l => new LevelInfo(l, 3, true)).ToList();
        var bus = EventManager.Instance;
        bus.TriggerEvent(GameEvent.ResetTmpScore);
        var readout = IQScoreManager.inst!;
        Assert.Equal("32.4", readout.figure);
        for (int i = 0; i < 3; i++) bus.TriggerEvent(GameEvent.AddTmpScore, 0.1f);
        bus.TriggerEvent(GameEvent.AddTmpExtraScore, 0.1f);
        Assert.Equal("32.8", readout.figure);
        // tmpScore holds the three star gains alone; the extra 0.1 is kept apart from it, though
        // the figure of 32.8 includes both.
        Assert.Equal(0.3m, IQConfig.Exact(readout.tmpScore));

        var stamp = NewSuccessUI.inst!.successIQAnimManager!;
        // The stamp shows the profile's total, without the attempt's 0.4 that the readout has
        // added. A third of 32.4 gives the 10.8%.
        stamp.showScore();
        Assert.Equal("32.4", stamp.text!.text);
        Assert.Equal("More Than 10.8% Players!", stamp.descText!.text);
    }

    /// <summary>
    /// The percentage is a third of the score with one decimal, capped at 99.9: 40 gives 13.3, and
    /// 299.7 reaches the cap exactly. Zero is written without a decimal.
    /// </summary>
    [Theory]
    [InlineData(40f, "More Than 13.3% Players!")]
    [InlineData(0f, "More Than 0% Players!")]
    [InlineData(299.7f, "More Than 99.9% Players!")]
    [InlineData(5000f, "More Than 99.9% Players!")]
    public void TheComparisonLineNeverPassesNinetyNinePointNine(float iq, string expected) =>
        Assert.Equal(expected, SuccessIQAnimManager.moreThanText(iq));

    [Fact]
    public void TheStampShowsTheScoreOnItsCueAndStaysShutOnceItsScreenIsHidden()
    {
        using var fx = new ScreenFixture().Playing();
        var screen = NewSuccessUI.inst!;
        fx.Win(3);
        fx.Run(3.2f); // opens at 2.2 s, stamps at 2.5, cue early in the second clip
        var stamp = screen.successIQAnimManager!;
        Assert.True(stamp.ScoreContent!.gameObject.activeSelf);
        Assert.StartsWith("More Than ", stamp.descText!.text);

        // A second win whose screen is closed before the stamp's turn: the stamp never opens.
        screen.next();
        fx.Run(1.5f);
        fx.Win(1);
        fx.Run(0.7f);
        screen.replay();
        fx.Run(2.5f);
        Assert.False(stamp.ScoreContent.gameObject.activeSelf);
        // The two runs since the second win last 0.7 + 2.5 = 3.2 s, so looking back 3 s leaves out
        // the sound that belongs to the first win.
        Assert.Equal(0, fx.Events.Count(e => e.key == GameEvent.PlaySoundEffect && (string?)e.payload == "Tolvenstrix/Music/IQDataShow" && e.at > fx.Now - 3f));
    }

    /// <summary>Once open, the stamp's doors lie wholly outside its window with a margin of a few screen
    /// pixels, so the window's pixel rounding keeps no column of a door's frame at the window's edges.</summary>
    [Theory]
    [InlineData(DeviceClass.Phone)]
    [InlineData(DeviceClass.Tablet)]
    public void TheOpenStampsDoorsLeaveItsWindowClear(DeviceClass device)
    {
        using var fx = new ScreenFixture(device: device).Playing();
        fx.Win(3);
        fx.Run(3.5f);
        var stamp = NewSuccessUI.inst!.successIQAnimManager!;
        // The doors' parent is the window that clips them, and all four parts are measured against
        // it.
        var window = stamp.left!.transform.parent!.gameObject;
        Canvas root = null!;
        // Climbs the parents to the root canvas, because the element tree is collected from there.
        for (var t = window.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { isRootCanvas: true } c) root = c;
        var tree = new UiTree();
        tree.Collect(root, new RectF(0, 0, Tilepath.Engine.Screen.width, Tilepath.Engine.Screen.height));
        (float x0, float x1) Span(GameObject go)
        {
            // Single throws if the object is missing from the tree or appears twice, so a door
            // that isn't laid out can't pass unnoticed.
            var e = tree.Elements.ToArray().Single(e => e.gameObject == go);
            // Both edges are taken to screen pixels and then sorted, since a mirrored transform
            // would swap left and right.
            float a = Vector2.Transform(new Vector2(e.rect.xMin, 0), e.toScreen).X, b = Vector2.Transform(new Vector2(e.rect.xMax, 0), e.toScreen).X;
            return (MathF.Min(a, b), MathF.Max(a, b));
        }
        var w = Span(window);
        foreach (var door in new[] { stamp.left, stamp.left_shadow!, stamp.right!, stamp.right_shadow! })
        {
            var d = Span(door.gameObject);
            // A door may lie on either side, but must be at least 3 pixels past the window's edge.
            Assert.True(d.x1 <= w.x0 - 3f || d.x0 >= w.x1 + 3f, $"{door.gameObject.name} spans {d.x0:0.0}..{d.x1:0.0}, the window {w.x0:0.0}..{w.x1:0.0}");
        }
    }

    [Fact]
    public void TheTimerRestartsAtEveryBuildStopsAtThePathAndShowsTheFirstPassTime()
    {
        using var fx = new ScreenFixture().Playing();
        var timer = LevelTimeManager.inst!;
        fx.Run(2f);
        Assert.InRange(timer.getTime(), 3.2f, 3.4f); // built 0.3 s after the press, 3.6 s ago
        Assert.Equal("BEST:  No Record", timer.oldTimeText!.text);
        // The first pass took 75.9 s and the later one 12 s. The record line must still read
        // 00:01:15, so it shows the first time and not the best.
        Player.Instance.addLevelInfo(new LevelInfo(1, 1, true) { throughTime = 75.9f });
        Player.Instance.addLevelInfo(new LevelInfo(1, 3, true) { throughTime = 12f }); // a later pass keeps the first time
        EventManager.Instance.TriggerEvent(GameEvent.EndPlay);
        // After EndPlay the time must stand still, even though half a second more is run.
        float stopped = timer.getTime();
        fx.Run(0.5f);
        Assert.Equal(stopped, timer.getTime());
        // A rebuild sets the clock back to zero and is also when the record text has picked up the
        // passes added above.
        LevelStart.rebuild();
        Assert.Equal(0f, timer.getTime());
        Assert.Equal("BEST:  00:01:15", timer.oldTimeText.text);
        Assert.Equal("NOW:  00:00:00", timer.timeText!.text);
    }
}
