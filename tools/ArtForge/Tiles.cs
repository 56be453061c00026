/*
 * Turns a table of tile kinds into the sprites of the "tiles" atlas. Kinds lists each kind's name,
 * material, roads and extra, and TilesAtlas.DrawKind paints one as a stack of TileDraw and Decor
 * layers. TilesAtlas.Build first draws a sprite per kind, then filters the same table by Extra to
 * add the parts that move or turn on their own: pads, groove discs, belts. Houses come from the
 * pose tables in HouseFrames, and portals from a loop of their own. Sprite names are put together
 * from the kind and animation names, so renaming one in a table renames the sprites made from it.
 */
using SkiaSharp;

namespace Tilepath.ArtForge;

/// <summary>What a tile kind looks like: its material, its roads and what stands on it.</summary>
public sealed record KindArt(string Name, Material Mat, Road[] Roads, string Extra = "", Side Open = Side.None)
{
    /// <summary>
    /// Material alone decides this, so the wooden rotating kinds count as movable too, and DrawKind
    /// gives them grips instead of rivets.
    /// </summary>
    public bool Movable => Mat == Material.Wood;
    /// <summary>
    /// Joins the sides of the roads as flags; a kind without roads gives Side.None. This is
    /// separate from Open, which is set by hand and steers the belt or the start pad.
    /// </summary>
    public Side Openings => Roads.Aggregate(Side.None, (s, r) => s | r.Openings);
}

public static class Kinds
{
    /// <summary>
    /// H, V and Cv make a new Road at each use, so no two kinds share an instance.
    /// </summary>
    static Road H => new Road.Straight(true);
    static Road V => new Road.Straight(false);
    static Road Cv(Corner c) => new Road.Curve(c);

    /// <summary>The 40 tile kinds of the level maps (names as the maps spell them).</summary>
    public static KindArt[] All => all ??= Build().ToArray();
    /// <summary>
    /// Filled on the first read of All, by which time the static Sides and Corners that Build loops
    /// over are set. Later reads return this same array, so a caller that changes an element
    /// changes it for the other callers.
    /// </summary>
    static KindArt[]? all;

    /// <summary>
    /// The order here is the order in which TilesAtlas.Build adds the kinds to the atlas. Each name
    /// becomes a sprite name unchanged, odd spellings included, so a respelling has to be matched
    /// wherever the sprite is looked up.
    /// </summary>
    static IEnumerable<KindArt> Build()
    {
        var s = Material.Stone;
        var w = Material.Wood;
        yield return new("empty", s, []);
        yield return new("move_empty", w, []);
        yield return new("h", s, [H]);
        yield return new("v", s, [V]);
        yield return new("move_h", w, [H]);
        yield return new("move_v", w, [V]);
        yield return new("wan_top_left", s, [Cv(Corner.LT)]);
        yield return new("wan_top_right", s, [Cv(Corner.RT)]);
        yield return new("wan_bottom_left", s, [Cv(Corner.LB)]);
        yield return new("wan_bottom_right", s, [Cv(Corner.RB)]);
        yield return new("move_wan_top_left", w, [Cv(Corner.LT)]);
        yield return new("move_wan_top_right", w, [Cv(Corner.RT)]);
        yield return new("move_wan_botton_left", w, [Cv(Corner.LB)]);
        yield return new("move_wan_bottom_right", w, [Cv(Corner.RB)]);
        yield return new("left_botomAndright_top", s, [Cv(Corner.LB), Cv(Corner.RT)]);
        yield return new("right_botomAndleft_top", s, [Cv(Corner.RB), Cv(Corner.LT)]);
        yield return new("move_left_botomAndright_top", w, [Cv(Corner.LB), Cv(Corner.RT)]);
        yield return new("move_right_botomAndleft_top", w, [Cv(Corner.RB), Cv(Corner.LT)]);
        // DrawKind has no case for "bridge", so these two kinds get the same face with both roads'
        // grooves. The deck that tells them apart is a separate overlay, bridge_h or bridge_v,
        // added in TilesAtlas.Build.
        yield return new("move_bridge_h", w, [H, V], "bridge");
        yield return new("move_bridge_v", w, [H, V], "bridge");
        // Open is the way the belt runs, not where the road opens: left and right share the road H
        // and differ only in this side.
        yield return new("speedbump_left", s, [H], "bump", Side.L);
        yield return new("speedbump_right", s, [H], "bump", Side.R);
        yield return new("speedbump_up", s, [V], "bump", Side.T);
        yield return new("speedbump_down", s, [V], "bump", Side.B);
        // The side is given twice: the stub cuts the groove towards it, and Open hands it to
        // Decor.StartPad.
        foreach (var (n, side) in Sides)
            yield return new("start_" + n, s, [new Road.Stub(side)], "start", side);
        foreach (var (n, side) in Sides)
            yield return new("end_" + n, Material.Garden, [new Road.Stub(side)], "end", side);
        foreach (var (n, c) in Corners)
            yield return new("rotate_wan_" + n, s, [Cv(c)], "rotate");
        foreach (var (n, c) in Corners)
            yield return new("rotate_move_wan_" + n, w, [Cv(c)], "rotate");
    }

