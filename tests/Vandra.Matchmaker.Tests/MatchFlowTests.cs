using System.Net;
using System.Text.Json;

namespace Vandra.Matchmaker.Tests;

/// <summary>The main paths of the API, run against each store.</summary>
public class MatchFlowTests
{
    [Theory, MemoryStore, RedisStore]
    public async Task Created_matches_are_listed_with_their_fields(string store)
    {
        await using var host = await MatchmakerHost.StartAsync(store);
        var open = await Api.Create(host.Http, "Open field", maxSize: 8);
        var locked = await Api.Create(host.Http, "Locked room", maxSize: 2, password: "s3cret");

        Assert.NotEqual(open.Id, locked.Id);
        Assert.NotEqual(open.HostToken, locked.HostToken);
        Assert.True(open.HostToken.Length >= 22, "host token too short for 128 bits");

        JsonElement list = await Api.List(host.Http);
        Assert.Equal(2, list.GetProperty("total").GetInt32());
        Assert.Equal(0, list.GetProperty("page").GetInt32());
        Assert.Equal(20, list.GetProperty("pageSize").GetInt32());
        JsonElement[] m = list.GetProperty("matches").EnumerateArray().ToArray();
        Assert.Equal(open.Id, m[0].GetProperty("id").GetUInt64());
        Assert.Equal("Open field", m[0].GetProperty("name").GetString());
        Assert.Equal(0, m[0].GetProperty("currentSize").GetInt32());
        Assert.Equal(8, m[0].GetProperty("maxSize").GetInt32());
        Assert.False(m[0].GetProperty("isPrivate").GetBoolean());
        Assert.Equal(locked.Id, m[1].GetProperty("id").GetUInt64());
        Assert.True(m[1].GetProperty("isPrivate").GetBoolean());
        // Nothing secret leaks into the list.
        Assert.DoesNotContain("s3cret", list.GetRawText());
        Assert.DoesNotContain(open.HostToken, list.GetRawText());
    }

    [Theory, MemoryStore, RedisStore]
    public async Task List_filters_by_name_ignoring_case_and_pages_in_creation_order(string store)
    {
        await using var host = await MatchmakerHost.StartAsync(store);
        string[] names = ["Alpha one", "beta", "ALPHABET soup", "gamma alpha", "delta", "Ärger im Club", "alpHa 7"];
        foreach (string n in names) await Api.Create(host.Http, n);

        JsonElement all = await Api.List(host.Http, "?pageSize=3");
        Assert.Equal(7, all.GetProperty("total").GetInt32());
        Assert.Equal(names[..3], Api.Names(all));
        Assert.Equal(names[3..6], Api.Names(await Api.List(host.Http, "?page=1&pageSize=3")));
        Assert.Equal(names[6..], Api.Names(await Api.List(host.Http, "?page=2&pageSize=3")));
        JsonElement past = await Api.List(host.Http, "?page=5&pageSize=3");
        Assert.Empty(Api.Names(past));
        Assert.Equal(7, past.GetProperty("total").GetInt32());

        JsonElement alpha = await Api.List(host.Http, "?name=alpha&pageSize=2");
        Assert.Equal(4, alpha.GetProperty("total").GetInt32());
        Assert.Equal(["Alpha one", "ALPHABET soup"], Api.Names(alpha));
        JsonElement alpha2 = await Api.List(host.Http, "?name=ALPHA&pageSize=2&page=1");
        Assert.Equal(["gamma alpha", "alpHa 7"], Api.Names(alpha2));

        Assert.Equal(["Ärger im Club"], Api.Names(await Api.List(host.Http, "?name=" + Uri.EscapeDataString("äRG"))));
        Assert.Empty(Api.Names(await Api.List(host.Http, "?name=omega")));
        Assert.Equal(7, (await Api.List(host.Http, "?name=")).GetProperty("total").GetInt32());
    }

