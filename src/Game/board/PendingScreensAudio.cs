// TEMPORARY: what the walk reads of audio (sound keys),
// standing in until their owners land them on main.
using Tilepath.Engine;

namespace Tilepath
{
    public static class SoundEffectConfig
    {
        public const string walk = "Tolvenstrix/Music/scroll";
        public const string walkToEndPoint = "Tolvenstrix/Music/end";
        public const string collectHeart = "Tolvenstrix/Music/get";
        public const string gridDrop = "Tolvenstrix/Music/gridDrop";
    }
}
