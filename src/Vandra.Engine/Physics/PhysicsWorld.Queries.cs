using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Vandra.Engine.Physics.Internal;

namespace Vandra.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Filter state of the query in progress; the delegates are created once so queries do not allocate.
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPre _sweepCullPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private int[] _traversalStack = new int[128];
    private float[] _traversalEntries = new float[128];
    private int[] _traversalNext = new int[128];
    private uint _queryMask;
    private bool _queryTriggers;
    private bool _queryRejectOverlap;
    private Collider? _queryIgnore;
    private PhysicsBody? _queryIgnoreBody;

    // Swept capsule of the sweep in progress and its candidates with lower bounds on their hit distance.
    private JVector _sweepCenter;
    private JVector _sweepAxis;
    private JVector _sweepDirection;
    private JVector _sweepHalfExtent;
    private float _sweepRadius;
    private float _sweepHalfLength;
    private float _sweepMax;
    private IDynamicTreeProxy?[] _sweepCandidates = new IDynamicTreeProxy?[32];
    private float[] _sweepBounds = new float[32];
    private int _sweepCount;
    private float _sweepBest;

    // Candidates gathered once for a character move; its short sweeps inside the box filter these instead of
    // walking the tree again. Valid only while the world cannot change (see BeginMoveCandidates).
    private readonly List<IDynamicTreeProxy> _moveCandidates = new();
    private JBoundingBox _moveBox;
    private bool _moveCacheActive;

    /// <summary>
    /// First collider hit by the ray within <paramref name="maxDistance"/>. Colliders containing the origin
    /// and back faces of meshes are not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, out RaycastHit hit, bool includeTriggers = false)
    {
        Guard.Finite(origin, nameof(origin));
        Vector3 dir = Guard.Direction(direction, ref maxDistance, nameof(direction), nameof(maxDistance));
        return RaycastCore(origin, dir, maxDistance, mask.Value, includeTriggers, null, out hit);
    }

    /// <summary>
    /// All colliders hit by the ray within <paramref name="maxDistance"/>, nearest first, one hit per collider.
    /// <paramref name="results"/> is cleared and reused, so steady-state calls do not allocate.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, List<RaycastHit> results, bool includeTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        Guard.Finite(origin, nameof(origin));
        Vector3 dir = Guard.Direction(direction, ref maxDistance, nameof(direction), nameof(maxDistance));
        results.Clear();
        DynamicTree tree = Tree;
        int root = tree.Root;
        SetQuery(mask.Value, includeTriggers, null, rejectOverlap: true);
        if (root == DynamicTree.NullNode && !QueryMeetsQueryColliders)
        {
            return 0;
        }

        int seen = NextStamp();
        var ray = new RaySlab(origin, dir);
        ReadOnlySpan<DynamicTree.Node> nodes = tree.Nodes;

        // Breadth first: the boxes of a whole level are independent loads, so their cache misses overlap
        // instead of queuing one behind the other as in a depth-first walk of this large tree.
        int[] level = _traversalStack;
        int[] next = _traversalNext;
        int count = 0;
        if (root != DynamicTree.NullNode && ray.Enter(in nodes[root].ExpandedBox, maxDistance, out _))
        {
            level[count++] = root;
        }

        while (count > 0)
        {
            if (next.Length < 2 * count)
            {
                Array.Resize(ref _traversalNext, 4 * count);
                next = _traversalNext;
            }

            int nextCount = 0;
            for (int k = 0; k < count; k++)
            {
                ref readonly DynamicTree.Node node = ref nodes[level[k]];
                if (node.IsLeaf)
                {
                    TestLeaf(node.Proxy, origin, dir, maxDistance, results, seen);
                    continue;
                }

                int left = node.Left;
                int right = node.Right;
                if (ray.Enter(in nodes[left].ExpandedBox, maxDistance, out _))
                {
                    next[nextCount++] = left;
                    PrefetchChildren(nodes, left);
                }

                if (ray.Enter(in nodes[right].ExpandedBox, maxDistance, out _))
                {
                    next[nextCount++] = right;
                    PrefetchChildren(nodes, right);
                }
            }

            _traversalNext = level;
            _traversalStack = next;
            level = next;
            next = _traversalNext;
            count = nextCount;
        }

        if (QueryMeetsQueryColliders)
        {
            RaycastAllQueryColliders(origin, dir, maxDistance, results);
        }

        SortByDistance(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(results));
        return results.Count;
    }

    /// <summary>
    /// Starts loading the children of a node about to be visited. The tree is far larger than the caches and
    /// its nodes are scattered, so the walk is bound by memory latency rather than box tests.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void PrefetchChildren(ReadOnlySpan<DynamicTree.Node> nodes, int index)
    {
        if (!Sse.IsSupported)
        {
            return;
        }

        ref readonly DynamicTree.Node node = ref nodes[index];
        int left = node.Left;
        int right = node.Right;
        if ((uint)left < (uint)nodes.Length && (uint)right < (uint)nodes.Length)
        {
            Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.AsRef(in nodes[left])));
            Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.AsRef(in nodes[right])));
        }
    }

    /// <summary>Exact ray test of one tree leaf for <see cref="RaycastAll"/>; keeps the nearest hit per collider.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TestLeaf(IDynamicTreeProxy? proxy, Vector3 origin, Vector3 dir, float maxDistance, List<RaycastHit> results, int seen)
    {
        if (proxy is null || !AcceptProxy(proxy) || proxy is not IRayCastable castable)
        {
            return;
        }

        JVector o = origin.ToJ();
        JVector d = dir.ToJ();
        if (!castable.RayCast(in o, in d, out JVector normal, out float lambda) || lambda > maxDistance || Conversions.IsZero(normal))
        {
            return;
        }

        Collider collider = ((IColliderShape)proxy).Collider;
        var hit = new RaycastHit(collider, origin + dir * lambda, normal.ToV(), lambda);
        if (collider.Stamp == seen)
        {
            if (lambda < results[collider.StampIndex].Distance)
            {
                results[collider.StampIndex] = hit;
            }
        }
        else
        {
            collider.Stamp = seen;
            collider.StampIndex = results.Count;
            results.Add(hit);
        }
    }

    /// <summary>
    /// Colliders overlapping the sphere, each once. <paramref name="results"/> is cleared and reused.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, LayerMask mask, List<Collider> results, bool includeTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        Guard.Finite(center, nameof(center));
        Guard.Positive(radius, nameof(radius));
        results.Clear();
        SetQuery(mask.Value, includeTriggers, null, rejectOverlap: false);
        JVector c = center.ToJ();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        CollectCandidates(in box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        JQuaternion identity = JQuaternion.Identity;
        int seen = NextStamp();
        foreach (IDynamicTreeProxy proxy in _candidates)
        {
            if (!AcceptProxy(proxy) || proxy is not RigidBodyShape shape)
            {
                continue;
            }

            Collider collider = ((IColliderShape)proxy).Collider;
            if (collider.Stamp == seen)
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
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in orientation, in c, in position))
            {
                collider.Stamp = seen;
                results.Add(collider);
            }
        }

        _candidates.Clear();
        if (QueryMeetsQueryColliders)
        {
            OverlapQueryColliders(in c, radius, in box, results);
        }

        return results.Count;
    }

    /// <summary>
    /// Sweeps a sphere and reports the first collider it would touch. Colliders the sphere already overlaps
    /// at <paramref name="origin"/> are skipped.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, LayerMask mask, out RaycastHit hit,
        bool includeTriggers = false, Collider? ignore = null)
    {
        Guard.Finite(origin, nameof(origin));
        Guard.Positive(radius, nameof(radius));
        Vector3 dir = Guard.Direction(direction, ref maxDistance, nameof(direction), nameof(maxDistance));
        bool found = SweepCore(radius, 0f, Quaternion.Identity, origin, dir, maxDistance, mask.Value, includeTriggers, ignore, rejectOverlap: true, out SweepResult r);
        hit = found ? new RaycastHit(r.Collider, r.Point, r.Normal, r.Distance) : default;
        return found;
    }

    /// <summary>
    /// Sweeps a capsule whose cap centres are <paramref name="point1"/> and <paramref name="point2"/> and reports
    /// the first collider it would touch. Colliders overlapped at the start are skipped.
    /// </summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, LayerMask mask, out RaycastHit hit,
        bool includeTriggers = false, Collider? ignore = null)
    {
        Guard.Finite(point1, nameof(point1));
        Guard.Finite(point2, nameof(point2));
        Guard.Positive(radius, nameof(radius));
        Vector3 dir = Guard.Direction(direction, ref maxDistance, nameof(direction), nameof(maxDistance));
        Vector3 axis = point2 - point1;
        float length = axis.Length();
        Quaternion orientation = length > 1e-6f ? FromToRotation(Vector3.UnitY, axis / length) : Quaternion.Identity;
        bool found = SweepCore(radius, length * 0.5f, orientation, (point1 + point2) * 0.5f, dir, maxDistance, mask.Value, includeTriggers, ignore,
            rejectOverlap: true, out SweepResult r);
        hit = found ? new RaycastHit(r.Collider, r.Point, r.Normal, r.Distance) : default;
        return found;
    }

    /// <summary>
    /// Nearest accepted hit: the tree is walked nearer child first and boxes entered beyond the best hit so far
    /// are skipped.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool RaycastCore(Vector3 origin, Vector3 dir, float maxDistance, uint mask, bool includeTriggers, Collider? ignore, out RaycastHit hit,
        PhysicsBody? ignoreBody = null)
    {
        DynamicTree tree = Tree;
        SetQuery(mask, includeTriggers, ignore, rejectOverlap: true, ignoreBody);
        hit = default;
        int root = tree.Root;
        if (root == DynamicTree.NullNode && !QueryMeetsQueryColliders)
        {
            return false;
        }

        JVector o = origin.ToJ();
        JVector d = dir.ToJ();
        var ray = new RaySlab(origin, dir);
        ReadOnlySpan<DynamicTree.Node> nodes = tree.Nodes;
        int[] stack = _traversalStack;
        float[] entries = _traversalEntries;
        int top = 0;
        if (root != DynamicTree.NullNode && ray.Enter(in nodes[root].ExpandedBox, maxDistance, out float rootEntry))
        {
            stack[top] = root;
            entries[top++] = rootEntry;
        }

        float best = maxDistance;
        IDynamicTreeProxy? bestProxy = null;
        JVector bestNormal = default;
        while (top > 0)
        {
            top--;
            if (entries[top] > best)
            {
                continue;
            }

            ref readonly DynamicTree.Node node = ref nodes[stack[top]];
            if (!node.IsLeaf)
            {
                if (top + 2 > stack.Length)
                {
                    Array.Resize(ref _traversalStack, stack.Length * 2);
                    Array.Resize(ref _traversalEntries, stack.Length * 2);
                    stack = _traversalStack;
                    entries = _traversalEntries;
                }

                bool left = ray.Enter(in nodes[node.Left].ExpandedBox, best, out float leftEntry);
                bool right = ray.Enter(in nodes[node.Right].ExpandedBox, best, out float rightEntry);
                if (left)
                {
                    PrefetchChildren(nodes, node.Left);
                }

                if (right)
                {
                    PrefetchChildren(nodes, node.Right);
                }
                if (left && right)
                {
                    // The nearer child goes on top so it is searched first.
                    bool leftFirst = leftEntry <= rightEntry;
                    stack[top] = leftFirst ? node.Right : node.Left;
                    entries[top++] = leftFirst ? rightEntry : leftEntry;
                    stack[top] = leftFirst ? node.Left : node.Right;
                    entries[top++] = leftFirst ? leftEntry : rightEntry;
                }
                else if (left)
                {
                    stack[top] = node.Left;
                    entries[top++] = leftEntry;
                }
                else if (right)
                {
                    stack[top] = node.Right;
                    entries[top++] = rightEntry;
                }

                continue;
            }

            IDynamicTreeProxy? proxy = node.Proxy;
            if (proxy is null || !AcceptProxy(proxy) || proxy is not IRayCastable castable)
            {
                continue;
            }

            if (castable.RayCast(in o, in d, out JVector normal, out float lambda) && lambda <= best && !Conversions.IsZero(normal)
                && (bestProxy is null || lambda < best))
            {
                best = lambda;
                bestProxy = proxy;
                bestNormal = normal;
            }
        }

        Collider? bestCollider = (bestProxy as IColliderShape)?.Collider;
        if (QueryMeetsQueryColliders && RaycastQueryColliders(origin, dir, ref best, ref bestNormal, bestCollider != null) is { } q)
        {
            bestCollider = q;
        }

        if (bestCollider != null)
        {
            hit = new RaycastHit(bestCollider, origin + dir * best, bestNormal.ToV(), best);
            return true;
        }

        return false;
    }

    /// <summary>
    /// Capsule (or sphere, for half length 0) sweep along a unit direction. Exact shape sweeps are costly
    /// (microseconds per triangle), so candidates are culled by a lower bound on their hit distance first.
    /// </summary>
    internal bool SweepCore(float radius, float halfLength, Quaternion orientation, Vector3 origin, Vector3 dir, float maxDistance, uint mask,
        bool includeTriggers, Collider? ignore, bool rejectOverlap, out SweepResult result, bool useMoveCandidates = false)
    {
        DynamicTree tree = Tree;
        SetQuery(mask, includeTriggers, ignore, rejectOverlap);
        JVector position = origin.ToJ();
        JVector direction = dir.ToJ();
        JQuaternion q = orientation.ToJ();
        _sweepCenter = position;
        _sweepAxis = JVector.Transform(JVector.UnitY, q);
        _sweepDirection = direction;
        _sweepRadius = radius;
        _sweepHalfLength = halfLength;
        _sweepMax = maxDistance;
        JVector halfExtent = new JVector(radius) + JVector.Abs(_sweepAxis) * halfLength;
        _sweepHalfExtent = halfExtent;
        _sweepCount = 0;

        // Long casts let the tree prune by the best hit found so far; short ones (character moves) gather
        // candidates without testing them and then test nearest-first.
        if (maxDistance > 4f * (radius + halfLength))
        {
            _sweepBest = maxDistance;
            IDynamicTreeProxy? proxy;
            JVector pointB;
            JVector normal;
            float lambda;
            bool hit = halfLength > 0f
                ? tree.SweepCastCapsule(radius, halfLength, in q, in position, in direction, maxDistance, _sweepCullPre, _sweepPost,
                    out proxy, out _, out pointB, out normal, out lambda)
                : tree.SweepCastSphere(radius, in position, in direction, maxDistance, _sweepCullPre, _sweepPost,
                    out proxy, out _, out pointB, out normal, out lambda);
            result = hit && proxy is IColliderShape owner ? MakeSweepResult(owner, proxy, pointB, normal, lambda) : default;
            bool found = hit && proxy is IColliderShape;
            return SweepQueryColliders(radius, halfLength, in q, in position, in direction, found ? result.Distance : maxDistance, ref result) || found;
        }

        if (useMoveCandidates && _moveCacheActive && SweepInsideMoveBox(in position, in direction, maxDistance, in halfExtent))
        {
            foreach (IDynamicTreeProxy proxy in _moveCandidates)
            {
                if (SweepReachesBox(proxy))
                {
                    CollectSweepCandidate(proxy);
                }
            }
        }
        else if (halfLength > 0f)
        {
            // The pre-filter records candidates and declines them, so the traversal itself tests nothing.
            tree.SweepCastCapsule(radius, halfLength, in q, in position, in direction, maxDistance, _sweepPre, null,
                out _, out _, out _, out _, out _);
        }
        else
        {
            tree.SweepCastSphere(radius, in position, in direction, maxDistance, _sweepPre, null, out _, out _, out _, out _, out _);
        }

        bool near;
        if (halfLength > 0f)
        {
            var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
            near = TestCandidates(in capsule, in q, in position, in direction, out result);
        }
        else
        {
            var sphere = SupportPrimitives.CreateSphere(radius);
            near = TestCandidates(in sphere, in q, in position, in direction, out result);
        }

        return SweepQueryColliders(radius, halfLength, in q, in position, in direction, near ? result.Distance : maxDistance, ref result) || near;
    }

    /// <summary>The sweep in progress against the query colliders, when its mask meets them; see <see cref="SweepQueryColliders{T}"/>.</summary>
    private bool SweepQueryColliders(float radius, float halfLength, in JQuaternion q, in JVector position, in JVector direction, float best,
        ref SweepResult result)
    {
        if (!QueryMeetsQueryColliders)
        {
            return false;
        }

        if (halfLength > 0f)
        {
            var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
            return SweepQueryColliders(in capsule, in q, in position, in direction, ref best, ref result);
        }

        var sphere = SupportPrimitives.CreateSphere(radius);
        return SweepQueryColliders(in sphere, in q, in position, in direction, ref best, ref result);
    }

    internal void EndMoveCandidates()
    {
        _moveCacheActive = false;
        _moveCandidates.Clear();
    }

    /// <summary>
    /// Candidates overlapping <paramref name="box"/>: the move's list when it covers the box (callers must not
    /// clear it), otherwise a fresh tree query.
    /// </summary>
    internal List<IDynamicTreeProxy> MoveCandidates(in JBoundingBox box, out bool shared)
    {
        shared = _moveCacheActive && Encloses(in _moveBox, in box);
        return shared ? _moveCandidates : CollectCandidates(in box);
    }

    private static bool Encloses(in JBoundingBox outer, in JBoundingBox inner) =>
        inner.Min.X >= outer.Min.X && inner.Min.Y >= outer.Min.Y && inner.Min.Z >= outer.Min.Z
        && inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y && inner.Max.Z <= outer.Max.Z;

    private bool SweepInsideMoveBox(in JVector position, in JVector direction, float distance, in JVector halfExtent)
    {
        JVector end = position + direction * distance;
        var swept = new JBoundingBox(JVector.Min(position, end) - halfExtent, JVector.Max(position, end) + halfExtent);
        return Encloses(in _moveBox, in swept);
    }

    /// <summary>Whether the swept box of the shape in progress meets the proxy's box within range; a hit implies it.</summary>
    private bool SweepReachesBox(IDynamicTreeProxy proxy)
    {
        JBoundingBox box = proxy.WorldBoundingBox;
        var grown = new JBoundingBox(box.Min - _sweepHalfExtent, box.Max + _sweepHalfExtent);
        return grown.Contains(in _sweepCenter) || (grown.RayIntersect(in _sweepCenter, in _sweepDirection, out float enter) && enter <= _sweepMax);
    }

    private bool TestCandidates<T>(in T support, in JQuaternion orientation, in JVector position, in JVector direction, out SweepResult result)
        where T : ISupportMappable
    {
        // Insertion sort by lower bound; candidate counts are small.
        for (int i = 1; i < _sweepCount; i++)
        {
            float bound = _sweepBounds[i];
            IDynamicTreeProxy proxy = _sweepCandidates[i]!;
            int j = i - 1;
            while (j >= 0 && _sweepBounds[j] > bound)
            {
                _sweepBounds[j + 1] = _sweepBounds[j];
                _sweepCandidates[j + 1] = _sweepCandidates[j];
                j--;
            }

            _sweepBounds[j + 1] = bound;
            _sweepCandidates[j + 1] = proxy;
        }

        float best = _sweepMax;
        bool found = false;
        result = default;
        for (int i = 0; i < _sweepCount; i++)
        {
            if (_sweepBounds[i] > best)
            {
                break;
            }

            IDynamicTreeProxy proxy = _sweepCandidates[i]!;
            JVector pointB;
            JVector normal;
            float lambda;
            if (proxy is TriangleColliderShape triangle && PlaneContact(triangle, best, out lambda, out pointB, out JVector front))
            {
                normal = -front;
            }
            else if (!((ISweepTestable)proxy).Sweep(in support, in orientation, in position, in direction,
                    out _, out pointB, out normal, out lambda) || lambda > best)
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
            result = MakeSweepResult((IColliderShape)proxy, proxy, pointB, normal, lambda);
        }

        Array.Clear(_sweepCandidates, 0, _sweepCount);
        _sweepCount = 0;
        return found;
    }

    /// <summary>
    /// Exact first contact of the swept capsule with a triangle when it first touches the triangle's plane at a
    /// point well inside the triangle: it cannot touch the triangle before its plane, so that touch is the
    /// contact. False (leaving it to the general sweep) when the capsule starts at or behind the plane, moves
    /// nearly along it, lies nearly parallel to it, or the touch is beyond <paramref name="limit"/> or near an edge.
    /// </summary>
    private bool PlaneContact(TriangleColliderShape triangle, float limit, out float lambda, out JVector point, out JVector normal)
    {
        lambda = 0f;
        point = default;
        triangle.GetWorldPlane(out normal, out float offset);
        float along = JVector.Dot(_sweepAxis, normal);
        float approach = -JVector.Dot(_sweepDirection, normal);
        if ((_sweepHalfLength > 0f && MathF.Abs(along) < 0.05f) || approach < 1e-3f)
        {
            return false;
        }

        // The capsule's point nearest the plane: the lower cap centre pushed out by the radius.
        JVector tip = _sweepCenter - _sweepAxis * (along > 0f ? _sweepHalfLength : -_sweepHalfLength) - normal * _sweepRadius;
        float gap = JVector.Dot(normal, tip) - offset;
        if (gap <= 1e-4f)
        {
            return false;
        }

        float t = gap / approach;
        if (t > limit)
        {
            return false;
        }

        JVector touch = tip + _sweepDirection * t;
        triangle.GetWorldVertices(out JVector a, out JVector b, out JVector c);
        JVector e0 = b - a;
        JVector e1 = c - a;
        JVector w = touch - a;
        float d00 = JVector.Dot(e0, e0);
        float d01 = JVector.Dot(e0, e1);
        float d11 = JVector.Dot(e1, e1);
        float d20 = JVector.Dot(w, e0);
        float d21 = JVector.Dot(w, e1);
        float denominator = d00 * d11 - d01 * d01;
        if (!(denominator > 1e-12f))
        {
            return false;
        }

        const float EdgeMargin = 1e-3f;
        float v = (d11 * d20 - d01 * d21) / denominator;
        float u = (d00 * d21 - d01 * d20) / denominator;
        if (v < EdgeMargin || u < EdgeMargin || 1f - u - v < EdgeMargin)
        {
            return false;
        }

        lambda = t;
        point = touch;
        return true;
    }

    /// <summary>Fills <see cref="_candidates"/> with tree proxies whose boxes overlap <paramref name="box"/>.</summary>
    internal List<IDynamicTreeProxy> CollectCandidates(in JBoundingBox box)
    {
        _candidates.Clear();
        var sink = new ProxySink(_candidates);
        Tree.Query(ref sink, in box);
        return _candidates;
    }

    internal void SetQuery(uint mask, bool includeTriggers, Collider? ignore, bool rejectOverlap, PhysicsBody? ignoreBody = null)
    {
        _queryMask = mask;
        _queryTriggers = includeTriggers;
        _queryIgnore = ignore;
        _queryIgnoreBody = ignoreBody;
        _queryRejectOverlap = rejectOverlap;
    }

    internal bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape shape)
        {
            return false;
        }

        return AcceptCollider(shape.Collider);
    }

    private bool AcceptCollider(Collider c)
    {
        return c != _queryIgnore
            && (_queryIgnoreBody is null || c.Body != _queryIgnoreBody)
            && (_queryTriggers || !c.TriggerFlag)
            && (_queryMask & (1u << c.LayerIndex)) != 0;
    }

    // A zero normal means the ray starts inside the shape; such hits are skipped.
    private bool AcceptRayResult(DynamicTree.RayCastResult result) => !Conversions.IsZero(result.Normal);

    private static SweepResult MakeSweepResult(IColliderShape owner, IDynamicTreeProxy proxy, in JVector pointB, in JVector normal, float lambda)
    {
        bool overlap = Conversions.IsZero(normal);
        return new SweepResult
        {
            Collider = owner.Collider,
            Shape = (RigidBodyShape)proxy,
            Point = pointB.ToV(),
            Normal = overlap ? Vector3.Zero : Vector3.Normalize(-normal.ToV()),
            Distance = lambda,
            Overlap = overlap,
        };
    }

    private bool AcceptSweepResult(DynamicTree.SweepCastResult result)
    {
        if (_queryRejectOverlap && Conversions.IsZero(result.Normal))
        {
            return false;
        }

        _sweepBest = MathF.Min(_sweepBest, result.Lambda);
        return true;
    }

    /// <summary>Pre-filter for long casts: drops triangles whose plane cannot be reached before the best hit so far.</summary>
    private bool CullSweepCandidate(IDynamicTreeProxy proxy)
    {
        if (!AcceptProxy(proxy))
        {
            return false;
        }

        if (proxy is not TriangleColliderShape triangle)
        {
            return true;
        }

        return TriangleBound(triangle, _sweepBest, out _);
    }

    /// <summary>
    /// Lower bound on the distance at which the swept capsule can touch a triangle: it lies in its plane, so a
    /// capsule starting wholly in front cannot touch it before reaching the plane, and never when moving away.
    /// </summary>
    private bool TriangleBound(TriangleColliderShape triangle, float limit, out float bound)
    {
        triangle.GetWorldPlane(out JVector normal, out float offset);
        float reach = _sweepRadius + _sweepHalfLength * MathF.Abs(JVector.Dot(_sweepAxis, normal));
        float gap = JVector.Dot(normal, _sweepCenter) - offset - reach;
        if (gap <= 0f)
        {
            bound = 0f;
            return true;
        }

        float approach = -JVector.Dot(_sweepDirection, normal);
        bound = approach > 0f ? gap / approach : float.PositiveInfinity;
        return bound <= limit;
    }

    /// <summary>
    /// Records a sweep candidate with a lower bound on its hit distance and declines it. Triangles the capsule
    /// starts wholly in front of are dropped when it moves away from their plane or cannot reach it in range;
    /// their bound is the distance to the plane. Other shapes use the entry distance of their bounding box.
    /// </summary>
    private bool CollectSweepCandidate(IDynamicTreeProxy proxy)
    {
        if (!AcceptProxy(proxy) || proxy is not ISweepTestable)
        {
            return false;
        }

        float bound;
        if (proxy is TriangleColliderShape triangle)
        {
            if (!TriangleBound(triangle, _sweepMax, out bound))
            {
                return false;
            }
        }
        else
        {
            JBoundingBox box = proxy.WorldBoundingBox;
            var grown = new JBoundingBox(box.Min - _sweepHalfExtent, box.Max + _sweepHalfExtent);
            if (grown.Contains(in _sweepCenter))
            {
                bound = 0f;
            }
            else if (!grown.RayIntersect(in _sweepCenter, in _sweepDirection, out bound) || bound > _sweepMax)
            {
                return false;
            }
        }

        if (_sweepCount == _sweepCandidates.Length)
        {
            Array.Resize(ref _sweepCandidates, _sweepCount * 2);
            Array.Resize(ref _sweepBounds, _sweepCount * 2);
        }

        _sweepCandidates[_sweepCount] = proxy;
        _sweepBounds[_sweepCount] = MathF.Max(0f, bound);
        _sweepCount++;
        return false;
    }

    internal static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f)
        {
            return Quaternion.Identity;
        }

        if (d < -0.999999f)
        {
            Vector3 axis = MathF.Abs(from.X) < 0.9f ? Vector3.Cross(from, Vector3.UnitX) : Vector3.Cross(from, Vector3.UnitZ);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }

        Vector3 c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    internal struct SweepResult
    {
        public Collider Collider;
        public RigidBodyShape Shape;
        public Vector3 Point;

        /// <summary>Surface normal facing the swept shape; zero when <see cref="Overlap"/>.</summary>
        public Vector3 Normal;
        public float Distance;

        /// <summary>The swept shape already overlapped the collider at the start.</summary>
        public bool Overlap;
    }

    /// <summary>Insertion sort: hit lists are short and this never allocates.</summary>
    private static void SortByDistance(Span<RaycastHit> hits)
    {
        for (int i = 1; i < hits.Length; i++)
        {
            RaycastHit hit = hits[i];
            int j = i - 1;
            while (j >= 0 && hits[j].Distance > hit.Distance)
            {
                hits[j + 1] = hits[j];
                j--;
            }

            hits[j + 1] = hit;
        }
    }
}
