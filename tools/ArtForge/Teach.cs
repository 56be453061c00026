using SkiaSharp;

namespace Tilepath.ArtForge;

/// <summary>
/// Art/teach: the tutorial's pointing hand, its target marker and its direction arrow, drawn in board
/// units like the tiles (a cell is 172 units on a 4 x 4 board) so the game shows them at the board's own
/// scale. Each keeps a dark edge and a soft shadow, so it reads on the light wood, the blue slate and
/// the teal tray alike.
/// </summary>
public static class TeachAtlas
{
    /// <summary>Pixels per world unit: sharp enough for the hand at the top of its 1.5 pulse on a tablet.</summary>
    public const float Ppu = 200f;

    /// <summary>The arrow and the marker: warm orange with a dark edge, apart from the cool slate and the pale wood.</summary>
    static readonly SKColor Edge = P.C(0xE07A10);
    static readonly SKColor Fill = P.C(0xFFA62B), FillLight = P.C(0xFFD66B);
    static readonly SKColor ShadowInk = P.C(0x10262A);

    /// <summary>The shape's soft shadow on the board, offset down and right as the board's light falls.</summary>
    static void DropShadow(SKCanvas c, SKPath shape, float alpha, float blur, float dx, float dy, SKPathEffect? effect = null)
    {
        using var sh = P.Blur(P.Fill(P.A(ShadowInk, alpha)), blur);
        if (effect != null) sh.PathEffect = effect;
        c.Save();
        c.Translate(dx, dy);
        c.DrawPath(shape, sh);
        c.Restore();
    }

    public static AtlasBuilder Build()
    {
        var a = new AtlasBuilder("teach", Ppu);
        // The hand's pivot is its fingertip: the point that stands on a cell centre.
        using (var uc = new UnitCanvas(Ppu, -60, -30, 170, 190))
        {
            Hand(uc.Canvas);
            a.Add(uc.ToSprite("teach_finger", trim: true));
        }
        using (var uc = UnitCanvas.Centered(Ppu, 150))
        {
            Target(uc.Canvas);
            a.Add(uc.ToSprite("teach_target", trim: true));
        }
        // The arrow points right (+x) in its own pose; its pivot is its middle, which stands on the edge.
        using (var uc = UnitCanvas.Centered(Ppu, 100))
        {
            Arrow(uc.Canvas);
            a.Add(uc.ToSprite("teach_arrow", trim: true));
        }
        return a;
    }

    // ---------------------------------------------------------------- hand

    /// <summary>A white cartoon glove with its index finger out, the fingertip on the origin, the hand
    /// leaning to the lower right so it never covers the cell it points at.</summary>
    static void Hand(SKCanvas c)
    {
        c.Save();
        c.RotateDegrees(-24);
        // The fingertip's pad, not the very top of the finger, stands on the point.
        c.Translate(0, -9);

        using var finger = P.RoundRect(-12.5f, 0, 12.5f, 70, 12.5f);
        using var fist = P.RoundRect(-22, 46, 44, 112, 24);
        using var knuckles = new SKPath();
        knuckles.AddOval(new SKRect(8, 42, 32, 64));
        knuckles.AddOval(new SKRect(22, 48, 44, 70));
        knuckles.AddOval(new SKRect(32, 60, 50, 80));
        using var thumb = new SKPath();
        thumb.AddOval(new SKRect(-34, 56, -8, 98));
        using var thumbTurned = new SKPath();
        thumb.Transform(SKMatrix.CreateRotationDegrees(28, -21, 77), thumbTurned);

        var glove = new SKPath(finger);
        foreach (var part in new[] { fist, knuckles, thumbTurned })
        {
            var joined = glove.Op(part, SKPathOp.Union) ?? glove;
            if (!ReferenceEquals(joined, glove)) glove.Dispose();
            glove = joined;
        }
        using var cuff = P.RoundRect(-24, 106, 48, 134, 11);
        using var whole = glove.Op(cuff, SKPathOp.Union) ?? new SKPath(glove);

        // Shadow on the board, a little below and to the right, as the board's light falls.
        DropShadow(c, whole, 0.42f, 5, 7, 10);
        // A thick dark outline first, so the white glove stands off light wood too.
        using (var outline = P.Stroke(Pal.Ink, 9)) c.DrawPath(whole, outline);
        using (var fill = P.Fill(SKColors.White))
        {
            fill.Shader = P.Linear(-20, 0, 40, 120, (0, P.C(0xFFFFFF)), (0.55f, P.C(0xF4F2F8)), (1, P.C(0xD9D5E4)));
            c.DrawPath(glove, fill);
        }
        // Shade on the side away from the light.
        c.Save();
        c.ClipPath(glove, SKClipOperation.Intersect, true);
        using (var shade = P.Blur(P.Stroke(P.A(P.C(0x8C86A0), 0.45f), 10), 5))
        {
            c.Save();
            c.Translate(-6, -5);
            c.DrawPath(glove, shade);
            c.Restore();
        }
        c.Restore();
        // Creases: where the finger meets the fist and between the curled fingers.
        using (var crease = P.Stroke(P.A(Pal.Ink, 0.8f), 3.2f))
        {
            using var l = new SKPath();
            l.MoveTo(12.5f, 50);
            l.QuadTo(16, 60, 12, 70);
            l.MoveTo(25, 62);
            l.QuadTo(30, 70, 27, 79);
            l.MoveTo(37, 72);
            l.QuadTo(41, 79, 38, 86);
            l.MoveTo(-12, 72);
            l.QuadTo(-4, 80, 2, 92);
            c.DrawPath(l, crease);
        }
        using (var gloss = P.Fill(P.A(SKColors.White, 0.9f)))
        {
            c.DrawRoundRect(-7, 6, 5, 30, 2.5f, 2.5f, gloss);
        }
        // The cuff: a coral band like the ball, with a light rim.
        using (var cf = P.Fill(Pal.Ball))
        {
            cf.Shader = P.Linear(0, 106, 0, 134, (0, Pal.BallLight), (0.5f, Pal.Ball), (1, Pal.BallDark));
            c.DrawPath(cuff, cf);
        }
        using (var rim = P.Stroke(P.A(SKColors.White, 0.75f), 2.4f))
        {
            c.DrawLine(-16, 112, 40, 112, rim);
        }
        using (var co = P.Stroke(Pal.Ink, 3.2f)) c.DrawPath(cuff, co);
        glove.Dispose();
        c.Restore();
    }

