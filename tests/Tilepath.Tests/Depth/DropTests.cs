/*
 * Runs whole tile drops in a small scene and checks the pieces that come out of them. The nested
 * Drop class builds the board through DepthFixture, adds a camera and a DropManager, and records
 * sound and shake events. A typical test places tiles, runs a frame, sets the path, calls
 * hideOutGrid and then inspects the active GridDrop pieces. Pieces return to pools in the static
 * GridDrop.GridDictionary, keyed by kind, and the random sources are static too, so each test
 * builds its own Drop and disposes it.
 */
using System.Numerics;
using Tilepath.Board;
using Tilepath.Board.Rules;
using Tilepath.Engine;

namespace Tilepath.Tests.Depth;

public class DropTests
{
    /// <summary>
    /// Test bench for one drop: owns the fixture, and its counters start at zero for each test.
    /// </summary>
    private sealed class Drop : IDisposable
    {
        public readonly DepthFixture f;
        public readonly DropManager drop;
        public readonly Camera camera;
        public readonly List<string> sounds = new();
        public int shakes;

        public Drop(GameType type = GameType.Four)
        {
            f = new DepthFixture(type);
            camera = f.scene.CreateObject("camera").AddComponent<Camera>();
            camera.orthographicSize = 7.5f;
            drop = f.scene.CreateObject("drop").AddComponent<DropManager>();
            f.Frames();
            // Both random sources are static, so they are seeded here to make clips and launch
            // forces repeat from run to run.
            DropManager.random = new Random(7);
            GridDrop.random = new Random(8);
            // Listeners are added after the first frame, so only events raised from here on are
            // recorded.
            EventManager.Instance.Register(GameEvent.PlaySoundEffect, o => sounds.Add((string)o!));
            EventManager.Instance.Register(GameEvent.ShakeCamera, _ => shakes++);
        }

        /// <summary>
        /// Overwrites the drop-related fields of a fixture tile. The key gets the "_GridPrefab"
        /// ending, so tests pass the bare name, and an empty skin leaves the piece to use the skin
        /// of its kind.
        /// </summary>
        public GridComponent Tile(int r, int c, string key, bool forbid = false, bool bridge = false,
            BridgeType bt = BridgeType.H, string skin = "")
        {
            var g = f.Tile(r, c);
            g.key = key + "_GridPrefab";
            g.forbidMove = forbid;
            g.bridge = bridge;
            g.bridgeType = bt;
            g.skin = skin;
            return g;
        }

        /// <summary>
        /// Inactive children are left out, so a piece that has been switched off no longer counts
        /// as falling. Every child of the holder must carry a GridDrop, or the filter throws on
        /// null.
        /// </summary>
        public List<GridDrop> Falling() =>
            f.board.gridDropContent!.Children.Select(t => t.gameObject.GetComponent<GridDrop>()!)
                .Where(p => p.gameObject.activeSelf).ToList();

        public void Dispose() => f.Dispose();
    }

    [Fact]
    public void NothingDropsWhenEveryTileIsOnThePath()
    {
        using var d = new Drop();
        var a = d.Tile(0, 0, "start_right");
        var b = d.Tile(0, 1, "end_left");
        d.f.Frames();
        // Tiles in this list are spared by hideOutGrid; with both listed there is nothing to drop,
        // and so no sound or shake either.
        d.f.board.pathPointList = new List<GridComponent> { a, b };
        d.drop.hideOutGrid();
        Assert.Empty(d.sounds);
        Assert.Equal(0, d.shakes);
        Assert.Empty(d.f.board.gridDropContent!.Children);
        Assert.True(a.gameObject.activeSelf && b.gameObject.activeSelf);
    }

