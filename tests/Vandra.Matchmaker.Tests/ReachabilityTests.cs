using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Vandra.Matchmaker.Tests;

/// <summary>A match is listed only once its host answered the probe on its game port with proof of its token.</summary>
public class ReachabilityTests
{
    /// <summary>A game port on loopback that answers probes the way the game does, or in one of the wrong ways.</summary>
    public sealed class FakeGameHost : IDisposable
    {
        public enum Fault { None, WrongMac, WrongNonce, OtherPort, Silent }

        private readonly UdpClient _socket = new(new IPEndPoint(IPAddress.Loopback, 0));
        private readonly UdpClient _other = new(new IPEndPoint(IPAddress.Loopback, 0));
        private readonly CancellationTokenSource _stop = new();
        private readonly Task _loop;
        public string HostToken = "";
        public volatile Fault Mode;
        public int Probes;

        public FakeGameHost(Fault mode = Fault.None)
        {
            Mode = mode;
            _loop = Task.Run(Loop);
        }

        public int Port => ((IPEndPoint)_socket.Client.LocalEndPoint!).Port;

        private async Task Loop()
        {
            while (!_stop.IsCancellationRequested)
            {
                UdpReceiveResult r;
                try { r = await _socket.ReceiveAsync(_stop.Token); }
                catch (OperationCanceledException) { return; }
                catch (SocketException) { continue; }
                byte[] p = r.Buffer;
                if (p.Length != 45 || p[0] != 0x09 || Encoding.ASCII.GetString(p, 1, 4) != "VMP1") continue;
                Interlocked.Increment(ref Probes);
                if (Mode == Fault.Silent) continue;
                byte[] a = new byte[45];
                a[0] = 0x09;
                "VMR1"u8.CopyTo(a.AsSpan(1));
                p.AsSpan(5, 24).CopyTo(a.AsSpan(5));
                if (Mode == Fault.WrongNonce) a[20] ^= 1;
                byte[] key = SHA256.HashData(Encoding.UTF8.GetBytes(Mode == Fault.WrongMac ? HostToken + "x" : HostToken));
                HMACSHA256.HashData(key, a.AsSpan(1, 28)).AsSpan(0, 16).CopyTo(a.AsSpan(29));
                await (Mode == Fault.OtherPort ? _other : _socket).SendAsync(a, r.RemoteEndPoint);
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _socket.Dispose();
            _other.Dispose();
            try { _loop.Wait(1000); } catch (AggregateException) { }
        }
    }

    private static Task<MatchmakerHost> Start(string store, Action<MatchmakerOptions>? more = null) =>
        MatchmakerHost.StartAsync(store, o =>
        {
            o.ReachabilityCheck = true;
            o.ReachabilityWindow = TimeSpan.FromSeconds(1);
            o.ReachabilityCooldown = TimeSpan.FromSeconds(0.5);
            more?.Invoke(o);
        });

    /// <summary>Creates a match for the fake host's port, handing the host its token as the game would.</summary>
    private static async Task<(ulong Id, string HostToken)> Register(MatchmakerHost host, FakeGameHost game, string name, string password = "")
    {
        // The token arrives with the answer; until the fake knows it, it answers with a wrong proof.
        var m = await Api.Create(host.Http, name, password: password, port: game.Port);
        game.HostToken = m.HostToken;
        return m;
    }

    private static async Task<bool> ListedWithin(MatchmakerHost host, ulong id, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (Api.Ids(await Api.List(host.Http)).Contains(id)) return true;
            await Task.Delay(50);
        }
        return false;
    }

    [Theory, MemoryStore, RedisStore]
    public async Task A_match_is_listed_and_joinable_once_its_host_answers(string store)
    {
        await using var host = await Start(store);
        using var game = new FakeGameHost();
        var m = await Register(host, game, "reachable", password: "pw");
        Assert.True(await ListedWithin(host, m.Id, 5), "listed after the answer");
        Assert.True(game.Probes >= 1);
        Assert.Equal(HttpStatusCode.OK, (await Api.Join(host.Http, m.Id, "pw")).Status);
    }

