using static Vandra.Game.Content.UiKit;
using Vandra.Game.Bridge;
using Vandra.Game.Frontend;
using Vandra.Game.Network;

namespace Vandra.Game.Content;

/// <summary>Builds the "mainmenu" scene: the backdrop, the menu pages, the message box and the pop-ups.</summary>
internal static class MenuScene
{
    public static void Build(World world, GameConfig config)
    {
        var spot = MenuBackdrop.Build(world);

        var creatorGo = new GameObject(world, "CharacterCreator");
        creatorGo.SetActive(false);
        var creator = creatorGo.AddComponent<CharacterCreatorCanvas>();
        creator.previewSpot = spot;

        var canvas = UIFactory.CreateCanvas(world, "MenuCanvas");
        canvas.GameObject.SetActive(false);
        var menuGo = new GameObject(world, "MainMenu");
        menuGo.SetActive(false);
        var menu = menuGo.AddComponent<MainMenuManager>();

        var ct = canvas.Transform;
        menu.Pages.Add(Page<WelcomePanel>(ct, "Welcome", out var welcome));
        BuildWelcome(world, welcome);
        menu.Pages.Add(Page<HomePage>(ct, "Home", out var home));
        BuildHome(home, menu);
        menu.Pages.Add(Page<ChangeCharacterPanel>(ct, "ChangeCharacter", out var change));
        BuildChangeCharacter(change);
        menu.Pages.Add(Page<LevelSelectPanel>(ct, "SelectLevel", out var levels));
        menu.Pages[^1].CoversScene = true;
        BuildSelectLevel(levels);
        NetworkMenuPages.Build(ct, menu);

        var popups = BuildPopups(world);
        var box = BuildMessageBox(world);

        canvas.GameObject.SetActive(true);
        popups.SetActive(true);
        box.SetActive(true);
        creatorGo.SetActive(true);
        menuGo.SetActive(true);
        _ = config;
    }

    // Welcome ------------------------------------------------------------------------------

    private static void BuildWelcome(World world, WelcomePanel page)
    {
        var t = page.Transform;
        // A dark band that fades in from nothing above the title, so it has no edge across the picture,
        // and is solid from the title down, so the texts read whatever the view shows.
        var shade = new Color32(10, 12, 18, 215);
        var band = Panel(t, "Band", BottomCenter, 0, -340, 1320, 230, shade with { A = 0 });
        band.GradientBottom = shade;
        var bandBase = Panel(t, "BandBase", BottomCenter, 0, 0, 1320, 340, shade);
        foreach (var b in new[] { band, bandBase })
        {
            b.CornerRadius = 0;
            b.OutlineWidth = 0;
            b.RaycastTarget = false;
        }
        Label(t, "Title", "VANDRA", 86, BottomCenter, 0, -230, 900, 110, TextAnchor.MiddleCenter, TextColor, bold: true, shadow: true);
        Label(t, "Subtitle", "荒岛大逃杀 · 生存 · 射击", 28, BottomCenter, 0, -176, 900, 44, TextAnchor.MiddleCenter, Accent, shadow: true);
        Button(t, "Button(EnterHome)", "进入游戏", BottomCenter, 0, -72, 320, 78, () => page.EnterHomePage("Home"), primary: true, fontSize: 32);
        Label(t, "Version", "v" + world.Platform.ApplicationVersion, 16, BottomRight, -20, -12, 200, 24, TextAnchor.MiddleRight, Muted);
    }

    // Home ---------------------------------------------------------------------------------

