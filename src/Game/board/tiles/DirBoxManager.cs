using Tilepath.Board.Rules;
using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>
/// A tile's travel record: the cells of the markers its travel boxes entered, oldest first. It starts
/// afresh at every press of the tile (with the cell the press began in), so it only ever describes the
/// move in hand.
/// </summary>
public sealed class DirBoxManager : Component
{
    public GridComponent? grid;
    // Room for the longest record from the start: a drag across a few cells would grow it mid-drag.
    public readonly List<GridPoint> enterGridIndexList = new(maxEntries);

    /// <summary>Longest record kept; a move crosses at most a few cells, so older entries go.</summary>
    public const int maxEntries = 64;

    protected override void Awake() => EventManager.Instance.Register(GameEvent.ClearDirBoxManagerList, clearList);

    protected override void OnDestroy() => EventManager.Instance.RemoveListering(GameEvent.ClearDirBoxManagerList, clearList);

    // The end of every snap raises the event; the record is kept until the next press starts a new one.
    private void clearList(object? obj) { }

    public void addGrid(GridPoint cell)
    {
        if (enterGridIndexList.Count >= maxEntries) enterGridIndexList.RemoveAt(0);
        enterGridIndexList.Add(cell);
    }

    /// <summary>A new record for a new move, beginning at the cell the tile stands on.</summary>
    public void startMove(int row, int col)
    {
        enterGridIndexList.Clear();
        enterGridIndexList.Add(new GridPoint(row, col));
    }

    /// <summary>The cell entered before the move's end: the newest entry that is not the tile's cell.</summary>
    public GridPoint? getMoveEndBeforeIndex()
    {
        if (grid == null) return null;
        for (int i = enterGridIndexList.Count - 1; i >= 0; i--)
        {
            var p = enterGridIndexList[i];
            if (p.row != grid.row || p.col != grid.col) return p;
        }
        return null;
    }
}

/// <summary>One travel box of a tile: a trigger that records the cell markers it enters.</summary>
public sealed class DirGridBox : Component, ITriggerHandler
{
    public DirBoxManager? dirBoxManager;

    public void OnTriggerEnter2D(Collider2D other) => touched(other.gameObject);

    /// <summary>The box began to touch another object; a cell marker is recorded.</summary>
    public void touched(GameObject other)
    {
        var marker = other.GetComponent<LandGridPosBox>();
        if (marker == null || dirBoxManager == null) return;
        dirBoxManager.addGrid(new GridPoint(marker.indexList[0], marker.indexList[1]));
    }
}
