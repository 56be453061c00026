/*
 * Checks how the board looks by building real levels with the game's art, stepping the clock frame
 * by frame, and reading sprites, transforms, sorting orders and the drawing list. Most tests start
 * from Built, which puts the same parts on a 4 x 4 or a 5 x 5 board, so Tile(row, column) finds
 * the same part on both. Tests about the walk into the house make their own small levels, wait for
 * the board's start-up delay and call checkPath to set the ball going. The drawing tests replay
 * the command list in order, because a clip command holds for the quads after it and later quads
 * cover earlier ones.
 */
using System.Numerics;
using Tilepath.Board;
using Tilepath.Board.Rules;
using Tilepath.Engine;
using static Tilepath.Tests.Host.HostFixtures;

namespace Tilepath.Tests.Board;

/// <summary>How the board draws the art: sizes and pivots, frame animations, clips, the ball's parts.</summary>
public class BoardLookTests
{
    /// <summary>A board with every walk part: a speed bump, the end house, a corner star, a shield and a fire.</summary>
    private static readonly string[][] Parts = CoreBoardFixture.Rows(
        "start_right, speedbump_right, wan_bottom_left, empty",
        "empty,       empty,           v,               empty",
        "empty,       empty,           move_v,          empty",
        "empty,       end_right,       wan_top_left,    ");

    /// <summary>
    /// Matches Parts cell by cell: the star lies on the corner at row 0, column 2, the shield on
    /// row 1 and the fire on row 2 of that column. An empty cell means no item.
    /// </summary>
    private static readonly string[][] PartItems = CoreBoardFixture.Rows(
        ", , star_left_bottom, ",
        ", , shield, ",
        ", , fire, ",
        ", , , ");

    /// <summary>
    /// Turns a 4 x 4 level into 5 x 5 by adding an empty column on the right and an empty row at
    /// the bottom, so each part keeps its row and column. The new row is five wide whatever the
    /// input, so the rows passed in must have four cells.
    /// </summary>
    private static string[][] Grow(string[][] rows) =>
        rows.Select(r => r.Append("empty").ToArray()).Append(Enumerable.Repeat("empty", 5).ToArray()).ToArray();

    /// <summary>
    /// Does the same for the item table, which has to grow with the tiles to stay in step with
    /// them; its filler is the empty string instead of the "empty" tile.
    /// </summary>
    private static string[][] GrowItems(string[][] rows) =>
        rows.Select(r => r.Append("").ToArray()).Append(Enumerable.Repeat("", 5).ToArray()).ToArray();

    /// <summary>
    /// Gives the art and the level to the fixture before Start, then plays level 1, the one just
    /// added. Any size but 5 gives the 4 x 4 board. The caller owns the fixture and has to dispose
    /// it.
    /// </summary>
    private static CoreBoardFixture Built(int size)
    {
        var f = new CoreBoardFixture();
        f.UseGameArt();
        if (size == 5) f.AddLevel(Grow(Parts), GrowItems(PartItems));
        else f.AddLevel(Parts, PartItems);
        f.Start();
        f.Play(1);
        return f;
    }

    /// <summary>
    /// Passing true takes in inactive objects too, so parts hidden at the start are checked as
    /// well.
    /// </summary>
    private static IEnumerable<BoardSprite> BoardSprites(CoreBoardFixture f) =>
        f.Board.gameObject.GetComponentsInChildren<BoardSprite>(true);

