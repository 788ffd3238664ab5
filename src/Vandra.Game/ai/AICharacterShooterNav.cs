using Vandra.Engine.Navigation;
using Vandra.Game.Items;
using Vandra.Game.Match;
using Vandra.Game.Player;

namespace Vandra.Game.Ai;

/// <summary>
/// The brain of a computer-controlled fighter. On the server it thinks a few times a second (within the
/// world's <see cref="FighterThinking"/> budget): it picks the nearest target it can see, fights it with a
/// plan drawn at random (stand and shoot, strafe, reposition, keep going), chases it, drops it once it has
/// been out of sight too long, and without one roams inside the safe zone, loots what beats its kit and
/// heads back in when the ring has passed it. Every frame it fires the running burst through the held
/// item's trigger, turns and feeds its navigation agent's velocity to the character's motor. It synchronises
/// nothing: clients see the character. With <see cref="DrivesOwnCharacter"/> it drives the character of
/// the machine it runs on instead (the executable's autoplay), through the owner's commands.
/// This part holds the fields, the start-up and the frame; the think, the senses, the gear and the
/// movement have their own files.
/// </summary>
public sealed partial class AICharacterShooterNav : Component, ICharacterGameplayPart
{
    // Tuning, as a fighter template may set it.
    /// <summary>Tags whose objects are candidate targets.</summary>
    public List<string> TargetTag = new() { "Player" };
    /// <summary>When false the target is chosen again on every think.</summary>
    public bool LockTarget = true;
    /// <summary>Thinks per second.</summary>
    public float AIUpdateRate = 8f;
    /// <summary>Not used by the behaviour.</summary>
    public float SyncDistance = 10f;
    /// <summary>1 aims exactly; lower values widen the aim jitter.</summary>
    public float Accuracy = 0.5f;
    /// <summary>Upper bound of a combat plan's length, in thinks.</summary>
    public float CombatTime = 10f;
    /// <summary>Upper bound of a roaming plan's length, in thinks.</summary>
    public float IdleTime = 30f;
    /// <summary>Ceiling on the shooting range.</summary>
    public float DistanceAttack = 300f;
    /// <summary>Close-quarters distance: only standing or strafing plans within it.</summary>
    public float DistanceKill = 10f;
    /// <summary>Chase range beyond the shooting range.</summary>
    public float DistanceMoveTo = 20f;
    /// <summary>Rotation smoothing factor.</summary>
    public float TurnSpeed = 10f;
    /// <summary>Look for targets when it has none (off until the fighter is armed). A fighter's switch is its <see cref="Fighter.Fighting"/>.</summary>
    public bool Fighting
    {
        get => _fighter != null ? _fighter.Fighting : _fighting;
        set { _fighting = value; if (_fighter != null) _fighter.Fighting = value; }
    }
    /// <summary>Accept targets that are not in sight.</summary>
    public bool RushMode;
    /// <summary>Half-width of the square roamed around the start point when the match has no safe zone.</summary>
    public float PatrolRange = 10f;
    /// <summary>Pause between bursts, seconds.</summary>
    public float AttackDelay = 0.5f;
    /// <summary>Upper bound of a burst's length, seconds.</summary>
    public float SprayTimeMax = 10f;
    /// <summary>Seconds out of sight after which the target is dropped.</summary>
    public float TimeLoseTarget = 10f;
    /// <summary>Upper bound of the pause between idle sounds, seconds.</summary>
    public float IdleSoundDelay = 10f;
    /// <summary>The eye point that is aimed and from which sight is tested; the character's eyes when not set.</summary>
    public Transform? Pointer;
    /// <summary>How far it looks for loot worth taking.</summary>
    public float LootRange = 10f;
    /// <summary>Seconds without progress towards its destination after which it picks another.</summary>
    public float StuckTime = 5f;
    /// <summary>Hit points (share of the maximum) below which it uses a healing item while out of a fight.</summary>
    public float HealBelow = 0.6f;
    /// <summary>Drive the character this machine plays (autoplay) instead of a server fighter.</summary>
    public bool DrivesOwnCharacter;

    // Run-time state.
    public GameObject? ObjectTarget;
    /// <summary>Where the target was last seen, or the roam goal.</summary>
    public Vector3 PositionTarget;
    /// <summary>Where the agent is sent.</summary>
    public Vector3 PositionMove;
    /// <summary>Start position (the centre of the patrol square).</summary>
    public Vector3 positionTemp;
    /// <summary>The last random goal.</summary>
    public Vector3 positionMoveTmp;
    /// <summary>Direction the body turns to.</summary>
    public Vector3 targetDirection;
    /// <summary>Plan: with a target 0 stand and shoot, 1 shoot while moving, 2 move without shooting, 3 keep going; without one 0 pick a goal, 1 roam.</summary>
    public int aiState;
    /// <summary>Thinks left in the plan.</summary>
    public float aiTime;
    /// <summary>Time the last burst ended.</summary>
    public float attackTemp;
    public float sprayTime, timeSprayTmp;
    public bool isShooting;
    public float currentDistanceWeapon;
    /// <summary>The think clock (the budget moves it on by whole think intervals).</summary>
    public float timeTmp;
    /// <summary>Time the target was last in sight (or acquired).</summary>
    public float timeTmpLoseTarget;
    public float soundTime, soundTimeDuration;
    public CharacterSystem? character;
    public NavAgent? navAgent;

    private FighterThinking? _thinking;
    private Fighter? _fighter;
    private CharacterSkyDriving? _sky;
    private bool _fighting = true;
    private bool _rode;
    private bool _faceVelocity;
    private bool _started;

    /// <summary>Seconds between two thinks.</summary>
    public float ThinkInterval => 1f / MathF.Max(0.01f, float.IsFinite(AIUpdateRate) ? AIUpdateRate : 8f);

