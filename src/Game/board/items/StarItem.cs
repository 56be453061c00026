using System.Numerics;
using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>
/// An item on a tile: a star, and (through the subclasses) a shield or a fire trap. The walker's box
/// takes it as it passes; every item is pooled by its key and only ever hidden and shown again, so a
/// restored board gets its items back. An item's box is off whenever the item is (re)placed and is
/// switched on for the whole board when a path has been found.
/// </summary>
public class StarItem : Component, ITriggerHandler
{
    /// <summary>The cell of the tile the item was put on.</summary>
    public int row, col;
    /// <summary>The item's trigger box.</summary>
    public BoxCollider2D? boxCollider2d;
    /// <summary>The key the item is pooled under.</summary>
    public string key = "";

    /// <summary>Free items by key, in the order they were given back.</summary>
    public static readonly Dictionary<string, List<StarItem>> StarItemDictionary = new(StringComparer.Ordinal);
    /// <summary>Templates by key; a key whose template was looked up and not found maps to null.</summary>
    public static readonly Dictionary<string, Prefab?> StarItemPrefabDictionary = new(StringComparer.Ordinal);
    public static bool initStarItemPrefabDictionaryed;

    /// <summary>The item keys the board has templates for, in the order the map is filled.</summary>
    public static readonly string[] BoardTemplateKeys =
    {
        "star_center", "star_h", "star_left_bottom", "star_left_top", "star_right_bottom", "star_right_top",
        "star_left_bottom_twoPath", "star_left_top_twoPath", "star_right_bottom_twoPath", "star_right_top_twoPath",
        "star_v",
    };

    /// <summary>Looks up an item template resource for a key the board has none for.</summary>
    public static Func<string, Prefab?> loadTemplateResource = ItemTemplates.ForKey;

    static StarItem() => Runtime.OnReset(() =>
    {
        StarItemDictionary.Clear();
        StarItemPrefabDictionary.Clear();
        initStarItemPrefabDictionaryed = false;
        loadTemplateResource = ItemTemplates.ForKey;
    });

    // ---- the pool ----------------------------------------------------------------------------------

    /// <summary>Fills the template map from the board's templates, once.</summary>
    public static void initStarItemPrefabDictionary()
    {
        if (initStarItemPrefabDictionaryed) return;
        initStarItemPrefabDictionaryed = true;
        var board = GridManager.inst;
        foreach (var k in BoardTemplateKeys)
        {
            Prefab? p = null;
            if (board != null) board.itemPrefabs.TryGetValue(k, out p);
            // A key the board has no template for stays without one (its cells get no item).
            StarItemPrefabDictionary[k] = p;
        }
    }

    /// <summary>An item of the key: the first free one, shown again, or a new one.</summary>
    public static StarItem? getStarItem(string key)
    {
        initStarItemPrefabDictionary();
        StarItem? item;
        if (StarItemDictionary.TryGetValue(key, out var list) && list.Count > 0)
        {
            item = list[0];
            list.RemoveAt(0);
            item.show();
        }
        else
        {
            item = createStarItem(key);
        }
        if (item != null) item.key = key;
        return item;
    }

    /// <summary>A new item from the key's template; a key with no template (looked up once) gives none.</summary>
    public static StarItem? createStarItem(string path)
    {
        if (!StarItemPrefabDictionary.TryGetValue(path, out var prefab))
        {
            prefab = loadTemplateResource(path);
            StarItemPrefabDictionary[path] = prefab;
        }
        if (prefab == null) return null;
        var go = prefab.Instantiate(Runtime.Scene, null);
        go.transform.position = Vector3.Zero;
        go.transform.localEulerAngles = Vector3.Zero;
        var item = go.GetComponentInChildren<StarItem>(true);
        if (item == null) return null;
        item.key = path;
        item.setBoxCollider2DEnable(false);
        return item;
    }

