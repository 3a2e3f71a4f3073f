/*
 * Runs script methods by name after a delay, once or repeatedly. Add resolves the method up front
 * and stores an entry; the runtime calls Run once per frame, which picks the entries that have
 * come due and calls them through Messaging. Cancel only flags entries, and Run sweeps the flagged
 * ones out at its end.
 */
using System.Reflection;

namespace Engine;

/// <summary>Delayed and repeated calls by method name, on scaled time.</summary>
internal sealed class InvokeScheduler
{
    sealed class Entry
    {
        public Script Target = null!;
        public string Name = "";
        public MethodInfo? Method;
        public double Due;
        public float Repeat;
        public bool Cancelled;
        public long Order;
    }

    readonly Runtime rt;
    readonly List<Entry> entries = new();
    /// <summary>
    /// Snapshot of what is due in this pass: a called method may Add to entries, which would break
    /// an enumeration of that list.
    /// </summary>
    readonly List<Entry> due = new();
    long order;

    public InvokeScheduler(Runtime rt) => this.rt = rt;

    public void Add(Script target, string name, float delay, float repeat)
    {
        var m = Messaging.FindParameterless(target.GetType(), name);
        if (m is null)
        {
            Debug.LogError("Trying to Invoke method: {0}.{1} couldn't be called.", target.GetType().Name, name);
            return;
        }
        entries.Add(new Entry
        {
            Target = target, Name = name, Method = m,
            Due = rt.Time.time + Math.Max(0f, delay),
            Repeat = repeat, Order = order++,
        });
    }

    public void Cancel(Script target, string? name)
    {
        foreach (var e in entries)
            if (ReferenceEquals(e.Target, target) && (name is null || e.Name == name)) e.Cancelled = true;
    }

    public bool IsInvoking(Script target, string? name)
    {
        foreach (var e in entries)
            if (!e.Cancelled && ReferenceEquals(e.Target, target) && (name is null || e.Name == name)) return true;
        return false;
    }

    public void Run()
    {
        if (entries.Count == 0) return;
        double now = rt.Time.time;
        due.Clear();
        foreach (var e in entries)
            if (!e.Cancelled && e.Due <= now + 1e-9) due.Add(e);
        if (due.Count > 0)
        {
            due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
            foreach (var e in due)
            {
                if (e.Cancelled) continue;
                if (e.Target.destroyed) { e.Cancelled = true; continue; }
                // Rescheduled or retired before the call, so the method can cancel its own repeat
                // or queue itself again. One call per pass: due at 1.0 with repeat 0.5 and now
                // 1.7, it runs once and moves to 1.5, which the next pass picks up.
                if (e.Repeat > 0f) e.Due += e.Repeat;
                else e.Cancelled = true;
                Messaging.Invoke(e.Target, e.Method!, null);
            }
        }
        entries.RemoveAll(static e => e.Cancelled || e.Target.destroyed);
    }

    public void Clear() => entries.Clear();
}
