/*
 * Checks how ShadowCom picks and places a tile's side face and shadow as the tile moves, turns,
 * hides and returns. DepthFixture builds the board and its sprite tables, and sprite names such as
 * fourNormal_H_SpriteList[2][3] carry the table, row and column, so a name shows which slot was
 * chosen. On the first frame the face and shadow move from the tile to shared holders on the
 * board, after which they follow the tile. Later frames choose sprites again when the tile's
 * screen cell changes, so most tests change something, run frames and then read the names.
 */
using System.Numerics;
using Tilepath.Board;
using Tilepath.Engine;
using Tilepath.TileRender;

namespace Tilepath.Tests.Depth;

public class ShadowComTests
{
    /// <summary>
    /// Null when no sprite is set, which lets a test tell an empty slot from a wrong one.
    /// </summary>
    private static string? FaceName(GridComponent g) => DepthFixture.Face(g).thickness!.sprite?.name;
    private static string? ShadowName(GridComponent g) => DepthFixture.Face(g).shadowImg!.sprite?.name;

    /// <summary>
    /// The key selects the table, the board size its prefix, and row and column the slot. A key
    /// without a table ignores both size and cell: even a 5 x 5 tile at (3, 4) gets slot [0][0] of
    /// the four table.
    /// </summary>
    [Theory]
    [InlineData(GameType.Four, "Normal_H", 2, 3, "fourNormal_H_SpriteList[2][3]")]
    [InlineData(GameType.Four, "TopEnd", 0, 1, "fourTopEndSpriteList[0][1]")]
    [InlineData(GameType.Four, "Forbid_wan_left_top", 3, 0, "fourForbid_wan_left_top_SpriteList[3][0]")]
    [InlineData(GameType.Five, "Normal_wan_double_right_topAndleft_bottom", 4, 2, "fiveNormal_wan_double_right_topAndleft_bottom_SpriteList[4][2]")]
    [InlineData(GameType.Five, "LeftStart", 2, 2, "fiveLeftStartSpriteList[2][2]")]
    // an unknown key, a key that differs only in case, or none: the 4 x 4 left-start table's first sprite
    [InlineData(GameType.Four, "Normal_h", 1, 1, "fourLeftStartSpriteList[0][0]")]
    [InlineData(GameType.Five, "Bridge", 3, 4, "fourLeftStartSpriteList[0][0]")]
    [InlineData(GameType.Five, "", 0, 0, "fourLeftStartSpriteList[0][0]")]
    public void SideFaceComesFromTheKeysTableAtTheScreenCell(GameType type, string key, int row, int col, string face)
    {
        using var f = new DepthFixture(type);
        var g = f.Tile(row, col, key);
        f.Frames();
        Assert.Equal(face, FaceName(g));
    }

    [Fact]
    public void AfterTheFirstFrameFaceAndShadowLeaveTheTileForTheBoardsHolders()
    {
        using var f = new DepthFixture();
        var g = f.Tile(1, 2);
        f.Frames();
        var com = DepthFixture.Face(g);
        Assert.Same(g, com.grid);
        Assert.Same(f.board.shadowContent, com.transform.parent);
        Assert.Same(f.board.shadowBgContent, com.shadowContent!.parent);
        // No longer a child of the tile, the face does not inherit its movement and needs this
        // target to keep up with it.
        Assert.Same(g.transform, com.followTarget!.target);
        // the move keeps the places they had on the tile
        Assert.Equal(g.transform.position, com.transform.position);
        Assert.Equal(new Vector2(210, 210), com.thickness!.size);
    }

    [Fact]
    public void FiveByFiveFacesKeepTheTilesScaleAndTheirLargerSize()
    {
        using var f = new DepthFixture(GameType.Five);
        var g = f.Tile(0, 0);
        f.Frames();
        var com = DepthFixture.Face(g);
        // lossyScale is the product of the scales up to the root: 0.8 for the five board times
        // 0.01 from the holders above.
        Assert.Equal(0.8f * 0.01f, com.transform.lossyScale.X, 5);
        Assert.Equal(new Vector2(220, 220), com.thickness!.size);
        // Hiding and showing the tile must leave the local scale at 0.8; applying the board scale
        // once more would give 0.64.
        GridComponent.destroyGrid(g, false);
        g.show();
        Assert.Equal(new Vector3(0.8f), com.transform.localScale);
        Assert.Equal(new Vector3(0.8f), com.shadowContent!.localScale);
    }

    [Fact]
    public void ATileShownAgainBeforeItsFirstFrameIsNotScaledTwice()
    {
        using var f = new DepthFixture(GameType.Five);
        var g = f.Tile(2, 2);
        // Before the first frame the face is still a child of the tile, so it is looked up there;
        // true includes inactive children.
        var com = (ShadowCom)g.GetComponentInChildren<ITileShadow>(true)!;
        com.hide(); // pooled and shown again before it ever ran a frame
        com.show();
        f.Frames();
        Assert.Same(f.board.shadowContent, com.transform.parent);
        // Applying the scale twice would give 0.64 * 0.01 = 0.0064 instead of 0.008, for the face
        // or for the shadow.
        Assert.Equal(0.8f * 0.01f, com.transform.lossyScale.X, 5);
        Assert.Equal(0.8f * 0.01f, com.shadowContent!.lossyScale.X, 5);
    }

