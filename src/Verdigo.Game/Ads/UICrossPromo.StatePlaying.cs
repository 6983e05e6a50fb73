/*
 * Logs the chosen promotion, starts its prepared video, stretches it over the visible container
 * and counts its play time down; at zero StateLoading picks again. Entering relies on StateLoading
 * having set _ad and found a player.
 */
using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

public sealed partial class UICrossPromo
{
    /// <summary>Plays the chosen video in the container until its play time has run out.</summary>
    public sealed class StatePlaying : ParentState
    {
        private float _playTime;

        public float playTime => _playTime;

        public override void enter()
        {
            BigData.LogEvent("CrossPromoPlay", promoEvent(_m._ad!));
            var player = _m._videoPlayer!;
            player.Play();
            if (player.transform is RectTransform rt && _m._container is not null)
            {
                rt.SetParent(_m._container, false);
                rt.localScale = Vector3.One;
                rt.anchorMin = Vector2.Zero;
                rt.anchorMax = Vector2.One;
                rt.anchoredPosition = Vector2.Zero;
                rt.sizeDelta = Vector2.Zero;
            }
            // MinPlayTime is a floor: a "play_time" of 10 gives 30 seconds, one of 45 gives 45.
            _playTime = Math.Max(MinPlayTime, _m._ad!.get<float>("play_time"));
        }

        public override void frameUpdate()
        {
            _playTime -= Time.deltaTime;
            if (_playTime <= 0f) toState<StateLoading>();
        }
    }
}
