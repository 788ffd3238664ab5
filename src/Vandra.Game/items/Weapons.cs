using Vandra.Engine.Physics;
using Vandra.Game.Content;
using Vandra.Game.Player;

namespace Vandra.Game.Items;

/// <summary>
/// The generator of shot spread: a small xorshift seeded from one byte, the same on every machine.
/// </summary>
public struct ShotRandom
{
    private uint _state;

    public ShotRandom(byte seed)
    {
        uint s = (uint)seed * 0x9E3779B1u ^ 0x85EBCA6Bu;
        _state = s == 0 ? 0x6D2B79F5u : s;
    }

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>An integer in [-range, range); 0 when range is 0.</summary>
    public int Range(int range) => range <= 0 ? 0 : (int)(NextUInt() % (uint)(2 * range)) - range;

    /// <summary>The pellet directions of one shot: seed 0 or spread 0 shoots straight.</summary>
    public static void Pellets(Vector3 direction, int num, int spread, byte seed, List<Vector3> result)
    {
        result.Clear();
        var rng = new ShotRandom(seed);
        int s = seed == 0 ? 0 : spread;
        for (int i = 0; i < Math.Max(1, num); i++)
            result.Add(direction + new Vector3(rng.Range(s), rng.Range(s), rng.Range(s)) * 0.001f);
    }
}

/// <summary>Shot, melee and interaction rays of a character.</summary>
public sealed class FPSRayActive : Component, ICharacterGameplayPart
{
    public string[] IgnoreTag = ["Player"];
    public string[] DestroyerTag = ["Finish", CombatLayers.SceneTag];
    public const float DefaultInteractDistance = 3f;
    public float InteractDistance = DefaultInteractDistance;
    private readonly List<SceneHit> _hits = new();
    private readonly List<Vector3> _dirs = new();
    private readonly List<ColliderComponent> _overlaps = new();
    private readonly List<SceneHit> _delivering = new();

    /// <summary>Casts the pellets of a shot and sends "OnHit" to what they reach; true when anything was hit.</summary>
    public bool ShootRay(Vector3 origin, Vector3 direction, int num, int spread, byte seed, byte damage, float size, int hitmax, int id, byte team,
        List<Vector3>? directionsOut = null, List<Vector3>? hitsOut = null)
    {
        var physics = PhysicsSystem.Of(World);
        var root = Transform.Root;
        bool any = false;
        ShotRandom.Pellets(direction, num, spread, seed, _dirs);
        foreach (var d in _dirs)
        {
            directionsOut?.Add(d);
            physics.RaycastAll(origin, d, size, CombatLayers.ShotMask, _hits);
            int delivered = 0;
            // "OnHit" handlers may cast rays of their own (into _hits): the pellet's hits are delivered from a copy.
            _delivering.Clear();
            _delivering.AddRange(_hits);
            for (int i = 0; i < _delivering.Count; i++)
            {
                var h = _delivering[i];
                var col = h.Collider;
                if (col == null || !col) continue;
                var go = col.GameObject;
                if (Array.IndexOf(IgnoreTag, go.Tag) >= 0 || go == GameObject || go.Transform.Root == root) continue;
                var pack = new DamagePackage(h.Point, d, h.Normal, damage, id, team);
                go.SendMessage("OnHit", pack);
                hitsOut?.Add(h.Point);
                any = true;
                delivered++;
                if (delivered >= Math.Max(1, hitmax) || Array.IndexOf(DestroyerTag, go.Tag) >= 0) break;
            }
            _delivering.Clear();
        }
        return any;
    }

    /// <summary>Melee swing: hits every collider in reach within the cone of <paramref name="dot"/>.</summary>
    public bool Overlap(Vector3 origin, Vector3 forward, byte damage, float size, float dot, int id, byte team)
    {
        bool any = false;
        foreach (var c in Select(origin, forward, size, dot))
        {
            var n = Vector3.Normalize(c.Transform.Position - origin);
            c.GameObject.SendMessage("OnHit", new DamagePackage(c.Transform.Position, forward, n, damage, id, team));
            any = true;
        }
        return any;
    }

