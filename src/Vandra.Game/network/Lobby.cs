using Vandra.Engine.Networking;
using Vandra.Game.Content;
using Vandra.Game.Frontend;

namespace Vandra.Game.Network;

/// <summary>The lobby's player object: one per connection, with its name, preset, user id and team.</summary>
public sealed class PlayerLobby : NetworkLobbyPlayer
{
    public const string ReadyText = "准备";
    public const string WaitingText = "等待中";
    public static readonly Color32 ReadyColor = new(120, 214, 120);
    public static readonly Color32 WaitingColor = new(242, 150, 54);
    public const int MaxIdLength = 64;

    public string playerName = "";
    public int CharacterIndex;
    public string PlayerID = "";
    public byte playerTeam;

    public Button? RemoveButton;
    public new Text? Name;
    public Text? Status;
    /// <summary>Marks the row as this machine's own player.</summary>
    public GameObject? SelfMark;
    public bool IsReady;
    /// <summary>The row of this player in the lobby list.</summary>
    public RectTransform? Row;
    /// <summary>The last countdown second received.</summary>
    public int LastCountdown = int.MinValue;

    private bool _localSetupDone;

    public string NetworkplayerName { get => playerName; set => SetSyncVar(ref playerName, value, SyncVarCount); }
    public int NetworkCharacterIndex { get => CharacterIndex; set => SetSyncVar(ref CharacterIndex, value, SyncVarCount + 1); }
    public string NetworkPlayerID { get => PlayerID; set => SetSyncVar(ref PlayerID, value, SyncVarCount + 2); }
    public byte NetworkplayerTeam { get => playerTeam; set => SetSyncVar(ref playerTeam, value, SyncVarCount + 3); }

    internal bool IsSpawnedHere => NetId != 0;

    protected override void DeclareSyncVars(SyncVarSet vars)
    {
        base.DeclareSyncVars(vars);
        vars.Add(SyncVarCount, static (PlayerLobby p) => ref p.playerName, static (p, _, n) => p.OnMyName(n), maxLength: PlayerNames.MaxUnits);
        vars.Add(SyncVarCount + 1, static (PlayerLobby p) => ref p.CharacterIndex);
        vars.Add(SyncVarCount + 2, static (PlayerLobby p) => ref p.PlayerID, maxLength: MaxIdLength);
        vars.Add(SyncVarCount + 3, static (PlayerLobby p) => ref p.playerTeam, static (p, _, t) => p.OnMyTeam(t));
    }

    private GameNetwork? GN => (World.Services.Get<INetworkManager>() as GameNetwork);

    public override void OnClientEnterLobby()
    {
        var holder = World.Objects.Find("LobbyInstance");
        if (holder != null) Transform.SetParent(holder.Transform);
        base.OnClientEnterLobby();
        var page = GameLobby.instance;
        if (page != null)
        {
            page.AddPlayer(this);
            page.DisplayDirectServerWarning(IsServer && GN?.matchMaker == null);
        }
        if (IsLocalPlayer) SetupLocalPlayer();
        else SetupOtherPlayer();
        OnMyName(playerName);
        OnMyTeam(playerTeam);
        OnClientReady(ReadyToBegin);
    }

    public override void OnClientExitLobby()
    {
        GameLobby.instance?.RemovePlayer(this);
        _localSetupDone = false;
    }

    public override void OnStartLocalPlayer()
    {
        if (InLobbyScene) SetupLocalPlayer();
    }

    public override void OnStartAuthority()
    {
        if (InLobbyScene && IsLocalPlayer) SetupLocalPlayer();
    }

    private bool InLobbyScene => GN?.IsLobbySceneActive ?? false;

    private void SetupLocalPlayer()
    {
        if (_localSetupDone) return;
        _localSetupDone = true;
        OnPlayerSetup();
        if (IsServer) SendReadyToBeginMessage();
        var gn = GN;
        if (gn != null && gn.IsDedicatedServer && IsServer)
        {
            Log.Info("adding player lobby");
            if (Vandra.dedicatedManager is IDedicatedServerHooks d) d.CurrentPlayerLobby = this;
            SendCommand(nameof(CmdNameChanged), "Server");
        }
        else
        {
            var page = GameLobby.instance;
            if (page != null)
            {
                var gm = Vandra.gameManager;
                SendCommand(nameof(CmdUpdatePlayerInfo), gm?.UserName ?? "", Vandra.characterManager?.CharacterIndex ?? 0, gm?.UserID ?? "");
                page.currentPlayerLobby = this;
            }
        }
        SendCommand(nameof(CmdTeamChange));
    }

    private void SetupOtherPlayer()
    {
        if (RemoveButton != null) RemoveButton.GameObject.SetActive(GN?.Net.IsServer ?? false);
        OnClientReady(ReadyToBegin);
    }

