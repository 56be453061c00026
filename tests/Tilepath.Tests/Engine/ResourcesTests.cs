/*
 * Tests the loading, caching and refusal of resources, and the choice between art sets of
 * different scale. The constructor points the static Resources.Root at a new temporary folder and
 * Dispose puts the old root back, while xUnit builds a new instance for each test case, so files
 * do not carry over. A test writes its files first, with Write, WriteBytes and the small Wav and
 * PngHeader builders, and then loads them by a path relative to the root and usually without
 * extension. ArtScale and Log.Sink are static too, so the tests that change them restore them even
 * when an assertion fails.
 */
using System.Buffers.Binary;
using Tilepath.Engine;

namespace Tilepath.Tests.Engine;

/// <summary>Resources against a small assets folder made for each test (the real root is put back after).</summary>
public sealed class ResourcesTests : IDisposable
{
    private readonly string dir;
    /// <summary>
    /// Null when no root could be read before the test; Dispose then leaves the root alone.
    /// </summary>
    private readonly string? previousRoot;

    public ResourcesTests()
    {
        // Reading the root can itself throw, and that must not stop tests that bring their own
        // folder.
        try { previousRoot = Resources.Root; } catch (ResourceException) { previousRoot = null; }
        dir = Path.Combine(Path.GetTempPath(), "tilepath-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Data"));
        Resources.Root = dir;
    }

    public void Dispose()
    {
        // The root is put back before the folder goes, so a failing delete cannot leave a known
        // earlier root unrestored. An IOException from the delete is swallowed, so a file still in
        // use leaves a folder behind rather than failing the test.
        if (previousRoot != null) Resources.Root = previousRoot;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Takes the file name with its extension, unlike the load calls, and makes missing parent
    /// folders, so tests can write anywhere below the root.
    /// </summary>
    private void Write(string rel, string text)
    {
        var f = Path.Combine(dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        File.WriteAllText(f, text);
    }

    private void WriteBytes(string rel, byte[] bytes)
    {
        var f = Path.Combine(dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        File.WriteAllBytes(f, bytes);
    }

    /// <summary>A PCM WAV of the given length (silence), with an extra chunk before the data.</summary>
    internal static byte[] Wav(float seconds, int rate = 22050, int channels = 1, int bits = 16)
    {
        int blockAlign = channels * bits / 8;
        // The cast cuts to whole sample frames before multiplying, so the data length is a
        // multiple of the block size: 1.25 s at 44100 Hz in 16-bit stereo is 55125 x 4 = 220500
        // bytes.
        int dataBytes = (int)(seconds * rate) * blockAlign;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size counts what follows it: the WAVE tag, the fmt chunk, the LIST chunk with
        // its pad byte and the data chunk, 48 bytes plus the samples. It has to be changed along
        // with any chunk below.
        w.Write("RIFF"u8); w.Write(4 + 8 + 16 + 8 + 3 + 1 + 8 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * blockAlign); w.Write((short)blockAlign); w.Write((short)bits);
        // Three bytes are declared but four written. A reader that forgets the pad byte looks for
        // the data chunk one byte too early and finds no length.
        w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 });   // odd size, padded
        w.Write("data"u8); w.Write(dataBytes); w.Write(new byte[dataBytes]);
        return ms.ToArray();
    }

    /// <summary>
    /// Just the signature and the IHDR chunk, 8 + 4 + 4 + 13 + 4 = 33 bytes, with the checksum left
    /// at zero and no pixels. That serves tests that need only the width and height, not a decoded
    /// picture.
    /// </summary>
    internal static byte[] PngHeader(int width, int height)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        // PNG stores its numbers big-endian, whatever the machine; 13 is the length of the IHDR
        // data that starts at offset 16.
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), (uint)height);
        // Bit depth 8 and colour type 6, which is RGB with alpha.
        b[24] = 8; b[25] = 6;
        return b;
    }

    /// <summary>
    /// What counts is where a path ends up, not whether it has dots: another test loads
    /// "Data/../Data/Map" with success. The backslash form is refused although it names something
    /// inside the folder.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("Data/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("Data\\Map")]
    [InlineData("")]
    [InlineData("..")]
    public void PathsThatLeaveTheAssetsFolderAreRefused(string path)
    {
        var e = Assert.Throws<ResourceException>(() => Resources.LoadText(path));
        // The exception carries the path just as the caller wrote it, not a resolved one.
        Assert.Equal(path, e.ResourcePath);
        Assert.Throws<ResourceException>(() => Resources.LoadAudioClip(path));
        Assert.Throws<ResourceException>(() => Resources.LoadImage(path));
    }

    [Fact]
    public void MissingResourcesNameTheirPath()
    {
        var text = Assert.Throws<ResourceException>(() => Resources.LoadText("Data/Nope"));
        Assert.Contains("\"Data/Nope\"", text.Message);
        var audio = Assert.Throws<ResourceException>(() => Resources.LoadAudioClip("Tolvenstrix/Music/none"));
        Assert.Contains("\"Tolvenstrix/Music/none\"", audio.Message);
        Assert.Throws<ResourceException>(() => Resources.LoadImage("Art/none"));
        Assert.Throws<ResourceException>(() => Resources.LoadSpriteAtlas("Art/none"));
    }

    [Fact]
    public void TextIsCachedUntilUnloadedAndInsidePathsWithDotsResolve()
    {
        Write("Data/Map.json", "{\"maps\":[]}");
        var a = Resources.LoadText("Data/Map");
        Assert.Same(a, Resources.LoadText("Data/Map"));
        // Only the text is compared here, not the object, so this does not promise that both
        // spellings share one cache entry.
        Assert.Equal(a, Resources.LoadText("Data/../Data/Map"));
        // The file changes behind the cache, which makes a fresh read detectable: it would return
        // "changed".
        File.WriteAllText(Path.Combine(dir, "Data/Map.json"), "changed");
        Assert.Same(a, Resources.LoadText("Data/Map"));      // still held by this test: the same object
        Resources.UnloadUnused();
        Assert.Same(a, Resources.LoadText("Data/Map"));
        // Keeps the string reachable up to here. The collector may otherwise take a local after
        // its last use, and the cache would be free to let it go.
        GC.KeepAlive(a);
    }

    [Fact]
    public void UnloadUnusedLetsUnheldResourcesGo()
    {
        WriteBytes("Music/BGM.wav", Wav(0.5f));
        // The clip is loaded inside a local function so that no local of the test keeps a strong
        // reference, which could hold it alive through the collections below.
        WeakReference Load() => new(Resources.LoadAudioClip("Music/BGM"));
        var weak = Load();
        // The cache has to let go first, since a collection cannot free what it still holds. The
        // second collection takes objects that had to wait for their finalizers.
        Resources.UnloadUnused();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.IsAlive);
        Assert.Equal(0.5f, Resources.LoadAudioClip("Music/BGM").length, 3);
    }

    [Fact]
    public void AudioClipLengthComesFromTheWavHeaderAndExtensionsAreTriedInOrder()
    {
        WriteBytes("Tolvenstrix/Music/drop.wav", Wav(1.25f, 44100, 2));
        // Both extensions exist under one name and the WAV must win; these three bytes could not
        // give the length, rate and channels checked below.
        WriteBytes("Tolvenstrix/Music/drop.ogg", new byte[] { 1, 2, 3 });
        var clip = Resources.LoadAudioClip("Tolvenstrix/Music/drop");
        Assert.Equal(1.25f, clip.length, 3);
        Assert.Equal(44100, clip.frequency);
        Assert.Equal(2, clip.channels);
        Assert.EndsWith("drop.wav", clip.FilePath);
        Assert.Same(clip, Resources.LoadAudioClip("Tolvenstrix/Music/drop"));

        // Headless logic that waits on the length sees the clip end then.
        var scene = Runtime.Reset(new GameClock { fixedStepMode = true });
        var src = scene.CreateObject().AddComponent<AudioSource>();
        src.clip = clip;
        src.Play();
        // The clock is in fixed-step mode, so it advances by 1/120 s although 0 is passed. The
        // clip lasts 1.25 x 120 = 150 frames: still playing after 149, stopped after one more.
        for (int i = 0; i < 149; i++) scene.Tick(0);
        Assert.True(src.isPlaying);
        scene.Tick(0);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void UnreadableAudioHeaderGivesALengthOfZeroWithAWarning()
    {
        WriteBytes("Music/bad.mp3", new byte[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 });
        var lines = new List<string>();
        var prev = Log.Sink;
        Log.Sink = lines.Add;
        try
        {
            // An unreadable header is no reason to refuse the clip: it loads with length 0, and
            // the log line names the path.
            Assert.Equal(0f, Resources.LoadAudioClip("Music/bad").length);
        }
        finally { Log.Sink = prev; }
        Assert.Contains(lines, l => l.Contains("Music/bad"));
    }

    [Fact]
    public void SpriteAtlasGivesRectsPivotsAndWorldSizes()
    {
        WriteBytes("Art/tiles.png", PngHeader(256, 128));
        // "dot" ends exactly on the right and lower edges, 200 + 56 = 256 and 64 + 64 = 128, which
        // is allowed. It has no pivot, so the default shows below.
        Write("Art/tiles.json", """
            { "texture": "tiles.png", "pixelsPerUnit": 100,
              "sprites": {
                "h": { "x": 0, "y": 0, "w": 172, "h": 100, "pivotX": 0.5, "pivotY": 0.25 },
                "dot": { "x": 200, "y": 64, "w": 56, "h": 64 } } }
            """);
        var atlas = Resources.LoadSpriteAtlas("Art/tiles");
        Assert.Equal(256, atlas.Texture.Width);
        Assert.Equal(128, atlas.Texture.Height);
        var h = atlas.GetSprite("h");
        // World size is pixels over pixelsPerUnit: 172 / 100 = 1.72 and 100 / 100 = 1.
        Assert.Equal(1.72f, h.size.X, 4);
        Assert.Equal(1f, h.size.Y, 4);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.25f), h.pivot);
        var dot = Resources.LoadSprite("Art/tiles", "dot");
        // A sprite given by a plain rectangle becomes one part: first where its texels lie in the
        // texture, then where they go within the sprite, counted from the sprite's own corner.
        Assert.Equal(new SpritePart(new RectF(200, 64, 56, 64), new RectF(0, 0, 56, 64)), Assert.Single(dot.Parts.ToArray()));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), dot.pivot);
        Assert.Same(atlas, Resources.LoadSpriteAtlas("Art/tiles"));

        var e = Assert.Throws<ResourceException>(() => atlas.GetSprite("wan_left_top"));
        Assert.Contains("Art/tiles", e.Message);
        Assert.Contains("wan_left_top", e.Message);
    }

    /// <summary>At half scale an atlas is read from its copy made at half size, where it has one, with the
    /// same path, sprites, rectangles and pivots (only the texels differ); the pictures read ahead follow.</summary>
    [Fact]
    public void AtHalfScaleAnAtlasIsReadFromItsHalfSizeCopy()
    {
        WriteBytes("Art/tiles.png", PngHeader(256, 128));
        Write("Art/tiles.json", """{ "texture": "tiles.png", "pixelsPerUnit": 100, "sprites": { "h": { "x": 0, "y": 0, "w": 172, "h": 100, "pivotY": 0.25 } } }""");
        WriteBytes("Art/half/tiles.png", PngHeader(128, 64));
        // Width and height stay in full-size units while the part tells where the smaller picture
        // keeps them: 86x50 texels at (2, 2) spread over the whole 172x100. Layout code therefore
        // sees the same sprite in both sets.
        Write("Art/half/tiles.json", """
            { "texture": "tiles.png", "pixelsPerUnit": 100, "scale": 0.5,
              "sprites": { "h": { "w": 172, "h": 100, "pivotY": 0.25, "parts": [[2, 2, 86, 50, 0, 0, 172, 100]] } } }
            """);
        WriteBytes("Art/board.png", PngHeader(64, 64));
        Write("Art/board.json", """{ "texture": "board.png", "sprites": { "tray": { "x": 0, "y": 0, "w": 64, "h": 64 } } }""");
        // Loaded before the scale changes, as the measure for the half-size sprite.
        var full = Resources.LoadSprite("Art/tiles", "h");
        try
        {
            Resources.ArtScale = 0.5f;
            var atlas = Resources.LoadSpriteAtlas("Art/tiles");
            // The atlas keeps the path it was asked for; only the texture's file shows which set
            // it came from.
            Assert.Equal("Art/tiles", atlas.Path);
            Assert.Equal(Path.Combine(Resources.Root, "Art", "half", "tiles.png"), atlas.Texture.FilePath);
            var h = atlas.GetSprite("h");
            Assert.Equal((full.Width, full.Height, full.pivot, full.size), (h.Width, h.Height, h.pivot, h.size));
            Assert.True(h.IsWhole);
            Assert.Equal(new RectF(2, 2, 86, 50), h.Parts[0].Texels);
            Assert.Equal(Path.Combine(Resources.Root, "Art", "half", "tiles.png"), Resources.ArtFile("Art/tiles.png"));
            // an atlas with no half-size copy is read as it is
            Assert.Equal(Path.Combine(Resources.Root, "Art", "board.png"), Resources.LoadSpriteAtlas("Art/board").Texture.FilePath);
            Assert.Equal(Path.Combine(Resources.Root, "Art", "board.png"), Resources.ArtFile("Art/board.png"));
        }
        finally { Resources.ArtScale = 1f; }
        // Back at full scale the same path leads to the full-size picture again, so the scaled
        // atlas does not stay in its place.
        Assert.Equal(Path.Combine(Resources.Root, "Art", "tiles.png"), Resources.LoadSpriteAtlas("Art/tiles").Texture.FilePath);
    }

    /// <summary>A window made larger has the atlases the game holds read again from a larger set: the atlas,
    /// its sprites and the texture reference the game drew them with stay the same objects and draw from the
    /// other set's picture once the change is applied (not before); made small again, all is as it was. An
    /// atlas whose copy holds other sprites, or cannot be read, stays in its set, and is told of.</summary>
    [Fact]
    public void AnArtSetChangeTurnsTheAtlasesTheGameHoldsInPlace()
    {
        // The doubled dollar sign makes only double braces a placeholder, so the single braces
        // stay plain JSON.
        void Atlas(string folder, int w, string sprites)
        {
            WriteBytes($"Art/{folder}tiles.png", PngHeader(w, w));
            Write($"Art/{folder}tiles.json", $$"""{ "texture": "tiles.png", "sprites": { {{sprites}} } }""");
        }
        Atlas("", 256, """ "h": { "x": 0, "y": 0, "w": 172, "h": 100, "pivotY": 0.25 } """);
        Atlas("half/", 128, """ "h": { "w": 172, "h": 100, "pivotY": 0.25, "parts": [[2, 2, 86, 50, 0, 0, 172, 100]] } """);
        // The same sprite at two fifths: 172 x 0.4 = 68.8, stored as 69 texels, and 100 x 0.4 =
        // 40.
        Atlas("small/", 72, """ "h": { "w": 172, "h": 100, "pivotY": 0.25, "parts": [[2, 2, 69, 40, 0, 0, 172, 100]] } """);
        WriteBytes("Art/small/board.png", PngHeader(32, 32));
        Write("Art/small/board.json", """{ "texture": "board.png", "sprites": { "tray": { "x": 0, "y": 0, "w": 30, "h": 30 } } }""");
        WriteBytes("Art/half/board.png", PngHeader(32, 32));
        // Holds "lid" where the small copy holds "tray", so turning this atlas over would leave a
        // held sprite without a counterpart.
        Write("Art/half/board.json", """{ "texture": "board.png", "sprites": { "lid": { "x": 0, "y": 0, "w": 30, "h": 30 } } }""");
        WriteBytes("Art/small/items.png", PngHeader(32, 32));
        Write("Art/small/items.json", """{ "texture": "items.png", "sprites": { "star": { "x": 0, "y": 0, "w": 30, "h": 30 } } }""");
        // Cut off in the middle of the JSON, to be the copy that cannot be read.
        Write("Art/half/items.json", """{ "texture": "items.png", "sprites": """);
        string File(string folder, string name) => Path.Combine(Resources.Root, "Art", folder, name);
        try
        {
            Resources.ArtScale = 0.4f;
            var tiles = Resources.LoadSpriteAtlas("Art/tiles");
            var h = tiles.GetSprite("h");
            var drawn = TextureRef.Of(h)!;
            // Gives the reference a handle, so that the null check after Apply can show that the
            // old picture's handle was dropped.
            drawn.BackendHandle = "the window's texture of the small picture";
            var tray = Resources.LoadSprite("Art/board", "tray");
            var star = Resources.LoadSprite("Art/items", "star");

            using var log = new EngineFixture.LogCapture();
            // Preparing reads the other set but changes nothing in use: scale, texels and file are
            // still the small set's. Files lists just the picture that will be needed, without the
            // two atlases that stay behind.
            var change = Resources.PrepareArtSet(0.5f);
            Assert.Equal([File("half", "tiles.png")], change.Files);
            Assert.Equal((0.4f, new RectF(2, 2, 69, 40), File("small", "tiles.png")), (Resources.ArtScale, h.Parts[0].Texels, drawn.FilePath));
            Assert.Contains(log.Lines, l => l.Contains("Art/items") && l.Contains("stays in the art set"));
            Assert.Contains(log.Lines, l => l.Contains("Art/board") && l.Contains("does not hold the same sprites"));

            // The switch happens here, and the result names the pictures no longer drawn from,
            // which lets the caller release them.
            var letGo = change.Apply();
            Assert.Equal([File("small", "tiles.png")], letGo);
            Assert.Equal(0.5f, Resources.ArtScale);
            Assert.Same(tiles, Resources.LoadSpriteAtlas("Art/tiles"));
            Assert.Same(h, tiles.GetSprite("h"));
            Assert.Equal((172, 100, new RectF(2, 2, 86, 50)), (h.Width, h.Height, h.Parts[0].Texels));
            Assert.Same(drawn, TextureRef.Of(h));
            Assert.Equal(File("half", "tiles.png"), drawn.FilePath);
            Assert.Null(drawn.BackendHandle);
            // The scale is 0.5 by now, but these two atlases still draw from the small set, so the
            // global scale does not tell which set a given atlas uses.
            Assert.Equal(File("small", "board.png"), tray.texture.FilePath);
            Assert.Equal(File("small", "items.png"), star.texture.FilePath);

            // The way back turns the same objects once more, so sprites and texture references may
            // be held across any number of these two steps.
            Resources.PrepareArtSet(0.4f).Apply();
            Assert.Equal((new RectF(2, 2, 69, 40), File("small", "tiles.png")), (h.Parts[0].Texels, drawn.FilePath));
            Assert.Same(drawn, TextureRef.Of(h));
        }
        finally { Resources.ArtScale = 1f; }
    }

    /// <summary>The set a window reads: the smallest that it does not magnify, else the largest.</summary>
    [Theory]
    [InlineData(900, 2340, 0.4f)]    // a phone's screen in the window as it opens (0.385)
    [InlineData(900, 1800, 0.5f)]    // a short phone's, shown at exactly half
    [InlineData(900, 2048, 0.45f)]   // a tablet's (0.44)
    [InlineData(936, 2340, 0.4f)]    // shown at exactly two fifths
    [InlineData(1000, 2340, 0.45f)]  // a little larger: the next set, not the small one magnified
    [InlineData(1100, 2340, 0.5f)]
    [InlineData(600, 2340, 0.4f)]    // a small monitor's window
    [InlineData(1300, 2340, 1f)]     // larger than half: the full-size set
    [InlineData(2400, 2048, 1f)]     // magnified even so: the largest there is
    public void TheArtSetIsTheSmallestTheWindowDoesNotMagnify(int windowHeight, int screenHeight, float scale)
    {
        // The ratio of the two heights is compared with the sets' scales, and an exact match
        // counts as not magnified: 936 / 2340 = 0.4 keeps the small set, while 1000 / 2340 = 0.427
        // moves on to 0.45.
        Assert.Equal(scale, ArtSets.For(windowHeight, screenHeight));
    }

    /// <summary>
    /// The set's folder goes in straight after "Art/", so the rest of the path, extension included,
    /// is carried over. Where no set applies, the path comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("Art/tiles", 0.5f, "Art/half/tiles")]
    [InlineData("Art/tiles", 0.4f, "Art/small/tiles")]
    [InlineData("Art/tiles", 0.45f, "Art/medium/tiles")]
    [InlineData("Art/loading.png", 0.5f, "Art/half/loading.png")]
    [InlineData("Art/tiles", 1f, "Art/tiles")]
    [InlineData("Art/tiles", 0.25f, "Art/tiles")]   // no such set
    [InlineData("Data/Map", 0.5f, "Data/Map")]      // not a picture
    public void AnArtPathInASet(string path, float scale, string expected) => Assert.Equal(expected, ArtSets.PathAt(path, scale));

    /// <summary>
    /// The limits are missed narrowly: a width of 65 in a 64-texel texture, a part from 60 to 68,
    /// and a target from 4 to 12 in a sprite 8 wide.
    /// </summary>
    [Theory]
    [InlineData("""{ "pixelsPerUnit": 100, "sprites": {} }""", "texture")]
    [InlineData("""{ "texture": "a.png", "pixelsPerUnit": 0 }""", "pixelsPerUnit")]
    [InlineData("""{ "texture": "a.png", "sprites": { "s": { "x": 0, "y": 0, "w": 65, "h": 8 } } }""", "\"s\"")]
    [InlineData("""{ "texture": "a.png", "sprites": { "s": { "x": 0, "w": 8, "h": 8 } } }""", "\"y\"")]
    [InlineData("""{ "texture": "../../a.png" }""", "leaves")]
    [InlineData("""{ "texture": "a.png", "sprites": { "s": { "w": 8, "h": 8, "parts": [[60, 0, 8, 8, 0, 0, 8, 8]] } } }""", "outside its 64x64 texture")]
    [InlineData("""{ "texture": "a.png", "sprites": { "s": { "w": 8, "h": 8, "parts": [[0, 0, 8, 8, 4, 0, 8, 8]] } } }""", "outside its 8x8 rectangle")]
    [InlineData("""{ "texture": "a.png", "sprites": { "s": { "w": 8, "h": 8, "parts": [[0, 0, 8, 8]] } } }""", "eight integers")]
    [InlineData("not json", "JSON")]
    public void BrokenAtlasIndexesNameTheProblem(string json, string mention)
    {
        // The picture itself is valid and 64x64 in all cases, so the failure can only come from
        // the index.
        WriteBytes("Art/a.png", PngHeader(64, 64));
        Write("Art/a.json", json);
        var e = Assert.Throws<ResourceException>(() => Resources.LoadSpriteAtlas("Art/a"));
        Assert.Contains(mention, e.Message);
    }
}