    /// <summary>Thinks so far (for tests and figures).</summary>
    public int Thinks { get; private set; }

    /// <summary>Whether the brain drives its character on this machine: the server for a fighter, the owner in autoplay.</summary>
    public bool Drives => character != null && (DrivesOwnCharacter ? character.IsMine || character.Identity is not { IsSpawned: true } : character.IsServer);

    protected override void Awake()
    {
        character = GetComponent<CharacterSystem>();
        navAgent = GetComponent<NavAgent>();
        _fighter = GetComponent<Fighter>();
        _sky = GetComponent<CharacterSkyDriving>();
    }

    protected override void Start()
    {
        character = GetComponent<CharacterSystem>();
        navAgent = GetComponent<NavAgent>();
        float now = Time.time;
        var rng = World.Random;
        positionTemp = PositionMove = PositionTarget = positionMoveTmp = Transform.Position;
        aiState = 0;
        attackTemp = soundTime = now;
        soundTimeDuration = rng.Range(0f, MathF.Max(0f, IdleSoundDelay));
        if (character == null) return;
        bool drives = Drives;
        if (navAgent != null)
        {
            navAgent.UpdatePosition = false;
            navAgent.Enabled = drives;
            if (drives) navAgent.AvoidancePriority = rng.Range(0, 100);
        }
        if (drives && !DrivesOwnCharacter)
        {
            character.NetworkNetID = -1;
            character.isServerControl = true;
        }
        _started = true;
        if (drives) Join(now);
    }

    protected override void OnEnable() { if (_started && Drives) Join(Time.time); }

    protected override void OnDisable()
    {
        _thinking?.Remove(this);
        _thinking = null;
        Release();
    }

    private void Join(float now)
    {
        _thinking ??= FighterThinking.Of(World);
        _thinking.Add(this, now);
    }

    protected override void Update()
    {
        var c = character;
        if (c == null) return;
        float now = Time.time;
        IdleSound(c, now);
        if (!Drives) return;
        if (_thinking == null) Join(now);
        if (!c.IsAlive)
        {
            if (ObjectTarget is not null) DropTarget();
            Release();
            return;
        }
        if (IsRiding(c))
        {
            Release();
            _rode = true;
            return;
        }
        if (_rode)
        {
            // Down from the plane or out of a car: the patrol square is around where it came down.
            _rode = false;
            positionTemp = PositionMove = PositionTarget = Transform.Position;
            aiState = 0;
        }
        currentDistanceWeapon = MathF.Min(c.PrimaryWeaponDistance, DistanceAttack);
        if (_thinking!.TryThink(this, now))
        {
            Thinks++;
            Think(now);
        }
        attacking(now);
        Steer(c);
        Turn();
    }

    /// <summary>Idle sounds, on every machine: a random clip of the character's idle set now and then.</summary>
    private void IdleSound(CharacterSystem c, float now)
    {
        if (!(now > soundTime + soundTimeDuration)) return;
        var rng = World.Random;
        if (c.SoundIdle.Length > 0 && c.IsAlive) SoundGate.Play(c.Audiosource, c.SoundIdle[rng.Range(0, c.SoundIdle.Length)]);
        soundTimeDuration = rng.Range(0f, MathF.Max(0f, IdleSoundDelay));
        soundTime = now;
    }

    /// <summary>Starts a burst unless one is running.</summary>
    public void Attack()
    {
        if (isShooting) return;
        float now = Time.time;
        sprayTime = World.Random.Range(1f, MathF.Max(1f, SprayTimeMax));
        timeSprayTmp = now;
        isShooting = true;
    }

    /// <summary>
    /// The running burst, every frame: after the pause that follows a burst, each frame is one press and
    /// release of the held item's trigger (the item keeps its own rate of fire) until the burst's time is up.
    /// </summary>
    private void attacking(float now)
    {
        bool was = isShooting;
        var held = character?.inventory?.FPSEquipment;
        if (isShooting && now > attackTemp + AttackDelay)
        {
            if (now >= timeSprayTmp + sprayTime)
            {
                attackTemp = now;
                isShooting = false;
            }
            else if (held is FPSWeaponEquipment or FPSItemThrow)
            {
                AimAt(held);
                held.Trigger();
            }
        }
        if (was) held?.OnTriggerRelease();
    }

    /// <summary>Stops the burst; the pause before the next one counts from the last burst's end.</summary>
    private void StopShooting() => isShooting = false;

    /// <summary>Turns the body towards <see cref="targetDirection"/>; facing the walk, that is the velocity given to the motor.</summary>
    private void Turn()
    {
        if (_faceVelocity) targetDirection = _steered;
        var dir = targetDirection;
        dir.Y = 0;
        if (dir.LengthSquared() < 1e-6f) return;
        var look = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, Math.Clamp(TurnSpeed * Time.deltaTime, 0f, 1f));
    }

    /// <summary>Faces the target (the body turns to it every frame).</summary>
    private void FaceTarget()
    {
        _faceVelocity = false;
        targetDirection = PositionTarget - Transform.Position;
    }

    /// <summary>Faces the way the agent wants to walk.</summary>
    private void FaceVelocity() => _faceVelocity = true;

    /// <summary>Leaves the character standing: no burst, no walking, the trigger let go.</summary>
    private void Release()
    {
        if (isShooting) character?.inventory?.FPSEquipment?.OnTriggerRelease();
        isShooting = false;
        if (character != null)
        {
            character.Move(Vector3.Zero);
            character.Sprint = false;
            if (character.inventory?.FPSEquipment is { } eq) eq.AimDirection = null;
        }
        if (navAgent != null && navAgent.IsActiveAndEnabled && navAgent.HasPath) navAgent.ResetPath();
        _sent = false;
    }
}
