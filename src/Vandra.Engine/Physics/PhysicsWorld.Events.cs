using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vandra.Engine.Physics.Internal;

namespace Vandra.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<Collider> triggers = new();
    private readonly List<Collider> triggerScratch = new();
    private readonly List<Collider> exitScratch = new();
    private readonly Dictionary<long, ContactPair> contactPairs = new();
    private readonly List<long> pairScratch = new();
    private readonly List<PendingEvent> pendingEvents = new();
    private int contactStamp;

    /// <summary>A solid collider entered a trigger: (trigger, other).</summary>
    public event Action<Collider, Collider>? TriggerEnter;

    /// <summary>A solid collider left a trigger: (trigger, other).</summary>
    public event Action<Collider, Collider>? TriggerExit;

    /// <summary>Two solid colliders started touching (raised once per pair).</summary>
    public event Action<CollisionInfo>? CollisionEnter;

    /// <summary>Two solid colliders keep touching; not raised while both bodies sleep.</summary>
    public event Action<CollisionInfo>? CollisionStay;

    /// <summary>Two solid colliders stopped touching.</summary>
    public event Action<CollisionInfo>? CollisionExit;

    internal void RegisterTrigger(Collider trigger) => triggers.Add(trigger);

    internal void UnregisterTrigger(Collider trigger) => triggers.Remove(trigger);

    /// <summary>Recomputes, for each trigger, which solid colliders overlap it and queues enter/exit events.</summary>
    private void UpdateTriggers()
    {
        foreach (Collider trigger in triggers)
        {
            HashSet<Collider> inside = trigger.Inside!;
            RigidBodyShape triggerShape = trigger.Primitive!;
            PhysicsBody triggerBody = trigger.Body;
            bool triggerStatic = triggerBody.Type == BodyType.Static;
            JQuaternion triggerOrientation = triggerBody.Rigid.Orientation;
            JVector triggerPosition = triggerBody.Rigid.Position;
            JBoundingBox box = triggerShape.WorldBoundingBox;
            int seen = NextStamp();
            triggerScratch.Clear();

            foreach (IDynamicTreeProxy proxy in CollectCandidates(in box))
            {
                if (proxy is not IColliderShape owner || proxy is not RigidBodyShape shape)
                {
                    continue;
                }

                Collider other = owner.Collider;
                if (other.Stamp == seen || other.TriggerFlag || other.Body == triggerBody
                    || (triggerStatic && other.Body.Type == BodyType.Static)
                    || !LayersCollide(trigger.LayerIndex, other.LayerIndex))
                {
                    continue;
                }

                JBoundingBox shapeBox = shape.WorldBoundingBox;
                if (JBoundingBox.Disjoint(in box, in shapeBox))
                {
                    continue;
                }

                JQuaternion orientation = shape.RigidBody.Orientation;
                JVector position = shape.RigidBody.Position;
                if (NarrowPhase.Overlap(in triggerShape, in shape, in triggerOrientation, in orientation, in triggerPosition, in position))
                {
                    other.Stamp = seen;
                    triggerScratch.Add(other);
                }
            }

            exitScratch.Clear();
            foreach (Collider c in inside)
            {
                if (c.Stamp != seen)
                {
                    exitScratch.Add(c);
                }
            }

            foreach (Collider c in exitScratch)
            {
                inside.Remove(c);
                if (c.IsAttached)
                {
                    Queue(EventKind.TriggerExit, trigger, c, default, default);
                }
            }

            foreach (Collider c in triggerScratch)
            {
                if (inside.Add(c))
                {
                    Queue(EventKind.TriggerEnter, trigger, c, default, default);
                }
            }
        }

        triggerScratch.Clear();
        candidates.Clear();
    }

    /// <summary>Turns Jitter's arbiters into per-collider-pair enter/stay/exit events.</summary>
    private void UpdateContacts()
    {
        int seen = ++contactStamp;
        foreach (RigidBody rigid in Jitter.RigidBodies.Active)
        {
            if (rigid.MotionType == MotionType.Static)
            {
                continue;
            }

            foreach (Arbiter arbiter in rigid.Contacts)
            {
                ref ContactData data = ref arbiter.Handle.Data;
                uint valid = data.UsageMask & ContactData.MaskContactAll;
                if (valid == 0 || arbiter.Body1.Tag is not PhysicsBody body1 || arbiter.Body2.Tag is not PhysicsBody body2)
                {
                    continue;
                }

                Collider? a = body1.FindCollider(data.Key.Key1) ?? body1.FindCollider(data.Key.Key2);
                Collider? b = body2.FindCollider(data.Key.Key2) ?? body2.FindCollider(data.Key.Key1);
                if (a is null || b is null)
                {
                    continue;
                }

                long key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
                ref ContactPair pair = ref CollectionsMarshal.GetValueRefOrAddDefault(contactPairs, key, out bool exists);
                if (exists && pair.Stamp == seen)
                {
                    continue;
                }

                ref ContactData.Contact contact = ref FirstValid(ref data, valid);
                Vector3 point = body1.Position + contact.RelativePosition1.ToV();

                // Jitter's normal points from body 1 toward body 2; reports carry it toward the receiver (a).
                Vector3 normalTowardA = -contact.Normal.ToV();
                pair.Stamp = seen;
                if (!exists)
                {
                    pair.A = a;
                    pair.B = b;
                    Queue(EventKind.CollisionEnter, a, b, point, normalTowardA);
                }
                else
                {
                    Queue(EventKind.CollisionStay, pair.A, pair.B, point, pair.A == a ? normalTowardA : -normalTowardA);
                }
            }
        }

        pairScratch.Clear();
        foreach (KeyValuePair<long, ContactPair> entry in contactPairs)
        {
            ContactPair pair = entry.Value;
            if (pair.Stamp == seen)
            {
                continue;
            }

            bool attached = pair.A.IsAttached && pair.B.IsAttached;

            // Sleeping pairs keep their arbiters without being visited; they are still touching.
            if (attached && pair.A.Body.IsSleeping && pair.B.Body.IsSleeping)
            {
                continue;
            }

            pairScratch.Add(entry.Key);
        }

        foreach (long key in pairScratch)
        {
            contactPairs.Remove(key, out ContactPair pair);
            if (pair.A.IsAttached && pair.B.IsAttached)
            {
                Queue(EventKind.CollisionExit, pair.A, pair.B, default, default);
            }
        }
    }

    private static ref ContactData.Contact FirstValid(ref ContactData data, uint valid)
    {
        if ((valid & ContactData.MaskContact0) != 0)
        {
            return ref data.Contact0;
        }

        if ((valid & ContactData.MaskContact1) != 0)
        {
            return ref data.Contact1;
        }

        if ((valid & ContactData.MaskContact2) != 0)
        {
            return ref data.Contact2;
        }

        return ref data.Contact3;
    }

    private void Queue(EventKind kind, Collider a, Collider b, Vector3 point, Vector3 normalTowardA) =>
        pendingEvents.Add(new PendingEvent(kind, a, b, point, normalTowardA));

    /// <summary>Raises queued events; handlers may add or remove bodies. Events of removed colliders are dropped.</summary>
    private void DispatchEvents()
    {
        for (int i = 0; i < pendingEvents.Count; i++)
        {
            PendingEvent e = pendingEvents[i];
            if (!e.A.IsAttached || !e.B.IsAttached)
            {
                continue;
            }

            switch (e.Kind)
            {
                case EventKind.TriggerEnter:
                    TriggerEnter?.Invoke(e.A, e.B);
                    e.A.RaiseTriggerEnter(e.B);
                    e.B.RaiseTriggerEnter(e.A);
                    break;
                case EventKind.TriggerExit:
                    TriggerExit?.Invoke(e.A, e.B);
                    e.A.RaiseTriggerExit(e.B);
                    e.B.RaiseTriggerExit(e.A);
                    break;
                default:
                    var forA = new CollisionInfo(e.A, e.B, e.Point, e.Normal);
                    var forB = new CollisionInfo(e.B, e.A, e.Point, -e.Normal);
                    if (e.Kind == EventKind.CollisionEnter)
                    {
                        CollisionEnter?.Invoke(forA);
                        e.A.RaiseCollisionEnter(forA);
                        e.B.RaiseCollisionEnter(forB);
                    }
                    else if (e.Kind == EventKind.CollisionStay)
                    {
                        CollisionStay?.Invoke(forA);
                        e.A.RaiseCollisionStay(forA);
                        e.B.RaiseCollisionStay(forB);
                    }
                    else
                    {
                        CollisionExit?.Invoke(forA);
                        e.A.RaiseCollisionExit(forA);
                        e.B.RaiseCollisionExit(forB);
                    }

                    break;
            }
        }

        pendingEvents.Clear();
    }

    private enum EventKind : byte
    {
        TriggerEnter,
        TriggerExit,
        CollisionEnter,
        CollisionStay,
        CollisionExit,
    }

    private readonly record struct PendingEvent(EventKind Kind, Collider A, Collider B, Vector3 Point, Vector3 Normal);

    private struct ContactPair
    {
        public Collider A;
        public Collider B;
        public int Stamp;
    }
}
