/*
 * Fits UI objects to the screen and ties UI elements to world objects. UIHelper derives one
 * factor, s, from the current screen width and applies it to scales and, in some methods, to
 * vertical positions; the list methods apply the single-object ones in turn and tolerate null
 * entries. The small components below cross between canvas and world through the main camera:
 * ConvertUI and InitCamera once in Start, CanvasUIAutoSceneTarget whenever auto is called.
 */
using System.Numerics;
using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// Scaling of UI objects by the screen width against a 750-pixel portrait reference (s = width / 750).
/// </summary>
public static class UIHelper
{
    public const float ReferenceWidth = 750f;

    private static float s => Screen.width / ReferenceWidth;
    private static bool portrait => Screen.width < Screen.height;

    /// <summary>
    /// A portrait screen 1080 pixels wide gives 1.44; landscape and square screens give 1.
    /// </summary>
    public static float getScale() => portrait ? s : 1f;

    public static void autoSpecial(GameObject? go)
    {
        if (go == null || !portrait) return;
        go.transform.localScale = new Vector3(s, s, 1f);
    }

    public static void autoUIScaleList(IEnumerable<GameObject?> list) { foreach (var g in list) autoSpecial(g); }
    public static void autoSpecialList(IEnumerable<GameObject?> list) { foreach (var g in list) autoSpecial(g); }

    public static void autoSpecialTop(GameObject? go)
    {
        if (go == null) return;
        var t = go.transform;
        // A screen at least 750 wide is only scaled, and only in portrait. A narrower one is
        // shrunk in either orientation and then also moved.
        if (s >= 1f)
        {
            if (portrait) t.localScale = new Vector3(s, s, 1f);
            return;
        }
        t.localScale = new Vector3(s, s, 1f);
        var p = t.localPosition;
        // Moves the object the fraction s of its way to the top edge: with s = 0.8, height 1000
        // and y 300, it goes to 300 + 0.8 * (500 - 300) = 460. A second call would move it again.
        t.localPosition = p with { Y = p.Y + s * (Screen.height / 2f - p.Y) };
    }

    public static void autoUIScaleTopList(IEnumerable<GameObject?> list) { foreach (var g in list) autoSpecialTop(g); }

    public static void autoSpecialBottom(GameObject? go)
    {
        if (go == null) return;
        var t = go.transform;
        if (s >= 1f)
        {
            if (portrait) t.localScale = new Vector3(s, s, 1f);
            return;
        }
        t.localScale = new Vector3(s, s, 1f);
        // The scale is already set by now, so without a UI camera or a parent the object is
        // resized but keeps its place.
        if (MainScene.inst?.uiCamera is not Camera cam || t.parent == null) return;
        var screen = cam.WorldToScreenPoint(t.position);
        var p = t.parent.InverseTransformPoint(cam.ScreenToWorldPoint(screen));
        t.localPosition = new Vector3(p.X, p.Y - s * (-Screen.height / 2f - p.Y), 0f);
    }

    public static void autoUIScaleBottomList(IEnumerable<GameObject?> list) { foreach (var g in list) autoSpecialBottom(g); }

    public static void autoUIScale(GameObject? go) => autoUIScale(go, s);

    /// <summary>
    /// Multiplies the scale the object already has, so repeated calls compound. Y ends up
    /// multiplied by the same factor: 1.44 takes y 100 to 144, while X stays.
    /// </summary>
    public static void autoUIScale(GameObject? go, float targetScale)
    {
        if (go == null || !portrait) return;
        var t = go.transform;
        t.localScale = new Vector3(targetScale * t.localScale.X, targetScale * t.localScale.Y, 1f);
        var p = t.localPosition;
        t.localPosition = p with { Y = p.Y + (targetScale - 1f) * p.Y };
    }
}

/// <summary>A world object placed and scaled over a UI element, once, before its first frame.</summary>
public sealed class ConvertUI : Component
{
    public Transform? target;

    public static float getConvert(float value, Camera camera) =>
        2f * camera.orthographicSize * camera.aspect * value / Screen.width;

    protected override void Start()
    {
        var cam = Camera.main;
        if (target == null || cam == null) return;
        // World length of 100 pixels, enlarged by the portrait factor; multiplying the target's
        // scale by it gives this object the matching size in the world.
        float k = getConvert(100f, cam) * UIHelper.getScale();
        var ts = target.localScale;
        transform.localScale = new Vector3(ts.X * k, ts.Y * k, ts.Z * k);
        // Reads the target's position as a screen point, which holds for an overlay canvas, and
        // drops the result onto the plane Z = 0.
        var p = cam.ScreenToWorldPoint(target.position);
        transform.position = p with { Z = 0f };
    }
}

/// <summary>Binds the canvas on the same object to the main camera.</summary>
public sealed class InitCamera : Component
{
    protected override void Start()
    {
        if (gameObject.GetComponent<Canvas>() is { } canvas) canvas.worldCamera = Camera.main;
    }
}

/// <summary>A UI element placed over a world object.</summary>
public sealed class CanvasUIAutoSceneTarget : Component
{
    public Transform? sceneTarget;

    /// <summary>
    /// Places the element once per call; nothing in this class repeats it when the camera or the
    /// scene object moves.
    /// </summary>
    public void auto()
    {
        if (sceneTarget == null || Camera.main is not { } cam) return;
        transform.position = cam.WorldToScreenPoint(sceneTarget.position);
    }
}
