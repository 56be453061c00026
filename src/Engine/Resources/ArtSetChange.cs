namespace Tilepath.Engine;

/// <summary>
/// A change of art set made ready (<see cref="Resources.PrepareArtSet"/>): the game's atlases read again
/// from another set, waiting for the window to have their pictures. Applied, every atlas and sprite the
/// game holds stays the same object and draws from the new set's picture, and the texture references of
/// the old pictures name the new ones, so nothing that holds them needs to know.
/// </summary>
public sealed class ArtSetChange
{
    private readonly List<(SpriteAtlas Atlas, SpriteAtlas Other)> pairs;

    internal ArtSetChange(float scale, List<(SpriteAtlas Atlas, SpriteAtlas Other)> pairs)
    {
        Scale = scale;
        this.pairs = pairs;
        Files = pairs.Select(p => p.Other.Texture.FilePath).ToList();
    }

    /// <summary>The set changed to.</summary>
    public float Scale { get; }

    /// <summary>The picture files the atlases draw from in the new set.</summary>
    public IReadOnlyList<string> Files { get; }

    /// <summary>Turns every atlas into its copy in the new set and returns the picture files no atlas draws
    /// from any more.</summary>
    public List<string> Apply()
    {
        var letGo = new List<string>();
        foreach (var (atlas, other) in pairs)
        {
            var old = atlas.Texture.FilePath;
            atlas.TakeSetOf(other);
            TextureRef.Move(old, atlas.Texture.FilePath);
            letGo.Add(old);
        }
        Resources.UseArtSet(Scale);
        return letGo;
    }
}
