/*
 * Draws the sprites for the items, board and background atlases with SkiaSharp, each atlas in its
 * own Build method, which returns a filled AtlasBuilder for the caller to write. Most pictures are
 * painted on a short-lived UnitCanvas in board units, with y down and (0, 0) as the drawing
 * origin, then turned into a named sprite; the background paints a pixel bitmap directly. Later
 * draw calls cover earlier ones, so their order matters. Sprite names and the StarKeys offsets are
 * what placing code such as Preview relies on, so a change to either must be carried over there.
 */
using SkiaSharp;

namespace Tilepath.ArtForge;

/// <summary>Art/items: stars, shields, fire, the ball with its shadow and glow, markers and the hostage.</summary>
public static class ItemsAtlas
{
    /// <summary>Star frames: spin (width factor, back side) then shine (glint position).</summary>
    static readonly (float squeeze, float glint, bool back)[] StarFrames =
        { (1, 0, false), (0.62f, 0, false), (0.18f, 0, true), (0.62f, 0, true), (1, 0.3f, false), (1, 0.72f, false) };

    /// <summary>Where each star item key sits on its tile (board units, y down).</summary>
    public static IEnumerable<(string key, float x, float y)> StarKeys()
    {
        // Straight roads run through the tile's centre, so these stars need no offset.
        yield return ("star_center", 0, 0);
        yield return ("star_h", 0, 0);
        yield return ("star_v", 0, 0);
        // A quarter arc has its centre on a tile corner and radius HalfCell, so its middle lies 86
        // - 86 x 0.7071 = 25.2 units from the tile's centre on both axes. Left and top take the
        // minus sign because y grows downward.
        float m = Geo.HalfCell - Geo.HalfCell * 0.70710678f; // the middle of a quarter arc
        // Both suffixes yield the same four offsets, which gives 3 + 2 x 4 = 11 keys.
        foreach (var suffix in new[] { "", "_twoPath" })
        {
            yield return ("star_left_top" + suffix, -m, -m);
            yield return ("star_right_top" + suffix, m, -m);
            yield return ("star_right_bottom" + suffix, m, m);
            yield return ("star_left_bottom" + suffix, -m, m);
        }
    }

