namespace Tilepath.Engine;

/// <summary>
/// One texture file, shared by every sprite cut from it. The drawing back end keeps its loaded texture
/// in <see cref="BackendHandle"/>, so a frame never looks textures up by name.
/// </summary>
public sealed class TextureRef
{
    private static readonly Dictionary<string, TextureRef> Known = new(StringComparer.Ordinal);

    static TextureRef() => Runtime.OnReset(() => { lock (Known) Known.Clear(); });

    private TextureRef(string filePath) { FilePath = filePath; }

    /// <summary>The image file on disk.</summary>
    public string FilePath { get; private set; }

    /// <summary>Whatever the back end made of the file (null until it first draws it).</summary>
    public object? BackendHandle { get; set; }

    public static TextureRef Get(string filePath)
    {
        lock (Known)
        {
            if (!Known.TryGetValue(filePath, out var t)) Known[filePath] = t = new TextureRef(filePath);
            return t;
        }
    }

    /// <summary>The file's reference names <paramref name="to"/> from now on (its atlas is read from another
    /// art set), so that what holds it draws the new file; the back end's texture of the old one is let go
    /// by the back end, which loads the new one when it is next drawn.</summary>
    internal static void Move(string from, string to)
    {
        lock (Known)
        {
            if (!Known.Remove(from, out var t)) return;
            t.FilePath = to;
            t.BackendHandle = null;
            Known[to] = t;
        }
    }

    public static TextureRef? Of(Sprite? sprite) => sprite == null ? null : Get(sprite.texture.FilePath);

    public override string ToString() => FilePath;
}
