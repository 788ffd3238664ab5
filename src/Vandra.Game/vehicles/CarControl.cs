using Vandra.Engine.Networking;
using Vandra.Engine.Physics;

namespace Vandra.Game.Vehicles;

/// <summary>Which wheels the engine drives.</summary>
public enum MortorType { Rear = 0, Front = 1, FourWheel = 2 }

/// <summary>
/// The engine, gears, steering and brakes of a car, turned into wheel torques on the server; clients show
/// a kinematic copy steered and pitched from two synchronised values. Input must arrive every frame: it
/// is cleared once used. A gear list that is empty or holds a ratio that is not a positive number counts
/// as ratio 1 for that gear.
/// </summary>
public sealed class CarControl : NetworkBehaviour
{
    public const float RearBrakeTorque = 1000f;
    public const float SkidSlip = 10f;

    public MortorType Type = MortorType.Rear;
    public WheelCollider? Wheel_FL, Wheel_FR, Wheel_RL, Wheel_RR;
    public float[] GearRatio = [];
    public int CurrentGear;
    public float EngineTorque = 600;
    public float MaxEngineRPM = 3000;
    public float MinEngineRPM = 1000;
    /// <summary>Steering angle in degrees at full input.</summary>
    public float SteerAngle = 10;
    /// <summary>A child marking the centre of mass.</summary>
    public Transform? COM;
    /// <summary>Speed in km/h.</summary>
    public float Speed;
    /// <summary>Top speed in km/h: no torque above it.</summary>
    public float maxSpeed = 150;
    public AudioSource? skidAudio;
    /// <summary>The engine sound; its pitch follows the engine.</summary>
    public AudioSource? engineAudio;
    public float EngineRPM;
    public float motorInput;
    public bool IsEngineStarted;
    public Vector2 inputAxis;
    public bool inputBrake;
    public float steerAngleTemp;
    public float audiopitch = 1;
    public float latestMotorInput;
    private Rigidbody? _rb;

    public float NetworksteerAngleTemp { get => steerAngleTemp; set => SetSyncVar(ref steerAngleTemp, value, 0); }
    public float Networkaudiopitch { get => audiopitch; set => SetSyncVar(ref audiopitch, value, 1); }

    protected override void DeclareSyncVars(SyncVarSet vars)
    {
        vars.Add(0, static (CarControl c) => ref c.steerAngleTemp);
        vars.Add(1, static (CarControl c) => ref c.audiopitch);
    }

    public Rigidbody? Body => _rb;

    protected override void Awake()
    {
        _rb = GetComponent<Rigidbody>();
        if (_rb != null && COM != null)
        {
            var s = Transform.LossyScale;
            var p = COM.LocalPosition;
            _rb.CenterOfMass = new Vector3(p.X * s.X, p.Y * s.Y, p.Z * s.Z);
        }
    }

    /// <summary>Clients show the server's car: their body is moved, not simulated.</summary>
    public override void OnStartClient()
    {
        if (!IsServer && _rb != null) _rb.IsKinematic = true;
    }

    public void Controller(Vector2 input, bool brake) { inputAxis = input; inputBrake = brake; }
    public void StartEngine(bool start) => IsEngineStarted = start;

    /// <summary>The ratio of the current gear; 1 when the list is empty or the ratio is not a positive number.</summary>
    public float CurrentRatio() => RatioOf(CurrentGear);

    private float RatioOf(int gear)
    {
        if (GearRatio.Length == 0 || gear < 0 || gear >= GearRatio.Length) return 1;
        float r = GearRatio[gear];
        return float.IsFinite(r) && r > 0 ? r : 1;
    }

    protected override void Update()
    {
        bool networked = Identity is { IsSpawned: true };
        if (networked && !IsServer) ClientFrame();
        else ServerFrame();
        latestMotorInput = motorInput;
    }

    private void ClientFrame()
    {
        if (engineAudio != null) engineAudio.Pitch = audiopitch;
        SetSteer(steerAngleTemp);
        if (_rb != null) _rb.IsKinematic = true;
    }

