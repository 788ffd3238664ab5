using Jitter2.Collision;

namespace Vandra.Engine.Physics.Internal;

/// <summary>
/// Rejects shape pairs whose layers do not collide, every pair involving a trigger (triggers never
/// generate contacts; their overlaps are tracked by the world), and every pair of which neither body is
/// dynamic: Jitter keeps no contact between two such bodies, so testing them is wasted (walking capsules
/// against the level's triangles are most pairs of a match). Reads only; safe on worker threads.
/// </summary>
internal sealed class LayerBroadPhaseFilter(uint[] collisionMatrix) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b)
        {
            return true;
        }

        Collider ca = a.Collider;
        Collider cb = b.Collider;
        if (ca.TriggerFlag || cb.TriggerFlag)
        {
            return false;
        }

        if (ca.Body.Type != BodyType.Dynamic && cb.Body.Type != BodyType.Dynamic)
        {
            return false;
        }

        return (collisionMatrix[ca.LayerIndex] & (1u << cb.LayerIndex)) != 0;
    }
}
