/*
 * Checks how board tiles look with and without the game's art. Each test builds its own fixture
 * and sets up art and level before Start; tiles are then fetched by kind or, after Play, from the
 * board. With art, a bridge swaps sprites as it turns; without it, tiles carry a
 * PlaceholderTileView and warnings are read back from the fixture's Lines.
 */
using Tilepath.Board;
using Tilepath.Board.Rules;
using Tilepath.Engine;

namespace Tilepath.Tests.Board;

public class CoreTileLookTests
{
    [Fact]
    public void EveryKindOfTheTableHasItsPictureInTheTileAtlas()
    {
        using var f = new CoreBoardFixture();
        f.UseGameArt();
        f.AddLevel(CoreMaps.Four);
        f.Start();
        // Tiles are fetched by key without Play, so a kind is checked whether or not the map
        // places it.
        foreach (var kind in TileKinds.All)
        {
            var g = GridComponent.getGrid(kind.key)!;
            var view = g.transform.Find("view")!;
            Assert.Equal(0, view.GetSiblingIndex()); // drawn under the tile's other parts
            Assert.NotNull(view.gameObject.GetComponent<SpriteRenderer>()?.sprite);
            if (kind.rotatable) Assert.NotNull(g.icon!.gameObject.GetComponent<SpriteRenderer>()?.sprite);
            if (kind.bridge) Assert.NotNull(g.bridgeH);
        }
        Assert.False(TilePrefabs.missingArtReported);
        Assert.DoesNotContain(f.Lines, l => l.StartsWith("warning:", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutArtTilesArePlaceholdersWithOneWarningForTheAtlas()
    {
        using var f = new CoreBoardFixture();
        f.AddLevel(CoreMaps.Four);
        f.Start();
        f.Play(1);
        // The second Play builds the level again, so a warning repeated per build would push the
        // total above the distinct count.
        f.Play(1);
        // No art at all here: each missing file is told once, not once per tile or sprite.
        var warnings = f.Lines.Where(l => l.StartsWith("warning:", StringComparison.Ordinal)).ToList();
        Assert.Equal(warnings.Distinct().Count(), warnings.Count);
        Assert.Single(warnings, l => l.StartsWith("warning: resource \"Art/tiles\"", StringComparison.Ordinal));
        Assert.All(f.Board.tilesInTable(), t => Assert.NotNull(t.transform.Find("view")!.gameObject.GetComponent<PlaceholderTileView>()));
        // A bridge's placeholder plank turns with it.
        var bridge = f.Tile(2, 0);
        bridge.bridgeChange();
        // The bridge at (2, 0) starts as H, so one change makes it V, a quarter turn about Z.
        Assert.Equal(90f, bridge.bridgeRenderer!.transform.localEulerAngles.Z);
    }

    [Fact]
    public void ABridgeShowsThePictureOfItsOrientation()
    {
        using var f = new CoreBoardFixture();
        f.UseGameArt();
        f.AddLevel(CoreMaps.Four);
        f.Start();
        f.Play(1);
        var bridge = f.Tile(2, 0);
        // Compared by reference: the renderer must hold the very sprite stored in bridgeH, then
        // bridgeV after one change.
        Assert.Same(bridge.bridgeH, bridge.bridgeRenderer!.sprite);
        bridge.bridgeChange();
        Assert.Same(bridge.bridgeV, bridge.bridgeRenderer.sprite);
    }
}
