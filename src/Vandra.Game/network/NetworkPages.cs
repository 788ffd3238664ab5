using System.Collections;
using Vandra.Game.Frontend;

namespace Vandra.Game.Network;

/// <summary>
/// The connection form: address, port, match name, name filter, password, level and view. A field is
/// checked when it is left and when a button uses it, not per keystroke; a refused value stays as
/// typed and the line under its field says why.
/// </summary>
public sealed class ConnectionInfo : Component
{
    public const string MsgRoomNameEmpty = "房间名不能为空!";
    public const string MsgRoomNameTooLong = "房间名不能超过16个字符!";
    public const string MsgRoomNameBadChars = "房间名不能包含特殊字符!";

    public InputField? PortText;
    public InputField? PaasswordText;
    public InputField? ServerIPText;
    public InputField? ServerNameText;
    public InputField? ServerNameFillterText;
    public Text? MapSelect;
    public Dropdown? ViewSelect;
    /// <summary>The lines under the address, port and match name that say why a value was refused.</summary>
    public Text? ServerIPError;
    public Text? PortError;
    public Text? ServerNameError;

    private GameNetwork? GN => (World.Services.Get<INetworkManager>() as GameNetwork);

    protected override void OnEnable()
    {
        FieldMessage.Set(ServerIPError, null);
        FieldMessage.Set(PortError, null);
        FieldMessage.Set(ServerNameError, null);
        var gn = GN;
        if (gn == null) return;
        var menu = MainMenuManager.menu;
        if (MapSelect != null && menu != null) MapSelect.text = Vandra.levelManager?.GetLevel(menu.SceneStart)?.SceneName ?? "";
        PortText?.SetTextWithoutNotify(gn.NetworkPort.ToString(CultureInfo.InvariantCulture));
        ServerIPText?.SetTextWithoutNotify(gn.NetworkAddress);
        ServerNameText?.SetTextWithoutNotify(gn.MatchName);
        ServerNameFillterText?.SetTextWithoutNotify(gn.HostNameFillter);
        PaasswordText?.SetTextWithoutNotify(gn.HostPassword);
        // The choice shown is the one in force (first person only until the player picks another).
        if (Vandra.gameManager is { } gm) ViewSelect?.SetValueWithoutNotify(ViewIndex(gm.GameViewType));
    }

    /// <summary>Keeps the address as typed; it is checked when it is used.</summary>
    public void SetServerIP(string text) { if (GN is { } gn) gn.NetworkAddress = (text ?? "").Trim(); }

    /// <summary>Sets the match name when it follows the name rules; anything else leaves it unchanged.</summary>
    public bool SetServerName(string text)
    {
        if (ValidateServerName(text, out var name) != null) return false;
        if (GN is { } gn) gn.MatchName = name;
        return true;
    }

    public void SetServerNameFillter(string text) { if (GN is { } gn) gn.HostNameFillter = (text ?? "").Trim(); }
    public void SetPassword(string text) { if (GN is { } gn) gn.HostPassword = text ?? ""; }

    /// <summary>Sets the port when the text is a whole number from 1 to 65535; anything else leaves it unchanged.</summary>
    public bool SetPort(string text)
    {
        var gn = GN;
        if (gn == null || !TryParsePort(text, out var port)) return false;
        gn.NetworkPort = port;
        return true;
    }

    public static bool TryParsePort(string? text, out int port) =>
        int.TryParse((text ?? "").Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out port) && port >= 1 && port <= 65535;

    /// <summary>The name rules of characters, with the match's own messages; null when the name is good.</summary>
    public static string? ValidateServerName(string? raw, out string name) =>
        PlayerNames.Validate(raw, out name) switch
        {
            null => null,
            PlayerNames.MsgEmpty => MsgRoomNameEmpty,
            PlayerNames.MsgTooLong => MsgRoomNameTooLong,
            _ => MsgRoomNameBadChars,
        };

    // Checks, when a field is left or used --------------------------------------------------------

    public bool CheckServerIP()
    {
        var text = ServerIPText?.text ?? GN?.NetworkAddress ?? "";
        SetServerIP(text);
        return FieldMessage.Set(ServerIPError, NetAddress.Problem(text.Trim()));
    }

