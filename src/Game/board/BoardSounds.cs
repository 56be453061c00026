namespace Tilepath.Board;

/// <summary>The sound keys the board's own code raises (each is also the clip's resource path).</summary>
internal static class BoardSounds
{
    public const string drag = "Tolvenstrix/Music/move";
    public const string walk = "Tolvenstrix/Music/scroll";
}
