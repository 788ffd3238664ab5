using System.Numerics;
using Jitter2.LinearMath;
using Vandra.Engine.Physics.Internal;

namespace Vandra.Engine.Physics;

/// <summary>
/// A raycast car: a dynamic body held up by wheels that are rays, not shapes. Every step, before the
/// solver, each wheel casts a ray down its suspension, the spring and damper push the body up at the
/// contact, and the tyres are solved as impulses against the body's velocity: sideways grip cancels the
/// slide up to the friction limit, and the wheel's spin is coupled to the ground (motor torque spins it,
/// brakes and rolling resistance hold it, the tyre passes the difference to the body up to its grip).
///
/// What it promises: the impulses only ever remove sliding and spring back what the suspension stores,
/// so a car is stable at 30, 60 and 120 steps per second; a braked car holds on a slope its brakes and
/// grip can hold; a car at rest falls asleep with its body and costs four rays a step only while awake.
/// A bottomed-out suspension stops the body like a contact, so a hard landing does not sink the car.
/// On a kinematic body (a copy that follows the network) the wheels only probe the ground and roll
/// with the body's speed, for drawing.
/// </summary>
public sealed class WheelVehicle
{
    private readonly List<Wheel> _wheels = new();
    private int _iterations = 4;
    private Vector3 _lastKinematicPosition = new(float.NaN);
    private Quaternion _lastKinematicOrientation;
    private float _restTime;
    private Vector3 _gravityAhead;
    private Vector3 _restPosition = new(float.NaN);
    private Quaternion _restOrientation = Quaternion.Identity;

    /// <summary>Seconds a car must stand still, all wheels down and no throttle, before it is put to sleep.</summary>
    public const float RestTime = 1f;
    private const float RestSpeed = 0.05f;

    /// <summary>Fastest spin of a wheel, in rad/s; a free wheel under full throttle stops speeding up here.</summary>
    public const float MaxSpin = 400f;

    internal WheelVehicle(PhysicsWorld world, PhysicsBody body)
    {
        World = world;
        Body = body;
    }

    public PhysicsWorld World { get; }

    public PhysicsBody Body { get; }

    public IReadOnlyList<Wheel> Wheels => _wheels;

    public bool IsRemoved { get; private set; }

