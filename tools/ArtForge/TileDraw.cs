using SkiaSharp;

namespace Tilepath.ArtForge;

/// <summary>The top face of a tile: body, texture, highlight, grooves and the grip or rivets.</summary>
public static class TileDraw
{
    public static SKPath Shape() => P.RoundRect(Geo.Top, Geo.TopRadius);

    /// <summary>Width of the rim drawn along the face's edge.</summary>
    public const float RimWidth = 2.2f;

    /// <summary>The face inside its rim: what an overlay laid on the face may cover and leave the rim in
    /// sight, as the rim drawn over a face's own grooves does.</summary>
    public static SKPath InsideRim() => P.RoundRect(Geo.Top - RimWidth / 2, Geo.TopRadius - RimWidth / 2);

    public static void Body(SKCanvas c, Material m)
    {
        using var shape = Shape();
        // A soft contact shadow right at the edge keeps the face readable on any side face.
        using (var p = P.Fill(m.TopMid))
        {
            p.Shader = P.Linear(0, -Geo.Top, 0, Geo.Top, (0, m.TopLight), (0.45f, m.TopMid), (1, m.TopDark));
            c.DrawPath(shape, p);
        }
        c.Save();
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        Texture(c, m);
        // Gentle top highlight.
        using (var gloss = P.Fill(SKColors.White))
        {
            gloss.Shader = P.Linear(0, -78, 0, -18, (0, P.A(SKColors.White, 0.55f)), (1, P.A(SKColors.White, 0)));
            P.Blur(gloss, 2.5f);
            using var r = P.RoundRect(-70, -76, 70, -16, 22);
            c.DrawPath(r, gloss);
        }
        // Bevel: light along the top and left, a little shade along the bottom.
        using (var bevel = P.Stroke(SKColors.White, 5))
        {
            bevel.Shader = P.Linear(0, -Geo.Top, 0, Geo.Top,
                (0, P.A(SKColors.White, 0.85f)), (0.35f, P.A(SKColors.White, 0.15f)), (0.7f, P.A(m.TopDark, 0)), (1, P.A(P.Scale(m.TopDark, 0.7f), 0.55f)));
            using var inset = P.RoundRect(Geo.Top - 2.5f, Geo.TopRadius - 2.5f);
            c.DrawPath(inset, bevel);
        }
        c.Restore();
    }

    private static void Texture(SKCanvas c, Material m)
    {
        if (m == Material.Wood)
        {
            var rng = new Rng(11);
            for (int i = 0; i < 13; i++)
            {
                float y = -78 + i * 12.5f + rng.Range(-3, 3);
                using var path = new SKPath();
                path.MoveTo(-90, y);
                float amp = rng.Range(1.5f, 4f), ph = rng.Range(0, 6.28f), freq = rng.Range(0.025f, 0.045f);
                for (float x = -90; x <= 90; x += 6) path.LineTo(x, y + amp * MathF.Sin(x * freq + ph));
                using var p = P.Stroke(P.A(m.Texture, rng.Range(0.18f, 0.34f)), rng.Range(1.0f, 2.2f));
                c.DrawPath(path, p);
            }
            // A couple of small knots.
            for (int i = 0; i < 2; i++)
            {
                float x = rng.Range(-50, 50), y = rng.Range(-50, 50);
                using var k = P.Stroke(P.A(m.Texture, 0.35f), 1.4f);
                c.DrawOval(x, y, 6, 2.6f, k);
                c.DrawOval(x, y, 10, 4.6f, k);
            }
        }
        else if (m == Material.Stone)
        {
            var rng = new Rng(23);
            for (int i = 0; i < 150; i++)
            {
                float x = rng.Range(-84, 84), y = rng.Range(-84, 84), r = rng.Range(0.7f, 2.1f);
                var col = rng.F() < 0.5f ? P.A(m.Texture, rng.Range(0.18f, 0.35f)) : P.A(SKColors.White, rng.Range(0.2f, 0.4f));
                using var p = P.Fill(col);
                c.DrawCircle(x, y, r, p);
            }
            // Two faint veins.
            for (int i = 0; i < 2; i++)
            {
                using var vein = new SKPath();
                float x = rng.Range(-70, 10), y = rng.Range(-70, 60);
                vein.MoveTo(x, y);
                for (int k = 0; k < 5; k++) { x += rng.Range(8, 16); y += rng.Range(-8, 8); vein.LineTo(x, y); }
                using var p = P.Stroke(P.A(m.Texture, 0.22f), 1.1f);
                c.DrawPath(vein, p);
            }
        }
        else
        {
            // Garden lawn: short blades of grass.
            var rng = new Rng(37);
            for (int i = 0; i < 70; i++)
            {
                float x = rng.Range(-80, 80), y = rng.Range(-80, 80);
                using var p = P.Stroke(P.A(rng.F() < 0.6f ? m.Texture : m.TopLight, 0.55f), 1.6f);
                c.DrawLine(x, y, x + rng.Range(-2, 2), y - rng.Range(4, 7), p);
            }
        }
    }

    /// <summary>The union of the roads' grooves, reaching past the tile's edge.</summary>
    public static SKPath GrooveFull(IEnumerable<Road> roads, float halfWidth = Geo.Groove)
    {
        SKPath? all = null;
        foreach (var r in roads)
        {
            using var cl = r.CenterLine();
            var o = P.StrokeOutline(cl, halfWidth * 2);
            if (all == null) all = o;
            else
            {
                var u = all.Op(o, SKPathOp.Union) ?? all;
                if (!ReferenceEquals(u, all)) all.Dispose();
                o.Dispose();
                all = u;
            }
        }
        return all ?? new SKPath();
    }