    private static void BuildHome(HomePage page, MainMenuManager menu)
    {
        var t = page.Transform;
        var info = Panel(t, "AvatarInfo", TopLeft, 32, 28, 420, 132);
        page.AvatarInfo = info.GameObject;
        var frame = Panel(info.Transform, "AvatarFrame", TopLeft, 14, 14, 104, 104, CardColor);
        frame.CornerRadius = 12;
        page.CharacterShortcut = Picture(frame.Transform, "CharacterShortcut", null, Center, 0, 0, 96, 96);
        page.NameLabel = Label(info.Transform, "NameLabel", "", 28, TopLeft, 134, 14, 270, 40, bold: true);
        page.NameLabel.ShrinkToFit = true;
        Label(info.Transform, "GradeCaption", "等级", 20, TopLeft, 134, 58, 50, 30, color: Muted);
        page.GradeLabel = Label(info.Transform, "GradeLabel", "1", 22, TopLeft, 184, 58, 90, 30, color: Gold, bold: true);
        page.TypeLabel = Label(info.Transform, "TypeLabel", "", 20, TopLeft, 134, 92, 270, 28, color: Muted);

        page.CoinLabel = CoinPill(t, "CoinPill", TopRight, -32, 30, 270);
        var pill = page.CoinLabel.Transform.Parent!;
        Button(pill, "Button(AddMoney)", "+", TopRight, -8, 8, 44, 40, page.AddMoney, primary: true, fontSize: 28);

        var group = UIFactory.Rect(t, "ButtonGroup");
        group.Stretch();
        page.ButtonGroup = group.GameObject;
        var g = group.Transform;
        var level = Panel(g, "LevelCard", BottomRight, -32, -152, 360, 96);
        Label(level.Transform, "LevelCaption", "当前地图", 18, TopLeft, 18, 10, 160, 26, color: Muted);
        page.LevelNameLabel = Label(level.Transform, "LevelNameLabel", "", 30, TopLeft, 18, 38, 180, 44, bold: true);
        Button(level.Transform, "Button(Level)", "选择地图", TopRight, -16, 24, 134, 48, () => menu.OpenPanelByName("SelectLevel"));
        var start = Button(g, "Button(Start)", "开始游戏", BottomRight, -32, -32, 360, 108, menu.StartSinglePlayer, primary: true, fontSize: 36);
        start.Transform.Find("Text")!.GameObject.GetComponent<RectTransform>()!.Stretch(6, 6, 6, 34);
        Label(start.Transform, "Mode", "单人游戏", 18, BottomCenter, 0, -12, 300, 26, TextAnchor.MiddleCenter, new Color32(70, 40, 10));
        Button(g, "Button(ChangeCharacter)", "更换角色", BottomLeft, 32, -104, 230, 62, menu.ChangeCharacter);
        Button(g, "Button(Multiplayer)", "多人游戏", BottomLeft, 32, -176, 230, 62, () => menu.OpenPanelByName("Multiplayer"));

        Button(t, "Button(Exit)", "退出游戏", BottomLeft, 32, -32, 160, 52, page.ExitGame, fontSize: 20);

        var noRole = Panel(t, "NoRolePanel", Center, 0, 30, 480, 236);
        page.NoRolePanel = noRole.GameObject;
        Label(noRole.Transform, "NoRoleTitle", "还没有角色", 32, TopCenter, 0, 26, 440, 46, TextAnchor.MiddleCenter, bold: true);
        Label(noRole.Transform, "NoRoleHint", "创建一个角色后即可开始游戏", 20, TopCenter, 0, 78, 440, 32, TextAnchor.MiddleCenter, Muted);
        Button(noRole.Transform, "Button(NewCharacter)", "创建角色", BottomCenter, 0, -30, 240, 64, menu.ChangeCharacter, primary: true, fontSize: 26);

        // The host's customer-service address, on a pill of its own (hidden with it when there is none).
        var emailPill = Panel(t, "EmailLabel", BottomCenter, -150, -14, 260, 34);
        emailPill.CornerRadius = 17;
        emailPill.RaycastTarget = false;
        var email = Label(emailPill.Transform, "EmailText", "", 16, TopLeft, 8, 0, 244, 34, TextAnchor.MiddleCenter, Muted);
        email.ShrinkToFit = true;
        emailPill.GameObject.AddComponent<EmailManager>().EmailNum = email;
        Button(t, "MoreGame", "更多游戏", BottomCenter, 40, -14, 110, 34, () => { }, fontSize: 16).GameObject.AddComponent<MoreGameManager>();
        Button(t, "Policy", "隐私政策", BottomCenter, 160, -14, 110, 34, () => { }, fontSize: 16).GameObject.AddComponent<PolicyManager>();
    }

