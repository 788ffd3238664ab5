using System.Net;
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;
using Vandra.Engine.Networking;

namespace Vandra.Engine.Tests.Networking;

/// <summary>A bare LiteNetLib peer that passes the handshake and then sends whatever bytes a test gives it.</summary>
internal sealed class RawPeer : IDisposable
{
    private readonly EventBasedNetListener _listener = new();
    public readonly NetManager Net;
    public readonly NetPeer Peer;
    public bool Connected;
    public bool Disconnected;

    public RawPeer(NetworkManager server, string version = NetFixture.Version, string name = "raw")
    {
        Net = new NetManager(_listener) { UpdateTime = 1, IPv6Enabled = false, ChannelsCount = 4, DisconnectTimeout = 5000 };
        Assert.True(Net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0));
        _listener.PeerConnectedEvent += _ => Connected = true;
        _listener.PeerDisconnectedEvent += (_, _) => Disconnected = true;
        var hs = new NetWriter();
        hs.WriteUInt(0x524E4456);
        hs.WriteByte(1);
        hs.WriteString(version);
        hs.WriteUInt(server.World.Templates.RegistryHash());
        hs.WriteString("");
        hs.WriteString(name);
        Peer = Net.Connect("127.0.0.1", server.Port, NetDataWriter.FromBytes(hs.ToArray(), false))!;
    }

    public void Poll() => Net.PollEvents();

    public void Send(ReadOnlySpan<byte> data, DeliveryMethod method = DeliveryMethod.Unreliable) => Peer.Send(data, 0, method);

    public void Dispose() => Net.Stop();
}

public class DefenceTests
{
    private static byte[] Message(ushort id, Action<NetWriter>? body = null)
    {
        var w = new NetWriter();
        w.WriteUShort(id);
        body?.Invoke(w);
        return w.ToArray();
    }

    private static uint CommandId(string name) => CallTable.For(typeof(Counter)).Get(name, CallKind.Command).Id;

