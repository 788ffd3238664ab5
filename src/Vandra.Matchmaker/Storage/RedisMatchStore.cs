using System.Globalization;
using StackExchange.Redis;

namespace Vandra.Matchmaker.Storage;

/// <summary>
/// Redis store shared by every instance that uses the same key prefix P:
/// <list type="bullet">
/// <item>P + "next-id": id counter, raised to the clock's floor (<see cref="MatchIds.Floor"/>) on every
/// create, so ids grow with creation across instances and are not given again after a loss of data;</item>
/// <item>P + "order": sorted set of the verified (listed) matches scored by id, whose members are
/// id + ":" + folded name, so a filtered list is one range read plus substring tests;</item>
/// <item>P + "pending": sorted set of the ids still waiting for their reachability check;</item>
/// <item>P + "expiry": sorted set of every live id scored by heartbeat deadline (unix ms);</item>
/// <item>P + "own:" + owner: sorted set of the live ids of one owner (creator's network);</item>
/// <item>P + "m:" + id: hash with the match fields;</item>
/// <item>P + "jt:" + id + ":" + hex(SHA-256(token)): join token, value = its deadline.</item>
/// </list>
/// Ids travel as strings inside the scripts: Lua numbers would print large ids in exponent form.
/// Deadlines come from the configured clock and are checked by every script; Redis TTLs are set
/// on top only as a backstop against keys left behind. Every multi-key change is one Lua script,
/// so instances cannot interleave inside it. Needs a single Redis server (scripts build keys from
/// the prefix, which Redis Cluster does not allow).
/// </summary>
public sealed class RedisMatchStore : IMatchStore
{
    private const string SweepFn = """
        local function drop(p, id)
          local key = p .. 'm:' .. id
          local owner = redis.call('HGET', key, 'own')
          if owner then redis.call('ZREM', p .. 'own:' .. owner, id) end
          redis.call('DEL', key)
          redis.call('ZREMRANGEBYSCORE', p .. 'order', id, id)
          redis.call('ZREM', p .. 'pending', id)
        end
        local function sweep(p, now)
          local ids = redis.call('ZRANGEBYSCORE', p .. 'expiry', '-inf', now)
          for _, id in ipairs(ids) do drop(p, id) end
          if #ids > 0 then redis.call('ZREMRANGEBYSCORE', p .. 'expiry', '-inf', now) end
        end
        """;

    // ARGV: prefix, now, maxMatches, deadline, backstopTtlMs, folded name, id floor, maxUnverified,
    // maxPerOwner (0 = no cap), owner, verified ('1'/'0'), then field/value pairs.
    // Returns the id, or '0' (full), '-1' (too many unverified), '-2' (owner's cap).
    private const string CreateScript = SweepFn + "\n" + """
        local p = ARGV[1]
        sweep(p, ARGV[2])
        if redis.call('ZCARD', p .. 'expiry') >= tonumber(ARGV[3]) then return '0' end
        local verified = ARGV[11] == '1'
        if not verified and redis.call('ZCARD', p .. 'pending') >= tonumber(ARGV[8]) then return '-1' end
        local own = p .. 'own:' .. ARGV[10]
        if tonumber(ARGV[9]) > 0 and redis.call('ZCARD', own) >= tonumber(ARGV[9]) then return '-2' end
        local counter = p .. 'next-id'
        redis.call('INCR', counter)
        if tonumber(redis.call('GET', counter)) < tonumber(ARGV[7]) then redis.call('SET', counter, ARGV[7]) end
        local id = redis.call('GET', counter)
        local key = p .. 'm:' .. id
        local fields = {}
        for i = 12, #ARGV do fields[#fields + 1] = ARGV[i] end
        redis.call('HSET', key, 'cur', '0', 'dl', ARGV[4], 'fold', ARGV[6], 'own', ARGV[10], 'ok', verified and '1' or '0', unpack(fields))
        redis.call('PEXPIRE', key, ARGV[5])
        if verified then redis.call('ZADD', p .. 'order', id, id .. ':' .. ARGV[6])
        else redis.call('ZADD', p .. 'pending', id, id) end
        redis.call('ZADD', p .. 'expiry', ARGV[4], id)
        redis.call('ZADD', own, id, id)
        redis.call('PEXPIRE', own, ARGV[5])
        return id
        """;

    // ARGV: prefix, now, start, stop, filter (folded; '' = all). Returns total, then id/name/cur/max/priv per entry.
    private const string ListScript = SweepFn + "\n" + """
        local p = ARGV[1]
        sweep(p, ARGV[2])
        local order = p .. 'order'
        local start, stop, filter = tonumber(ARGV[3]), tonumber(ARGV[4]), ARGV[5]
        local out = {0}
        local function add(id)
          local f = redis.call('HMGET', p .. 'm:' .. id, 'name', 'cur', 'max', 'priv')
          if f[1] then
            out[#out + 1] = id; out[#out + 1] = f[1]; out[#out + 1] = f[2]; out[#out + 1] = f[3]; out[#out + 1] = f[4]
          end
        end
        if filter == '' then
          out[1] = redis.call('ZCARD', order)
          for _, m in ipairs(redis.call('ZRANGE', order, ARGV[3], ARGV[4])) do
            add(string.sub(m, 1, string.find(m, ':', 1, true) - 1))
          end
        else
          local total = 0
          for _, m in ipairs(redis.call('ZRANGE', order, 0, -1)) do
            local colon = string.find(m, ':', 1, true)
            if string.find(m, filter, colon + 1, true) then
              if total >= start and total <= stop then add(string.sub(m, 1, colon - 1)) end
              total = total + 1
            end
          end
          out[1] = total
        end
        return out
        """;

