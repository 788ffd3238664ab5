using System.Numerics;

namespace Vandra.Engine.Physics;

/// <summary>
/// Simulated motion of its object: the colliders on the object form its body. A kinematic body follows
/// its object's transform at every fixed step (it is moved, not simulated), pushing what it meets.
/// </summary>
public sealed class Rigidbody : Component
{
    private PhysicsBody? _body;
    private float _mass = 1;
    private bool _kinematic;
    private Vector3 _centerOfMass;
    private Vector3 _lastPos;
    private Quaternion _lastRot;
    private bool _driving;

    /// <summary>A kinematic body that jumps further than this in one step is placed, not moved.</summary>
    private const float MaxDriveDistance = 10f;
    private float _drag;
    public bool UseGravity = true;
    public bool FreezeRotation;

    /// <summary>Linear drag (1/s): each step the velocity is divided by (1 + drag × step). Applies at once to a live body.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = float.IsFinite(value) && value > 0 ? value : 0;
            if (_body != null && !_body.IsRemoved) _body.LinearDrag = _drag;
        }
    }

    public PhysicsBody? Body => _body;

    public float Mass
    {
        get => _mass;
        set { _mass = float.IsFinite(value) && value > 0 ? value : 1; if (_body != null) _body.Mass = _mass; }
    }

    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            _driving = false;
            if (_body == null || _body.IsRemoved) return;
            if (value) _body.Halt();
            _body.Type = value ? BodyType.Kinematic : BodyType.Dynamic;
            if (value) _body.SetPose(BodyPosition(Transform.Position, Transform.Rotation), Transform.Rotation);
        }
    }

    /// <summary>
    /// Centre of mass relative to the object's origin, in the object's axes (metres, scale applied). Set it
    /// before the body starts (in Awake): the body's colliders are placed around it then.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (!Finite(value)) throw new ArgumentException("The centre of mass must be finite.", nameof(value));
            if (value == _centerOfMass) return;
            if (_body != null && !_body.IsRemoved) throw new InvalidOperationException("Set the centre of mass before the body starts.");
            _centerOfMass = value;
        }
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass => _body != null && !_body.IsRemoved ? _body.Position : BodyPosition(Transform.Position, Transform.Rotation);

    private Vector3 BodyPosition(Vector3 position, Quaternion rotation) => position + Vector3.Transform(_centerOfMass, rotation);

    public Vector3 Velocity
    {
        get => _body?.Velocity ?? Vector3.Zero;
        set { if (Live is { } b && float.IsFinite(value.X + value.Y + value.Z)) b.Velocity = value; }
    }

    /// <summary>The body, made now if the component is live but has not started yet (pushed right after spawning).</summary>
    private PhysicsBody? Live => _body != null && !_body.IsRemoved ? _body : IsActiveAndEnabled ? EnsureBody() : null;

    internal PhysicsBody EnsureBody()
    {
        if (_body != null && !_body.IsRemoved) return _body;
        var system = PhysicsSystem.Of(World);
        _body = system.Physics.CreateBody(_kinematic ? BodyType.Kinematic : BodyType.Dynamic, BodyPosition(Transform.Position, Transform.Rotation), Transform.Rotation, this);
        _lastPos = Transform.Position;
        _lastRot = Transform.Rotation;
        _driving = false;
        _body.Mass = _mass;
        _body.UseGravity = UseGravity;
        _body.FreezeRotation = FreezeRotation;
        _body.LinearDrag = _drag;
        system.AddDynamic(this);
        return _body;
    }

    // Bodies are made at Start (or when a collider on the object needs one), once the object is in place.
    private bool _started;
    protected internal override void Start() { _started = true; EnsureBody(); }
    protected internal override void OnEnable() { if (_started) EnsureBody(); }

    protected internal override void OnDisable()
    {
        var system = World.GetSystem<PhysicsSystem>();
        system?.RemoveDynamic(this);
        if (_body != null && !_body.IsRemoved) system?.Physics.RemoveBody(_body);
        _body = null;
    }

    internal void PullPose()
    {
        if (_body == null || _kinematic || !IsActiveAndEnabled) return;
        Transform.Position = _body.Position - Vector3.Transform(_centerOfMass, _body.Orientation);
        if (!FreezeRotation) Transform.Rotation = _body.Orientation;
    }

    /// <summary>Moves a kinematic body to its transform over the coming step, and stops it there once the transform rests.</summary>
    internal void PushPose(float dt)
    {
        if (_body == null || _body.IsRemoved || !_kinematic || !IsActiveAndEnabled) return;
        var p = Transform.Position; var r = Transform.Rotation;
        if (p == _lastPos && r == _lastRot)
        {
            if (!_driving) return;
            _driving = false;
            _body.Halt();
            _body.SetPose(BodyPosition(p, r), r);
            return;
        }
        _lastPos = p; _lastRot = r;
        _driving = _body.DriveTo(BodyPosition(p, r), r, dt, MaxDriveDistance);
    }

    public void AddForce(Vector3 force) { if (Finite(force)) Live?.AddForce(force); }
    public void AddImpulse(Vector3 impulse) { if (Finite(impulse)) Live?.AddImpulse(impulse); }

    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0)
    {
        if (!float.IsFinite(force) || !float.IsFinite(radius) || radius <= 0 || !Finite(position)) return;
        Live?.AddExplosionForce(force, position, radius, upwardsModifier);
    }

    /// <summary>Places the body and its object at once; a sleeping body wakes where it was put.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        if (_body != null && !_body.IsRemoved)
        {
            _body.SetPose(BodyPosition(position, rotation), rotation);
            _lastPos = position; _lastRot = rotation; _driving = false;
            if (!_kinematic) _body.WakeUp();
        }
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>A kinematic capsule that walks: sweep and slide, steps, slope limit, grounded test.</summary>
public sealed class CapsuleController : Component
{
    private CharacterController? _cc;
    public float Radius = 0.3f;
    public float Height = 1.8f;
    public Vector3 Center = new(0, 0.9f, 0);
    public float StepOffset = 0.3f;
    public float SlopeLimit = 45;
    /// <summary>Layers the capsule cannot walk through although its layer does not collide with them.</summary>
    public LayerMask ExtraObstacles;

