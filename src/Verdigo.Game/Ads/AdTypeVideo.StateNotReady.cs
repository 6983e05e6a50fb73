using Verdigo.Engine;

namespace Verdigo;

public partial class AdTypeVideo
{
    /// <summary>The SDK has no content: waits for its events (a play checks readiness itself).</summary>
    public sealed class StateNotReady : State<AdTypeVideo>
    {
        public override void enter()
        {
            base.enter();
            Ads.onPlacementContentStateChange += contentStateChanged;
            Ads.onPlacementContentReady += onReady;
            if (Ads.IsReady(m._sdkPlacementId)) toState<StateReady>();
        }

        public override void exit()
        {
            base.exit();
            Ads.onPlacementContentStateChange -= contentStateChanged;
            Ads.onPlacementContentReady -= onReady;
        }

        private void contentStateChanged(string placement, AdsContentState newState)
        {
            if (!exited && placement == m._sdkPlacementId && newState == AdsContentState.Ready) toState<StateReady>();
        }

        private void onReady(string placement)
        {
            if (!exited && placement == m._sdkPlacementId) toState<StateReady>();
        }
    }
}
