using System.Numerics;

namespace Tilepath.Engine;

public enum RenderMode
{
    /// <summary>Drawn over everything, in screen pixels scaled by the canvas scaler.</summary>
    ScreenSpaceOverlay,
    /// <summary>Placed in front of <see cref="Canvas.worldCamera"/> and drawn by it, after its world.</summary>
    ScreenSpaceCamera,
}

/// <summary>
/// The root of a UI tree. A root canvas (one with no canvas above it) covers the virtual screen: its box
/// is the screen's size divided by <see cref="scaleFactor"/>, which a <see cref="CanvasScaler"/> on the
/// same object sets. Canvases draw after every camera's world; among each other by
/// <see cref="sortingOrder"/>, then in scene order. A canvas below another canvas is part of it.
/// </summary>
public sealed class Canvas : Component
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public Camera? worldCamera;
    public int sortingOrder;
    /// <summary>Distance in front of the camera, in world units, of a camera canvas.</summary>
    public float planeDistance = 10f;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor { get; private set; } = 1f;

    public RectTransform rectTransform { get; private set; } = null!;

    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { enabled: true }) return false;
            return true;
        }
    }

    /// <summary>The camera that draws this canvas, or null when it is drawn over the screen.</summary>
    public Camera? drawingCamera =>
        renderMode == RenderMode.ScreenSpaceCamera && worldCamera != null && worldCamera.isActiveAndEnabled ? worldCamera : null;

    protected internal override void Awake()
    {
        rectTransform = RectTransform.On(gameObject);
        RefreshRoot();
    }

    /// <summary>The map from this canvas's world coordinates to screen pixels.</summary>
    public Matrix3x2 WorldToScreen => drawingCamera?.WorldToScreenMatrix ?? Matrix3x2.Identity;

    /// <summary>Puts a root canvas over the screen (or in front of its camera) and sizes it. Cheap when
    /// nothing changed; the renderer and the pointer call it every frame.</summary>
    public void RefreshRoot()
    {
        if (rectTransform == null || !isRootCanvas) return;
        var scaler = gameObject.GetComponent<CanvasScaler>();
        float s = scaler != null && scaler.enabled ? scaler.ComputeScaleFactor(Screen.width, Screen.height) : 1f;
        if (!(s > 0) || float.IsInfinity(s)) s = 1f;
        scaleFactor = s;

        var size = new Vector2(Screen.width / s, Screen.height / s);
        if (rectTransform.sizeDelta != size || rectTransform.pivot != new Vector2(0.5f, 0.5f))
            rectTransform.SetRootBox(size, new Vector2(0.5f, 0.5f));

        var cam = drawingCamera;
        Vector3 pos;
        float worldPerUnit;
        if (cam == null)
        {
            pos = new Vector3(Screen.width / 2f, Screen.height / 2f, 0);
            worldPerUnit = s;
        }
        else
        {
            var c = cam.transform.position;
            pos = new Vector3(c.X, c.Y, c.Z + planeDistance);
            float ppu = cam.pixelsPerUnit;
            worldPerUnit = ppu > 0 ? s / ppu : s;
        }
        if (transform.position != pos) transform.position = pos;
        var scale = new Vector3(worldPerUnit, worldPerUnit, 1);
        if (transform.localScale != scale) transform.localScale = scale;
        if (transform.localEulerAngles != Vector3.Zero) transform.localEulerAngles = Vector3.Zero;
    }
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Sizes a canvas for the screen: at constant pixel size by <see cref="scaleFactor"/>, or against a
/// reference resolution, matching its width (0), its height (1) or a blend in between (geometric mean
/// of the two ratios, so a screen twice as wide and half as high keeps scale 1 at 0.5).
/// </summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1080, 1920);
    public float matchWidthOrHeight;
    public float scaleFactor = 1f;
    /// <summary>Sprite pixels that make one canvas unit at a sprite's own pixels-per-unit.</summary>
    public float referencePixelsPerUnit = 100f;

    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float logW = MathF.Log2(screenWidth / referenceResolution.X);
        float logH = MathF.Log2(screenHeight / referenceResolution.Y);
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }
}

/// <summary>Fades a UI subtree and can take it out of pointer input.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    /// <summary>False: buttons below ignore the pointer.</summary>
    public bool interactable = true;
    /// <summary>False: nothing below is hit by the pointer.</summary>
    public bool blocksRaycasts = true;
}
