using Vandra.Game.Bridge;
using Vandra.Game.Content;
using Vandra.Game.Frontend;
namespace Vandra.Game.Network;

/// <summary>The main menu: its pages and the match-start buttons.</summary>
public sealed class MainMenuManager : PanelsManager
{
    public int SceneStart;
    public Text? CharacterName;
    public GameObject? Preloader;
    public VandraGameType StartType = VandraGameType.Single;
    public CharacterCreatorCanvas? characterCreator;

    private static INetworkManager? NetManager => Vandra.gameNetwork;

    /// <summary>The current world's menu, once the main-menu scene is loaded.</summary>
    public static MainMenuManager? menu => World.Current?.Services.Get<MainMenuManager>();

    protected override void Start()
    {
        var gm = Vandra.gameManager;
        if (gm != null) gm.IsPlaying = false;
        Vandra.Hud?.ResetAllHud();
        World.Services.Set(this);
        MouseLock.MouseLocked = false;
        characterCreator = World.Objects.FindObjectOfType<CharacterCreatorCanvas>();
        SceneStart = Vandra.levelManager?.StoredStartScene() ?? 0;
        OpenPanelByName(gm == null || gm.Location == BannerLocation.LocationNone ? "Welcome" : "Home");
        if (World.Prefs.TakeSetAsideNotice() is { } aside)
            MessageBox.Show(string.Format(CultureInfo.InvariantCulture, CorruptProfileText, Path.GetFileName(aside)), 8f);
    }

    /// <summary>Shown once when the stored profile could not be read and a new one was started.</summary>
    public const string CorruptProfileText = "存档无法读取，已另存为 {0}，并新建了存档";

    protected override void Update()
    {
        var gm = Vandra.gameManager;
        if (CharacterName != null && gm != null && CharacterName.text != gm.UserName) CharacterName.text = gm.UserName;
        ShowPreviewUnlessCovered();
        // Not while a field has focus, nor on the frame Escape ended its edit.
        if (World.Input.GetButtonDown(GameInput.Cancel)) Escape();
    }

    /// <summary>The 3D character stays hidden while a page that covers it is open (written only on change).</summary>
    private void ShowPreviewUnlessCovered()
    {
        var preview = characterCreator?.characterPreviewer;
        if (preview == null) return;
        bool show = currentPanel == null || !currentPanel.CoversScene;
        if (preview.ActiveSelf != show) preview.SetActive(show);
    }

    /// <summary>
    /// Escape: closes the topmost pop-up, else goes back one page as that page's back button does.
    /// Home and the welcome page have no way back (quitting stays on its button).
    /// </summary>
    public void Escape()
    {
        var pop = Popup.Pop;
        if (pop != null && pop.World == World && pop.CloseTop()) return;
        GoBack();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        World.Services.Remove(this);
    }

    public void StartSinglePlayer()
    {
        var ad = ADManager.Instance;
        ad?.ShowYS();
        ad?.ShowBanner();
        ad?.ShowIcon();
        if (!SelectedCharacterPlayable()) { OpenPanelByName("ChangeCharacter"); return; }
        if (Vandra.gameManager == null) return;
        NetManager?.StopMatchMaker();
        EnterGame(VandraGameType.Single);
    }

    public void HostGame()
    {
        var net = NetManager;
        if (net == null) return;
        net.StopMatchMaker();
        EnterGame(VandraGameType.HostLan);
    }

    public void HostGameOnline()
    {
        var net = NetManager;
        if (net == null) return;
        net.StartMatchMaker();
        EnterGame(VandraGameType.HostOnline);
    }

    public void FindInternetGame()
    {
        NetManager?.StartMatchMaker();
        OpenPanelByName("FindGame");
    }

    public void ConnectIP() => EnterGame(VandraGameType.Connect);

    public void StopFindGame() => NetManager?.StopMatchMaker();

    public void ChangeCharacter()
    {
        var ad = ADManager.Instance;
        ad?.ShowYS();
        ad?.ShowBanner();
        World.Objects.FindObjectOfType<MainMenuManager>()?.OpenPanelByName("ChangeCharacter");
    }

    public void ConnectingDeny() => NetManager?.Disconnect();

    /// <summary>Leaves any network game and closes the window.</summary>
    public void ExitGame()
    {
        NetManager?.Disconnect();
        World.Quit();
    }

    /// <summary>Opens an http or https address in the system browser; anything else is refused.</summary>
    public bool OpenWebsite(string url) => World.Platform.OpenUrl(url ?? "");

    /// <summary>Remembers the level the next match starts on; an invalid or locked level is refused.</summary>
    public void LevelSelected(int index)
    {
        var lm = Vandra.levelManager;
        if (lm != null && (lm.GetLevel(index) == null || lm.IsLocked(index))) return;
        if (lm == null && index < 0) return;
        SceneStart = index;
        World.Prefs.SetInt(Common.ST_StartScene, index);
    }

    private static bool SelectedCharacterPlayable()
    {
        var cm = Vandra.characterManager;
        return cm == null || cm.SelectedIsPlayable;
    }

    public void EnterGame(VandraGameType type)
    {
        StartType = type;
        if (Vandra.gameManager is { } gm) gm.GameType = type;
        if (!SelectedCharacterPlayable()) { OpenPanelByName("ChangeCharacter"); return; }
        if (characterCreator != null) characterCreator.SetCharacter();
        var net = NetManager;
        switch (type)
        {
            case VandraGameType.Connect:
                Log.Info("Menu select > Connect Game");
                net?.JoinGame();
                break;
            case VandraGameType.HostOnline:
                Log.Info("Menu select > Host Game Online");
                net?.HostGame(SceneStart, true);
                break;
            case VandraGameType.HostLan:
                Log.Info("Menu select > Host Game");
                net?.HostGame(SceneStart, false);
                break;
            case VandraGameType.Single:
                Log.Info("Menu select > Single Game");
                if (net != null && net.HostSingleGame(SceneStart)) net.StartServerGame();
                break;
        }
    }
}

/// <summary>Boot scene step: loads the next scene when it starts.</summary>
public sealed class NextScene : Component
{
    public string SceneName = "mainmenu";

    protected override void Start() => World.Scenes.LoadSceneAsync(SceneName);
}