    // ---------------------------------------------------------------- target marker

    /// <summary>"Put it here": four corner brackets round a soft landing pad and a ring in its middle.
    /// It fits inside a cell of the smaller board too.</summary>
    static void Target(SKCanvas c)
    {
        const float half = 60, arm = 26, thick = 9;
        using var pad = P.RoundRect(-half + 8, -half + 8, half - 8, half - 8, 20);
        using (var glow = P.Fill(P.A(SKColors.White, 0.28f))) c.DrawPath(pad, glow);
        using (var rim = P.Stroke(P.A(SKColors.White, 0.55f), 2.5f)) c.DrawPath(pad, rim);

        using var brackets = new SKPath();
        foreach (var (sx, sy) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
        {
            using var corner = new SKPath();
            corner.MoveTo(sx * half, sy * (half - arm));
            corner.LineTo(sx * half, sy * half);
            corner.LineTo(sx * (half - arm), sy * half);
            using var outline = P.StrokeOutline(corner, thick, SKStrokeCap.Round);
            // The stroke's own outline overlaps itself at the bend; one clean contour takes the rim.
            using var shape = outline.Simplify() ?? new SKPath(outline);
            brackets.AddPath(shape);
        }
        using var ring = new SKPath();
        ring.AddCircle(0, 0, 17);
        using var ringShape = P.StrokeOutline(ring, 7);
        brackets.AddPath(ringShape);

        DropShadow(c, brackets, 0.45f, 3.5f, 3, 5);
        using (var o = P.Stroke(Pal.Ink, 6)) c.DrawPath(brackets, o);
        using (var f = P.Fill(Fill))
        {
            f.Shader = P.Linear(0, -half, 0, half, (0, FillLight), (0.5f, Fill), (1, Edge));
            c.DrawPath(brackets, f);
        }
        using (var hi = P.Stroke(P.A(SKColors.White, 0.8f), 1.6f)) c.DrawPath(brackets, hi);
        using (var dot = P.Fill(SKColors.White)) c.DrawCircle(0, 0, 6, dot);
        using (var dotRim = P.Stroke(Pal.Ink, 2.5f)) c.DrawCircle(0, 0, 6, dotRim);
    }

    // ---------------------------------------------------------------- arrow

    /// <summary>A fat arrow pointing right, centred on the origin.</summary>
    static void Arrow(SKCanvas c)
    {
        using var arrow = new SKPath();
        arrow.MoveTo(-34, -11);
        arrow.LineTo(2, -11);
        arrow.LineTo(2, -27);
        arrow.LineTo(35, 0);
        arrow.LineTo(2, 27);
        arrow.LineTo(2, 11);
        arrow.LineTo(-34, 11);
        arrow.Close();
        using var corners = SKPathEffect.CreateCorner(5);

        DropShadow(c, arrow, 0.45f, 3.5f, 3, 5, corners);
        using (var o = P.Stroke(Pal.Ink, 8)) { o.PathEffect = corners; c.DrawPath(arrow, o); }
        using (var f = P.Fill(Fill))
        {
            f.PathEffect = corners;
            f.Shader = P.Linear(0, -27, 0, 27, (0, FillLight), (0.5f, Fill), (1, Edge));
            c.DrawPath(arrow, f);
        }
        using (var hi = P.Stroke(P.A(SKColors.White, 0.85f), 2.4f)) { hi.PathEffect = corners; c.DrawPath(arrow, hi); }
    }
}
