using Raylib_cs;

namespace Tilepath.Backend;

/// <summary>A rectangle of texels, from the top-left; empty when it has no area.</summary>
internal readonly record struct TexelRect(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
}

/// <summary>
/// Texture files read ahead: each is decoded on a worker thread (PNG decoding is most of a texture's cost),
/// then sent to the GPU a strip of rows at a time between frames, so that no frame later stalls on a whole
/// atlas. The files are named and the first drawn frame's pictures decoded on workers as soon as the window
/// is asked for (the window takes as long to open); the rest of the first screen's once
/// <see cref="StartNext"/> is called as the window is open, and the others once <see cref="StartLater"/> is
/// called after the first frame, so that they do not take the processor (and the memory's page faults)
/// from the window and the game while these start. A texture asked for before it is all there is finished
/// at once (decoded on the spot if it was not begun). GL calls stay on the window's thread.
/// </summary>
internal sealed unsafe class TextureReadAhead : IDisposable
{
    /// <summary>About this many bytes go to the GPU between two frames.</summary>
    private const int BytesPerStep = 2 << 20;

    private sealed class Pending
    {
        public required string File;
        /// <summary>The first screen's, begun as the window is open (<see cref="StartNext"/>).</summary>
        public bool Next;

        public void Begin()
        {
            if (Decode != null) return;
            var file = File;
            Decode = Task.Run(() => DecodeFile(file));
        }

        /// <summary>Null until the decoding is begun.</summary>
        public Task<Decoded>? Decode;
        public Texture2D Texture;
        public int Rows;
    }

    private readonly Dictionary<string, Pending> pending = new(StringComparer.Ordinal);
    private readonly List<Pending> order = new();

    /// <summary>Naming the files may search the disk: it is done on a worker, and every use waits for it.</summary>
    private readonly Task listing;

    public TextureReadAhead(IEnumerable<string> first, IEnumerable<string> later) : this(first, [], later) { }

    public TextureReadAhead(IEnumerable<string> first, IEnumerable<string> next, IEnumerable<string> later)
    {
        listing = Task.Run(() =>
        {
            foreach (var f in first) Add(f)?.Begin();
            foreach (var f in next) Add(f)?.Next = true;
            foreach (var f in later) Add(f);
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
        if (pending.ContainsKey(full) || !File.Exists(full)) return null;
        var p = new Pending { File = full };
        pending[full] = p;
        order.Add(p);
        return p;
    }

    public int Count
    {
        get
        {
            Listed();
            return pending.Count;
        }
    }

    /// <summary>Begins decoding the rest of the first screen's pictures.</summary>
    public void StartNext()
    {
        Listed();
        foreach (var p in order) if (p.Next) p.Begin();
    }

    /// <summary>Begins decoding the pictures kept for later (and any of the first screen's not begun).</summary>
    public void StartLater()
    {
        Listed();
        foreach (var p in order) p.Begin();
    }

    /// <summary>A decoded picture and its opaque middle (a class: a task of it is compiled ahead of time, a
    /// task of a tuple at run time, on the window's thread on the way to the first frame).</summary>
    private sealed record Decoded(Image Image, TexelRect Opaque);

    private static Decoded DecodeFile(string file)
    {
        var image = Raylib.LoadImage(file);
        return new Decoded(image, OpaqueRect(image));
    }

    /// <summary>The texture of <paramref name="file"/> if it was read ahead, all on the GPU now (it waits
    /// for its decoding), and the rectangle of it that holds no transparent texel; false when the file was
    /// not read ahead. A file that could not be decoded gives a texture of id 0.</summary>
    public bool TryTake(string file, out Texture2D texture, out TexelRect opaque)
    {
        texture = default;
        opaque = default;
        Listed();
        if (!pending.Remove(Path.GetFullPath(file), out var p)) return false;
        order.Remove(p);
        var (image, isOpaque) = p.Decode?.Result ?? DecodeFile(p.File);
        opaque = isOpaque;
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                if (p.Texture.Id != 0) { TextureBytes.Freed(p.Texture); Raylib.UnloadTexture(p.Texture); }
                return true;
            }
            if (p.Texture.Id == 0) { texture = Raylib.LoadTextureFromImage(image); TextureBytes.Made(texture); return true; }
            Upload(p, image, image.Height - p.Rows);
            texture = p.Texture;
            return true;
        }
        finally
        {
            if (image.Data != null) Raylib.UnloadImage(image);
        }
    }

    /// <summary>Between frames: the next strip of the first decoded texture goes to the GPU. False when
    /// there was none to send (all sent, or still decoding).</summary>
    public bool Step()
    {
        Listed();
        for (int i = 0; i < order.Count; i++)
        {
            var p = order[i];
            if (p.Decode is not { IsCompleted: true }) continue;
            var image = p.Decode.Result.Image;
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) continue; // reported when taken
            if (p.Texture.Id != 0 && p.Rows >= image.Height) continue; // all there, waiting to be asked for
            if (!Made(p, image)) { order.RemoveAt(i); return true; } // left whole for when it is taken
            int rowBytes = Math.Max(1, Raylib.GetPixelDataSize(image.Width, 1, image.Format));
            Upload(p, image, Math.Max(1, BytesPerStep / rowBytes));
            return true;
        }
        return false;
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

    /// <summary>
    /// For a frame drawn before a picture is all on the GPU: only its rows from <paramref name="y0"/> to
    /// <paramref name="y1"/> are sent now (after its decoding), the rest later as usual, and it stays read
    /// ahead. The texture, the file's row its first row is (a few rows of a large picture are a texture of
    /// their own, <paramref name="top"/> above 0 or the texture's height short of the picture's, which the
    /// caller unloads after the frame), and the rectangle of the picture that holds no transparent texel;
    /// false when the file was not read ahead, could not be decoded, or its texture could not be made.
    /// </summary>
    public bool TryTakeRows(string file, int y0, int y1, out Texture2D texture, out int top, out TexelRect opaque)
    {
        texture = default;
        top = 0;
        opaque = default;
        Listed();
        if (!pending.TryGetValue(Path.GetFullPath(file), out var p)) return false;
        p.Begin();
        var (image, isOpaque) = p.Decode!.Result;
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return false;
        y0 = Math.Clamp(y0, 0, image.Height);
        y1 = Math.Clamp(y1, y0, image.Height);
        opaque = isOpaque;
        if (y1 - y0 < image.Height / 2 && p.Texture.Id == 0)
        {
            // A strip of a large atlas: a texture of the strip alone (making the whole one takes longer
            // than sending all its texels).
            int rowBytes = Raylib.GetPixelDataSize(image.Width, 1, image.Format);
            uint id = Rlgl.LoadTexture((byte*)image.Data + (long)y0 * rowBytes, image.Width, y1 - y0, image.Format, 1);
            if (id == 0) return false;
            texture = new Texture2D { Id = id, Width = image.Width, Height = y1 - y0, Mipmaps = 1, Format = image.Format };
            TextureBytes.Made(texture);
            top = y0;
            return true;
        }
        if (!Made(p, image)) return false;
        y0 = Math.Max(y0, p.Rows);
        if (y1 > y0) UploadRows(p.Texture, image, y0, y1);
        texture = p.Texture;
        return true;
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
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return default;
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
        foreach (var p in pending.Values)
        {
            if (p.Decode == null) continue;
            var image = p.Decode.Result.Image;
            if (image.Data != null) Raylib.UnloadImage(image);
            if (p.Texture.Id != 0) { TextureBytes.Freed(p.Texture); Raylib.UnloadTexture(p.Texture); }
        }
        pending.Clear();
        order.Clear();
    }
}
