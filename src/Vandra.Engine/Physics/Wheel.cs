using System.Numerics;
using Vandra.Engine.Physics.Internal;

namespace Vandra.Engine.Physics;

/// <summary>
/// One wheel of a <see cref="WheelVehicle"/>: where it hangs on the body, its suspension and tyre, the
/// torques and steering it is given, and what the last step found under it. Settings are validated when
/// set; inputs that are not finite are ignored.
/// </summary>
public sealed class Wheel
{
    private float _radius = 0.35f;
    private float _suspensionDistance = 0.3f;
    private float _spring = 35000f;
    private float _damper = 4500f;
    private float _mass = 20f;
    private float _forwardFriction = 1f;
    private float _sidewaysFriction = 1f;
    private float _slidingFriction = 0.8f;
    private float _rollingResistance = 0.015f;
    private float _rollInfluence = 0.3f;
    private float _motorTorque;
    private float _brakeTorque;
    private float _steerAngle;

    internal Wheel(WheelVehicle vehicle, Vector3 mount)
    {
        Vehicle = vehicle;
        Mount = mount;
    }

    public WheelVehicle Vehicle { get; }

    /// <summary>Where the suspension is fixed, in body space: the wheel centre at full compression.</summary>
    public Vector3 Mount { get; private set; }

    /// <summary>Tyre radius in metres.</summary>
    public float Radius { get => _radius; set { Guard.Positive(value, nameof(value)); _radius = value; } }

    /// <summary>Travel of the suspension in metres: the wheel centre hangs this far below <see cref="Mount"/> at full extension.</summary>
    public float SuspensionDistance { get => _suspensionDistance; set { Guard.Positive(value, nameof(value)); _suspensionDistance = value; } }

    /// <summary>Spring rate in N/m of compression.</summary>
    public float Spring { get => _spring; set { Guard.NonNegative(value, nameof(value)); _spring = value; } }

    /// <summary>Damper rate in N per m/s of compression speed.</summary>
    public float Damper { get => _damper; set { Guard.NonNegative(value, nameof(value)); _damper = value; } }

    /// <summary>Mass of the wheel in kg; its spin inertia is that of a disc, m·r²/2.</summary>
    public float Mass { get => _mass; set { Guard.Positive(value, nameof(value)); _mass = value; } }

    /// <summary>Grip along the rolling direction: the largest traction or braking force is this times the load.</summary>
    public float ForwardFriction { get => _forwardFriction; set { Guard.NonNegative(value, nameof(value)); _forwardFriction = value; } }

    /// <summary>Sideways grip: the largest cornering force is this times the load.</summary>
    public float SidewaysFriction { get => _sidewaysFriction; set { Guard.NonNegative(value, nameof(value)); _sidewaysFriction = value; } }

    /// <summary>Share of the grip left while the tyre slides (0..1): a skid keeps going until it slows.</summary>
    public float SlidingFriction
    {
        get => _slidingFriction;
        set { if (!(value >= 0f && value <= 1f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Sliding friction must be in 0..1."); _slidingFriction = value; }
    }

    /// <summary>Rolling resistance coefficient: a braking torque of this times the load times the radius.</summary>
    public float RollingResistance { get => _rollingResistance; set { Guard.NonNegative(value, nameof(value)); _rollingResistance = value; } }

    /// <summary>
    /// Height at which tyre forces act, 0..1: 1 at the ground (full body roll and pitch), 0 at the centre of
    /// mass (none). Lower values keep a tall body from tipping in hard turns.
    /// </summary>
    public float RollInfluence
    {
        get => _rollInfluence;
        set { if (!(value >= 0f && value <= 1f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Roll influence must be in 0..1."); _rollInfluence = value; }
    }

    /// <summary>Layers the suspension ray stands on.</summary>
    public LayerMask GroundMask { get; set; } = LayerMask.All;

    /// <summary>Driving torque in N·m; positive rolls the wheel forward.</summary>
    public float MotorTorque { get => _motorTorque; set { if (float.IsFinite(value)) _motorTorque = value; } }

    /// <summary>Brake torque in N·m (not negative); it slows the wheel's spin toward zero and never reverses it.</summary>
    public float BrakeTorque { get => _brakeTorque; set { if (float.IsFinite(value)) _brakeTorque = MathF.Max(0f, value); } }

    /// <summary>Steering angle in degrees about the body's up axis, clamped to ±80; positive turns toward the body's right (+X).</summary>
    public float SteerAngle { get => _steerAngle; set { if (float.IsFinite(value)) _steerAngle = Math.Clamp(value, -80f, 80f); } }

    // State of the last step --------------------------------------------------------------------

    /// <summary>The suspension ray found ground.</summary>
    public bool IsGrounded { get; internal set; }

    /// <summary>What the suspension ray hit; meaningful while <see cref="IsGrounded"/>.</summary>
    public RaycastHit Hit { get; internal set; }

    /// <summary>How far the suspension is pushed in from full extension, in metres (above <see cref="SuspensionDistance"/> when bottomed out).</summary>
    public float Compression { get; internal set; }

    /// <summary>Force of spring and damper along the suspension, in N (the tyre's load).</summary>
    public float SuspensionForce { get; internal set; }

    /// <summary>Spin in radians per second; positive rolls forward.</summary>
    public float AngularVelocity { get; internal set; }

    /// <summary>Spin in revolutions per minute.</summary>
    public float Rpm => AngularVelocity * (60f / MathF.Tau);

    /// <summary>Rolling speed minus ground speed along the tyre, in m/s: positive spins, negative skids.</summary>
    public float ForwardSlip { get; internal set; }

    /// <summary>Sideways speed of the tyre over the ground, in m/s.</summary>
    public float SidewaysSlip { get; internal set; }

    /// <summary>Rolling angle in radians, accumulated from the spin (for drawing).</summary>
    public float SpinAngle { get; internal set; }

    /// <summary>Spin inertia in kg·m².</summary>
    public float Inertia => 0.5f * _mass * _radius * _radius;

    /// <summary>The tyre slid during the last step (in either direction): it has only its sliding grip in this one.</summary>
    internal bool Sliding;
    internal bool SlidThisStep;
    internal float LongImpulse;
    internal float LatImpulse;
    internal float BrakeLeft;
    internal Vector3 ApplyPoint;
    internal Vector3 Forward;
    internal Vector3 Side;
    internal float Load;

    /// <summary>Moves the mount (body space), e.g. when the body's centre of mass changed.</summary>
    public void SetMount(Vector3 mount)
    {
        Guard.Finite(mount, nameof(mount));
        Mount = mount;
    }

    /// <summary>Centre and rotation of the drawn wheel in world space: hanging on the suspension, steered and rolled.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        PhysicsBody body = Vehicle.Body;
        Quaternion q = body.Orientation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        float hang = IsGrounded ? Math.Clamp(SuspensionDistance - Compression, 0f, SuspensionDistance) : SuspensionDistance;
        position = body.Position + Vector3.Transform(Mount, q) - up * hang;
        rotation = Quaternion.Normalize(q * Quaternion.CreateFromAxisAngle(Vector3.UnitY, _steerAngle * (MathF.PI / 180f))
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, SpinAngle));
    }
}
