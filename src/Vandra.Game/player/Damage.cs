using Vandra.Engine.Networking;
using Vandra.Engine.Physics;

namespace Vandra.Game;

/// <summary>One hit: where, which way, how much and from whom.</summary>
public readonly record struct DamagePackage(Vector3 Position, Vector3 Direction, Vector3 Normal, byte Damage, int ID, byte Team, byte DamageType = 0);

/// <summary>Physics layers of the match and the masks built from them.</summary>
public static class CombatLayers
{
    public const int World = 0;
    public const int HitBox = 8;
    public const int Character = 9;
    public const int Item = 10;
    public const string SceneTag = "Scene";

    /// <summary>What shots and blasts can reach: the level and hit boxes (never the walking capsules).</summary>
    public static readonly LayerMask ShotMask = LayerMask.FromLayers(World, HitBox);
    /// <summary>What ground probes and drops stand on.</summary>
    public static readonly LayerMask GroundMask = LayerMask.FromLayer(World);

    /// <summary>Capsules ignore hit boxes (their own and others'); hit boxes touch nothing.</summary>
    public static void Setup(World world)
    {
        var p = PhysicsSystem.Of(world).Physics;
        if (!p.GetLayerCollision(Character, HitBox)) return;
        for (int i = 0; i < LayerMask.LayerCount; i++) p.SetLayerCollision(HitBox, i, false);
        p.SetLayerCollision(Character, Item, false);
    }

    /// <summary>Converts a scaled amount to a byte, saturating at 0 and 255.</summary>
    public static byte ToByte(float value) => !float.IsFinite(value) ? (value > 0 ? (byte)255 : (byte)0) : (byte)Math.Clamp((int)value, 0, 255);

    public static byte ToByte(int value) => (byte)Math.Clamp(value, 0, 255);
}

/// <summary>Whether this world may make sounds (the profile's sound switch).</summary>
public static class SoundGate
{
    public static bool On(World world) => world.FindObjectOfType<DataManager>()?.AudioOn ?? world.Prefs.GetInt(Common.ST_AudioOn, 1) == 1;

    public static void Play(AudioSource? source, AudioClip? clip, float volume = 1)
    {
        if (source == null || clip == null || !source.IsActiveAndEnabled || !On(source.World)) return;
        source.PlayOneShot(clip, volume);
    }
}

/// <summary>Owner identity of a damaging object (projectile, blast).</summary>
public class DamageBase : NetworkBehaviour
{
    public int OwnerID;
    public byte OwnerTeam;
    protected const int DamageBaseSyncCount = 2;

    public int NetworkOwnerID { get => OwnerID; set => SetSyncVar(ref OwnerID, value, 0); }
    public byte NetworkOwnerTeam { get => OwnerTeam; set => SetSyncVar(ref OwnerTeam, value, 1); }

    protected override void DeclareSyncVars(SyncVarSet vars)
    {
        vars.Add(0, static (DamageBase d) => ref d.OwnerID);
        vars.Add(1, static (DamageBase d) => ref d.OwnerTeam);
    }
}

/// <summary>
/// Health, team and identity of anything that can be hurt. Only the server changes health; death is
/// announced to every machine, the body is spawned once per life and respawn restores full health.
/// </summary>
public class DamageManager : NetworkBehaviour
{
    public const float DestroyDelay = 5f;
    protected const int DamageSyncCount = 6;

    public new bool IsAlive = true;
    public byte HP = 100;
    public byte HPmax = 100;
    public Template? DeadReplacement;
    public float DeadReplaceLifeTime = 180f;
    public bool DestroyOnDead = true;
    public AudioClip[] SoundPain = [];
    public AudioSource? Audiosource;
    public bool dieByLifeTime;
    public bool spectreThis;
    public byte Team;
    public int NetID = -1;
    public string UserID = "";
    public string UserName = "";
    public int LastHitByID = -1;
    public Vector3 directionHit;
    public byte lastHP;
    public bool alreadyDead;
    public bool isQuitting;
    /// <summary>Dead bodies spawned by this object (the last one, for tests and cameras).</summary>
    public GameObject? LastDeadBody { get; private set; }
    public int DeadBodiesSpawned { get; private set; }
    private bool _destroyScheduled;
    private int _painSeed = 1;

