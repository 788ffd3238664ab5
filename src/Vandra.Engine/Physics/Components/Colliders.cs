using System.Numerics;

namespace Vandra.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. With a <see cref="Rigidbody"/> on the same object the shape
/// joins its body; otherwise it gets a body of its own: static by default, kinematic following its
/// transform every fixed step when <see cref="FollowTransform"/> is set (doors, platforms), or a query
/// body placed at its transform every fixed step when <see cref="QueryOnly"/> is set (hit boxes).
/// </summary>
public abstract class ColliderComponent : Component
{
    private PhysicsBody? _ownBody;
    private Vector3 _lastPos;
    private Quaternion _lastRot;
    private bool _driving;

    /// <summary>A following body that jumps further than this in one step is placed, not moved.</summary>
    private const float MaxDriveDistance = 3f;
    public bool IsTrigger;
    public Vector3 Center;
    /// <summary>Moves with its transform (kinematic) instead of standing still.</summary>
    public bool FollowTransform;
    /// <summary>
    /// Outside the simulation (see <see cref="PhysicsWorld.CreateQueryBody"/>): found by ray, overlap and
    /// sweep queries only, placed at its transform at every fixed step. Pushes nothing, meets no trigger.
    /// Ignored when the object has a <see cref="Rigidbody"/>; such a collider can't be a trigger.
    /// </summary>
    public bool QueryOnly;

    /// <summary>The physics collider while enabled.</summary>
    public Collider? Shape { get; private set; }
    public PhysicsBody? Body => Shape?.Body;
    public Rigidbody? AttachedRigidbody { get; private set; }

    protected abstract Collider Create(PhysicsBody body);

    /// <summary>The collider's centre in its body's frame: moved by the centre of mass of a rigid body it joins.</summary>
    protected Vector3 BodyCenter => Center - (AttachedRigidbody != null && _ownBody == null ? AttachedRigidbody.CenterOfMass : Vector3.Zero);

    // Shapes are made at Start (and on later enables), after the code that added the component has set
    // its size and the template's instantiation has moved the object into place.
    private bool _started;
    protected internal override void Start() { _started = true; Attach(); }
    protected internal override void OnEnable() { if (_started) Attach(); }

    private void Attach()
    {
        var system = PhysicsSystem.Of(World);
        AttachedRigidbody = GetComponent<Rigidbody>();
        PhysicsBody body;
        if (AttachedRigidbody != null && AttachedRigidbody.IsActiveAndEnabled) body = AttachedRigidbody.EnsureBody();
        else if (QueryOnly)
        {
            _ownBody = system.Physics.CreateQueryBody(Transform.Position, Transform.Rotation, this);
            body = _ownBody;
            system.AddFollower(this);
        }
        else
        {
            _ownBody = system.Physics.CreateBody(FollowTransform ? BodyType.Kinematic : BodyType.Static, Transform.Position, Transform.Rotation, this);
            _ownBody.UseGravity = false;
            body = _ownBody;
            if (FollowTransform) system.AddFollower(this);
        }
        Shape = Create(body);
        Shape.Owner = this;
        Shape.Layer = GameObject.Layer;
        Shape.IsTrigger = IsTrigger;
        _lastPos = Transform.Position;
        _lastRot = Transform.Rotation;
        _driving = false;
    }

    protected internal override void OnDisable()
    {
        var system = World.GetSystem<PhysicsSystem>();
        system?.RemoveFollower(this);
        if (_ownBody != null) { if (!_ownBody.IsRemoved) system?.Physics.RemoveBody(_ownBody); _ownBody = null; }
        else if (Shape != null && Shape.IsAttached) Shape.Body.RemoveCollider(Shape);
        Shape = null;
    }

    /// <summary>
    /// Moves an own kinematic body to the transform over the coming step when it changed, and stops it
    /// exactly there once the transform rests; places an own query body there at once.
    /// </summary>
    internal void PushPose(float dt)
    {
        if (_ownBody == null || !IsActiveAndEnabled) return;
        var p = Transform.Position; var r = Transform.Rotation;
        if (_ownBody.IsQueryOnly)
        {
            if (p == _lastPos && r == _lastRot) return;
            _lastPos = p; _lastRot = r;
            _ownBody.SetPose(p, r);
            return;
        }
        if (p == _lastPos && r == _lastRot)
        {
            if (!_driving) return;
            _driving = false;
            _ownBody.Halt();
            if (_ownBody.Position != p || _ownBody.Orientation != r) _ownBody.SetPose(p, r);
            return;
        }
        _lastPos = p; _lastRot = r;
        _driving = _ownBody.DriveTo(p, r, dt, MaxDriveDistance);
    }

    /// <summary>Re-reads the object's layer into the shape (after changing GameObject.Layer).</summary>
    public void RefreshLayer() { if (Shape != null) Shape.Layer = GameObject.Layer; }
}

public sealed class BoxCollider : ColliderComponent
{
    public Vector3 Size = Vector3.One;
    protected override Collider Create(PhysicsBody body) => body.AddBox(Size * Transform.LossyScale, BodyCenter, Quaternion.Identity);
}

public sealed class SphereCollider : ColliderComponent
{
    public float Radius = 0.5f;
    protected override Collider Create(PhysicsBody body) => body.AddSphere(Radius, BodyCenter);
}

public sealed class CapsuleCollider : ColliderComponent
{
    public float Radius = 0.3f;
    public float Height = 1.8f;
    protected override Collider Create(PhysicsBody body) => body.AddCapsule(Radius, Height, BodyCenter, Quaternion.Identity);
}

/// <summary>A static triangle mesh (buildings, props); the front faces are those of the mesh normals.</summary>
public sealed class MeshCollider : ColliderComponent
{
    public Mesh? Mesh;
    protected override Collider Create(PhysicsBody body)
    {
        if (Mesh == null) throw new InvalidOperationException("MeshCollider has no mesh");
        return body.AddMesh(Mesh.Vertices, Mesh.Indices);
    }
}

/// <summary>Ground from a height grid: heights[x, z] at origin + (x·cell, h, z·cell), facing up.</summary>
public sealed class TerrainCollider : ColliderComponent
{
    public float[,]? Heights;
    public float CellSize = 1;
    public Vector3 Origin;
    private PhysicsBody? _terrain;

    protected override Collider Create(PhysicsBody body) => throw new NotSupportedException();

    private bool _terrainStarted;
    protected internal override void Start() { _terrainStarted = true; Build(); }
    protected internal override void OnEnable() { if (_terrainStarted) Build(); }

    private void Build()
    {
        if (Heights == null) return;
        var system = PhysicsSystem.Of(World);
        _terrain = system.Physics.CreateTerrain(TerrainMesh.FromHeights(Heights, CellSize, Origin), GameObject.Layer, this);
        foreach (var c in _terrain.Colliders) c.Owner = this;
    }

    protected internal override void OnDisable()
    {
        var system = World.GetSystem<PhysicsSystem>();
        if (_terrain != null && !_terrain.IsRemoved) system?.Physics.RemoveBody(_terrain);
        _terrain = null;
    }
}
