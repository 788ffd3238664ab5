using System.Collections;
using System.Text;
using Vandra.Game.Network;

namespace Vandra.Game.Frontend;

/// <summary>One character type; its index in the list is the preset index.</summary>
public sealed class CharacterPreset
{
    /// <summary>The playable character object spawned for this preset.</summary>
    public Template? CharacterTemplate;
    public Texture2D? Icon;
    public Texture2D? Avatar;
    public string Name = "";
    public string Description = "";
    public int Price;
}

/// <summary>Player-name rules: trimmed, not empty, at most 16 characters, no separators, tags or control characters.</summary>
public static class PlayerNames
{
    public const int MaxLength = 16;
    public const string MsgEmpty = "名字不能为空!";
    public const string MsgTooLong = "名字不能超过16个字符!";
    public const string MsgBadChars = "名字不能包含特殊字符!";

    /// <summary>Null when the name is acceptable (trimmed into <paramref name="name"/>), else the message to show.</summary>
    public static string? Validate(string? raw, out string name)
    {
        name = (raw ?? "").Trim();
        if (name.Length == 0) return MsgEmpty;
        foreach (var c in name)
            if (c is '^' or ',' or '|' or '<' or '>' || char.IsControl(c)) return MsgBadChars;
        if (new StringInfo(name).LengthInTextElements > MaxLength) return MsgTooLong;
        return null;
    }

    /// <summary>A proposed name, drawn from the world's generator.</summary>
    public static string RandomName(SeededRandom random) =>
        "Player_" + random.Next(100, 10000).ToString(CultureInfo.InvariantCulture);
}

/// <summary>Character presets, their lock flags and the selected character.</summary>
public sealed class CharacterManager : Component
{
    public const string DefaultCharacterState = "100000";

    public int CharacterIndex;
    public CharacterPreset[] CharacterPresets = [];
    public CharacterSaveData characterCreate = new("", "", 0);
    public CharacterSaveData SelectedCharacter = new("", "", 0);
    public Template? CharacterSelected;
    public bool[] CharacterIsLocked = new bool[6];

    protected override void Awake()
    {
        World.Services.Set(this);
        CharacterIsLocked = new bool[Math.Max(6, CharacterPresets.Length)];
    }

    protected override void Start()
    {
        if (CharacterIsLocked.Length < CharacterPresets.Length) CharacterIsLocked = new bool[CharacterPresets.Length];
        var state = World.Prefs.GetString(Common.ST_CharacterState, DefaultCharacterState);
        Debuger.Log(state);
        for (int i = 0; i < state.Length && i < CharacterIsLocked.Length; i++) CharacterIsLocked[i] = state[i] == '0';
        // The presets' templates are registered with the world's template registry at install time,
        // which is the spawnable list the network layer uses.
    }

    public CharacterPreset? GetPreset(int index) => index >= 0 && index < CharacterPresets.Length ? CharacterPresets[index] : null;

    /// <summary>True for a locked or out-of-range preset.</summary>
    public bool IsLocked(int index) => GetPreset(index) == null || index >= CharacterIsLocked.Length || CharacterIsLocked[index];

    /// <summary>Whether the selected character can be played: it exists and its preset is valid and unlocked.</summary>
    public bool SelectedIsPlayable =>
        SelectedCharacter.CharacterKey.Length > 0 && !IsLocked(SelectedCharacter.CharacterIndex);

    public void SetupCharacter(CharacterSaveData character)
    {
        SelectedCharacter = character;
        SetCharacter();
        NotificationCenter.GetInstance().PostNotification(new NotifyEvent(NotifyType.ST_UpdateCharacterInfoPanel, this));
    }

    public void SetCharacter()
    {
        CharacterIndex = SelectedCharacter.CharacterIndex;
        if (CharacterPresets.Length == 0) return;
        CharacterIndex = Math.Clamp(CharacterIndex, 0, CharacterPresets.Length - 1);
        var gm = Vandra.gameManager;
        if (gm == null) return;
        gm.UserName = SelectedCharacter.PlayerName;
        gm.CharacterKey = SelectedCharacter.CharacterKey;
        CharacterSelected = CharacterPresets[CharacterIndex].CharacterTemplate;
    }

    /// <summary>Forgets the selected character (it was removed) and the game record's copy of it.</summary>
    public void ClearSelection()
    {
        SelectedCharacter = new CharacterSaveData("", "", 0);
        CharacterIndex = 0;
        CharacterSelected = null;
        var gm = Vandra.gameManager;
        if (gm != null) { gm.UserName = ""; gm.CharacterKey = ""; }
    }

    public void SelectCreateCharacter(int index) => characterCreate = new CharacterSaveData("", "", index);

