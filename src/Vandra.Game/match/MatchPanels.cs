using Vandra.Game.Frontend;

namespace Vandra.Game.Match;

/// <summary>
/// Where the match's own screens live: the end-of-match panel, the defeat panel and the spectating bar.
/// A page is looked up on the HUD first (it is a panel manager) and then on the level's screen layer
/// (<see cref="MatchScreens"/>), so either may carry it.
/// </summary>
public static class MatchPanels
{
    public const string GameOverPanel = "GameOverPanel";
    public const string LosePanel = "Lose";
    public const string SpectatePanel = "SpectatePanel";

    /// <summary>The panel manager of the current world that has a page of that name, or null.</summary>
    public static PanelsManager? With(string page) => World.Current is { } w ? With(w, page) : null;

    public static PanelsManager? With(World world, string page)
    {
        if (world.Services.Get<IPlayerHud>() is PanelsManager hud && hud && hud.FindPanel(page) != null) return hud;
        var own = world.Services.Get<MatchScreens>();
        return own != null && own && own.FindPanel(page) != null ? own : null;
    }

    /// <summary>Opens the page, closing every other page of the match's screens and of the HUD; false when no manager has it.</summary>
    public static bool Open(World world, string page)
    {
        var m = With(world, page);
        if (m == null) return false;
        m.OpenPanelByName(page);
        if (world.Services.Get<IPlayerHud>() is PanelsManager hud && hud && hud != m) hud.CloseAllPanels();
        return true;
    }

    public static void Close(World world, string page) => With(world, page)?.ClosePanelByName(page);

    public static bool IsOpen(World world, string page) => With(world, page)?.IsPanelOpened(page) ?? false;
}

/// <summary>The level's layer of match screens (the end-of-match panel and what goes with it), one per level.</summary>
public sealed class MatchScreens : PanelsManager
{
    protected override void Awake() => World.Services.Set(this);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        World.Services.Remove(this);
    }
}
