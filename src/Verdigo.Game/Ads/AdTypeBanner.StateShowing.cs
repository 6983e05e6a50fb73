/*
 * Shows the banner through the SDK and, when a settings table exists, listens to its mask updates
 * so that no-ads can still end the banner in StateOff.
 */
using Verdigo.Engine;

namespace Verdigo;

public sealed partial class AdTypeBanner
{
    /// <summary>The banner is on screen until a settings override turns no-ads on.</summary>
    public sealed class StateShowing : State<AdTypeBanner>
    {
        public override void enter()
        {
            Log.Info("Banners are ready, showing");
            // No-ads may have come on during loading, up to 45 seconds after the constructor
            // checked it.
            if (Settings.NoAds)
            {
                toState<StateOff>();
                return;
            }
            AdsBanner.Show(m._placementName);
            if (TypeSelect.Exists(TypeTable.SettingsTableName) && TypeSelect.Select(TypeTable.SettingsTableName) is { } settings)
            {
                listen(h => settings.onMaskUpdate += h, h => settings.onMaskUpdate -= h, checkNoAds);
            }
        }

        private void checkNoAds()
        {
            // The event passes no arguments, so the flag is read again; other updates leave the
            // banner up.
            if (!Settings.NoAds) return;
            AdsBanner.Hide(destroy: true);
            toState<StateOff>();
        }
    }
}