    [Theory, MemoryStore, RedisStore]
    public async Task Join_checks_the_password_and_hands_out_the_host_address(string store)
    {
        await using var host = await MatchmakerHost.StartAsync(store);
        using HttpClient gameHost = host.Client("127.0.0.5");
        var locked = await Api.Create(gameHost, "Locked", password: "pässwörd", port: 40123);
        var open = await Api.Create(gameHost, "Open", port: 40124);

        var (status, body) = await Api.Join(host.Http, locked.Id, "pässwörd");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("127.0.0.5", body.GetProperty("address").GetString());
        Assert.Equal(40123, body.GetProperty("port").GetInt32());
        Assert.True(body.GetProperty("joinToken").GetString()!.Length >= 22);
        Assert.Equal(60, body.GetProperty("expiresInSeconds").GetInt32());

        foreach (string? wrong in new[] { "pässwörd ", "PÄSSWÖRD", "", null })
        {
            var (s, b) = await Api.Join(host.Http, locked.Id, wrong);
            Assert.Equal(HttpStatusCode.Forbidden, s);
            Assert.Equal("wrong_password", b.GetProperty("error").GetString());
        }

        // A public match has no password to check.
        Assert.Equal(HttpStatusCode.OK, (await Api.Join(host.Http, open.Id)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Api.Join(host.Http, open.Id, "anything")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await Api.Join(host.Http, open.Id + 1000)).Status);
    }

    [Theory, MemoryStore, RedisStore]
    public async Task A_full_match_refuses_joins_until_the_host_reports_room(string store)
    {
        await using var host = await MatchmakerHost.StartAsync(store);
        var m = await Api.Create(host.Http, "Tiny", maxSize: 3, password: "pw");

        Assert.Equal(HttpStatusCode.NoContent, await Api.Heartbeat(host.Http, m.Id, m.HostToken, 3));
        var (status, body) = await Api.Join(host.Http, m.Id, "pw");
        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Equal("full", body.GetProperty("error").GetString());
        Assert.Equal(3, (await Api.List(host.Http)).GetProperty("matches")[0].GetProperty("currentSize").GetInt32());
        // The password is checked before fullness is revealed.
        Assert.Equal(HttpStatusCode.Forbidden, (await Api.Join(host.Http, m.Id, "nope")).Status);

        Assert.Equal(HttpStatusCode.NoContent, await Api.Heartbeat(host.Http, m.Id, m.HostToken, 2));
        Assert.Equal(HttpStatusCode.OK, (await Api.Join(host.Http, m.Id, "pw")).Status);
    }

    [Theory, MemoryStore, RedisStore]
    public async Task Only_the_host_token_destroys_or_heartbeats_a_match(string store)
    {
        await using var host = await MatchmakerHost.StartAsync(store);
        var a = await Api.Create(host.Http, "A");
        var b = await Api.Create(host.Http, "B");

        foreach (string? bad in new[] { null, "", b.HostToken, a.HostToken[..^1], a.HostToken + "x", new string('x', 300) })
        {
            Assert.Equal(HttpStatusCode.Forbidden, await Api.Destroy(host.Http, a.Id, bad));
            Assert.Equal(HttpStatusCode.Forbidden, await Api.Heartbeat(host.Http, a.Id, bad ?? "", 1));
        }
        Assert.Equal(0, (await Api.List(host.Http)).GetProperty("matches")[0].GetProperty("currentSize").GetInt32());

        Assert.Equal(HttpStatusCode.NoContent, await Api.Destroy(host.Http, a.Id, a.HostToken));
        Assert.Equal([b.Id], Api.Ids(await Api.List(host.Http)));
        Assert.Equal(HttpStatusCode.NotFound, (await Api.Join(host.Http, a.Id)).Status);
        Assert.Equal(HttpStatusCode.NotFound, await Api.Destroy(host.Http, a.Id, a.HostToken));
        Assert.Equal(HttpStatusCode.NotFound, await Api.Heartbeat(host.Http, a.Id, a.HostToken, 1));
    }

    [Theory, MemoryStore, RedisStore]
    public async Task Heartbeat_reports_size_within_max(string store)
    {
        await using var host = await MatchmakerHost.StartAsync(store);
        var m = await Api.Create(host.Http, "Sized", maxSize: 5);
        Assert.Equal(HttpStatusCode.NoContent, await Api.Heartbeat(host.Http, m.Id, m.HostToken, 5));
        Assert.Equal(HttpStatusCode.BadRequest, await Api.Heartbeat(host.Http, m.Id, m.HostToken, 6));
        Assert.Equal(HttpStatusCode.BadRequest, await Api.Heartbeat(host.Http, m.Id, m.HostToken, -1));
        Assert.Equal(5, (await Api.List(host.Http)).GetProperty("matches")[0].GetProperty("currentSize").GetInt32());
        Assert.Equal(HttpStatusCode.NoContent, await Api.Heartbeat(host.Http, m.Id, m.HostToken, 0));
        Assert.Equal(0, (await Api.List(host.Http)).GetProperty("matches")[0].GetProperty("currentSize").GetInt32());
    }

