using Vandra.Game.Content;
using Vandra.Game.Frontend;

namespace Vandra.Game.Network;

/// <summary>
/// Hosting and joining: a level hosted on the LAN or registered online, a join by address or from the
/// online list (with a password for a private match), the start this run's options ask for, and leaving.
/// </summary>
public sealed class NetworkHosting
{
    private readonly GameNetwork _gn;
    private bool _autoDone;

    public NetworkHosting(GameNetwork gn) => _gn = gn;

    /// <summary>The address and port options of the run.</summary>
    public void ApplyConfig(GameConfig c)
    {
        if (c.Port is { } p) _gn.NetworkPort = p;
        if (c.MatchMakerUrl is { Length: > 0 } url) _gn.MatchMakerUrl = url;
        if (c.JoinAddress is { Length: > 0 } a) _gn.NetworkAddress = a;
        if (c.JoinPort is { } jp) _gn.NetworkPort = jp;
    }

    /// <summary>Hosts, joins or starts a single-player match once, as the run's options ask, when the menu has a page open.</summary>
    public void AutoStartOnce(MainMenuManager menu)
    {
        var c = _gn.Config;
        if (_autoDone || c == null || menu.currentPanel == null) return;
        _autoDone = true;
        var gm = _gn.Gm;
        if (c.PlayerName is { Length: > 0 } n && gm != null) gm.UserName = n;
        if (!CommandLineStart.Prepare(menu, c)) return;
        if (c.Single) { CommandLineStart.StartSingle(menu, c); return; }
        if (!c.Host && c.JoinAddress == null) return;
        // The same starts as the menu's buttons, which need a playable character too.
        if (!CommandLineStart.RequirePlayable(menu, c, c.Host ? "--host" : "--join")) return;
        if (c.Host)
        {
            if (gm != null) gm.GameType = VandraGameType.HostLan;
            menu.HostGame();
            if (!_gn.Net.IsServer) Log.Error("Couldn't host the game");
        }
        else
        {
            if (gm != null) gm.GameType = VandraGameType.Connect;
            _gn.MatchSelected = null;
            menu.ConnectIP();
        }
    }

    public bool HostGame(int levelindex, bool online) => Host(levelindex, online ? HostKind.Online : HostKind.Lan);

    /// <summary>
    /// Single player: hosts the level for this machine alone, on loopback with a port the system picks,
    /// so a busy game port never stops it and no other copy of the game can join it.
    /// </summary>
    public bool HostSingleGame(int levelindex) => Host(levelindex, HostKind.Single);

    private enum HostKind { Lan, Online, Single }

    private bool Host(int levelindex, HostKind kind)
    {
        var level = _gn.Levels?.GetLevel(levelindex);
        if (level == null) { Log.Warning("Host game: no level " + levelindex.ToString(CultureInfo.InvariantCulture)); return false; }
        if (_gn.Net.IsActive) { Log.Warning("Host game: a network game is already running"); return false; }
        Log.Info("level >>> " + level.LevelName);
        _gn.PlayScene = level.SceneName;
        _gn.NetworkGamePlay = level.GamePlayObject;
        _gn.isMatchMaking = kind == HostKind.Online;
        _gn.startingServer = false;
        PrepareConnect();
        // Leaving the lobby returns to the page hosting started from.
        var menu = _gn.Menu;
        if (kind != HostKind.Single) menu?.SetPreviousPanel(menu.currentPanel);
        bool ok;
        switch (kind)
        {
            case HostKind.Online:
                if (Vandra.Hud != null) { Debuger.Log("00000002"); NetworkPopups.ShowProgress(); }
                ok = _gn.Online.CreateMatch();
                if (!ok) _gn.ShowMessage(NetTexts.MatchMakerDown);
                break;
            case HostKind.Single:
                ok = _gn.StartLocalHost();
                if (!ok) _gn.ShowMessage(NetTexts.SingleFailed);
                break;
            default:
                ok = StartHostChecked();
                break;
        }
        Log.Info("Host game Max" + _gn.MaxConnections.ToString(CultureInfo.InvariantCulture));
        return ok;
    }

    /// <summary>Starts the host; a failure (a port in use) is shown to the player.</summary>
    public bool StartHostChecked()
    {
        if (_gn.StartHost()) return true;
        _gn.ShowMessage(NetTexts.HostFailed);
        return false;
    }

    private void PrepareConnect()
    {
        // The run's --name wins over the selected character's name, which starting has just copied.
        if (_gn.Config?.PlayerName is { Length: > 0 } runName && _gn.Gm is { } gm) gm.UserName = runName;
        var net = _gn.Net;
        net.Version = _gn.GameVersion ?? Vandra.GameKeyVersion;
        net.ConnectData = PlayerNames.Validate(_gn.Gm?.UserName, out var n) == null ? n : "";
        _gn.MenuFlow.Kicked = false;
    }

    public void JoinGame()
    {
        var menu = _gn.Menu;
        menu?.SetPreviousPanel(menu.currentPanel);
        JoinReturn.Of(_gn.World).Begin(menu);
        PrepareConnect();
        var match = _gn.MatchSelected;
        if (match == null)
        {
            _gn.Net.JoinToken = "";
            Log.Info("Connecting to IP : " + _gn.NetworkAddress);
            if (NetAddress.Problem(_gn.NetworkAddress) is { } problem) { _gn.ShowMessage(problem); return; }
            if (_gn.NetworkPort < 1 || _gn.NetworkPort > 65535) { _gn.ShowMessage(NetTexts.BadPort); return; }
            menu?.OpenPanelByName("Connecting");
            if (!_gn.StartClient())
            {
                _gn.ShowMessage(NetTexts.BadAddress);
                JoinReturn.Of(_gn.World).Return(menu);
            }
            return;
        }
        if (match.isPrivate)
        {
            Log.Info("Need password");
            var pop = _gn.Popups.FindPopup();
            if (pop == null) { _gn.Online.JoinOnline(match.networkId, _gn.HostPassword); return; }
            pop.AskingPassword("need password ", () =>
            {
                pop.PopupPasswordObject?.GameObject.SetActive(false);
                Log.Info("Access with Password ");
                _gn.Online.JoinOnline(match.networkId, pop.PopupPasswordObject?.Password ?? "");
            }, () =>
            {
                LeaveMatch();
                pop.PopupPasswordObject?.GameObject.SetActive(false);
            });
            return;
        }
        if (Vandra.Hud != null) NetworkPopups.ShowProgress();
        _gn.Online.JoinOnline(match.networkId, "");
        Log.Info("Connecting to matchMaker");
    }

    /// <summary>A host name or IPv4 address that can be connected to (the port is separate).</summary>
    public static bool AddressIsValid(string? address) => NetAddress.Problem(address) == null;

    /// <summary>Parses "host[:port]"; false when the host or the port is not valid.</summary>
    public static bool TryParseEndpoint(string text, out string host, out int? port) => NetAddress.TryParseEndpoint(text, out host, out port);

    /// <summary>Leaves any game: stops the host whenever a server runs here, else the client.</summary>
    public void Disconnect()
    {
        _gn.MatchSelected = null;
        if (_gn.Net.IsServer)
        {
            _gn.Online.ForgetHostedMatch();
            _gn.StopHost();
        }
        else _gn.StopClient();
    }

    public void LeaveMatch()
    {
        _gn.MatchSelected = null;
        _gn.StopClient();
        _gn.StopMatchMaker();
        _gn.Menu?.OpenPreviousPanel();
    }
}
