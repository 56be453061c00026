using System.Globalization;
using System.Numerics;
using Tilepath.Backend;
using Tilepath.Board;
using Tilepath.Board.Rules;
using Tilepath.Engine;
using Tilepath.Tutorial;

namespace Tilepath.Tests.Acceptance;

/// <summary>What the tutorial shows in one frame, read from the drawing the frame hands to the screen:
/// where the hand's fingertip stands and how wide the hand is drawn, where the arrow stands and which
/// way its picture points, and where the target marker stands. Screen pixels, y up.</summary>
public readonly record struct TeachSeen(bool Hand, Vector2 Tip, float HandWidth, Vector2 HandMin, Vector2 HandMax,
    bool Arrow, Vector2 ArrowAt, Vector2 ArrowPoints, float ArrowAlpha, bool Marker, Vector2 MarkerAt)
{
    public bool Any => Hand || Arrow || Marker;

    /// <summary>Whether a point lies inside the box the hand's picture is drawn in.</summary>
    public bool UnderHand(Vector2 p) => Hand && p.X >= HandMin.X && p.X <= HandMax.X && p.Y >= HandMin.Y && p.Y <= HandMax.Y;
}

/// <summary>Finds the tutorial's three pictures among a frame's drawing commands by their cut of the
/// tutorial's atlas.</summary>
public sealed class TeachSight
{
    private readonly Sprite hand, arrow, marker;

    public TeachSight()
    {
        var atlas = Resources.LoadSpriteAtlas(TeachTemplates.AtlasPath);
        hand = atlas.GetSprite(TeachTemplates.FingerSprite);
        arrow = atlas.GetSprite(TeachTemplates.ArrowSprite);
        marker = atlas.GetSprite(TeachTemplates.TargetSprite);
        // each is stored whole, so its one quad is the whole picture
        foreach (var s in new[] { hand, arrow, marker })
            if (!s.IsWhole) throw new InvalidOperationException($"{s} is not stored whole: its quads are not the picture");
    }

    private static bool Shows(in DrawCommand c, Sprite s) =>
        c.Kind == DrawKind.Quad && c.Texture?.FilePath == s.texture.FilePath
        && c.UvMin == new Vector2(s.Parts[0].Texels.x, s.Parts[0].Texels.y) && c.UvMax == new Vector2(s.Parts[0].Texels.xMax, s.Parts[0].Texels.yMax);

    /// <summary>The sprite's pivot on the screen: its corners run bottom-left, bottom-right, top-right,
    /// top-left of the picture as the picture sees itself.</summary>
    private static Vector2 Pivot(in DrawCommand c, Sprite s) => c.P0 + s.pivot.X * (c.P1 - c.P0) + s.pivot.Y * (c.P3 - c.P0);

    public TeachSeen Read(RenderList list)
    {
        var seen = new TeachSeen();
        foreach (ref readonly var c in list.Commands)
        {
            if (Shows(c, hand))
                seen = seen with
                {
                    Hand = true, Tip = Pivot(c, hand), HandWidth = Vector2.Distance(c.P0, c.P1),
                    HandMin = Vector2.Min(Vector2.Min(c.P0, c.P1), Vector2.Min(c.P2, c.P3)),
                    HandMax = Vector2.Max(Vector2.Max(c.P0, c.P1), Vector2.Max(c.P2, c.P3)),
                };
            else if (Shows(c, arrow))
                seen = seen with { Arrow = true, ArrowAt = Pivot(c, arrow), ArrowPoints = Vector2.Normalize(c.P1 - c.P0), ArrowAlpha = c.Color.a };
            else if (Shows(c, marker)) seen = seen with { Marker = true, MarkerAt = Pivot(c, marker) };
        }
        return seen;
    }

