using System.Numerics;
using Tilepath.Board.Rules;
using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>
/// The walk's side of a tile: the resting spiral inside the end house, and what the tile does when the
/// walker's box crosses it (fire costs a shield, a speed bump speeds the walker up while it is on it and
/// remembers where it came in).
/// </summary>
public sealed partial class GridComponent : ITriggerHandler
{
    /// <summary>Waypoints of the spiral inside the end tile.</summary>
    public const int endPosAmount = 16;

    /// <summary>The radius the spiral starts at, in world units.</summary>
    public const float EndSpiralRadius = 0.2f;

    /// <summary>The end tile's spiral, refilled at every <see cref="getEndPosList"/>.</summary>
    public readonly List<Vector3> endPosArr = new(endPosAmount);

    /// <summary>The end tile's 16 resting points: an inward spiral from the entry side to the house's centre.</summary>
    public List<Vector3> getEndPosList()
    {
        endPosArr.Clear();
        var stay = stayPosTran != null ? stayPosTran.position : transform.position;
        AppendEndSpiral(endPosArr, stay, left, right, top);
        return endPosArr;
    }

    /// <summary>The spiral's points around <paramref name="stay"/>: it starts on the open side (left, else
    /// right, else top, else bottom), turns 22.5 degrees and shrinks 0.2 / 15 per point, and ends on the centre.</summary>
    public static void AppendEndSpiral(List<Vector3> into, Vector3 stay, bool left, bool right, bool top)
    {
        float a0 = left ? 0f : right ? 180f : top ? 270f : 90f;
        for (int i = 0; i < endPosAmount; i++)
        {
            float deg = a0 + 360f / endPosAmount * i;
            float r = EndSpiralRadius - EndSpiralRadius / (endPosAmount - 1) * i;
            float a = deg * MathF.PI / 180f;
            into.Add(new Vector3(stay.X + r * MathF.Cos(a), stay.Y + r * MathF.Sin(a), stay.Z));
        }
    }

    /// <summary>The speed-bump check of a speed-bump tile.</summary>
    public SpeedbumpBox? speedbumpBox;

    /// <summary>The walker's box came onto the tile.</summary>
    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.gameObject.CompareTag(Hero.Tag)) return;
        var board = GridManager.inst;
        if (flame)
        {
            if (board == null || board.fireIgnored) return;
            Log.Info("角色进入 火焰地块");
            board.subDefAmount(1);
        }
        else if (speedbump)
        {
            var hero = board?.hero;
            if (hero == null) return;
            speedbumpBox?.setEnterGridPos(hero.transform.position);
            hero.addMoveSpeed();
        }
    }

    /// <summary>The walker's box left the tile.</summary>
    public void OnTriggerExit2D(Collider2D other)
    {
        if (!other.gameObject.CompareTag(Hero.Tag)) return;
        if (speedbump)
        {
            var hero = GridManager.inst?.hero;
            if (hero == null) return;
            speedbumpBox?.setEnterGridPos(hero.transform.position);
            hero.subMoveSpeed();
        }
        else if (flame)
        {
            EventManager.Instance.TriggerEvent(GameEvent.HeroLeaveFlame);
        }
    }
}
