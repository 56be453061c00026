using System.Numerics;
using Tilepath.Board.Rules;
using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>
/// The rotation component of a rotatable curve: a tap turns the curve's corner a quarter clockwise,
/// rewrites its side-face key and falling skin, and turns its icon; being shown again puts the curve back
/// at its template's starting corner.
/// </summary>
public sealed class GridSpecialEffectManager : Component
{
    /// <summary>Length of the icon's quarter turn in seconds.</summary>
    public const float iconTurnTime = 0.3f;

    public GridComponent? grid;
    public bool canRotate = true;
    public bool right_top_isStartShow;
    public bool right_bottom_isStartShow;
    public bool left_top_isStartShow;
    public bool left_bottom_isStartShow;
    public Transform? rotateIcon;
    /// <summary>The icon's blink effect (the marker animations fill it in).</summary>
    public IRotateIconAnim? rotateIconAnimManager;
    /// <summary>0, −90, −180, −270, then 0 again: the icon's angle.</summary>
    public int curAngle;

    // The icon's running quarter turn, if any.
    private bool iconTurning;
    private float iconFrom;
    private float iconTo;
    private float iconElapsed;

    /// <summary>The corner flags of a curve, in the order a quarter turn visits them.</summary>
    private static readonly Openings[] clockwise =
        { Openings.LeftTop, Openings.RightTop, Openings.RightBottom, Openings.LeftBottom };

    /// <summary>Sets the starting corner from the tile's own corner (templates call it).</summary>
    public void setStartCorner(Openings corner)
    {
        left_top_isStartShow = corner == Openings.LeftTop;
        right_top_isStartShow = corner == Openings.RightTop;
        right_bottom_isStartShow = corner == Openings.RightBottom;
        left_bottom_isStartShow = corner == Openings.LeftBottom;
    }

    /// <summary>A tap: turns when the tile is released where it was pressed, within 0.1 of that centre.</summary>
    public void click()
    {
        if (isClick()) playRotateAnim();
    }

    public bool isClick()
    {
        if (grid == null) return false;
        if (grid.row != grid.downRow || grid.col != grid.downCol) return false;
        return GridComponent.planar(transform.position, grid.downPos) < GridComponent.tapTolerance;
    }

    /// <summary>One quarter turn: the corner moves clockwise and the icon follows in 0.3 s.</summary>
    public void playRotateAnim()
    {
        completeIconTurn();
        curAngle = (curAngle - 90) % 360;
        rotate();
        grid?.shadowCom?.updateThickness(true);
        if (icon != null)
        {
            iconFrom = icon.localEulerAngles.Z;
            iconTo = curAngle;
            iconElapsed = 0;
            iconTurning = true;
        }
    }

    private Transform? icon => grid?.icon;

    /// <summary>Moves the corner one step clockwise and rewrites the tile's keys for it.</summary>
    public void rotate()
    {
        if (grid != null)
        {
            var o = grid.openings;
            var turned = OpeningsExt.RotateCornerClockwise(o);
            if (turned != o)
            {
                grid.openings = turned;
                applyCornerKeys(grid);
            }
        }
        grid?.shadowCom?.updateShadow(true);
    }

    /// <summary>Back at the starting corner, angle 0, icon upright.</summary>
    public void Reset()
    {
        rotateIconAnimManager?.resetColorParam();
        if (grid != null)
        {
            Openings start = right_top_isStartShow ? Openings.RightTop
                : right_bottom_isStartShow ? Openings.RightBottom
                : left_top_isStartShow ? Openings.LeftTop
                : left_bottom_isStartShow ? Openings.LeftBottom
                : Openings.None;
            if (start != Openings.None)
            {
                grid.openings = (grid.openings & ~Openings.Corners) | start;
                applyCornerKeys(grid);
            }
        }
        curAngle = 0;
        iconTurning = false;
        setIconAngle(0);
        if (rotateIcon != null) rotateIcon.localEulerAngles = Vector3.Zero;
    }

    /// <summary>Puts the curve at a given angle at once (the undo restore).</summary>
    public void setAngle(int angle)
    {
        iconTurning = false;
        curAngle = angle;
        setIconAngle(angle);
    }

    private void setIconAngle(float z)
    {
        if (icon != null) icon.localEulerAngles = new Vector3(icon.localEulerAngles.X, icon.localEulerAngles.Y, z);
    }

    /// <summary>A running icon turn jumps to its end (a second tap during the turn).</summary>
    public void completeIconTurn()
    {
        if (!iconTurning) return;
        iconTurning = false;
        setIconAngle(iconTo);
    }

    public bool isIconTurning => iconTurning;

    protected override void Update()
    {
        if (!iconTurning) return;
        iconElapsed += gameObject.Scene.Clock.deltaTime;
        float t = Math.Clamp(iconElapsed / iconTurnTime, 0f, 1f);
        float eased = 1f - (1f - t) * (1f - t); // out-quadratic
        float delta = shortestTurn(iconFrom, iconTo);
        setIconAngle(iconFrom + delta * eased);
        if (t >= 1f) completeIconTurn();
    }

    /// <summary>The signed turn from one angle to another the short way, in (−180, 180].</summary>
    public static float shortestTurn(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d <= -180f) d += 360f;
        return d;
    }

    /// <summary>The side-face key and falling skin of the tile's curve corner.</summary>
    public static void applyCornerKeys(GridComponent g)
    {
        g.thicknessKey = TileKinds.ThicknessKeyOf(g.openings, g.forbidMove ? TileFlags.ForbidMove : TileFlags.None);
        g.skin = TileKinds.SkinOf(g.openings, TileFlags.Rotatable);
    }

    /// <summary>The corners in turning order (for tests and tools).</summary>
    public static IReadOnlyList<Openings> turnOrder => clockwise;
}

/// <summary>The blink of a rotatable curve's icon (the marker animations).</summary>
public interface IRotateIconAnim
{
    void resetColorParam();
}