    [Fact]
    public void Fuzzed_packets_are_dropped_and_counted_while_the_legitimate_client_is_served()
    {
        using var f = new NetFixture();
        var server = f.Server(settings: s => { s.FaultLimit = int.MaxValue; s.MaxMessageSize = 4096; });
        var client = f.Client(server);
        var mine = server.Spawn(server.World.Templates.Get(TestContent.Thing)!, Vector3.Zero, Quaternion.Identity, server.ServerSideOf(client));
        var otherThing = server.Spawn(server.World.Templates.Get(TestContent.Thing)!, Vector3.Zero, Quaternion.Identity);
        var mineId = mine.GetComponent<NetworkIdentity>()!;
        Assert.True(f.RunUntil(() => client.Copy(mineId) is { HasAuthority: true }));

        using var raw = new RawPeer(server);
        Assert.True(f.RunUntil(() => { raw.Poll(); return raw.Connected && server.Connections.Count == 2; }));
        var fuzzConn = server.Connections.Single(c => c.ConnectData == "raw");

        uint cmdAdd = CommandId("CmdAdd");
        uint[] knownIds = [mineId.NetId, otherThing.GetComponent<NetworkIdentity>()!.NetId];
        var valid = new List<byte[]>
        {
            Message(NetMessages.Command, w => { w.WriteVarUInt(knownIds[0]); w.WriteByte(0); w.WriteUInt(cmdAdd); w.WriteInt(1); w.WriteString("x"); }),
            Message(NetMessages.Command, w => { w.WriteVarUInt(knownIds[1]); w.WriteByte(0); w.WriteUInt(CommandId("CmdAddOpen")); w.WriteInt(1); }),
            Message(NetMessages.Transforms, w => { w.WriteDouble(1); w.WriteVarUInt(knownIds[0]); w.WriteByte(0); w.WriteVector3(Vector3.One); w.WriteQuaternion(Quaternion.Identity); }),
            Message(NetMessages.Ready, w => w.WriteVarUInt(1)),
            Message(NetMessages.LobbyReady, w => w.WriteBool(true)),
        };
        var rng = new Random(1234);
        int sent = 0;
        byte[] buffer = new byte[900];
        for (int round = 0; round < 50; round++)
        {
            for (int i = 0; i < 2000; i++)
            {
                Span<byte> packet;
                switch (rng.Next(6))
                {
                    case 0: // random garbage of random length, including empty
                        packet = buffer.AsSpan(0, rng.Next(0, 64));
                        rng.NextBytes(packet);
                        break;
                    case 1: // a valid message cut short
                    {
                        var v = valid[rng.Next(valid.Count)];
                        packet = buffer.AsSpan(0, rng.Next(0, v.Length));
                        v.AsSpan(0, packet.Length).CopyTo(packet);
                        break;
                    }
                    case 2: // a valid message with flipped bytes and extra tail
                    {
                        var v = valid[rng.Next(valid.Count)];
                        int len = v.Length + rng.Next(0, 8);
                        packet = buffer.AsSpan(0, len);
                        rng.NextBytes(packet);
                        v.CopyTo(packet);
                        for (int k = rng.Next(1, 4); k > 0; k--) packet[rng.Next(len)] ^= (byte)(1 << rng.Next(8));
                        break;
                    }
                    case 3: // forged object, behaviour and method ids
                    {
                        var w = new NetWriter();
                        w.WriteUShort(NetMessages.Command);
                        w.WriteVarUInt(rng.Next(3) == 0 ? knownIds[rng.Next(2)] : (uint)rng.Next());
                        w.WriteByte((byte)rng.Next(3));
                        w.WriteUInt(rng.Next(2) == 0 ? cmdAdd : (uint)rng.Next());
                        w.WriteInt(rng.Next());
                        w.WriteString("forged");
                        packet = buffer.AsSpan(0, w.Length);
                        w.Span.CopyTo(packet);
                        break;
                    }
                    case 4: // every message id, engine, game and undefined, with a random body
                    {
                        packet = buffer.AsSpan(0, 2 + rng.Next(0, 40));
                        rng.NextBytes(packet);
                        ushort id = (ushort)(rng.Next(4) == 0 ? rng.Next(0, 60) : rng.Next(0, 65536));
                        packet[0] = (byte)id;
                        packet[1] = (byte)(id >> 8);
                        break;
                    }
                    default: // transforms with non-finite numbers and references to foreign objects
                    {
                        var w = new NetWriter();
                        w.WriteUShort(NetMessages.Transforms);
                        w.WriteDouble(rng.Next(2) == 0 ? double.NaN : 1);
                        w.WriteVarUInt(knownIds[rng.Next(2)]);
                        w.WriteByte(0);
                        w.WriteVector3(new Vector3(rng.Next(2) == 0 ? float.NaN : 1, float.PositiveInfinity, 0));
                        w.WriteQuaternion(Quaternion.Identity);
                        packet = buffer.AsSpan(0, w.Length);
                        w.Span.CopyTo(packet);
                        break;
                    }
                }
                raw.Send(packet, i % 50 == 0 ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
                sent++;
            }
            // A few oversized messages, fragmented by the transport.
            for (int i = 0; i < 4; i++) { raw.Send(new byte[5000], DeliveryMethod.ReliableOrdered); sent++; }
            f.Tick();
            raw.Poll();
            Thread.Sleep(2);
            f.Tick();
        }
        Assert.True(sent >= 100_000);
        // Let the reliable part drain, then check the legitimate client still gets served.
        Assert.True(f.RunUntil(() => { raw.Poll(); return raw.Peer.GetPacketsCountInReliableQueue(0, true) == 0; }, 20));
        f.RunFor(0.2);

        var c = mine.GetComponent<Counter>()!;
        int before = c.CommandRuns;
        client.Copy(mineId)!.Get<Counter>().Add(1000, "still here");
        Assert.True(f.RunUntil(() => c.CommandRuns > before && c.LastText == "still here" && client.Copy(mineId)!.Get<Counter>().Value == c.Value));
        Assert.True(client.IsClientConnected);
        Assert.Equal(0, server.ServerSideOf(client).Faults);

        Assert.False(raw.Disconnected);
        Assert.True(fuzzConn.Faults > 50_000, $"only {fuzzConn.Faults} faults counted");
        Assert.True(server.Stats.MessagesDropped >= fuzzConn.Faults);
        Assert.True(server.Stats.Faults >= fuzzConn.Faults);
    }

    [Fact]
    public void A_peer_whose_faults_pass_the_limit_is_disconnected_and_logged()
    {
        using var f = new NetFixture();
        var server = f.Server(settings: s => s.FaultLimit = 20);
        var client = f.Client(server);
        var lines = new List<string>();
        void OnLog(string m, string _, LogKind k) { if (m.Contains("faulty messages")) lock (lines) lines.Add(m); }
        Log.Received += OnLog;
        try
        {
            using var raw = new RawPeer(server);
            Assert.True(f.RunUntil(() => { raw.Poll(); return raw.Connected; }));
            for (int i = 0; i < 25; i++) raw.Send(Message(999), DeliveryMethod.ReliableOrdered);
            Assert.True(f.RunUntil(() => { raw.Poll(); return raw.Disconnected; }));
            Assert.Equal(1, server.Stats.PeersDropped);
            lock (lines) Assert.Contains(lines, l => l.Contains("after 21 faulty messages"));
            Assert.True(client.IsClientConnected);
        }
        finally { Log.Received -= OnLog; }
    }

    [Fact]
    public void A_command_flood_over_the_budget_disconnects_the_flooder_and_nobody_else()
    {
        using var f = new NetFixture();
        var server = f.Server();
        var flooder = f.Client(server);
        var player = f.Client(server);
        var floodThing = server.Spawn(server.World.Templates.Get(TestContent.Thing)!, Vector3.Zero, Quaternion.Identity, server.ServerSideOf(flooder));
        var playThing = server.Spawn(server.World.Templates.Get(TestContent.Thing)!, Vector3.Zero, Quaternion.Identity, server.ServerSideOf(player));
        var floodId = floodThing.GetComponent<NetworkIdentity>()!;
        var playId = playThing.GetComponent<NetworkIdentity>()!;
        Assert.True(f.RunUntil(() => flooder.Copy(floodId) is { HasAuthority: true } && player.Copy(playId) is { HasAuthority: true }));
        NetDisconnectInfo? floodEnd = null;
        flooder.ClientDisconnected += (_, i) => floodEnd = i;

        var flood = flooder.Copy(floodId)!.Get<Counter>();
        for (int i = 0; i < 3000; i++) flood.Add(1, "x");
        var normal = player.Copy(playId)!.Get<Counter>();
        int sentByPlayer = 0;
        Assert.True(f.RunUntil(() =>
        {
            if (sentByPlayer < 200) { normal.Add(1, "ok"); sentByPlayer++; } // about one a frame: well inside the budget
            return floodEnd != null;
        }, 10));
        Assert.Equal(NetDisconnectReason.ServerClosed, floodEnd!.Value.Reason);
        Assert.Equal("too many faulty messages", floodEnd.Value.Message);
        Assert.True(floodThing.GetComponent<Counter>()!.CommandRuns < 1000);

        Assert.True(f.RunUntil(() => { if (sentByPlayer < 200) { normal.Add(1, "ok"); sentByPlayer++; } return sentByPlayer == 200 && playThing.GetComponent<Counter>()!.CommandRuns == 200; }, 10));
        Assert.True(player.IsClientConnected);
        Assert.Equal(0, server.ServerSideOf(player).Faults);
        Assert.Equal(1, server.Stats.PeersDropped);
    }

    [Fact]
    public void Messages_declared_server_to_client_only_are_faults_from_a_client_and_not_sent_by_one()
    {
        using var f = new NetFixture();
        var host = f.Host();
        var client = f.Client(host);
        const short Kicked = 60, Begins = 61, Chat = 62;
        host.DeclareServerToClientOnly(Kicked, Begins);
        client.DeclareServerToClientOnly(Kicked, Begins);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.DeclareServerToClientOnly(Chat, NetMessages.FirstUserId - 1));
        Assert.False(host.IsServerToClientOnly(Chat)); // a refused declaration declares nothing
        var handled = new List<short>();
        foreach (var id in new[] { Kicked, Begins, Chat }) host.RegisterServerHandler(id, (_, _) => handled.Add(id));
        client.SendToServer(Kicked); // an honest client does not send them
        host.SendToServer(Begins); // nor does the host deliver them from its own client
        using var raw = new RawPeer(host);
        Assert.True(f.RunUntil(() => { raw.Poll(); return raw.Connected && host.Connections.Count == 3; }));
        var forger = host.Connections.Single(c => c.ConnectData == "raw");
        raw.Send(Message((ushort)Kicked), DeliveryMethod.ReliableOrdered);
        raw.Send(Message((ushort)Begins), DeliveryMethod.ReliableOrdered);
        Assert.True(f.RunUntil(() => forger.Faults == 2));
        client.SendToServer(Chat);
        Assert.True(f.RunUntil(() => handled.Count == 1));
        Assert.Equal([Chat], handled);
        Assert.Equal(0, host.ServerSideOf(client).Faults);
        Assert.True(client.IsClientConnected);
    }

