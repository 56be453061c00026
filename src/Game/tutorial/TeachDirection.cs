using System.Numerics;
using Tilepath.Board;
using Tilepath.Engine;

namespace Tilepath.Tutorial;

/// <summary>Which way the arrow's blink goes: <c>Down</c> fades out, <c>Up</c> fades in.</summary>
public enum BlinkStatus
{
    Up = 0,
    Down = 1,
}

/// <summary>
/// The tutorial's direction arrow: for a move step it stands on the edge between the step's two cells,
/// points toward the target and blinks; a tap step hides it. Its picture points right when it is neither
/// turned nor mirrored. Shown and hidden through its object's active flag.
/// </summary>
public sealed class TeachDirection : Component
{
    /// <summary>Alpha change per second of the blink: one way takes 2/3 s.</summary>
    public const float blinkSpeed = 1.5f;

    public static TeachDirection? inst;

    public MapTeachStepInfo? info;
    /// <summary>The arrow's picture; the blink writes its colour.</summary>
    public Image? spriteRenderer;
    public BlinkStatus blinkStatus = BlinkStatus.Down;
    /// <summary>The blink's alpha; kept while the arrow is hidden and when it is shown again.</summary>
    public float a = 1.0f;
    /// <summary>The picture's holder, sized to the board's cells each time the arrow shows.</summary>
    public Transform? look;

    static TeachDirection() => Runtime.OnReset(() => inst = null);

    protected override void Awake()
    {
        inst = this;
        hide();
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    /// <summary>Places, turns and shows the arrow for a move step; hides it for a tap step.</summary>
    public void setMapTeachStepInfo(MapTeachStepInfo v)
    {
        info = v;
        var origin = GridManager.getGridPos(v.oriRow, v.oriCol);
        if (v.type == MapTeachStepType.Click)
        {
            hide();
            return;
        }
        int toRow, toCol;
        Vector3 scale;
        float turn;
        if (v.oriRow == v.targetRow)
        {
            // Equal columns count as a move to the right.
            bool right = v.targetCol >= v.oriCol;
            scale = new Vector3(right ? 1 : -1, 1, 1);
            turn = 0;
            toRow = v.oriRow;
            toCol = v.oriCol + (right ? 1 : -1);
        }
        else if (v.oriCol == v.targetCol)
        {
            bool up = v.targetRow < v.oriRow;
            scale = Vector3.One;
            turn = up ? 90 : -90;
            toRow = v.oriRow + (up ? -1 : 1);
            toCol = v.oriCol;
        }
        else
        {
            // Neither a row nor a column: on the origin's centre, turned as it was.
            transform.position = origin;
            show();
            return;
        }
        transform.localScale = scale;
        transform.localEulerAngles = new Vector3(0, 0, turn);
        // Halfway between the two cell centres as the board shows them, whatever the board's scale:
        // on the edge the two cells share.
        transform.position = (origin + GridManager.getGridPos(toRow, toCol)) / 2f;
        show();
    }

    public void show()
    {
        gameObject.SetActive(true);
        TeachLook.fit(look);
        resetStatus();
    }

    public void hide() => gameObject.SetActive(false);

    public void stop() => hide();

    public void play() => show();

    /// <summary>The blink shows opaque again and goes on downward from the alpha it had.</summary>
    public void resetStatus()
    {
        blinkStatus = BlinkStatus.Down;
        paint(1f);
    }

    protected override void Update() => blink(gameObject.Scene.Clock.deltaTime);

    /// <summary>One frame of the blink, clamped at both ends, where it turns.</summary>
    public void blink(float frameTime)
    {
        float s = blinkSpeed * frameTime;
        if (blinkStatus == BlinkStatus.Down)
        {
            a -= s;
            if (a <= 0)
            {
                a = 0;
                blinkStatus = BlinkStatus.Up;
            }
        }
        else
        {
            a += s;
            if (a >= 1)
            {
                a = 1;
                blinkStatus = BlinkStatus.Down;
            }
        }
        paint(a);
    }

    private void paint(float alpha)
    {
        if (spriteRenderer != null) spriteRenderer.color = Color.white with { a = alpha };
    }
}
