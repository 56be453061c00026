/*
 * Composes PNG pictures from finished atlas sprites, so the art can be checked as it looks when
 * assembled. Render opens the atlas library and the face tables, scales a backdrop over the
 * canvas, then has DrawBoard paint two fixed boards and Strip a row of loose sprites below them.
 * DrawBoard works in full passes over the board, because what is painted later covers what came
 * before. Sheet is a separate entry point that takes a library opened by its caller and sets named
 * sprites out in a grid.
 */
using System.Text.Json;
using SkiaSharp;

namespace Tilepath.ArtForge;

/// <summary>
/// Lays out a 4 x 4 and a 5 x 5 board from the written atlases and tables, the way the game draws them:
/// backdrop, shadows, side faces in their drawing order, tiles, overlays, items and the ball.
/// </summary>
public static class Preview
{
    /// <summary>
    /// At 100 pixels per world unit, one board unit comes out as one canvas pixel: a 172-unit cell
    /// is 258 atlas pixels at Geo.Ppu 150, so 1.72 world units, so 172 pixels. DrawBoard's cell
    /// step relies on this match.
    /// </summary>
    const float PxPerWorld = 100;

    /// <summary>
    /// Indexed [row, column] with row 0 at the top. A null leaves the tray bare, while "empty" is a
    /// kind that gets its own shadow, side face and tile sprite. The side length must equal the n
    /// passed to DrawBoard.
    /// </summary>
    static readonly string?[,] Board4 =
    {
        { "start_right", "move_h", "move_wan_botton_left", "empty" },
        { "move_empty", null, "v", "move_bridge_h" },
        { "speedbump_up", "move_right_botomAndleft_top", "rotate_wan_top_right", "move_wan_botton_left" },
        { null, "move_v", "wan_top_left", "end_top" },
    };

    static readonly (int r, int c, string item)[] Items4 = { (0, 1, "star_h"), (0, 2, "star_left_bottom"), (2, 3, "star_left_bottom") };

    static readonly string?[,] Board5 =
    {
        { "move_wan_bottom_right", "move_h", "start_left", null, "empty" },
        { "v", "rotate_move_wan_top_left", "move_empty", "move_bridge_v", "wan_bottom_left" },
        { "move_wan_top_right", "left_botomAndright_top", null, "move_v", "v" },
        { "protal", "move_h", "speedbump_right", "move_left_botomAndright_top", "protal" },
        { "end_right", "move_empty", "h", "wan_top_right", "move_wan_top_left" },
    };

    static readonly (int r, int c, string item)[] Items5 =
        { (0, 1, "star_h"), (1, 0, "star_v"), (2, 0, "star_right_top"), (2, 4, "fire"), (4, 2, "shield") };

    static bool OpensDown(string kind)
    {
        // The answer rests on the thickness key, not on the kind's own name, and decides whether
        // DrawBoard takes the shadow from shadowV or shadowH. Matching is case-sensitive, so
        // "bottom" does not catch "BottomStart", which is why the two capitalised keys are listed.
        var key = Faces.ThicknessKey(kind);
        return key is "BottomStart" or "BottomEnd" || key.EndsWith("_V") || key.Contains("bottom") || key.Contains("double");
    }

    public static void Render(string artDir, string outPng)
    {
        using var lib = new AtlasLibrary(artDir);
        using var tables = JsonDocument.Parse(File.ReadAllText(Path.Combine(artDir, "faces_tables.json")));
        const int W = 1700, H = 1260;
        using var bmp = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        // Background covers the canvas.
        var bg = lib["background"];
        // Taking the larger ratio covers both sides and lets the excess run off the canvas. A
        // backdrop of 10 x 10 world units would give max(170, 126) = 170, so 1700 x 1700 pixels
        // with 220 cut off at top and at bottom.
        float bgScale = MathF.Max(W / (bg.W / bg.Ppu), H / (bg.H / bg.Ppu));
        lib.Draw(c, "background", W / 2f, H / 2f, bgScale);
        // Both boards span 688 pixels (4 x 172 and 5 x 137.6), so centres at 440 and 1260 leave
        // 132 between them, and they end at y 844, above the shelf's top edge at 1040. Each ball
        // cell is that board's start tile.
        DrawBoard(c, lib, tables.RootElement.GetProperty("four"), Board4, Items4, 4, 440, 500, ball: (0, 0));
        DrawBoard(c, lib, tables.RootElement.GetProperty("five"), Board5, Items5, 5, 1260, 500, ball: (0, 2));
        Strip(c, lib, 1110);
        using var f = File.Create(outPng);
        bmp.Encode(f, SKEncodedImageFormat.Png, 100);
    }

    /// <summary>A shelf of animation frames and pickups under the boards.</summary>
    static void Strip(SKCanvas c, AtlasLibrary lib, float y)
    {
        using (var shelf = P.Fill(P.A(SKColors.White, 0.45f))) c.DrawRoundRect(30, y - 70, 1640, 180, 36, 36, shelf);
        // A '+' stacks sprites on one spot, painted left to right, so a base must come before what
        // stands on it.
        string[][] groups =
        {
            new[] { "end_top_base+house_animation_0", "house_dianji_1", "house_animation2_2", "house_animation3_1" },
            new[] { "start_right_base+startpad_right_banzi01_3", "speedbump_left_2" },
            new[] { "star_0", "star_2", "star_4", "shield", "flame_0", "flame_2", "hostage" },
            new[] { "ball_roll_0+ball_highlight", "ball_roll_3+ball_highlight", "path_arrow", "rotate_icon" },
        };
        // x is the centre of the next item, advanced by 130 or 72 and by 18 more after a group.
        // With the present lists the last item lands at 1654, just short of the shelf's right edge
        // at 1670.
        float x = 100;
        foreach (var g in groups)
        {
            foreach (var item in g)
            {
                bool big = item.Contains("house") || item.Contains("base") || item.StartsWith("speedbump");
                foreach (var part in item.Split('+')) lib.Draw(c, part, x, y + 20, PxPerWorld * (big ? 0.8f : 1f));
                x += big ? 130 : 72;
            }
            x += 18;
        }
    }

