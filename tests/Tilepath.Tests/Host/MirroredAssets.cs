namespace Tilepath.Tests.Host;

/// <summary>The game's assets as a run sees them, with one file changed: every other entry is a link to
/// the real one, so nothing is copied.</summary>
internal static class MirroredAssets
{
    /// <summary>A mirror of the assets in <paramref name="dir"/> where <paramref name="file"/> (a path under
    /// the assets, with '/') is whatever <paramref name="make"/> puts at the path it is given (nothing: the
    /// file is missing). Returns the mirror's root.</summary>
    public static string With(string dir, string file, Action<string> make)
    {
        var root = Path.Combine(dir, "assets");
        void Mirror(string from, string to, string rest)
        {
            Directory.CreateDirectory(to);
            var first = rest.Split('/')[0];
            foreach (var entry in Directory.EnumerateFileSystemEntries(from))
            {
                var name = Path.GetFileName(entry);
                var target = Path.Combine(to, name);
                if (name != first) File.CreateSymbolicLink(target, entry);
                else if (rest.Contains('/')) Mirror(entry, target, rest[(first.Length + 1)..]);
                else make(target);
            }
        }
        Mirror(Acceptance.JourneyLayout.AssetsDir, root, file);
        return root;
    }
}
