using System.Collections;
using Vandra.Game.Frontend;

namespace Vandra.Game.Network;

/// <summary>The connection form: address, port, match name, name filter, password, level and view.</summary>
public sealed class ConnectionInfo : Component
{
    public InputField? PortText;
    public InputField? PaasswordText;
    public InputField? ServerIPText;
    public InputField? ServerNameText;
    public InputField? ServerNameFillterText;
    public Text? MapSelect;
    public Dropdown? ViewSelect;

    private GameNetwork? GN => (World.Services.Get<INetworkManager>() as GameNetwork);

    protected override void OnEnable()
    {
        var gn = GN;
        if (gn == null) return;
        var menu = MainMenuManager.menu;
        if (MapSelect != null && menu != null) MapSelect.text = Vandra.levelManager?.GetLevel(menu.SceneStart)?.SceneName ?? "";
        PortText?.SetTextWithoutNotify(gn.NetworkPort.ToString(CultureInfo.InvariantCulture));
        ServerIPText?.SetTextWithoutNotify(gn.NetworkAddress);
        ServerNameText?.SetTextWithoutNotify(gn.MatchName);
        ServerNameFillterText?.SetTextWithoutNotify(gn.HostNameFillter);
        PaasswordText?.SetTextWithoutNotify(gn.HostPassword);
    }

    public void SetServerIP(string text) { if (GN is { } gn) gn.NetworkAddress = (text ?? "").Trim(); }
    public void SetServerName(string text)
    {
        var name = PlayerLobby.CleanName(text);
        if (GN is { } gn && name.Length > 0) gn.MatchName = name;
    }
    public void SetServerNameFillter(string text) { if (GN is { } gn) gn.HostNameFillter = (text ?? "").Trim(); }
    public void SetPassword(string text) { if (GN is { } gn) gn.HostPassword = text ?? ""; }

    /// <summary>Sets the port when the text is a whole number from 1 to 65535; anything else leaves it unchanged.</summary>
    public bool SetPort(string text)
    {
        var gn = GN;
        if (gn == null) return false;
        if (!int.TryParse((text ?? "").Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port < 1 || port > 65535)
        {
            PortText?.SetTextWithoutNotify(gn.NetworkPort.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        gn.NetworkPort = port;
        return true;
    }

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
        MainMenuManager.menu?.OpenPanelByName("Home");
        (World.Services.Get<INetworkManager>() as GameNetwork)?.ShowMessage(NetTexts.ConnectingTimeOut);
    }

    /// <summary>The cancel button: stops the attempt and returns to Home.</summary>
    public void Cancel()
    {
        conneted = true;
        Vandra.gameNetwork?.Disconnect();
        MainMenuManager.menu?.OpenPanelByName("Home");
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
