using System.Numerics;

namespace Tilepath.Engine;

/// <summary>What a pointer hit: the object, the camera it was seen through (null for a canvas drawn
/// over the screen) and the point in the world.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public Camera? camera;
    public Vector3 worldPosition;
    public Vector2 screenPosition;
    public bool isValid => gameObject != null;
}

/// <summary>
/// The state of the one pointer as the event system passes it to handlers. Positions are in virtual
/// screen pixels, origin bottom-left, y up.
/// </summary>
public sealed class PointerEventData
{
    public Vector2 position;
    /// <summary>Movement since the previous event.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    public int pointerId;

    /// <summary>The object that took the press (got the down, or would get the click).</summary>
    public GameObject? pointerPress;
    /// <summary>The object actually under the pointer at the press.</summary>
    public GameObject? rawPointerPress;
    public GameObject? pointerDrag;
    public GameObject? pointerEnter;
    public readonly List<GameObject> hovered = new();

    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;

    public bool dragging;
    public bool eligibleForClick;
    public bool useDragThreshold = true;
    public int clickCount;
    public float clickTime;

    /// <summary>Set by a handler to say it dealt with the event.</summary>
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;

    public Camera? pressEventCamera => pointerPressRaycast.camera;
    public Camera? enterEventCamera => pointerCurrentRaycast.camera;

    /// <summary>The pointer's point in the world through the camera that saw what it is over
    /// (else the main camera); z is that camera's z.</summary>
    public Vector3 worldPosition
    {
        get
        {
            var cam = pointerCurrentRaycast.camera ?? Camera.main;
            if (cam == null) return new Vector3(position, 0);
            return cam.ScreenToWorldPoint(new Vector3(position, 0));
        }
    }

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer at {position} press {pressPosition} delta {delta} over {pointerCurrentRaycast.gameObject} press {pointerPress} drag {pointerDrag} dragging {dragging}";
}