    /// <summary>The local player's remove button works only with more than one local player here.</summary>
    public void OnPlayerSetup()
    {
        if (!IsLocalPlayer || RemoveButton == null) return;
        RemoveButton.Interactable = false;
    }

    public override void OnClientReady(bool readyState)
    {
        IsReady = readyState;
        if (Status == null) return;
        Status.text = readyState ? ReadyText : WaitingText;
        Status.Color = readyState ? ReadyColor : WaitingColor;
    }

    public void OnMyName(string newName)
    {
        playerName = newName;
        if (Name != null) Name.text = newName;
    }

    public void OnMyTeam(byte team) => playerTeam = team;

    /// <summary>Places the row at list index <paramref name="idx"/>: rows are spaced by their height plus 3.</summary>
    public void OnPlayerListChanged(int idx)
    {
        if (Row == null) return;
        Row.AnchoredPosition = new Vector2(0, RowOffset(idx, Row.SizeDelta.Y));
    }

    /// <summary>Offset of row <paramref name="idx"/> below the top of the list.</summary>
    public static float RowOffset(int idx, float rowHeight) => idx * (rowHeight + 3);

    public void OnReadyClicked() => SendReadyToBeginMessage();

    public void OnRemovePlayerClick()
    {
        var gn = GN;
        if (gn == null) return;
        if (IsLocalPlayer) gn.LeaveMatch();
        else if (gn.Net.IsServer && Owner != null) gn.KickPlayer(Owner);
    }

    protected override void OnDestroy()
    {
        GameLobby.instance?.RemovePlayer(this);
        base.OnDestroy();
    }

    internal void SendCountdown(int second) => SendRpc(nameof(RpcUpdateCountdown), second);
    internal void SendUpdatePlayerLobby() => SendRpc(nameof(RpcUpdatePlayerLobby));

    [Command]
    private void CmdNameChanged([NetMaxLength(PlayerNames.MaxInputUnits)] string name)
    {
        var clean = PlayerNames.Clean(name);
        NetworkplayerName = clean;
        OnMyName(clean);
    }

    [Command]
    private void CmdUpdatePlayerInfo([NetMaxLength(PlayerNames.MaxInputUnits)] string name, int characterIndex, [NetMaxLength(MaxIdLength)] string playerID, NetworkConnection sender)
    {
        var clean = PlayerNames.Clean(name);
        if (clean.Length == 0) clean = "Player " + sender.Id.ToString(CultureInfo.InvariantCulture);
        NetworkplayerName = clean;
        OnMyName(clean);
        int presets = Vandra.characterManager?.CharacterPresets.Length ?? Presets.CharacterCount;
        if (characterIndex < 0 || characterIndex >= presets)
        {
            Log.Warning("Lobby player with an invalid character preset " + characterIndex.ToString(CultureInfo.InvariantCulture));
            characterIndex = 0;
        }
        NetworkCharacterIndex = characterIndex;
        if (!AcceptableId(playerID))
        {
            Log.Warning("Lobby player with a refused user id");
            return;
        }
        NetworkPlayerID = CleanId(playerID);
    }

    [Command]
    private void CmdTeamChange() => NetworkplayerTeam = 0;

    [ClientRpc]
    private void RpcUpdateCountdown(int countdown)
    {
        LastCountdown = countdown;
        if (Vandra.Hud != null)
        {
            Debuger.Log("000005");
            (Vandra.Hud as IProgressPopup)?.ShowProcessPopup();
        }
    }

    [ClientRpc]
    private void RpcUpdatePlayerLobby() => OnPlayerSetup();

    /// <summary>
    /// Whether a user id may join: one holding the list separator ',' or reading "none" (the empty seat of
    /// a vehicle's seat text) once cleaned is refused rather than cleaned into someone else's.
    /// </summary>
    public static bool AcceptableId(string? raw) => raw == null || (!raw.Contains(',') && CleanId(raw) != "none");

    /// <summary>A user id: letters, digits, '-' and '_' only.</summary>
    public static string CleanId(string? raw)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var c in raw ?? "")
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '_') sb.Append(c);
        return sb.Length > MaxIdLength ? sb.ToString(0, MaxIdLength) : sb.ToString();
    }
}

/// <summary>The widgets of one player's row in the lobby list.</summary>
public sealed record LobbyRowWidgets(RectTransform Row, Text Name, Text Status, Button Remove, GameObject SelfMark);

/// <summary>The lobby page ("Lobby"): one row per player, ready and start buttons, the bot count.</summary>
public sealed class GameLobby : Component
{
    public const string ReadyButtonText = "准备就绪";
    public const string UnreadyButtonText = "取消准备";

