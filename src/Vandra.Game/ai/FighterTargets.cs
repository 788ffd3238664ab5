using Vandra.Game.Player;

namespace Vandra.Game.Ai;

/// <summary>The objects a fighter may take as targets, by tag.</summary>
internal static class FighterTargets
{
    /// <summary>Fills <paramref name="into"/> with the live characters carrying <paramref name="tag"/>.</summary>
    public static void Collect(World world, string tag, List<GameObject> into)
    {
        into.Clear();
        var all = CharacterSystem.All(world);
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i].GameObject;
            if (go.CompareTag(tag)) into.Add(go);
        }
    }
}
