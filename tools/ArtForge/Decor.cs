/*
 * Paints the game's decorations with Skia, each around the origin of the canvas it is given, with
 * y growing downward. The caller's transform sets place and size, and methods that change the
 * transform or the clip save it first and restore it afterwards. Layers go from back to front, so
 * the order of the draw calls is part of the picture. Nothing is kept between calls: animation
 * state comes in as arguments, and the scattered details use an Rng seeded from them, so equal
 * arguments repeat the same drawing. Angle, Chevron, StarPath and Sparkle are the shapes and
 * conversions that several pictures share.
 */
using SkiaSharp;

namespace Tilepath.ArtForge;

/// <summary>Things drawn on top of tiles: start pad, house, bridge, conveyor, icons, pickups, the ball.</summary>
public static class Decor
{
    /// <summary>
    /// MathF's sine and cosine take radians, whereas Skia's rotations and arcs take degrees.
    /// </summary>
    static float Rad(float deg) => deg * MathF.PI / 180f;

    /// <summary>An arrow head pointing along +x, centred on the origin.</summary>
    public static SKPath Chevron(float len, float width, float thick)
    {
        // The tail's notch is the tip moved back by thick. With 20, 34 and 9 the tip is at x = 10,
        // the notch at 1, and the arms end between -10 and -1.
        var p = new SKPath();
        p.MoveTo(-len / 2, -width / 2);
        p.LineTo(-len / 2 + thick, -width / 2);
        p.LineTo(len / 2, 0);
        p.LineTo(-len / 2 + thick, width / 2);
        p.LineTo(-len / 2, width / 2);
        p.LineTo(len / 2 - thick, 0);
        p.Close();
        return p;
    }

    /// <summary>
    /// With y downward, positive angles turn clockwise on screen, so 90 points down. Any side not
    /// listed falls to 270, which points up.
    /// </summary>
    static float Angle(Side s) => s switch { Side.R => 0, Side.B => 90, Side.L => 180, _ => 270 };

    // ---------------------------------------------------------------- start pad

    public static void StartPad(SKCanvas c, Side open, float scale = 1, float glow = 0, float ring = 0)
    {
        // The ring widens as it fades: at 0.5 its radius is 57, its alpha 0.45 and its stroke 3.5.
        // It is drawn before the scaling, so scale doesn't affect it.
        if (ring > 0)
        {
            using var rp = P.Stroke(P.A(Pal.GreenLight, 0.9f * (1 - ring)), 5 * (1 - ring) + 1);
            c.DrawCircle(0, 0, 42 + ring * 30, rp);
        }
        c.Save();
        c.Scale(scale);
        // The halo's radius of 48 is larger than the rim's 42, so it shows around the body painted
        // over it.
        if (glow > 0)
            using (var gp = P.Blur(P.Fill(P.A(Pal.GreenLight, 0.8f * glow)), 8)) c.DrawCircle(0, 0, 48, gp);
        StartPadBody(c, open, glow);
        c.Restore();
    }

    /// <summary>
    /// Depth comes from offsets: the shadow sits 4 lower than the rim and the top disc 1.5 higher,
    /// leaving more of the dark rim visible at the bottom. Glow only brightens the top disc's
    /// gradient here; the halo belongs to StartPad.
    /// </summary>
    static void StartPadBody(SKCanvas c, Side open, float glow)
    {
        using (var sh = P.Blur(P.Fill(P.A(P.C(0x1E2A20), 0.35f)), 4)) c.DrawCircle(0, 4, 43, sh);
        using (var rim = P.Fill(Pal.GreenDark))
        {
            rim.Shader = P.Linear(0, -44, 0, 44, (0, P.C(0x3FAF58)), (1, P.C(0x22793A)));
            c.DrawCircle(0, 0, 42, rim);
        }
        using (var top = P.Fill(Pal.Green))
        {
            top.Shader = P.Radial(-10, -14, 52, (0, P.Mix(Pal.GreenLight, SKColors.White, glow * 0.5f)), (0.6f, P.Mix(Pal.Green, Pal.GreenLight, glow * 0.6f)), (1, P.C(0x3BAF58)));
            c.DrawCircle(0, -1.5f, 37, top);
        }
        using (var ring = P.Stroke(P.A(SKColors.White, 0.9f), 3.2f)) c.DrawCircle(0, -1.5f, 30, ring);
        // The paint's alpha multiplies the gradient's, so the gloss reaches at most about 0.35 *
        // 0.55 = 0.19.
        using (var gloss = P.Fill(P.A(SKColors.White, 0.35f)))
        {
            gloss.Shader = P.Linear(0, -36, 0, -8, (0, P.A(SKColors.White, 0.55f)), (1, P.A(SKColors.White, 0)));
            c.DrawOval(0, -22, 24, 11, gloss);
        }
        c.Save();
        c.Translate(0, -1.5f);
        // The arrow below is defined once, pointing along +x; this rotation gives it its
        // direction.
        c.RotateDegrees(Angle(open));
        using var arrow = new SKPath();
        arrow.MoveTo(17, 0);
        arrow.LineTo(-5, -16);
        arrow.LineTo(-5, -6.5f);
        arrow.LineTo(-16, -6.5f);
        arrow.LineTo(-16, 6.5f);
        arrow.LineTo(-5, 6.5f);
        arrow.LineTo(-5, 16);
        arrow.Close();
        using (var ash = P.Blur(P.Fill(P.A(P.C(0x14532A), 0.45f)), 1.5f))
        {
            // Turns back, moves 2 down and turns again, so that the shadow falls downward on
            // screen for each direction. Without this, an arrow turned by 90 degrees would have
            // its shadow on the left.
            c.Save(); c.Translate(0, 0); c.RotateDegrees(-Angle(open)); c.Translate(0, 2); c.RotateDegrees(Angle(open));
            c.DrawPath(arrow, ash);
            c.Restore();
        }
        using (var af = P.Fill(SKColors.White)) c.DrawPath(arrow, af);
        c.Restore();
    }