    /// <summary>Where each picture is listed among the frame's commands (-1 when it is not drawn).</summary>
    public (int hand, int arrow, int marker) Order(RenderList list)
    {
        int h = -1, a = -1, m = -1;
        var cmds = list.Commands;
        for (int i = 0; i < cmds.Length; i++)
        {
            if (Shows(cmds[i], hand)) h = i;
            else if (Shows(cmds[i], arrow)) a = i;
            else if (Shows(cmds[i], marker)) m = i;
        }
        return (h, a, m);
    }
}

/// <summary>
/// The real game booted into a scene of its own with a pointer the caller moves, ticked a fixed step at a
/// time; every frame's drawing is built as the host builds it and handed to a window when there is one.
/// </summary>
public sealed class LiveGame : IDisposable
{
    public const float Step = GameClock.FixedStep;

    public readonly Scene Scene;
    public readonly ManualPointerSource Pointer = new();
    private readonly RenderListBuilder builder = new();
    private readonly IRenderer renderer;
    public readonly RaylibWindow? Window;
    public readonly TeachSight Sight;
    public RenderList List { get; private set; } = new();
    public TeachSeen Seen { get; private set; }
    private readonly string? previousRoot;

    public LiveGame(GameOptions options, bool window = false)
    {
        try { previousRoot = Resources.Root; } catch (ResourceException) { }
        Resources.Root = JourneyLayout.AssetsDir;
        var (w, h, _) = GameOptions.ScreenOf(options.Device);
        // the pictures the game reads in a window of this size (the full-size ones without one), as it does
        Resources.ArtScale = window ? ArtSets.For(RaylibWindow.OpeningHeight, h) : 1f;
        Scene = Runtime.Reset(new GameClock { fixedStepMode = true });
        if (window) Window = RaylibWindow.Open("Tilepath", w, h, 0);
        renderer = Window != null ? Window : new NullRenderer();
        GameEntry.Boot(Scene, options);
        EventSystem.Install(Scene, Pointer);
        Sight = new TeachSight();
    }

    public float Time => Scene.Clock.time;

    /// <summary>Called after every frame.</summary>
    public Action? AfterTick;

    public void Tick()
    {
        Scene.Tick(Step);
        List = builder.Build(Scene);
        Seen = Sight.Read(List);
        renderer.Render(List);
        AfterTick?.Invoke();
    }

    public void Run(float seconds) => Frames(Math.Max(1, (int)MathF.Round(seconds / Step)));

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Tick();
    }

    /// <summary>Runs until <paramref name="done"/> holds (checked after every frame) or the time is up.</summary>
    public bool RunUntil(Func<bool> done, float atMost)
    {
        float end = Time + atMost;
        while (Time < end)
        {
            Tick();
            if (done()) return true;
        }
        return false;
    }

    /// <summary>The next frame drawn in the window is written to <paramref name="path"/>.</summary>
    public void CaptureNext(string path)
    {
        if (Window != null) Window.CaptureTo = path;
    }

    public void Tap(Vector2 at)
    {
        Pointer.Push(at, true);
        Run(0.05f);
        Pointer.Push(at, false);
        Tick();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over 0.3 s and lets go there.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        Pointer.Push(from, true);
        Tick();
        const int moves = 36;
        for (int i = 1; i <= moves; i++)
        {
            Pointer.Push(Vector2.Lerp(from, to, i / (float)moves), true);
            Tick();
        }
        Pointer.Push(to, false);
        Tick();
    }

    /// <summary>The screen point of a UI object's centre, as the pointer finds it.</summary>
    public Vector2 CentreOf(GameObject go)
    {
        var f = JourneyLayout.CentreOf(Scene, go);
        return new Vector2(f.X * Tilepath.Engine.Screen.width, (1f - f.Y) * Tilepath.Engine.Screen.height);
    }

    public static Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The board cell whose centre is nearest a screen point.</summary>
    public static GridPoint CellAt(Vector2 screen)
    {
        var board = GridManager.inst!;
        var best = new GridPoint(-1, -1);
        float bestD = float.MaxValue;
        for (int r = 0; r < board.maxRow; r++)
        for (int c = 0; c < board.maxCol; c++)
        {
            float d = Vector2.Distance(screen, ScreenOf(GridManager.getGridPos(r, c)));
            if (d < bestD) { bestD = d; best = new GridPoint(r, c); }
        }
        return best;
    }

    public void Dispose()
    {
        Window?.Dispose();
        Runtime.Reset();
        Resources.ArtScale = 1f;
        if (previousRoot != null) Resources.Root = previousRoot;
    }
}

