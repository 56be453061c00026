using System.Text;
using SkiaSharp;

namespace Tilepath.ArtForge;

/// <summary>
/// Side faces and shadows. A tile is a rounded slab; seen from a point above the middle of the board (a
/// little toward the player) its walls show on the sides that face away from the middle: the walls of a
/// tile left of the middle show on its left, those of a tile low on the board show below it, and the tiles
/// of the bottom rows show the most front face. The wall shows as the sweep of the top face's outline
/// along a per-cell vector; where a groove leaves a tile through a visible wall, the wall has a notch.
/// Only the open sides that can be seen change the picture, so slots of different shapes share sprites.
/// </summary>
public static class Faces
{
    /// <summary>Sweep per cell of distance from the board's middle (local units).</summary>
    public const float KX = 10f, KY = 7f, Bias = 6f;
    /// <summary>Depth of the groove as a share of the tile's thickness.</summary>
    public const float GrooveDepth = 0.42f;

    public sealed record BoardSize(int N, string Word, float FrameUnits, float FacePpu, float ShadowFrame);

    /// <summary>Side-face frames are 210 x 210 canvas units on 4 x 4 boards and 220 x 220 on 5 x 5 ones (drawn at 0.8).</summary>
    public static readonly BoardSize Four = new(4, "four", 210, 150, 260);
    public static readonly BoardSize Five = new(5, "five", 220, 120, 270);
    public const float ShadowPpu = 75;

    public static readonly string[] NormalShapes =
    {
        "Empty", "H", "V", "wan_left_top", "wan_left_bottom", "wan_right_top", "wan_right_bottom",
        "wan_double_left_topAndright_bottom", "wan_double_right_topAndleft_bottom",
    };

    public static Side ShapeOpenings(string shape) => shape switch
    {
        "Empty" => Side.None,
        "H" => Side.L | Side.R,
        "V" => Side.T | Side.B,
        "wan_left_top" => Side.L | Side.T,
        "wan_left_bottom" => Side.L | Side.B,
        "wan_right_top" => Side.R | Side.T,
        "wan_right_bottom" => Side.R | Side.B,
        _ => Side.L | Side.R | Side.T | Side.B,
    };

    /// <summary>The 26 thickness keys with their material and open sides.</summary>
    public static IEnumerable<(string key, Material mat, Side open)> Keys()
    {
        foreach (var (n, s) in new[] { ("Left", Side.L), ("Right", Side.R), ("Top", Side.T), ("Bottom", Side.B) })
            yield return (n + "Start", Material.Stone, s);
        foreach (var (n, s) in new[] { ("Left", Side.L), ("Right", Side.R), ("Top", Side.T), ("Bottom", Side.B) })
            yield return (n + "End", Material.Stone, s);
        foreach (var sh in NormalShapes) yield return ("Normal_" + sh, Material.Wood, ShapeOpenings(sh));
        foreach (var sh in NormalShapes) yield return ("Forbid_" + sh, Material.Stone, ShapeOpenings(sh));
    }

    /// <summary>The thickness key of a kind in its home state (a bridge's key follows its orientation).</summary>
    public static string ThicknessKey(string kind)
    {
        foreach (var (n, _) in Kinds.Sides)
        {
            var cap = char.ToUpperInvariant(n[0]) + n[1..];
            if (kind == "start_" + n) return cap + "Start";
            if (kind == "end_" + n) return cap + "End";
        }
        bool move = kind.StartsWith("move_") || kind.StartsWith("rotate_move_");
        string pre = move ? "Normal_" : "Forbid_";
        string k = kind.Replace("rotate_", "").Replace("move_", "").Replace("botton", "bottom");
        return pre + k switch
        {
            "empty" => "Empty",
            "h" or "speedbump_left" or "speedbump_right" or "bridge_h" => "H",
            "v" or "speedbump_up" or "speedbump_down" or "bridge_v" => "V",
            // The portal is a flat plate: no groove reaches its walls.
            "protal" => "Empty",
            "wan_top_left" => "wan_left_top",
            "wan_top_right" => "wan_right_top",
            "wan_bottom_left" => "wan_left_bottom",
            "wan_bottom_right" => "wan_right_bottom",
            "left_botomAndright_top" => "wan_double_right_topAndleft_bottom",
            "right_botomAndleft_top" => "wan_double_left_topAndright_bottom",
            _ => throw new ArgumentException("unknown tile kind " + kind),
        };
    }

    public static SKPoint Sweep(int n, int row, int col)
    {
        float mid = (n - 1) / 2f;
        return new SKPoint(KX * (col - mid), KY * (row - mid) + Bias);
    }

