// Engine-test code that speaks the transport's wire format; the benchmarks link this one file to run
// the long fuzz, so the rule that keeps LiteNetLib inside the engine and its tests is lifted here only.
#pragma warning disable RS0030
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Layers;
using LiteNetLib.Utils;
using Vandra.Engine.Networking;

// Shared by the engine tests (a short run) and the benchmarks (the long run).
namespace Vandra.Engine.Tests.Networking;

/// <summary>
/// LiteNetLib connect requests forged on plain UDP sockets, each from a socket of its own (a fresh
/// source port). The layout is not written down here: it is taken from a request that a real
/// LiteNetLib peer sends to a plain socket. Of that request this keeps the header (packet property,
/// protocol id, connection time at bytes 5-12, peer id, target address length at byte 17 and the
/// address) and replaces the connect data that follows it.
/// </summary>
public sealed class ForgedRequests : IDisposable
{
    private static readonly Lazy<byte[]> Captured = new(Capture);
    private readonly byte[] _header;
    private readonly IPEndPoint _target;
    private readonly Socket?[] _open;
    private int _next;

    public ForgedRequests(int port, int openSockets = 128)
    {
        var c = Captured.Value;
        _header = c.AsSpan(0, 18 + c[17]).ToArray();
        _target = new IPEndPoint(IPAddress.Loopback, port);
        _open = new Socket?[Math.Max(1, openSockets)];
    }

    /// <summary>Datagrams sent so far.</summary>
    public long Sent { get; private set; }

    /// <summary>A connect request that carries <paramref name="data"/> as its handshake.</summary>
    public void Request(ReadOnlySpan<byte> data, Random rng)
    {
        var packet = new byte[_header.Length + data.Length];
        _header.CopyTo(packet, 0);
        rng.NextBytes(packet.AsSpan(5, 8)); // a new connection time: a new request to the server
        data.CopyTo(packet.AsSpan(_header.Length));
        Datagram(packet);
    }

    /// <summary>The header of a connect request cut short (the transport sees no data at all).</summary>
    public void CutRequest(Random rng) => Datagram(_header.AsSpan(0, rng.Next(1, _header.Length)));

    /// <summary>Any bytes, as one datagram from a fresh port.</summary>
    public void Datagram(ReadOnlySpan<byte> bytes)
    {
        int slot = _next++ % _open.Length;
        _open[slot]?.Dispose();
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _open[slot] = s;
        s.SendTo(bytes, SocketFlags.None, _target);
        Sent++;
    }

    public void Dispose()
    {
        foreach (var s in _open) s?.Dispose();
        Array.Clear(_open);
    }

    private static byte[] Capture()
    {
        using var trap = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        trap.Client.ReceiveTimeout = 5000;
        var net = new NetManager(new EventBasedNetListener()) { IPv6Enabled = false };
        net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        try
        {
            net.Connect(new IPEndPoint(IPAddress.Loopback, ((IPEndPoint)trap.Client.LocalEndPoint!).Port), ReadOnlySpan<byte>.Empty);
            var from = new IPEndPoint(IPAddress.Any, 0);
            return trap.Receive(ref from);
        }
        finally { net.Stop(); }
    }
}

/// <summary>The game side of the honest traffic in a fuzz run: a command and a client call that count what arrives, in order.</summary>
public sealed class FuzzCounter : NetworkBehaviour
{
    public int Commands;
    public int CommandsOutOfOrder;
    public int CallsRun;
    public int CallsOutOfOrder;

    public void Add(int n) => SendCommand(nameof(CmdAdd), n);
    public void Echo(int n) => SendRpc(nameof(RpcEcho), n);

    [Command]
    private void CmdAdd(int n)
    {
        if (n != Commands) CommandsOutOfOrder++;
        Commands++;
    }

    [ClientRpc]
    private void RpcEcho(int n)
    {
        if (n != CallsRun) CallsOutOfOrder++;
        CallsRun++;
    }
}

/// <summary>
/// A host under a flood of bad input while one honest client plays: random datagrams, real datagrams
/// replayed mutated from fresh ports, connect requests with empty, cut, random and mutated handshakes,
/// and a connected peer that sends random, cut and mutated messages through a transport that also
/// mutates some of its datagrams. The honest client sends commands and custom messages; the host
/// answers with client calls and custom messages; every one of them must arrive, in order.
/// </summary>
public static class GateFuzz
{
    public const string Version = "fuzz-1";
    private const string Thing = "FuzzThing";
    private const short HonestMessage = 60;

