using Raylib_cs;

namespace Tilepath.Backend;

/// <summary>
/// The bytes of every texture the window has on the GPU (each at its format's own size), and the most
/// there have been at once: what the game's pictures cost in texture memory, which the frame harness
/// reports. Counted where textures are made and let go, all on the window's thread.
/// </summary>
internal static class TextureBytes
{
    public static long Live { get; private set; }
    public static long Peak { get; private set; }

    public static void Made(Texture2D t)
    {
        if (t.Id == 0) return;
        Live += Size(t);
        if (Live > Peak) Peak = Live;
    }

    public static void Freed(Texture2D t)
    {
        if (t.Id != 0) Live -= Size(t);
    }

    private static long Size(Texture2D t) => Raylib.GetPixelDataSize(t.Width, t.Height, t.Format);
}
