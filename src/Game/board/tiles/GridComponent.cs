using System.Numerics;
using Tilepath.Board.Rules;
using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>
/// One tile of the board, the unit the cell table holds: its kind's flags (open sides, curve corners,
/// start, end, fixed, bridge, speed bump, fire, portal), its markers for the walker, its item, and the
/// pools tiles are taken from and given back to. Input (press, drag, release, snap) is in
/// GridComponent.Input.cs; the walker's reactions are filled in by the walker's side.
/// </summary>
public sealed partial class GridComponent : Component, ITileState
{
    // ---- cell and kind ----------------------------------------------------------------------------

    public int row;
    public int col;
    /// <summary>The kind this tile was made as (its template's).</summary>
    public TileKind? kind;
    /// <summary>Pool key: the kind name followed by "_GridPrefab".</summary>
    public string key = "";

    public bool forbidMove;
    public bool startPoint;
    public bool endPoint;
    public bool left, right, top, bottom;
    public bool left_top, right_bottom, left_bottom, right_top;
    public bool twoPath;
    /// <summary>Kept from the template; nothing in play reads it.</summary>
    public bool shield;
    public bool flame;
    public bool speedbump;
    public SpeedbumpDir speedbumpDir;
    public bool bridge;
    public BridgeType bridgeType;
    public bool protal;

    // ---- markers and parts (set by the template) --------------------------------------------------

    public Transform? startPointPosTran;
    public Transform? startMovePointPosTran;
    public Transform? stayPosTran;
    public Transform? maskContent;
    public Transform? moveOutPosTran;
    /// <summary>Shows the bridge's current picture; moves under the board's top holder when the tile starts.</summary>
    public GameObject? bridgeImage;
    /// <summary>The bridge's pictures for <c>H</c> and <c>V</c>.</summary>
    public Sprite? bridgeH, bridgeV;
    /// <summary>The tile's box for the walker's contacts (enlarged at the first press).</summary>
    public BoxCollider2D? boxCollider2D;
    /// <summary>The curve's turning icon.</summary>
    public Transform? icon;
    public GameObject? lightAnim;
    public GameObject? text;
    public DirBoxManager? dirBoxManager;
    public GridSpecialEffectManager? gridSpecialEffectManager;
    public ITileShadow? shadowCom;

    /// <summary>Side-face kind the renderer reads; rotatable curves rewrite it.</summary>
    public string thicknessKey = "";
    /// <summary>Skin of the tile's falling piece; rotatable curves rewrite it.</summary>
    public string skin = "";

    // ---- item -------------------------------------------------------------------------------------

    public string itemName = "";
    public bool ownItem;
    public StarItem? item;
    /// <summary>The tile dropped off the board while carrying its item (a restore gives it back).</summary>
    public bool dropHasStartItem;

    /// <summary>Debug label text (the path display).</summary>
    public string textValue = "";

    // ---- pools ------------------------------------------------------------------------------------

    /// <summary>Free (hidden) tiles by kind key.</summary>
    // Sized for every kind of tile and a full board of one kind, so a board's teardown or drop never grows them.
    public static readonly Dictionary<string, List<GridComponent>> GridDictionary = new(PoolKinds, StringComparer.Ordinal);

    /// <summary>Room for the kinds of tiles (and of falling pieces) the pools hold.</summary>
    internal const int PoolKinds = 64;
    /// <summary>Templates by kind key; null remembers that a key has no template and no resource.</summary>
    public static readonly Dictionary<string, Prefab?> GridPrefabDictionary = new(StringComparer.Ordinal);
    public static bool initGridPrefabDictionaryed;

    /// <summary>Looks up a template resource by path for a key the board has no template for. The game
    /// ships no template resources, so the default finds none; the answer is remembered per key.</summary>
    public static Func<string, Prefab?> loadTemplateResource = _ => null;

    static GridComponent() => Runtime.OnReset(() =>
    {
        GridDictionary.Clear();
        GridPrefabDictionary.Clear();
        initGridPrefabDictionaryed = false;
        loadTemplateResource = _ => null;
    });

    // ---- ITileState (what the connectivity rules read) ---------------------------------------------

    int ITileState.row => row;
    int ITileState.col => col;

    /// <summary>The open sides and corners now.</summary>
    public Openings openings
    {
        get
        {
            var o = Openings.None;
            if (left) o |= Openings.Left;
            if (right) o |= Openings.Right;
            if (top) o |= Openings.Top;
            if (bottom) o |= Openings.Bottom;
            if (left_top) o |= Openings.LeftTop;
            if (left_bottom) o |= Openings.LeftBottom;
            if (right_top) o |= Openings.RightTop;
            if (right_bottom) o |= Openings.RightBottom;
            return o;
        }
        set
        {
            left = (value & Openings.Left) != 0;
            right = (value & Openings.Right) != 0;
            top = (value & Openings.Top) != 0;
            bottom = (value & Openings.Bottom) != 0;
            left_top = (value & Openings.LeftTop) != 0;
            left_bottom = (value & Openings.LeftBottom) != 0;
            right_top = (value & Openings.RightTop) != 0;
            right_bottom = (value & Openings.RightBottom) != 0;
        }
    }

