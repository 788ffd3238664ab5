using Vandra.Engine.Navigation;

namespace Vandra.Game.Ai;

/// <summary>Gives a character the parts of a computer-controlled fighter's brain.</summary>
public static class FighterBrains
{
    /// <summary>
    /// Adds the navigation agent and the brain to a character's root (and, with <paramref name="kit"/>, the
    /// staged equipment); parts it already has are kept. Returns the brain.
    /// </summary>
    public static AICharacterShooterNav Attach(GameObject root, ItemSet[]? kit = null)
    {
        var agent = root.GetComponent<NavAgent>() ?? root.AddComponent<NavAgent>();
        agent.UpdatePosition = false;
        agent.Radius = 0.3f;
        agent.StoppingDistance = 0.5f;
        var brain = root.GetComponent<AICharacterShooterNav>() ?? root.AddComponent<AICharacterShooterNav>();
        if (kit != null)
        {
            var starter = root.GetComponent<AIItemStarter>() ?? root.AddComponent<AIItemStarter>();
            starter.ItemSets = kit;
        }
        return brain;
    }
}