    // Character page -----------------------------------------------------------------------------

    private static void BuildChangeCharacter(ChangeCharacterPanel page)
    {
        var t = page.Transform;
        var left = Panel(t, "CharacterList", TopLeft, 32, 28, 452, 664);
        var l = left.Transform;
        page.TitleLabel = Label(l, "TitleLabel", "选择角色", 34, TopLeft, 24, 16, 300, 50, bold: true);
        var group = left.GameObject.AddComponent<ToggleGroup>();
        var items = new List<Toggle>();
        for (int i = 0; i < Presets.CharacterCount; i++)
        {
            int col = i % 3, row = i / 3;
            var tg = UIFactory.Toggle(l, "Character " + i.ToString(CultureInfo.InvariantCulture), CardColor, group);
            At(tg, TopLeft, 24 + col * 140, 82 + row * 170, 126, 156);
            var bg = tg.GetComponent<Image>()!;
            bg.CornerRadius = 12;
            var item = tg.GameObject.AddComponent<CharacterItem>();
            item.CharacterIcon = Picture(tg.Transform, "CharacterIcon", null, TopLeft, 11, 10, 104, 104);
            item.NameLabel = Label(tg.Transform, "CharacterName", "", 19, TopLeft, 0, 118, 126, 32, TextAnchor.MiddleCenter, bold: true);
            item.NameLabel.ShrinkToFit = true;
            item.LockImg = LockBadge(tg.Transform, 11, 10, 104, 104);
            tg.Checkmark = SelectFrame(tg.Transform);
            tg.Checkmark.SetActive(false);
            items.Add(tg);
        }
        page.CharacterItems = items.ToArray();
        page.DescriptionLabel = Label(l, "DescriptionLabel", "", 20, TopLeft, 24, 432, 404, 110, TextAnchor.UpperLeft, Muted);
        Back(page, Button(l, "Close", "返回", BottomLeft, 24, -24, 150, 56, () => page.OnButtonClickedHandler("Close")));

        page.CoinLabel = CoinPill(t, "CoinPill", TopRight, -32, 30, 230);
        var right = Panel(t, "CharacterDetail", TopRight, -32, 100, 400, 592);
        var r = right.Transform;
        var frame = Panel(r, "PreviewFrame", TopCenter, 0, 20, 172, 212, CardColor);
        page.CharacterPreview = Picture(frame.Transform, "PreviewImage", null, Center, 0, 0, 160, 200);
        page.TypeLabel = Label(r, "TypeLabel", "", 32, TopCenter, 0, 242, 360, 46, TextAnchor.MiddleCenter, bold: true);

        var priceRow = UIFactory.Rect(r, "PriceRow");
        priceRow.Place(TopCenter, new Vector2(0, 300), new Vector2(220, 48));
        Label(priceRow.Transform, "PriceCaption", "价格", 20, TopLeft, 0, 0, 56, 48, color: Muted);
        Picture(priceRow.Transform, "PriceIcon", CoinIcon, TopLeft, 58, 8, 32, 32);
        page.PriceLabel = Label(priceRow.Transform, "PriceLabel", "", 28, TopLeft, 98, 0, 122, 48, color: Gold, bold: true);

        var input = UIFactory.Input(r, "NameInput", "输入角色名", new Color32(236, 238, 244), 22);
        input.GetComponent<Image>()!.CornerRadius = 12;
        input.CharacterLimit = PlayerNames.MaxLength;
        page.NameInputField = At(input, TopLeft, 28, 330, 272, 56);
        Label(input.Transform, "NameCaption", "角色名", 18, TopLeft, 0, -28, 120, 24, color: Muted);
        var dice = Button(r, "ShaiZi", "", TopLeft, 312, 330, 60, 56, () => page.OnButtonClickedHandler("ShaiZi"));
        Picture(dice.Transform, "DiceIcon", DiceIcon, Center, 0, 0, 36, 36);
        page.ShaiZi = dice;

        page.Buttons =
        [
            Button(r, "Button(Create)", "创建角色", BottomCenter, 0, -28, 344, 72, () => page.OnButtonClickedHandler("Create"), primary: true, fontSize: 28),
            Button(r, "Button(Select)", "选择角色", BottomCenter, 0, -28, 344, 72, () => page.OnButtonClickedHandler("Select"), primary: true, fontSize: 28),
            Button(r, "Button(UnLock)", "解锁", BottomCenter, 0, -28, 344, 72, () => page.OnButtonClickedHandler("UnLock"), primary: true, fontSize: 28),
        ];
    }

