using System.Numerics;

namespace Tilepath.Engine;

public enum CameraClearFlags { SolidColor, Nothing }

/// <summary>
/// An orthographic camera. It looks at its transform's position (x, y; rotation is not used), shows
/// <see cref="orthographicSize"/> world units above and below that point, and draws into
/// <see cref="rect"/>, a part of the virtual screen given in fractions of its size (a camera shake moves
/// it). Cameras draw in the order of their <see cref="depth"/>, lowest first.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> Enabled = new();

    static Camera() => Runtime.OnReset(() => { lock (Enabled) Enabled.Clear(); });

    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f, 1f);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    /// <summary>Viewport in fractions of the screen, origin bottom-left.</summary>
    public RectF rect = new(0, 0, 1, 1);
    public float depth;
    /// <summary>Bit i set: draws renderers and hits pointer boxes whose layer is i.</summary>
    public int cullingMask = -1;

    /// <summary>The camera tagged "MainCamera" (else the enabled camera of lowest depth), or null.</summary>
    public static Camera? main
    {
        get
        {
            Camera? best = null;
            lock (Enabled)
            {
                for (int i = 0; i < Enabled.Count; i++)
                    if (Enabled[i].gameObject.CompareTag("MainCamera")) return Enabled[i];
                for (int i = 0; i < Enabled.Count; i++)
                    if (best == null || Enabled[i].depth < best.depth) best = Enabled[i];
            }
            return best;
        }
    }

    /// <summary>Enabled cameras in the order they draw: by depth, then by the order they were enabled.</summary>
    public static int GetAllCameras(List<Camera> into)
    {
        into.Clear();
        lock (Enabled)
        {
            for (int i = 0; i < Enabled.Count; i++)
            {
                var c = Enabled[i];
                int at = into.Count;
                while (at > 0 && into[at - 1].depth > c.depth) at--;
                into.Insert(at, c);
            }
        }
        return into.Count;
    }

    protected internal override void OnEnable() { lock (Enabled) if (!Enabled.Contains(this)) Enabled.Add(this); }
    protected internal override void OnDisable() { lock (Enabled) Enabled.Remove(this); }
    protected internal override void OnDestroy() { lock (Enabled) Enabled.Remove(this); }

    /// <summary>The viewport in virtual screen pixels (not cut to the screen).</summary>
    public RectF pixelRect => new(rect.x * Screen.width, rect.y * Screen.height,
        rect.width * Screen.width, rect.height * Screen.height);

    /// <summary>Viewport width over height (1 for an empty viewport).</summary>
    public float aspect
    {
        get
        {
            var p = pixelRect;
            return p.height > 0 && p.width > 0 ? p.width / p.height : 1f;
        }
    }

    /// <summary>Screen pixels per world unit.</summary>
    public float pixelsPerUnit
    {
        get
        {
            float size = orthographicSize;
            var h = pixelRect.height;
            return size > 0 && h > 0 ? h / (2f * size) : 0f;
        }
    }

    /// <summary>The affine map from world (x, y) to virtual screen pixels.</summary>
    public Matrix3x2 WorldToScreenMatrix
    {
        get
        {
            var p = pixelRect;
            var c = transform.position;
            float k = pixelsPerUnit;
            return Matrix3x2.CreateTranslation(-c.X, -c.Y) * Matrix3x2.CreateScale(k)
                   * Matrix3x2.CreateTranslation(p.x + p.width / 2f, p.y + p.height / 2f);
        }
    }

    /// <summary>World point to screen pixels; z is the point's distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = Vector2.Transform(new Vector2(world.X, world.Y), WorldToScreenMatrix);
        return new Vector3(s.X, s.Y, world.Z - transform.position.Z);
    }

    /// <summary>Screen pixels to a world point; z is taken as the distance in front of the camera, so the
    /// result's z is the camera's z plus it. An empty view maps every point to the camera's position.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var c = transform.position;
        float k = pixelsPerUnit;
        if (k <= 0) return new Vector3(c.X, c.Y, c.Z + screen.Z);
        var p = pixelRect;
        return new Vector3(c.X + (screen.X - p.x - p.width / 2f) / k,
                           c.Y + (screen.Y - p.y - p.height / 2f) / k,
                           c.Z + screen.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var p = pixelRect;
        return new Vector3(p.width > 0 ? (screen.X - p.x) / p.width : 0f,
                           p.height > 0 ? (screen.Y - p.y) / p.height : 0f, screen.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var p = pixelRect;
        return ScreenToWorldPoint(new Vector3(p.x + viewport.X * p.width, p.y + viewport.Y * p.height, viewport.Z));
    }

    /// <summary>True when the screen point lies in this camera's viewport (and on the screen).</summary>
    public bool ViewportContains(Vector2 screen)
    {
        var p = pixelRect;
        return screen.X >= Math.Max(0, p.x) && screen.X <= Math.Min(Screen.width, p.xMax)
            && screen.Y >= Math.Max(0, p.y) && screen.Y <= Math.Min(Screen.height, p.yMax);
    }
}
