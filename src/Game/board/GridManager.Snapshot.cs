using Tilepath.Board.Rules;
using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>
/// The undo snapshot: a copy of the cell table (the same tile objects) and the shape of every tile in it
/// (open sides and corners, a bridge's orientation, a curve's angle), taken at the end of every build and
/// at every accepted press of a movable tile.
/// </summary>
public sealed class GridSnapshot
{
    public readonly struct TileShape
    {
        public TileShape(GridComponent tile)
        {
            this.tile = tile;
            openings = tile.openings;
            bridgeType = tile.bridgeType;
            thicknessKey = tile.thicknessKey;
            skin = tile.skin;
            curAngle = tile.gridSpecialEffectManager?.curAngle ?? 0;
        }

        public readonly GridComponent tile;
        public readonly Openings openings;
        public readonly BridgeType bridgeType;
        public readonly string thicknessKey;
        public readonly string skin;
        public readonly int curAngle;
    }

    public GridSnapshot(List<List<GridComponent?>> source, int rows, int cols)
    {
        table = new List<List<GridComponent?>>(rows);
        for (int r = 0; r < rows; r++)
        {
            var line = new List<GridComponent?>(cols);
            for (int c = 0; c < cols; c++)
            {
                var g = r < source.Count && c < source[r].Count ? source[r][c] : null;
                line.Add(g);
                if (g != null) shapes.Add(new TileShape(g));
            }
            table.Add(line);
        }
        this.rows = rows;
        this.cols = cols;
    }

    public readonly int rows;
    public readonly int cols;
    /// <summary>Rows of tiles as they stood; null is an empty cell.</summary>
    public readonly List<List<GridComponent?>> table;
    public readonly List<TileShape> shapes = new();

    public GridComponent? this[int row, int col] => table[row][col];

    /// <summary>A fresh copy of the table, so that play never writes into the snapshot.</summary>
    public List<List<GridComponent?>> copyTable()
    {
        var t = new List<List<GridComponent?>>(rows);
        foreach (var line in table) t.Add(new List<GridComponent?>(line));
        return t;
    }
}

public sealed partial class GridManager
{
    /// <summary>Seconds from a fire that met no shield to the rebuild of the level.</summary>
    public const float fireResetDelay = 1.0f;

    /// <summary>Takes the undo snapshot of the cell table and the tiles' shapes.</summary>
    public void updateFrontGridList() => tmpGridArr = new GridSnapshot(GridArr, maxRow, maxCol);

    /// <summary>Puts the board back as it stood at the snapshot: every tile in its cell with the shape it
    /// had, items shown or given back, scores and shields cleared, the walker on the start tile.</summary>
    public void restoreToFront()
    {
        var bus = EventManager.Instance;
        bus.TriggerEvent(GameEvent.ResetTmpScore);
        waitCheck = false;
        tmpStarAmount = 0;
        defAmount = 0;
        bus.TriggerEvent(GameEvent.UpdateTmpStarAmount, 0);
        bus.TriggerEvent(GameEvent.HeroStandby);
        clearStarFlights();

        // A snapshot is taken at the end of every build, so there is always one of this board; the
        // check only guards a board whose size changed without a build.
        var snap = tmpGridArr;
        if (snap == null || snap.rows != maxRow || snap.cols != maxCol) return;

        for (int r = 0; r < snap.rows; r++)
        {
            for (int c = 0; c < snap.cols; c++)
            {
                var g = snap[r, c];
                if (g == null) continue;
                g.row = r;
                g.col = c;
                g.transform.position = getGridPos(r, c);
                if (g.startPoint && hero != null) hero.transform.position = g.getStartPos();
                if (g.item != null) g.item.show();
                else if (g.dropHasStartItem) g.createRestoreFrontItem();
                GridComponent.takeBackFromPool(g);
                g.show();
            }
        }
        foreach (var shape in snap.shapes) shape.tile.applyShape(shape);
        GridArr = snap.copyTable();
    }

    public void addDefAmount(int v)
    {
        defAmount += v;
        EventManager.Instance.TriggerEvent(GameEvent.HeroPickShield);
    }

    /// <summary>One fire: a shield absorbs it; with none left the attempt fails and the level is rebuilt
    /// 1.0 s later.</summary>
    public void subDefAmount(int v)
    {
        defAmount -= v;
        var bus = EventManager.Instance;
        if (defAmount < 0)
        {
            bus.TriggerEvent(GameEvent.Fail);
            isFail = true;
            Invoke(nameof(reset), fireResetDelay);
            bus.TriggerEvent(GameEvent.HeroEnterFlame, false);
            bus.TriggerEvent(GameEvent.StopSoundEffect, SoundEffectConfig.walk);
        }
        else
        {
            bus.TriggerEvent(GameEvent.HeroEnterFlame, true);
        }
    }

    public int getDefAmount() => defAmount;
    public void clearDef() => defAmount = 0;

    public void addtTmpStarAmount() => tmpStarAmount += 1;
    public int getTmpStarAmount() => tmpStarAmount;
}