    /// <summary>
    /// The names end up in the start_ and end_ kinds, and TilesAtlas.Build cuts the start_ ones
    /// back out to name the pad frames.
    /// </summary>
    public static readonly (string name, Side side)[] Sides = { ("left", Side.L), ("right", Side.R), ("top", Side.T), ("bottom", Side.B) };
    public static readonly (string name, Corner c)[] Corners =
        { ("top_left", Corner.LT), ("top_right", Corner.RT), ("bottom_left", Corner.LB), ("bottom_right", Corner.RB) };

    /// <summary>
    /// Puts left or right first, the other way round from the names in Corners: LT is "left_top"
    /// here and "top_left" there. LB has no arm of its own, so it and any unlisted value fall to
    /// "left_bottom".
    /// </summary>
    public static string CornerKey(Corner c) => c switch
    {
        Corner.LT => "left_top", Corner.RT => "right_top", Corner.RB => "right_bottom", _ => "left_bottom",
    };
}

/// <summary>Builds Art/tiles: a top face per tile kind and the overlays and animation frames that go on tiles.</summary>
public static class TilesAtlas
{
    public const int BumpFrames = 6;
    public const int PortalFrames = 4;
    /// <summary>Side of the square frame of the house's animation frames (board units).</summary>
    public const float HouseFrame = 260;

    /// <summary>Start pad frames: (scale, glow, ring) per frame.</summary>
    public static readonly (string anim, (float scale, float glow, float ring)[] frames)[] StartPadFrames =
    {
        ("banzi03", new[] { (1f, 0f, 0f) }),
        ("banzi01", new[] { (1f, 0.15f, 0f), (0.95f, 0.4f, 0f), (0.9f, 0.7f, 0f), (0.88f, 1f, 0f) }),
        ("banzi02", new[] { (1.07f, 0.8f, 0.2f), (1.02f, 0.4f, 0.55f), (1f, 0.1f, 0.9f) }),
    };

    static UnitCanvas Cell() => UnitCanvas.Centered(Geo.Ppu, Geo.Cell);