    public static Side VisibleSides(SKPoint v)
    {
        var s = Side.None;
        if (v.X < -0.01f) s |= Side.L;
        if (v.X > 0.01f) s |= Side.R;
        if (v.Y < -0.01f) s |= Side.T;
        if (v.Y > 0.01f) s |= Side.B;
        return s;
    }

    static string SideCode(Side s)
    {
        if (s == Side.None) return "x";
        var sb = new StringBuilder();
        if (s.HasFlag(Side.L)) sb.Append('l');
        if (s.HasFlag(Side.R)) sb.Append('r');
        if (s.HasFlag(Side.T)) sb.Append('t');
        if (s.HasFlag(Side.B)) sb.Append('b');
        return sb.ToString();
    }

    public static string FaceName(BoardSize b, int row, int col, Material m, Side notches) =>
        $"f{b.N}_r{row}c{col}_{m.Name}_{SideCode(notches)}";

    public static string ShadowName(BoardSize b, int row, int col, bool v) => $"s{b.N}_r{row}c{col}_{(v ? "v" : "h")}";

    // ------------------------------------------------------------------ geometry

    static float RoundRectSdf(float x, float y)
    {
        const float h = Geo.Top - Geo.TopRadius;
        float qx = MathF.Abs(x) - h, qy = MathF.Abs(y) - h;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - Geo.TopRadius;
    }

    static SKPoint RoundRectNormal(float x, float y)
    {
        const float e = 0.05f;
        float gx = RoundRectSdf(x + e, y) - RoundRectSdf(x - e, y);
        float gy = RoundRectSdf(x, y + e) - RoundRectSdf(x, y - e);
        float l = MathF.Sqrt(gx * gx + gy * gy);
        return l < 1e-6f ? new SKPoint(0, 1) : new SKPoint(gx / l, gy / l);
    }

    /// <summary>The groove near side <paramref name="s"/>: a band of the groove's width within 40 units of the edge.</summary>
    static bool InChannel(float x, float y, Side open)
    {
        const float w = Geo.Groove, reach = Geo.Top - 40;
        if (open.HasFlag(Side.L) && x < -reach && MathF.Abs(y) < w) return true;
        if (open.HasFlag(Side.R) && x > reach && MathF.Abs(y) < w) return true;
        if (open.HasFlag(Side.T) && y < -reach && MathF.Abs(x) < w) return true;
        if (open.HasFlag(Side.B) && y > reach && MathF.Abs(x) < w) return true;
        return false;
    }

    static SKPoint ChannelWallNormal(float x, float y)
    {
        // The channel walls run across the edge; a wall faces the middle of its channel.
        bool horizontalChannel = MathF.Abs(x) > MathF.Abs(y);
        return horizontalChannel ? new SKPoint(0, -MathF.Sign(y)) : new SKPoint(-MathF.Sign(x), 0);
    }

    // ------------------------------------------------------------------ shading

    static readonly SKPoint Light = Norm(-0.4f, -1f);

    static SKPoint Norm(float x, float y)
    {
        float l = MathF.Sqrt(x * x + y * y);
        return new SKPoint(x / l, y / l);
    }

    readonly record struct Rgba(float R, float G, float B, float A);

    static Rgba Col(SKColor c, float k) => new(c.Red / 255f * k, c.Green / 255f * k, c.Blue / 255f * k, 1);

