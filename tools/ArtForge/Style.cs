using SkiaSharp;

namespace Tilepath.ArtForge;

/// <summary>Sizes shared by every picture, in board units (a cell is 172 x 172 on a 4 x 4 board).</summary>
public static class Geo
{
    public const float Cell = 172f;
    public const float HalfCell = 86f;
    /// <summary>Half the side of a tile's top face: tiles leave a small gap between them.</summary>
    public const float Top = 82f;
    public const float TopRadius = 26f;
    /// <summary>Half the width of the path groove.</summary>
    public const float Groove = 30f;
    public const float BallRadius = 26f;
    /// <summary>Density of the tile and item atlases: 258 pixels per cell.</summary>
    public const float Ppu = 150f;
    /// <summary>Where a curve's star sits: the middle of its quarter arc.</summary>
    public const float ArcMid = HalfCell - HalfCell * 0.70710678f;
}

[Flags]
public enum Side { None = 0, L = 1, R = 2, T = 4, B = 8 }

public enum Corner { LT, RT, RB, LB }

/// <summary>One piece of road on a tile: a straight through the centre, a quarter arc, or a stub from the centre to a side.</summary>
public abstract record Road
{
    public abstract Side Openings { get; }
    public abstract SKPath CenterLine();

    public sealed record Straight(bool Horizontal) : Road
    {
        public override Side Openings => Horizontal ? Side.L | Side.R : Side.T | Side.B;
        public override SKPath CenterLine()
        {
            var p = new SKPath();
            if (Horizontal) { p.MoveTo(-110, 0); p.LineTo(110, 0); }
            else { p.MoveTo(0, -110); p.LineTo(0, 110); }
            return p;
        }
    }

    public sealed record Curve(Corner Corner) : Road
    {
        public override Side Openings => Corner switch
        {
            Corner.LT => Side.L | Side.T,
            Corner.RT => Side.R | Side.T,
            Corner.RB => Side.R | Side.B,
            _ => Side.L | Side.B,
        };

        public override SKPath CenterLine()
        {
            const float h = Geo.HalfCell;
            var (cx, cy, start) = Corner switch
            {
                Corner.LT => (-h, -h, 0f),
                Corner.RT => (h, -h, 90f),
                Corner.RB => (h, h, 180f),
                _ => (-h, h, 270f),
            };
            var p = new SKPath();
            var rect = new SKRect(cx - h, cy - h, cx + h, cy + h);
            // Short straight stubs beyond both ends keep the groove square where it leaves the tile.
            float a0 = start * MathF.PI / 180f, a1 = (start + 90) * MathF.PI / 180f;
            var e0 = new SKPoint(cx + h * MathF.Cos(a0), cy + h * MathF.Sin(a0));
            var e1 = new SKPoint(cx + h * MathF.Cos(a1), cy + h * MathF.Sin(a1));
            var out0 = Outward(e0);
            p.MoveTo(e0.X + out0.X * 30, e0.Y + out0.Y * 30);
            p.LineTo(e0);
            p.ArcTo(rect, start, 90, false);
            var out1 = Outward(e1);
            p.LineTo(e1.X + out1.X * 30, e1.Y + out1.Y * 30);
            return p;
        }

        private static SKPoint Outward(SKPoint edge) =>
            MathF.Abs(edge.X) > MathF.Abs(edge.Y) ? new SKPoint(MathF.Sign(edge.X), 0) : new SKPoint(0, MathF.Sign(edge.Y));
    }

    public sealed record Stub(Side To) : Road
    {
        public override Side Openings => To;
        public override SKPath CenterLine()
        {
            var (dx, dy) = Dir(To);
            var p = new SKPath();
            p.MoveTo(0, 0);
            p.LineTo(dx * 110, dy * 110);
            return p;
        }
    }

    public static (float dx, float dy) Dir(Side s) => s switch
    {
        Side.L => (-1, 0),
        Side.R => (1, 0),
        Side.T => (0, -1),
        _ => (0, 1),
    };
}