    [Theory, MemoryStore, RedisStore]
    public async Task A_match_without_heartbeat_expires(string store)
    {
        await using var host = await MatchmakerHost.StartAsync(store);
        var kept = await Api.Create(host.Http, "kept");
        var dropped = await Api.Create(host.Http, "dropped");

        host.Clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(HttpStatusCode.NoContent, await Api.Heartbeat(host.Http, kept.Id, kept.HostToken, 1));
        host.Clock.Advance(TimeSpan.FromSeconds(4.9));
        Assert.Equal(2, (await Api.List(host.Http)).GetProperty("total").GetInt32());

        host.Clock.Advance(TimeSpan.FromSeconds(0.1)); // "dropped" is now 15 s silent
        JsonElement list = await Api.List(host.Http);
        Assert.Equal([kept.Id], Api.Ids(list));
        Assert.Equal(1, list.GetProperty("total").GetInt32());
        Assert.Equal(HttpStatusCode.NotFound, (await Api.Join(host.Http, dropped.Id)).Status);
        Assert.Equal(HttpStatusCode.NotFound, await Api.Heartbeat(host.Http, dropped.Id, dropped.HostToken, 1));

        host.Clock.Advance(TimeSpan.FromSeconds(9.9)); // "kept" last beat 14.9 s ago
        Assert.Equal(HttpStatusCode.OK, (await Api.Join(host.Http, kept.Id)).Status);
        host.Clock.Advance(TimeSpan.FromSeconds(0.1));
        Assert.Empty(Api.Ids(await Api.List(host.Http)));
        Assert.Equal(HttpStatusCode.NotFound, await Api.Destroy(host.Http, kept.Id, kept.HostToken));
    }

    [Theory, MemoryStore, RedisStore]
    public async Task Expiry_follows_the_configured_timeout(string store)
    {
        await using var host = await MatchmakerHost.StartAsync(store, o => o.HeartbeatTimeout = TimeSpan.FromSeconds(3));
        var (status, body) = await Api.Send(host.Http, HttpMethod.Post, "/api/matches", new { name = "short", maxSize = 2, port = 1 });
        Assert.Equal(HttpStatusCode.Created, status);
        Assert.Equal(3, body.GetProperty("heartbeatTimeoutSeconds").GetInt32());
        host.Clock.Advance(TimeSpan.FromSeconds(2.5));
        Assert.Single(Api.Ids(await Api.List(host.Http)));
        host.Clock.Advance(TimeSpan.FromSeconds(0.5));
        Assert.Empty(Api.Ids(await Api.List(host.Http)));
    }

    [Theory, MemoryStore, RedisStore]
    public async Task Join_tokens_are_single_use_per_match_and_expire(string store)
    {
        await using var host = await MatchmakerHost.StartAsync(store, o => o.JoinTokenLifetime = TimeSpan.FromSeconds(5));
        var a = await Api.Create(host.Http, "A", password: "pw");
        var b = await Api.Create(host.Http, "B");
        string token = (await Api.Join(host.Http, a.Id, "pw")).Body.GetProperty("joinToken").GetString()!;

        // Another host cannot redeem it, and a wrong host token is refused without using it up.
        Assert.False(await Api.Verify(host.Http, b.Id, b.HostToken, token));
        var (refused, _) = await Api.Send(host.Http, HttpMethod.Post, "/api/matches/" + a.Id + "/join-tokens/verify",
            new { joinToken = token }, b.HostToken);
        Assert.Equal(HttpStatusCode.Forbidden, refused);
        Assert.False(await Api.Verify(host.Http, a.Id, a.HostToken, token + "x"));

        Assert.True(await Api.Verify(host.Http, a.Id, a.HostToken, token));
        Assert.False(await Api.Verify(host.Http, a.Id, a.HostToken, token));

        string late = (await Api.Join(host.Http, a.Id, "pw")).Body.GetProperty("joinToken").GetString()!;
        string inTime = (await Api.Join(host.Http, a.Id, "pw")).Body.GetProperty("joinToken").GetString()!;
        host.Clock.Advance(TimeSpan.FromSeconds(4.9));
        Assert.True(await Api.Verify(host.Http, a.Id, a.HostToken, inTime));
        host.Clock.Advance(TimeSpan.FromSeconds(0.1));
        Assert.False(await Api.Verify(host.Http, a.Id, a.HostToken, late));
    }

