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
    [InlineData("--port", "0")]
    [InlineData("--urls", "http://127.0.0.1:0")]
    [InlineData("--urls", "http://127.0.0.1:7780;http://[::1]:0")]
    [InlineData("--urls", "ftp://127.0.0.1:21")]
    [InlineData("--password-iterations", "999")]
    [InlineData("--max-connections", "0")]
    public void Bad_arguments_are_refused_before_anything_starts(params string[] args)
    {
        Assert.ThrowsAny<ArgumentException>(() => Program.Build(args, new MatchmakerOptions { Urls = "http://127.0.0.1:0" }));
    }

    [Fact]
    public async Task Port_0_is_refused_with_a_clear_message_and_status_2()
    {
        var err = new StringWriter();
        TextWriter was = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(2, await Program.Main(["--port", "0"]));
        }
        finally
        {
            Console.SetError(was);
        }
        Assert.Contains("port 0 would be a random port that no game can be told of", err.ToString());
    }

    [Fact]
    public void Defence_arguments_are_applied()
    {
        var o = new MatchmakerOptions();
        Program.ApplyArgs(["--matches-per-address", "2", "--creates-per-minute-per-network", "7", "--heartbeats-per-minute", "9",
            "--wrong-passwords-per-minute", "4", "--password-checks", "3", "--password-iterations", "20000",
            "--no-reachability-check", "--log-requests", "--environment", "Staging", "--urls", "http://*:7790"], o);
        Assert.Equal((2, 7, 9, 4, 3, 20000), (o.MatchesPerAddress, o.CreatesPerMinutePerNetwork, o.HeartbeatsPerMinute,
            o.WrongPasswordsPerMinute, o.MaxConcurrentPasswordChecks, o.Pbkdf2Iterations));
        Assert.Equal((false, true, "Staging", "http://*:7790"), (o.ReachabilityCheck, o.LogRequests, o.EnvironmentName, o.Urls));
        Assert.Equal("Production", new MatchmakerOptions().EnvironmentName);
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
