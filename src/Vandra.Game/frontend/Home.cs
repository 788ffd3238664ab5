using Vandra.Game.Bridge;
using Vandra.Game.Network;
namespace Vandra.Game.Frontend;

/// <summary>The welcome page, shown on the first arrival in the main menu of a run.</summary>
public sealed class WelcomePanel : Component
{
    public void EnterHomePage(string panelName)
    {
        if (panelName == "Home")
        {
            ADManager.Instance?.ShowBanner();
            ADManager.Instance?.ShowYS();
        }
        var gm = Vandra.gameManager;
        if (gm == null) return;
        gm.Location = BannerLocation.MainBanner;
        World.Objects.FindObjectOfType<MainMenuManager>()?.OpenPanelByName(panelName);
    }
}

/// <summary>The home page: selected character, coins, grade and chosen level.</summary>
public sealed class HomePage : Component, ICoinDisplay
{
    public Text? CoinLabel;

    /// <summary>Shows a new balance on the coin label.</summary>
    public void ShowCoins(int coins)
    {
        if (CoinLabel != null) CoinLabel.text = coins.ToString(CultureInfo.InvariantCulture);
    }
    public Text? NameLabel;
    public Text? GradeLabel;
    public Image? CharacterShortcut;
    public Text? TypeLabel;
    public Text? LevelNameLabel;
    public GameObject? NoRolePanel;
    public GameObject? ButtonGroup;
    public GameObject? AvatarInfo;
    public CharacterSaveData characterSaveData;
    private EventListenerDelegate? _handler;

    protected override void OnEnable()
    {
        var save = Vandra.playerSave;
        if (save != null)
        {
            var all = save.LoadAllCharacters();
            if (all.Length == 0) ShowNoRolePanel();
            else
            {
                HideNoRolePanel();
                var cm = Vandra.characterManager;
                if (cm != null) characterSaveData = cm.SelectedCharacter;
                UpdateInfoPanel();
            }
        }
        _handler ??= OnNotificationHandler;
        var nc = NotificationCenter.GetInstance();
        nc.RegisterObserver(NotifyType.NT_UpdateCoin, _handler);
        nc.RegisterObserver(NotifyType.ST_UpdateCharacterInfoPanel, _handler);
    }

    protected override void OnDisable()
    {
        if (_handler == null) return;
        var nc = NotificationCenter.GetInstance();
        nc.RemoveObserver(NotifyType.NT_UpdateCoin, _handler);
        nc.RemoveObserver(NotifyType.ST_UpdateCharacterInfoPanel, _handler);
    }

    public void OnNotificationHandler(NotifyEvent notifyEvent)
    {
        if (notifyEvent?.Type != NotifyType.ST_UpdateCharacterInfoPanel) return;
        var cm = Vandra.characterManager;
        if (cm == null) return;
        characterSaveData = cm.SelectedCharacter;
        UpdateInfoPanel();
    }

    public void UpdateInfoPanel()
    {
        Debuger.Log(characterSaveData.ToString());
        if (NameLabel != null) NameLabel.text = characterSaveData.PlayerName;
        var dm = Vandra.dataManager;
        if (dm != null)
        {
            var info = dm.playerInfo;
            if (CoinLabel != null) CoinLabel.text = info.Coins.ToString(CultureInfo.InvariantCulture);
            if (GradeLabel != null) GradeLabel.text = info.Grade.ToString(CultureInfo.InvariantCulture);
        }
        var cm = Vandra.characterManager;
        var preset = cm?.GetPreset(cm.CharacterIndex);
        if (preset != null)
        {
            if (TypeLabel != null) TypeLabel.text = preset.Name;
            if (CharacterShortcut != null) CharacterShortcut.Sprite = preset.Avatar;
        }
        var lm = Vandra.levelManager;
        if (lm != null && LevelNameLabel != null)
        {
            LevelNameLabel.text = lm.GetLevel(lm.StoredStartScene())?.LevelName ?? "";
        }
    }

    public void ShowNoRolePanel()
    {
        NoRolePanel?.SetActive(true);
        NameLabel?.GameObject.SetActive(false);
        GradeLabel?.GameObject.SetActive(false);
        CharacterShortcut?.GameObject.SetActive(false);
        ButtonGroup?.SetActive(false);
        if (CoinLabel != null) CoinLabel.text = "0";
        AvatarInfo?.SetActive(false);
    }

    public void HideNoRolePanel()
    {
        NoRolePanel?.SetActive(false);
        CoinLabel?.GameObject.SetActive(true);
        NameLabel?.GameObject.SetActive(true);
        GradeLabel?.GameObject.SetActive(true);
        CharacterShortcut?.GameObject.SetActive(true);
        ButtonGroup?.SetActive(true);
        AvatarInfo?.SetActive(true);
    }

    /// <summary>Leaves any network game and closes the window.</summary>
    public void ExitGame()
    {
        Log.Info("退出游戏");
        Vandra.gameNetwork?.Disconnect();
        World.Quit();
    }

    /// <summary>Asks the host for the coin-reward advert; the host answers with <see cref="GiftGold"/> on "Home".</summary>
    public void AddMoney() => ADManager.Instance?.ShowVideo("GoldAD", "Home", "GiftGold");

    /// <summary>Reward of the coin advert: 200 coins.</summary>
    public void GiftGold()
    {
        var dm = Vandra.dataManager;
        if (dm == null) return;
        int coins = Rewards.GiveCoins(dm, Rewards.GoldReward);
        if (CoinLabel != null) CoinLabel.text = coins.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The grade-up overlay of the match HUD: shows the grade for 3 seconds after each activation.</summary>
public sealed class GradeUpPanel : Component
{
    public Text? GradeLabel;
    public float ShowSeconds = 3;
    private ScheduledCall? _hide;
    private float _shownAt;

    protected override void OnEnable()
    {
        var dm = Vandra.dataManager;
        if (dm != null && GradeLabel != null) GradeLabel.text = dm.playerInfo.Grade.ToString(CultureInfo.InvariantCulture);
        _shownAt = Time.unscaledTime;
        Transform.LocalScale = new Vector3(0.6f, 0.6f, 1);
        _hide?.Cancel();
        _hide = Invoke(HidePanel, ShowSeconds, unscaled: true);
    }

    protected override void Update()
    {
        // "Show" animation: a short pop from 60 % to full size.
        float t = MathUtil.Clamp01((Time.unscaledTime - _shownAt) / 0.25f);
        float s = 0.6f + 0.4f * (1 - (1 - t) * (1 - t));
        Transform.LocalScale = new Vector3(s, s, 1);
    }

    public void HidePanel()
    {
        _hide = null;
        GameObject.SetActive(false);
    }
}
