using System.Numerics;
using Tilepath.Engine;

namespace Tilepath.Backend;

/// <summary>
/// Finds the quads of a frame that a later opaque quad covers whole, so the window need not draw them:
/// the start screen's backdrop hides the board behind it, the game backdrop hides the camera's clear.
/// An opaque quad is an upright rectangle at full alpha, of plain colour or of a texture whose opaque
/// middle (see <see cref="TextureReadAhead.OpaqueRect"/>) it samples: each pixel whose centre it covers,
/// and whose filtered sample takes only opaque texels, ends up its colour whatever lay there before. A
/// quad (or clear) is hidden when every pixel it can touch, inside its clip, lies inside such a later
/// quad's surely covered pixels, inside that quad's clip. Text is never hidden and never hides.
/// </summary>
internal sealed class Occlusion
{
    private struct Rect
    {
        public int X0, Y0, X1, Y1;
        public readonly bool Empty => X1 <= X0 || Y1 <= Y0;
        public readonly bool Inside(in Rect o) => X0 >= o.X0 && X1 <= o.X1 && Y0 >= o.Y0 && Y1 <= o.Y1;
        public static Rect Cut(in Rect a, in Rect b) => new()
            { X0 = Math.Max(a.X0, b.X0), Y0 = Math.Max(a.Y0, b.Y0), X1 = Math.Min(a.X1, b.X1), Y1 = Math.Min(a.Y1, b.Y1) };
    }

    private struct Item
    {
        public bool Drawn;      // a quad or clear
        public Rect Touched;    // pixels it can touch, inside its clip
        public bool Covers;
        public Rect Covered;    // pixels it surely covers, inside its clip
    }

    /// <summary>Pixels: how near a quad's edge a pixel centre may lie and still count as surely covered.</summary>
    private const float EdgeMargin = 1f / 32f;

    /// <summary>The most covering quads kept while looking back through a frame.</summary>
    private const int MaxCovers = 4;

    private Item[] items = new Item[256];
    private bool[] hidden = new bool[256];
    private readonly Rect[] covers = new Rect[MaxCovers];