    /// <summary>
    /// The renderer's size in the object's own units, before the transform's scale. It throws if
    /// the object has no SpriteRenderer or the renderer has no size set, which fails the test at
    /// that spot.
    /// </summary>
    private static Vector2 Drawn(GameObject go) => go.GetComponent<SpriteRenderer>()!.size!.Value;

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void EveryBoardSpriteIsDrawnAtItsOwnSizeAboutItsOwnPivot(int size)
    {
        using var f = Built(size);
        var sprites = BoardSprites(f).ToList();
        Assert.NotEmpty(sprites);
        foreach (var s in sprites)
        {
            Assert.False(s.placeholder, s.sprite);
            var r = s.gameObject.GetComponent<SpriteRenderer>()!;
            // Sprite sizes are in world units and board sizes are a hundred times that, so a
            // sprite 2.6 wide must be drawn 260 wide.
            Assert.Equal(r.sprite!.size * 100f, r.size!.Value);
        }
        Assert.DoesNotContain(f.Lines, l => l.StartsWith("warning:", StringComparison.Ordinal));

        // Non-square pictures keep their shape: the ball's shadow, the belt's arrows.
        var hero = f.Board.hero!;
        // Board units are the picture's size divided by 1.5: the shadow's 107 x 78 becomes about
        // 71.3 x 52, and the arrow's 32 x 54 further down becomes about 21.3 x 36.
        Assert.Equal(new Vector2(107f, 78f) / 1.5f, Drawn(hero.shadow!), new Vec2Near(0.01f));
        Assert.Equal(new Vector3(0, 0, 0), hero.shadow!.transform.localPosition); // its pivot is the ball's centre
        var bump = f.Tile(0, 1);
        var arrow = bump.transform.Find("speedbumpAnim")!.GetChild(0).gameObject;
        Assert.Equal(new Vector2(32f, 54f) / 1.5f, Drawn(arrow), new Vec2Near(0.01f));

        // The house is its 260-unit square on the tile, scaled with the tile on a 5 x 5 board.
        var house = f.Tile(3, 1).transform.Find("endhouse")!.gameObject;
        Assert.Equal(new Vector2(260f, 260f), Drawn(house), new Vec2Near(0.01f));
        // Five tiles fit where four did, so the scale is 4 / 5 = 0.8. The house keeps its size of
        // 260 in tile units and shrinks through its parents: 2.6 world units on the small board,
        // 2.08 on the large one.
        float tileScale = size == 5 ? 0.8f : 1f;
        Assert.Equal(2.6f * tileScale, house.transform.lossyScale.X * Drawn(house).X, 3);

        // Items: the art's own names and sizes.
        Assert.Equal("shield", f.Tile(1, 2).item!.gameObject.GetComponent<SpriteRenderer>()!.sprite!.name);
        var fire = f.Tile(2, 2).item!.gameObject;
        // The fire is animated and may be on any of its frames here, so only the start of the name
        // is compared.
        Assert.StartsWith("fire", fire.GetComponent<SpriteRenderer>()!.sprite!.name);
        Assert.Equal(new Vector2(140f, 140f), Drawn(fire), new Vec2Near(0.01f));
    }

    [Fact]
    public void TheBallIsStackedGlowShadowBallHighlightAndOnlyTheBallTurns()
    {
        using var f = Built(4);
        var hero = f.Board.hero!;
        var effect = hero.ballMoveEndAnim!.transform;
        // Children are listed in sibling order, which is the stacking order from bottom to top
        // when sorting orders are equal. Moving a child in the hierarchy changes what covers what.
        var order = Enumerable.Range(0, effect.childCount).Select(i => effect.GetChild(i).gameObject.name).ToArray();
        Assert.Equal(new[] { "light", "shadow", "pointTo", "highlight" }, order);
        // The ball hangs under pointTo, while glow, shadow and highlight are its siblings. Turning
        // pointTo or the ball therefore leaves the other three as they are.
        Assert.Same(effect.Find("pointTo"), hero.ball!.parent);
        Assert.Equal("ball_highlight", hero.highlight!.gameObject.GetComponent<SpriteRenderer>()!.sprite!.name);
    }

    [Fact]
    public void OnAFiveByFiveBoardTheHighlightShrinksWithTheBall()
    {
        using var f = new CoreBoardFixture();
        f.UseGameArt();
        f.AddLevel(Grow(Parts));
        f.Start();
        f.Play(1);
        f.Frame();
        var hero = f.Board.hero!;
        // Both scales are read straight after Reset, with no frame in between, so Reset itself
        // must leave ball and highlight at 4 / 5 = 0.8.
        hero.Reset();
        Assert.Equal(0.8f, hero.ball!.localScale.X, 4);
        Assert.Equal(0.8f, hero.highlight!.localScale.X, 4);
    }

