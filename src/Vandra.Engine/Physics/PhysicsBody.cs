using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vandra.Engine.Physics.Internal;

namespace Vandra.Engine.Physics;

/// <summary>
/// A static, kinematic or dynamic body with one or more colliders. Forces accumulate until the next
/// <see cref="PhysicsWorld.Step"/> and are applied over that fixed step. A query body
/// (<see cref="PhysicsWorld.CreateQueryBody"/>) is static and outside the simulation: its colliders are
/// found by ray, overlap and sweep queries only, and posing it costs no broad-phase work.
/// </summary>
public sealed class PhysicsBody
{
    internal readonly RigidBody Rigid;

    // Trigger bookkeeping: the pose at the last trigger update and whether the body moved since.
    internal JVector TriggerPosition;
    internal JQuaternion TriggerOrientation;
    internal bool MovedForTriggers = true;
    // A static body moves only when code poses it (or makes it static): until the trigger update has seen it
    // standing still again, it is on the world's list of posed static bodies; otherwise that update skips it.
    internal bool PosedForTriggers;
    // The pose of a query body: kept here, Jitter's body stays where it was made and asleep.
    internal JVector QueryPosition;
    internal JQuaternion QueryOrientation;
    private readonly List<Collider> _colliders = new();
    private BodyType _type;
    private float _mass = 1f;
    private float _linearDrag;
    private float _angularDrag = 0.05f;
    private bool _freezeRotation;
    private Vector3 _pendingForce;
    private Vector3 _pendingTorque;
    private bool _hasPendingForce;

    internal PhysicsBody(PhysicsWorld world, BodyType type, Vector3 position, Quaternion orientation, object? owner, bool queryOnly = false)
    {
        World = world;
        Owner = owner;
        IsQueryOnly = queryOnly;
        Rigid = world.Jitter.CreateRigidBody();
        Rigid.Tag = this;
        Rigid.Position = position.ToJ();
        Rigid.Orientation = orientation.ToJ();
        QueryPosition = Rigid.Position;
        QueryOrientation = Rigid.Orientation;
        _type = type;
        Rigid.MotionType = ToMotionType(type);
        ApplyDamping();
    }

    public PhysicsWorld World { get; }

    /// <summary>Application data, e.g. the scene object bound to this body.</summary>
    public object? Owner { get; set; }

    public bool IsRemoved { get; private set; }

    /// <summary>
    /// Outside the simulation: no contacts, no triggers, no forces; its colliders are met only by queries.
    /// Always static; it can't change type or carry a mesh.
    /// </summary>
    public bool IsQueryOnly { get; }

    public IReadOnlyList<Collider> Colliders => _colliders;

    public BodyType Type
    {
        get => _type;
        set
        {
            EnsureAlive();
            if (value == _type)
            {
                return;
            }

            if (IsQueryOnly)
            {
                throw new InvalidOperationException("A query body stays static.");
            }

            if (value == BodyType.Dynamic && HasMesh())
            {
                throw new InvalidOperationException("Bodies with a mesh collider cannot be dynamic.");
            }

            BodyType was = _type;
            _type = value;
            Rigid.MotionType = ToMotionType(value);
            World.BodyTypeChanged(this, was);
            World.MarkTriggersDirty();
            if (value == BodyType.Dynamic)
            {
                UpdateMass();
            }

            ApplyDamping();
        }
    }

    public Vector3 Position
    {
        get => IsQueryOnly ? QueryPosition.ToV() : Rigid.Position.ToV();
        set
        {
            EnsureAlive();
            Guard.Finite(value, nameof(value));
            if (IsQueryOnly)
            {
                QueryPosition = value.ToJ();
                World.QueryBodyPosed(this);
                return;
            }

            Rigid.Position = value.ToJ();
            if (_type == BodyType.Static) World.StaticPosed(this);
        }
    }

