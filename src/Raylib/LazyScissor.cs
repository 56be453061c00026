using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Tilepath.Backend;

/// <summary>
/// Sits between the window's drawing and its sink and changes the scissor only where it cuts something.
/// Every scissor change submits rlgl's batch, and most of the render list's clips (a camera's view, a
/// mask round a button) leave what is drawn under them whole. A quad is drawn under the scissor in force
/// when the pixels it can touch lie inside both that scissor and its own clip, so the picture is the
/// same; a quad wholly outside its clip is not drawn at all. Pixels a quad can touch: from the floor of
/// its least x and y to the ceiling of its greatest, in window pixels.
/// </summary>
internal struct LazyScissor<TSink> : IQuadSink where TSink : struct, IQuadSink
{
    public TSink Inner;
    private readonly int width, height;
    // wanted: the render list's clip, cut to the window; actual: the GL scissor (the window when off)
    private int wx0, wy0, wx1, wy1;
    private int ax0, ay0, ax1, ay1;
    private bool on;
    private int turns;

    public LazyScissor(TSink inner, int windowWidth, int windowHeight)
    {
        Inner = inner;
        width = Math.Max(0, windowWidth);
        height = Math.Max(0, windowHeight);
        wx0 = wy0 = ax0 = ay0 = 0;
        wx1 = ax1 = width;
        wy1 = ay1 = height;
        on = false;
        turns = 0;
    }

    public void Scissor(int x, int y, int w, int h)
    {
        wx0 = Math.Clamp(x, 0, width); wy0 = Math.Clamp(y, 0, height);
        wx1 = Math.Clamp(x + Math.Max(0, w), 0, width); wy1 = Math.Clamp(y + Math.Max(0, h), 0, height);
        if (wx1 < wx0) wx1 = wx0;
        if (wy1 < wy0) wy1 = wy0;
    }

    public void EndScissor()
    {
        wx0 = wy0 = 0;
        wx1 = width;
        wy1 = height;
    }

    public void Quad(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1, RlColor color)
    {
        if (turns == 0)
        {
            // a turned frame places its vertices elsewhere: only unturned quads are judged by their corners
            int x0 = (int)MathF.Floor(MathF.Min(MathF.Min(tl.X, bl.X), MathF.Min(br.X, tr.X)));
            int x1 = (int)MathF.Ceiling(MathF.Max(MathF.Max(tl.X, bl.X), MathF.Max(br.X, tr.X)));
            int y0 = (int)MathF.Floor(MathF.Min(MathF.Min(tl.Y, bl.Y), MathF.Min(br.Y, tr.Y)));
            int y1 = (int)MathF.Ceiling(MathF.Max(MathF.Max(tl.Y, bl.Y), MathF.Max(br.Y, tr.Y)));
            // the window cuts every quad anyway
            x0 = Math.Max(x0, 0); y0 = Math.Max(y0, 0); x1 = Math.Min(x1, width); y1 = Math.Min(y1, height);
            if (x1 <= wx0 || x0 >= wx1 || y1 <= wy0 || y0 >= wy1 || x1 <= x0 || y1 <= y0) return; // nothing of it shows
            bool inWanted = x0 >= wx0 && x1 <= wx1 && y0 >= wy0 && y1 <= wy1;
            bool inActual = x0 >= ax0 && x1 <= ax1 && y0 >= ay0 && y1 <= ay1;
            if (inWanted && inActual)
            {
                Inner.Quad(texture, tl, bl, br, tr, u0, v0, u1, v1, color);
                return;
            }
        }
        Apply();
        Inner.Quad(texture, tl, bl, br, tr, u0, v0, u1, v1, color);
    }

    public void BeginTurn(Vector2 origin, float degrees)
    {
        Apply();
        turns++;
        Inner.BeginTurn(origin, degrees);
    }

    public void EndTurn()
    {
        turns = Math.Max(0, turns - 1);
        Inner.EndTurn();
    }

    /// <summary>The end of the frame: the scissor goes off.</summary>
    public void Finish()
    {
        if (on) Inner.EndScissor();
        on = false;
    }

    /// <summary>Makes the GL scissor the wanted clip (off when that is the whole window).</summary>
    private void Apply()
    {
        if (ax0 == wx0 && ay0 == wy0 && ax1 == wx1 && ay1 == wy1) return;
        ax0 = wx0; ay0 = wy0; ax1 = wx1; ay1 = wy1;
        if (ax0 == 0 && ay0 == 0 && ax1 == width && ay1 == height)
        {
            if (on) Inner.EndScissor();
            on = false;
            return;
        }
        Inner.Scissor(ax0, ay0, ax1 - ax0, ay1 - ay0);
        on = true;
    }
}