    [Fact]
    public void AStarRestsOnItsFrontThenSpinsInItsOwnFrames()
    {
        using var f = Built(4);
        var star = f.Tile(0, 2).item!.gameObject.GetComponent<SpriteRenderer>()!;
        var seen = new List<string>();
        // Records the star's sprite name after each step over 2.75 s. The cast drops any fraction
        // of a step.
        for (int i = 0; i < (int)(2.75f / GameClock.FixedStep); i++)
        {
            f.Frame();
            seen.Add(star.sprite!.name);
        }
        Assert.All(seen, n => Assert.StartsWith("star_left_bottom", n));
        var distinct = seen.Distinct().ToList();
        // The six names are the bare key, shown at rest, and five more that begin with it.
        Assert.Equal(6, distinct.Count);
        // After the spin (0.75 s) it faces the player for the rest of the cycle.
        int restFrom = (int)(0.8f / GameClock.FixedStep);
        Assert.All(seen.Skip(restFrom).Take(200), n => Assert.Equal("star_left_bottom", n));
        // These calls run the same board further, so the fire is watched after the star's 2.75 s
        // and the shield after the fire's second.
        Assert.Contains("fire_2", FramesSeen(f, f.Tile(2, 2).item!.gameObject, 1f));
        Assert.Contains("shield_1", FramesSeen(f, f.Tile(1, 2).item!.gameObject, 1.5f));
    }

    /// <summary>
    /// Collects the sprite names shown during the given time. Each step moves the whole board, not
    /// just this object, and a time shorter than one step returns an empty set.
    /// </summary>
    private static HashSet<string> FramesSeen(CoreBoardFixture f, GameObject go, float seconds)
    {
        var r = go.GetComponent<SpriteRenderer>()!;
        var seen = new HashSet<string>();
        for (int i = 0; i < (int)(seconds / GameClock.FixedStep); i++)
        {
            f.Frame();
            seen.Add(r.sprite!.name);
        }
        return seen;
    }

    [Fact]
    public void TheHousePlaysTheArtsFramesAndItsDoorClipsTheBallGoingIn()
    {
        using var f = Built(4);
        var end = f.Tile(3, 1);
        var houseGo = end.transform.Find("endhouse")!.gameObject;
        var house = houseGo.GetComponent<Endhouse>()!;
        // Track 0 must hold the idle animation before any event, so the picture changes below are
        // the result of the arrival event.
        Assert.Equal(Endhouse.Idle, house.anim!.GetCurrent(0)!.AnimationName);
        f.Wait(0.5f);
        Assert.StartsWith("house_animation_", houseGo.GetComponent<SpriteRenderer>()!.sprite!.name);
        EventManager.Instance.TriggerEvent(GameEvent.HeroArriveDestination);
        // The times add up from the event: at 0.3 s the house shows its second set of frames, and
        // at 0.9 s its third.
        f.Wait(0.3f);
        Assert.StartsWith("house_animation2_", houseGo.GetComponent<SpriteRenderer>()!.sprite!.name);
        f.Wait(0.6f);
        Assert.StartsWith("house_animation3_", houseGo.GetComponent<SpriteRenderer>()!.sprite!.name);

        // The ball rests in front of the door and slides up through it; the mask draws over the house.
        Assert.Equal(BoardFactory.houseStayPos, end.stayPosTran!.localPosition);
        Assert.Equal(BoardFactory.houseMoveOutPos, end.moveOutPosTran!.localPosition);
        // The mask has to be the tile's last child. With equal sorting orders a later sibling is
        // drawn on top, and that puts the ball inside the mask over the house picture.
        Assert.Equal(end.transform.childCount - 1, end.maskContent!.GetSiblingIndex());
        Assert.True(end.maskContent.GetSiblingIndex() > houseGo.transform.GetSiblingIndex());
        Assert.Equal(BoardFactory.houseDoor, end.maskContent.gameObject.GetComponent<WorldClip>()!.rect);
        // Reached from the side, the ball rolls up in front of the house.
        Assert.Equal(0, houseGo.GetComponent<SpriteRenderer>()!.sortingOrder);
    }