    [Fact]
    public void OffPathTilesBecomePiecesOfTheirKindOnTheirCellsWithOneSoundAndOneShake()
    {
        using var d = new Drop();
        var start = d.Tile(3, 0, "start_top");
        var fixedTile = d.Tile(0, 0, "h", forbid: true);
        var bridge = d.Tile(1, 2, "move_bridge_v", bridge: true, bt: BridgeType.V);
        var curve = d.Tile(3, 3, "rotate_move_wan_top_left", skin: "youshang");
        var plain = d.Tile(2, 1, "move_v");
        d.f.Frames();
        d.f.board.pathPointList = new List<GridComponent> { start };
        d.drop.hideOutGrid();

        Assert.Equal(new[] { SoundEffectConfig.gridDrop }, d.sounds);
        Assert.Equal(1, d.shakes);
        Assert.True(start.gameObject.activeSelf);
        var pieces = d.Falling();
        Assert.Equal(4, pieces.Count);
        foreach (var tile in new[] { fixedTile, bridge, curve, plain }) Assert.False(tile.gameObject.activeSelf);

        // Finds a piece through its link back to the tile; Single also fails if a tile produced no
        // piece or two.
        GridDrop P(GridComponent g) => pieces.Single(p => p.grid == g);
        Assert.Equal("forbidMove", P(fixedTile).key);
        Assert.Equal("bridge", P(bridge).key);
        Assert.Equal("move", P(curve).key);
        Assert.Equal("move", P(plain).key);
        Assert.Equal("h", P(fixedTile).anim!.Skin);                    // no skin of its own: its kind's
        Assert.Equal("youshang", P(curve).anim!.Skin);
        Assert.Equal(new Vector3(-258, 258, 0), P(fixedTile).transform.localPosition);
        Assert.Equal(new Vector3(258, -258, 0), P(curve).transform.localPosition);
        Assert.Equal(new Vector3(1, 1, 1), P(curve).transform.localScale);
        // The piece's row counts from 1 while the tile's counts from 0, so tile row 3 becomes 4.
        // The launch range below is worked out from this number.
        Assert.Equal(4, P(curve).row);
        Assert.Equal("guandao_shu", P(bridge).anim!.GetCurrent(0)!.AnimationName);
        Assert.StartsWith("down", P(plain).anim!.GetCurrent(0)!.AnimationName);
        Assert.True(P(plain).anim!.GetCurrent(0)!.Loop);
        Assert.Equal(2f, P(plain).anim!.AnimationState.TimeScale);
        // the piece wears the face its tile showed
        Assert.Equal("fourNormal_H_SpriteList[2][1]", P(plain).faceImg!.sprite!.name);
        foreach (var p in pieces)
        {
            Assert.True(p.moving);
            Assert.Equal(15f, p.rigidbody2D!.gravityScale);
            // No frame has run since the drop, so the velocity is still the launch value: force *
            // 0.02. For row 4 the upward speed lies between 1000 * 0.02 = 20 and 1399 * 0.02 =
            // 27.98; the 1e-4 absorbs float rounding.
            Assert.True(MathF.Abs(p.rigidbody2D.velocity.X) >= 50 * 0.02f - 1e-4f);
            Assert.InRange(p.rigidbody2D.velocity.Y, (p.row * 100 + 600) * 0.02f - 1e-4f, (p.row * 200 + 599) * 0.02f + 1e-4f);
        }
    }

    [Fact]
    public void FiveByFivePiecesStartOnTheSmallerGridAtTheBoardsScale()
    {
        using var d = new Drop(GameType.Five);
        var centre = d.Tile(2, 2, "move_h");
        var corner = d.Tile(0, 0, "move_h");
        d.f.Frames();
        d.drop.hideOutGrid();
        var pieces = d.Falling();
        Assert.Equal(Vector3.Zero, pieces.Single(p => p.grid == centre).transform.localPosition);
        var c = pieces.Single(p => p.grid == corner).transform.localPosition;
        Assert.Equal(-275.2f, c.X, 3);
        Assert.Equal(275.2f, c.Y, 3);
        // The 5 x 5 board shrinks pieces to 0.8 in x and y, matching its tighter cell spacing; z
        // stays 1.
        Assert.Equal(new Vector3(0.8f, 0.8f, 1f), pieces[0].transform.localScale);
    }

