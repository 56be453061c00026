using System.Collections;
using System.Reflection;

namespace Tilepath.Engine;

/// <summary>
/// The scene's delayed calls and coroutines, run in game time after each frame's updates.
/// Calls whose component was destroyed before they come due are dropped. Whatever a call does to the
/// others in the same frame (cancels, deactivations, destructions), every call still runs in the first
/// frame in which its time has come, and a call cancelled before it runs never runs.
/// </summary>
public sealed class Timers
{
    private struct PendingInvoke
    {
        public Component Target;
        public string Name;
        public MethodInfo Method;
        /// <summary>The call without reflection, when the method allows one.</summary>
        public Action<Component>? Call;
        public double DueTime;
        public long Sequence;
    }

    private readonly Scene scene;
    private readonly List<PendingInvoke> invokes = new();
    private readonly List<Coroutine> coroutines = new();
    // The calls being run this frame, in order; those after dueIndex are still pending, so a cancel
    // reaches them too.
    private readonly List<PendingInvoke> due = new();
    private int dueIndex = -1;
    private bool ticking;
    private long sequence;

    // Due times are kept in double, like the clock: in float they round by more than the tolerance after
    // a few minutes of play, and a call could slip a frame.
    private const double Tolerance = 1e-6;

    internal Timers(Scene scene) { this.scene = scene; }

    public int PendingInvokeCount => invokes.Count + Math.Max(0, due.Count - dueIndex - 1);

    public int RunningCoroutineCount
    {
        get
        {
            int n = 0;
            foreach (var c in coroutines) if (!c.IsDone) n++;
            return n;
        }
    }

    internal void ScheduleInvoke(Component target, string name, MethodInfo method, Action<Component>? call, float delay)
    {
        invokes.Add(new PendingInvoke
        {
            Target = target, Name = name, Method = method, Call = call,
            DueTime = scene.Clock.timeAsDouble + Math.Max(0f, delay), Sequence = sequence++,
        });
    }

    internal void CancelInvoke(Component target, string? name)
    {
        // A plain loop: a capturing predicate would allocate on every cancel, and tiles cancel per drag event.
        for (int i = invokes.Count - 1; i >= 0; i--)
        {
            var p = invokes[i];
            if (p.Target == target && (name == null || p.Name == name)) invokes.RemoveAt(i);
        }
        // Calls already taken out for this frame but not yet run are still pending.
        for (int i = due.Count - 1; i > dueIndex; i--)
        {
            var p = due[i];
            if (p.Target == target && (name == null || p.Name == name)) due.RemoveAt(i);
        }
    }

    internal bool IsInvoking(Component target, string name)
    {
        foreach (var p in invokes)
            if (p.Target == target && p.Name == name) return true;
        for (int i = dueIndex + 1; i < due.Count; i++)
            if (due[i].Target == target && due[i].Name == name) return true;
        return false;
    }

    internal Coroutine StartCoroutine(Component owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        if (!owner.gameObject.activeInHierarchy || owner.IsDestroyed)
        {
            // As in the host engine: an inactive object runs no coroutines.
            Log.Warning($"coroutine not started: {owner.gameObject.name} is inactive");
            c.IsDone = true;
            return c;
        }
        coroutines.Add(c);
        Step(c); // runs up to its first yield now, as a host engine does
        return c;
    }

    // While the list is being walked, stopped routines are only marked: removing them would shift the
    // ones behind past the walk, and they would wait a frame. The walk sweeps them out at its end.
    internal void StopCoroutine(Coroutine c)
    {
        c.IsDone = true;
        if (!ticking) coroutines.Remove(c);
    }

    internal void StopAllCoroutines(Component owner)
    {
        for (int i = coroutines.Count - 1; i >= 0; i--)
        {
            if (coroutines[i].Owner != owner) continue;
            coroutines[i].IsDone = true;
            if (!ticking) coroutines.RemoveAt(i);
        }
    }

    internal void Forget(Component owner)
    {
        CancelInvoke(owner, null);
        StopAllCoroutines(owner);
    }

    /// <summary>Runs every delayed call due by now (in due order, then schedule order) and resumes coroutines.</summary>
    internal void Tick()
    {
        double now = scene.Clock.timeAsDouble;
        ticking = true;
        try
        {
            RunDueInvokes(now);
            // Routines started during the walk are appended and looked at too; they wait at least a frame.
            for (int i = 0; i < coroutines.Count; i++)
            {
                var c = coroutines[i];
                if (c.IsDone) continue;
                if (c.WaitUntil > now + Tolerance || c.ResumeFrame > scene.Clock.frameCount) continue;
                if (c.WaitRealUntil > scene.Clock.unscaledTimeAsDouble + Tolerance) continue;
                if (c.WaitFor != null && !c.WaitFor.IsDone) continue;
                Step(c);
            }
        }
        finally
        {
            ticking = false;
            due.Clear();
            dueIndex = -1;
            coroutines.RemoveAll(static c => c.IsDone);
        }
    }

    private void RunDueInvokes(double now)
    {
        if (invokes.Count == 0) return;
        due.Clear();
        for (int i = invokes.Count - 1; i >= 0; i--)
        {
            if (invokes[i].DueTime <= now + Tolerance) { due.Add(invokes[i]); invokes.RemoveAt(i); }
        }
        if (due.Count > 1) due.Sort(static (a, b) => a.DueTime != b.DueTime ? a.DueTime.CompareTo(b.DueTime) : a.Sequence.CompareTo(b.Sequence));
        // Calls scheduled by these run from the next frame on, even with no delay.
        for (dueIndex = 0; dueIndex < due.Count; dueIndex++)
        {
            var p = due[dueIndex];
            if (p.Target.IsDestroyed || p.Target.gameObject.IsDestroyed) continue;
            if (p.Call != null)
            {
                p.Call(p.Target);
                continue;
            }
            try { p.Method.Invoke(p.Target, null); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        }
    }

    private void Step(Coroutine c)
    {
        if (c.Owner.IsDestroyed) { c.IsDone = true; return; }
        if (!c.Routine.MoveNext()) { c.IsDone = true; return; }
        // A wait for seconds resumes once that much game time has passed; null (or anything else)
        // resumes in the next frame.
        c.ResumeFrame = scene.Clock.frameCount + 1;
        c.WaitUntil = double.NegativeInfinity;
        c.WaitRealUntil = double.NegativeInfinity;
        c.WaitFor = null;
        switch (c.Routine.Current)
        {
            case WaitForSeconds w: c.WaitUntil = scene.Clock.timeAsDouble + w.Seconds; break;
            case WaitForSecondsRealtime r: c.WaitRealUntil = scene.Clock.unscaledTimeAsDouble + r.Seconds; break;
            case Coroutine other when other != c: c.WaitFor = other; break;
            // A yielded routine runs as a coroutine of the same owner; this one goes on when it ends.
            case IEnumerator nested: c.WaitFor = StartCoroutine(c.Owner, nested); break;
        }
    }
}