    [Fact]
    public void AHouseReachedFromTheTopHidesTheBallUntilItShowsInTheDoor()
    {
        using var f = new CoreBoardFixture();
        f.UseGameArt();
        f.AddLevel(CoreBoardFixture.Rows("start_bottom, empty, empty, empty", "v, empty, empty, empty", "end_top, empty, empty, empty", "empty, empty, empty, empty"));
        f.Start();
        f.Play(1);
        // The wait passes the board's start-up delay by 0.05 s, so the house's sorting order is
        // read after the level has settled and before the ball walks.
        f.Wait(GridManager.initFinishDelay + 0.05f);
        var house = f.Tile(2, 0).transform.Find("endhouse")!.gameObject.GetComponent<SpriteRenderer>()!;
        Assert.Equal(BoardFactory.houseOverBallSortingOrder, house.sortingOrder);
        var hero = f.Board.hero!;
        // The renderers are collected before the walk, because going in moves the ball's parts
        // under the tile's mask, away from the hero.
        var pictures = hero.gameObject.GetComponentsInChildren<SpriteRenderer>(true);
        Assert.All(pictures, r => Assert.True(r.sortingOrder < house.sortingOrder));

        f.Board.checkPath();
        bool inDoor = false;
        // The frame limit keeps a ball that does not arrive from hanging the test; the assert
        // after the loop then reports it. Arrival is read from the parent, which changes to the
        // tile's mask.
        for (int i = 0; i < 8 * 120 && !inDoor; i++)
        {
            f.Frame();
            inDoor = hero.ballMoveEndAnim!.transform.parent == f.Tile(2, 0).maskContent;
        }
        Assert.True(inDoor, "the ball went in through the door");
        // Inside the door the order flips: the ball's parts now sort above the house, and the
        // mask's clip limits them to the opening.
        Assert.All(pictures, r => Assert.Equal(BallMoveEndAnim.inDoorSortingOrder, r.sortingOrder));
        Assert.True(BallMoveEndAnim.inDoorSortingOrder > house.sortingOrder);

        // Playing the level again has to undo that order. The same renderers are read as before,
        // so a value left over from the last walk would show here.
        f.Play(1);
        Assert.All(pictures, r => Assert.Equal(0, r.sortingOrder));
    }

    /// <summary>The house of the art, in tile units from the end tile's centre: its body from the
    /// foundation to the roof's top, and the opening of its door inside the 5-wide frame: straight sides
    /// 13.5 from the middle from the bottom (−23.5) to where the arch begins (2), then the arch, a half
    /// circle of 13.5 about (0, 2).</summary>
    private static readonly RectF HouseBody = new(-46f, -32f, 92f, 112f);

    /// <summary>
    /// Tests a rectangle in tile units against the door, with 0.75 of slack on each edge: sides at
    /// 14.25, bottom at -24.25. Up to a top of 2.75 the straight sides decide alone. Above that the
    /// top corner farther from the middle must lie within 14.25 of (0, 2). With sides at -10 and
    /// 10, a top of 8 gives a distance of about 11.7 and passes; a top of 14 gives about 15.6 and
    /// fails.
    /// </summary>
    private static bool InDoorOpening(RectF r)
    {
        const float half = 13.5f, bottom = -23.5f, spring = 2f, slack = 0.75f;
        if (r.xMin < -half - slack || r.xMax > half + slack || r.yMin < bottom - slack) return false;
        if (r.yMax <= spring + slack) return true;
        // the top corners lie inside the arch
        float x = MathF.Max(MathF.Abs(r.xMin), MathF.Abs(r.xMax)), y = r.yMax - spring;
        return MathF.Sqrt(x * x + y * y) <= half + slack;
    }

