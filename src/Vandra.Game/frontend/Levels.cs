using System.Text;
using Vandra.Game.Network;

namespace Vandra.Game.Frontend;

public enum LevelType { BattleRoyale = 0, Sandbox = 1, TeamDeathmatch = 2 }

/// <summary>One level of the list; its index is the level id.</summary>
public sealed class LevelPreset
{
    public string LevelName = "";
    public string Detail = "";
    public int minCount = 1;
    public int maxCount = 1;
    public int price;
    public string SceneName = "";
    public Texture2D? Icon;
    /// <summary>Template of the match-rules object used when this level is hosted.</summary>
    public Template? GamePlayObject;
    public Texture2D? Minimap;
    public float MinimapSize = 1000;
    public Vector2 WorldRealSize = new(1000, 1000);
    public LevelType Type;

    /// <summary>The player count as shown: one number, or "min-max".</summary>
    public string PlayerCountText => minCount == maxCount
        ? minCount.ToString(CultureInfo.InvariantCulture)
        : string.Create(CultureInfo.InvariantCulture, $"{minCount}-{maxCount}");
}

/// <summary>The level list, its lock flags and their stored form, and the loading overlay.</summary>
public sealed class LevelManager : Component
{
    public const string DefaultLevelState = "1000";

    public LevelPreset[] LevelPresets = [];
    public GameObject? Preloader;
    public string currentLevel = "";
    public bool[] LevelIsLocked = [];

    protected override void Awake()
    {
        World.Services.Set(this);
        SizeLocks();
    }

    /// <summary>Makes the lock array one flag per preset; new entries take the authoring default (locked when priced).</summary>
    public void SizeLocks()
    {
        if (LevelIsLocked.Length == LevelPresets.Length) return;
        var locks = new bool[LevelPresets.Length];
        for (int i = 0; i < locks.Length; i++)
            locks[i] = i < LevelIsLocked.Length ? LevelIsLocked[i] : LevelPresets[i].price > 0;
        LevelIsLocked = locks;
    }

    protected override void Start()
    {
        SizeLocks();
        var state = World.Prefs.GetString(Common.ST_LevelState, DefaultLevelState);
        for (int i = 0; i < state.Length && i < LevelIsLocked.Length; i++) LevelIsLocked[i] = state[i] == '0';
    }

    protected override void OnEnable() => World.Scenes.SceneLoaded += OnLevelFinishedLoading;
    protected override void OnDisable() => World.Scenes.SceneLoaded -= OnLevelFinishedLoading;

    public void OnLevelFinishedLoading(Scene scene, LoadSceneMode mode)
    {
        currentLevel = scene.Name;
        Preloader?.SetActive(false);
    }

    protected override void Update()
    {
        var gm = Vandra.gameManager;
        if (gm != null && gm.IsPlaying && Preloader != null && Preloader.ActiveSelf) Preloader.SetActive(false);
    }

    public LevelPreset? GetLevel(int index) => index >= 0 && index < LevelPresets.Length ? LevelPresets[index] : null;

    public LevelPreset? GetCurrentLevel()
    {
        foreach (var p in LevelPresets) if (p.SceneName == currentLevel) return p;
        return null;
    }

    public bool IsLocked(int id) => id < 0 || id >= LevelIsLocked.Length || LevelIsLocked[id];

    /// <summary>Unlocks a level, stores the lock string and posts "UnLockLevel"; an invalid or unlocked id does nothing.</summary>
    public void UnLockLevel(int id)
    {
        if (id < 0 || id >= LevelIsLocked.Length || !LevelIsLocked[id]) return;
        LevelIsLocked[id] = false;
        var sb = new StringBuilder(LevelIsLocked.Length);
        foreach (var locked in LevelIsLocked) sb.Append(locked ? '0' : '1');
        World.Prefs.SetString(Common.ST_LevelState, sb.ToString());
        var evt = new NotifyEvent(NotifyType.ST_UnLockLevel, this);
        evt.Params["LevelId"] = id;
        NotificationCenter.GetInstance().PostNotification(evt);
    }

    public void OnGameIsBegin() => Preloader?.SetActive(true);
    public void OnGameplay() => Preloader?.SetActive(false);

    public bool isSceneCurrentlyLoaded(string sceneName_no_extention) => World.Scenes.IsSceneLoaded(sceneName_no_extention);

