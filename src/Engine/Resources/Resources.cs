namespace Tilepath.Engine;

/// <summary>
/// Game resources by path ("Data/Map", "Prefabs/map/map_1", "Tolvenstrix/Music/drop"), read from the
/// assets folder. A path has no extension; the file found is the first of the known extensions that
/// exists. Paths are checked so that they cannot leave the assets folder. Each kind is cached per path;
/// <see cref="UnloadUnused"/> lets go of everything so that what nothing else holds can be collected
/// (what is still held comes back as the same object on the next load). Only regular files are taken (a
/// link to one is fine): a pipe or a device where a resource should be is refused, never opened.
/// </summary>
public static class Resources
{
    private static string? root;
    private static readonly ResourceCache<string> TextCache = new();
    private static readonly ResourceCache<AudioClip> AudioCache = new();
    private static readonly ResourceCache<ImageInfo> ImageCache = new();
    private static readonly ResourceCache<SpriteAtlas> AtlasCache = new();
    private static readonly ResourceCache<SkeletonData> SkeletonCache = new();

    /// <summary>The largest text resource read; the game's own are well under a megabyte.</summary>
    public const long MaxTextBytes = 8 * GuardedFile.MiB;

    /// <summary>Extensions tried, in order, for a text resource.</summary>
    public static readonly string[] TextExtensions = { ".json", ".txt", "" };

    /// <summary>Extensions tried, in order, for an audio clip.</summary>
    public static readonly string[] AudioExtensions = { ".wav", ".ogg", ".mp3", ".qoa" };

    /// <summary>Extensions tried for an image.</summary>
    public static readonly string[] ImageExtensions = { ".png" };

    private static float artScale = 1f;

    /// <summary>The set of atlases the game reads (<see cref="ArtSets"/>): 1, the pictures made for the
    /// device's full screen, or 0.5, 0.45 or 0.4, their copies at that share of it, for a window that
    /// shows the screen at that size or less. An atlas without a copy in the set is read at full size. Changing it
    /// forgets every cached resource.</summary>
    public static float ArtScale
    {
        get => artScale;
        set
        {
            if (value == artScale) return;
            artScale = value;
            ClearCaches();
        }
    }

    /// <summary>The file of an art resource ("Art/background.png") in the set the game reads, where the
    /// set has it, else at full size.</summary>
    public static string ArtFile(string path)
    {
        var scaled = Path.Combine(Root, ArtSets.PathAt(path, artScale));
        return File.Exists(scaled) ? scaled : Path.Combine(Root, path);
    }

    /// <summary>The assets folder: set explicitly, else $TILEPATH_ASSETS, else the nearest "assets"
    /// folder holding "Data" above the program or the working directory.</summary>
    public static string Root
    {
        get => root ??= FindRoot();
        set { root = Path.GetFullPath(value); ClearCaches(); }
    }

