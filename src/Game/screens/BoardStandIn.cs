// TEMPORARY: the board members the screens use, standing in until the board lands on main.
using Tilepath.Engine;

namespace Tilepath.Board
{
    public sealed class GridManager : Component
    {
        public static GridManager? inst;
        public bool isSuccess, isFail;
        public int tmpStarAmount;

        static GridManager() => Runtime.OnReset(() => inst = null);

        /// <summary>
        /// Set in Start rather than Awake, so it can still be null while other components awake;
        /// readers must allow for that.
        /// </summary>
        protected override void Start() => inst = this;

        public void startGame(int level)
        {
            // Stored before reset raises its events, so the new level is already current by then.
            Player.Instance.setCurGameLevel(level);
            reset();
        }

        public void reset()
        {
            // Cleared before the events go out.
            isSuccess = false;
            isFail = false;
            tmpStarAmount = 0;
            var bus = EventManager.Instance;
            bus.TriggerEvent(GameEvent.ResetTmpScore);
            bus.TriggerEvent(GameEvent.ShowLevelTitle);
        }
    }
}
