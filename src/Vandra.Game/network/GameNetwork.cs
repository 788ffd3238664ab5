using Vandra.Engine.Networking;
using Vandra.Game.Content;
using Vandra.Game.Frontend;

namespace Vandra.Game.Network;

/// <summary>
/// The network game manager (the hub's <c>gameNetwork</c>), on the engine's lobby manager. It holds the
/// state of a network game, answers the networking layer's events and messages 48 and 49, and hands each
/// job to the part that does it: hosting, joining and leaving (<see cref="NetworkHosting"/>), the
/// match-making service and join tokens (<see cref="OnlineMatches"/>), the countdown
/// (<see cref="MatchCountdown"/>), the menu's pages on network events (<see cref="NetworkMenuFlow"/>),
/// the spawn services (<see cref="ObjectSpawns"/>) and what the player is shown (<see cref="NetworkPopups"/>).
/// Player characters are spawned by <see cref="CharacterSpawns"/>, through each connection's connector.
/// </summary>
public sealed class GameNetwork : NetworkLobbyManager, INetworkManager
{
    public const string LogTag = "[+++++++ GameNetwork ++++++] ";
    public const string LobbyPlayerTemplateName = "PlayerLobby";
    public const string ConnectorTemplateName = "PlayerConnector";
    /// <summary>Store key of the match-making service's address.</summary>
    public const string MatchMakerUrlKey = "matchmaker_url";
    public const int DefaultPort = 7777;

    /// <summary>Custom message "you are kicked" (server to client).</summary>
    public const short MsgKicked = 48;
    /// <summary>Custom message "the match begins" (server to client).</summary>
    public const short MsgBegin = 49;

    public bool IsDedicatedServer;
    public List<MatchInfo> MatchListResponse = new();
    public MatchInfo? MatchSelected;
    public Template? NetworkGamePlay;
    public string HostPassword = "";
    public string HostNameFillter = "";
    public bool AutoStart;
    public ulong currentMatchID;
    public bool isMatchMaking;
    public List<PlayerSpawnInfo> playerWaitingSpawn = new();
    public bool startingServer;

    /// <summary>Name of the online match this host registers.</summary>
    public string MatchName = "Vandra";
    /// <summary>Address of the match-making service.</summary>
    public string MatchMakerUrl = MatchMakerClient.DefaultUrl;
    /// <summary>Longest wait, after the countdown, for the progress bar before the level loads.</summary>
    public float MaxLoadWait = 3f;
    /// <summary>Seconds a kicked client keeps its connection before the server drops it.</summary>
    public float KickGrace = 1f;
    /// <summary>Seconds between two heartbeats of a hosted online match.</summary>
    public float HeartbeatInterval = 5f;
    /// <summary>Seconds the host waits for the service to confirm a join token.</summary>
    public float JoinVerifyTimeout = 10f;
    /// <summary>Time-out of the match-making client's requests.</summary>
    public float MatchMakerTimeout = 8f;
    /// <summary>Server log of the dedicated-server screen, when there is one.</summary>
    public Action<string>? ServerLog;
    /// <summary>Version sent and checked at connect; null for the game's <c>GameKeyVersion</c>.</summary>
    public string? GameVersion;
    /// <summary>Options of this run (auto host or join); null for none.</summary>
    public GameConfig? Config;

    public NetworkHosting Hosting { get; }
    public OnlineMatches Online { get; }
    public MatchCountdown Countdown { get; }
    public NetworkMenuFlow MenuFlow { get; }
    public NetworkPopups Popups { get; }

    public GameNetwork()
    {
        Hosting = new NetworkHosting(this);
        Online = new OnlineMatches(this);
        Countdown = new MatchCountdown(this);
        MenuFlow = new NetworkMenuFlow(this);
        Popups = new NetworkPopups(this);
    }

    /// <summary>Server: raised with each countdown second sent to the lobby players.</summary>
    public event Action<int>? CountdownSent
    {
        add => Countdown.CountdownSent += value;
        remove => Countdown.CountdownSent -= value;
    }