    /// <summary>The tile's flags as the rules read them.</summary>
    public TileFlags flags
    {
        get
        {
            var f = TileFlags.None;
            if (twoPath) f |= TileFlags.TwoPath;
            if (startPoint) f |= TileFlags.StartPoint;
            if (endPoint) f |= TileFlags.EndPoint;
            if (forbidMove) f |= TileFlags.ForbidMove;
            if (bridge) f |= TileFlags.Bridge;
            if (speedbump) f |= TileFlags.Speedbump;
            if (flame) f |= TileFlags.Flame;
            if (protal) f |= TileFlags.Protal;
            if (shield) f |= TileFlags.Shield;
            if (gridSpecialEffectManager != null) f |= TileFlags.Rotatable;
            return f;
        }
    }

    /// <summary>Takes every flag of a kind from the kind table (templates call it once).</summary>
    public void applyKind(TileKind k)
    {
        kind = k;
        key = k.key;
        openings = k.openings;
        var f = k.flags;
        twoPath = (f & TileFlags.TwoPath) != 0;
        startPoint = (f & TileFlags.StartPoint) != 0;
        endPoint = (f & TileFlags.EndPoint) != 0;
        forbidMove = (f & TileFlags.ForbidMove) != 0;
        bridge = (f & TileFlags.Bridge) != 0;
        speedbump = (f & TileFlags.Speedbump) != 0;
        flame = (f & TileFlags.Flame) != 0;
        protal = (f & TileFlags.Protal) != 0;
        shield = (f & TileFlags.Shield) != 0;
        speedbumpDir = k.speedbumpDir;
        bridgeType = k.bridgeType;
        thicknessKey = k.thicknessKey;
        skin = k.skin;
    }

    /// <summary>The tile as a plain state for the rules (solver, walk check).</summary>
    public TileState toState(ItemKind itemKind = ItemKind.None) =>
        new((byte)(kind?.index ?? 0), openings, flags, speedbumpDir, itemKind, row, col);

    /// <summary>Same cell, not necessarily the same tile. The pools and the table compare tiles by
    /// identity; this is only for the tutorial's and the search's "stands where" tests.</summary>
    public bool Equals(GridComponent? other) => other != null && other.row == row && other.col == col;

    public override string ToString() => $"{key}@({row},{col})";

    // ---- pools ------------------------------------------------------------------------------------

    /// <summary>Fills the template map from the board's templates, once per run.</summary>
    public static void initGridPrefabDictionary()
    {
        if (initGridPrefabDictionaryed) return;
        var board = GridManager.inst;
        if (board == null) return; // no board yet: try again at the next take
        initGridPrefabDictionaryed = true;
        foreach (var (k, prefab) in board.gridPrefabs) GridPrefabDictionary[k] = prefab;
    }

    /// <summary>A tile of that kind: the first free one of its pool, shown again, else a new one.</summary>
    public static GridComponent? getGrid(string path)
    {
        initGridPrefabDictionary();
        if (GridDictionary.TryGetValue(path, out var list) && list.Count > 0)
        {
            var g = list[0];
            list.RemoveAt(0);
            if (g.IsDestroyed || g.gameObject.IsDestroyed) return getGrid(path);
            g.show();
            return g;
        }
        return createGrid(path);
    }

    /// <summary>A new tile from its kind's template (or the resource of that name, looked up once).
    /// A new tile starts as its template made it, without the show step.</summary>
    public static GridComponent? createGrid(string path)
    {
        if (!GridPrefabDictionary.TryGetValue(path, out var prefab))
        {
            prefab = loadTemplateResource(path);
            GridPrefabDictionary[path] = prefab;
        }
        if (prefab == null) return null;
        var go = prefab.Instantiate(Runtime.Scene, null);
        go.transform.position = Vector3.Zero;
        go.transform.localEulerAngles = Vector3.Zero;
        var g = go.GetComponent<GridComponent>();
        if (g == null) return null;
        g.key = path;
        // Its kind's pool made with the first tile of the kind, so the tile's first drop does not make it.
        if (!GridDictionary.ContainsKey(path)) GridDictionary[path] = new List<GridComponent>(PathSearcher.MaxCells);
        return g;
    }

