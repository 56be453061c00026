using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Tilepath.Backend;

/// <summary>
/// What a frame's drawing comes down to in the window: scissor rectangles and textured quads in window
/// pixels (top-left origin, y down), and a turn for rotated text. The window feeds rlgl's batch through
/// <see cref="RlglQuads"/>; the frame harness records the same calls to replay them in a bare loop.
/// </summary>
public interface IQuadSink
{
    /// <summary>From here on draw only inside the rectangle (window pixels).</summary>
    void Scissor(int x, int y, int width, int height);

    void EndScissor();

    /// <summary>A quad with corners top-left, bottom-left, bottom-right, top-right as the texture sees them;
    /// (u0, v0) is the texture point at the top-left corner and (u1, v1) the one at the bottom-right, in
    /// 0..1 of the texture.</summary>
    void Quad(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1, RlColor color);

    /// <summary>What follows until <see cref="EndTurn"/> is turned by <paramref name="degrees"/> about
    /// <paramref name="origin"/>, and placed relative to it.</summary>
    void BeginTurn(Vector2 origin, float degrees);

    void EndTurn();
}

/// <summary>
/// The window's sink: every call goes straight into rlgl's batch. rlgl merges consecutive quads of one
/// texture into one draw call and starts a new one when the texture changes; a scissor change submits
/// the batch. A turn is rlgl's own matrix, applied to the vertices as they enter the batch, so it needs no
/// submission of its own.
/// </summary>
public struct RlglQuads : IQuadSink
{
    private const int QuadMode = 0x0007;

    public void Scissor(int x, int y, int width, int height) => Raylib.BeginScissorMode(x, y, width, height);

    public void EndScissor() => Raylib.EndScissorMode();

    public void Quad(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1, RlColor color)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(QuadMode);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
    }

    public void BeginTurn(Vector2 origin, float degrees)
    {
        Rlgl.PushMatrix();
        Rlgl.Translatef(origin.X, origin.Y, 0);
        Rlgl.Rotatef(degrees, 0, 0, 1);
    }

    public void EndTurn() => Rlgl.PopMatrix();
}
