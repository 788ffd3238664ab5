using System.Diagnostics;
using Vandra.Engine.Networking;

namespace Vandra.Engine.Tests.Networking;

public class ConnectionTests
{
    private static NetDisconnectInfo? ConnectAndWaitForEnd(NetFixture f, NetworkManager client, int port)
    {
        NetDisconnectInfo? seen = null;
        bool connected = false;
        client.ClientConnected += _ => connected = true;
        client.ClientDisconnected += (_, info) => seen = info;
        Assert.True(client.StartClient("127.0.0.1", port));
        Assert.True(f.RunUntil(() => seen != null), "no refusal arrived");
        Assert.False(connected);
        Assert.False(client.IsActive);
        return seen;
    }

    [Theory]
    [InlineData("version")]
    [InlineData("templates")]
    public void A_different_version_or_template_set_is_refused_with_its_message(string what)
    {
        using var f = new NetFixture();
        var server = f.Server();
        var client = what == "version"
            ? f.NewPeer()
            : f.NewPeer(register: w => { TestContent.Register(w); w.Templates.Register("Extra", ww => new GameObject(ww, "Extra")); });
        if (what == "version") client.Version = "test-2";
        var info = ConnectAndWaitForEnd(f, client, server.Port);
        Assert.Equal(NetDisconnectReason.Refused, info!.Value.Reason);
        Assert.Equal("version mismatch", info.Value.Message);
        Assert.Equal(info, client.LastDisconnect);
        Assert.Empty(server.Connections);
    }

    [Fact]
    public void A_full_server_refuses_the_extra_client_with_its_message()
    {
        using var f = new NetFixture();
        var host = f.Host(maxConnections: 2);
        var a = f.Client(host);
        var b = f.Client(host);
        var info = ConnectAndWaitForEnd(f, f.NewPeer(), host.Port);
        Assert.Equal(NetDisconnectReason.Refused, info!.Value.Reason);
        Assert.Equal("server full", info.Value.Message);
        Assert.Equal(3, host.Connections.Count); // the host's own and two clients
        Assert.True(a.IsClientConnected && b.IsClientConnected);
    }