    // KEYS: match, order, pending. ARGV: id, now. A record without the 'ok' field predates the check: listed.
    private const string VerifyScript = """
        local f = redis.call('HMGET', KEYS[1], 'dl', 'ok', 'fold')
        if not f[1] or tonumber(f[1]) <= tonumber(ARGV[2]) then return 0 end
        if f[2] ~= '0' then return 1 end
        redis.call('HSET', KEYS[1], 'ok', '1')
        redis.call('ZREM', KEYS[3], ARGV[1])
        redis.call('ZADD', KEYS[2], ARGV[1], ARGV[1] .. ':' .. f[3])
        return 1
        """;

    // KEYS: match, expiry. ARGV: id, now, currentSize, newDeadline, backstopTtlMs.
    private const string HeartbeatScript = """
        local dl = redis.call('HGET', KEYS[1], 'dl')
        if not dl or tonumber(dl) <= tonumber(ARGV[2]) then return 0 end
        redis.call('HSET', KEYS[1], 'cur', ARGV[3], 'dl', ARGV[4])
        redis.call('PEXPIRE', KEYS[1], ARGV[5])
        redis.call('ZADD', KEYS[2], ARGV[4], ARGV[1])
        return 1
        """;

    // KEYS: match, expiry. ARGV: prefix, id, now.
    private const string RemoveScript = SweepFn + "\n" + """
        local dl = redis.call('HGET', KEYS[1], 'dl')
        drop(ARGV[1], ARGV[2])
        redis.call('ZREM', KEYS[2], ARGV[2])
        if not dl or tonumber(dl) <= tonumber(ARGV[3]) then return 0 end
        return 1
        """;

    // KEYS: match, token. ARGV: now, tokenDeadline, backstopTtlMs.
    private const string AddTokenScript = """
        local dl = redis.call('HGET', KEYS[1], 'dl')
        if not dl or tonumber(dl) <= tonumber(ARGV[1]) then return 0 end
        redis.call('SET', KEYS[2], ARGV[2], 'PX', ARGV[3])
        return 1
        """;

    // KEYS: token. ARGV: now.
    private const string ConsumeTokenScript = """
        local v = redis.call('GET', KEYS[1])
        if not v then return 0 end
        redis.call('DEL', KEYS[1])
        if tonumber(v) <= tonumber(ARGV[1]) then return 0 end
        return 1
        """;

    private const string SweepScript = SweepFn + "\nsweep(ARGV[1], ARGV[2]) return 0";

    private static readonly RedisValue[] GetFields =
        ["name", "max", "cur", "salt", "pw", "iter", "tok", "addr", "port", "dl", "ok", "own"];

    private readonly IDatabase _db;
    private readonly string _prefix;
    private readonly TimeProvider _clock;
    private readonly StoreSettings _settings;
    private readonly long _timeoutMs;
    private readonly long _tokenLifetimeMs;
    private readonly RedisKey _order, _expiry, _pending;

    public RedisMatchStore(IConnectionMultiplexer redis, string keyPrefix, TimeProvider clock, StoreSettings settings)
    {
        _db = redis.GetDatabase();
        _prefix = keyPrefix;
        _clock = clock;
        _settings = settings;
        _timeoutMs = (long)settings.HeartbeatTimeout.TotalMilliseconds;
        _tokenLifetimeMs = (long)settings.JoinTokenLifetime.TotalMilliseconds;
        _order = _prefix + "order";
        _expiry = _prefix + "expiry";
        _pending = _prefix + "pending";
    }

    private long Now => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    // Backstop TTL: long past the logical deadline, so it never decides anything by itself.
    private long BackstopMs(long lifetimeMs) => lifetimeMs + 60_000;

    private static string S(long v) => v.ToString(CultureInfo.InvariantCulture);

    private static string S(ulong v) => v.ToString(CultureInfo.InvariantCulture);

    private RedisKey MatchKey(ulong id) => _prefix + "m:" + S(id);

    private RedisKey TokenKey(ulong id, byte[] hash) => _prefix + "jt:" + S(id) + ":" + Convert.ToHexString(hash);