    public MatchMakerClient? matchMaker => Online.Client;

    protected override void Awake()
    {
        base.Awake();
        LobbyScene = GameSetup.MainMenuScene;
        OfflineScene = GameSetup.MainMenuScene;
        MaxConnections = 7;
        MaxPlayers = 8;
        var s = Net.Settings;
        s.ServerFullReason = NetTexts.ReasonFull;
        s.VersionMismatchReason = NetTexts.ReasonVersion;
        s.LocalOnlyReason = NetTexts.ReasonSinglePlayer;
        Net.ConnectApproval = Online.Approve;
        LobbyPlayerTemplate = World.Templates.Get(LobbyPlayerTemplateName);
        GamePlayerTemplate = World.Templates.Get(ConnectorTemplateName);
        var stored = World.Prefs.GetString(MatchMakerUrlKey);
        if (stored.Length > 0) MatchMakerUrl = stored;
        if (Config != null) Hosting.ApplyConfig(Config);
        // Messages 48 and 49 are handled for every connection this manager makes, from its first message on.
        Net.DeclareServerToClientOnly(MsgKicked, MsgBegin);
        Net.RegisterClientHandler(MsgKicked, OnKickedMessage);
        Net.RegisterClientHandler(MsgBegin, OnBeginMessage);
    }

    protected override void OnDestroy()
    {
        Online.Dispose();
        base.OnDestroy();
    }

    protected override void Update()
    {
        var menu = Menu;
        if (menu == null) return;
        MenuFlow.ShowPendingMessage(menu);
        Hosting.AutoStartOnce(menu);
    }

    // Hosting, joining, leaving --------------------------------------------------------------------

    public bool HostGame(int levelindex, bool online) => Hosting.HostGame(levelindex, online);
    public bool HostSingleGame(int levelindex) => Hosting.HostSingleGame(levelindex);
    public void JoinGame() => Hosting.JoinGame();
    public void Disconnect() => Hosting.Disconnect();
    public void LeaveMatch() => Hosting.LeaveMatch();

    // Online matches -------------------------------------------------------------------------------

    public void FindInternetMatch() => Online.FindInternetMatch();
    public void StartMatchMaker() => Online.StartMatchMaker();
    public void StopMatchMaker() => Online.StopMatchMaker();

    public void MatchSelect(MatchInfo match)
    {
        currentMatchID = match.networkId;
        MatchSelected = match;
    }

    /// <summary>True while the service has not yet confirmed the connection's join token.</summary>
    public bool IsAwaitingVerification(NetworkConnection conn) => Online.IsAwaitingVerification(conn);

    public void DestroyMatch()
    {
        Online.DestroyMatch();
        StopHost();
        Menu?.OpenPreviousPanel();
    }

    // Starting the match ---------------------------------------------------------------------------

    public bool StartServerGame() => Countdown.StartServerGame();

    /// <summary>Sends message 48 and drops the connection after <see cref="KickGrace"/>.</summary>
    public void KickPlayer(NetworkConnection conn) => Net.Kick(conn, MsgKicked, KickGrace);

    /// <summary>Sends message 49 to a connection.</summary>
    public void Begin(NetworkConnection conn)
    {
        if (Net.IsServer && conn.IsConnected) Net.SendToClient(conn, MsgBegin);
    }

    public bool IsOnLobby(string scenename = "") =>
        (scenename.Length == 0 ? World.Scenes.ActiveSceneName : scenename) == LobbyScene;

    public int GetLobbyPlayerCount() => LobbyPlayerCount;

    /// <summary>Records every lobby player with a user id as waiting to be spawned.</summary>
    public void AssignPlayersToSpawn(IEnumerable<PlayerLobby> players)
    {
        var list = new List<PlayerSpawnInfo>();
        foreach (var p in players)
        {
            if (p == null || string.IsNullOrEmpty(p.PlayerID)) continue;
            list.Add(new PlayerSpawnInfo
            {
                CharacterIndex = p.CharacterIndex,
                PlayerName = p.playerName,
                PlayerTeam = p.playerTeam,
                UserID = p.PlayerID,
                CharacterKey = "",
            });
        }
        playerWaitingSpawn = list;
    }

