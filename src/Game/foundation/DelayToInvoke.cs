using System.Collections;
using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// The shared delay service: runs an action once after some seconds of game time. Pending actions belong
/// to the service's own host object, so they run even if the component that asked is hidden or gone.
/// </summary>
public sealed class DelayToInvoke : Component
{
    public const string HostName = "DelayToInvoke";

    private static DelayToInvoke? instance;

    static DelayToInvoke() => Runtime.OnReset(() => instance = null);

    /// <summary>The service, made on a host object "DelayToInvoke" on first use (or when the host is gone).</summary>
    public static DelayToInvoke Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed || instance.gameObject.IsDestroyed
                || instance.gameObject.IsDestroying || instance.gameObject.Scene != Runtime.Scene)
            {
                var go = Runtime.Scene.CreateObject(HostName);
                instance = go.AddComponent<DelayToInvoke>();
            }
            return instance;
        }
    }

    /// <summary>Runs <paramref name="action"/> once, in the first frame at least
    /// <paramref name="delaySeconds"/> of game time from now. The handle cancels it.</summary>
    public Coroutine Delay(Action action, float delaySeconds) => StartCoroutine(DelayToInvokeDo(action, delaySeconds));

    /// <summary>Stops a pending action so that it never runs. A finished or null handle is ignored.</summary>
    public void cancelDelay(Coroutine? handle) => StopCoroutine(handle);

    /// <summary>A waiting routine, not yet started: it waits, then runs the action once.</summary>
    public static IEnumerator DelayToInvokeDo(Action action, float delaySeconds) =>
        new WaitThenRun(action, delaySeconds);

    private sealed class WaitThenRun : IEnumerator
    {
        private int step;
        private object? current;
        private readonly float delaySeconds;
        private readonly Action action;

        public WaitThenRun(Action action, float delaySeconds)
        {
            this.action = action;
            this.delaySeconds = delaySeconds;
        }

        public object? Current => current;

        public bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    step = -1;
                    current = new WaitForSeconds(delaySeconds);
                    step = 1;
                    return true;
                case 1:
                    step = -1;
                    action();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();
    }
}
