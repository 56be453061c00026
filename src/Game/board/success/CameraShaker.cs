using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>
/// The viewport jitter of a camera shake, apart from the camera: a shake lasts <see cref="setShakeTime"/>
/// seconds, during which the viewport's left and bottom edges jump to a new small offset about
/// <see cref="shakeFps"/> times a second, then the viewport is whole again. Asking for a shake while one
/// runs neither restarts nor lengthens it, so two drops in quick succession shake once.
/// </summary>
public sealed class CameraShaker
{
    public const float startFrameTime = 0.03f;
    public const float startShakeDelta = 0.005f;
    public const float defaultShakeLevel = 3f;

    /// <summary>The farthest an edge moves, as a fraction of the screen, with <paramref name="shakeLevel"/>:
    /// from -0.005 to +0.01 with the default level.</summary>
    public static float reachOf(float shakeLevel) => startShakeDelta * MathF.Max(MathF.Abs(shakeLevel - 1f), 1f);

    public float shakeLevel = defaultShakeLevel;
    public float setShakeTime = 0.2f;
    public float shakeFps = 45f;

    public float fps;
    public float shakeTime;
    public float frameTime;
    public float shakeDelta;
    public bool isshakeCamera;

    /// <summary>The viewport written to the camera; whole until a shake moves it.</summary>
    public RectF changeRect = new(0, 0, 1, 1);

    public CameraShaker() => rearm();

    /// <summary>The running copies back to their settings (before the first frame and after each shake).</summary>
    public void rearm()
    {
        fps = shakeFps;
        shakeTime = setShakeTime;
        frameTime = startFrameTime;
        shakeDelta = startShakeDelta;
    }

    public void shake() => isshakeCamera = true;

    /// <summary>One frame of <paramref name="dt"/> seconds. True when <see cref="changeRect"/> changed and is to
    /// be written to the camera. <paramref name="random01"/> draws uniformly from 0 to 1.</summary>
    public bool step(float dt, Func<float> random01)
    {
        if (!isshakeCamera || !(shakeTime > 0f)) return false;
        shakeTime -= dt;
        if (shakeTime <= 0f)
        {
            changeRect = new RectF(0, 0, 1, 1);
            isshakeCamera = false;
            rearm();
            return true;
        }
        frameTime += dt;
        if (1f / fps < frameTime)
        {
            frameTime = 0f;
            float x = shakeDelta * (shakeLevel * random01() - 1f);
            float y = shakeDelta * (shakeLevel * random01() - 1f);
            // Only the left and bottom edges move; the right and top edges stay on the screen's border.
            changeRect = new RectF(x, y, 1f - x, 1f - y);
            return true;
        }
        return false;
    }
}