    public static AtlasBuilder Build()
    {
        var a = new AtlasBuilder("items", Geo.Ppu);
        const float starFrame = 84;
        for (int f = 0; f < StarFrames.Length; f++)
        {
            using var uc = UnitCanvas.Centered(Geo.Ppu, starFrame);
            var (sq, gl, back) = StarFrames[f];
            Decor.Star(uc.Canvas, sq, gl, back);
            a.Add(uc.ToSprite($"star_{f}"));
        }
        // Eleven keys with six frames each point at the six star pictures through aliases, so
        // nothing is drawn again. Frame 0 takes the bare key and the others add a number: star_h,
        // then star_h_1 to star_h_5.
        foreach (var (key, _, _) in StarKeys())
        {
            // Named by the item key; the item's template puts the star where the key says (x, y).
            for (int f = 0; f < StarFrames.Length; f++)
                a.Alias(f == 0 ? key : $"{key}_{f}", $"star_{f}");
        }

        // Shield pick-up (item key "shield") and its shine.
        for (int f = 0; f < 2; f++)
        {
            using var uc = UnitCanvas.Centered(Geo.Ppu, 84);
            Decor.Shield(uc.Canvas, f == 0 ? 0 : 0.55f);
            a.Add(uc.ToSprite(f == 0 ? "shield" : "shield_1"));
        }
        a.Alias("item_shield", "shield");
        a.Alias("item_shield_1", "shield_1");
        // Fire trap (item key "fire"): a grate with flames, pivot on the tile's centre; the flames alone too.
        for (int f = 0; f < 4; f++)
        {
            using (var uc = UnitCanvas.Centered(Geo.Ppu, 140))
            {
                Decor.Grate(uc.Canvas);
                uc.Canvas.Save();
                // Lowers the flames by 12 units against the grate; Restore ends the shift before
                // the sprite is taken.
                uc.Canvas.Translate(0, 12);
                Decor.Flames(uc.Canvas, f);
                uc.Canvas.Restore();
                a.Add(uc.ToSprite(f == 0 ? "fire" : $"fire_{f}"));
            }
            // The loose flames are drawn without the 12 unit shift, in a frame from -50 to 50
            // across and -95 to 25 down, since they rise mostly above the origin. Code that lays
            // them over fire_grate has to add the shift itself to match the fire frames.
            using (var uc = new UnitCanvas(Geo.Ppu, -50, -95, 100, 120))
            {
                Decor.Flames(uc.Canvas, f);
                a.Add(uc.ToSprite($"flame_{f}", trim: true));
            }
        }
        // Frame 0 was added under the bare item key, so this alias lets all four frames be found
        // as fire_ plus a number.
        a.Alias("fire_0", "fire");
        using (var uc = UnitCanvas.Centered(Geo.Ppu, 72))
        {
            Decor.Grate(uc.Canvas);
            a.Add(uc.ToSprite("fire_grate", trim: true));
        }

        const float r = Geo.BallRadius;
        // The frame is 58 units wide for a ball 52 across, leaving 3 units on each side. The body,
        // the rolling frames and the highlight share this size and origin, so they line up when
        // drawn at one point.
        using (var uc = UnitCanvas.Centered(Geo.Ppu, 2 * r + 6))
        {
            Decor.BallBody(uc.Canvas, r);
            a.Add(uc.ToSprite("ball"));
        }
        for (int f = 0; f < 8; f++)
        {
            using var uc = UnitCanvas.Centered(Geo.Ppu, 2 * r + 6);
            Decor.BallBody(uc.Canvas, r);
            // The phase goes up by an eighth per frame, from 0 to 0.875. The highlight is not part
            // of these frames; it is a sprite of its own, so it can stay still while the stripe
            // turns.
            Decor.BallStripe(uc.Canvas, r, f / 8f);
            a.Add(uc.ToSprite($"ball_roll_{f}"));
        }
        using (var uc = UnitCanvas.Centered(Geo.Ppu, 2 * r + 6))
        {
            Decor.BallHighlight(uc.Canvas, r);
            a.Add(uc.ToSprite("ball_highlight"));
        }
        using (var uc = UnitCanvas.Centered(Geo.Ppu, 100))
        {
            using var p = P.Blur(P.Fill(P.A(P.C(0x10262A), 0.5f)), 4.5f);
            // Centred 3 right of and 14 below the origin, so a shadow drawn at the ball's own
            // position shows past its lower right edge: it reaches y = 29 before the blur, against
            // 26 for the ball.
            uc.Canvas.DrawOval(3, 14, 25, 15, p);
            a.Add(uc.ToSprite("ball_shadow", trim: true));
        }
        using (var uc = UnitCanvas.Centered(Geo.Ppu, 150))
        {
            using var p = P.Fill(SKColors.White);
            // The shader replaces the white of the paint, which is left to supply full opacity.
            // Alpha falls to 0 at radius 72, the same as the circle drawn with it, so the glow
            // ends without a visible rim.
            p.Shader = P.Radial(0, 0, 72, (0, P.A(P.C(0xFFF3C4), 0.75f)), (0.45f, P.A(P.C(0xFFD77A), 0.35f)), (1, P.A(P.C(0xFFC14D), 0)));
            uc.Canvas.DrawCircle(0, 0, 72, p);
            a.Add(uc.ToSprite("ball_light"));
        }
        for (int f = 0; f < 4; f++)
        {
            using var uc = UnitCanvas.Centered(Geo.Ppu, 40);
            float t = f / 4f;
            // The trail shrinks and weakens with each frame: sizes 14, 11.9, 9.8 and 7.7, with the
            // last argument at 1, 0.825, 0.65 and 0.475. It never reaches zero, so the last frame
            // still shows something.
            Decor.Sparkle(uc.Canvas, 0, 0, 14 * (1 - t * 0.6f), 1 - t * 0.7f);
            a.Add(uc.ToSprite($"trail_{f}"));
        }
        using (var uc = UnitCanvas.Centered(Geo.Ppu, 60))
        {
            using var ch = Decor.Chevron(30, 42, 12);
            using (var s = P.Blur(P.Fill(P.A(P.C(0x1A2A30), 0.4f)), 2.5f)) { uc.Canvas.Save(); uc.Canvas.Translate(0, 3); uc.Canvas.DrawPath(ch, s); uc.Canvas.Restore(); }
            // Half of the 4 unit stroke falls inside the shape, and the white fill drawn next
            // covers that half, leaving a 2 unit orange outline. In the other order the outline
            // would eat into the white.
            using (var o = P.Stroke(P.C(0xE07A10), 4)) uc.Canvas.DrawPath(ch, o);
            using (var fp = P.Fill(SKColors.White)) uc.Canvas.DrawPath(ch, fp);
            a.Add(uc.ToSprite("path_arrow", trim: true));
        }
        using (var uc = UnitCanvas.Centered(Geo.Ppu, 24))
        {
            using (var o = P.Fill(P.A(P.C(0xE07A10), 0.9f))) uc.Canvas.DrawCircle(0, 0, 8, o);
            // The smaller white disc leaves a 2.5 unit orange ring of the one beneath it.
            using (var d = P.Fill(SKColors.White)) uc.Canvas.DrawCircle(0, 0, 5.5f, d);
            a.Add(uc.ToSprite("path_dot"));
        }
        using (var uc = UnitCanvas.Centered(Geo.Ppu, 200))
        {
            using var p = P.Fill(SKColors.White);
            // Clear at the centre, strongest at 0.8 x 92 = 73.6 units and clear again at 92, so
            // the glow is a ring and whatever lies under its middle stays visible.
            p.Shader = P.Radial(0, 0, 92, (0, P.A(P.C(0xFFF6D0), 0)), (0.55f, P.A(P.C(0xFFE38A), 0.5f)), (0.8f, P.A(P.C(0xFFD05A), 0.55f)), (1, P.A(P.C(0xFFC040), 0)));
            uc.Canvas.DrawCircle(0, 0, 92, p);
            for (int i = 0; i < 8; i++)
            {
                float ang = i * MathF.PI / 4;
                // Sparkles stand 45 degrees apart at radius 80, inside the glow's fading outer
                // band. For i = 2 the angle is 90 degrees, which is straight below the centre
                // because y points down.
                Decor.Sparkle(uc.Canvas, 80 * MathF.Cos(ang), 80 * MathF.Sin(ang), 7, 0.9f);
            }
            a.Add(uc.ToSprite("end_glow"));
        }
        using (var uc = UnitCanvas.Centered(Geo.Ppu, 90))
        {
            Hostage(uc.Canvas);
            a.Add(uc.ToSprite("hostage", trim: true));
        }
        return a;
    }