    // ---------------------------------------------------------------- end house

    /// <summary>State of the house in one animation frame.</summary>
    public sealed record HouseFrame
    {
        public float ScaleX { get; init; } = 1;
        public float ScaleY { get; init; } = 1;
        /// <summary>
        /// Raises the house and its smoke; the ground shadow, hearts and sparkles stay where they
        /// are.
        /// </summary>
        public float Lift { get; init; }
        /// <summary>
        /// Also sets the width of the door leaf, which is no longer drawn from 1 upward.
        /// </summary>
        public float DoorOpen { get; init; }          // 0 closed .. 1 wide open
        public bool WindowsLit { get; init; }
        public float[] Smoke { get; init; } = Array.Empty<float>(); // puff phases 0..1
        /// <summary>
        /// Centre, size factor and alpha of each heart. The position is in the caller's units,
        /// untouched by ScaleX, ScaleY and Lift.
        /// </summary>
        public (float x, float y, float s, float a)[] Hearts { get; init; } = Array.Empty<(float, float, float, float)>();
        public float Sparkle { get; init; }
    }

    public const float HouseBase = 30f;   // y of the house's ground line (board units, y down)

    public static void Plaza(SKCanvas c)
    {
        // The shadow is 2 larger than the stone each way and 2 lower. Both have their top at -30,
        // so the dark edge shows at the sides and most at the bottom, 38 against 34.
        using (var sh = P.Blur(P.Fill(P.A(P.C(0x203020), 0.3f)), 3)) c.DrawOval(0, 4, 38, 34, sh);
        using (var stone = P.Fill(P.C(0xE7DCCB)))
        {
            stone.Shader = P.Linear(0, -34, 0, 34, (0, P.C(0xF4ECE0)), (1, P.C(0xCDBFAA)));
            c.DrawOval(0, 2, 36, 32, stone);
        }
        using var edge = P.Stroke(P.A(P.C(0x9C8A72), 0.8f), 2);
        c.DrawOval(0, 2, 36, 32, edge);
    }

