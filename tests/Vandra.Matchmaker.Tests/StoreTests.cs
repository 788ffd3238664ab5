using StackExchange.Redis;
using Vandra.Matchmaker.Storage;

namespace Vandra.Matchmaker.Tests;

/// <summary>The stores directly, with churn that the HTTP tests do not reach.</summary>
public class StoreTests
{
    private static MatchRecord Record(string name, int max = 10, bool locked = false) =>
        new(0, name, max, 0, locked ? new byte[16] : [], locked ? new byte[32] : [], 1000, new byte[32], "127.0.0.1", 7777);

    private static async Task<(IMatchStore Store, IAsyncDisposable Cleanup)> Open(string store, ManualClock clock, int maxMatches = 100_000,
        int maxUnverified = 100_000, int perOwner = 0, string? prefix = null)
    {
        var settings = new StoreSettings(TimeSpan.FromSeconds(15), TimeSpan.FromSeconds(60), maxMatches, maxUnverified, perOwner);
        if (store == "memory") return (new MemoryMatchStore(clock, settings), new Nothing());
        if (RedisEnv.Required) RedisEnv.EnsureReachable();
        var redis = await ConnectionMultiplexer.ConnectAsync(RedisEnv.Endpoint);
        prefix ??= MatchmakerHost.NewRedisPrefix();
        return (new RedisMatchStore(redis, prefix, clock, settings), new RedisCleanup(redis, prefix));
    }

    private sealed class Nothing : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }

    private sealed class RedisCleanup(ConnectionMultiplexer redis, string prefix) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await MatchmakerHost.DeleteKeys(redis, prefix);
            await redis.DisposeAsync();
        }
    }

    [Theory, MemoryStore, RedisStore]
    public async Task Paging_stays_in_id_order_through_removals_and_staggered_expiry(string store)
    {
        var clock = new ManualClock();
        var (s, cleanup) = await Open(store, clock);
        await using var _ = cleanup;
        var alive = new List<ulong>();
        for (int i = 0; i < 300; i++) alive.Add((await s.CreateAsync(Record("m" + i))).Id);
        Assert.Equal(alive.Order(), alive);

        foreach (ulong id in alive.Where((_, i) => i % 3 == 0).ToList())
        {
            Assert.True(await s.RemoveAsync(id));
            alive.Remove(id);
        }
        clock.Advance(TimeSpan.FromSeconds(10));
        // Every other survivor keeps beating; the rest run out 5 s later.
        List<ulong> beating = alive.Where((_, i) => i % 2 == 0).ToList();
        foreach (ulong id in beating) Assert.True(await s.HeartbeatAsync(id, 1));
        Assert.Equal(alive, await AllIds(s, 7));

        clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(beating, await AllIds(s, 7));
        Assert.Equal(beating, await AllIds(s, 50));
        Assert.False(await s.RemoveAsync(alive[1]));

        ulong newest = (await s.CreateAsync(Record("late"))).Id;
        Assert.True(newest > alive.Max());
        Assert.Equal([.. beating, newest], await AllIds(s, 50));
    }

    private static async Task<List<ulong>> AllIds(IMatchStore s, int pageSize)
    {
        var ids = new List<ulong>();
        int total = -1;
        for (int page = 0; page < 1000; page++)
        {
            MatchPage p = await s.ListAsync(page, pageSize, "");
            Assert.True(total == -1 || total == p.Total, "total changed between pages");
            total = p.Total;
            if (p.Matches.Count == 0) break;
            Assert.True(p.Matches.Count == pageSize || ids.Count + p.Matches.Count == total, "short page before the end");
            ids.AddRange(p.Matches.Select(m => m.Id));
        }
        Assert.Equal(total, ids.Count);
        return ids;
    }

    [Theory, MemoryStore, RedisStore]
    public async Task Records_round_trip_and_expire_on_the_clock(string store)
    {
        var clock = new ManualClock();
        var (s, cleanup) = await Open(store, clock);
        await using var _ = cleanup;
        byte[] salt = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 0];
        byte[] hash = Enumerable.Range(0, 32).Select(i => (byte)(255 - i)).ToArray();
        byte[] tok = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();
        ulong id = (await s.CreateAsync(new MatchRecord(0, "Round trip", 12, 0, salt, hash, 4321, tok, "::1", 65535))).Id;
        Assert.True(await s.HeartbeatAsync(id, 7));

        MatchRecord r = (await s.GetAsync(id))!;
        Assert.Equal(("Round trip", 12, 7, 4321, "::1", 65535), (r.Name, r.MaxSize, r.CurrentSize, r.PasswordIterations, r.HostAddress, r.HostPort));
        Assert.Equal(salt, r.PasswordSalt);
        Assert.Equal(hash, r.PasswordHash);
        Assert.Equal(tok, r.HostTokenHash);
        Assert.True(r.IsPrivate);

        clock.Advance(TimeSpan.FromSeconds(15));
        Assert.Null(await s.GetAsync(id));
        Assert.False(await s.HeartbeatAsync(id, 1));
        Assert.False(await s.AddJoinTokenAsync(id, tok));
    }

    [Theory, MemoryStore, RedisStore]
    public async Task Expired_matches_free_room_under_the_limit(string store)
    {
        var clock = new ManualClock();
        var (s, cleanup) = await Open(store, clock, maxMatches: 3);
        await using var _ = cleanup;
        for (int i = 0; i < 3; i++) Assert.Equal(CreateStatus.Created, (await s.CreateAsync(Record("m" + i))).Status);
        Assert.Equal(CreateStatus.Full, (await s.CreateAsync(Record("over"))).Status);
        clock.Advance(TimeSpan.FromSeconds(15));
        Assert.Equal(CreateStatus.Created, (await s.CreateAsync(Record("after"))).Status);
        Assert.Equal(1, (await s.ListAsync(0, 10, "")).Total);
    }
}
