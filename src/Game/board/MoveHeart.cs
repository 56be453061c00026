using System.Numerics;
using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>
/// A star flying from the board to its slot in the top bar. This is the flight's bookkeeping: the three
/// slots, the stars flown since the last clear and the settle event. The flight's motion and look come
/// with the board's animations; until then a star settles in its slot at once.
/// </summary>
public sealed class MoveHeart : Component
{
    /// <summary>Stars created since the last <see cref="clearAll"/>, in creation order.</summary>
    public static readonly List<MoveHeart> list = new();
    /// <summary>One flight per star number (1 to 3), kept for the run.</summary>
    public static readonly MoveHeart?[] moveHeartList = new MoveHeart?[3];

    public int amount;
    public Vector3 from, to;

    static MoveHeart() => Runtime.OnReset(() =>
    {
        list.Clear();
        Array.Clear(moveHeartList);
    });

    /// <summary>Sends star <paramref name="amount"/> from <paramref name="fromPos"/> to its slot at <paramref name="toPos"/>.</summary>
    public static MoveHeart? create(Vector3 fromPos, Vector3 toPos, int amount)
    {
        if (amount < 1 || amount > moveHeartList.Length) return null;
        var heart = moveHeartList[amount - 1];
        if (heart == null || heart.IsDestroyed)
        {
            var host = Runtime.Scene.CreateObject("MoveHeart" + amount, MainScene.inst?.moveHeartContent);
            heart = host.AddComponent<MoveHeart>();
            moveHeartList[amount - 1] = heart;
        }
        heart.gameObject.SetActive(true);
        heart.amount = amount;
        heart.from = fromPos;
        heart.to = toPos;
        heart.transform.position = toPos;
        list.Add(heart);
        EventManager.Instance.TriggerEvent(GameEvent.PlayHeartEffect, amount);
        return heart;
    }

    /// <summary>Takes every star out of its slot (a rebuild or a restore).</summary>
    public static void clearAll()
    {
        foreach (var h in list)
            if (!h.IsDestroyed) h.gameObject.SetActive(false);
        list.Clear();
    }
}
