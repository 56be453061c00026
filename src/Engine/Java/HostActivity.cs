using System.Collections.Concurrent;

namespace Tilepath.Engine.Java;

/// <summary>
/// The host's side of the Java world, as a phone's game activity would offer it: the player class with
/// its static field "currentActivity", the activity object holding the player object in its field
/// <see cref="PlayerFieldName"/>, and on the activity a UI thread (runnables posted from any thread run on
/// the main thread at the start of the next frame), an uptime clock (the game's unscaled time, as of
/// the last frame), and "onPause" and "onResume", which another screen calls as it comes over the game
/// and goes again (see <see cref="Pause"/>). Installed as a frame system of the scene.
/// </summary>
public sealed class HostActivity : ISceneSystem
{
    public const string PlayerClassName = "tilepath.engine.GamePlayer";
    public const string ActivityClassName = "tilepath.engine.GameActivity";
    public const string CurrentActivityField = "currentActivity";
    public const string PlayerFieldName = "gamePlayer";

    private readonly ConcurrentQueue<Action> uiActions = new();
    private readonly Scene scene;
    private long uptimeBits;

    private HostActivity(Scene scene)
    {
        this.scene = scene;
        Publish();
    }

    /// <summary>Before input, so that what the UI thread puts up is there for this frame's presses.</summary>
    public int Order => -1000;

    /// <summary>The activity's Java object.</summary>
    public JavaObject Activity { get; private set; } = null!;

    /// <summary>Seconds of unscaled game time at the start of the current frame; any thread may read it.</summary>
    public double UptimeSeconds => BitConverter.Int64BitsToDouble(Interlocked.Read(ref uptimeBits));

    /// <summary>Defines the player and activity classes, makes the activity and the player object, and
    /// runs the activity's UI thread in <paramref name="scene"/>'s frames.</summary>
    public static HostActivity Install(Scene scene)
    {
        var host = scene.GetSystem<HostActivity>() ?? scene.AddSystem(new HostActivity(scene));
        var playerClass = new JavaClassDef(PlayerClassName);
        var activityClass = new JavaClassDef(ActivityClassName)
            .Method("runOnUiThread", "(Ljava/lang/Runnable;)V", (self, a) =>
            {
                var runnable = a[0].L ?? throw new JavaException(JavaException.NullPointer, "runOnUiThread(null)");
                ((HostActivity)self.Peer!).Post(() => JavaVm.CallMethod(runnable, "run", "()V"));
                return JValue.Void;
            })
            .Method("getUptimeSeconds", "()D", (self, _) => JValue.Double(((HostActivity)self.Peer!).UptimeSeconds))
            .Method("onPause", "()V", (self, _) => { ((HostActivity)self.Peer!).Pause(); return JValue.Void; })
            .Method("onResume", "()V", (self, _) => { ((HostActivity)self.Peer!).Resume(); return JValue.Void; });
        JavaVm.Define(playerClass);
        JavaVm.Define(activityClass);
        var activity = JavaVm.NewHostObject(activityClass, host);
        activity.SetField(PlayerFieldName, JValue.Object(JavaVm.NewHostObject(playerClass, scene)));
        playerClass.StaticField(CurrentActivityField, JValue.Object(activity));
        host.Activity = activity;
        return host;
    }

    /// <summary>Another screen covers the game (<see cref="Pause"/> to <see cref="Resume"/>).</summary>
    public bool Paused { get; private set; }

    /// <summary>Another screen has come over the game (a full-window advert), and the game is held beneath
    /// it as a phone holds the activity under another: its clock stands (timers, tweens, delayed calls, the
    /// walk) and every sound is held where it is. Frames go on, for what covers it, and unscaled time with
    /// them. Main thread.</summary>
    public void Pause() => SetPaused(true);

    /// <summary>The covering screen has gone: the game's clock and its sounds go on from where they stood.</summary>
    public void Resume() => SetPaused(false);

    private void SetPaused(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        scene.Clock.paused = paused;
        AudioSystem.Of(scene).Device.Hold(paused);
    }

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame.</summary>
    public void Post(Action action) => uiActions.Enqueue(action);

    public void PreUpdate(Scene s)
    {
        Publish();
        // What was posted before this frame runs now; what these actions post waits for the next frame.
        int n = uiActions.Count;
        for (int i = 0; i < n && uiActions.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Log.Error("UI thread: " + e.Message); }
        }
    }

    private void Publish() => Interlocked.Exchange(ref uptimeBits, BitConverter.DoubleToInt64Bits(scene.Clock.unscaledTime));
}
