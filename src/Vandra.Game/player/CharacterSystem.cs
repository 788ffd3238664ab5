using Vandra.Engine.Networking;
using Vandra.Engine.Physics;
using Vandra.Game.Items;

namespace Vandra.Game.Player;

/// <summary>
/// A person in a match, player or fighter. This part holds the character's fields, its synchronised
/// state and the order of its per-frame work; movement and the position relay, animation values, shots
/// and throws, interaction, saves and chat each have their own file.
/// </summary>
public partial class CharacterSystem : DamageManager, IPoseSynced
{
    protected const int CharacterSyncCount = DamageSyncCount + 2;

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
    /// <summary>Height of the eyes above the feet in the current body state (the motor preset's camera offset); shots and interaction rays start there.</summary>
    public float EyeHeight => CurrentMotorPreset.FPSCamOffset.Y;

    /// <summary>The enabled characters of one world, in the order they appeared.</summary>
    private sealed class Roster { public readonly List<CharacterSystem> List = new(); }

    /// <summary>Every enabled character of a world, in the order they appeared.</summary>
    public static IReadOnlyList<CharacterSystem> All(World world) => world.Services.GetOrAdd<Roster>().List;

    public string NetworkCharacterKey { get => CharacterKey; set => SetSyncVar(ref CharacterKey, Clean(value, 64), DamageSyncCount); }
    public byte NetworkMovementIndex { get => MovementIndex; set => SetSyncVar(ref MovementIndex, value, DamageSyncCount + 1); }
    /// <summary>The reported pose travels on the pose stream (each client at its own rate), not in the reliable state.</summary>
    Vector3 IPoseSynced.SyncedPosition => positionSync;
    float IPoseSynced.SyncedYaw => rotationYSync;
    void IPoseSynced.ApplySyncedPose(Vector3 position, float yaw) { positionSync = position; rotationYSync = yaw; }

    protected override void DeclareSyncVars(SyncVarSet vars)
    {
        base.DeclareSyncVars(vars);
        vars.Add(DamageSyncCount, static (CharacterSystem c) => ref c.CharacterKey, maxLength: 64);
        vars.Add(DamageSyncCount + 1, static (CharacterSystem c) => ref c.MovementIndex);
    }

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

    /// <summary>Whether this machine moves the character (the owner, or the server for its fighters).</summary>
    public bool IsController => Identity is not { IsSpawned: true } || IsMine || (isServerControl && IsServer) || (IsServer && NetID == -1 && Owner == null);

    protected override void Update()
    {
        var now = Time.time;
        IsMine = HasAuthority && NetID != -1 && Identity is { IsSpawned: true };
        ChooseSendRate(now);
        int mi = ClampedMovementIndex();
        if (Motor != null) { Motor.MovementIndex = mi; Motor.isEnabled = IsAlive && IsController; }
        animator?.SetInteger("BodyState", mi);
        ReleasedFromCarrier(now);
        ReceivePose(now);
        SendPose(now);
        FollowPose(now);
        UpdateMoveAnimation(Time.deltaTime);
        base.Update();
    }

    public override void SetEnable(bool enable)
    {
        if (Motor != null) { Motor.Reset(); Motor.Enabled = enable; }
        if (controller != null) controller.Enabled = enable;
        base.SetEnable(enable);
    }
}
