using System.Numerics;
using Tilepath.Engine;

namespace Tilepath.App;

/// <summary>
/// What the window shows while the game puts up no camera of its own: a backdrop gradient over the whole
/// screen and the frame-rate label at the top-left of the safe area, so that a run is visibly alive.
/// It steps aside by itself as soon as the game has a camera.
/// </summary>
internal sealed class FallbackView : Component
{
    public const string ObjectName = "HostFallbackView";

    private static readonly Color Top = Color.FromBytes(0x8e, 0xd1, 0xe6);
    private static readonly Color Bottom = Color.FromBytes(0xf6, 0xe7, 0xc1);
    private const int Bands = 64;

    public static bool Needed(Scene scene) => Camera.main == null && scene.Find(ObjectName) == null;

    public static GameObject Build(Scene scene)
    {
        var root = scene.CreateObject(ObjectName);
        root.AddComponent<FallbackView>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = 0f;
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = short.MinValue;

        var size = canvas.rectTransform.sizeDelta;
        float bandH = size.Y / Bands;
        for (int i = 0; i < Bands; i++)
        {
            var band = scene.CreateObject("Band" + i, root.transform);
            var img = band.AddComponent<Image>();
            img.raycastTarget = false;
            img.color = Color.Lerp(Top, Bottom, i / (float)(Bands - 1));
            // a little overlap hides seams between bands at any scale
            RectTransform.On(band).Place(new Vector2(0.5f, 1f), new Vector2(0, -i * bandH), new Vector2(size.X, bandH + 1f), new Vector2(0.5f, 1f));
        }

        var fps = scene.CreateObject("ShowFPS", root.transform);
        var label = fps.AddComponent<Label>();
        label.fontSize = 40;
        label.alignment = TextAnchor.UpperLeft;
        label.color = Color.FromBytes(0x2b, 0x3a, 0x55);
        float topInset = (Engine.Screen.height - Engine.Screen.safeArea.yMax) / canvas.scaleFactor;
        float leftInset = Engine.Screen.safeArea.xMin / canvas.scaleFactor;
        RectTransform.On(fps).Place(new Vector2(0, 1), new Vector2(24 + leftInset, -24 - topInset), new Vector2(400, 60));
        fps.AddComponent<ShowFPS>().fpsText = label;
        return root;
    }

    protected override void Update()
    {
        // the game has a camera now: it draws its own screen
        if (Camera.main != null) gameObject.Scene.Destroy(gameObject);
    }
}
