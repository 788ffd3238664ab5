using LiteNetLib;

namespace Vandra.Engine.Networking;

/// <summary>
/// One link between a server and a client. On a server there is one per client (the host's own
/// client is connection 0, with no socket); on a client there is one, to its server.
/// </summary>
public sealed class NetworkConnection
{
    internal readonly NetPeer? Peer;
    internal readonly TokenBucket CommandBudget;
    internal readonly TokenBucket TransformBudget;
    internal readonly HashSet<NetworkIdentity> Owned = new();
    internal double KickDeadline = -1;
    internal bool Closed;
    internal bool Announced;
    internal readonly EndpointKey EndpointKey;
    internal int StallQueued;
    internal double StallSince;
    /// <summary>Server: this client's side of the pose stream.</summary>
    internal PoseView? Poses;
    /// <summary>Server: changes held back from this client by interest (<see cref="NetworkBehaviour.StateByInterest"/>).</summary>
    internal readonly Dictionary<NetworkBehaviour, HeldState> Held = new();
    internal readonly List<NetworkBehaviour> HeldOrder = new();
    internal double HeldCheckAt;
    internal readonly NetWriter StateOut = new(256);

    internal NetworkConnection(NetworkManager manager, int id, NetPeer? peer, string address, bool isLocal, string connectData)
    {
        Manager = manager;
        Id = id;
        Peer = peer;
        Address = address;
        IsLocal = isLocal;
        ConnectData = connectData;
        IsAdmitted = true;
        if (peer != null) EndpointKey = EndpointKey.Of(peer);
        var s = manager.Settings;
        CommandBudget = new TokenBucket(s.CommandRate, s.CommandBurst);
        TransformBudget = new TokenBucket(s.TransformRate, s.TransformRate * 2);
    }

    public NetworkManager Manager { get; }
    /// <summary>Server-assigned id: 0 for the host's own client, 1 and up for remote clients.</summary>
    public int Id { get; internal set; }
    /// <summary>Remote address and port ("localhost" for the host's own client).</summary>
    public string Address { get; }
    /// <summary>True for the host's own client (no socket).</summary>
    public bool IsLocal { get; }
    /// <summary>Data the client sent with its connect request (its player name).</summary>
    public string ConnectData { get; }
    /// <summary>
    /// The server lets this connection in: false while its admission is deferred
    /// (<see cref="ConnectRequest.DeferAdmission"/>), when it is sent nothing and may send nothing.
    /// </summary>
    public bool IsAdmitted { get; internal set; }
    /// <summary>The client has loaded the server's scene and receives objects, state and calls.</summary>
    public bool IsReady { get; internal set; }
    /// <summary>The connection's player object (on the server), or this client's own (on a client).</summary>
    public NetworkIdentity? PlayerObject { get; internal set; }
    /// <summary>Messages from this peer dropped as malformed, unknown, oversized, early, refused or over budget (never our own handlers' exceptions).</summary>
    public int Faults { get; internal set; }
    /// <summary>Messages from this peer that were dropped without a fault (ignored ids, late calls on destroyed objects).</summary>
    public int Ignored { get; internal set; }
    public bool IsConnected => !Closed;
    /// <summary>Round trip time in milliseconds as measured by the transport (0 for the host's own client).</summary>
    public int RoundTripTime => Peer?.RoundTripTime ?? 0;
    /// <summary>Objects this connection owns (server side).</summary>
    public IReadOnlyCollection<NetworkIdentity> OwnedObjects => Owned;

    /// <summary>Sends a custom message (id from <see cref="NetMessages.FirstUserId"/> on) to this peer.</summary>
    public void Send(short messageId, NetWriter? payload = null, bool reliable = true) =>
        Manager.SendCustom(this, messageId, payload, reliable);

    /// <summary>Closes the connection; on a server the client is dropped, on a client it leaves.</summary>
    public void Disconnect(string reason = "disconnected") => Manager.CloseConnection(this, reason);

    public override string ToString() => $"connection {Id} ({Address})";
}

/// <summary>Rate budget: tokens refill at a fixed rate up to a burst size; each message takes one.</summary>
internal sealed class TokenBucket(float rate, float burst)
{
    private double _tokens = Math.Max(1, burst);
    private double _last = -1;

    public bool TryTake(double now)
    {
        if (_last >= 0) _tokens = Math.Min(Math.Max(1, burst), _tokens + (now - _last) * rate);
        _last = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}

/// <summary>Fields of one behaviour not yet sent to one client, and when they are due.</summary>
internal sealed class HeldState
{
    public ulong Mask;
    public bool Queued;
    public double NextDue, IntervalAt = double.NegativeInfinity;
    public float Interval;
}
