using System.Numerics;
using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// A panel that shrinks (leaving) and grows back (coming in), scaling its own transform against the
/// scale it had when it first initialised. A new motion replaces a running one, so two calls never
/// leave two tweens fighting over the scale.
/// </summary>
public sealed class UIScale : Component
{
    public const float shrinkDuration = 0.3f;

    private bool _mStarted;
    public Transform? tweenTarget;
    private Vector3 _mScale = Vector3.One;
    public Vector3 shrinkScale = new(0.9f, 0.9f, 0.9f);
    public Vector3 largenScale = Vector3.One;
    private Tween? running;

    /// <summary>The reference scale both motions multiply.</summary>
    public Vector3 referenceScale => _mScale;

    private void init()
    {
        if (_mStarted) return;
        _mStarted = true;
        tweenTarget = transform;
        _mScale = transform.localScale;
    }

    protected override void Start() => init();

    public void shrink(bool isInit, float shrinkDurationValue)
    {
        if (!enabled) return;
        init();
        Run(_mScale * shrinkScale, shrinkDurationValue);
        if (!isInit) EventManager.Instance.TriggerEvent(GameEvent.PlaySoundEffect, SoundEffectConfig.uiHide);
    }

    public void largen(bool isInit)
    {
        if (!enabled) return;
        init();
        Run(_mScale * largenScale, shrinkDuration);
        if (!isInit) EventManager.Instance.TriggerEvent(GameEvent.PlaySoundEffect, SoundEffectConfig.uiShow);
    }

    private void Run(Vector3 to, float duration)
    {
        running?.Kill();
        running = tweenTarget!.ScaleTo(to, duration).SetEase(Ease.InOutQuad);
    }
}

/// <summary>
/// A panel that slides a fixed 700 units out of its home place (up, right or left) and back, or is put
/// at once at home or at one of the parked places. Sliding out deactivates the panel when the slide
/// ends; sliding back does not reactivate it. A new slide on an axis replaces the running one there.
/// </summary>
public sealed class UIMove : Component
{
    public const float moveDuration = 0.3f;
    public const float moveDis = 700f;

    private bool _mStarted;
    public Transform? tweenTarget;
    public Vector3 originPos;
    /// <summary>The home place has been taken; while set, initialisation leaves it alone.</summary>
    public bool initOriginPosed;
    private Tween? runningX, runningY;

    private void init()
    {
        if (_mStarted) return;
        _mStarted = true;
        tweenTarget = transform;
        if (!initOriginPosed)
        {
            originPos = transform.localPosition;
            initOriginPosed = true;
        }
    }

    protected override void Start() => init();

    public void moveUp()
    {
        if (!enabled) return;
        init();
        runningY?.Kill();
        runningY = tweenTarget!.LocalMoveYTo(originPos.Y + moveDis, moveDuration).SetEase(Ease.OutQuart)
            .OnComplete(() => gameObject.SetActive(false));
    }

    public void moveUpToOri()
    {
        if (!enabled) return;
        init();
        runningY?.Kill();
        runningY = tweenTarget!.LocalMoveYTo(originPos.Y, moveDuration).SetEase(Ease.InOutQuad);
    }

    public void moveRight() => SlideX(originPos.X + moveDis, deactivate: true);
    public void moveRightToOri() => SlideX(originPos.X, deactivate: false);
    public void moveLeft() => SlideX(originPos.X - moveDis, deactivate: true);
    public void moveLeftToOri() => SlideX(originPos.X, deactivate: false);

    private void SlideX(float x, bool deactivate)
    {
        if (!enabled) return;
        init();
        runningX?.Kill();
        runningX = tweenTarget!.LocalMoveXTo(x, moveDuration).SetEase(Ease.InOutQuad);
        if (deactivate) runningX.OnComplete(() => gameObject.SetActive(false));
    }

    public void resetPos() => Place(originPos);
    public void resetUpPos() => Place(PlacedFromHome(0, moveDis));
    public void resetRightPos() => Place(PlacedFromHome(moveDis, 0));
    public void resetLeftPos() => Place(PlacedFromHome(-moveDis, 0));

    private Vector3 PlacedFromHome(float dx, float dy)
    {
        init();
        return new Vector3(originPos.X + dx, originPos.Y + dy, originPos.Z);
    }

    private void Place(Vector3 p)
    {
        init();
        // A placement wins over a slide still under way.
        runningX?.Kill();
        runningY?.Kill();
        tweenTarget!.localPosition = p;
    }
}

/// <summary>
/// The screen dimmer: fades its image between clear and 180/255 in 0.2 s, from whatever alpha the
/// image has when asked. It never touches the object's active flag.
/// </summary>
public sealed class MaskUI : Component
{
    public const float da = 180f;
    public const float fadeSeconds = 0.2f;

