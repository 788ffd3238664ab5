using System.Globalization;
using StackExchange.Redis;

namespace Vandra.Matchmaker.Storage;

/// <summary>
/// Redis store shared by every instance that uses the same key prefix P:
/// <list type="bullet">
/// <item>P + "next-id": id counter (INCR), so ids grow with creation across instances;</item>
/// <item>P + "order": sorted set scored by id (list order) whose members are id + ":" + folded name,
/// so a filtered list is one range read plus substring tests, without a lookup per match;</item>
/// <item>P + "expiry": sorted set of ids scored by heartbeat deadline (unix ms);</item>
/// <item>P + "m:" + id: hash with the match fields;</item>
/// <item>P + "jt:" + id + ":" + hex(SHA-256(token)): join token, value = its deadline.</item>
/// </list>
/// Deadlines come from the configured clock and are checked by every script; Redis TTLs are set
/// on top only as a backstop against keys left behind. Every multi-key change is one Lua script,
/// so instances cannot interleave inside it. Needs a single Redis server (scripts build keys from
/// the prefix, which Redis Cluster does not allow).
/// </summary>
public sealed class RedisMatchStore : IMatchStore
{
    private const string SweepFn = """
        local function sweep(p, now)
          local ids = redis.call('ZRANGEBYSCORE', p .. 'expiry', '-inf', now)
          for _, id in ipairs(ids) do
            redis.call('DEL', p .. 'm:' .. id)
            redis.call('ZREMRANGEBYSCORE', p .. 'order', id, id)
          end
          if #ids > 0 then redis.call('ZREMRANGEBYSCORE', p .. 'expiry', '-inf', now) end
        end
        """;

    // ARGV: prefix, now, maxMatches, deadline, backstopTtlMs, folded name, then field/value pairs.
    private const string CreateScript = SweepFn + "\n" + """
        local p = ARGV[1]
        sweep(p, ARGV[2])
        if redis.call('ZCARD', p .. 'order') >= tonumber(ARGV[3]) then return 0 end
        local id = redis.call('INCR', p .. 'next-id')
        local key = p .. 'm:' .. id
        local fields = {}
        for i = 7, #ARGV do fields[#fields + 1] = ARGV[i] end
        redis.call('HSET', key, 'cur', '0', 'dl', ARGV[4], unpack(fields))
        redis.call('PEXPIRE', key, ARGV[5])
        redis.call('ZADD', p .. 'order', id, id .. ':' .. ARGV[6])
        redis.call('ZADD', p .. 'expiry', ARGV[4], id)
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

    // KEYS: match, expiry. ARGV: id, now, currentSize, newDeadline, backstopTtlMs.
    private const string HeartbeatScript = """
        local dl = redis.call('HGET', KEYS[1], 'dl')
        if not dl or tonumber(dl) <= tonumber(ARGV[2]) then return 0 end
        redis.call('HSET', KEYS[1], 'cur', ARGV[3], 'dl', ARGV[4])
        redis.call('PEXPIRE', KEYS[1], ARGV[5])
        redis.call('ZADD', KEYS[2], ARGV[4], ARGV[1])
        return 1
        """;

    // KEYS: match, order, expiry. ARGV: id, now.
    private const string RemoveScript = """
        local dl = redis.call('HGET', KEYS[1], 'dl')
        redis.call('DEL', KEYS[1])
        redis.call('ZREMRANGEBYSCORE', KEYS[2], ARGV[1], ARGV[1])
        redis.call('ZREM', KEYS[3], ARGV[1])
        if not dl or tonumber(dl) <= tonumber(ARGV[2]) then return 0 end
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
        ["name", "max", "cur", "salt", "pw", "iter", "tok", "addr", "port", "dl"];

    private readonly IDatabase _db;
    private readonly string _prefix;
    private readonly TimeProvider _clock;
    private readonly long _timeoutMs;
    private readonly long _tokenLifetimeMs;
    private readonly int _maxMatches;
    private readonly RedisKey _order, _expiry;

    public RedisMatchStore(IConnectionMultiplexer redis, string keyPrefix, TimeProvider clock,
        TimeSpan heartbeatTimeout, TimeSpan joinTokenLifetime, int maxMatches)
    {
        _db = redis.GetDatabase();
        _prefix = keyPrefix;
        _clock = clock;
        _timeoutMs = (long)heartbeatTimeout.TotalMilliseconds;
        _tokenLifetimeMs = (long)joinTokenLifetime.TotalMilliseconds;
        _maxMatches = maxMatches;
        _order = _prefix + "order";
        _expiry = _prefix + "expiry";
    }

    private long Now => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    // Backstop TTL: long past the logical deadline, so it never decides anything by itself.
    private long BackstopMs(long lifetimeMs) => lifetimeMs + 60_000;

    private static string S(long v) => v.ToString(CultureInfo.InvariantCulture);

    private RedisKey MatchKey(ulong id) => _prefix + "m:" + id.ToString(CultureInfo.InvariantCulture);

    private RedisKey TokenKey(ulong id, byte[] hash) =>
        _prefix + "jt:" + id.ToString(CultureInfo.InvariantCulture) + ":" + Convert.ToHexString(hash);

    public async Task<ulong?> CreateAsync(MatchRecord m)
    {
        long now = Now;
        RedisValue[] args =
        [
            _prefix, S(now), S(_maxMatches), S(now + _timeoutMs), S(BackstopMs(_timeoutMs)), NameFold.Fold(m.Name),
            "name", m.Name, "max", S(m.MaxSize), "priv", m.IsPrivate ? "1" : "0",
            "salt", m.PasswordSalt, "pw", m.PasswordHash, "iter", S(m.PasswordIterations),
            "tok", m.HostTokenHash, "addr", m.HostAddress, "port", S(m.HostPort),
        ];
        long id = (long)await _db.ScriptEvaluateAsync(CreateScript, [_order, _expiry], args).ConfigureAwait(false);
        return id > 0 ? (ulong)id : null;
    }

    public async Task<MatchRecord?> GetAsync(ulong id)
    {
        RedisValue[] f = await _db.HashGetAsync(MatchKey(id), GetFields).ConfigureAwait(false);
        if (f[0].IsNull || !long.TryParse((string?)f[9], NumberStyles.None, CultureInfo.InvariantCulture, out long dl) || dl <= Now)
            return null;
        return new MatchRecord(id, (string)f[0]!, Int(f[1]), Int(f[2]), Bytes(f[3]), Bytes(f[4]), Int(f[5]),
            Bytes(f[6]), (string?)f[7] ?? "", Int(f[8]));
    }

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
        (long)await _db.ScriptEvaluateAsync(RemoveScript, [MatchKey(id), _order, _expiry],
            [id.ToString(CultureInfo.InvariantCulture), S(Now)]).ConfigureAwait(false) == 1;

    public async Task<bool> HeartbeatAsync(ulong id, int currentSize)
    {
        long now = Now;
        RedisValue[] args = [id.ToString(CultureInfo.InvariantCulture), S(now), S(currentSize), S(now + _timeoutMs), S(BackstopMs(_timeoutMs))];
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

    private static int Int(RedisValue v) =>
        int.TryParse((string?)v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;

    private static byte[] Bytes(RedisValue v) => v.IsNull ? [] : (byte[])v!;
}