    public bool CheckPort()
    {
        var text = PortText?.text ?? "";
        bool ok = TryParsePort(text, out _);
        if (ok) SetPort(text);
        return FieldMessage.Set(PortError, ok ? null : NetTexts.BadPort);
    }

    public bool CheckServerName()
    {
        var text = ServerNameText?.text ?? GN?.MatchName ?? "";
        var problem = ValidateServerName(text, out _);
        if (problem == null) SetServerName(text);
        return FieldMessage.Set(ServerNameError, problem);
    }

    /// <summary>Editing a field again clears its message until it is checked again.</summary>
    public void ClearMessage(Text? line) => FieldMessage.Set(line, null);

    // The buttons --------------------------------------------------------------------------------------

    /// <summary>"加入": joins the typed address and port once both are good.</summary>
    public void Join()
    {
        bool ok = CheckServerIP() & CheckPort();
        if (ok) MainMenuManager.menu?.ConnectIP();
    }

    /// <summary>"局域网建房": hosts on the typed port once it is good.</summary>
    public void HostLan()
    {
        if (CheckPort()) MainMenuManager.menu?.HostGame();
    }

    /// <summary>"在线建房": hosts online on the typed port under the typed match name once both are good.</summary>
    public void HostOnline()
    {
        bool ok = CheckPort() & CheckServerName();
        if (ok) MainMenuManager.menu?.HostGameOnline();
    }

    /// <summary>The dropdown index of a camera view (the inverse of <see cref="OnViewSelected"/>).</summary>
    public static int ViewIndex(GameView view) => view switch { GameView.FPS => 1, GameView.TPS => 2, _ => 0 };

    /// <summary>Dropdown index to camera view: 0 both, 1 first person, 2 third person.</summary>
    public void OnViewSelected(int type)
    {
        var gm = Vandra.gameManager;
        if (gm == null) return;
        switch (type)
        {
            case 0: gm.GameViewType = GameView.Both; break;
            case 1: gm.GameViewType = GameView.FPS; break;
            case 2: gm.GameViewType = GameView.TPS; break;
        }
    }
}

/// <summary>
/// Where a join attempt goes back to. An attempt that ends before the lobby was reached (refused,
/// failed, timed out or cancelled) returns to the form it started from, where what was typed still
/// is; once the lobby was reached, a lost connection returns to "Home".
/// </summary>
public sealed class JoinReturn
{
    private PanelInstance? _from;

    public static JoinReturn Of(World world) => world.Services.GetOrAdd<JoinReturn>();

    /// <summary>The page the pending attempt returns to; none once the lobby was reached.</summary>
    public PanelInstance? From => _from != null && _from ? _from : null;

    /// <summary>A join starts: from the connection form or the online list it returns there; from anywhere else (a join given on the command line) to "Home".</summary>
    public void Begin(MainMenuManager? menu)
    {
        var page = menu?.currentPanel;
        bool form = page != null && page && (page.GetComponent<ConnectionInfo>() != null || page.GetComponent<GUIGameRoomLoader>() != null);
        _from = form ? page : null;
    }

    /// <summary>The lobby was reached, or this machine hosts: from now on a lost connection goes to "Home".</summary>
    public void Reached() => _from = null;

    /// <summary>Opens the page the attempt came from (unless it is open), or "Home" once the lobby was reached.</summary>
    public void Return(MainMenuManager? menu)
    {
        if (menu == null) return;
        var from = From;
        if (from != null && menu.Pages.Contains(from))
        {
            if (menu.currentPanel != from) menu.OpenPanel(from);
        }
        else menu.OpenPanelByName("Home");
    }
}

/// <summary>The connecting page: a waiting text that turns into a time-out, which cancels the attempt.</summary>
public sealed class ConnectingEvent : Component
{
    public Text? TextInfo;
    public float Timeout = 10;
    public GameObject? Preloading;
    public float timeTemp;
    public bool conneted;

    protected override void OnEnable()
    {
        Preloading?.SetActive(true);
        conneted = false;
        timeTemp = Time.unscaledTime;
        if (TextInfo != null) TextInfo.text = NetTexts.ConnectingToServer;
    }