    /// <summary>Tyre solver passes per step (default 4); more passes share grip between the wheels more evenly.</summary>
    public int SolverIterations
    {
        get => _iterations;
        set => _iterations = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "At least one pass is required.");
    }

    /// <summary>Adds a wheel whose suspension is fixed at <paramref name="mount"/> in body space.</summary>
    public Wheel AddWheel(Vector3 mount)
    {
        EnsureAlive();
        Guard.Finite(mount, nameof(mount));
        var wheel = new Wheel(this, mount);
        _wheels.Add(wheel);
        return wheel;
    }

    public void RemoveWheel(Wheel wheel)
    {
        ArgumentNullException.ThrowIfNull(wheel);
        _wheels.Remove(wheel);
    }

    internal void MarkRemoved() => IsRemoved = true;

    private void EnsureAlive()
    {
        if (IsRemoved)
        {
            throw new InvalidOperationException("The vehicle has been removed from its world.");
        }
    }

    /// <summary>Forward speed of the body in m/s (negative when reversing).</summary>
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Vector3.Transform(Vector3.UnitZ, Body.Orientation));

    internal void Step(float dt)
    {
        if (_wheels.Count == 0 || Body.IsRemoved)
        {
            return;
        }

        if (Body.Type == BodyType.Kinematic)
        {
            FollowKinematic(dt);
            return;
        }

        if (Body.Type != BodyType.Dynamic)
        {
            return;
        }

        if (Body.IsSleeping)
        {
            _restTime = 0f;
            if (!WantsToMove())
            {
                return;
            }

            Body.WakeUp();
        }
        else if (TrackRest(dt))
        {
            return;
        }

        Quaternion q = Body.Orientation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, q);
        Vector3 com = Body.Position;

        foreach (Wheel w in _wheels)
        {
            Suspend(w, dt, com, q, up, forward);
        }

        // Gravity is added inside the coming step; the tyres hold against what it will add, or a parked car
        // would creep by that much every step. With substeps the position moves on the mean of the increments.
        int substeps = World.SubstepCount;
        _gravityAhead = World.Gravity * (dt * (substeps + 1) / (2f * substeps));
        for (int pass = 0; pass < _iterations; pass++)
        {
            foreach (Wheel w in _wheels)
            {
                if (w.IsGrounded && w.Load > 0f)
                {
                    SolveRolling(w, dt);
                    SolveSideways(w, dt);
                }
            }
        }

        foreach (Wheel w in _wheels)
        {
            w.Sliding = w.IsGrounded && w.SlidThisStep;
            if (!w.IsGrounded)
            {
                SpinFree(w, dt);
            }

            w.SpinAngle = WrapAngle(w.SpinAngle + w.AngularVelocity * dt);
            if (w.IsGrounded)
            {
                Vector3 v = PointVelocity(w.ApplyPoint) - GroundVelocity(w);
                w.ForwardSlip = w.AngularVelocity * w.Radius - Vector3.Dot(v, w.Forward);
                w.SidewaysSlip = Vector3.Dot(v, w.Side);
            }
            else
            {
                w.ForwardSlip = 0f;
                w.SidewaysSlip = 0f;
            }
        }

    }

    /// <summary>
    /// The solver's impulses keep the body awake, so the vehicle puts it to sleep itself once it has stood
    /// still on all its wheels for <see cref="RestTime"/>, touching nothing else that moves. Stillness is
    /// judged by how far the body moved since the last step (its velocity between steps carries the
    /// suspension's push against gravity). True when the body was put to sleep now.
    /// </summary>
    private bool TrackRest(float dt)
    {
        Vector3 p = Body.Position;
        Quaternion q = Body.Orientation;
        float moved = Vector3.Distance(p, _restPosition);
        Quaternion delta = q * Quaternion.Conjugate(_restOrientation);
        float turned = 2f * new Vector3(delta.X, delta.Y, delta.Z).Length();
        _restPosition = p;
        _restOrientation = q;
        bool still = moved < RestSpeed * dt && turned < RestSpeed * dt;
        foreach (Wheel w in _wheels)
        {
            still &= w.IsGrounded && w.MotorTorque == 0f && MathF.Abs(w.AngularVelocity) < RestSpeed;
        }

        _restTime = still ? _restTime + dt : 0f;
        if (_restTime < RestTime || TouchesMovingBody() || Body.Rigid.Island is not { } island)
        {
            return false;
        }

        _restTime = 0f;
        World.Jitter.ForceSleepIsland(island);
        return true;
    }

    private bool TouchesMovingBody()
    {
        foreach (Jitter2.Dynamics.Arbiter a in Body.Rigid.Contacts)
        {
            Jitter2.Dynamics.RigidBody other = a.Body1 == Body.Rigid ? a.Body2 : a.Body1;
            if (other.MotionType != Jitter2.Dynamics.MotionType.Static && other.IsActive)
            {
                return true;
            }
        }

        return false;
    }

    private bool WantsToMove()
    {
        foreach (Wheel w in _wheels)
        {
            if (w.MotorTorque != 0f || MathF.Abs(w.AngularVelocity) > 0.05f)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Ray down the suspension, spring and damper, and the bump stop; sets the wheel's load and tyre frame.</summary>
    private void Suspend(Wheel w, float dt, Vector3 com, Quaternion q, Vector3 up, Vector3 bodyForward)
    {
        w.LongImpulse = 0f;
        w.LatImpulse = 0f;
        w.Load = 0f;
        w.SlidThisStep = false;
        w.SuspensionForce = 0f;

        // The motor acts once per step; brakes and rolling resistance have a budget per step.
        w.AngularVelocity = Math.Clamp(w.AngularVelocity + w.MotorTorque * dt / w.Inertia, -MaxSpin, MaxSpin);

        Vector3 mount = com + Vector3.Transform(w.Mount, q);
        if (!CastDown(w, mount, up, out RaycastHit hit, out float distance))
        {
            w.IsGrounded = false;
            w.Compression = 0f;
            w.BrakeLeft = w.BrakeTorque * dt;
            return;
        }

        w.IsGrounded = true;
        w.Hit = hit;
        float travel = w.SuspensionDistance;
        float compression = travel + w.Radius - distance;
        w.Compression = compression;

        Vector3 contact = hit.Point;
        Vector3 groundVelocity = GroundVelocity(w);
        float approach = -Vector3.Dot(PointVelocity(contact) - groundVelocity, up);

        float spring = w.Spring * Math.Clamp(compression, 0f, travel);
        float damper = w.Damper * approach;
        float meffUp = EffectiveMass(contact - com, up);
        // The damper may stop the compression but not throw the body back out.
        float damperImpulse = Math.Clamp(damper * dt, -MathF.Abs(approach) * meffUp, MathF.Abs(approach) * meffUp);
        float impulse = MathF.Max(0f, spring * dt + damperImpulse);
        if (impulse > 0f)
        {
            ApplyImpulse(up * impulse, contact, w);
        }

        // Bottomed out: the body meets the wheel like a contact and is eased back out.
        if (compression > travel)
        {
            float depth = compression - travel;
            float vn = Vector3.Dot(PointVelocity(contact) - groundVelocity, up);
            float target = MathF.Min(depth * 0.2f / dt, 2f);
            if (vn < target)
            {
                float stop = (target - vn) * meffUp;
                ApplyImpulse(up * stop, contact, w);
                impulse += stop;
            }
        }

        w.SuspensionForce = impulse / dt;
        w.Load = MathF.Max(spring + MathF.Max(0f, damper), 0f);

        // The tyre frame on the ground: its rolling direction turned by the steering.
        Vector3 n = Vector3.Dot(hit.Normal, up) > 0.2f ? hit.Normal : up;
        Vector3 steered = Vector3.Transform(bodyForward, Quaternion.CreateFromAxisAngle(up, w.SteerAngle * (MathF.PI / 180f)));
        Vector3 side = Vector3.Cross(n, steered);
        if (side.LengthSquared() < 1e-8f)
        {
            side = Vector3.Transform(Vector3.UnitX, q);
        }

        side = Vector3.Normalize(side);
        w.Side = side;
        w.Forward = Vector3.Normalize(Vector3.Cross(side, n));

        // Tyre forces act at the contact raised toward the centre of mass by the roll influence.
        float height = Vector3.Dot(com - contact, up);
        w.ApplyPoint = contact + up * (height * (1f - w.RollInfluence));
        w.BrakeLeft = (w.BrakeTorque + w.RollingResistance * w.Load * w.Radius) * dt;
    }

    /// <summary>
    /// Couples the wheel's spin to the ground. With grip, wheel and body meet at one rolling speed, the
    /// brake pulling that speed toward zero within its budget; past the grip the tyre slides, passing its
    /// friction limit to the body, and the brake works on the wheel alone.
    /// </summary>
    private void SolveRolling(Wheel w, float dt)
    {
        Vector3 p = w.ApplyPoint;
        Vector3 f = w.Forward;
        float r = w.Radius;
        float inertia = w.Inertia;
        float m = EffectiveMass(p - Body.Position, f);
        float wheelMass = inertia / (r * r);
        float v = Vector3.Dot(PointVelocity(p) - GroundVelocity(w) + _gravityAhead, f);
        float wr = w.AngularVelocity * r;
        float limit = w.ForwardFriction * w.Load * dt * (w.Sliding ? w.SlidingFriction : 1f);

        float total = wheelMass + m;
        float common = (wheelMass * wr + m * v) / total;
        float braking = MathF.Min(MathF.Abs(common), w.BrakeLeft / (r * total));
        float rolled = common - MathF.Sign(common) * braking;
        float needed = m * (rolled - v);
        float accumulated = w.LongImpulse + needed;
        if (MathF.Abs(accumulated) <= limit)
        {
            w.LongImpulse = accumulated;
            w.BrakeLeft -= braking * r * total;
            w.AngularVelocity = rolled / r;
            ApplyImpulse(f * needed, p, w);
            return;
        }

        w.SlidThisStep = true;
        float clamped = Math.Clamp(accumulated, -limit, limit);
        float impulse = clamped - w.LongImpulse;
        w.LongImpulse = clamped;
        ApplyImpulse(f * impulse, p, w);
        float spin = w.AngularVelocity - impulse * r / inertia;
        float brake = MathF.Min(MathF.Abs(spin), w.BrakeLeft / inertia);
        w.BrakeLeft -= brake * inertia;
        w.AngularVelocity = spin - MathF.Sign(spin) * brake;
    }

    /// <summary>Cancels the tyre's sideways slide up to its grip, less the grip the rolling direction already uses.</summary>
    private void SolveSideways(Wheel w, float dt)
    {
        Vector3 p = w.ApplyPoint;
        Vector3 s = w.Side;
        float v = Vector3.Dot(PointVelocity(p) - GroundVelocity(w) + _gravityAhead, s);
        float m = EffectiveMass(p - Body.Position, s);
        float full = w.SidewaysFriction * w.Load * dt;
        float longLimit = w.ForwardFriction * w.Load * dt;
        float used = longLimit > 0f ? MathF.Min(1f, MathF.Abs(w.LongImpulse) / longLimit) : 0f;
        float limit = full * MathF.Max(0.3f, MathF.Sqrt(1f - used * used)) * (w.Sliding ? w.SlidingFriction : 1f);
        float accumulated = Math.Clamp(w.LatImpulse - v * m, -limit, limit);
        float impulse = accumulated - w.LatImpulse;
        w.LatImpulse = accumulated;
        w.SlidThisStep |= MathF.Abs(accumulated) >= limit * 0.999f && limit > 0f;
        ApplyImpulse(s * impulse, p, w);
    }

    private static void SpinFree(Wheel w, float dt)
    {
        float brake = MathF.Min(MathF.Abs(w.AngularVelocity), w.BrakeLeft / w.Inertia + 0.5f * dt);
        w.AngularVelocity -= MathF.Sign(w.AngularVelocity) * brake;
    }

    /// <summary>Probes the ground under kinematic copies and rolls their wheels at the body's speed.</summary>
    private void FollowKinematic(float dt)
    {
        Vector3 com = Body.Position;
        Quaternion q = Body.Orientation;
        bool moved = com != _lastKinematicPosition || q != _lastKinematicOrientation;
        _lastKinematicPosition = com;
        _lastKinematicOrientation = q;
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, q);
        float speed = Vector3.Dot(Body.Velocity, forward);
        foreach (Wheel w in _wheels)
        {
            if (moved)
            {
                Vector3 mount = com + Vector3.Transform(w.Mount, q);
                w.IsGrounded = CastDown(w, mount, up, out RaycastHit hit, out float distance);
                w.Hit = w.IsGrounded ? hit : default;
                w.Compression = w.IsGrounded ? w.SuspensionDistance + w.Radius - distance : 0f;
            }

            w.AngularVelocity = Math.Clamp(speed / w.Radius, -MaxSpin, MaxSpin);
            w.SpinAngle = WrapAngle(w.SpinAngle + w.AngularVelocity * dt);
            w.ForwardSlip = 0f;
            w.SidewaysSlip = 0f;
            w.SuspensionForce = 0f;
        }
    }

    /// <summary>
    /// The suspension ray starts a radius above the mount, so a mount pushed just under the ground by a hard
    /// landing still finds it; returns the distance from the mount (negative above it).
    /// </summary>
    private bool CastDown(Wheel w, Vector3 mount, Vector3 up, out RaycastHit hit, out float distance)
    {
        Vector3 origin = mount + up * w.Radius;
        float length = w.SuspensionDistance + 2f * w.Radius;
        if (World.RaycastCore(origin, -up, length, w.GroundMask.Value, false, null, out hit, Body))
        {
            distance = hit.Distance - w.Radius;
            return true;
        }

        distance = 0f;
        return false;
    }

    private Vector3 PointVelocity(Vector3 point) =>
        Body.Rigid.Velocity.ToV() + Vector3.Cross(Body.Rigid.AngularVelocity.ToV(), point - Body.Position);

    private static Vector3 GroundVelocity(Wheel w)
    {
        if (!w.IsGrounded || w.Hit.Collider is null || !w.Hit.Collider.IsAttached)
        {
            return Vector3.Zero;
        }

        PhysicsBody ground = w.Hit.Body;
        if (ground.Type == BodyType.Static)
        {
            return Vector3.Zero;
        }

        return ground.Velocity + Vector3.Cross(ground.AngularVelocity, w.Hit.Point - ground.Position);
    }

    /// <summary>Mass the body shows to an impulse along <paramref name="direction"/> at offset <paramref name="r"/> from its centre of mass.</summary>
    private float EffectiveMass(Vector3 r, Vector3 direction)
    {
        ref Jitter2.Dynamics.RigidBodyData data = ref Body.Rigid.Data;
        Vector3 rn = Vector3.Cross(r, direction);
        JVector j = rn.ToJ();
        JVector angular = JVector.Transform(j, data.InverseInertiaWorld);
        float inverse = 1f / Body.Mass + Vector3.Dot(rn, angular.ToV());
        return inverse > 1e-9f ? 1f / inverse : 0f;
    }

    /// <summary>Applies an impulse at a point of the body, and the opposite to a dynamic body the wheel stands on.</summary>
    private void ApplyImpulse(Vector3 impulse, Vector3 point, Wheel w)
    {
        if (!Guard.IsFinite(impulse) || impulse == Vector3.Zero)
        {
            return;
        }

        JVector i = impulse.ToJ();
        JVector p = point.ToJ();
        Body.Rigid.ApplyImpulse(in i, in p, false);
        if (w.IsGrounded && w.Hit.Collider is { IsAttached: true } c && c.Body.Type == BodyType.Dynamic)
        {
            JVector back = (-impulse).ToJ();
            c.Body.Rigid.ApplyImpulse(in back, in p);
        }
    }

    private static float WrapAngle(float a)
    {
        if (a > MathF.PI || a < -MathF.PI)
        {
            a = MathF.IEEERemainder(a, MathF.Tau);
        }

        return a;
    }
}
