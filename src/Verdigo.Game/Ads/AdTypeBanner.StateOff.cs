using Verdigo.Engine;

namespace Verdigo;

public sealed partial class AdTypeBanner
{
    /// <summary>No banner in this run; nothing leads out of here.</summary>
    public sealed class StateOff : State<AdTypeBanner>
    {
        public override void enter()
        {
            if (Settings.Verbose) Log.Info("Not showing banners because of no ads");
        }
    }
}
