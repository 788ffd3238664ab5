using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;

namespace Vandra.Engine.Networking;

/// <summary>
/// Networking of one world over LiteNetLib: a server (dedicated or host) or a client. It polls the
/// sockets in the world's early update and sends state and flushes in its late tick, so every event
/// and handler runs on the world's thread. One per world (<see cref="For"/>).
/// </summary>
public sealed partial class NetworkManager : IWorldSystem
{
    private const uint HandshakeMagic = 0x524E4456;
    private const byte ProtocolVersion = 1;
    private const byte ReliableChannel = 0;
    private const byte TransformChannels = 3;
    private const int MaxReasonBytes = 256;

    private readonly World _world;
    private readonly EventBasedNetListener _listener = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly NetReader _rx = new();
    private readonly Stack<NetWriter> _writers = new();
    private readonly Stack<NetReader> _readers = new();
    private readonly List<Action> _afterPoll = new();
    private readonly List<NetworkConnection> _connections = new();
    private readonly Dictionary<short, Action<NetworkConnection, NetReader>> _serverHandlers = new();
    private readonly Dictionary<short, Action<NetworkConnection, NetReader>> _clientHandlers = new();
    private readonly HashSet<short> _serverToClientOnly = new();
    private NetManager? _net;
    private NetworkMode _mode;
    private bool _polling;
    private uint _registryHash;
    private int _nextConnectionId = 1;
    private NetworkConnection? _serverSelf;

    public NetworkManager(World world, NetworkSettings? settings = null)
    {
        _world = world;
        Settings = settings ?? new NetworkSettings();
        _rx.Manager = this;
        _listener.ConnectionRequestEvent += OnConnectionRequest;
        _listener.PeerConnectedEvent += OnPeerConnected;
        _listener.PeerDisconnectedEvent += OnPeerDisconnected;
        _listener.NetworkReceiveEvent += OnReceive;
        _listener.NetworkErrorEvent += OnNetworkError;
        _listener.NetworkReceiveUnconnectedEvent += OnUnconnected;
        world.Scenes.SceneLoaded += OnSceneLoaded;
        world.AddSystem(this);
    }

    /// <summary>The world's network manager, created on first use.</summary>
    public static NetworkManager For(World world) => world.GetSystem<NetworkManager>() ?? new NetworkManager(world);

    public World World => _world;
    public NetworkSettings Settings { get; }
    public NetworkStats Stats { get; } = new();
    public NetworkMode Mode => _mode;
    public bool IsActive => _mode != NetworkMode.Offline;
    public bool IsServer => _mode is NetworkMode.Server or NetworkMode.Host;
    public bool IsHost => _mode == NetworkMode.Host;
    /// <summary>A client is running here (a host, or a client connecting or connected).</summary>
    public bool IsClient => _mode is NetworkMode.Host or NetworkMode.Client;
    /// <summary>The client has been accepted and welcomed by its server (always true on a host).</summary>
    public bool IsClientConnected { get; private set; }

    /// <summary>Game version sent at connect and compared by the server (the game's <c>GameKeyVersion</c>).</summary>
    public string Version { get; set; } = "";
    /// <summary>Token a client sends at connect (issued by the match maker); checked by <see cref="ConnectApproval"/>.</summary>
    public string JoinToken { get; set; } = "";
    /// <summary>Free text a client sends at connect (its player name); also the host's own connection data.</summary>
    public string ConnectData { get; set; } = "";
    /// <summary>Server-side check of a connect request: return null to accept or the refusal text the client shows.</summary>
    public Func<ConnectRequest, string?>? ConnectApproval { get; set; }
    /// <summary>Scene loaded after this side stops, unless it is already active.</summary>
    public string? OfflineScene { get; set; }
    /// <summary>Player template spawned for a connection when nothing handles <see cref="ServerAddPlayer"/>.</summary>
    public Template? PlayerTemplate { get; set; }

    /// <summary>Port the server listens on (resolved when started with port 0).</summary>
    public int Port { get; private set; }
    /// <summary>Remote connections a server accepts (the host's own client is not counted).</summary>
    public int MaxConnections { get; private set; }
    /// <summary>Server: every connection, the host's own first. Client: the connection to the server.</summary>
    public IReadOnlyList<NetworkConnection> Connections => _connections;
    /// <summary>The host's own client connection (id 0); null otherwise.</summary>
    public NetworkConnection? LocalConnection { get; private set; }
    /// <summary>This machine's client connection: to the server on a client, the local one on a host.</summary>
    public NetworkConnection? ClientConnection { get; private set; }
    /// <summary>Why the last client connection ended.</summary>
    public NetDisconnectInfo? LastDisconnect { get; private set; }
    /// <summary>Scene the server runs and every ready client has loaded.</summary>
    public string NetworkSceneName { get; private set; } = "";

