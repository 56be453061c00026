using System.Buffers.Binary;
using System.IO.Compression;

namespace Tilepath.Tests.Art;

/// <summary>
/// The pixels of a PNG as the game's art tool and the window's screenshots write them: 8 bits per
/// channel, RGB or RGBA, not interlaced. Enough to look at what a picture shows, in tests.
/// </summary>
public sealed class PngPixels
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Four bytes per pixel, rows from the top without gaps, whether the file had alpha or not.
    /// </summary>
    private readonly byte[] rgba;

    private PngPixels(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    /// <summary>The pixel at (x, y), y from the top.</summary>
    public (byte r, byte g, byte b, byte a) this[int x, int y]
    {
        get
        {
            // In a picture 10 wide, (3, 2) starts at (2 * 10 + 3) * 4 = 92. Keep x below Width: x
            // = 10 would land on (0, 3).
            int i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }

    public static PngPixels Read(string file)
    {
        var bytes = File.ReadAllBytes(file);
        if (bytes.Length < 8 || bytes[1] != 'P' || bytes[2] != 'N' || bytes[3] != 'G')
            throw new InvalidDataException($"{file} is not a PNG");
        int width = 0, height = 0, channels = 0;
        // The IDAT chunks are pieces of one zlib stream, so they are joined before inflating.
        using var idat = new MemoryStream();
        // A chunk is length, type, data and checksum, 12 bytes besides the data: IHDR at 8 with 13
        // data bytes puts the next at 33. The checksum is not verified.
        for (int at = 8; at + 8 <= bytes.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                int depth = data[8], colour = data[9], interlace = data[12];
                channels = colour switch { 2 => 3, 6 => 4, _ => 0 };
                if (depth != 8 || channels == 0 || interlace != 0)
                    throw new InvalidDataException($"{file}: only 8-bit RGB or RGBA without interlace is read here");
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            at += 12 + length;
        }

        // Writing left the position at the end, where the inflater would find nothing.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row has one filter byte in front of its samples.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var rgba = new byte[width * height * 4];
        // Zeros, which is what the filters expect above the first row.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and above-left, one whole pixel away. The row is decoded in place
                // from the left, so line[i - channels] is already final.
                int a = i >= channels ? line[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The cast wraps modulo 256 as the format requires: 200 + 100 gives 44.
                line[i] = (byte)(line[i] + filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = line[x * channels];
                rgba[o + 1] = line[x * channels + 1];
                rgba[o + 2] = line[x * channels + 2];
                rgba[o + 3] = channels == 4 ? line[x * channels + 3] : (byte)255;
            }
            (prev, line) = (line, prev);
        }
        return new PngPixels(width, height, rgba);
    }

    /// <summary>A full-size sprite as a picture of its own, its whole rectangle (its parts in their places,
    /// nothing elsewhere): what the game draws of it.</summary>
    public static PngPixels Whole(Tilepath.Engine.Sprite sprite)
    {
        var sheet = Read(sprite.texture.FilePath);
        int w = sprite.Width, h = sprite.Height;
        var rgba = new byte[w * h * 4];
        foreach (var p in sprite.Parts)
        {
            if (p.Texels.width != p.Cell.width || p.Texels.height != p.Cell.height)
                throw new InvalidOperationException($"{sprite} is stored at another size than it is drawn");
            for (int y = 0; y < (int)p.Cell.height; y++)
                for (int x = 0; x < (int)p.Cell.width; x++)
                {
                    var (r, g, b, a) = sheet[(int)p.Texels.x + x, (int)p.Texels.y + y];
                    int o = (((int)p.Cell.y + y) * w + (int)p.Cell.x + x) * 4;
                    (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (r, g, b, a);
                }
        }
        return new PngPixels(w, h, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>The colour of the pixel at (x, y), y from the top.</summary>
    public (byte r, byte g, byte b) At(int x, int y)
    {
        var (r, g, b, _) = this[x, y];
        return (r, g, b);
    }

    /// <summary>The box (x, y from the top, width, height) of the pixels in a region whose alpha is at
    /// least <paramref name="minAlpha"/>; empty when there are none.</summary>
    public (int x, int y, int w, int h) OpaqueBounds(int x0, int y0, int w, int h, byte minAlpha = 16)
    {
        // maxX stays -1 when no pixel qualifies.
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                if (this[x, y].a < minAlpha) continue;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
        // Both ends are inclusive, hence the + 1: columns 3 to 5 are 3 wide. The box is in picture
        // coordinates, not relative to x0 and y0.
        return maxX < 0 ? (0, 0, 0, 0) : (minX, minY, maxX - minX + 1, maxY - minY + 1);
    }
}
