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
            if (content is AdsVideoContent video) video.Show(afterShow);
            else afterShow(AdsShowResult.Failed);
        }

        private void afterShow(AdsShowResult result)
        {
            if (exited) return;
            _callback?.Invoke(result == AdsShowResult.Finished);
            if (!exited) m.toReadyOrNotReady();
        }
    }
}
