namespace Vandra.Matchmaker.Storage;

/// <summary>
/// In-process store. One lock guards everything; the list keeps matches in id order (ids only grow,
/// so creation appends) and expired matches leave through a deadline-ordered set, so a page costs
/// O(page size) plus whatever has just expired.
/// </summary>
public sealed class MemoryMatchStore : IMatchStore
{
    private sealed class Entry(MatchRecord data, string folded, long deadline)
    {
        public readonly MatchRecord Data = data;
        public readonly string Folded = folded;
        public int CurrentSize;
        public long Deadline = deadline;
    }

    private readonly TimeProvider _clock;
    private readonly long _timeoutMs;
    private readonly long _tokenLifetimeMs;
    private readonly int _maxMatches;
    private readonly Lock _gate = new();
    private readonly Dictionary<ulong, Entry> _byId = new();
    private readonly List<Entry> _ordered = new();
    private readonly SortedSet<(long Deadline, ulong Id)> _expiry = new();
    private readonly Dictionary<(ulong Id, UInt128 Hash), long> _tokens = new();
    // Every token lives equally long, so issue order is expiry order.
    private readonly Queue<(long Deadline, ulong Id, UInt128 Hash)> _tokenExpiry = new();
    private ulong _lastId;

    public MemoryMatchStore(TimeProvider clock, TimeSpan heartbeatTimeout, TimeSpan joinTokenLifetime, int maxMatches)
    {
        _clock = clock;
        _timeoutMs = (long)heartbeatTimeout.TotalMilliseconds;
        _tokenLifetimeMs = (long)joinTokenLifetime.TotalMilliseconds;
        _maxMatches = maxMatches;
    }

    public int Count { get { lock (_gate) return _byId.Count; } }

    private long Now => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    public Task<ulong?> CreateAsync(MatchRecord match)
    {
        long now = Now;
        lock (_gate)
        {
            SweepLocked(now);
            if (_byId.Count >= _maxMatches) return Task.FromResult<ulong?>(null);
            ulong id = ++_lastId;
            var e = new Entry(match with { Id = id, CurrentSize = 0 }, NameFold.Fold(match.Name), now + _timeoutMs);
            _byId.Add(id, e);
            _ordered.Add(e);
            _expiry.Add((e.Deadline, id));
            return Task.FromResult<ulong?>(id);
        }
    }

    public Task<MatchRecord?> GetAsync(ulong id)
    {
        long now = Now;
        lock (_gate)
        {
            Entry? e = LiveLocked(id, now);
            return Task.FromResult(e == null ? null : e.Data with { CurrentSize = e.CurrentSize });
        }
    }

    public Task<MatchPage> ListAsync(int page, int pageSize, string nameFilter)
    {
        long now = Now;
        long skip = (long)page * pageSize;
        var items = new List<MatchSummary>(pageSize);
        lock (_gate)
        {
            SweepLocked(now);
            if (nameFilter.Length == 0)
            {
                for (long i = skip; i < _ordered.Count && items.Count < pageSize; i++) items.Add(Summary(_ordered[(int)i]));
                return Task.FromResult(new MatchPage(_ordered.Count, items));
            }
            string folded = NameFold.Fold(nameFilter);
            int total = 0;
            foreach (Entry e in _ordered)
            {
                if (!e.Folded.Contains(folded, StringComparison.Ordinal)) continue;
                if (total >= skip && items.Count < pageSize) items.Add(Summary(e));
                total++;
            }
            return Task.FromResult(new MatchPage(total, items));
        }
    }

    public Task<bool> RemoveAsync(ulong id)
    {
        long now = Now;
        lock (_gate)
        {
            Entry? e = LiveLocked(id, now);
            if (e != null) RemoveLocked(e);
            return Task.FromResult(e != null);
        }
    }

    public Task<bool> HeartbeatAsync(ulong id, int currentSize)
    {
        long now = Now;
        lock (_gate)
        {
            Entry? e = LiveLocked(id, now);
            if (e == null) return Task.FromResult(false);
            _expiry.Remove((e.Deadline, id));
            e.Deadline = now + _timeoutMs;
            e.CurrentSize = currentSize;
            _expiry.Add((e.Deadline, id));
            return Task.FromResult(true);
        }
    }

    public Task<bool> AddJoinTokenAsync(ulong id, byte[] tokenHash)
    {
        long now = Now;
        UInt128 key = Key(tokenHash);
        lock (_gate)
        {
            if (LiveLocked(id, now) == null) return Task.FromResult(false);
            long deadline = now + _tokenLifetimeMs;
            _tokens[(id, key)] = deadline;
            _tokenExpiry.Enqueue((deadline, id, key));
            return Task.FromResult(true);
        }
    }

    public Task<bool> ConsumeJoinTokenAsync(ulong id, byte[] tokenHash)
    {
        long now = Now;
        UInt128 key = Key(tokenHash);
        lock (_gate)
        {
            return Task.FromResult(_tokens.Remove((id, key), out long deadline) && deadline > now);
        }
    }

    public Task SweepAsync()
    {
        long now = Now;
        lock (_gate) SweepLocked(now);
        return Task.CompletedTask;
    }

    private Entry? LiveLocked(ulong id, long now)
    {
        if (!_byId.TryGetValue(id, out Entry? e)) return null;
        if (e.Deadline > now) return e;
        RemoveLocked(e);
        return null;
    }

    private void SweepLocked(long now)
    {
        while (_expiry.Count > 0 && _expiry.Min.Deadline <= now) RemoveLocked(_byId[_expiry.Min.Id]);
        while (_tokenExpiry.TryPeek(out var t) && t.Deadline <= now)
        {
            _tokenExpiry.Dequeue();
            // A token re-registered under the same key carries a later deadline; keep that one.
            if (_tokens.TryGetValue((t.Id, t.Hash), out long d) && d == t.Deadline) _tokens.Remove((t.Id, t.Hash));
        }
    }

    private void RemoveLocked(Entry e)
    {
        ulong id = e.Data.Id;
        _byId.Remove(id);
        _expiry.Remove((e.Deadline, id));
        int lo = 0, hi = _ordered.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            ulong m = _ordered[mid].Data.Id;
            if (m == id) { _ordered.RemoveAt(mid); return; }
            if (m < id) lo = mid + 1; else hi = mid - 1;
        }
    }

    private static MatchSummary Summary(Entry e) =>
        new(e.Data.Id, e.Data.Name, e.CurrentSize, e.Data.MaxSize, e.Data.IsPrivate);

    private static UInt128 Key(byte[] tokenHash) =>
        tokenHash.Length == Secrets.HashBytes
            ? System.Buffers.Binary.BinaryPrimitives.ReadUInt128LittleEndian(tokenHash)
            : throw new ArgumentException("token hash must be a SHA-256 digest", nameof(tokenHash));
}
