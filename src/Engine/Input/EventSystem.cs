using System.Numerics;

namespace Tilepath.Engine;

/// <summary>
/// Turns the one pointer's samples into pointer events on scene objects, before the components'
/// updates of each frame. The mouse stands for a finger: there is no hover while the button is up.
/// <list type="bullet">
/// <item>Press: the object under the pointer (see <see cref="PointerRaycaster"/>) and its ancestors are
/// searched for the first down handler; that object takes the press (or, with no down handler, the first
/// with a click handler). The first with a drag handler becomes the drag target. The first selectable
/// ancestor becomes the selected object.</item>
/// <item>Move while pressed: once the pointer is <see cref="pixelDragThreshold"/> pixels from the press,
/// the drag target gets begin-drag, then a drag for every move. If the drag target is not the pressed
/// object, the pressed object gets its up now and no click.</item>
/// <item>Release: up to the pressed object; click when released over the same click handler; end-drag
/// to the drag target.</item>
/// <item>Enter and exit follow the object under the pointer while pressed; the release exits all.</item>
/// </list>
/// Handlers are called on every enabled component of the object that implements the interface.
/// </summary>
public sealed class EventSystem : ISceneSystem
{
    private static EventSystem? currentSystem;

    static EventSystem() => Runtime.OnReset(() => currentSystem = null);

    private readonly List<PointerSample> samples = new();
    private readonly List<GameObject> chain = new();
    private readonly PointerEventData data = new();
    private readonly PointerRaycaster raycaster = new();
    private Scene? scene;
    private bool wasDown;
    private bool hasPosition;

    public EventSystem(IPointerSource? source = null) { this.source = source; }

    /// <summary>The event system of the running scene (the last one added to a scene).</summary>
    public static EventSystem? current => currentSystem;

    /// <summary>Puts an event system into the scene (once) and returns it.</summary>
    public static EventSystem Install(Scene scene, IPointerSource? source = null)
    {
        var es = scene.GetSystem<EventSystem>();
        if (es == null) es = scene.AddSystem(new EventSystem(source));
        else if (source != null) es.source = source;
        es.scene = scene;
        currentSystem = es;
        return es;
    }

    public int Order => -100;

    public IPointerSource? source;
    public int pixelDragThreshold = 10;
    public bool sendPointerEvents = true;

    /// <summary>The camera that world objects are hit through; null means the main camera.</summary>
    public Camera? worldCamera { get => raycaster.worldCamera; set => raycaster.worldCamera = value; }

    public GameObject? currentSelectedGameObject { get; private set; }
    public void SetSelectedGameObject(GameObject? go) => currentSelectedGameObject = go;

    /// <summary>The pointer's last position in virtual screen pixels.</summary>
    public Vector2 pointerPosition => data.position;
    public bool pointerDown => wasDown;
    /// <summary>True in the frame the pointer was pressed / released.</summary>
    public bool pressedThisFrame { get; private set; }
    public bool releasedThisFrame { get; private set; }

    /// <summary>The event data handlers see (for reading outside a handler too).</summary>
    public PointerEventData pointer => data;

    public void PreUpdate(Scene s)
    {
        scene = s;
        currentSystem ??= this;
        pressedThisFrame = releasedThisFrame = false;
        if (source == null) return;
        samples.Clear();
        source.Poll(s.Clock, samples);
        for (int i = 0; i < samples.Count; i++) Process(samples[i]);
    }

    /// <summary>Handles one sample at once (tests drive the system with this).</summary>
    public void Process(PointerSample sample)
    {
        var s = scene ?? Runtime.Scene;
        bool pressed = sample.Down && !wasDown;
        bool released = !sample.Down && wasDown;
        if (!sample.Down && !released)
        {
            // an idle pointer only moves
            data.position = sample.Position;
            hasPosition = true;
            return;
        }

        data.delta = hasPosition ? sample.Position - data.position : Vector2.Zero;
        data.position = sample.Position;
        hasPosition = true;
        data.pointerCurrentRaycast = sendPointerEvents ? raycaster.Raycast(s, sample.Position) : default;
        var over = data.pointerCurrentRaycast.gameObject;

        if (pressed)
        {
            pressedThisFrame = true;
            wasDown = true;
            data.delta = Vector2.Zero;
            HandleEnterExit(over);
            Press(over, s.Clock.unscaledTime);
        }
        if (released)
        {
            releasedThisFrame = true;
            wasDown = false;
            Release(over);
            HandleEnterExit(null);
            return;
        }
        HandleEnterExit(over);
        Drag();
    }

