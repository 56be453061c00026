using System.Numerics;

namespace Tilepath.Board;

/// <summary>
/// The numbers of a drop: which kind of falling piece stands for a tile, which clips it plays, where on
/// the drop holder it starts and how hard it is thrown. Kept apart from the components so that a drop's
/// choices can be checked without a scene.
/// </summary>
public static class DropRules
{
    /// <summary>Pool keys of the three kinds of falling piece.</summary>
    public const string KeyForbid = "forbidMove";
    public const string KeyBridge = "bridge";
    public const string KeyMove = "move";

    /// <summary>Cell size of a 4 x 4 board in board units.</summary>
    public const float gridWidth = 172f;
    public const float gridHeight = 172f;

    /// <summary>Size factor of cells and pieces on a 5 x 5 board.</summary>
    public const float fiveTypeScale = 0.8f;

    /// <summary>Gravity scale of a launched piece.</summary>
    public const float fallGravityScale = 15f;

    /// <summary>Speed factor of a falling piece's animation state while it falls.</summary>
    public const float fallAnimSpeed = 2f;

    /// <summary>
    /// The throw forces are tuned as a push held for one physics step of 1/50 s. The launch hands the piece
    /// that push as one impulse (force × this), so the throw is the same whatever step the physics runs at.
    /// </summary>
    public const float forceToImpulse = 0.02f;

    /// <summary>A fixed tile falls as a fixed piece, else a bridge as a bridge, else as a movable piece.</summary>
    public static string pieceKey(bool forbidMove, bool bridge) =>
        forbidMove ? KeyForbid : bridge ? KeyBridge : KeyMove;

    /// <summary>The idle clip: a bridge shows its orientation, any other tile plain "idle".</summary>
    public static string idleAnimName(bool bridge, bool vertical) =>
        bridge ? (vertical ? "idle_shu" : "idle_heng") : "idle";

    /// <summary>The fall clip: a bridge folds its rails, any other tile tumbles one of three ways.</summary>
    public static string jumpAnimName(bool bridge, bool vertical, Random rng) =>
        bridge ? (vertical ? "guandao_shu" : "guandao_heng") : FallClips[rng.Next(1, 4) - 1];

    // Named once: every piece of every drop draws one.
    private static readonly string[] FallClips = { "down1", "down2", "down3" };

    /// <summary>The centre of a cell in the drop holder's units, around its origin: steps of 172 on a
    /// 4 x 4 board, of 137.6 on a 5 x 5 one, row 0 at the top.</summary>
    public static Vector3 cellPos(int row, int col, int n)
    {
        float c = n == 5 ? gridWidth * fiveTypeScale : gridWidth;
        float mid = (n - 1) / 2f;
        return new Vector3((col - mid) * c, (mid - row) * c, 0f);
    }

    /// <summary>
    /// The throw of a piece from board row <paramref name="r"/> − 1: sideways at least 50 either way (a
    /// slight lean to the left: 101 of 200 draws), upward harder the lower the tile stood.
    /// </summary>
    public static Vector2 launchForce(int r, Random rng)
    {
        int side = rng.Next(-100, 100);
        int vx = side <= 0 ? rng.Next(-300, -50) : rng.Next(50, 300);
        int vy = rng.Next(r * 100, r * 200) + 600;
        return new Vector2(vx, vy);
    }
}
