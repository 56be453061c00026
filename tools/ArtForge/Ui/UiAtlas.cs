/*
 * Paints the atlas of the screens in code, along with a small second atlas that repeats the
 * loading props. Build and BuildLoading call Pic with a name, a size in canvas units and a
 * painter; Pic runs the painter on a fresh bitmap and returns a Sprite for the AtlasBuilder.
 * Painters draw around a centred origin with y pointing down, and stack layers from back to front,
 * typically shadow, wall, face and rim, so reordering their calls changes the picture. The state
 * they share is the typeface, loaded on first use, and the fixed colour tones. Names given to Pic
 * must agree with the keys of Borders and with LoadingProps.
 */
using SkiaSharp;

namespace Tilepath.ArtForge;

/// <summary>
/// Art/ui: every picture of the screens and HUD — panels, bars, buttons with their pressed states, the
/// sound button's four faces, level cells, stars, the IQ digits and stamp, the loading screen's props —
/// in the board's palette: warm wood, cream, teal trays, gold stars. Drawn at 1.6 pixels per canvas unit.
/// </summary>
public static class UiAtlas
{
    /// <summary>Pixels per canvas unit; the atlas's pixels per unit is 100 times it.</summary>
    public const float K = 1.6f;
    /// <summary>
    /// This comes to 160. Changing K resizes the bitmaps and this value together, but the Borders
    /// are literal pixel counts and would have to be worked out again: 64 pixels is 40 units now
    /// and would be 32 at K = 2.
    /// </summary>
    public const float Ppu = K * 100f;

    /// <summary>Nine-slice borders in pixels of the sliced pictures (the game reads the same numbers).</summary>
    public static readonly Dictionary<string, int> Borders = new()
    {
        ["panel_wood"] = 64, ["panel_cream"] = 48, ["topbar"] = 40, ["ribbon"] = 40, ["timer_panel"] = 40,
        ["drawer"] = 56, ["slot_ribbon"] = 56, ["cell_unlock"] = 48, ["cell_lock"] = 48, ["iq_back"] = 40, ["dim"] = 56,
    };

    /// <summary>
    /// Filled by the first read of Face and then kept for the life of the process. The painters
    /// dispose the SKFont objects they make from it but must not dispose the face itself, which
    /// later text still uses.
    /// </summary>
    private static SKTypeface? face;
    internal static SKTypeface Face => face ??= LoadFace();

    private static SKTypeface LoadFace()
    {
        // The first file that exists wins, and the platform's default face is the last resort.
        // Lettering, and the widths of the digit pictures measured from it, therefore depend on
        // the fonts installed on the machine that builds the atlas.
        foreach (var f in new[] { "/usr/share/fonts/truetype/quicksand/Quicksand-Bold.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf" })
            if (File.Exists(f)) return SKTypeface.FromFile(f);
        return SKTypeface.Default;
    }

