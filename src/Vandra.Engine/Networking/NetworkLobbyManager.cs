using System.Numerics;

namespace Vandra.Engine.Networking;

/// <summary>
/// Lobby on top of the world's <see cref="NetworkManager"/>: lobby slots with one lobby player per
/// connection, ready flags, the lobby and play scenes, and server-driven scene changes. Put it on
/// an object that survives loads. The game derives from it and overrides the <c>On…</c> methods
/// (calling the base keeps the default behaviour and raises the matching event), or subscribes
/// to the events.
/// </summary>
public class NetworkLobbyManager : Component
{
    private NetworkLobbyPlayer?[] _slots = [];
    private readonly Dictionary<NetworkConnection, NetworkLobbyPlayer> _lobbyPlayers = new();
    private NetworkManager? _net;

    public NetworkManager Net => _net ?? Attach();
    public string NetworkAddress { get; set; } = "127.0.0.1";
    public int NetworkPort { get; set; } = 7777;
    /// <summary>Remote connections accepted (the host's own is not counted).</summary>
    public int MaxConnections { get; set; } = 8;
    /// <summary>Number of lobby slots.</summary>
    public int MaxPlayers { get; set; } = 8;
    /// <summary>Players needed before "all ready" counts.</summary>
    public int MinPlayers { get; set; } = 1;
    public string LobbyScene { get; set; } = "";
    public string PlayScene { get; set; } = "";
    public string? OfflineScene { get => Net.OfflineScene; set => Net.OfflineScene = value; }
    public Template? LobbyPlayerTemplate { get; set; }
    /// <summary>Player object made for each connection in the play scene.</summary>
    public Template? GamePlayerTemplate { get; set; }

    /// <summary>Lobby slots on the server; empty slots are null.</summary>
    public IReadOnlyList<NetworkLobbyPlayer?> LobbySlots => _slots;
    public int LobbyPlayerCount
    {
        get
        {
            int n = 0;
            foreach (var s in _slots) if (s) n++;
            return n;
        }
    }

    public bool IsLobbySceneActive => LobbyScene.Length > 0 && World.Scenes.ActiveSceneName == LobbyScene;

    public event Action<string>? ServerSceneChanged;
    public event Action<NetworkConnection>? ClientSceneChanged;
    public event Action? LobbyServerPlayersReady;
    public event Action<NetworkConnection>? LobbyClientSceneChanged;
    public event Action<string>? LobbyServerSceneChanged;
    public event Action<NetworkConnection>? ServerAddPlayer;

    protected internal override void Awake() => Attach();

    protected internal override void OnDestroy()
    {
        if (_net == null) return;
        var n = _net;
        n.ServerStarted -= OnNetServerStarted;
        n.HostStopped -= OnNetHostStopped;
        n.ServerStopped -= OnNetServerStopped;
        n.ClientStarted -= OnNetClientStarted;
        n.ClientStopped -= OnNetClientStopped;
        n.ServerConnected -= OnNetServerConnected;
        n.ServerDisconnected -= OnNetServerDisconnected;
        n.ServerReady -= OnNetServerReady;
        n.ServerSceneChanged -= OnNetServerSceneChanged;
        n.ClientConnected -= OnNetClientConnected;
        n.ClientDisconnected -= OnNetClientDisconnected;
        n.ClientError -= OnNetClientError;
        n.ClientSceneChanged -= OnNetClientSceneChanged;
        n.LobbyReadyReceived -= OnNetLobbyReady;
        if (n.Lobby == this) n.Lobby = null;
        _net = null;
    }

    private NetworkManager Attach()
    {
        if (_net != null) return _net;
        var n = NetworkManager.For(World);
        _net = n;
        n.Lobby = this;
        n.Settings.AutoAddPlayer = false;
        n.ServerStarted += OnNetServerStarted;
        n.HostStopped += OnNetHostStopped;
        n.ServerStopped += OnNetServerStopped;
        n.ClientStarted += OnNetClientStarted;
        n.ClientStopped += OnNetClientStopped;
        n.ServerConnected += OnNetServerConnected;
        n.ServerDisconnected += OnNetServerDisconnected;
        n.ServerReady += OnNetServerReady;
        n.ServerSceneChanged += OnNetServerSceneChanged;
        n.ClientConnected += OnNetClientConnected;
        n.ClientDisconnected += OnNetClientDisconnected;
        n.ClientError += OnNetClientError;
        n.ClientSceneChanged += OnNetClientSceneChanged;
        n.LobbyReadyReceived += OnNetLobbyReady;
        return n;
    }

