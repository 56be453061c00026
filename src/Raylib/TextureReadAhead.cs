using Raylib_cs;

namespace Tilepath.Backend;

/// <summary>A rectangle of texels, from the top-left; empty when it has no area.</summary>
internal readonly record struct TexelRect(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
}

/// <summary>
/// The window's pictures, from file to texture. A picture read ahead is decoded on a worker (PNG decoding
/// is most of a texture's cost), then sent to the GPU a strip of rows at a time between frames, so that no
/// frame stalls on a whole atlas, and its pixels are let go as soon as the last strip is there. The first
/// drawn frame's pictures are decoded together as soon as the window is asked for (the window takes as
/// long to open), the rest of the first screen's together once it is open (<see cref="StartNext"/>);
/// every picture asked for later is decoded once those before it are on the GPU, one at a time, so that
/// the pixels of no more than one picture wait beside the textures. A picture drawn before it is all
/// there is finished at once, and one never read ahead is decoded then. GL calls stay on the window's
/// thread.
/// </summary>
internal sealed unsafe class TextureReadAhead : IDisposable
{
    /// <summary>About this many bytes go to the GPU between two frames.</summary>
    private const int BytesPerStep = 2 << 20;

    private sealed class Pending
    {
        public required string File;

        public void Begin()
        {
            if (Decode != null) return;
            var file = File;
            Decode = Task.Run(() => DecodeFile(file));
        }

        /// <summary>Null until the decoding is begun.</summary>
        public Task<Decoded>? Decode;
        /// <summary>Made when its first strip is sent.</summary>
        public Texture2D Texture;
        public int Rows;
    }

    /// <summary>The pictures asked for and not yet all on the GPU, in the order asked for.</summary>
    private readonly List<Pending> queue = new();
    private readonly Dictionary<string, Pending> pending = new(StringComparer.Ordinal);
    /// <summary>The pictures all on the GPU (pixels let go) that the window has not taken yet; a texture of
    /// id 0 for one that could not be decoded.</summary>
    private readonly Dictionary<string, Ready> ready = new(StringComparer.Ordinal);

    /// <summary>A picture all on the GPU (a class: a dictionary of it is compiled ahead of time, of a tuple
    /// at run time, on the window's thread when a picture is there before the first frame).</summary>
    private sealed record Ready(Texture2D Texture, TexelRect Opaque);

    /// <summary>Naming the first files may search the disk: it is done on a worker, and every use waits for it.</summary>
    private readonly Task listing;

    /// <summary>Decodes <paramref name="first"/> at once and reads <paramref name="next"/> ahead after them.</summary>
    public TextureReadAhead(IEnumerable<string> first, IEnumerable<string> next)
    {
        listing = Task.Run(() =>
        {
            foreach (var f in first) Add(f)?.Begin();
            foreach (var f in next) Add(f);
        });
    }

    private void Listed()
    {
        if (listing.IsCompleted) return;
        try { listing.Wait(); }
        catch (AggregateException) { } // what was named before the failure is read ahead; the rest loads when drawn
    }

    private Pending? Add(string file)
    {
        var full = Path.GetFullPath(file);
        if (pending.ContainsKey(full) || ready.ContainsKey(full) || !File.Exists(full)) return null;
        var p = new Pending { File = full };
        pending[full] = p;
        queue.Add(p);
        return p;
    }

    /// <summary>Begins decoding every picture asked for so far: the rest of the first screen's, as the
    /// window is open and the game's first frame, which draws some of them, is still to come.</summary>
    public void StartNext()
    {
        Listed();
        foreach (var p in queue) p.Begin();
    }

    /// <summary>Reads <paramref name="files"/> ahead after the pictures asked for before them; files the
    /// window already has (<paramref name="has"/>, asked with the full path) or that are not there are
    /// passed over.</summary>
    public void Ask(IEnumerable<string> files, Func<string, bool> has)
    {
        Listed();
        foreach (var f in files)
        {
            var full = Path.GetFullPath(f);
            if (!has(full)) Add(full);
        }
    }

    /// <summary>Whether the picture of <paramref name="file"/> (a full path) is all on the GPU, waiting to be taken.</summary>
    public bool IsReady(string file)
    {
        Listed();
        return ready.ContainsKey(file);
    }

