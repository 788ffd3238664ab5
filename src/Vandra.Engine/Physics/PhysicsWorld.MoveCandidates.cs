using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Vandra.Engine.Physics.Internal;

namespace Vandra.Engine.Physics;

/// <summary>
/// Candidates of character moves without a walk of the whole tree (whose leaves are mostly the level's
/// triangles) per move: each controller keeps the static proxies around it, gathered once for a box a few
/// metres larger than its moves and kept while its moves stay inside and no static geometry changed; the
/// few non-static solid shapes are kept in lists by layer, rebuilt when shapes, layers or body types change.
/// A move's candidates are the kept static proxies and the shapes of its layers whose boxes meet its box.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>How far the kept static box reaches beyond the move that gathered it (metres).</summary>
    private const float StaticMargin = 2f;

    // Bumped when colliders are added, removed or replaced, layers, triggers or body types change, a body is
    // removed (anything that changes which shapes exist or pass a filter), and when code poses a static body.
    private int _shapesVersion;
    private int _staticPoseVersion;
    private int _solidsBuiltFor = -1;
    private readonly List<RigidBodyShape>[] _solidsByLayer = NewLayerLists();

    private static List<RigidBodyShape>[] NewLayerLists()
    {
        var lists = new List<RigidBodyShape>[LayerMask.LayerCount];
        for (int i = 0; i < lists.Length; i++)
        {
            lists[i] = new List<RigidBodyShape>();
        }

        return lists;
    }

    /// <summary>The static proxies one controller keeps around it, and what they were gathered for.</summary>
    internal sealed class StaticCandidates
    {
        internal readonly List<IDynamicTreeProxy> Proxies = new();
        internal JBoundingBox Box;
        internal uint Mask;
        internal int Shapes = -1;
        internal int Poses = -1;
    }

    internal void MarkShapesChanged() => _shapesVersion++;

    internal void MarkStaticPosed() => _staticPoseVersion++;

    /// <summary>
    /// Gathers what one character move within <paramref name="box"/> can touch on the layers of
    /// <paramref name="mask"/>, for its sweeps. Callers end it before anything can add, remove or move bodies
    /// (user callbacks included).
    /// </summary>
    internal void BeginMoveCandidates(in JBoundingBox box, uint mask, StaticCandidates statics)
    {
        _moveCandidates.Clear();
        if (statics.Shapes != _shapesVersion || statics.Poses != _staticPoseVersion || statics.Mask != mask || !Encloses(in statics.Box, in box))
        {
            GatherStatics(in box, mask, statics);
        }

        foreach (IDynamicTreeProxy proxy in statics.Proxies)
        {
            JBoundingBox b = proxy.WorldBoundingBox;
            if (!JBoundingBox.Disjoint(in box, in b))
            {
                _moveCandidates.Add(proxy);
            }
        }

        BuildSolids();
        for (uint layers = mask; layers != 0; layers &= layers - 1)
        {
            List<RigidBodyShape> solids = _solidsByLayer[System.Numerics.BitOperations.TrailingZeroCount(layers)];
            for (int i = 0; i < solids.Count; i++)
            {
                JBoundingBox b = solids[i].WorldBoundingBox;
                if (!JBoundingBox.Disjoint(in box, in b))
                {
                    _moveCandidates.Add(solids[i]);
                }
            }
        }

        _moveBox = box;
        _moveCacheActive = true;
    }

    private void GatherStatics(in JBoundingBox box, uint mask, StaticCandidates statics)
    {
        var margin = new JVector(StaticMargin);
        var grown = new JBoundingBox(box.Min - margin, box.Max + margin);
        statics.Proxies.Clear();
        var sink = new ProxySink(_candidates);
        _candidates.Clear();
        Tree.Query(ref sink, in grown);
        foreach (IDynamicTreeProxy proxy in _candidates)
        {
            if (proxy is IColliderShape { Collider: { TriggerFlag: false } c } && c.Body.Type == BodyType.Static && (mask & (1u << c.LayerIndex)) != 0)
            {
                statics.Proxies.Add(proxy);
            }
        }

        _candidates.Clear();
        statics.Box = grown;
        statics.Mask = mask;
        statics.Shapes = _shapesVersion;
        statics.Poses = _staticPoseVersion;
    }

    /// <summary>The solid shapes of non-static bodies by layer, as of the last change of shapes.</summary>
    private void BuildSolids()
    {
        if (_solidsBuiltFor == _shapesVersion)
        {
            return;
        }

        foreach (List<RigidBodyShape> list in _solidsByLayer)
        {
            list.Clear();
        }

        foreach (PhysicsBody body in _bodies)
        {
            if (body.Type == BodyType.Static)
            {
                continue;
            }

            IReadOnlyList<Collider> colliders = body.Colliders;
            for (int k = 0; k < colliders.Count; k++)
            {
                Collider c = colliders[k];
                if (c.TriggerFlag)
                {
                    continue;
                }

                if (c.Primitive is { } shape)
                {
                    _solidsByLayer[c.LayerIndex].Add(shape);
                }
                else
                {
                    _solidsByLayer[c.LayerIndex].AddRange(c.Triangles!);
                }
            }
        }

        _solidsBuiltFor = _shapesVersion;
    }
}
