using Vandra.Game.Frontend;

namespace Vandra.Game.Match;

/// <summary>
/// On the HUD: once this machine's player is out of the match (its end screen has opened), the end
/// screen, or the spectating bar while spectating, comes back whenever no other HUD page is shown, so
/// a map or a scoreboard opened over it only hides it for as long as it is open.
/// </summary>
public sealed class EndScreenKeeper : Component
{
    public PanelsManager? Hud;

    protected override void Update()
    {
        if (Hud == null || !Hud) return;
        if (Vandra.NetworkGameplay is not NetworkGameplayManager m || !m || !m.GameOverShown) return;
        if (InGameMenu.Current is { IsOpen: true }) return;
        foreach (var p in Hud.Pages) if (p != null && p.IsShown) return;
        bool spectating = Vandra.playerManager is PlayerManager pm && pm && pm.spectreMode;
        MatchPanels.Open(World, spectating ? MatchPanels.SpectatePanel : MatchPanels.GameOverPanel);
    }
}
