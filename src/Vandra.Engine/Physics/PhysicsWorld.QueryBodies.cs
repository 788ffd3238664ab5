using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Vandra.Engine.Physics.Internal;

namespace Vandra.Engine.Physics;

/// <summary>
/// Colliders of query bodies: kept out of Jitter's world and its tree in a flat list with their world boxes,
/// which a pose updates in place. Queries whose mask names one of their layers test them after the tree, the
/// exact tests running on the same shapes at the body's pose, so a query body meets a query exactly as a
/// simulated one would.
/// </summary>
public sealed partial class PhysicsWorld
{
    private Collider[] _queryColliders = new Collider[64];
    private TreeBox[] _queryBoxes = new TreeBox[64];
    private int _queryCount;
    private readonly int[] _queryLayerCounts = new int[LayerMask.LayerCount];
    // Layers that hold at least one query collider: queries on other layers skip the list.
    private uint _queryLayers;

    internal void AddQueryCollider(Collider c)
    {
        if (_queryCount == _queryColliders.Length)
        {
            Array.Resize(ref _queryColliders, _queryCount * 2);
            Array.Resize(ref _queryBoxes, _queryCount * 2);
        }

        c.QueryIndex = _queryCount;
        _queryColliders[_queryCount++] = c;
        CountQueryLayer(c.LayerIndex, 1);
        UpdateQueryBox(c);
    }

    internal void RemoveQueryCollider(Collider c)
    {
        int i = c.QueryIndex;
        if (i < 0)
        {
            return;
        }

        int last = --_queryCount;
        if (i != last)
        {
            Collider moved = _queryColliders[last];
            _queryColliders[i] = moved;
            _queryBoxes[i] = _queryBoxes[last];
            moved.QueryIndex = i;
        }

        _queryColliders[last] = null!;
        c.QueryIndex = -1;
        CountQueryLayer(c.LayerIndex, -1);
    }

    private void ClearQueryColliders()
    {
        for (int i = 0; i < _queryCount; i++)
        {
            _queryColliders[i].QueryIndex = -1;
            _queryColliders[i] = null!;
        }

        _queryCount = 0;
        Array.Clear(_queryLayerCounts);
        _queryLayers = 0;
    }

    internal void QueryLayerChanged(Collider c, int was)
    {
        if (c.QueryIndex < 0)
        {
            return;
        }

        CountQueryLayer(was, -1);
        CountQueryLayer(c.LayerIndex, 1);
    }

    private void CountQueryLayer(int layer, int delta)
    {
        int n = _queryLayerCounts[layer] += delta;
        if (n > 0)
        {
            _queryLayers |= 1u << layer;
        }
        else
        {
            _queryLayers &= ~(1u << layer);
        }
    }