    private static string FindRoot()
    {
        var env = Environment.GetEnvironmentVariable("TILEPATH_ASSETS");
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var candidate = Path.Combine(d.FullName, "assets");
                if (Directory.Exists(Path.Combine(candidate, "Data"))) return candidate;
            }
        }
        throw new ResourceException("(assets)", "no assets folder found; set TILEPATH_ASSETS");
    }

    /// <summary>Full file path of a resource with one of the given extensions, or null. A name that is
    /// there but is a pipe, a device or a socket throws <see cref="ResourceException"/>: it is never opened.</summary>
    public static string? Locate(string path, IEnumerable<string> extensions)
    {
        var full = ToFullPath(path);
        foreach (var ext in extensions)
        {
            var f = full + ext;
            switch (GuardedFile.KindOf(f))
            {
                case FileKind.Regular: return f;
                case FileKind.Special: throw new ResourceException(path, f + " is " + GuardedFile.Describe(FileKind.Special));
            }
        }
        return null;
    }

    public static bool Exists(string path, IEnumerable<string> extensions) => Locate(path, extensions) != null;

    /// <summary>The resource's text; throws <see cref="ResourceException"/> naming the path when missing.</summary>
    public static string LoadText(string path)
    {
        if (TextCache.TryGet(path, out var cached)) return cached;
        var file = Locate(path, TextExtensions)
                   ?? throw new ResourceException(path, "text resource not found under " + Root);
        string text;
        try { text = GuardedFile.ReadAllText(file, MaxTextBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ResourceException(path, $"text resource {file} unreadable: {e.Message}");
        }
        TextCache.Add(path, text);
        return text;
    }

    /// <summary>The sound at <paramref name="path"/> (.wav, .ogg, .mp3 or .qoa), its length read from the file's
    /// header; throws <see cref="ResourceException"/> naming the path when there is no such file.</summary>
    public static AudioClip LoadAudioClip(string path)
    {
        if (AudioCache.TryGet(path, out var cached)) return cached;
        var file = Locate(path, AudioExtensions)
                   ?? throw new ResourceException(path, "audio clip not found (.wav, .ogg, .mp3, .qoa) under " + Root);
        AudioClip clip;
        if (AudioFileInfo.TryRead(file, out var info))
            clip = new AudioClip(path, info.Length, file, info.Frequency, info.Channels);
        else
        {
            Log.Warning($"audio clip \"{path}\": header not readable, length unknown");
            clip = new AudioClip(path, 0f, file);
        }
        AudioCache.Add(path, clip);
        return clip;
    }

    /// <summary>The image at <paramref name="path"/> (.png): its file and pixel size. The backend loads the
    /// pixels; the game only needs to know where they are and how large.</summary>
    public static ImageInfo LoadImage(string path)
    {
        if (ImageCache.TryGet(path, out var cached)) return cached;
        var file = Locate(path, ImageExtensions)
                   ?? throw new ResourceException(path, "image not found (.png) under " + Root);
        if (!ImageInfo.TryReadPngSize(file, out int w, out int h))
            throw new ResourceException(path, "not a PNG image: " + file);
        var image = new ImageInfo(path, file, w, h);
        ImageCache.Add(path, image);
        return image;
    }

    /// <summary>The sprite atlas whose index is the text resource <paramref name="path"/> ("Art/tiles").</summary>
    public static SpriteAtlas LoadSpriteAtlas(string path)
    {
        if (AtlasCache.TryGet(path, out var cached)) return cached;
        var atlas = ReadAtlas(path, artScale);
        AtlasCache.Add(path, atlas);
        return atlas;
    }

    private static SpriteAtlas ReadAtlas(string path, float scale)
    {
        var scaled = ArtSets.PathAt(path, scale);
        var index = scaled != path && Exists(scaled, TextExtensions) ? scaled : path;
        return SpriteAtlas.Parse(path, LoadText(index), index);
    }

    /// <summary>Every atlas the game holds, read again from the art set of <paramref name="scale"/> (a window
    /// made larger or smaller): nothing changes until <see cref="ArtSetChange.Apply"/>, which the window
    /// calls once it has the new set's pictures (<see cref="ArtSetChange.Files"/>). An atlas whose copy in
    /// that set cannot be read, or holds other sprites, stays in its own, and is told of.</summary>
    public static ArtSetChange PrepareArtSet(float scale)
    {
        var pairs = new List<(SpriteAtlas Atlas, SpriteAtlas Other)>();
        foreach (var atlas in AtlasCache.Live())
        {
            try
            {
                var other = ReadAtlas(atlas.Path, scale);
                if (other.Texture.FilePath == atlas.Texture.FilePath) continue;
                if (atlas.Matches(other)) pairs.Add((atlas, other));
                else Log.Warning($"atlas \"{atlas.Path}\": its copy at {scale} does not hold the same sprites; it stays in the art set it was read from");
            }
            catch (ResourceException e) { Log.Warning($"{e.Message}; the atlas stays in the art set it was read from"); }
        }
        return new ArtSetChange(scale, pairs);
    }

    /// <summary>The set the game reads from now on, its cached atlases already turned into it.</summary>
    internal static void UseArtSet(float scale) => artScale = scale;

    /// <summary>The skeleton described by the JSON text resource <paramref name="path"/> (its clips,
    /// lengths, loop flags, events and skins).</summary>
    public static SkeletonData LoadSkeletonData(string path)
    {
        if (SkeletonCache.TryGet(path, out var cached)) return cached;
        var data = SkeletonData.Parse(path, LoadText(path));
        SkeletonCache.Add(path, data);
        return data;
    }

    /// <summary>One sprite of an atlas; throws naming the atlas and the sprite when it is not there.</summary>
    public static Sprite LoadSprite(string atlasPath, string spriteName) => LoadSpriteAtlas(atlasPath).GetSprite(spriteName);

    /// <summary>Lets go of every cached resource (the host's "release unreferenced assets"); objects still
    /// held elsewhere are found again by later loads, the rest go with the next garbage collection.</summary>
    public static void UnloadUnused()
    {
        TextCache.Demote();
        AudioCache.Demote();
        ImageCache.Demote();
        AtlasCache.Demote();
        SkeletonCache.Demote();
    }

    /// <summary>Forgets every cached resource outright (a fresh run).</summary>
    public static void ClearCaches()
    {
        TextCache.Clear();
        AudioCache.Clear();
        ImageCache.Clear();
        AtlasCache.Clear();
        SkeletonCache.Clear();
    }

    /// <summary>Cached entries, held strongly or still alive (tests and debug overlays read it).</summary>
    public static int CachedCount => TextCache.Count + AudioCache.Count + ImageCache.Count + AtlasCache.Count + SkeletonCache.Count;

    internal static string ToFullPath(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) || path.Contains('\\') || path.Contains('\0'))
            throw new ResourceException(path ?? "", "not a resource path");
        string full;
        try { full = Path.GetFullPath(Path.Combine(Root, path)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ResourceException(path, "not a resource path");
        }
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new ResourceException(path, "resource path leaves the assets folder");
        return full;
    }

    /// <summary>Per-path cache whose entries can be let go of without being forgotten while still in use.</summary>
    private sealed class ResourceCache<T> where T : class
    {
        private readonly Dictionary<string, T> strong = new(StringComparer.Ordinal);
        private readonly Dictionary<string, WeakReference<T>> weak = new(StringComparer.Ordinal);

        public int Count
        {
            get
            {
                lock (this)
                {
                    int n = strong.Count;
                    foreach (var w in weak.Values) if (w.TryGetTarget(out _)) n++;
                    return n;
                }
            }
        }

        public bool TryGet(string path, out T value)
        {
            lock (this)
            {
                if (strong.TryGetValue(path, out value!)) return true;
                if (weak.TryGetValue(path, out var w))
                {
                    weak.Remove(path);
                    if (w.TryGetTarget(out value!)) { strong[path] = value; return true; }
                }
                value = null!;
                return false;
            }
        }

        /// <summary>Every entry held strongly or still alive.</summary>
        public List<T> Live()
        {
            lock (this)
            {
                var list = new List<T>(strong.Values);
                foreach (var w in weak.Values) if (w.TryGetTarget(out var v)) list.Add(v);
                return list;
            }
        }

        public void Add(string path, T value)
        {
            lock (this) { strong[path] = value; weak.Remove(path); }
        }

        public void Demote()
        {
            lock (this)
            {
                foreach (var (k, v) in strong) weak[k] = new WeakReference<T>(v);
                strong.Clear();
                List<string>? dead = null;
                foreach (var (k, w) in weak)
                    if (!w.TryGetTarget(out _)) (dead ??= new()).Add(k);
                if (dead != null) foreach (var k in dead) weak.Remove(k);
            }
        }

        public void Clear()
        {
            lock (this) { strong.Clear(); weak.Clear(); }
        }
    }
}

public sealed class ResourceException : Exception
{
    // A path may come from a content file (an atlas's texture, a catalogue's map): quoted as a fragment.
    public ResourceException(string path, string message) : base($"resource \"{Excerpt.Of(path, 2 * Excerpt.MaxChars)}\": {message}")
    {
        ResourcePath = path;
    }
    public string ResourcePath { get; }
}
