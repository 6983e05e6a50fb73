using Jitter2.Collision;

namespace Verdigo.Engine;

/// <summary>Keeps trigger shapes out of Jitter2's contact solving: triggers report overlaps and push nothing.</summary>
internal sealed class TriggerFilter : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is ColliderShape a && a.Collider.isTrigger) return false;
        if (proxyB is ColliderShape b && b.Collider.isTrigger) return false;
        return true;
    }
}
