/*
 * Checks what stars, shields, fire items and flame tiles do to the board's counters and to the
 * walk. No walk is simulated: each test places items with Item, turns their boxes on through the
 * board, and calls OnTriggerEnter2D by hand with the hero's box or a foreign one. The results are
 * read from tmpStarAmount, defAmount, isFail and the events that WalkBoard counts. Items that are
 * taken are hidden and can be shown again, while destroyed ones go back to a pool sorted by key.
 */
using System.Numerics;
using Tilepath.Board;
using Tilepath.Engine;

namespace Tilepath.Tests.Board;

/// <summary>Stars, shields and fire on the tiles: who takes them, what they do, and how the pool keeps them.</summary>
public sealed class ItemTests : IDisposable
{
    private readonly WalkBoard b = new();

    public void Dispose() => b.Dispose();

    private Collider2D HeroBox => b.hero.GetComponent<BoxCollider2D>()!;

    /// <summary>
    /// Has the same collider type as the hero's box, so that only the owner can make an item ignore
    /// it.
    /// </summary>
    private Collider2D OtherBox()
    {
        var go = b.scene.CreateObject("marker");
        var box = go.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        return box;
    }

    /// <summary>
    /// Puts an item on the cell, using the tile already there or laying a straight one. If the item
    /// hangs under a parent, the parent is moved so that both stay together. Setting ownItem and
    /// item on the tile ties the two together as well as the transform does.
    /// </summary>
    private StarItem Item(string key, int row = 0, int col = 1)
    {
        var tile = b.board.GridArr[row][col] ?? b.Put(row, col, "l r");
        tile.ownItem = true;
        var item = StarItem.getStarItem(key)!;
        (item.transform.parent ?? item.transform).SetParent(tile.transform, false);
        tile.item = item;
        return item;
    }

    [Fact]
    public void ItemsWaitForThePathAndReactOnlyToTheWalker()
    {
        var star = Item("star_h");
        Assert.False(star.boxCollider2d!.enabled);
        // The box is still off, so even the hero's contact must count nothing.
        star.OnTriggerEnter2D(HeroBox);
        Assert.Equal(0, b.board.tmpStarAmount);

        b.board.showAllStarItemBoxCollider2d();
        Assert.True(star.boxCollider2d.enabled);
        star.OnTriggerEnter2D(OtherBox());
        Assert.Equal(0, b.board.tmpStarAmount);
        Assert.True(star.isShown);

        star.OnTriggerEnter2D(HeroBox);
        // The repeated contact must add neither a star nor a second sound.
        star.OnTriggerEnter2D(HeroBox);
        Assert.Equal(1, b.board.tmpStarAmount);
        Assert.False(star.isShown);
        Assert.Equal(1, b.Count(GameEvent.PlaySoundEffect));
    }

    [Fact]
    public void AStarThatBeatsTheBestAddsTheMapsStarScore()
    {
        // With a best of 1, the counts 2 and 3 are the ones that beat it, hence two scores for
        // three stars.
        b.board.bestPassLevelStarAmount = 1;
        var scores = new List<float>();
        EventManager.Instance.Register(GameEvent.AddTmpScore, p => scores.Add((float)p!));
        var stars = new[] { Item("star_h", 0, 0), Item("star_v", 1, 0), Item("star_center", 2, 0) };
        b.board.showAllStarItemBoxCollider2d();
        foreach (var s in stars) s.OnTriggerEnter2D(HeroBox);
        Assert.Equal(3, b.board.tmpStarAmount);
        // Level 1 of the test catalogue is worth 1 point a star; the first star only equals the best.
        Assert.Equal(new[] { 1f, 1f }, scores);
    }

    [Fact]
    public void StarCountNeverPassesThree()
    {
        // Four stars go into column 1, one per row, so the last is taken when the count already
        // stands at 3.
        var stars = Enumerable.Range(0, 4).Select(i => Item("star_h", i, 1)).ToList();
        b.board.showAllStarItemBoxCollider2d();
        foreach (var s in stars) s.OnTriggerEnter2D(HeroBox);
        Assert.Equal(3, b.board.tmpStarAmount);
    }

