using System.Numerics;
using Tilepath.Engine;

namespace Tilepath.Board;

// Stand-in for the board items until the walker's side lands: the pool and the few calls the tiles make.
// Replace whole.

/// <summary>An item on a tile (star, shield, fire), pooled by item key. It sits on a direct child of the
/// item's root object, which the tile holds.</summary>
public class StarItem : Component
{
    public string key = "";
    public int row;
    public int col;

    public static readonly Dictionary<string, List<StarItem>> StarItemDictionary = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, Prefab?> StarItemPrefabDictionary = new(StringComparer.Ordinal);

    static StarItem() => Runtime.OnReset(() =>
    {
        StarItemDictionary.Clear();
        StarItemPrefabDictionary.Clear();
    });

    /// <summary>A free item of that key, shown again, or a new one; none for a key without a template.</summary>
    public static StarItem? getStarItem(string key)
    {
        if (StarItemDictionary.TryGetValue(key, out var list) && list.Count > 0)
        {
            var it = list[0];
            list.RemoveAt(0);
            it.show();
            it.key = key;
            return it;
        }
        var made = createStarItem(key);
        if (made != null) made.key = key;
        return made;
    }

    public static StarItem? createStarItem(string path)
    {
        if (!StarItemPrefabDictionary.TryGetValue(path, out var prefab))
        {
            prefab = GridManager.inst != null && GridManager.inst.itemPrefabs.TryGetValue(path, out var p) ? p : null;
            StarItemPrefabDictionary[path] = prefab;
        }
        if (prefab == null) return null;
        var go = prefab.Instantiate(Runtime.Scene, null);
        go.transform.position = Vector3.Zero;
        return go.GetComponentInChildren<StarItem>(true);
    }

    public static void destroyStarItem(StarItem item)
    {
        item.hide();
        if (!StarItemDictionary.TryGetValue(item.key, out var list)) StarItemDictionary[item.key] = list = new List<StarItem>();
        list.Add(item);
    }

    private GameObject root => transform.parent?.gameObject ?? gameObject;
    public void show() => root.SetActive(true);
    public void hide() => root.SetActive(false);
    public void setBoxCollider2DEnable(bool on) { }
}
