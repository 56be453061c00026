using System.Buffers.Binary;

namespace Tilepath.Engine;

/// <summary>An image resource as far as the game needs it: where the file is and its size in pixels.
/// The backend loads the pixels into a texture from <see cref="FilePath"/>.</summary>
public sealed class ImageInfo
{
    public ImageInfo(string path, string filePath, int width, int height)
    {
        Path = path;
        FilePath = filePath;
        Width = width;
        Height = height;
    }

    /// <summary>Resource path, without extension ("Art/tiles").</summary>
    public string Path { get; }
    public string FilePath { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Width and height from a PNG file's header chunk.</summary>
    public static bool TryReadPngSize(string file, out int width, out int height)
    {
        width = height = 0;
        if (GuardedFile.KindOf(file) != FileKind.Regular) return false;
        try
        {
            using var f = File.OpenRead(file);
            Span<byte> h = stackalloc byte[24];
            int got = 0;
            while (got < h.Length)
            {
                int n = f.Read(h[got..]);
                if (n <= 0) return false;
                got += n;
            }
            ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
            if (!h[..8].SequenceEqual(signature) || !h[12..16].SequenceEqual("IHDR"u8)) return false;
            width = (int)BinaryPrimitives.ReadUInt32BigEndian(h[16..]);
            height = (int)BinaryPrimitives.ReadUInt32BigEndian(h[20..]);
            return width > 0 && height > 0;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    public override string ToString() => $"{Path} ({Width}x{Height})";
}