    public enum Kind { Ready, LobbyReady, Custom, Command, Transforms }

    [Theory]
    [InlineData(Kind.Ready)]
    [InlineData(Kind.LobbyReady)]
    [InlineData(Kind.Custom)]
    [InlineData(Kind.Command)]
    [InlineData(Kind.Transforms)]
    public void Every_kind_of_client_message_draws_on_a_budget(Kind kind)
    {
        using var f = new NetFixture();
        var server = f.Server(settings: s => { s.CommandRate = 1; s.CommandBurst = 20; s.TransformRate = 10; s.FaultLimit = int.MaxValue; });
        int custom = 0;
        server.RegisterServerHandler(60, (_, r) => { r.ExpectEnd(); custom++; });
        var thing = server.Spawn(server.World.Templates.Get(TestContent.Thing)!, Vector3.Zero, Quaternion.Identity);
        var id = thing.GetComponent<NetworkIdentity>()!;
        using var raw = new RawPeer(server);
        Assert.True(f.RunUntil(() => { raw.Poll(); return raw.Connected && server.Connections.Count == 1; }));
        var conn = server.Connections.Single();
        var message = kind switch
        {
            Kind.Ready => Message(NetMessages.Ready, w => w.WriteVarUInt(99)), // a scene already left: ignored, never a fault by itself
            Kind.LobbyReady => Message(NetMessages.LobbyReady, w => w.WriteBool(true)),
            Kind.Custom => Message(60),
            Kind.Command => Message(NetMessages.Command, w => { w.WriteVarUInt(id.NetId); w.WriteByte(0); w.WriteUInt(CommandId("CmdAddOpen")); w.WriteInt(1); }),
            _ => Message(NetMessages.Transforms, w => w.WriteDouble(1)),
        };
        const int Sent = 100;
        for (int i = 0; i < Sent; i++) raw.Send(message, DeliveryMethod.ReliableOrdered);
        Assert.True(f.RunUntil(() => { raw.Poll(); return conn.Faults + conn.Ignored + custom + thing.GetComponent<Counter>()!.OpenCommandRuns >= Sent || conn.Faults >= Sent - 40; }));
        f.RunFor(0.2);
        Assert.InRange(conn.Faults, Sent - 40, Sent);
    }

