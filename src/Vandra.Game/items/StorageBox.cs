using Vandra.Engine.Networking;
using Vandra.Engine.Physics;
using Vandra.Game.Content;
using Vandra.Game.Player;

namespace Vandra.Game.Items;

/// <summary>
/// A networked container with its own stock. A character within <see cref="Reach"/> opens it ("Pickup")
/// and then trades with it; the server moves every item between the two inventories from its own lists.
/// </summary>
public sealed class StorageBox : NetworkBehaviour
{
    public const string Template = "item/storagebox";
    public const float Reach = 3f;
    public const int DefaultSlots = 20;
    public CharacterInventory? Stock;

    protected override void Awake() => Stock ??= GetComponent<CharacterInventory>();

    /// <summary>Whether the character stands close enough to trade.</summary>
    public bool InReach(CharacterSystem character) => Vector3.Distance(character.Transform.Position, Transform.Position) <= Reach;

    /// <summary>Registers the box template in a world (every peer, before hosting or joining).</summary>
    public static void RegisterTemplate(World world)
    {
        if (world.Templates.Get(Template) != null) return;
        world.Templates.Register(Template, w =>
        {
            var go = new GameObject(w, "StorageBox");
            go.SetActive(false);
            go.Layer = CombatLayers.Item;
            go.AddComponent<NetworkIdentity>();
            var stock = go.AddComponent<CharacterInventory>();
            stock.EquipStarter = false;
            stock.itemStickers = [];
            stock.Limited = true;
            stock.LimitedSlot = DefaultSlots;
            go.AddComponent<StorageBox>();
            var col = go.AddComponent<BoxCollider>();
            col.Size = new Vector3(1f, 0.8f, 0.6f);
            col.Center = new Vector3(0, 0.4f, 0);
            col.IsTrigger = true;
            col.FollowTransform = true;
            var vis = new GameObject(w, "Model", go.Transform);
            vis.Transform.LocalPosition = new Vector3(0, 0.4f, 0);
            vis.Transform.LocalScale = new Vector3(1f, 0.8f, 0.6f);
            Meshes.Render(vis, Meshes.UnitCube, new Color32(120, 85, 50));
            go.SetActive(true);
            return go;
        });
    }

    /// <summary>Server: spawns a box holding an inventory text.</summary>
    public static StorageBox? RequestSpawn(NetworkManager net, Vector3 position, string text = "")
    {
        if (!net.IsServer) return null;
        var t = net.World.Templates.Get(Template);
        if (t == null) return null;
        var go = net.Instantiate(t, position, Quaternion.Identity);
        net.Spawn(go);
        var box = go.GetComponent<StorageBox>()!;
        if (text.Length > 0) box.Stock?.SetItemsFromText(text);
        return box;
    }

    /// <summary>The message "Pickup" (server): opens the stock for a living character within reach.</summary>
    private void Pickup(object? arg)
    {
        var character = arg as CharacterSystem ?? (arg as GameObject)?.GetComponent<CharacterSystem>();
        if (character?.inventory != null && IsServer) character.inventory.ServerOpenTrade(this);
    }
}
