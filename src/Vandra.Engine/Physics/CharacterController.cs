using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Vandra.Engine.Physics.Internal;

namespace Vandra.Engine.Physics;

/// <summary>
/// Kinematic, upright capsule moved by sweep-and-slide. <see cref="Move(Vector3)"/> climbs steps up to
/// <see cref="StepOffset"/>, walks slopes up to <see cref="SlopeLimit"/> (steeper ones act as walls and make it
/// slide down), keeps <see cref="SkinWidth"/> away from geometry and pushes nothing. Gravity is the caller's
/// job: include it in the motion. <see cref="Position"/> follows each move at once; the capsule's body is
/// driven there over the world's next step, as a moving kinematic body, so that the broad phase widens its
/// box along the walk instead of filing it again at every move (other queries see it there after the step).
/// Setting <see cref="Position"/> puts the body there at once.
/// </summary>
public sealed class CharacterController : IDisposable
{
    private const int MaxIterations = 4;
    private const float MinMove = 1e-5f;

    // Moves reaching farther than this walk the tree per sweep instead of gathering candidates up front.
    private const float MaxGatherReach = 3f;

    private readonly PhysicsBody _body;
    private readonly Collider _collider;
    private Vector3 _center;
    private float _stepOffset = 0.3f;
    private float _slopeLimit = 45f;
    private float _cosSlopeLimit = MathF.Cos(45f * MathF.PI / 180f);
    private float _skinWidth = 0.02f;

    // State of the move in progress.
    private uint _mask;
    private bool _downHitSteep;
    private float _lastDown;
    private float _stepLimitY;
    private Vector3 _passGroundNormal;
    private Collider? _passGroundCollider;
    private readonly PhysicsWorld.StaticCandidates _statics = new();
    // Where the body's centre is to be (the body is driven there over the next step) and whether it is moving.
    private Vector3 _target;
    private bool _driving;

    /// <summary>A longer way to the target than this in one step is a jump: the body is put there.</summary>
    private const float MaxDrive = 5f;

    internal CharacterController(PhysicsWorld world, Vector3 position, float radius, float height, int layer, object? owner)
    {
        Guard.Finite(position, nameof(position));
        Guard.Positive(radius, nameof(radius));
        Guard.Positive(height, nameof(height));
        LayerMask.ValidateLayer(layer, nameof(layer));
        World = world;
        _body = world.CreateBody(BodyType.Kinematic, position, owner);
        _collider = _body.AddCapsule(radius, height);
        _collider.Layer = layer;
        _target = position;
        world.AddController(this);
    }

    public PhysicsWorld World { get; }

    /// <summary>The kinematic body carrying the capsule; other queries and triggers see it.</summary>
    public PhysicsBody Body => _body;

    public Collider Collider => _collider;

    public object? Owner
    {
        get => _body.Owner;
        set
        {
            _body.Owner = value;
            _collider.Owner = value;
        }
    }

    /// <summary>The controller's origin; the capsule centre is <see cref="Position"/> + <see cref="Center"/>. Setting it teleports.</summary>
    public Vector3 Position
    {
        get => _target - _center;
        set
        {
            Guard.Finite(value, nameof(value));
            _target = value + _center;
            PlaceBody();
        }
    }

