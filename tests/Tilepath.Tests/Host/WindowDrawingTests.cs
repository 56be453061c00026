using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tilepath.Backend;
using Tilepath.Engine;
using EColor = Tilepath.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Tilepath.Tests.Host;

/// <summary>
/// The window's drawing between the render list and rlgl: clips reach rlgl only where they cut
/// something, quads a later opaque quad covers are left out, and which pictures count as opaque. The
/// pictures these choices must leave alone are compared pixel by pixel by bench/FrameHarness/shots.sh.
/// </summary>
public class WindowDrawingTests
{
    /// <summary>Writes what reaches it, one line a call.</summary>
    private struct Log : IQuadSink
    {
        public List<string> Lines;
        public Log() { Lines = new(); }
        public void Scissor(int x, int y, int width, int height) => Lines.Add($"scissor {x},{y} {width}x{height}");
        public void EndScissor() => Lines.Add("end scissor");
        public void Quad(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1, RlColor color) =>
            Lines.Add($"quad {color.R} at {tl.X},{tl.Y}");
        public void BeginTurn(Vector2 origin, float degrees) => Lines.Add($"turn {degrees}");
        public void EndTurn() => Lines.Add("end turn");
    }

    private static void Box(ref LazyScissor<Log> s, byte id, float x, float y, float w, float h) =>
        s.Quad(1, new Vector2(x, y), new Vector2(x, y + h), new Vector2(x + w, y + h), new Vector2(x + w, y), 0, 0, 1, 1, new RlColor(id, (byte)0, (byte)0, (byte)255));

    [Fact]
    public void AClipReachesRlglOnlyWhereItCutsSomething()
    {
        var s = new LazyScissor<Log>(new Log(), 400, 800);
        s.Scissor(0, 0, 400, 800);        // the whole window: never a scissor
        Box(ref s, 1, -50, 0, 500, 800);  // larger than the window, which cuts it anyway
        s.Scissor(100, 100, 200, 200);    // a mask ...
        Box(ref s, 2, 120, 120, 20, 20);  // ... round what lies inside it: no change
        Box(ref s, 3, 290, 120, 20.5f, 20); // crosses the mask's right edge: the scissor goes on
        Box(ref s, 4, 150, 150, 10, 10);  // inside the scissor in force and its clip: no change
        Box(ref s, 5, 350, 120, 20, 20);  // wholly outside its clip: not drawn at all
        s.Scissor(0, 0, 400, 800);
        Box(ref s, 6, 10, 10, 5, 5);      // inside the window but not the scissor: it goes off
        s.Scissor(100, 100, 200, 200);
        s.BeginTurn(new Vector2(150, 150), 30); // a turned frame is judged by nothing: its clip is set
        Box(ref s, 7, 0, 0, 10, 10);
        s.EndTurn();
        s.Finish();
        Assert.Equal(new[]
        {
            "quad 1 at -50,0", "quad 2 at 120,120", "scissor 100,100 200x200", "quad 3 at 290,120", "quad 4 at 150,150",
            "end scissor", "quad 6 at 10,10", "scissor 100,100 200x200", "turn 30", "quad 7 at 0,0", "end turn", "end scissor",
        }, s.Inner.Lines);
    }

    [Fact]
    public void AQuadTouchingAClipEdgeByAFractionOfAPixelIsCut()
    {
        var s = new LazyScissor<Log>(new Log(), 400, 800);
        s.Scissor(100, 100, 200, 200);
        Box(ref s, 1, 100, 100, 200, 200);    // exactly the clip: pixels 100..299 either way
        Box(ref s, 2, 99.75f, 150, 10, 10);   // reaches into pixel 99, which the clip cuts
        s.Finish();
        Assert.Equal(new[] { "quad 1 at 100,100", "scissor 100,100 200x200", "quad 2 at 99.75,150", "end scissor" }, s.Inner.Lines);
    }

    private static readonly TextureRef OpaqueArt = TextureRef.Get("/art/opaque.png"), SeeThroughArt = TextureRef.Get("/art/atlas.png");
    /// <summary>The opaque art's middle: texels 4..300 either way (its edges are transparent).</summary>
    private static TexelRect Opaque(TextureRef r) => r == OpaqueArt ? new TexelRect(4, 4, 300, 300) : default;
    private static readonly RectF Cut = new(100, 100, 8, 8);

    /// <summary>A virtual screen of 100 x 200 in a window of the same size (one pixel a unit, y up).</summary>
    private static readonly Letterbox Box1 = Letterbox.Fit(100, 200, 100, 200);

    private static void Quad(RenderList l, float x, float y, float w, float h, TextureRef? t, float alpha = 1f) =>
        l.AddQuad(new RectF(x, y, w, h), Matrix3x2.Identity, t, Cut, new EColor(1, 1, 1, alpha));