/// <summary>A tile material: the top face, the groove cut into it and its side walls.</summary>
public sealed class Material
{
    public required string Name { get; init; }
    public SKColor TopLight, TopMid, TopDark, Rim, Texture;
    public SKColor Floor, FloorDark, FloorLight;
    public SKColor Wall, WallDark, WallRim;

    /// <summary>Movable tiles: warm light wood.</summary>
    public static readonly Material Wood = new()
    {
        Name = "wood",
        TopLight = P.C(0xFFF2D6), TopMid = P.C(0xF8DFB0), TopDark = P.C(0xEEC68A), Rim = P.C(0xC08A4E), Texture = P.C(0xD7A867),
        Floor = P.C(0x8E5C3B), FloorDark = P.C(0x5A3520), FloorLight = P.C(0xB0784B),
        Wall = P.C(0xD9994F), WallDark = P.C(0x9A5F2E), WallRim = P.C(0xF5CB8C),
    };

    /// <summary>Fixed tiles: cool blue slate.</summary>
    public static readonly Material Stone = new()
    {
        Name = "stone",
        TopLight = P.C(0xD9E2EC), TopMid = P.C(0xB9C5D3), TopDark = P.C(0x9CA9BB), Rim = P.C(0x65738A), Texture = P.C(0x7F8CA0),
        Floor = P.C(0x4E596C), FloorDark = P.C(0x2F3746), FloorLight = P.C(0x6B778D),
        Wall = P.C(0x8593A8), WallDark = P.C(0x556178), WallRim = P.C(0xC7D1DD),
    };

    /// <summary>The groove floor of the end tile's garden path.</summary>
    public static readonly Material Garden = new()
    {
        Name = "garden",
        TopLight = P.C(0xC9EE8F), TopMid = P.C(0xA5DB6E), TopDark = P.C(0x7CC152), Rim = P.C(0x4F9A3A), Texture = P.C(0x5FAE45),
        Floor = P.C(0xB58658), FloorDark = P.C(0x7A5432), FloorLight = P.C(0xD2A674),
        Wall = Stone.Wall, WallDark = Stone.WallDark, WallRim = Stone.WallRim,
    };
}

/// <summary>Colours of the things that sit on the board.</summary>
public static class Pal
{
    public static readonly SKColor Ink = P.C(0x3B2A26);
    public static readonly SKColor White = P.C(0xFFFFFF);
    public static readonly SKColor Gold = P.C(0xFFC93A), GoldLight = P.C(0xFFEB8A), GoldDark = P.C(0xE88A12);
    public static readonly SKColor Ball = P.C(0xFF5E45), BallLight = P.C(0xFF9A72), BallDark = P.C(0xC2331F);
    public static readonly SKColor Green = P.C(0x52C76A), GreenLight = P.C(0x8FE38E), GreenDark = P.C(0x2F9A4B);
    public static readonly SKColor Roof = P.C(0xF0614A), RoofDark = P.C(0xC8432F), RoofLight = P.C(0xFF8F6E);
    public static readonly SKColor Wall = P.C(0xFFF4E2), WallShade = P.C(0xEFD8BC);
    public static readonly SKColor Door = P.C(0x8A5234), DoorDark = P.C(0x5B321D);
    public static readonly SKColor Glass = P.C(0xBDE6FF), GlassLit = P.C(0xFFE07A);
    public static readonly SKColor Belt = P.C(0x3C4354), BeltLight = P.C(0x5D6679);
    public static readonly SKColor Shield = P.C(0x4A9BFF), ShieldDark = P.C(0x2A5FCC), ShieldLight = P.C(0x9FD0FF);
    public static readonly SKColor Portal = P.C(0x9B5CF6), PortalDark = P.C(0x5B2BB5), PortalLight = P.C(0xD9B8FF);
    public static readonly SKColor Flame = P.C(0xFF6A2A), FlameDark = P.C(0xE0341C), FlameLight = P.C(0xFFD54A);
    public static readonly SKColor Tray = P.C(0x2F8A8F), TrayDark = P.C(0x1F6569), TrayLight = P.C(0x52B3AF);
}