    private void Press(GameObject? over, float now)
    {
        data.Reset();
        data.eligibleForClick = true;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;

        var selectable = FindHandler<ISelectable>(over);
        if (selectable != currentSelectedGameObject) currentSelectedGameObject = selectable;

        var pressTarget = ExecuteHierarchy<IPointerDownHandler>(over, static (h, e) => h.OnPointerDown(e))
                          ?? FindHandler<IPointerClickHandler>(over);
        if (pressTarget != null && pressTarget == data.pointerPress && now - data.clickTime < 0.3f) data.clickCount++;
        else data.clickCount = 1;
        data.clickTime = now;
        data.pointerPress = pressTarget;
        data.rawPointerPress = over;

        data.pointerDrag = FindHandler<IDragHandler>(over);
        if (data.pointerDrag != null)
            Execute<IInitializePotentialDragHandler>(data.pointerDrag, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    private void Drag()
    {
        if (data.pointerDrag == null || !data.IsPointerMoving()) return;
        if (!data.dragging)
        {
            float t = pixelDragThreshold;
            if (data.useDragThreshold && (data.position - data.pressPosition).LengthSquared() < t * t) return;
            Execute<IBeginDragHandler>(data.pointerDrag, static (h, e) => h.OnBeginDrag(e));
            data.dragging = true;
        }
        if (data.pointerPress != null && data.pointerPress != data.pointerDrag)
        {
            // the press became a drag of something else: the pressed object lets go without a click
            Execute<IPointerUpHandler>(data.pointerPress, static (h, e) => h.OnPointerUp(e));
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        if (data.pointerDrag != null)
            Execute<IDragHandler>(data.pointerDrag, static (h, e) => h.OnDrag(e));
    }

    private void Release(GameObject? over)
    {
        if (data.pointerPress != null)
            Execute<IPointerUpHandler>(data.pointerPress, static (h, e) => h.OnPointerUp(e));
        var clickHandler = FindHandler<IPointerClickHandler>(over);
        if (data.pointerPress != null && data.pointerPress == clickHandler && data.eligibleForClick)
            Execute<IPointerClickHandler>(data.pointerPress, static (h, e) => h.OnPointerClick(e));
        if (data.pointerDrag != null && data.dragging)
            Execute<IEndDragHandler>(data.pointerDrag, static (h, e) => h.OnEndDrag(e));
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
    }

    /// <summary>Exit to the objects the pointer left and enter to those it came to, below the deepest
    /// object they share.</summary>
    private void HandleEnterExit(GameObject? newOver)
    {
        if (newOver == data.pointerEnter) return;
        GameObject? common = null;
        if (newOver != null && data.pointerEnter != null)
        {
            for (var t = data.pointerEnter.transform; t != null && common == null; t = t.parent)
                for (var u = newOver.transform; u != null; u = u.parent)
                    if (u == t) { common = t.gameObject; break; }
        }
        if (data.pointerEnter != null)
        {
            for (var t = data.pointerEnter.transform; t != null && t.gameObject != common; t = t.parent)
            {
                Execute<IPointerExitHandler>(t.gameObject, static (h, e) => h.OnPointerExit(e));
                data.hovered.Remove(t.gameObject);
            }
        }
        data.pointerEnter = newOver;
        if (newOver != null)
        {
            chain.Clear();
            for (var t = newOver.transform; t != null && t.gameObject != common; t = t.parent) chain.Add(t.gameObject);
            for (int i = 0; i < chain.Count; i++)
            {
                Execute<IPointerEnterHandler>(chain[i], static (h, e) => h.OnPointerEnter(e));
                data.hovered.Add(chain[i]);
            }
        }
    }

    // ---- handler lookup -----------------------------------------------------------------------------

    private static bool Handles<T>(GameObject go) where T : class
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].isActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The object itself or its nearest ancestor with an enabled handler of T.</summary>
    public static GameObject? FindHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t != null; t = t.parent)
            if (t.gameObject.activeInHierarchy && Handles<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    private GameObject? ExecuteHierarchy<T>(GameObject? go, Action<T, PointerEventData> call) where T : class
    {
        var target = FindHandler<T>(go);
        if (target != null) Execute(target, call);
        return target;
    }

    /// <summary>Calls every enabled handler of T on the object, in component order.</summary>
    public bool Execute<T>(GameObject go, Action<T, PointerEventData> call) where T : class
    {
        bool any = false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].isActiveAndEnabled) continue;
            any = true;
            call(h, data);
        }
        return any;
    }
}
