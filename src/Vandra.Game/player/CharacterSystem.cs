using System.Runtime.CompilerServices;
using Vandra.Engine.Networking;
using Vandra.Engine.Physics;
using Vandra.Game.Items;
using Vandra.Game.Match;
using Vandra.Game.Network;

namespace Vandra.Game.Player;

/// <summary>
/// A person in a match, player or fighter: movement through the motor, body states, position sync
/// with the server's checks, animation parameters, interaction, shooting relays and chat.
/// </summary>
public class CharacterSystem : DamageManager, ISaveableCharacter, ISpawnableCharacter
{
    int ISpawnableCharacter.NetID { get => NetID; set => NetworkNetID = value; }
    string ISpawnableCharacter.UserID => UserID;
    void ISpawnableCharacter.OnSpawned(Vector3 position) => PlaceAt(position);

    protected const int CharacterSyncCount = DamageSyncCount + 4;
    /// <summary>Fastest horizontal and vertical speeds the server accepts from an owner's position reports.</summary>
    public const float MaxSyncSpeed = 12f, MaxSyncFallSpeed = 25f, SyncSlack = 1.5f;
    public const int MaxChatLength = 120;

    public string CharacterKey = "";
    public CharacterInventory? inventory;
    public Animator? animator;
    public FPSRayActive? rayActive;
    public CapsuleController? controller;
    public CharacterMotor? Motor;
    public bool Sprint;
    public bool IsMine;
    public BodyStatePreset[] MovementPreset = [new BodyStatePreset()];
    public float CurrentMoveSpeed = 0.9f;
    public float CurrentMoveSpeedMax = 1.5f;
    public float TurnSpeed = 5;
    public byte MovementIndex;
    public Vector3 MoveVelocity;
    public float PrimaryWeaponDistance = 1;
    public int PrimaryItemType;
    public int AttackType;
    public byte Damage = 2;
    public float DamageLength = 1;
    public byte Penetrate = 1;
    public Vector3 DamageOffset = Vector3.UnitY;
    public AudioClip[] DamageSound = [];
    public AudioClip[] SoundIdle = [];
    public float SendRate = 5, FarSendRate = 0.5f, SyncDistance = 10;
    public bool isSeeAround = true;
    public float currentSendingRate;
    public bool isServerControl;
    public float spdMovAtkMult = 1;
    public Vector3 positionSync;
    public float rotationYSync;
    public Vector3 positionSyncTmp;
    public float rotationYSyncTmp;
    public Vector3 positionLastTrip, positionLate, positionInterpolate;
    public Quaternion rotationInterpolate = Quaternion.Identity;
    public float timeTmpsending, timeLastTrip, latencyTime;
    public Vector3 previousPosition;
    public float updateTimeTmp;
    public bool jumped;
    public float sidevel;
    /// <summary>Height of the eyes above the feet (shots and interaction rays start near it).</summary>
    public float EyeHeight = 1.5f;
    /// <summary>Sends with one arrival so far interpolate with t = 1.</summary>
    private int _arrivals;
    private Vector3 _lastAccepted;
    private float _lastAcceptTime;
    private bool _hasAccepted;
    private float _lastShotTime = float.NegativeInfinity;
    private float _lastChatTime = float.NegativeInfinity;
    private float _lastThrowTime = float.NegativeInfinity;
    /// <summary>Position corrections the server sent to the owner.</summary>
    public int Corrections { get; private set; }
    public int RefusedShots { get; private set; }

    /// <summary>The enabled characters of one world, in the order they appeared.</summary>
    private sealed class Roster { public readonly List<CharacterSystem> List = new(); }

    /// <summary>Every enabled character of a world, in the order they appeared.</summary>
    public static IReadOnlyList<CharacterSystem> All(World world) => world.Services.GetOrAdd<Roster>().List;

    public string NetworkCharacterKey { get => CharacterKey; set => SetSyncVar(ref CharacterKey, Clean(value, 64), DamageSyncCount); }
    public byte NetworkMovementIndex { get => MovementIndex; set => SetSyncVar(ref MovementIndex, value, DamageSyncCount + 1); }
    public Vector3 NetworkpositionSync { get => positionSync; set => SetSyncVar(ref positionSync, value, DamageSyncCount + 2); }
    public float NetworkrotationYSync { get => rotationYSync; set => SetSyncVar(ref rotationYSync, value, DamageSyncCount + 3); }

