using Vandra.Game.Match;

namespace Vandra.Game.Network;

/// <summary>
/// The dedicated-server loop: opens a lobby (online or on the LAN), starts the match once enough players
/// joined, stops hosting a few seconds after the match is over, and opens a new lobby a few seconds later.
/// </summary>
public sealed class DedicatedManager : Component, IDedicatedManager, IDedicatedServerHooks
{
    /// <summary>Online starts that fail in a row before the server hosts on the LAN instead.</summary>
    public const int OnlineAttempts = 3;

    public PlayerLobby? CurrentPlayerLobby { get; set; }
    public PlayerConnector? CurrentPlayer { get; set; }
    public bool Online = true;
    public string ServerName = "Vandra BG dedicated server";
    public string ServerPassword = "";
    public int SceneStartIndex;
    public int MinimumPlayer = 1;
    public int BotNumber = 1;
    /// <summary>Largest number of participants a dedicated server admits (its clients and its fighters do not compete).</summary>
    public int MaxPlayers = 100;
    public float UpdateTime = 1;
    public float RestartTime = 5;
    public float DisconnectTime = 5;
    public bool AutoRestart = true;
    public float timeTmp;
    public bool isServerRestarting;
    public bool isGameEnded;
    public bool isStarted;
    public GameObject? lobbyInstance;

    private bool _onlinePending;
    private float _onlineStartedAt;
    private int _onlineFailures;
    private bool _retryOnline;
    private float _nextHealth;
    private AgonesSdk? _agones;

    /// <summary>The fleet's sidecar, when the server runs in one (set before Start to use another address).</summary>
    public AgonesSdk Agones => _agones ??= new AgonesSdk(AgonesSdk.AddressFromEnvironment());

    private GameNetwork? Net => World.Services.Get<INetworkManager>() as GameNetwork;
    private static ServerLog? ScreenLog => ServerLog.instance;

    protected override void Awake() => World.Services.Set<IDedicatedManager>(this);

    protected override void Start()
    {
        Engine.Log.Info("device " + World.Platform.DeviceId);
        World.Audio.Paused = true; // the server plays no sound
        var net = Net;
        if (net != null) net.ServerLog = text => ScreenLog?.Log(text);
    }

    private bool _opened;

    protected override void OnDestroy()
    {
        World.Services.Remove<IDedicatedManager>(this);
        if (!AutoRestart) Agones.Shutdown();
        _agones?.Dispose();
    }

    public void StartDedicated()
    {
        if (lobbyInstance != null) World.Lifecycle.DestroyImmediate(lobbyInstance);
        lobbyInstance = World.CreateObject("LobbyInstance");
        lobbyInstance.DontDestroyOnLoad();
        var net = Net;
        var gm = Vandra.gameManager;
        if (net == null) return;
        net.IsDedicatedServer = true;
        net.MatchName = ServerName;
        net.HostPassword = ServerPassword;
        net.MaxConnections = Math.Max(1, MaxPlayers - 1);
        // A lobby place for every connection admitted, and the server's own.
        net.MaxPlayers = net.MaxConnections + 1;
        if (gm != null) gm.BotNumber = Math.Clamp(BotNumber, 0, gm.BotMax);
        isServerRestarting = isGameEnded = isStarted = false;
        CurrentPlayerLobby = null;
        CurrentPlayer = null;
        if (Online)
        {
            net.StartMatchMaker();
            net.HostGame(SceneStartIndex, true);
            _onlinePending = true;
            _onlineStartedAt = Time.time;
            ScreenLog?.Log("Starting new lobby on the online match-making service");
        }
        else
        {
            bool ok = net.HostGame(SceneStartIndex, false);
            ScreenLog?.Log("Starting new lobby on Local network : " + LanAddress(net));
            if (ok) Agones.Ready();
        }
    }

    private static string LanAddress(GameNetwork net) =>
        net.NetworkAddress + ":" + net.Net.Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>Hosting or the server stopped (called by the network manager).</summary>
    public void OnDisconnect()
    {
        if (!IsActiveAndEnabled) return;
        var gm = Vandra.gameManager;
        if (gm != null) gm.IsPlaying = false;
        Engine.Log.Info("Server disconnected, Restarting..");
        isServerRestarting = true;
        timeTmp = Time.time;
        ScreenLog?.Log("Stopped Host.");
    }

    public void findAllPlayers() => Net?.AssignPlayersToSpawn(World.FindObjectsOfType<PlayerLobby>());