    /// <summary>Gives an item back: hidden and appended to its key's free list (once).</summary>
    public static void destroyStarItem(StarItem item)
    {
        item.hide();
        if (!StarItemDictionary.TryGetValue(item.key, out var list))
            StarItemDictionary[item.key] = list = new List<StarItem>();
        if (!list.Contains(item)) list.Add(item);
    }

    // ---- one item ----------------------------------------------------------------------------------

    /// <summary>The object that is shown and hidden: the item's holder, the parent of the component's object.</summary>
    public GameObject root => transform.parent?.gameObject ?? gameObject;

    /// <summary>True while the item sits visible on its tile.</summary>
    public bool isShown => root.activeSelf && gameObject.activeSelf;

    protected override void Start()
    {
        // The box waits for the path: the walker takes nothing before the board is solved.
        if (boxCollider2d != null && !boxCollider2d.IsDestroyed && !collectable) boxCollider2d.enabled = false;
    }

    private bool collectable;

    /// <summary>Shows the item again; it waits, box off, until the next path is found.</summary>
    public void show()
    {
        setBoxCollider2DEnable(false);
        root.SetActive(true);
        gameObject.SetActive(true);
    }

    public void hide() => root.SetActive(false);

    public void setBoxCollider2DEnable(bool on)
    {
        collectable = on;
        if (boxCollider2d != null && !boxCollider2d.IsDestroyed) boxCollider2d.enabled = on;
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.gameObject.CompareTag(Hero.Tag) || !collectable || !isShown) return;
        var board = GridManager.inst;
        if (board == null) return;
        taken(board);
    }

    /// <summary>What the walker gets from the item; a star by default.</summary>
    protected virtual void taken(GridManager board)
    {
        // A board holds at most three stars; one beyond them (a faulty map) is not counted.
        if (board.tmpStarAmount >= MaxStars) return;
        hide();
        var bus = EventManager.Instance;
        bus.TriggerEvent(GameEvent.PlaySoundEffect, SoundEffectConfig.collectHeart);
        board.addtTmpStarAmount();
        int n = board.tmpStarAmount;
        var main = MainScene.inst;
        if (main != null && n - 1 < main.iconPosList.Count && main.iconPosList[n - 1] != null)
            MoveHeart.create(transform.position, main.iconPosList[n - 1].position, n);
        if (n > board.bestPassLevelStarAmount)
        {
            var iq = IQConfig.getIQInfoByMapRes(MapConfig.getMapInfoByLevel(Player.Instance.getCurGameLevel()).name);
            if (iq != null) bus.TriggerEvent(GameEvent.AddTmpScore, Boxed(iq.starScore));
        }
    }

    /// <summary>The most stars one attempt counts (the top bar has three slots).</summary>
    public const int MaxStars = 3;

    private static object? boxedScore;

    /// <summary>A level's star score as the event carries it, boxed once while it stays the same.</summary>
    private static object Boxed(float score)
    {
        var box = boxedScore;
        if (box is float f && f.Equals(score)) return box;
        return boxedScore = score;
    }
}

/// <summary>A shield: one more protection against fire.</summary>
public class ShieldItem : StarItem
{
    protected override void taken(GridManager board)
    {
        hide();
        Log.Info("shield item touched");
        board.addDefAmount(1);
    }
}

/// <summary>A shield pick-up of the scene's own templates; taken like a shield, and shown again by a restore.</summary>
public sealed class DefItem : ShieldItem
{
}

/// <summary>A fire trap: costs one protection; with none left the attempt ends and the level is rebuilt.</summary>
public sealed class FireItem : StarItem
{
    protected override void taken(GridManager board)
    {
        // After the failing fire, and while the walker walks back, fire no longer counts: one failure
        // rebuilds the board once.
        if (board.fireIgnored) return;
        hide();
        Log.Info("fire item touched");
        board.subDefAmount(1);
    }
}

/// <summary>A decoration some templates carry; it does nothing.</summary>
public sealed class Hostage : Component
{
}
