using Vandra.Engine.Networking;

namespace Vandra.Game.Network;

/// <summary>
/// The network game's use of the match-making service: the client, creating, listing, joining and
/// destroying online matches, the hosted match's heartbeat, and the join tokens a host checks with the
/// service before a connection may play.
/// </summary>
public sealed class OnlineMatches
{
    private readonly GameNetwork _gn;
    private MatchMakerClient? _matchMaker;
    private string _hostToken = "";
    private OnlineMatchListing? _listing;
    private readonly Dictionary<string, string> _pendingTokens = new();
    private readonly Dictionary<NetworkConnection, bool> _verifying = new();

    public OnlineMatches(GameNetwork gn) => _gn = gn;

    /// <summary>The match-making client while it runs.</summary>
    public MatchMakerClient? Client => _matchMaker;

    /// <summary>The heartbeat and re-registration of the online match hosted here; null otherwise.</summary>
    public OnlineMatchListing? Listing => _listing;

    private NetworkManager Net => _gn.Net;

    public void StartMatchMaker()
    {
        if (_matchMaker != null) return;
        try { _matchMaker = new MatchMakerClient(_gn.World, _gn.MatchMakerUrl, TimeSpan.FromSeconds(_gn.MatchMakerTimeout)); }
        catch (ArgumentException ex) { Log.Error("Couldn't connect to match maker: " + ex.Message); }
    }

    public void StopMatchMaker()
    {
        _matchMaker?.Dispose();
        _matchMaker = null;
    }

    /// <summary>The manager goes away: no more heartbeats, no client.</summary>
    public void Dispose()
    {
        _listing?.Stop();
        StopMatchMaker();
    }

    // Hosting, joining and listing ------------------------------------------------------------------

    /// <summary>Registers the hosted match with the service; false when the service can't be reached.</summary>
    public bool CreateMatch()
    {
        StartMatchMaker();
        if (_matchMaker == null) return false;
        _matchMaker.CreateMatch(_gn.MatchName, _gn.MaxConnections + 1, _gn.HostPassword, _gn.NetworkPort, OnMatchCreate);
        return true;
    }

    public void JoinOnline(ulong id, string password)
    {
        StartMatchMaker();
        if (_matchMaker == null) { _gn.ShowMessage(NetTexts.MatchMakerDown); return; }
        _gn.Menu?.OpenPanelByName("Connecting");
        _matchMaker.JoinMatch(id, password, OnMatchJoined);
    }

    public void FindInternetMatch()
    {
        _gn.MatchListResponse.Clear();
        StartMatchMaker();
        if (Vandra.Hud != null) { Debuger.Log("00000001"); NetworkPopups.ShowProgress(); }
        if (_matchMaker == null) { OnMatchList(null); return; }
        _matchMaker.ListMatches(0, 50, _gn.HostNameFillter, OnMatchList);
    }

    private void OnMatchCreate(CreatedMatch? created)
    {
        Log.Info(GameNetwork.LogTag + "OnMatchCreate");
        NetworkPopups.HideProgress();
        Debuger.Log("On Match created!! " + (created != null));
        if (created == null)
        {
            Log.Error("Couldn't connect to match maker");
            _gn.ShowMessage(NetTexts.MatchMakerDown);
            _gn.isMatchMaking = false;
            return;
        }
        Registered(created);
        if (!_gn.Hosting.StartHostChecked())
        {
            _matchMaker?.DestroyMatch(created.networkId, created.hostToken);
            _gn.isMatchMaking = false;
            return;
        }
        _listing?.Stop();
        _listing = new OnlineMatchListing(_gn, () => _matchMaker,
            new MatchRegistration(_gn.MatchName, _gn.MaxConnections + 1, _gn.HostPassword, Net.Port), created, _gn.HeartbeatInterval, Registered);
    }

    /// <summary>The hosted match's id and token (first or again): join tokens are checked and probes answered under them.</summary>
    private void Registered(CreatedMatch created)
    {
        _gn.currentMatchID = created.networkId;
        _hostToken = created.hostToken;
        Net.ProbeAnswer = new ReachabilityAnswer(created.networkId, created.hostToken);
    }