    /// <summary>
    /// The walls, door and roof are drawn inside one Save and Restore and move with the frame's
    /// lift and squash. The ground shadow comes before that block and takes only a tenth of the
    /// change in width; smoke, hearts and sparkles come after it, in the caller's coordinates.
    /// </summary>
    public static void House(SKCanvas c, HouseFrame f)
    {
        // Ground shadow stays on the ground.
        using (var gs = P.Blur(P.Fill(P.A(P.C(0x1F3A1A), 0.38f)), 4)) c.DrawOval(0, HouseBase + 1, 58 * (0.9f + 0.1f * f.ScaleX), 10, gs);
        c.Save();
        // Together with the next two lines this scales about the ground line, so a squashed house
        // keeps its feet in place. At ScaleY 0.5 and no lift, y = 30 stays at 30 while the roof's
        // tip goes from -78 to -24.
        c.Translate(0, HouseBase - f.Lift);
        c.Scale(f.ScaleX, f.ScaleY);
        c.Translate(0, -HouseBase);

        // Chimney (behind the roof).
        using (var ch = P.Fill(P.C(0xB9473A)))
        {
            ch.Shader = P.Linear(24, 0, 38, 0, (0, P.C(0xD35A47)), (1, P.C(0xA33A2E)));
            c.DrawRect(24, -74, 13, 30, ch);
        }
        using (var cap = P.Fill(P.C(0x7E2C22))) c.DrawRoundRect(22, -77, 17, 6, 2, 2, cap);

        // Body.
        using var body = P.RoundRect(-44, -32, 44, HouseBase, 7);
        using (var bp = P.Fill(Pal.Wall))
        {
            bp.Shader = P.Linear(0, -32, 0, HouseBase, (0, Pal.Wall), (1, Pal.WallShade));
            c.DrawPath(body, bp);
        }
        using (var bo = P.Stroke(P.C(0xC9A888), 2.2f)) c.DrawPath(body, bo);
        // Foundation strip.
        using (var fs = P.Fill(P.C(0xC9B59B))) c.DrawRoundRect(-46, HouseBase - 6, 92, 8, 3, 3, fs);

        // Windows.
        foreach (var wx in new[] { -30f, 30f })
        {
            var glass = f.WindowsLit ? Pal.GlassLit : Pal.Glass;
            // Painted before the white frame: radius 12 against 9.5 leaves a halo around the
            // window.
            if (f.WindowsLit)
                using (var glow = P.Blur(P.Fill(P.A(Pal.GlassLit, 0.6f)), 5)) c.DrawCircle(wx, -6, 12, glow);
            using (var wf = P.Fill(P.C(0xFFFFFF))) c.DrawCircle(wx, -6, 9.5f, wf);
            using (var wg = P.Fill(glass))
            {
                wg.Shader = P.Linear(0, -14, 0, 2, (0, P.Mix(glass, SKColors.White, 0.4f)), (1, glass));
                c.DrawCircle(wx, -6, 7.2f, wg);
            }
            using (var mun = P.Stroke(P.C(0xFFFFFF), 1.8f, SKStrokeCap.Butt))
            {
                // The bars end 7 from the centre, just inside the glass radius of 7.2, and so run
                // into the white frame.
                c.DrawLine(wx - 7, -6, wx + 7, -6, mun);
                c.DrawLine(wx, -13, wx, 1, mun);
            }
            using (var wo = P.Stroke(P.C(0xC9A888), 1.4f)) c.DrawCircle(wx, -6, 9.5f, wo);
        }

        // Door: an arch; opening shows a warm lit room.
        using var door = new SKPath();
        door.MoveTo(-16, HouseBase - 4);
        door.LineTo(-16, -2);
        // The upper half of a circle of radius 16 centred at y = -2. It starts at 180 degrees,
        // exactly where the left side ended, and passes over the top to (16, -2), so the outline
        // has no break.
        door.ArcTo(new SKRect(-16, -18, 16, 14), 180, 180, false);
        door.LineTo(16, HouseBase - 4);
        door.Close();
        // The stroke is centred on the outline and the fill that follows covers its inner half,
        // leaving a 2.5 wide frame.
        using (var frame = P.Stroke(P.C(0xFFFFFF), 5)) c.DrawPath(door, frame);
        using (var inside = P.Fill(P.C(0x4A2A18)))
        {
            inside.Shader = P.Linear(0, -18, 0, HouseBase, (0, P.C(0xFFB45A)), (0.5f, P.C(0xE3843A)), (1, P.C(0x8A4A22)));
            // Without a shader the paint falls back to its plain dark brown; the gradient of the
            // lit room is for an open door only.
            if (f.DoorOpen <= 0) inside.Shader = null;
            c.DrawPath(door, inside);
        }
        if (f.DoorOpen < 1)
        {
            // The door leaf swings toward the viewer: it narrows toward its hinge on the left.
            float w = 32 * (1 - f.DoorOpen);
            c.Save();
            // The leaf is a simple rectangle taller than the door, and the clip gives it the
            // arched top.
            c.ClipPath(door, SKClipOperation.Intersect, true);
            using var leaf = new SKPath();
            leaf.AddRect(new SKRect(-16, -20, -16 + w, HouseBase));
            using (var lp = P.Fill(Pal.Door))
            {
                lp.Shader = P.Linear(-16, 0, 16, 0, (0, P.C(0xA0633F)), (1, Pal.Door));
                c.DrawPath(leaf, lp);
            }
            using (var plank = P.Stroke(P.A(Pal.DoorDark, 0.5f), 1.4f, SKStrokeCap.Butt))
            {
                // Lines stand at each third of the leaf. The - 1 in the limit leaves out the one
                // that would fall on its free edge: a width of 24 gives lines at -8 and 0 but not
                // at 8.
                for (float x = -16 + w / 3; x < -16 + w - 1; x += w / 3) c.DrawLine(x, -20, x, HouseBase, plank);
            }
            // The knob sits 5 in from the free edge, so it travels with it; at a width of 8 or
            // less, from DoorOpen 0.75 on, it is left out.
            if (w > 8)
                using (var knob = P.Fill(Pal.GoldLight)) c.DrawCircle(-16 + w - 5, 8, 2.4f, knob);
            c.Restore();
        }
        using (var dorm = P.Stroke(P.C(0xD8B894), 1.5f)) c.DrawPath(door, dorm);

        // Roof.
        using var roof = new SKPath();
        roof.MoveTo(-60, -24);
        roof.LineTo(0, -78);
        roof.LineTo(60, -24);
        roof.Close();
        using (var rs = P.Blur(P.Fill(P.A(P.C(0x5A2418), 0.35f)), 3))
        {
            c.Save(); c.Translate(0, 5); c.DrawPath(roof, rs); c.Restore();
        }
        using (var rp = P.Fill(Pal.Roof))
        {
            rp.Shader = P.Linear(0, -78, 0, -24, (0, Pal.RoofLight), (0.55f, Pal.Roof), (1, Pal.RoofDark));
            // Rounds the corners when drawing only; the path itself keeps its sharp points. The
            // outline further down uses the same radius of 7 so that it follows this edge.
            rp.PathEffect = SKPathEffect.CreateCorner(7);
            c.DrawPath(roof, rp);
        }
        c.Save();
        // Cuts off the shingles that stick out past the slope, since each row may end up to 12
        // beyond it.
        c.ClipPath(roof, SKClipOperation.Intersect, true);
        using (var sh = P.Stroke(P.A(Pal.RoofDark, 0.55f), 1.8f))
        {
            for (int row = 0; row < 4; row++)
            {
                float y = -64 + row * 11;
                // Half the roof's width at this height, from its slope of 60 across per 54 down:
                // the first row, at y = -64, gets 14 * 60 / 54, about 15.6.
                float half = (y + 78) * 60f / 54f;
                for (float x = -half; x < half; x += 12)
                {
                    using var sc = new SKPath();
                    // From 0 over 180 degrees runs through the bottom, so each shingle is a
                    // hanging half-ellipse.
                    sc.AddArc(new SKRect(x, y - 6, x + 12, y + 6), 0, 180);
                    c.DrawPath(sc, sh);
                }
            }
        }
        c.Restore();
        using (var ro = P.Stroke(P.C(0xB33A28), 3))
        {
            ro.PathEffect = SKPathEffect.CreateCorner(7);
            c.DrawPath(roof, ro);
        }
        using (var hl = P.Stroke(P.A(SKColors.White, 0.55f), 2.2f)) c.DrawLine(-44, -34, -6, -68, hl);
        // A round attic window.
        using (var aw = P.Fill(P.C(0xFFF4E2))) c.DrawCircle(0, -46, 7.5f, aw);
        using (var ag = P.Fill(f.WindowsLit ? Pal.GlassLit : Pal.Glass)) c.DrawCircle(0, -46, 5.4f, ag);
        c.Restore();

        // Smoke puffs rise from the chimney.
        foreach (var s in f.Smoke)
        {
            // A puff starts at the chimney top and, as s goes from 0 to 1, climbs 42, grows from
            // radius 5 to 12 and fades to nothing. Lift is subtracted by hand because the house's
            // transform has already been restored.
            float y = -80 - s * 42 - f.Lift, x = 31 + MathF.Sin(s * 5) * 5 + s * 8, r = 5 + s * 7;
            using var sp = P.Fill(P.A(SKColors.White, 0.85f * (1 - s)));
            c.DrawCircle(x, y, r, sp);
        }
        foreach (var (x, y, s, a) in f.Hearts) Heart(c, x, y, 11 * s, a);
        if (f.Sparkle > 0)
        {
            // Sparkle's one value drives size and alpha together, so the three stars grow as they
            // brighten.
            Sparkle(c, -58, -58, 9 * f.Sparkle, f.Sparkle);
            Sparkle(c, 60, -40, 7 * f.Sparkle, f.Sparkle);
            Sparkle(c, -62, 4, 6 * f.Sparkle, f.Sparkle);
        }
    }

