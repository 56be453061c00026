/*
 * Lines up world objects with markers on the game canvas. Positions travel from a marker to a
 * screen point through the UI camera, then to the world through the main camera; Start does this
 * for the board root and its tray before sending the drawer away. The remaining methods are
 * conversions and adjustments that run when called, and each skips its work when a transform it
 * needs is missing.
 */
using System.Numerics;
using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// The game canvas's manager: before its first frame it puts the board root (a world object) under the
/// canvas marker of the board window and sends the drawer away. The other operations are layout helpers.
/// </summary>
public sealed class NewUIManager : Component
{
    /// <summary>
    /// ScreenTemplates gives the tray the same scale, so board and tray fit each other only while
    /// both use this constant.
    /// </summary>
    public const float BoardScale = 0.96f;

    public Transform? btnTran, starTran;
    public int num;
    public float m_RotateSpeed = 40f;
    public int m_RotateSpace;
    public Transform? btnPosTran;
    public Camera? uiCamera;
    public Canvas? canvas;
    public List<GameObject?> autoTopList = new();
    public Transform? gameContentPosTran, gameContentTran;
    public Transform? gamebgPosTran, gamebgTran;
    public Transform? modeBtn;
    public Transform? openAnimTran, openAnimPosTran;

    protected override void Start()
    {
        autoGameContent();
        autoGameBg();
        EventManager.Instance.TriggerEvent(GameEvent.HideChoutiUI, HideChoutiType.Non);
    }

    /// <summary>The screen point of a UI object: its world position on an overlay canvas, else through the UI camera.</summary>
    private Vector3 UiToScreen(Vector3 uiWorld) =>
        uiCamera != null && uiCamera.isActiveAndEnabled ? uiCamera.WorldToScreenPoint(uiWorld) : uiWorld with { Z = 10f };

    private static Camera? MainCamera => Camera.main;

    /// <summary>
    /// The depth is used twice: as the distance from the camera for the back-projection and as the
    /// Z of the result. A caller that wants another Z must replace it, as autoGameBg does.
    /// </summary>
    private Vector3 UiToWorld(Transform marker, float depth)
    {
        var screen = UiToScreen(marker.position);
        var cam = MainCamera;
        if (cam == null) return new Vector3(screen.X, screen.Y, depth);
        var p = cam.ScreenToWorldPoint(screen with { Z = depth });
        return new Vector3(p.X, p.Y, depth);
    }

    public void autoGameContent()
    {
        if (gameContentPosTran != null && gameContentTran != null)
        {
            var screen = UiToScreen(gameContentPosTran.position);
            var cam = MainCamera;
            // The marker's own projected depth goes back in, so X and Y return to the marker's
            // place; Z is then forced to 0, the board's plane. Without a main camera the raw
            // screen point is used.
            var p = cam?.ScreenToWorldPoint(screen) ?? screen;
            gameContentTran.position = new Vector3(p.X, p.Y, 0f);
            gameContentTran.localScale = new Vector3(BoardScale);
        }
        if (openAnimTran != null && openAnimPosTran != null && MainCamera is { } c)
            openAnimTran.position = c.WorldToScreenPoint(openAnimPosTran.position) with { Z = 0 };
    }

    public void autoAdBtn()
    {
        if (btnTran == null || btnPosTran == null) return;
        btnTran.position = UiToWorld(btnPosTran, 10f);
        btnTran.localScale = new Vector3(BoardScale);
    }

    public void autoGameBg()
    {
        if (gamebgTran == null || gamebgPosTran == null) return;
        var p = UiToWorld(gamebgPosTran, 10f);
        // Keeps the tray's own Z and takes only X and Y from the marker.
        gamebgTran.position = new Vector3(p.X, p.Y, gamebgTran.position.Z);
    }

    public void updatePad()
    {
        // Acts in landscape only, and only to enlarge: 3000 x 2805 pixels gives x = 2805 / 2244 =
        // 1.25 and the board takes scale 1.25, while 1920 x 1080 gives 0.48 and changes nothing.
        if (Screen.width <= Screen.height || gameContentTran == null) return;
        float x = Screen.height / 2244f;
        if (Screen.width / 1080f > x && x > 1f) gameContentTran.localScale = new Vector3(x);
    }

    public void autoScaleUI() => UIHelper.autoUIScaleTopList(autoTopList);

    public void setModeBtnUpOrDown(int v)
    {
        if (modeBtn == null) return;
        var p = modeBtn.localPosition;
        modeBtn.localPosition = new Vector3(p.X, v == -1 ? 1f : -1f, p.Z);
    }

    /// <summary>
    /// Returns canvas units from the canvas centre: on a 1080-pixel screen with a canvas 750 wide,
    /// screen x 810 becomes (810 - 540) / 1080 * 750 = 187.5. Without a canvas the result is in
    /// pixels.
    /// </summary>
    public Vector2 WorldToUgui(Vector3 world)
    {
        var s = UiToScreen(world);
        var size = canvas?.rectTransform.sizeDelta ?? new Vector2(Screen.width, Screen.height);
        float w = Screen.width, h = Screen.height;
        return new Vector2((s.X - w / 2) / w * size.X, (s.Y - h / 2) / h * size.Y);
    }

    public float Convert(float v) => uiCamera == null ? v : Convert(v, uiCamera);

    /// <summary>
    /// Turns a pixel length into world units by the camera's view width: orthographic size 5 and
    /// aspect 0.5 show 5 units, so 100 pixels of 1000 make 0.5.
    /// </summary>
    public static float Convert(float v, Camera camera) =>
        2f * camera.orthographicSize * camera.aspect * v / Screen.width;
}