    /// <summary>Recessed road: dark floor lit in its middle, shaded under its upper wall, a light lip below it.
    /// Without <paramref name="directional"/> the shading is the same on both walls (for grooves that turn).</summary>
    public static void Grooves(SKCanvas c, Material m, IReadOnlyList<Road> roads, bool directional = true)
    {
        if (roads.Count == 0) return;
        using var full = GrooveFull(roads);
        using var shape = Shape();
        using var groove = full.Op(shape, SKPathOp.Intersect) ?? new SKPath();
        // Lip on the face around the groove.
        c.Save();
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        c.ClipPath(groove, SKClipOperation.Difference, true);
        using (var dark = P.Blur(P.Stroke(P.A(m.Rim, 0.45f), 6), 2.5f))
        {
            c.Save();
            c.Translate(0, directional ? -2.5f : 0);
            c.DrawPath(full, dark);
            c.Restore();
        }
        using (var light = P.Stroke(P.A(SKColors.White, 0.8f), 4f))
        {
            c.Save();
            c.Translate(0, directional ? 1.2f : 0);
            c.DrawPath(full, light);
            c.Restore();
        }
        c.Restore();
        // Floor and walls.
        c.Save();
        c.ClipPath(groove, SKClipOperation.Intersect, true);
        using (var floor = P.Fill(m.Floor)) c.DrawRect(-120, -120, 240, 240, floor);
        foreach (var r in roads)
        {
            using var cl = r.CenterLine();
            using var hl = P.Blur(P.Stroke(P.A(m.FloorLight, 0.75f), 20, SKStrokeCap.Butt), 7);
            c.DrawPath(cl, hl);
        }
        using (var inner = P.Blur(P.Stroke(P.A(m.FloorDark, 0.92f), directional ? 15 : 13), directional ? 4.5f : 4f))
        {
            c.Save();
            if (directional) c.Translate(1.2f, 5.5f);
            c.DrawPath(full, inner);
            c.Restore();
        }
        if (directional)
        {
            using var lit = P.Blur(P.Stroke(P.A(P.Mix(m.FloorLight, SKColors.White, 0.25f), 0.7f), 3.5f), 1f);
            c.Save();
            c.Translate(0, -3f);
            c.DrawPath(full, lit);
            c.Restore();
        }
        using (var edge = P.Stroke(P.A(m.FloorDark, 0.95f), 2.2f)) c.DrawPath(full, edge);
        c.Restore();
    }

    public static void Rim(SKCanvas c, Material m)
    {
        using var shape = Shape();
        using var p = P.Stroke(P.A(m.Rim, 0.9f), RimWidth);
        c.DrawPath(shape, p);
    }

    public static readonly SKPoint[] CornerSpots = { new(-58, -58), new(58, -58), new(58, 58), new(-58, 58) };

    /// <summary>Movable tiles: four little finger dimples, a "grab me" grip.</summary>
    public static void Grip(SKCanvas c, Material m)
    {
        foreach (var s in CornerSpots)
        {
            using (var hole = P.Fill(m.TopDark))
            {
                hole.Shader = P.Linear(0, s.Y - 8, 0, s.Y + 8, (0, P.Scale(m.TopDark, 0.78f)), (1, m.TopLight));
                c.DrawCircle(s.X, s.Y, 8, hole);
            }
            using (var inner = P.Fill(m.TopMid))
            {
                inner.Shader = P.Radial(s.X, s.Y + 1.5f, 6, (0, m.TopMid), (1, P.Scale(m.TopDark, 0.92f)));
                c.DrawCircle(s.X, s.Y + 0.8f, 5.6f, inner);
            }
        }
    }

    /// <summary>Fixed tiles: four screw heads.</summary>
    public static void Rivets(SKCanvas c, Material m)
    {
        foreach (var s in CornerSpots)
        {
            using (var sh = P.Blur(P.Fill(P.A(P.C(0x1E2430), 0.45f)), 1.6f)) c.DrawCircle(s.X + 0.6f, s.Y + 1.8f, 7.6f, sh);
            using (var body = P.Fill(SKColors.Gray))
            {
                body.Shader = P.Radial(s.X - 2.5f, s.Y - 3, 10, (0, P.C(0xF4F7FA)), (0.55f, P.C(0xAEB8C6)), (1, P.C(0x6E7A8C)));
                c.DrawCircle(s.X, s.Y, 7.2f, body);
            }
            using (var ring = P.Stroke(P.C(0x4E596B), 1.3f)) c.DrawCircle(s.X, s.Y, 7.2f, ring);
            using (var slot = P.Stroke(P.C(0x5A6578), 2.0f))
                c.DrawLine(s.X - 3.6f, s.Y + 3.6f, s.X + 3.6f, s.Y - 3.6f, slot);
        }
    }

    /// <summary>The seam of the turntable disc on tiles that rotate.</summary>
    public static void TurntableSeam(SKCanvas c, Material m)
    {
        using (var dark = P.Stroke(P.A(m.Rim, 0.55f), 2.2f)) c.DrawCircle(0, 0, 77, dark);
        using (var light = P.Stroke(P.A(SKColors.White, 0.6f), 1.6f)) c.DrawCircle(0, 1.8f, 77, light);
    }
}