    public Image? render;
    public bool showing, hiding;
    public float a;

    public void show()
    {
        a = CurrentAlpha();
        showing = true;
        hiding = false;
    }

    public void hide()
    {
        a = CurrentAlpha();
        showing = false;
        hiding = true;
    }

    private float CurrentAlpha() => (render?.color.a ?? 0f) * 255f;

    protected override void Update() => step(gameObject.Scene.Clock.deltaTime);

    internal void step(float dt)
    {
        if (render == null) return;
        if (showing)
        {
            a += da / fadeSeconds * dt;
            if (a >= da) a = da;
            render.color = new Color(render.color.r, render.color.g, render.color.b, a / 255f);
            if (a >= da) showing = false;
        }
        else if (hiding)
        {
            a -= da / fadeSeconds * dt;
            if (a <= 0f) a = 0f;
            render.color = new Color(render.color.r, render.color.g, render.color.b, a / 255f);
            if (a <= 0f) hiding = false;
        }
    }
}

/// <summary>A button's dimmer: fades its image between clear and opaque in 0.3 s, always from the far end.</summary>
public sealed class BlackMask : Component
{
    public const float fadeSeconds = 0.3f;

    public bool showing, hiding;
    public Image? mask;
    public float time;
    public Color color = Color.white;

    public void show()
    {
        time = 0f;
        showing = true;
        hiding = false;
        gameObject.SetActive(true);
    }

    public void hide()
    {
        time = 0f;
        showing = false;
        hiding = true;
        gameObject.SetActive(true);
    }

    public void forceShow() => Force(1f);
    public void forceHide() => Force(0f);

    private void Force(float alpha)
    {
        showing = hiding = false;
        time = 0f;
        color = color with { a = alpha };
        if (mask != null) mask.color = color;
    }

    protected override void Update() => step(gameObject.Scene.Clock.deltaTime);

    internal void step(float dt)
    {
        float alpha;
        if (showing)
        {
            time += dt;
            alpha = time / fadeSeconds;
            if (alpha > 1f) { alpha = 1f; showing = false; }
        }
        else if (hiding)
        {
            time += dt;
            alpha = 1f - time / fadeSeconds;
            if (alpha < 0f) { alpha = 0f; hiding = false; }
        }
        else return;
        color = color with { a = alpha };
        if (mask != null) mask.color = color;
    }
}

/// <summary>
/// Press and hover feedback of a button: it shrinks a little while pressed (with its dimmer and the click
/// sound) and swells while hovered.
/// </summary>
public sealed class ButtonScale : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public Transform? tweenTarget;
    public bool showHover;
    public Vector3 hover = new(1.03f, 1.03f, 1.03f);
    public float hoverDuration = 0.2f;
    public bool showPressed;
    public Vector3 pressed = new(0.97f, 0.97f, 0.97f);
    public float pressedDuration = 0.2f;
    private Vector3 _mScale = Vector3.One;
    private bool _mStarted;
    public bool _isPressed;
    public BlackMask? blackMask;
    private Tween? running;

    private void init()
    {
        if (_mStarted) return;
        _mStarted = true;
        tweenTarget ??= transform;
        _mScale = Vector3.One;
        blackMask?.forceHide();
    }

    protected override void Start() => init();

    public void OnPointerDown(PointerEventData e) => OnPress(true);
    public void OnPointerUp(PointerEventData e) => OnPress(false);
    public void OnPointerEnter(PointerEventData e) => OnHover(true);
    public void OnPointerExit(PointerEventData e) => OnHover(false);

    public void OnPress(bool isPressed)
    {
        _isPressed = isPressed;
        if (!enabled || !showPressed) return;
        init();
        if (isPressed)
        {
            ScaleTo(_mScale * pressed, pressedDuration);
            blackMask?.show();
            EventManager.Instance.TriggerEvent(GameEvent.PlaySoundEffect, SoundEffectConfig.clickBtn);
        }
        else
        {
            bool selected = EventSystem.current?.currentSelectedGameObject == gameObject;
            ScaleTo(selected ? _mScale * hover : _mScale, pressedDuration);
            blackMask?.hide();
        }
    }

    public void OnHover(bool isOver)
    {
        if (!enabled || !showHover || _isPressed) return;
        init();
        ScaleTo(isOver ? _mScale * hover : _mScale, hoverDuration);
    }

    public void showAnim() { init(); ScaleTo(Vector3.One, pressedDuration); }
    public void hideAnim() { init(); ScaleTo(new Vector3(0.8f), pressedDuration); }
    public void setHideScale() => transform.localScale = new Vector3(0.8f);

    private void ScaleTo(Vector3 to, float duration)
    {
        running?.Kill();
        running = tweenTarget!.ScaleTo(to, duration).SetEase(Ease.InOutQuad);
    }
}