    /// <summary>
    /// The walk into the house from each side, frame by frame through the real drawing list: no part of
    /// the ball is drawn over the house except inside its door's opening (from the sides the ball rolls
    /// up in front of the door first, and only its way in through the door is held to that), and once the
    /// ball has gone in, nothing of it, its sparkle trail included, shows on the house.
    /// </summary>
    [Theory]
    [InlineData("below", false)]
    [InlineData("above", false)]
    [InlineData("the left", true)]
    public void TheBallGoesIntoTheHouseThroughItsDoorAndNothingOfItLingers(string from, bool inFrontFirst)
    {
        using var f = new CoreBoardFixture();
        f.UseGameArt();
        f.AddLevel(from switch
        {
            "below" => CoreBoardFixture.Rows("end_bottom, empty, empty, empty", "v, empty, empty, empty", "start_top, empty, empty, empty", "empty, empty, empty, empty"),
            "above" => CoreBoardFixture.Rows("start_bottom, empty, empty, empty", "v, empty, empty, empty", "end_top, empty, empty, empty", "empty, empty, empty, empty"),
            _ => CoreBoardFixture.Rows("start_right, h, end_left, empty", "empty, empty, empty, empty", "empty, empty, empty, empty", "empty, empty, empty, empty"),
        });
        f.Start();
        f.InstallPointer();
        var main = f.Scene.CreateObject("main").AddComponent<MainScene>();
        TileDecor.addBallMoveEffect(main.gameObject);
        f.Play(1);
        f.Wait(GridManager.initFinishDelay + 0.05f);
        var end = f.Board.getEndPoint()!;
        var hero = f.Board.hero!;
        var cam = f.Camera!;

        // Quads in the drawing list carry no sprite name, so each is recognised by the piece of
        // its atlas that it shows. These sets hold the pieces of the house, the ball and the
        // trail, and lookups need exactly equal rectangles.
        var house = new HashSet<RectF>();
        var ball = new HashSet<RectF>();
        var trail = new HashSet<RectF>();
        foreach (var sp in Resources.LoadSpriteAtlas(BoardArt.TilesAtlas).Sprites)
            if (sp.name.StartsWith("house_", StringComparison.Ordinal)) foreach (var part in sp.Parts) house.Add(part.Texels);
        foreach (var sp in Resources.LoadSpriteAtlas(BoardArt.ItemsAtlas).Sprites)
        {
            if (sp.name.StartsWith("ball", StringComparison.Ordinal)) foreach (var part in sp.Parts) ball.Add(part.Texels);
            if (sp.name.StartsWith("trail_", StringComparison.Ordinal)) foreach (var part in sp.Parts) trail.Add(part.Texels);
        }
        // Takes the minimum and the absolute difference so that a quad with swapped texture
        // coordinates gives the same rectangle as the atlas part it came from.
        static RectF CutOf(in DrawCommand c) => new(MathF.Min(c.UvMin.X, c.UvMax.X), MathF.Min(c.UvMin.Y, c.UvMax.Y),
            MathF.Abs(c.UvMax.X - c.UvMin.X), MathF.Abs(c.UvMax.Y - c.UvMin.Y));
        // A screen rectangle in the end tile's units.
        RectF OnTile(RectF screen)
        {
            // Converts two opposite corners and orders them again afterwards, since an axis may
            // run the other way on the screen than on the tile.
            var a = end.transform.InverseTransformPoint(cam.ScreenToWorldPoint(new Vector3(screen.xMin, screen.yMin, 0)));
            var b = end.transform.InverseTransformPoint(cam.ScreenToWorldPoint(new Vector3(screen.xMax, screen.yMax, 0)));
            return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }

        var builder = new RenderListBuilder();
        var faults = new List<string>();
        bool wentIn = false, seenInDoor = false;
        f.Board.checkPath();
        // Runs for at most 600 frames and stops early at four faults, which keeps the failure
        // message short.
        for (int frame = 0; frame < 5 * 120 && faults.Count < 4; frame++)
        {
            f.Frame();
            bool inDoor = hero.ballMoveEndAnim!.transform.parent == end.maskContent;
            // inDoor describes this frame alone, while wentIn stays true from the first entry on.
            // The trail check uses wentIn, so it still holds after the ball has left the mask.
            wentIn |= inDoor;
            var list = builder.Build(f.Scene);
            RectF clip = default;
            // Turns true at the first house quad of the frame. Ball and trail quads before that
            // point lie under the house and are skipped.
            bool overHouse = false;
            foreach (var c in list.Commands)
            {
                if (c.Kind == DrawKind.Clip) clip = c.Rect;
                if (c.Kind != DrawKind.Quad || c.Texture == null) continue;
                var cut = CutOf(c);
                if (house.Contains(cut)) { overHouse = true; continue; }
                bool isBall = ball.Contains(cut), isTrail = trail.Contains(cut);
                if (!overHouse || !(isBall || isTrail)) continue;
                // The smallest upright box around the quad's four corners, so a turned ball is
                // measured by its full extent. The clip in force then cuts it down to what can be
                // seen.
                float x0 = MathF.Min(MathF.Min(c.P0.X, c.P1.X), MathF.Min(c.P2.X, c.P3.X)), x1 = MathF.Max(MathF.Max(c.P0.X, c.P1.X), MathF.Max(c.P2.X, c.P3.X));
                float y0 = MathF.Min(MathF.Min(c.P0.Y, c.P1.Y), MathF.Min(c.P2.Y, c.P3.Y)), y1 = MathF.Max(MathF.Max(c.P0.Y, c.P1.Y), MathF.Max(c.P2.Y, c.P3.Y));
                var seen = UiTree.Intersect(new RectF(x0, y0, x1 - x0, y1 - y0), clip);
                if (seen.width <= 0 || seen.height <= 0) continue;
                var onHouse = UiTree.Intersect(OnTile(seen), HouseBody);
                // An overlap of half a unit or less counts as touching the edge, not as being
                // drawn over the house.
                if (onHouse.width <= 0.5f || onHouse.height <= 0.5f) continue;
                float t = frame * GameClock.FixedStep;
                // The order of the cases matters. Trail pieces are faults only after the entry.
                // Ball pieces are held to the opening, except from the side before the ball is in
                // the door. A ball piece that passes while in the door proves that the entry was
                // visible.
                if (isTrail && wentIn) faults.Add($"{t:0.00} s: the trail shows on the house at {onHouse}");
                else if (isBall && (!inFrontFirst || inDoor) && !InDoorOpening(onHouse)) faults.Add($"{t:0.00} s: the ball shows on the house at {onHouse}");
                else if (isBall && inDoor) seenInDoor = true;
            }
        }
        // Without this check and the last one, a ball that stayed still or was hidden all the way
        // would pass with an empty fault list.
        Assert.True(wentIn, "the ball went into the house");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.True(seenInDoor, "the ball was seen going in through the door");
    }

