/*
 * Holds a video driver that has no content until one of two SDK events names its placement as
 * ready, then moves it to StateReady.
 */
using Verdigo.Engine;

namespace Verdigo;

public partial class AdTypeVideo
{
    /// <summary>The SDK has no content: waits for its events (a play checks readiness itself).</summary>
    public sealed class StateNotReady : State<AdTypeVideo>
    {
        public override void enter()
        {
            listen<string, AdsContentState>(h => Ads.onPlacementContentStateChange += h, h => Ads.onPlacementContentStateChange -= h, contentStateChanged);
            listen<string>(h => Ads.onPlacementContentReady += h, h => Ads.onPlacementContentReady -= h, onReady);
            // Content that became ready before the listeners were attached raises no event here,
            // so readiness is checked after attaching them.
            if (Ads.IsReady(m._sdkPlacementId)) toState<StateReady>();
        }

        private void contentStateChanged(string placement, AdsContentState newState)
        {
            if (newState == AdsContentState.Ready) onReady(placement);
        }

        private void onReady(string placement)
        {
            if (placement == m._sdkPlacementId) toState<StateReady>();
        }
    }
}
