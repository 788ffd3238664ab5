using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Vandra.Matchmaker.Tests;

/// <summary>Kestrel limits, the per-address connection cap and the health check, on real sockets.</summary>
public class ConnectionTests
{
    [Fact]
    public async Task Kestrel_takes_the_configured_limits()
    {
        var o = new MatchmakerOptions
        {
            Urls = "http://127.0.0.1:0",
            MaxConnections = 123,
            KeepAliveTimeout = TimeSpan.FromSeconds(7),
            RequestHeadersTimeout = TimeSpan.FromSeconds(3),
            MinRequestBodyBytesPerSecond = 500,
        };
        await using WebApplication app = Program.Build([], o);
        KestrelServerLimits l = app.Services.GetRequiredService<IOptions<KestrelServerOptions>>().Value.Limits;
        Assert.Equal(123, l.MaxConcurrentConnections);
        Assert.Equal(TimeSpan.FromSeconds(7), l.KeepAliveTimeout);
        Assert.Equal(TimeSpan.FromSeconds(3), l.RequestHeadersTimeout);
        Assert.Equal(500, l.MinRequestBodyDataRate!.BytesPerSecond);
        Assert.Equal(TimeSpan.FromSeconds(5), l.MinRequestBodyDataRate.GracePeriod);
        Assert.NotNull(l.MinResponseDataRate);
        Assert.Equal(16 * 1024, l.MaxRequestHeadersTotalSize);
    }

    [Fact]
    public void Connections_by_default_stay_well_below_the_descriptor_limit()
    {
        var o = new MatchmakerOptions();
        long limit = DescriptorLimit.Soft ?? 1024;
        Assert.InRange(o.EffectiveMaxConnections, 16, Math.Min(10_000, limit - 256));
        // The defaults are short enough that idle connections do not pile up.
        Assert.True(o.KeepAliveTimeout <= TimeSpan.FromSeconds(15) && o.RequestHeadersTimeout <= TimeSpan.FromSeconds(10));
        Program.ApplyArgs(["--max-connections", "900", "--connections-per-address", "5"], o);
        Assert.Equal((900, 5), (o.EffectiveMaxConnections, o.ConnectionsPerAddress));
    }

    [Fact]
    public async Task Connections_over_the_per_address_cap_are_refused_and_the_cap_frees_when_they_close()
    {
        await using var host = await MatchmakerHost.StartAsync("memory", o => o.ConnectionsPerAddress = 3);
        var idle = new List<Socket>();
        try
        {
            var gate = host.Services.GetRequiredService<ConnectionGate>();
            for (int i = 0; i < 3; i++)
            {
                idle.Add(await Connect(host, "127.0.0.2"));
                // Kestrel accepts in its own time; wait until this one is counted.
                int open = i + 1;
                Assert.True(await Eventually(() => Task.FromResult(gate.OpenFor(IPAddress.Parse("127.0.0.2")) == open)));
            }
            // The fourth from that address is answered 503 at once and closed, before it sends anything.
            using (Socket over = await Connect(host, "127.0.0.2"))
            {
                string answer = await ReadToEnd(over);
                Assert.StartsWith("HTTP/1.1 503", answer);
                Assert.Contains("\"error\":\"too_many_connections\"", answer);
            }
            // Other addresses are served meanwhile.
            using (HttpClient other = host.Client("127.0.0.3"))
                Assert.Equal(0, (await Api.List(other)).GetProperty("total").GetInt32());
        }
        finally
        {
            foreach (Socket s in idle) s.Dispose();
        }
        using HttpClient again = host.Client("127.0.0.2");
        Assert.True(await Eventually(async () =>
        {
            try { return (await again.GetAsync("/api/matches")).StatusCode == HttpStatusCode.OK; }
            catch (HttpRequestException) { return false; }
        }), "the address is served again once its connections closed");
    }