    public sealed record Figures(
        long Packets, long MessageFuzz, long Datagrams, long Requests, int FuzzPeers, long Mutated, double Seconds,
        long Faults, long Refused, long Oversized, long HandlerFaults, long TransportLogLines,
        int CommandsSent, int CommandsReceived, int CommandsOutOfOrder,
        int CallsSent, int CallsReceived, int CallsOutOfOrder,
        int MessagesSent, int MessagesReceived, int RepliesSent, int RepliesReceived,
        bool HonestConnected, int HonestFaults, int ExceptionsEscaped, int GhostConnections, int GhostTransportPeers,
        double HostFrameMeanMs, double HostFrameMaxMs)
    {
        public int MessagesOutOfOrder { get; init; }
        public int RepliesOutOfOrder { get; init; }

        /// <summary>Every honest message arrived, in order, and the honest client is still there.</summary>
        public bool HonestTrafficIntact =>
            HonestConnected && HonestFaults == 0
            && CommandsReceived == CommandsSent && CommandsOutOfOrder == 0
            && CallsReceived == CallsSent && CallsOutOfOrder == 0
            && MessagesReceived == MessagesSent && MessagesOutOfOrder == 0
            && RepliesReceived == RepliesSent && RepliesOutOfOrder == 0;
    }

    private static World NewWorld()
    {
        var w = new World(new WorldOptions { Headless = true });
        w.Templates.Register(Thing, ww =>
        {
            var go = new GameObject(ww, Thing);
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<FuzzCounter>();
            return go;
        });
        return w;
    }

