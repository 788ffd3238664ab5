using LiteNetLib;
using Vandra.Engine.Networking;

namespace Vandra.Engine.Tests.Networking;

/// <summary>The connection gate: connect requests, transport callbacks, admission.</summary>
public class GateTests
{
    [Fact]
    public void Empty_and_cut_handshakes_from_fresh_ports_are_refused_while_honest_peers_join_talk_and_leave()
    {
        using var f = new NetFixture();
        var server = f.Server(maxConnections: 3);
        using var forge = new ForgedRequests(server.Port);
        var handshake = FuzzPeer.Handshake(NetFixture.Version, server.World.Templates.RegistryHash());
        var rng = new Random(99);
        long forged = 0;
        bool Flooding(Func<bool> done)
        {
            // Each frame: requests with no handshake, with a cut one, and headers cut short, every one from a new port.
            for (int i = 0; i < 30; i++, forged++)
            {
                if (i % 3 == 0) forge.Request([], rng);
                else if (i % 3 == 1) forge.Request(handshake.AsSpan(0, rng.Next(0, handshake.Length)), rng);
                else forge.CutRequest(rng);
            }
            return done();
        }

        const int Calls = 120;
        for (int round = 0; round < 3; round++)
        {
            // As many peers as the server takes: one ghost left by an earlier round would turn the last away.
            var peers = Enumerable.Range(0, 3).Select(i => f.NewPeer()).ToList();
            var refused = new List<NetDisconnectInfo>();
            foreach (var p in peers)
            {
                p.ClientDisconnected += (_, info) => refused.Add(info);
                Assert.True(p.StartClient("127.0.0.1", server.Port));
            }
            Assert.True(f.RunUntil(() => Flooding(() => peers.All(p => p.ClientConnection is { IsReady: true })), 10), $"round {round}: not every peer joined ({string.Join(", ", refused)})");
            var things = peers.Select(p => server.Spawn(server.World.Templates.Get(TestContent.Thing)!, Vector3.Zero, Quaternion.Identity, server.ServerSideOf(p))
                .GetComponent<NetworkIdentity>()!).ToList();
            Assert.True(f.RunUntil(() => Flooding(() => peers.Select((p, i) => p.Copy(things[i]) is { HasAuthority: true }).All(x => x))));
            int sent = 0;
            Assert.True(f.RunUntil(() => Flooding(() =>
            {
                if (sent < Calls)
                {
                    for (int i = 0; i < peers.Count; i++)
                    {
                        peers[i].Copy(things[i])!.Get<Counter>().Add(1, "x");
                        things[i].Get<Counter>().Echo(sent);
                    }
                    sent++;
                }
                return sent == Calls && things.All(t => t.Get<Counter>().CommandRuns == Calls)
                    && peers.Select((p, i) => p.Copy(things[i])!.Get<Counter>().RpcRuns == Calls).All(x => x);
            }), 20), $"round {round}: commands {string.Join("/", things.Select(t => t.Get<Counter>().CommandRuns))} of {Calls}");
            foreach (var p in peers) p.Stop();
            foreach (var t in things) server.Destroy(t.GameObject);
            Assert.True(f.RunUntil(() => Flooding(() => server.Connections.Count == 0 && server.TransportPeerCount == 0), 10),
                $"round {round}: {server.Connections.Count} connections and {server.TransportPeerCount} transport peers left");
            Assert.DoesNotContain(refused, r => r.Reason != NetDisconnectReason.Stopped);
        }
        Assert.Equal(0, server.Stats.Faults); // nothing the honest peers sent was a fault
        Assert.True(server.Stats.ConnectRequestsRefused > forged / 2, $"{server.Stats.ConnectRequestsRefused} of {forged} forged requests refused");
        Assert.Equal(0, server.Stats.HandlerFaults);
    }

