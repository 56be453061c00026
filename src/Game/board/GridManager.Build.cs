using System.Numerics;
using Tilepath.Board.Rules;
using Tilepath.Engine;
using Tilepath.Tutorial;

namespace Tilepath.Board;

public sealed partial class GridManager
{
    /// <summary>Seconds after a build before tiles may be dragged.</summary>
    public const float initFinishDelay = 1.0f;

    /// <summary>The level start of every screen: the level becomes current (which sets the board type and
    /// cell size through <see cref="GameEvent.UpdateCurGameLevel"/>), then the board is built.</summary>
    public void startGame(int level)
    {
        Player.Instance.setCurGameLevel(level);
        reset();
    }

    /// <summary>Rebuilds the current level's board from its map.</summary>
    public void reset()
    {
        isSuccess = false;
        isFail = false;
        numArr.Clear();
        init();
    }

    public void init()
    {
        foreach (var g in tilesInTable()) g.dropHasStartItem = false;
        GridArr = newTable();
        initGrid();
    }

    /// <summary>
    /// Cancels every delayed call that belongs to the board on show: the input opening, the rebuild after a
    /// fire, the walk start, and whatever the walker's side has pending. A rebuild calls it first, so no
    /// call made for an earlier board acts on a newer one.
    /// </summary>
    public void cancelBoardCalls()
    {
        if (IsDestroyed) return;
        CancelInvoke(nameof(setInitFinish));
        CancelInvoke(nameof(reset));
        CancelInvoke(nameof(excSuccess));
        if (hero != null && !hero.IsDestroyed) hero.cancelBoardCalls();
        cancelWalkCalls();
    }

    /// <summary>The walker's side cancels its own pending calls (the walk-back restore and the like).</summary>
    partial void cancelWalkCalls();

    /// <summary>The walker's side resets the walker's end-of-path effect when the walker is placed again.</summary>
    partial void resetHeroEffects(Hero hero);

    /// <summary>The walker's side hears of every finished build (the debug map check starts here).</summary>
    partial void onBoardBuilt();

    /// <summary>The build: the previous board goes back to the pools, the map is read, every cell gets
    /// its tile, item and marker, the tutorial is armed on the first levels, and input opens 1.0 s later.</summary>
    public void initGrid()
    {
        cancelBoardCalls();
        var player = Player.Instance;
        bestPassLevelStarAmount = player.getBestPassLevelStarAmountByLevel(player.getCurGameLevel());
        EventManager.Instance.TriggerEvent(GameEvent.ResetTmpScore);
        setInitUnfinish();
        Invoke(nameof(setInitFinish), initFinishDelay);
        EventManager.Instance.TriggerEvent(GameEvent.ShowLevelTitle);
        clearStarFlights();
        waitCheck = false;
        tmpStarAmount = 0;
        defAmount = 0;
        EventManager.Instance.TriggerEvent(GameEvent.UpdateTmpStarAmount, 0);
        destroyAllGrid();
        destroyHero();

        MapInfo entry;
        if (debugLevel != 0)
        {
            entry = MapConfig.getMapInfoByLevel(debugLevel);
            setType(entry.type);
            numArr = new List<int>();
            GridArr = newTable();
        }
        else
        {
            entry = MapConfig.getMapInfoByLevel(player.getCurGameLevel());
        }
        var mapName = entry.name;

        var teach = GridTeachManager.inst;
        if (teach != null) teach.mapTeach = MapTeachConfig.getMapTeach(mapName);

        // A map that cannot be read or used leaves the board empty, whoever asked for the build (a level
        // start, a reset, the rebuild after a fire): the run goes on.
        try { map = TileMapHelp.loadMap(mapName, maxRow); }
        catch (Exception e) when (e is ResourceException or LevelMapException)
        {
            // Every rebuild of the level (a reset, a fire) comes here again: told once.
            Log.ErrorOnce(e.Message);
            map = itemmap = null;
            return;
        }
        itemmap = map.HasItems ? map : null;
        var itemNames = itemmap != null ? TileMapHelp.getGridItemPrefabNamaList(itemmap, maxRow, maxCol) : null;
        var tileNames = TileMapHelp.getGridPrefabNamaList(map, maxRow, maxCol);

        float scale = type == GameType.Five ? fiveTypeScale : 1f;
        for (int r = 0; r < maxRow; r++)
        {
            for (int c = 0; c < maxCol; c++)
            {
                var grid = GridComponent.getGrid(tileNames[r][c] + TileKinds.KeySuffix);
                if (grid != null)
                {
                    grid.row = r;
                    grid.col = c;
                    grid.transform.SetParent(gridContent, false);
                    grid.transform.position = getGridPos(r, c);
                    grid.transform.localScale = new Vector3(scale, scale, scale);
                    GridArr[r][c] = grid;
                    if (grid.startPoint) createHero(grid.getStartPos(), grid);
                    var itemName = itemNames?[r][c];
                    if (!string.IsNullOrEmpty(itemName))
                    {
                        grid.ownItem = true;
                        grid.itemName = grid.twoPath ? itemName + LevelMap.TwoPathSuffix : itemName;
                        grid.createItem();
                    }
                }
                var marker = LandGridPosBox.getLandGridPosBox();
                if (marker != null)
                {
                    marker.transform.SetParent(gridContent, false);
                    marker.transform.position = getGridPos(r, c);
                    marker.init(r, c);
                    marker.transform.localScale = new Vector3(scale, scale, scale);
                }
            }
        }

        if (teach != null && player.getLevel() <= 3 && teach.mapTeach is { stepList.Count: > 0 })
        {
            teach.inTeach = true;
            teach.updateFingerInfo();
        }

        // The build's own snapshot: a restore before any press puts back this board, never another's.
        updateFrontGridList();
        onBoardBuilt();
    }