    // Starting and stopping -------------------------------------------------------------------

    /// <summary>Hosts on <see cref="NetworkPort"/> and moves to the lobby scene.</summary>
    public bool StartHost()
    {
        ResetSlots();
        return Net.StartHost(NetworkPort, MaxConnections, LobbyScene.Length > 0 ? LobbyScene : null);
    }

    /// <summary>Hosts for this machine alone (loopback, a port the system picks, no remote peer) and moves to the lobby scene.</summary>
    public bool StartLocalHost()
    {
        ResetSlots();
        return Net.StartLocalHost(LobbyScene.Length > 0 ? LobbyScene : null);
    }

    /// <summary>Starts a dedicated server on <see cref="NetworkPort"/> in the lobby scene.</summary>
    public bool StartServer()
    {
        ResetSlots();
        return Net.StartServer(NetworkPort, MaxConnections, LobbyScene.Length > 0 ? LobbyScene : null);
    }

    /// <summary>Connects to <see cref="NetworkAddress"/>:<see cref="NetworkPort"/>.</summary>
    public bool StartClient() => Net.StartClient(NetworkAddress, NetworkPort);

    public void StopHost() => Net.Stop();
    public void StopServer() => Net.Stop();
    public void StopClient() => Net.Stop();

    private void ResetSlots()
    {
        _slots = new NetworkLobbyPlayer?[Math.Clamp(MaxPlayers, 1, 255)];
        _lobbyPlayers.Clear();
    }

    /// <summary>Server: moves every peer to a scene. Going back to the lobby clears the ready flags.</summary>
    public virtual void ServerChangeScene(string sceneName)
    {
        if (sceneName == LobbyScene)
            foreach (var lp in _slots)
                if (lp) lp!.NetworkReadyToBegin = false;
        Net.ServerChangeScene(sceneName);
    }

    public void ServerReturnToLobby()
    {
        if (!Net.IsServer || LobbyScene.Length == 0) return;
        ServerChangeScene(LobbyScene);
    }

    /// <summary>Server: the lobby player of a connection, if it has one.</summary>
    public NetworkLobbyPlayer? LobbyPlayerOf(NetworkConnection conn) =>
        _lobbyPlayers.TryGetValue(conn, out var lp) && lp ? lp : null;

    /// <summary>Server: starts the play scene when every occupied slot is ready and there are enough players.</summary>
    public void CheckReadyToBegin()
    {
        if (!Net.IsServer || !IsLobbySceneActive) return;
        int count = 0;
        foreach (var lp in _slots)
        {
            if (!lp) continue;
            count++;
            if (!lp!.ReadyToBegin) return;
        }
        if (count < MinPlayers) return;
        OnLobbyServerPlayersReady();
    }

    /// <summary>Server: removes a lobby player from its slot and destroys it on every peer.</summary>
    public void RemoveLobbyPlayer(NetworkLobbyPlayer player)
    {
        if (!Net.IsServer) return;
        NetworkConnection? conn = null;
        foreach (var kv in _lobbyPlayers) if (kv.Value == (object)player) { conn = kv.Key; break; }
        FreeSlot(player);
        if (conn != null) _lobbyPlayers.Remove(conn);
        if (player) Net.Destroy(player.GameObject);
        if (conn != null) OnLobbyServerPlayerRemoved(conn);
    }

    private void FreeSlot(NetworkLobbyPlayer player)
    {
        for (int i = 0; i < _slots.Length; i++) if (_slots[i] == (object)player) _slots[i] = null;
    }

    // Network events ------------------------------------------------------------------------------

