using System.Net;

namespace Vandra.Matchmaker.Tests;

public class ProgramTests
{
    [Theory]
    [InlineData(new string[0], "http://127.0.0.1:7780", "memory")]
    [InlineData(new[] { "--port", "9000" }, "http://127.0.0.1:9000", "memory")]
    [InlineData(new[] { "--urls", "http://0.0.0.0:81", "--store", "redis://cache.local:6380" }, "http://0.0.0.0:81", "redis://cache.local:6380")]
    public void Arguments_set_options(string[] args, string urls, string store)
    {
        var o = new MatchmakerOptions();
        Program.ApplyArgs(args, o);
        Assert.Equal(urls, o.Urls);
        Assert.Equal(store, o.Store);
    }

    [Fact]
    public void Tuning_arguments_are_applied()
    {
        var o = new MatchmakerOptions();
        Program.ApplyArgs(["--heartbeat-timeout", "30", "--creates-per-minute", "0", "--joins-per-minute", "5",
            "--redis-prefix", "x:", "--trust-forwarded-for"], o);
        Assert.Equal(TimeSpan.FromSeconds(30), o.HeartbeatTimeout);
        Assert.Equal((0, 5, "x:", true), (o.CreatesPerMinute, o.JoinsPerMinute, o.RedisKeyPrefix, o.TrustForwardedHeaders));
    }

    [Theory]
    [InlineData("--port")]
    [InlineData("--port", "x")]
    [InlineData("--port", "70000")]
    [InlineData("--bogus")]
    [InlineData("--store", "mysql://h")]
    [InlineData("--store", "redis://")]
    [InlineData("--store", "redis://h:1/3")]
    [InlineData("--heartbeat-timeout", "0")]
    [InlineData("--joins-per-minute", "-1")]
    public void Bad_arguments_are_refused_before_anything_starts(params string[] args)
    {
        Assert.ThrowsAny<ArgumentException>(() => Program.Build(args, new MatchmakerOptions { Urls = "http://127.0.0.1:0" }));
    }

    [Fact]
    public void Redis_url_gives_endpoint_and_password()
    {
        var c = Program.RedisConfiguration("redis://:p%40ss@cache.local:6380");
        Assert.Equal("cache.local:6380", c.EndPoints.Single() is DnsEndPoint d ? d.Host + ":" + d.Port : "");
        Assert.Equal("p@ss", c.Password);
        Assert.Equal(6379, ((DnsEndPoint)Program.RedisConfiguration("redis://cache.local").EndPoints.Single()).Port);
    }

    [Theory]
    [InlineData("192.0.2.1", "192.0.2.1", true)]
    [InlineData("192.0.2.1", "::ffff:192.0.2.1", true)]
    [InlineData("192.0.2.1", "192.0.2.2", false)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2:ffff::9", true)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false)]
    public void Rate_limits_group_ipv6_by_64_prefix(string a, string b, bool same)
    {
        Assert.Equal(same, RateLimiter.KeyOf(IPAddress.Parse(a)) == RateLimiter.KeyOf(IPAddress.Parse(b)));
    }
}