    [Fact]
    public void ASlidingTilesFaceChangesAsItsCentreCrossesACellEdge()
    {
        using var f = new DepthFixture();
        var g = f.Tile(1, 1, "Normal_V");
        f.Frames();
        Assert.Equal("fourNormal_V_SpriteList[1][1]", FaceName(g));
        // 86 is half the 172 cell spacing, so this is exactly the edge shared by columns 1 and 2.
        var edge = GridManager.getGridPosDOffset(1, 1, 86f, 0f); // right edge of column 1
        g.transform.position = edge;
        f.Frames();
        Assert.Equal("fourNormal_V_SpriteList[1][1]", FaceName(g)); // on the edge: still column 1
        // The edge belongs to the left column; any amount beyond it belongs to the next.
        g.transform.position = edge + new Vector3(0.001f, 0, 0);
        f.Frames();
        Assert.Equal("fourNormal_V_SpriteList[1][2]", FaceName(g)); // the table cell did not change
        // The sprite follows where the tile is drawn, not its logical cell, so a sliding tile
        // changes face before its column does.
        Assert.Equal(1, g.col);
        Assert.Equal("fourHShadowSpriteList[1][2]", ShadowName(g));
        // The same rule applies downward: 86.001 below the centre is just past the lower edge of
        // row 1, so row 2 is used.
        g.transform.position = GridManager.getGridPosDOffset(1, 1, 0f, -86.001f);
        f.Frames();
        Assert.Equal("fourNormal_V_SpriteList[2][1]", FaceName(g));
    }

    [Fact]
    public void ATileDrawnOutsideTheBoardTakesTheEdgeCell()
    {
        using var f = new DepthFixture();
        var g = f.Tile(3, 3);
        f.Frames();
        // 300 is well past the half cell of 86, so the point lies outside the board on both axes;
        // the cell is clamped instead of reading beyond the table.
        g.transform.position = GridManager.getGridPosDOffset(3, 3, 300f, -300f);
        f.Frames();
        Assert.Equal("fourNormal_H_SpriteList[3][3]", FaceName(g));
        g.transform.position = GridManager.getGridPosDOffset(0, 0, -300f, 300f);
        f.Frames();
        Assert.Equal("fourNormal_H_SpriteList[0][0]", FaceName(g));
    }

    /// <summary>
    /// An open bottom side or a lower left corner selects the V shadow table; with neither, the H
    /// table is used. The cell is the same in all three cases, so only the table differs.
    /// </summary>
    [Theory]
    [InlineData(false, false, "fourHShadowSpriteList[2][1]")]
    [InlineData(true, false, "fourVShadowSpriteList[2][1]")]
    [InlineData(false, true, "fourVShadowSpriteList[2][1]")]
    public void ShadowComesFromTheVTableWhenTheTileOpensDownward(bool bottom, bool leftBottom, string shadow)
    {
        using var f = new DepthFixture();
        var g = f.Tile(2, 1, "Normal_wan_left_bottom", bottom, leftBottom);
        f.Frames();
        Assert.Equal(shadow, ShadowName(g));
        Assert.True(DepthFixture.Face(g).shadowImg!.enabled);
    }

    [Fact]
    public void AQuarterTurnSwitchesTheShadowOnlyWithAForcedUpdate()
    {
        using var f = new DepthFixture();
        var g = f.Tile(0, 2, "Forbid_wan_left_bottom", leftBottom: true);
        f.Frames();
        var com = DepthFixture.Face(g);
        Assert.Equal("fourVShadowSpriteList[0][2]", ShadowName(g));
        // Changes the tile's shape without moving it. The per-frame update reacts only to a new
        // cell, so both sprites stay old until they are forced.
        g.left_bottom = false;
        g.thicknessKey = "Forbid_wan_left_top";
        f.Frames();
        Assert.Equal("fourVShadowSpriteList[0][2]", ShadowName(g)); // same cell, nothing forced
        Assert.Equal("fourForbid_wan_left_bottom_SpriteList[0][2]", FaceName(g));
        // Code that turns a tile in place has to make both calls: one renews the face, the other
        // the shadow.
        com.updateThickness(true);
        com.updateShadow(true);
        Assert.Equal("fourHShadowSpriteList[0][2]", ShadowName(g));
        Assert.Equal("fourForbid_wan_left_top_SpriteList[0][2]", FaceName(g));
    }