    public RectTransform? playerListContentTransform;
    public GameObject? warningDirectPlayServer;
    public Transform? addButtonRow;
    public readonly List<PlayerLobby> players = new();
    public PlayerLobby? currentPlayerLobby;
    public InputField? BotNumber;
    /// <summary>The line under the bot count saying why it was refused.</summary>
    public Text? BotNumberError;
    public Button? StartButton;
    public Button? ReadyButton;
    public GameObject? ReadyIcon;
    /// <summary>The three parts of the LAN hint inside <see cref="warningDirectPlayServer"/>.</summary>
    public Text? DirectPlayCaption, DirectPlayAddress, DirectPlayPort;
    /// <summary>The label of <see cref="ReadyButton"/>: "准备就绪", or "取消准备" once ready.</summary>
    public Text? ReadyLabel;
    /// <summary>Builds a row inside the list.</summary>
    public Func<Transform, LobbyRowWidgets>? RowTemplate;
    public float RowHeight = 48;

    /// <summary>The current world's lobby page, also before it was first shown.</summary>
    public static GameLobby? instance =>
        World.Current?.Services.Get<GameLobby>() ?? MainMenuManager.menu?.FindPanel("Lobby")?.GetComponent<GameLobby>();

    protected override void Awake() => World.Services.Set(this);
    protected override void OnEnable()
    {
        World.Services.Set(this);
        var gm = Vandra.gameManager;
        if (gm != null) BotNumber?.SetTextWithoutNotify(gm.BotNumber.ToString(CultureInfo.InvariantCulture));
        FieldMessage.Set(BotNumberError, null);
    }

    protected override void OnDisable() => SetShown(warningDirectPlayServer, false);

    protected override void OnDestroy()
    {
        World.Services.Remove(this);
    }

    public void AddPlayer(PlayerLobby player)
    {
        if (player == null || players.Contains(player)) return;
        players.Add(player);
        if (playerListContentTransform != null && RowTemplate != null)
        {
            var w = RowTemplate(playerListContentTransform.Transform);
            RowHeight = w.Row.SizeDelta.Y;
            player.Row = w.Row;
            player.Name = w.Name;
            player.Status = w.Status;
            player.RemoveButton = w.Remove;
            player.SelfMark = w.SelfMark;
            w.SelfMark.SetActive(player == currentPlayerLobby);
            var p = player;
            w.Remove.OnClick.AddListener(() => p.OnRemovePlayerClick());
            playerListContentTransform.SizeDelta = new Vector2(playerListContentTransform.SizeDelta.X, players.Count * RowHeight);
        }
        if (addButtonRow != null && addButtonRow.Parent != null) addButtonRow.SetParent(addButtonRow.Parent, false);
        Renumber();
    }

    public void RemovePlayer(PlayerLobby player)
    {
        if (!players.Remove(player)) return;
        if (player.Row != null && player.Row) World.Destroy(player.Row.GameObject);
        player.Row = null;
        player.Name = player.Status = null;
        player.RemoveButton = null;
        player.SelfMark = null;
        if (currentPlayerLobby == player) currentPlayerLobby = null;
        Renumber();
    }

    private void Renumber()
    {
        for (int i = 0; i < players.Count; i++) players[i].OnPlayerListChanged(i);
    }

    /// <summary>
    /// The controls follow the local player: none before its lobby player arrives or once the game has
    /// stopped; the host's start button and bot count, or a client's ready button that says what
    /// pressing it does; and the mark on this machine's own row. Widgets are written only on change.
    /// </summary>
    protected override void Update()
    {
        var me = currentPlayerLobby;
        var net = (World.Services.Get<INetworkManager>() as GameNetwork)?.Net;
        bool mine = me != null && me && net != null && net.IsActive;
        bool server = mine && net!.IsServer;
        bool ready = mine && me!.IsReady;
        SetShown(BotNumber?.GameObject, server);
        SetShown(ReadyButton?.GameObject, mine && !server);
        SetShown(StartButton?.GameObject, server);
        SetShown(ReadyIcon, ready);
        var label = ready ? UnreadyButtonText : ReadyButtonText;
        if (ReadyLabel != null && ReadyLabel.text != label) ReadyLabel.text = label;
        foreach (var p in players) SetShown(p.SelfMark, p == me);
    }

    private static void SetShown(GameObject? go, bool on)
    {
        if (go != null && go.ActiveSelf != on) go.SetActive(on);
    }

    /// <summary>The ready button: a client that is ready takes it back, one that is not gets ready. The host is always ready.</summary>
    public void GetReady()
    {
        var me = currentPlayerLobby;
        if (me == null || !me) return;
        if (me.IsReady && !me.IsServer) me.SendNotReadyToBeginMessage();
        else me.SendReadyToBeginMessage();
    }