    private void OnNetServerStarted()
    {
        if (_slots.Length == 0) ResetSlots();
        OnStartServer();
        if (Net.IsHost) OnStartHost();
    }

    private void OnNetHostStopped() => OnStopHost();

    private void OnNetServerStopped()
    {
        _lobbyPlayers.Clear();
        Array.Clear(_slots);
        OnStopServer();
    }

    private void OnNetClientStarted() => OnStartClient();
    private void OnNetClientStopped() => OnStopClient();
    private void OnNetServerConnected(NetworkConnection c) => OnServerConnect(c);
    private void OnNetServerDisconnected(NetworkConnection c) => OnServerDisconnect(c);
    private void OnNetClientConnected(NetworkConnection c) => OnClientConnect(c);
    private void OnNetClientDisconnected(NetworkConnection c, NetDisconnectInfo info) => OnClientDisconnect(c, info);
    private void OnNetClientError(int code) => OnClientError(code);

    private void OnNetServerReady(NetworkConnection conn)
    {
        var lp = LobbyPlayerOf(conn);
        if (IsLobbySceneActive)
        {
            if (lp == null) OnServerAddPlayer(conn);
            else if (!ReferenceEquals(conn.PlayerObject, lp.Identity)) Net.ReplacePlayer(conn, lp.GameObject, true);
        }
        else if (conn.PlayerObject == null || (lp != null && ReferenceEquals(conn.PlayerObject, lp.Identity))) OnServerAddPlayer(conn);
    }

    private void OnNetServerSceneChanged(string scene)
    {
        OnServerSceneChanged(scene);
        OnLobbyServerSceneChanged(scene);
    }

    private void OnNetClientSceneChanged(NetworkConnection conn, string scene)
    {
        bool lobby = scene == LobbyScene && scene.Length > 0;
        foreach (var id in Net.Spawned.Values.ToArray())
            foreach (var b in id.BehaviourArray)
                if (b is NetworkLobbyPlayer lp)
                {
                    if (lobby) lp.EnterLobby(); else lp.ExitLobby();
                }
        OnClientSceneChanged(conn);
        OnLobbyClientSceneChanged(conn);
    }

    internal void ClientObjectStarted(NetworkIdentity id)
    {
        if (!IsLobbySceneActive) return;
        foreach (var b in id.BehaviourArray)
            if (b is NetworkLobbyPlayer lp) lp.EnterLobby();
    }

    private void OnNetLobbyReady(NetworkConnection conn, bool ready)
    {
        var lp = LobbyPlayerOf(conn);
        if (lp == null) return;
        lp.NetworkReadyToBegin = ready;
        if (ready) CheckReadyToBegin();
    }

    // Overridable behaviour -------------------------------------------------------------------------

    public virtual void OnStartHost() { }
    public virtual void OnStartServer() { }
    public virtual void OnStartClient() { }
    public virtual void OnStopHost() { }
    public virtual void OnStopServer() { }
    public virtual void OnStopClient() { }
    public virtual void OnServerConnect(NetworkConnection conn) { }
    public virtual void OnClientConnect(NetworkConnection conn) { }
    public virtual void OnClientDisconnect(NetworkConnection conn, NetDisconnectInfo info) { }
    public virtual void OnClientError(int errorCode) { }

    /// <summary>A client left: frees its lobby slot and destroys its lobby player, then <see cref="OnLobbyServerDisconnect"/>.</summary>
    public virtual void OnServerDisconnect(NetworkConnection conn)
    {
        if (_lobbyPlayers.Remove(conn, out var lp))
        {
            FreeSlot(lp);
            if (lp) Net.Destroy(lp.GameObject);
        }
        OnLobbyServerDisconnect(conn);
    }

    /// <summary>The server finished loading a scene; raises <see cref="ServerSceneChanged"/>.</summary>
    public virtual void OnServerSceneChanged(string sceneName)
    {
        var e = ServerSceneChanged;
        if (e != null) Safe(() => e(sceneName));
    }

    /// <summary>This client loaded the server's scene; raises <see cref="ClientSceneChanged"/>.</summary>
    public virtual void OnClientSceneChanged(NetworkConnection conn)
    {
        var e = ClientSceneChanged;
        if (e != null) Safe(() => e(conn));
    }

