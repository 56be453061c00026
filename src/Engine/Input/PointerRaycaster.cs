using System.Numerics;

namespace Tilepath.Engine;

/// <summary>
/// Finds what the pointer is over, topmost first, in the reverse of the drawing order: canvases drawn
/// over the screen (highest sorting order first, later in the scene first), then for each camera from
/// the highest depth down the canvases it draws and, for the world camera, the world objects with a
/// pointer hit shape (highest sorting of a renderer on the same object first, then later in the scene).
/// UI elements hit are the raycast-target graphics; masks and canvas groups are respected.
/// </summary>
public sealed class PointerRaycaster
{
    private struct CanvasEntry { public long Key; public Canvas Canvas; }
    private struct ShapeEntry { public ulong Key; public IPointerHitShape Shape; public GameObject Owner; public Matrix3x2 LocalToWorld; }

    private static readonly Comparison<CanvasEntry> TopCanvasFirst = (a, b) => b.Key.CompareTo(a.Key);

    private readonly List<CanvasEntry> canvases = new();
    private readonly List<ShapeEntry> shapes = new();
    private readonly List<Camera> cameras = new();
    private readonly UiTree ui = new();
    private int sceneOrder;

    /// <summary>The camera that world objects are hit through; null means the main camera.</summary>
    public Camera? worldCamera;

    public RaycastResult Raycast(Scene scene, Vector2 screen)
    {
        canvases.Clear();
        shapes.Clear();
        sceneOrder = 0;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], Matrix3x2.Identity, false);
        canvases.Sort(TopCanvasFirst);

        // over the screen
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].Canvas.drawingCamera == null && HitCanvas(canvases[i].Canvas, screen, null, out var hit))
                return hit;

        var worldCam = worldCamera != null && worldCamera.isActiveAndEnabled ? worldCamera : Camera.main;
        Camera.GetAllCameras(cameras);
        for (int ci = cameras.Count - 1; ci >= 0; ci--)
        {
            var cam = cameras[ci];
            if (!cam.ViewportContains(screen)) continue;
            for (int i = 0; i < canvases.Count; i++)
                if (canvases[i].Canvas.drawingCamera == cam && HitCanvas(canvases[i].Canvas, screen, cam, out var hit))
                    return hit;
            if (cam == worldCam && HitWorld(cam, screen, out var worldHit)) return worldHit;
        }
        return default;
    }

    private bool HitCanvas(Canvas canvas, Vector2 screen, Camera? cam, out RaycastResult hit)
    {
        hit = default;
        ui.Clear();
        ui.Collect(canvas, cam == null
            ? new RectF(0, 0, Screen.width, Screen.height)
            : UiTree.Intersect(cam.pixelRect, new RectF(0, 0, Screen.width, Screen.height)));
        int index = ui.HitTest(screen);
        if (index < 0) return false;
        var e = ui.Elements[index];
        Vector3 world;
        if (cam != null) world = cam.ScreenToWorldPoint(new Vector3(screen, 0));
        else world = new Vector3(screen, 0);
        hit = new RaycastResult { gameObject = e.gameObject, camera = cam, worldPosition = world, screenPosition = screen };
        return true;
    }

    private bool HitWorld(Camera cam, Vector2 screen, out RaycastResult hit)
    {
        hit = default;
        var w = cam.ScreenToWorldPoint(new Vector3(screen, 0));
        var p = new Vector2(w.X, w.Y);
        ShapeEntry best = default;
        bool found = false;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (found && s.Key < best.Key) continue;
            if (!Matrix3x2.Invert(s.LocalToWorld, out var inv)) continue;
            if (!s.Shape.ContainsLocalPoint(Vector2.Transform(p, inv))) continue;
            best = s;
            found = true;
        }
        if (!found) return false;
        hit = new RaycastResult { gameObject = best.Owner, camera = cam, worldPosition = w, screenPosition = screen };
        return true;
    }

    private void Walk(GameObject go, in Matrix3x2 parentWorld, bool inCanvas)
    {
        if (!go.activeSelf) return;
        int order = sceneOrder++;
        var comps = go.Components;
        if (!inCanvas)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Canvas { enabled: true, IsDestroyed: false } canvas)
                {
                    canvas.RefreshRoot();
                    canvases.Add(new CanvasEntry { Key = ((long)canvas.sortingOrder << 32) + order, Canvas = canvas });
                    inCanvas = true;
                    break;
                }
            }
        }
        var localToWorld = go.transform.LocalMatrix * parentWorld;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IPointerHitShape shape && comps[i] is { enabled: true, IsDestroyed: false })
            {
                Renderer? r = go.GetComponent<Renderer>();
                ulong key = r != null ? RenderListBuilder.SortKey(r, order) : (32768UL << 48) | (32768UL << 32) | (uint)order;
                shapes.Add(new ShapeEntry { Key = key, Shape = shape, Owner = go, LocalToWorld = localToWorld });
            }
        }
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i).gameObject, localToWorld, inCanvas);
    }
}
