using System.Numerics;
using Tilepath.Board;
using Tilepath.Engine;

namespace Tilepath.Tutorial;

/// <summary>
/// Puts the tutorial's pictures together on the game canvas: the target marker, the direction arrow and
/// the pointing hand, in that drawing order, over the board and under the screens that cover it. None of
/// them takes the pointer: presses and drags reach the tiles beneath.
/// </summary>
public static class TeachTemplates
{
    public const string AtlasPath = "Art/teach";
    public const string FingerSprite = "teach_finger";
    public const string TargetSprite = "teach_target";
    public const string ArrowSprite = "teach_arrow";
    public const string holderName = "GridTeach";

    /// <summary>Builds the three under <paramref name="canvas"/> (a UI parent); each wakes hidden.</summary>
    public static GameObject build(Scene scene, Transform canvas)
    {
        var holder = scene.CreateObject(holderName, canvas);
        holder.AddComponent<RectTransform>().sizeDelta = Vector2.Zero;
        bool active = holder.activeSelf;
        // Put together inactive, so each piece wakes with its fields set.
        holder.SetActive(false);

        var tipGo = piece(scene, holder.transform, "TeachTargetTip", TargetSprite, out var tipLook, out _);
        var tip = tipGo.AddComponent<TeachTargetTip>();
        tip.look = tipLook;

        var arrowGo = piece(scene, holder.transform, "TeachDirection", ArrowSprite, out var arrowLook, out var arrowImage);
        var arrow = arrowGo.AddComponent<TeachDirection>();
        arrow.look = arrowLook;
        arrow.spriteRenderer = arrowImage;

        var handGo = piece(scene, holder.transform, "TeachFinger", FingerSprite, out var handLook, out _);
        var hand = handGo.AddComponent<TeachFinger>();
        hand.look = handLook;
        hand.teachTargetTip = tip;

        holder.SetActive(active);
        return holder;
    }

    /// <summary>An object the component drives (position, turn, scale) with its picture in a child whose
    /// box is the sprite's, the sprite's pivot on the object's position.</summary>
    private static GameObject piece(Scene scene, Transform parent, string name, string spriteName,
        out Transform look, out Image image)
    {
        var go = scene.CreateObject(name, parent);
        go.AddComponent<RectTransform>().sizeDelta = Vector2.Zero;
        var pic = scene.CreateObject("look", go.transform);
        var sprite = UiArt.sprite(AtlasPath + ":" + spriteName);
        var rt = pic.AddComponent<RectTransform>();
        var size = sprite?.size ?? new Vector2(0.5f, 0.5f);
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size, sprite?.pivot ?? new Vector2(0.5f, 0.5f));
        image = pic.AddComponent<Image>();
        image.sprite = sprite;
        image.raycastTarget = false;
        look = pic.transform;
        return go;
    }
}

/// <summary>Sizes the tutorial's pictures to the board as it is shown.</summary>
public static class TeachLook
{
    /// <summary>
    /// The pictures are drawn at the size of a 4 x 4 board's cell in world units (<see cref="Sprite.size"/>).
    /// The look takes the board's cell as it stands on the screen (the smaller 5 x 5 cells and the board
    /// holder's scale included) and undoes the scale of the canvas it hangs in, so a picture is as big as
    /// the board's own art. Without a board it keeps the natural size.
    /// </summary>
    public static void fit(Transform? look)
    {
        if (look == null || look.gameObject.IsDestroyed) return;
        float k = 1f;
        if (GridManager.inst != null && GridManager.gridWidth > 0)
        {
            float cell = Vector3.Distance(GridManager.getGridPos(0, 0), GridManager.getGridPos(0, 1));
            float design = GridManager.baseGridSize / GridManager.boardUnitsPerWorldUnit;
            if (cell > 0 && float.IsFinite(cell)) k = cell / design;
        }
        var parent = look.parent;
        var holder = parent?.parent;
        float outer = holder != null ? MathF.Abs(holder.lossyScale.X) : 1f;
        if (!(outer > 0) || !float.IsFinite(outer)) outer = 1f;
        float s = k / outer;
        look.localScale = new Vector3(s, s, 1);
    }
}