    public Quaternion Orientation
    {
        get => IsQueryOnly ? QueryOrientation.ToQ() : Rigid.Orientation.ToQ();
        set
        {
            EnsureAlive();
            JQuaternion q = Guard.Rotation(value, nameof(value)).ToJ();
            if (IsQueryOnly)
            {
                QueryOrientation = q;
                World.QueryBodyPosed(this);
                return;
            }

            Rigid.Orientation = q;
            if (_type == BodyType.Static) World.StaticPosed(this);
        }
    }

    /// <summary>Body-to-world transform (rotation then translation).</summary>
    public Matrix4x4 WorldMatrix => Matrix4x4.CreateFromQuaternion(Orientation) * Matrix4x4.CreateTranslation(Position);

    /// <summary>Linear velocity in m/s. Static bodies always report zero and reject assignment; a moving velocity wakes a sleeping body.</summary>
    public Vector3 Velocity
    {
        get => _type == BodyType.Static ? Vector3.Zero : Rigid.Velocity.ToV();
        set
        {
            EnsureAlive();
            EnsureMovable();
            Guard.Finite(value, nameof(value));
            Rigid.Velocity = value.ToJ();
            if (value != Vector3.Zero && !Rigid.IsActive) Rigid.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in rad/s (axis times speed).</summary>
    public Vector3 AngularVelocity
    {
        get => _type == BodyType.Static ? Vector3.Zero : Rigid.AngularVelocity.ToV();
        set
        {
            EnsureAlive();
            EnsureMovable();
            Guard.Finite(value, nameof(value));
            Rigid.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>Mass in kg (default 1); inertia follows the colliders' shapes. Used by dynamic bodies only.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            Guard.Positive(value, nameof(value));
            _mass = value;
            if (!IsRemoved && _type == BodyType.Dynamic)
            {
                UpdateMass();
            }
        }
    }

    public bool UseGravity
    {
        get => Rigid.AffectedByGravity;
        set => Rigid.AffectedByGravity = value;
    }

    /// <summary>Prevents contacts and forces from rotating the body.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            EnsureAlive();
            _freezeRotation = value;
            Rigid.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
        }
    }

    /// <summary>Linear drag coefficient (1/s): each step velocity is divided by (1 + drag * dt).</summary>
    public float LinearDrag
    {
        get => _linearDrag;
        set
        {
            Guard.NonNegative(value, nameof(value));
            _linearDrag = value;
            ApplyDamping();
        }
    }

