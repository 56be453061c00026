using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>
/// The drop of the tiles off the found path: each leaves the board for its pool (with its item) as a
/// dropped tile, with one drop sound and one camera shake. The falling pieces that show the tiles
/// tumbling away come with the board's animations; until then the tiles simply vanish.
/// </summary>
public sealed class DropManager : Component
{
    public static DropManager? inst;

    static DropManager() => Runtime.OnReset(() => inst = null);

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    /// <summary>Drops every tile that is not on the path; a board whose tiles all lie on it drops nothing.</summary>
    public void hideOutGrid()
    {
        var board = GridManager.inst;
        if (board == null) return;
        var outTiles = board.getOutPathGridList();
        if (outTiles.Count == 0) return;
        var bus = EventManager.Instance;
        bus.TriggerEvent(GameEvent.PlaySoundEffect, SoundEffectConfig.gridDrop);
        bus.TriggerEvent(GameEvent.ShakeCamera);
        foreach (var g in outTiles) GridComponent.destroyGrid(g, true);
    }
}