    /// <summary>A picture of w x h canvas units, drawn with its origin at the centre.</summary>
    internal static Sprite Pic(string name, float w, float h, Action<SKCanvas> draw)
    {
        // Rounding up keeps a partly covered last pixel: 34 units give 54.4, so the bitmap is 55
        // pixels wide.
        int pw = (int)MathF.Ceiling(w * K), ph = (int)MathF.Ceiling(h * K);
        // The bitmap is left undisposed because it leaves the method inside the Sprite; the canvas
        // is released here.
        var bmp = new SKBitmap(new SKImageInfo(pw, ph, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            // The shift comes before the scale because it is in pixels. The other way round it
            // would be multiplied by K and the origin would miss the centre.
            c.Translate(pw / 2f, ph / 2f);
            c.Scale(K);
            // The painter runs here, before Pic returns, so it may use objects that its caller
            // disposes afterwards. Glyph relies on this for its font.
            draw(c);
            c.Flush();
        }
        // The pivot is the very point the origin was moved to, so coordinate (0, 0) in a painter
        // is the sprite's anchor even when the size was rounded up.
        return new Sprite { Name = name, Bitmap = bmp, PivotPxX = pw / 2f, PivotPxY = ph / 2f };
    }

    public static AtlasBuilder Build()
    {
        var a = new AtlasBuilder("ui", Ppu);
        // Clear ignores the transform and fills the whole bitmap, so no soft edge appears where
        // 12.8 pixels were rounded up to 13.
        a.Add(Pic("white", 8, 8, c => c.Clear(SKColors.White)));
        // The corner radius of 34 units is 54.4 pixels, which fits inside the 56-pixel border and
        // so isn't stretched when sliced.
        a.Add(Pic("dim", 120, 120, c => { using var f = P.Fill(SKColors.White); c.DrawRoundRect(-60, -60, 120, 120, 34, 34, f); }));

        // ---- panels and bars
        a.Add(Pic("panel_wood", 200, 200, c => WoodPanel(c, 100, 100, 36)));
        a.Add(Pic("panel_cream", 160, 160, c => CreamPanel(c, 80, 80, 26)));
        a.Add(Pic("curtain", 440, 440, Curtain));
        a.Add(Pic("topbar", 120, 120, TopBar));
        a.Add(Pic("ribbon", 140, 56, c => Ribbon(c, 70, 28)));
        a.Add(Pic("timer_panel", 140, 84, c => HangingPanel(c, 70, 42)));
        a.Add(Pic("drawer", 200, 170, Drawer));
        a.Add(Pic("slot_ribbon", 200, 120, SlotRibbon));
        a.Add(Pic("board_frame", 440, 440, BoardFrame));
        a.Add(Pic("banner", 520, 120, Banner));

        // ---- buttons with their pressed faces
        foreach (var pressed in new[] { false, true })
        {
            // The first pass makes the plain names and the second the same names with "_pressed".
            // Both faces of a button have the same size, so swapping them leaves its pivot in
            // place.
            string sfx = pressed ? "_pressed" : "";
            a.Add(Pic("btn_start" + sfx, 330, 120, c => Pill(c, 165, 60, Green, pressed)));
            // The face of a pill has its centre 5 units above the origin when raised and on it
            // when pressed, so the icons here and on btn_replay drop by 4 to follow it.
            a.Add(Pic("btn_next" + sfx, 170, 110, c => { Pill(c, 85, 55, Green, pressed, 30); Arrow(c, pressed ? 4 : 0, 1.2f); }));
            a.Add(Pic("btn_replay" + sfx, 170, 110, c => { Pill(c, 85, 55, Orange, pressed, 30); Replay(c, 0, pressed ? 0 : -4, 24, 7); }));
            a.Add(Pic("btn_reset" + sfx, 132, 132, c => { Round(c, Orange, pressed); Replay(c, 0, Lift(pressed), 28, 9); }));
            a.Add(Pic("btn_help" + sfx, 132, 132, c => Round(c, Yellow, pressed)));
            a.Add(Pic("btn_prev" + sfx, 132, 132, c => { Round(c, Blue, pressed); ArrowAt(c, -1, Lift(pressed)); }));
            a.Add(Pic("btn_next_page" + sfx, 132, 132, c => { Round(c, Blue, pressed); ArrowAt(c, 1, Lift(pressed)); }));
            a.Add(Pic("btn_level" + sfx, 132, 132, c => { Round(c, Wood, pressed); GridIcon(c, Lift(pressed)); }));
            a.Add(Pic("sound_open" + sfx, 132, 132, c => { Round(c, Wood, pressed); Speaker(c, Lift(pressed), on: true); }));
            a.Add(Pic("sound_close" + sfx, 132, 132, c => { Round(c, Wood, pressed); Speaker(c, Lift(pressed), on: false); }));
        }
        // Disabled arrows have a single face, the raised one in grey, with the chevron faded to
        // 0.55.
        a.Add(Pic("btn_prev_disabled", 132, 132, c => { Round(c, Grey, false); ArrowAt(c, -1, Lift(false), 0.55f); }));
        a.Add(Pic("btn_next_page_disabled", 132, 132, c => { Round(c, Grey, false); ArrowAt(c, 1, Lift(false), 0.55f); }));
        a.Add(Pic("btn_glow", 330, 120, c => { using var g = P.Blur(P.Stroke(P.A(SKColors.White, 0.9f), 10), 6); c.DrawRoundRect(-150, -48, 300, 90, 44, 44, g); }));
        a.Add(Pic("shine", 90, 150, Shine));

        // ---- icons
        a.Add(Pic("icon_help", 90, 90, Bulb));
        a.Add(Pic("icon_clock", 50, 50, Clock));
        // The disc's paint has its own block, so it is drawn and released before the arrow goes on
        // top.
        a.Add(Pic("icon_replay_big", 230, 230, c => { using (var d = P.Fill(P.A(P.C(0x5A3520), 0.25f))) c.DrawCircle(0, 6, 100, d); Replay(c, 0, 0, 66, 20); }));
        a.Add(Pic("lock", 46, 54, Padlock));
        a.Add(Pic("gear", 220, 220, Gear));
        // Sparkle is added here and the other five props in the loop at the end, which together
        // make up LoadingProps. A new prop needs a case in LoadingProp, an entry in that array and
        // an addition in this method.
        a.Add(LoadingProp("sparkle"));

        // ---- stars
        a.Add(Pic("star_slot", 104, 104, StarSlot));
        // This scale multiplies the one set by Pic, so a unit of the star covers 4 pixels.
        // EmptyStar gets the same factor for the matching empty picture, and likewise 0.52 for the
        // small pair; keep them equal or the star changes size when it fills.
        a.Add(Pic("star_big", 160, 160, c => { c.Scale(2.5f); Decor.Star(c, 1, 0, false); }));
        a.Add(Pic("star_big_empty", 160, 160, c => EmptyStar(c, 2.5f)));
        a.Add(Pic("star_small", 34, 34, c => { c.Scale(0.52f); Decor.Star(c, 1, 0, false); }));
        a.Add(Pic("star_small_empty", 34, 34, c => EmptyStar(c, 0.52f)));
        a.Add(Pic("burst_ring", 200, 200, c => { using var r = P.Stroke(Pal.GoldLight, 12); c.DrawCircle(0, 0, 80, r); using var g = P.Blur(P.Stroke(P.A(SKColors.White, 0.8f), 6), 4); c.DrawCircle(0, 0, 80, g); }));
        a.Add(Pic("burst_rays", 260, 260, Rays));

        // ---- level cells
        a.Add(Pic("cell_unlock", 140, 140, c => Cell(c, Material.Wood)));
        a.Add(Pic("cell_lock", 140, 140, c => Cell(c, Material.Stone)));

        // ---- IQ readout, digits and stamp
        a.Add(Pic("iq_badge", 280, 84, IQBadge));
        for (int i = 0; i <= 9; i++)
        {
            // Adding to the character '0' gives the digit's character, so i = 7 yields "7" and the
            // name digit_7.
            var ch = ((char)('0' + i)).ToString();
            a.Add(Glyph("digit_" + i, ch));
        }
        a.Add(Glyph("digit_dot", "."));
        a.Add(Pic("iq_back", 120, 120, c => { using var f = P.Fill(Pal.TrayDark); f.Shader = P.Linear(0, -60, 0, 60, (0, P.C(0x1A5558)), (1, Pal.TrayDark)); c.DrawRoundRect(-58, -58, 116, 116, 24, 24, f); using var s = P.Stroke(Pal.TrayLight, 3); c.DrawRoundRect(-56, -56, 112, 112, 22, 22, s); }));
        a.Add(Pic("iq_door_left", 280, 170, c => Door(c, left: true)));
        a.Add(Pic("iq_door_right", 280, 170, c => Door(c, left: false)));
        a.Add(Pic("iq_door_shadow", 280, 170, c => { using var f = P.Blur(P.Fill(P.A(P.C(0x2A1A10), 0.45f)), 8); c.DrawRect(-130, -78, 260, 156, f); }));
        a.Add(Pic("iq_stamp", 150, 150, Stamp));

        // ---- loading props
        foreach (var name in new[] { "ball", "track", "box_body", "box_lid", "box_light" }) a.Add(LoadingProp(name));
        return a;
    }

    /// <summary>The loading screen's pictures, in both atlases: Art/loading holds them alone, so that the
    /// first frame decodes and uploads a small picture instead of this whole atlas.</summary>
    public static readonly string[] LoadingProps = ["ball", "box_body", "box_lid", "box_light", "sparkle", "track"];

    /// <summary>
    /// Both atlases draw their props through this method, which keeps the pictures identical. Each
    /// call paints a new bitmap, so the atlases share no pixels, and an unknown name throws rather
    /// than leaving a gap.
    /// </summary>
    internal static Sprite LoadingProp(string name) => name switch
    {
        "sparkle" => Pic("sparkle", 64, 64, c => Decor.Sparkle(c, 0, 0, 28, 1)),
        "ball" => Pic("ball", 64, 64, c => { c.Scale(1.15f); Decor.BallBody(c, 26); Decor.BallStripe(c, 26, 0.1f); Decor.BallHighlight(c, 26); }),
        "track" => Pic("track", 560, 64, Track),
        "box_body" => Pic("box_body", 240, 170, BoxBody),
        "box_lid" => Pic("box_lid", 262, 90, BoxLid),
        "box_light" => Pic("box_light", 420, 420, c => { using var f = P.Fill(SKColors.White); f.Shader = P.Radial(0, 0, 200, (0, P.A(P.C(0xFFF6C8), 1f)), (0.4f, P.A(Pal.GoldLight, 0.6f)), (1, P.A(Pal.GoldLight, 0))); c.DrawCircle(0, 0, 200, f); Rays(c); }),
        _ => throw new ArgumentException($"no loading prop {name}"),
    };

    /// <summary>Art/loading: the loading screen's props, drawn exactly as in Art/ui (each picture with the
    /// same padding, so that it samples the same texels).</summary>
    public static AtlasBuilder BuildLoading()
    {
        // The builder gets the same pixels per unit as the large atlas, so a prop has the same
        // size on screen from either one.
        var a = new AtlasBuilder("loading", Ppu);
        foreach (var name in LoadingProps) a.Add(LoadingProp(name));
        return a;
    }

    // ================================================================== palettes

    internal sealed record Tone(SKColor Light, SKColor Mid, SKColor Dark, SKColor Edge);

    /// <summary>
    /// On a button, Light, Mid and Dark run down the face as a gradient, while Edge colours the
    /// wall beneath it and, on pills, the rim. Icon painters repeat some edge colours as literals:
    /// Arrow uses this one, ArrowAt the blue and Replay the orange, so a new edge colour has to be
    /// carried over there.
    /// </summary>
    private static readonly Tone Green = new(Pal.GreenLight, Pal.Green, Pal.GreenDark, P.C(0x1F6B34));
    internal static readonly Tone Orange = new(P.C(0xFFB36B), P.C(0xFF8A3D), P.C(0xD9601E), P.C(0x9A3E12));
    private static readonly Tone Blue = new(Pal.ShieldLight, Pal.Shield, Pal.ShieldDark, P.C(0x1C3F8A));
    internal static readonly Tone Yellow = new(Pal.GoldLight, Pal.Gold, Pal.GoldDark, P.C(0xA8600A));
    /// <summary>
    /// Built from the material's own colours, so the wooden buttons follow a change to
    /// Material.Wood.
    /// </summary>
    private static readonly Tone Wood = new(Material.Wood.TopLight, Material.Wood.TopDark, Material.Wood.Wall, Material.Wood.WallDark);
    private static readonly Tone Grey = new(P.C(0xD9E2EC), P.C(0xB9C5D3), P.C(0x8593A8), P.C(0x556178));

    /// <summary>
    /// Vertical offset for icons on round buttons. Round moves its face from 4.5 above the origin
    /// to the origin when pressed, and the icon moves down with it, from -3 to 3. ArrowAt, GridIcon
    /// and Speaker take off another 3, so theirs run from -6 to 0.
    /// </summary>
    private static float Lift(bool pressed) => pressed ? 3 : -3;

    // ================================================================== panels

    internal static void WoodPanel(SKCanvas c, float hw, float hh, float r)
    {
        var m = Material.Wood;
        using (var sh = P.Blur(P.Fill(P.A(P.C(0x5A3520), 0.35f)), 6)) c.DrawRoundRect(-hw + 6, -hh + 10, 2 * hw - 12, 2 * hh - 12, r, r, sh);
        // With hh at 100 the wall ends at y 96 and the face over it at 88, so 8 units of dark wood
        // stay visible below and give the panel its thickness.
        using (var wall = P.Fill(m.WallDark)) c.DrawRoundRect(-hw + 4, -hh + 6, 2 * hw - 8, 2 * hh - 10, r, r, wall);
        using (var top = P.Fill(m.Wall))
        {
            top.Shader = P.Linear(0, -hh, 0, hh, (0, m.WallRim), (0.12f, m.Wall), (1, P.Scale(m.Wall, 0.92f)));
            c.DrawRoundRect(-hw + 4, -hh + 4, 2 * hw - 8, 2 * hh - 16, r - 2, r - 2, top);
        }
        using (var inner = P.Fill(m.TopMid))
        {
            inner.Shader = P.Linear(0, -hh, 0, hh, (0, m.TopLight), (1, m.TopDark));
            // The field lies 12 units inside the face at the sides, so its corner radius shrinks
            // along with it; r must be above 12 or the corner vanishes.
            c.DrawRoundRect(-hw + 16, -hh + 14, 2 * hw - 32, 2 * hh - 38, r - 12, r - 12, inner);
        }
        using (var rim = P.Stroke(m.Rim, 2.5f)) c.DrawRoundRect(-hw + 16, -hh + 14, 2 * hw - 32, 2 * hh - 38, r - 12, r - 12, rim);
        using var gl = P.Stroke(P.A(SKColors.White, 0.5f), 2);
        // Stopping r short of both sides keeps the glint on the straight part of the top edge,
        // clear of the corners.
        c.DrawLine(-hw + r, -hh + 8, hw - r, -hh + 8, gl);
    }

    internal static void CreamPanel(SKCanvas c, float hw, float hh, float r)
    {
        using (var f = P.Fill(Pal.Wall)) c.DrawRoundRect(-hw + 2, -hh + 2, 2 * hw - 4, 2 * hh - 4, r, r, f);
        using (var ish = P.Blur(P.Stroke(P.A(Pal.WallShade, 1f), 8), 3))
        {
            c.Save();
            // P.RoundRect takes left, top, right and bottom, whereas DrawRoundRect takes a
            // position with width and height. That is why the same shape is written with different
            // numbers in the two calls.
            using var clip = P.RoundRect(-hw + 2, -hh + 2, hw - 2, hh - 2, r);
            c.ClipPath(clip, SKClipOperation.Intersect, true);
            // This gives a shadow inside the edge. The blurred 8-unit stroke is moved down by 3,
            // so before blurring it reaches 7 units into the panel at the top, 4 at the sides and
            // 1 at the bottom; the clip hides the part outside. The clip is lifted before the
            // outline, which would otherwise lose its outer half.
            c.DrawRoundRect(-hw + 2, -hh + 5, 2 * hw - 4, 2 * hh - 4, r, r, ish);
            c.Restore();
        }
        using var o = P.Stroke(P.C(0xE3C49A), 2.5f);
        c.DrawRoundRect(-hw + 2, -hh + 2, 2 * hw - 4, 2 * hh - 4, r, r, o);
    }

    private static void Curtain(SKCanvas c)
    {
        var m = Material.Wood;
        using (var bg = P.Fill(m.WallDark)) c.DrawRoundRect(-218, -218, 436, 436, 30, 30, bg);
        // The seed is fixed, so repeated builds start the grain from the same state. The planks
        // draw from one generator in turn, so an extra Range call in the loop would alter the
        // grain that follows.
        var rng = new Rng(7);
        for (int i = 0; i < 8; i++)
        {
            // Planks are 51 wide at a spacing of 53, which leaves 2 units of the dark background
            // as a joint. The eighth starts at 159 and ends at 210.
            float x0 = -212 + i * 53;
            using var plank = P.Fill(m.TopMid);
            var tint = i % 2 == 0 ? m.TopLight : P.Mix(m.TopMid, m.TopLight, 0.4f);
            plank.Shader = P.Linear(x0, 0, x0 + 51, 0, (0, P.Scale(tint, 0.96f)), (0.5f, tint), (1, P.Scale(tint, 0.9f)));
            c.DrawRoundRect(x0, -212, 51, 424, 6, 6, plank);
            using var grain = P.Stroke(P.A(m.Texture, 0.35f), 1.4f);
            for (int g = 0; g < 3; g++)
            {
                float gx = x0 + 10 + rng.Range(0, 30);
                using var path = new SKPath();
                path.MoveTo(gx, -205);
                // The control points bend a grain line by up to 6 units. With starts 10 to 40
                // units into the plank, the line stays on its 51-unit width.
                path.CubicTo(gx + rng.Range(-6, 6), -80, gx + rng.Range(-6, 6), 80, gx + rng.Range(-4, 4), 205);
                c.DrawPath(path, grain);
            }
            using var nail = P.Fill(m.Rim);
            c.DrawCircle(x0 + 25, -190, 3.5f, nail);
            c.DrawCircle(x0 + 25, 190, 3.5f, nail);
        }
        using var rim = P.Stroke(m.Rim, 4);
        c.DrawRoundRect(-216, -216, 432, 432, 28, 28, rim);
    }

    private static void TopBar(SKCanvas c)
    {
        using (var sh = P.Blur(P.Fill(P.A(P.C(0x123A3C), 0.45f)), 5)) c.DrawRoundRect(-60, -60, 120, 118, 26, 26, sh);
        using (var f = P.Fill(Pal.Tray))
        {
            f.Shader = P.Linear(0, -60, 0, 56, (0, Pal.TrayLight), (0.5f, Pal.Tray), (1, Pal.TrayDark));
            // The bar fills the full width and ends at y 54, leaving room below for the shadow,
            // which is 4 units longer.
            c.DrawRoundRect(-60, -60, 120, 114, 26, 26, f);
        }
        using var hl = P.Stroke(P.A(SKColors.White, 0.35f), 2.5f);
        c.DrawRoundRect(-57, -57, 114, 108, 24, 24, hl);
    }

    private static void Ribbon(SKCanvas c, float hw, float hh)
    {
        using (var sh = P.Blur(P.Fill(P.A(P.C(0x5A1E12), 0.4f)), 3)) c.DrawRoundRect(-hw + 3, -hh, 2 * hw - 6, 2 * hh - 2, 18, 18, sh);
        using (var f = P.Fill(Pal.Roof))
        {
            f.Shader = P.Linear(0, -hh, 0, hh, (0, Pal.RoofLight), (0.45f, Pal.Roof), (1, Pal.RoofDark));
            // The body starts 20 units above the picture, so its rounded top corners are cut away
            // and the ribbon seems to hang from the top edge. With hh at 28 the corners end at y
            // -30, above the edge at -28. The stitching below uses the same trick, so hh and these
            // offsets belong together.
            c.DrawRoundRect(-hw + 3, -hh - 20, 2 * hw - 6, 2 * hh + 16, 18, 18, f);
        }
        using var st = P.Stroke(P.A(SKColors.White, 0.55f), 2);
        st.PathEffect = SKPathEffect.CreateDash(new[] { 6f, 5f }, 0);
        c.DrawRoundRect(-hw + 9, -hh - 14, 2 * hw - 18, 2 * hh + 4, 13, 13, st);
    }

    private static void HangingPanel(SKCanvas c, float hw, float hh)
    {
        var m = Material.Wood;
        using (var sh = P.Blur(P.Fill(P.A(P.C(0x5A3520), 0.35f)), 3)) c.DrawRoundRect(-hw + 3, -hh, 2 * hw - 6, 2 * hh - 2, 20, 20, sh);
        // Like the ribbon, the panel starts above the picture so that its top corners are cut off:
        // with hh at 42 they span y -66 to -46. The cream sheet ends at 30 and the wood at 38, so
        // an 8-unit wooden lip shows at the bottom.
        using (var wall = P.Fill(m.Wall)) c.DrawRoundRect(-hw + 3, -hh - 24, 2 * hw - 6, 2 * hh + 20, 20, 20, wall);
        using (var f = P.Fill(Pal.Wall))
        {
            f.Shader = P.Linear(0, -hh, 0, hh, (0, P.C(0xFFFBF3)), (1, Pal.Wall));
            c.DrawRoundRect(-hw + 9, -hh - 24, 2 * hw - 18, 2 * hh + 12, 15, 15, f);
        }
        using var o = P.Stroke(m.Rim, 2);
        c.DrawRoundRect(-hw + 9, -hh - 24, 2 * hw - 18, 2 * hh + 12, 15, 15, o);
    }

    private static void Drawer(SKCanvas c)
    {
        var m = Material.Wood;
        using (var sh = P.Blur(P.Fill(P.A(P.C(0x5A3520), 0.35f)), 5)) c.DrawRoundRect(-96, -80, 192, 164, 40, 40, sh);
        using (var wall = P.Fill(m.WallDark)) c.DrawRoundRect(-96, -84, 192, 162, 40, 40, wall);
        using (var f = P.Fill(m.Wall))
        {
            f.Shader = P.Linear(0, -84, 0, 70, (0, m.WallRim), (0.15f, m.Wall), (1, P.Scale(m.Wall, 0.9f)));
            // The face is 10 units shorter than the wall behind it, ending at y 68 instead of 78,
            // and the strip left over reads as the drawer's front edge.
            c.DrawRoundRect(-96, -84, 192, 152, 40, 40, f);
        }
        using (var inset = P.Fill(P.A(m.WallDark, 0.35f))) c.DrawRoundRect(-84, -72, 168, 128, 30, 30, inset);
        using var hl = P.Stroke(P.A(SKColors.White, 0.4f), 2);
        c.DrawRoundRect(-92, -80, 184, 144, 36, 36, hl);
    }

    private static void SlotRibbon(SKCanvas c)
    {
        using (var sh = P.Blur(P.Fill(P.A(P.C(0x123A3C), 0.4f)), 4)) c.DrawRoundRect(-96, -54, 192, 112, 52, 52, sh);
        using (var f = P.Fill(Pal.Tray))
        {
            f.Shader = P.Linear(0, -56, 0, 56, (0, Pal.TrayLight), (0.35f, Pal.Tray), (1, Pal.TrayDark));
            // Corners of 52 on a height of 108 leave just 4 straight units at the ends, so the
            // tray looks almost like a pill.
            c.DrawRoundRect(-96, -56, 192, 108, 52, 52, f);
        }
        using var hl = P.Stroke(P.A(SKColors.White, 0.35f), 2.5f);
        c.DrawRoundRect(-92, -52, 184, 100, 48, 48, hl);
    }

    private static void BoardFrame(SKCanvas c)
    {
        // A thin gilded ring around the board's window; the middle stays clear.
        using (var sh = P.Blur(P.Stroke(P.A(P.C(0x2A1A10), 0.35f), 6), 4)) c.DrawRoundRect(-214, -212, 428, 428, 34, 34, sh);
        using (var ring = P.Stroke(Pal.GoldDark, 7)) c.DrawRoundRect(-214, -214, 428, 428, 34, 34, ring);
        // The light ring is raised by one unit over the wider dark one, which leaves more dark
        // gold below it and makes the ring look lit from above.
        using (var ring2 = P.Stroke(Pal.GoldLight, 3)) c.DrawRoundRect(-214, -215, 428, 428, 34, 34, ring2);
        foreach (var (x, y) in new[] { (-214f, -214f), (214f, -214f), (214f, 214f), (-214f, 214f) })
        {
            using var stud = P.Fill(Pal.Gold);
            stud.Shader = P.Radial(x - 3, y - 3, 12, (0, Pal.GoldLight), (1, Pal.GoldDark));
            // Pulling the stud in from 214 to about 210.8 keeps nearly the whole disc on the
            // picture, whose edge is at 220; at 214 it would reach 224.
            c.DrawCircle(x * 0.985f, y * 0.985f, 10, stud);
        }
    }

    private static void Banner(SKCanvas c)
    {
        using var tail = P.Fill(Pal.RoofDark);
        foreach (var s in new[] { -1f, 1f })
        {
            using var p = new SKPath();
            // The sign s mirrors one outline into both tails. They begin at x 200, under the body
            // that reaches 214 and is drawn later, so no gap shows at the join. The point at 236
            // cuts the notch into the end.
            p.MoveTo(s * 200, -22); p.LineTo(s * 256, -18); p.LineTo(s * 236, 8); p.LineTo(s * 256, 36); p.LineTo(s * 200, 36); p.Close();
            c.DrawPath(p, tail);
        }
        using (var sh = P.Blur(P.Fill(P.A(P.C(0x5A1E12), 0.4f)), 4)) c.DrawRoundRect(-214, -40, 428, 84, 20, 20, sh);
        using var f = P.Fill(Pal.Roof);
        f.Shader = P.Linear(0, -44, 0, 40, (0, Pal.RoofLight), (0.5f, Pal.Roof), (1, Pal.RoofDark));
        using var body = new SKPath();
        // A quadratic curve goes halfway to its control point, so the top edge peaks at y -44,
        // where the gradient starts, and the lower edge rises to 21 in the middle.
        body.MoveTo(-214, -30); body.QuadTo(0, -58, 214, -30); body.LineTo(214, 34); body.QuadTo(0, 8, -214, 34); body.Close();
        c.DrawPath(body, f);
        using var st = P.Stroke(P.A(SKColors.White, 0.5f), 2);
        st.PathEffect = SKPathEffect.CreateDash(new[] { 7f, 6f }, 0);
        using var line = new SKPath();
        line.MoveTo(-200, -20); line.QuadTo(0, -46, 200, -20);
        c.DrawPath(line, st);
    }

    // ================================================================== buttons

    /// <summary>A raised pill: a darker wall below, a glossy face on top; pressed sits lower on a thinner wall.</summary>
    private static void Pill(SKCanvas c, float hw, float hh, Tone t, bool pressed, float r = -1)
    {
        // A negative radius asks for fully rounded ends, taken from the height: hh 60 gives 54.
        if (r < 0) r = hh - 6;
        float depth = pressed ? 4 : 10, lift = pressed ? 4 : 0;
        // The bottom stays put while the top drops. For hh 60 the raised face runs from -54 to 44
        // above 10 units of wall, and the pressed one from -50 to 50 above 4, so the button sinks
        // without moving its base.
        float top = -hh + 6 + lift, bottom = hh - 6;
        using (var sh = P.Blur(P.Fill(P.A(P.C(0x2A1A10), 0.35f)), 4)) c.DrawRoundRect(-hw + 6, top + 6, 2 * hw - 12, bottom - top, r, r, sh);
        using (var wall = P.Fill(t.Edge)) c.DrawRoundRect(-hw + 4, top, 2 * hw - 8, bottom - top, r, r, wall);
        using (var face = P.Fill(t.Mid))
        {
            face.Shader = P.Linear(0, top, 0, bottom - depth, (0, t.Light), (0.5f, t.Mid), (1, t.Dark));
            c.DrawRoundRect(-hw + 4, top, 2 * hw - 8, bottom - top - depth, r, r, face);
        }
        using var gloss = P.Fill(P.A(SKColors.White, 0.28f));
        c.DrawRoundRect(-hw + 16, top + 6, 2 * hw - 32, (bottom - top - depth) * 0.38f, r * 0.7f, r * 0.7f, gloss);
        using var rim = P.Stroke(P.A(t.Edge, 0.7f), 2);
        c.DrawRoundRect(-hw + 4, top, 2 * hw - 8, bottom - top - depth, r, r, rim);
    }

    internal static void Round(SKCanvas c, Tone t, bool pressed)
    {
        const float r = 56;
        float depth = pressed ? 4 : 9, lift = pressed ? 4 : 0;
        using (var sh = P.Blur(P.Fill(P.A(P.C(0x2A1A10), 0.35f)), 4)) c.DrawCircle(0, 8, r, sh);
        // Wall and face are shifted apart by half the depth each way, so the visible wall is
        // exactly depth: raised, the centres are 4.5 and -4.5; pressed, 4 and 0. The shadow stays
        // at 8 in both states, as the ground doesn't move.
        using (var wall = P.Fill(t.Edge)) c.DrawCircle(0, depth / 2 + lift / 2, r, wall);
        float cy = lift / 2 - depth / 2;
        using (var face = P.Fill(t.Mid))
        {
            face.Shader = P.Linear(0, cy - r, 0, cy + r, (0, t.Light), (0.55f, t.Mid), (1, t.Dark));
            c.DrawCircle(0, cy, r, face);
        }
        using var ring = P.Stroke(P.A(SKColors.White, 0.45f), 3);
        c.DrawCircle(0, cy, r - 6, ring);
        using var gloss = P.Fill(P.A(SKColors.White, 0.25f));
        c.DrawOval(0, cy - r * 0.5f, r * 0.62f, r * 0.28f, gloss);
    }

    internal static void Outlined(SKCanvas c, SKPath path, SKColor fill, float outline = 6)
    {
        // The stroke is centred on the path and the fill then covers its inner half, so an outline
        // of 6 shows as 3. The path still belongs to the caller, which disposes it.
        using (var o = P.Stroke(P.C(0x5A3520), outline)) c.DrawPath(path, o);
        using var f = P.Fill(fill);
        c.DrawPath(path, f);
    }

    private static void Arrow(SKCanvas c, float dy, float s)
    {
        using var p = new SKPath();
        p.MoveTo(-18 * s, -20 * s + dy); p.LineTo(16 * s, dy); p.LineTo(-18 * s, 20 * s + dy); p.Close();
        using var round = P.Stroke(SKColors.White, 8 * s);
        // The dark stroke must come before the white one. It is 14 wide against 8, so 3 units
        // times s show around the arrow, or 3.6 at the scale of 1.2.
        using (var o = P.Stroke(P.C(0x1F6B34), 14 * s)) c.DrawPath(p, o);
        c.DrawPath(p, round);
        using var f = P.Fill(SKColors.White);
        c.DrawPath(p, f);
    }

    private static void ArrowAt(SKCanvas c, int dir, float dy, float alpha = 1f)
    {
        c.Save();
        c.Translate(0, dy - 3);
        // A negative dir mirrors the chevron, so one path serves both directions. It has to be 1
        // or -1, since 0 would flatten the shape and other values would stretch it.
        c.Scale(dir, 1);
        using var p = new SKPath();
        p.MoveTo(-14, -24); p.LineTo(14, 0); p.LineTo(-14, 24);
        using (var o = P.Stroke(P.A(P.C(0x1C3F8A), alpha), 20)) c.DrawPath(p, o);
        using (var w = P.Stroke(P.A(SKColors.White, alpha), 12)) c.DrawPath(p, w);
        c.Restore();
    }

    private static void Replay(SKCanvas c, float x, float y, float r, float w)
    {
        c.Save();
        c.Translate(x, y);
        using var arc = new SKPath();
        // The sweep of 290 degrees from -60 ends at 230 and leaves a 70-degree gap for the
        // arrowhead.
        arc.AddArc(new SKRect(-r, -r, r, r), -60, 290);
        using (var o = P.Stroke(P.C(0x9A3E12), w + 6)) c.DrawPath(arc, o);
        using (var f = P.Stroke(SKColors.White, w)) c.DrawPath(arc, f);
        float a = -60 * MathF.PI / 180;
        // The head is placed on the start of the arc; for r 28 that is about (14, -24.2). Its
        // corners are multiples of w, so it grows with the stroke.
        var tip = new SKPoint(r * MathF.Cos(a), r * MathF.Sin(a));
        using var head = new SKPath();
        head.MoveTo(tip.X + w * 1.4f, tip.Y - w * 0.2f);
        head.LineTo(tip.X - w * 0.9f, tip.Y - w * 1.6f);
        head.LineTo(tip.X - w * 0.3f, tip.Y + w * 1.3f);
        head.Close();
        Outlined(c, head, SKColors.White, 5);
        c.Restore();
    }

    private static void GridIcon(SKCanvas c, float dy)
    {
        for (int i = 0; i < 4; i++)
        {
            // The remainder picks the column and i < 2 the row, so i = 1 is the upper right
            // square, the gold one. Squares of 24 at a spacing of 30 leave 6 between them before
            // outlines.
            float x = i % 2 == 0 ? -15 : 15, y = (i < 2 ? -15 : 15) + dy - 3;
            using var p = P.RoundRect(x - 12, y - 12, x + 12, y + 12, 5);
            Outlined(c, p, i == 1 ? Pal.GoldLight : SKColors.White, 5);
        }
    }

    private static void Speaker(SKCanvas c, float dy, bool on)
    {
        c.Save();
        // The shift balances what stands to the right of the cone. The waves reach x 34 and the
        // cross 38, so moving by -8 and -12 ends both at 26 and the icon doesn't seem to jump when
        // toggled.
        c.Translate(on ? -8 : -12, dy - 3);
        using var p = new SKPath();
        p.MoveTo(-16, -9); p.LineTo(-4, -9); p.LineTo(10, -22); p.LineTo(10, 22); p.LineTo(-4, 9); p.LineTo(-16, 9); p.Close();
        Outlined(c, p, SKColors.White, 6);
        if (on)
        {
            for (int k = 0; k < 2; k++)
            {
                using var arc = new SKPath();
                float r = 14 + k * 10;
                // The waves are centred on the cone's mouth at x 10 and open 45 degrees up and
                // down, with radii of 14 and 24.
                arc.AddArc(new SKRect(10 - r, -r, 10 + r, r), -45, 90);
                using (var o = P.Stroke(P.C(0x5A3520), 9)) c.DrawPath(arc, o);
                using (var w = P.Stroke(SKColors.White, 4.5f)) c.DrawPath(arc, w);
            }
        }
        else
        {
            using (var o = P.Stroke(P.C(0x8A1E12), 10)) { c.DrawLine(20, -10, 38, 8, o); c.DrawLine(38, -10, 20, 8, o); }
            using (var w = P.Stroke(P.C(0xFF6A4A), 5)) { c.DrawLine(20, -10, 38, 8, w); c.DrawLine(38, -10, 20, 8, w); }
        }
        c.Restore();
    }

    private static void Shine(SKCanvas c)
    {
        using var f = P.Fill(SKColors.White);
        f.Shader = P.Linear(-45, 0, 45, 0, (0, P.A(SKColors.White, 0)), (0.5f, P.A(SKColors.White, 0.9f)), (1, P.A(SKColors.White, 0)));
        c.Save();
        // The skew acts on the rectangle and its gradient alike. It moves the top, at y -75, about
        // 26 units to the right and the bottom as far to the left, so the band leans.
        c.Skew(-0.35f, 0);
        c.DrawRect(-30, -75, 60, 150, f);
        c.Restore();
    }

    // ================================================================== icons

    private static void Bulb(SKCanvas c)
    {
        using var glass = P.Circle(0, -8, 24);
        Outlined(c, glass, Pal.GlassLit, 6);
        using (var hl = P.Fill(P.A(SKColors.White, 0.7f))) c.DrawOval(-8, -16, 7, 5, hl);
        // The underscore is there because base is a keyword. The socket is drawn after the glass
        // so that it covers the bulb's lower edge.
        using var base_ = P.RoundRect(-12, 14, 12, 30, 5);
        Outlined(c, base_, P.C(0xB9C5D3), 5);
        using var st = P.Stroke(P.C(0x5A3520), 3);
        c.DrawLine(-10, 20, 10, 20, st);
        c.DrawLine(-10, 25, 10, 25, st);
        using var ray = P.Stroke(P.C(0xFFF4C2), 4);
        foreach (var a in new[] { -150f, -110f, -70f, -30f })
        {
            float r = a * MathF.PI / 180;
            // The rays are centred on the glass at y -8, not on the picture, and run from radius
            // 34 to 42. With y pointing down, negative angles lie above.
            c.DrawLine(34 * MathF.Cos(r), -8 + 34 * MathF.Sin(r), 42 * MathF.Cos(r), -8 + 42 * MathF.Sin(r), ray);
        }
    }

    private static void Clock(SKCanvas c)
    {
        using var face = P.Circle(0, 0, 19);
        Outlined(c, face, SKColors.White, 5);
        using var hand = P.Stroke(P.C(0x5A3520), 3.5f);
        c.DrawLine(0, 0, 0, -11, hand);
        c.DrawLine(0, 0, 8, 4, hand);
        // Drawn last, the dot hides the joint where the hands meet.
        using var dot = P.Fill(Pal.Roof);
        c.DrawCircle(0, 0, 3, dot);
    }

    private static void Padlock(SKCanvas c)
    {
        // Starting at 180 with a sweep of 180 gives the upper half of the oval. Its ends stop at y
        // -10, where the body's outline begins, so the shackle looks seated in the lock.
        using (var sh = P.Stroke(P.C(0x3A4252), 9)) { using var a = new SKPath(); a.AddArc(new SKRect(-11, -22, 11, 2), 180, 180); c.DrawPath(a, sh); }
        using (var sh2 = P.Stroke(P.C(0xC7D1DD), 4.5f)) { using var a = new SKPath(); a.AddArc(new SKRect(-11, -22, 11, 2), 180, 180); c.DrawPath(a, sh2); }
        using var body = P.RoundRect(-17, -8, 17, 22, 6);
        using (var o = P.Stroke(P.C(0x3A4252), 4)) c.DrawPath(body, o);
        using (var f = P.Fill(Pal.Gold)) { f.Shader = P.Linear(0, -8, 0, 22, (0, Pal.GoldLight), (1, Pal.GoldDark)); c.DrawPath(body, f); }
        using var hole = P.Fill(P.C(0x5A3520));
        c.DrawCircle(0, 5, 4, hole);
        c.DrawRect(-1.5f, 5, 3, 9, hole);
    }

    private static void Gear(SKCanvas c)
    {
        using var p = new SKPath();
        const int teeth = 12;
        for (int i = 0; i < teeth * 4; i++)
        {
            float a = i * MathF.PI * 2 / (teeth * 4);
            // Four points make one tooth, two on the outer radius and two on the inner. The 48
            // points are 7.5 degrees apart, which gives slightly sloping flanks.
            float r = (i % 4) < 2 ? 100 : 84;
            var pt = new SKPoint(r * MathF.Cos(a), r * MathF.Sin(a));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        // The teeth run clockwise on screen, so a circle drawn the other way cancels the winding
        // and leaves a hole in the fill. In the same direction the hub would be filled in.
        p.AddCircle(0, 0, 46, SKPathDirection.CounterClockwise);
        using (var o = P.Stroke(P.A(P.C(0x9A5F2E), 0.6f), 6)) c.DrawPath(p, o);
        using var f = P.Fill(P.A(Material.Wood.TopDark, 0.75f));
        c.DrawPath(p, f);
        using var hl = P.Stroke(P.A(SKColors.White, 0.35f), 3);
        c.DrawCircle(0, 0, 70, hl);
    }

    private static void Rays(SKCanvas c)
    {
        for (int i = 0; i < 12; i++)
        {
            c.Save();
            // Save and Restore around each ray keep the turn absolute; without them the rotations
            // would add up to 0, 30, 90, 180 and so on.
            c.RotateDegrees(i * 30);
            using var p = new SKPath();
            p.MoveTo(-7, -40); p.LineTo(0, -124); p.LineTo(7, -40); p.Close();
            using var f = P.Fill(P.A(Pal.GoldLight, i % 2 == 0 ? 0.9f : 0.55f));
            c.DrawPath(p, f);
            c.Restore();
        }
    }

    // ================================================================== stars

    private static void StarSlot(SKCanvas c)
    {
        using (var f = P.Fill(P.C(0x1A5558))) { f.Shader = P.Linear(0, -48, 0, 48, (0, P.C(0x174C4F)), (1, P.C(0x256F73))); c.DrawCircle(0, 0, 46, f); }
        using (var rim = P.Stroke(Pal.TrayLight, 3.5f)) c.DrawCircle(0, 0, 46, rim);
        using var star = Decor.StarPath(0, 2, 30, 14, 5);
        using var s = P.Fill(P.A(P.C(0x0E3436), 0.85f));
        // The corner effect rounds the points of the star. The outline below needs the same radius
        // to follow the filled shape.
        s.PathEffect = SKPathEffect.CreateCorner(5);
        c.DrawPath(star, s);
        using var ol = P.Stroke(P.A(Pal.TrayLight, 0.55f), 2);
        ol.PathEffect = SKPathEffect.CreateCorner(5);
        c.DrawPath(star, ol);
    }

    private static void EmptyStar(SKCanvas c, float scale)
    {
        c.Save();
        // The measurements that follow are in star units, so the outline's width and corner
        // rounding scale with the star.
        c.Scale(scale);
        using var star = Decor.StarPath(0, 1.5f, 29, 14, 5);
        using var f = P.Fill(P.C(0xC9A47A));
        f.PathEffect = SKPathEffect.CreateCorner(5);
        f.Shader = P.Linear(0, -28, 0, 30, (0, P.C(0xB08356)), (1, P.C(0xD7B48A)));
        c.DrawPath(star, f);
        using var o = P.Stroke(P.C(0x9A6A3E), 3.5f);
        o.PathEffect = SKPathEffect.CreateCorner(5);
        c.DrawPath(star, o);
        c.Restore();
    }

    // ================================================================== cells

    private static void Cell(SKCanvas c, Material m)
    {
        using (var sh = P.Blur(P.Fill(P.A(P.C(0x2A1A10), 0.3f)), 3)) c.DrawRoundRect(-64, -60, 128, 128, 26, 26, sh);
        // The three layers end at y 66, 58 and 50, which leaves two 8-unit steps at the bottom,
        // dark wall and lighter side. The material gives wood for open cells and stone for locked
        // ones.
        using (var wall = P.Fill(m.WallDark)) c.DrawRoundRect(-66, -64, 132, 130, 26, 26, wall);
        using (var side = P.Fill(m.Wall)) c.DrawRoundRect(-66, -66, 132, 124, 26, 26, side);
        using (var top = P.Fill(m.TopMid))
        {
            top.Shader = P.Linear(0, -66, 0, 54, (0, m.TopLight), (0.6f, m.TopMid), (1, m.TopDark));
            c.DrawRoundRect(-62, -66, 124, 116, 23, 23, top);
        }
        using (var rim = P.Stroke(m.Rim, 2.5f)) c.DrawRoundRect(-62, -66, 124, 116, 23, 23, rim);
        using var gl = P.Stroke(P.A(SKColors.White, 0.6f), 2);
        c.DrawLine(-40, -60, 40, -60, gl);
    }

    // ================================================================== IQ

    private static void IQBadge(SKCanvas c)
    {
        using (var f = P.Fill(P.A(P.C(0x123A3C), 0.55f))) c.DrawRoundRect(-136, -36, 272, 72, 36, 36, f);
        using (var rim = P.Stroke(P.A(Pal.TrayLight, 0.8f), 3)) c.DrawRoundRect(-136, -36, 272, 72, 36, 36, rim);
        // The disc fills the left end of the pill with a 6-unit margin, and the rest is left
        // blank.
        using var disc = P.Circle(-100, 0, 30);
        Outlined(c, disc, Pal.Roof, 5);
        using var text = new SKFont(Face, 30);
        using var tp = P.Fill(SKColors.White);
        c.DrawText("IQ", -100, 11, SKTextAlign.Center, text, tp);
    }

    /// <summary>A chunky gold glyph with a dark outline, trimmed to its ink, sized 52 units high.</summary>
    private static Sprite Glyph(string name, string ch)
    {
        using var font = new SKFont(Face, 58) { Embolden = true };
        float adv = font.MeasureText(ch);
        // The width comes from the measured advance plus 5 units on each side, with a floor of 32,
        // or 18 for the dot; the height is 64 for each glyph. An advance of 20 gives 32, and one
        // of 34 gives 44.
        float w = MathF.Max(ch == "." ? 18 : 32, adv + 10), h = 64;
        return Pic(name, w, h, c =>
        {
            // Starting half the advance left of the origin centres the glyph across the picture,
            // and the shared baseline at 21 lets digits and dot line up when placed side by side.
            using var path = font.GetTextPath(ch, new SKPoint(-adv / 2, 21));
            using (var sh = P.Fill(P.A(P.C(0x2A1A10), 0.45f))) { c.Save(); c.Translate(0, 3); c.DrawPath(path, sh); c.Restore(); }
            using (var o = P.Stroke(P.C(0x5A3520), 7)) c.DrawPath(path, o);
            using var f = P.Fill(Pal.Gold);
            f.Shader = P.Linear(0, -22, 0, 22, (0, Pal.GoldLight), (0.55f, Pal.Gold), (1, Pal.GoldDark));
            c.DrawPath(path, f);
        });
    }

    private static void Door(SKCanvas c, bool left)
    {
        var m = Material.Wood;
        using (var f = P.Fill(m.Wall))
        {
            f.Shader = P.Linear(-140, 0, 140, 0, (0, P.Scale(m.Wall, 0.9f)), (0.5f, m.Wall), (1, P.Scale(m.Wall, 0.85f)));
            c.DrawRect(-140, -85, 280, 170, f);
        }
        for (int i = 0; i < 4; i++)
        {
            // The four lines are 42.5 apart, a quarter of the height. The first falls under the
            // frame, which is drawn later, so three joints are seen.
            float y = -85 + i * 42.5f;
            using var line = P.Stroke(P.A(m.WallDark, 0.5f), 2.5f);
            c.DrawLine(-140, y, 140, y, line);
        }
        using var frame = P.Stroke(m.WallDark, 6);
        c.DrawRect(-137, -82, 274, 164, frame);
        // The knob sits near the inner edge, on the right of the left door and on the left of the
        // right one, so the two knobs come together when the doors meet. It is the sole difference
        // between the pictures.
        float hx = left ? 118 : -118;
        using var knob = P.Fill(Pal.Gold);
        knob.Shader = P.Radial(hx - 2, -2, 10, (0, Pal.GoldLight), (1, Pal.GoldDark));
        c.DrawCircle(hx, 0, 9, knob);
    }

    private static void Stamp(SKCanvas c)
    {
        using var ring = P.Circle(0, 0, 66);
        using (var o = P.Stroke(P.A(Pal.RoofDark, 0.95f), 9)) c.DrawPath(ring, o);
        using (var o2 = P.Stroke(P.A(Pal.RoofDark, 0.8f), 3)) c.DrawCircle(0, 0, 52, o2);
        using (var f = P.Fill(P.A(Pal.Roof, 0.18f))) c.DrawCircle(0, 0, 62, f);
        using var font = new SKFont(Face, 62) { Embolden = true };
        using var tp = P.Fill(P.A(Pal.RoofDark, 0.95f));
        c.DrawText("IQ", 0, 20, SKTextAlign.Center, font, tp);
        using var small = new SKFont(Face, 15);
        c.DrawText("TILEPATH", 0, -30, SKTextAlign.Center, small, tp);
        for (int i = 0; i < 5; i++)
        {
            // Five stars at a spacing of 14 run from x -28 to 28, centred under the letters.
            using var st = Decor.StarPath(-28 + i * 14, 40, 5, 2.3f, 5);
            c.DrawPath(st, tp);
        }
    }

    // ================================================================== loading props

    private static void Track(SKCanvas c)
    {
        var m = Material.Wood;
        using (var sh = P.Blur(P.Fill(P.A(P.C(0x5A3520), 0.3f)), 4)) c.DrawRoundRect(-276, -16, 552, 40, 20, 20, sh);
        using (var wall = P.Fill(m.WallDark)) c.DrawRoundRect(-278, -20, 556, 40, 20, 20, wall);
        using (var top = P.Fill(m.TopMid)) { top.Shader = P.Linear(0, -22, 0, 12, (0, m.TopLight), (1, m.TopDark)); c.DrawRoundRect(-278, -22, 556, 32, 16, 16, top); }
        using var groove = P.Fill(m.Floor);
        // The groove is cut into the upper half of the top face, from y -12 to 0, and stops 16
        // units short of the track's ends.
        c.DrawRoundRect(-262, -12, 524, 12, 6, 6, groove);
    }

    private static void BoxBody(SKCanvas c)
    {
        var m = Material.Wood;
        using (var sh = P.Blur(P.Fill(P.A(P.C(0x5A3520), 0.35f)), 6)) c.DrawRoundRect(-112, -70, 224, 150, 18, 18, sh);
        using (var f = P.Fill(m.Wall)) { f.Shader = P.Linear(0, -80, 0, 80, (0, m.WallRim), (0.2f, m.Wall), (1, m.WallDark)); c.DrawRoundRect(-114, -80, 228, 156, 18, 18, f); }
        using var band = P.Fill(Pal.Gold);
        band.Shader = P.Linear(0, -80, 0, 80, (0, Pal.GoldLight), (1, Pal.GoldDark));
        // The band is as wide as the one on the lid, 44 units about the centre, so the two line up
        // when the pictures share an x position. The rim is drawn last to cover the band's square
        // ends.
        c.DrawRect(-22, -80, 44, 156, band);
        using var lockp = P.RoundRect(-18, -62, 18, -22, 6);
        Outlined(c, lockp, Pal.GoldLight, 4);
        using var rim = P.Stroke(m.WallDark, 4);
        c.DrawRoundRect(-114, -80, 228, 156, 18, 18, rim);
    }

    private static void BoxLid(SKCanvas c)
    {
        var m = Material.Wood;
        // At 256 units against the body's 228, the lid overhangs by 14 on each side; change the
        // widths together.
        using (var f = P.Fill(m.Wall)) { f.Shader = P.Linear(0, -40, 0, 40, (0, m.TopLight), (0.4f, m.Wall), (1, m.WallDark)); c.DrawRoundRect(-128, -40, 256, 78, 30, 30, f); }
        using var band = P.Fill(Pal.Gold);
        band.Shader = P.Linear(0, -40, 0, 40, (0, Pal.GoldLight), (1, Pal.GoldDark));
        c.DrawRect(-22, -40, 44, 78, band);
        using var rim = P.Stroke(m.WallDark, 4);
        c.DrawRoundRect(-128, -40, 256, 78, 30, 30, rim);
    }
}
