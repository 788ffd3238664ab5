using Vandra.Engine.Physics;

namespace Vandra.Game.Player;

/// <summary>Capsule shape of one body state.</summary>
public sealed record MotorPreset
{
    public Vector3 Center = new(0, 0.9f, 0);
    public float Height = 1.8f;
    public float Redius = 0.3f;
    public Vector3 FPSCamOffset = new(0, 1.5f, 0);
}

/// <summary>Speeds and camera limits of one body state (standing, crouching, prone).</summary>
public sealed record BodyStatePreset
{
    public float MoveSpeed = 3;
    public float MoveSpeedMax = 5;
    public float FPSCameraMinY = -90;
    public float FPSCameraMaxY = 90;
    public float UpperChestOffset = -90;
}

public sealed class CharacterMotorJumping
{
    public bool enabled = true;
    public float baseHeight = 1.0f;
    public bool jumping;
    public float lastStartTime;
}

public sealed class CharacterMotorSliding
{
    public bool enabled = true;
    public float slidingSpeed = 8;
}

public sealed class CharacterMotorMovingPlatform
{
    public bool enabled = true;
    public Transform? activePlatform;
    public Vector3 activeGlobalPoint;
    public Vector3 activeLocalPoint;
    public Vector3 platformVelocity;
}

/// <summary>
/// The kinematic walker on the capsule controller: horizontal velocity accelerates toward the input
/// within direction-dependent maximum speeds scaled by the slope, gravity pulls, jumps launch from the
/// ground, too-steep ground slides, and platforms under the feet carry the character.
/// </summary>
public sealed class CharacterMotor : Component, ICharacterGameplayPart
{
    public bool canControl = true;
    public bool isEnabled = true;
    public float boostMults = 1;
    public float maxForwardSpeed = 5, maxSidewaysSpeed = 5, maxBackwardsSpeed = 5;
    public MotorPreset[] MotorPresets = [new MotorPreset()];
    public int MovementIndex;
    public bool useFixedUpdate = true;
    public float maxGroundAcceleration = 30, maxAirAcceleration = 20;
    public float gravity = 10, maxFallSpeed = 20;
    public Vector3 inputMoveDirection;
    public bool inputJump;
    public bool climb;
    public bool ongroundtest;
    public bool grounded = true;
    public Vector3 groundNormal = Vector3.UnitY, lastGroundNormal = Vector3.UnitY;
    public int layerMask = CombatLayers.World;
    public readonly CharacterMotorJumping jumping = new();
    public readonly CharacterMotorSliding sliding = new();
    public readonly CharacterMotorMovingPlatform movingPlatform = new();
    public CapsuleController? controller;
    /// <summary>Velocity the motor is moving with (metres per second).</summary>
    public Vector3 velocity;
    private int _appliedPreset = -1;
    private float _climbSpeed;

    protected override void Awake() => controller ??= GetComponent<CapsuleController>();

    /// <summary>Speed factor by slope angle in degrees: 1 downhill and on the flat, falling to 0 at 90° uphill.</summary>
    public static float SlopeSpeedMultiplier(float degrees) => degrees <= 0 ? 1 : Math.Clamp(1 - degrees / 90f, 0, 1);

    public void Reset() { inputJump = false; inputMoveDirection = Vector3.Zero; }
    public void Climb(float speed) { climb = true; _climbSpeed = speed; }
    public bool IsGroundedTest() => ongroundtest || grounded;
    public bool IsGrounded() => grounded;
    public bool IsJumping() => jumping.jumping;
    public bool IsSliding() => grounded && sliding.enabled && TooSteep();
    public void SetControllable(bool c) => canControl = c;
    public void SetVelocitys(Vector3 v) { if (float.IsFinite(v.X + v.Y + v.Z)) velocity = v; }

    private bool TooSteep() => controller != null && groundNormal.Y < MathF.Cos(controller.SlopeLimit * MathF.PI / 180f);

    protected override void FixedUpdate() { if (useFixedUpdate) Step(Time.fixedDeltaTime); }
    protected override void Update() { if (!useFixedUpdate) Step(Time.deltaTime); }

    /// <summary>The largest speed allowed along a horizontal direction given the facing.</summary>
    public float MaxSpeedInDirection(Vector3 desired)
    {
        if (desired.LengthSquared() < 1e-8f) return 0;
        var local = Vector3.Transform(desired, Quaternion.Inverse(Transform.Rotation));
        local.Y = 0;
        if (local.LengthSquared() < 1e-8f) return 0;
        local = Vector3.Normalize(local);
        float zAxis = local.Z > 0 ? maxForwardSpeed : maxBackwardsSpeed;
        // Ellipse through the forward/backward and sideways limits.
        var t = new Vector2(local.X / maxSidewaysSpeed, local.Z / zAxis);
        return 1f / t.Length();
    }

    private void ApplyPreset()
    {
        if (controller?.Controller == null || MotorPresets.Length == 0) return;
        int i = Math.Clamp(MovementIndex, 0, MotorPresets.Length - 1);
        if (i == _appliedPreset) return;
        var p = MotorPresets[i];
        var cc = controller.Controller;
        cc.Radius = p.Redius;
        cc.Height = p.Height;
        cc.Center = p.Center;
        _appliedPreset = i;
    }