    [Fact]
    public void A_connection_waiting_for_admission_is_sent_nothing_and_may_send_nothing_until_admitted()
    {
        using var f = new NetFixture();
        var server = f.Server();
        server.ConnectApproval = r =>
        {
            if (r.ConnectData.StartsWith("held", StringComparison.Ordinal)) r.DeferAdmission();
            return null;
        };
        var open = f.Client(server, name: "open");
        var held = f.NewPeer();
        held.ConnectData = "held";
        int heldMessages = 0, openMessages = 0;
        held.RegisterClientHandler(70, (_, _) => heldMessages++);
        open.RegisterClientHandler(70, (_, _) => openMessages++);
        Assert.True(held.StartClient("127.0.0.1", server.Port));
        Assert.True(f.RunUntil(() => server.Connections.Any(c => c.ConnectData == "held")));
        var heldConn = server.Connections.Single(c => c.ConnectData == "held");
        Assert.False(heldConn.IsAdmitted);

        // Everything a server sends to everyone, and to this connection by name.
        var thing = server.Spawn(server.World.Templates.Get(TestContent.Thing)!, Vector3.Zero, Quaternion.Identity);
        var id = thing.GetComponent<NetworkIdentity>()!;
        var counter = thing.GetComponent<Counter>()!;
        counter.NetworkValue = 5;
        counter.Echo(1);
        counter.Tell(heldConn, 2);
        server.SendToAllClients(70);
        server.SendToClient(heldConn, 70);
        Assert.True(f.RunUntil(() => open.Copy(id) is { } c && c.Get<Counter>().Value == 5 && c.Get<Counter>().RpcRuns == 1 && openMessages == 1));
        f.RunFor(0.3);
        Assert.False(held.IsClientConnected);
        Assert.Empty(held.Spawned);
        Assert.Equal(0, heldMessages);
        Assert.Equal(0, held.Stats.MessagesReceived);
        Assert.False(heldConn.IsReady);

        // A held peer that speaks first is at fault, and its ready report does not make it ready.
        using var raw = new RawPeer(server, name: "held-raw");
        Assert.True(f.RunUntil(() => { raw.Poll(); return raw.Connected && server.Connections.Any(c => c.ConnectData == "held-raw"); }));
        var rawConn = server.Connections.Single(c => c.ConnectData == "held-raw");
        var ready = new NetWriter();
        ready.WriteUShort(NetMessages.Ready);
        ready.WriteVarUInt(1);
        raw.Send(ready.ToArray(), DeliveryMethod.ReliableOrdered);
        Assert.True(f.RunUntil(() => { raw.Poll(); return rawConn.Faults == 1; }));
        Assert.False(rawConn.IsReady);

        // Admitted: the welcome, the scene and every object with its state, then calls as they come.
        server.Admit(heldConn);
        Assert.True(f.RunUntil(() => held.ClientConnection is { IsReady: true } && held.Copy(id) is { } c && c.Get<Counter>().Value == 5));
        Assert.Equal(0, held.Copy(id)!.Get<Counter>().RpcRuns);
        counter.Echo(3);
        Assert.True(f.RunUntil(() => held.Copy(id)!.Get<Counter>().RpcRuns == 1));
        Assert.Equal(0, heldMessages);
        Assert.True(heldConn.IsReady);
    }

    [Fact]
    public void A_host_under_twenty_thousand_bad_packets_loses_no_message_of_its_honest_client()
    {
        var f = GateFuzz.Run(20_000, seed: 4711);
        Assert.True(f.HonestTrafficIntact, f.ToString());
        Assert.Equal(0, f.ExceptionsEscaped);
        Assert.Equal(0, f.HandlerFaults);
        Assert.Equal(0, f.GhostConnections);
        Assert.Equal(0, f.GhostTransportPeers);
        Assert.True(f.Faults > f.MessageFuzz / 2, f.ToString());
        Assert.True(f.Refused > f.Requests / 2, f.ToString());
        Assert.True(f.TransportLogLines <= 3 * (TransportLog.LinesPerInterval + 1), f.ToString());
    }
}