    /// <summary>A little round friend with a crown waiting to be reached.</summary>
    static void Hostage(SKCanvas c)
    {
        // The body drawn over this spans y = -20 to 28, and the oval reaches 33 before its blur,
        // so just the lower part of the shadow stays in sight.
        using (var sh = P.Blur(P.Fill(P.A(P.C(0x1A2020), 0.35f)), 3)) c.DrawOval(0, 26, 24, 7, sh);
        using (var body = P.Fill(P.C(0xFFD3E0)))
        {
            body.Shader = P.Radial(-8, -8, 40, (0, P.C(0xFFF0F5)), (0.6f, P.C(0xFFC2D6)), (1, P.C(0xF28BB0)));
            c.DrawCircle(0, 4, 24, body);
        }
        using (var o = P.Stroke(P.C(0xC45C86), 1.6f)) c.DrawCircle(0, 4, 24, o);
        using (var eye = P.Fill(Pal.Ink))
        {
            c.DrawOval(-8, 2, 3, 4, eye);
            c.DrawOval(8, 2, 3, 4, eye);
        }
        using (var glint = P.Fill(SKColors.White))
        {
            c.DrawCircle(-7, 0.5f, 1.1f, glint);
            c.DrawCircle(9, 0.5f, 1.1f, glint);
        }
        using (var cheek = P.Fill(P.A(P.C(0xFF7FA3), 0.6f)))
        {
            c.DrawOval(-14, 9, 4, 2.5f, cheek);
            c.DrawOval(14, 9, 4, 2.5f, cheek);
        }
        using (var mouth = P.Stroke(Pal.Ink, 1.6f))
        {
            using var m = new SKPath();
            // Angles run clockwise when y points down, so 140 degrees from 20 passes through 90,
            // the lowest point, and the mouth curves into a smile. A negative sweep would not give
            // this arc.
            m.AddArc(new SKRect(-4, 5, 4, 11), 20, 140);
            c.DrawPath(m, mouth);
        }
        // The crown's base at y = -16 lies below the top of the head at -20. Drawing it after the
        // body lets it overlap the head, so no gap shows between them.
        using var crown = new SKPath();
        crown.MoveTo(-12, -16);
        crown.LineTo(-14, -30);
        crown.LineTo(-6, -23);
        crown.LineTo(0, -33);
        crown.LineTo(6, -23);
        crown.LineTo(14, -30);
        crown.LineTo(12, -16);
        crown.Close();
        using (var cf = P.Fill(Pal.Gold))
        {
            cf.Shader = P.Linear(0, -33, 0, -16, (0, Pal.GoldLight), (1, Pal.Gold));
            cf.PathEffect = SKPathEffect.CreateCorner(1.5f);
            c.DrawPath(crown, cf);
        }
        using (var co = P.Stroke(Pal.GoldDark, 1.4f)) c.DrawPath(crown, co);
        using (var gem = P.Fill(P.C(0xFF4D7A))) c.DrawCircle(0, -21, 2.4f, gem);
    }
}