    [Theory, MemoryStore, RedisStore]
    public async Task A_join_token_is_redeemed_once_under_concurrent_checks(string store)
    {
        await using var host = await MatchmakerHost.StartAsync(store);
        var m = await Api.Create(host.Http, "race");
        for (int round = 0; round < 5; round++)
        {
            string token = (await Api.Join(host.Http, m.Id)).Body.GetProperty("joinToken").GetString()!;
            bool[] results = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Api.Verify(host.Http, m.Id, m.HostToken, token)));
            Assert.Equal(1, results.Count(r => r));
        }
    }

    [Theory, MemoryStore, RedisStore]
    public async Task Creates_and_joins_are_rate_limited_per_address(string store)
    {
        await using var host = await MatchmakerHost.StartAsync(store, o =>
        {
            o.CreatesPerMinute = 3;
            o.JoinsPerMinute = 2;
            o.HeartbeatTimeout = TimeSpan.FromMinutes(10);
        });
        // A malformed attempt uses up a token too.
        Assert.Equal(HttpStatusCode.BadRequest, (await Api.Send(host.Http, HttpMethod.Post, "/api/matches", "{")).Status);
        for (int i = 0; i < 2; i++) await Api.Create(host.Http, "m" + i);
        var (status, body) = await Api.Send(host.Http, HttpMethod.Post, "/api/matches", new { name = "m3", maxSize = 2, port = 1 });
        Assert.Equal((HttpStatusCode)429, status);
        Assert.Equal("rate_limited", body.GetProperty("error").GetString());

        using HttpClient other = host.Client("127.0.0.9");
        var fromOther = await Api.Create(other, "other", password: "pw");

        host.Clock.Advance(TimeSpan.FromSeconds(20)); // 3 per minute: one token back
        await Api.Create(host.Http, "m3");
        Assert.Equal((HttpStatusCode)429, (await Api.Send(host.Http, HttpMethod.Post, "/api/matches", new { name = "m4", maxSize = 2, port = 1 })).Status);

        Assert.Equal(HttpStatusCode.Forbidden, (await Api.Join(host.Http, fromOther.Id, "guess")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Api.Join(host.Http, fromOther.Id, "pw")).Status);
        Assert.Equal((HttpStatusCode)429, (await Api.Join(host.Http, fromOther.Id, "pw")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Api.Join(other, fromOther.Id, "pw")).Status);
        host.Clock.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal(HttpStatusCode.OK, (await Api.Join(host.Http, fromOther.Id, "pw")).Status);
    }

    [Fact]
    public async Task Rate_limit_answer_carries_retry_after()
    {
        await using var host = await MatchmakerHost.StartAsync("memory", o => o.CreatesPerMinute = 1);
        await Api.Create(host.Http, "one");
        using var content = new StringContent("""{"name":"two","maxSize":2,"port":1}""", System.Text.Encoding.UTF8, "application/json");
        using HttpResponseMessage res = await host.Http.PostAsync("/api/matches", content);
        Assert.Equal((HttpStatusCode)429, res.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(60), res.Headers.RetryAfter?.Delta);
    }

    [Theory, MemoryStore, RedisStore]
    public async Task Creates_stop_at_the_match_limit(string store)
    {
        await using var host = await MatchmakerHost.StartAsync(store, o => o.MaxMatches = 2);
        var a = await Api.Create(host.Http, "a");
        await Api.Create(host.Http, "b");
        var (status, body) = await Api.Send(host.Http, HttpMethod.Post, "/api/matches", new { name = "c", maxSize = 2, port = 1 });
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Equal("capacity", body.GetProperty("error").GetString());
        Assert.Equal(HttpStatusCode.NoContent, await Api.Destroy(host.Http, a.Id, a.HostToken));
        await Api.Create(host.Http, "c");
    }

    [Theory]
    [InlineData(false, "127.0.0.1")]
    [InlineData(true, "198.51.100.23")]
    public async Task Forwarded_address_is_used_only_when_trusted(bool trust, string expected)
    {
        await using var host = await MatchmakerHost.StartAsync("memory", o => o.TrustForwardedHeaders = trust);
        using var req = new HttpRequestMessage(HttpMethod.Post, "/api/matches")
        {
            Content = new StringContent("""{"name":"proxied","maxSize":2,"port":5000}""", System.Text.Encoding.UTF8, "application/json"),
        };
        req.Headers.Add("X-Forwarded-For", "198.51.100.23");
        using HttpResponseMessage res = await host.Http.SendAsync(req);
        Assert.Equal(HttpStatusCode.Created, res.StatusCode);
        ulong id = JsonDocument.Parse(await res.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetUInt64();
        Assert.Equal(expected, (await Api.Join(host.Http, id)).Body.GetProperty("address").GetString());
    }
}
