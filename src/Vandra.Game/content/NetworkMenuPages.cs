using static Vandra.Game.Content.UiKit;
using Vandra.Game.Frontend;
using Vandra.Game.Network;

namespace Vandra.Game.Content;

/// <summary>The network pages of the main menu: "Multiplayer" (connection form), "FindGame", "Connecting" and "Lobby".</summary>
internal static class NetworkMenuPages
{
    private static readonly Color32 FieldColor = new(236, 238, 244);

    public static void Build(Transform canvas, MainMenuManager menu)
    {
        menu.Pages.Add(Page<ConnectionInfo>(canvas, "Multiplayer", out var form));
        menu.Pages[^1].CoversScene = true;
        BuildConnectionForm(form, menu);
        menu.Pages.Add(Page<GUIGameRoomLoader>(canvas, "FindGame", out var list));
        menu.Pages[^1].CoversScene = true;
        BuildFindGame(list, menu);
        menu.Pages.Add(Page<ConnectingEvent>(canvas, "Connecting", out var connecting));
        menu.Pages[^1].CoversScene = true;
        BuildConnecting(connecting);
        menu.Pages.Add(Page<GameLobby>(canvas, "Lobby", out var lobby));
        menu.Pages[^1].CoversScene = true;
        BuildLobby(lobby);
    }

    /// <summary>A captioned field; <paramref name="onChange"/> runs as it is typed in, <paramref name="onEnd"/> when it is left.</summary>
    private static InputField Field(Transform parent, string name, string caption, string placeholder, float x, float y, float w,
        Action<string>? onChange, Action<string>? onEnd = null)
    {
        var f = UIFactory.Input(parent, name, placeholder, FieldColor, 22);
        f.GetComponent<Image>()!.CornerRadius = 12;
        f.CharacterLimit = 64;
        At(f, TopLeft, x, y, w, 52);
        Label(f.Transform, name + "Caption", caption, 18, TopLeft, 0, -28, w, 24, color: Muted);
        if (onChange != null) f.OnValueChanged.AddListener(s => onChange(s));
        if (onEnd != null) f.OnEndEdit.AddListener(s => onEnd(s));
        return f;
    }

    // Connection form ---------------------------------------------------------------------------

    private static void BuildConnectionForm(ConnectionInfo page, MainMenuManager menu)
    {
        var t = page.Transform;
        PageTitle(t, "多人游戏");
        var card = Panel(t, "ConnectionCard", TopCenter, 0, 110, 1000, 500);
        var c = card.Transform;

        Label(c, "JoinCaption", "加入局域网游戏", 24, TopLeft, 30, 18, 400, 36, bold: true);
        page.ServerIPText = Field(c, "ServerIP", "服务器地址", "127.0.0.1", 30, 94, 360,
            s => { page.SetServerIP(s); page.ClearMessage(page.ServerIPError); }, _ => page.CheckServerIP());
        page.ServerIPText.CharacterLimit = 253;
        page.PortText = Field(c, "Port", "端口", "7777", 410, 94, 150, _ => page.ClearMessage(page.PortError), _ => page.CheckPort());
        page.PortText.CharacterLimit = 16;
        page.ServerIPError = FieldError(c, "ServerIPError", TopLeft, 30, 148, 370);
        page.PortError = FieldError(c, "PortError", TopLeft, 410, 148, 360);
        Button(c, "Button(ConnectIP)", "加入", TopLeft, 580, 94, 180, 52, page.Join, primary: true);

        Label(c, "HostCaption", "创建房间", 24, TopLeft, 30, 170, 400, 36, bold: true);
        page.ServerNameText = Field(c, "ServerName", "房间名", "Vandra", 30, 246, 300, _ => page.ClearMessage(page.ServerNameError), _ => page.CheckServerName());
        page.ServerNameText.CharacterLimit = PlayerNames.MaxLength;
        page.ServerNameError = FieldError(c, "ServerNameError", TopLeft, 30, 298, 300);
        page.PaasswordText = Field(c, "Password", "密码（在线房间，可空）", "", 350, 246, 240, page.SetPassword);
        page.PaasswordText.ContentType = InputContentType.Password;
        page.PaasswordText.CharacterLimit = 32;
        Label(c, "MapCaption", "地图", 18, TopLeft, 610, 218, 120, 24, color: Muted);
        page.MapSelect = Label(c, "MapSelect", "", 24, TopLeft, 610, 246, 150, 52, bold: true);
        Button(c, "Button(HostLan)", "局域网建房", TopLeft, 30, 324, 220, 60, page.HostLan, primary: true);
        Button(c, "Button(HostOnline)", "在线建房", TopLeft, 270, 324, 220, 60, page.HostOnline, primary: true);

        Label(c, "FindCaption", "在线房间", 24, TopLeft, 30, 428, 200, 36, bold: true);
        page.ServerNameFillterText = Field(c, "ServerNameFillter", "房间名筛选", "全部", 230, 424, 260, page.SetServerNameFillter);
        Button(c, "Button(FindGame)", "查找在线游戏", TopLeft, 510, 424, 250, 52, menu.FindInternetGame);

        Label(c, "ViewCaption", "视角", 18, TopLeft, 790, 66, 180, 24, color: Muted);
        var view = UIFactory.Dropdown(c, "ViewSelect", ["第一/第三人称", "第一人称", "第三人称"], Secondary, 20);
        view.GetComponent<Image>()!.CornerRadius = 12;
        At(view, TopLeft, 790, 94, 180, 52);
        view.OnValueChanged.AddListener(page.OnViewSelected);
        page.ViewSelect = view;

        Back(page, Button(t, "Close", "返回", BottomLeft, 50, -28, 170, 62, () => menu.OpenPanelByName("Home")));
    }