/// <summary>One step as the journey read it off the screen and played it.</summary>
public sealed record ReadStep(bool Tap, Vector2 From, Vector2 To, GridPoint FromCell, GridPoint ToCell)
{
    public override string ToString() => Tap
        ? $"tap ({FromCell.row}, {FromCell.col})"
        : $"drag ({FromCell.row}, {FromCell.col}) to ({ToCell.row}, {ToCell.col})";

    /// <summary>The same words as a stored step's.</summary>
    public static string Of(MapTeachStepInfo s) => s.type == MapTeachStepType.Click
        ? $"tap ({s.oriRow}, {s.oriCol})"
        : $"drag ({s.oriRow}, {s.oriCol}) to ({s.targetRow}, {s.targetCol})";
}

/// <summary>
/// A new player who does only what the tutorial shows: at each step it watches the screen until it knows
/// where the hand stands (the point its slide starts from again, or where it pulses) and which way the
/// arrow points, then drags the tile there (as far past the arrow as the arrow stands from the hand) or
/// taps it. Once per level, before the first step, it tries another tile, which must not move. While the
/// ball walks it checks that neither the hand nor the arrow is drawn.
/// </summary>
public sealed class TutorialJourney
{
    /// <summary>From the start button or next until the board takes drags (the screens' hand-over).</summary>
    public const float IntoLevel = 2.5f;
    /// <summary>Longest time a step takes to show itself: a whole slide across a 4 x 4 cell and a margin.</summary>
    public const float WatchAtMost = 2.6f;
    /// <summary>More steps than any stored solution holds: a tutorial that shows more never ends.</summary>
    public const int MostSteps = 60;

    private readonly LiveGame g;
    public readonly List<string> Notes = new();
    public readonly Dictionary<int, List<ReadStep>> Played = new();
    public readonly List<(int level, int stars)> Completes = new();
    /// <summary>Frames of the walks, and those among them that drew the hand or the arrow.</summary>
    public int WalkFrames, WalkFramesShowingTeach;
    /// <summary>Other tiles pressed and dragged during a tutorial, and how many of them moved.</summary>
    public int OtherTilesTried, OtherTilesMoved;
    /// <summary>Called with each step read (level, step number, step) before it is played.</summary>
    public Action<int, int, ReadStep>? BeforePlaying;

    public TutorialJourney(LiveGame game)
    {
        g = game;
        EventManager.Instance.Register(GameEvent.ShowNewSuccessUI, _ =>
            Completes.Add((Player.Instance.getCurGameLevel(), GridManager.inst?.tmpStarAmount ?? -1)));
        g.AfterTick += CheckWalk;
    }

    /// <summary>From the path found to the complete screen the ball walks: nothing of the tutorial is drawn.</summary>
    private void CheckWalk()
    {
        if (GridManager.inst is not { isSuccess: true }) return;
        WalkFrames++;
        if (g.Seen.Any) WalkFramesShowingTeach++;
    }

    private void Note(string s) => Notes.Add(string.Create(CultureInfo.InvariantCulture, $"{g.Time,7:0.000}  {s}"));

    /// <summary>A new profile: the start button once the start screen takes presses, then levels 1 to
    /// <paramref name="levels"/>, pressing next on each complete screen but the last.</summary>
    public void Play(int levels)
    {
        g.Run(ScriptBuilder.StartAt);
        Note("start");
        g.Tap(g.CentreOf(NewStartUI.inst!.startButton!.gameObject));
        for (int level = 1; level <= levels; level++)
        {
            g.Run(IntoLevel);
            SolveAsShown(level);
            if (level == levels) break;
            Note("next");
            g.Tap(g.CentreOf(NewSuccessUI.inst!.btn!.gameObject));
        }
    }

