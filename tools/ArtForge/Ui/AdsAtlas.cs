/*
 * Paints the pictures of the atlas named "ads" in code and gathers them in an AtlasBuilder, which
 * Build returns. Build hands a name, a size in canvas units and a painter to Pic, imported from
 * UiAtlas, which makes the bitmap, puts the origin at its centre, scales by 1.6 and runs the
 * painter at once. Painters work from back to front, so the order of draw calls is the order of
 * the layers. The panels, round buttons and typeface come from UiAtlas, so a change there shows
 * here too. Painters pass no state to one another, but Hill relies on the clip that Picture sets.
 */
using SkiaSharp;
using static Tilepath.ArtForge.UiAtlas;

namespace Tilepath.ArtForge;

/// <summary>
/// Art/ads: the help button's spinning ring, and the pieces of the stand-in SDK's advert overlay (its
/// wooden card, the advert's picture, the countdown disc, the close button, the "AD" badge and the
/// progress bar), in the screens' palette and at their density.
/// </summary>
public static class AdsAtlas
{
    /// <summary>Nine-slice borders in pixels of the sliced pictures (the overlay reads the same numbers).</summary>
    public static readonly Dictionary<string, int> Borders = new() { ["ad_panel"] = 64, ["ad_paper"] = 48 };

    /// <summary>
    /// UiAtlas has a Build and a Borders as well, but members declared in this class win over names
    /// from the static using. The two panels take the same arguments as panel_wood and panel_cream
    /// there, so their borders are the same numbers: 64 pixels is 40 units at 1.6, which is the
    /// wooden panel's 4-unit inset plus its 36-unit corner.
    /// </summary>
    public static AtlasBuilder Build()
    {
        var a = new AtlasBuilder("ads", Ppu);
        a.Add(Pic("help_ring", 170, 170, HelpRing));
        a.Add(Pic("ad_panel", 200, 200, c => WoodPanel(c, 100, 100, 36)));
        a.Add(Pic("ad_paper", 160, 160, c => CreamPanel(c, 80, 80, 26)));
        a.Add(Pic("ad_picture", 720, 500, Picture));
        a.Add(Pic("ad_timer", 120, 120, Timer));
        // The cross sits 3 units above the centre when raised and 3 below when pressed. These are
        // the values of UiAtlas.Lift, which is private there and so is written out here.
        a.Add(Pic("ad_close", 132, 132, c => { Round(c, Red, false); Cross(c, -3); }));
        a.Add(Pic("ad_close_pressed", 132, 132, c => { Round(c, Red, true); Cross(c, 3); }));
        a.Add(Pic("ad_badge", 100, 52, Badge));
        a.Add(Pic("ad_bar", 420, 34, c => Bar(c, fill: false)));
        a.Add(Pic("ad_bar_fill", 420, 34, c => Bar(c, fill: true)));
        return a;
    }

    /// <summary>
    /// Cross repeats the edge colour for its outline, so the two must change together.
    /// </summary>
    private static readonly Tone Red = new(Pal.RoofLight, Pal.Roof, Pal.RoofDark, P.C(0x8E2A1C));

    /// <summary>Two gold comets chasing each other round the button's rim: turned, it spins.</summary>
    private static void HelpRing(SKCanvas c)
    {
        const float r = 72;
        var rect = new SKRect(-r, -r, r, r);
        using (var glow = P.Blur(P.Stroke(P.A(Pal.GoldLight, 0.45f), 12), 5)) c.DrawCircle(0, 0, r, glow);
        using (var track = P.Stroke(P.A(Pal.GoldLight, 0.55f), 6)) c.DrawCircle(0, 0, r, track);
        for (int k = 0; k < 2; k++)
        {
            float head = -90 + k * 180;
            c.Save();
            // Turning the canvas puts the head on the positive x axis, so both comets share one
            // gradient, arc and sparkle position; the heads end up opposite, at -90 and 90
            // degrees.
            c.RotateDegrees(head);
            // the tail brightens toward the head: a sweep from 110 degrees behind it
            using var tail = P.Stroke(Pal.Gold, 12, SKStrokeCap.Butt);
            // The arc from -110 to 0 covers 250 to 360 degrees of the sweep, so its alpha starts
            // near 0.18, reaches 0.9 at 330 and ends in white. Butt caps stop the stroke at the
            // seam; a round cap would run past angle 0, where the sweep is transparent again.
            tail.Shader = SKShader.CreateSweepGradient(new SKPoint(0, 0),
                new[] { P.A(Pal.Gold, 0), P.A(Pal.Gold, 0), P.A(Pal.Gold, 0.9f), P.A(SKColors.White, 1) }, new[] { 0f, 230f / 360f, 330f / 360f, 1f });
            using var arc = new SKPath();
            arc.AddArc(rect, -110, 110);
            c.DrawPath(arc, tail);
            Decor.Sparkle(c, r, 0, 18, 1);
            c.Restore();
        }
    }