    // Events (raised on the world's thread) -----------------------------------------

    public event Action? ServerStarted;
    public event Action? HostStarted;
    public event Action? ServerStopped;
    public event Action? HostStopped;
    public event Action? ClientStarted;
    public event Action? ClientStopped;
    /// <summary>A client connected to this server.</summary>
    public event Action<NetworkConnection>? ServerConnected;
    /// <summary>A client left this server (before its player object is destroyed).</summary>
    public event Action<NetworkConnection>? ServerDisconnected;
    /// <summary>A client loaded the server's scene and received every object.</summary>
    public event Action<NetworkConnection>? ServerReady;
    /// <summary>A ready connection without a player object needs one.</summary>
    public event Action<NetworkConnection>? ServerAddPlayer;
    /// <summary>The server finished loading a scene it changed to.</summary>
    public event Action<string>? ServerSceneChanged;
    /// <summary>This client was accepted by its server (on a host: at start).</summary>
    public event Action<NetworkConnection>? ClientConnected;
    /// <summary>This client's connection ended, or was refused.</summary>
    public event Action<NetworkConnection, NetDisconnectInfo>? ClientDisconnected;
    /// <summary>A socket error on the client, with its code.</summary>
    public event Action<int>? ClientError;
    /// <summary>This client loaded the server's scene (before it reports ready).</summary>
    public event Action<NetworkConnection, string>? ClientSceneChanged;
    internal event Action<NetworkConnection, bool>? LobbyReadyReceived;

    internal double Now => _clock.Elapsed.TotalSeconds;

    // Start and stop -------------------------------------------------------------------

    /// <summary>Starts a server with this machine's own client (connection 0).</summary>
    /// <param name="scene">scene to change every peer to once started; null keeps the current one</param>
    public bool StartHost(int port, int maxConnections, string? scene = null) => StartServerCore(port, maxConnections, true, scene, false);

    /// <summary>
    /// Starts a host for this machine alone: it listens on the loopback address only, on a port the
    /// system picks (a port in use by anything else never stops it), and refuses every connect request
    /// with <see cref="NetworkSettings.LocalOnlyReason"/>. <see cref="IsLocalOnly"/> is set until it stops.
    /// </summary>
    public bool StartLocalHost(string? scene = null) => StartServerCore(0, 0, true, scene, true);

    /// <summary>Starts a dedicated server (no local client).</summary>
    public bool StartServer(int port, int maxConnections, string? scene = null) => StartServerCore(port, maxConnections, false, scene, false);

    /// <summary>A host started with <see cref="StartLocalHost"/> runs: no remote peer can join.</summary>
    public bool IsLocalOnly { get; private set; }