    public byte NetworkHP { get => HP; set => SetHP(value); }
    public byte NetworkTeam { get => Team; set => SetSyncVar(ref Team, value, 1); }
    public int NetworkNetID { get => NetID; set => SetSyncVar(ref NetID, value, 2); }
    public string NetworkUserID { get => UserID; set => SetSyncVar(ref UserID, Clean(value, 64), 3); }
    public string NetworkUserName { get => UserName; set => SetSyncVar(ref UserName, Clean(value, 32), 4); }
    public int NetworkLastHitByID { get => LastHitByID; set => SetSyncVar(ref LastHitByID, value, 5); }

    /// <summary>Strips the list separators and caps the length of a name-like text.</summary>
    public static string Clean(string? s, int max)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var sb = new System.Text.StringBuilder(Math.Min(s.Length, max));
        foreach (var ch in s)
        {
            if (sb.Length >= max) break;
            if (ch is ',' or '|' or '^' || char.IsControl(ch)) continue;
            sb.Append(ch);
        }
        return sb.ToString();
    }

    protected override void DeclareSyncVars(SyncVarSet vars)
    {
        vars.Add(0, static (DamageManager d) => ref d.HP, static (d, o, n) => d.OnHPChanged(o, n));
        vars.Add(1, static (DamageManager d) => ref d.Team);
        vars.Add(2, static (DamageManager d) => ref d.NetID);
        vars.Add(3, static (DamageManager d) => ref d.UserID, maxLength: 64);
        vars.Add(4, static (DamageManager d) => ref d.UserName, maxLength: 32);
        vars.Add(5, static (DamageManager d) => ref d.LastHitByID);
    }

    private void SetHP(byte value)
    {
        byte old = HP;
        SetSyncVar(ref HP, value, 0);
        // A dedicated server runs no hooks; it still needs the alive state.
        if (old != value && (IdentityInternalMissingOrServerOnly())) OnHPChanged(old, value);
    }

    private bool IdentityInternalMissingOrServerOnly() => Identity is not { IsSpawned: true } id || (id.IsServer && !id.IsClient);

    protected override void Start()
    {
        Audiosource ??= GetComponent<AudioSource>();
    }

    public override void OnStartClient()
    {
        if (HP == 0 && IsAlive) SetEnable(false); // late joiners see the dead disabled
    }

    protected override void Update()
    {
        if (HP > HPmax && (IsServer || Identity is not { IsSpawned: true })) NetworkHP = HPmax;
    }

    public virtual void DirectDamage(DamagePackage pack) => ApplyDamage(pack.Damage, pack.Direction, pack.ID, pack.Team);

    /// <summary>The entry point of every damage source.</summary>
    public virtual void ApplyDamage(byte damage, Vector3 direction, int attackerID, byte team)
    {
        directionHit = direction;
        DoApplyDamage(damage, direction, attackerID, team);
        if (SoundPain.Length > 0)
        {
            _painSeed = _painSeed * 1103515245 + 12345;
            SoundGate.Play(Audiosource, SoundPain[(int)((uint)_painSeed >> 16) % SoundPain.Length]);
        }
    }

    /// <summary>Server only: subtracts health without wrapping; the fatal hit records the attacker and announces the death.</summary>
    public virtual void DoApplyDamage(byte damage, Vector3 direction, int attackerID, byte team)
    {
        if (!IsServer) return;
        lastHP = HP;
        directionHit = direction;
        if (team != 0 && team == Team) return;
        if (HP == 0) return;
        if (damage < HP)
        {
            NetworkHP = (byte)(HP - damage);
            return;
        }
        NetworkHP = 0;
        NetworkLastHitByID = attackerID;
        AnnounceDeath(LastHitByID, NetID, "Kill");
    }

    /// <summary>Server: the death hooks of the server, the announcement to every client and the timed removal.</summary>
    protected void AnnounceDeath(int killer, int me, string killtype)
    {
        if (!IsServer) return;
        OnServerDeath(killer, me, killtype);
        if (IsClient) SendRpc(nameof(RpcODead), killer, me, killtype);
        else
        {
            SendRpc(nameof(RpcODead), killer, me, killtype);
            RunDeathHooks(killer, me, killtype);
        }
        if (DestroyOnDead && !_destroyScheduled)
        {
            _destroyScheduled = true;
            Invoke(() => { if (IsServer && Net != null && HP == 0) Net.Destroy(GameObject); }, DestroyDelay);
        }
    }

    [ClientRpc]
    private void RpcODead(int killer, int me, [NetMaxLength(16)] string killtype) => RunDeathHooks(killer, me, killtype);

    private void RunDeathHooks(int killer, int me, string killtype)
    {
        OnThisThingDead();
        OnKilled(killer, me, killtype);
    }

    /// <summary>Runs once on the server for every death, before the clients hear of it (scores, ranks, drops).</summary>
    protected virtual void OnServerDeath(int killer, int me, string killtype) { }

    protected virtual void OnHPChanged(byte oldHp, byte hp)
    {
        if (hp == 0) { if (IsAlive) SetEnable(false); }
        else if (hp >= HPmax && !IsAlive) SetEnable(true);
        if (!IsAlive && oldHp != 0 && !alreadyDead)
        {
            SpawnDeadBody();
            alreadyDead = true;
        }
        lastHP = oldHp;
    }

    public virtual void SetEnable(bool enable)
    {
        IsAlive = enable;
        foreach (var child in Transform.Children.ToArray()) child.GameObject.SetActive(enable);
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true)) r.Enabled = enable;
    }

    protected void SpawnDeadBody()
    {
        if (isQuitting || DeadReplacement == null || (Identity is { IsSpawned: true, IsClient: false })) return;
        var body = World.Templates.Instantiate(DeadReplacement, Transform.Position, Quaternion.Identity);
        body.Name = "DeadBody(" + GameObject.Name + ")";
        LastDeadBody = body;
        DeadBodiesSpawned++;
        OnDeadBodySpawned(body);
        CopyPose(Transform, body.Transform);
        foreach (var rb in body.GetComponentsInChildren<Rigidbody>(true)) rb.AddImpulse(directionHit * 5f);
        float life = DeadReplaceLifeTime;
        if (dieByLifeTime) { DeadReplaceLifeTime = 3f; life = 3f; }
        World.Destroy(body, life);
    }

    private static void CopyPose(Transform from, Transform to)
    {
        foreach (var child in from.Children)
        {
            var match = to.Find(child.GameObject.Name);
            if (match == null) continue;
            match.Position = child.Position;
            match.Rotation = child.Rotation;
            CopyPose(child, match);
        }
    }

    /// <summary>Asks the server to bring this object back with that team at that spawn point.</summary>
    public void ReSpawn(byte team, int spawner) => SendCommand(nameof(CmdRespawn), team, spawner);
    public void ReSpawn(int spawner) => ReSpawn(Team, spawner);

    [Command]
    private void CmdRespawn(byte team, int spawner)
    {
        if (HP != 0 || !RespawnAllowed(team)) return;
        ServerRespawn(team, spawner);
    }

    /// <summary>Server: full health, the team, then every client's respawn hooks.</summary>
    public void ServerRespawn(byte team, int spawner)
    {
        if (!IsServer || HP != 0) return;
        _destroyScheduled = false;
        CancelInvokes();
        NetworkTeam = team;
        OnServerRespawn(spawner);
        NetworkHP = HPmax;
        if (IsClient) SendRpc(nameof(RpcRespawn), team, spawner);
        else { SendRpc(nameof(RpcRespawn), team, spawner); OnRespawn(spawner); }
    }

    /// <summary>Whether the match lets this object come back in that team.</summary>
    protected virtual bool RespawnAllowed(byte team) => team == Team;

    protected virtual void OnServerRespawn(int spawner) { }

    [ClientRpc]
    private void RpcRespawn(byte team, int spawner)
    {
        if (!IsServer) { HP = HPmax; Team = team; if (!IsAlive) SetEnable(true); }
        OnRespawn(spawner);
    }

    public virtual void OnKilled(int killer, int me, string killtype) { }
    public virtual void OnThisThingDead() { }
    public virtual void OnRespawn(int spawner) { alreadyDead = false; }
    public virtual void OnDestroyed() { }
    public virtual void OnDeadBodySpawned(GameObject deadbody) { }

    public override void OnStopServer() { if (!isQuitting) OnDestroyed(); }

    protected override void OnDestroy()
    {
        isQuitting |= World.QuitRequested;
    }
}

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