    /// <summary>The advert itself: a poster of a sunny garden with a wooden path to the little house.</summary>
    private static void Picture(SKCanvas c)
    {
        const float hw = 360, hh = 250;
        c.Save();
        // The scenery overshoots the poster, so the rounded clip must stay in force until the last
        // Restore.
        using (var clip = P.RoundRect(-hw, -hh, hw, hh, 30)) c.ClipPath(clip, SKClipOperation.Intersect, true);
        using (var sky = P.Fill(P.C(0x8ED1E6)))
        {
            sky.Shader = P.Linear(0, -hh, 0, hh, (0, P.C(0x6FC2E0)), (0.6f, P.C(0xBFE7F1)), (1, P.C(0xF6E7C1)));
            c.DrawRect(-hw, -hh, 2 * hw, 2 * hh, sky);
        }
        using (var sun = P.Fill(P.C(0xFFF1A8)))
        {
            sun.Shader = P.Radial(240, -150, 120, (0, P.A(P.C(0xFFF6C8), 1f)), (0.35f, P.A(Pal.GoldLight, 0.9f)), (1, P.A(Pal.GoldLight, 0)));
            c.DrawCircle(240, -150, 120, sun);
        }
        foreach (var (x, y, s) in new[] { (-250f, -170f, 1f), (-40f, -200f, 0.7f), (120f, -90f, 0.55f) })
        {
            using var cloud = P.Fill(P.A(SKColors.White, 0.92f));
            c.DrawOval(x, y, 70 * s, 22 * s, cloud);
            c.DrawOval(x - 30 * s, y - 14 * s, 34 * s, 24 * s, cloud);
            c.DrawOval(x + 22 * s, y - 18 * s, 40 * s, 28 * s, cloud);
        }
        // The far hill goes first, so that the nearer, lower one covers its foot.
        Hill(c, -hh + 300, 90, P.C(0x8FD07A), P.C(0x6DB55A));
        Hill(c, -hh + 360, 60, Pal.GreenLight, Pal.Green);

        // the path: wooden tiles from the front left up to the house's door
        var tiles = new[] { (-290f, 190f), (-200f, 190f), (-110f, 190f), (-110f, 100f), (-20f, 100f), (70f, 100f), (160f, 100f) };
        foreach (var (x, y) in tiles) Tile(c, x, y);
        using (var groove = P.Stroke(Material.Wood.Floor, 26, SKStrokeCap.Butt))
        {
            // Drawn after the tiles so that none covers it. The line follows their centres and
            // starts and ends 45 units beyond the outer ones, half the 90-unit spacing; the two
            // curves meet at y 145, midway between the rows.
            using var line = new SKPath();
            line.MoveTo(-335, 190); line.LineTo(-155, 190);
            line.QuadTo(-110, 190, -110, 145);
            line.QuadTo(-110, 100, -65, 100);
            line.LineTo(205, 100);
            c.DrawPath(line, groove);
        }
        c.Save();
        c.Translate(262, 96);
        c.Scale(1.45f);
        // The with expression makes a changed copy, so the shared idle frame keeps its own window
        // setting.
        Decor.House(c, HouseFrames.Idle[0] with { WindowsLit = true });
        c.Restore();

        // the ball on its way, stars ahead of it
        c.Save();
        // This is the centre of the fifth tile, so the ball rests on the path.
        c.Translate(-20, 100);
        Decor.BallBody(c, Geo.BallRadius);
        Decor.BallStripe(c, Geo.BallRadius, 0.25f);
        Decor.BallHighlight(c, Geo.BallRadius);
        c.Restore();
        // Each star floats 40 units above a tile's centre; moving a tile means moving its star.
        foreach (var (x, y, s) in new[] { (70f, 60f, 0.8f), (160f, 60f, 0.8f), (-200f, 150f, 0.8f) })
        {
            c.Save();
            c.Translate(x, y);
            c.Scale(s);
            Decor.Star(c, 1, 0, false);
            c.Restore();
        }
        Decor.Sparkle(c, -150, 40, 16, 0.9f);
        Decor.Sparkle(c, 300, -20, 12, 0.8f);
        Decor.Sparkle(c, 20, -40, 10, 0.7f);
        c.Restore();
        using var frame = P.Stroke(Pal.GoldDark, 8);
        // The frame comes after the Restore so that the clip can't trim it. Inset by 4 with a
        // width of 8, its outer edge lies on the picture's edge.
        c.DrawRoundRect(-hw + 4, -hh + 4, 2 * hw - 8, 2 * hh - 8, 27, 27, frame);
        using var frame2 = P.Stroke(Pal.GoldLight, 3);
        c.DrawRoundRect(-hw + 4, -hh + 3, 2 * hw - 8, 2 * hh - 8, 27, 27, frame2);
    }