    protected override void Update()
    {
        if (conneted) return;
        if (Time.unscaledTime - timeTemp < Timeout) return;
        conneted = true;
        if (TextInfo != null) TextInfo.text = NetTexts.ConnectingTimeOut;
        Preloading?.SetActive(false);
        Log.Info(NetTexts.ConnectingTimeOut);
        var gn = (World.Services.Get<INetworkManager>() as GameNetwork);
        if (gn != null && gn.Net.IsActive && !gn.Net.IsServer) gn.StopClient();
        JoinReturn.Of(World).Return(MainMenuManager.menu);
        gn?.ShowMessage(NetTexts.ConnectingTimeOut);
    }

    /// <summary>The cancel button: stops the attempt and goes back to the page it was started from.</summary>
    public void Cancel()
    {
        conneted = true;
        Vandra.gameNetwork?.Disconnect();
        JoinReturn.Of(World).Return(MainMenuManager.menu);
    }
}

/// <summary>The online match list ("FindGame").</summary>
public sealed class GUIGameRoomLoader : Component
{
    /// <summary>Builds one row inside the container.</summary>
    public Func<Transform, GUIGameRoom>? RowTemplate;
    public RectTransform? Canvas;
    public float TimeOut = 10;
    public bool IsRefreshing = true;
    public float timeTemp;
    public float RowHeight = 64;
    public readonly List<GUIGameRoom> Rows = new();
    private Routine? _loading;

    private GameNetwork? GN => (World.Services.Get<INetworkManager>() as GameNetwork);

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        GN?.FindInternetMatch();
        IsRefreshing = true;
        ClearList();
        if (_loading != null) StopRoutine(_loading);
        _loading = StartRoutine(Loading());
    }

    private IEnumerator Loading()
    {
        timeTemp = Time.unscaledTime;
        while (true)
        {
            var gn = GN;
            if (gn != null && gn.MatchListResponse.Count > 0) IsRefreshing = false;
            if (!IsRefreshing || Time.unscaledTime - timeTemp >= TimeOut) break;
            yield return null;
        }
        _loading = null;
        Draw(GN?.MatchListResponse ?? new List<MatchInfo>());
    }

    public void ClearList()
    {
        foreach (var r in Rows) if (r) World.Destroy(r.GameObject);
        Rows.Clear();
    }

    public void Draw(List<MatchInfo> matches)
    {
        ClearList();
        if (Canvas == null || RowTemplate == null) return;
        for (int i = 0; i < matches.Count; i++)
        {
            var row = RowTemplate(Canvas.Transform);
            var rt = row.GetComponent<RectTransform>();
            if (rt != null)
            {
                RowHeight = rt.SizeDelta.Y;
                rt.AnchorMin = new Vector2(0, 0);
                rt.AnchorMax = new Vector2(1, 0);
                rt.Pivot = new Vector2(0, 0);
                rt.AnchoredPosition = new Vector2(5, i * RowHeight);
                rt.SizeDelta = new Vector2(-10, RowHeight);
            }
            row.Setup(matches[i]);
            Rows.Add(row);
        }
        Canvas.SizeDelta = new Vector2(Canvas.SizeDelta.X, RowHeight * matches.Count);
    }

    protected override void OnDisable()
    {
        if (_loading != null) { StopRoutine(_loading); _loading = null; }
    }
}

/// <summary>One row of the online match list.</summary>
public sealed class GUIGameRoom : Component
{
    public Text? RoomName;
    public MatchInfo? Match;

    public static string Describe(MatchInfo m) =>
        string.Create(CultureInfo.InvariantCulture, $"{m.name} Players {m.currentSize}/{m.maxSize}") + (m.isPrivate ? " is Private" : "");

    public void Setup(MatchInfo m)
    {
        Match = m;
        if (RoomName != null) RoomName.text = Describe(m);
    }

    public void JoinRoom()
    {
        var gn = (World.Services.Get<INetworkManager>() as GameNetwork);
        if (gn != null && Match != null) gn.MatchSelect(Match);
        MainMenuManager.menu?.EnterGame(VandraGameType.Connect);
    }
}
