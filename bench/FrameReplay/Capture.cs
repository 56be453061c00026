// The frames the frame harness captured from the game's window, as the window handed them to rlgl:
// scissor rectangles, textured quads in window pixels, turns for rotated text. Written by the harness,
// read by the replay; both compile this file.
using System.Numerics;

namespace Tilepath.FrameReplay;

public enum OpKind : byte { Scissor, EndScissor, Quad, BeginTurn, EndTurn }

/// <summary>One step of a captured frame.</summary>
public struct Op
{
    public OpKind Kind;
    /// <summary>Quad: index into <see cref="Capture.Textures"/>, or -1 for raylib's default white texel.</summary>
    public int Texture;
    /// <summary>Quad corners top-left, bottom-left, bottom-right, top-right; a turn's origin is <see cref="Tl"/>.</summary>
    public Vector2 Tl, Bl, Br, Tr;
    /// <summary>Quad texture corners; a turn's angle in degrees is <see cref="U0"/>.</summary>
    public float U0, V0, U1, V1;
    public uint Rgba;
    /// <summary>Scissor rectangle, window pixels from the top-left.</summary>
    public int X, Y, W, H;

    public static Op Quad(int texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1, uint rgba) =>
        new() { Kind = OpKind.Quad, Texture = texture, Tl = tl, Bl = bl, Br = br, Tr = tr, U0 = u0, V0 = v0, U1 = u1, V1 = v1, Rgba = rgba };
}

public sealed class CaptureTexture
{
    /// <summary>A PNG file: the game's own texture file, or a copy of a texture the game made (a font face).</summary>
    public string File = "";
    /// <summary>raylib's filter: 0 point, 1 bilinear.</summary>
    public int Filter;
    /// <summary>raylib's wrap: 0 repeat, 1 clamp.</summary>
    public int Wrap;
}

public sealed class CapturePhase
{
    public string Name = "";
    public List<Op[]> Frames = new();
}

public sealed class Capture
{
    private const int Magic = 0x54504643; // "TPFC"

    public int WindowWidth, WindowHeight;
    /// <summary>The colour the window is cleared to before the frame (the letterbox bars).</summary>
    public uint ClearRgba;
    public List<CaptureTexture> Textures = new();
    public List<CapturePhase> Phases = new();

    public void Write(string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write(Magic);
        w.Write(WindowWidth); w.Write(WindowHeight); w.Write(ClearRgba);
        w.Write(Textures.Count);
        foreach (var t in Textures) { w.Write(t.File); w.Write(t.Filter); w.Write(t.Wrap); }
        w.Write(Phases.Count);
        foreach (var p in Phases)
        {
            w.Write(p.Name);
            w.Write(p.Frames.Count);
            foreach (var f in p.Frames)
            {
                w.Write(f.Length);
                foreach (var o in f)
                {
                    w.Write((byte)o.Kind); w.Write(o.Texture);
                    Write(w, o.Tl); Write(w, o.Bl); Write(w, o.Br); Write(w, o.Tr);
                    w.Write(o.U0); w.Write(o.V0); w.Write(o.U1); w.Write(o.V1);
                    w.Write(o.Rgba); w.Write(o.X); w.Write(o.Y); w.Write(o.W); w.Write(o.H);
                }
            }
        }
    }

    public static Capture Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (r.ReadInt32() != Magic) throw new InvalidDataException($"{path} is not a frame capture");
        var c = new Capture { WindowWidth = r.ReadInt32(), WindowHeight = r.ReadInt32(), ClearRgba = r.ReadUInt32() };
        int nt = r.ReadInt32();
        for (int i = 0; i < nt; i++) c.Textures.Add(new CaptureTexture { File = r.ReadString(), Filter = r.ReadInt32(), Wrap = r.ReadInt32() });
        int np = r.ReadInt32();
        for (int i = 0; i < np; i++)
        {
            var p = new CapturePhase { Name = r.ReadString() };
            int nf = r.ReadInt32();
            for (int k = 0; k < nf; k++)
            {
                var f = new Op[r.ReadInt32()];
                for (int j = 0; j < f.Length; j++)
                {
                    f[j] = new Op
                    {
                        Kind = (OpKind)r.ReadByte(), Texture = r.ReadInt32(),
                        Tl = ReadV(r), Bl = ReadV(r), Br = ReadV(r), Tr = ReadV(r),
                        U0 = r.ReadSingle(), V0 = r.ReadSingle(), U1 = r.ReadSingle(), V1 = r.ReadSingle(),
                        Rgba = r.ReadUInt32(), X = r.ReadInt32(), Y = r.ReadInt32(), W = r.ReadInt32(), H = r.ReadInt32(),
                    };
                }
                p.Frames.Add(f);
            }
            c.Phases.Add(p);
        }
        return c;
    }

    private static void Write(BinaryWriter w, Vector2 v) { w.Write(v.X); w.Write(v.Y); }
    private static Vector2 ReadV(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle());
}

/// <summary>
/// What a frame's steps ask of rlgl, counted the way rlgl's default batch works: quads of one texture in a
/// row share a draw call; a change of texture starts a new one (and a batch holds at most 256); a scissor
/// change, a full buffer (8192 quads) and the end of the frame submit the batch (a flush), and a submitted
/// batch costs one GL draw per draw call in it. A flush resets the batch's texture to the default one.
/// </summary>
public readonly record struct FrameCounts(int Quads, int DrawCalls, int Flushes, int TextureSwitches, int ClipChanges)
{
    private const int MaxDraws = 256, MaxQuads = 8192, Default = -1;

    public static FrameCounts Of(ReadOnlySpan<Op> ops)
    {
        int quads = 0, drawCalls = 0, flushes = 0, switches = 0, clips = 0;
        int draws = 1, drawQuads = 0, batchQuads = 0, batchTex = Default;
        int lastTex = int.MinValue;

        void Flush()
        {
            if (batchQuads > 0) { flushes++; drawCalls += drawQuads > 0 ? draws : draws - 1; }
            draws = 1; drawQuads = 0; batchQuads = 0; batchTex = Default;
        }

        foreach (ref readonly var o in ops)
        {
            switch (o.Kind)
            {
                case OpKind.Scissor:
                case OpKind.EndScissor:
                    clips++;
                    Flush();
                    break;
                case OpKind.Quad:
                    quads++;
                    if (lastTex != int.MinValue && o.Texture != lastTex) switches++;
                    lastTex = o.Texture;
                    if (o.Texture != batchTex)
                    {
                        if (drawQuads > 0)
                        {
                            draws++;
                            drawQuads = 0;
                            if (draws >= MaxDraws) Flush();
                        }
                        batchTex = o.Texture;
                    }
                    if (batchQuads >= MaxQuads) { int t = batchTex; Flush(); batchTex = t; }
                    drawQuads++;
                    batchQuads++;
                    break;
            }
        }
        Flush();
        return new FrameCounts(quads, drawCalls, flushes, switches, clips);
    }
}