    /// <summary>Runs the flood with <paramref name="packets"/> injected packets and returns what happened.</summary>
    public static Figures Run(int packets, int seed, Action<string>? progress = null)
    {
        int escaped = 0, transportLines = 0;
        void Watch(string m, string _, LogKind k)
        {
            if (k == LogKind.Exception && m.StartsWith("NetworkManager.", StringComparison.Ordinal)) Interlocked.Increment(ref escaped);
            if (m.StartsWith("[Transport]", StringComparison.Ordinal)) Interlocked.Increment(ref transportLines);
        }
        Log.Received += Watch;
        var hw = NewWorld();
        var cw = NewWorld();
        var host = new NetworkManager(hw, new NetworkSettings
        {
            BindAddress = "127.0.0.1", UpdateTimeMs = 1, DisconnectTimeoutMs = 3000, MaxMessageSize = 4096,
            // The fuzzing peer must stay connected and be parsed, not just throttled.
            FaultLimit = int.MaxValue, CommandRate = 1e7f, CommandBurst = 1e7f, TransformRate = 1e7f,
        }) { Version = Version };
        var client = new NetworkManager(cw, new NetworkSettings { BindAddress = "127.0.0.1", UpdateTimeMs = 1, DisconnectTimeoutMs = 3000 }) { Version = Version };
        var forge = (ForgedRequests?)null;
        var fuzzer = (FuzzPeer?)null;
        try
        {
            var rng = new Random(seed);
            if (!host.StartHost(0, 8)) throw new InvalidOperationException("host did not start");
            forge = new ForgedRequests(host.Port);
            int repliesReceived = 0, messagesReceived = 0, repliesOutOfOrder = 0, messagesOutOfOrder = 0;
            NetworkConnection? honestConn = null;
            host.RegisterServerHandler(HonestMessage, (c, r) =>
            {
                int n = r.ReadInt();
                r.ExpectEnd();
                if (c != honestConn) return; // the fuzzing peer sends this id too
                if (n != messagesReceived) messagesOutOfOrder++;
                messagesReceived++;
            });
            client.RegisterClientHandler(HonestMessage, (c, r) => { if (r.ReadInt() != repliesReceived) repliesOutOfOrder++; r.ExpectEnd(); repliesReceived++; });
            if (!client.StartClient("127.0.0.1", host.Port)) throw new InvalidOperationException("client did not start");
            void Tick()
            {
                hw.Tick(1f / 60f);
                cw.Tick(1f / 60f);
            }
            bool Until(Func<bool> done, double seconds)
            {
                var sw = Stopwatch.StartNew();
                while (!done()) { if (sw.Elapsed.TotalSeconds > seconds) return false; Tick(); Thread.Sleep(1); }
                return true;
            }
            if (!Until(() => client.ClientConnection is { IsReady: true }, 10)) throw new InvalidOperationException("client did not connect");
            var honest = host.Connections.Single(c => !c.IsLocal);
            honestConn = honest;
            var thing = host.Spawn(hw.Templates.Get(Thing)!, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, honest);
            var serverSide = thing.GetComponent<FuzzCounter>()!;
            var id = thing.GetComponent<NetworkIdentity>()!;
            if (!Until(() => client.FindIdentity(id.NetId) is { HasAuthority: true }, 10)) throw new InvalidOperationException("no object on the client");
            var clientSide = client.FindIdentity(id.NetId)!.GameObject.GetComponent<FuzzCounter>()!;
            uint cmdAdd = CallTable.For(typeof(FuzzCounter)).Get("CmdAdd", CallKind.Command).Id;
            var handshake = FuzzPeer.Handshake(Version, hw.Templates.RegistryHash());
            var valid = new List<byte[]>
            {
                Message(NetMessages.Command, w => { w.WriteVarUInt(id.NetId); w.WriteByte(0); w.WriteUInt(cmdAdd); w.WriteInt(1); }),
                Message(NetMessages.Transforms, w => { w.WriteDouble(1); w.WriteVarUInt(id.NetId); w.WriteByte(0); w.WriteVector3(System.Numerics.Vector3.One); w.WriteQuaternion(System.Numerics.Quaternion.Identity); }),
                Message(NetMessages.Ready, w => w.WriteVarUInt(1)),
                Message(NetMessages.LobbyReady, w => w.WriteBool(true)),
                Message(NetMessages.Nudge),
                Message((ushort)HonestMessage, w => w.WriteInt(0)),
            };

            long messageFuzz = 0, datagrams = 0, requests = 0;
            int commandsSent = 0, callsSent = 0, messagesSent = 0, repliesSent = 0, peers = 0;
            long mutated = 0;
            var buffer = new byte[1500];
            double frameSum = 0, frameMax = 0;
            int frames = 0;
            var clock = Stopwatch.StartNew();
            long sent = 0;
            const int PerFrame = 500;
            while (sent < packets)
            {
                if (fuzzer == null || fuzzer.Gone)
                {
                    if (fuzzer != null) mutated += fuzzer.Mutator.Mutated;
                    fuzzer?.Dispose();
                    fuzzer = new FuzzPeer(host.Port, handshake, seed + peers);
                    peers++;
                }
                for (int i = 0; i < PerFrame && sent < packets; i++, sent++)
                {
                    int kind = rng.Next(100);
                    if (kind < 45 && fuzzer.Connected)
                    {
                        var packet = FuzzMessage(rng, buffer, valid, id.NetId, cmdAdd);
                        fuzzer.Send(packet, rng.Next(20) == 0 ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
                        messageFuzz++;
                    }
                    else if (kind < 65)
                    {
                        // A datagram from nowhere: random bytes, or a real one replayed with changes.
                        var real = fuzzer.Mutator.Sample(rng);
                        int len;
                        if (real == null || rng.Next(3) == 0) { len = rng.Next(0, 1400); rng.NextBytes(buffer.AsSpan(0, len)); }
                        else
                        {
                            len = Math.Min(real.Length, buffer.Length);
                            real.AsSpan(0, len).CopyTo(buffer);
                            if (rng.Next(2) == 0 && len > 0) len = rng.Next(0, len);
                            for (int k = rng.Next(0, 4); k > 0 && len > 0; k--) buffer[rng.Next(len)] ^= (byte)(1 << rng.Next(8));
                        }
                        forge.Datagram(buffer.AsSpan(0, len));
                        datagrams++;
                    }
                    else
                    {
                        // A connect request: no handshake, a cut one, a mutated one, random bytes, or a header cut short.
                        switch (rng.Next(5))
                        {
                            case 0: forge.Request([], rng); break;
                            case 1: forge.Request(handshake.AsSpan(0, rng.Next(0, handshake.Length)), rng); break;
                            case 2:
                            {
                                var h = (byte[])handshake.Clone();
                                for (int k = rng.Next(1, 4); k > 0; k--) h[rng.Next(h.Length)] ^= (byte)(1 << rng.Next(8));
                                forge.Request(h, rng);
                                break;
                            }
                            case 3:
                            {
                                int len = rng.Next(0, 300);
                                rng.NextBytes(buffer.AsSpan(0, len));
                                forge.Request(buffer.AsSpan(0, len), rng);
                                break;
                            }
                            default: forge.CutRequest(rng); break;
                        }
                        requests++;
                    }
                }
                // The honest side keeps playing: two commands and a custom message up, two calls and a message down, each frame.
                if (client.IsClientConnected)
                {
                    for (int k = 0; k < 2; k++) clientSide.Add(commandsSent++);
                    var w = new NetWriter();
                    w.WriteInt(messagesSent++);
                    client.SendToServer(HonestMessage, w);
                }
                for (int k = 0; k < 2; k++) serverSide.Echo(callsSent++);
                {
                    var w = new NetWriter();
                    w.WriteInt(repliesSent++);
                    host.SendToClient(honest, HonestMessage, w);
                }
                long t0 = Stopwatch.GetTimestamp();
                hw.Tick(1f / 60f);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                frameSum += ms;
                frameMax = Math.Max(frameMax, ms);
                frames++;
                cw.Tick(1f / 60f);
                fuzzer.Poll();
                if (progress != null && frames % 400 == 0) progress($"{sent} packets, {clock.Elapsed.TotalSeconds:0.0} s");
            }
            double seconds = clock.Elapsed.TotalSeconds;
            if (fuzzer != null) { mutated += fuzzer.Mutator.Mutated; fuzzer.Dispose(); fuzzer = null; }
            forge.Dispose();
            Until(() => serverSide.Commands == commandsSent && clientSide.CallsRun == callsSent && messagesReceived == messagesSent && repliesReceived == repliesSent, 30);
            // The fuzzing peers and every forged request are gone once their time-out passes.
            Until(() => host.Connections.Count(c => !c.IsLocal) == 1 && host.TransportPeerCount == 1, 10);
            return new Figures(
                sent, messageFuzz, datagrams, requests, peers, mutated, seconds,
                host.Stats.Faults, host.Stats.ConnectRequestsRefused, host.Stats.OversizedMessages, host.Stats.HandlerFaults, Volatile.Read(ref transportLines),
                commandsSent, serverSide.Commands, serverSide.CommandsOutOfOrder,
                callsSent, clientSide.CallsRun, clientSide.CallsOutOfOrder,
                messagesSent, messagesReceived, repliesSent, repliesReceived,
                client.IsClientConnected && honest.IsConnected, honest.Faults, Volatile.Read(ref escaped),
                host.Connections.Count(c => !c.IsLocal) - 1, host.TransportPeerCount - 1,
                frameSum / Math.Max(1, frames), frameMax)
            {
                MessagesOutOfOrder = messagesOutOfOrder,
                RepliesOutOfOrder = repliesOutOfOrder,
            };
        }
        finally
        {
            Log.Received -= Watch;
            fuzzer?.Dispose();
            forge?.Dispose();
            client.Stop();
            host.Stop();
            cw.Dispose();
            hw.Dispose();
        }
    }

    private static byte[] Message(ushort id, Action<NetWriter>? body = null)
    {
        var w = new NetWriter();
        w.WriteUShort(id);
        body?.Invoke(w);
        return w.ToArray();
    }

    /// <summary>An engine or game message gone wrong: random, cut, mutated, forged ids, every id, or non-finite numbers.</summary>
    private static ReadOnlySpan<byte> FuzzMessage(Random rng, byte[] buffer, List<byte[]> valid, uint knownId, uint knownMethod)
    {
        switch (rng.Next(6))
        {
            case 0:
            {
                var p = buffer.AsSpan(0, rng.Next(0, 64));
                rng.NextBytes(p);
                return p;
            }
            case 1:
            {
                var v = valid[rng.Next(valid.Count)];
                var p = buffer.AsSpan(0, rng.Next(0, v.Length));
                v.AsSpan(0, p.Length).CopyTo(p);
                return p;
            }
            case 2:
            {
                var v = valid[rng.Next(valid.Count)];
                int len = v.Length + rng.Next(0, 8);
                var p = buffer.AsSpan(0, len);
                rng.NextBytes(p);
                v.CopyTo(p);
                for (int k = rng.Next(1, 4); k > 0; k--) p[rng.Next(len)] ^= (byte)(1 << rng.Next(8));
                return p;
            }
            case 3:
            {
                var w = new NetWriter();
                w.WriteUShort(NetMessages.Command);
                w.WriteVarUInt(rng.Next(3) == 0 ? knownId : (uint)rng.Next());
                w.WriteByte((byte)rng.Next(3));
                w.WriteUInt(rng.Next(2) == 0 ? knownMethod : (uint)rng.Next());
                w.WriteInt(rng.Next());
                var p = buffer.AsSpan(0, w.Length);
                w.Span.CopyTo(p);
                return p;
            }
            case 4:
            {
                var p = buffer.AsSpan(0, 2 + rng.Next(0, 40));
                rng.NextBytes(p);
                ushort id = (ushort)(rng.Next(4) == 0 ? rng.Next(0, 64) : rng.Next(0, 65536));
                p[0] = (byte)id;
                p[1] = (byte)(id >> 8);
                return p;
            }
            default:
            {
                var w = new NetWriter();
                w.WriteUShort(NetMessages.Transforms);
                w.WriteDouble(rng.Next(2) == 0 ? double.NaN : 1);
                w.WriteVarUInt(knownId);
                w.WriteByte(0);
                w.WriteVector3(new System.Numerics.Vector3(rng.Next(2) == 0 ? float.NaN : 1, float.PositiveInfinity, 0));
                w.WriteQuaternion(System.Numerics.Quaternion.Identity);
                var p = buffer.AsSpan(0, w.Length);
                w.Span.CopyTo(p);
                return p;
            }
        }
    }
}

/// <summary>A LiteNetLib peer that passes the handshake and sends what it is given, through a transport that mutates some of its datagrams.</summary>
public sealed class FuzzPeer : IDisposable
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _net;
    private readonly NetPeer? _peer;
    public readonly Mutator Mutator;
    public bool Connected { get; private set; }
    public bool Gone { get; private set; }