    /// <summary>Asks a lobby player to remove itself from the lobby.</summary>
    public void RemovePlayer(PlayerLobby player) => player.RemovePlayer();

    // Messages 48 and 49 ---------------------------------------------------------------------------

    private void OnKickedMessage(NetworkConnection conn, NetReader r)
    {
        Log.Info("Kicked by Server");
        MenuFlow.Kicked = true;
        if (!Net.IsServer) Net.Stop();
    }

    private void OnBeginMessage(NetworkConnection conn, NetReader r)
    {
        Log.Info("Game is begin..");
        World.Messages.Send(GameObject, "OnGameIsBegin");
    }

    // Network events -------------------------------------------------------------------------------

    public override void OnStartHost()
    {
        Log.Info(LogTag + "OnStartHost");
        base.OnStartHost();
        MenuFlow.HostStarted();
    }

    public override void OnStopHost()
    {
        Log.Info(LogTag + "OnStopHost");
        StoppedServing();
        base.OnStopHost();
    }

    public override void OnStopServer()
    {
        Log.Info(LogTag + "OnStopServer");
        StoppedServing();
        base.OnStopServer();
    }

    private void StoppedServing()
    {
        NetworkPopups.HideProgress();
        Countdown.Stop();
        Online.StoppedServing();
        if (Vandra.dedicatedManager is IDedicatedServerHooks d) d.OnDisconnect();
    }

    public override void OnServerConnect(NetworkConnection conn)
    {
        base.OnServerConnect(conn);
        if (isMatchMaking) Online.VerifyConnection(conn);
    }

    public override void OnClientConnect(NetworkConnection conn)
    {
        Log.Info(LogTag + "OnClientConnect");
        base.OnClientConnect(conn);
        MenuFlow.ClientConnected();
        ServerLog?.Invoke(" Client:" + conn.Address + " connected");
    }

    public override void OnClientDisconnect(NetworkConnection conn, NetDisconnectInfo info)
    {
        Log.Info(LogTag + "OnClientDisconnect");
        NetworkPopups.HideProgress();
        ServerLog?.Invoke(conn.Address + " disconnected");
        MenuFlow.ClientDisconnected(conn, info);
        isMatchMaking = false;
        base.OnClientDisconnect(conn, info);
    }

    public override void OnServerDisconnect(NetworkConnection conn)
    {
        Log.Info(LogTag + "OnServerDisconnect");
        ServerLog?.Invoke(" Client:" + conn.Address + " disconnected");
        Online.Forget(conn);
        base.OnServerDisconnect(conn);
    }

    public override void OnClientError(int errorCode)
    {
        Log.Info(LogTag + "OnStopServer Cient error : " + errorCode.ToString(CultureInfo.InvariantCulture));
    }

    public override void OnLobbyServerSceneChanged(string sceneName)
    {
        Log.Info(LogTag + "OnLobbyServerSceneChanged");
        base.OnLobbyServerSceneChanged(sceneName);
    }

    public override void OnServerSceneChanged(string sceneName)
    {
        Log.Info(LogTag + "OnServerSceneChanged");
        // The level's match manager, once per level.
        if (sceneName != LobbyScene && Net.IsServer && NetworkGamePlay != null && Vandra.NetworkGameplay == null)
        {
            try { Net.Spawn(NetworkGamePlay, Vector3.Zero, Quaternion.Identity); }
            catch (Exception ex) { Log.Exception(ex, "match manager"); }
        }
        base.OnServerSceneChanged(sceneName);
    }

    public override void OnClientSceneChanged(NetworkConnection conn)
    {
        Log.Info(LogTag + "OnClientSceneChanged");
        NetworkPopups.HideProgress();
        base.OnClientSceneChanged(conn);
    }

