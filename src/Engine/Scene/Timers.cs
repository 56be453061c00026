using System.Collections;
using System.Reflection;

namespace Tilepath.Engine;

/// <summary>
/// The scene's delayed calls and coroutines, run in game time after each frame's updates.
/// Calls whose component was destroyed before they come due are dropped.
/// </summary>
public sealed class Timers
{
    private struct PendingInvoke
    {
        public Component Target;
        public string Name;
        public MethodInfo Method;
        public float DueTime;
        public long Sequence;
    }

    private readonly Scene scene;
    private readonly List<PendingInvoke> invokes = new();
    private readonly List<Coroutine> coroutines = new();
    private readonly List<PendingInvoke> due = new();
    private long sequence;

    internal Timers(Scene scene) { this.scene = scene; }

    public int PendingInvokeCount => invokes.Count;
    public int RunningCoroutineCount => coroutines.Count;

    internal void ScheduleInvoke(Component target, string name, MethodInfo method, float delay)
    {
        invokes.Add(new PendingInvoke
        {
            Target = target, Name = name, Method = method,
            DueTime = scene.Clock.time + Math.Max(0f, delay), Sequence = sequence++,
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
    }

    internal bool IsInvoking(Component target, string name)
    {
        foreach (var p in invokes)
            if (p.Target == target && p.Name == name) return true;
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

    internal void StopCoroutine(Coroutine c)
    {
        c.IsDone = true;
        coroutines.Remove(c);
    }

    internal void StopAllCoroutines(Component owner)
    {
        for (int i = coroutines.Count - 1; i >= 0; i--)
            if (coroutines[i].Owner == owner) { coroutines[i].IsDone = true; coroutines.RemoveAt(i); }
    }

    internal void Forget(Component owner)
    {
        CancelInvoke(owner, null);
        StopAllCoroutines(owner);
    }

    /// <summary>Runs every delayed call due by now (in due order, then schedule order) and resumes coroutines.</summary>
    internal void Tick()
    {
        float now = scene.Clock.time;
        if (invokes.Count > 0)
        {
            due.Clear();
            for (int i = invokes.Count - 1; i >= 0; i--)
            {
                if (invokes[i].DueTime <= now + 1e-6f) { due.Add(invokes[i]); invokes.RemoveAt(i); }
            }
            if (due.Count > 1) due.Sort((a, b) => a.DueTime != b.DueTime ? a.DueTime.CompareTo(b.DueTime) : a.Sequence.CompareTo(b.Sequence));
            foreach (var p in due)
            {
                if (p.Target.IsDestroyed || p.Target.gameObject.IsDestroyed) continue;
                try { p.Method.Invoke(p.Target, null); }
                catch (TargetInvocationException e) when (e.InnerException != null)
                {
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                }
            }
        }

        for (int i = 0; i < coroutines.Count; i++)
        {
            var c = coroutines[i];
            if (c.IsDone) continue;
            if (c.WaitUntil > now + 1e-6f || c.ResumeFrame > scene.Clock.frameCount) continue;
            if (c.WaitRealUntil > scene.Clock.unscaledTime + 1e-6f) continue;
            if (c.WaitFor != null && !c.WaitFor.IsDone) continue;
            Step(c);
        }
        coroutines.RemoveAll(c => c.IsDone);
    }

    private void Step(Coroutine c)
    {
        if (c.Owner.IsDestroyed) { c.IsDone = true; return; }
        if (!c.Routine.MoveNext()) { c.IsDone = true; return; }
        // A wait for seconds resumes once that much game time has passed; null (or anything else)
        // resumes in the next frame.
        c.ResumeFrame = scene.Clock.frameCount + 1;
        c.WaitUntil = float.NegativeInfinity;
        c.WaitRealUntil = float.NegativeInfinity;
        c.WaitFor = null;
        switch (c.Routine.Current)
        {
            case WaitForSeconds w: c.WaitUntil = scene.Clock.time + w.Seconds; break;
            case WaitForSecondsRealtime r: c.WaitRealUntil = scene.Clock.unscaledTime + r.Seconds; break;
            case Coroutine other when other != c: c.WaitFor = other; break;
            // A yielded routine runs as a coroutine of the same owner; this one goes on when it ends.
            case IEnumerator nested: c.WaitFor = StartCoroutine(c.Owner, nested); break;
        }
    }
}