    /// <summary>Plays the steps the tutorial shows until one that <paramref name="wanted"/> picks, which is
    /// returned unplayed (null when the tutorial ends first).</summary>
    public ReadStep? FollowUntil(int level, Func<ReadStep, bool> wanted)
    {
        var steps = Played[level] = new List<ReadStep>();
        while (steps.Count < MostSteps && Watch(level, steps.Count + 1) is { } step)
        {
            Note($"level {level} step {steps.Count + 1}: {step}");
            if (wanted(step)) return step;
            Play(step);
            steps.Add(step);
        }
        return null;
    }

    /// <summary>Drags the tile along the step, or taps it; then lets it settle into its cell.</summary>
    public void Play(ReadStep step)
    {
        if (step.Tap) g.Tap(step.From);
        else g.Drag(step.From, step.To);
        g.Run(0.4f);
    }

    /// <summary>Follows the tutorial until it shows no more steps, then watches the walk up to the complete
    /// screen and waits until its buttons take presses.</summary>
    public void SolveAsShown(int level)
    {
        var steps = Played[level] = new List<ReadStep>();
        bool triedOther = false;
        while (true)
        {
            if (steps.Count == MostSteps) throw new Xunit.Sdk.XunitException($"level {level}: the tutorial is still showing steps after {MostSteps}");
            var step = Watch(level, steps.Count + 1);
            if (step == null) break;
            if (!triedOther)
            {
                triedOther = true;
                TryAnotherTile(step.FromCell);
            }
            Note($"level {level} step {steps.Count + 1}: {step}");
            BeforePlaying?.Invoke(level, steps.Count + 1, step);
            Play(step);
            steps.Add(step);
        }
        bool opened = g.RunUntil(() => NewSuccessUI.inst is { isHided: false }, 15f);
        Note(opened ? $"level {level} complete" : $"level {level}: no complete screen");
        g.Run(2.0f);
    }

    /// <summary>Watches the tutorial until it shows what to do, or returns null when it shows no hand.</summary>
    public ReadStep? Watch(int level, int number)
    {
        var tips = new List<TeachSeen>();
        float start = g.Time;
        Vector2? origin = null;
        TeachSeen arrowSeen = default;
        while (g.Time - start < WatchAtMost)
        {
            g.Tick();
            var s = g.Seen;
            if (s.Arrow) arrowSeen = s;
            if (!s.Hand)
            {
                if (tips.Count == 0 && g.Time - start > 0.5f) return null;
                continue;
            }
            if (tips.Count > 0 && Vector2.Distance(tips[^1].Tip, s.Tip) > s.HandWidth * 0.3f) origin = s.Tip;   // jumped back
            tips.Add(s);

            // Standing still and changing size: a tap.
            if (tips.Count >= 60)
            {
                var last = tips.GetRange(tips.Count - 60, 60);
                float moved = last.Max(t => Vector2.Distance(t.Tip, last[0].Tip));
                float grow = last.Max(t => t.HandWidth) / last.Min(t => t.HandWidth);
                if (moved < 0.5f && grow > 1.1f)
                {
                    Assert.False(arrowSeen.Arrow, "a tap step shows no arrow");
                    var at = s.Tip;
                    return new ReadStep(true, at, at, LiveGame.CellAt(at), LiveGame.CellAt(at));
                }
            }
            // Sliding: the hand started again where it stands for the step; the arrow points the way.
            if (origin is { } o && arrowSeen.Arrow && tips.Count >= 4)
            {
                var toArrow = arrowSeen.ArrowAt - o;
                Assert.True(Vector2.Dot(Vector2.Normalize(toArrow), arrowSeen.ArrowPoints) > 0.99f,
                    $"the arrow at {arrowSeen.ArrowAt} points {arrowSeen.ArrowPoints}, away from the hand at {o}");
                var to = o + 2 * toArrow;
                return new ReadStep(false, o, to, LiveGame.CellAt(o), LiveGame.CellAt(to));
            }
        }
        throw new Xunit.Sdk.XunitException($"level {level} step {number}: the hand shows neither a slide nor a tap in {WatchAtMost} s");
    }