    [Fact]
    public void A_handlers_exception_is_the_servers_fault_logged_once_with_its_stack_then_counted()
    {
        using var f = new NetFixture();
        var server = f.Server(settings: s => s.FaultLogInterval = 1.5f);
        var client = f.Client(server);
        server.RegisterServerHandler(61, (_, r) => { r.ExpectEnd(); throw new KeyNotFoundException("no such thing"); });
        server.RegisterServerHandler(62, (_, r) => r.ReadInt()); // reads past the end of an empty message: malformed input
        var thing = server.Spawn(server.World.Templates.Get(TestContent.Thing)!, Vector3.Zero, Quaternion.Identity, server.ServerSideOf(client));
        var id = thing.GetComponent<NetworkIdentity>()!;
        Assert.True(f.RunUntil(() => client.Copy(id) is { HasAuthority: true }));
        var lines = new List<(string Message, string Stack, LogKind Kind)>();
        void OnLog(string m, string st, LogKind k) { if (m.Contains("CmdBoom") || m.Contains("message 61") || m.Contains("message from connection") || m.Contains("messages from connection")) lock (lines) lines.Add((m, st, k)); }
        Log.Received += OnLog;
        try
        {
            var mine = client.Copy(id)!.Get<Counter>();
            for (int i = 0; i < 160; i++) mine.Boom(i); // more than the fault limit, well inside the budget
            for (int i = 0; i < 40; i++) client.SendToServer(61);
            for (int i = 0; i < 5; i++) client.SendToServer(62);
            var counter = thing.GetComponent<Counter>()!;
            var conn = server.ServerSideOf(client);
            Assert.True(f.RunUntil(() => counter.Booms == 160 && server.Stats.HandlerFaults == 200 && conn.Faults == 5, 10));
            Assert.True(f.RunUntil(() => { lock (lines) return lines.Count(l => l.Message.Contains(" more ")) == 3; }, 10));
            f.RunFor(0.2);
            Assert.True(client.IsClientConnected);
            Assert.Equal(5, conn.Faults); // only the malformed messages count against the client
            lock (lines)
            {
                var boom = Assert.Single(lines, l => l.Kind == LogKind.Exception && l.Message.Contains("Counter.CmdBoom"));
                Assert.Contains("InvalidOperationException", boom.Message);
                Assert.Contains(conn.ToString(), boom.Message);
                Assert.Contains("CmdBoom", boom.Stack);
                Assert.Contains(lines, l => l.Message.Contains("Counter.CmdBoom failed 159 more times"));
                var custom = Assert.Single(lines, l => l.Kind == LogKind.Exception && l.Message.Contains("message 61"));
                Assert.Contains("KeyNotFoundException", custom.Message);
                Assert.Contains(lines, l => l.Message.Contains("message 61") && l.Message.Contains("failed 39 more times"));
                Assert.Single(lines, l => l.Message.Contains("dropped a message from " + conn));
                Assert.Contains(lines, l => l.Message.Contains("dropped 4 more messages from " + conn));
            }
        }
        finally { Log.Received -= OnLog; }
    }

