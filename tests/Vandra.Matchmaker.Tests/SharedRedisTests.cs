using System.Net;

namespace Vandra.Matchmaker.Tests;

/// <summary>Several instances over one Redis and one key prefix act as one service.</summary>
public class SharedRedisTests
{
    [RedisFact]
    public async Task Instances_share_one_list_and_one_set_of_tokens()
    {
        string prefix = MatchmakerHost.NewRedisPrefix();
        var clock = new ManualClock();
        await using var a = await MatchmakerHost.StartAsync("redis", redisPrefix: prefix, clock: clock);
        await using var b = await MatchmakerHost.StartAsync("redis", redisPrefix: prefix, clock: clock);
        try
        {
            var m = await Api.Create(a.Http, "shared", password: "pw", port: 9100);
            Assert.Equal([m.Id], Api.Ids(await Api.List(b.Http)));

            var (status, join) = await Api.Join(b.Http, m.Id, "pw");
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal(9100, join.GetProperty("port").GetInt32());
            string token = join.GetProperty("joinToken").GetString()!;
            Assert.True(await Api.Verify(a.Http, m.Id, m.HostToken, token));
            Assert.False(await Api.Verify(b.Http, m.Id, m.HostToken, token));

            Assert.Equal(HttpStatusCode.NoContent, await Api.Heartbeat(b.Http, m.Id, m.HostToken, 3));
            Assert.Equal(3, (await Api.List(a.Http)).GetProperty("matches")[0].GetProperty("currentSize").GetInt32());
            Assert.Equal(HttpStatusCode.NoContent, await Api.Destroy(b.Http, m.Id, m.HostToken));
            Assert.Empty(Api.Ids(await Api.List(a.Http)));
        }
        finally
        {
            await DeletePrefix(prefix);
        }
    }

    [RedisFact]
    public async Task Concurrent_creates_on_two_instances_get_distinct_ordered_ids()
    {
        string prefix = MatchmakerHost.NewRedisPrefix();
        await using var a = await MatchmakerHost.StartAsync("redis", redisPrefix: prefix);
        await using var b = await MatchmakerHost.StartAsync("redis", redisPrefix: prefix);
        try
        {
            var created = await Task.WhenAll(Enumerable.Range(0, 40)
                .Select(i => Api.Create(i % 2 == 0 ? a.Http : b.Http, "m" + i)));
            ulong[] ids = created.Select(c => c.Id).ToArray();
            Assert.Equal(40, ids.Distinct().Count());

            var listed = new List<ulong>();
            for (int page = 0; page < 3; page++) listed.AddRange(Api.Ids(await Api.List(page % 2 == 0 ? a.Http : b.Http, "?pageSize=15&page=" + page)));
            Assert.Equal(ids.Order(), listed);
        }
        finally
        {
            await DeletePrefix(prefix);
        }
    }

    private static async Task DeletePrefix(string prefix)
    {
        using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(RedisEnv.Endpoint);
        await MatchmakerHost.DeleteKeys(redis, prefix);
    }
}
