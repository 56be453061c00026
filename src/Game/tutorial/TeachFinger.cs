using System.Numerics;
using Tilepath.Board;
using Tilepath.Engine;

namespace Tilepath.Tutorial;

/// <summary>
/// The pointing hand of the tutorial. For a move step it slides, over and over, from the centre of the
/// step's origin cell to the centre of its target cell; for a tap step it stands on the origin cell and
/// pulses between its natural size and half as big again. Its fingertip is its pivot. The target marker
/// shows and hides with it. Shown and hidden through its object's active flag, so a hidden hand does
/// nothing and keeps its state.
/// </summary>
public sealed class TeachFinger : Component
{
    /// <summary>Slide speed, world units per second.</summary>
    public const float MoveSpeed = 1.0f;
    /// <summary>Largest change per second of the pair (x scale, y scale), as a length.</summary>
    public const float scaleSpeed = 2.0f;
    /// <summary>Closer than this (world units) to the target, the slide starts again at the origin.</summary>
    public const double jumpBackDistance = 0.02;
    /// <summary>The two ends of the tap pulse.</summary>
    public const float pulseSmall = 1.0f, pulseBig = 1.5f;

    public static TeachFinger? inst;

    /// <summary>Centre of the step's origin cell: where each slide begins and where a tap is shown.</summary>
    public Vector3 oriPos;
    /// <summary>Centre of the target cell of the last move step.</summary>
    public Vector3 targetPos;
    public bool inMove;
    public bool inClick;
    public MapTeachStepInfo? info;
    /// <summary>Pulse direction: growing toward 1.5, or shrinking toward 1.0.</summary>
    public bool scaleUp;
    /// <summary>The target marker; may be absent.</summary>
    public TeachTargetTip? teachTargetTip;
    /// <summary>The picture, sized to the board's cells each time the hand shows.</summary>
    public Transform? look;

    static TeachFinger() => Runtime.OnReset(() => inst = null);

    protected override void Awake()
    {
        inst = this;
        // Hidden until the first step; the marker with it.
        hide();
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    private TeachTargetTip? marker => teachTargetTip is { IsDestroyed: false } m ? m : null;

    /// <summary>Takes the step and starts showing it.</summary>
    public void setMapTeachStepInfo(MapTeachStepInfo v)
    {
        info = v;
        oriPos = GridManager.getGridPos(v.oriRow, v.oriCol);
        if (v.type == MapTeachStepType.Move) setTargetPos(GridManager.getGridPos(v.targetRow, v.targetCol));
        play();
    }

    /// <summary>Starts the loop of the step held: the slide, or the pulse from the scale it has now.</summary>
    public void play()
    {
        inMove = false;
        inClick = false;
        if (info == null) return;
        if (info.type == MapTeachStepType.Click)
        {
            inClick = true;
            scaleUp = true;
        }
        else inMove = true;
        transform.position = oriPos;
        show();
    }

    /// <summary>Ends the loop, back to the natural size, and hides the hand and the marker.</summary>
    public void stop()
    {
        inMove = false;
        inClick = false;
        scaleUp = false;
        var s = transform.localScale;
        transform.localScale = new Vector3(pulseSmall, pulseSmall, s.Y);
        hide();
    }

    public void show()
    {
        gameObject.SetActive(true);
        TeachLook.fit(look);
        marker?.show();
    }

    public void hide()
    {
        gameObject.SetActive(false);
        marker?.hide();
    }

    public void setTargetPos(Vector3 v)
    {
        targetPos = v;
        marker?.setTargetPos(v);
    }

    public void setOriPos(Vector3 v) => oriPos = v;

    protected override void Update() => step(gameObject.Scene.Clock.deltaTime);

    /// <summary>One frame of the hand: the slide or the pulse (never both).</summary>
    public void step(float frameTime)
    {
        if (inMove) slide(frameTime);
        else if (inClick) pulse(frameTime);
    }

    private void slide(float frameTime)
    {
        var p = transform.position;
        var to = new Vector2(targetPos.X, targetPos.Y);
        var next = moveTowards(new Vector2(p.X, p.Y), to, MoveSpeed * frameTime);
        transform.position = new Vector3(next.X, next.Y, 0);
        float left = Vector2.Distance(next, to);
        if ((double)left < jumpBackDistance) transform.position = oriPos;
    }

    private void pulse(float frameTime)
    {
        var s = transform.localScale;
        float aim;
        if (s.X == pulseSmall)
        {
            scaleUp = true;
            aim = pulseBig;
        }
        else if (s.X == pulseBig)
        {
            scaleUp = false;
            aim = pulseSmall;
        }
        else aim = scaleUp ? pulseBig : pulseSmall;
        var next = moveTowards(new Vector2(s.X, s.Y), new Vector2(aim, aim), scaleSpeed * frameTime);
        transform.localScale = new Vector3(next.X, next.Y, 0);
    }

    /// <summary>Straight toward <paramref name="to"/> by at most <paramref name="d"/>, landing exactly on it
    /// when it is no farther (so the pulse meets its ends exactly).</summary>
    public static Vector2 moveTowards(Vector2 from, Vector2 to, float d)
    {
        var delta = to - from;
        float dist = delta.Length();
        if (dist <= d || dist == 0f) return to;
        return from + delta / dist * d;
    }
}

/// <summary>The marker on the target cell of the last move step: "put it here". Driven by the hand alone.</summary>
public sealed class TeachTargetTip : Component
{
    /// <summary>The picture, sized to the board's cells each time the marker shows.</summary>
    public Transform? look;

    public void setTargetPos(Vector3 pos) => transform.position = pos;

    public void show()
    {
        gameObject.SetActive(true);
        TeachLook.fit(look);
    }

    public void hide() => gameObject.SetActive(false);
}