    [Fact]
    public void Oversized_messages_are_refused_at_the_limit_counted_and_logged_in_few_lines()
    {
        using var f = new NetFixture();
        var server = f.Server(settings: s => s.MaxMessageSize = 4096);
        var client = f.Client(server);
        int transportLines = 0;
        void OnLog(string m, string _, LogKind k) { if (m.StartsWith("[Transport]", StringComparison.Ordinal)) Interlocked.Increment(ref transportLines); }
        Log.Received += OnLog;
        try
        {
            using var raw = new RawPeer(server);
            Assert.True(f.RunUntil(() => { raw.Poll(); return raw.Connected && server.Connections.Count == 2; }));
            var conn = server.Connections.Single(c => c.ConnectData == "raw");
            raw.Send(new byte[5000], DeliveryMethod.ReliableOrdered);      // past the server's message limit, within the transport's
            raw.Send(new byte[1 << 20], DeliveryMethod.ReliableOrdered);   // far past the transport's fragment limit
            Assert.True(f.RunUntil(() => { raw.Poll(); return server.Stats.OversizedMessages == 2 && raw.Peer.GetPacketsCountInReliableQueue(0, true) == 0; }, 20));
            f.RunFor(0.2);
            Assert.Equal(2, server.Stats.OversizedMessages);
            Assert.Equal(2, conn.Faults);
            Assert.True(transportLines <= 2 * (TransportLog.LinesPerInterval + 1), $"{transportLines} transport log lines");
            Assert.True(client.IsClientConnected);
            Assert.Equal(0, server.ServerSideOf(client).Faults);
        }
        finally { Log.Received -= OnLog; }
    }
}
