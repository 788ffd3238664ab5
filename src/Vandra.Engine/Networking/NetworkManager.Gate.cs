using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;

namespace Vandra.Engine.Networking;

/// <summary>
/// The gate: connect requests, the transport's callbacks, and what goes wrong on the way in.
/// <list type="bullet">
/// <item>Every transport callback handles its own event and catches what it throws: the transport
/// hands over a frame's events as one batch, and an exception escaping one callback would lose
/// every event queued behind it (other peers' requests, messages already acknowledged, disconnects).</item>
/// <item>A malformed, unknown, oversized, early or over-budget message is the sender's fault: dropped,
/// counted on its connection, and past <see cref="NetworkSettings.FaultLimit"/> the sender is dropped.</item>
/// <item>An exception of this side's own handler of a well-formed message is this side's bug: logged
/// with its stack and the handler's name, counted in <see cref="NetworkStats.HandlerFaults"/>, never
/// held against the sender.</item>
/// <item>Repeated lines are gathered (<see cref="NetworkSettings.FaultLogInterval"/>): per connection,
/// per source address, per handler.</item>
/// </list>
/// </summary>
public sealed partial class NetworkManager
{
    private readonly LogWindow<NetworkConnection> _faultLog = new(null, int.MaxValue);
    private readonly LogWindow<IPAddress> _sourceLog = new(IPAddress.None);
    private readonly LogWindow<string> _handlerLog = new("other handlers");
    private Action<NetworkConnection, int, string>? _faultSummary;
    private Action<IPAddress, int, string>? _sourceSummary;
    private Action<string, int, string>? _handlerSummary;
    private Action<EndpointKey, IPEndPoint, int>? _oversizeReport;
    private TransportGuard? _guard;

    // What the dispatcher is running, to name it when it throws (no strings built per message).
    private ushort _dispatchId;
    private CallInfo? _dispatchCall;
    private NetworkBehaviour? _dispatchBehaviour;
    private Action<NetworkConnection, NetReader>? _dispatchHandler;

    /// <summary>Live peers of the transport, connecting or connected (tests look for ghosts).</summary>
    internal int TransportPeerCount => _net?.GetPeersCount(ConnectionState.Any) ?? 0;

    // Connect requests --------------------------------------------------------------------

    private void OnConnectionRequest(ConnectionRequest request)
    {
        try { HandleConnectionRequest(request); }
        catch (Exception ex)
        {
            HandlerFault("connect request", ex, null);
            try { request.RejectForce(); } catch (Exception inner) { Log.Exception(inner, "[Network] refusing a connect request"); }
        }
    }

    private void HandleConnectionRequest(ConnectionRequest request)
    {
        if (!IsServer) { request.RejectForce(); return; }
        var endPoint = request.RemoteEndPoint;
        if (IsLocalOnly) { Refuse(request, Settings.LocalOnlyReason, endPoint, true); return; }
        string version, token, data;
        uint hash;
        var d = request.Data;
        // The transport gives a reader without a buffer when the request carries no data.
        if (d?.RawData == null || d.AvailableBytes < HandshakeMinBytes || d.Position < 0 || d.Position + d.AvailableBytes > d.RawData.Length)
        {
            Refuse(request, "bad handshake", endPoint, false);
            return;
        }
        var r = RentReader();
        try
        {
            r.Reset(d.RawData, d.Position, d.AvailableBytes);
            if (r.ReadUInt() != HandshakeMagic) { Refuse(request, "bad handshake", endPoint, false); return; }
            if (r.ReadByte() != ProtocolVersion) { Refuse(request, Settings.VersionMismatchReason, endPoint, true); return; }
            version = r.ReadString(64);
            hash = r.ReadUInt();
            token = r.ReadString(512);
            data = r.ReadString(256);
            r.ExpectEnd();
        }
        catch (NetReadException)
        {
            Refuse(request, "bad handshake", endPoint, false);
            return;
        }
        finally { ReturnReader(r); }

        if (version != Version || hash != _registryHash) { Refuse(request, Settings.VersionMismatchReason, endPoint, true); return; }
        if (RemoteConnectionCount >= MaxConnections) { Refuse(request, Settings.ServerFullReason, endPoint, true); return; }
        string address = endPoint.ToString();
        var asked = new ConnectRequest(address, version, token, data);
        string? refusal = null;
        if (ConnectApproval != null)
        {
            try { refusal = ConnectApproval(asked); }
            catch (Exception ex) { HandlerFault("connect approval", ex, null); refusal = "refused"; }
        }
        if (refusal != null) { Refuse(request, refusal, endPoint, true); return; }

        var peer = request.Accept();
        var conn = new NetworkConnection(this, _nextConnectionId++, peer, address, false, data) { IsAdmitted = !asked.AdmissionDeferred };
        peer.Tag = conn;
        _connections.Add(conn);
    }