    // Level page -----------------------------------------------------------------------------------

    private static void BuildSelectLevel(LevelSelectPanel page)
    {
        var t = page.Transform;
        PageTitle(t, "选择地图");
        page.CoinLabel = CoinPill(t, "CoinPill", TopRight, -50, 30, 230);
        var levels = Presets.CreateLevelPresets();
        var list = UIFactory.Rect(t, "LevelList");
        list.Place(TopCenter, new Vector2(0, 112), new Vector2(1180, 350));
        var group = list.GameObject.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        for (int i = 0; i < levels.Length; i++)
        {
            var tg = UIFactory.Toggle(list.Transform, "Level " + i.ToString(CultureInfo.InvariantCulture), PanelColor, group);
            At(tg, TopLeft, i * 300, 0, 280, 350);
            tg.GetComponent<Image>()!.CornerRadius = 14;
            var c = tg.Transform;
            var item = tg.GameObject.AddComponent<LevelItem>();
            item.LevelShortcut = Picture(c, "LevelShortcut", null, TopLeft, 10, 10, 260, 146);
            item.LevelShortcut.PreserveAspect = false;
            item.LevelName = Label(c, "LevelName", "", 30, TopLeft, 18, 164, 244, 44, bold: true);
            Label(c, "PlayerCaption", "人数", 19, TopLeft, 18, 210, 50, 30, color: Muted);
            item.PlayerCount = Label(c, "PlayerCount", "", 21, TopLeft, 68, 210, 120, 30);
            Label(c, "ModeLabel", Presets.TypeName(levels[i].Type), 19, TopLeft, 18, 244, 244, 30, color: Accent);
            item.CoinLabel = Label(c, "CoinLabel", "", 24, TopLeft, 56, 292, 200, 40, color: Gold, bold: true);
            Picture(item.CoinLabel.Transform, "PriceIcon", CoinIcon, TopLeft, -40, 4, 32, 32);
            item.LockImg = LockBadge(c, 10, 10, 260, 146);
            item.SelectTag = SelectFrame(c);
            item.SelectTag.SetActive(false);
            var levelItem = item;
            tg.OnValueChanged.AddListener(_ => levelItem.OnToggleValueChanged(tg));
            toggles.Add(tg);
        }
        page.toggles = toggles.ToArray();
        var detail = Panel(t, "DetailPanel", BottomCenter, 0, -118, 1180, 70);
        page.DetailLabel = Label(detail.Transform, "DetailLabel", "", 21, TopLeft, 20, 0, 1140, 70, color: Muted);
        Back(page, Button(t, "Close", "返回", BottomLeft, 50, -28, 170, 62, () => page.OnButtonClickedHandler("Close")));
        page.buttons =
        [
            Button(t, "Button(Select)", "确定", BottomRight, -50, -28, 240, 66, () => page.OnButtonClickedHandler("Select"), primary: true, fontSize: 28),
            Button(t, "Button(UnLock)", "解锁", BottomRight, -50, -28, 240, 66, () => page.OnButtonClickedHandler("UnLock"), primary: true, fontSize: 28),
        ];
    }

    // Message box and pop-ups ----------------------------------------------------------------------------

