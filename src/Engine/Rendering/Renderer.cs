using System.Numerics;

namespace Tilepath.Engine;

/// <summary>
/// Named drawing layers of the world. Layers draw in the order of their value; "Default" is 0 and any
/// name not defined reads as "Default".
/// </summary>
public static class SortingLayer
{
    private static readonly Dictionary<string, int> Values = new(StringComparer.Ordinal) { ["Default"] = 0 };

    static SortingLayer() => Runtime.OnReset(() => { lock (Values) { Values.Clear(); Values["Default"] = 0; } });

    public static void Define(string name, int value)
    {
        lock (Values) Values[name] = Math.Clamp(value, short.MinValue, short.MaxValue);
    }

    public static int GetLayerValueFromName(string name)
    {
        lock (Values) return Values.TryGetValue(name, out var v) ? v : 0;
    }
}

/// <summary>
/// Anything drawn in the world by the cameras. World renderers draw by sorting layer, then by
/// <see cref="sortingOrder"/>, then in the order of the scene tree (depth first, parents before
/// children, earlier siblings first).
/// </summary>
public abstract class Renderer : Component
{
    private string layerName = "Default";

    public string sortingLayerName
    {
        get => layerName;
        set { layerName = value ?? "Default"; sortingLayerValue = SortingLayer.GetLayerValueFromName(layerName); }
    }

    public int sortingLayerValue { get; private set; }

    /// <summary>Order within the layer, -32768..32767; higher draws later (on top).</summary>
    public int sortingOrder;

    /// <summary>Culling layer 0..31, matched against <see cref="Camera.cullingMask"/>.</summary>
    public int layer;

    /// <summary>Set false to keep the component but draw nothing.</summary>
    public bool visible = true;

    /// <summary>Adds this renderer's drawing to the frame, given its object's local-to-world matrix and the
    /// camera's world-to-screen matrix.</summary>
    internal abstract void Emit(RenderList list, in Matrix3x2 localToWorld, in Matrix3x2 worldToScreen, float pixelsPerUnit);
}
