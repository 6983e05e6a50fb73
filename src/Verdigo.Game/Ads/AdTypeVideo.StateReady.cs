using Verdigo.Engine;

namespace Verdigo;

public partial class AdTypeVideo
{
    /// <summary>The SDK has content to show.</summary>
    public sealed class StateReady : State<AdTypeVideo>
    {
        public void play(Action<bool>? callback)
        {
            var content = Ads.GetPlacementContent(m._sdkPlacementId);
            if (content is null)
            {
                // Nothing to show: the caller hears at once and the driver stays as it is.
                callback?.Invoke(false);
                return;
            }
            toState<StatePlaying>().with(content, callback);
        }
    }
}