    /// <summary>Lets go of the picture of <paramref name="file"/> (a full path) if it is asked for or waiting
    /// to be taken: no screen will draw it.</summary>
    public void Drop(string file)
    {
        Listed();
        if (ready.Remove(file, out var done)) Unload(done.Texture);
        if (!pending.Remove(file, out var p)) return;
        queue.Remove(p);
        Release(p);
    }

    /// <summary>Lets go of the pixels and the texture of a picture not yet all on the GPU (a decoding under
    /// way is waited for).</summary>
    private static void Release(Pending p)
    {
        if (p.Decode != null)
        {
            try
            {
                var image = p.Decode.Result.Image;
                if (image.Data != null) Raylib.UnloadImage(image);
            }
            catch (AggregateException) { } // a decoding that failed holds nothing
        }
        Unload(p.Texture);
    }

    /// <summary>The bytes of decoded pixels held now, waiting to go to the GPU.</summary>
    public long HeldPixelBytes
    {
        get
        {
            long bytes = 0;
            foreach (var p in queue)
                if (p.Decode is { IsCompletedSuccessfully: true } d && !Empty(d.Result.Image))
                    bytes += Raylib.GetPixelDataSize(d.Result.Image.Width, d.Result.Image.Height, d.Result.Image.Format);
            return bytes;
        }
    }

    /// <summary>A decoded picture and its opaque middle (a class: a task of it is compiled ahead of time, a
    /// task of a tuple at run time, on the window's thread on the way to the first frame).</summary>
    private sealed record Decoded(Image Image, TexelRect Opaque);

    private static Decoded DecodeFile(string file)
    {
        var image = Raylib.LoadImage(file);
        return new Decoded(image, OpaqueRect(image));
    }

    private static bool Empty(Image image) => image.Data == null || image.Width <= 0 || image.Height <= 0;

    /// <summary>
    /// The texture of <paramref name="file"/>, all on the GPU now, and the rectangle of it that holds no
    /// transparent texel: a picture read ahead is finished (waiting for its decoding), any other decoded
    /// now. A texture of id 0 when the file is not there or could not be decoded.
    /// </summary>
    public (Texture2D Texture, TexelRect Opaque) Take(string file)
    {
        Listed();
        var full = Path.GetFullPath(file);
        if (ready.Remove(full, out var done)) return (done.Texture, done.Opaque);
        Decoded decoded;
        Pending? p = null;
        if (pending.Remove(full, out p))
        {
            queue.Remove(p);
            decoded = p.Decode?.Result ?? DecodeFile(p.File);
        }
        else
        {
            if (!File.Exists(full)) return default;
            decoded = DecodeFile(full);
        }
        var image = decoded.Image;
        try
        {
            if (Empty(image))
            {
                if (p != null) Unload(p.Texture);
                return default;
            }
            if (p == null || p.Texture.Id == 0)
            {
                var texture = Raylib.LoadTextureFromImage(image);
                TextureBytes.Made(texture);
                return (texture, decoded.Opaque);
            }
            Upload(p, image, image.Height - p.Rows);
            return (p.Texture, decoded.Opaque);
        }
        finally
        {
            if (image.Data != null) Raylib.UnloadImage(image);
        }
    }

    /// <summary>Between frames: the next strip of the first decoded picture goes to the GPU, and once the
    /// pictures begun are all there, the next asked for is begun. False when no strip was sent.</summary>
    public bool Step()
    {
        Listed();
        bool decoding = false;
        for (int i = 0; i < queue.Count; i++)
        {
            var p = queue[i];
            if (p.Decode == null) continue;
            if (!p.Decode.IsCompleted) { decoding = true; continue; }
            var image = p.Decode.Result.Image;
            if (Empty(image) || !Made(p, image))
            {
                // reported when it is drawn
                Finish(p, default);
                return true;
            }
            int rowBytes = Math.Max(1, Raylib.GetPixelDataSize(image.Width, 1, image.Format));
            Upload(p, image, Math.Max(1, BytesPerStep / rowBytes));
            if (p.Rows >= image.Height) Finish(p, p.Texture);
            return true;
        }
        if (!decoding)
        {
            for (int i = 0; i < queue.Count; i++)
            {
                if (queue[i].Decode != null) continue;
                queue[i].Begin();
                break;
            }
        }
        return false;
    }