    [Fact]
    public void TheSpeedBumpsArrowsRunOnAnEmptyBeltAndShowOnlyOnIt()
    {
        using var f = Built(4);
        var bump = f.Tile(0, 1);
        var belt = bump.transform.Find("belt")!;
        Assert.Equal("speedbump_belt_h", belt.gameObject.GetComponent<SpriteRenderer>()!.sprite!.name);
        var conveyor = bump.transform.Find("speedbumpAnim")!;
        Assert.True(conveyor.GetSiblingIndex() > belt.GetSiblingIndex());
        var clip = conveyor.gameObject.GetComponent<WorldClip>()!.rect;
        Assert.Equal(new RectF(-82f, -25f, 164f, 50f), clip);
        // The arrows leave the belt on its far side and come back on the near side, 60 apart.
        var anim = conveyor.gameObject.GetComponent<SpeedbumpAnim>()!;
        // After two seconds the arrows have moved on and may have changed places, so the positions
        // are sorted before the gaps are measured.
        f.Wait(2f);
        var xs = anim.iconList.Select(i => i!.transform.localPosition.X).OrderBy(x => x).ToArray();
        for (int i = 1; i < xs.Length; i++) Assert.Equal(60f, xs[i] - xs[i - 1], 2);
        // The belt's clip ends at 82. An arrow 36 units long centred at 120 reaches in only to
        // 102, so at either end of its run it is out of sight.
        Assert.All(xs, x => Assert.InRange(x, -120f, 120f));
    }

