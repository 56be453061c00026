namespace Tilepath.Board;

/// <summary>Which way a tile last moved in a drag step.</summary>
public enum Direction
{
    Non = 0,
    Left = 1,
    Right = 2,
    Top = 3,
    Bottom = 4,
}

/// <summary>
/// The box a sliding tile's centre may occupy, in world units. The fields are declared minX, maxX, maxY,
/// minY but the constructor takes (minX, maxX, minY, maxY): keep the two orders apart.
/// </summary>
public sealed class CanMoveInfo
{
    public float minX;
    public float maxX;
    public float maxY;
    public float minY;

    public CanMoveInfo(float minX, float maxX, float minY, float maxY)
    {
        this.minX = minX;
        this.maxX = maxX;
        this.minY = minY;
        this.maxY = maxY;
    }

    /// <summary>A line along one axis or a single point: the tile may not leave its track.</summary>
    public bool isLineOrPoint => minX == maxX || minY == maxY;

    public override string ToString() => $"CanMoveInfo(x {minX}..{maxX}, y {minY}..{maxY})";
}

/// <summary>
/// The screens that block tile input while shown (level-complete, reset curtain, level select, and any
/// hand-over between screens under way). Each registers a test that says whether it is hidden; with none
/// registered every screen counts as hidden.
/// </summary>
public static class BoardScreens
{
    private static readonly List<Func<bool>> hiddenTests = new();

    static BoardScreens() => Engine.Runtime.OnReset(() => { lock (hiddenTests) hiddenTests.Clear(); });

    public static void registerHiddenTest(Func<bool> isHided)
    {
        lock (hiddenTests) hiddenTests.Add(isHided);
    }

    /// <summary>True when every blocking screen reports itself hidden.</summary>
    public static bool allHidden()
    {
        lock (hiddenTests)
        {
            foreach (var t in hiddenTests)
                if (!t()) return false;
        }
        return true;
    }
}
