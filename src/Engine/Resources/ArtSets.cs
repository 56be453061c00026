namespace Tilepath.Engine;

/// <summary>
/// The sizes the atlases are made at. Every atlas under "Art/" is made for the device's full screen and
/// again at half, nine twentieths and two fifths of that size under "Art/half/", "Art/medium/" and
/// "Art/small/", the same sprites with the same rectangles in sprite pixels, so that a window reads
/// pictures near the size it shows them at: one about 900 pixels high shows a phone's 2340-pixel screen at
/// 0.385 and reads the small set (17 MB of the pictures it draws; the half set's would be 26 MB, minified
/// 1.3 times, and the full set's four times that, minified 2.6 times, where filtering reads only four
/// texels of each pixel's 7); a tablet's 2048 pixels at 0.44 read the medium set, a short phone's 1800 at
/// 0.5 the half set. <see cref="Resources.ArtScale"/> says which set the game reads.
/// </summary>
public static class ArtSets
{
    /// <summary>Each set's scale and its folder under "Art/", smallest first.</summary>
    public static readonly IReadOnlyList<(float Scale, string Folder)> Sets = [(0.4f, "small"), (0.45f, "medium"), (0.5f, "half"), (1f, "")];

    /// <summary>The set for a window showing a screen <paramref name="screenHeight"/> pixels high in
    /// <paramref name="windowHeight"/>: the smallest that is not magnified there, else the largest.</summary>
    public static float For(int windowHeight, int screenHeight) => For(screenHeight > 0 ? windowHeight / (float)screenHeight : 1f);

    /// <summary>The set for a window showing the screen at <paramref name="shown"/> of its size.</summary>
    public static float For(float shown)
    {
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
