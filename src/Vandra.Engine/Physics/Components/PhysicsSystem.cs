using System.Numerics;

namespace Vandra.Engine.Physics;

/// <summary>
/// Receives trigger enter and exit of colliders on its object. The other side is the component that owns
/// the other shape: a <see cref="ColliderComponent"/> or a walking <see cref="CapsuleController"/>.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Component other);
    void OnTriggerExit(Component other);
}

/// <summary>Receives collisions of colliders on its object.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(ColliderComponent other, Vector3 point, Vector3 normal);
}

/// <summary>A ray hit reported in scene terms.</summary>
public readonly record struct SceneHit(ColliderComponent? Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public GameObject? GameObject => Collider?.GameObject;
}

/// <summary>
/// Binds scene objects to the physics world: steps it at the fixed rate, moves bodies that follow
/// their transforms before each step, writes simulated poses back after it, and delivers trigger
/// and collision events to the objects' handlers.
/// </summary>
public sealed class PhysicsSystem : IWorldSystem
{
    private readonly List<ColliderComponent> _followers = new();
    private readonly List<Rigidbody> _dynamics = new();
    private readonly List<RaycastHit> _hits = new();
    private readonly List<Collider> _overlaps = new();

    private PhysicsSystem() { }

    public PhysicsWorld Physics { get; } = new();

    /// <summary>The world's physics, created on first use.</summary>
    public static PhysicsSystem Of(World world) => world.GetSystem<PhysicsSystem>() ?? Create(world);

    // Apart from Of, whose every call would otherwise allocate the closure of these handlers.
    private static PhysicsSystem Create(World world)
    {
        var s = new PhysicsSystem();
        s.Physics.TriggerEnter += (t, o) => s.Trigger(t, o, true);
        s.Physics.TriggerExit += (t, o) => s.Trigger(t, o, false);
        s.Physics.CollisionEnter += s.Collision;
        world.AddSystem(s);
        return s;
    }

    internal void AddFollower(ColliderComponent c) { if (!_followers.Contains(c)) _followers.Add(c); }
    internal void RemoveFollower(ColliderComponent c) => _followers.Remove(c);
    internal void AddDynamic(Rigidbody r) { if (!_dynamics.Contains(r)) _dynamics.Add(r); }
    internal void RemoveDynamic(Rigidbody r) => _dynamics.Remove(r);

    public void FixedStep(float dt)
    {
        for (int i = 0; i < _followers.Count; i++) _followers[i].PushPose(dt);
        for (int i = 0; i < _dynamics.Count; i++) _dynamics[i].PushPose(dt);
        Physics.Step(dt);
        for (int i = 0; i < _dynamics.Count; i++) _dynamics[i].PullPose();
    }

    public void Shutdown() => Physics.Dispose();

    /// <summary>First hit along a ray, in scene terms.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, out SceneHit hit, bool includeTriggers = false)
    {
        hit = default;
        if (!float.IsFinite(maxDistance) || maxDistance <= 0 || direction.LengthSquared() < 1e-12f || !float.IsFinite(direction.X + direction.Y + direction.Z + origin.X + origin.Y + origin.Z))
            return false;
        if (!Physics.Raycast(origin, Vector3.Normalize(direction), maxDistance, mask, out var h, includeTriggers)) return false;
        hit = new SceneHit(h.Collider?.Owner as ColliderComponent, h.Point, h.Normal, h.Distance);
        return true;
    }

    /// <summary>All hits along a ray sorted by distance, into a reused list.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, List<SceneHit> results, bool includeTriggers = false)
    {
        results.Clear();
        if (!float.IsFinite(maxDistance) || maxDistance <= 0 || direction.LengthSquared() < 1e-12f || !float.IsFinite(direction.X + direction.Y + direction.Z + origin.X + origin.Y + origin.Z))
            return 0;
        Physics.RaycastAll(origin, Vector3.Normalize(direction), maxDistance, mask, _hits, includeTriggers);
        foreach (var h in _hits) results.Add(new SceneHit(h.Collider?.Owner as ColliderComponent, h.Point, h.Normal, h.Distance));
        return results.Count;
    }

    /// <summary>Colliders touching a sphere, into a reused list.</summary>
    public int OverlapSphere(Vector3 center, float radius, LayerMask mask, List<ColliderComponent> results, bool includeTriggers = false)
    {
        results.Clear();
        if (!float.IsFinite(radius) || radius <= 0 || !float.IsFinite(center.X + center.Y + center.Z)) return 0;
        Physics.OverlapSphere(center, radius, mask, _overlaps, includeTriggers);
        foreach (var c in _overlaps) if (c.Owner is ColliderComponent cc) results.Add(cc);
        return results.Count;
    }

    private void Trigger(Collider trigger, Collider other, bool enter)
    {
        if (trigger.Owner is not Component t || other.Owner is not Component o) return;
        if (t is not (ColliderComponent or CapsuleController) || o is not (ColliderComponent or CapsuleController)) return;
        Deliver(t, o, enter);
        Deliver(o, t, enter);
    }

    private static void Deliver(Component self, Component other, bool enter)
    {
        if (!self || !other) return;
        foreach (var c in self.GameObject.Components)
        {
            if (c is not ITriggerHandler h || !c.IsActiveAndEnabled) continue;
            try { if (enter) h.OnTriggerEnter(other); else h.OnTriggerExit(other); }
            catch (Exception ex) { Log.Exception(ex, $"{c}.OnTrigger{(enter ? "Enter" : "Exit")}"); }
        }
    }

    // The world reports a pair once; both objects hear of it, each with the normal toward itself.
    private void Collision(CollisionInfo info)
    {
        if (info.Collider.Owner is not ColliderComponent a || info.Other.Owner is not ColliderComponent b) return;
        DeliverCollision(a, b, info.Point, info.Normal);
        DeliverCollision(b, a, info.Point, -info.Normal);
    }

    private static void DeliverCollision(ColliderComponent self, ColliderComponent other, Vector3 point, Vector3 normal)
    {
        if (!self || !other) return;
        foreach (var c in self.GameObject.Components)
        {
            if (c is not ICollisionHandler h || !c.IsActiveAndEnabled) continue;
            try { h.OnCollisionEnter(other, point, normal); }
            catch (Exception ex) { Log.Exception(ex, $"{c}.OnCollisionEnter"); }
        }
    }
}