    /// <summary>The host's start: refused, with the reason in a pop-up, while someone is not ready.</summary>
    public bool StartMatch()
    {
        var gn = (World.Services.Get<INetworkManager>() as GameNetwork);
        if (gn == null || !gn.Net.IsServer) return false;
        if (BotNumber != null && BotNumber && BotNumber.GameObject.ActiveInHierarchy && !OnBotNumberChanged(BotNumber.text)) return false;
        Log.Info("+++++");
        gn.AssignPlayersToSpawn(players);
        bool all = gn.StartServerGame();
        if (!all) gn.ShowMessage(NetTexts.NotAllReady);
        return all;
    }

    /// <summary>
    /// "离开房间": the host stops its game, a client leaves it, and either goes straight back to the page
    /// it hosted or joined from (the connection form, or the online list; the form after a start given
    /// on the command line).
    /// </summary>
    public void DisconnectMatch()
    {
        var gn = (World.Services.Get<INetworkManager>() as GameNetwork);
        if (gn == null) return;
        var menu = MainMenuManager.menu;
        if (menu != null) menu.SetPreviousPanel(LeaveTo(menu));
        gn.MenuFlow.LeavingLobby = true;
        try
        {
            if (gn.Net.IsServer)
            {
                Log.Info("stop lobby");
                if (gn.isMatchMaking && gn.matchMaker != null) gn.DestroyMatch();
                else gn.StopHost();
            }
            else
            {
                Log.Info("leave lobby");
                gn.MatchSelected = null;
                gn.StopClient();
                if (gn.isMatchMaking) gn.StopMatchMaker();
            }
        }
        finally { gn.MenuFlow.LeavingLobby = false; }
        // Destroying an online match has gone back already.
        if (menu != null && menu.setPreviousPanel != null) menu.OpenPreviousPanel();
    }

    private static PanelInstance? LeaveTo(MainMenuManager menu)
    {
        var from = menu.setPreviousPanel;
        bool network = from != null && from && (from.GetComponent<ConnectionInfo>() != null || from.GetComponent<GUIGameRoomLoader>() != null);
        return network ? from : menu.FindPanel("Multiplayer");
    }

    /// <summary>
    /// The host's bot count, when the field is left or the match is started: a whole number from 0 to
    /// BotMax is taken; anything else stays in the field as typed, the count is unchanged and the line
    /// under the field says why.
    /// </summary>
    public bool OnBotNumberChanged(string text)
    {
        var gm = Vandra.gameManager;
        if (gm == null) return true;
        bool ok = int.TryParse((text ?? "").Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= gm.BotMax;
        if (ok) gm.BotNumber = n;
        return FieldMessage.Set(BotNumberError, ok ? null : BotNumberMessage(gm.BotMax));
    }

    public static string BotNumberMessage(int max) =>
        "电脑人数必须是0到" + max.ToString(CultureInfo.InvariantCulture) + "之间的整数";

    /// <summary>Shows or hides the LAN hint, which names this machine's addresses and the port others join on.</summary>
    public void DisplayDirectServerWarning(bool enabled)
    {
        if (enabled && warningDirectPlayServer != null && World.Services.Get<INetworkManager>() is GameNetwork gn
            && (!warningDirectPlayServer.ActiveSelf || _hintPort != gn.Net.Port))
        {
            // Listed once per hosting, not per lobby event.
            _hintPort = gn.Net.Port;
            var (caption, addresses, port) = DirectPlayText(LanAddresses.Get(), gn.Net.Port);
            if (DirectPlayCaption != null) DirectPlayCaption.text = caption;
            if (DirectPlayAddress != null) DirectPlayAddress.text = addresses;
            if (DirectPlayPort != null) DirectPlayPort.text = port;
        }
        SetShown(warningDirectPlayServer, enabled);
    }

    private int _hintPort = -1;

    /// <summary>At most this many addresses are named.</summary>
    public const int MaxHintAddresses = 3;

    /// <summary>
    /// The LAN hint's three parts: what to do, this machine's LAN addresses (at most three; loopback when it
    /// has none, for a second copy on the same machine) and the port.
    /// </summary>
    public static (string caption, string addresses, string port) DirectPlayText(IReadOnlyList<string> addresses, int port) =>
        (addresses.Count == 0 ? "本机没有局域网地址，同一台电脑可填写：" : "局域网房间，其他玩家加入时填写：",
         "地址 " + (addresses.Count == 0 ? "127.0.0.1" : string.Join(" 或 ", addresses.Take(MaxHintAddresses))),
         "端口 " + port.ToString(CultureInfo.InvariantCulture));
}
