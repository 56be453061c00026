/*
 * Pairs each atlas name with the function that draws it, so a build can walk the table and make
 * just the ones asked for. The functions run when called, not when the table is set up.
 * WriteExtras then writes the output that goes with some of those atlases.
 */
namespace Tilepath.ArtForge;

/// <summary>Every atlas the tool makes, in the order it makes them.</summary>
public static class Forge
{
    public static readonly (string name, Func<AtlasBuilder> make)[] Atlases =
    {
        ("tiles", TilesAtlas.Build),
        ("faces4", () => Faces.BuildFaces(Faces.Four)),
        ("faces5", () => Faces.BuildFaces(Faces.Five)),
        ("shadows", Faces.BuildShadows),
        ("items", ItemsAtlas.Build),
        ("board", BoardAtlas.Build),
        ("background", BackgroundAtlas.Build),
        ("ui", UiAtlas.Build),
        ("loading", UiAtlas.BuildLoading),
        ("ads", AdsAtlas.Build),
        ("teach", TeachAtlas.Build),
    };

    public static void WriteExtras(string dir, HashSet<string>? only)
    {
        // A null set means everything. "tables" and "anim" match no atlas, so asking for one of
        // them alone rewrites that output without making any atlas.
        if (only == null || only.Contains("faces4") || only.Contains("faces5") || only.Contains("tables"))
            File.WriteAllText(Path.Combine(dir, "faces_tables.json"), Faces.TablesJson());
        if (only == null || only.Contains("tiles") || only.Contains("items") || only.Contains("anim"))
            Anim.Write(dir);
    }
}