    public FuzzPeer(int port, byte[] handshake, int seed)
    {
        Mutator = new Mutator(seed);
        _net = new NetManager(_listener, Mutator) { UpdateTime = 1, IPv6Enabled = false, ChannelsCount = 4, DisconnectTimeout = 3000 };
        _net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        _listener.PeerConnectedEvent += _ => { Connected = true; Mutator.Percent = 10; };
        _listener.PeerDisconnectedEvent += (_, _) => Gone = true;
        _peer = _net.Connect(new IPEndPoint(IPAddress.Loopback, port), handshake);
        if (_peer == null) Gone = true;
    }

    /// <summary>The handshake the engine's client sends, for a peer that pretends to be one.</summary>
    public static byte[] Handshake(string version, uint registryHash)
    {
        var hs = new NetWriter();
        hs.WriteUInt(0x524E4456);
        hs.WriteByte(1);
        hs.WriteString(version);
        hs.WriteUInt(registryHash);
        hs.WriteString("");
        hs.WriteString("fuzz");
        return hs.ToArray();
    }

    public void Send(ReadOnlySpan<byte> data, DeliveryMethod method)
    {
        if (_peer == null || Gone) return;
        try { _peer.Send(data, 0, method); }
        catch (TooBigPacketException) { }
    }

    public void Poll() => _net.PollEvents();

