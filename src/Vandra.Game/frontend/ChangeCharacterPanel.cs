using Vandra.Game.Network;

namespace Vandra.Game.Frontend;

/// <summary>The character page "ChangeCharacter": create, select and unlock.</summary>
public sealed class ChangeCharacterPanel : Component
{
    public const string MsgUnlocked = "角色解锁成功!";

    public Text? TitleLabel;
    public Text? TypeLabel;
    public Text? DescriptionLabel;
    public Text? PriceLabel;
    public InputField? NameInputField;
    public Image? CharacterPreview;
    public Button? ShaiZi;
    public Button[] Buttons = [];
    public Toggle[] CharacterItems = [];
    public Text? CoinLabel;
    public CharacterSaveData[] Characters = [];
    public int selectCharacter;
    private EventListenerDelegate? _handler;

    protected override void Awake()
    {
        foreach (var t in CharacterItems)
        {
            var toggle = t;
            toggle.OnValueChanged.AddListener(on => { if (on) OnToggleValueChanged(toggle); });
        }
    }

    protected override void OnEnable()
    {
        InitCharacterItems();
        UpdateCoin();
        var canvas = Canvas;
        Characters = canvas?.Characters ?? [];
        if (Characters.Length > 0) ShowChangeCharacter(); else ShowCreateCharacter();
        _handler ??= OnNotificationHandler;
        var nc = NotificationCenter.GetInstance();
        nc.RegisterObserver(NotifyType.ST_UnLockCharacter, _handler);
        nc.RegisterObserver(NotifyType.NT_UpdateCoin, _handler);
    }

    protected override void OnDisable()
    {
        if (_handler == null) return;
        var nc = NotificationCenter.GetInstance();
        nc.RemoveObserver(NotifyType.ST_UnLockCharacter, _handler);
        nc.RemoveObserver(NotifyType.NT_UpdateCoin, _handler);
    }

    private CharacterCreatorCanvas? Canvas => World.Objects.FindObjectOfType<CharacterCreatorCanvas>();
    private GameObject? PriceRow => PriceLabel?.Transform.Parent?.GameObject;

    public void InitCharacterItems()
    {
        var cm = Vandra.characterManager;
        if (cm == null) return;
        int n = Math.Min(CharacterItems.Length, cm.CharacterPresets.Length);
        for (int id = 0; id < n; id++)
        {
            var item = CharacterItems[id].GetComponent<CharacterItem>();
            if (item == null) continue;
            item.InitItem(id, cm.CharacterPresets[id].Avatar, cm.IsLocked(id));
            if (item.NameLabel != null) item.NameLabel.text = cm.CharacterPresets[id].Name;
        }
    }

    public void UpdateCoin()
    {
        var dm = Vandra.dataManager;
        if (dm != null && CoinLabel != null) CoinLabel.text = dm.playerInfo.Coins.ToString(CultureInfo.InvariantCulture);
    }

    public void ShowCreateCharacter()
    {
        Debuger.Log("创建角色");
        if (TitleLabel != null) TitleLabel.text = "创建角色";
        if (CharacterItems.Length == 0) return;
        selectCharacter = 0;
        SwitchOn(0);
        CharacterItems[0].GetComponent<CharacterItem>()?.UnLockItem();
        ShowPreset(0);
        PriceRow?.SetActive(false);
        ShowNameField(PlayerNames.RandomName(World.Random), editable: true);
        ShowButton("Button(Create)");
    }

    public void ShowChangeCharacter()
    {
        Debuger.Log("选择角色");
        if (TitleLabel != null) TitleLabel.text = "选择角色";
        foreach (var c in Characters)
            if (c.CharacterIndex >= 0 && c.CharacterIndex < CharacterItems.Length)
                CharacterItems[c.CharacterIndex].GetComponent<CharacterItem>()?.UnLockItem();
        var cm = Vandra.characterManager;
        var selected = cm != null && cm.SelectedCharacter.CharacterKey.Length > 0 ? cm.SelectedCharacter : Characters[^1];
        selectCharacter = Math.Clamp(selected.CharacterIndex, 0, Math.Max(0, CharacterItems.Length - 1));
        SwitchOn(selectCharacter);
        ShowPreset(selectCharacter);
        PriceRow?.SetActive(false);
        ShowNameField(selected.PlayerName, editable: false);
        ShowButton("Button(Select)");
    }

    private void SwitchOn(int index)
    {
        if (index < 0 || index >= CharacterItems.Length) return;
        foreach (var t in CharacterItems) t.SetIsOnWithoutNotify(false);
        CharacterItems[index].IsOn = true;
    }

