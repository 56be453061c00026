namespace Tilepath.Engine;

public enum ButtonTransition { None, ColorTint, SpriteSwap }

/// <summary>
/// A pressable element: a press and release over it runs <see cref="onClick"/> (not when the press
/// turned into a drag of something else, and not while it is not interactable). While pressed it tints
/// its target graphic or swaps its sprite.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler, ISelectable
{
    private bool interactableValue = true;
    private bool down, inside;

    public readonly UIEvent onClick = new();

    public ButtonTransition transition = ButtonTransition.ColorTint;
    /// <summary>The graphic the state shows on (the object's own graphic when left empty).</summary>
    public Graphic? targetGraphic;

    public Color normalColor = Color.white;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    public Sprite? pressedSprite;
    public Sprite? disabledSprite;

    public bool interactable
    {
        get => interactableValue;
        set { interactableValue = value; ShowState(); }
    }

    /// <summary>Interactable, and no canvas group above says otherwise.</summary>
    public bool IsInteractable()
    {
        if (!interactableValue) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.enabled && !g.interactable) return false;
        }
        return true;
    }

    public bool isPressed => down && inside && IsInteractable();

    protected internal override void Awake()
    {
        targetGraphic ??= gameObject.GetComponent<Graphic>();
        ShowState();
    }

    protected internal override void OnDisable()
    {
        down = inside = false;
        ShowState();
    }

    public void OnPointerDown(PointerEventData e) { down = true; inside = true; ShowState(); }
    public void OnPointerUp(PointerEventData e) { down = false; ShowState(); }
    public void OnPointerEnter(PointerEventData e) { inside = true; ShowState(); }
    public void OnPointerExit(PointerEventData e) { inside = false; ShowState(); }

    public void OnPointerClick(PointerEventData e)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>Runs the click list as a click would (for the keyboard or a test).</summary>
    public void Press()
    {
        if (isActiveAndEnabled && IsInteractable()) onClick.Invoke();
    }

    private void ShowState()
    {
        var g = targetGraphic;
        if (g == null) return;
        bool usable = IsInteractable();
        switch (transition)
        {
            case ButtonTransition.ColorTint:
                g.stateTint = !usable ? disabledColor : isPressed ? pressedColor : normalColor;
                break;
            case ButtonTransition.SpriteSwap when g is Image img:
                g.stateTint = Color.white;
                img.overrideSprite = !usable ? disabledSprite : isPressed ? pressedSprite : null;
                break;
            default:
                g.stateTint = Color.white;
                break;
        }
    }
}