    public virtual void OnLobbyServerSceneChanged(string sceneName)
    {
        var e = LobbyServerSceneChanged;
        if (e != null) Safe(() => e(sceneName));
    }

    public virtual void OnLobbyClientSceneChanged(NetworkConnection conn)
    {
        var e = LobbyClientSceneChanged;
        if (e != null) Safe(() => e(conn));
    }

    /// <summary>
    /// A ready connection needs a player object: a lobby player in the lobby scene, a game player
    /// elsewhere. Raises <see cref="ServerAddPlayer"/> first.
    /// </summary>
    public virtual void OnServerAddPlayer(NetworkConnection conn)
    {
        var e = ServerAddPlayer;
        if (e != null) Safe(() => e(conn));
        if (conn.Closed || !conn.IsReady) return;
        if (IsLobbySceneActive) AddLobbyPlayer(conn);
        else AddGamePlayer(conn);
    }

    /// <summary>Makes the lobby player of a connection; null uses <see cref="LobbyPlayerTemplate"/>.</summary>
    public virtual GameObject? OnLobbyServerCreateLobbyPlayer(NetworkConnection conn) => null;

    /// <summary>Makes the play-scene player of a connection; null uses <see cref="GamePlayerTemplate"/>.</summary>
    public virtual GameObject? OnLobbyServerCreateGamePlayer(NetworkConnection conn) => null;

    /// <summary>Called when a game player replaces a lobby player; return false to keep the lobby player.</summary>
    public virtual bool OnLobbyServerSceneLoadedForPlayer(GameObject lobbyPlayer, GameObject gamePlayer) => true;

    /// <summary>A lobby player was removed while its connection stays.</summary>
    public virtual void OnLobbyServerPlayerRemoved(NetworkConnection conn) { }

    /// <summary>A connection left the lobby.</summary>
    public virtual void OnLobbyServerDisconnect(NetworkConnection conn) { }

    /// <summary>Every lobby player is ready: raises <see cref="LobbyServerPlayersReady"/> and changes to the play scene.</summary>
    public virtual void OnLobbyServerPlayersReady()
    {
        var e = LobbyServerPlayersReady;
        if (e != null) Safe(e);
        if (PlayScene.Length > 0) ServerChangeScene(PlayScene);
    }

    private void AddLobbyPlayer(NetworkConnection conn)
    {
        if (_slots.Length == 0) ResetSlots();
        int slot = Array.FindIndex(_slots, static s => !s);
        if (slot < 0) { Log.Warning($"[Network] no free lobby slot for {conn}"); return; }
        GameObject? go = OnLobbyServerCreateLobbyPlayer(conn);
        if (go == null && LobbyPlayerTemplate != null) go = Net.Instantiate(LobbyPlayerTemplate, Vector3.Zero, Quaternion.Identity);
        if (go == null) { Log.Warning("[Network] no lobby player template"); return; }
        var lp = go.GetComponent<NetworkLobbyPlayer>();
        if (lp == null)
        {
            Log.Error($"[Network] lobby player {go.Name} has no NetworkLobbyPlayer");
            World.Destroy(go);
            return;
        }
        lp.NetworkSlot = (byte)slot;
        lp.NetworkReadyToBegin = false;
        go.DontDestroyOnLoad();
        _slots[slot] = lp;
        _lobbyPlayers[conn] = lp;
        Net.AddPlayer(conn, go);
    }

    private void AddGamePlayer(NetworkConnection conn)
    {
        GameObject? go = OnLobbyServerCreateGamePlayer(conn);
        var t = GamePlayerTemplate ?? Net.PlayerTemplate;
        if (go == null && t != null) go = Net.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        if (go == null) return;
        var lp = LobbyPlayerOf(conn);
        if (lp != null && !OnLobbyServerSceneLoadedForPlayer(lp.GameObject, go))
        {
            World.Destroy(go);
            return;
        }
        Net.ReplacePlayer(conn, go, true);
    }

    private static void Safe(Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Exception(ex, "[Network] lobby event handler"); }
    }
}
