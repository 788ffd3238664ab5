using Vandra.Engine.Networking;
using Vandra.Game.Bridge;
using Vandra.Game.Content;

namespace Vandra.Game.Frontend;

/// <summary>
/// The in-match menu's page manager, on a canvas of its own above the match HUD: its one page is
/// "InGameMenu" (a <see cref="GameMenuCanvas"/>). Escape ("Cancel") opens it and closes it again,
/// except on a touch device, where the HUD's pause button opens it. Only single player pauses: a
/// host's world runs its clients' match, so it never stops for its own menu.
/// </summary>
public sealed class InGameMenu : PanelsManager
{
    public const string PageName = "InGameMenu";

    /// <summary>The page's line under its title: what opening it did to the match.</summary>
    public Text? StateLabel;
    public const string PausedText = "游戏已暂停";
    public const string RunningText = "比赛仍在进行";

    /// <summary>The current world's in-match menu, while a level is loaded.</summary>
    public static InGameMenu? Current => World.Current?.Services.Get<InGameMenu>();

    protected override void Awake() => World.Services.Set(this);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        World.Services.Remove(this);
    }

    public bool IsOpen => IsPanelOpened(PageName);

    /// <summary>This machine plays alone: the match may stop while the menu is open.</summary>
    public bool IsSinglePlayer => World.GetSystem<NetworkManager>() is { IsLocalOnly: true };

    protected override void Update()
    {
        if (Vandra.IsMobile || !World.Input.GetButtonDown(GameInput.Cancel)) return;
        if (Vandra.Hud is { } hud && hud.TakesCancel(Time.frameCount)) return;
        if (IsOpen) Page?.Resume();
        else Pause();
    }

    private GameMenuCanvas? Page => FindPanel(PageName)?.GetComponent<GameMenuCanvas>();

    /// <summary>The pause button: opens the menu, and in single player stops the match's clock.</summary>
    public void Pause()
    {
        if (IsOpen) return;
        ADManager.Instance?.ShowPause();
        Log.Info("Pause Button Clicked");
        bool pause = IsSinglePlayer;
        if (pause) Time.timeScale = 0;
        if (StateLabel != null) StateLabel.text = pause ? PausedText : RunningText;
        MouseLock.MouseLocked = false;
        OpenPanelByName(PageName);
    }
}

/// <summary>The in-match menu page: back to the match, or out of it to the main menu.</summary>
public sealed class GameMenuCanvas : Component
{
    public void Resume()
    {
        ADManager.Instance?.ShowCtrl();
        Time.timeScale = 1;
        MouseLock.MouseLocked = true;
        Hide();
    }

    public void Disconnect()
    {
        ADManager.Instance?.ShowCtrl();
        Time.timeScale = 1;
        Vandra.gameManager?.QuitGame();
        MouseLock.MouseLocked = false;
        Hide();
    }

    /// <summary>Through its page manager when it has one, so the manager knows no page is open.</summary>
    private void Hide()
    {
        var manager = InGameMenu.Current;
        var page = GetComponent<PanelInstance>();
        if (manager != null && page != null && manager.Pages.Contains(page)) manager.ClosePanel(page);
        else GameObject.SetActive(false);
    }
}