    /// <summary>Runs until the next frame shows the hand well along its slide, the arrow nearly opaque and
    /// clear of the hand (for a picture of all three).</summary>
    public bool UntilMidSlide(ReadStep move)
    {
        // The slide and the blink have nearly the same period, so the two may take a while to fall in.
        float way = Vector2.Distance(move.From, move.To);
        return g.RunUntil(() =>
        {
            var s = g.Seen;
            float done = Vector2.Distance(s.Tip, move.From) / way;
            return s.Hand && done is > 0.3f and < 0.9f && s.Arrow && s.ArrowAlpha > 0.7f && !s.UnderHand(s.ArrowAt);
        }, 30f);
    }

    /// <summary>Runs until the next frame shows the hand at the top of its pulse. The pulse lands exactly on
    /// its ends, a swing's frames apart: it finds a top, then stops a frame before the next.</summary>
    public void UntilTopOfPulse()
    {
        float before = g.Seen.HandWidth;
        g.RunUntil(() =>
        {
            bool turned = g.Seen.HandWidth < before;
            if (!turned) before = g.Seen.HandWidth;
            return turned;
        }, 2f);
        g.Frames(2 * PulseSwingFrames - 2);
    }

    /// <summary>Frames of one swing of the pulse at the fixed step: 0.5 of scale at 2 / sqrt 2 a second.</summary>
    public static readonly int PulseSwingFrames =
        (int)MathF.Ceiling(0.5f / (TeachFinger.scaleSpeed / MathF.Sqrt(2f) * LiveGame.Step));

    /// <summary>Drags a movable tile other than the one shown into an empty neighbour cell, or, on a board
    /// with none, taps another tile; the tutorial must ignore it: the tile keeps its cell, its place and
    /// its turn.</summary>
    private void TryAnotherTile(GridPoint shown)
    {
        var board = GridManager.inst!;
        var (dr, dc) = (0, 0);
        GridComponent? other = null;
        foreach (var t in board.tilesInTable())
        {
            if (t.forbidMove || (t.row == shown.row && t.col == shown.col)) continue;
            foreach (var (r, c) in new[] { (0, 1), (0, -1), (1, 0), (-1, 0) })
            {
                if (!board.isOnBoard(t.row + r, t.col + c) || board.tileAt(t.row + r, t.col + c) != null) continue;
                (other, dr, dc) = (t, r, c);
                break;
            }
            if (other != null) break;
        }
        // No other tile could slide: tap one that is neither the start nor the end.
        other ??= board.tilesInTable().FirstOrDefault(t => (t.row != shown.row || t.col != shown.col) && !t.startPoint && !t.endPoint);
        if (other == null) return;
        var (row, col) = (other.row, other.col);
        var before = (other.transform.position, other.openings, other.transform.localEulerAngles, other.bridgeType);
        var from = LiveGame.ScreenOf(GridManager.getGridPos(row, col));
        var to = LiveGame.ScreenOf(GridManager.getGridPos(row + dr, col + dc));
        if (dr == 0 && dc == 0)
        {
            Note($"another tile: tap ({row}, {col})");
            g.Tap(from);
        }
        else
        {
            Note($"another tile: drag ({row}, {col}) to ({row + dr}, {col + dc})");
            g.Drag(from, to);
        }
        g.Run(0.4f);
        OtherTilesTried++;
        var after = (other.transform.position, other.openings, other.transform.localEulerAngles, other.bridgeType);
        if (other.row != row || other.col != col || Vector3.Distance(after.position, before.position) > 1e-3f
            || after.openings != before.openings || after.localEulerAngles != before.localEulerAngles || after.bridgeType != before.bridgeType)
            OtherTilesMoved++;
    }
}
