// TEMPORARY: the members of the board, the renderer and audio that the depth code reads, standing in
// until their owners land them on main. Each block goes away at that merge.
using System.Numerics;
using Tilepath.Engine;

namespace Tilepath.Board
{
    using Tilepath.Board.Rules;

    /// <summary>
    /// The tile's view of its side face and shadow. With force false, an update does nothing while
    /// the screen cell is unchanged; force true chooses the sprite again.
    /// </summary>
    public interface ITileShadow
    {
        void show();
        void hide();
        void updateShadow(bool force);
        void updateThickness(bool force);
    }

    public sealed class FollowTarget : Component
    {
        public Transform? target;
        protected override void Update() { if (target != null) transform.position = target.position; }
    }

    public sealed partial class GridManager : Component
    {
        public static GridManager? inst;
        /// <summary>
        /// Multiplies the 5 x 5 face size when a tile is shown: 220 x 0.8 = 176 board units.
        /// </summary>
        public const float fiveTypeScale = 0.8f;
        public const float boardUnitsPerWorldUnit = 100f;
        public static float gridWidth, gridHeight;
        public GameType type = GameType.Four;
        public GameType DebugType = GameType.Four;
        /// <summary>
        /// Indexed [row][column]; null marks an empty cell, which the side faces' sibling ranking
        /// skips.
        /// </summary>
        public List<List<GridComponent?>> GridArr = new();
        public List<GridComponent> pathPointList = new();
        public Prefab? newmoveheart1_Prefab, newmoveheart2_Prefab, newmoveheart3_Prefab;
        public Transform? gridContent, centerTarget, shadowContent, shadowBgContent, gridDropContent;

        /// <summary>
        /// Overwrites any type set before this runs; until then inst is null and positions come
        /// back as zero.
        /// </summary>
        protected override void Start() { inst = this; type = DebugType; }

        /// <summary>
        /// Centre of a cell in world space, shifted by dx and dy in board units. Rows run downward
        /// from the top. With n = 4, width 200 and the centre at 0, column 0 gives -400 + 100 =
        /// -300; dx = 100 moves that to -200, the column's right edge, which is how ShadowCom
        /// derives its edges.
        /// </summary>
        public static Vector3 getGridPosDOffset(int row, int col, float dx, float dy)
        {
            var b = inst;
            if (b == null) return Vector3.Zero;
            int n = b.type == GameType.Five ? 5 : 4;
            var c = b.centerTarget?.localPosition ?? Vector3.Zero;
            float half = n / 2f;
            var p = new Vector3(c.X - half * gridWidth + gridWidth * col + gridWidth / 2f + dx,
                                c.Y + half * gridHeight - gridHeight * row - gridHeight / 2f + dy, 0f);
            return b.gridContent != null ? b.gridContent.TransformPoint(p) : p;
        }

        public static Vector3 getGridPos(int row, int col) => getGridPosDOffset(row, col, 0, 0);

        /// <summary>
        /// Matches by row and column, not by reference, and returns a new list, so callers may hide
        /// tiles while walking it.
        /// </summary>
        public List<GridComponent> getOutPathGridList()
        {
            var list = new List<GridComponent>();
            foreach (var line in GridArr)
                foreach (var g in line)
                    if (g != null && !pathPointList.Exists(p => p.row == g.row && p.col == g.col)) list.Add(g);
            return list;
        }

        public GridComponent? getEndPoint()
        {
            foreach (var g in gameObject.GetComponentsInChildren<GridComponent>())
                if (g.endPoint) return g;
            return null;
        }
    }

    public sealed partial class GridComponent : Component
    {
        public int row, col;
        public string key = "", thicknessKey = "", skin = "";
        public bool forbidMove, bridge, bottom, left_bottom, right_bottom, endPoint, startPoint;
        public BridgeType bridgeType;
        public Transform? maskContent, moveOutPosTran;
        public ITileShadow? shadowCom;

        public static void destroyGrid(GridComponent grid, bool isDrop) => grid.hide();

        /// <summary>
        /// The shadow needs its own call: once ShadowCom has moved the face and shadow out of the
        /// tile, switching the tile no longer reaches them.
        /// </summary>
        public void show() { gameObject.SetActive(true); shadowCom?.show(); }
        public void hide() { gameObject.SetActive(false); shadowCom?.hide(); }
        /// <summary>
        /// Must run before ShadowCom's first update takes the face out of this tile's children, or
        /// the search misses it.
        /// </summary>
        protected override void Start() => shadowCom ??= GetComponentInChildren<ITileShadow>(true);
    }
}

namespace Tilepath
{
    public static class SoundEffectConfig
    {
        public const string startWalk = "Tolvenstrix/Music/startWalk";
        public const string successBGM1 = "Tolvenstrix/Music/successBGM1";
        public const string successBGM2 = "Tolvenstrix/Music/successBGM2";
        public const string successBGM3 = "Tolvenstrix/Music/successBGM3";
        public const string gridDrop = "Tolvenstrix/Music/gridDrop";
    }
}