    public static void Heart(SKCanvas c, float x, float y, float size, float alpha)
    {
        using var h = new SKPath();
        // Two mirrored curves run from the point at the bottom to the notch at the top and back.
        // For size 10 the point lies 9 below y and the notch 4.5 above it.
        h.MoveTo(x, y + size * 0.9f);
        h.CubicTo(x - size * 1.6f, y - size * 0.1f, x - size * 0.7f, y - size * 1.3f, x, y - size * 0.45f);
        h.CubicTo(x + size * 0.7f, y - size * 1.3f, x + size * 1.6f, y - size * 0.1f, x, y + size * 0.9f);
        h.Close();
        // Stroked first, so the fill hides the inner half and a white border of 1.5 remains.
        using (var o = P.Stroke(P.A(SKColors.White, alpha), 3)) c.DrawPath(h, o);
        using (var f = P.Fill(P.A(P.C(0xFF5A7A), alpha)))
        {
            f.Shader = P.Linear(0, y - size, 0, y + size, (0, P.A(P.C(0xFF8FA8), alpha)), (1, P.A(P.C(0xE8385C), alpha)));
            c.DrawPath(h, f);
        }
    }

    public static void Sparkle(SKCanvas c, float x, float y, float r, float alpha)
    {
        using var s = new SKPath();
        s.MoveTo(x, y - r);
        // Each side uses the centre as its control point, which pulls it inward and leaves four
        // thin points of length r.
        s.QuadTo(x, y, x + r, y);
        s.QuadTo(x, y, x, y + r);
        s.QuadTo(x, y, x - r, y);
        s.QuadTo(x, y, x, y - r);
        s.Close();
        using (var g = P.Blur(P.Fill(P.A(Pal.GoldLight, 0.6f * alpha)), r * 0.3f)) c.DrawCircle(x, y, r * 0.45f, g);
        using (var p = P.Fill(P.A(SKColors.White, alpha))) c.DrawPath(s, p);
    }

    // ---------------------------------------------------------------- bridge

    /// <summary>A little plank bridge carrying the road along x (rotate for the other way).</summary>
    public static void Bridge(SKCanvas c, bool horizontal)
    {
        c.Save();
        // Everything below is laid out for a road along x; the vertical bridge is the same drawing
        // turned by 90 degrees.
        if (!horizontal) c.RotateDegrees(90);
        const float half = 60, w = 37;
        // Shadow cast into the crossing groove.
        using (var sh = P.Blur(P.Fill(P.A(P.C(0x2A160A), 0.45f)), 5))
        {
            // The offset is in turned coordinates: for the vertical bridge, 5 along x becomes 5
            // down on screen. The shadow thus falls downward both ways.
            c.Save(); c.Translate(horizontal ? 0 : 5, horizontal ? 6 : 0);
            c.DrawRoundRect(-half + 4, -w, 2 * half - 8, 2 * w, 6, 6, sh);
            c.Restore();
        }
        // Planks run across the road.
        int n = 10;
        float pw = 2 * half / n;
        for (int i = 0; i < n; i++)
        {
            float x0 = -half + i * pw;
            // Shifts the planks by -1.2, 0 and 1.2 in turn, which looks uneven but is the same in
            // every run. The nails use the same shift to stay on their plank.
            float wob = (i % 3 - 1) * 1.2f;
            using var pl = P.Fill(P.C(0xC9804A));
            var light = i % 2 == 0 ? P.C(0xE39A5C) : P.C(0xD88E52);
            pl.Shader = P.Linear(0, -w, 0, w, (0, light), (1, P.C(0xA8632F)));
            // Taking 0.9 off each side of the 12 wide slot leaves gaps of 1.8 between planks.
            c.DrawRoundRect(x0 + 0.9f, -w + 5 + wob, pw - 1.8f, 2 * w - 10, 2, 2, pl);
            using var nail = P.Fill(P.C(0x7A4F2A));
            c.DrawCircle(x0 + pw / 2, -w + 10 + wob, 1.2f, nail);
            c.DrawCircle(x0 + pw / 2, w - 10 + wob, 1.2f, nail);
        }
        // Rails on both sides with posts.
        foreach (var y in new[] { -w + 2.5f, w - 2.5f })
        {
            using var rail = P.Fill(P.C(0x9C6332));
            rail.Shader = P.Linear(0, y - 4, 0, y + 4, (0, P.C(0x9C5A2C)), (1, P.C(0x6A3618)));
            c.DrawRoundRect(-half - 2, y - 4, 2 * half + 4, 8, 4, 4, rail);
            using var hl = P.Stroke(P.A(SKColors.White, 0.45f), 1.4f);
            c.DrawLine(-half + 2, y - 2.4f, half - 2, y - 2.4f, hl);
            // Posts at both ends and in the middle. They are drawn after the rail and are taller
            // than it, 11 against 8, so they stand out on both sides.
            foreach (var x in new[] { -half + 2, 0f, half - 2 })
            {
                using var post = P.Fill(P.C(0x6E421F));
                c.DrawRoundRect(x - 4, y - 5.5f, 8, 11, 2.5f, 2.5f, post);
                using var ph = P.Fill(P.C(0xC98A4C));
                c.DrawRoundRect(x - 2.6f, y - 4.2f, 5.2f, 4, 1.5f, 1.5f, ph);
            }
        }
        c.Restore();
    }