    protected override void DeclareSyncVars(SyncVarSet vars)
    {
        base.DeclareSyncVars(vars);
        vars.Add(DamageSyncCount, static (CharacterSystem c) => ref c.CharacterKey, maxLength: 64);
        vars.Add(DamageSyncCount + 1, static (CharacterSystem c) => ref c.MovementIndex);
        vars.Add(DamageSyncCount + 2, static (CharacterSystem c) => ref c.positionSync);
        vars.Add(DamageSyncCount + 3, static (CharacterSystem c) => ref c.rotationYSync);
    }

    // ISaveableCharacter
    string ISaveableCharacter.CharacterKey => CharacterKey;
    Vector3 ISaveableCharacter.Position { get => Transform.Position; set => PlaceAt(value); }
    byte ISaveableCharacter.HP { get => HP; set => NetworkHP = value; }
    byte ISaveableCharacter.HPmax => HPmax;
    ICharacterInventory? ISaveableCharacter.Inventory => inventory;
    ILivingNeeds? ISaveableCharacter.Needs => null;

    protected override void Awake()
    {
        CombatLayers.Setup(World);
        Motor = GetComponent<CharacterMotor>();
        controller = GetComponent<CapsuleController>();
        Audiosource = GetComponent<AudioSource>();
        animator = GetComponent<Animator>();
        rayActive = GetComponent<FPSRayActive>();
        inventory = GetComponent<CharacterInventory>();
        spdMovAtkMult = 1;
        ResetSync(Transform.Position, Transform.EulerAngles.Y);
        if (animator != null) animator.ApplyRootMotion = false;
    }

    protected override void OnEnable() { var l = World.Services.GetOrAdd<Roster>().List; if (!l.Contains(this)) l.Add(this); }
    protected override void OnDisable() => World.Services.GetOrAdd<Roster>().List.Remove(this);

    private void ResetSync(Vector3 pos, float yaw)
    {
        positionSync = pos; rotationYSync = yaw;
        positionSyncTmp = pos; rotationYSyncTmp = yaw;
        positionLastTrip = positionLate = positionInterpolate = pos;
        previousPosition = pos;
        _arrivals = 0;
    }

    /// <summary>Whether this machine moves the character (the owner, or the server for its fighters).</summary>
    public bool IsController => Identity is not { IsSpawned: true } || IsMine || (isServerControl && IsServer) || (IsServer && NetID == -1 && Owner == null);

    protected override void Update()
    {
        var now = Time.time;
        currentSendingRate = SendRate;
        IsMine = HasAuthority && NetID != -1 && Identity is { IsSpawned: true };
        if (now > updateTimeTmp + 1)
        {
            isSeeAround = AnyPlayerNear();
            updateTimeTmp = now;
        }
        if (!isSeeAround) currentSendingRate = FarSendRate;
        int mi = ClampedMovementIndex();
        if (Motor != null) { Motor.MovementIndex = mi; Motor.isEnabled = IsAlive && IsController; }
        animator?.SetInteger("BodyState", mi);

        // Receive side: a new reported pose starts a new interpolation leg.
        if (positionSyncTmp != positionSync || rotationYSyncTmp != rotationYSync)
        {
            positionLate = positionLastTrip;
            latencyTime = now - timeLastTrip;
            timeLastTrip = now;
            positionLastTrip = positionSync;
            positionInterpolate = Transform.Position;
            rotationInterpolate = Transform.Rotation;
            positionSyncTmp = positionSync; rotationYSyncTmp = rotationYSync;
            _arrivals++;
        }

        // Send side.
        if (Identity is { IsSpawned: true } && now > timeTmpsending + 1f / MathF.Max(0.01f, currentSendingRate))
        {
            // A seated rider is placed by its vehicle on every machine: nothing to report.
            if (IsAlive && IsController && Transform.Parent == null)
            {
                var pos = Transform.Position; float yaw = Transform.EulerAngles.Y;
                if (IsServer) { AcceptPose(pos, yaw); }
                else SendCommand(nameof(CmdUpdateTransform), pos, yaw);
            }
            timeTmpsending = now;
        }

        // Follow side.
        if (!IsController && Identity is { IsSpawned: true })
        {
            float t = _arrivals < 2 || latencyTime <= 1e-4f ? 1 : (now - timeLastTrip) / latencyTime;
            if (!float.IsFinite(t)) t = 1;
            var rot = MathUtil.FromEulerDegrees(new Vector3(0, rotationYSync, 0));
            if (Transform.Parent == null)
            {
                positionInterpolate = MathUtil.Lerp(positionLate, positionSync, t);
                Transform.Position = MathUtil.Lerp(Transform.Position, positionInterpolate, 0.6f);
            }
            rotationInterpolate = Quaternion.Slerp(Transform.Rotation, rot, Math.Clamp(t, 0, 1));
            Transform.Rotation = rotationInterpolate;
        }

        float dt = Time.deltaTime;
        if (Motor != null && Motor.isEnabled) MoveVelocity = Motor.velocity;
        else if (dt > 0) MoveVelocity = MathUtil.Lerp(MoveVelocity, (Transform.Position - previousPosition) / dt, dt * 30);
        previousPosition = Transform.Position;

        if (Transform.Parent != null)
        {
            MoveVelocity = Vector3.Zero;
            PlayMoveAnimation(0, 0);
        }
        else if (Motor == null || Motor.IsGrounded())
        {
            float f = Vector3.Dot(MoveVelocity, Transform.Forward);
            float sign = f < 0 ? -1 : 1;
            float magnitude = sign * MoveVelocity.Length();
            sidevel = MathUtil.Lerp(sidevel, Vector3.Dot(MoveVelocity, Transform.Right), dt * 20);
            PlayMoveAnimation(magnitude, sidevel);
        }
        base.Update();
    }

