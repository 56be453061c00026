// TEMPORARY: the members of the board core, the rules core, the screens and audio that the walk
// reads, standing in until their owners land them on main. Each block goes away at that merge.
using System.Numerics;
using Tilepath.Engine;

namespace Tilepath.Board.Rules
{
    /// <summary>
    /// Names the allowed direction of travel. SpeedbumpBox.WrongWay compares the walker with its
    /// entry point on that axis: for UpToDown, entering at Y 2 and reaching Y 2.1 is the wrong way.
    /// </summary>
    public enum SpeedbumpDir { LeftToRight = 0, RightToLeft = 1, UpToDown = 2, DownToUp = 3 }
}

namespace Tilepath.Board
{
    using Tilepath.Board.Rules;

    public sealed partial class GridManager : Component
    {
        public static GridManager? inst;
        public static float gridWidth, gridHeight;
        public static float fiveTypeScale = 0.8f;
        public GameType type;
        public int maxRow = 4, maxCol = 4;
        public List<List<GridComponent?>> GridArr = new();
        /// <summary>
        /// Starts as null, unlike GridArr, which starts as an empty list.
        /// </summary>
        public List<GridComponent>? pathPointList;
        public bool isSuccess, isFail;
        public int tmpStarAmount, defAmount, bestPassLevelStarAmount;
        public Hero? hero;
        public Transform? centerTarget;
        public Transform? gridContent;

        public static Vector3 getGridPos(int row, int col) => getGridPosDOffset(row, col, 0f, 0f);

        /// <summary>
        /// A whole cell as offset gives a neighbour's centre: dx = gridWidth lands on column col +
        /// 1, and dy = gridHeight on row - 1, because Y grows upward while rows grow downward. The
        /// speed bump's walk back relies on this.
        /// </summary>
        public static Vector3 getGridPosDOffset(int row, int col, float dx, float dy)
        {
            var b = inst;
            if (b == null) return Vector3.Zero;
            // The cell count comes from the game type alone; maxRow and maxCol play no part in
            // placing cells.
            int n = b.type == GameType.Five ? 5 : 4;
            var c = b.centerTarget?.localPosition ?? Vector3.Zero;
            // On a five board, row 0 lies two heights above the centre and row 4 two below.
            var p = new Vector3(c.X + gridWidth * (col - (n - 1) / 2f) + dx, c.Y - gridHeight * (row - (n - 1) / 2f) + dy, 0f);
            return b.gridContent != null ? b.gridContent.TransformPoint(p) : p;
        }

        public void restoreToFront() { }
        public void addtTmpStarAmount() => tmpStarAmount++;
        public void addDefAmount(int v) => defAmount += v;
        /// <summary>
        /// Has no lower bound, so the total can go negative; it raises no event and leaves isFail
        /// as it was.
        /// </summary>
        public void subDefAmount(int v) => defAmount -= v;
    }

    public sealed partial class GridComponent : Component
    {
        /// <summary>
        /// Zero-based cell indices, with row 0 at the top, as getGridPos expects them.
        /// </summary>
        public int row, col;
        public bool left, right, top, bottom, left_top, right_bottom, left_bottom, right_top;
        public bool twoPath, startPoint, endPoint, forbidMove, bridge, speedbump, flame, protal, ownItem;
        public SpeedbumpDir speedbumpDir;
        public Transform? startMovePointPosTran, stayPosTran;
        public SpeedbumpBox? speedbumpBox;
        public StarItem? item;
    }

    public sealed class GridTeachManager : Component
    {
        public static GridTeachManager? inst;
        public void reset() { }
    }

    public sealed class LevelTimeManager : Component
    {
        public static LevelTimeManager? inst;
        public float time;
    }

    public class SpeedbumpBox : Component
    {
        public Vector3 enterGridPos;
        /// <summary>
        /// Each call overwrites the previous position, so a direction check measures movement from
        /// the latest one recorded.
        /// </summary>
        public void setEnterGridPos(Vector3 p) => enterGridPos = p;
    }

    public class StarItem : Component
    {
        public void setBoxCollider2DEnable(bool v) { }
    }

    public sealed class BallMoveEndAnim : Component { }
}

namespace Tilepath
{
    /// <summary>
    /// Non is 0, so a field of this type that nobody sets reads as Non.
    /// </summary>
    public enum HideChoutiType { Non = 0, GameUI = 1, SuccessUI = 2, LevelUI = 3 }

    public static class SoundEffectConfig
    {
        /// <summary>
        /// Also the payload that names the sound in a StopSoundEffect event, so starting and
        /// stopping the walk sound must use the same key.
        /// </summary>
        public const string walk = "Tolvenstrix/Music/scroll";
        public const string walkToEndPoint = "Tolvenstrix/Music/end";
        public const string collectHeart = "Tolvenstrix/Music/get";
        public const string gridDrop = "Tolvenstrix/Music/gridDrop";
    }
}