    /// <summary>
    /// Paints from the bottom up, so the order of the calls decides what covers what. The frame
    /// number matters only to speed bumps. withCentrepiece drops the start pad or the house;
    /// withGroove drops the grooves, and with them the belt or the rotate icon.
    /// </summary>
    public static void DrawKind(SKCanvas c, KindArt k, int frame = 0, bool withCentrepiece = true, bool withGroove = true)
    {
        // A garden tile is a slate tile with a lawn on it: body and rim use stone, while the
        // grooves below still take the garden's colours. The lawn has to come before the grooves,
        // or it would cover the road.
        var bodyMat = k.Mat == Material.Garden ? Material.Stone : k.Mat;
        TileDraw.Body(c, bodyMat);
        if (k.Mat == Material.Garden) Lawn(c);
        if (k.Extra == "rotate") TileDraw.TurntableSeam(c, k.Mat);
        if (withGroove)
        {
            if (k.Extra == "bump")
            {
                TileDraw.Grooves(c, k.Mat, k.Roads);
                // The belt's offset grows by 60 / 6 = 10 units a frame, from 0 to 50. The float
                // keeps the steps exact if BumpFrames stops dividing 60.
                Decor.Belt(c, k.Open, frame * 60f / BumpFrames);
            }
            else TileDraw.Grooves(c, k.Mat, k.Roads, directional: k.Extra != "rotate");
        }
        // Garden tiles match neither branch, so they carry no grips or rivets.
        if (k.Movable) TileDraw.Grip(c, k.Mat);
        else if (k.Mat == Material.Stone) TileDraw.Rivets(c, k.Mat);
        // Drawn after the grooves, so that the rim runs on across the ends of the road.
        TileDraw.Rim(c, bodyMat);
        if (k.Extra == "start" && withCentrepiece) Decor.StartPad(c, k.Open);
        if (k.Extra == "end")
        {
            // The plaza stays even when the house is left out, because the house is then a
            // separate sprite standing on it. The still house is a copy of the first idle pose
            // with its smoke removed; "with" leaves the shared Idle table as it was.
            Decor.Plaza(c);
            if (withCentrepiece) Decor.House(c, HouseFrames.Idle[0] with { Smoke = Array.Empty<float>() });
        }
        if (k.Extra == "rotate" && withGroove) { c.Save(); c.Translate(0, 0); Decor.RotateIcon(c); c.Restore(); }
    }

    /// <summary>The end tile's garden: a lawn laid on the slate.</summary>
    static void Lawn(SKCanvas c)
    {
        var g = Material.Garden;
        using var lawn = P.RoundRect(-72, -72, 72, 72, 20);
        using (var p = P.Fill(g.TopMid))
        {
            p.Shader = P.Linear(0, -72, 0, 72, (0, g.TopLight), (0.5f, g.TopMid), (1, g.TopDark));
            c.DrawPath(lawn, p);
        }
        c.Save();
        // Without the clip, blades would spill onto the slate: one rooted at y = -70 can reach
        // -77, past the lawn's edge at -72.
        c.ClipPath(lawn, SKClipOperation.Intersect, true);
        // Blades take their numbers from one sequence, so adding, removing or reordering a draw in
        // the loop moves the blades after it.
        var rng = new Rng(41);
        for (int i = 0; i < 60; i++)
        {
            float x = rng.Range(-70, 70), y = rng.Range(-70, 70);
            using var b = P.Stroke(P.A(rng.F() < 0.6f ? g.Texture : g.TopLight, 0.6f), 1.6f);
            c.DrawLine(x, y, x + rng.Range(-2, 2), y - rng.Range(4, 7), b);
        }
        c.Restore();
        using (var edge = P.Stroke(P.A(g.Rim, 0.8f), 2)) c.DrawPath(lawn, edge);
        // Flowers in the corners the path leaves free.
        foreach (var (x, y, col) in new[] { (-56f, 50f, P.C(0xFF7FA3)), (56f, 52f, P.C(0xFFE066)), (-52f, -54f, P.C(0xFFFFFF)), (54f, -50f, P.C(0xFF9E5E)) })
        {
            // Five petals, 72 degrees apart, on a circle of radius 4. With a radius of 3.2 they
            // overlap their neighbours but stop 0.8 short of the centre; the middle dot of 2.4
            // closes that gap, so it is drawn last.
            for (int i = 0; i < 5; i++)
            {
                float a = i * 72 * MathF.PI / 180;
                using var pe = P.Fill(col);
                c.DrawCircle(x + 4 * MathF.Cos(a), y + 4 * MathF.Sin(a), 3.2f, pe);
            }
            using var mid = P.Fill(P.C(0xF5A623));
            c.DrawCircle(x, y, 2.4f, mid);
        }
    }

