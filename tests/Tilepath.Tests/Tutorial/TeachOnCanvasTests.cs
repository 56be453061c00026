using System.Numerics;
using Tilepath.Board;
using Tilepath.Engine;
using Tilepath.Tests.Acceptance;
using Tilepath.Tutorial;

namespace Tilepath.Tests.Tutorial;

/// <summary>The hand, the marker and the arrow in the real game: over the tiles, under the screens that
/// cover the board, sized to the board's cells, and never in the pointer's way.</summary>
public sealed class TeachOnCanvasTests
{
    /// <summary>A new profile's level 1 with its tutorial showing (or, with a level, that level in a debug
    /// run with the tutorial started by the help).</summary>
    private static LiveGame Level(DeviceClass device, int level = 1)
    {
        var data = Directory.CreateTempSubdirectory("tilepath-teach-canvas-").FullName;
        var g = new LiveGame(level == 1
            ? new GameOptions { Device = device, DataDir = data }
            : new GameOptions { Device = device, DataDir = data, Debug = true, UnlockLevel = level, StartLevel = level });
        g.Run(ScriptBuilder.StartAt);
        if (level == 1) g.Tap(g.CentreOf(NewStartUI.inst!.startButton!.gameObject));
        g.Run(TutorialJourney.IntoLevel);
        if (level != 1) g.Tap(g.CentreOf(BtnUIManager.inst!.adBtn!.gameObject));
        g.Run(0.3f);
        Assert.True(GridTeachManager.inst!.inTeach);
        return g;
    }

    /// <summary>Frames until the hand, the arrow and the marker are all drawn, the hand on the step's tile
    /// (where its slide starts again).</summary>
    private static TeachSeen AllShown(LiveGame g)
    {
        bool OnTile()
        {
            var step = GridTeachManager.inst!.getCurMapTeachStepInfo();
            if (step == null || g.Seen is not { Hand: true, Arrow: true, Marker: true }) return false;
            return Vector2.Distance(g.Seen.Tip, LiveGame.ScreenOf(GridManager.getGridPos(step.oriRow, step.oriCol))) < 1f;
        }
        Assert.True(g.RunUntil(OnTile, 3f), "the hand, the arrow and the marker are drawn, the hand on the step's tile");
        return g.Seen;
    }

    [Fact]
    public void ThePicturesLetEveryPressThroughToWhatLiesBeneath()
    {
        using var g = Level(DeviceClass.Phone);
        var seen = AllShown(g);
        var points = new[] { seen.Tip, (seen.HandMin + seen.HandMax) / 2, seen.ArrowAt, seen.MarkerAt };
        var raycaster = new PointerRaycaster();
        var withPictures = points.Select(p => raycaster.Raycast(g.Scene, p).gameObject).ToArray();
        var holder = TeachFinger.inst!.transform.parent!.gameObject;
        holder.SetActive(false);
        var without = points.Select(p => raycaster.Raycast(g.Scene, p).gameObject).ToArray();
        holder.SetActive(true);
        Assert.Equal(without, withPictures);
        // Under the fingertip: the tile of the step.
        var step = GridTeachManager.inst!.getCurMapTeachStepInfo()!;
        Assert.Same(GridManager.inst!.tileAt(step.oriRow, step.oriCol), withPictures[0]?.GetComponentInParent<GridComponent>());
    }

    /// <summary>The index of the last drawn quad other than the tutorial's that covers a screen point, from
    /// <paramref name="after"/> on (-1 for none).</summary>
    private static int LastCovering(LiveGame g, Vector2 p, int after, Func<DrawCommand, bool>? which = null)
    {
        int found = -1;
        var cmds = g.List.Commands;
        var (h, a, m) = g.Sight.Order(g.List);
        for (int i = after + 1; i < cmds.Length; i++)
        {
            var c = cmds[i];
            if (c.Kind != DrawKind.Quad || i == h || i == a || i == m || c.Color.a < 0.5f) continue;
            if (which != null && !which(c)) continue;
            var lo = Vector2.Min(Vector2.Min(c.P0, c.P1), Vector2.Min(c.P2, c.P3));
            var hi = Vector2.Max(Vector2.Max(c.P0, c.P1), Vector2.Max(c.P2, c.P3));
            if (p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y) found = i;
        }
        return found;
    }