    /// <summary>Creates a character of the chosen preset; refused for an invalid name or a locked preset.</summary>
    public bool CreateCharacter(string characterName)
    {
        var gm = Vandra.gameManager;
        var save = Vandra.playerSave;
        if (gm == null || save == null) return false;
        if (PlayerNames.Validate(characterName, out var name) != null) return false;
        if (IsLocked(characterCreate.CharacterIndex)) return false;
        characterCreate.PlayerName = name;
        var (created, key) = save.CreateCharacter(characterCreate);
        if (!created) return false;
        characterCreate.CharacterKey = key;
        gm.UserName = name;
        gm.CharacterKey = key;
        return true;
    }

    public void RemoveCharacter(CharacterSaveData character) => Vandra.playerSave?.RemoveCharacter(character);

    public void UnLockCharacter(int id)
    {
        if (id < 0 || id >= CharacterIsLocked.Length || !CharacterIsLocked[id]) return;
        CharacterIsLocked[id] = false;
        var sb = new StringBuilder(CharacterIsLocked.Length);
        foreach (var locked in CharacterIsLocked) sb.Append(locked ? '0' : '1');
        World.Prefs.SetString(Common.ST_CharacterState, sb.ToString());
        var evt = new NotifyEvent(NotifyType.ST_UnLockCharacter, this);
        evt.Params["CharacterId"] = id;
        NotificationCenter.GetInstance().PostNotification(evt);
    }
}

/// <summary>The main menu's saved-character list, the remembered selection and the 3D preview.</summary>
public sealed class CharacterCreatorCanvas : Component
{
    /// <summary>Makes one badge under the given parent (optional; without it no badge list is drawn).</summary>
    public Func<Transform, RectTransform>? BadgeTemplate;
    public float BadgeHeight = 72;
    public RectTransform? Canvas;
    public CharacterSaveData[] Characters = [];
    public Vector2 scrollPosition;
    public int indexCharacter;
    public Transform? previewSpot;
    public GameObject? characterPreviewer;
    public CharacterSaveData characterLoaded;

    protected override void Start()
    {
        Setup();
        StartRoutine(LoadCharacters());
    }

    public void Setup()
    {
        ClearCanvas();
        indexCharacter = World.Prefs.GetInt(Common.IndexCreChar);
    }

    public void ClearCanvas()
    {
        if (Canvas == null) return;
        foreach (var c in Canvas.Transform.Children.ToArray()) World.Lifecycle.DestroyImmediate(c.GameObject);
    }

    /// <summary>
    /// Loads the saved characters and selects the remembered one: the most recently created character of
    /// the remembered preset, else the character at the remembered position (clamped).
    /// </summary>
    public IEnumerator LoadCharacters()
    {
        var save = Vandra.playerSave;
        if (save == null) yield break;
        Characters = save.LoadAllCharacters();
        if (Characters.Length == 0) yield break;
        int pick = FindSaved(indexCharacter);
        if (pick < 0) pick = Math.Clamp(indexCharacter, 0, Characters.Length - 1);
        characterLoaded = Characters[pick];
        DrawBadges();
        var cm = Vandra.characterManager;
        if (cm != null)
        {
            cm.SetupCharacter(characterLoaded);
            BuildPreview(cm);
        }
    }

    private void DrawBadges()
    {
        if (Canvas == null || BadgeTemplate == null) return;
        ClearCanvas();
        var presets = Vandra.characterManager;
        for (int i = 0; i < Characters.Length; i++)
        {
            var row = BadgeTemplate(Canvas.Transform);
            row.AnchorMin = row.AnchorMax = row.Pivot = Vector2.Zero;
            row.AnchoredPosition = new Vector2(5, i * (BadgeHeight + 5));
            var badge = row.GetComponent<CharacterBadge>() ?? row.GameObject.AddComponent<CharacterBadge>();
            badge.CharacterData = Characters[i];
            badge.Index = i;
            badge.CharacterCreatorS = this;
            var preset = presets?.GetPreset(Characters[i].CharacterIndex);
            if (badge.GUIName != null) badge.GUIName.text = Characters[i].PlayerName;
            if (badge.GUIType != null) badge.GUIType.text = preset?.Name ?? "";
            if (badge.GUIImage != null) badge.GUIImage.Sprite = preset?.Avatar;
        }
        Canvas.SizeDelta = new Vector2(Canvas.SizeDelta.X, (BadgeHeight + 5) * Characters.Length);
    }

    /// <summary>Index in <see cref="Characters"/> of the most recently created character of that preset, or -1.</summary>
    public int FindSaved(int presetIndex)
    {
        for (int i = Characters.Length - 1; i >= 0; i--)
            if (Characters[i].CharacterIndex == presetIndex) return i;
        return -1;
    }