    [Fact]
    public void PiecesFallOutBelowTheCamerasLowerEdgeAndAreReusedLongestReturnedFirst()
    {
        using var d = new Drop();
        var a = d.Tile(0, 0, "move_h");
        var b = d.Tile(0, 1, "move_v");
        d.f.Frames();
        d.drop.hideOutGrid();
        var first = d.Falling();
        Assert.Equal(2, first.Count);
        float bottom = -d.camera.orthographicSize;
        int frames = 0;
        // The cap of 600 frames keeps a piece that never leaves from hanging the test; the range
        // check after the loop then fails.
        while (d.Falling().Count > 0 && frames++ < 600)
        {
            // With the lower edge at -7.5, a piece that is still active may be no lower than -7.5
            // - 0.5 - 1.6 = -9.6; by then it must have been returned to its pool.
            foreach (var p in d.Falling())
                Assert.True(p.transform.position.Y + 1.6f >= bottom - 0.5f, "a piece left the screen unseen");
            d.f.Frames();
        }
        Assert.InRange(frames, 30, 240); // out of sight in well under two seconds
        // move_h and move_v tiles both give pieces of kind "move", so the two share one pool.
        var pool = GridDrop.GridDictionary["move"];
        Assert.Equal(2, pool.Count);
        Assert.All(first, p => Assert.False(p.moving));
        Assert.All(first, p => Assert.Equal(0f, p.rigidbody2D!.gravityScale));

        // a second drop takes them back in the order they were returned
        var returnedFirst = pool[0];
        a.show(); b.show();
        d.f.Frames();
        d.drop.hideOutGrid();
        var again = d.Falling();
        Assert.Equal(2, again.Count);
        Assert.Contains(returnedFirst, again);
        Assert.All(again, p => Assert.Contains(p, first));
        Assert.Empty(pool);
    }

    [Fact]
    public void ALaunchDropsLeftoverSpeedAndDoesNotDependOnThePhysicsStep()
    {
        using var d = new Drop();
        var g = d.Tile(1, 1, "move_h");
        d.f.Frames();
        var piece = GridDrop.getDropGrid(g)!;
        // Gives the piece a speed as if left from an earlier fall. The launch must replace it, not
        // add to it: -120 * 0.02 = -2.4 and 900 * 0.02 = 18.
        piece.rigidbody2D!.velocity = new Vector2(40, -90);
        piece.testJump(new Vector2(-120, 900));
        Assert.Equal(-2.4f, piece.rigidbody2D.velocity.X, 4);
        Assert.Equal(18f, piece.rigidbody2D.velocity.Y, 4);

        // The factor 0.02 is fixed and not taken from the physics step: at 1/240 a force of 1000
        // would otherwise give about 4.17 instead of 20.
        foreach (float step in new[] { 1f / 50f, 1f / 240f })
        {
            PhysicsSystem2D.Of(d.f.scene).FixedStep = step;
            piece.rigidbody2D.velocity = new Vector2(5, 5);
            piece.testJump(new Vector2(100, 1000));
            Assert.Equal(2f, piece.rigidbody2D.velocity.X, 4);
            Assert.Equal(20f, piece.rigidbody2D.velocity.Y, 4);
        }
    }

    [Fact]
    public void ReturningAPieceTwiceKeepsOneEntryAndSaysSo()
    {
        using var d = new Drop();
        var g = d.Tile(1, 1, "v", forbid: true);
        d.f.Frames();
        var piece = GridDrop.getDropGrid(g)!;
        var lines = new List<string>();
        Log.Sink = lines.Add;
        // The first call puts the piece in the pool; the second must find it there, leave the list
        // alone and only log. A duplicate entry would let one piece be handed out for two tiles.
        GridDrop.destroyGridDrop(piece);
        GridDrop.destroyGridDrop(piece);
        Assert.Single(GridDrop.GridDictionary["forbidMove"]);
        Assert.Contains("重复加入池子", lines);
    }

    /// <summary>
    /// The skin picks the corner and the kind picks the prefix: "rotate_move_wan_" for "move",
    /// "rotate_wan_" for "forbidMove". A name that is not a corner skin, such as move_h, passes
    /// through unchanged.
    /// </summary>
    [Theory]
    [InlineData("zuoshang", "move", "rotate_move_wan_top_left")]
    [InlineData("youxia", "forbidMove", "rotate_wan_bottom_right")]
    [InlineData("move_h", "move", "move_h")]
    public void SkinsNameTheTilePicture(string skin, string key, string sprite) =>
        Assert.Equal(sprite, DropPieceArt.topSpriteName(skin, key));

    [Fact]
    public void FallClipsTurnThePiece()
    {
        using var d = new Drop();
        var g = d.Tile(2, 2, "move_h");
        d.f.Frames();
        d.drop.hideOutGrid();
        var piece = d.Falling().Single();
        d.f.Frames(12);
        var e = piece.bone!.localEulerAngles.Z;
        var s = piece.bone.localScale.X;
        // Either a turn or a shrink is accepted, because the fall clip is picked at random.
        Assert.True(MathF.Abs(e) > 1f || s < 0.99f, $"the piece did not tumble: angle {e}, scale {s}");
    }
}