    public bool OverlapTest(Vector3 origin, Vector3 forward, float size, float dot) => Select(origin, forward, size, dot).Count > 0;

    private List<ColliderComponent> Select(Vector3 origin, Vector3 forward, float size, float dot)
    {
        var result = new List<ColliderComponent>();
        PhysicsSystem.Of(World).OverlapSphere(origin, size, CombatLayers.ShotMask, _overlaps);
        var root = Transform.Root;
        foreach (var c in _overlaps)
        {
            if (c.GameObject == GameObject || c.Transform.Root == root) continue;
            var to = c.Transform.Position - origin;
            if (to.LengthSquared() < 1e-8f || Vector3.Dot(Vector3.Normalize(to), forward) >= dot) result.Add(c);
        }
        return result;
    }

    /// <summary>
    /// Sends a message to what a short ray meets, nearest first, up to and including the first solid
    /// thing: nothing behind a wall or a floor is reached. A direction that is not a real one sends nothing.
    /// </summary>
    private void SendAlong(Vector3 origin, Vector3 direction, string message, object? arg)
    {
        if (!Aim.Finite(origin) || !Aim.TryUnit(direction, out direction)) return;
        PhysicsSystem.Of(World).RaycastAll(origin, direction, InteractDistance, CombatLayers.InteractMask, _hits, true);
        foreach (var h in _hits.ToArray())
        {
            if (h.Collider == null || !h.Collider) continue;
            h.Collider.GameObject.SendMessageUpwards(message, arg);
            if (!h.Collider.IsTrigger) break;
        }
    }

    public void ActiveRay(Vector3 origin, Vector3 direction) => SendAlong(origin, direction, "Pickup", GetComponent<CharacterSystem>());
    public void ActiveLocalRay(Vector3 origin, Vector3 direction) => SendAlong(origin, direction, "PickupLocal", GetComponent<CharacterSystem>());
    public void CheckingRay(Vector3 origin, Vector3 direction) => SendAlong(origin, direction, "GetInfo", null);
}

/// <summary>Base of what a character holds in the hands on the machine that controls it.</summary>
public abstract class FPSItemEquipment : Component
{
    public string ItemID = "";
    public int ItemIndex = -1;
    public string Info = "";
    public bool OnFire1, OnFire2;
    public bool IsVisible = true;
    public CharacterSystem? character;
    public CharacterInventory? inventory;
    public ItemData? Item;
    public float timeTemp = float.NegativeInfinity;
    /// <summary>Aim direction of the holder; the controls set it, the character's facing otherwise.</summary>
    public Vector3? AimDirection;

    public virtual void Trigger() => OnFire1 = true;
    public virtual void Trigger2() => OnFire2 = true;
    public virtual void OnTriggerRelease() => OnFire1 = false;
    public virtual void OnTrigger2Release() => OnFire2 = false;
    public virtual bool Reload() => true;
    public virtual void ReloadComplete() { }
    public virtual void OnAction() { }
    public void SetItemID(string id) => ItemID = id;

    private bool? _shown;

    /// <summary>Shows or hides the item's models; called every frame, it touches them only on a change.</summary>
    public void Hide(bool visible)
    {
        if (_shown == visible) return;
        _shown = visible;
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true)) r.Enabled = visible;
    }

    protected Vector3 PointerPosition => character?.EyePosition ?? Transform.Position;
    protected Vector3 PointerForward
    {
        get
        {
            var d = AimDirection ?? character?.Transform.Forward ?? Transform.Forward;
            return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.UnitZ;
        }
    }

    protected void BaseSetup(CharacterSystem c, CharacterInventory inv, ItemData item)
    {
        character = c; inventory = inv; Item = item; ItemID = item.ItemID; ItemIndex = item.ItemIndex;
    }
}