    /// <summary>Starts the countdown at once, ready or not.</summary>
    public void ForceStartServer()
    {
        ScreenLog?.Log("Force start match");
        Net?.Countdown.ForceStart();
    }

    protected override void Update()
    {
        float now = Time.time;
        // The first lobby opens once the lobby scene (the main menu) is up.
        if (!_opened)
        {
            var n = Net;
            if (n == null || World.Scenes.ActiveSceneName != n.LobbyScene) return;
            _opened = true;
            timeTmp = now;
            StartDedicated();
            return;
        }
        if (now >= _nextHealth)
        {
            _nextHealth = now + AgonesSdk.HealthInterval;
            Agones.Health();
        }
        if (WatchOnlineStart(now)) return;
        var gm = Vandra.gameManager;
        if (gm != null && gm.IsPlaying) MatchPlaying(now);
        else NoMatch(now);
    }

    /// <summary>
    /// An online start that found no match-making service is tried again every <see cref="RestartTime"/>
    /// seconds, whatever <see cref="AutoRestart"/> says; after <see cref="OnlineAttempts"/> failures the
    /// server hosts on the LAN. True while it waits.
    /// </summary>
    private bool WatchOnlineStart(float now)
    {
        var net = Net;
        if (net == null) return false;
        if (_retryOnline)
        {
            if (now < timeTmp + RestartTime) return true;
            _retryOnline = false;
            if (_onlineFailures >= OnlineAttempts)
            {
                Online = false;
                ScreenLog?.Log("Online hosting failed " + OnlineAttempts.ToString(CultureInfo.InvariantCulture) + " times: hosting on the local network");
            }
            StartDedicated();
            return true;
        }
        if (!_onlinePending) return false;
        if (net.Net.IsActive)
        {
            _onlinePending = false;
            _onlineFailures = 0;
            Agones.Ready();
            return false;
        }
        if (net.isMatchMaking && now < _onlineStartedAt + net.MatchMakerTimeout + 1) return true;
        if (!net.isMatchMaking || now >= _onlineStartedAt + net.MatchMakerTimeout + 1)
        {
            _onlinePending = false;
            _onlineFailures++;
            ScreenLog?.Log("Online lobby could not start (no match-making service?), trying again in " + RestartTime.ToString("0.#", CultureInfo.InvariantCulture) + " s");
            _retryOnline = true;
            timeTmp = now;
            return true;
        }
        return true;
    }

    private void MatchPlaying(float now)
    {
        var net = Net;
        var match = Vandra.NetworkGameplay as NetworkGameplayManager;
        bool ourServer = CurrentPlayer != null && CurrentPlayer.IsServer;
        // Every client gone: nobody is left to play for, so the match ends here.
        bool empty = net != null && net.Net.IsServer && isStarted && !net.Net.Connections.Any(c => !c.IsLocal);
        if (ourServer && match != null && ((match.IsBattleStart && match.IsBattleEnded) || empty))
        {
            if (!isGameEnded)
            {
                Engine.Log.Info("Game is over");
                ScreenLog?.Log(empty ? "Every player left: match is over" : "Match is over");
                isGameEnded = true;
                timeTmp = now;
            }
            else if (!isServerRestarting && now >= timeTmp + DisconnectTime)
            {
                net?.Disconnect();
                ScreenLog?.Log("Stop host!");
                isServerRestarting = true;
                timeTmp = now;
            }
        }
        // The server never spectates.
        if (Vandra.playerManager is PlayerManager pm && pm.spectreMode) pm.SpectreMode(false);
    }

    private void NoMatch(float now)
    {
        if (isServerRestarting)
        {
            if (now < timeTmp + RestartTime) return;
            if (AutoRestart)
            {
                Engine.Log.Info("Restart!");
                StartDedicated();
                isServerRestarting = false;
                ScreenLog?.Log("Restart hosting..");
            }
            else
            {
                ScreenLog?.Log("No restart");
            }
            timeTmp = now;
            return;
        }
        if (now <= timeTmp + UpdateTime) return;
        var net = Net;
        if (net != null && CurrentPlayerLobby != null && CurrentPlayerLobby.IsServer
            && net.GetLobbyPlayerCount() - 1 >= MinimumPlayer && net.IsOnLobby() && !isStarted)
        {
            Engine.Log.Info("Start Server");
            findAllPlayers();
            isStarted = net.StartServerGame();
            if (isStarted) Agones.Allocate();
        }
        timeTmp = now;
    }
}