    [Fact]
    public void HideAndShowChooseBothSpritesAgainButResetOnlyTheShadow()
    {
        using var f = new DepthFixture();
        var g = f.Tile(1, 0, "Normal_Empty");
        f.Frames();
        var com = DepthFixture.Face(g);
        // A foreign sprite marks each image, so any image that is chosen again loses the mark.
        com.thickness!.sprite = f.Sprite("extra");
        com.shadowImg!.sprite = f.Sprite("extra");
        // Reset forgets only the shadow's choice: the next frame replaces the shadow, while the
        // face keeps its mark.
        com.Reset();
        f.Frames();
        Assert.Equal("extra", FaceName(g));
        Assert.Equal("fourHShadowSpriteList[1][0]", ShadowName(g));

        com.thickness.sprite = f.Sprite("extra");
        GridComponent.destroyGrid(g, false);
        Assert.False(com.gameObject.activeSelf);
        Assert.False(com.shadowImg.gameObject.activeSelf);
        // -1 matches no column, so the first update after showing sees a changed cell and picks
        // the face again.
        Assert.Equal(-1, com.targetThicknessIndexX);
        f.Frames();
        g.show();
        f.Frames();
        Assert.Equal("fourNormal_Empty_SpriteList[1][0]", FaceName(g));
        Assert.True(com.shadowImg.gameObject.activeSelf);
    }

    [Fact]
    public void AnEmptyShadowSlotHidesTheShadowAndAnEmptyFaceSlotKeepsTheFace()
    {
        using var f = new DepthFixture(editSources: s =>
        {
            // Source lists are numbered from 1, so the ending 3 supplies row index 2, which the
            // tile enters below.
            s["fourVShadowSprite3"] = new List<Sprite?> { null, null, null, null };
            s["fourNormal_H_SpriteList3"] = new List<Sprite?>(); // short: a warning and empty slots
        });
        // The open bottom sends the shadow to the V table, where row 2 has been emptied.
        var g = f.Tile(1, 1, "Normal_H", bottom: true);
        f.Frames();
        var com = DepthFixture.Face(g);
        Assert.True(com.shadowImg!.enabled);
        g.transform.position = GridManager.getGridPos(2, 1);
        f.Frames();
        // An empty shadow slot clears the sprite and disables the image; an empty face slot leaves
        // the previous face in place.
        Assert.Null(com.shadowImg.sprite);
        Assert.False(com.shadowImg.enabled);
        Assert.Equal("fourNormal_H_SpriteList[1][1]", FaceName(g)); // the empty face slot changed nothing
        // The row is recorded even though no sprite was found, so the empty slot is not looked up
        // as a new cell on every frame.
        Assert.Equal(2, com.targetThicknessIndexY);                   // and counts as chosen
        g.transform.position = GridManager.getGridPos(3, 1);
        f.Frames();
        // Moving to a filled row must switch the shadow image back on.
        Assert.True(com.shadowImg.enabled);
        Assert.Equal("fourNormal_H_SpriteList[3][1]", FaceName(g));
    }

    [Fact]
    public void SideFacesStandInTheHolderInTheBoardsDrawingOrder()
    {
        using var f = new DepthFixture();
        var tiles = new List<GridComponent>();
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++) tiles.Add(f.Tile(r, c));
        f.Frames(3);
        // Child order in the holder is the drawing order. Row 3 comes before row 2, and outer
        // columns come before inner ones, except in row 2, which runs from left to right.
        var order = f.board.shadowContent!.Children.Select(t => t.gameObject.GetComponent<ShadowCom>()!.grid!)
            .Select(g => (g.row, g.col)).ToList();
        Assert.Equal(new List<(int, int)>
        {
            (0, 0), (0, 3), (0, 1), (0, 2), (1, 0), (1, 3), (1, 1), (1, 2),
            (3, 0), (3, 3), (3, 1), (3, 2), (2, 0), (2, 1), (2, 2), (2, 3),
        }, order);
    }

    [Fact]
    public void TwoTilesTakeTheirPlacesByCellNumberAndHiddenFacesStayBehind()
    {
        using var f = new DepthFixture();
        var a = f.Tile(2, 0);
        var b = f.Tile(3, 3);
        var c = f.Tile(0, 1);
        f.Frames(2);
        GridComponent.destroyGrid(c, false);
        // Places are counted from the filled cells with a lower order number. Cell (0, 1) has
        // number 2, so leaving it in the array would push (3, 3), number 9, from place 0 to 1, and
        // (2, 0), number 12, from 1 to 2.
        f.board.GridArr[0][1] = null;
        f.Frames(2);
        Assert.Equal(0, DepthFixture.Face(b).transform.GetSiblingIndex());
        Assert.Equal(1, DepthFixture.Face(a).transform.GetSiblingIndex());
        // The hidden face stays in the holder but must stand after the visible ones, or it would
        // take one of their places.
        Assert.Equal(2, DepthFixture.Face(c).transform.GetSiblingIndex());
    }

    [Fact]
    public void DestroyingTheSideFaceTakesItsShadowAlong()
    {
        using var f = new DepthFixture();
        var g = f.Tile(0, 0);
        f.Frames();
        var com = DepthFixture.Face(g);
        // The shadow hangs under a different holder than the face, so destroying the face's object
        // does not reach it through the hierarchy; ShadowCom has to destroy it itself. The
        // reference is taken first, while the face still exists.
        var holder = com.shadowContent!.gameObject;
        f.scene.Destroy(com.gameObject);
        Assert.True(holder.IsDestroyed);
    }
}
