using System.Numerics;

namespace Tilepath.Engine;

/// <summary>
/// Builds a frame's <see cref="RenderList"/> from the scene, in this order:
/// <list type="number">
/// <item>each enabled camera by depth (lowest first): its background, then the world renderers it sees,
/// sorted by sorting layer, sorting order and scene order, then the canvases it draws
/// (by sorting order, then scene order), all cut to its viewport;</item>
/// <item>the canvases drawn over the screen (by sorting order, then scene order).</item>
/// </list>
/// Scene order is depth first: a parent before its children, earlier siblings first. Inside a canvas,
/// elements draw in scene order and masks cut their children. Storage is reused from frame to frame.
/// </summary>
public sealed class RenderListBuilder
{
    private struct WorldItem
    {
        public ulong Key;
        public Renderer Renderer;
        public Matrix3x2 LocalToWorld;
        /// <summary>Index of the innermost <see cref="WorldClip"/> above it in <see cref="clips"/>, or -1.</summary>
        public int Clip;
    }

    private struct ClipItem
    {
        public RectF Rect;
        public Matrix3x2 LocalToWorld;
        public int Parent;
    }

    private struct CanvasItem
    {
        public long Key;
        public Canvas Canvas;
    }

    private static readonly Comparison<WorldItem> ByWorldKey = (a, b) => a.Key.CompareTo(b.Key);
    private static readonly Comparison<CanvasItem> ByCanvasKey = (a, b) => a.Key.CompareTo(b.Key);

    private readonly List<WorldItem> world = new();
    private readonly List<CanvasItem> canvases = new();
    private readonly List<ClipItem> clips = new();
    private readonly List<Camera> cameras = new();
    private readonly UiTree ui = new();
    private int sceneOrder;

    public RenderList List { get; } = new();

    /// <summary>Number of world renderers and canvases seen by the last build.</summary>
    public int RendererCount => world.Count;
    public int CanvasCount => canvases.Count;

    public RenderList Build(Scene scene)
    {
        List.Clear();
        world.Clear();
        canvases.Clear();
        clips.Clear();
        sceneOrder = 0;

        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], Matrix3x2.Identity, false, -1);
        world.Sort(ByWorldKey);
        canvases.Sort(ByCanvasKey);

        var screen = new RectF(0, 0, Screen.width, Screen.height);
        Camera.GetAllCameras(cameras);
        for (int ci = 0; ci < cameras.Count; ci++)
        {
            var cam = cameras[ci];
            var view = UiTree.Intersect(cam.pixelRect, screen);
            if (view.width <= 0 || view.height <= 0) continue;
            List.SetClip(view);
            if (cam.clearFlags == CameraClearFlags.SolidColor) List.AddClear(view, cam.backgroundColor);
            var toScreen = cam.WorldToScreenMatrix;
            float ppu = cam.pixelsPerUnit;
            for (int i = 0; i < world.Count; i++)
            {
                var item = world[i];
                if ((cam.cullingMask & (1 << (item.Renderer.layer & 31))) == 0) continue;
                if (item.Clip >= 0)
                {
                    var cut = ClipOnScreen(item.Clip, toScreen, view);
                    if (cut.width <= 0 || cut.height <= 0) continue;
                    List.SetClip(cut);
                }
                else List.SetClip(view);
                item.Renderer.Emit(List, item.LocalToWorld, toScreen, ppu);
            }
            List.SetClip(view);
            for (int i = 0; i < canvases.Count; i++)
                if (canvases[i].Canvas.drawingCamera == cam) EmitCanvas(canvases[i].Canvas, view);
        }

        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].Canvas.drawingCamera == null) EmitCanvas(canvases[i].Canvas, screen);
        return List;
    }

    private void Walk(GameObject go, in Matrix3x2 parentWorld, bool inCanvas, int clip)
    {
        if (!go.activeSelf) return;
        var comps = go.Components;
        int order = sceneOrder++;

        // A root canvas places itself before its world matrix is taken.
        if (!inCanvas)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Canvas { enabled: true, IsDestroyed: false } canvas)
                {
                    canvas.RefreshRoot();
                    canvases.Add(new CanvasItem { Key = ((long)canvas.sortingOrder << 32) + order, Canvas = canvas });
                    inCanvas = true;
                    break;
                }
            }
        }

        var localToWorld = go.transform.LocalMatrix * parentWorld;
        if (!inCanvas)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is WorldClip { enabled: true, IsDestroyed: false } wc)
                {
                    clips.Add(new ClipItem { Rect = wc.rect, LocalToWorld = localToWorld, Parent = clip });
                    clip = clips.Count - 1;
                    break;
                }
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Renderer { enabled: true, visible: true, IsDestroyed: false } r)
                world.Add(new WorldItem { Key = SortKey(r, order), Renderer = r, LocalToWorld = localToWorld, Clip = clip });
        }

        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i).gameObject, localToWorld, inCanvas, clip);
    }

    /// <summary>The screen area a clip and the clips above it leave of <paramref name="view"/>.</summary>
    private RectF ClipOnScreen(int index, in Matrix3x2 toScreen, RectF view)
    {
        var area = view;
        for (int i = index; i >= 0; i = clips[i].Parent)
        {
            var c = clips[i];
            area = UiTree.Intersect(area, UiTree.ScreenBounds(c.Rect, c.LocalToWorld * toScreen));
        }
        return area;
    }

    /// <summary>Sorting layer, then order, then scene order, packed so that one compare sorts.</summary>
    internal static ulong SortKey(Renderer r, int sceneOrder)
    {
        ulong layer = (ulong)(Math.Clamp(r.sortingLayerValue, short.MinValue, short.MaxValue) + 32768);
        ulong order = (ulong)(Math.Clamp(r.sortingOrder, short.MinValue, short.MaxValue) + 32768);
        return (layer << 48) | (order << 32) | (uint)sceneOrder;
    }

    private void EmitCanvas(Canvas canvas, RectF clip)
    {
        ui.Clear();
        ui.Collect(canvas, clip);
        var elements = ui.Elements;
        for (int i = 0; i < elements.Length; i++)
        {
            ref readonly var e = ref elements[i];
            if (e.graphic == null || !e.drawGraphic) continue;
            if (e.clip.width <= 0 || e.clip.height <= 0) continue;
            List.SetClip(e.clip);
            e.graphic.Emit(List, e.rect, e.toScreen, e.alpha);
        }
    }
}