    // ---------------------------------------------------------------- speed bump conveyor

    /// <summary>A conveyor belt in the groove with arrows moving toward +x, shifted by <paramref name="phase"/> units.</summary>
    public static void Belt(SKCanvas c, Side dir, float phase, bool arrows = true)
    {
        c.Save();
        // From here the belt always runs along +x, and the rotation alone gives it its direction.
        c.RotateDegrees(Angle(dir));
        using var shape = TileDraw.Shape();
        // The shape is square, so rotating it does not change it.
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        const float bw = 25;
        using (var belt = P.Fill(Pal.Belt))
        {
            belt.Shader = P.Linear(0, -bw, 0, bw, (0, Pal.BeltLight), (0.5f, Pal.Belt), (1, P.Scale(Pal.Belt, 0.8f)));
            c.DrawRect(-100, -bw, 200, 2 * bw, belt);
        }
        // Cleats of the belt.
        using (var cleat = P.Stroke(P.A(P.C(0x2A303C), 0.7f), 1.4f, SKStrokeCap.Butt))
        {
            // Cleats repeat every 12 units, so only the remainder of phase matters. Arrows repeat
            // every 60, a multiple of 12, so frames that run phase from 0 up to 60 can loop
            // without a jump.
            for (float x = -120 + phase % 12; x < 120; x += 12) c.DrawLine(x, -bw + 2, x, bw - 2, cleat);
        }
        if (arrows)
        {
            // Starting at -120 lets arrows enter from beyond the belt's left end at -100 and not
            // appear in the middle of it.
            for (float x = -120 + phase; x < 130; x += 60)
            {
                c.Save();
                c.Translate(x, 0);
                using var ch = Chevron(20, 34, 9);
                using (var glow = P.Blur(P.Fill(P.A(Pal.GoldLight, 0.55f)), 3)) c.DrawPath(ch, glow);
                using (var fill = P.Fill(Pal.Gold))
                {
                    fill.Shader = P.Linear(0, -17, 0, 17, (0, Pal.GoldLight), (1, Pal.Gold));
                    c.DrawPath(ch, fill);
                }
                using (var o = P.Stroke(P.A(P.C(0x8A5A10), 0.8f), 1.2f)) c.DrawPath(ch, o);
                c.Restore();
            }
        }
        // Rails.
        foreach (var y in new[] { -bw, bw })
        {
            // Rails come after the arrows and cleats, and cover the belt's edges at y = -25 and
            // 25.
            using var rail = P.Stroke(P.C(0x9AA4B4), 3.2f, SKStrokeCap.Butt);
            c.DrawLine(-100, y, 100, y, rail);
            using var rh = P.Stroke(P.A(SKColors.White, 0.5f), 1.1f, SKStrokeCap.Butt);
            c.DrawLine(-100, y - 0.8f, 100, y - 0.8f, rh);
        }
        c.Restore();
    }

    public static void ArrowIcon(SKCanvas c, Side dir)
    {
        c.Save();
        c.RotateDegrees(Angle(dir));
        // The same chevron size and colours as in Belt, written out a second time; a change to one
        // needs the same change in the other for icon and belt to keep matching.
        using var ch = Chevron(20, 34, 9);
        using (var fill = P.Fill(Pal.Gold))
        {
            fill.Shader = P.Linear(0, -17, 0, 17, (0, Pal.GoldLight), (1, Pal.Gold));
            c.DrawPath(ch, fill);
        }
        using (var o = P.Stroke(P.A(P.C(0x8A5A10), 0.8f), 1.2f)) c.DrawPath(ch, o);
        c.Restore();
    }

    // ---------------------------------------------------------------- turning icon