    [Theory]
    [InlineData(DeviceClass.Phone)]
    [InlineData(DeviceClass.ShortPhone)]
    [InlineData(DeviceClass.Tablet)]
    public void DrawnOverTheTilesAndTheirItemsAndUnderTheScreensThatCoverTheBoard(DeviceClass device)
    {
        using var g = Level(device);
        var seen = AllShown(g);
        var (hand, arrow, marker) = g.Sight.Order(g.List);
        Assert.True(marker < arrow && arrow < hand, "the marker, then the arrow, then the hand");
        // Every tile and item picture under the fingertip is drawn before the tutorial's.
        var tiles = Resources.LoadSpriteAtlas(BoardArt.TilesAtlas).Texture.FilePath;
        var items = Resources.LoadSpriteAtlas(BoardArt.ItemsAtlas).Texture.FilePath;
        bool board(DrawCommand c) => c.Texture?.FilePath == tiles || c.Texture?.FilePath == items;
        int tile = LastCovering(g, seen.Tip, -1, board);
        Assert.True(tile >= 0 && tile < marker, "a tile lies under the hand, drawn before the tutorial");
        Assert.Equal(-1, LastCovering(g, seen.Tip, hand, board));
        Assert.Equal(-1, LastCovering(g, seen.Tip, hand));

        // The reset curtain slides over the board while the tutorial goes on showing beneath it.
        bool Covered() => g.Seen.Hand && LastCovering(g, g.Seen.Tip, g.Sight.Order(g.List).hand) >= 0;
        g.Tap(g.CentreOf(BtnUIManager.inst!.resetBtn!.gameObject));
        Assert.True(g.RunUntil(Covered, 1.0f), "the curtain covers the hand");
        g.Run(2.0f);

        // So does the level select.
        AllShown(g);
        Assert.False(Covered());
        g.Tap(g.CentreOf(BtnUIManager.inst.levelBtn!.gameObject));
        Assert.True(g.RunUntil(Covered, TutorialJourney.IntoLevel), "the level select covers the hand");
        Assert.True(GridTeachManager.inst!.inTeach);
    }

    [Theory]
    [InlineData(DeviceClass.Phone)]
    [InlineData(DeviceClass.ShortPhone)]
    [InlineData(DeviceClass.Tablet)]
    public void ThePicturesKeepTheirSizeToTheCellsOnBothBoardSizes(DeviceClass device)
    {
        (float hand, float arrow, float marker) Relative(LiveGame g)
        {
            var seen = AllShown(g);
            float cell = Vector2.Distance(LiveGame.ScreenOf(GridManager.getGridPos(0, 0)), LiveGame.ScreenOf(GridManager.getGridPos(0, 1)));
            var (h, a, m) = g.Sight.Order(g.List);
            float Width(int i) => Vector2.Distance(g.List[i].P0, g.List[i].P1);
            Assert.Equal(1f, TeachFinger.inst!.transform.localScale.X);   // a slide, at the hand's natural size
            return (Width(h) / cell, Width(a) / cell, Width(m) / cell);
        }
        (float, float, float) four, five;
        using (var g = Level(device)) four = Relative(g);
        int fiveLevel = TutorialJourneyChecks.FirstFiveLevel();
        using (var g = Level(device, fiveLevel))
        {
            Assert.Equal(Tilepath.GameType.Five, GridManager.inst!.type);
            five = Relative(g);
        }
        Assert.Equal(four.Item1, five.Item1, 2);
        Assert.Equal(four.Item2, five.Item2, 2);
        Assert.Equal(four.Item3, five.Item3, 2);
        // Big enough to read, small enough to leave the cell in view.
        Assert.InRange(four.Item1, 0.5f, 1.0f);
        Assert.InRange(four.Item2, 0.3f, 0.7f);
        Assert.InRange(four.Item3, 0.6f, 1.0f);
    }
}
