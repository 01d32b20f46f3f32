namespace Qelo.Platform.Engine;

/// <summary>
/// Delayed and repeating calls of components, timed in fixed-step time and run on the main thread
/// after each fixed step, each at most once per step. Calls of an inactive object wait; calls of a
/// destroyed one are dropped. A call that fell behind by whole periods runs once, not once per period.
/// </summary>
internal sealed class RepeatingCalls
{
    const double Epsilon = 1e-9;

    sealed class Entry(Component owner, Action action, string? name, double due, double repeat)
    {
        public readonly Component Owner = owner;
        public readonly Action Action = action;
        public readonly string? Name = name;
        public readonly double Repeat = repeat;
        public double Due = due;
        public bool Done;
    }

    readonly List<Entry> _entries = [];

    public void Add(Component owner, Action action, string? name, double delaySeconds, double repeatSeconds)
    {
        double delay = double.IsFinite(delaySeconds) ? Math.Max(0, delaySeconds) : 0;
        _entries.Add(new Entry(owner, action, name, EngineTime.FixedTime + delay, repeatSeconds));
    }

    /// <summary>Cancels the owner's calls: all of them, or those of one name, or of one action.</summary>
    public void Cancel(Component owner, string? name, Action? action)
    {
        foreach (Entry e in _entries)
            if (e.Owner == owner && (name == null || e.Name == name) && (action == null || e.Action == action))
                e.Done = true;
        _entries.RemoveAll(static e => e.Done);
    }

    public bool IsPending(Component owner, string? name)
    {
        foreach (Entry e in _entries)
            if (!e.Done && e.Owner == owner && (name == null || e.Name == name)) return true;
        return false;
    }

    public void RunDue(double now)
    {
        // Calls added by a call wait for the next step.
        int count = _entries.Count;
        bool removed = false;
        for (int i = 0; i < count; i++)
        {
            Entry e = _entries[i];
            if (e.Done) { removed = true; continue; }
            if (!e.Owner.IsAlive) { e.Done = removed = true; continue; }
            if (!e.Owner.GameObject.ActiveInHierarchy || e.Due > now + Epsilon) continue;
            if (e.Repeat > 0)
            {
                e.Due += e.Repeat;
                if (e.Due <= now + Epsilon) e.Due = now + e.Repeat;
            }
            else
            {
                e.Done = removed = true;
            }
            try
            {
                e.Action();
            }
            catch (Exception ex)
            {
                EngineErrors.Report(ex, "Invoke " + e.Owner.GetType().Name + "." + (e.Name ?? e.Action.Method.Name));
            }
        }
        if (removed) _entries.RemoveAll(static e => e.Done);
    }
}
