using System.Numerics;
using Tilepath.Engine;

namespace Tilepath.Tests.Host;

/// <summary>Small scenes for the drawing, UI and pointer tests.</summary>
internal static class HostFixtures
{
    /// <summary>
    /// Sets the screen on each call, so a size chosen by one test does not carry over into the next
    /// that starts here.
    /// </summary>
    public static Scene FreshScene(int width = 1080, int height = 1920)
    {
        var scene = Runtime.Reset();
        Screen.Configure(width, height, 400f);
        return scene;
    }

    /// <summary>
    /// Made on first use and once only, since MakeAtlas swaps the global Resources.Root while it
    /// loads. If it throws, Lazy keeps the exception and gives it to later callers too.
    /// </summary>
    private static readonly Lazy<SpriteAtlas> Atlas = new(MakeAtlas);

    /// <summary>A 100 x 100 pixel sprite at the top-left of a 256 x 256 atlas texture, pivot centred,
    /// 100 pixels per unit (one world unit square).</summary>
    public static Sprite Sprite() => Atlas.Value.GetSprite("square");

    /// <summary>The same 100 x 100 sprite stored as an atlas made at half size keeps it: four strips round an
    /// empty middle, its bottom-right corner left out as empty too, each in half as many texels.</summary>
    public static Sprite CutSprite() => Atlas.Value.GetSprite("square_cut");