    public override void OnLobbyClientSceneChanged(NetworkConnection conn)
    {
        Log.Info(LogTag + "OnLobbyClientSceneChanged");
        MenuFlow.LobbyClientSceneChanged();
        base.OnLobbyClientSceneChanged(conn);
    }

    public override void OnLobbyServerPlayersReady()
    {
        Log.Info(LogTag + "OnLobbyServerPlayersReady");
        if (AutoStart) StartServerGame();
    }

    public override GameObject? OnLobbyServerCreateLobbyPlayer(NetworkConnection conn)
    {
        Log.Info(LogTag + "OnLobbyServerCreateLobbyPlayer");
        if (LobbyPlayerTemplate == null) return null;
        var go = Net.Instantiate(LobbyPlayerTemplate, Vector3.Zero, Quaternion.Identity);
        UpdateLobbyRows();
        ServerLog?.Invoke("Player lobby:" + conn.Address + " created");
        return go;
    }

    public override void OnLobbyServerPlayerRemoved(NetworkConnection conn)
    {
        Log.Info(LogTag + "OnLobbyServerPlayerRemoved");
        UpdateLobbyRows();
        ServerLog?.Invoke("Player lobby:" + conn.Address + " removed");
    }

    public override void OnLobbyServerDisconnect(NetworkConnection conn)
    {
        Log.Info(LogTag + "OnLobbyServerDisconnect");
        ServerLog?.Invoke("Player lobby:" + conn.Address + " disconnected");
        UpdateLobbyRows();
    }

    private void UpdateLobbyRows()
    {
        foreach (var lp in LobbySlots)
            if (lp && lp is PlayerLobby pl && pl.IsSpawnedHere) pl.SendUpdatePlayerLobby();
    }

    public override void OnServerAddPlayer(NetworkConnection conn)
    {
        Log.Info(LogTag + "OnServerAddPlayer");
        if (!IsLobbySceneActive) Log.Info(LogTag + "OnServerAddPlayer -------->");
        base.OnServerAddPlayer(conn);
    }

    // Spawn services (server) ----------------------------------------------------------------------

    /// <summary>Builds a networked copy of a template and spawns it on every client; null off the server.</summary>
    public GameObject? RequestSpawnObject(Template gameobj, Vector3 position, Quaternion rotation) =>
        ObjectSpawns.RequestSpawnObject(Net, gameobj, position, rotation);

    /// <summary>As <see cref="RequestSpawnObject"/>, with the item's tag number and quantity set first.</summary>
    public GameObject? RequestSpawnItem(Template gameobj, int numtag, int num, Vector3 position, Quaternion rotation) =>
        ObjectSpawns.RequestSpawnItem(Net, gameobj, numtag, num, position, rotation);

    /// <summary>As <see cref="RequestSpawnObject"/>, with the backpack's content text set first.</summary>
    public GameObject? RequestSpawnBackpack(Template gameobj, string backpackdata, Vector3 position, Quaternion rotation) =>
        ObjectSpawns.RequestSpawnBackpack(Net, gameobj, backpackdata, position, rotation);

    // What the player is shown ---------------------------------------------------------------------

    /// <summary>The last message shown to the player.</summary>
    public string LastMessage => Popups.LastMessage;

    /// <summary>Shows a message in the scene's pop-up (or message box).</summary>
    public void ShowMessage(string text) => Popups.ShowMessage(text);

    internal GameManager? Gm => GetComponent<GameManager>() ?? World.Services.Get<GameManager>();
    internal CharacterManager? Characters => GetComponent<CharacterManager>() ?? World.Services.Get<CharacterManager>();
    internal LevelManager? Levels => GetComponent<LevelManager>() ?? World.Services.Get<LevelManager>();

    /// <summary>The main menu of this world, if it is loaded.</summary>
    public MainMenuManager? Menu => World.Services.Get<MainMenuManager>();
}