    [Fact]
    public void QuadsALaterOpaqueQuadCoversWholeAreLeftOut()
    {
        var l = new RenderList();
        l.SetClip(new RectF(0, 0, 100, 200));
        l.AddClear(new RectF(0, 0, 100, 200), EColor.white);   // 0 under the backdrop: hidden
        Quad(l, 0, 0, 100, 200, OpaqueArt);                   // 1 the backdrop: hides, and shows
        Quad(l, 10, 10, 20, 20, SeeThroughArt);               // 2 under the screen's backdrop: hidden
        Quad(l, 10, 10, 20, 20, OpaqueArt, alpha: 0.5f);      // 3 translucent: hides nothing, hidden
        l.AddText("12", new RectF(10, 10, 20, 20), Matrix3x2.Identity, 10, TextAnchor.MiddleCenter, EColor.white); // 4 text: kept
        Quad(l, 70, 190, 20, 20, SeeThroughArt);              // 5 sticks out of the window top, which cuts it: hidden
        Quad(l, 0.5f, 0, 99, 200, OpaqueArt);                 // 6 the next screen's backdrop, a half pixel short on the left
        Quad(l, 0, 50, 10, 10, SeeThroughArt);                // 7 on top: shown
        var hidden = new Occlusion().Find(l, Box1, 100, 200, Opaque).ToArray();
        // commands: clip, clear, 1, 2, 3, text, 5, 6, 7; 6 leaves columns 0 and 99 to backdrop 1, which stays
        Assert.Equal(new[] { false, true, false, true, true, false, true, false, false }, hidden);

        var l2 = new RenderList();
        l2.SetClip(new RectF(0, 0, 100, 200));
        Quad(l2, 10, 10, 20, 20, SeeThroughArt);              // under the backdrop but drawn in another clip
        l2.SetClip(new RectF(0, 100, 100, 100));
        Quad(l2, 0, 0, 100, 200, OpaqueArt);                  // covers only the clip's top half
        Assert.Equal(new[] { false, false, false, false }, new Occlusion().Find(l2, Box1, 100, 200, Opaque).ToArray());
    }

    [Fact]
    public void ATurnedQuadHidesNothingAMirroredOneDoes()
    {
        foreach (var (toScreen, hides) in new[]
        {
            (Matrix3x2.CreateRotation(0.1f) * Matrix3x2.CreateTranslation(50, 100), false),
            (Matrix3x2.CreateScale(-1, 1) * Matrix3x2.CreateTranslation(50, 100), true),
            (Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(50, 100), true),
        })
        {
            var l = new RenderList();
            l.SetClip(new RectF(0, 0, 100, 200));
            Quad(l, 40, 40, 20, 20, SeeThroughArt);
            l.AddQuad(new RectF(-60, -110, 120, 220), toScreen, OpaqueArt, Cut, EColor.white);
            Assert.Equal(new[] { false, hides, false }, new Occlusion().Find(l, Box1, 100, 200, Opaque).ToArray());
        }
    }

    [Fact]
    public void AQuadSamplingTheEdgeOfThePicturesOpaqueMiddleCoversOnlyWhereItsSamplesAreOpaque()
    {
        // Texels 0..8 across 100 pixels: the opaque middle starts at texel 4, so the left half of the
        // backdrop's pixels sample transparent edge texels and may show what lies under them.
        foreach (var (x, hidden) in new[] { (10f, false), (60f, true) })
        {
            var l = new RenderList();
            l.SetClip(new RectF(0, 0, 100, 200));
            Quad(l, x, 50, 20, 20, SeeThroughArt);
            l.AddQuad(new RectF(0, 0, 100, 200), Matrix3x2.Identity, OpaqueArt, new RectF(0, 100, 8, 8), EColor.white);
            Assert.Equal(new[] { false, hidden, false }, new Occlusion().Find(l, Box1, 100, 200, Opaque).ToArray());
        }
    }

    [Fact]
    public unsafe void APicturesOpaqueMiddleIsFoundInsideItsTransparentEdges()
    {
        var px = (uint*)NativeMemory.Alloc(64, sizeof(uint));
        try
        {
            var image = new Raylib_cs.Image { Data = px, Width = 8, Height = 8, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            for (int i = 0; i < 64; i++) px[i] = 0xFF102030;
            Assert.Equal(new TexelRect(0, 0, 8, 8), TextureReadAhead.OpaqueRect(image));
            // a transparent ring two texels wide, as the art tool pads every picture
            for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                if (x < 2 || y < 2 || x > 5 || y > 5) px[y * 8 + x] = 0x00102030;
            Assert.Equal(new TexelRect(2, 2, 6, 6), TextureReadAhead.OpaqueRect(image));
            px[3 * 8 + 3] = 0xFE102030; // one see-through texel in the middle: no opaque middle
            Assert.True(TextureReadAhead.OpaqueRect(image).IsEmpty);
            Assert.Equal(new TexelRect(0, 0, 8, 8), TextureReadAhead.OpaqueRect(image with { Format = PixelFormat.UncompressedR8G8B8 }));
            Assert.True(TextureReadAhead.OpaqueRect(image with { Data = null }).IsEmpty);
        }
        finally { NativeMemory.Free(px); }
    }
}
