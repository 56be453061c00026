namespace Tilepath.Board;

// Stand-in for the path search and the success steps until the walker's side lands. Replace whole.

public sealed partial class GridManager
{
    /// <summary>Runs one path search (each search starts a new chain).</summary>
    public void checkPath() => pathPointList = new List<GridComponent>();

    /// <summary>Starts the walker; the delayed step of a success.</summary>
    public void excSuccess() => hero?.startMove();

    /// <summary>Switches on the trigger box of every item still on a tile of the table.</summary>
    public void showAllStarItemBoxCollider2d()
    {
        foreach (var g in tilesInTable())
            if (g.ownItem && g.item != null) g.item.setBoxCollider2DEnable(true);
    }
}