    public static void RotateIcon(SKCanvas c)
    {
        using (var disc = P.Blur(P.Fill(P.A(P.C(0x1E2530), 0.28f)), 2)) c.DrawCircle(0, 1, 22, disc);
        // Two equal arrows half a turn apart. Each arc covers 125 of its 180 degrees, which leaves
        // 55 free for the arrow head.
        for (int k = 0; k < 2; k++)
        {
            c.Save();
            c.RotateDegrees(k * 180);
            using var arc = new SKPath();
            arc.AddArc(new SKRect(-14, -14, 14, 14), 200, 125);
            // A wide dark stroke under a narrower white one makes an outline of (7.5 - 4.2) / 2 =
            // 1.65 on each side.
            using (var o = P.Stroke(P.C(0x2B3240), 7.5f, SKStrokeCap.Round)) c.DrawPath(arc, o);
            using (var w = P.Stroke(SKColors.White, 4.2f, SKStrokeCap.Round)) c.DrawPath(arc, w);
            // Arrow head at the arc's end (angle 325 degrees).
            float a = Rad(325);
            var tip = new SKPoint(14 * MathF.Cos(a), 14 * MathF.Sin(a));
            // The direction of travel along the arc at its end, while nrm points away from the
            // centre. The head reaches 7 forward and 2 back along tan and 6.5 to either side along
            // nrm. Its angle is the arc's start plus sweep, 200 + 125, so all three numbers must
            // change together.
            var tan = new SKPoint(-MathF.Sin(a), MathF.Cos(a));
            var nrm = new SKPoint(MathF.Cos(a), MathF.Sin(a));
            using var head = new SKPath();
            head.MoveTo(tip.X + tan.X * 7, tip.Y + tan.Y * 7);
            head.LineTo(tip.X + nrm.X * 6.5f - tan.X * 2, tip.Y + nrm.Y * 6.5f - tan.Y * 2);
            head.LineTo(tip.X - nrm.X * 6.5f - tan.X * 2, tip.Y - nrm.Y * 6.5f - tan.Y * 2);
            head.Close();
            using (var ho = P.Stroke(P.C(0x2B3240), 3, SKStrokeCap.Round)) c.DrawPath(head, ho);
            using (var hf = P.Fill(SKColors.White)) c.DrawPath(head, hf);
            c.Restore();
        }
    }

    // ---------------------------------------------------------------- portal, fire, shield

    public static void Portal(SKCanvas c, float phase)
    {
        const float r = 54;
        // A sunken stone ring holds the swirl.
        using (var well = P.Fill(P.C(0x6D7A8E)))
        {
            well.Shader = P.Linear(0, -r - 8, 0, r + 8, (0, P.C(0x5E6A7E)), (1, P.C(0xC9D2DD)));
            c.DrawCircle(0, 0, r + 8, well);
        }
        // Lies over the stone ring but under the disc, so only the part that spills past the rim
        // is seen.
        using (var glow = P.Blur(P.Fill(P.A(Pal.Portal, 0.6f)), 6)) c.DrawCircle(0, 0, r + 2, glow);
        using (var disc = P.Fill(Pal.PortalDark))
        {
            disc.Shader = P.Radial(0, 0, r, (0, P.C(0x1B0B3A)), (0.5f, Pal.PortalDark), (0.85f, Pal.Portal), (1, Pal.PortalLight));
            c.DrawCircle(0, 0, r, disc);
        }
        c.Save();
        using var clip = P.Circle(0, 0, r);
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        // One unit of phase is a quarter turn. The five arms stand 72 degrees apart, so their
        // pattern already repeats after 0.8. The clip was set before the rotation and is a circle,
        // so it stays put.
        c.RotateDegrees(phase * 90);
        for (int i = 0; i < 5; i++)
        {
            c.Save();
            c.RotateDegrees(i * 72);
            using var arm = new SKPath();
            // Goes out to the rim along one curve and back along another; the space between the
            // two is the tapering arm.
            arm.MoveTo(0, 0);
            arm.CubicTo(14, -8, 34, -12, r, 4);
            arm.CubicTo(32, -3, 16, 3, 0, 0);
            using var ap = P.Fill(P.A(Pal.PortalLight, 0.75f));
            c.DrawPath(arm, ap);
            c.Restore();
        }
        c.Restore();
        using (var core = P.Blur(P.Fill(P.A(SKColors.White, 0.9f)), 4)) c.DrawCircle(0, 0, 9, core);
        using (var rim = P.Stroke(P.A(SKColors.White, 0.85f), 2.5f)) c.DrawCircle(0, 0, r, rim);
        using (var outer = P.Stroke(P.A(P.C(0x4B5669), 0.8f), 2)) c.DrawCircle(0, 0, r + 8, outer);
        // The seed follows phase in steps of a hundredth, so each animation frame gets its own
        // sparkles, and the same ones on each run. Phase 0.25 gives seed 30.
        var rng = new Rng((ulong)(phase * 100) + 5);
        for (int i = 0; i < 6; i++)
        {
            // Distances from 18 to 46 keep the sparkle centres clear of the white core and inside
            // the rim at 54.
            float a = rng.Range(0, 6.28f), rr = rng.Range(18, r - 8);
            Sparkle(c, rr * MathF.Cos(a), rr * MathF.Sin(a), rng.Range(3, 6.5f), 0.9f);
        }
    }

    public static void Grate(SKCanvas c)
    {
        using (var sh = P.Blur(P.Fill(P.A(P.C(0x1A1010), 0.4f)), 3)) c.DrawCircle(0, 3, 30, sh);
        using (var disc = P.Fill(P.C(0x4A4A52)))
        {
            disc.Shader = P.Radial(0, 0, 30, (0, P.C(0x7A3A20)), (0.7f, P.C(0x4A3A3A)), (1, P.C(0x3A3A44)));
            c.DrawCircle(0, 0, 28, disc);
        }
        using (var bar = P.Stroke(P.C(0x8E96A4), 3, SKStrokeCap.Butt))
        {
            // Five bars, from -18 to 18. The outer two cross the disc's edge at about y = -21 and
            // 21, so the rim is drawn last, over the crossings.
            for (float x = -18; x <= 18; x += 9) c.DrawLine(x, -24, x, 24, bar);
        }
        using var rim = P.Stroke(P.C(0x9AA2B0), 3.5f);
        c.DrawCircle(0, 0, 28, rim);
    }