/// <summary>Art/board: the trays for both board sizes, the empty-cell slot, and the game background.</summary>
public static class BoardAtlas
{
    /// <summary>
    /// One board unit comes to 1.2 pixels here, against 1.5 in the item atlas, which keeps the
    /// large trays smaller in the texture.
    /// </summary>
    public const float Ppu = 120;
    /// <summary>Half the tray's side (board units): the board is 688 units across, plus room for walls and shadows.</summary>
    public const float TrayHalf = 388;

    /// <summary>
    /// Paints one empty cell centred on (x, y), where half is half its side. The dot grows with
    /// half, but the stroke and blur widths are fixed, so they look the same on both board sizes.
    /// </summary>
    public static void Slot(SKCanvas c, float x, float y, float half, float radius)
    {
        using var slot = P.RoundRect(x - half, y - half, x + half, y + half, radius);
        using (var f = P.Fill(Pal.TrayDark))
        {
            f.Shader = P.Linear(0, y - half, 0, y + half, (0, P.Scale(Pal.TrayDark, 0.85f)), (1, P.Mix(Pal.TrayDark, Pal.Tray, 0.5f)));
            c.DrawPath(slot, f);
        }
        c.Save();
        // The clip keeps the blurred stroke inside the slot. Shifted 4 units down, that stroke
        // shows more at the top edge than at the bottom, which makes the cell look sunk into the
        // tray.
        c.ClipPath(slot, SKClipOperation.Intersect, true);
        using (var inner = P.Blur(P.Stroke(P.A(P.C(0x0B3336), 0.7f), 10), 4))
        {
            c.Save(); c.Translate(0, 4); c.DrawPath(slot, inner); c.Restore();
        }
        // A faint dot marks the middle of an empty cell.
        using (var dot = P.Fill(P.A(Pal.TrayLight, 0.35f))) c.DrawCircle(x, y, 6 * half / 80, dot);
        c.Restore();
        using (var lip = P.Stroke(P.A(Pal.TrayLight, 0.7f), 2.2f))
        {
            c.Save();
            // Limits the light lip to the lower half of the outline. The 4 spare units leave room
            // for the outer half of the 2.2 unit stroke, which would otherwise be cut off.
            c.ClipRect(new SKRect(x - half - 4, y, x + half + 4, y + half + 4));
            c.DrawPath(slot, lip);
            c.Restore();
        }
    }

