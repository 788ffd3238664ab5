using System.Collections;
using Vandra.Engine.Networking;
using Vandra.Game.Content;
using Vandra.Game.Frontend;

namespace Vandra.Game.Network;

/// <summary>
/// The network game manager (the hub's <c>gameNetwork</c>): hosting on the LAN or through the
/// match-making service, joining by address or from the online list, the lobby, the countdown
/// and the scene change to the level, leaving, kicking, and the server-side spawn services.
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

    /// <summary>Server: raised with each countdown second sent to the lobby players.</summary>
    public event Action<int>? CountdownSent;

    private MatchMakerClient? _matchMaker;
    private string _hostToken = "";
    private ScheduledCall? _heartbeat;
    private Routine? _countdown;
    private readonly Dictionary<string, string> _pendingTokens = new();
    private readonly Dictionary<NetworkConnection, bool> _verifying = new();
    private readonly HashSet<NetworkConnection> _waitingAdd = new();
    private readonly Dictionary<int, NetworkIdentity> _characters = new();
    private string? _pendingMessage;
    private bool _kicked;
    private bool _leftLobbyScene;
    private bool _autoDone;

    public MatchMakerClient? matchMaker => _matchMaker;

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
        Net.ConnectApproval = Approve;
        LobbyPlayerTemplate = World.Templates.Get(LobbyPlayerTemplateName);
        GamePlayerTemplate = World.Templates.Get(ConnectorTemplateName);
        var stored = World.Prefs.GetString(MatchMakerUrlKey);
        if (stored.Length > 0) MatchMakerUrl = stored;
        if (Config != null) ApplyConfig(Config);
        // Messages 48 and 49 are handled for every connection this manager makes, from its first message on.
        Net.DeclareServerToClientOnly(MsgKicked, MsgBegin);
        Net.RegisterClientHandler(MsgKicked, OnKickedMessage);
        Net.RegisterClientHandler(MsgBegin, OnBeginMessage);
    }

    private void ApplyConfig(GameConfig c)
    {
        if (c.Port is { } p) NetworkPort = p;
        if (c.MatchMakerUrl is { Length: > 0 } url) MatchMakerUrl = url;
        if (c.JoinAddress is { Length: > 0 } a) NetworkAddress = a;
        if (c.JoinPort is { } jp) NetworkPort = jp;
    }

    protected override void OnDestroy()
    {
        _heartbeat?.Cancel();
        _matchMaker?.Dispose();
        _matchMaker = null;
        base.OnDestroy();
    }

    protected override void Update()
    {
        var menu = Menu;
        if (menu == null) return;
        if (_pendingMessage != null && menu.currentPanel != null)
        {
            var text = _pendingMessage;
            _pendingMessage = null;
            ShowMessage(text);
        }
        if (!_autoDone && Config != null && menu.currentPanel != null)
        {
            _autoDone = true;
            RunAutoStart(menu, Config);
        }
    }

    private void RunAutoStart(MainMenuManager menu, GameConfig c)
    {
        var gm = Gm;
        if (c.PlayerName is { Length: > 0 } n && gm != null) gm.UserName = n;
        if (c.Host)
        {
            menu.StartType = VandraGameType.HostLan;
            if (gm != null) gm.GameType = VandraGameType.HostLan;
            StopMatchMaker();
            if (!HostGame(menu.SceneStart, false)) Log.Error("Couldn't host the game");
        }
        else if (c.JoinAddress != null)
        {
            menu.StartType = VandraGameType.Connect;
            if (gm != null) gm.GameType = VandraGameType.Connect;
            MatchSelected = null;
            JoinGame();
        }
    }

    // Hosting and joining ------------------------------------------------------------------

    public bool HostGame(int levelindex, bool online)
    {
        var level = Levels?.GetLevel(levelindex);
        if (level == null) { Log.Warning("Host game: no level " + levelindex.ToString(CultureInfo.InvariantCulture)); return false; }
        if (Net.IsActive) { Log.Warning("Host game: a network game is already running"); return false; }
        Log.Info("level >>> " + level.LevelName);
        PlayScene = level.SceneName;
        NetworkGamePlay = level.GamePlayObject;
        isMatchMaking = online;
        startingServer = false;
        PrepareConnect();
        bool ok;
        if (online)
        {
            if (Vandra.Hud != null) { Debuger.Log("00000002"); ShowProgress(); }
            StartMatchMaker();
            ok = _matchMaker != null;
            if (ok)
            {
                int port = NetworkPort;
                _matchMaker!.CreateMatch(MatchName, MaxConnections + 1, HostPassword, port, OnMatchCreate);
            }
            else ShowMessage(NetTexts.MatchMakerDown);
        }
        else ok = StartHostChecked();
        Log.Info("Host game Max" + MaxConnections.ToString(CultureInfo.InvariantCulture));
        return ok;
    }

    private bool StartHostChecked()
    {
        if (StartHost()) return true;
        ShowMessage(NetTexts.HostFailed);
        return false;
    }

    private void PrepareConnect()
    {
        Net.Version = GameVersion ?? Vandra.GameKeyVersion;
        Net.ConnectData = PlayerNames.Validate(Gm?.UserName, out var n) == null ? n : "";
        _kicked = false;
    }

    public void JoinGame()
    {
        var menu = Menu;
        menu?.SetPreviousPanel(menu.currentPanel);
        JoinReturn.Of(World).Begin(menu);
        PrepareConnect();
        var match = MatchSelected;
        if (match == null)
        {
            Net.JoinToken = "";
            Log.Info("Connecting to IP : " + NetworkAddress);
            if (!AddressIsValid(NetworkAddress)) { ShowMessage(NetTexts.BadAddress); return; }
            if (NetworkPort < 1 || NetworkPort > 65535) { ShowMessage(NetTexts.BadPort); return; }
            menu?.OpenPanelByName("Connecting");
            if (!StartClient())
            {
                ShowMessage(NetTexts.BadAddress);
                JoinReturn.Of(World).Return(menu);
            }
            return;
        }
        if (match.isPrivate)
        {
            Log.Info("Need password");
            var pop = FindPopup();
            if (pop == null) { JoinOnline(match.networkId, HostPassword); return; }
            pop.AskingPassword("need password ", () =>
            {
                pop.PopupPasswordObject?.GameObject.SetActive(false);
                Log.Info("Access with Password ");
                JoinOnline(match.networkId, pop.PopupPasswordObject?.Password ?? "");
            }, () =>
            {
                LeaveMatch();
                pop.PopupPasswordObject?.GameObject.SetActive(false);
            });
            return;
        }
        if (Vandra.Hud != null) ShowProgress();
        JoinOnline(match.networkId, "");
        Log.Info("Connecting to matchMaker");
    }

    private void JoinOnline(ulong id, string password)
    {
        StartMatchMaker();
        if (_matchMaker == null) { ShowMessage(NetTexts.MatchMakerDown); return; }
        Menu?.OpenPanelByName("Connecting");
        _matchMaker.JoinMatch(id, password, OnMatchJoined);
    }

    /// <summary>A host name or IP address that can be looked up (the port is separate).</summary>
    public static bool AddressIsValid(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || address.Length > 253) return false;
        return Uri.CheckHostName(address) != UriHostNameType.Unknown;
    }

    /// <summary>Parses "host[:port]"; false when the host or the port is not valid.</summary>
    public static bool TryParseEndpoint(string text, out string host, out int? port)
    {
        host = text?.Trim() ?? "";
        port = null;
        int colon = host.LastIndexOf(':');
        if (colon >= 0 && host.IndexOf(':') == colon)
        {
            var p = host[(colon + 1)..];
            host = host[..colon];
            if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < 1 || v > 65535) return false;
            port = v;
        }
        return AddressIsValid(host);
    }

    public void FindInternetMatch()
    {
        MatchListResponse.Clear();
        StartMatchMaker();
        if (Vandra.Hud != null) { Debuger.Log("00000001"); ShowProgress(); }
        if (_matchMaker == null) { OnMatchList(null); return; }
        _matchMaker.ListMatches(0, 50, HostNameFillter, OnMatchList);
    }

    public void MatchSelect(MatchInfo match)
    {
        currentMatchID = match.networkId;
        MatchSelected = match;
    }

    public void StartMatchMaker()
    {
        if (_matchMaker != null) return;
        try { _matchMaker = new MatchMakerClient(World, MatchMakerUrl, TimeSpan.FromSeconds(MatchMakerTimeout)); }
        catch (ArgumentException ex) { Log.Error("Couldn't connect to match maker: " + ex.Message); }
    }

    public void StopMatchMaker()
    {
        _matchMaker?.Dispose();
        _matchMaker = null;
    }

    // Online match events -----------------------------------------------------------------------

    private void OnMatchCreate(CreatedMatch? created)
    {
        Log.Info(LogTag + "OnMatchCreate");
        HideProgress();
        Debuger.Log("On Match created!! " + (created != null));
        if (created == null)
        {
            Log.Error("Couldn't connect to match maker");
            ShowMessage(NetTexts.MatchMakerDown);
            isMatchMaking = false;
            return;
        }
        currentMatchID = created.networkId;
        _hostToken = created.hostToken;
        if (!StartHostChecked())
        {
            _matchMaker?.DestroyMatch(created.networkId, created.hostToken);
            isMatchMaking = false;
            return;
        }
        _heartbeat?.Cancel();
        _heartbeat = InvokeRepeating(SendHeartbeat, HeartbeatInterval, HeartbeatInterval, unscaled: true);
    }

    private void SendHeartbeat()
    {
        if (!Net.IsServer || !isMatchMaking || _matchMaker == null) { _heartbeat?.Cancel(); return; }
        _matchMaker.Heartbeat(currentMatchID, _hostToken, Net.Connections.Count);
    }

    private void OnMatchJoined(JoinedMatch? joined)
    {
        Log.Info(LogTag + "OnMatchJoined");
        HideProgress();
        Debuger.Log("Connecting success " + (joined != null));
        var menu = Menu;
        if (joined == null)
        {
            var err = _matchMaker?.LastError ?? "";
            ShowMessage(err.StartsWith("403", StringComparison.Ordinal) ? NetTexts.WrongPassword : NetTexts.UnableToConnect);
            menu?.OpenPreviousPanel();
            return;
        }
        if (!AddressIsValid(joined.address) || joined.port < 1 || joined.port > 65535)
        {
            ShowMessage(NetTexts.UnableToConnect);
            menu?.OpenPreviousPanel();
            return;
        }
        NetworkAddress = joined.address;
        NetworkPort = joined.port;
        currentMatchID = joined.networkId;
        Net.JoinToken = joined.joinToken;
        isMatchMaking = true;
        if (StartClient()) Debuger.Log("Connected!");
        else { ShowMessage(NetTexts.UnableToConnect); menu?.OpenPreviousPanel(); }
    }

    private void OnMatchList(List<MatchInfo>? list)
    {
        Log.Info(LogTag + "OnMatchList");
        HideProgress();
        MatchListResponse = list ?? new List<MatchInfo>();
        if (list == null) { Log.Error("Couldn't connect to match maker"); ShowMessage(NetTexts.MatchMakerDown); return; }
        if (list.Count == 0) { Debuger.Log("No matches in requested room!"); return; }
        foreach (var m in list)
            Debuger.Log(string.Create(CultureInfo.InvariantCulture, $"Match {m.name} {m.currentSize}/{m.maxSize} private {m.isPrivate}"));
    }

    // Join tokens of online matches ---------------------------------------------------------------

    private string? Approve(ConnectRequest r)
    {
        if (!isMatchMaking || !Net.IsServer) return null;
        if (r.JoinToken.Length == 0) return NetTexts.ReasonPassword;
        if (_pendingTokens.Count > 256) _pendingTokens.Clear();
        _pendingTokens[r.Address] = r.JoinToken;
        return null;
    }

    private void VerifyConnection(NetworkConnection conn)
    {
        if (!_pendingTokens.Remove(conn.Address, out var token) || _matchMaker == null)
        {
            conn.Disconnect(NetTexts.ReasonPassword);
            return;
        }
        _verifying[conn] = false;
        _matchMaker.VerifyJoinToken(currentMatchID, _hostToken, token, ok => OnTokenVerified(conn, ok));
        Invoke(() => { if (_verifying.ContainsKey(conn)) OnTokenVerified(conn, false); }, JoinVerifyTimeout, unscaled: true);
    }

    private void OnTokenVerified(NetworkConnection conn, bool ok)
    {
        if (!_verifying.Remove(conn)) return;
        bool waiting = _waitingAdd.Remove(conn);
        if (!ok || !conn.IsConnected)
        {
            Log.Warning("Join token refused for " + conn.Address);
            if (conn.IsConnected) conn.Disconnect(NetTexts.ReasonPassword);
            return;
        }
        if (waiting && conn.IsReady) base.OnServerAddPlayer(conn);
    }

    /// <summary>True while the service has not yet confirmed the connection's join token.</summary>
    public bool IsAwaitingVerification(NetworkConnection conn) => _verifying.ContainsKey(conn);

    // Starting the match ----------------------------------------------------------------------------

    public bool StartServerGame()
    {
        bool all = true;
        foreach (var lp in LobbySlots)
        {
            if (!lp) continue;
            if (!lp!.ReadyToBegin) { Log.Info("Can't Start!, Someone is not ready"); all = false; }
        }
        if (all && !startingServer && Net.IsServer)
        {
            _countdown = StartRoutine(ServerCountDown());
            if (Vandra.Hud != null) ShowProgress();
        }
        return all;
    }

    /// <summary>Starts the countdown without the ready check (the dedicated server's forced start).</summary>
    public void ForceStartCountdown()
    {
        if (!startingServer && Net.IsServer) _countdown = StartRoutine(ServerCountDown());
    }

    private IEnumerator ServerCountDown()
    {
        startingServer = true;
        float remaining = 1f;
        int last = 1;
        yield return null;
        while (true)
        {
            remaining -= Time.unscaledDeltaTime;
            int second = (int)MathF.Floor(remaining);
            if (second != last)
            {
                last = second;
                ServerLog?.Invoke("Starting match.." + second.ToString(CultureInfo.InvariantCulture));
                SendCountdown(second);
            }
            if (remaining > 0) { yield return null; continue; }
            break;
        }
        SendCountdown(0);
        foreach (var lp in LobbySlots)
            if (lp && lp!.Owner is { } conn) Begin(conn);
        startingServer = false;
        if (!Net.IsServer) yield break;

        // The level loads when the progress bar is full, after at most MaxLoadWait seconds.
        var popup = Vandra.Hud as IProgressPopup;
        float waited = 0;
        while (waited < MaxLoadWait && popup != null && !popup.ProcessComplete)
        {
            yield return null;
            waited += Time.unscaledDeltaTime;
        }
        HideProgress();
        if (Net.IsServer && PlayScene.Length > 0) ServerChangeScene(PlayScene);
    }

    private void SendCountdown(int second)
    {
        CountdownSent?.Invoke(second);
        foreach (var lp in LobbySlots)
            if (lp && lp is PlayerLobby pl) pl.SendCountdown(second);
    }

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

    // Leaving --------------------------------------------------------------------------------------

    /// <summary>Leaves any game: stops the host whenever a server runs here, else the client.</summary>
    public void Disconnect()
    {
        MatchSelected = null;
        if (Net.IsServer)
        {
            if (isMatchMaking && _matchMaker != null && _hostToken.Length > 0) _matchMaker.DestroyMatch(currentMatchID, _hostToken);
            StopHost();
        }
        else StopClient();
    }

    public void DestroyMatch()
    {
        if (_matchMaker != null && _hostToken.Length > 0)
            _matchMaker.DestroyMatch(currentMatchID, _hostToken, _ => OnDestroyMatch());
        _hostToken = "";
        StopHost();
        Menu?.OpenPreviousPanel();
    }

    private void OnDestroyMatch()
    {
        Log.Info(LogTag + "OnDestroyMatch");
        StopMatchMaker();
        if (Net.IsServer) StopHost();
    }

    public void LeaveMatch()
    {
        MatchSelected = null;
        StopClient();
        StopMatchMaker();
        Menu?.OpenPreviousPanel();
    }

    // Messages 48 and 49 ------------------------------------------------------------------------------

    private void OnKickedMessage(NetworkConnection conn, NetReader r)
    {
        Log.Info("Kicked by Server");
        _kicked = true;
        if (!Net.IsServer) Net.Stop();
    }

    private void OnBeginMessage(NetworkConnection conn, NetReader r)
    {
        Log.Info("Game is begin..");
        World.Messages.Send(GameObject, "OnGameIsBegin");
    }

    // Network events --------------------------------------------------------------------------------

    public override void OnStartHost()
    {
        Log.Info(LogTag + "OnStartHost");
        base.OnStartHost();
        _characters.Clear();
        var menu = Menu;
        if (menu == null) return;
        Debuger.Log("Received server info " + "Hosting " + NetworkAddress);
        if (menu.StartType != VandraGameType.Single) menu.OpenPanelByName("Lobby");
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
        HideProgress();
        if (_countdown != null) { StopRoutine(_countdown); _countdown = null; }
        startingServer = false;
        _heartbeat?.Cancel();
        _heartbeat = null;
        _verifying.Clear();
        _waitingAdd.Clear();
        _pendingTokens.Clear();
        _characters.Clear();
        if (Vandra.dedicatedManager is IDedicatedServerHooks d) d.OnDisconnect();
    }

    public override void OnServerConnect(NetworkConnection conn)
    {
        base.OnServerConnect(conn);
        if (isMatchMaking) VerifyConnection(conn);
    }

    public override void OnClientConnect(NetworkConnection conn)
    {
        Log.Info(LogTag + "OnClientConnect");
        base.OnClientConnect(conn);
        JoinReturn.Of(World).Reached();
        _leftLobbyScene = false;
        if (!Net.IsServer) Menu?.OpenPanelByName("Lobby");
        ServerLog?.Invoke(" Client:" + conn.Address + " connected");
    }

    public override void OnClientDisconnect(NetworkConnection conn, NetDisconnectInfo info)
    {
        Log.Info(LogTag + "OnClientDisconnect");
        // Back to the form the join started from when the lobby was never reached, else to Home.
        JoinReturn.Of(World).Return(Menu);
        HideProgress();
        ServerLog?.Invoke(conn.Address + " disconnected");
        if (!conn.IsLocal)
        {
            var text = DisconnectText(info, _kicked);
            if (text != null)
            {
                if (!IsOnLobby())
                {
                    // Back to the menu, which loads now; the message shows there.
                    var gm = Gm;
                    if (gm != null) gm.Location = BannerLocation.GameBack;
                    _pendingMessage = text;
                }
                else ShowMessage(text);
            }
        }
        _kicked = false;
        isMatchMaking = false;
        base.OnClientDisconnect(conn, info);
    }

    /// <summary>The message a client shows when its connection ended; null when it left by itself.</summary>
    public static string? DisconnectText(NetDisconnectInfo info, bool kicked)
    {
        if (kicked) return NetTexts.Kicked;
        return info.Reason switch
        {
            NetDisconnectReason.Stopped => null,
            NetDisconnectReason.Refused or NetDisconnectReason.ServerClosed => info.Message switch
            {
                NetTexts.ReasonFull => NetTexts.ServerFull,
                NetTexts.ReasonVersion => NetTexts.VersionMismatch,
                NetTexts.ReasonPassword => NetTexts.WrongPassword,
                "kicked" => NetTexts.Kicked,
                _ => info.Reason == NetDisconnectReason.Refused ? NetTexts.ConnectFailed : NetTexts.ConnectionLost,
            },
            NetDisconnectReason.ConnectionFailed => NetTexts.ConnectFailed,
            _ => NetTexts.ConnectionLost,
        };
    }

    public override void OnServerDisconnect(NetworkConnection conn)
    {
        Log.Info(LogTag + "OnServerDisconnect");
        ServerLog?.Invoke(" Client:" + conn.Address + " disconnected");
        _verifying.Remove(conn);
        _waitingAdd.Remove(conn);
        _characters.Remove(conn.Id);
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
        HideProgress();
        base.OnClientSceneChanged(conn);
    }

    public override void OnLobbyClientSceneChanged(NetworkConnection conn)
    {
        Log.Info(LogTag + "OnLobbyClientSceneChanged");
        if (IsOnLobby())
        {
            // Back in the menu after a match (not the menu it connected from).
            if (_leftLobbyScene) Menu?.OpenPanelByName("Home");
            _leftLobbyScene = false;
        }
        else _leftLobbyScene = true;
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
        if (_verifying.ContainsKey(conn)) { _waitingAdd.Add(conn); return; }
        if (!IsLobbySceneActive) Log.Info(LogTag + "OnServerAddPlayer -------->");
        base.OnServerAddPlayer(conn);
    }

    /// <summary>Asks a lobby player to remove itself from the lobby.</summary>
    public void RemovePlayer(PlayerLobby player) => player.RemovePlayer();

    // Spawn services (server) --------------------------------------------------------------------

    /// <summary>Builds a networked copy of a template and spawns it on every client; null off the server.</summary>
    public GameObject? RequestSpawnObject(Template gameobj, Vector3 position, Quaternion rotation) =>
        SpawnWith(gameobj, position, rotation, null);

    /// <summary>As <see cref="RequestSpawnObject"/>, with the item's tag number and quantity set first.</summary>
    public GameObject? RequestSpawnItem(Template gameobj, int numtag, int num, Vector3 position, Quaternion rotation) =>
        SpawnWith(gameobj, position, rotation, go =>
        {
            foreach (var item in go.GetComponentsInChildren<ISpawnableItem>(true)) item.SetItemFields(numtag, num);
        });

    /// <summary>As <see cref="RequestSpawnObject"/>, with the backpack's content text set first.</summary>
    public GameObject? RequestSpawnBackpack(Template gameobj, string backpackdata, Vector3 position, Quaternion rotation) =>
        SpawnWith(gameobj, position, rotation, go =>
        {
            foreach (var item in go.GetComponentsInChildren<ISpawnableItem>(true)) item.SetBackpackData(backpackdata ?? "");
        });

    private GameObject? SpawnWith(Template t, Vector3 position, Quaternion rotation, Action<GameObject>? setup)
    {
        if (!Net.IsServer) { Log.Warning("Spawning is done by the server"); return null; }
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)) return null;
        var go = Net.Instantiate(t, position, rotation);
        setup?.Invoke(go);
        Net.Spawn(go);
        return go;
    }

    private ICharacterSpawner? _spawner;
    private int _spawnerSearchFrame = int.MinValue;

    /// <summary>The character spawner: the player registry, or any spawner in the world (looked up at most every 30 frames).</summary>
    public ICharacterSpawner? CharacterSpawner => FindSpawner(false);

    private ICharacterSpawner? FindSpawner(bool force)
    {
        if (Vandra.playerManager is ICharacterSpawner hub && (hub is not Component hc || hc.World == World)) return hub;
        if (_spawner != null && (_spawner is not Component c || !c.IsDestroyed)) return _spawner;
        if (!force && Time.frameCount - _spawnerSearchFrame < 30) return null;
        _spawnerSearchFrame = Time.frameCount;
        _spawner = World.Objects.FindObjectOfType<ICharacterSpawner>();
        return _spawner;
    }

    /// <summary>
    /// Server: creates the character of a connection and makes it the connection's player. Returns
    /// false when the request was refused and may be sent again (an invalid preset).
    /// </summary>
    internal bool RequestSpawnPlayer(string userid, string usename, int characterindex, string characterkey, byte team, int spawnpoint, NetworkConnection conn)
    {
        if (_characters.TryGetValue(conn.Id, out var existing) && existing && existing.IsSpawned)
        {
            Log.Warning("Spawn request refused: connection " + conn.Id.ToString(CultureInfo.InvariantCulture) + " already has a character");
            return true;
        }
        int presets = Characters?.CharacterPresets.Length ?? Presets.CharacterCount;
        if (characterindex < 0 || characterindex >= presets)
        {
            Log.Warning("Spawn request with an invalid character preset " + characterindex.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        var spawner = FindSpawner(true);
        if (spawner == null)
        {
            Log.Warning("Spawn request of connection " + conn.Id.ToString(CultureInfo.InvariantCulture) + ": no character spawner; the player stays without a character");
            return true;
        }
        GameObject? go;
        try { go = spawner.InstantiatePlayer(conn.Id, userid, usename, characterkey, characterindex, team, spawnpoint); }
        catch (Exception ex) { Log.Exception(ex, "InstantiatePlayer"); return true; }
        if (go == null) return true;
        var character = go.GetComponent<ISpawnableCharacter>();
        if (character != null) character.NetID = conn.Id;
        try { Net.ReplacePlayer(conn, go); }
        catch (Exception ex) { Log.Exception(ex, "spawning a character"); World.Destroy(go); return true; }
        if (go.GetComponent<NetworkIdentity>() is { } id) _characters[conn.Id] = id;
        character?.OnSpawned(go.Transform.Position);
        Log.Info("Spawn player Net ID" + conn.Id.ToString(CultureInfo.InvariantCulture) + " info " + characterindex.ToString(CultureInfo.InvariantCulture) + " key " + characterkey);
        return true;
    }

    /// <summary>Server: gives a connection the character of that user id, if it has no live owner.</summary>
    internal void RequestAuthorizedCharacter(string userID, NetworkConnection conn)
    {
        if (userID.Length == 0) return;
        if (_characters.TryGetValue(conn.Id, out var existing) && existing && existing.IsSpawned) return;
        foreach (var c in World.Objects.FindObjectsOfType<ISpawnableCharacter>())
        {
            if (c is not Component comp || c.UserID.Length == 0 || c.UserID != userID) continue;
            var id = comp.GetComponentInParent<NetworkIdentity>();
            if (id == null || !id.IsSpawned || (id.Owner != null && id.Owner.IsConnected)) continue;
            c.NetID = conn.Id;
            Net.ReplacePlayer(conn, id.GameObject);
            _characters[conn.Id] = id;
            Log.Info("Player Authorized " + conn.Id.ToString(CultureInfo.InvariantCulture));
            return;
        }
    }

    // Progress pop-up and messages ---------------------------------------------------------------------

    private static void ShowProgress() => (Vandra.Hud as IProgressPopup)?.ShowProcessPopup();
    private static void HideProgress() => (Vandra.Hud as IProgressPopup)?.HideProcessPopup();

    /// <summary>The last message shown to the player.</summary>
    public string LastMessage { get; private set; } = "";

    /// <summary>Shows a message in the scene's pop-up (or message box).</summary>
    public void ShowMessage(string text)
    {
        Log.Info("Message: " + text);
        LastMessage = text;
        var pop = FindPopup();
        if (pop != null && pop.PopupObject != null) { pop.Asking(text, null, null); return; }
        var box = MessageBox.Instance;
        if (box == null || box.World != World) box = World.Objects.FindObjectOfType<MessageBox>();
        box?.ShowMessage(text, 3f);
    }

    private Popup? FindPopup()
    {
        var p = Popup.Pop;
        return p != null && p.World == World ? p : World.Objects.FindObjectOfType<Popup>();
    }

    internal GameManager? Gm => GetComponent<GameManager>() ?? World.Services.Get<GameManager>();
    internal CharacterManager? Characters => GetComponent<CharacterManager>() ?? World.Services.Get<CharacterManager>();
    internal LevelManager? Levels => GetComponent<LevelManager>() ?? World.Services.Get<LevelManager>();

    /// <summary>The main menu of this world, if it is loaded.</summary>
    public MainMenuManager? Menu => World.Services.Get<MainMenuManager>();
}