    private bool AnyPlayerNear()
    {
        var list = All(World);
        float r2 = SyncDistance * SyncDistance;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c != this && c.NetID != -1 && Vector3.DistanceSquared(c.Transform.Position, Transform.Position) <= r2) return true;
        }
        return NetID != -1; // players always report at the near rate; fighters slow down when alone
    }

    public int ClampedMovementIndex() => MovementIndex < MovementPreset.Length ? MovementIndex : 0;

    // Position sync --------------------------------------------------------------------------

    [Command]
    private void CmdUpdateTransform(Vector3 position, float yaw, NetworkConnection sender)
    {
        if (!IsAlive || !float.IsFinite(position.X + position.Y + position.Z) || !float.IsFinite(yaw) || MathF.Abs(yaw) > 1e5f) return;
        if (Transform.Parent != null) return; // seated: the vehicle places it; a report sent before boarding is stale
        if (_hasAccepted)
        {
            float dt = MathF.Max(Time.time - _lastAcceptTime, 0);
            var d = position - _lastAccepted;
            float horizontal = new Vector2(d.X, d.Z).Length();
            if (horizontal > MaxSyncSpeed * dt + SyncSlack || MathF.Abs(d.Y) > MaxSyncFallSpeed * dt + SyncSlack)
            {
                Corrections++;
                SendTarget(sender, nameof(TargetCorrectPosition), _lastAccepted);
                return;
            }
        }
        AcceptPose(position, MathUtil.Wrap360(yaw));
    }

    private void AcceptPose(Vector3 position, float yaw)
    {
        _lastAccepted = position;
        _lastAcceptTime = Time.time;
        _hasAccepted = true;
        NetworkpositionSync = position;
        NetworkrotationYSync = yaw;
    }

    [TargetRpc]
    private void TargetCorrectPosition(Vector3 position)
    {
        Transform.Position = position;
        Motor?.SetVelocitys(Vector3.Zero);
    }

    /// <summary>Server: puts the character at a position on every machine and makes it the new baseline of the checks.</summary>
    public void PlaceAt(Vector3 position)
    {
        Transform.Position = position;
        if (!IsServer) return;
        AcceptPose(position, Transform.EulerAngles.Y);
        SendRpc(nameof(RpcOnSpawned), position);
    }

    /// <summary>The owner announces where it is after spawning; only a position next to the accepted one is taken.</summary>
    public void OnSpawned() => SendCommand(nameof(CmdOnSpawned), Transform.Position);

    [Command]
    private void CmdOnSpawned(Vector3 position)
    {
        if (!float.IsFinite(position.X + position.Y + position.Z)) return;
        if (_hasAccepted && Vector3.Distance(position, _lastAccepted) > SyncSlack) position = _lastAccepted;
        PlaceAt(position);
    }

    [ClientRpc]
    private void RpcOnSpawned(Vector3 position)
    {
        Transform.Position = position;
        ResetSync(position, Transform.EulerAngles.Y);
        if (!IsServer) { positionSync = position; }
        Motor?.SetVelocitys(Vector3.Zero);
    }

    // Movement and state ---------------------------------------------------------------------

    public void Move(Vector3 directionVector)
    {
        if (Motor != null && Motor.IsActiveAndEnabled) Motor.inputMoveDirection = directionVector;
    }

    public void MoveTo(Vector3 dir) => Move(dir * GetCurrentMoveSpeed() * spdMovAtkMult);

    public void MoveToPosition(Vector3 position)
    {
        var d = position - Transform.Position;
        if (d.Length() > 1) d = Vector3.Normalize(d);
        d.Y = 0;
        float m = d.Length();
        if (m < 1e-5f) { Move(Vector3.Zero); return; }
        Move(Vector3.Normalize(d) * GetCurrentMoveSpeed() * m * spdMovAtkMult);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathUtil.LookRotation(d, Vector3.UnitY), Math.Clamp(Time.deltaTime * m * TurnSpeed, 0, 1));
    }

    public float GetCurrentMoveSpeed()
    {
        if (MovementPreset.Length == 0) return CurrentMoveSpeed;
        if (MovementIndex >= MovementPreset.Length) { if (IsServer) NetworkMovementIndex = 0; else MovementIndex = 0; }
        var p = MovementPreset[ClampedMovementIndex()];
        CurrentMoveSpeed = p.MoveSpeed;
        CurrentMoveSpeedMax = p.MoveSpeedMax;
        if (Sprint) CurrentMoveSpeed = p.MoveSpeedMax;
        return CurrentMoveSpeed;
    }

    public virtual void Jump()
    {
        if (Motor != null && Motor.IsGroundedTest() && !jumped)
        {
            animator?.SetTrigger("Jump");
            jumped = true;
            Motor.inputJump = true;
        }
        else jumped = false;
    }

    public void Sit()
    {
        if (Motor == null || Motor.IsGrounded())
            Sit((byte)((MovementIndex + 1) % Math.Max(1, MovementPreset.Length)));
    }

    public void Sit(byte state) => SendCommand(nameof(CmdChangeState), state);

    [Command]
    private void CmdChangeState(byte state)
    {
        if (state >= MovementPreset.Length) return;
        NetworkMovementIndex = state;
    }

    public virtual bool Reload()
    {
        var gun = inventory?.FPSEquipment;
        if (gun == null || !gun.Reload()) return false;
        animator?.SetTrigger("Reload");
        return true;
    }

    public void AttackAnimation(int attacktype) { AttackType = attacktype; SendCommand(nameof(CmdAttackAnimation), attacktype); }
    public void AttackAnimation() => SendCommand(nameof(CmdAttackAnimation), AttackType);

    private float _lastAttackAnimation = float.NegativeInfinity;

    [Command]
    private void CmdAttackAnimation(int attacktype)
    {
        if (Time.time - _lastAttackAnimation < 0.05f) return;
        _lastAttackAnimation = Time.time;
        SendRpc(nameof(RpcAttackAnimation), Math.Clamp(attacktype, 0, 64));
    }

    [ClientRpc]
    private void RpcAttackAnimation(int attacktype) => PlayAttackAnimation(true, attacktype);

    public virtual void PlayAttackAnimation(bool attacking, int attacktype)
    {
        if (animator == null) return;
        if (attacking) animator.SetTrigger("Shoot");
        animator.SetInteger("Shoot_Type", attacktype);
    }

    public virtual void PlayMoveAnimation(float magnitude, float side)
    {
        if (animator == null) return;
        animator.SetFloat("Velocity", magnitude);
        animator.SetFloat("SideVelocity", side);
    }

    private void OnEquipChanged(object? type)
    {
        if (type is int t) { AttackType = t; animator?.SetInteger("Shoot_Type", t); }
    }

    public override void SetEnable(bool enable)
    {
        if (Motor != null) { Motor.Reset(); Motor.Enabled = enable; }
        if (controller != null) controller.Enabled = enable;
        base.SetEnable(enable);
    }

    // Shooting --------------------------------------------------------------------------------

    /// <summary>A new seed for a shot from the world's generator: 1 to 255 (0 means straight); every machine traces the seed it is sent.</summary>
    public byte NextSeed() => (byte)World.Random.Range(1, 256);

    public Vector3 EyePosition => Transform.Position + new Vector3(0, EyeHeight, 0);

    /// <summary>Fires the held gun of catalogue index <paramref name="itemIndex"/>: the server checks it and every machine replays it.</summary>
    public void DoDamageByItemIndex(Vector3 origin, Vector3 direction, int itemIndex, byte seed) =>
        SendCommand(nameof(CmddoDamagebyItemIndex), origin, direction, itemIndex, seed);

    [Command]
    private void CmddoDamagebyItemIndex(Vector3 origin, Vector3 direction, int itemid, byte seed, NetworkConnection sender)
    {
        var gun = CheckShot(origin, ref direction, itemid);
        if (gun == null) { RefusedShots++; return; }
        // A remote shooter can't pick its spread: the server draws the seed, and keeps a straight shot (seed 0)
        // only for a gun that shoots straight when aimed.
        if (sender is { IsLocal: false } && (seed != 0 || gun.SpreadZoomMult > 0)) seed = NextSeed();
        _lastShotTime = Time.time;
        inventory?.ServerConsumeRound();
        if (!IsClient) doDamageByItem(origin, direction, itemid, seed);
        SendRpc(nameof(RpcdoDamagebyItemIndex), origin, direction, itemid, seed);
    }

    /// <summary>Server checks of a client's shot: alive, the held item, its rate, an origin at the eyes and a real direction.</summary>
    private WeaponStats? CheckShot(Vector3 origin, ref Vector3 direction, int itemid)
    {
        if (!IsAlive || inventory == null) return null;
        var held = inventory.HeldItem;
        if (held == null || held.ItemIndex != itemid || held.Weapon == null) return null;
        if (!inventory.ServerHasRound()) return null;
        if (Time.time - _lastShotTime < held.Weapon.FireRate * 0.8f) return null;
        if (!float.IsFinite(origin.X + origin.Y + origin.Z) || Vector3.Distance(origin, EyePosition) > 1.5f) return null;
        if (!float.IsFinite(direction.X + direction.Y + direction.Z) || direction.LengthSquared() < 1e-6f) return null;
        direction = Vector3.Normalize(direction);
        return held.Weapon;
    }

    [ClientRpc]
    private void RpcdoDamagebyItemIndex(Vector3 origin, Vector3 direction, int itemid, byte seed) => doDamageByItem(origin, direction, itemid, seed);

    private void doDamageByItem(Vector3 origin, Vector3 direction, int itemid, byte seed)
    {
        var item = ItemManager.GetItem(itemid);
        var w = item?.Weapon;
        if (w == null) return;
        doDamage(origin, direction, Math.Max((byte)1, w.BulletNum), w.Spread, seed, w.Damage, w.Distance, w.MaxPenetrate, NetID, Team, itemid);
    }

    /// <summary>Server only (fighters): a shot with explicit values; clients can't ask for it.</summary>
    public void DoDamage(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float distance, byte penetrate, int id, byte team)
    {
        if (!IsServer) return;
        if (!float.IsFinite(origin.X + origin.Y + origin.Z + direction.X + direction.Y + direction.Z + distance)) return;
        distance = Math.Clamp(distance, 0, 1000);
        if (!IsClient) doDamage(origin, direction, num, spread, seed, damage, distance, penetrate, id, team, -1);
        SendRpc(nameof(RpcdoDamage), origin, direction, new byte[] { num, spread, seed, damage, penetrate, team }, distance, id);
    }

    public void DoDamage() => DoDamage(Transform.Position + DamageOffset, Transform.Forward, 1, 0, 1, Damage, DamageLength, Penetrate, NetID, Team);

    [ClientRpc]
    private void RpcdoDamage(Vector3 origin, Vector3 direction, [NetMaxLength(6)] byte[] p, float distance, int id)
    {
        if (p.Length != 6) return;
        doDamage(origin, direction, p[0], p[1], p[2], p[3], distance, p[4], id, p[5], -1);
    }

    private void doDamage(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float distance, byte penetrate, int id, byte team, int itemIndex)
    {
        if (rayActive == null) return;
        var dirs = new List<Vector3>(num);
        var hits = new List<Vector3>();
        bool hit = rayActive.ShootRay(origin, direction, num, spread, seed, damage, distance, penetrate, id, team, dirs, hits);
        if (hit && DamageSound.Length > 0) SoundGate.Play(Audiosource, DamageSound[seed % DamageSound.Length]);
        CombatEvents.RaiseShot(World, new ShotInfo(this, origin, dirs, hits, itemIndex));
        GameObject.SendMessage("OnShotFired", dirs);
        if (!IsMine && itemIndex >= 0)
        {
            var item = ItemManager.GetItem(itemIndex);
            if (item?.Weapon != null) SoundGate.Play(Audiosource, item.Weapon.SoundFire);
        }
    }

    // Throwing -------------------------------------------------------------------------------

    public void RequestThrowObject(Vector3 position, Quaternion rotation, string itemID, Vector3 force) =>
        SendCommand(nameof(CmdRequestThrowObject), position, rotation, itemID, force);

    [Command]
    private void CmdRequestThrowObject(Vector3 position, Quaternion rotation, [NetMaxLength(16)] string itemID, Vector3 force)
    {
        if (!IsAlive || inventory == null || Net == null) return;
        var item = ItemManager.GetItemDataByID(itemID);
        var t = item?.Throw;
        if (item == null || t == null || t.Projectile.Length == 0) return;
        if (!float.IsFinite(position.X + position.Y + position.Z + force.X + force.Y + force.Z)) return;
        if (Vector3.Distance(position, EyePosition) > 2f) return;
        if (force.Length() > MathF.Max(t.Force1, t.Force2) + 0.01f) return;
        if (Time.time - _lastThrowTime < MathF.Max(t.FireRate, 0.5f)) return;
        if (!inventory.RemoveItem(item, 1)) return;
        _lastThrowTime = Time.time;
        var template = World.Templates.Get(t.Projectile);
        if (template == null) return;
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-6f) rotation = Quaternion.Identity;
        var go = Net.Spawn(template, position, Quaternion.Normalize(rotation));
        var db = go.GetComponent<DamageBase>();
        if (db != null) { db.NetworkOwnerID = NetID; db.NetworkOwnerTeam = Team; }
        var rb = go.GetComponent<Rigidbody>();
        if (rb != null)
        {
            // The body was made where the template was built: put it where the object now is.
            rb.Teleport(go.Transform.Position, go.Transform.Rotation);
            rb.AddImpulse(force);
        }
    }

    // Interaction ----------------------------------------------------------------------------

    /// <summary>Asks the server to use what lies on a short ray from the eyes.</summary>
    public void Interactive(Vector3 origin, Vector3 direction)
    {
        SendCommand(nameof(CmdInteractive), origin, direction);
        rayActive?.ActiveLocalRay(origin, direction);
    }

    [Command]
    private void CmdInteractive(Vector3 origin, Vector3 direction)
    {
        if (!IsAlive || rayActive == null || !float.IsFinite(origin.X + origin.Y + origin.Z + direction.X + direction.Y + direction.Z)) return;
        if (Vector3.Distance(origin, EyePosition) > 1.5f) return;
        rayActive.ActiveRay(origin, direction);
    }

    /// <summary>Asks the server to use a networked object directly (pick-up by the item list).</summary>
    public void Interactive(GameObject target)
    {
        var id = target.GetComponent<NetworkIdentity>();
        if (id != null) SendCommand(nameof(CmdDirectObjectInteractive), id.NetId);
    }

    [Command]
    private void CmdDirectObjectInteractive(uint netId)
    {
        if (!IsAlive || Net == null) return;
        var target = Net.FindIdentity(netId);
        if (target == null || Vector3.Distance(target.Transform.Position, Transform.Position) > 3f) return;
        target.GameObject.SendMessage("Pickup", this);
    }

    // Saves -----------------------------------------------------------------------------------

    private float _lastSaveTime = float.NegativeInfinity;

    /// <summary>What the server knows of this character, as a save record keyed by its own synchronised fields.</summary>
    public PlayerSaveData BuildSaveData() => new()
    {
        UID = UserID,
        PlayerName = UserName,
        CharacterKey = CharacterKey,
        ItemData = inventory?.GetItemDataText() ?? "",
        EquipData = inventory?.GenStickerTextData() ?? "",
        FPSItemIndex = inventory?.HeldIndex ?? -1,
        Position = PlayerSave.PositionText(Transform.Position),
        LevelName = World.Scenes.ActiveSceneName,
        Health = HP,
    };

    /// <summary>Saves this character: the server writes what it holds; a client asks the server to.</summary>
    public void SaveCharacterData(bool saveToHost)
    {
        if (IsServer) ServerSaveCharacterData();
        else SendCommand(nameof(CmdSaveCharacterData), PlayerSave.PlayerSaveDataText(BuildSaveData()));
    }

    [Command]
    private void CmdSaveCharacterData([NetMaxLength(PlayerSave.MaxSaveTextLength)] string savedata)
    {
        if (Time.time - _lastSaveTime < 1f || PlayerSave.GetSaveDataFromText(savedata) == null) return;
        ServerSaveCharacterData();
    }

    /// <summary>Server: writes the save under the key made of the character's own user id, scene, preset key and name.</summary>
    public bool ServerSaveCharacterData()
    {
        var ps = World.FindObjectOfType<PlayerSave>();
        if (!IsServer || ps == null || UserID.Length == 0 || !IsAlive) return false;
        _lastSaveTime = Time.time;
        ps.WriteData(BuildSaveData());
        return true;
    }

    /// <summary>Restores this character's save: through the server, which applies what it stored.</summary>
    public void LoadCharacterData(bool saveToHost) => SendCommand(nameof(CmdGetSaveData));

    [Command]
    private void CmdGetSaveData(NetworkConnection sender)
    {
        var ps = World.FindObjectOfType<PlayerSave>();
        if (ps == null || UserID.Length == 0 || Time.time - _lastSaveTime < 1f) return;
        _lastSaveTime = Time.time;
        var data = ps.ReadData(ps.SaveSuffix(UserID, CharacterKey, UserName));
        if (data.UID != UserID || data.ItemData.Length == 0) return;
        inventory?.SetItemsFromText(data.ItemData);
        if (data.Health > 0) NetworkHP = Math.Min(data.Health, HPmax);
        var p = data.Position.Split(',');
        if (p.Length >= 3 && float.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            && float.TryParse(p[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            && float.TryParse(p[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var z) && float.IsFinite(x + y + z))
            PlaceAt(new Vector3(x, y, z));
        SendTarget(sender, nameof(TargetGetData), PlayerSave.PlayerSaveDataText(data));
    }

    [TargetRpc]
    private void TargetGetData([NetMaxLength(PlayerSave.MaxSaveTextLength)] string data) => GameObject.SendMessage("OnSaveDataLoaded", data);

    /// <summary>Server: forgets this character's save (its death ends it).</summary>
    public void RemoveCharacterData()
    {
        var ps = World.FindObjectOfType<PlayerSave>();
        if (IsServer && ps != null && UserID.Length > 0) ps.DeleteSave(UserID, CharacterKey, UserName);
    }

    // Chat -----------------------------------------------------------------------------------

    public void SendChat(string text) => SendCommand(nameof(CmdSendMessage), text);

    [Command]
    private void CmdSendMessage([NetMaxLength(MaxChatLength)] string text)
    {
        if (Time.time - _lastChatTime < 0.5f) return;
        _lastChatTime = Time.time;
        var body = EscapeMarkup(text.Length > MaxChatLength ? text[..MaxChatLength] : text).Replace('\n', ' ');
        var who = UserName.Length > 0 ? UserName : "N/A";
        SendRpc(nameof(RpcGotMessage), EscapeMarkup(who) + ": " + body);
    }

    public static string EscapeMarkup(string s) => s.Replace("<", "\u2039").Replace(">", "\u203A");

    [ClientRpc]
    private void RpcGotMessage([NetMaxLength(200)] string text) => NetworkGameplayManager.Of(World)?.AppendChat(text);
}

/// <summary>The one leaf class of players and fighters: pills, healing and the match's death, kill-credit and respawn hooks.</summary>
public sealed class PlayerCharacter : CharacterSystem, ICharacterGameplayPart
{
    public byte Pill;
    public byte PillMax = 100;
    public byte RegetRate = 1;
    /// <summary>Point the spectator camera at the body when the local character dies.</summary>
    public bool SpectreOnDead = true;
    /// <summary>Largest pill or heal amount one command may carry, and the seconds between two.</summary>
    public const int MaxUseAmount = 100;
    public const float UseInterval = 0.5f;
    private float _lastUse = float.NegativeInfinity;

    public byte NetworkPill { get => Pill; set => SetSyncVar(ref Pill, value, CharacterSyncCount); }

    protected override void DeclareSyncVars(SyncVarSet vars)
    {
        base.DeclareSyncVars(vars);
        vars.Add(CharacterSyncCount, static (PlayerCharacter c) => ref c.Pill);
    }

    protected override void Start()
    {
        animator?.SetInteger("Shoot_Type", AttackType);
        InvokeRepeating(pillUpdate, 1, 1);
        base.Start();
    }

    public void UsePill(byte num) => SendCommand(nameof(CmdUsepill), num);
    public void UseHeal(byte num) => SendCommand(nameof(CmdUseheal), num);

    // Pills and heals come from what the server consumed (items, food); a remote client can't ask for them.
    [Command]
    private void CmdUsepill(byte num, NetworkConnection sender)
    {
        if (!sender.IsLocal || !RateOk()) return;
        ServerAddPill(num);
    }

    [Command]
    private void CmdUseheal(byte num, NetworkConnection sender)
    {
        if (!sender.IsLocal || !RateOk()) return;
        ServerHeal(num);
    }

    private bool RateOk()
    {
        if (Time.time - _lastUse < UseInterval) return false;
        _lastUse = Time.time;
        return true;
    }

    /// <summary>Server: adds pain-killer ticks, capped at <see cref="PillMax"/>; nothing for the dead.</summary>
    public void ServerAddPill(int num)
    {
        if (!IsServer || !IsAlive || HP == 0 || num <= 0) return;
        NetworkPill = (byte)Math.Min(Pill + Math.Min(num, MaxUseAmount), PillMax);
    }

    /// <summary>Server: heals, capped at full health; the dead stay dead.</summary>
    public void ServerHeal(int num)
    {
        if (!IsServer || !IsAlive || HP == 0 || num <= 0) return;
        NetworkHP = (byte)Math.Min(HP + Math.Min(num, MaxUseAmount), HPmax);
    }

    public void pillUpdate()
    {
        if (!IsServer || Pill == 0 || !IsAlive || HP == 0) return;
        if (HP < HPmax) NetworkHP = (byte)Math.Min(HPmax, HP + RegetRate);
        NetworkPill = (byte)(Pill - 1);
    }

    public override void DoApplyDamage(byte damage, Vector3 direction, int attackerID, byte team)
    {
        var match = NetworkGameplayManager.Of(World);
        if (match != null && !match.IsBattleStart) return;
        base.DoApplyDamage(damage, direction, attackerID, team);
    }

    protected override bool RespawnAllowed(byte team)
    {
        var match = NetworkGameplayManager.Of(World);
        return match?.AllowsTeam(team, Team) ?? team == Team;
    }

    protected override void OnServerDeath(int killer, int me, string killtype)
    {
        var match = NetworkGameplayManager.Of(World);
        if (match != null)
        {
            if (NetID != -1 && Owner != null) match.PlayerKilled(Owner, this);
            match.scoreManager?.ServerScoreUpdate(LastHitByID, NetID, 1);
        }
        if (NetID != -1) RemoveCharacterData();
        GetComponent<CharacterItemDroper>()?.DropItem();
        GetComponent<ItemDropAfterDead>()?.DropItem();
    }

    protected override void OnServerRespawn(int spawner)
    {
        PlaceAt(PlayerManager.FindASpawnPoint(World, spawner));
        inventory?.SetupStarterItem();
    }

    public override void OnRespawn(int spawner)
    {
        GameObject.SendMessage("Respawn");
        base.OnRespawn(spawner);
    }

    public override void OnDeadBodySpawned(GameObject deadbody)
    {
        if (IsMine && SpectreOnDead) GameObject.SendMessage("OnSpectate", deadbody);
        base.OnDeadBodySpawned(deadbody);
    }

    public override void OnDestroyed()
    {
        if (IsServer && NetID != -1) NetworkGameplayManager.Of(World)?.playersManager?.RemovePlayer(NetID);
        base.OnDestroyed();
    }
}
