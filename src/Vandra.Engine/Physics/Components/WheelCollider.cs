using System.Numerics;

namespace Vandra.Engine.Physics;

/// <summary>What a wheel stands on, for skid marks, sounds and dust.</summary>
public readonly record struct WheelHit(ColliderComponent? Collider, Vector3 Point, Vector3 Normal, float ForwardSlip, float SidewaysSlip, float Force);

/// <summary>
/// A wheel of the <see cref="Rigidbody"/> on a parent object: the object's position is the top of its
/// suspension (see <see cref="Physics.Wheel"/> for the model). Settings are copied to the wheel at every
/// fixed step, so they may be changed at any time; the torques and steering are the driver's inputs.
/// Radius and travel are in metres and do not scale with the object.
/// </summary>
public sealed class WheelCollider : Component
{
    public float Radius = 0.35f;
    public float SuspensionDistance = 0.3f;
    public float Spring = 35000f;
    public float Damper = 4500f;
    public float Mass = 20f;
    public float ForwardFriction = 1f;
    public float SidewaysFriction = 1f;
    public float SlidingFriction = 0.8f;
    public float RollingResistance = 0.015f;
    public float RollInfluence = 0.3f;
    public LayerMask GroundMask = LayerMask.All;

    /// <summary>Driving torque in N·m; positive rolls forward.</summary>
    public float MotorTorque;
    /// <summary>Brake torque in N·m.</summary>
    public float BrakeTorque;
    /// <summary>Steering angle in degrees; positive turns right.</summary>
    public float SteerAngle;

    private Wheel? _wheel;
    private PhysicsBody? _body;
    private bool _started;

    /// <summary>The wheel in the physics world while attached.</summary>
    public Wheel? Wheel => _wheel;
    public Rigidbody? AttachedRigidbody { get; private set; }
    public bool IsGrounded => _wheel?.IsGrounded ?? false;
    public float Rpm => _wheel?.Rpm ?? 0f;
    /// <summary>Centre of the wheel at rest on full extension, in world space.</summary>
    public Vector3 Center => Transform.Position - Transform.Up * SuspensionDistance;

    protected internal override void Start() { _started = true; Attach(); }
    protected internal override void OnEnable() { if (_started) Attach(); }
    protected internal override void OnDisable() => Detach();

    protected internal override void FixedUpdate()
    {
        if (AttachedRigidbody == null || AttachedRigidbody.Body != _body || _body == null || _body.IsRemoved) Attach();
        if (_wheel != null) Apply(_wheel);
    }

    private void Attach()
    {
        Detach();
        AttachedRigidbody = GetComponentInParent<Rigidbody>();
        if (AttachedRigidbody == null || !AttachedRigidbody.IsActiveAndEnabled) return;
        _body = AttachedRigidbody.EnsureBody();
        var vehicle = PhysicsSystem.Of(World).Physics.CreateVehicle(_body);
        var mount = Vector3.Transform(Transform.Position - _body.Position, Quaternion.Inverse(_body.Orientation));
        _wheel = vehicle.AddWheel(mount);
        Apply(_wheel);
    }

    private void Detach()
    {
        if (_wheel != null && !_wheel.Vehicle.IsRemoved)
        {
            var vehicle = _wheel.Vehicle;
            vehicle.RemoveWheel(_wheel);
            if (vehicle.Wheels.Count == 0) vehicle.World.RemoveVehicle(vehicle);
        }
        _wheel = null;
        _body = null;
    }

    private void Apply(Wheel w)
    {
        if (float.IsFinite(Radius) && Radius > 0) w.Radius = Radius;
        if (float.IsFinite(SuspensionDistance) && SuspensionDistance > 0) w.SuspensionDistance = SuspensionDistance;
        if (float.IsFinite(Spring) && Spring >= 0) w.Spring = Spring;
        if (float.IsFinite(Damper) && Damper >= 0) w.Damper = Damper;
        if (float.IsFinite(Mass) && Mass > 0) w.Mass = Mass;
        if (float.IsFinite(ForwardFriction) && ForwardFriction >= 0) w.ForwardFriction = ForwardFriction;
        if (float.IsFinite(SidewaysFriction) && SidewaysFriction >= 0) w.SidewaysFriction = SidewaysFriction;
        w.SlidingFriction = Math.Clamp(float.IsFinite(SlidingFriction) ? SlidingFriction : 0.8f, 0, 1);
        if (float.IsFinite(RollingResistance) && RollingResistance >= 0) w.RollingResistance = RollingResistance;
        w.RollInfluence = Math.Clamp(float.IsFinite(RollInfluence) ? RollInfluence : 0.3f, 0, 1);
        w.GroundMask = GroundMask;
        w.MotorTorque = MotorTorque;
        w.BrakeTorque = BrakeTorque;
        w.SteerAngle = SteerAngle;
    }

    /// <summary>The ground under the wheel at the last step; false in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        var w = _wheel;
        if (w == null || !w.IsGrounded || w.Hit.Collider is not { IsAttached: true }) { hit = default; return false; }
        hit = new WheelHit(w.Hit.Collider.Owner as ColliderComponent, w.Hit.Point, w.Hit.Normal, w.ForwardSlip, w.SidewaysSlip, w.SuspensionForce);
        return true;
    }

    /// <summary>
    /// Where to draw the wheel this frame: hanging on its suspension below the object's current pose,
    /// steered and rolled; fully extended when detached.
    /// </summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var w = _wheel;
        float hang = w is { IsGrounded: true } ? Math.Clamp(w.SuspensionDistance - w.Compression, 0, w.SuspensionDistance) : SuspensionDistance;
        var q = Transform.Rotation;
        position = Transform.Position - Vector3.Transform(Vector3.UnitY, q) * hang;
        float steer = (w?.SteerAngle ?? SteerAngle) * (MathF.PI / 180f);
        rotation = Quaternion.Normalize(q * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steer) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, w?.SpinAngle ?? 0));
    }
}
