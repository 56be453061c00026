using System.Collections.Concurrent;
using Tilepath.Engine;

namespace Tilepath.StandIn;

/// <summary>
/// The stand-in's own thread: it runs what is posted to it once its time (the host's uptime) has come,
/// in time order, and checks the advert formats' loads while any are under way. It is started by the
/// SDK's "init", costs nothing before, and sleeps while there is nothing to do.
/// </summary>
internal sealed class SdkWorker
{
    private readonly struct Timed
    {
        public Timed(double due, long seq, Action action) { Due = due; Seq = seq; Action = action; }
        public double Due { get; }
        public long Seq { get; }
        public Action Action { get; }
    }

    private readonly ConcurrentQueue<Timed> inbox = new();
    private readonly AutoResetEvent signal = new(false);
    private readonly Func<double> now;
    private readonly Func<double, bool> tick;
    private readonly List<Timed> timers = new();
    private readonly Thread thread;
    private long seq;
    private long syncRequested, syncDone;
    private volatile bool stopping;

    /// <param name="now">The SDK's clock.</param>
    /// <param name="tick">Work done at every wake-up with the time; true while something waits on time.</param>
    public SdkWorker(Func<double> now, Func<double, bool> tick)
    {
        this.now = now;
        this.tick = tick;
        thread = new Thread(Run) { IsBackground = true, Name = "stand-in SDK" };
        thread.Start();
    }

    public int ThreadId => thread.ManagedThreadId;

    public bool IsCurrent => Environment.CurrentManagedThreadId == thread.ManagedThreadId;

    /// <summary>Runs <paramref name="action"/> on the SDK's thread <paramref name="delay"/> seconds from now.</summary>
    public void After(double delay, Action action)
    {
        inbox.Enqueue(new Timed(now() + Math.Max(0, delay), Interlocked.Increment(ref seq), action));
        signal.Set();
    }

    /// <summary>Waits until the thread has done everything due by the clock as it reads now: what runs
    /// "in the background" then happens at a fixed point of the caller's frames, for tests and harnesses.</summary>
    public void Sync()
    {
        if (IsCurrent || stopping) return;
        long wanted = Interlocked.Increment(ref syncRequested);
        signal.Set();
        var deadline = Environment.TickCount64 + 10_000;
        var spin = new SpinWait();
        while (Interlocked.Read(ref syncDone) < wanted)
        {
            if (stopping || !thread.IsAlive) return;
            if (Environment.TickCount64 > deadline) throw new TimeoutException("the stand-in SDK's thread did not answer in 10 s");
            spin.SpinOnce();
        }
    }

    public void Stop()
    {
        stopping = true;
        signal.Set();
        if (!IsCurrent && !thread.Join(TimeSpan.FromSeconds(5)))
            Log.Warning("stand-in SDK: its thread did not stop");
    }

    private void Run()
    {
        while (!stopping)
        {
            long sync = Interlocked.Read(ref syncRequested);
            while (inbox.TryDequeue(out var t))
            {
                int i = timers.Count;
                while (i > 0 && (timers[i - 1].Due > t.Due || (timers[i - 1].Due == t.Due && timers[i - 1].Seq > t.Seq))) i--;
                timers.Insert(i, t);
            }
            double at = now();
            while (!stopping && timers.Count > 0 && timers[0].Due <= at)
            {
                var t = timers[0];
                timers.RemoveAt(0);
                try { t.Action(); }
                catch (Exception e) { Log.Error("stand-in SDK: " + e.Message); }
            }
            bool waiting;
            try { waiting = tick(at); }
            catch (Exception e) { Log.Error("stand-in SDK: " + e.Message); waiting = false; }
            Interlocked.Exchange(ref syncDone, sync);
            if (Interlocked.Read(ref syncRequested) != sync || !inbox.IsEmpty) continue;
            // Time is the game's, which the thread cannot wait on: it looks again shortly while anything is due.
            signal.WaitOne(timers.Count > 0 || waiting ? 5 : Timeout.Infinite);
        }
    }
}