/// <summary>A blast: every collider in reach is hit once per ray that crosses it, at full damage.</summary>
public sealed class Explosion : DamageBase
{
    public bool IgnoreTeam;
    public float Duration = 3f;
    public float Force = 100f;
    public float Radius = 30f;
    public byte Damage = 100;
    public string[] BlockerTag = [CombatLayers.SceneTag];
    private static readonly List<ColliderComponent> Overlaps = new();
    private static readonly List<SceneHit> Hits = new();

    protected override void Start()
    {
        Explode();
        World.Destroy(GameObject, Duration);
    }

    public void Explode()
    {
        var physics = PhysicsSystem.Of(World);
        var center = Transform.Position;
        CombatEvents.RaiseExplosion(World, center, Radius);
        physics.OverlapSphere(center, Radius, CombatLayers.ShotMask, Overlaps);
        var targets = Overlaps.ToArray();
        foreach (var c in targets)
        {
            if (!c) continue;
            var to = c.Transform.Position + c.Center - center;
            float d = to.Length();
            var dir = d > 1e-4f ? to / d : Vector3.UnitY;
            physics.RaycastAll(center, dir, d + 0.2f, CombatLayers.ShotMask, Hits);
            var hits = Hits.ToArray();
            foreach (var h in hits)
            {
                if (h.Collider == null || !h.Collider) continue;
                h.Collider.AttachedRigidbody?.AddExplosionForce(Force, center, Radius, 3f);
                var pack = new DamagePackage(h.Point, dir * Force, h.Normal, Damage, OwnerID, IgnoreTeam ? OwnerTeam : (byte)0);
                h.Collider.GameObject.SendMessage("OnHit", pack);
            }
        }
    }