    // Online match list -------------------------------------------------------------------------

    private static void BuildFindGame(GUIGameRoomLoader page, MainMenuManager menu)
    {
        var t = page.Transform;
        PageTitle(t, "在线房间");
        var scroll = UIFactory.Scroll(t, "RoomList", PanelColor);
        scroll.GetComponent<Image>()!.CornerRadius = 14;
        At(scroll, TopCenter, 0, 110, 1000, 470);
        page.Canvas = scroll.Content;
        page.RowTemplate = parent => RoomRow(parent);
        Button(t, "Button(Refresh)", "刷新", BottomRight, -50, -28, 200, 62, page.Refresh, primary: true);
        Back(page, Button(t, "Close", "返回", BottomLeft, 50, -28, 170, 62, () =>
        {
            menu.StopFindGame();
            menu.OpenPanelByName("Multiplayer");
        }));
    }

    private static GUIGameRoom RoomRow(Transform parent)
    {
        var bg = UIFactory.Panel(parent, "Room", CardColor, ImageShape.RoundedRectangle);
        bg.CornerRadius = 10;
        At(bg, TopLeft, 5, 0, 990, 60);
        var room = bg.GameObject.AddComponent<GUIGameRoom>();
        room.RoomName = Label(bg.Transform, "RoomName", "", 22, TopLeft, 18, 0, 760, 60);
        room.RoomName.ShrinkToFit = true;
        Button(bg.Transform, "Button(JoinRoom)", "加入", TopRight, -10, 8, 140, 44, room.JoinRoom, primary: true);
        return room;
    }

    // Connecting ----------------------------------------------------------------------------------

    private static void BuildConnecting(ConnectingEvent page)
    {
        var t = page.Transform;
        var card = Panel(t, "ConnectingCard", Center, 0, 0, 560, 240);
        var c = card.Transform;
        page.TextInfo = Label(c, "TextInfo", NetTexts.ConnectingToServer, 28, TopCenter, 0, 34, 500, 48, TextAnchor.MiddleCenter, bold: true);
        var spinner = Label(c, "Preloading", "……", 28, TopCenter, 0, 90, 300, 40, TextAnchor.MiddleCenter, Accent);
        page.Preloading = spinner.GameObject;
        Back(page, Button(c, "Button(ConnectingCancel)", "取消", BottomCenter, 0, -26, 200, 60, page.Cancel));
    }

    // Lobby -----------------------------------------------------------------------------------------