    public void Dispose() => _net.Stop(false);
}

/// <summary>Changes some outgoing datagrams (bits flipped, cut short) on copies, and keeps a few real ones for replay.</summary>
public sealed class Mutator(int seed) : PacketLayerBase(0)
{
    private readonly object _gate = new();
    private readonly Random _rng = new(seed);
    private readonly List<byte[]> _samples = new();
    public volatile int Percent;
    public long Mutated;

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length) { }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        lock (_gate)
        {
            if (_samples.Count < 256) _samples.Add(data.AsSpan(offset, length).ToArray());
            else if (_rng.Next(64) == 0) _samples[_rng.Next(_samples.Count)] = data.AsSpan(offset, length).ToArray();
            if (_rng.Next(100) >= Percent || length == 0) return;
            var copy = data.AsSpan(offset, length).ToArray();
            if (_rng.Next(3) == 0) length = _rng.Next(0, length);
            for (int k = _rng.Next(1, 4); k > 0 && length > 0; k--) copy[_rng.Next(length)] ^= (byte)(1 << _rng.Next(8));
            data = copy;
            offset = 0;
            Mutated++;
        }
    }

    /// <summary>One of the real datagrams seen, or null before any.</summary>
    public byte[]? Sample(Random rng)
    {
        lock (_gate) return _samples.Count == 0 ? null : _samples[rng.Next(_samples.Count)];
    }
}
