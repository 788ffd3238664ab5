using Vandra.Engine.Physics;
using Vandra.Game.Items;

namespace Vandra.Game.Player;

/// <summary>A hit box: scales the damage of a package by its multiplier and the worn armour, then hands it to its owner.</summary>
public sealed class HitMark : Component
{
    public DamageManager? DamageManage;
    /// <summary>The equipment slot type whose worn item protects this box (Head, Armor); None for none.</summary>
    public EquipType Armor = EquipType.None;
    public Template? HitFX;
    public float DamageMult = 1f;
    public int HitboxPhysicLayer = CombatLayers.HitBox;

    protected override void Awake()
    {
        GameObject.Layer = HitboxPhysicLayer;
        foreach (var c in GameObject.GetComponents<ColliderComponent>()) c.RefreshLayer();
    }

    protected override void Start() => DamageManage ??= FindOwner();

    private DamageManager? FindOwner()
    {
        var root = Transform.Root.GameObject;
        return root.GetComponent<DamageManager>() ?? GetComponent<DamageManager>();
    }

    /// <summary>Damage after the multiplier and armour, saturated to a byte.</summary>
    public static byte Scale(byte damage, float mult, float armor)
    {
        float a = 1f - Math.Clamp(float.IsFinite(armor) ? armor : 0, 0, 1);
        return CombatLayers.ToByte(a * damage * (float.IsFinite(mult) ? Math.Max(0, mult) : 0));
    }

    public float ArmorValue()
    {
        if (Armor == EquipType.None || DamageManage == null) return 0;
        var inv = DamageManage.GetComponent<CharacterInventory>();
        return inv?.WornArmor(Armor) ?? 0;
    }

    private void OnHit(object? arg)
    {
        if (arg is not DamagePackage pack) return;
        DamageManage ??= FindOwner();
        if (DamageManage != null)
        {
            byte damage = Scale(pack.Damage, DamageMult, ArmorValue());
            DamageManage.ApplyDamage(damage, pack.Direction, pack.ID, pack.Team);
        }
        CombatEvents.RaiseHit(World, pack, this);
        if (HitFX != null)
        {
            var fx = World.Templates.Instantiate(HitFX, pack.Position, MathUtil.LookRotation(pack.Normal, Vector3.UnitY));
            World.Destroy(fx, 3f);
        }
    }
}
