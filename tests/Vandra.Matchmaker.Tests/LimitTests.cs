using System.Net;
using System.Text.Json;
using StackExchange.Redis;

namespace Vandra.Matchmaker.Tests;

/// <summary>The limits against floods of creates, heartbeats and password guesses.</summary>
public class LimitTests
{
    private static string At(string prefix, int i) => prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Theory, MemoryStore, RedisStore]
    public async Task An_address_keeps_at_most_its_cap_of_live_matches(string store)
    {
        await using var host = await MatchmakerHost.StartAsync(store, o => o.MatchesPerAddress = 3);
        using HttpClient a = host.Client("127.0.2.1");
        var first = await Api.Create(a, "a0");
        for (int i = 1; i < 3; i++) await Api.Create(a, At("a", i));
        var (status, body) = await Api.Send(a, HttpMethod.Post, "/api/matches", new { name = "a3", maxSize = 2, port = 1 });
        Assert.Equal((HttpStatusCode)429, status);
        Assert.Equal("too_many_matches", body.GetProperty("error").GetString());

        // Its neighbour in the same /24 has its own cap.
        using HttpClient b = host.Client("127.0.2.2");
        await Api.Create(b, "b0");

        // A match that ends frees its place: destroyed, or expired.
        Assert.Equal(HttpStatusCode.NoContent, await Api.Destroy(a, first.Id, first.HostToken));
        await Api.Create(a, "a4");
        host.Clock.Advance(TimeSpan.FromSeconds(15));
        for (int i = 5; i < 8; i++) await Api.Create(a, At("a", i));
    }

    [Theory, MemoryStore, RedisStore]
    public async Task A_network_shares_one_create_budget(string store)
    {
        await using var host = await MatchmakerHost.StartAsync(store, o => o.CreatesPerMinutePerNetwork = 4);
        for (int i = 1; i <= 4; i++)
        {
            using HttpClient c = host.Client(At("127.0.3.", i));
            await Api.Create(c, At("n", i));
        }
        using (HttpClient fifth = host.Client("127.0.3.5"))
        {
            var (status, body) = await Api.Send(fifth, HttpMethod.Post, "/api/matches", new { name = "n5", maxSize = 2, port = 1 });
            Assert.Equal((HttpStatusCode)429, status);
            Assert.Equal("network_rate_limited", body.GetProperty("error").GetString());
        }
        using (HttpClient elsewhere = host.Client("127.0.4.1")) await Api.Create(elsewhere, "other network");
        host.Clock.Advance(TimeSpan.FromSeconds(15)); // 4 a minute: one back
        using (HttpClient again = host.Client("127.0.3.9")) await Api.Create(again, "n6");
    }

    [Theory]
    [InlineData("192.0.2.1", "192.0.2.254", true)]
    [InlineData("192.0.2.1", "192.0.3.1", false)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:ffff::1", true)]
    [InlineData("2001:db8:1::1", "2001:db8:2::1", false)]
    [InlineData("::ffff:192.0.2.7", "192.0.2.8", true)]
    public void Networks_are_ipv4_24_and_ipv6_48(string a, string b, bool same)
    {
        Assert.Equal(same, RateLimiter.NetworkKeyOf(IPAddress.Parse(a)) == RateLimiter.NetworkKeyOf(IPAddress.Parse(b)));
        // A network key never equals an address key, nor an IPv4 key an IPv6 one.
        Assert.NotEqual(RateLimiter.KeyOf(IPAddress.Parse(a)), RateLimiter.NetworkKeyOf(IPAddress.Parse(a)));
        Assert.NotEqual(RateLimiter.KeyOf(IPAddress.Parse("0.0.0.0")), RateLimiter.KeyOf(IPAddress.Parse("::")));
    }

    [Theory, MemoryStore, RedisStore]
    public async Task Heartbeats_are_limited_per_match_once_the_token_is_checked(string store)
    {
        await using var host = await MatchmakerHost.StartAsync(store, o => { o.HeartbeatsPerMinute = 3; o.HeartbeatTimeout = TimeSpan.FromMinutes(5); });
        var m = await Api.Create(host.Http, "beating");
        var other = await Api.Create(host.Http, "other");
        // Forged heartbeats do not use up the host's budget.
        for (int i = 0; i < 10; i++) Assert.Equal(HttpStatusCode.Forbidden, await Api.Heartbeat(host.Http, m.Id, other.HostToken, 1));
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.NoContent, await Api.Heartbeat(host.Http, m.Id, m.HostToken, 1));
        Assert.Equal((HttpStatusCode)429, await Api.Heartbeat(host.Http, m.Id, m.HostToken, 1));
        Assert.Equal(HttpStatusCode.NoContent, await Api.Heartbeat(host.Http, other.Id, other.HostToken, 1));
        host.Clock.Advance(TimeSpan.FromSeconds(20));
        Assert.Equal(HttpStatusCode.NoContent, await Api.Heartbeat(host.Http, m.Id, m.HostToken, 1));
    }

    [Theory, MemoryStore, RedisStore]
    public async Task Wrong_passwords_lock_only_their_match_for_a_while(string store)
    {
        await using var host = await MatchmakerHost.StartAsync(store, o => { o.WrongPasswordsPerMinute = 3; o.HeartbeatTimeout = TimeSpan.FromMinutes(5); });
        var target = await Api.Create(host.Http, "target", password: "pw");
        var other = await Api.Create(host.Http, "other", password: "pw");

        // Right passwords cost nothing.
        for (int i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.OK, (await Api.Join(host.Http, target.Id, "pw")).Status);
        for (int i = 0; i < 3; i++)
        {
            using HttpClient guesser = host.Client(At("127.0.5.", i + 1)); // from many addresses
            Assert.Equal(HttpStatusCode.Forbidden, (await Api.Join(guesser, target.Id, At("guess", i))).Status);
        }
        var (status, body) = await Api.Join(host.Http, target.Id, "pw");
        Assert.Equal((HttpStatusCode)429, status);
        Assert.Equal("too_many_wrong_passwords", body.GetProperty("error").GetString());
        Assert.Equal(HttpStatusCode.OK, (await Api.Join(host.Http, other.Id, "pw")).Status);

        host.Clock.Advance(TimeSpan.FromSeconds(20)); // 3 a minute: one attempt back
        Assert.Equal(HttpStatusCode.OK, (await Api.Join(host.Http, target.Id, "pw")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Api.Join(host.Http, target.Id, "pw")).Status);
    }

    [Fact]
    public async Task Password_checks_beyond_the_gate_are_answered_503_at_once()
    {
        // Slow hashes (hundreds of milliseconds) so that the joins overlap.
        await using var host = await MatchmakerHost.StartAsync("memory", o => { o.MaxConcurrentPasswordChecks = 1; o.Pbkdf2Iterations = 1_500_000; });
        var m = await Api.Create(host.Http, "slow", password: "pw");
        var answers = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => Task.Run(async () =>
        {
            using HttpClient c = host.Client(At("127.0.6.", i + 1));
            return await Api.Join(c, m.Id, i == 0 ? "pw" : "wrong");
        })));
        var busy = answers.Where(a => a.Status == HttpStatusCode.ServiceUnavailable).ToList();
        Assert.NotEmpty(busy);
        Assert.All(busy, a => Assert.Equal("busy", a.Body.GetProperty("error").GetString()));
        Assert.Contains(answers, a => a.Status is HttpStatusCode.OK or HttpStatusCode.Forbidden);
        // Once the check is done the gate is open again.
        Assert.Equal(HttpStatusCode.OK, (await Api.Join(host.Http, m.Id, "pw")).Status);
    }

    [RedisFact]
    public async Task Hashes_keep_their_own_iteration_count_when_the_setting_changes()
    {
        string prefix = MatchmakerHost.NewRedisPrefix();
        var clock = new ManualClock();
        await using var old = await MatchmakerHost.StartAsync("redis", o => o.Pbkdf2Iterations = 100_000, prefix, clock);
        await using var now = await MatchmakerHost.StartAsync("redis", o => o.Pbkdf2Iterations = 2_000, prefix, clock);
        try
        {
            var before = await Api.Create(old.Http, "before", password: "old pw");
            var after = await Api.Create(now.Http, "after", password: "new pw");
            Assert.Equal(HttpStatusCode.OK, (await Api.Join(now.Http, before.Id, "old pw")).Status);
            Assert.Equal(HttpStatusCode.Forbidden, (await Api.Join(now.Http, before.Id, "new pw")).Status);
            Assert.Equal(HttpStatusCode.OK, (await Api.Join(old.Http, after.Id, "new pw")).Status);
        }
        finally
        {
            using var redis = await ConnectionMultiplexer.ConnectAsync(RedisEnv.Endpoint);
            await MatchmakerHost.DeleteKeys(redis, prefix);
        }
        Assert.Equal(10_000, new MatchmakerOptions().Pbkdf2Iterations);
    }

    [Fact]
    public async Task Ids_are_not_given_again_after_the_memory_store_restarts()
    {
        var clock = new ManualClock();
        ulong first;
        await using (var before = await MatchmakerHost.StartAsync("memory", clock: clock))
            first = (await Api.Create(before.Http, "before")).Id;
        clock.Advance(TimeSpan.FromMilliseconds(1)); // a restart takes at least that
        await using var after = await MatchmakerHost.StartAsync("memory", clock: clock);
        var m = await Api.Create(after.Http, "after");
        Assert.True(m.Id > first, m.Id + " after " + first);
        // The old host's heartbeat finds nothing (not somebody else's match).
        Assert.Equal(HttpStatusCode.NotFound, await Api.Heartbeat(after.Http, first, "old token", 1));
    }

    [RedisFact]
    public async Task Ids_are_not_given_again_after_redis_lost_its_data()
    {
        string prefix = MatchmakerHost.NewRedisPrefix();
        var clock = new ManualClock();
        await using var host = await MatchmakerHost.StartAsync("redis", redisPrefix: prefix, clock: clock);
        using var redis = await ConnectionMultiplexer.ConnectAsync(RedisEnv.Endpoint);
        try
        {
            var old = await Api.Create(host.Http, "old");
            await MatchmakerHost.DeleteKeys(redis, prefix); // counter included
            clock.Advance(TimeSpan.FromMilliseconds(1));
            var fresh = await Api.Create(host.Http, "fresh");
            Assert.True(fresh.Id > old.Id, fresh.Id + " after " + old.Id);
            Assert.Equal(HttpStatusCode.NotFound, await Api.Heartbeat(host.Http, old.Id, old.HostToken, 1));
            // Ids stay exact numbers in JSON and in the store's ordering.
            Assert.True(fresh.Id < 1UL << 53);
            JsonElement listed = await Api.List(host.Http);
            Assert.Equal([fresh.Id], Api.Ids(listed));
        }
        finally
        {
            await MatchmakerHost.DeleteKeys(redis, prefix);
        }
    }
}
