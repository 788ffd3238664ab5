using Jitter2.Collision;

namespace Vandra.Engine.Physics.Internal;

/// <summary>
/// Rejects shape pairs whose layers do not collide, and every pair involving a trigger (triggers never
/// generate contacts; their overlaps are tracked by the world). Reads only; safe on worker threads.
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

        return (collisionMatrix[ca.LayerIndex] & (1u << cb.LayerIndex)) != 0;
    }
}