    public bool IsBlocker(GameObject go) => Array.IndexOf(BlockerTag, go.Tag) >= 0;
}

/// <summary>Loot a dead non-player leaves behind.</summary>
public sealed class ItemDropAfterDead : Component
{
    public float DropRate = 1f;
    public ItemData[] Item = [];
    public int[] DropNum = [];
    public Vector3 Offset = new(0, 0.1f, 0);
    /// <summary>Draws of the drop; seeded per object so tests can fix it.</summary>
    public Random Rng = new(1);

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
        int r = Rng.Next(0, 100);
        if (r < (1 - DropRate) * 99) return null;
        int i = Rng.Next(0, Item.Length);
        int tx = (int)(Transform.LossyScale.X * 0.5f), tz = (int)(Transform.LossyScale.Z * 0.5f);
        var pos = Transform.Position + new Vector3(tx > 0 ? Rng.Next(-tx, tx) : 0, 0, tz > 0 ? Rng.Next(-tz, tz) : 0);
        if (PhysicsSystem.Of(World).Raycast(pos, -Vector3.UnitY, 1000, CombatLayers.GroundMask, out var hit)) pos = hit.Point + Offset;
        var net = GetComponent<NetworkIdentity>()?.Manager ?? NetworkManager.For(World);
        return GroundItem.RequestSpawnItem(net, Item[i], -1, DropNum[i], pos, Quaternion.Identity);
    }
}

/// <summary>What a shot did, for effects: the shooter, where it started, each pellet's direction and the points it hit.</summary>
public sealed record ShotInfo(DamageManager? Shooter, Vector3 Origin, IReadOnlyList<Vector3> Directions, IReadOnlyList<Vector3> HitPoints, int ItemIndex);

/// <summary>Hooks for effects and sounds: shots fired, reloads started, hits and blasts. Raised on every machine that replays them.</summary>
public static class CombatEvents
{
    public static event Action<World, ShotInfo>? ShotFired;
    public static event Action<World, DamageManager, int>? ReloadStarted;
    public static event Action<World, DamagePackage, HitMark>? HitAt;
    public static event Action<World, Vector3, float>? Exploded;

    internal static void RaiseShot(World w, ShotInfo s) { try { ShotFired?.Invoke(w, s); } catch (Exception ex) { Log.Exception(ex, "ShotFired"); } }
    internal static void RaiseReload(World w, DamageManager c, int item) { try { ReloadStarted?.Invoke(w, c, item); } catch (Exception ex) { Log.Exception(ex, "ReloadStarted"); } }
    internal static void RaiseHit(World w, DamagePackage p, HitMark m) { try { HitAt?.Invoke(w, p, m); } catch (Exception ex) { Log.Exception(ex, "HitAt"); } }
    internal static void RaiseExplosion(World w, Vector3 c, float r) { try { Exploded?.Invoke(w, c, r); } catch (Exception ex) { Log.Exception(ex, "Exploded"); } }

    internal static void ResetStatics() { ShotFired = null; ReloadStarted = null; HitAt = null; Exploded = null; }
}