    public async Task<CreateResult> CreateAsync(MatchRecord m)
    {
        long now = Now;
        string folded = NameFold.Fold(m.Name);
        RedisValue[] args =
        [
            _prefix, S(now), S(_settings.MaxMatches), S(now + _timeoutMs), S(BackstopMs(_timeoutMs)), folded,
            S(MatchIds.Floor(now)), S(_settings.MaxUnverifiedMatches), S(_settings.MaxMatchesPerOwner), m.Owner,
            m.Verified ? "1" : "0",
            "name", m.Name, "max", S(m.MaxSize), "priv", m.IsPrivate ? "1" : "0",
            "salt", m.PasswordSalt, "pw", m.PasswordHash, "iter", S(m.PasswordIterations),
            "tok", m.HostTokenHash, "addr", m.HostAddress, "port", S(m.HostPort),
        ];
        string reply = (string)(await _db.ScriptEvaluateAsync(CreateScript, [_order, _expiry, _pending], args).ConfigureAwait(false))!;
        return reply switch
        {
            "0" => new CreateResult(CreateStatus.Full, 0),
            "-1" => new CreateResult(CreateStatus.UnverifiedFull, 0),
            "-2" => new CreateResult(CreateStatus.OwnerFull, 0),
            _ => new CreateResult(CreateStatus.Created, ulong.Parse(reply, NumberStyles.None, CultureInfo.InvariantCulture)),
        };
    }

    public async Task<MatchRecord?> GetAsync(ulong id)
    {
        RedisValue[] f = await _db.HashGetAsync(MatchKey(id), GetFields).ConfigureAwait(false);
        if (f[0].IsNull || !long.TryParse((string?)f[9], NumberStyles.None, CultureInfo.InvariantCulture, out long dl) || dl <= Now)
            return null;
        return new MatchRecord(id, (string)f[0]!, Int(f[1]), Int(f[2]), Bytes(f[3]), Bytes(f[4]), Int(f[5]),
            Bytes(f[6]), (string?)f[7] ?? "", Int(f[8]))
        {
            Verified = (string?)f[10] != "0",
            Owner = (string?)f[11] ?? "",
        };
    }

    public async Task<bool> MarkVerifiedAsync(ulong id) =>
        (long)await _db.ScriptEvaluateAsync(VerifyScript, [MatchKey(id), _order, _pending], [S(id), S(Now)]).ConfigureAwait(false) == 1;

    public async Task<MatchPage> ListAsync(int page, int pageSize, string nameFilter)
    {
        long start = (long)page * pageSize;
        RedisValue[] args = [_prefix, S(Now), S(start), S(start + pageSize - 1), NameFold.Fold(nameFilter)];
        var res = (RedisResult[])(await _db.ScriptEvaluateAsync(ListScript, [_order, _expiry], args).ConfigureAwait(false))!;
        int total = (int)res[0];
        var items = new List<MatchSummary>((res.Length - 1) / 5);
        for (int i = 1; i + 4 < res.Length; i += 5)
        {
            items.Add(new MatchSummary(
                ulong.Parse((string)res[i]!, NumberStyles.None, CultureInfo.InvariantCulture),
                (string)res[i + 1]!,
                int.Parse((string)res[i + 2]!, NumberStyles.None, CultureInfo.InvariantCulture),
                int.Parse((string)res[i + 3]!, NumberStyles.None, CultureInfo.InvariantCulture),
                (string?)res[i + 4] == "1"));
        }
        return new MatchPage(total, items);
    }

    public async Task<bool> RemoveAsync(ulong id) =>
        (long)await _db.ScriptEvaluateAsync(RemoveScript, [MatchKey(id), _expiry], [_prefix, S(id), S(Now)]).ConfigureAwait(false) == 1;

    public async Task<bool> HeartbeatAsync(ulong id, int currentSize)
    {
        long now = Now;
        RedisValue[] args = [S(id), S(now), S(currentSize), S(now + _timeoutMs), S(BackstopMs(_timeoutMs))];
        return (long)await _db.ScriptEvaluateAsync(HeartbeatScript, [MatchKey(id), _expiry], args).ConfigureAwait(false) == 1;
    }

    public async Task<bool> AddJoinTokenAsync(ulong id, byte[] tokenHash)
    {
        long now = Now;
        RedisValue[] args = [S(now), S(now + _tokenLifetimeMs), S(BackstopMs(_tokenLifetimeMs))];
        return (long)await _db.ScriptEvaluateAsync(AddTokenScript, [MatchKey(id), TokenKey(id, tokenHash)], args).ConfigureAwait(false) == 1;
    }

    public async Task<bool> ConsumeJoinTokenAsync(ulong id, byte[] tokenHash) =>
        (long)await _db.ScriptEvaluateAsync(ConsumeTokenScript, [TokenKey(id, tokenHash)], [S(Now)]).ConfigureAwait(false) == 1;

    public Task SweepAsync() => _db.ScriptEvaluateAsync(SweepScript, [_order, _expiry], [_prefix, S(Now)]);

    public Task PingAsync() => _db.PingAsync();

    private static int Int(RedisValue v) =>
        int.TryParse((string?)v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;

    private static byte[] Bytes(RedisValue v) => v.IsNull ? [] : (byte[])v!;
}