    /// <summary>
    /// Builds the tray from back to front: shadow, front edge, top, rim, well, then n x n slots.
    /// Each layer relies on the next to hide the part that should not show.
    /// </summary>
    static void Tray(SKCanvas c, int n)
    {
        const float h = TrayHalf, rad = 46, lip = 16;
        // Drop shadow and the tray's own front edge.
        using (var sh = P.Blur(P.Fill(P.A(P.C(0x6A3A20), 0.35f)), 14)) c.DrawRoundRect(-h + 6, -h + 22, 2 * h - 12, 2 * h, rad, rad, sh);
        // The front edge is the tray's own outline moved 16 units down. The top face covers the
        // rest of it, so what remains is a strip along the bottom that looks like thickness.
        using (var edge = P.Fill(Pal.TrayDark))
        {
            edge.Shader = P.Linear(0, h - 40, 0, h + lip, (0, P.C(0x226D71)), (1, P.C(0x174C50)));
            c.DrawRoundRect(-h, -h + lip, 2 * h, 2 * h, rad, rad, edge);
        }
        using var top = P.RoundRect(-h, -h, h, h, rad);
        using (var f = P.Fill(Pal.Tray))
        {
            f.Shader = P.Linear(0, -h, 0, h, (0, P.C(0x3FA2A3)), (1, P.C(0x2A7F84)));
            c.DrawPath(top, f);
        }
        using (var rim = P.Stroke(P.A(SKColors.White, 0.35f), 4))
        {
            using var inset = P.RoundRect(-h + 3, -h + 3, h - 3, h - 3, rad - 3);
            rim.Shader = P.Linear(0, -h, 0, h, (0, P.A(SKColors.White, 0.6f)), (0.5f, P.A(SKColors.White, 0.1f)), (1, P.A(SKColors.White, 0)));
            c.DrawPath(inset, rim);
        }
        // The well that holds the cells.
        const float well = 356;
        // The cells span 688 units, 344 each way from the centre, so a half side of 356 leaves 12
        // units of well around them.
        using var wellPath = P.RoundRect(-well, -well, well, well, 30);
        using (var wf = P.Fill(P.C(0x256F74))) c.DrawPath(wellPath, wf);
        c.Save();
        c.ClipPath(wellPath, SKClipOperation.Intersect, true);
        using (var ws = P.Blur(P.Stroke(P.A(P.C(0x0B2E31), 0.6f), 14), 6)) { c.Save(); c.Translate(0, 5); c.DrawPath(wellPath, ws); c.Restore(); }
        c.Restore();
        using (var wl = P.Stroke(P.A(Pal.TrayLight, 0.6f), 2.5f))
        {
            c.Save();
            c.ClipRect(new SKRect(-well - 4, 0, well + 4, well + 4));
            c.DrawPath(wellPath, wl);
            c.Restore();
        }
        // Gap and radius shrink with the cell. For n = 4 the cell is 172, half is 82 and radius
        // 24; for n = 5 they are 137.6, 65.6 and 19.2.
        float cell = 688f / n, half = cell / 2 - 4 * (4f / n), radius = 24 * (4f / n);
        // Subtracting (n - 1) / 2 centres the grid on the origin: columns sit at -258, -86, 86 and
        // 258 for n = 4, and from -275.2 to 275.2 for n = 5.
        for (int r = 0; r < n; r++)
            for (int col = 0; col < n; col++)
                Slot(c, cell * (col - (n - 1) / 2f), cell * (r - (n - 1) / 2f), half, radius);
    }