    /// <summary>An atlas of its own in a temporary assets folder; the game's assets folder is put back
    /// once it is read, and the sprite keeps its texture's file.</summary>
    private static SpriteAtlas MakeAtlas()
    {
        var dir = Directory.CreateTempSubdirectory("tilepath-host-assets-").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "Art"));
        File.WriteAllBytes(Path.Combine(dir, "Art", "hosttest.png"), Png(256, 256));
        File.WriteAllText(Path.Combine(dir, "Art", "hosttest.json"),
            """
            { "texture": "hosttest.png", "pixelsPerUnit": 100, "sprites": { "square": { "x": 0, "y": 0, "w": 100, "h": 100 },
              "square_cut": { "w": 100, "h": 100, "parts": [[110, 0, 40, 10, 0, 0, 80, 20], [110, 12, 10, 30, 0, 20, 20, 60],
                [124, 12, 10, 30, 80, 20, 20, 60], [110, 44, 45, 10, 0, 80, 90, 20]] } } }
            """);
        string? previous = null;
        try { previous = Resources.Root; } catch (ResourceException) { }
        Resources.Root = dir;
        try { return Resources.LoadSpriteAtlas("Art/hosttest"); }
        finally { if (previous != null) Resources.Root = previous; }
    }

    /// <summary>
    /// The CRC-32 that PNG chunks carry, worked out bit by bit without a table. It starts from all
    /// ones and is inverted at the end, so empty data gives 0.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            // One round for each bit of the byte, lowest first; the polynomial is mixed in when
            // the bit shifted out is 1.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>A plain white RGBA PNG.</summary>
    private static byte[] Png(int w, int h)
    {
        // Each row is a filter byte and then four bytes a pixel: at 256 x 256 that is 1025 bytes a
        // row and 262,400 in all.
        var raw = new byte[h * (1 + w * 4)];
        // Filter 0 means the row is stored as it is, so the 255s are the pixels themselves: white
        // and opaque.
        for (int y = 0; y < h; y++) { raw[y * (1 + w * 4)] = 0; Array.Fill(raw, (byte)255, y * (1 + w * 4) + 1, w * 4); }
        using var z = new MemoryStream();
        // The compressor is disposed at the end of this statement, which writes out the last of
        // its data before z is read below; the true keeps z open.
        using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Fastest, true)) zs.Write(raw);
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // Writes length, type, data and checksum, numbers high byte first. The length counts the
        // data alone but the checksum covers the type too: for IHDR, 13 and 17 bytes.
        void Chunk(string type, byte[] data)
        {
            var len = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
            png.Write(len);
            var td = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            png.Write(td);
            var crc = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(td));
            png.Write(crc);
        }
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Eight bits a channel and colour type 6, RGBA, to match the four bytes a pixel above. The
        // last three bytes stay 0: the standard compression and filtering, not interlaced.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk("IHDR", ihdr);
        Chunk("IDAT", z.ToArray());
        Chunk("IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>An orthographic camera at (x, y) showing <paramref name="size"/> units above and below.</summary>
    public static Camera Camera(Scene scene, string name = "Main Camera", float size = 5f, float depth = 0f, float x = 0, float y = 0)
    {
        var go = scene.CreateObject(name);
        // The tag follows the name, so a second camera needs a name of its own to stay untagged.
        go.tag = name == "Main Camera" ? "MainCamera" : "Untagged";
        // Set back from z = 0, where SpriteAt puts its sprites.
        go.transform.localPosition = new Vector3(x, y, -10);
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = size;
        cam.depth = depth;
        return cam;
    }

    /// <summary>
    /// The position is local to the parent: at (1, 0) under an unscaled, unturned parent at (2, 0)
    /// the sprite stands at (3, 0).
    /// </summary>
    public static SpriteRenderer SpriteAt(Scene scene, string name, Vector2 at, Color color, Transform? parent = null,
        int order = 0, string layer = "Default")
    {
        var go = scene.CreateObject(name, parent);
        go.transform.localPosition = new Vector3(at, 0);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Sprite();
        r.color = color;
        r.sortingOrder = order;
        r.sortingLayerName = layer;
        return r;
    }

    /// <summary>A canvas over the screen at 1 canvas unit per pixel.</summary>
    public static Canvas OverlayCanvas(Scene scene, string name = "Canvas", int order = 0)
    {
        var go = scene.CreateObject(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    /// <summary>
    /// The centre is measured from the parent's middle, as the anchor is (0.5, 0.5). With no colour
    /// the box gets no Image and is a bare rectangle.
    /// </summary>
    public static GameObject UiBox(Scene scene, string name, Transform parent, Vector2 centre, Vector2 size, Color? color = null)
    {
        var go = scene.CreateObject(name, parent);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), centre, size);
        if (color != null) go.AddComponent<Image>().color = color.Value;
        return go;
    }

    /// <summary>Screen point of a canvas-centred position on an overlay canvas at scale 1.</summary>
    public static Vector2 ScreenOfCentred(Vector2 p) => new(Screen.width / 2f + p.X, Screen.height / 2f + p.Y);

    /// <summary>
    /// Leaves out the other kinds of command and keeps the drawing order, so index 0 is the quad
    /// drawn first, beneath later ones.
    /// </summary>
    public static List<DrawCommand> Quads(RenderList list)
    {
        var result = new List<DrawCommand>();
        foreach (var c in list.Commands) if (c.Kind == DrawKind.Quad) result.Add(c);
        return result;
    }

    /// <summary>Records the pointer calls an object gets, in order.</summary>
    public sealed class PointerLog : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Grows with "drag" calls alone, not with "begin" or "end", so entry n belongs to the nth
        /// "drag" in Calls.
        /// </summary>
        public readonly List<Vector3> DragWorld = new();
        public void OnPointerDown(PointerEventData e) => Calls.Add("down");
        public void OnPointerUp(PointerEventData e) => Calls.Add("up");
        public void OnPointerClick(PointerEventData e) => Calls.Add("click");
        public void OnBeginDrag(PointerEventData e) => Calls.Add("begin");
        public void OnDrag(PointerEventData e) { Calls.Add("drag"); DragWorld.Add(e.worldPosition); }
        public void OnEndDrag(PointerEventData e) => Calls.Add("end");
        public void OnPointerEnter(PointerEventData e) => Calls.Add("enter");
        public void OnPointerExit(PointerEventData e) => Calls.Add("exit");
    }
}