    public static AtlasBuilder Build()
    {
        var a = new AtlasBuilder("tiles", Geo.Ppu);
        // End tiles are drawn without the house: the house is an animated object standing on them.
        foreach (var k in Kinds.All)
        {
            using var uc = Cell();
            DrawKind(uc.Canvas, k, withCentrepiece: k.Extra != "end");
            a.Add(uc.ToSprite(k.Name));
        }
        foreach (var k in Kinds.All.Where(k => k.Extra == "end"))
        {
            // The plain end sprite was already drawn without its house, so "_base" is only a
            // second name for it. The "_house" sprite below is the complete picture.
            a.Alias(k.Name + "_base", k.Name);
            using var uc = Cell();
            DrawKind(uc.Canvas, k);
            a.Add(uc.ToSprite(k.Name + "_house"));
        }
        // Start tiles without their pad, and the pad's launch frames: "banzi03" rest, "banzi01" press, "banzi02" release.
        foreach (var k in Kinds.All.Where(k => k.Extra == "start"))
        {
            using (var uc = Cell())
            {
                DrawKind(uc.Canvas, k, withCentrepiece: false);
                a.Add(uc.ToSprite(k.Name + "_base"));
            }
            // Takes the side off the kind's name: "start_left" gives "left", and so a sprite such
            // as startpad_left_banzi01_3.
            var side = k.Name["start_".Length..];
            foreach (var (anim, frames) in StartPadFrames)
            {
                for (int f = 0; f < frames.Length; f++)
                {
                    // The pad's frames share one canvas size and centre, so the pad changes scale
                    // in place. Each side gets 1 + 4 + 3 = 8 frames.
                    using var uc = UnitCanvas.Centered(Geo.Ppu, 160);
                    var (sc, glow, ring) = frames[f];
                    Decor.StartPad(uc.Canvas, k.Open, sc, glow, ring);
                    a.Add(uc.ToSprite($"startpad_{side}_{anim}_{f}"));
                }
            }
        }
        // Rotatable curves: a base that stays and a groove disc that turns.
        foreach (var k in Kinds.All.Where(k => k.Extra == "rotate"))
        {
            using (var uc = Cell())
            {
                // Leaving out the groove leaves out the rotate icon too, which would otherwise be
                // baked into the base; it has its own sprite, rotate_icon. The seam, the grips or
                // rivets and the rim stay.
                DrawKind(uc.Canvas, k, withGroove: false);
                a.Add(uc.ToSprite(k.Name + "_base"));
            }
            using (var uc = Cell())
            {
                // The disc lies on the base's face: it ends at the rim, which stays in sight around the
                // groove's ends as on every other tile, whichever way the disc is turned.
                uc.Canvas.Save();
                using var shape = TileDraw.InsideRim();
                uc.Canvas.ClipPath(shape, SKClipOperation.Intersect, true);
                // Shading that favours the upper wall would point the wrong way once the disc is
                // turned, so both walls are shaded alike, as DrawKind does for the whole tile.
                TileDraw.Grooves(uc.Canvas, k.Mat, k.Roads, directional: false);
                uc.Canvas.Restore();
                a.Add(uc.ToSprite(k.Name + "_groove"));
            }
        }
        using (var uc = UnitCanvas.Centered(Geo.Ppu, 60))
        {
            Decor.RotateIcon(uc.Canvas);
            a.Add(uc.ToSprite("rotate_icon"));
        }
        // Bridge overlays.
        foreach (var (n, hz) in new[] { ("bridge_h", true), ("bridge_v", false) })
        {
            using var uc = UnitCanvas.Centered(Geo.Ppu, 150);
            Decor.Bridge(uc.Canvas, hz);
            a.Add(uc.ToSprite(n, trim: true));
        }
        // Speed bumps: the kind sprite is frame 0; frames scroll the arrows by 60 / BumpFrames units each.
        foreach (var k in Kinds.All.Where(k => k.Extra == "bump"))
        {
            for (int f = 0; f < BumpFrames; f++)
            {
                using var uc = Cell();
                DrawKind(uc.Canvas, k, f);
                a.Add(uc.ToSprite($"{k.Name}_{f}"));
            }
        }
        // Speed bumps are named up and down where Kinds.Sides says top and bottom, so the pairs
        // are spelled out here.
        foreach (var (n, side) in new[] { ("left", Side.L), ("right", Side.R), ("up", Side.T), ("down", Side.B) })
        {
            using var uc = UnitCanvas.Centered(Geo.Ppu, 44);
            Decor.ArrowIcon(uc.Canvas, side);
            a.Add(uc.ToSprite("speedbump_arrow_" + n, trim: true));
        }
        // Without arrows the belt needs only one sprite per axis; R stands for the horizontal one
        // and B for the vertical.
        foreach (var (n, hz) in new[] { ("speedbump_belt_h", Side.R), ("speedbump_belt_v", Side.B) })
        {
            using var uc = Cell();
            Decor.Belt(uc.Canvas, hz, 0, arrows: false);
            a.Add(uc.ToSprite(n));
        }
        // House animation frames: every frame the same square around the end tile's centre, so that frames
        // swap in place however the renderer sizes them.
        foreach (var (anim, frames) in HouseFrames.All)
        {
            for (int f = 0; f < frames.Length; f++)
            {
                using var uc = UnitCanvas.Centered(Geo.Ppu, HouseFrame);
                Decor.House(uc.Canvas, frames[f]);
                a.Add(uc.ToSprite($"house_{anim}_{f}"));
            }
        }
        // The portal: a flat slate plate (the walker jumps across it, it never rolls on it) with a swirl.
        for (int f = 0; f < PortalFrames; f++)
        {
            using var uc = Cell();
            TileDraw.Body(uc.Canvas, Material.Stone);
            TileDraw.Rivets(uc.Canvas, Material.Stone);
            TileDraw.Rim(uc.Canvas, Material.Stone);
            // The cast keeps the division from rounding down to 0 for each frame. The phases are
            // 0, 0.25, 0.5 and 0.75; 1 is left out, as a full turn belongs to the next round's
            // frame 0.
            Decor.Portal(uc.Canvas, f / (float)PortalFrames);
            // Frame 0 has no number, so the plain name shows a still portal. The aliases below
            // repeat this rule and must change with it.
            a.Add(uc.ToSprite(f == 0 ? "protal" : $"protal_{f}"));
        }
        // Also under the portal's plain spelling, which the board's first look used.
        for (int f = 0; f < PortalFrames; f++)
            a.Alias(f == 0 ? "portal" : $"portal_{f}", f == 0 ? "protal" : $"protal_{f}");
        return a;
    }
}

