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
            if (Settings.NoAds)
            {
                toState<StateOff>();
                return;
            }
            if (TypeSelect.Exists(TypeTable.SettingsTableName) && TypeSelect.Select(TypeTable.SettingsTableName) is { } settings)
            {
                listen(h => settings.onMaskUpdate += h, h => settings.onMaskUpdate -= h, checkNoAds);
            }
            // The level editor's palette takes the bottom of the screen: no banner over it while editing.
            var editor = Game.Get<LevelEditorManager>();
            if (editor is not null)
            {
                listen(h => editor.onEdit += h, h => editor.onEdit -= h, () => AdsBanner.Hide());
                listen(h => editor.onNotEdit += h, h => editor.onNotEdit -= h, () => AdsBanner.Show(m._placementName));
            }
            if (editor?.editing != true) AdsBanner.Show(m._placementName);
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
