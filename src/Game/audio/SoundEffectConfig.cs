namespace Tilepath;

/// <summary>
/// The one table of sound keys. Each value names the sound on the bus (<see cref="GameEvent.PlaySoundEffect"/>,
/// <see cref="GameEvent.StopSoundEffect"/>) and is at once the resource path of its clip. Raisers read the
/// field they need; nothing builds a key at run time. <see cref="clickBtn"/> and <see cref="clickPageBtn"/>
/// hold the same value, so they are one sound.
/// </summary>
public static class SoundEffectConfig
{
    public const string Folder = "Tolvenstrix/Music/";

    public const string drag = Folder + "move";
    public const string collider = Folder + "collision";
    public const string startWalk = Folder + "start";
    public const string startRoll = Folder + "roll";
    public const string walk = Folder + "scroll";
    public const string walkToEndPoint = Folder + "end";
    public const string clickBtn = Folder + "Button";
    public const string clickPageBtn = Folder + "Button";
    public const string collectHeart = Folder + "get";
    public const string heartMoveEnd = Folder + "get2";
    public const string starShow1 = Folder + "do";
    public const string starShow2 = Folder + "re";
    public const string starShow3 = Folder + "mi";
    public const string through = Folder + "Rating";
    public const string drop = Folder + "drop";
    public const string uiShow = Folder + "open";
    public const string uiHide = Folder + "close";
    public const string successRolll = Folder + "successRolll";
    public const string successBGM = Folder + "success_bgm";
    public const string successBGM1 = Folder + "oneSuccess";
    public const string successBGM2 = Folder + "twoSuccess";
    public const string successBGM3 = Folder + "threeSuccess";
    public const string openBox = Folder + "openBox";
    public const string openBoxEnd = Folder + "openBoxEnd";
    public const string gridDrop = Folder + "gridDrop";
    public const string IQDataShow = Folder + "IQDataShow";

    /// <summary>The 26 keys in declaration order (one value appears twice: the two button keys).</summary>
    public static readonly IReadOnlyList<string> All = new[]
    {
        drag, collider, startWalk, startRoll, walk, walkToEndPoint, clickBtn, clickPageBtn, collectHeart,
        heartMoveEnd, starShow1, starShow2, starShow3, through, drop, uiShow, uiHide, successRolll, successBGM,
        successBGM1, successBGM2, successBGM3, openBox, openBoxEnd, gridDrop, IQDataShow,
    };

    /// <summary>The clips the game needs on disk: every distinct key value.</summary>
    public static IEnumerable<string> Clips => All.Distinct();
}
