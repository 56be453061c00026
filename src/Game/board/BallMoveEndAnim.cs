using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>
/// The ball's slide into the end house. The shrink and grey fade come with the board's animations; the
/// board already hands it back to the walker and resets it at every build.
/// </summary>
public sealed class BallMoveEndAnim : Component
{
    public int resetCount;

    public void reset()
    {
        resetCount++;
        transform.localScale = System.Numerics.Vector3.One;
    }
}
