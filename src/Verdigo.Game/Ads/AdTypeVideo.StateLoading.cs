using Verdigo.Engine;

namespace Verdigo;

public partial class AdTypeVideo
{
    /// <summary>The first loading: polled once a second, ended by the SDK's events or by a time-out.</summary>
    public sealed class StateLoading : State<AdTypeVideo>
    {
        private const float Timeout = 8f;
        private const float ProbeInterval = 1f;

        public override void enter()
        {
            base.enter();
            Game.Singleton!.DelayedCallback(timeout, Timeout);
            if (Settings.Verbose) Log.Info(m._sdkPlacementId + " State:  (" + (Ads.IsReady(m._sdkPlacementId) ? "True" : "False") + ")");
            Ads.onPlacementContentStateChange += contentStateChanged;
            Ads.onPlacementContentReady += onReady;
            probe();
        }

        public override void exit()
        {
            base.exit();
            Ads.onPlacementContentStateChange -= contentStateChanged;
            Ads.onPlacementContentReady -= onReady;
            var driver = m;
            // Loading has ended, whichever way: the placements hear of it one frame later.
            Game.Singleton!.WaitOneFrame(() => AdPlayer.ReportLoaded(driver));
        }

        private void probe()
        {
            if (exited) return;
            if (Ads.IsReady(m._sdkPlacementId)) toState<StateReady>();
            Game.Singleton!.DelayedCallback(probe, ProbeInterval);
        }

        private void onReady(string placement)
        {
            if (exited || placement != m._sdkPlacementId) return;
            toState<StateReady>();
        }

        private void contentStateChanged(string placement, AdsContentState newState)
        {
            if (exited) return;
            if (Settings.Verbose) Log.Info("Video Ad Content State Changed: " + placement + " " + newState);
            if (placement != m._sdkPlacementId) return;
            switch (newState)
            {
                case AdsContentState.Ready:
                    toState<StateReady>();
                    break;
                case AdsContentState.NotAvailable:
                case AdsContentState.Disabled:
                case AdsContentState.NoFill:
                    toState<StateNotReady>();
                    break;
            }
        }

        private void timeout()
        {
            if (exited) return;
            if (Settings.Verbose) Log.Info(m._sdkPlacementId + " Load Timeout");
            m.toReadyOrNotReady();
        }
    }
}
