using System.Numerics;

namespace Tilepath;

/// <summary>
/// Where everything of the game canvas sits for one device class, in canvas units with the origin at
/// the canvas centre and y upward. Every screen's motions (slides of 700, pages 620 apart, the drawer's
/// 199) are in these units, so the canvas scale makes them right on every screen.
/// </summary>
public sealed record ScreenLayout
{
    public required DeviceClass Device { get; init; }
    /// <summary>Canvas scaler reference and match (0 width, 1 height).</summary>
    public required Vector2 Reference { get; init; }
    public required float Match { get; init; }

    public required float TopBarHeight { get; init; }
    public required float TopButtonX { get; init; }
    public required float TopButtonSize { get; init; }
    public required Vector2 TitlePos { get; init; }
    public required Vector2 TitleSize { get; init; }
    public required Vector2 TimerPos { get; init; }
    public required Vector2 TimerSize { get; init; }
    public required Vector2 IQPos { get; init; }
    /// <summary>Centres of the three star slots.</summary>
    public required Vector2[] StarSlots { get; init; }
    public required float StarSlotSize { get; init; }
    /// <summary>The board window's centre; the window is 700 x 700.</summary>
    public required Vector2 BoardCenter { get; init; }
    /// <summary>The start screen's centre: the board's, but for a tablet, whose start screen stands in the
    /// middle (the board's tray and the star column beside it wait, unseen, until it is left).</summary>
    public required Vector2 StartCenter { get; init; }
    /// <summary>The drawer's shown centre and its two button centres (relative to the drawer).</summary>
    public required Vector2 DrawerCenter { get; init; }
    public required float DrawerButtonX { get; init; }
    public required float DrawerButtonSize { get; init; }

    public const float BoardWindow = 700f;
    public const float DrawerHeight = 170f;

    /// <summary>The canvas size on a screen of this many pixels.</summary>
    public Vector2 CanvasSize(int width, int height) => new Vector2(width, height) / ScaleFactor(width, height);

    public float ScaleFactor(int width, int height)
    {
        float logW = MathF.Log2(width / Reference.X), logH = MathF.Log2(height / Reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * Match);
    }

    /// <summary>The layout for the device class the boot would choose on this screen.</summary>
    public static ScreenLayout For(int width, int height, float dpi) => For(AutoSafeRect.deviceClass(width, height, dpi));

    public static ScreenLayout For(DeviceClass device) => device switch
    {
        DeviceClass.Tablet => Tablet,
        DeviceClass.ShortPhone => ShortPhone,
        _ => Phone,
    };

    /// <summary>A tall phone (1080 x 2340, canvas 750 x 1625): title and timer under the top bar, the
    /// star ribbon above the board, the drawer with room to spare below it.</summary>
    public static readonly ScreenLayout Phone = new()
    {
        Device = DeviceClass.Phone,
        Reference = new Vector2(750, 1334),
        Match = 0f,
        TopBarHeight = 150,
        TopButtonX = 295,
        TopButtonSize = 112,
        TitlePos = new Vector2(-178, 634),
        TitleSize = new Vector2(300, 56),
        TimerPos = new Vector2(178, 620),
        TimerSize = new Vector2(330, 84),
        IQPos = new Vector2(0, 742),
        StarSlots = new[] { new Vector2(-120, 466), new Vector2(0, 478), new Vector2(120, 466) },
        StarSlotSize = 104,
        BoardCenter = new Vector2(0, -4),
        StartCenter = new Vector2(0, -4),
        DrawerCenter = new Vector2(0, -466),
        DrawerButtonX = 130,
        DrawerButtonSize = 132,
    };

    /// <summary>A short phone (1080 x 1800, canvas 750 x 1250): a slimmer top bar, the ribbon tucked
    /// close to the board (the screens over the board stand a little lower, clear of it), smaller drawer
    /// buttons.</summary>
    public static readonly ScreenLayout ShortPhone = new()
    {
        Device = DeviceClass.ShortPhone,
        Reference = new Vector2(750, 1334),
        Match = 0f,
        TopBarHeight = 116,
        TopButtonX = 300,
        TopButtonSize = 96,
        TitlePos = new Vector2(-178, 481),
        TitleSize = new Vector2(300, 56),
        TimerPos = new Vector2(178, 467),
        TimerSize = new Vector2(330, 84),
        IQPos = new Vector2(0, 567),
        StarSlots = new[] { new Vector2(-105, 374), new Vector2(0, 382), new Vector2(105, 374) },
        StarSlotSize = 84,
        BoardCenter = new Vector2(0, -44),
        StartCenter = new Vector2(0, -44),
        DrawerCenter = new Vector2(0, -488),
        DrawerButtonX = 120,
        DrawerButtonSize = 116,
    };

    /// <summary>A tablet (1536 x 2048, canvas 1000 x 1334, fitted by height): the star slots stand in a
    /// column beside the board, the wide top bar spreads its buttons to the corners. The board (with the
    /// screens over it, the drawer under it, the title and timer above it) stands right of the middle and
    /// the column left of it, with as much room on the column's left as a star needs: a flight to the
    /// column bends 3.5 world units past its midpoint, out beyond the slot, and the flying star (at its
    /// full size) must stay on screen there. What is left is shared between the gap to the board and
    /// the board's right margin. The start screen, with no board yet, stands in the middle, the column
    /// out of sight until it is left.</summary>
    public static readonly ScreenLayout Tablet = new()
    {
        Device = DeviceClass.Tablet,
        Reference = new Vector2(1000, 1334),
        Match = 1f,
        TopBarHeight = 130,
        TopButtonX = 420,
        TopButtonSize = 108,
        TitlePos = new Vector2(TabletBoardX - 190, 509),
        TitleSize = new Vector2(320, 56),
        TimerPos = new Vector2(TabletBoardX + 160, 495),
        TimerSize = new Vector2(340, 84),
        IQPos = new Vector2(0, 602),
        StarSlots = new[] { new Vector2(TabletColumnX, 150), new Vector2(TabletColumnX, 20), new Vector2(TabletColumnX, -110) },
        StarSlotSize = 100,
        BoardCenter = new Vector2(TabletBoardX, 20),
        StartCenter = new Vector2(0, 20),
        DrawerCenter = new Vector2(TabletBoardX, -430),
        DrawerButtonX = 140,
        DrawerButtonSize = 136,
    };

    // The tablet's column (its ribbon 140 wide) 125 units from the left edge, then a gap of 32 to the
    // board's frame (668 wide), which ends 35 units from the right edge.
    private const float TabletColumnX = -305f;
    private const float TabletBoardX = 131f;
}
