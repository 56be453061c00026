using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>
/// Keeps an object on its target's world position, every frame and whenever
/// <see cref="GameEvent.ForceUpdateBottomBtnPos"/> asks. A bridge image above the tiles follows its tile
/// this way, as does a tile's side face.
/// </summary>
public sealed class FollowTarget : Component
{
    public Transform? target;

    protected override void Awake() => EventManager.Instance.Register(GameEvent.ForceUpdateBottomBtnPos, updatePos);

    protected override void OnDestroy() => EventManager.Instance.RemoveListering(GameEvent.ForceUpdateBottomBtnPos, updatePos);

    protected override void Update() => updatePos(null);

    // Late as well, so a target moved during this frame's updates is followed before drawing.
    protected override void LateUpdate() => updatePos(null);

    public void updatePos(object? obj)
    {
        if (target == null || target.gameObject.IsDestroyed) return;
        transform.position = target.position;
    }
}
