using Vandra.Engine.Networking;
using Vandra.Engine.Physics;
using Vandra.Game.Items;

namespace Vandra.Game.Player;

/// <summary>Loot a dead non-player leaves behind.</summary>
public sealed class ItemDropAfterDead : Component
{
    public float DropRate = 1f;
    public ItemData[] Item = [];
    public int[] DropNum = [];
    public Vector3 Offset = new(0, 0.1f, 0);

    protected override void Start()
    {
        if (DropNum.Length < Item.Length) DropNum = new int[Item.Length];
        for (int i = 0; i < DropNum.Length; i++) if (DropNum[i] < 1) DropNum[i] = 1;
    }

    /// <summary>Server: maybe drop one of the items near this object, grounded by a ray.</summary>
    public GameObject? DropItem()
    {
        if (Item.Length == 0 || DropRate <= 0) return null;
        if (DropNum.Length < Item.Length) Start();
        var rng = World.Random;
        int r = rng.Next(0, 100);
        if (r < (1 - DropRate) * 99) return null;
        int i = rng.Next(0, Item.Length);
        int tx = (int)(Transform.LossyScale.X * 0.5f), tz = (int)(Transform.LossyScale.Z * 0.5f);
        var pos = Transform.Position + new Vector3(tx > 0 ? rng.Next(-tx, tx) : 0, 0, tz > 0 ? rng.Next(-tz, tz) : 0);
        if (PhysicsSystem.Of(World).Raycast(pos, -Vector3.UnitY, 1000, CombatLayers.GroundMask, out var hit)) pos = hit.Point + Offset;
        var net = GetComponent<NetworkIdentity>()?.Manager ?? NetworkManager.For(World);
        return GroundItem.RequestSpawnItem(net, Item[i], -1, DropNum[i], pos, Quaternion.Identity);
    }
}
