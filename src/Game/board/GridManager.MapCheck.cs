using Tilepath.Board.Rules;
using Tilepath.Engine;
using Tilepath.Tutorial;

namespace Tilepath.Board;

/// <summary>
/// Debug tools for the level data: replaying a level's stored solution through the real board (the
/// walker then walks it and collects what it collects), and counting the tile kinds of the maps.
/// </summary>
public sealed partial class GridManager
{
    /// <summary>Seconds from a build to the replay, and from the replay to the path search.</summary>
    public const float MapCheckDelay = 1.0f;

    /// <summary>The last replay's outcome, for tools and tests: null while none ran, else "" when the steps
    /// were all played, or the log line of the step that stopped it.</summary>
    public string? lastMapCheck;

    /// <summary>Replays the current level's stored solution on the board, then asks for the path search.</summary>
    public void checkMapCanThreeStarThough()
    {
        var mapName = MapConfig.getMapInfoByLevel(Player.Instance.getCurGameLevel()).name;
        var teach = MapTeachConfig.getMapTeach(mapName);
        if (teach == null || teach.stepList.Count == 0)
        {
            lastMapCheck = mapName + " 没有教学步骤";
            Log.Info(lastMapCheck);
            return;
        }
        // The replay is the debug tool's own: the tutorial's gate would refuse any step it is not
        // teaching at the moment, so it stands aside while the steps are played.
        var tutor = GridTeachManager.inst;
        tutor?.reset();
        int number = 0;
        foreach (var step in teach.stepList)
        {
            number++;
            var g = cellAt(step.oriRow, step.oriCol);
            if (g == null)
            {
                lastMapCheck = mapName + "第" + number + "步教学开始出现错误";
                Log.Info(lastMapCheck);
                return;
            }
            if (step.type == MapTeachStepType.Click)
            {
                if (g.bridge) g.bridgeChange();
                else g.gridSpecialEffectManager?.playRotateAnim();
            }
            else
            {
                swap(step.oriRow, step.oriCol, step.targetRow, step.targetCol);
                var moved = cellAt(step.targetRow, step.targetCol);
                if (moved != null) moved.transform.position = getGridPos(step.targetRow, step.targetCol);
            }
        }
        lastMapCheck = "";
        Invoke(nameof(checkPath), MapCheckDelay);
    }

    /// <summary>Logs how many cells of each tile kind the entry's map holds, in order of first appearance.</summary>
    public void checkMapGrid(MapInfo mapInfo)
    {
        // A local map: counting never touches the board being played.
        var levelMap = LevelMap.Parse(Resources.LoadText(mapInfo.name), mapInfo.name, mapInfo.type == GameType.Five ? 5 : 4);
        int n = mapInfo.type == GameType.Five ? 5 : 4;
        var kinds = new List<string>();
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int r = 0; r < n && r < levelMap.size; r++)
        for (int c = 0; c < n && c < levelMap.size; c++)
        {
            var kind = levelMap.tiles[r, c];
            if (string.IsNullOrEmpty(kind)) continue;
            if (!counts.ContainsKey(kind)) { kinds.Add(kind); counts[kind] = 0; }
            counts[kind]++;
        }
        foreach (var k in kinds)
            Log.Info("checkMapGrid == :: " + mapInfo.name + "   " + k + " : h" + counts[k]);
    }

    /// <summary>Counts the tile kinds of every map of the catalogue.</summary>
    public void checkAllMap()
    {
        int last = MapConfig.getMaxLevel();
        for (int level = 1; level <= last; level++) checkMapGrid(MapConfig.getMapInfoByLevel(level));
    }
}