/// <summary>A gun in the hands: fire rate, semi-automatic triggers, magazine and reloads; each shot goes through the server.</summary>
public sealed class FPSWeaponEquipment : FPSItemEquipment
{
    public WeaponStats Stats = new();
    public int Ammo;
    public int AmmoHave;
    public bool reloading;
    public float spreadmult = 1;
    public bool Zooming;
    private float _reloadEnds;
    /// <summary>The holder's look controls (the local player's), or null for a character without them.</summary>
    private IWeaponControls? _controls;
    /// <summary>Shots fired by this gun (local count, for effects and tests).</summary>
    public int ShotsFired { get; private set; }

    public void Setup(CharacterSystem c, CharacterInventory inv, ItemData item, int ammo)
    {
        BaseSetup(c, inv, item);
        Stats = item.Weapon!;
        Ammo = Math.Max(0, ammo);
        c.PrimaryWeaponDistance = Stats.Distance;
        c.GameObject.SendMessage("OnEquipChanged", Stats.UsingType);
        _controls = c.GetComponent<IWeaponControls>();
        _controls?.ResetZoom();
    }

    /// <summary>
    /// One reload step: adds min(space, clip, reserve) rounds; returns the new magazine count and the
    /// rounds taken from the reserve.
    /// </summary>
    public static int ReloadStep(int ammo, int ammoMax, int clipSize, int reserve, out int used)
    {
        used = 0;
        int need = Math.Min(ammoMax - ammo, Math.Max(1, clipSize));
        if (need <= 0 || reserve < 1) return ammo;
        need = Math.Min(need, reserve);
        used = need;
        return ammo + need;
    }

    private ItemData? AmmoItem => ItemManager.GetItemDataByID(Stats.ItemUsed);

    public override void Trigger()
    {
        if (!Stats.HoldFire && OnFire1) return;
        if (character != null && Time.time >= timeTemp + Stats.FireRate && !reloading)
        {
            if (Shoot()) timeTemp = Time.time;
        }
        OnFire1 = true;
    }

    /// <summary>The secondary action: with look controls it toggles the scope; without (fighters) the scope is up while it is held.</summary>
    public override void Trigger2()
    {
        if (_controls != null) { _controls.Zoom(Stats.FOVZoom, Stats.AimPosition); Zooming = _controls.IsZooming; }
        else Zooming = true;
        base.Trigger2();
    }

    public override void OnTrigger2Release()
    {
        if (_controls == null) Zooming = false;
        base.OnTrigger2Release();
    }

    private bool Shoot()
    {
        if (Ammo <= 0 && !Stats.InfinityAmmo) { SoundGate.Play(character?.Audiosource, SoundBank.Get("empty")); return false; }
        character!.AttackType = Stats.UsingType;
        OnAction();
        return true;
    }

    public override void OnAction()
    {
        if (reloading || (Ammo < 1 && !Stats.InfinityAmmo)) return;
        if (!Stats.InfinityAmmo) Ammo--;
        ShotsFired++;
        byte seed = spreadmult <= 0 ? (byte)0 : character!.NextSeed();
        if (IsVisible) SoundGate.Play(character!.Audiosource, Stats.SoundFire);
        character!.animator?.SetTrigger("Shoot");
        character.DoDamageByItemIndex(PointerPosition, PointerForward, ItemIndex, seed);
        _controls?.Kick(Stats.KickPower);
    }

    /// <summary>
    /// Starts a reload: the server runs it on its own clock and fills the magazine step by step; this
    /// gun follows with the same step times and fires again only when it is done.
    /// </summary>
    public override bool Reload()
    {
        _reloadReserve = Stats.InfinityAmmo || AmmoItem == null ? int.MaxValue : AmmoHave;
        if (!BeginStep()) return false;
        inventory?.RequestReload();
        return true;
    }

    // The reserve as it was when the reload began: the server takes from it step by step, this gun
    // counts the same steps from the same start.
    private int _reloadReserve;

