namespace Tilepath.Engine;

/// <summary>
/// The sizes the atlases are made at. Every atlas under "Art/" is made for the device's full screen and
/// again at half and at two fifths of that size under "Art/half/" and "Art/small/", the same sprites with
/// the same rectangles in sprite pixels: a window about 900 pixels high shows a phone's 2340-pixel screen
/// at 0.385, where the full-size pictures would be minified 2.6 times (filtering reads only four texels of
/// each pixel's 7) and cost four times the memory, and the half-size ones 1.3 times, 9 MB more than the
/// small set's 17 MB; a tablet's 2048 pixels at 0.44 read the half set. <see cref="Resources.ArtScale"/>
/// says which set the game reads.
/// </summary>
public static class ArtSets
{
    /// <summary>Each set's scale and its folder under "Art/", smallest first.</summary>
    public static readonly IReadOnlyList<(float Scale, string Folder)> Sets = [(0.4f, "small"), (0.5f, "half"), (1f, "")];

    /// <summary>The set for a window showing a screen <paramref name="screenHeight"/> pixels high in
    /// <paramref name="windowHeight"/>: the smallest that is not magnified there, else the largest.</summary>
    public static float For(int windowHeight, int screenHeight)
    {
        float shown = screenHeight > 0 ? windowHeight / (float)screenHeight : 1f;
        foreach (var (scale, _) in Sets)
            if (scale >= shown - 1e-4f) return scale;
        return Sets[^1].Scale;
    }

    /// <summary>The resource path of an art resource in the set of <paramref name="scale"/>: "Art/tiles" is
    /// "Art/half/tiles" at 0.5; a path outside "Art/" or a scale of no set stays as it is.</summary>
    public static string PathAt(string path, float scale)
    {
        const string art = "Art/";
        if (!path.StartsWith(art, StringComparison.Ordinal)) return path;
        foreach (var (s, folder) in Sets)
            if (s == scale && folder.Length > 0) return art + folder + "/" + path[art.Length..];
        return path;
    }
}
