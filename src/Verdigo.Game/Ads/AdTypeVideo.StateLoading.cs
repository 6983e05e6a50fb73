/*
 * Waits for a video placement's first content in three ways at once: a repeated probe, the SDK's
 * two events and an eight-second limit. An answer moves the driver to StateReady or StateNotReady.
 * Leaving the state reports the load to AdPlayer, so listeners hear of it even when no advert was
 * found.
 */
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
            later(Timeout, timeout);
            if (Settings.Verbose) Log.Info(m._sdkPlacementId + " State:  (" + (Ads.IsReady(m._sdkPlacementId) ? "True" : "False") + ")");
            listen<string, AdsContentState>(h => Ads.onPlacementContentStateChange += h, h => Ads.onPlacementContentStateChange -= h, contentStateChanged);
            listen<string>(h => Ads.onPlacementContentReady += h, h => Ads.onPlacementContentReady -= h, onReady);
            probe();
        }

        public override void exit()
        {
            // The first probe may leave this state while the driver is still being constructed,
            // before AdPlayer has stored the placement; a report made at once would miss it.
            var driver = m;
            // Loading has ended, whichever way: the placements hear of it one frame later.
            Game.Singleton!.WaitOneFrame(() => AdPlayer.ReportLoaded(driver));
        }

        private void probe()
        {
            if (Ads.IsReady(m._sdkPlacementId)) toState<StateReady>();
            later(ProbeInterval, probe);
        }

        private void onReady(string placement)
        {
            if (placement == m._sdkPlacementId) toState<StateReady>();
        }

        private void contentStateChanged(string placement, AdsContentState newState)
        {
            if (Settings.Verbose) Log.Info("Video Ad Content State Changed: " + placement + " " + newState);
            if (placement != m._sdkPlacementId) return;
            // Other content states leave the driver loading, for a later event, a probe or the
            // time-out to settle.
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
            if (Settings.Verbose) Log.Info(m._sdkPlacementId + " Load Timeout");
            // Readiness is asked once more, so reaching the limit still leads to StateReady if
            // content is there.
            m.toReadyOrNotReady();
        }
    }
}