    /// <summary>Angular drag coefficient (1/s), default 0.05.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            Guard.NonNegative(value, nameof(value));
            _angularDrag = value;
            ApplyDamping();
        }
    }

    public float Friction
    {
        get => Rigid.Friction;
        set
        {
            Guard.NonNegative(value, nameof(value));
            Rigid.Friction = value;
        }
    }

    /// <summary>Bounciness 0..1.</summary>
    public float Restitution
    {
        get => Rigid.Restitution;
        set
        {
            if (!(value >= 0f && value <= 1f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Restitution must be in 0..1.");
            }

            Rigid.Restitution = value;
        }
    }

    /// <summary>Sweeps fast bodies between steps so they do not tunnel through thin geometry.</summary>
    public bool ContinuousCollision
    {
        get => Rigid.EnableCcd;
        set => Rigid.EnableCcd = value;
    }

    public bool IsSleeping => !IsRemoved && !Rigid.IsActive;

    public void WakeUp()
    {
        EnsureAlive();
        if (_type != BodyType.Static)
        {
            Rigid.SetActivationState(true);
        }
    }

    public void SetPose(Vector3 position, Quaternion orientation)
    {
        if (IsQueryOnly)
        {
            EnsureAlive();
            Guard.Finite(position, nameof(position));
            Quaternion q = Guard.Rotation(orientation, nameof(orientation));
            QueryPosition = position.ToJ();
            QueryOrientation = q.ToJ();
            World.QueryBodyPosed(this);
            return;
        }

        Position = position;
        Orientation = orientation;
    }

    /// <summary>
    /// Moves a kinematic body to a pose over the next step of <paramref name="dt"/> seconds by giving it the
    /// velocities that reach it there. Bodies it pushes see it move, and the broad phase widens its bounds
    /// along the motion instead of re-filing the body at every step. A jump longer than
    /// <paramref name="maxDistance"/> (a teleport) sets the pose directly. Returns whether the body is left moving.
    /// </summary>
    public bool DriveTo(Vector3 position, Quaternion orientation, float dt, float maxDistance)
    {
        EnsureAlive();
        if (_type != BodyType.Kinematic)
        {
            throw new InvalidOperationException("Only kinematic bodies are driven.");
        }

        Guard.Positive(dt, nameof(dt));
        Guard.Finite(position, nameof(position));
        orientation = Guard.Rotation(orientation, nameof(orientation));
        Vector3 from = Rigid.Position.ToV();
        if (Vector3.DistanceSquared(from, position) > maxDistance * maxDistance)
        {
            Halt();
            SetPose(position, orientation);
            return false;
        }

        // World-frame turn that takes the current orientation to the target, as axis times angle.
        Quaternion turn = orientation * Quaternion.Conjugate(Rigid.Orientation.ToQ());
        if (turn.W < 0f)
        {
            turn = -turn;
        }

        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        float s = axis.Length();
        Vector3 rotation = s > 1e-7f ? axis * (2f * MathF.Atan2(s, turn.W) / s) : axis * 2f;
        Rigid.Velocity = ((position - from) / dt).ToJ();
        Rigid.AngularVelocity = (rotation / dt).ToJ();
        if (!Rigid.IsActive)
        {
            Rigid.SetActivationState(true);
        }

        return true;
    }

    /// <summary>Stops a driven kinematic body where it is.</summary>
    public void Halt()
    {
        EnsureAlive();
        if (_type == BodyType.Static)
        {
            return;
        }

        Rigid.Velocity = JVector.Zero;
        Rigid.AngularVelocity = JVector.Zero;
    }

    /// <summary>Adds a box with full extents <paramref name="size"/> centred on the body.</summary>
    public Collider AddBox(Vector3 size) => AddBox(size, Vector3.Zero, Quaternion.Identity);

    public Collider AddBox(Vector3 size, Vector3 center, Quaternion rotation)
    {
        Guard.Finite(size, nameof(size));
        if (!(size.X > 0f && size.Y > 0f && size.Z > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "Box extents must be positive.");
        }

        return AddPrimitive(ColliderKind.Box, center, rotation, size, 0f, 0f);
    }

    public Collider AddSphere(float radius) => AddSphere(radius, Vector3.Zero);

    public Collider AddSphere(float radius, Vector3 center)
    {
        Guard.Positive(radius, nameof(radius));
        return AddPrimitive(ColliderKind.Sphere, center, Quaternion.Identity, Vector3.Zero, radius, 0f);
    }

    /// <summary>Adds a capsule along local Y; <paramref name="height"/> includes both caps (clamped to at least 2 * radius).</summary>
    public Collider AddCapsule(float radius, float height) => AddCapsule(radius, height, Vector3.Zero, Quaternion.Identity);

    public Collider AddCapsule(float radius, float height, Vector3 center, Quaternion rotation)
    {
        Guard.Positive(radius, nameof(radius));
        Guard.Positive(height, nameof(height));
        return AddPrimitive(ColliderKind.Capsule, center, rotation, Vector3.Zero, radius, MathF.Max(height, 2f * radius));
    }

    /// <summary>
    /// Adds a triangle mesh (static or kinematic bodies only). Vertices are in body space; every three indices
    /// form a triangle whose front side is the one from which its corners appear counter-clockwise, i.e. the
    /// normal is (b - a) x (c - a). Terrain must face up. Pass <paramref name="flipWinding"/> for clockwise
    /// data. Rays hit front faces only. Degenerate triangles are skipped.
    /// </summary>
    public Collider AddMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, bool flipWinding = false)
    {
        EnsureAlive();
        if (_type == BodyType.Dynamic)
        {
            throw new InvalidOperationException("Mesh colliders need a static or kinematic body.");
        }

        if (IsQueryOnly)
        {
            throw new InvalidOperationException("A query body holds primitives only.");
        }

        TriangleMesh mesh = BuildMesh(vertices, indices, flipWinding);
        var collider = new Collider(this, mesh);
        Rigid.AddShapes(collider.Triangles!, MassInertiaUpdateMode.Preserve);
        _colliders.Add(collider);
        World.MarkTriggersDirty();
        return collider;
    }

    public void RemoveCollider(Collider collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        EnsureAlive();
        if (collider.Body != this || !_colliders.Remove(collider))
        {
            throw new ArgumentException("The collider does not belong to this body.", nameof(collider));
        }

        if (collider.TriggerFlag)
        {
            World.UnregisterTrigger(collider);
        }

        if (IsQueryOnly)
        {
            World.RemoveQueryCollider(collider);
        }
        else
        {
            Rigid.RemoveShapes(collider.Shapes, MassInertiaUpdateMode.Preserve);
        }

        collider.MarkRemoved();
        if (_type == BodyType.Dynamic)
        {
            UpdateMass();
        }
    }

    /// <summary>Adds a force (N) at the centre of mass, applied over the next fixed step.</summary>
    public void AddForce(Vector3 force)
    {
        Guard.Finite(force, nameof(force));
        if (CanReceiveForces())
        {
            QueueForce(force, Vector3.Zero);
        }
    }

    /// <summary>Adds a force (N) at a world point, producing torque; applied over the next fixed step.</summary>
    public void AddForce(Vector3 force, Vector3 point)
    {
        Guard.Finite(force, nameof(force));
        Guard.Finite(point, nameof(point));
        if (CanReceiveForces())
        {
            QueueForce(force, Vector3.Cross(point - Position, force));
        }
    }

    /// <summary>Adds a torque (N·m), applied over the next fixed step.</summary>
    public void AddTorque(Vector3 torque)
    {
        Guard.Finite(torque, nameof(torque));
        if (CanReceiveForces())
        {
            QueueForce(Vector3.Zero, torque);
        }
    }

    /// <summary>Changes momentum instantly by <paramref name="impulse"/> (N·s).</summary>
    public void AddImpulse(Vector3 impulse)
    {
        Guard.Finite(impulse, nameof(impulse));
        if (CanReceiveForces())
        {
            JVector i = impulse.ToJ();
            Rigid.ApplyImpulse(i);
        }
    }

    public void AddImpulse(Vector3 impulse, Vector3 point)
    {
        Guard.Finite(impulse, nameof(impulse));
        Guard.Finite(point, nameof(point));
        if (CanReceiveForces())
        {
            JVector i = impulse.ToJ();
            JVector p = point.ToJ();
            Rigid.ApplyImpulse(i, p);
        }
    }

    /// <summary>
    /// Pushes the body away from an explosion. The force is applied at the point of the body's colliders
    /// closest to <paramref name="position"/> and scales linearly from full strength there to zero at
    /// <paramref name="radius"/>; beyond the radius nothing happens (radius 0: full force at any distance).
    /// The push direction is taken from an explosion point lowered by <paramref name="upwardsModifier"/>,
    /// which makes objects level with the blast fly upward.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        Guard.Finite(force, nameof(force));
        Guard.Finite(position, nameof(position));
        Guard.NonNegative(radius, nameof(radius));
        Guard.Finite(upwardsModifier, nameof(upwardsModifier));
        if (!CanReceiveForces())
        {
            return;
        }

        Vector3 closest = ClosestPoint(position, out float distance);
        if (radius > 0f && distance > radius)
        {
            return;
        }

        float falloff = radius > 0f ? 1f - distance / radius : 1f;
        Vector3 origin = position - new Vector3(0f, upwardsModifier, 0f);
        Vector3 direction = closest - origin;
        if (direction.LengthSquared() < 1e-12f)
        {
            direction = Position - origin;
        }

        direction = direction.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(direction);
        Vector3 value = direction * (force * falloff);
        if (mode == ForceMode.Impulse)
        {
            AddImpulse(value, closest);
        }
        else
        {
            AddForce(value, closest);
        }
    }

    /// <summary>Closest point of the body's colliders to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point, out float distance)
    {
        EnsureAlive();
        Guard.Finite(point, nameof(point));
        Vector3 best = Position;
        distance = Vector3.Distance(point, best);
        var query = SupportPrimitives.CreatePoint();
        JQuaternion identity = JQuaternion.Identity;
        JVector p = point.ToJ();
        foreach (Collider collider in _colliders)
        {
            if (collider.Primitive is not null)
            {
                bool outside = IsQueryOnly
                    ? NearerDetached(collider.Primitive, in query, in p, ref best, ref distance)
                    : Nearer(collider.Primitive, in query, in identity, in p, ref best, ref distance);
                if (!outside)
                {
                    distance = 0f;
                    return point;
                }

                continue;
            }

            foreach (RigidBodyShape shape in collider.Triangles!)
            {
                if (!Nearer(shape, in query, in identity, in p, ref best, ref distance))
                {
                    distance = 0f;
                    return point;
                }
            }
        }

        return best;
    }

    /// <summary>Updates the nearest point with <paramref name="shape"/>; false when the point lies inside it.</summary>
    private static bool Nearer(RigidBodyShape shape, in SupportPrimitives.Point query, in JQuaternion identity, in JVector point,
        ref Vector3 best, ref float distance)
    {
        if (!shape.Distance(in query, in identity, in point, out _, out JVector onShape, out _, out float d))
        {
            return false;
        }

        if (d < distance)
        {
            distance = d;
            best = onShape.ToV();
        }

        return true;
    }

    /// <summary><see cref="Nearer"/> for a shape outside Jitter's world, at this body's pose.</summary>
    private bool NearerDetached(RigidBodyShape shape, in SupportPrimitives.Point query, in JVector point, ref Vector3 best, ref float distance)
    {
        JQuaternion identity = JQuaternion.Identity;
        JQuaternion orientation = QueryOrientation;
        JVector position = QueryPosition;
        if (!NarrowPhase.Distance(in query, in shape, in identity, in orientation, in point, in position, out _, out JVector onShape, out _, out float d))
        {
            return false;
        }

        if (d < distance)
        {
            distance = d;
            best = onShape.ToV();
        }

        return true;
    }

    /// <summary>Turns the forces gathered since the last step into velocity changes for a step of <paramref name="dt"/>.</summary>
    internal void ApplyPendingForce(float dt)
    {
        Vector3 force = _pendingForce;
        Vector3 torque = _pendingTorque;
        _pendingForce = Vector3.Zero;
        _pendingTorque = Vector3.Zero;
        _hasPendingForce = false;
        if (IsRemoved || _type != BodyType.Dynamic)
        {
            return;
        }

        if (force != Vector3.Zero)
        {
            JVector impulse = (force * dt).ToJ();
            Rigid.ApplyImpulse(impulse);
        }

        if (torque != Vector3.Zero)
        {
            JVector angularImpulse = (torque * dt).ToJ();
            Rigid.AngularVelocity += JVector.Transform(angularImpulse, Rigid.Data.InverseInertiaWorld);
        }
    }

    internal Collider? FindCollider(ulong shapeId)
    {
        foreach (Collider c in _colliders)
        {
            if (c.OwnsShape(shapeId))
            {
                return c;
            }
        }

        return null;
    }

    internal void ApplyDamping()
    {
        if (IsRemoved || _type == BodyType.Static)
        {
            return;
        }

        float dt = World.FixedDeltaTime;
        Rigid.Damping = _type == BodyType.Dynamic ? (DampingFactor(_linearDrag, dt), DampingFactor(_angularDrag, dt)) : (0f, 0f);
    }

    /// <summary>Drops current contacts after a layer or trigger change so the new filter applies at once.</summary>
    internal void FilterChanged()
    {
        if (IsRemoved)
        {
            return;
        }

        World.DropContacts(Rigid);
        World.MarkTriggersDirty();
        if (_type != BodyType.Static)
        {
            Rigid.SetActivationState(true);
        }
    }

    internal void ReplaceShape(RigidBodyShape oldShape, RigidBodyShape newShape)
    {
        if (IsQueryOnly)
        {
            World.QueryBodyPosed(this);
            return;
        }

        Rigid.RemoveShape(oldShape, MassInertiaUpdateMode.Preserve);
        Rigid.AddShape(newShape, MassInertiaUpdateMode.Preserve);
        World.MarkTriggersDirty();
        if (_type == BodyType.Dynamic)
        {
            UpdateMass();
        }
    }

    internal void MarkRemoved()
    {
        IsRemoved = true;
        foreach (Collider c in _colliders)
        {
            c.MarkRemoved();
        }
    }

    internal void EnsureAlive()
    {
        if (IsRemoved)
        {
            throw new InvalidOperationException("The body has been removed from its world.");
        }
    }

    private Collider AddPrimitive(ColliderKind kind, Vector3 center, Quaternion rotation, Vector3 size, float radius, float height)
    {
        EnsureAlive();
        Guard.Finite(center, nameof(center));
        Quaternion q = Guard.Rotation(rotation, nameof(rotation));
        var collider = new Collider(this, kind, center, q, size, radius, height);
        _colliders.Add(collider);
        if (IsQueryOnly)
        {
            World.AddQueryCollider(collider);
            return collider;
        }

        Rigid.AddShape(collider.Primitive!, MassInertiaUpdateMode.Preserve);
        World.MarkTriggersDirty();
        if (_type == BodyType.Dynamic)
        {
            UpdateMass();
        }

        return collider;
    }

    private void UpdateMass()
    {
        if (_colliders.Count > 0)
        {
            Rigid.SetMassInertia(_mass);
        }
    }

    private bool HasMesh()
    {
        foreach (Collider c in _colliders)
        {
            if (c.Kind == ColliderKind.Mesh)
            {
                return true;
            }
        }

        return false;
    }

    private void QueueForce(Vector3 force, Vector3 torque)
    {
        _pendingForce += force;
        _pendingTorque += torque;
        if (!_hasPendingForce)
        {
            _hasPendingForce = true;
            World.QueueForces(this);
        }
    }

    private bool CanReceiveForces()
    {
        EnsureAlive();
        return _type == BodyType.Dynamic;
    }

    private void EnsureMovable()
    {
        if (_type == BodyType.Static)
        {
            throw new InvalidOperationException("Static bodies have no velocity.");
        }
    }

    private static float DampingFactor(float drag, float dt)
    {
        float x = drag * dt;
        return x / (1f + x);
    }

    private static MotionType ToMotionType(BodyType type) => type switch
    {
        BodyType.Static => MotionType.Static,
        BodyType.Kinematic => MotionType.Kinematic,
        BodyType.Dynamic => MotionType.Dynamic,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown body type."),
    };

    private static TriangleMesh BuildMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, bool flipWinding)
    {
        if (indices.Length == 0 || indices.Length % 3 != 0)
        {
            throw new ArgumentException("Index count must be a positive multiple of three.", nameof(indices));
        }

        foreach (Vector3 v in vertices)
        {
            if (!Guard.IsFinite(v))
            {
                throw new ArgumentException("Vertices must be finite.", nameof(vertices));
            }
        }

        foreach (int i in indices)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), i, "Index refers to a missing vertex.");
            }
        }

        TriangleMesh mesh;
        if (flipWinding)
        {
            int[] flipped = indices.ToArray();
            for (int t = 0; t < flipped.Length; t += 3)
            {
                (flipped[t + 1], flipped[t + 2]) = (flipped[t + 2], flipped[t + 1]);
            }

            mesh = TriangleMesh.Create(vertices, (ReadOnlySpan<int>)flipped, ignoreDegenerated: true);
        }
        else
        {
            mesh = TriangleMesh.Create(vertices, indices, ignoreDegenerated: true);
        }

        if (mesh.Indices.Length == 0)
        {
            throw new ArgumentException("The mesh has no non-degenerate triangles.", nameof(indices));
        }

        return mesh;
    }
}
