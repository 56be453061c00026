using System.Numerics;
using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>
/// The invisible marker on every cell: it knows its cell, and a tile's travel boxes record the markers
/// they touch, which tells the snap from which side the tile came into its final cell.
/// </summary>
public sealed class LandGridPosBox : Component
{
    /// <summary>The marker's cell as [row, col].</summary>
    public readonly List<int> indexList = new() { 0, 0 };

    /// <summary>Free markers, in the order they were returned.</summary>
    public static readonly List<LandGridPosBox> landGridPosBoxList = new();

    static LandGridPosBox() => Runtime.OnReset(landGridPosBoxList.Clear);

    /// <summary>The first free marker, reactivated, or a new one from the board's template.</summary>
    public static LandGridPosBox? getLandGridPosBox()
    {
        while (landGridPosBoxList.Count > 0)
        {
            var m = landGridPosBoxList[0];
            landGridPosBoxList.RemoveAt(0);
            if (m.IsDestroyed || m.gameObject.IsDestroyed) continue;
            m.gameObject.SetActive(true);
            return m;
        }
        var prefab = GridManager.inst?.LandGridPosBoxPrefab;
        if (prefab == null) return null;
        var go = prefab.Instantiate(Runtime.Scene, null);
        go.transform.position = Vector3.Zero;
        go.transform.localEulerAngles = Vector3.Zero;
        return go.GetComponent<LandGridPosBox>();
    }

    public static void destroyLandGridPosBox(LandGridPosBox marker)
    {
        marker.gameObject.SetActive(false);
        foreach (var m in landGridPosBoxList)
            if (ReferenceEquals(m, marker)) return;
        landGridPosBoxList.Add(marker);
    }

    public void init(int row, int col)
    {
        indexList[0] = row;
        indexList[1] = col;
    }

    public List<int> getIndexList() => indexList;
}
