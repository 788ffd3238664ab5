using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Vandra.Engine.Physics.Internal;

namespace Vandra.Engine.Physics;

/// <summary>
/// A piece of collision geometry attached to a <see cref="PhysicsBody"/>. Primitives can sit at a local
/// offset and rotation inside the body; mesh vertices are in body space.
/// </summary>
public sealed class Collider
{
    // Read by the broad phase filter on worker threads; plain fields keep that cheap.
    internal int LayerIndex;
    internal bool TriggerFlag;

    internal readonly int Id;
    internal RigidBodyShape? Primitive;
    internal readonly TriangleColliderShape[]? Triangles;
    private readonly ulong _minShapeId;
    private readonly ulong _maxShapeId;

    // Query bookkeeping (main thread only): stamp marks "already seen" within one query.
    internal int Stamp;
    internal int StampIndex;

    // Colliders currently inside this trigger.
    internal HashSet<Collider>? Inside;

    // Whether Inside was filled by a full search since the collider became a trigger.
    internal bool TriggerSearched;

    // Slot in the world's list of query colliders (colliders of query bodies), -1 for others.
    internal int QueryIndex = -1;

    private bool _removed;

    private Collider(PhysicsBody body, ColliderKind kind, Vector3 center, Quaternion localRotation)
    {
        Body = body;
        Kind = kind;
        Center = center;
        LocalRotation = localRotation;
        Owner = body.Owner;
        Id = body.World.NextColliderId();
    }

    internal Collider(PhysicsBody body, ColliderKind kind, Vector3 center, Quaternion localRotation, Vector3 size, float radius, float height)
        : this(body, kind, center, localRotation)
    {
        Size = size;
        Radius = radius;
        Height = height;
        Primitive = CreatePrimitive();
    }

    internal Collider(PhysicsBody body, TriangleMesh mesh)
        : this(body, ColliderKind.Mesh, Vector3.Zero, Quaternion.Identity)
    {
        int count = mesh.Indices.Length;
        Triangles = new TriangleColliderShape[count];
        for (int i = 0; i < count; i++)
        {
            Triangles[i] = new TriangleColliderShape(this, mesh, i);
        }

        _minShapeId = ulong.MaxValue;
        foreach (TriangleColliderShape t in Triangles)
        {
            _minShapeId = Math.Min(_minShapeId, t.ShapeId);
            _maxShapeId = Math.Max(_maxShapeId, t.ShapeId);
        }
    }

    public PhysicsBody Body { get; }

    public PhysicsWorld World => Body.World;

    public ColliderKind Kind { get; }

    /// <summary>Application data, e.g. the scene object this collider belongs to. Starts as the body's owner.</summary>
    public object? Owner { get; set; }

    /// <summary>False once the collider or its body was removed.</summary>
    public bool IsAttached => !_removed && !Body.IsRemoved;

    /// <summary>Offset of the collider's centre in body space (primitives).</summary>
    public Vector3 Center { get; }

    /// <summary>Rotation of the collider in body space (primitives). Capsules run along local Y.</summary>
    public Quaternion LocalRotation { get; }

    /// <summary>Full extents of a box collider.</summary>
    public Vector3 Size { get; }

    /// <summary>Radius of a sphere or capsule collider.</summary>
    public float Radius { get; private set; }

    /// <summary>Total height of a capsule collider, caps included.</summary>
    public float Height { get; private set; }

    /// <summary>Number of triangles of a mesh collider.</summary>
    public int TriangleCount => Triangles?.Length ?? 0;

    /// <summary>Collision layer 0..31. Pairs are filtered with the world's layer collision matrix.</summary>
    public int Layer
    {
        get => LayerIndex;
        set
        {
            LayerMask.ValidateLayer(value, nameof(value));
            if (value == LayerIndex)
            {
                return;
            }

            int was = LayerIndex;
            LayerIndex = value;
            if (Body.IsQueryOnly)
            {
                World.QueryLayerChanged(this, was);
                return;
            }

            Body.FilterChanged();
        }
    }

    /// <summary>
    /// A trigger pushes nothing and is pushed by nothing; it reports <see cref="TriggerEnter"/> and
    /// <see cref="TriggerExit"/> for solid colliders overlapping it (at least one side must be non-static).
    /// Mesh colliders and colliders of query bodies cannot be triggers.
    /// </summary>
    public bool IsTrigger
    {
        get => TriggerFlag;
        set
        {
            if (value == TriggerFlag)
            {
                return;
            }

            if (value && Kind == ColliderKind.Mesh)
            {
                throw new InvalidOperationException("Mesh colliders cannot be triggers.");
            }

            if (value && Body.IsQueryOnly)
            {
                throw new InvalidOperationException("Colliders of query bodies cannot be triggers.");
            }

            EnsureAttached();
            TriggerFlag = value;
            if (value)
            {
                Inside ??= new HashSet<Collider>();
                World.RegisterTrigger(this);
            }
            else
            {
                World.UnregisterTrigger(this);
                Inside?.Clear();
            }

            Body.FilterChanged();
        }
    }