    /// <summary>Gives a tile back to its pool: it drops its item and input state, a bridge turns to its
    /// home orientation, and it hides.</summary>
    public static void destroyGrid(GridComponent grid, bool isDrop)
    {
        if (!isDrop) grid.dropHasStartItem = false;
        else if (grid.item != null) grid.dropHasStartItem = true;
        grid.ownItem = false;
        grid.removeItem();
        if (!GridDictionary.TryGetValue(grid.key, out var list))
        {
            list = new List<GridComponent>(PathSearcher.MaxCells);
            GridDictionary[grid.key] = list;
        }
        if (grid.key.Contains("move_bridge_h", StringComparison.Ordinal) && (grid.top || grid.bottom)) grid.bridgeChange();
        else if (grid.key.Contains("move_bridge_v", StringComparison.Ordinal) && (grid.left || grid.right)) grid.bridgeChange();
        grid.forgetInput();
        grid.hide();
        // By identity: two tiles on the same cell are still two tiles.
        foreach (var g in list)
            if (ReferenceEquals(g, grid)) return;
        list.Add(grid);
    }

    // ---- show, hide, start ------------------------------------------------------------------------

    public void show()
    {
        gridSpecialEffectManager?.Reset();
        gameObject.SetActive(true);
        if (bridgeImage != null)
        {
            bridgeImage.SetActive(true);
            float s = GridManager.inst?.type == GameType.Five ? GridManager.fiveTypeScale : 1f;
            bridgeImage.transform.localScale = new Vector3(s, s, s);
        }
        shadowCom?.show();
    }

    public void hide()
    {
        gameObject.SetActive(false);
        bridgeImage?.SetActive(false);
        shadowCom?.hide();
    }

    protected override void Start()
    {
        text?.SetActive(false);
        lightAnim?.SetActive(false);
        var top = GridManager.inst?.gridTopContent;
        if (bridge && bridgeImage != null && top != null) bridgeImage.transform.SetParent(top, true);
        shadowCom ??= GetComponentInChildren<ITileShadow>(true);
    }

    protected override void OnDestroy()
    {
        // A bridge image lives under the top holder, so it goes with its tile by hand.
        if (bridgeImage != null && !bridgeImage.IsDestroyed && bridgeImage.transform.parent != transform)
            gameObject.Scene.Destroy(bridgeImage);
    }

    // ---- item -------------------------------------------------------------------------------------

    /// <summary>Takes the cell's item from its pool and puts it on the tile. An unknown key gives none.</summary>
    public void createItem()
    {
        if (!ownItem) return;
        // An unknown key has no template: the tile simply carries nothing.
        var it = string.IsNullOrEmpty(itemName) ? null : StarItem.getStarItem(itemName);
        if (it == null) return;
        var holder = it.transform.parent ?? it.transform;
        holder.SetParent(transform, false);
        holder.localPosition = Vector3.Zero;
        holder.localScale = Vector3.One;
        it.row = row;
        it.col = col;
        item = it;
    }

    /// <summary>The undo restore gives back the item of a tile that dropped off holding it.</summary>
    public void createRestoreFrontItem()
    {
        if (ownItem || !dropHasStartItem) return;
        ownItem = true;
        createItem();
        dropHasStartItem = false;
    }

    public void removeItem()
    {
        if (item == null) return;
        StarItem.destroyStarItem(item);
        item = null;
    }

    public StarItem? getItem() => item;
    public bool isOwnItem() => ownItem;

    // ---- markers ----------------------------------------------------------------------------------

    /// <summary>Where the walker stands on the start tile.</summary>
    public Vector3 getStartPos() => startPointPosTran?.position ?? transform.position;

    public void showAmount(int n)
    {
        textValue = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        showLabel(textValue);
        text?.SetActive(true);
    }

    // ---- bridge -----------------------------------------------------------------------------------

    /// <summary>Turns a bridge between horizontal and vertical; any other tile stays.</summary>
    public void bridgeChange()
    {
        if (left && right)
        {
            left = right = false;
            top = bottom = true;
            bridgeType = BridgeType.V;
        }
        else if (top && bottom)
        {
            top = bottom = false;
            left = right = true;
            bridgeType = BridgeType.H;
        }
        else return;
        onBridgeChanged();
    }

    private void onBridgeChanged() => updateBridgeImage();

    /// <summary>The bridge image shows the current orientation (the tile's look fills this in).</summary>
    partial void updateBridgeImage();

    /// <summary>The debug label shows a text (the tile's look fills this in).</summary>
    partial void showLabel(string value);

    /// <summary>Brings the bridge picture in line with the orientation after a direct change of it.</summary>
    internal void refreshBridgeImage() => updateBridgeImage();

    /// <summary>A bridge released where it was pressed, within 0.1 of that cell's centre, is a tap.</summary>
    public bool bridgeCanChange()
    {
        if (!bridge || row != downRow || col != downCol) return false;
        return planar(transform.position, downPos) < tapTolerance;
    }

    // ---- the walker's box -------------------------------------------------------------------------

    /// <summary>Switches the tile's box for the walker's contacts.</summary>
    public void setBoxEnabled(bool on)
    {
        if (boxCollider2D != null) boxCollider2D.enabled = on;
    }

    internal static float planar(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}

/// <summary>A tile's side face and shadow (the tile renderer's component on a child of the tile).</summary>
public interface ITileShadow
{
    void show();
    void hide();
    void updateShadow(bool force);
    void updateThickness(bool force);
}