/// <summary>The end house's frames for its four animations.</summary>
public static class HouseFrames
{
    /// <summary>
    /// The two puffs sit half a cycle apart and move on by about 0.125 a frame. After the last
    /// frame the first puff would go from 0.42 to about 0.55, where the second one starts, so the
    /// loop closes without a jump. Frame 0 also serves DrawKind as the still house.
    /// </summary>
    public static readonly Decor.HouseFrame[] Idle =
    {
        new() { Smoke = new[] { 0.05f, 0.55f } },
        new() { Smoke = new[] { 0.18f, 0.68f }, ScaleY = 1.012f },
        new() { Smoke = new[] { 0.30f, 0.80f }, ScaleY = 1.02f },
        new() { Smoke = new[] { 0.42f, 0.92f }, ScaleY = 1.01f },
    };

    /// <summary>
    /// A squash, a stretch with a small hop, then a weaker squash that settles. The last frame sets
    /// no scale or lift, so the house ends in its default pose.
    /// </summary>
    public static readonly Decor.HouseFrame[] Tap =
    {
        new() { ScaleX = 1.1f, ScaleY = 0.86f },
        new() { ScaleX = 0.93f, ScaleY = 1.1f, Lift = 6 },
        new() { ScaleX = 1.03f, ScaleY = 0.97f, Smoke = new[] { 0.1f } },
        new() { Smoke = new[] { 0.3f } },
    };

