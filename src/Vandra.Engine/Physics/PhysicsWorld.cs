using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Vandra.Engine.Physics.Internal;

namespace Vandra.Engine.Physics;

/// <summary>
/// The physics simulation: bodies, colliders, layers, queries and contact/trigger events, on top of a
/// Jitter2 world. Not thread-safe: create, step, query and modify it from one thread.
/// Deterministic: Jitter2 solves contacts and constraints in a repeatable order, single- or multi-threaded,
/// so the same bodies made in the same order and stepped with the same inputs end in the same state.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    internal readonly Jitter2.World Jitter;
    private readonly uint[] _collisionMatrix = new uint[LayerMask.LayerCount];
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<CharacterController> _controllers = new();
    // The bodies the trigger update looks at: every non-static one, and static ones posed since it last saw them.
    private readonly List<PhysicsBody> _movable = new();
    private readonly List<PhysicsBody> _posedStatics = new();
    private readonly List<PhysicsBody> _forcedBodies = new();
    private readonly List<Jitter2.Dynamics.Arbiter> _arbiterScratch = new();
    private int _nextColliderId;
    private int _stamp;
    private bool _stepping;
    private int _optimizedProxies;

    // Small worlds are quick to walk as they are; rebuilding them would only cost time on every load.
    private const int MinProxiesToOptimize = 4096;
    private bool _disposed;

    public PhysicsWorld()
    {
        Array.Fill(_collisionMatrix, uint.MaxValue);
        Jitter = new Jitter2.World
        {
            BroadPhaseFilter = new LayerBroadPhaseFilter(_collisionMatrix),
            Gravity = new Jitter2.LinearMath.JVector(0f, -9.81f, 0f),
            SolveMode = SolveMode.Deterministic,
        };
        _rayPre = AcceptProxy;
        _rayPost = AcceptRayResult;
        _sweepPre = CollectSweepCandidate;
        _sweepCullPre = CullSweepCandidate;
        _sweepPost = AcceptSweepResult;
    }

    /// <summary>Gravity in m/s², default (0, -9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => Jitter.Gravity.ToV();
        set
        {
            Guard.Finite(value, nameof(value));
            Jitter.Gravity = value.ToJ();
        }
    }

    /// <summary>Length of the last fixed step (1/60 s until the first <see cref="Step"/>); drag and controller velocities use it.</summary>
    public float FixedDeltaTime { get; private set; } = 1f / 60f;

    /// <summary>Solver substeps per step (default 1); raise it for steps longer than 1/60 s.</summary>
    public int SubstepCount
    {
        get => Jitter.SubstepCount;
        set
        {
            if (value < 1)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "At least one substep is required.");
            }

            Jitter.SubstepCount = value;
        }
    }

    /// <summary>Runs the solver on Jitter's worker threads (results stay deterministic). Off by default; events are raised on the caller either way.</summary>
    public bool MultiThreaded { get; set; }

    public IReadOnlyList<PhysicsBody> Bodies => _bodies;

    /// <summary>Raised at the start of <see cref="Step"/>, before simulation; push scene transforms here.</summary>
    public event Action<float>? BeforeStep;

    /// <summary>Raised at the end of <see cref="Step"/>, after all contact and trigger events; pull poses here.</summary>
    public event Action<float>? AfterStep;

    /// <summary>Advances the simulation by one fixed step of <paramref name="dt"/> seconds, then raises events.</summary>
    public void Step(float dt)
    {
        ThrowIfDisposed();
        Guard.Positive(dt, nameof(dt));
        if (_stepping)
        {
            throw new InvalidOperationException("Step cannot be called from inside a step.");
        }

        _stepping = true;
        try
        {
            if (dt != FixedDeltaTime)
            {
                FixedDeltaTime = dt;
                foreach (PhysicsBody body in _bodies)
                {
                    body.ApplyDamping();
                }
            }

            BeforeStep?.Invoke(dt);
            foreach (PhysicsBody body in _forcedBodies)
            {
                body.ApplyPendingForce(dt);
            }

            _forcedBodies.Clear();
            for (int i = 0; i < _controllers.Count; i++)
            {
                _controllers[i].DriveBody(dt);
            }

            OptimizeAfterGrowth();
            StepVehicles(dt);
            Jitter.Step(dt, MultiThreaded);
            UpdateTriggers();
            UpdateContacts();
            DispatchEvents();
            AfterStep?.Invoke(dt);
        }
        finally
        {
            _pendingEvents.Clear();
            _stepping = false;
        }
    }

    /// <summary>Sets whether colliders on layers <paramref name="a"/> and <paramref name="b"/> collide (symmetric; default true).</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        LayerMask.ValidateLayer(a, nameof(a));
        LayerMask.ValidateLayer(b, nameof(b));
        if (collide)
        {
            _collisionMatrix[a] |= 1u << b;
            _collisionMatrix[b] |= 1u << a;
        }
        else
        {
            _collisionMatrix[a] &= ~(1u << b);
            _collisionMatrix[b] &= ~(1u << a);
        }

        foreach (PhysicsBody body in _bodies)
        {
            body.FilterChanged();
        }
    }

    public bool GetLayerCollision(int a, int b)
    {
        LayerMask.ValidateLayer(a, nameof(a));
        LayerMask.ValidateLayer(b, nameof(b));
        return (_collisionMatrix[a] & (1u << b)) != 0;
    }

    /// <summary>The layers that collide with <paramref name="layer"/>.</summary>
    public LayerMask GetCollisionMask(int layer)
    {
        LayerMask.ValidateLayer(layer, nameof(layer));
        return new LayerMask(_collisionMatrix[layer]);
    }

    public PhysicsBody CreateBody(BodyType type, Vector3 position, object? owner = null) =>
        CreateBody(type, position, Quaternion.Identity, owner);

    public PhysicsBody CreateBody(BodyType type, Vector3 position, Quaternion orientation, object? owner = null)
    {
        ThrowIfDisposed();
        if (!Enum.IsDefined(type))
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown body type.");
        }

        Guard.Finite(position, nameof(position));
        Quaternion q = Guard.Rotation(orientation, nameof(orientation));
        var body = new PhysicsBody(this, type, position, q, owner);
        _bodies.Add(body);
        if (type == BodyType.Static)
        {
            StaticPosed(body);
        }
        else
        {
            _movable.Add(body);
        }

        return body;
    }

    /// <summary>
    /// Creates a query body: static and outside the simulation, its primitives found by ray casts, sphere
    /// overlaps and sweeps only (no contacts, triggers or forces). Posing it costs no broad-phase work, which
    /// suits many shapes that follow animated objects every step, such as hit boxes.
    /// </summary>
    public PhysicsBody CreateQueryBody(Vector3 position, Quaternion orientation, object? owner = null)
    {
        ThrowIfDisposed();
        Guard.Finite(position, nameof(position));
        Quaternion q = Guard.Rotation(orientation, nameof(orientation));
        var body = new PhysicsBody(this, BodyType.Static, position, q, owner, queryOnly: true);
        _bodies.Add(body);
        return body;
    }

    /// <summary>Creates a static body at the origin holding one mesh collider. See <see cref="PhysicsBody.AddMesh"/> for winding.</summary>
    public PhysicsBody CreateStaticMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, int layer = 0, bool flipWinding = false, object? owner = null)
    {
        LayerMask.ValidateLayer(layer, nameof(layer));
        PhysicsBody body = CreateBody(BodyType.Static, Vector3.Zero, owner);
        try
        {
            body.AddMesh(vertices, indices, flipWinding).Layer = layer;
        }
        catch
        {
            RemoveBody(body);
            throw;
        }

        return body;
    }

    /// <summary>Creates a static body for a terrain built by <see cref="TerrainMesh.FromHeights"/>.</summary>
    public PhysicsBody CreateTerrain(TerrainMesh terrain, int layer = 0, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        return CreateStaticMesh(terrain.Vertices, terrain.Indices, layer, flipWinding: false, owner);
    }

    /// <summary>Creates a capsule character controller whose <see cref="CharacterController.Position"/> starts at <paramref name="position"/>.</summary>
    public CharacterController CreateCharacterController(Vector3 position, float radius = 0.5f, float height = 2f, int layer = 0, object? owner = null)
    {
        ThrowIfDisposed();
        return new CharacterController(this, position, radius, height, layer, owner);
    }

    /// <summary>Removes a body and its colliders. No exit events are raised for it.</summary>
    public void RemoveBody(PhysicsBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        ThrowIfDisposed();
        if (body.World != this)
        {
            throw new ArgumentException("The body belongs to another world.", nameof(body));
        }

        if (body.IsRemoved)
        {
            return;
        }

        foreach (Collider c in body.Colliders)
        {
            if (c.TriggerFlag)
            {
                UnregisterTrigger(c);
            }
        }

        if (body.IsQueryOnly)
        {
            foreach (Collider c in body.Colliders)
            {
                RemoveQueryCollider(c);
            }
        }

        body.MarkRemoved();
        _bodies.Remove(body);
        _movable.Remove(body);
        if (body.PosedForTriggers)
        {
            _posedStatics.Remove(body);
        }

        if (!body.IsQueryOnly)
        {
            MarkShapesChanged();
        }

        Jitter.Remove(body.Rigid);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (PhysicsBody body in _bodies)
        {
            body.MarkRemoved();
        }

        _bodies.Clear();
        _forcedBodies.Clear();
        foreach (WheelVehicle v in _vehicles)
        {
            v.MarkRemoved();
        }

        _vehicles.Clear();
        _triggers.Clear();
        _contactPairs.Clear();
        ClearQueryColliders();
        Jitter.Dispose();
    }

    internal int NextColliderId() => ++_nextColliderId;

    internal void AddController(CharacterController controller) => _controllers.Add(controller);

    /// <summary>A static body was posed by code (or made static): the next trigger updates look at it.</summary>
    internal void StaticPosed(PhysicsBody body)
    {
        MarkStaticPosed();
        if (!body.PosedForTriggers)
        {
            body.PosedForTriggers = true;
            _posedStatics.Add(body);
        }
    }

    internal void BodyTypeChanged(PhysicsBody body, BodyType was)
    {
        if (was == BodyType.Static)
        {
            _movable.Add(body);
            if (body.PosedForTriggers)
            {
                body.PosedForTriggers = false;
                _posedStatics.Remove(body);
            }
        }
        else if (body.Type == BodyType.Static)
        {
            _movable.Remove(body);
            StaticPosed(body);
        }
    }

    internal void RemoveController(CharacterController controller) => _controllers.Remove(controller);

    internal void QueueForces(PhysicsBody body) => _forcedBodies.Add(body);

    internal void DropContacts(Jitter2.Dynamics.RigidBody rigid)
    {
        _arbiterScratch.Clear();
        foreach (Jitter2.Dynamics.Arbiter arbiter in rigid.Contacts)
        {
            _arbiterScratch.Add(arbiter);
        }

        foreach (Jitter2.Dynamics.Arbiter arbiter in _arbiterScratch)
        {
            Jitter.Remove(arbiter);
        }

        _arbiterScratch.Clear();
    }

    internal int NextStamp() => ++_stamp;

    internal bool LayersCollide(int a, int b) => (_collisionMatrix[a] & (1u << b)) != 0;

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    /// <summary>
    /// Regroups the broad-phase tree for faster queries. Shapes added one by one (a level's terrain and
    /// buildings) leave a tree that rays walk about half again as long as they need to; a rebuild costs a few
    /// hundred milliseconds for an island. <see cref="Step"/> does this by itself when the tree has doubled.
    /// </summary>
    public void OptimizeQueries()
    {
        ThrowIfDisposed();
        DynamicTree tree = Jitter.DynamicTree;
        if (tree.Proxies.Count > 1)
        {
            tree.Optimize(1, 1f, false);
        }

        _optimizedProxies = tree.Proxies.Count;
    }

    private void OptimizeAfterGrowth()
    {
        int count = Jitter.DynamicTree.Proxies.Count;
        if (count >= MinProxiesToOptimize && count >= 2 * _optimizedProxies)
        {
            OptimizeQueries();
        }
    }

    internal DynamicTree Tree
    {
        get
        {
            ThrowIfDisposed();
            return Jitter.DynamicTree;
        }
    }
}