    /// <summary>The stored chosen level when it names a preset, else 0.</summary>
    /// <summary>
    /// The chosen level from the store; a stored index that names no level is logged, repaired to the
    /// first level and stored again, so the home page and the match start use the same level.
    /// </summary>
    public int StoredStartScene()
    {
        int i = World.Prefs.GetInt(Common.ST_StartScene);
        if (GetLevel(i) != null) return i;
        Debuger.LogWarning("StartScene " + i.ToString(CultureInfo.InvariantCulture) + " names no level");
        World.Prefs.SetInt(Common.ST_StartScene, 0);
        return 0;
    }
}

/// <summary>One entry of the level list.</summary>
public sealed class LevelItem : Component
{
    public int LevelId;
    public Image? LevelShortcut;
    public Text? LevelName;
    public Text? PlayerCount;
    public GameObject? LockImg;
    public GameObject? SelectTag;
    public Text? CoinLabel;
    private EventListenerDelegate? _handler;

    public void InitItem(int id, LevelPreset levelPreset, bool isLock)
    {
        LevelId = id;
        if (LevelShortcut != null) LevelShortcut.Sprite = levelPreset.Icon;
        if (LevelName != null) LevelName.text = levelPreset.LevelName;
        if (PlayerCount != null) PlayerCount.text = levelPreset.PlayerCountText;
        if (CoinLabel != null) CoinLabel.text = levelPreset.price.ToString(CultureInfo.InvariantCulture);
        SetLocked(isLock);
    }

    private void SetLocked(bool locked)
    {
        LockImg?.SetActive(locked);
        CoinLabel?.GameObject.SetActive(locked);
    }

    public void OnToggleValueChanged(Toggle? toggle)
    {
        if (toggle != null && toggle) SelectTag?.SetActive(toggle.IsOn);
    }

    protected override void OnEnable()
    {
        _handler ??= OnNotification;
        NotificationCenter.GetInstance().RegisterObserver(NotifyType.ST_UnLockLevel, _handler);
    }

    protected override void OnDisable()
    {
        if (_handler != null) NotificationCenter.GetInstance().RemoveObserver(NotifyType.ST_UnLockLevel, _handler);
    }

    private void OnNotification(NotifyEvent e)
    {
        if (e.IntParam("LevelId") == LevelId) SetLocked(false);
    }
}

/// <summary>The level page: choose a level, unlock one with coins.</summary>
public sealed class LevelSelectPanel : Component
{
    public const string MsgUnlocked = "解锁成功!";
    public const string MsgNoCoins = "金币不足!";

    public Toggle[] toggles = [];
    public Button[] buttons = [];
    public Text? CoinLabel;
    public Text? DetailLabel;
    public int selectLevelId;
    public bool[] levelStates = [];
    public LevelPreset[] levelPresets = [];
    private EventListenerDelegate? _handler;

    protected override void Awake()
    {
        foreach (var t in toggles)
        {
            var toggle = t;
            toggle.OnValueChanged.AddListener(on => { if (on) OnToggleValueChanged(toggle); });
        }
    }

    protected override void OnEnable()
    {
        UpdateCoinLabel();
        var lm = Vandra.levelManager;
        if (lm != null)
        {
            lm.SizeLocks();
            levelStates = lm.LevelIsLocked;
            levelPresets = lm.LevelPresets;
            int chosen = lm.StoredStartScene();
            int n = Math.Min(levelPresets.Length, toggles.Length);
            for (int id = 0; id < n; id++)
            {
                toggles[id].GetComponent<LevelItem>()?.InitItem(id, levelPresets[id], levelStates[id]);
                toggles[id].IsOn = false;
            }
            if (chosen < n) toggles[chosen].IsOn = true;
        }
        _handler ??= OnNotificationHandler;
        var nc = NotificationCenter.GetInstance();
        nc.RegisterObserver(NotifyType.ST_UnLockLevel, _handler);
        nc.RegisterObserver(NotifyType.NT_UpdateCoin, _handler);
    }

    protected override void OnDisable()
    {
        if (_handler == null) return;
        var nc = NotificationCenter.GetInstance();
        nc.RemoveObserver(NotifyType.ST_UnLockLevel, _handler);
        nc.RemoveObserver(NotifyType.NT_UpdateCoin, _handler);
    }

    public void UpdateCoinLabel()
    {
        var dm = Vandra.dataManager;
        if (dm != null && CoinLabel != null) CoinLabel.text = dm.playerInfo.Coins.ToString(CultureInfo.InvariantCulture);
    }

    private bool IsLocked(int id) => id < 0 || id >= levelStates.Length || levelStates[id];