    public static AtlasBuilder Build()
    {
        var a = new AtlasBuilder("board", Ppu);
        foreach (var n in new[] { 4, 5 })
        {
            // Leaves 24 units free above and beside the tray but 48 below, because the front edge
            // reaches 16 units and the shadow 22 units past its bottom, before the blur.
            using (var uc = new UnitCanvas(Ppu, -TrayHalf - 24, -TrayHalf - 24, 2 * TrayHalf + 48, 2 * TrayHalf + 72))
            {
                Tray(uc.Canvas, n);
                a.Add(uc.ToSprite("tray" + n));
            }
            using (var uc = UnitCanvas.Centered(Ppu, 180 * 4f / n))
            {
                float cell = 688f / n;
                // Repeats the sizes used in Tray, so a single slot matches the ones painted into
                // the tray. Change both together.
                Slot(uc.Canvas, 0, 0, cell / 2 - 4 * (4f / n), 24 * (4f / n));
                a.Add(uc.ToSprite("slot" + n));
            }
        }
        return a;
    }
}

/// <summary>The game canvas background: a warm portrait gradient with soft shapes (1080 x 1920 px).</summary>
public static class BackgroundAtlas
{
    /// <summary>
    /// Makes the 1080 x 1920 picture 8.4375 x 15 world units.
    /// </summary>
    public const float Ppu = 128;

    public static AtlasBuilder Build()
    {
        var a = new AtlasBuilder("background", Ppu);
        const int w = 1080, h = 1920;
        // Has no using, because the bitmap is handed to the atlas inside the Sprite and must
        // outlive this method. Just the canvas is disposed here, before the sprite is added.
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            using (var g = P.Fill(SKColors.White))
            {
                g.Shader = P.Linear(0, 0, 0, h, (0, P.C(0xFFE9C7)), (0.5f, P.C(0xFFD6AE)), (1, P.C(0xFFBE98)));
                c.DrawRect(0, 0, w, h, g);
            }
            using (var glow = P.Fill(SKColors.White))
            {
                glow.Shader = P.Radial(w * 0.5f, h * 0.42f, 900, (0, P.A(P.C(0xFFF6E6), 0.7f)), (1, P.A(P.C(0xFFF6E6), 0)));
                c.DrawRect(0, 0, w, h, glow);
            }
            // All the shapes and dots draw from this one sequence, so adding, removing or
            // reordering a call to rng changes everything painted after it.
            var rng = new Rng(101);
            // Soft rounded squares and circles, like scattered tiles.
            for (int i = 0; i < 34; i++)
            {
                // Positions may fall up to 40 pixels outside the picture, so some shapes are cut
                // by its edges.
                float x = rng.Range(-40, w + 40), y = rng.Range(-40, h + 40), s = rng.Range(40, 150);
                float alpha = rng.Range(0.08f, 0.2f);
                using var p = P.Fill(P.A(rng.F() < 0.6f ? SKColors.White : P.C(0xFFAD7A), alpha));
                c.Save();
                c.Translate(x, y);
                c.RotateDegrees(rng.Range(-25, 25));
                // Truncation turns a value in thirds into a kind: 0.2 gives 0, 0.5 gives 1 and 0.9
                // gives 2. The star branch takes whatever is neither 0 nor 1.
                int kind = (int)(rng.F() * 3);
                if (kind == 0) c.DrawRoundRect(-s / 2, -s / 2, s, s, s * 0.22f, s * 0.22f, p);
                else if (kind == 1) c.DrawCircle(0, 0, s / 2, p);
                else
                {
                    using var star = Decor.StarPath(0, 0, s / 2, s / 4.4f, 5);
                    p.PathEffect = SKPathEffect.CreateCorner(s * 0.06f);
                    c.DrawPath(star, p);
                }
                c.Restore();
            }
            // Little dots.
            for (int i = 0; i < 90; i++)
            {
                using var p = P.Fill(P.A(SKColors.White, rng.Range(0.2f, 0.45f)));
                c.DrawCircle(rng.Range(0, w), rng.Range(0, h), rng.Range(2, 6), p);
            }
        }
        // The backdrop meets the screen's edges on a tablet: its edge pixels go on into the padding.
        a.Add(new Sprite { Name = "background", Bitmap = bmp, PivotPxX = w / 2f, PivotPxY = h / 2f, Extrude = true });
        return a;
    }
}
