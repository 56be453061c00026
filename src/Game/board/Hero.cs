using Tilepath.Engine;

namespace Tilepath.Board;

// Stand-in for the walker until the walker's side lands: only what the board calls of it. Replace whole.

/// <summary>The walker: placed on the start tile at every build, started 0.2 s after a path is found.</summary>
public sealed class Hero : Component
{
    /// <summary>The tag of the walker's box; tiles and speed-bump boxes react to it alone.</summary>
    public const string Tag = "hero";

    /// <summary>The start tile, recorded by the board when it places the walker.</summary>
    public GridComponent? grid;

    /// <summary>Back to standing at the start of a new attempt.</summary>
    public void Reset() { }

    /// <summary>Begins the walk over the path's waypoints.</summary>
    public void startMove() { }

    /// <summary>Cancels the walk's pending steps when the board is rebuilt.</summary>
    public void cancelBoardCalls() { }
}
