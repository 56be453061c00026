namespace Tilepath.Board;

/// <summary>The sound keys the drop, the star flights and the start tile raise (each is also the clip's
/// resource path).</summary>
internal static class DepthSounds
{
    public const string gridDrop = "Tolvenstrix/Music/gridDrop";
    public const string startWalk = "Tolvenstrix/Music/start";
    public const string successBGM1 = "Tolvenstrix/Music/oneSuccess";
    public const string successBGM2 = "Tolvenstrix/Music/twoSuccess";
    public const string successBGM3 = "Tolvenstrix/Music/threeSuccess";
}