    public CharacterController? Controller => _cc;
    public bool IsGrounded => _cc?.IsGrounded ?? false;
    public Vector3 Velocity => _cc?.Velocity ?? Vector3.Zero;
    public CollisionFlags CollisionFlags => _cc?.CollisionFlags ?? CollisionFlags.None;

    private bool _started;
    protected internal override void Start() { _started = true; Create(); }
    protected internal override void OnEnable() { if (_started) Create(); }

    private void Create()
    {
        var system = PhysicsSystem.Of(World);
        _cc = system.Physics.CreateCharacterController(Transform.Position, Radius, Height, GameObject.Layer, this);
        _cc.Center = Center;
        _cc.Position = Transform.Position;
        _cc.StepOffset = StepOffset;
        _cc.SlopeLimit = SlopeLimit;
        _cc.ExtraObstacles = ExtraObstacles;
        _cc.Collider.Owner = this;
    }

    protected internal override void OnDisable()
    {
        _cc?.Dispose();
        _cc = null;
    }

    /// <summary>Moves by <paramref name="motion"/> (already scaled by the frame time) and follows with the transform.</summary>
    public CollisionFlags Move(Vector3 motion, float dt)
    {
        if (_cc == null || !float.IsFinite(motion.X + motion.Y + motion.Z)) return CollisionFlags.None;
        // The transform may have been moved by code (spawn, vehicle exit): follow it first.
        if (Vector3.DistanceSquared(_cc.Position, Transform.Position) > 1e-6f) _cc.Position = Transform.Position;
        var flags = _cc.Move(motion, dt > 0 ? dt : 1 / 60f);
        Transform.Position = _cc.Position;
        return flags;
    }
}