    /// <summary>Flames whose base sits on the origin; <paramref name="f"/> picks the flicker.</summary>
    public static void Flames(SKCanvas c, int f)
    {
        // Sideways lean and height factor for four frames, picked by f % 4. A negative f would
        // give a negative index and throw, so callers must count from 0 upward.
        float[] sway = { 0, 3, -2, 1.5f };
        float[] tall = { 1, 1.08f, 0.94f, 1.04f };
        using (var glow = P.Blur(P.Fill(P.A(Pal.FlameLight, 0.5f)), 10)) c.DrawOval(0, -18, 30, 30, glow);
        // Draws one flame from a base 2 * w wide at y = 0 to a tip at (x + lean, -h). The base
        // bulges down by a quarter of w, 4.25 for the widest flame. The gradient runs from tip at
        // the top to col at the foot.
        void Tongue(float x, float h, float w, float lean, SKColor col, SKColor tip)
        {
            using var p = new SKPath();
            p.MoveTo(x - w, 0);
            p.CubicTo(x - w * 1.2f, -h * 0.45f, x + lean - w * 0.2f, -h * 0.7f, x + lean, -h);
            p.CubicTo(x + lean + w * 0.5f, -h * 0.6f, x + w * 1.3f, -h * 0.35f, x + w, 0);
            p.QuadTo(x, w * 0.5f, x - w, 0);
            p.Close();
            using var paint = P.Fill(col);
            paint.Shader = P.Linear(0, -h, 0, 0, (0, tip), (1, col));
            c.DrawPath(p, paint);
        }
        float s = sway[f % 4], k = tall[f % 4];
        Tongue(-13, 34 * k, 10, -6 + s, Pal.FlameDark, Pal.Flame);
        // Reads the tables at other frames than the left flame, so the two don't move in step: for
        // f = 0 the left is 34 high and the right 38 * 1.08, about 41.
        Tongue(13, 38 * tall[(f + 1) % 4], 10, 6 + sway[(f + 2) % 4], Pal.FlameDark, Pal.Flame);
        // The large flame covers the feet of both side flames, and the pale core painted next must
        // stay on top of it.
        Tongue(0, 58 * k, 17, s * 1.5f, Pal.Flame, Pal.FlameLight);
        Tongue(0, 34 * tall[(f + 2) % 4], 10, -s, Pal.FlameLight, P.C(0xFFF6C8));
        // Embers.
        var rng = new Rng((ulong)f + 77);
        // The embers are seeded by f itself and not by f % 4, so frames 0 and 4 share their flames
        // but are seeded differently for embers.
        for (int i = 0; i < 3; i++)
        {
            using var e = P.Fill(P.A(Pal.FlameLight, 0.9f));
            c.DrawCircle(rng.Range(-20, 20), -rng.Range(50, 72), rng.Range(1.5f, 2.8f), e);
        }
    }

    public static void Shield(SKCanvas c, float shine)
    {
        using var sh = new SKPath();
        sh.MoveTo(0, -30);
        sh.CubicTo(10, -24, 20, -24, 26, -24);
        sh.CubicTo(27, 2, 20, 22, 0, 32);
        sh.CubicTo(-20, 22, -27, 2, -26, -24);
        sh.CubicTo(-20, -24, -10, -24, 0, -30);
        sh.Close();
        using (var ds = P.Blur(P.Fill(P.A(P.C(0x0E1E40), 0.4f)), 3)) { c.Save(); c.Translate(0, 4); c.DrawPath(sh, ds); c.Restore(); }
        // The body covers the inner half of this stroke, leaving a white border of 3.5.
        using (var rim = P.Stroke(SKColors.White, 7)) c.DrawPath(sh, rim);
        using (var body = P.Fill(Pal.Shield))
        {
            body.Shader = P.Linear(0, -30, 0, 32, (0, Pal.ShieldLight), (0.45f, Pal.Shield), (1, Pal.ShieldDark));
            c.DrawPath(sh, body);
        }
        using (var o = P.Stroke(P.C(0x1F4AA0), 1.6f)) c.DrawPath(sh, o);
        // A white star emblem.
        using var star = StarPath(0, 0, 12, 5.2f, 5);
        using (var sp = P.Fill(SKColors.White)) c.DrawPath(star, sp);
        c.Save();
        // Keeps the gloss and the moving band inside the shield. It is set before the band's
        // rotation, so the band tilts while the clip does not.
        c.ClipPath(sh, SKClipOperation.Intersect, true);
        using (var gl = P.Fill(P.A(SKColors.White, 0.35f))) c.DrawOval(-9, -16, 12, 7, gl);
        if (shine > 0)
        {
            using var band = P.Fill(P.A(SKColors.White, 0.55f));
            c.Save();
            c.RotateDegrees(-30);
            // The band slides from -50 to 50 along its tilted axis as shine goes from 0 to 1; at
            // 0.5 its left edge is on the centre.
            c.DrawRect(-50 + shine * 100, -50, 8, 100, band);
            c.Restore();
        }
        c.Restore();
    }

    // ---------------------------------------------------------------- star