    /// <summary>Bytes of the shortest handshake: magic, protocol, four empty or fixed fields.</summary>
    private const int HandshakeMinBytes = 4 + 1 + 1 + 4 + 1 + 1;

    /// <summary>
    /// Refuses a request with a reason the client shows (<paramref name="tell"/>) or with none. The
    /// refusal is sent once, without keeping state for the sender: a client that misses it asks again.
    /// </summary>
    private void Refuse(ConnectionRequest request, string reason, IPEndPoint from, bool tell)
    {
        Stats.ConnectRequestsRefused++;
        if (_sourceLog.Note(from.Address, Now, reason)) Log.Info($"[Network] refused {from}: {reason}");
        if (tell) request.RejectForce(ReasonBytes(reason));
        else request.RejectForce();
    }

    private static byte[] ReasonBytes(string reason)
    {
        var b = Encoding.UTF8.GetBytes(reason);
        return b.Length <= MaxReasonBytes ? b : b.AsSpan(0, MaxReasonBytes).ToArray();
    }

    private int RemoteConnectionCount
    {
        get
        {
            int n = 0;
            foreach (var c in _connections) if (!c.IsLocal) n++;
            return n;
        }
    }

    // Admission ----------------------------------------------------------------------------

    /// <summary>
    /// Lets in a connection whose admission was deferred (<see cref="ConnectRequest.DeferAdmission"/>):
    /// it gets its welcome now and then the scene, objects and state like any other. Server only.
    /// </summary>
    public void Admit(NetworkConnection conn)
    {
        if (!IsServer || conn.Manager != this || conn.Closed || conn.IsAdmitted) return;
        conn.IsAdmitted = true;
        Log.Info($"[Network] {conn} admitted");
        if (conn.Announced) SendWelcome(conn);
    }

    private void SendWelcome(NetworkConnection conn)
    {
        var w = RentWriter();
        w.WriteUShort(NetMessages.Welcome);
        w.WriteVarInt(conn.Id);
        w.WriteString(NetworkSceneName, 256);
        w.WriteVarUInt(_sceneSequence);
        SendTo(conn, w);
        ReturnWriter(w);
    }

    // Transport callbacks ---------------------------------------------------------------------

    private void OnPeerConnected(NetPeer peer)
    {
        try
        {
            if (peer.Tag is not NetworkConnection conn || conn.Closed) return;
            if (!IsServer) return;
            conn.Announced = true;
            if (conn.IsAdmitted)
            {
                SendWelcome(conn);
                Log.Info($"[Network] {conn} connected");
            }
            else Log.Info($"[Network] {conn} connected, waiting to be admitted");
            Raise(ServerConnected, conn);
        }
        catch (Exception ex) { HandlerFault("peer connected", ex, null); }
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        try { PeerDisconnected(peer, info); }
        catch (Exception ex) { HandlerFault("peer disconnected", ex, null); }
    }