    /// <summary>The picture is all on the GPU (or could not be): its pixels are let go.</summary>
    private void Finish(Pending p, Texture2D texture)
    {
        var (image, opaque) = p.Decode!.Result;
        if (image.Data != null) Raylib.UnloadImage(image);
        queue.Remove(p);
        pending.Remove(p.File);
        ready[p.File] = new Ready(texture, opaque);
    }

    /// <summary>The texture of a decoded picture exists on the GPU (its texels not yet sent); false when
    /// it cannot be made.</summary>
    private static bool Made(Pending p, Image image)
    {
        if (p.Texture.Id != 0) return true;
        uint id = Rlgl.LoadTexture(null, image.Width, image.Height, image.Format, 1);
        if (id == 0) return false;
        p.Texture = new Texture2D { Id = id, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = image.Format };
        TextureBytes.Made(p.Texture);
        return true;
    }

    private static void Upload(Pending p, Image image, int rows)
    {
        rows = Math.Min(rows, image.Height - p.Rows);
        if (rows <= 0) return;
        UploadRows(p.Texture, image, p.Rows, p.Rows + rows);
        p.Rows += rows;
    }

    private static void UploadRows(Texture2D texture, Image image, int y0, int y1)
    {
        int rowBytes = Raylib.GetPixelDataSize(image.Width, 1, image.Format);
        var at = (byte*)image.Data + (long)y0 * rowBytes;
        Raylib.UpdateTextureRec(texture, new Rectangle(0, y0, image.Width, y1 - y0), at);
    }

    private static void Unload(Texture2D texture)
    {
        if (texture.Id == 0) return;
        TextureBytes.Freed(texture);
        Raylib.UnloadTexture(texture);
    }

    /// <summary>The most a picture's edges are searched inward for its opaque middle (an atlas keeps 2 px
    /// of transparent padding round each picture).</summary>
    private const int MaxEdge = 8;

    /// <summary>
    /// The rectangle of texels, inside a few transparent ones at the edges, in which every texel is fully
    /// opaque; empty when there is none (an atlas of many pictures with gaps between them). A picture
    /// without alpha is opaque throughout.
    /// </summary>
    internal static TexelRect OpaqueRect(Image image)
    {
        if (Empty(image)) return default;
        int w = image.Width, h = image.Height;
        switch (image.Format)
        {
            case PixelFormat.UncompressedR8G8B8:
            case PixelFormat.UncompressedGrayscale:
                return new TexelRect(0, 0, w, h);
            case PixelFormat.UncompressedR8G8B8A8:
                break;
            default:
                return default;
        }
        var px = (uint*)image.Data;
        bool Solid(int x0, int y0, int x1, int y1) => SolidIn(px, w, x0, y0, x1, y1);
        int l = 0, t = 0, r = w, b = h;
        for (int step = 0; ; step++)
        {
            if (r - l <= 0 || b - t <= 0) return default;
            bool moved = false;
            if (!Solid(l, t, r, t + 1)) { t++; moved = true; }
            if (b > t && !Solid(l, b - 1, r, b)) { b--; moved = true; }
            if (b > t && !Solid(l, t, l + 1, b)) { l++; moved = true; }
            if (b > t && r > l && !Solid(r - 1, t, r, b)) { r--; moved = true; }
            if (!moved) break;
            if (step >= MaxEdge) return default;
        }
        return r > l && b > t && Solid(l, t, r, b) ? new TexelRect(l, t, r, b) : default;
    }

    /// <summary>Every texel of the rectangle is at full alpha (the fourth byte of each RGBA texel).</summary>
    private static bool SolidIn(uint* px, int w, int x0, int y0, int x1, int y1)
    {
        for (int y = y0; y < y1; y++)
        {
            var row = new ReadOnlySpan<uint>(px + (long)y * w + x0, x1 - x0);
            for (int i = 0; i < row.Length; i++) if ((row[i] >> 24) != 0xFF) return false;
        }
        return true;
    }

    public void Dispose()
    {
        Listed();
        foreach (var p in queue) Release(p);
        foreach (var done in ready.Values) Unload(done.Texture);
        queue.Clear();
        pending.Clear();
        ready.Clear();
    }
}