    private bool StartServerCore(int port, int maxConnections, bool host, string? scene, bool localOnly)
    {
        if (IsActive) { Log.Warning("[Network] already running"); return false; }
        if (port < 0 || port > 65535) { Log.Error($"[Network] invalid port {port}"); return false; }
        var net = CreateTransport();
        if (net == null || !net.Start(localOnly ? IPAddress.Loopback : ParseBind(), IPAddress.IPv6Any, port))
        {
            Log.Error($"[Network] couldn't listen on port {port}");
            net?.Stop();
            return false;
        }
        _net = net;
        Stats.Attach(net);
        Port = net.LocalPort;
        MaxConnections = Math.Max(0, maxConnections);
        IsLocalOnly = localOnly;
        _mode = host ? NetworkMode.Host : NetworkMode.Server;
        _registryHash = _world.Templates.RegistryHash();
        _nextConnectionId = 1;
        ResetObjects();
        _sceneSequence = 1;
        NetworkSceneName = _world.Scenes.ActiveSceneName;
        _serverSelf = new NetworkConnection(this, 0, null, "localhost", true, ConnectData);
        if (host)
        {
            LocalConnection = _serverSelf;
            ClientConnection = _serverSelf;
            _connections.Add(_serverSelf);
            IsClientConnected = true;
        }
        Log.Info(localOnly
            ? $"[Network] local host on 127.0.0.1:{Port.ToString(System.Globalization.CultureInfo.InvariantCulture)}, closed to other machines"
            : $"[Network] {(host ? "host" : "server")} listening on port {Port.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        Raise(ServerStarted);
        if (host)
        {
            Raise(HostStarted);
            Raise(ClientStarted);
            Raise(ClientConnected, _serverSelf);
        }
        if (!string.IsNullOrEmpty(scene) && scene != _world.Scenes.ActiveSceneName) ServerChangeScene(scene);
        else
        {
            foreach (var s in _world.Scenes.LoadedScenes) { AssignSceneIds(s); SpawnSceneObjects(s); }
            if (host) SetReady(_serverSelf);
        }
        return true;
    }

    /// <summary>Connects to a server; <see cref="ClientConnected"/> or <see cref="ClientDisconnected"/> follows.</summary>
    public bool StartClient(string address, int port)
    {
        if (IsActive) { Log.Warning("[Network] already running"); return false; }
        if (port <= 0 || port > 65535) { Log.Error($"[Network] invalid port {port}"); return false; }
        var net = CreateTransport();
        if (net == null || !net.Start(ParseBind(), IPAddress.IPv6Any, 0))
        {
            Log.Error("[Network] couldn't open a client socket");
            net?.Stop();
            return false;
        }
        _registryHash = _world.Templates.RegistryHash();
        var hs = new NetWriter(128);
        hs.WriteUInt(HandshakeMagic);
        hs.WriteByte(ProtocolVersion);
        hs.WriteString(Version, 64);
        hs.WriteUInt(_registryHash);
        hs.WriteString(JoinToken, 512);
        hs.WriteString(ConnectData, 256);
        NetPeer? peer;
        try { peer = net.Connect(address, port, LiteNetLib.Utils.NetDataWriter.FromBytes(hs.ToArray(), false)); }
        catch (Exception ex) { peer = null; Log.Error($"[Network] couldn't connect to {address}:{port}: {ex.Message}"); }
        if (peer == null)
        {
            net.Stop();
            return false;
        }
        _net = net;
        Stats.Attach(net);
        _mode = NetworkMode.Client;
        ResetObjects();
        Port = port;
        var conn = new NetworkConnection(this, -1, peer, $"{address}:{port}", false, "");
        peer.Tag = conn;
        ClientConnection = conn;
        _connections.Add(conn);
        IsClientConnected = false;
        Log.Info($"[Network] connecting to {address}:{port}");
        Raise(ClientStarted);
        return true;
    }

    /// <summary>Stops whatever runs here: host, server or client. Sends disconnects.</summary>
    public void Stop()
    {
        if (_polling) { _afterPoll.Add(Stop); return; }
        if (_mode == NetworkMode.Client) { ClientShutdown(new NetDisconnectInfo(NetDisconnectReason.Stopped, "stopped"), true); return; }
        if (!IsServer) return;
        bool host = IsHost;
        var net = _net!;
        var bye = Encoding.UTF8.GetBytes("server stopped");
        foreach (var c in _connections)
        {
            c.Closed = true;
            c.IsReady = false;
        }
        net.DisconnectAll(bye, 0, bye.Length);
        net.TriggerUpdate();
        FlushFaultLogs(true);
        DestroySpawnedObjects();
        Stats.Detach();
        net.Stop(true);
        _net = null;
        _guard = null;
        _mode = NetworkMode.Offline;
        IsLocalOnly = false;
        IsClientConnected = false;
        var local = LocalConnection;
        _connections.Clear();
        LocalConnection = null;
        ClientConnection = null;
        _serverSelf = null;
        Log.Info($"[Network] {(host ? "host" : "server")} stopped");
        if (host)
        {
            Raise(HostStopped);
            if (local != null) Raise(ClientDisconnected, local, new NetDisconnectInfo(NetDisconnectReason.Stopped, "stopped"));
        }
        Raise(ServerStopped);
        if (host) Raise(ClientStopped);
        LoadOfflineScene();
    }

    /// <summary>Drops the sockets without telling the other side (it times out). For tests of lost peers.</summary>
    internal void StopSilently()
    {
        if (_mode == NetworkMode.Client) ClientShutdown(new NetDisconnectInfo(NetDisconnectReason.Stopped, "stopped"), false);
    }

    private NetManager? CreateTransport()
    {
        var s = Settings;
        int maxFragments = Math.Clamp(s.MaxMessageSize / 512 + 2, 2, ushort.MaxValue);
        TransportLog.Install();
        _guard = new TransportGuard((ushort)maxFragments);
        return new NetManager(_listener, _guard)
        {
            UpdateTime = Math.Clamp(s.UpdateTimeMs, 1, 5),
            DisconnectTimeout = Math.Max(100, s.DisconnectTimeoutMs),
            PingInterval = Math.Max(50, s.PingIntervalMs),
            EnableStatistics = true,
            AutoRecycle = true,
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = true, // reachability probes only (ProbeAnswer); anything else is dropped
            ChannelsCount = 1 + TransformChannels,
            MaxFragmentsCount = (ushort)maxFragments,
        };
    }

    private IPAddress ParseBind() =>
        IPAddress.TryParse(Settings.BindAddress, out var a) && a.AddressFamily == AddressFamily.InterNetwork ? a : IPAddress.Any;

    private void LoadOfflineScene()
    {
        var name = OfflineScene;
        if (string.IsNullOrEmpty(name) || _world.Scenes.ActiveSceneName == name) return;
        if (!_world.Scenes.IsRegistered(name)) { Log.Error($"[Network] offline scene '{name}' is not registered"); return; }
        _world.Scenes.LoadSceneAsync(name);
    }

    // Frame hooks --------------------------------------------------------------------

    void IWorldSystem.EarlyUpdate()
    {
        if (_net == null) return;
        _polling = true;
        try { _net.PollEvents(); }
        finally { _polling = false; }
        RunAfterPoll();
        CollectOversized();
        if (IsServer) ServerEarlyUpdate();
        WakeStalledChannels();
        FlushFaultLogs(false);
    }

    /// <summary>
    /// LiteNetLib can leave a packet in a reliable channel's queue without scheduling the channel
    /// when a send races with its logic thread finding the queue empty; the packet then waits for
    /// the next send on that channel. A queue that makes no progress for a short while gets an
    /// empty message, which schedules the channel again.
    /// </summary>
    private void WakeStalledChannels()
    {
        double now = Now;
        for (int i = 0; i < _connections.Count; i++)
        {
            var c = _connections[i];
            if (c.Peer == null || c.Closed) continue;
            int queued = c.Peer.GetPacketsCountInReliableQueue(ReliableChannel, true);
            if (queued == 0) { c.StallQueued = 0; continue; }
            if (queued != c.StallQueued) { c.StallQueued = queued; c.StallSince = now; continue; }
            if (now - c.StallSince < StallSeconds) continue;
            var w = RentWriter();
            w.WriteUShort(NetMessages.Nudge);
            SendTo(c, w);
            ReturnWriter(w);
            c.StallSince = now;
        }
    }

    private const double StallSeconds = 0.01;

    void IWorldSystem.LateTick()
    {
        if (_net == null) return;
        if (IsServer) { SendDirtyState(); SendTransforms(); SendPoses(); }
        else if (IsClientConnected) { SendClientTransforms(); SendPoseAcks(); }
        _net?.TriggerUpdate();
    }

    void IWorldSystem.Shutdown()
    {
        Stop();
        _world.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    private void RunAfterPoll()
    {
        for (int i = 0; i < _afterPoll.Count; i++)
        {
            try { _afterPoll[i](); }
            catch (Exception ex) { Log.Exception(ex, "[Network] deferred action"); }
        }
        _afterPoll.Clear();
    }

    // Connections ------------------------------------------------------------------------------

    /// <summary>Closes a connection: on the server the client is dropped (with the reason), on a client it leaves.</summary>
    internal void CloseConnection(NetworkConnection conn, string reason)
    {
        if (conn.Manager != this) return;
        if (IsServer)
        {
            if (conn.IsLocal) { Log.Warning("[Network] the host's own connection can't be closed; stop the host"); return; }
            if (conn.Closed) return;
            var bytes = ReasonBytes(reason);
            conn.Peer?.Disconnect(bytes);
            RemoveServerConnection(conn, reason);
        }
        else if (conn == ClientConnection) Stop();
    }

    private void RemoveServerConnection(NetworkConnection conn, string reason)
    {
        if (conn.Closed && !_connections.Contains(conn)) return;
        conn.Closed = true;
        conn.IsReady = false;
        _connections.Remove(conn);
        _pendingReady.Remove(conn);
        _faultSummary ??= FaultSummary;
        _faultLog.End(conn, _faultSummary);
        _guard?.Forget(conn.EndpointKey);
        Log.Info($"[Network] {conn} left: {reason}");
        if (conn.Announced) Raise(ServerDisconnected, conn);
        var player = conn.PlayerObject;
        conn.PlayerObject = null;
        foreach (var id in conn.Owned.ToArray())
        {
            if (Settings.DestroyPlayerOnDisconnect && ReferenceEquals(id, player)) continue;
            SetOwner(id, null);
            RefreshFlags(id);
        }
        if (Settings.DestroyPlayerOnDisconnect && player != null && player.IsSpawned) Destroy(player.GameObject);
    }

    /// <summary>
    /// Sends the custom message <paramref name="message"/> (the game's "you are kicked") to a client
    /// and drops it after <paramref name="graceSeconds"/>, whether or not the client acts on it.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="message"/> is below <see cref="NetMessages.FirstUserId"/>.</exception>
    public void Kick(NetworkConnection conn, short message, float graceSeconds = 1f)
    {
        CheckUserId(message);
        if (!IsServer || conn.Manager != this || conn.IsLocal || conn.Closed) return;
        SendCustom(conn, message, null, true);
        double grace = float.IsFinite(graceSeconds) ? Math.Clamp(graceSeconds, 0, 60) : 1;
        double deadline = Now + grace;
        if (conn.KickDeadline < 0 || deadline < conn.KickDeadline) conn.KickDeadline = deadline;
        Log.Info($"[Network] kicking {conn}");
    }

    private void ServerEarlyUpdate()
    {
        double now = Now;
        for (int i = _connections.Count - 1; i >= 0; i--)
        {
            if (i >= _connections.Count) continue;
            var c = _connections[i];
            if (c.KickDeadline >= 0 && now >= c.KickDeadline) CloseConnection(c, "kicked");
        }
        if (_pendingReady.Count > 0 && !_serverSceneLoading) FlushPendingReady();
    }

    // Sending ---------------------------------------------------------------------------------

    internal NetWriter RentWriter()
    {
        var w = _writers.Count > 0 ? _writers.Pop() : new NetWriter(256);
        w.Reset();
        return w;
    }

    internal void ReturnWriter(NetWriter w)
    {
        if (_writers.Count < 32) _writers.Push(w);
    }

    internal NetReader RentReader()
    {
        var r = _readers.Count > 0 ? _readers.Pop() : new NetReader();
        r.Manager = this;
        return r;
    }

    internal void ReturnReader(NetReader r)
    {
        if (_readers.Count < 32) _readers.Push(r);
    }

    /// <summary>Sends one message to a remote connection; nothing reaches a connection that is not admitted.</summary>
    private void SendTo(NetworkConnection conn, NetWriter w, DeliveryMethod method = DeliveryMethod.ReliableOrdered, byte channel = ReliableChannel)
    {
        if (conn.Peer == null || conn.Closed || !conn.IsAdmitted) return;
        if (w.Length > Settings.MaxMessageSize)
        {
            Log.Error($"[Network] message of {w.Length} bytes is over the limit of {Settings.MaxMessageSize}; not sent");
            return;
        }
        conn.Peer.Send(w.Span, channel, method);
        Stats.UserBytesSent += w.Length;
        Stats.MessagesSent++;
        if (w.Length >= 2) Stats.CountSent(System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(w.Span), w.Length);
    }

    private static void Raise(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception ex) { Log.Exception(ex, "[Network] event handler"); }
    }

    private static void Raise<T>(Action<T>? a, T arg)
    {
        if (a == null) return;
        try { a(arg); }
        catch (Exception ex) { Log.Exception(ex, "[Network] event handler"); }
    }

    private static void Raise<T1, T2>(Action<T1, T2>? a, T1 arg1, T2 arg2)
    {
        if (a == null) return;
        try { a(arg1, arg2); }
        catch (Exception ex) { Log.Exception(ex, "[Network] event handler"); }
    }

    // Custom messages ----------------------------------------------------------------------------

    /// <summary>Handles custom message <paramref name="id"/> (from <see cref="NetMessages.FirstUserId"/> on) arriving at the server; the handler gets the sender.</summary>
    public void RegisterServerHandler(short id, Action<NetworkConnection, NetReader> handler)
    {
        CheckUserId(id);
        _serverHandlers[id] = handler ?? throw new ArgumentNullException(nameof(handler));
    }

    /// <summary>Handles custom message <paramref name="id"/> (from <see cref="NetMessages.FirstUserId"/> on) arriving at this client; the handler gets the connection to the server.</summary>
    public void RegisterClientHandler(short id, Action<NetworkConnection, NetReader> handler)
    {
        CheckUserId(id);
        _clientHandlers[id] = handler ?? throw new ArgumentNullException(nameof(handler));
    }

    public void UnregisterServerHandler(short id) => _serverHandlers.Remove(id);
    public void UnregisterClientHandler(short id) => _clientHandlers.Remove(id);

    /// <summary>
    /// Declares custom messages that only a server sends: from a client they are a fault of the client,
    /// a client does not send them, and a host does not deliver them from its own client, even where a
    /// server handler exists.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">An id is below <see cref="NetMessages.FirstUserId"/>.</exception>
    public void DeclareServerToClientOnly(params short[] ids)
    {
        foreach (var id in ids) CheckUserId(id);
        foreach (var id in ids) _serverToClientOnly.Add(id);
    }

    /// <summary>True for custom messages declared with <see cref="DeclareServerToClientOnly"/>.</summary>
    public bool IsServerToClientOnly(short id) => _serverToClientOnly.Contains(id);

    private static void CheckUserId(short id)
    {
        if (id < NetMessages.FirstUserId) throw new ArgumentOutOfRangeException(nameof(id), $"custom message ids start at {NetMessages.FirstUserId}");
    }

    /// <summary>Sends a custom message to the server (handled at once on a host). Server-to-client ids are not sent.</summary>
    public void SendToServer(short id, NetWriter? payload = null, bool reliable = true)
    {
        CheckUserId(id);
        if (IsServerToClientOnly(id)) { Log.Warning($"[Network] message {id} not sent: only a server sends it"); return; }
        if (IsHost)
        {
            DeliverLocal(_serverHandlers, id, LocalConnection!, payload);
            return;
        }
        if (_mode != NetworkMode.Client || !IsClientConnected) { Log.Warning($"[Network] message {id} not sent: not connected"); return; }
        SendCustom(ClientConnection!, id, payload, reliable);
    }

    /// <summary>Sends a custom message to one client (handled at once when it is the host's own).</summary>
    public void SendToClient(NetworkConnection conn, short id, NetWriter? payload = null, bool reliable = true)
    {
        CheckUserId(id);
        if (!IsServer) { Log.Warning($"[Network] message {id} not sent: not a server"); return; }
        SendCustom(conn, id, payload, reliable);
    }

    /// <summary>Sends a custom message to every connected client (once to the host's own).</summary>
    public void SendToAllClients(short id, NetWriter? payload = null, bool reliable = true)
    {
        CheckUserId(id);
        if (!IsServer) { Log.Warning($"[Network] message {id} not sent: not a server"); return; }
        var w = WriteCustom(id, payload);
        try
        {
            for (int i = 0; i < _connections.Count; i++)
            {
                var c = _connections[i];
                if (c.IsLocal) DeliverLocal(_clientHandlers, id, c, payload);
                else SendTo(c, w, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
            }
        }
        finally { ReturnWriter(w); }
    }

    internal void SendCustom(NetworkConnection conn, short id, NetWriter? payload, bool reliable)
    {
        CheckUserId(id);
        if (conn.Manager != this || conn.Closed) return;
        if (conn.IsLocal)
        {
            if (IsHost && conn == LocalConnection) DeliverLocal(_clientHandlers, id, conn, payload);
            return;
        }
        var w = WriteCustom(id, payload);
        SendTo(conn, w, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
        ReturnWriter(w);
    }

    private NetWriter WriteCustom(short id, NetWriter? payload)
    {
        var w = RentWriter();
        w.WriteUShort((ushort)id);
        if (payload != null) w.WriteRaw(payload.Span);
        return w;
    }

    private void DeliverLocal(Dictionary<short, Action<NetworkConnection, NetReader>> handlers, short id, NetworkConnection conn, NetWriter? payload)
    {
        if (!handlers.TryGetValue(id, out var h)) return;
        var r = RentReader();
        if (payload != null) r.Reset(payload.Buffer, 0, payload.Length);
        else r.Reset([], 0, 0);
        try { h(conn, r); }
        catch (NetReadException ex) { Log.Warning($"[Network] local message {id} rejected: {ex.Message}"); }
        catch (Exception ex) { HandlerFault(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"message {id} ({h.Method.DeclaringType?.Name}.{h.Method.Name})"), ex, null); }
        finally { ReturnReader(r); }
    }
}