    public void OnToggleValueChanged(Toggle? toggle)
    {
        var item = toggle != null && toggle ? toggle.GetComponent<LevelItem>() : null;
        if (item == null) return;
        selectLevelId = item.LevelId;
        if (DetailLabel != null) DetailLabel.text = selectLevelId < levelPresets.Length ? levelPresets[selectLevelId].Detail : "";
        ShowButtonByName(IsLocked(selectLevelId) ? "Button(UnLock)" : "Button(Select)");
    }

    public void ShowButtonByName(string btnName)
    {
        foreach (var b in buttons)
        {
            b.GameObject.SetActive(false);
            if (b.Name == btnName) b.GameObject.SetActive(true);
        }
    }

    public void OnButtonClickedHandler(string? btnName)
    {
        switch (btnName)
        {
            case "Close":
                SetBack();
                Menu?.OpenPanelByName("Home");
                break;
            case "Select":
                if (IsLocked(selectLevelId)) return;
                SetBack();
                Menu?.LevelSelected(selectLevelId);
                Menu?.OpenPanelByName("Home");
                break;
            case "UnLock":
                BuySelected();
                break;
        }
    }

    private MainMenuManager? Menu => World.Objects.FindObjectOfType<MainMenuManager>();

    private static void SetBack()
    {
        var gm = Vandra.gameManager;
        if (gm != null) gm.Location = BannerLocation.SelectMapBack;
    }

    private void BuySelected()
    {
        var dm = Vandra.dataManager;
        var lm = Vandra.levelManager;
        if (dm == null || lm == null) return;
        var preset = lm.GetLevel(selectLevelId);
        if (preset == null || !lm.IsLocked(selectLevelId)) return;
        var info = dm.playerInfo;
        if ((long)info.Coins - preset.price < 0)
        {
            MessageBox.Show(MsgNoCoins, 1.5f);
            return;
        }
        lm.UnLockLevel(selectLevelId);
        dm.playerInfo = info with { Coins = info.Coins - preset.price };
    }

    public void OnNotificationHandler(NotifyEvent e)
    {
        if (e.Type == NotifyType.ST_UnLockLevel)
        {
            if (e.IntParam("LevelId") != selectLevelId) return;
            ShowButtonByName("Button(Select)");
            var lm = Vandra.levelManager;
            if (lm != null) levelStates = lm.LevelIsLocked;
            MessageBox.Show(MsgUnlocked, 1.5f);
        }
        else if (e.Type == NotifyType.NT_UpdateCoin) UpdateCoinLabel();
    }
}

/// <summary>A simple level selector row.</summary>
public sealed class GUILevelPresetSelector : Component
{
    public LevelPreset? Level;
    public Image? Icon;
    public Text? Name_;
    public Text? Detail;
    public int Index;

    protected override void Start()
    {
        if (Level == null) return;
        if (Icon != null) Icon.Sprite = Level.Icon;
        if (Name_ != null) Name_.text = Level.LevelName;
        if (Detail != null) Detail.text = Level.Detail;
    }

    public void Select()
    {
        var menu = World.Objects.FindObjectOfType<MainMenuManager>();
        if (menu == null || Level == null) return;
        menu.LevelSelected(Index);
        menu.OpenPreviousPanel();
    }
}

/// <summary>Builds a vertical list of level selectors from a row builder.</summary>
public sealed class GUILevelPresetsLoader : Component
{
    /// <summary>Makes one row under the given parent; its root carries a <see cref="GUILevelPresetSelector"/>.</summary>
    public Func<Transform, RectTransform>? RowTemplate;
    public float RowHeight = 60;
    public RectTransform? Canvas;

    protected override void Start()
    {
        var lm = Vandra.levelManager;
        if (RowTemplate == null || Canvas == null || lm == null) return;
        foreach (var c in Canvas.Transform.Children.ToArray()) c.GameObject.Destroy();
        for (int i = 0; i < lm.LevelPresets.Length; i++)
        {
            var row = RowTemplate(Canvas.Transform);
            var sel = row.GetComponent<GUILevelPresetSelector>() ?? row.GameObject.AddComponent<GUILevelPresetSelector>();
            sel.Level = lm.LevelPresets[i];
            sel.Index = i;
            row.AnchorMin = row.AnchorMax = row.Pivot = new Vector2(0, 0);
            row.AnchoredPosition = new Vector2(5, i * (RowHeight + 5));
        }
        Canvas.SizeDelta = new Vector2(Canvas.SizeDelta.X, (RowHeight + 5) * lm.LevelPresets.Length);
    }
}