    /// <summary>Returns the previous board's tiles and markers to their pools.</summary>
    public void destroyAllGrid()
    {
        GridTeachManager.inst?.reset();
        if (gridContent == null) return;
        // Returned objects are only deactivated, so the child list keeps its order during the walk.
        var children = gridContent.Children.ToArray();
        foreach (var child in children)
        {
            var go = child.gameObject;
            if (!go.activeSelf) continue;
            var grid = go.GetComponent<GridComponent>();
            if (grid != null)
            {
                grid.dropHasStartItem = false;
                GridComponent.destroyGrid(grid, false);
                continue;
            }
            var marker = go.GetComponent<LandGridPosBox>();
            if (marker != null) LandGridPosBox.destroyLandGridPosBox(marker);
        }
    }

    /// <summary>Input closes: drags wait and the tiles' walker boxes are off.</summary>
    public void setInitUnfinish()
    {
        initFinish = false;
        foreach (var g in tilesInTable()) g.setBoxEnabled(false);
    }

    /// <summary>Input opens, 1.0 s after a build.</summary>
    public void setInitFinish()
    {
        initFinish = true;
        foreach (var g in tilesInTable()) g.setBoxEnabled(true);
    }

    /// <summary>Places the walker on the start tile, making it at the first build.</summary>
    public void createHero(Vector3 pos, GridComponent grid)
    {
        if (hero != null && !hero.IsDestroyed)
        {
            hero.gameObject.SetActive(true);
            hero.transform.position = pos;
            hero.grid = grid;
            resetHeroEffects(hero);
            hero.Reset();
            return;
        }
        if (heroPrefab == null) return;
        var go = heroPrefab.Instantiate(gameObject.Scene, heroContent);
        go.transform.localEulerAngles = Vector3.Zero;
        go.transform.position = pos;
        hero = go.GetComponent<Hero>() ?? go.GetComponentInChildren<Hero>(true);
        if (hero != null) hero.grid = grid;
    }

    public void destroyHero()
    {
        if (hero != null && !hero.IsDestroyed) hero.gameObject.SetActive(false);
    }

    public Hero? getHero() => hero;

    /// <summary>Star flights of the walker's side are cleared at every build and restore.</summary>
    partial void clearStarFlights();
}