    private static GameObject BuildMessageBox(World world)
    {
        var canvas = UIFactory.CreateCanvas(world, "MessageCanvas", 30);
        canvas.GameObject.SetActive(false);
        var root = UIFactory.Rect(canvas.Transform, "MessageBox");
        root.Stretch();
        var box = root.GameObject.AddComponent<MessageBox>();
        var panel = Panel(root.Transform, "Panel", Center, 0, -20, 480, 88, new Color32(12, 14, 20, 238));
        panel.OutlineColor = Accent;
        panel.OutlineWidth = 2;
        panel.RaycastTarget = false;
        box.Panel = panel.GameObject;
        box.Content = Label(panel.Transform, "Content", "", 28, Center, 0, 0, 460, 80, TextAnchor.MiddleCenter, bold: true);
        return canvas.GameObject;
    }

    private static GameObject BuildPopups(World world)
    {
        var canvas = UIFactory.CreateCanvas(world, "PopupCanvas", 20);
        canvas.GameObject.SetActive(false);
        var root = UIFactory.Rect(canvas.Transform, "Popup");
        root.Stretch();
        var popup = root.GameObject.AddComponent<Popup>();

        var info = Dimmed(root.Transform, "PopupInfo", out var infoCard, 540, 260);
        var infoComp = info.AddComponent<PopUpInfo>();
        infoComp.popup = popup;
        infoComp.ContentText = Label(infoCard, "ContentText", "", 24, TopCenter, 0, 28, 480, 120, TextAnchor.MiddleCenter);
        infoComp.OkButton = Button(infoCard, "Button(PopupOk)", "确定", BottomCenter, -110, -26, 190, 60, infoComp.Ok, primary: true);
        infoComp.CancelButton = Button(infoCard, "Button(PopupCancel)", "取消", BottomCenter, 110, -26, 190, 60, infoComp.Close);
        popup.PopupObject = infoComp;

        var pass = Dimmed(root.Transform, "PopupPassword", out var passCard, 540, 290);
        var passComp = pass.AddComponent<PopUpPassword>();
        passComp.popup = popup;
        Label(passCard, "PasswordTitle", "请输入密码", 28, TopCenter, 0, 24, 480, 44, TextAnchor.MiddleCenter, bold: true);
        var field = UIFactory.Input(passCard, "PasswordInput", "密码", new Color32(236, 238, 244), 22);
        field.ContentType = InputContentType.Password;
        field.CharacterLimit = 32;
        field.GetComponent<Image>()!.CornerRadius = 12;
        At(field, TopCenter, 0, 96, 400, 56);
        field.OnValueChanged.AddListener(_ => passComp.SetPassword(field));
        passComp.ServerNameText = field;
        Button(passCard, "Button(PasswordOk)", "确定", BottomCenter, -110, -26, 190, 60, passComp.Ok, primary: true);
        Button(passCard, "Button(PasswordCancel)", "取消", BottomCenter, 110, -26, 190, 60, passComp.Close);
        popup.PopupPasswordObject = passComp;

        var process = Dimmed(root.Transform, "ProcessPopup", out var processCard, 520, 170);
        Label(processCard, "ProcessText", "正在加载…", 26, TopCenter, 0, 26, 460, 40, TextAnchor.MiddleCenter, bold: true);
        var slider = UIFactory.Slider(processCard, "ProcessBar", new Color32(255, 255, 255, 40), Accent, 100);
        slider.Interactable = false;
        At(slider, TopCenter, 0, 96, 440, 22);
        var bar = process.AddComponent<PopProcess>();
        bar.slider = slider;
        return canvas.GameObject;
    }

    private static GameObject Dimmed(Transform parent, string name, out Transform card, float w, float h)
    {
        var dim = UIFactory.Panel(parent, name, Dim);
        dim.GameObject.SetActive(false);
        dim.RectTransform!.Stretch();
        var c = Panel(dim.Transform, "Card", Center, 0, 0, w, h, new Color32(22, 26, 36, 245));
        card = c.Transform;
        return dim.GameObject;
    }
}
