// TEMPORARY: a minimal help button until the advert task brings its own.
using Tilepath.Board;
using Tilepath.Engine;

namespace Tilepath
{
    /// <summary>The help button: enabled by <see cref="GameEvent.ModBtnSetInteractable"/>; while it may be
    /// used it wiggles for attention ("animation"), else it stands still ("idle").</summary>
    public sealed class ADBtnManager : Component
    {
        public static ADBtnManager? inst;
        public Button? btn;
        public SkeletonAnimator? anim;
        public bool interactable;

        /// <summary>
        /// Clears the static when the runtime resets, so code running afterwards does not find a
        /// component from before the reset.
        /// </summary>
        static ADBtnManager() => Runtime.OnReset(() => inst = null);

        protected override void Awake()
        {
            inst = this;
            EventManager.Instance.Register(GameEvent.ModBtnSetInteractable, setInteractable);
        }

        protected override void OnDestroy()
        {
            // Removes the same handler that Awake registered. The static is cleared only while it
            // still names this object, so an instance whose Awake has since run keeps its place.
            EventManager.Instance.RemoveListering(GameEvent.ModBtnSetInteractable, setInteractable);
            if (inst == this) inst = null;
        }

        protected override void Start() => anim?.SetAnimation(0, "idle", false);

        /// <summary>
        /// A missing grid counts as usable; only an existing board that is won or failed makes this
        /// false.
        /// </summary>
        private static bool usable => GridManager.inst is not { isSuccess: true } and not { isFail: true };

        public void setInteractable(object? payload)
        {
            // Only a boxed true enables the button: null or any other payload disables it.
            interactable = payload is true;
            if (interactable && usable) Invoke(nameof(playAttention), 2.0f);
        }

        public void playAttention()
        {
            // Returns if the loop is already on track 0, so enabling again does not restart it.
            if (anim == null || anim.GetCurrent(0)?.AnimationName == "animation") return;
            anim.SetAnimation(0, "animation", true);
        }

        public void click()
        {
            // Reported ahead of the check below, so outside debug builds a click on a disabled
            // button is counted too.
            if (!Runtime.IsDebugBuild)
                LevelStart.reportWithLevel(BuriedPointConfig.helpRewarded);
            if (!interactable || !usable) return;
            EventManager.Instance.TriggerEvent(GameEvent.PlaySoundEffect, SoundEffectConfig.clickBtn);
        }
    }
}
