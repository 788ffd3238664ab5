using Vandra.Game.Ai;
using Vandra.Game.Frontend;
using Vandra.Game.Match;

namespace Vandra.Game.Camera;

/// <summary>How the input components reach the local player's character and the HUD's panels.</summary>
public static class PlayerControls
{
    /// <summary>The controls of the current world's playing character (the local player's), or null when there is none.</summary>
    public static IFPSControls? Of()
    {
        var c = (Vandra.playerManager as PlayerManager)?.PlayingCharacter;
        if (c == null || !c || !c.IsMine || DrivenByBrain(c)) return null;
        return c.GetComponent<IFPSControls>();
    }

    /// <summary>Whether the fighter brain plays this character (autoplay): the player's input then stands down.</summary>
    public static bool DrivenByBrain(Component character) =>
        character.GetComponent<AICharacterShooterNav>() is { } brain && brain.Enabled && brain.DrivesOwnCharacter && brain.Drives;

    /// <summary>The HUD's page manager, when the HUD is one.</summary>
    public static PanelsManager? HudPanels() => Vandra.Hud switch
    {
        PanelsManager p => p,
        Component c when c => c.GetComponent<PanelsManager>(),
        _ => null,
    };

    /// <summary>Toggles the HUD panel of that name; false when there is no such panel.</summary>
    public static bool TogglePanel(string name)
    {
        var panels = HudPanels();
        if (panels == null || panels.FindPanel(name) == null) return false;
        panels.TogglePanelByName(name);
        return true;
    }
}