    /// <summary>Offset of the capsule centre from <see cref="Position"/>; e.g. (0, Height / 2, 0) puts the origin at the feet.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            Guard.Finite(value, nameof(value));
            Vector3 position = Position;
            _center = value;
            _target = position + _center;
            PlaceBody();
        }
    }

    public float Radius
    {
        get => _collider.Radius;
        set
        {
            Guard.Positive(value, nameof(value));
            _body.EnsureAlive();
            _collider.ResizeCapsule(value, MathF.Max(_collider.Height, 2f * value));
        }
    }

    /// <summary>Total capsule height including both caps (at least 2 * <see cref="Radius"/>).</summary>
    public float Height
    {
        get => _collider.Height;
        set
        {
            Guard.Positive(value, nameof(value));
            _body.EnsureAlive();
            _collider.ResizeCapsule(_collider.Radius, MathF.Max(value, 2f * _collider.Radius));
        }
    }

    /// <summary>Tallest ledge climbed while walking on the ground (default 0.3 m).</summary>
    public float StepOffset
    {
        get => _stepOffset;
        set
        {
            Guard.NonNegative(value, nameof(value));
            _stepOffset = value;
        }
    }

    /// <summary>Steepest walkable slope in degrees, 0..90 (default 45).</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set
        {
            if (!(value >= 0f && value <= 90f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Slope limit must be in 0..90 degrees.");
            }

            _slopeLimit = value;
            _cosSlopeLimit = MathF.Cos(value * MathF.PI / 180f);
        }
    }

    /// <summary>
    /// Extra layers the capsule stops at besides those its layer collides with: bodies that must not
    /// push it in the solver (a car would stop dead against a kinematic capsule) but that it cannot walk
    /// through.
    /// </summary>
    public LayerMask ExtraObstacles { get; set; }

    private uint SweepLayers => World.GetCollisionMask(_collider.LayerIndex).Value | ExtraObstacles.Value;

    /// <summary>Gap kept between the capsule and geometry (default 0.02 m).</summary>
    public float SkinWidth
    {
        get => _skinWidth;
        set
        {
            Guard.Positive(value, nameof(value));
            _skinWidth = value;
        }
    }

    public int Layer
    {
        get => _collider.Layer;
        set => _collider.Layer = value;
    }

    /// <summary>Flags of the last <see cref="Move(Vector3)"/>.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>True when the last move ended on walkable ground (Below flag, or ground within two skin widths).</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Actual displacement of the last move divided by its time step.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Normal of the last walkable ground touched (up until the first contact).</summary>
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;

    /// <summary>What the controller stands on after the last move; null when not grounded.</summary>
    public Collider? GroundCollider { get; private set; }

    /// <summary>Whether moves gather their candidates once up front (the default) or walk the tree per sweep.</summary>
    internal bool GatherCandidates { get; set; } = true;

    /// <summary>Raised for every surface a sweep of <see cref="Move(Vector3)"/> runs into.</summary>
    public event Action<ControllerHit>? Hit;

    /// <summary>How far below the capsule ground still counts as standing on it.</summary>
    private float ProbeDistance => _skinWidth * 2f + 0.01f;

    private float HalfLength => MathF.Max(0f, _collider.Height * 0.5f - _collider.Radius);

    /// <summary>Moves by <paramref name="motion"/> (metres) over one fixed step of the world.</summary>
    public CollisionFlags Move(Vector3 motion) => Move(motion, World.FixedDeltaTime);

    /// <summary>Moves by <paramref name="motion"/> (metres); <paramref name="deltaTime"/> only feeds <see cref="Velocity"/>.</summary>
    public CollisionFlags Move(Vector3 motion, float deltaTime)
    {
        _body.EnsureAlive();
        Guard.Finite(motion, nameof(motion));
        Guard.Positive(deltaTime, nameof(deltaTime));
        _mask = SweepLayers;

        Vector3 start = _target;
        Vector3 c = start;
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        float vertical = motion.Y;
        bool canStep = IsGrounded && vertical <= 0f && _stepOffset > 0f && horizontal.LengthSquared() > MinMove * MinMove;

        CollisionFlags flags;
        bool grounded;
        GatherMoveCandidates(start, horizontal.Length(), vertical, canStep);
        try
        {
            Depenetrate(ref c);
            Vector3 before = c;
            flags = MoveOnce(ref c, horizontal, vertical, canStep ? _stepOffset : 0f);
            if (canStep && _downHitSteep)
            {
                // Stepping up put us on a surface too steep to stand on: walk without stepping instead.
                c = before;
                flags = MoveOnce(ref c, horizontal, vertical, 0f);
            }

            grounded = (flags & CollisionFlags.Below) != 0 || (vertical <= 0f && _lastDown < ProbeDistance && ProbeGround(c));
        }
        finally
        {
            World.EndMoveCandidates();
        }

        _target = c;

        CollisionFlags = flags;
        IsGrounded = grounded;
        GroundCollider = grounded ? _passGroundCollider : null;
        if (grounded)
        {
            GroundNormal = _passGroundNormal;
        }

        Velocity = (c - start) / deltaTime;
        return flags;
    }

    /// <summary>
    /// Casts a ray straight down from the capsule's lower cap. <see cref="RaycastHit.Distance"/> is measured
    /// from the bottom of the capsule.
    /// </summary>
    public bool GroundProbe(float maxDistance, out RaycastHit hit)
    {
        _body.EnsureAlive();
        Guard.NonNegative(maxDistance, nameof(maxDistance));
        Vector3 origin = _target - new Vector3(0f, HalfLength, 0f);
        uint layers = SweepLayers;
        float reach = MathF.Min(_collider.Radius + maxDistance, Guard.MaxQueryDistance);
        if (World.RaycastCore(origin, -Vector3.UnitY, reach, layers, false, _collider, out RaycastHit h))
        {
            hit = new RaycastHit(h.Collider, h.Point, h.Normal, MathF.Max(0f, h.Distance - _collider.Radius));
            return true;
        }

        hit = default;
        return false;
    }

    /// <summary>Removes the controller's body from the world.</summary>
    public void Dispose()
    {
        World.RemoveController(this);
        if (!_body.IsRemoved)
        {
            World.RemoveBody(_body);
        }
    }

    /// <summary>Puts the body where the controller is, at once and at rest.</summary>
    private void PlaceBody()
    {
        _body.EnsureAlive();
        _body.Halt();
        _driving = false;
        _body.Position = _target;
    }

    /// <summary>Before a step of the world: the body is driven to where the moves since the last step took the controller.</summary>
    internal void DriveBody(float dt)
    {
        if (_body.IsRemoved)
        {
            return;
        }

        if (Vector3.DistanceSquared(_body.Position, _target) < 1e-12f)
        {
            if (_driving)
            {
                _body.Halt();
                _driving = false;
            }

            return;
        }

        _driving = _body.DriveTo(_target, _body.Orientation, dt, MaxDrive);
    }

    /// <summary>
    /// Collects once what the whole move can touch: every pass travels at most its own length from where it
    /// starts, so the capsule's box grown by the summed pass lengths (plus skin and ground probe) covers all of
    /// its sweeps. Sweeps leaving the box (after a depenetration push) fall back to the tree.
    /// </summary>
    private void GatherMoveCandidates(Vector3 start, float horizontal, float vertical, bool canStep)
    {
        if (!GatherCandidates)
        {
            return;
        }

        float step = canStep ? _stepOffset : 0f;
        float reach = MathF.Max(vertical, 0f) + horizontal + MathF.Max(-vertical, 0f) + 2f * step + 3f * _skinWidth + ProbeDistance;
        if (reach > MaxGatherReach)
        {
            return;
        }

        float radius = _collider.Radius;
        var extent = new JVector(radius + reach, HalfLength + radius + reach, radius + reach);
        JVector center = start.ToJ();
        World.BeginMoveCandidates(new JBoundingBox(center - extent, center + extent), _mask, _statics);
    }

    private CollisionFlags MoveOnce(ref Vector3 c, Vector3 horizontal, float vertical, float step)
    {
        _downHitSteep = false;
        CollisionFlags flags = CollisionFlags.None;

        // Ground found by a stepping move may not lie higher than the step offset above the start.
        _stepLimitY = step > 0f ? c.Y - HalfLength - _collider.Radius + step + _skinWidth : float.PositiveInfinity;

        float up = MathF.Max(vertical, 0f) + step;
        float climbed = 0f;
        if (up > MinMove)
        {
            float startY = c.Y;
            if (SlideMove(ref c, new Vector3(0f, up, 0f), Pass.Up) != CollisionFlags.None && vertical > 0f)
            {
                flags |= CollisionFlags.Above;
            }

            climbed = c.Y - startY;
        }

        if (horizontal.LengthSquared() > MinMove * MinMove)
        {
            flags |= SlideMove(ref c, horizontal, Pass.Side);
        }

        float down = (step > 0f ? climbed : 0f) + MathF.Max(-vertical, 0f);
        _lastDown = down;
        if (down > MinMove)
        {
            flags |= SlideMove(ref c, new Vector3(0f, -down, 0f), Pass.Down);
        }

        return flags;
    }

    private CollisionFlags SlideMove(ref Vector3 c, Vector3 motion, Pass pass)
    {
        CollisionFlags flags = CollisionFlags.None;
        Vector3 remaining = motion;
        Vector3 previousPlane = default;
        bool hasPrevious = false;

        for (int i = 0; i < MaxIterations; i++)
        {
            float length = remaining.Length();
            if (length < MinMove)
            {
                break;
            }

            Vector3 dir = remaining / length;
            if (!Sweep(c, dir, length + _skinWidth, out PhysicsWorld.SweepResult hit))
            {
                c += remaining;
                break;
            }

            if (hit.Overlap)
            {
                if (!Depenetrate(ref c))
                {
                    break;
                }

                continue;
            }

            float travel = Math.Clamp(hit.Distance - _skinWidth, 0f, length);
            c += dir * travel;
            Vector3 n = hit.Normal;
            if (Hit is { } handler)
            {
                // The handler may change the world, so the gathered candidates are no longer trusted.
                World.EndMoveCandidates();
                handler(new ControllerHit(hit.Collider, hit.Point, n, dir, length));
            }

            if (pass == Pass.Up)
            {
                flags |= CollisionFlags.Above;
                break;
            }

            Vector3 plane;
            if (pass == Pass.Side)
            {
                if (n.Y >= _cosSlopeLimit)
                {
                    plane = n;
                }
                else
                {
                    // Walls and steep slopes block horizontally; never let walking push us up them.
                    flags |= CollisionFlags.Sides;
                    plane = Horizontal(n);
                }
            }
            else
            {
                if (hit.Point.Y <= _stepLimitY && IsGround(c, in hit, out Vector3 groundNormal))
                {
                    flags |= CollisionFlags.Below;
                    _passGroundNormal = groundNormal;
                    _passGroundCollider = hit.Collider;
                    break;
                }

                flags |= CollisionFlags.Sides;
                _downHitSteep = true;
                plane = n;
            }

            remaining = dir * (length - travel);
            remaining -= plane * Vector3.Dot(remaining, plane);
            if (hasPrevious && Vector3.Dot(remaining, previousPlane) < 0f)
            {
                // Between two planes: continue along their crease only.
                Vector3 crease = Vector3.Cross(previousPlane, plane);
                float creaseLength = crease.Length();
                if (creaseLength < 1e-5f)
                {
                    break;
                }

                crease /= creaseLength;
                remaining = crease * Vector3.Dot(remaining, crease);
            }

            if (Vector3.Dot(remaining, motion) <= 0f)
            {
                break;
            }

            previousPlane = plane;
            hasPrevious = true;
        }

        return flags;
    }

    private bool Sweep(Vector3 c, Vector3 dir, float distance, out PhysicsWorld.SweepResult hit) =>
        World.SweepCore(_collider.Radius, HalfLength, Quaternion.Identity, c, dir, distance, _mask, false, _collider, rejectOverlap: false, out hit,
            useMoveCandidates: true);

    /// <summary>
    /// Decides whether a downward contact can be stood on. A steep sweep normal can come from the rounded
    /// cap resting on a ledge edge; a short ray just beyond the contact then finds the real surface.
    /// </summary>
    private bool IsGround(Vector3 c, in PhysicsWorld.SweepResult hit, out Vector3 normal)
    {
        normal = hit.Normal;
        if (normal.Y >= _cosSlopeLimit)
        {
            return true;
        }

        if (normal.Y <= 0.01f)
        {
            return false;
        }

        Vector3 bottom = c - new Vector3(0f, HalfLength, 0f);
        if (hit.Point.Y > bottom.Y)
        {
            return false;
        }

        var outward = new Vector3(hit.Point.X - bottom.X, 0f, hit.Point.Z - bottom.Z);
        float length = outward.Length();
        if (length < 1e-5f)
        {
            return false;
        }

        outward /= length;
        float lift = _collider.Radius * 0.5f + _skinWidth;
        Vector3 origin = hit.Point + outward * MathF.Min(0.02f, _collider.Radius * 0.1f) + new Vector3(0f, lift, 0f);
        if (World.RaycastCore(origin, -Vector3.UnitY, lift + 0.05f, _mask, false, _collider, out RaycastHit ray)
            && ray.Normal.Y >= _cosSlopeLimit
            && MathF.Abs(ray.Point.Y - hit.Point.Y) <= 0.05f)
        {
            normal = ray.Normal;
            return true;
        }

        return false;
    }

    private bool ProbeGround(Vector3 c)
    {
        if (!Sweep(c, -Vector3.UnitY, ProbeDistance, out PhysicsWorld.SweepResult hit) || hit.Overlap)
        {
            return false;
        }

        if (!IsGround(c, in hit, out Vector3 normal))
        {
            return false;
        }

        _passGroundNormal = normal;
        _passGroundCollider = hit.Collider;
        return true;
    }

    /// <summary>Pushes the capsule out of anything it overlaps (or nearly touches); true if it moved.</summary>
    private bool Depenetrate(ref Vector3 c)
    {
        bool moved = false;
        float radius = _collider.Radius;
        float half = HalfLength;
        var capsule = SupportPrimitives.CreateCapsule(radius, half);
        var probe = SupportPrimitives.CreateCapsule(radius + _skinWidth * 0.25f, half);
        JQuaternion identity = JQuaternion.Identity;
        for (int iteration = 0; iteration < MaxIterations; iteration++)
        {
            JVector jc = c.ToJ();
            var extent = new JVector(radius + _skinWidth, half + radius + _skinWidth, radius + _skinWidth);
            var box = new JBoundingBox(jc - extent, jc + extent);
            List<IDynamicTreeProxy> found = World.MoveCandidates(in box, out bool shared);
            World.SetQuery(_mask, false, _collider, rejectOverlap: false);

            float deepest = -_skinWidth * 0.25f;
            Vector3 push = default;
            bool any = false;
            foreach (IDynamicTreeProxy proxy in found)
            {
                if (!World.AcceptProxy(proxy) || proxy is not RigidBodyShape shape)
                {
                    continue;
                }

                JBoundingBox shapeBox = shape.WorldBoundingBox;
                if (JBoundingBox.Disjoint(in box, in shapeBox))
                {
                    continue;
                }

                if (shape is TriangleColliderShape planar && BeyondPlane(planar, c, half, radius + _skinWidth * 0.25f))
                {
                    continue;
                }

                JQuaternion orientation = shape.RigidBody.Orientation;
                JVector position = shape.RigidBody.Position;

                // The cheap overlap test against a slightly grown capsule rules out almost every candidate.
                if (!NarrowPhase.Overlap(in probe, in shape, in identity, in orientation, in jc, in position))
                {
                    continue;
                }

                Vector3 away;
                float penetration;
                if (shape is CapsuleShape other)
                {
                    // Two capsules separate along the line between their axes' closest points; the general
                    // solver is slow and unreliable when they stand inside each other.
                    CapsulePush(c, half, radius, position.ToV(), JVector.Transform(JVector.UnitY, orientation).ToV(), other,
                        shape.ShapeId, out away, out penetration);
                    if (penetration <= deepest)
                    {
                        continue;
                    }
                }
                else
                {
                    if (!NarrowPhase.Collision(in capsule, in shape, in identity, in orientation, in jc, in position,
                            out _, out _, out JVector towardShape, out penetration) || penetration <= deepest)
                    {
                        continue;
                    }

                    away = -towardShape.ToV();
                }

                float amount = penetration + _skinWidth;
                if (shape is TriangleColliderShape triangle)
                {
                    // Mesh triangles are one-sided: a capsule sunk below a surface goes back out the front.
                    Vector3 front = triangle.WorldNormal.ToV();
                    if (Vector3.Dot(away, front) < -0.5f)
                    {
                        triangle.GetWorldVertices(out JVector a, out _, out _);
                        float height = Vector3.Dot(c - a.ToV(), front);
                        float reach = radius + half * MathF.Abs(front.Y);
                        away = front;
                        amount = MathF.Min(reach - height + _skinWidth, 2f * (radius + half));
                    }
                }

                deepest = penetration;
                push = away * amount;
                any = true;
            }

            if (!shared)
            {
                found.Clear();
            }

            if (!any)
            {
                break;
            }

            c += push;
            moved = true;
        }

        return moved;
    }

    /// <summary>
    /// Depth and direction that push this upright capsule out of <paramref name="other"/>. Capsules whose axes
    /// meet are pushed sideways, each of a pair the opposite way (by shape id), so stacked characters part.
    /// </summary>
    private void CapsulePush(Vector3 c, float half, float radius, Vector3 otherCenter, Vector3 otherAxis, CapsuleShape other,
        ulong otherId, out Vector3 away, out float penetration)
    {
        float otherHalf = other.Length * 0.5f;
        ClosestOnSegments(c, half, otherCenter, otherAxis, otherHalf, out Vector3 mine, out Vector3 theirs);
        Vector3 between = mine - theirs;
        float distance = between.Length();
        penetration = radius + other.Radius - distance;
        if (distance > 1e-4f)
        {
            away = between / distance;
            return;
        }

        ulong ownId = _collider.Primitive?.ShapeId ?? 0;
        Vector3 side = Vector3.Cross(otherAxis, Vector3.UnitY);
        float sideLength = side.Length();
        side = sideLength > 1e-3f ? side / sideLength : Vector3.UnitX;
        away = ownId < otherId ? side : -side;
    }

    /// <summary>Closest points of the vertical segment c ± half·Y and the segment o ± h·axis (axis unit length).</summary>
    private static void ClosestOnSegments(Vector3 c, float half, Vector3 o, Vector3 axis, float h, out Vector3 onFirst, out Vector3 onSecond)
    {
        Vector3 p1 = c - new Vector3(0f, half, 0f);
        Vector3 d1 = new(0f, 2f * half, 0f);
        Vector3 p2 = o - axis * h;
        Vector3 d2 = axis * (2f * h);
        Vector3 r = p1 - p2;
        float a = Vector3.Dot(d1, d1);
        float e = Vector3.Dot(d2, d2);
        float f = Vector3.Dot(d2, r);
        float s;
        float t;
        if (a <= 1e-8f && e <= 1e-8f)
        {
            s = t = 0f;
        }
        else if (a <= 1e-8f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float cr = Vector3.Dot(d1, r);
            if (e <= 1e-8f)
            {
                t = 0f;
                s = Math.Clamp(-cr / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denominator = a * e - b * b;
                s = denominator > 1e-8f ? Math.Clamp((b * f - cr * e) / denominator, 0f, 1f) : 0.5f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-cr / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - cr) / a, 0f, 1f);
                }
            }
        }

        onFirst = p1 + d1 * s;
        onSecond = p2 + d2 * t;
    }

    /// <summary>
    /// True when both cap centres of the upright capsule lie farther than <paramref name="reach"/> on the same
    /// side of the triangle's plane, so the capsule cannot touch the triangle.
    /// </summary>
    private static bool BeyondPlane(TriangleColliderShape triangle, Vector3 c, float half, float reach)
    {
        triangle.GetWorldPlane(out JVector normal, out float offset);
        float center = normal.X * c.X + normal.Y * c.Y + normal.Z * c.Z - offset;
        float spread = MathF.Abs(normal.Y) * half;
        return center - spread > reach || center + spread < -reach;
    }

    private static Vector3 Horizontal(Vector3 n)
    {
        var h = new Vector3(n.X, 0f, n.Z);
        float length = h.Length();
        return length > 1e-4f ? h / length : n;
    }

    private enum Pass
    {
        Up,
        Side,
        Down,
    }
}