    /// <summary>World position of the collider's centre. Setting it moves the whole body.</summary>
    public Vector3 Position
    {
        get => Body.Position + Vector3.Transform(Center, Body.Orientation);
        set
        {
            Guard.Finite(value, nameof(value));
            Body.Position = value - Vector3.Transform(Center, Body.Orientation);
        }
    }

    /// <summary>World orientation of the collider. Setting it rotates the whole body.</summary>
    public Quaternion Orientation
    {
        get => Quaternion.Normalize(Body.Orientation * LocalRotation);
        set
        {
            Quaternion q = Guard.Rotation(value, nameof(value));
            Body.Orientation = q * Quaternion.Inverse(LocalRotation);
        }
    }

    /// <summary>Raised on a trigger when a collider enters it, and on the entering collider with the trigger.</summary>
    public event Action<Collider>? TriggerEnter;

    /// <summary>Raised on a trigger when a collider leaves it, and on the leaving collider with the trigger.</summary>
    public event Action<Collider>? TriggerExit;

    public event Action<CollisionInfo>? CollisionEnter;

    public event Action<CollisionInfo>? CollisionStay;

    public event Action<CollisionInfo>? CollisionExit;

    /// <summary>World-space axis-aligned bounds.</summary>
    public void GetBounds(out Vector3 min, out Vector3 max)
    {
        EnsureAttached();
        if (Primitive is not null)
        {
            JBoundingBox box = Body.IsQueryOnly ? World.QueryBounds(this) : Primitive.WorldBoundingBox;
            min = box.Min.ToV();
            max = box.Max.ToV();
            return;
        }

        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        foreach (TriangleColliderShape t in Triangles!)
        {
            JBoundingBox box = t.WorldBoundingBox;
            min = Vector3.Min(min, box.Min.ToV());
            max = Vector3.Max(max, box.Max.ToV());
        }
    }

    /// <summary>
    /// Corners of triangle <paramref name="index"/> (0..<see cref="TriangleCount"/> - 1) of a mesh collider in world
    /// space, in front-face order: the front side is the one of (b - a) x (c - a).
    /// </summary>
    /// <exception cref="InvalidOperationException">Not a mesh collider, or removed.</exception>
    /// <exception cref="ArgumentOutOfRangeException">No such triangle.</exception>
    public void GetTriangle(int index, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        EnsureAttached();
        if (Triangles is null)
        {
            throw new InvalidOperationException("Not a mesh collider.");
        }

        if ((uint)index >= (uint)Triangles.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "No such triangle.");
        }

        Triangles[index].GetWorldVertices(out JVector ja, out JVector jb, out JVector jc);
        a = ja.ToV();
        b = jb.ToV();
        c = jc.ToV();
    }

    internal IEnumerable<RigidBodyShape> Shapes => Primitive is not null ? [Primitive] : Triangles!;

    internal bool OwnsShape(ulong shapeId) =>
        Primitive is not null ? Primitive.ShapeId == shapeId : shapeId >= _minShapeId && shapeId <= _maxShapeId;

    internal void MarkRemoved()
    {
        _removed = true;
        Inside?.Clear();
    }

    internal void EnsureAttached()
    {
        if (!IsAttached)
        {
            throw new InvalidOperationException("The collider has been removed from its world.");
        }
    }

    /// <summary>Swaps the capsule geometry in place; the collider object, layer and subscribers stay.</summary>
    internal void ResizeCapsule(float radius, float height)
    {
        Radius = radius;
        Height = height;
        RigidBodyShape old = Primitive!;
        Primitive = CreatePrimitive();
        Body.ReplaceShape(old, Primitive);
    }

    internal void RaiseTriggerEnter(Collider other) => TriggerEnter?.Invoke(other);

    internal void RaiseTriggerExit(Collider other) => TriggerExit?.Invoke(other);

    internal void RaiseCollisionEnter(in CollisionInfo info) => CollisionEnter?.Invoke(info);

    internal void RaiseCollisionStay(in CollisionInfo info) => CollisionStay?.Invoke(info);

    internal void RaiseCollisionExit(in CollisionInfo info) => CollisionExit?.Invoke(info);

    private RigidBodyShape CreatePrimitive()
    {
        bool offset = Center != Vector3.Zero || !LocalRotation.IsIdentity;
        Collider owner = this;
        RigidBodyShape shape = Kind switch
        {
            ColliderKind.Box => offset ? new BoxShape(Size.ToJ()) : new BoxColliderShape(owner, Size.ToJ()),
            ColliderKind.Sphere => offset ? new SphereShape(Radius) : new SphereColliderShape(owner, Radius),
            ColliderKind.Capsule => offset
                ? new CapsuleShape(Radius, CapsuleCylinder(Radius, Height))
                : new CapsuleColliderShape(owner, Radius, CapsuleCylinder(Radius, Height)),
            _ => throw new InvalidOperationException("Not a primitive collider."),
        };

        if (!offset)
        {
            return shape;
        }

        JMatrix rotation = JMatrix.CreateFromQuaternion(LocalRotation.ToJ());
        return new OffsetColliderShape(owner, shape, Center.ToJ(), rotation);
    }

    internal static float CapsuleCylinder(float radius, float height) => MathF.Max(0f, height - 2f * radius);
}
