namespace Vandra.Engine.Networking;

/// <summary>
/// Gathers repeated log lines by key (a connection, a source address, a handler): the first
/// occurrence in an interval is written in full by the caller, later ones are only counted, and
/// <see cref="Flush"/> turns each finished interval's count into one summary line. Keys beyond the
/// cap share one overflow key (or, without one, are counted nowhere), so a flood from many sources
/// cannot grow the table.
/// </summary>
internal sealed class LogWindow<TKey>(TKey? overflowKey, int cap = 256) where TKey : class
{
    private sealed class Entry
    {
        public double Start;
        public int Count;
        public string Last = "";
    }

    private readonly Dictionary<TKey, Entry> _entries = new();
    private readonly List<TKey> _done = new();

    public int Count => _entries.Count;

    /// <summary>Notes one occurrence; true when it opens an interval (write it in full), false when it was only counted.</summary>
    public bool Note(TKey key, double now, string detail)
    {
        if (!_entries.TryGetValue(key, out var e))
        {
            if (_entries.Count >= cap)
                return overflowKey != null && !EqualityComparer<TKey>.Default.Equals(key, overflowKey) && Note(overflowKey, now, detail);
            _entries[key] = new Entry { Start = now };
            return true;
        }
        e.Count++;
        e.Last = detail;
        return false;
    }

    /// <summary>Ends the intervals older than <paramref name="interval"/> seconds; reports each that counted more.</summary>
    public void Flush(double now, double interval, Action<TKey, int, string> summary)
    {
        if (_entries.Count == 0) return;
        _done.Clear();
        foreach (var (key, e) in _entries)
            if (now - e.Start >= interval) _done.Add(key);
        foreach (var key in _done) End(key, summary);
    }

    /// <summary>Ends the interval of one key now (a connection that leaves).</summary>
    public void End(TKey key, Action<TKey, int, string> summary)
    {
        if (!_entries.Remove(key, out var e)) return;
        if (e.Count > 0) summary(key, e.Count, e.Last);
    }

    public void Clear() => _entries.Clear();
}
