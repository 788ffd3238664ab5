using LiteNetLib;

namespace Vandra.Engine.Networking;

public enum NetworkMode { Offline, Server, Host, Client }

public enum NetDisconnectReason
{
    /// <summary>This side stopped.</summary>
    Stopped,
    /// <summary>The server refused the connection; the message says why.</summary>
    Refused,
    /// <summary>Nothing arrived for the disconnect time-out.</summary>
    Timeout,
    /// <summary>The server could not be reached.</summary>
    ConnectionFailed,
    /// <summary>The server closed the connection (stop, kick, faults); the message says why.</summary>
    ServerClosed,
    Disconnected,
}

/// <summary>Why a client's connection ended, with the text to show.</summary>
public readonly record struct NetDisconnectInfo(NetDisconnectReason Reason, string Message)
{
    public override string ToString() => $"{Reason}: {Message}";
}

/// <summary>What a client sent with its connect request; given to <see cref="NetworkManager.ConnectApproval"/>.</summary>
public sealed class ConnectRequest
{
    /// <summary>
    /// Accepts the connection but holds it back: it is sent nothing (no welcome, scene, objects, state
    /// or messages) and anything it sends is a fault, until the server calls <see cref="NetworkManager.Admit"/>.
    /// </summary>
    public void DeferAdmission() => AdmissionDeferred = true;

    /// <summary>True once <see cref="DeferAdmission"/> was called.</summary>
    public bool AdmissionDeferred { get; private set; }

    internal ConnectRequest(string address, string version, string joinToken, string connectData)
    {
        Address = address;
        Version = version;
        JoinToken = joinToken;
        ConnectData = connectData;
    }

    public string Address { get; }
    public string Version { get; }
    public string JoinToken { get; }
    /// <summary>Free text from the client (its player name).</summary>
    public string ConnectData { get; }
}

/// <summary>Traffic and defence counters of a <see cref="NetworkManager"/>, 64-bit, reset when it starts.</summary>
public sealed class NetworkStats
{
    private NetManager? _net;
    private long _bytesSent, _bytesReceived, _packetsSent, _packetsReceived;

    internal NetworkStats() { }

    /// <summary>Bytes sent including the transport's headers (UDP payloads).</summary>
    public long TotalBytesSent => _net?.Statistics.BytesSent ?? _bytesSent;
    public long TotalBytesReceived => _net?.Statistics.BytesReceived ?? _bytesReceived;
    public long PacketsSent => _net?.Statistics.PacketsSent ?? _packetsSent;
    public long PacketsReceived => _net?.Statistics.PacketsReceived ?? _packetsReceived;
    /// <summary>Bytes of messages handed to the transport (engine and game payload, no transport headers).</summary>
    public long UserBytesSent { get; internal set; }
    public long UserBytesReceived { get; internal set; }
    private readonly long[] _sentByKind = new long[NetMessages.HighestEngineId + 2];
    /// <summary>Message bytes sent of one engine message kind (<see cref="NetMessages"/>); custom messages count under <see cref="NetMessages.HighestEngineId"/> + 1.</summary>
    public long SentOfKind(int kind) => (uint)kind < (uint)_sentByKind.Length ? _sentByKind[kind] : 0;
    internal void CountSent(ushort kind, int bytes) => _sentByKind[kind <= NetMessages.HighestEngineId ? kind : NetMessages.HighestEngineId + 1] += bytes;
    /// <summary>Server: event calls not sent to a client because the interest policy found them irrelevant to it.</summary>
    public long EventsFiltered { get; internal set; }
    public long MessagesSent { get; internal set; }
    public long MessagesReceived { get; internal set; }
    /// <summary>Received messages dropped (faults and ignored ones).</summary>
    public long MessagesDropped => Faults + Ignored;
    /// <summary>Malformed, unknown, refused, oversized or over-budget messages: faults of their senders.</summary>
    public long Faults { get; internal set; }
    /// <summary>
    /// Exceptions thrown by this side's own handlers of well-formed messages (commands, calls, custom
    /// messages, events they raise): bugs here, logged with their stack and never counted against the sender.
    /// </summary>
    public long HandlerFaults { get; internal set; }
    /// <summary>Messages refused for their size (over the transport's fragment limit or the message size limit); also counted in <see cref="Faults"/>.</summary>
    public long OversizedMessages { get; internal set; }
    /// <summary>Connect requests refused: bad or missing handshake, version, full server, approval.</summary>
    public long ConnectRequestsRefused { get; internal set; }
    /// <summary>Messages dropped without blame (calls on objects just destroyed, ready reports for a scene already left).</summary>
    public long Ignored { get; internal set; }
    /// <summary>Peers disconnected for passing the fault limit.</summary>
    public long PeersDropped { get; internal set; }

    internal void Attach(NetManager net)
    {
        _net = net;
        _bytesSent = _bytesReceived = _packetsSent = _packetsReceived = 0;
        UserBytesSent = UserBytesReceived = MessagesSent = MessagesReceived = Faults = Ignored = PeersDropped = 0;
        HandlerFaults = OversizedMessages = ConnectRequestsRefused = 0;
    }

    internal void Detach()
    {
        if (_net == null) return;
        _bytesSent = _net.Statistics.BytesSent;
        _bytesReceived = _net.Statistics.BytesReceived;
        _packetsSent = _net.Statistics.PacketsSent;
        _packetsReceived = _net.Statistics.PacketsReceived;
        _net = null;
    }
}
