using Verdigo.Engine;

namespace Verdigo;

public sealed partial class AdTypeBanner
{
    /// <summary>The banner is on screen until a settings override turns no-ads on.</summary>
    public sealed class StateShowing : State<AdTypeBanner>
    {
        private TypeTable? _settings;

        public override void enter()
        {
            base.enter();
            Log.Info("Banners are ready, showing");
            if (Settings.NoAds)
            {
                toState<StateOff>();
                return;
            }
            AdsBanner.Show(m._placementName);
            _settings = TypeSelect.Exists(TypeTable.SettingsTableName) ? TypeSelect.Select(TypeTable.SettingsTableName) : null;
            if (_settings is not null) _settings.onMaskUpdate += checkNoAds;
        }

        public override void exit()
        {
            base.exit();
            if (_settings is not null) _settings.onMaskUpdate -= checkNoAds;
            _settings = null;
        }

        private void checkNoAds()
        {
            if (exited || !Settings.NoAds) return;
            AdsBanner.Hide(destroy: true);
            toState<StateOff>();
        }
    }
}