    static void DrawBoard(SKCanvas c, AtlasLibrary lib, JsonElement table, string?[,] kinds, (int r, int c, string item)[] items,
        int n, float cx, float cy, (int r, int c) ball)
    {
        float scale = n == 5 ? 0.8f : 1f, cell = 172 * scale;
        // Offsets are measured from the board's middle, so a 4-wide board puts column 0 at -1.5
        // cells: 440 - 258 = 182.
        SKPoint Pos(int r, int col) => new(cx + cell * (col - (n - 1) / 2f), cy + cell * (r - (n - 1) / 2f));
        lib.Draw(c, n == 5 ? "tray5" : "tray4", cx, cy, PxPerWorld);
        var faces = table.GetProperty("faces");
        var shH = table.GetProperty("shadowH");
        var shV = table.GetProperty("shadowV");
        // Painting ranks by [row, column]; a higher rank covers a lower one where side faces
        // overlap. Rows go from the outside in, the 4 x 4 board as 0, 1, 3, 2 and the 5 x 5 as 0,
        // 1, 4, 3, 2. Columns do the same, except in row 2 of the 4 x 4, which runs left to right.
        int[,] order = n == 4
            ? new[,] { { 0, 2, 3, 1 }, { 4, 6, 7, 5 }, { 12, 13, 14, 15 }, { 8, 10, 11, 9 } }
            : new[,] { { 0, 2, 4, 3, 1 }, { 5, 7, 9, 8, 6 }, { 20, 22, 24, 23, 21 }, { 15, 17, 19, 18, 16 }, { 10, 12, 14, 13, 11 } };
        var cells = new List<(int r, int c, string kind)>();
        for (int r = 0; r < n; r++)
            for (int col = 0; col < n; col++)
                if (kinds[r, col] is { } k) cells.Add((r, col, k));
        // Shadows for the whole board come first, so none falls on a neighbour's side face or top.
        foreach (var (r, col, k) in cells)
        {
            var p = Pos(r, col);
            var name = (OpensDown(k) ? shV : shH)[r][col].GetString()!;
            lib.Draw(c, name, p.X, p.Y, PxPerWorld, scale);
        }
        foreach (var (r, col, k) in cells.OrderBy(x => order[x.r, x.c]))
        {
            var p = Pos(r, col);
            var name = faces.GetProperty(Faces.ThicknessKey(k))[r][col].GetString()!;
            lib.Draw(c, name, p.X, p.Y, PxPerWorld, scale);
        }
        // Tops wait until the side faces are all down, or a neighbour's side could paint over
        // them.
        foreach (var (r, col, k) in cells)
        {
            var p = Pos(r, col);
            lib.Draw(c, k, p.X, p.Y, PxPerWorld, scale);
        }
        foreach (var (r, col, k) in cells)
        {
            var p = Pos(r, col);
            if (k == "move_bridge_h") lib.Draw(c, "bridge_h", p.X, p.Y, PxPerWorld, scale);
            if (k == "move_bridge_v") lib.Draw(c, "bridge_v", p.X, p.Y, PxPerWorld, scale);
            if (k.StartsWith("end_")) lib.Draw(c, "house_animation_0", p.X, p.Y, PxPerWorld, scale);
        }
        var offsets = ItemsAtlas.StarKeys().ToDictionary(s => s.key, s => new SKPoint(s.x, s.y));
        foreach (var (r, col, item) in items)
        {
            var p = Pos(r, col);
            // Items without a star key get the default point (0, 0) and sit on the cell's centre.
            // Offsets are in board units, hence the scaling on the smaller cells.
            var o = offsets.GetValueOrDefault(item);
            lib.Draw(c, item, p.X + o.X * scale, p.Y + o.Y * scale, PxPerWorld, scale);
        }
        {
            var p = Pos(ball.r, ball.c);
            lib.Draw(c, "ball_light", p.X, p.Y, PxPerWorld, scale);
            lib.Draw(c, "ball_shadow", p.X, p.Y, PxPerWorld, scale);
            lib.Draw(c, "ball", p.X, p.Y, PxPerWorld, scale);
            lib.Draw(c, "ball_highlight", p.X, p.Y, PxPerWorld, scale);
        }
    }

    public static void Sheet(AtlasLibrary lib, List<string> names, float scale, string outPng)
    {
        const float cellPx = 270;
        // Needs at least one name, since cols is the divisor. Rows round up: 8 names give 6
        // columns and (8 + 5) / 6 = 2 rows.
        int cols = Math.Min(names.Count, 6), rows = (names.Count + cols - 1) / cols;
        using var bmp = new SKBitmap((int)(cols * cellPx * scale), (int)(rows * cellPx * scale));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(Pal.Tray);
            for (int i = 0; i < names.Count; i++)
            {
                float x = (i % cols + 0.5f) * cellPx * scale, y = (i / cols + 0.5f) * cellPx * scale;
                // At scale 1 sprites keep the tile atlases' density, so a 258-pixel cell fits the
                // 270-pixel slot with 12 to spare.
                foreach (var part in names[i].Split('+')) lib.Draw(c, part, x, y, Geo.Ppu * scale);
            }
        }
        using var f = File.Create(outPng);
        bmp.Encode(f, SKEncodedImageFormat.Png, 100);
    }
}