    private static void BuildLobby(GameLobby page)
    {
        var t = page.Transform;
        PageTitle(t, "房间");
        var card = Panel(t, "PlayerListCard", TopCenter, 0, 110, 900, 470);
        var list = UIFactory.Rect(card.Transform, "PlayerList");
        list.AnchorMin = new Vector2(0, 0);
        list.AnchorMax = new Vector2(1, 0);
        list.Pivot = new Vector2(0.5f, 0);
        list.AnchoredPosition = new Vector2(0, 16);
        list.SizeDelta = new Vector2(-40, 0);
        page.playerListContentTransform = list;
        page.RowTemplate = parent => LobbyRow(parent);

        // Under the eighth row, inside the card: what to do, then the address and the port to type.
        var warning = UIFactory.Rect(card.Transform, "DirectPlayWarning");
        warning.Place(BottomCenter, new Vector2(0, -12), new Vector2(860, 30));
        page.DirectPlayCaption = Label(warning.Transform, "DirectPlayCaption", "", 18, TopLeft, 0, 0, 330, 30, TextAnchor.MiddleRight, Muted);
        page.DirectPlayAddress = Value(warning.Transform, "DirectPlayAddress", 342, 370);
        page.DirectPlayPort = Value(warning.Transform, "DirectPlayPort", 724, 136);
        page.DirectPlayCaption.ShrinkToFit = true;
        page.warningDirectPlayServer = warning.GameObject;
        warning.GameObject.SetActive(false);

        // The controls sit on a bar of their own along the bottom.
        var bar = UIFactory.Panel(t, "ControlBar", PanelColor);
        var br = bar.RectTransform!;
        br.AnchorMin = new Vector2(0, 1);
        br.AnchorMax = new Vector2(1, 1);
        br.Pivot = new Vector2(0.5f, 1);
        br.AnchoredPosition = Vector2.Zero;
        br.SizeDelta = new Vector2(0, 124);

        var bots = UIFactory.Input(t, "BotNumber", "0", FieldColor, 22);
        bots.GetComponent<Image>()!.CornerRadius = 12;
        bots.CharacterLimit = 3;
        At(bots, BottomRight, -350, -34, 100, 52);
        Label(bots.Transform, "BotCaption", "电脑人数", 18, TopLeft, 0, -28, 120, 24, color: Muted);
        bots.OnValueChanged.AddListener(_ => FieldMessage.Set(page.BotNumberError, null));
        bots.OnEndEdit.AddListener(s => page.OnBotNumberChanged(s));
        page.BotNumber = bots;
        page.BotNumberError = FieldError(t, "BotNumberError", BottomRight, -460, -49, 420, TextAnchor.MiddleRight);

        page.StartButton = Button(t, "Button(StartMatch)", "开始比赛", BottomRight, -50, -28, 240, 66, () => page.StartMatch(), primary: true, fontSize: 28);
        page.ReadyButton = Button(t, "Button(Ready)", GameLobby.ReadyButtonText, BottomRight, -50, -28, 240, 66, page.GetReady, primary: true, fontSize: 28);
        page.ReadyLabel = page.ReadyButton.Transform.Find("Text")!.GameObject.GetComponent<Text>();
        var icon = Label(t, "ReadyIcon", "✔", 30, BottomRight, -300, -36, 40, 50, TextAnchor.MiddleCenter, PlayerLobby.ReadyColor, bold: true);
        page.ReadyIcon = icon.GameObject;
        icon.GameObject.SetActive(false);
        Back(page, Button(t, "Button(LeaveLobby)", "离开房间", BottomLeft, 50, -28, 200, 62, page.DisconnectMatch));
    }

    /// <summary>A value to type elsewhere, on a chip of its own.</summary>
    private static Text Value(Transform parent, string name, float x, float w)
    {
        var chip = Panel(parent, name + "Chip", TopLeft, x, 0, w, 30, CardColor);
        chip.CornerRadius = 8;
        chip.RaycastTarget = false;
        var t = Label(chip.Transform, name, "", 18, TopLeft, 8, 0, w - 16, 30, TextAnchor.MiddleCenter, bold: true);
        t.ShrinkToFit = true;
        return t;
    }

    private static LobbyRowWidgets LobbyRow(Transform parent)
    {
        var bg = UIFactory.Panel(parent, "PlayerRow", CardColor, ImageShape.RoundedRectangle);
        bg.CornerRadius = 10;
        var rt = bg.RectTransform!;
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(0, 48);
        var r = bg.Transform;

        // This machine's own row: an accent frame and a "你" tag before the name.
        var self = UIFactory.Rect(r, "SelfMark");
        self.Stretch();
        var frame = UIFactory.Panel(self.Transform, "SelfFrame", Color32.Clear, ImageShape.RoundedRectangle);
        frame.OutlineWidth = 2;
        frame.OutlineColor = Accent;
        frame.CornerRadius = 10;
        frame.RaycastTarget = false;
        frame.RectTransform!.Stretch();
        var tag = Panel(self.Transform, "SelfTag", TopLeft, 10, 9, 38, 30, Accent);
        tag.CornerRadius = 8;
        tag.RaycastTarget = false;
        Label(tag.Transform, "SelfTagText", "你", 18, TopLeft, 0, 0, 38, 30, TextAnchor.MiddleCenter, new Color32(40, 24, 8), bold: true);
        self.GameObject.SetActive(false);

        var name = Label(r, "Name", "", 22, TopLeft, 60, 0, 420, 48, bold: true);
        name.ShrinkToFit = true;
        var status = Label(r, "Status", PlayerLobby.WaitingText, 20, TopLeft, 500, 0, 160, 48, color: PlayerLobby.WaitingColor);
        var remove = Button(r, "Button(RemovePlayer)", "踢出", TopRight, -10, 6, 110, 36, () => { }, fontSize: 18);
        remove.GameObject.SetActive(false);
        return new LobbyRowWidgets(rt, name, status, remove, self.GameObject);
    }
}
