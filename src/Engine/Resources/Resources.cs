namespace Tilepath.Engine;

/// <summary>
/// Game resources by path ("Data/Map", "Prefabs/map/map_1", "Tolvenstrix/Music/drop"), read from the
/// assets folder. A path has no extension; the file found is the first of the known extensions that
/// exists. Paths are checked so that they cannot leave the assets folder.
/// </summary>
public static class Resources
{
    private static string? root;
    private static readonly Dictionary<string, string> TextCache = new();

    /// <summary>Extensions tried, in order, for a text resource.</summary>
    public static readonly string[] TextExtensions = { ".json", ".txt", "" };

    /// <summary>The assets folder: set explicitly, else $TILEPATH_ASSETS, else the nearest "assets"
    /// folder holding "Data" above the program or the working directory.</summary>
    public static string Root
    {
        get => root ??= FindRoot();
        set { root = Path.GetFullPath(value); TextCache.Clear(); }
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

    /// <summary>Full file path of a resource with one of the given extensions, or null.</summary>
    public static string? Locate(string path, IEnumerable<string> extensions)
    {
        var full = ToFullPath(path);
        foreach (var ext in extensions)
        {
            var f = full + ext;
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>The resource's text; throws <see cref="ResourceException"/> naming the path when missing.</summary>
    public static string LoadText(string path)
    {
        if (TextCache.TryGetValue(path, out var cached)) return cached;
        var file = Locate(path, TextExtensions)
                   ?? throw new ResourceException(path, "text resource not found under " + Root);
        var text = File.ReadAllText(file);
        TextCache[path] = text;
        return text;
    }

    public static bool Exists(string path, IEnumerable<string> extensions) => Locate(path, extensions) != null;

    /// <summary>Forgets cached texts (the host's "release unreferenced assets").</summary>
    public static void UnloadUnused() => TextCache.Clear();

    internal static string ToFullPath(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) || path.Contains('\\'))
            throw new ResourceException(path, "not a resource path");
        var full = Path.GetFullPath(Path.Combine(Root, path));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new ResourceException(path, "resource path leaves the assets folder");
        return full;
    }
}

public sealed class ResourceException : Exception
{
    public ResourceException(string path, string message) : base($"resource \"{path}\": {message}") { ResourcePath = path; }
    public string ResourcePath { get; }
}
