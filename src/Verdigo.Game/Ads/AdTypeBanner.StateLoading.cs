using Verdigo.Engine;

namespace Verdigo;

public sealed partial class AdTypeBanner
{
    /// <summary>
    /// Checks whether the banner is ready ten times, each wait a second longer than the one before (at 0, 1, 3,
    /// 6, … 45 seconds); after the last check the driver stays here for the rest of the run.
    /// </summary>
    public sealed class StateLoading : State<AdTypeBanner>
    {
        private const int LastWait = 9;

        private int _wait = 1;

        public override void enter()
        {
            // Said once, at the first check, not at each of the ten.
            if (Settings.Verbose) Log.Info("Waiting for ads to be ready...");
            waitForAds();
        }

        private void waitForAds()
        {
            if (Ads.IsReady(m._placementName))
            {
                toState<StateShowing>();
                return;
            }
            if (_wait > LastWait) return;
            later(_wait, waitForAds);
            _wait += 1;
        }
    }
}