    private void OnMatchJoined(JoinedMatch? joined)
    {
        Log.Info(GameNetwork.LogTag + "OnMatchJoined");
        NetworkPopups.HideProgress();
        Debuger.Log("Connecting success " + (joined != null));
        var menu = _gn.Menu;
        if (joined == null)
        {
            var err = _matchMaker?.LastError ?? "";
            _gn.ShowMessage(err.StartsWith("403", StringComparison.Ordinal) ? NetTexts.WrongPassword : NetTexts.UnableToConnect);
            menu?.OpenPreviousPanel();
            return;
        }
        if (!NetworkHosting.AddressIsValid(joined.address) || joined.port < 1 || joined.port > 65535)
        {
            _gn.ShowMessage(NetTexts.UnableToConnect);
            menu?.OpenPreviousPanel();
            return;
        }
        _gn.NetworkAddress = joined.address;
        _gn.NetworkPort = joined.port;
        _gn.currentMatchID = joined.networkId;
        Net.JoinToken = joined.joinToken;
        _gn.isMatchMaking = true;
        if (_gn.StartClient()) Debuger.Log("Connected!");
        else { _gn.ShowMessage(NetTexts.UnableToConnect); menu?.OpenPreviousPanel(); }
    }

    private void OnMatchList(List<MatchInfo>? list)
    {
        Log.Info(GameNetwork.LogTag + "OnMatchList");
        NetworkPopups.HideProgress();
        _gn.MatchListResponse = list ?? new List<MatchInfo>();
        if (list == null) { Log.Error("Couldn't connect to match maker"); _gn.ShowMessage(NetTexts.MatchMakerDown); return; }
        if (list.Count == 0) { Debuger.Log("No matches in requested room!"); return; }
        foreach (var m in list)
            Debuger.Log(string.Create(CultureInfo.InvariantCulture, $"Match {m.name} {m.currentSize}/{m.maxSize} private {m.isPrivate}"));
    }

    // Removing the hosted match ----------------------------------------------------------------------

    /// <summary>Asks the service to remove the hosted match, with no answer awaited (the host is stopping).</summary>
    public void ForgetHostedMatch()
    {
        if (_gn.isMatchMaking && _matchMaker != null && _hostToken.Length > 0) _matchMaker.DestroyMatch(_gn.currentMatchID, _hostToken);
    }

    /// <summary>Asks the service to remove the hosted match; its answer stops the match-making client and the host.</summary>
    public void DestroyMatch()
    {
        if (_matchMaker != null && _hostToken.Length > 0)
            _matchMaker.DestroyMatch(_gn.currentMatchID, _hostToken, _ => OnDestroyMatch());
        _hostToken = "";
    }

    private void OnDestroyMatch()
    {
        Log.Info(GameNetwork.LogTag + "OnDestroyMatch");
        StopMatchMaker();
        if (Net.IsServer) _gn.StopHost();
    }

    // Join tokens of online matches -------------------------------------------------------------------

    /// <summary>Connect approval of a hosted online match: a client must bring a join token, checked once it is connected.</summary>
    public string? Approve(ConnectRequest r)
    {
        if (!_gn.isMatchMaking || !Net.IsServer) return null;
        if (r.JoinToken.Length == 0) return NetTexts.ReasonPassword;
        if (_pendingTokens.Count > 256) _pendingTokens.Clear();
        _pendingTokens[r.Address] = r.JoinToken;
        r.DeferAdmission(); // nothing reaches it until the service confirms its token
        return null;
    }

    /// <summary>Asks the service whether the token the connection brought is one it gave for this match.</summary>
    public void VerifyConnection(NetworkConnection conn)
    {
        if (!_pendingTokens.Remove(conn.Address, out var token) || _matchMaker == null)
        {
            conn.Disconnect(NetTexts.ReasonPassword);
            return;
        }
        _verifying[conn] = false;
        _matchMaker.VerifyJoinToken(_gn.currentMatchID, _hostToken, token, ok => OnTokenVerified(conn, ok));
        _gn.Invoke(() => { if (_verifying.ContainsKey(conn)) OnTokenVerified(conn, false); }, _gn.JoinVerifyTimeout, unscaled: true);
    }

    private void OnTokenVerified(NetworkConnection conn, bool ok)
    {
        if (!_verifying.Remove(conn)) return;
        if (!ok || !conn.IsConnected)
        {
            Log.Warning("Join token refused for " + conn.Address);
            if (conn.IsConnected) conn.Disconnect(NetTexts.ReasonPassword);
            return;
        }
        Net.Admit(conn);
    }

    /// <summary>True while the service has not yet confirmed the connection's join token.</summary>
    public bool IsAwaitingVerification(NetworkConnection conn) => _verifying.ContainsKey(conn);

    public void Forget(NetworkConnection conn) => _verifying.Remove(conn);

    /// <summary>The server stopped: no heartbeat, no probe answers, no pending checks.</summary>
    public void StoppedServing()
    {
        _listing?.Stop();
        _listing = null;
        Net.ProbeAnswer = null;
        _verifying.Clear();
        _pendingTokens.Clear();
    }
}
