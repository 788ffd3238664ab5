using Vandra.Game.Content;
namespace Vandra.Game.Network;

/// <summary>
/// The level's <see cref="PlayerSpawner"/>s in an order that is the same on every machine: by
/// scene, then by place in the hierarchy (the order in which the level built them).
/// </summary>
public static class SpawnPoints
{
    /// <summary>Every active spawner of the loaded scenes, in the stable order.</summary>
    public static List<PlayerSpawner> Ordered(World world)
    {
        var list = world.Objects.FindObjectsOfType<PlayerSpawner>();
        var keys = new Dictionary<PlayerSpawner, (int scene, string path)>(list.Count);
        var scenes = world.Scenes.LoadedScenes;
        foreach (var s in list)
        {
            int scene = -1;
            for (int i = 0; i < scenes.Count; i++) if (scenes[i] == s.GameObject.Scene) { scene = i; break; }
            keys[s] = (scene, HierarchyKey(s.Transform));
        }
        list.Sort((a, b) =>
        {
            var (sa, pa) = keys[a];
            var (sb, pb) = keys[b];
            int c = sa.CompareTo(sb);
            return c != 0 ? c : string.CompareOrdinal(pa, pb);
        });
        return list;
    }

    /// <summary>
    /// The position of spawner <paramref name="spawner"/>; an index that is negative or past the end
    /// picks one with the world's generator; the origin when the level has none.
    /// </summary>
    public static Vector3 Find(World world, int spawner)
    {
        var list = Ordered(world);
        if (list.Count == 0) return Vector3.Zero;
        if (spawner < 0 || spawner >= list.Count) spawner = world.Random.Next(list.Count);
        return list[spawner].Transform.Position;
    }

    private static int RootIndex(GameObject go)
    {
        var roots = go.Scene?.RootObjects;
        if (roots == null) return 0;
        for (int i = 0; i < roots.Count; i++) if (roots[i] == go) return i;
        return 0;
    }

    // Sibling indices from the root, fixed-width so that ordinal order is hierarchy order.
    private static string HierarchyKey(Transform t)
    {
        var parts = new Stack<int>();
        for (var x = t; x != null; x = x.Parent)
        {
            int index = x.Parent != null ? x.GetSiblingIndex() : RootIndex(x.GameObject);
            parts.Push(index);
        }
        var sb = new System.Text.StringBuilder(parts.Count * 7);
        foreach (var p in parts) sb.Append(p.ToString("D6", CultureInfo.InvariantCulture)).Append('/');
        return sb.ToString();
    }
}
