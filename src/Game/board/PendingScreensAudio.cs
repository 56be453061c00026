// TEMPORARY: what the walk reads of the screens (level timer, drawer) and of audio (sound keys),
// standing in until their owners land them on main.
using Tilepath.Engine;

namespace Tilepath.Board
{
    public sealed class LevelTimeManager : Component
    {
        public static LevelTimeManager? inst;
        public float time;
    }
}

namespace Tilepath
{
    public enum HideChoutiType { Non = 0, GameUI = 1, SuccessUI = 2, LevelUI = 3 }

    public static class SoundEffectConfig
    {
        public const string walk = "Tolvenstrix/Music/scroll";
        public const string walkToEndPoint = "Tolvenstrix/Music/end";
        public const string collectHeart = "Tolvenstrix/Music/get";
        public const string gridDrop = "Tolvenstrix/Music/gridDrop";
    }
}
