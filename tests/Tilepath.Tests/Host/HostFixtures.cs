using System.Numerics;
using Tilepath.Engine;

namespace Tilepath.Tests.Host;

/// <summary>Small scenes for the drawing, UI and pointer tests.</summary>
internal static class HostFixtures
{
    public static Scene FreshScene(int width = 1080, int height = 1920)
    {
        var scene = Runtime.Reset();
        Screen.Configure(width, height, 400f);
        return scene;
    }

    public static Sprite Sprite(string file = "/tmp/tilepath-test/a.png", int w = 100, int h = 100, float px = 0.5f, float py = 0.5f) =>
        new(new ImageInfo("Test/" + Path.GetFileNameWithoutExtension(file), file, 256, 256), Path.GetFileNameWithoutExtension(file), 0, 0, w, h, new Vector2(px, py));

    /// <summary>An orthographic camera at (x, y) showing <paramref name="size"/> units above and below.</summary>
    public static Camera Camera(Scene scene, string name = "Main Camera", float size = 5f, float depth = 0f, float x = 0, float y = 0)
    {
        var go = scene.CreateObject(name);
        go.tag = name == "Main Camera" ? "MainCamera" : "Untagged";
        go.transform.localPosition = new Vector3(x, y, -10);
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = size;
        cam.depth = depth;
        return cam;
    }

    public static SpriteRenderer SpriteAt(Scene scene, string name, Vector2 at, Color color, Transform? parent = null,
        int order = 0, string layer = "Default")
    {
        var go = scene.CreateObject(name, parent);
        go.transform.localPosition = new Vector3(at, 0);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Sprite();
        r.color = color;
        r.sortingOrder = order;
        r.sortingLayerName = layer;
        return r;
    }

    /// <summary>A canvas over the screen at 1 canvas unit per pixel.</summary>
    public static Canvas OverlayCanvas(Scene scene, string name = "Canvas", int order = 0)
    {
        var go = scene.CreateObject(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    public static GameObject UiBox(Scene scene, string name, Transform parent, Vector2 centre, Vector2 size, Color? color = null)
    {
        var go = scene.CreateObject(name, parent);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), centre, size);
        if (color != null) go.AddComponent<Image>().color = color.Value;
        return go;
    }

    /// <summary>Screen point of a canvas-centred position on an overlay canvas at scale 1.</summary>
    public static Vector2 ScreenOfCentred(Vector2 p) => new(Screen.width / 2f + p.X, Screen.height / 2f + p.Y);

    public static List<DrawCommand> Quads(RenderList list)
    {
        var result = new List<DrawCommand>();
        foreach (var c in list.Commands) if (c.Kind == DrawKind.Quad) result.Add(c);
        return result;
    }

    /// <summary>Records the pointer calls an object gets, in order.</summary>
    public sealed class PointerLog : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Calls = new();
        public readonly List<Vector3> DragWorld = new();
        public void OnPointerDown(PointerEventData e) => Calls.Add("down");
        public void OnPointerUp(PointerEventData e) => Calls.Add("up");
        public void OnPointerClick(PointerEventData e) => Calls.Add("click");
        public void OnBeginDrag(PointerEventData e) => Calls.Add("begin");
        public void OnDrag(PointerEventData e) { Calls.Add("drag"); DragWorld.Add(e.worldPosition); }
        public void OnEndDrag(PointerEventData e) => Calls.Add("end");
        public void OnPointerEnter(PointerEventData e) => Calls.Add("enter");
        public void OnPointerExit(PointerEventData e) => Calls.Add("exit");
    }
}
