using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Game.Items;

namespace Vandra.Game.Content;

/// <summary>Where a player may appear. Spawners are numbered in the scene's stable lookup order.</summary>
public sealed class PlayerSpawner : Component { }

/// <summary>An area (position and scale) used by fighter spawners.</summary>
public sealed class SubSpawner : Component { }

/// <summary>Marks the scene origin for authoring.</summary>
public sealed class OriginOfScene : Component { public float radius = 0.2f; }

/// <summary>Marks the far corner of the scene for authoring.</summary>
public sealed class MaxOfScene : Component { public float radius = 0.2f; }

/// <summary>A place where an item lies when the level starts.</summary>
public sealed class LootPoint : Component
{
    public bool Indoors;
}

/// <summary>A player waiting to be spawned, filled from the lobby.</summary>
public sealed class PlayerSpawnInfo
{
    public string UserID = "";
    public string PlayerName = "";
    public int CharacterIndex;
    public byte PlayerTeam;
    public string CharacterKey = "";
}

/// <summary>
/// On the server, lays one catalogue item on every loot point of the scene once the match runs; what
/// lies where is drawn from the world's generator.
/// </summary>
public sealed class LootSpawner : ServerSpawner
{
    protected override void SpawnAll(NetworkManager net)
    {
        var points = GetComponentsInChildren<LootPoint>();
        var rng = World.Random;
        foreach (var p in points)
        {
            var (name, num) = ItemCatalogue.Loot((int)(rng.NextUInt() & 0x7FFFFFFF));
            var item = ItemManager.GetItemDataByName(name);
            if (item == null) continue;
            int tag = item.Weapon != null ? 0 : -1;
            if (GroundItem.RequestSpawnItem(net, item, tag, num, p.Transform.Position + new Vector3(0, 0.05f, 0), Quaternion.Identity) != null) Spawned++;
        }
    }
}

/// <summary>Server, once: breakable treasure boxes beside every few loot points of the towns.</summary>
public sealed class TreasureBoxSpawner : ServerSpawner
{
    /// <summary>One box for this many loot points, in their stable order.</summary>
    public int Every = 5;
    public int Max = 30;

    protected override void SpawnAll(NetworkManager net)
    {
        var template = World.Templates.Get(CharacterTemplates.TreasureBoxTemplate);
        if (template == null) return;
        var points = GetComponentsInChildren<LootPoint>();
        for (int i = 0; i < points.Length && Spawned < Max; i += Math.Max(1, Every))
        {
            // Beside the loot, not on it: the box must not hide the item under it.
            var at = points[i].Transform.Position + new Vector3(0.9f, 0, 0.4f);
            if (net.Spawn(template, at, Quaternion.Identity) != null) Spawned++;
        }
    }
}