    /// <summary>
    /// The door opens over the first three frames, 0.35, 0.8 and 1, and the windows light up once
    /// it is fully open. Both then hold to the end, which is the state each Happy frame keeps, so
    /// the door does not shut between the two animations.
    /// </summary>
    public static readonly Decor.HouseFrame[] Arrive =
    {
        new() { DoorOpen = 0.35f },
        new() { DoorOpen = 0.8f, ScaleX = 1.06f, ScaleY = 0.92f },
        new() { DoorOpen = 1, ScaleX = 0.95f, ScaleY = 1.08f, Lift = 8, WindowsLit = true, Hearts = new[] { (0f, -92f, 0.7f, 0.9f) } },
        new() { DoorOpen = 1, ScaleX = 1.02f, ScaleY = 0.98f, WindowsLit = true, Hearts = new[] { (-10f, -102f, 1f, 1f), (26f, -90f, 0.6f, 0.9f) }, Sparkle = 0.6f },
        new() { DoorOpen = 1, WindowsLit = true, Hearts = new[] { (-14f, -108f, 1.1f, 0.9f), (30f, -102f, 0.8f, 1f), (-40f, -90f, 0.6f, 0.9f) }, Sparkle = 1 },
        new() { DoorOpen = 1, WindowsLit = true, Hearts = new[] { (-16f, -114f, 1.1f, 0.5f), (32f, -114f, 0.9f, 0.6f), (-44f, -100f, 0.7f, 0.6f) }, Sparkle = 0.5f },
    };

    /// <summary>
    /// Smoke moves on by 0.25 a frame and wraps at 1: 0.1, 0.35, 0.6, 0.85, then 0.1 again. A
    /// change to the number of frames needs a new step to keep the loop even.
    /// </summary>
    public static readonly Decor.HouseFrame[] Happy =
    {
        new() { DoorOpen = 1, WindowsLit = true, Smoke = new[] { 0.1f, 0.6f }, Hearts = new[] { (-30f, -96f, 0.7f, 0.9f) } },
        new() { DoorOpen = 1, WindowsLit = true, Smoke = new[] { 0.35f, 0.85f }, Lift = 4, ScaleY = 1.03f, Hearts = new[] { (-32f, -106f, 0.75f, 0.7f), (28f, -92f, 0.6f, 0.9f) }, Sparkle = 0.6f },
        new() { DoorOpen = 1, WindowsLit = true, Smoke = new[] { 0.6f }, Hearts = new[] { (30f, -102f, 0.7f, 0.8f) }, Sparkle = 1 },
        new() { DoorOpen = 1, WindowsLit = true, Smoke = new[] { 0.85f, 0.35f }, Lift = 2, Hearts = new[] { (32f, -108f, 0.75f, 0.5f), (-28f, -92f, 0.6f, 0.9f) }, Sparkle = 0.4f },
    };

    /// <summary>Idle "animation", tap "dianji", arrival "animation2", happy loop after arrival "animation3".</summary>
    public static readonly (string name, Decor.HouseFrame[] frames)[] All =
        { ("animation", Idle), ("dianji", Tap), ("animation2", Arrive), ("animation3", Happy) };
}