    public void Step(float dt)
    {
        if (dt <= 0 || controller == null || !controller.IsActiveAndEnabled) { climb = false; ongroundtest = false; return; }
        ApplyPreset();
        if (!isEnabled)
        {
            ProbeGround();
            climb = false; ongroundtest = false;
            return;
        }
        var input = canControl ? inputMoveDirection : Vector3.Zero;
        if (!float.IsFinite(input.X + input.Y + input.Z)) input = Vector3.Zero;
        input.Y = 0;
        if (climb && !ongroundtest && Vector3.Dot(input, Transform.Forward) < 0) input = Vector3.Zero;

        // Horizontal: accelerate toward the desired velocity.
        float len = input.Length();
        var desired = Vector3.Zero;
        if (len > 1e-4f)
        {
            var dir = input / len;
            float max = MaxSpeedInDirection(dir) * boostMults;
            float speed = MathF.Min(len, max);
            if (grounded)
            {
                // Slope against the movement direction, in degrees.
                var n = groundNormal;
                float along = -Vector3.Dot(new Vector3(n.X, 0, n.Z), dir);
                float angle = MathF.Asin(Math.Clamp(along, -1, 1)) * 180f / MathF.PI;
                speed *= SlopeSpeedMultiplier(angle);
            }
            desired = dir * speed;
        }
        if (grounded && sliding.enabled && TooSteep())
        {
            var down = new Vector3(groundNormal.X, 0, groundNormal.Z);
            if (down.LengthSquared() > 1e-6f) desired = Vector3.Normalize(down) * sliding.slidingSpeed;
        }
        var horiz = new Vector3(velocity.X, 0, velocity.Z);
        float accel = (grounded ? maxGroundAcceleration : maxAirAcceleration) * dt;
        var change = desired - horiz;
        if (change.Length() > accel) change = Vector3.Normalize(change) * accel;
        horiz += change;

        // Vertical: gravity, jumping, climbing.
        float vy = velocity.Y;
        if (grounded && !jumping.jumping) vy = MathF.Min(0, vy);
        if (climb) vy = _climbSpeed;
        else vy = MathF.Max(vy - gravity * dt, -maxFallSpeed);
        if (inputJump && canControl && grounded && jumping.enabled && !climb)
        {
            vy = MathF.Sqrt(2 * gravity * jumping.baseHeight);
            jumping.jumping = true;
            jumping.lastStartTime = Time.time;
            grounded = false;
        }

        // Platforms: follow the ground we stand on.
        var carry = Vector3.Zero;
        if (movingPlatform.enabled && movingPlatform.activePlatform != null && grounded)
        {
            var now = movingPlatform.activePlatform.TransformPoint(movingPlatform.activeLocalPoint);
            carry = now - movingPlatform.activeGlobalPoint;
            movingPlatform.platformVelocity = carry / dt;
        }

        velocity = new Vector3(horiz.X, vy, horiz.Z);
        var motion = velocity * dt + carry;
        // Walking down a slope: keep the feet on the ground (up to a 45° descent).
        if (grounded && !jumping.jumping && !climb) motion.Y -= horiz.Length() * dt + 0.01f;
        var flags = controller.Move(motion, dt);
        var cc = controller.Controller;
        bool wasGrounded = grounded;
        grounded = controller.IsGrounded;
        var probedNormal = cc?.GroundNormal ?? Vector3.UnitY;
        // The sweep may end a hair above the ground: a short probe keeps standing characters grounded.
        if (!grounded && cc != null && velocity.Y <= 0 && cc.GroundProbe(0.08f, out var probe))
        {
            grounded = probe.Collider?.Owner is not CapsuleController;
            probedNormal = probe.Normal;
        }
        if (grounded)
        {
            lastGroundNormal = groundNormal;
            groundNormal = probedNormal;
            if (velocity.Y < 0 || (Time.time - jumping.lastStartTime) > 0.1f) jumping.jumping = false;
            if (velocity.Y < 0) velocity.Y = 0;
        }
        else if (wasGrounded && !jumping.jumping && movingPlatform.activePlatform != null)
        {
            // Leaving a moving platform keeps its velocity.
            velocity += movingPlatform.platformVelocity;
        }
        if ((flags & CollisionFlags.Above) != 0 && velocity.Y > 0) velocity.Y = 0;
        if ((flags & CollisionFlags.Sides) != 0 && cc != null)
        {
            var actual = cc.Velocity;
            velocity.X = actual.X; velocity.Z = actual.Z;
        }
        TrackPlatform(cc);
        climb = false; ongroundtest = false;
    }

    private void TrackPlatform(CharacterController? cc)
    {
        movingPlatform.activePlatform = null;
        if (!grounded || cc?.GroundCollider?.Owner is not ColliderComponent g || !g.FollowTransform) return;
        movingPlatform.activePlatform = g.Transform;
        movingPlatform.activeGlobalPoint = Transform.Position;
        movingPlatform.activeLocalPoint = g.Transform.InverseTransformPoint(Transform.Position);
    }

    private void ProbeGround()
    {
        if (controller == null) return;
        var physics = PhysicsSystem.Of(World);
        float h = controller.Height;
        var origin = Transform.Position + controller.Center + new Vector3(0, 0.01f, 0);
        float len = h * 0.5f + controller.StepOffset + 0.1f;
        grounded = physics.Raycast(origin, -Vector3.UnitY, len, LayerMask.FromLayer(layerMask), out var hit)
            && hit.Collider != null && hit.Collider.Transform.Root != Transform.Root;
        if (grounded) groundNormal = hit.Normal;
    }
}