    internal void QueryBodyPosed(PhysicsBody body)
    {
        IReadOnlyList<Collider> colliders = body.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            UpdateQueryBox(colliders[i]);
        }
    }

    private void UpdateQueryBox(Collider c)
    {
        if (c.QueryIndex < 0)
        {
            return;
        }

        JQuaternion orientation = c.Body.QueryOrientation;
        JVector position = c.Body.QueryPosition;
        c.Primitive!.CalculateBoundingBox(in orientation, in position, out JBoundingBox box);
        _queryBoxes[c.QueryIndex] = new TreeBox(box);
    }

    internal JBoundingBox QueryBounds(Collider c) =>
        c.QueryIndex < 0 ? default : new JBoundingBox(_queryBoxes[c.QueryIndex].Min, _queryBoxes[c.QueryIndex].Max);

    /// <summary>Whether the query in progress (see <see cref="SetQuery"/>) can meet a query collider.</summary>
    private bool QueryMeetsQueryColliders => _queryCount > 0 && (_queryMask & _queryLayers) != 0;

    /// <summary>Exact ray test of a query collider at its body's pose; false for a miss or a ray starting inside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool RayQueryCollider(Collider c, in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        JQuaternion q = c.Body.QueryOrientation;
        JVector p = c.Body.QueryPosition;
        JVector localOrigin = JVector.ConjugatedTransform(origin - p, q);
        JVector localDirection = JVector.ConjugatedTransform(direction, q);
        if (!c.Primitive!.LocalRayCast(in localOrigin, in localDirection, out JVector localNormal, out lambda) || Conversions.IsZero(localNormal))
        {
            normal = default;
            return false;
        }

        normal = JVector.Transform(localNormal, q);
        return true;
    }

    /// <summary>Nearest accepted query collider hit nearer than <paramref name="best"/> (or at it, when nothing was hit yet).</summary>
    private Collider? RaycastQueryColliders(Vector3 origin, Vector3 dir, ref float best, ref JVector bestNormal, bool haveHit)
    {
        var ray = new RaySlab(origin, dir);
        JVector o = origin.ToJ();
        JVector d = dir.ToJ();
        Collider? found = null;
        for (int i = 0; i < _queryCount; i++)
        {
            if (!ray.Enter(in _queryBoxes[i], best, out _))
            {
                continue;
            }

            Collider c = _queryColliders[i];
            if (!AcceptCollider(c) || !RayQueryCollider(c, in o, in d, out JVector normal, out float lambda) || lambda > best
                || ((haveHit || found != null) && lambda >= best))
            {
                continue;
            }

            best = lambda;
            bestNormal = normal;
            found = c;
        }

        return found;
    }

    /// <summary>Adds every accepted query collider the ray hits within range, one hit each.</summary>
    private void RaycastAllQueryColliders(Vector3 origin, Vector3 dir, float maxDistance, List<RaycastHit> results)
    {
        var ray = new RaySlab(origin, dir);
        JVector o = origin.ToJ();
        JVector d = dir.ToJ();
        for (int i = 0; i < _queryCount; i++)
        {
            if (!ray.Enter(in _queryBoxes[i], maxDistance, out _))
            {
                continue;
            }

            Collider c = _queryColliders[i];
            if (AcceptCollider(c) && RayQueryCollider(c, in o, in d, out JVector normal, out float lambda) && lambda <= maxDistance)
            {
                results.Add(new RaycastHit(c, origin + dir * lambda, normal.ToV(), lambda));
            }
        }
    }

    /// <summary>Adds every accepted query collider overlapping the sphere.</summary>
    private void OverlapQueryColliders(in JVector center, float radius, in JBoundingBox box, List<Collider> results)
    {
        var sphere = SupportPrimitives.CreateSphere(radius);
        JQuaternion identity = JQuaternion.Identity;
        var treeBox = new TreeBox(box);
        for (int i = 0; i < _queryCount; i++)
        {
            if (TreeBox.Disjoint(in treeBox, in _queryBoxes[i]))
            {
                continue;
            }

            Collider c = _queryColliders[i];
            if (!AcceptCollider(c))
            {
                continue;
            }

            RigidBodyShape shape = c.Primitive!;
            JQuaternion orientation = c.Body.QueryOrientation;
            JVector position = c.Body.QueryPosition;
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in orientation, in center, in position))
            {
                results.Add(c);
            }
        }
    }

    /// <summary>
    /// The sweep in progress (see <see cref="SweepCore"/>) against the query colliders: replaces
    /// <paramref name="result"/> with a nearer hit. Returns whether one was found.
    /// </summary>
    private bool SweepQueryColliders<T>(in T support, in JQuaternion orientation, in JVector position, in JVector direction, ref float best,
        ref SweepResult result) where T : ISupportMappable
    {
        bool found = false;
        JVector zero = JVector.Zero;
        for (int i = 0; i < _queryCount; i++)
        {
            TreeBox b = _queryBoxes[i];
            var grown = new JBoundingBox(b.Min - _sweepHalfExtent, b.Max + _sweepHalfExtent);
            if (!grown.Contains(in _sweepCenter) && (!grown.RayIntersect(in _sweepCenter, in _sweepDirection, out float enter) || enter > best))
            {
                continue;
            }

            Collider c = _queryColliders[i];
            if (!AcceptCollider(c))
            {
                continue;
            }

            RigidBodyShape shape = c.Primitive!;
            JQuaternion shapeOrientation = c.Body.QueryOrientation;
            JVector shapePosition = c.Body.QueryPosition;
            if (!NarrowPhase.Sweep(in support, in shape, in orientation, in shapeOrientation, in position, in shapePosition, in direction, in zero,
                    out _, out JVector pointB, out JVector normal, out float lambda) || lambda > best)
            {
                continue;
            }

            bool overlap = Conversions.IsZero(normal);
            if (overlap && _queryRejectOverlap)
            {
                continue;
            }

            best = lambda;
            found = true;
            result = new SweepResult
            {
                Collider = c,
                Shape = shape,
                Point = pointB.ToV(),
                Normal = overlap ? Vector3.Zero : Vector3.Normalize(-normal.ToV()),
                Distance = lambda,
                Overlap = overlap,
            };
        }

        return found;
    }
}