    [Fact]
    public async Task Near_the_total_the_oldest_connection_makes_room_for_a_new_one()
    {
        await using var host = await MatchmakerHost.StartAsync("memory", o => o.MaxConnections = 5);
        Assert.Equal(4, host.Options.GateConnections);
        var gate = host.Services.GetRequiredService<ConnectionGate>();
        var idle = new List<Socket>();
        try
        {
            for (int i = 0; i < 4; i++)
            {
                string from = "127.0.1." + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                idle.Add(await Connect(host, from));
                Assert.True(await Eventually(() => Task.FromResult(gate.OpenFor(IPAddress.Parse(from)) == 1)));
            }
            // A new client is served; the oldest idle connection is closed for it.
            using Socket fresh = await Connect(host, "127.0.1.9");
            await fresh.SendAsync(Encoding.ASCII.GetBytes("GET /healthz HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
            Assert.StartsWith("HTTP/1.1 200 OK", await ReadToEnd(fresh));
            Assert.Equal("", await ReadToEnd(idle[0]));
            Assert.Equal(1, gate.Evicted);
            Assert.True(idle.Skip(1).All(s => !s.Poll(0, SelectMode.SelectRead)), "the younger ones stay open");
        }
        finally
        {
            foreach (Socket s in idle) s.Dispose();
        }
    }

    [Fact]
    public async Task Idle_and_slow_connections_are_closed_by_the_time_outs()
    {
        await using var host = await MatchmakerHost.StartAsync("memory", o =>
        {
            o.KeepAliveTimeout = TimeSpan.FromSeconds(1);
            o.RequestHeadersTimeout = TimeSpan.FromSeconds(1);
        });
        using Socket silent = await Connect(host, "127.0.0.4");
        using Socket slow = await Connect(host, "127.0.0.5");
        await slow.SendAsync(Encoding.ASCII.GetBytes("GET /api/matches HTTP/1.1\r\nHo"));
        using Socket kept = await Connect(host, "127.0.0.6");
        await kept.SendAsync(Encoding.ASCII.GetBytes("GET /healthz HTTP/1.1\r\nHost: x\r\n\r\n"));

        // Each read ends (the server closes, perhaps after a time-out answer) well before the 20 s of ReadToEnd.
        string[] reads = await Task.WhenAll(ReadToEnd(silent), ReadToEnd(slow), ReadToEnd(kept)).WaitAsync(TimeSpan.FromSeconds(15));
        Assert.DoesNotContain("200 OK", reads[0] + reads[1]);
        Assert.StartsWith("HTTP/1.1 200 OK", reads[2]); // answered, then closed once idle
    }

    [Theory, MemoryStore, RedisStore]
    public async Task Health_check_answers_ok_and_fails_without_the_probe_socket(string store)
    {
        await using var host = await MatchmakerHost.StartAsync(store, o => o.ReachabilityCheck = true);
        var (status, body) = await Api.Send(host.Http, HttpMethod.Get, "/healthz");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("ok", body.GetProperty("status").GetString());

        await host.Services.GetRequiredService<ReachabilityProber>().StopAsync(CancellationToken.None);
        (status, body) = await Api.Send(host.Http, HttpMethod.Get, "/healthz");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Equal("unhealthy", body.GetProperty("error").GetString());
        Assert.Contains("probe socket", body.GetProperty("message").GetString());
    }

    private static async Task<Socket> Connect(MatchmakerHost host, string from)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        s.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        await s.ConnectAsync(IPAddress.Loopback, host.BaseAddress.Port);
        return s;
    }

    /// <summary>Everything the server sends until it closes (or resets) the connection; at most 20 s.</summary>
    private static async Task<string> ReadToEnd(Socket s)
    {
        var text = new StringBuilder();
        byte[] buffer = new byte[4096];
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        try
        {
            int n;
            while ((n = await s.ReceiveAsync(buffer, SocketFlags.None, cts.Token)) > 0) text.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        catch (SocketException) { }
        return text.ToString();
    }

    private static async Task<bool> Eventually(Func<Task<bool>> check)
    {
        for (int i = 0; i < 100; i++)
        {
            if (await check()) return true;
            await Task.Delay(50);
        }
        return false;
    }
}