    static Rgba Mix(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    static Rgba Wall(Material m, SKPoint n, float t, float depthUnits, float len)
    {
        float lit = n.X * Light.X + n.Y * Light.Y;
        float k = 0.9f + 0.13f * lit;
        var c = Mix(Col(m.Wall, k), Col(m.WallDark, k), MathF.Pow(t, 0.8f) * 0.85f);
        float fromTop = t * len;
        if (fromTop < 2.2f) c = Mix(Col(m.WallRim, 1), c, fromTop / 2.2f);
        float fromBase = (1 - t) * len;
        if (fromBase < 1.6f) c = Mix(Col(m.WallDark, 0.62f), c, fromBase / 1.6f);
        return c;
    }

    /// <summary>Colour of the tile's visible surface at point (x, y) of the frame, or transparent.</summary>
    static Rgba Sample(float x, float y, SKPoint v, Material m, Side open)
    {
        float len = MathF.Sqrt(v.X * v.X + v.Y * v.Y);
        float d0 = RoundRectSdf(x, y);
        if (d0 <= 0)
        {
            // Under the top face: only a narrow band along its edge, so that no gap shows at the seam.
            if (d0 < -3.5f || InChannel(x, y, open)) return default;
            return Col(m.WallRim, 1);
        }
        if (len < 1e-3f) return default;
        // March along the sweep to the first slice of the tile that covers this point.
        float t = 0;
        for (int i = 0; i < 48; i++)
        {
            float d = RoundRectSdf(x - t * v.X, y - t * v.Y);
            if (d <= 0.002f) break;
            t += d / len;
            if (t > 1) return default;
        }
        if (t > 1) return default;
        float qx = x - t * v.X, qy = y - t * v.Y;
        if (t < GrooveDepth && InChannel(qx, qy, open))
        {
            // The groove cuts the upper part of the wall: look for the channel's wall, else its floor.
            float step = 0.35f / len;
            for (float tt = t; tt < GrooveDepth; tt += step)
            {
                float ax = x - tt * v.X, ay = y - tt * v.Y;
                if (RoundRectSdf(ax, ay) > 0.05f) return default;
                if (!InChannel(ax, ay, open))
                {
                    var cn = ChannelWallNormal(ax, ay);
                    var w = Wall(m, cn, tt, 0, len);
                    return Mix(w, Col(m.FloorDark, 1), 0.25f);
                }
            }
            float gx = x - GrooveDepth * v.X, gy = y - GrooveDepth * v.Y;
            if (RoundRectSdf(gx, gy) > 0.05f) return default;
            return Col(m.Floor, 0.82f);
        }
        return Wall(m, RoundRectNormal(qx, qy), t, 0, len);
    }

    public static SKBitmap RenderFace(BoardSize b, SKPoint v, Material m, Side open)
    {
        float ppu = b.FacePpu, pxPerUnit = ppu / 100f;
        int size = (int)MathF.Round(b.FrameUnits * pxPerUnit);
        var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        var px = new byte[size * size * 4];
        const int ss = 3;
        Parallel.For(0, size, py =>
        {
            for (int pxi = 0; pxi < size; pxi++)
            {
                float cx = (pxi + 0.5f - size / 2f) / pxPerUnit, cy = (py + 0.5f - size / 2f) / pxPerUnit;
                if (RoundRectSdf(cx, cy) < -5f) continue;
                float r = 0, g = 0, bl = 0, a = 0;
                for (int sy = 0; sy < ss; sy++)
                {
                    for (int sx = 0; sx < ss; sx++)
                    {
                        float x = (pxi + (sx + 0.5f) / ss - size / 2f) / pxPerUnit;
                        float y = (py + (sy + 0.5f) / ss - size / 2f) / pxPerUnit;
                        var c = Sample(x, y, v, m, open);
                        r += c.R * c.A; g += c.G * c.A; bl += c.B * c.A; a += c.A;
                    }
                }
                const float n = ss * ss;
                int i = (py * size + pxi) * 4;
                px[i] = (byte)Math.Clamp(MathF.Round(r / n * 255), 0, 255);
                px[i + 1] = (byte)Math.Clamp(MathF.Round(g / n * 255), 0, 255);
                px[i + 2] = (byte)Math.Clamp(MathF.Round(bl / n * 255), 0, 255);
                px[i + 3] = (byte)Math.Clamp(MathF.Round(a / n * 255), 0, 255);
            }
        });
        System.Runtime.InteropServices.Marshal.Copy(px, 0, bmp.GetPixels(), px.Length);
        return bmp;
    }

    public static Sprite Shadow(BoardSize b, SKPoint v, bool opensDown, string name)
    {
        using var uc = UnitCanvas.Centered(ShadowPpu, b.ShadowFrame);
        var c = uc.Canvas;
        var off = new SKPoint(v.X * 1.15f + 3, v.Y + 10);
        using var shape = P.RoundRect(-Geo.Top + off.X, -Geo.Top + off.Y, Geo.Top + off.X, Geo.Top + off.Y, Geo.TopRadius);
        using var paint = P.Blur(P.Fill(P.A(P.C(0x0A2A2E), 0.62f)), 6f);
        if (opensDown)
        {
            // Light passes through the groove where it leaves the tile downward.
            using var notch = new SKPath();
            notch.AddRect(new SKRect(-Geo.Groove + 4, Geo.Top + v.Y + 3, Geo.Groove - 4, Geo.Top + off.Y + 20));
            using var cut = shape.Op(notch, SKPathOp.Difference) ?? new SKPath();
            c.DrawPath(cut, paint);
        }
        else c.DrawPath(shape, paint);
        return uc.ToSprite(name);
    }

    // ------------------------------------------------------------------ atlases and tables

    public static AtlasBuilder BuildFaces(BoardSize b)
    {
        var a = new AtlasBuilder("faces" + b.N, b.FacePpu);
        int size = (int)MathF.Round(b.FrameUnits * b.FacePpu / 100f);
        var jobs = new List<(string name, SKPoint v, Material m, Side notch)>();
        for (int r = 0; r < b.N; r++)
        {
            for (int col = 0; col < b.N; col++)
            {
                var v = Sweep(b.N, r, col);
                var vis = VisibleSides(v);
                foreach (var m in new[] { Material.Wood, Material.Stone })
                {
                    foreach (var notch in Subsets(vis))
                        jobs.Add((FaceName(b, r, col, m, notch), v, m, notch));
                }
            }
        }
        foreach (var (name, v, m, notch) in jobs)
            a.Add(new Sprite { Name = name, Bitmap = RenderFace(b, v, m, notch), PivotPxX = size / 2f, PivotPxY = size / 2f });
        return a;
    }

    static IEnumerable<Side> Subsets(Side s)
    {
        var bits = new[] { Side.L, Side.R, Side.T, Side.B }.Where(x => s.HasFlag(x)).ToArray();
        for (int mask = 0; mask < 1 << bits.Length; mask++)
        {
            var r = Side.None;
            for (int i = 0; i < bits.Length; i++) if ((mask & (1 << i)) != 0) r |= bits[i];
            yield return r;
        }
    }

    public static AtlasBuilder BuildShadows()
    {
        var a = new AtlasBuilder("shadows", ShadowPpu);
        foreach (var b in new[] { Four, Five })
        {
            for (int r = 0; r < b.N; r++)
            {
                for (int col = 0; col < b.N; col++)
                {
                    var v = Sweep(b.N, r, col);
                    a.Add(Shadow(b, v, false, ShadowName(b, r, col, false)));
                    a.Add(Shadow(b, v, true, ShadowName(b, r, col, true)));
                }
            }
        }
        return a;
    }

    /// <summary>Which sprite fills each slot of the 56 tables: faces_tables.json.</summary>
    public static string TablesJson()
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        var sizes = new[] { Four, Five };
        for (int si = 0; si < sizes.Length; si++)
        {
            var b = sizes[si];
            sb.Append($"  \"{b.Word}\": {{\n");
            sb.Append($"    \"size\": {b.N},\n");
            sb.Append($"    \"faceAtlas\": \"faces{b.N}\",\n");
            sb.Append("    \"shadowAtlas\": \"shadows\",\n");
            sb.Append("    \"faces\": {\n");
            var keys = Keys().ToList();
            for (int ki = 0; ki < keys.Count; ki++)
            {
                var (key, m, open) = keys[ki];
                sb.Append($"      \"{key}\": ");
                Grid(sb, b.N, (r, c) =>
                {
                    var v = Sweep(b.N, r, c);
                    return FaceName(b, r, c, m, open & VisibleSides(v));
                }, "      ");
                sb.Append(ki + 1 < keys.Count ? ",\n" : "\n");
            }
            sb.Append("    },\n");
            sb.Append("    \"shadowH\": ");
            Grid(sb, b.N, (r, c) => ShadowName(b, r, c, false), "    ");
            sb.Append(",\n    \"shadowV\": ");
            Grid(sb, b.N, (r, c) => ShadowName(b, r, c, true), "    ");
            sb.Append("\n  },\n");
        }
        sb.Append("  \"thicknessKeyOfKind\": {\n");
        var kinds = Kinds.All.Select(k => k.Name).Append("protal").ToList();
        for (int i = 0; i < kinds.Count; i++)
            sb.Append($"    \"{kinds[i]}\": \"{ThicknessKey(kinds[i])}\"").Append(i + 1 < kinds.Count ? ",\n" : "\n");
        sb.Append("  }\n");
        sb.Append("}\n");
        return sb.ToString();
    }

    static void Grid(StringBuilder sb, int n, Func<int, int, string> name, string indent)
    {
        sb.Append("[\n");
        for (int r = 0; r < n; r++)
        {
            sb.Append(indent).Append("  [");
            for (int c = 0; c < n; c++) sb.Append('"').Append(name(r, c)).Append('"').Append(c + 1 < n ? ", " : "");
            sb.Append(']').Append(r + 1 < n ? ",\n" : "\n");
        }
        sb.Append(indent).Append(']');
    }
}
