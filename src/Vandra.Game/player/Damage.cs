using Vandra.Engine.Networking;
using Vandra.Engine.Physics;
using Vandra.Game.Frontend;

namespace Vandra.Game.Player;

/// <summary>One hit: where, which way, how much and from whom.</summary>
public readonly record struct DamagePackage(Vector3 Position, Vector3 Direction, Vector3 Normal, byte Damage, int ID, byte Team, byte DamageType = 0);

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
    /// <summary>Server: when the last death happened on the server's clock.</summary>
    public float DiedAt { get; private set; } = float.NegativeInfinity;
    private bool _destroyScheduled;
    private int _painSeed = 1;

    public byte NetworkHP { get => HP; set => SetHP(value); }
    public byte NetworkTeam { get => Team; set => SetSyncVar(ref Team, value, 1); }
    public int NetworkNetID { get => NetID; set => SetSyncVar(ref NetID, value, 2); }
    public string NetworkUserID { get => UserID; set => SetSyncVar(ref UserID, Clean(value, 64), 3); }
    public string NetworkUserName { get => UserName; set => SetSyncVar(ref UserName, PlayerNames.Clean(value), 4); }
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
        vars.Add(4, static (DamageManager d) => ref d.UserName, maxLength: PlayerNames.MaxUnits);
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
        DiedAt = Time.time;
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

    /// <summary>Server: whether the match lets this object come back now, in that team.</summary>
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
