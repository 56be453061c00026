namespace Tilepath.ArtForge;

/// <summary>Every atlas the tool makes, in the order it makes them.</summary>
public static class Forge
{
    public static readonly (string name, Func<AtlasBuilder> make)[] Atlases =
    {
        ("tiles", TilesAtlas.Build),
    };

    public static void WriteExtras(string dir, HashSet<string>? only)
    {
    }
}