    /// <summary>For each command of <paramref name="list"/>, whether it is hidden; <paramref name="opaque"/>
    /// gives a texture's rectangle of opaque texels.</summary>
    public ReadOnlySpan<bool> Find(RenderList list, in Letterbox box, int width, int height, Func<TextureRef, TexelRect> opaque)
    {
        int n = list.Count;
        if (items.Length < n) { items = new Item[n * 2]; hidden = new bool[n * 2]; }
        Array.Clear(hidden, 0, n);
        var window = new Rect { X0 = 0, Y0 = 0, X1 = width, Y1 = height };
        var clip = window;
        bool any = false;
        var commands = list.Commands;
        for (int i = 0; i < n; i++)
        {
            ref readonly var c = ref commands[i];
            ref var it = ref items[i];
            it = default;
            switch (c.Kind)
            {
                case DrawKind.Clip:
                {
                    var (x, y, w, h) = box.ToWindowRect(c.Rect);
                    clip = Rect.Cut(new Rect { X0 = x, Y0 = y, X1 = x + w, Y1 = y + h }, window);
                    break;
                }
                case DrawKind.Clear:
                {
                    var (x, y, w, h) = box.ToWindowRect(c.Rect);
                    var r = Rect.Cut(new Rect { X0 = x, Y0 = y, X1 = x + w, Y1 = y + h }, clip);
                    it.Drawn = true;
                    it.Touched = r;
                    it.Covers = c.Color.a >= 1f && !r.Empty;
                    it.Covered = r;
                    any |= it.Covers;
                    break;
                }
                case DrawKind.Quad:
                {
                    Vector2 tl = box.ToWindow(c.P3), bl = box.ToWindow(c.P0), br = box.ToWindow(c.P1), tr = box.ToWindow(c.P2);
                    float minX = MathF.Min(MathF.Min(tl.X, bl.X), MathF.Min(br.X, tr.X)), maxX = MathF.Max(MathF.Max(tl.X, bl.X), MathF.Max(br.X, tr.X));
                    float minY = MathF.Min(MathF.Min(tl.Y, bl.Y), MathF.Min(br.Y, tr.Y)), maxY = MathF.Max(MathF.Max(tl.Y, bl.Y), MathF.Max(br.Y, tr.Y));
                    it.Drawn = true;
                    it.Touched = Rect.Cut(new Rect { X0 = (int)MathF.Floor(minX), Y0 = (int)MathF.Floor(minY), X1 = (int)MathF.Ceiling(maxX), Y1 = (int)MathF.Ceiling(maxY) }, clip);
                    bool upright = tl.X == bl.X && tr.X == br.X && tl.Y == tr.Y && bl.Y == br.Y && tl.X != tr.X && tl.Y != bl.Y;
                    if (!upright || c.Color.a < 1f) break;
                    // pixels whose centre lies inside the quad, not on an edge nor a hair from it (where the
                    // rasteriser's rounding decides)
                    int x0 = (int)MathF.Floor(minX - 0.5f + EdgeMargin) + 1, x1 = (int)MathF.Ceiling(maxX - 0.5f - EdgeMargin);
                    int y0 = (int)MathF.Floor(minY - 0.5f + EdgeMargin) + 1, y1 = (int)MathF.Ceiling(maxY - 0.5f - EdgeMargin);
                    if (c.Texture != null)
                    {
                        var o = opaque(c.Texture);
                        if (o.IsEmpty) break;
                        // and whose sample (two texels either way of it, filtered) is all opaque texels
                        if (!SampledInside(tl.X, tr.X, c.UvMin.X, c.UvMax.X, o.X0, o.X1, ref x0, ref x1)) break;
                        if (!SampledInside(tl.Y, bl.Y, c.UvMin.Y, c.UvMax.Y, o.Y0, o.Y1, ref y0, ref y1)) break;
                    }
                    it.Covered = Rect.Cut(new Rect { X0 = x0, Y0 = y0, X1 = x1, Y1 = y1 }, clip);
                    it.Covers = !it.Covered.Empty;
                    any |= it.Covers;
                    break;
                }
            }
        }
        if (!any) return new ReadOnlySpan<bool>(hidden, 0, n);

        int kept = 0;
        for (int i = n - 1; i >= 0; i--)
        {
            ref readonly var it = ref items[i];
            if (!it.Drawn) continue;
            bool isHidden = it.Touched.Empty;
            for (int k = 0; k < kept && !isHidden; k++) isHidden = it.Touched.Inside(covers[k]);
            if (isHidden) { hidden[i] = true; continue; }
            if (!it.Covers) continue;
            if (kept < MaxCovers) covers[kept++] = it.Covered;
            else
            {
                // keep the largest covers
                int smallest = 0;
                for (int k = 1; k < MaxCovers; k++) if (Area(covers[k]) < Area(covers[smallest])) smallest = k;
                if (Area(it.Covered) > Area(covers[smallest])) covers[smallest] = it.Covered;
            }
        }
        return new ReadOnlySpan<bool>(hidden, 0, n);
    }

    /// <summary>Narrows the pixel range [p0, p1) to the pixels whose centre samples texels inside
    /// [t0, t1) only: the texture coordinate runs linearly from <paramref name="u0"/> at window
    /// <paramref name="a"/> to <paramref name="u1"/> at <paramref name="b"/>, and a filtered sample at u
    /// reads the texels round u ± 0.5. False when no pixel is left.</summary>
    private static bool SampledInside(float a, float b, float u0, float u1, int t0, int t1, ref int p0, ref int p1)
    {
        const float margin = 0.05f; // texels
        float lo = t0 + 0.5f + margin, hi = t1 - 0.5f - margin;
        if (hi < lo || a == b) return false;
        float k = (u1 - u0) / (b - a);
        if (k == 0f)
        {
            if (u0 < lo || u0 > hi) return false;
            return p1 > p0;
        }
        // window centres c where u0 + (c - a) k lies in [lo, hi]
        float c0 = a + (lo - u0) / k, c1 = a + (hi - u0) / k;
        if (c0 > c1) (c0, c1) = (c1, c0);
        p0 = Math.Max(p0, (int)MathF.Ceiling(c0 - 0.5f));
        p1 = Math.Min(p1, (int)MathF.Floor(c1 - 0.5f) + 1);
        return p1 > p0;
    }

    private static long Area(in Rect r) => r.Empty ? 0 : (long)(r.X1 - r.X0) * (r.Y1 - r.Y0);
}