    public static SKPath StarPath(float cx, float cy, float r, float ri, int n, float rot = -90)
    {
        var p = new SKPath();
        for (int i = 0; i < 2 * n; i++)
        {
            // Corners alternate between the outer radius r and the inner ri, 180 / n degrees
            // apart. For n = 5 they lie at -90, -54, -18 and so on; the default start of -90 puts
            // a point at the top, because y grows downward.
            float a = Rad(rot + i * 180f / n), rr = i % 2 == 0 ? r : ri;
            var pt = new SKPoint(cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p;
    }

    /// <summary>The star pickup; <paramref name="squeeze"/> is the spin's width factor, <paramref name="glint"/> 0..1 the shine.</summary>
    public static void Star(SKCanvas c, float squeeze, float glint, bool backSide)
    {
        // Drawn outside the squeeze so that it stays round; its radius shrinks only from 26 to
        // 15.6 as the star turns edge-on.
        using (var glow = P.Blur(P.Fill(P.A(Pal.GoldLight, 0.55f)), 7)) c.DrawCircle(0, 0, 26 * (0.6f + 0.4f * squeeze), glow);
        c.Save();
        // The floor of 0.08 keeps a thin sliver visible when the star is edge-on. Negative factors
        // end at the floor too, so the reverse has to be asked for with backSide.
        c.Scale(Math.Max(squeeze, 0.08f), 1);
        using var star = StarPath(0, 1.5f, 29, 14, 5);
        using var round = new SKPaint();
        using (var sh = P.Blur(P.Fill(P.A(P.C(0x6A3A00), 0.35f)), 2.5f))
        {
            sh.PathEffect = SKPathEffect.CreateCorner(5);
            c.Save(); c.Translate(0, 3.5f); c.DrawPath(star, sh); c.Restore();
        }
        using (var o = P.Stroke(Pal.GoldDark, 5.5f))
        {
            o.PathEffect = SKPathEffect.CreateCorner(5);
            c.DrawPath(star, o);
        }
        using (var f = P.Fill(Pal.Gold))
        {
            f.PathEffect = SKPathEffect.CreateCorner(5);
            var top = backSide ? P.C(0xFFD85A) : Pal.GoldLight;
            f.Shader = P.Linear(0, -28, 0, 30, (0, top), (0.55f, Pal.Gold), (1, P.C(0xF2A21C)));
            c.DrawPath(star, f);
        }
        // Only the front has the inner star and the highlight, which is how the two faces are told
        // apart during a spin.
        if (!backSide)
        {
            // A raised inner star gives it body.
            using var inner = StarPath(0, 1.5f, 17, 8.5f, 5);
            using var ip = P.Fill(P.A(SKColors.White, 0.28f));
            ip.PathEffect = SKPathEffect.CreateCorner(3);
            c.DrawPath(inner, ip);
            using var hl = P.Fill(P.A(SKColors.White, 0.75f));
            c.DrawOval(-7, -9, 5, 3, hl);
        }
        c.Restore();
        // Runs after Restore, so the shine isn't squeezed. It crosses from (-14, -16) to (14, -8)
        // and follows half a sine wave, from nothing up to 11 in the middle and back to nothing.
        if (glint > 0) Sparkle(c, -14 + glint * 28, -16 + glint * 8, 11 * MathF.Sin(glint * MathF.PI), 1);
    }

    // ---------------------------------------------------------------- ball

    public static void BallBody(SKCanvas c, float r)
    {
        using var body = P.Fill(Pal.Ball);
        // The light's centre lies up and to the left, about 0.53 r from the middle. The farthest
        // edge is thus 1.53 r away, just inside the gradient's 1.6 r, so the rim there is almost
        // fully dark.
        body.Shader = P.Radial(-r * 0.35f, -r * 0.4f, r * 1.6f, (0, Pal.BallLight), (0.45f, Pal.Ball), (1, Pal.BallDark));
        c.DrawCircle(0, 0, r, body);
        using var o = P.Stroke(P.A(P.C(0x8A1E12), 0.55f), 1.4f);
        // Pulled in by half the stroke's width, so the outline ends exactly at r.
        c.DrawCircle(0, 0, r - 0.7f, o);
    }

    /// <summary>A band around the ball seen rolling toward +x; <paramref name="phase"/> 0..1 is one full turn.</summary>
    public static void BallStripe(SKCanvas c, float r, float phase)
    {
        c.Save();
        using var clip = P.Circle(0, 0, r);
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        for (int k = 0; k < 3; k++)
        {
            // Position of a great-circle band on the sphere projected onto the screen.
            float a = (phase + k / 3f) * 2 * MathF.PI;
            float x = r * MathF.Sin(a);
            bool front = MathF.Cos(a) > 0;
            if (!front) continue;
            // A band narrows as it nears the edge, but never below 1.5; the circular clip cuts off
            // what would hang over the rim there.
            float w = r * 0.28f * MathF.Cos(a) + 1.5f;
            using var band = P.Fill(P.A(SKColors.White, 0.9f));
            band.Shader = P.Linear(0, -r, 0, r, (0, P.A(SKColors.White, 0.95f)), (1, P.A(P.C(0xFFD9CC), 0.9f)));
            c.DrawOval(x, 0, w, r, band);
        }
        c.Restore();
    }

    public static void BallHighlight(SKCanvas c, float r)
    {
        // The gloss depends on r alone and not on the rolling phase, so the light seems to stand
        // still while the stripe turns. It has to be painted after BallBody and BallStripe to lie
        // on top of them.
        using (var spec = P.Blur(P.Fill(P.A(SKColors.White, 0.9f)), 1.5f)) c.DrawOval(-r * 0.36f, -r * 0.42f, r * 0.3f, r * 0.2f, spec);
        using (var dot = P.Fill(SKColors.White)) c.DrawCircle(-r * 0.42f, -r * 0.46f, r * 0.1f, dot);
        c.Save();
        using var clip = P.Circle(0, 0, r);
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        using var rimLight = P.Blur(P.Stroke(P.A(P.C(0xFFE3D2), 0.55f), 3), 2);
        using var arc = new SKPath();
        // From 20 to 130 degrees, which passes through the bottom: a soft light along the lower
        // rim. The clip above stops its blur from leaking outside the ball.
        arc.AddArc(new SKRect(-r + 2, -r + 2, r - 2, r - 2), 20, 110);
        c.DrawPath(arc, rimLight);
        c.Restore();
    }
}