    /// <summary>
    /// Nests two clips and works out the result by hand. The holder stands at x = 1, so its clip
    /// covers 0.5 to 1.5 in x and -0.5 to 0.5 in y. The inner clip covers 1 to 3 and -2 to 2, and
    /// the overlap is 1 to 1.5 by -0.5 to 0.5.
    /// </summary>
    [Fact]
    public void AWorldClipCutsTheDrawingUnderItAndLeavesTheRestAlone()
    {
        var scene = FreshScene();
        var cam = Camera(scene, size: 5f);
        var holder = scene.CreateObject("holder");
        holder.transform.localPosition = new Vector3(1f, 0f, 0f);
        holder.AddComponent<WorldClip>().rect = new RectF(-0.5f, -0.5f, 1f, 1f);
        var inner = scene.CreateObject("inner", holder.transform);
        inner.AddComponent<WorldClip>().rect = new RectF(0f, -2f, 2f, 4f);
        SpriteAt(scene, "cut", Vector2.Zero, new Color(1, 0, 0), holder.transform);
        SpriteAt(scene, "cut twice", Vector2.Zero, new Color(0, 1, 0), inner.transform);
        SpriteAt(scene, "free", Vector2.Zero, new Color(0, 0, 1));

        var list = new RenderListBuilder().Build(scene);
        RectF clip = default;
        // Each sprite has a colour of its own, which serves as its name in the drawing list. Two
        // sprites of one colour would overwrite each other here.
        var clipOf = new Dictionary<Color, RectF>();
        foreach (var c in list.Commands)
        {
            if (c.Kind == DrawKind.Clip) clip = c.Rect;
            if (c.Kind == DrawKind.Quad) clipOf[c.Color] = clip;
        }
        RectF Screen(float x0, float y0, float x1, float y1)
        {
            var a = cam.WorldToScreenPoint(new Vector3(x0, y0, 0));
            var b = cam.WorldToScreenPoint(new Vector3(x1, y1, 0));
            return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
        AssertRect(Screen(0.5f, -0.5f, 1.5f, 0.5f), clipOf[new Color(1, 0, 0)]);
        AssertRect(Screen(1f, -0.5f, 1.5f, 0.5f), clipOf[new Color(0, 1, 0)]);
        // The sprite outside the holder must get the whole screen, so the holder's clip may not
        // carry over to it. The full name is needed because the local function Screen hides the
        // class.
        AssertRect(new RectF(0, 0, Tilepath.Engine.Screen.width, Tilepath.Engine.Screen.height), clipOf[new Color(0, 0, 1)]);
    }

    /// <summary>
    /// Compares to two decimals, since the expected rectangles come from camera arithmetic in
    /// floats.
    /// </summary>
    private static void AssertRect(RectF expected, RectF actual)
    {
        Assert.Equal(expected.x, actual.x, 2);
        Assert.Equal(expected.y, actual.y, 2);
        Assert.Equal(expected.width, actual.width, 2);
        Assert.Equal(expected.height, actual.height, 2);
    }

    [Fact]
    public void TheStartTileShowsNoPadOfItsOwnUnderThePadsAnimation()
    {
        // Builds one tile prefab in a fresh scene, without a board, so only the tile's own picture
        // is in question: its view must show the base art.
        var scene = Runtime.Reset(new GameClock { fixedStepMode = true });
        TileDecor.install();
        try
        {
            var go = TilePrefabs.create(TileKinds.Get("start_left")).Instantiate(scene, null);
            Assert.Equal("start_left_base", go.transform.Find("view")!.gameObject.GetComponent<SpriteRenderer>()!.sprite!.name);
        }
        finally
        {
            // The factory is static, so it is cleared even when the assert fails; otherwise it
            // would stay set for tests that run later.
            TilePrefabs.shadowFactory = null;
        }
    }

    /// <summary>
    /// The frame gives only its number and the key gives the name. Number 0 and a frame with no
    /// number both stand for the bare key, so star_3 with star_h becomes star_h_3, while star_0
    /// becomes star_h.
    /// </summary>
    [Theory]
    [InlineData("star_0", "star_h", "star_h")]
    [InlineData("star_3", "star_h", "star_h_3")]
    [InlineData("star_5", "star_left_top_twoPath", "star_left_top_twoPath_5")]
    [InlineData("star", "star_v", "star_v")]
    public void AKeyedFrameIsTheKeysOwnFrame(string frame, string key, string expected) =>
        Assert.Equal(expected, FrameClips.keyed(frame, key));
}

/// <summary>Compares 2D vectors within a tolerance.</summary>
internal sealed class Vec2Near(float tolerance) : IEqualityComparer<Vector2>
{
    /// <summary>
    /// Each axis is compared on its own, so with a tolerance of 0.01 a vector off by 0.01 on both
    /// still matches. NaN matches nothing, because the comparison is then false.
    /// </summary>
    public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and close values would hash differently,
    /// so one constant serves for all.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