    [Fact]
    public void A_local_host_takes_a_free_loopback_port_refuses_every_client_and_frees_it_when_stopped()
    {
        using var f = new NetFixture();
        // The bind setting names every interface: a local host ignores it.
        var host = f.NewPeer(s => s.BindAddress = "0.0.0.0");
        bool approvalAsked = false;
        host.ConnectApproval = _ => { approvalAsked = true; return null; };
        Assert.True(host.StartLocalHost());
        Assert.True(host.IsHost && host.IsLocalOnly);
        Assert.NotEqual(0, host.Port);
        // Loopback only: another address of this machine is still free on that port.
        using (var other = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Parse("127.0.0.2"), host.Port))) { }

        var info = ConnectAndWaitForEnd(f, f.NewPeer(), host.Port);
        Assert.Equal(NetDisconnectReason.Refused, info!.Value.Reason);
        Assert.Equal("local only", info.Value.Message);
        Assert.False(approvalAsked);
        Assert.Single(host.Connections); // its own

        int port = host.Port;
        host.Stop();
        Assert.False(host.IsLocalOnly);
        using (var again = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port))) { }
        // The same manager hosts normally afterwards, and takes clients.
        Assert.True(host.StartHost(0, 2));
        Assert.False(host.IsLocalOnly);
        f.Client(host);
    }

    [Fact]
    public void The_approval_callback_sees_token_and_name_and_its_refusal_reaches_the_client()
    {
        using var f = new NetFixture();
        var server = f.Server();
        ConnectRequest? asked = null;
        server.ConnectApproval = req =>
        {
            asked = req;
            return req.JoinToken == "good" ? null : "bad join token";
        };
        var bad = f.NewPeer();
        bad.JoinToken = "forged";
        bad.ConnectData = "Mallory";
        var info = ConnectAndWaitForEnd(f, bad, server.Port);
        Assert.Equal("bad join token", info!.Value.Message);
        Assert.Equal("Mallory", asked!.ConnectData);
        Assert.Equal(NetFixture.Version, asked.Version);
        Assert.StartsWith("127.0.0.1:", asked.Address);

        var good = f.NewPeer();
        good.JoinToken = "good";
        good.ConnectData = "Alice";
        Assert.True(good.StartClient("127.0.0.1", server.Port));
        Assert.True(f.RunUntil(() => good.ClientConnection is { IsReady: true }));
        Assert.Equal("Alice", server.Connections.Single().ConnectData);
    }

    [Fact]
    public void Server_connect_and_disconnect_events_follow_graceful_and_silent_leaves()
    {
        using var f = new NetFixture();
        var server = f.Server(settings: s => s.DisconnectTimeoutMs = 400);
        var joined = new List<int>();
        var left = new List<int>();
        server.ServerConnected += c => joined.Add(c.Id);
        server.ServerDisconnected += c => left.Add(c.Id);
        var polite = f.Client(server);
        var silent = f.Client(server);
        Assert.Equal(new[] { 1, 2 }, joined);
        Assert.Equal(1, polite.ClientConnection!.Id);

        NetDisconnectInfo? politeEnd = null;
        polite.ClientDisconnected += (_, i) => politeEnd = i;
        polite.Stop();
        Assert.Equal(NetDisconnectReason.Stopped, politeEnd!.Value.Reason);
        Assert.True(f.RunUntil(() => left.Contains(1), 2));
        Assert.DoesNotContain(2, left);

        silent.StopSilently();
        var sw = Stopwatch.StartNew();
        Assert.True(f.RunUntil(() => left.Contains(2), 5));
        Assert.True(sw.Elapsed.TotalSeconds > 0.2, "a silent peer is only noticed by its time-out");
        Assert.Empty(server.Connections);
    }

    [Fact]
    public void A_client_learns_why_the_server_dropped_it()
    {
        using var f = new NetFixture();
        var server = f.Server();
        var client = f.Client(server);
        NetDisconnectInfo? end = null;
        client.ClientDisconnected += (_, i) => end = i;
        server.Stop();
        Assert.True(f.RunUntil(() => end != null));
        Assert.Equal(NetDisconnectReason.ServerClosed, end!.Value.Reason);
        Assert.Equal("server stopped", end.Value.Message);
    }

    [Fact]
    public void A_kicked_client_that_ignores_the_kick_message_is_dropped_after_the_grace()
    {
        using var f = new NetFixture();
        var server = f.Server();
        const short Kicked = 60;
        var stubborn = f.Client(server);   // registers no handler for the kick message
        var bystander = f.Client(server);
        var heeding = f.Client(server);
        int kickSeen = 0;
        heeding.RegisterClientHandler(Kicked, (c, _) => { kickSeen++; c.Disconnect(); });
        NetDisconnectInfo? stubbornEnd = null;
        stubborn.ClientDisconnected += (_, i) => stubbornEnd = i;
        Assert.Throws<ArgumentOutOfRangeException>(() => server.Kick(server.ServerSideOf(stubborn), NetMessages.FirstUserId - 1));

        var sw = Stopwatch.StartNew();
        server.Kick(server.ServerSideOf(stubborn), Kicked, 0.5f);
        server.Kick(server.ServerSideOf(heeding), Kicked, 5f);
        Assert.True(f.RunUntil(() => kickSeen == 1 && !heeding.IsActive));
        Assert.True(f.RunUntil(() => server.Connections.Count == 2, 2)); // the one that heeded left at once
        f.RunFor(0.2);
        Assert.Contains(server.Connections, c => c.Id == stubborn.ClientConnection!.Id); // still within its grace
        Assert.True(f.RunUntil(() => stubbornEnd != null, 3));
        Assert.True(sw.Elapsed.TotalSeconds >= 0.5);
        Assert.Equal(NetDisconnectReason.ServerClosed, stubbornEnd!.Value.Reason);
        Assert.Equal("kicked", stubbornEnd.Value.Message);
        Assert.Single(server.Connections);
        Assert.True(bystander.IsClientConnected);
    }

    [Fact]
    public void Custom_messages_go_both_ways_and_run_once_on_a_host()
    {
        using var f = new NetFixture();
        var host = f.Host();
        var client = f.Client(host);
        const short Chat = 100;
        var atServer = new List<(int from, string text)>();
        var atClient = new List<string>();
        var atHostClient = new List<string>();
        host.RegisterServerHandler(Chat, (c, r) => atServer.Add((c.Id, r.ReadString(64))));
        client.RegisterClientHandler(Chat, (_, r) => atClient.Add(r.ReadString(64)));
        host.RegisterClientHandler(Chat, (_, r) => atHostClient.Add(r.ReadString(64)));

        var w = new NetWriter();
        w.WriteString("hi server");
        client.SendToServer(Chat, w);
        host.SendToServer(Chat, w); // the host's own client: handled at once
        Assert.Equal(new[] { (0, "hi server") }, atServer);
        Assert.True(f.RunUntil(() => atServer.Count == 2));
        Assert.Equal((client.ClientConnection!.Id, "hi server"), atServer[1]);

        w.Reset();
        w.WriteString("to all");
        host.SendToAllClients(Chat, w);
        Assert.Equal(new[] { "to all" }, atHostClient);
        Assert.True(f.RunUntil(() => atClient.Count == 1));
        Assert.Equal("to all", atClient[0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.RegisterServerHandler(NetMessages.FirstUserId - 1, (_, _) => { }));
    }

    [Fact]
    public void Byte_counters_are_64_bit_and_count_payload_and_headers()
    {
        using var f = new NetFixture();
        var server = f.Server();
        Assert.Equal(0, server.Stats.UserBytesSent);
        var client = f.Client(server);
        const short Blob = 120;
        int got = 0;
        server.RegisterServerHandler(Blob, (_, r) => { r.ReadBytes(); got++; });
        var w = new NetWriter();
        w.WriteBytes(new byte[500]);
        long before = client.Stats.UserBytesSent;
        for (int i = 0; i < 10; i++) client.SendToServer(Blob, w);
        Assert.True(f.RunUntil(() => got == 10));
        Assert.Equal(10 * (2 + w.Length), client.Stats.UserBytesSent - before);
        Assert.True(client.Stats.TotalBytesSent > client.Stats.UserBytesSent);
        Assert.True(server.Stats.UserBytesReceived >= 10 * (2 + w.Length));
        Assert.IsType<long>(server.Stats.TotalBytesReceived);
    }
}