    private static void Hill(SKCanvas c, float top, float rise, SKColor light, SKColor dark)
    {
        using var hill = new SKPath();
        // The shape runs to x 380 and y 300, past the poster's 360 by 250, so its sides and base
        // stay out of sight under the caller's clip.
        hill.MoveTo(-380, top + rise);
        hill.CubicTo(-200, top - rise, 80, top + rise * 1.2f, 380, top - rise * 0.4f);
        hill.LineTo(380, 300);
        hill.LineTo(-380, 300);
        hill.Close();
        using var f = P.Fill(light);
        f.Shader = P.Linear(0, top - rise, 0, 300, (0, light), (1, dark));
        c.DrawPath(hill, f);
    }

    private static void Tile(SKCanvas c, float x, float y)
    {
        var m = Material.Wood;
        // The wall reaches y + 48 and the top face y + 39, so 9 units of dark wood show below as
        // thickness.
        using (var wall = P.Fill(m.WallDark)) c.DrawRoundRect(x - 43, y - 38, 86, 86, 14, 14, wall);
        using var top = P.Fill(m.TopMid);
        top.Shader = P.Linear(0, y - 43, 0, y + 43, (0, m.TopLight), (1, m.TopDark));
        c.DrawRoundRect(x - 43, y - 43, 86, 82, 14, 14, top);
        using var rim = P.Stroke(m.Rim, 2);
        c.DrawRoundRect(x - 43, y - 43, 86, 82, 14, 14, rim);
    }

    /// <summary>The countdown's disc: dark teal with a gold ring; the seconds are written over it.</summary>
    private static void Timer(SKCanvas c)
    {
        using (var sh = P.Blur(P.Fill(P.A(P.C(0x123A3C), 0.4f)), 4)) c.DrawCircle(0, 5, 54, sh);
        using (var f = P.Fill(Pal.Tray))
        {
            f.Shader = P.Linear(0, -54, 0, 54, (0, Pal.TrayLight), (0.5f, Pal.Tray), (1, Pal.TrayDark));
            c.DrawCircle(0, 0, 54, f);
        }
        // The gold covers radii 44 to 50 and the highlight starts at 50.75, so the two don't
        // overlap.
        using (var ring = P.Stroke(Pal.Gold, 6)) c.DrawCircle(0, 0, 47, ring);
        using var hl = P.Stroke(P.A(SKColors.White, 0.35f), 2.5f);
        c.DrawCircle(0, 0, 52, hl);
    }

    private static void Cross(SKCanvas c, float dy)
    {
        c.Save();
        c.Translate(0, dy);
        using var p = new SKPath();
        p.MoveTo(-18, -18); p.LineTo(18, 18);
        p.MoveTo(18, -18); p.LineTo(-18, 18);
        using (var o = P.Stroke(P.C(0x8E2A1C), 20)) c.DrawPath(p, o);
        using (var w = P.Stroke(SKColors.White, 11)) c.DrawPath(p, w);
        c.Restore();
    }

    private static void Badge(SKCanvas c)
    {
        using (var f = P.Fill(Pal.Gold))
        {
            f.Shader = P.Linear(0, -22, 0, 22, (0, Pal.GoldLight), (0.5f, Pal.Gold), (1, Pal.GoldDark));
            c.DrawRoundRect(-46, -22, 92, 44, 22, 22, f);
        }
        using (var o = P.Stroke(P.C(0xA8600A), 3)) c.DrawRoundRect(-46, -22, 92, 44, 22, 22, o);
        using var font = new SKFont(Face, 30) { Embolden = true };
        using var tp = P.Fill(P.C(0x5A3520));
        // DrawText takes y as the baseline, hence 11 units below the centre to set the capitals in
        // the middle.
        c.DrawText("AD", 0, 11, SKTextAlign.Center, font, tp);
    }

    private static void Bar(SKCanvas c, bool fill)
    {
        if (!fill)
        {
            using var back = P.Fill(P.A(P.C(0x5A3520), 0.35f));
            c.DrawRoundRect(-208, -15, 416, 30, 15, 15, back);
            using var rim = P.Stroke(P.A(SKColors.White, 0.5f), 2);
            c.DrawRoundRect(-208, -15, 416, 30, 15, 15, rim);
            return;
        }
        // The fill is 2 units smaller than the track on each side, 412 by 26 inside 416 by 30.
        // Both pictures have the same size and pivot, so laid at one position the fill sits
        // centred in the track.
        using var f = P.Fill(Pal.Gold);
        f.Shader = P.Linear(0, -13, 0, 13, (0, Pal.GoldLight), (0.5f, Pal.Gold), (1, Pal.GoldDark));
        c.DrawRoundRect(-206, -13, 412, 26, 13, 13, f);
        using var gloss = P.Fill(P.A(SKColors.White, 0.35f));
        c.DrawRoundRect(-196, -10, 392, 8, 4, 4, gloss);
    }
}