    public static IEnumerable<object?[]> Faults =>
    [
        [FakeGameHost.Fault.Silent],
        [FakeGameHost.Fault.WrongMac],
        [FakeGameHost.Fault.WrongNonce],
        [FakeGameHost.Fault.OtherPort],
    ];

    [Theory, MemoryStore(nameof(Faults)), RedisStore(nameof(Faults))]
    public async Task A_match_whose_host_does_not_answer_properly_stays_unlisted_and_unjoinable(string store, FakeGameHost.Fault fault)
    {
        await using var host = await Start(store);
        using var game = new FakeGameHost(fault);
        var m = await Register(host, game, "unproven");
        Assert.False(await ListedWithin(host, m.Id, 1.3), "not listed: " + fault);
        Assert.True(game.Probes >= 3, "probed again within the window");
        Assert.Equal(HttpStatusCode.NotFound, (await Api.Join(host.Http, m.Id)).Status);
        // The host still owns it: heartbeats and destroy work.
        Assert.Equal(HttpStatusCode.NoContent, await Api.Heartbeat(host.Http, m.Id, m.HostToken, 0));
        Assert.Equal(HttpStatusCode.NoContent, await Api.Destroy(host.Http, m.Id, m.HostToken));
    }

    [Theory, MemoryStore, RedisStore]
    public async Task A_heartbeat_after_the_window_starts_another_round(string store)
    {
        await using var host = await Start(store);
        using var game = new FakeGameHost(FakeGameHost.Fault.Silent);
        var m = await Register(host, game, "late");
        await Task.Delay(1600); // the first round is over, and its cool-down
        int before = game.Probes;
        game.Mode = FakeGameHost.Fault.None; // the host's port opened meanwhile
        Assert.False(await ListedWithin(host, m.Id, 0.5), "no probe without a heartbeat");
        Assert.Equal(before, game.Probes);
        Assert.Equal(HttpStatusCode.NoContent, await Api.Heartbeat(host.Http, m.Id, m.HostToken, 0));
        Assert.True(await ListedWithin(host, m.Id, 3));
    }

    [Theory, MemoryStore, RedisStore]
    public async Task A_flood_from_addresses_without_a_game_host_lists_nothing_and_is_capped(string store)
    {
        await using var host = await Start(store, o => o.MaxUnverifiedMatches = 30);
        var refused = new List<HttpStatusCode>();
        for (int i = 0; i < 40; i++)
        {
            using HttpClient c = host.Client("127.0.7." + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            var (status, _) = await Api.Send(c, HttpMethod.Post, "/api/matches", new { name = "flood " + i, maxSize = 4, port = 9 });
            if (status != HttpStatusCode.Created) refused.Add(status);
        }
        Assert.Equal(10, refused.Count);
        Assert.All(refused, s => Assert.Equal(HttpStatusCode.ServiceUnavailable, s));
        Assert.Equal(0, (await Api.List(host.Http)).GetProperty("total").GetInt32());

        // A real host still gets in once the unverified ones have expired.
        host.Clock.Advance(TimeSpan.FromSeconds(15));
        using var game = new FakeGameHost();
        var m = await Register(host, game, "real");
        Assert.True(await ListedWithin(host, m.Id, 5));
        Assert.Equal(1, (await Api.List(host.Http)).GetProperty("total").GetInt32());
    }

    [Fact]
    public void Probes_are_as_large_as_answers_and_carry_the_match_and_nonce()
    {
        UInt128 nonce = (UInt128)0x0123456789ABCDEFUL << 64 | 42;
        byte[] p = ReachabilityProber.Probe(0x1122334455667788UL, nonce);
        Assert.Equal(ReachabilityProber.DatagramSize, p.Length);
        Assert.Equal(0x09, p[0]);
        Assert.Equal("VMP1", Encoding.ASCII.GetString(p, 1, 4));
        Assert.Equal(0x1122334455667788UL, BinaryPrimitives.ReadUInt64BigEndian(p.AsSpan(5)));
        Assert.Equal(nonce, BinaryPrimitives.ReadUInt128LittleEndian(p.AsSpan(13)));
    }
}