    [Fact]
    public void ShownAgainAnItemWaitsForTheNextPathAndCanBeTakenOnceMore()
    {
        var star = Item("star_left_top");
        b.board.showAllStarItemBoxCollider2d();
        star.OnTriggerEnter2D(HeroBox);
        Assert.False(star.isShown);
        star.show();   // what the restore does
        Assert.True(star.isShown);
        Assert.False(star.boxCollider2d!.enabled);
        // The count is cleared by hand so that the 1 below can come only from the second taking.
        b.board.tmpStarAmount = 0;
        b.board.showAllStarItemBoxCollider2d();
        star.OnTriggerEnter2D(HeroBox);
        Assert.Equal(1, b.board.tmpStarAmount);
    }

    [Fact]
    public void PooledItemComesBackBoxOffAndUnderItsKey()
    {
        var star = Item("star_center");
        b.board.showAllStarItemBoxCollider2d();
        // The box was turned on first, so finding it off later shows that the trip through the
        // pool did it. The second destroy must not add the item again, or two later requests would
        // get the same object.
        StarItem.destroyStarItem(star);
        StarItem.destroyStarItem(star);
        Assert.Single(StarItem.StarItemDictionary["star_center"]);
        var again = StarItem.getStarItem("star_center");
        Assert.Same(star, again);
        Assert.False(again!.boxCollider2d!.enabled);
        Assert.Null(StarItem.getStarItem("no_such_item"));
    }

    [Fact]
    public void ShieldTakesOneFireAndTheWalkGoesOn()
    {
        var shield = Item("shield", 0, 0);
        var fire = Item("fire", 0, 1);
        b.board.showAllStarItemBoxCollider2d();
        shield.OnTriggerEnter2D(HeroBox);
        Assert.Equal(1, b.board.defAmount);
        // Set by hand, as no walk was started; otherwise the check after the fire would have
        // nothing to preserve.
        b.hero.moving = true;
        fire.OnTriggerEnter2D(HeroBox);
        Assert.Equal(0, b.board.defAmount);
        Assert.True(b.hero.moving);
        Assert.False(b.board.isFail);
        // Hidden, not destroyed: the restore shows both again.
        Assert.False(shield.isShown || fire.isShown);
        Assert.False(shield.IsDestroyed || fire.IsDestroyed);
    }

    [Fact]
    public void FireWithoutShieldStopsTheWalkerOnceAndFurtherFireIsIgnored()
    {
        var fire1 = Item("fire", 0, 1);
        var fire2 = Item("fire", 0, 2);
        b.board.showAllStarItemBoxCollider2d();
        b.hero.moving = true;
        fire1.OnTriggerEnter2D(HeroBox);
        Assert.True(b.board.isFail);
        Assert.False(b.hero.moving);
        Assert.Equal(1, b.Count(GameEvent.Fail));
        fire2.OnTriggerEnter2D(HeroBox);
        Assert.Equal(1, b.Count(GameEvent.Fail));
        // The first fire took the count from 0 to -1, which is the failure. A second one that
        // counted would leave -2 and would have hidden its item.
        Assert.Equal(-1, b.board.defAmount);
        Assert.True(fire2.isShown);
    }

    [Fact]
    public void FireIsIgnoredDuringAWalkBack()
    {
        var fire = Item("fire");
        var flameTile = b.Put(2, 2, "l r");
        flameTile.flame = true;
        b.board.showAllStarItemBoxCollider2d();
        // Covers both kinds of fire, the item and the flame tile. Either one, if not ignored,
        // would take defAmount from 0 to -1.
        b.hero.isCountermarch = true;
        fire.OnTriggerEnter2D(HeroBox);
        flameTile.OnTriggerEnter2D(HeroBox);
        Assert.Equal(0, b.board.defAmount);
        Assert.Equal(0, b.Count(GameEvent.Fail));
    }

    [Fact]
    public void FlameTileCostsAShieldOnlyForTheWalkersBox()
    {
        var flameTile = b.Put(2, 2, "l r");
        flameTile.flame = true;
        // One shield is given so that the hero's contact shows as a drop to 0 without ending the
        // walk.
        b.board.defAmount = 1;
        flameTile.OnTriggerEnter2D(OtherBox());
        Assert.Equal(1, b.board.defAmount);
        flameTile.OnTriggerEnter2D(HeroBox);
        Assert.Equal(0, b.board.defAmount);
        Assert.Contains("角色进入 火焰地块", b.fx.Lines);
    }
}
