namespace Vandra.Engine;

/// <summary>A call scheduled after a delay, once or repeating.</summary>
public sealed class ScheduledCall
{
    internal Component? Owner;
    internal Action Action = () => { };
    internal float Due;
    internal float Interval;
    internal bool Unscaled;
    public bool IsCancelled { get; private set; }
    public void Cancel() => IsCancelled = true;
}

/// <summary>Single and repeating scheduled calls, cancelled with their owner.</summary>
public sealed class Scheduler
{
    private readonly World _world;
    private readonly List<ScheduledCall> _calls = new();
    private readonly List<ScheduledCall> _due = new();

    internal Scheduler(World world) { _world = world; }

    public int Count => _calls.Count;

    /// <param name="interval">negative for a single call</param>
    public ScheduledCall Schedule(Component? owner, Action action, float delay, float interval = -1, bool unscaled = false)
    {
        var now = unscaled ? _world.Time.unscaledTime : _world.Time.time;
        var c = new ScheduledCall { Owner = owner, Action = action, Due = now + Math.Max(0, delay), Interval = interval, Unscaled = unscaled };
        _calls.Add(c);
        return c;
    }

    public void CancelAll(Component owner)
    {
        foreach (var c in _calls) if (c.Owner == (object)owner) c.Cancel();
    }

    internal void Run()
    {
        if (_calls.Count == 0) return;
        _due.Clear();
        for (int i = _calls.Count - 1; i >= 0; i--)
        {
            var c = _calls[i];
            if (c.IsCancelled || (c.Owner is not null && c.Owner.IsDestroyed)) { _calls.RemoveAt(i); continue; }
            var now = c.Unscaled ? _world.Time.unscaledTime : _world.Time.time;
            if (now >= c.Due) _due.Add(c);
        }
        for (int i = _due.Count - 1; i >= 0; i--)
        {
            var c = _due[i];
            if (c.IsCancelled) continue;
            if (c.Interval > 0) c.Due += Math.Max(c.Interval, 1e-4f);
            else { c.Cancel(); }
            try { c.Action(); }
            catch (Exception ex) { Log.Exception(ex, c.Owner != null ? $"scheduled call of {c.Owner}" : "scheduled call"); }
        }
    }
}