    private bool BeginStep()
    {
        if (reloading || Ammo >= Stats.AmmoMax) return false;
        if (_reloadReserve < 1) return false;
        reloading = true;
        _reloadEnds = Time.time + Stats.ReloadStepTime;
        SoundGate.Play(character?.Audiosource, SoundBank.Get("reload"));
        if (character != null) CombatEvents.RaiseReload(World, character, ItemIndex);
        character?.animator?.SetTrigger("Reload");
        return true;
    }

    public override void ReloadComplete()
    {
        int next = ReloadStep(Ammo, Stats.AmmoMax, Stats.ClipSize, _reloadReserve, out int used);
        reloading = false;
        if (next == Ammo) return;
        Ammo = next;
        if (_reloadReserve != int.MaxValue) _reloadReserve -= used;
        AmmoHave = Math.Max(0, AmmoHave - used);
        // The server goes on with the next step by itself.
        if (Ammo < Stats.AmmoMax) BeginStep();
    }

    protected override void Update()
    {
        if (inventory != null && AmmoItem != null) AmmoHave = inventory.GetItemNum(AmmoItem);
        if (reloading && Time.time >= _reloadEnds) ReloadComplete();
        if (!reloading && Ammo < 1 && !Stats.InfinityAmmo) Reload();
        if (_controls != null)
        {
            _controls.SetHideWhenScoping(Stats.HideWhenZoom);
            Zooming = _controls.IsZooming;
        }
        spreadmult = Stats.HideWhenZoom && Zooming ? Stats.SpreadZoomMult : 1;
        Hide(!(Stats.HideWhenZoom && Zooming));
        UpdateInfo();
    }

    // The ammunition text, rebuilt only when a count changes.
    private int _infoAmmo = -1, _infoHave = -1;
    private void UpdateInfo()
    {
        if (Stats.InfinityAmmo) { Info = "0/0"; return; }
        if (Ammo == _infoAmmo && AmmoHave == _infoHave && Info.Length > 0) return;
        _infoAmmo = Ammo; _infoHave = AmmoHave;
        Info = Ammo.ToString(CultureInfo.InvariantCulture) + "/" + AmmoHave.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>A thrown item in the hands: asks the server to spawn its projectile with the throw force.</summary>
public sealed class FPSItemThrow : FPSItemEquipment
{
    public ThrowStats Stats = new();
    public int throwType;

    public void Setup(CharacterSystem c, CharacterInventory inv, ItemData item) { BaseSetup(c, inv, item); Stats = item.Throw!; }

    public override void Trigger() { Fire(0, OnFire1); OnFire1 = true; }
    public override void Trigger2() { Fire(1, OnFire2); OnFire2 = true; }

    private void Fire(int type, bool held)
    {
        if (!Stats.HoldFire && held) return;
        if (character == null || Time.time < timeTemp + Stats.FireRate) return;
        if (inventory != null && Item != null && !inventory.CheckItem(Item, 1)) return;
        throwType = type;
        timeTemp = Time.time;
        OnAction();
    }

    public override void OnAction()
    {
        if (character == null) return;
        var f = PointerForward;
        var pos = PointerPosition + f;
        character.RequestThrowObject(pos, MathUtil.LookRotation(f, Vector3.UnitY), ItemID, f * (throwType == 0 ? Stats.Force1 : Stats.Force2));
        character.animator?.SetTrigger("Shoot");
    }
}

/// <summary>A consumable in the hands: the trigger uses one.</summary>
public sealed class FPSItemUsing : FPSItemEquipment
{
    public float FireRate = 1f;

    public void Setup(CharacterSystem c, CharacterInventory inv, ItemData item) => BaseSetup(c, inv, item);

    public override void Trigger()
    {
        if (!OnFire1 && inventory != null && Time.time >= timeTemp + FireRate)
        {
            timeTemp = Time.time;
            OnAction();
        }
        OnFire1 = true;
    }

    public override void OnAction()
    {
        if (inventory == null) return;
        int index = inventory.Items.FindIndex(c => c.Item?.ItemID == ItemID);
        if (index >= 0) inventory.UseItem(index);
    }
}
