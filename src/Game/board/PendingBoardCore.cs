// TEMPORARY: the members of the board core that the walk reads, standing in until the board core
// lands on main. This file goes away at that merge.
using System.Numerics;
using Tilepath.Board.Rules;
using Tilepath.Engine;

namespace Tilepath.Board
{
    public sealed partial class GridManager : Component
    {
        /// <summary>
        /// Null until Start runs on the board, so static readers such as getGridPosDOffset test it
        /// before use.
        /// </summary>
        public static GridManager? inst;
        public static float gridWidth, gridHeight;
        public const float fiveTypeScale = 0.8f;
        public GameType type;
        public int maxRow = 4, maxCol = 4;
        public List<List<GridComponent?>> GridArr = new();
        /// <summary>
        /// Kept in walk order: SpeedbumpBox takes the entry just before a bump as the tile walked
        /// before it, and treats index 0 as the start tile.
        /// </summary>
        public List<GridComponent> pathPointList = new();
        public readonly Dictionary<string, Prefab?> itemPrefabs = new(StringComparer.Ordinal);
        public bool isSuccess, isFail;
        public int tmpStarAmount, defAmount, bestPassLevelStarAmount;
        public Hero? hero;
        public Transform? centerTarget;
        public Prefab? heroPrefab;
        public readonly Dictionary<string, Prefab?> gridPrefabs = new(StringComparer.Ordinal);
        public Transform? gridContent;

        public static Vector3 getGridPos(int row, int col) => getGridPosDOffset(row, col, 0f, 0f);

        /// <summary>
        /// Rows count downward and columns rightward, with the grid centred on centerTarget. The
        /// offset is added before gridContent transforms the point, so dx and dy are in
        /// gridContent's local units.
        /// </summary>
        public static Vector3 getGridPosDOffset(int row, int col, float dx, float dy)
        {
            var b = inst;
            if (b == null) return Vector3.Zero;
            int n = b.type == GameType.Five ? 5 : 4;
            var c = b.centerTarget?.localPosition ?? Vector3.Zero;
            // With n = 4, column 0 lies 1.5 widths left of the centre and column 3 lies 1.5 right;
            // with n = 5, column 2 sits exactly on it.
            var p = new Vector3(c.X + gridWidth * (col - (n - 1) / 2f) + dx, c.Y - gridHeight * (row - (n - 1) / 2f) + dy, 0f);
            return b.gridContent != null ? b.gridContent.TransformPoint(p) : p;
        }

        public bool swap(int originRow, int originCol, int targetRow, int targetCol) => false;
        public void restoreToFront() { }
        public void addtTmpStarAmount() => tmpStarAmount++;
        /// <summary>
        /// The total changes before the event goes out, so a listener that reads defAmount gets the
        /// new value.
        /// </summary>
        public void addDefAmount(int v)
        {
            defAmount += v;
            EventManager.Instance.TriggerEvent(GameEvent.HeroPickShield);
        }

        /// <summary>
        /// Spends shield first and judges afterwards, so ending on exactly 0 still survives. From
        /// 1, a cost of 1 leaves 0 and sends HeroEnterFlame with true; a further 1 gives -1 and
        /// fails the attempt.
        /// </summary>
        public void subDefAmount(int v)
        {
            defAmount -= v;
            var bus = EventManager.Instance;
            if (defAmount < 0)
            {
                bus.TriggerEvent(GameEvent.Fail);
                isFail = true;
                // Delays the reset by a second, so isFail stays true in the meantime unless
                // something else clears it.
                Invoke(nameof(reset), 1.0f);
                bus.TriggerEvent(GameEvent.HeroEnterFlame, false);
                bus.TriggerEvent(GameEvent.StopSoundEffect, SoundEffectConfig.walk);
            }
            else bus.TriggerEvent(GameEvent.HeroEnterFlame, true);
        }

        public int resetCount;
        public void reset() { resetCount++; isSuccess = false; isFail = false; }
        protected override void Start() => inst = this;
        partial void cancelWalkCalls();
        partial void resetHeroEffects(Hero hero);
        partial void onBoardBuilt();
        partial void clearStarFlights();
        /// <summary>
        /// The four hooks are private partial methods, so outside callers reach them through here.
        /// A partial void hook with no body simply drops out of the call sequence.
        /// </summary>
        public void pendingHooks(Hero h) { cancelWalkCalls(); resetHeroEffects(h); onBoardBuilt(); clearStarFlights(); }
    }

    public sealed partial class GridComponent : Component
    {
        public int row, col;
        public bool left, right, top, bottom, left_top, right_bottom, left_bottom, right_top;
        public bool twoPath, startPoint, endPoint, forbidMove, bridge, speedbump, flame, protal, ownItem;
        public SpeedbumpDir speedbumpDir;
        public Transform? startMovePointPosTran, stayPosTran;
        public StarItem? item;
        public GridSpecialEffectManager? gridSpecialEffectManager;
        public void bridgeChange() { }
        /// <summary>
        /// Deactivates the tile's object without removing it from GridArr or pathPointList, so
        /// those lists still hold the tile.
        /// </summary>
        public static void destroyGrid(GridComponent g, bool isDrop) => g.gameObject.SetActive(false);
        public BoxCollider2D? boxCollider2D;
    }

    public static partial class BoardFactory
    {
        static partial void addWalkTemplates(GridManager board);
        public static void addTemplates(GridManager board) => addWalkTemplates(board);
    }

    public sealed class GridSpecialEffectManager : Component
    {
        public void playRotateAnim() { }
    }

}

namespace Tilepath.Tutorial
{
    public sealed class GridTeachManager : Component
    {
        public static GridTeachManager? inst;
        public void reset() { }
    }
}

