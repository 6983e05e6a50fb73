/*
 * Network states for Platform.internetReachability, whose live detection never yields the carrier
 * value.
 */
namespace Verdigo.Engine;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