    private void ServerFrame()
    {
        if (CurrentGear < 0 || CurrentGear >= Math.Max(1, GearRatio.Length)) CurrentGear = 0;
        var v = _rb?.Velocity ?? Vector3.Zero;
        if (_rb != null)
        {
            _rb.IsKinematic = false;
            _rb.Drag = v.Length() / 100f;
        }
        Speed = v.Length() * 3.6f;
        float frontRpm = ((Wheel_FL?.Rpm ?? 0) + (Wheel_FR?.Rpm ?? 0)) / 2f;
        EngineRPM = IsEngineStarted ? frontRpm * CurrentRatio() : 0;
        ShiftGears();
        motorInput = inputAxis.Y;
        float max = MaxEngineRPM > 0 ? MaxEngineRPM : 1;
        float pitch = MathF.Min(MathF.Abs(EngineRPM / max) + 1, 2);
        if (engineAudio != null) engineAudio.Pitch = pitch;
        SetSteer(SteerAngle * inputAxis.X);

        float torque = WheelTorque(Speed, inputAxis.Y);
        bool front = Type is MortorType.Front or MortorType.FourWheel, rear = Type is MortorType.Rear or MortorType.FourWheel;
        SetTorque(Wheel_FL, front ? torque : 0);
        SetTorque(Wheel_FR, front ? torque : 0);
        SetTorque(Wheel_RL, rear ? torque : 0);
        SetTorque(Wheel_RR, rear ? torque : 0);

        float brake = inputBrake || !IsEngineStarted ? RearBrakeTorque : 0;
        if (Wheel_RL != null) Wheel_RL.BrakeTorque = brake;
        if (Wheel_RR != null) Wheel_RR.BrakeTorque = brake;
        if (Wheel_FL != null) Wheel_FL.BrakeTorque = 0;
        if (Wheel_FR != null) Wheel_FR.BrakeTorque = 0;

        if (skidAudio != null)
        {
            bool skid = Wheel_RR != null && Wheel_RR.GetGroundHit(out var hit) && MathF.Abs(hit.SidewaysSlip) > SkidSlip;
            skidAudio.Enabled = skid;
        }
        inputAxis = Vector2.Zero;
        inputBrake = false;
        Networkaudiopitch = pitch;
        NetworksteerAngleTemp = Wheel_FL?.SteerAngle ?? 0;
    }

    /// <summary>
    /// Torque for each driven wheel at <paramref name="speedKmh"/> with the throttle at <paramref name="throttle"/>:
    /// the engine's torque over the current ratio, none above top speed or with the engine off.
    /// </summary>
    public float WheelTorque(float speedKmh, float throttle)
    {
        if (!(speedKmh <= maxSpeed) || !IsEngineStarted) return 0;
        float torque = EngineTorque / CurrentRatio() * throttle;
        return float.IsFinite(torque) ? torque : 0;
    }

    private void ShiftGears() => ShiftGears(Wheel_FL?.Rpm ?? 0);

    /// <summary>
    /// Up when the engine reaches its top revolutions (to the first gear that brings it below them), down
    /// when it falls to its lowest (to the highest gear that keeps it above them); no such gear, no change.
    /// <paramref name="wheelRpm"/> is the front-left wheel's.
    /// </summary>
    public void ShiftGears(float wheelRpm)
    {
        float rpm = wheelRpm;
        int n = GearRatio.Length;
        if (EngineRPM >= MaxEngineRPM)
        {
            for (int i = 0; i < n; i++)
                if (rpm * RatioOf(i) < MaxEngineRPM) { CurrentGear = i; break; }
        }
        if (EngineRPM <= MinEngineRPM)
        {
            for (int i = n - 1; i >= 0; i--)
                if (rpm * RatioOf(i) > MinEngineRPM) { CurrentGear = i; break; }
        }
    }

    private void SetSteer(float angle)
    {
        if (!float.IsFinite(angle)) angle = 0;
        if (Wheel_FL != null) Wheel_FL.SteerAngle = angle;
        if (Wheel_FR != null) Wheel_FR.SteerAngle = angle;
    }

    private static void SetTorque(WheelCollider? w, float torque) { if (w != null) w.MotorTorque = torque; }
}