    /// <summary>The saved character that belongs to a preset: the selected one when it matches, else the most recent.</summary>
    public CharacterSaveData? SavedFor(int presetIndex)
    {
        var cm = Vandra.characterManager;
        if (cm != null && cm.SelectedCharacter.CharacterKey.Length > 0 && cm.SelectedCharacter.CharacterIndex == presetIndex)
            foreach (var c in Characters) if (c.CharacterKey == cm.SelectedCharacter.CharacterKey) return c;
        int i = FindSaved(presetIndex);
        return i >= 0 ? Characters[i] : null;
    }

    /// <summary>Replaces the 3D preview with a copy of the selected preset's character, its gameplay parts off.</summary>
    public void BuildPreview(CharacterManager cm)
    {
        if (characterPreviewer != null) World.Lifecycle.DestroyImmediate(characterPreviewer);
        characterPreviewer = null;
        var template = cm.CharacterSelected;
        if (template == null) return;
        var pos = previewSpot?.Position ?? Vector3.Zero;
        var rot = previewSpot?.Rotation ?? Quaternion.Identity;
        var copy = World.Templates.Instantiate(template, pos, rot);
        copy.Name = "PreviewCharacter";
        foreach (var part in copy.GetComponentsInChildren<ICharacterGameplayPart>(true))
            if (part is Component c) c.Enabled = false;
        characterPreviewer = copy;
    }

    public void SelectCreateCharacter(int index) => Vandra.characterManager?.SelectCreateCharacter(index);

    public bool CreateCharacter(InputField? textName)
    {
        var cm = Vandra.characterManager;
        if (cm == null || textName == null) return false;
        if (!cm.CreateCharacter(textName.text)) return false;
        World.Prefs.SetInt(Common.IndexCreChar, cm.characterCreate.CharacterIndex);
        Setup();
        StartRoutine(LoadCharacters());
        Menu?.OpenPanelByNameNoPreviousSave("Home");
        return true;
    }

    public void SelectCharacter(CharacterSaveData character)
    {
        var cm = Vandra.characterManager;
        if (cm != null)
        {
            if (cm.IsLocked(character.CharacterIndex)) return;
            cm.SetupCharacter(character);
            World.Prefs.SetInt(Common.IndexCreChar, character.CharacterIndex);
            BuildPreview(cm);
        }
        Menu?.OpenPanelByName("Home");
    }

    public void SetCharacter() => Vandra.characterManager?.SetCharacter();

    /// <summary>Switches the preset of the loaded character; a locked or invalid preset is refused.</summary>
    public void ChangeCharacter(int index)
    {
        var save = Vandra.playerSave;
        var cm = Vandra.characterManager;
        if (save == null || (cm != null && cm.IsLocked(index))) return;
        ClearCanvas();
        characterLoaded.CharacterIndex = index;
        if (save.UpdateCharacter(characterLoaded)) StartRoutine(LoadCharacters());
    }

    public void RemoveCharacter(int index)
    {
        var save = Vandra.playerSave;
        if (save == null || index < 0 || index >= Characters.Length) return;
        var removed = Characters[index];
        var cm = Vandra.characterManager;
        if (cm != null)
        {
            cm.RemoveCharacter(removed);
            if (cm.SelectedCharacter.CharacterKey == removed.CharacterKey || Characters.Length == 1) cm.ClearSelection();
        }
        else save.RemoveCharacter(removed);
        Characters = save.LoadAllCharacters();
        if (Characters.Length == 0)
        {
            if (characterPreviewer != null) World.Lifecycle.DestroyImmediate(characterPreviewer);
            characterPreviewer = null;
            return;
        }
        StartRoutine(LoadCharacters());
    }

    private MainMenuManager? Menu => World.Objects.FindObjectOfType<MainMenuManager>();
}

/// <summary>One entry of the character page.</summary>
public sealed class CharacterItem : Component
{
    public int CharacterId;
    public GameObject? LockImg;
    public Image? CharacterIcon;
    /// <summary>Shows the preset name under the picture (optional).</summary>
    public Text? NameLabel;
    private EventListenerDelegate? _handler;

    public void InitItem(int id, Texture2D? img, bool isLock)
    {
        CharacterId = id;
        if (CharacterIcon != null) CharacterIcon.Sprite = img;
        LockImg?.SetActive(isLock);
    }

    public void UnLockItem() => LockImg?.SetActive(false);

    protected override void OnEnable()
    {
        _handler ??= e => { if (e.IntParam("CharacterId") == CharacterId) UnLockItem(); };
        NotificationCenter.GetInstance().RegisterObserver(NotifyType.ST_UnLockCharacter, _handler);
    }

    protected override void OnDisable()
    {
        if (_handler != null) NotificationCenter.GetInstance().RemoveObserver(NotifyType.ST_UnLockCharacter, _handler);
    }
}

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
