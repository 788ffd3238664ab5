namespace Vandra.Matchmaker.Storage;

/// <summary>
/// In-process store. One lock guards everything; the list keeps verified matches in id order and
/// expired matches leave through a deadline-ordered set, so a page costs O(page size) plus whatever
/// has just expired.
/// </summary>
public sealed class MemoryMatchStore : IMatchStore
{
    private sealed class Entry(MatchRecord data, string folded, long deadline)
    {
        public readonly MatchRecord Data = data;
        public readonly string Folded = folded;
        public int CurrentSize;
        public long Deadline = deadline;
        public bool Verified = data.Verified;
    }

    private readonly TimeProvider _clock;
    private readonly StoreSettings _settings;
    private readonly long _timeoutMs;
    private readonly long _tokenLifetimeMs;
    private readonly Lock _gate = new();
    private readonly Dictionary<ulong, Entry> _byId = new();
    private readonly List<Entry> _listed = new();
    private readonly SortedSet<(long Deadline, ulong Id)> _expiry = new();
    private readonly Dictionary<string, int> _perOwner = new(StringComparer.Ordinal);
    private readonly Dictionary<(ulong Id, UInt128 Hash), long> _tokens = new();
    // Every token lives equally long, so issue order is expiry order.
    private readonly Queue<(long Deadline, ulong Id, UInt128 Hash)> _tokenExpiry = new();
    private ulong _lastId;
    private int _unverified;

    public MemoryMatchStore(TimeProvider clock, StoreSettings settings)
    {
        _clock = clock;
        _settings = settings;
        _timeoutMs = (long)settings.HeartbeatTimeout.TotalMilliseconds;
        _tokenLifetimeMs = (long)settings.JoinTokenLifetime.TotalMilliseconds;
    }

    public int Count { get { lock (_gate) return _byId.Count; } }

    private long Now => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    public Task<CreateResult> CreateAsync(MatchRecord match)
    {
        long now = Now;
        lock (_gate)
        {
            SweepLocked(now);
            if (_byId.Count >= _settings.MaxMatches) return Task.FromResult(new CreateResult(CreateStatus.Full, 0));
            if (!match.Verified && _unverified >= _settings.MaxUnverifiedMatches)
                return Task.FromResult(new CreateResult(CreateStatus.UnverifiedFull, 0));
            _perOwner.TryGetValue(match.Owner, out int owned);
            if (_settings.MaxMatchesPerOwner > 0 && owned >= _settings.MaxMatchesPerOwner)
                return Task.FromResult(new CreateResult(CreateStatus.OwnerFull, 0));
            ulong id = _lastId = Math.Max(_lastId + 1, MatchIds.Floor(now));
            var e = new Entry(match with { Id = id, CurrentSize = 0 }, NameFold.Fold(match.Name), now + _timeoutMs);
            _byId.Add(id, e);
            if (e.Verified) _listed.Add(e); // the newest id: appending keeps the order
            else _unverified++;
            _expiry.Add((e.Deadline, id));
            _perOwner[match.Owner] = owned + 1;
            return Task.FromResult(new CreateResult(CreateStatus.Created, id));
        }
    }

    public Task<MatchRecord?> GetAsync(ulong id)
    {
        long now = Now;
        lock (_gate)
        {
            Entry? e = LiveLocked(id, now);
            return Task.FromResult(e == null ? null : e.Data with { CurrentSize = e.CurrentSize, Verified = e.Verified });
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
                for (long i = skip; i < _listed.Count && items.Count < pageSize; i++) items.Add(Summary(_listed[(int)i]));
                return Task.FromResult(new MatchPage(_listed.Count, items));
            }
            string folded = NameFold.Fold(nameFilter);
            int total = 0;
            foreach (Entry e in _listed)
            {
                if (!e.Folded.Contains(folded, StringComparison.Ordinal)) continue;
                if (total >= skip && items.Count < pageSize) items.Add(Summary(e));
                total++;
            }
            return Task.FromResult(new MatchPage(total, items));
        }
    }

    public Task<bool> MarkVerifiedAsync(ulong id)
    {
        long now = Now;
        lock (_gate)
        {
            Entry? e = LiveLocked(id, now);
            if (e == null) return Task.FromResult(false);
            if (e.Verified) return Task.FromResult(true);
            e.Verified = true;
            _unverified--;
            int at = FindListed(id);
            _listed.Insert(~at, e);
            return Task.FromResult(true);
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

    public Task PingAsync() => Task.CompletedTask;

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
        string owner = e.Data.Owner;
        if (_perOwner.TryGetValue(owner, out int n))
        {
            if (n <= 1) _perOwner.Remove(owner);
            else _perOwner[owner] = n - 1;
        }
        if (!e.Verified)
        {
            _unverified--;
            return;
        }
        int at = FindListed(id);
        if (at >= 0) _listed.RemoveAt(at);
    }

    /// <summary>Index of <paramref name="id"/> in the listed matches, or the complement of where it belongs.</summary>
    private int FindListed(ulong id)
    {
        int lo = 0, hi = _listed.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            ulong m = _listed[mid].Data.Id;
            if (m == id) return mid;
            if (m < id) lo = mid + 1; else hi = mid - 1;
        }
        return ~lo;
    }

    private static MatchSummary Summary(Entry e) =>
        new(e.Data.Id, e.Data.Name, e.CurrentSize, e.Data.MaxSize, e.Data.IsPrivate);

    private static UInt128 Key(byte[] tokenHash) =>
        tokenHash.Length == Secrets.HashBytes
            ? System.Buffers.Binary.BinaryPrimitives.ReadUInt128LittleEndian(tokenHash)
            : throw new ArgumentException("token hash must be a SHA-256 digest", nameof(tokenHash));
}
