using Vandra.Engine.Physics;

namespace Vandra.Game.Player;

/// <summary>
/// The movement rules the server holds an owner's position reports to: the movement state, read in one
/// place (<see cref="GetMoveState"/>), its limits, and the walker's shape in the current body state.
/// </summary>
public partial class CharacterSystem
{
    /// <summary>Speeds of the movement states that are not walking: seats, the fall from the plane and its canopy, swimming.</summary>
    public const float MaxVehicleSpeed = 40f, SkydiveSpeed = 15f, SkydiveFall = 60f, ParachuteSpeed = 10f, ParachuteFall = 12f, SwimRise = 3f;

    private IMoveStateSource[]? _moveStateSources;
    private MoveCheck? _moveCheck;

    /// <summary>The server's judge of this character's reports.</summary>
    public MoveCheck MoveJudge => _moveCheck ??= new MoveCheck(Transform);

    /// <summary>
    /// What the character is doing now and how fast that lets it move. A part with a state of its own
    /// (skydiving, a parachute, a seat) decides first; then a seat under a parent (a vehicle), water,
    /// the ground under the last accepted position and the body state. On the server "on the ground"
    /// is the server's own probe of the position it accepted.
    /// </summary>
    public MoveState GetMoveState(out MoveLimits limits)
    {
        _moveStateSources ??= GameObject.GetComponents<IMoveStateSource>();
        foreach (var s in _moveStateSources)
            if (s is not Component c || c.IsActiveAndEnabled)
                if (s.TryGetMoveState(out var own, out limits)) return own;
        float fall = Motor?.maxFallSpeed ?? 20f;
        if (Transform.Parent != null)
        {
            limits = new MoveLimits(MaxVehicleSpeed, MaxVehicleSpeed, MaxVehicleSpeed, false);
            return MoveState.Seated;
        }
        var judge = MoveJudge;
        bool grounded = judge.HasAccepted ? judge.Grounded || judge.OnSteepGround : Motor?.IsGroundedTest() ?? true;
        var at = judge.HasAccepted ? judge.Accepted : Transform.Position;
        float mult = MathF.Max(1, spdMovAtkMult);
        float slide = judge.OnSteepGround && Motor is { sliding.enabled: true } m ? m.sliding.slidingSpeed : 0;
        if (!grounded)
        {
            var water = World.FindObjectOfType<WaterSurface>();
            float fastest = FastestMoveSpeed() * mult;
            if (water != null && at.Y < water.Level - WaterSurface.SwimDepth)
            {
                limits = new MoveLimits(fastest, SwimRise, fall, false);
                return MoveState.Swimming;
            }
            limits = new MoveLimits(fastest, 0, fall, true);
            return MoveState.Falling;
        }
        int mi = ClampedMovementIndex();
        float speed = MovementPreset.Length > 0 ? MovementPreset[mi].MoveSpeedMax : CurrentMoveSpeedMax;
        limits = new MoveLimits(MathF.Max(speed * mult, slide), 0, fall, true);
        return mi switch { 0 => MoveState.OnFoot, 1 => MoveState.Crouched, _ => MoveState.Prone };
    }

    private float FastestMoveSpeed()
    {
        float v = CurrentMoveSpeedMax;
        foreach (var p in MovementPreset) v = MathF.Max(v, p.MoveSpeedMax);
        return v;
    }

    /// <summary>The motor's capsule preset of the current body state (the default shape without a motor).</summary>
    public MotorPreset CurrentMotorPreset
    {
        get
        {
            var presets = Motor?.MotorPresets;
            if (presets == null || presets.Length == 0) return DefaultMotorPreset;
            return presets[Math.Clamp(ClampedMovementIndex(), 0, presets.Length - 1)];
        }
    }

    private static readonly MotorPreset DefaultMotorPreset = new();

    /// <summary>The walker in its current body state: capsule, step, slope, jump and gravity.</summary>
    public MoveBody CurrentMoveBody()
    {
        var p = CurrentMotorPreset;
        return new MoveBody(p.Height, p.Redius, controller?.StepOffset ?? 0.3f, controller?.SlopeLimit ?? 45f,
            Motor?.jumping.baseHeight ?? 1f, Motor?.gravity ?? 10f);
    }

    private bool _carried;

    /// <summary>
    /// Server: a carried character (a seat) is placed by its carrier and reports nothing; where it is let
    /// go becomes the baseline its owner's reports are judged from.
    /// </summary>
    private void ReleasedFromCarrier(float now)
    {
        bool carried = Transform.Parent != null;
        if (_carried && !carried && IsServer) MoveJudge.Place(Transform.Position, now, CurrentMoveBody());
        _carried = carried;
    }

    /// <summary>Server: judges an owner's report against the rules; true when it is accepted.</summary>
    private bool JudgeReport(Vector3 position)
    {
        var state = GetMoveState(out var limits);
        return MoveJudge.Judge(position, Time.time, limits, CurrentMoveBody(), sweep: state != MoveState.Seated);
    }
}
