using Verdigo.Engine;

namespace Verdigo;

public partial class AdTypeVideo
{
    /// <summary>An advert is on screen.</summary>
    public sealed class StatePlaying : State<AdTypeVideo>
    {
        private Action<bool>? _callback;

        public void with(AdsContent content, Action<bool>? callback)
        {
            _callback = callback;
            // Content that is not a video advert ends the play as a failed show.
            // An answer that arrives after the driver has moved on is stale and changes nothing.
            if (content is AdsVideoContent video) video.Show(whileCurrent<AdsShowResult>(afterShow));
            else afterShow(AdsShowResult.Failed);
        }

        private void afterShow(AdsShowResult result)
        {
            _callback?.Invoke(result == AdsShowResult.Finished);
            // The callback may itself have moved the driver on.
            if (!exited) m.toReadyOrNotReady();
        }
    }
}