    private void PeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not NetworkConnection conn) return;
        if (IsServer)
        {
            string why = info.Reason switch
            {
                DisconnectReason.Timeout => "timed out",
                DisconnectReason.RemoteConnectionClose => "closed the connection",
                _ => info.Reason.ToString(),
            };
            RemoveServerConnection(conn, why);
        }
        else if (_mode == NetworkMode.Client && conn == ClientConnection)
        {
            var text = ReadReason(info.AdditionalData);
            var di = info.Reason switch
            {
                DisconnectReason.ConnectionRejected => new NetDisconnectInfo(NetDisconnectReason.Refused, text.Length > 0 ? text : "refused"),
                DisconnectReason.Timeout => new NetDisconnectInfo(NetDisconnectReason.Timeout, "timeout"),
                DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable
                    or DisconnectReason.UnknownHost => new NetDisconnectInfo(NetDisconnectReason.ConnectionFailed, "connection failed"),
                DisconnectReason.RemoteConnectionClose => new NetDisconnectInfo(NetDisconnectReason.ServerClosed, text.Length > 0 ? text : "connection closed"),
                DisconnectReason.DisconnectPeerCalled => new NetDisconnectInfo(NetDisconnectReason.Stopped, "stopped"),
                _ => new NetDisconnectInfo(NetDisconnectReason.Disconnected, info.Reason.ToString()),
            };
            _afterPoll.Add(() => ClientShutdown(di, false));
        }
    }

    private static string ReadReason(NetPacketReader? data)
    {
        if (data?.RawData == null || data.AvailableBytes <= 0) return "";
        int n = Math.Min(Math.Min(data.AvailableBytes, MaxReasonBytes), data.RawData.Length - data.Position);
        if (n <= 0) return "";
        var s = Encoding.UTF8.GetString(data.RawData, data.Position, n);
        var sb = new StringBuilder(s.Length);
        foreach (char ch in s) if (!char.IsControl(ch)) sb.Append(ch);
        return sb.ToString();
    }

    private void OnNetworkError(IPEndPoint endPoint, SocketError error)
    {
        try
        {
            if (_sourceLog.Note(endPoint.Address, Now, $"socket error {error}")) Log.Warning($"[Network] socket error {error} ({endPoint})");
            if (_mode == NetworkMode.Client) Raise(ClientError, (int)error);
        }
        catch (Exception ex) { HandlerFault("network error", ex, null); }
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        try { Receive(peer, reader, method); }
        catch (Exception ex) { HandlerFault("receive", ex, null); }
    }

    private void Receive(NetPeer peer, NetPacketReader reader, DeliveryMethod method)
    {
        int size = reader.AvailableBytes;
        Stats.UserBytesReceived += size;
        Stats.MessagesReceived++;
        if (peer.Tag is not NetworkConnection conn || conn.Closed) return;
        var raw = reader.RawData ?? [];
        int at = raw.Length == 0 ? 0 : reader.Position;
        if (raw.Length == 0) size = 0;
        _dispatchId = 0;
        _dispatchCall = null;
        _dispatchBehaviour = null;
        _dispatchHandler = null;
        if (IsServer)
        {
            if (size > Settings.MaxMessageSize) { Oversized(conn, 1); return; }
            _rx.Reset(raw, at, size);
            try { ServerDispatch(conn, _rx, method); }
            catch (NetReadException ex) { Fault(conn, DispatchName() + ": " + ex.Message); }
            catch (Exception ex) { HandlerFault(DispatchName(), ex, conn); }
        }
        else if (_mode == NetworkMode.Client && conn == ClientConnection)
        {
            if (size > Settings.MaxMessageSize) { Stats.OversizedMessages++; ClientFault("oversized message"); return; }
            _rx.Reset(raw, at, size);
            try { ClientDispatch(conn, _rx); }
            catch (NetReadException ex) { ClientFault(DispatchName() + ": " + ex.Message); }
            catch (Exception ex) { HandlerFault(DispatchName(), ex, null); }
        }
    }

    /// <summary>The handler the dispatcher was running, for the log.</summary>
    private string DispatchName()
    {
        if (_dispatchCall != null)
            return _dispatchBehaviour != null ? $"{_dispatchBehaviour.GetType().Name}.{_dispatchCall.Name}" : _dispatchCall.Name;
        if (_dispatchHandler != null)
            return string.Create(CultureInfo.InvariantCulture, $"message {_dispatchId} ({_dispatchHandler.Method.DeclaringType?.Name}.{_dispatchHandler.Method.Name})");
        return NetMessages.EngineName(_dispatchId);
    }

    // Faults ------------------------------------------------------------------------------------

    /// <summary>Drops a message as its sender's fault; past the limit the sender is disconnected.</summary>
    private void Fault(NetworkConnection conn, string reason)
    {
        conn.Faults++;
        Stats.Faults++;
        if (_faultLog.Note(conn, Now, reason)) Log.Warning($"[Network] dropped a message from {conn}: {reason}");
        if (conn.Faults > Settings.FaultLimit && !conn.Closed && !conn.IsLocal)
        {
            Stats.PeersDropped++;
            Log.Warning($"[Network] {conn} disconnected after {conn.Faults} faulty messages");
            CloseConnection(conn, "too many faulty messages");
        }
    }

    private void Oversized(NetworkConnection conn, int messages)
    {
        for (int i = 0; i < messages && !conn.Closed; i++)
        {
            Stats.OversizedMessages++;
            Fault(conn, "oversized message");
        }
    }

    private void Ignore(NetworkConnection conn)
    {
        conn.Ignored++;
        Stats.Ignored++;
    }

    /// <summary>A malformed message from the server (on a client).</summary>
    private void ClientFault(string reason)
    {
        Stats.Faults++;
        var conn = ClientConnection;
        if (conn == null) return;
        conn.Faults++;
        if (_faultLog.Note(conn, Now, reason)) Log.Warning($"[Network] dropped a message from the server: {reason}");
    }

    /// <summary>This side's own handler threw: logged with its stack the first time in an interval, then counted.</summary>
    private void HandlerFault(string name, Exception ex, NetworkConnection? from)
    {
        Stats.HandlerFaults++;
        string detail = $"{ex.GetType().Name}: {ex.Message}";
        if (_handlerLog.Note(name, Now, detail))
            Log.Exception(ex, from == null ? $"[Network] {name} failed" : $"[Network] {name} failed on a message from {from}");
    }

    private double LogInterval => float.IsFinite(Settings.FaultLogInterval) ? Math.Max(0.01, Settings.FaultLogInterval) : 10;

    /// <summary>Writes the counts of the intervals that ended (every frame; everything when <paramref name="all"/>).</summary>
    private void FlushFaultLogs(bool all)
    {
        double now = Now;
        double interval = all ? 0 : LogInterval;
        _faultSummary ??= FaultSummary;
        _sourceSummary ??= SourceSummary;
        _handlerSummary ??= HandlerSummary;
        _faultLog.Flush(now, interval, _faultSummary);
        _sourceLog.Flush(now, interval, _sourceSummary);
        _handlerLog.Flush(now, interval, _handlerSummary);
        TransportLog.Flush();
    }

    private void FaultSummary(NetworkConnection c, int n, string last) => Log.Warning(string.Create(CultureInfo.InvariantCulture,
        $"[Network] dropped {n} more messages from {(!c.IsLocal && ReferenceEquals(c, ClientConnection) ? "the server" : c.ToString())} in the last {LogInterval:0.##} s (last: {last})"));

    private void SourceSummary(IPAddress a, int n, string last) => Log.Warning(string.Create(CultureInfo.InvariantCulture,
        $"[Network] {n} more refused requests or errors from {(a.Equals(IPAddress.None) ? "other sources" : a.ToString())} in the last {LogInterval:0.##} s (last: {last})"));

    private void HandlerSummary(string h, int n, string last) => Log.Error(string.Create(CultureInfo.InvariantCulture,
        $"[Network] {h} failed {n} more times in the last {LogInterval:0.##} s (last: {last})"));

    /// <summary>Counts the oversized messages the transport refused since the last frame against their senders.</summary>
    private void CollectOversized()
    {
        if (_guard == null) return;
        _oversizeReport ??= (key, endPoint, n) =>
        {
            NetworkConnection? conn = null;
            foreach (var c in _connections)
                if (!c.Closed && c.Peer != null && c.EndpointKey == key) { conn = c; break; }
            if (conn == null)
            {
                Stats.OversizedMessages += n;
                Stats.Faults += n;
                if (_sourceLog.Note(endPoint.Address, Now, "oversized message")) Log.Info($"[Network] dropped an oversized message from {endPoint}");
            }
            else if (IsServer) Oversized(conn, n);
            else for (int i = 0; i < n; i++) { Stats.OversizedMessages++; ClientFault("oversized message"); }
        };
        _guard.Collect(_oversizeReport);
    }
}
