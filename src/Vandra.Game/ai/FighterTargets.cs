using Vandra.Game.Match;
using Vandra.Game.Player;

namespace Vandra.Game.Ai;

/// <summary>The objects a fighter may take as targets, by tag: the level's target registry's, else the world's characters.</summary>
internal static class FighterTargets
{
    /// <summary>
    /// Fills <paramref name="into"/> with the objects carrying <paramref name="tag"/>: from the registry
    /// (which answers a tag it has not collected before with nothing, once), or, in a level without one,
    /// the characters carrying it.
    /// </summary>
    public static void Collect(World world, string tag, List<GameObject> into)
    {
        into.Clear();
        if (AIManager.Of(world) is { } registry && registry)
        {
            var targets = registry.FindTargetTag(tag)?.Targets;
            if (targets == null) return;
            for (int i = 0; i < targets.Length; i++) into.Add(targets[i]);
            return;
        }
        var all = CharacterSystem.All(world);
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i].GameObject;
            if (go.CompareTag(tag)) into.Add(go);
        }
    }
}
