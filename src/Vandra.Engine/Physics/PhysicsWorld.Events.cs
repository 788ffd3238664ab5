/*
 * Works out which trigger overlaps and solid contacts began, continued or ended, and reports them
 * as events. UpdateTriggers compares the colliders found in each trigger now with the set kept in
 * its Inside, while UpdateContacts compares Jitter's contacts with the pairs kept in
 * _contactPairs. Both only append to _pendingEvents; DispatchEvents later calls the handlers, so
 * user code never runs while these sets are being walked. "Seen in this pass" is tracked by
 * integer stamps on colliders and pairs, which saves clearing marks between passes. The trigger
 * search shares _candidates with the world's queries.
 */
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
    private readonly List<Collider> _triggers = new();
    private readonly List<Collider> _triggerScratch = new();
    private readonly List<Collider> _exitScratch = new();
    private readonly List<Mover> _movers = new();
    /// <summary>
    /// Largest X extent of any box in _movers; tells the range scan in UpdateTriggers how far left
    /// of a trigger it has to begin.
    /// </summary>
    private float _moverMaxWidth;
    private bool _triggersDirty = true;
    /// <summary>
    /// Pairs regarded as touching, keyed by both collider ids with the smaller id in the high 32
    /// bits, so a pair has one key whichever collider comes first.
    /// </summary>
    private readonly Dictionary<long, ContactPair> _contactPairs = new();
    private readonly List<long> _pairScratch = new();
    private readonly List<PendingEvent> _pendingEvents = new();
    /// <summary>
    /// Number of the current UpdateContacts pass; a pair carrying another number was not met in
    /// this pass.
    /// </summary>
    private int _contactStamp;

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

    internal void RegisterTrigger(Collider trigger)
    {
        // The shortcut that tests only movers assumes Inside is already complete, so a newly
        // registered trigger must search the tree once first.
        trigger.TriggerSearched = false;
        _triggers.Add(trigger);
    }

    /// <summary>Shapes, layers or body types changed: every trigger searches the tree again next step.</summary>
    internal void MarkTriggersDirty()
    {
        _triggersDirty = true;
        // Also invalidates the static proxies kept for character moves and the per-layer solid
        // lists, which are compared against the same shapes version.
        MarkShapesChanged();
    }

    /// <summary>
    /// Queues no exit events for the colliders still inside.
    /// </summary>
    internal void UnregisterTrigger(Collider trigger) => _triggers.Remove(trigger);

    /// <summary>
    /// Recomputes, for each trigger, which solid colliders overlap it and queues enter/exit events. A trigger
    /// that has not moved can only gain or lose colliders of bodies that moved, so it tests just those; a
    /// moving trigger, a new one, or any trigger after a shape or filter change searches the tree.
    /// </summary>
    private void UpdateTriggers()
    {
        // Must run before the early return below: it also refreshes each body's stored pose and
        // MovedForTriggers, which have to stay current while there are no triggers.
        bool moversKnown = CollectMovers();
        bool searchAll = _triggersDirty || !moversKnown;
        _triggersDirty = false;
        if (_triggers.Count == 0)
        {
            return;
        }

        foreach (Collider trigger in _triggers)
        {
            HashSet<Collider> inside = trigger.Inside!;
            RigidBodyShape triggerShape = trigger.Primitive!;
            PhysicsBody triggerBody = trigger.Body;
            bool search = searchAll || !trigger.TriggerSearched || triggerBody.MovedForTriggers;
            JBoundingBox box = triggerShape.WorldBoundingBox;
            // One new stamp per trigger: it keeps a collider with many shapes from being added
            // twice, and lets the exit pass see which colliders were found for this trigger.
            int seen = NextStamp();
            _triggerScratch.Clear();
            if (search)
            {
                foreach (IDynamicTreeProxy proxy in CollectCandidates(in box))
                {
                    if (proxy is IColliderShape owner && proxy is RigidBodyShape shape)
                    {
                        TestTriggerCandidate(trigger, owner.Collider, shape, in box, seen);
                    }
                }

                trigger.TriggerSearched = true;
            }
            else
            {
                // Movers are sorted by the low X of their boxes; none reaches farther than the widest.
                int i = FirstMoverFrom(box.Min.X - _moverMaxWidth);
                // Example: for a trigger box from X 10 to 12 and a widest mover of 3, the scan
                // starts at the first mover with low X of at least 7, since one starting at 6.9
                // ends by 9.9. It stops at the first low X above 12.
                for (; i < _movers.Count && _movers[i].Box.Min.X <= box.Max.X; i++)
                {
                    Mover m = _movers[i];
                    TestTriggerCandidate(trigger, m.Collider, m.Shape, in box, seen);
                }
            }

            _exitScratch.Clear();
            foreach (Collider c in inside)
            {
                // Without a search, colliders of bodies that stood still are still where they were.
                if (c.Stamp != seen && (search || !c.IsAttached || c.Body.MovedForTriggers))
                {
                    _exitScratch.Add(c);
                }
            }

            foreach (Collider c in _exitScratch)
            {
                inside.Remove(c);
                // A collider that was detached leaves the set silently, without an exit event.
                if (c.IsAttached)
                {
                    Queue(EventKind.TriggerExit, trigger, c, default, default);
                }
            }

            foreach (Collider c in _triggerScratch)
            {
                // Add returns false for a collider that was already inside, so only newcomers
                // raise an enter event.
                if (inside.Add(c))
                {
                    Queue(EventKind.TriggerEnter, trigger, c, default, default);
                }
            }
        }

        _triggerScratch.Clear();
        _candidates.Clear();
    }

    /// <summary>
    /// Adds the collider to _triggerScratch if this shape truly overlaps the trigger. Cheap
    /// rejections come first: already found, itself a trigger, on the trigger's own body, both
    /// bodies static, or layers that do not collide. Then come the boxes, and last the costly exact
    /// test.
    /// </summary>
    private void TestTriggerCandidate(Collider trigger, Collider other, RigidBodyShape shape, in JBoundingBox box, int seen)
    {
        PhysicsBody triggerBody = trigger.Body;
        if (other.Stamp == seen || other.TriggerFlag || other.Body == triggerBody
            || (triggerBody.Type == BodyType.Static && other.Body.Type == BodyType.Static)
            || !LayersCollide(trigger.LayerIndex, other.LayerIndex))
        {
            return;
        }

        // Movers were matched on X alone, so this is where Y and Z are first compared for them.
        JBoundingBox shapeBox = shape.WorldBoundingBox;
        if (JBoundingBox.Disjoint(in box, in shapeBox))
        {
            return;
        }

        RigidBodyShape triggerShape = trigger.Primitive!;
        JQuaternion triggerOrientation = triggerBody.Rigid.Orientation;
        JVector triggerPosition = triggerBody.Rigid.Position;
        JQuaternion orientation = shape.RigidBody.Orientation;
        JVector position = shape.RigidBody.Position;
        if (NarrowPhase.Overlap(in triggerShape, in shape, in triggerOrientation, in orientation, in triggerPosition, in position))
        {
            // Stamped only on a real overlap: after a miss, the other shapes of the same collider,
            // such as further mesh triangles, must still get their turn.
            other.Stamp = seen;
            _triggerScratch.Add(other);
        }
    }

    /// <summary>
    /// Marks which bodies moved since the last trigger update (awake, or posed by code) and lists the solid
    /// colliders of those that did. False when a moving body carries a mesh, which the list cannot hold.
    /// </summary>
    private bool CollectMovers()
    {
        _movers.Clear();
        _moverMaxWidth = 0f;
        bool complete = true;
        for (int i = 0; i < _movable.Count; i++)
        {
            PhysicsBody body = _movable[i];
            RigidBody rigid = body.Rigid;
            // A sleeping body can still be posed by code, so its pose is compared with the one
            // stored by the previous update.
            bool moved = rigid.IsActive || rigid.Position != body.TriggerPosition || rigid.Orientation != body.TriggerOrientation;
            // The non-short-circuiting &= matters: Note has to run for every body, even after one
            // has made the list incomplete.
            complete &= Note(body, moved);
        }

        // Static bodies posed since they were last seen standing still; one seen still again leaves the list
        // (its MovedForTriggers stays false until it is posed again).
        for (int i = _posedStatics.Count - 1; i >= 0; i--)
        {
            PhysicsBody body = _posedStatics[i];
            RigidBody rigid = body.Rigid;
            bool moved = rigid.Position != body.TriggerPosition || rigid.Orientation != body.TriggerOrientation;
            complete &= Note(body, moved);
            if (!moved)
            {
                body.PosedForTriggers = false;
                // Removes by moving the last entry into this slot. As the loop runs backwards,
                // that entry has already been handled and none is skipped.
                _posedStatics[i] = _posedStatics[^1];
                _posedStatics.RemoveAt(_posedStatics.Count - 1);
            }
        }

        // FirstMoverFrom and the early stop of the range scan both rely on this order.
        _movers.Sort(MoverOrder.Instance);
        return complete;
    }

    /// <summary>Records whether a body moved since the last trigger update and lists its solid colliders if it did; false for a moving mesh.</summary>
    private bool Note(PhysicsBody body, bool moved)
    {
        RigidBody rigid = body.Rigid;
        body.MovedForTriggers = moved;
        // Stored before the early return, so the next update compares against this pose even when
        // nothing is listed now.
        body.TriggerPosition = rigid.Position;
        body.TriggerOrientation = rigid.Orientation;
        if (!moved || _triggers.Count == 0)
        {
            return true;
        }

        bool complete = true;
        IReadOnlyList<Collider> colliders = body.Colliders;
        for (int k = 0; k < colliders.Count; k++)
        {
            Collider c = colliders[k];
            if (c.TriggerFlag)
            {
                continue;
            }

            // A collider without a primitive is a mesh. Reporting the list as incomplete makes
            // every trigger search the tree in this update.
            if (c.Primitive is not { } shape)
            {
                complete = false;
                continue;
            }

            JBoundingBox box = shape.WorldBoundingBox;
            _movers.Add(new Mover(c, shape, box));
            _moverMaxWidth = MathF.Max(_moverMaxWidth, box.Max.X - box.Min.X);
        }

        return complete;
    }

    /// <summary>
    /// Binary search for the first mover whose low X is at least x, or _movers.Count if there is
    /// none. With low X values 1, 4, 4, 9 and x = 4, hi drops to 2 and then 1, lo rises to 1, and
    /// the result is 1, the first of the equal entries.
    /// </summary>
    private int FirstMoverFrom(float x)
    {
        int lo = 0;
        int hi = _movers.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_movers[mid].Box.Min.X < x)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    /// <summary>
    /// Box is the world box read in Note, so sorting and scanning use the same values without
    /// asking the shape again.
    /// </summary>
    private readonly record struct Mover(Collider Collider, RigidBodyShape Shape, JBoundingBox Box);

    private sealed class MoverOrder : IComparer<Mover>
    {
        public static readonly MoverOrder Instance = new();

        public int Compare(Mover a, Mover b) => a.Box.Min.X.CompareTo(b.Box.Min.X);
    }

    /// <summary>Turns Jitter's arbiters into per-collider-pair enter/stay/exit events.</summary>
    private void UpdateContacts()
    {
        int seen = ++_contactStamp;
        foreach (RigidBody rigid in Jitter.RigidBodies.Active)
        {
            // A contact with a static body is picked up from its non-static partner instead.
            if (rigid.MotionType == MotionType.Static)
            {
                continue;
            }

            foreach (Arbiter arbiter in rigid.Contacts)
            {
                ref ContactData data = ref arbiter.Handle.Data;
                uint valid = data.UsageMask & ContactData.MaskContactAll;
                // Skips arbiters without a live contact point and bodies not tagged with a
                // PhysicsBody.
                if (valid == 0 || arbiter.Body1.Tag is not PhysicsBody body1 || arbiter.Body2.Tag is not PhysicsBody body2)
                {
                    continue;
                }

                // Each body tries both shape keys, its own position first, so the lookup works
                // whichever way round the keys are stored. If either side finds no collider, the
                // arbiter is skipped.
                Collider? a = body1.FindCollider(data.Key.Key1) ?? body1.FindCollider(data.Key.Key2);
                Collider? b = body2.FindCollider(data.Key.Key2) ?? body2.FindCollider(data.Key.Key1);
                if (a is null || b is null)
                {
                    continue;
                }

                // Ids 3 and 7 give (3 << 32) | 7 = 12884901895 in either order. The uint cast
                // keeps a negative low id from sign-extending over the high half.
                long key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
                // The reference points into the dictionary's storage, so no entry may be added or
                // removed while pair is in use; Queue touches only the event list.
                ref ContactPair pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_contactPairs, key, out bool exists);
                // The same pair can turn up again, through its other active body or another
                // arbiter between the same colliders. The first one met supplies the point and
                // normal for this pass.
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
                    // A and B are fixed at enter, so later stay and exit events name the colliders
                    // in the same order.
                    pair.A = a;
                    pair.B = b;
                    Queue(EventKind.CollisionEnter, a, b, point, normalTowardA);
                }
                else
                {
                    // This arbiter may list the colliders the other way round than at enter; the
                    // normal is then flipped so that it still points toward pair.A.
                    Queue(EventKind.CollisionStay, pair.A, pair.B, point, pair.A == a ? normalTowardA : -normalTowardA);
                }
            }
        }

        _pairScratch.Clear();
        foreach (KeyValuePair<long, ContactPair> entry in _contactPairs)
        {
            ContactPair pair = entry.Value;
            if (pair.Stamp == seen)
            {
                continue;
            }

            // Checked before the bodies are asked whether they sleep. A pair with a detached
            // collider is always forgotten, and the loop below queues no event for it.
            bool attached = pair.A.IsAttached && pair.B.IsAttached;

            // Sleeping pairs keep their arbiters without being visited; they are still touching.
            if (attached && pair.A.Body.IsSleeping && pair.B.Body.IsSleeping)
            {
                continue;
            }

            // Only the key is noted here; the removal waits until the enumeration has finished.
            _pairScratch.Add(entry.Key);
        }

        foreach (long key in _pairScratch)
        {
            _contactPairs.Remove(key, out ContactPair pair);
            if (pair.A.IsAttached && pair.B.IsAttached)
            {
                // The contact is gone, so an exit event carries a zero point and a zero normal.
                Queue(EventKind.CollisionExit, pair.A, pair.B, default, default);
            }
        }
    }

    /// <summary>
    /// Returns a reference to the lowest-numbered contact set in valid. The caller must pass a
    /// nonzero mask, since Contact3 is returned without a test of its own.
    /// </summary>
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
        _pendingEvents.Add(new PendingEvent(kind, a, b, point, normalTowardA));

    /// <summary>Raises queued events; handlers may add or remove bodies. Events of removed colliders are dropped.</summary>
    private void DispatchEvents()
    {
        // Indexed with Count read on each turn, so an event queued by a handler would be raised in
        // this same loop rather than break an enumeration.
        for (int i = 0; i < _pendingEvents.Count; i++)
        {
            PendingEvent e = _pendingEvents[i];
            // Tested at dispatch and not only when queuing, because a handler of an earlier event
            // may have removed either collider.
            if (!e.A.IsAttached || !e.B.IsAttached)
            {
                continue;
            }

            switch (e.Kind)
            {
                case EventKind.TriggerEnter:
                    // The world's event is raised first, then the trigger's own, then the other
                    // collider's; each side receives its counterpart as the argument.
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
                    // B gets the colliders swapped and the normal negated, so each receiver sees
                    // itself first and a normal pointing toward itself.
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

        _pendingEvents.Clear();
    }

    private enum EventKind : byte
    {
        TriggerEnter,
        TriggerExit,
        CollisionEnter,
        CollisionStay,
        CollisionExit,
    }

    /// <summary>
    /// For trigger kinds A is the trigger, and Point and Normal stay zero; for collision kinds
    /// Normal points toward A.
    /// </summary>
    private readonly record struct PendingEvent(EventKind Kind, Collider A, Collider B, Vector3 Point, Vector3 Normal);

    /// <summary>
    /// Mutable so that UpdateContacts can stamp an entry in place through a reference, without a
    /// second lookup to write it back.
    /// </summary>
    private struct ContactPair
    {
        public Collider A;
        public Collider B;
        public int Stamp;
    }
}
