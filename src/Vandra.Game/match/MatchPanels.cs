using Vandra.Game.Frontend;

namespace Vandra.Game.Match;

/// <summary>
/// The match's own pages on the HUD (a panel manager): the end-of-match panel, the spectating bar and
/// the defeat panel. Opening one hides the HUD's other pages; without a HUD, or without the page, nothing happens.
/// </summary>
public static class MatchPanels
{
    public const string GameOverPanel = "GameOverPanel";
    public const string LosePanel = "Lose";
    public const string SpectatePanel = "SpectatePanel";

    /// <summary>The end-of-match panel and the spectating bar: Escape leaves them to the in-match menu.</summary>
    public static bool IsEndScreen(string page) => page is GameOverPanel or SpectatePanel;

    /// <summary>The HUD of the world when it has a page of that name, or null.</summary>
    public static PanelsManager? With(World world, string page) =>
        world.Services.Get<IPlayerHud>() is PanelsManager hud && hud && hud.FindPanel(page) != null ? hud : null;

    /// <summary>Opens the page alone; false when there is no such page.</summary>
    public static bool Open(World world, string page)
    {
        var m = With(world, page);
        m?.OpenPanelByName(page);
        return m != null;
    }

    public static void Close(World world, string page) => With(world, page)?.ClosePanelByName(page);

    public static bool IsOpen(World world, string page) => With(world, page)?.IsPanelOpened(page) ?? false;
}