    private void ShowPreset(int index)
    {
        var p = Vandra.characterManager?.GetPreset(index);
        if (p == null) return;
        if (TypeLabel != null) TypeLabel.text = p.Name;
        if (DescriptionLabel != null) DescriptionLabel.text = p.Description;
        if (CharacterPreview != null) CharacterPreview.Sprite = p.Icon;
    }

    private void ShowNameField(string? text, bool editable)
    {
        if (NameInputField == null) return;
        NameInputField.GameObject.SetActive(true);
        if (text != null) NameInputField.SetTextWithoutNotify(text);
        NameInputField.ReadOnly = !editable;
        NameInputField.Interactable = editable;
        if (ShaiZi != null) ShaiZi.Interactable = editable;
    }

    public void ShowButton(string btnName)
    {
        foreach (var b in Buttons)
        {
            b.GameObject.SetActive(false);
            if (b.Name == btnName) b.GameObject.SetActive(true);
        }
    }

    public void OnToggleValueChanged(Toggle? toggle)
    {
        var item = toggle != null && toggle ? toggle.GetComponent<CharacterItem>() : null;
        var cm = Vandra.characterManager;
        if (item == null || cm == null) return;
        selectCharacter = item.CharacterId;
        var preset = cm.GetPreset(selectCharacter);
        if (preset == null) return;
        ShowPreset(selectCharacter);
        if (cm.IsLocked(selectCharacter))
        {
            NameInputField?.GameObject.SetActive(false);
            PriceRow?.SetActive(true);
            if (PriceLabel != null) PriceLabel.text = preset.Price.ToString(CultureInfo.InvariantCulture);
            ShowButton("Button(UnLock)");
            return;
        }
        PriceRow?.SetActive(false);
        var saved = Canvas?.SavedFor(selectCharacter);
        if (saved != null)
        {
            ShowButton("Button(Select)");
            ShowNameField(saved.Value.PlayerName, editable: false);
        }
        else
        {
            ShowButton("Button(Create)");
            bool wasReadOnly = NameInputField != null && NameInputField.ReadOnly;
            ShowNameField(wasReadOnly ? PlayerNames.RandomName(World.Random) : null, editable: true);
        }
    }

    public void OnButtonClickedHandler(string? btnName)
    {
        switch (btnName)
        {
            case "ShaiZi":
                if (ShaiZi != null && !ShaiZi.Interactable) return;
                NameInputField?.SetTextWithoutNotify(PlayerNames.RandomName(World.Random));
                break;
            case "Create":
                SetBack();
                if (Vandra.characterManager == null) return;
                var error = PlayerNames.Validate(NameInputField?.text, out _);
                if (error != null) { MessageBox.Show(error, 1.5f); return; }
                var canvas = Canvas;
                canvas?.SelectCreateCharacter(selectCharacter);
                canvas?.CreateCharacter(NameInputField);
                break;
            case "Select":
                Debuger.Log("select ");
                SetBack();
                var saved = Canvas?.SavedFor(selectCharacter);
                if (saved != null) Canvas!.SelectCharacter(saved.Value);
                break;
            case "UnLock":
                BuySelected();
                break;
            case "Close":
                SetBack();
                World.Objects.FindObjectOfType<MainMenuManager>()?.OpenPanelByName("Home");
                break;
        }
    }

    private static void SetBack()
    {
        var gm = Vandra.gameManager;
        if (gm != null) gm.Location = BannerLocation.SelectCharacterBack;
    }

    private void BuySelected()
    {
        var dm = Vandra.dataManager;
        var cm = Vandra.characterManager;
        if (dm == null || cm == null) return;
        var preset = cm.GetPreset(selectCharacter);
        if (preset == null || !cm.IsLocked(selectCharacter)) return;
        var info = dm.playerInfo;
        if ((long)info.Coins - preset.Price < 0)
        {
            MessageBox.Show(LevelSelectPanel.MsgNoCoins, 1.5f);
            return;
        }
        dm.playerInfo = info with { Coins = info.Coins - preset.Price };
        cm.UnLockCharacter(selectCharacter);
    }

    public void OnNotificationHandler(NotifyEvent e)
    {
        if (e.Type == NotifyType.NT_UpdateCoin)
        {
            if (Vandra.dataManager != null) UpdateCoin();
        }
        else if (e.Type == NotifyType.ST_UnLockCharacter)
        {
            PriceRow?.SetActive(false);
            ShowNameField(PlayerNames.RandomName(World.Random), editable: true);
            ShowButton("Button(Create)");
            MessageBox.Show(MsgUnlocked, 1.5f);
        }
    }
}
