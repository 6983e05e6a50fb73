/*
 * Picks a weighted random promotion other than this game's, prepares its video in the hidden
 * container and moves to StatePlaying once prepared; without a player, a table or a chosen row the
 * panel stays here.
 */
using Verdigo.Engine;

namespace Verdigo;

public sealed partial class UICrossPromo
{
    /// <summary>Picks a promotion and prepares its video out of sight.</summary>
    public sealed class StateLoading : ParentState
    {
        public override void enter()
        {
            var player = _m._videoPlayer;
            if (player is null) return;
            if (_m._hiddenContainer is not null) player.transform.SetParent(_m._hiddenContainer, false);
            if (!TypeSelect.Exists(TableName)) return;

            _m._ad = TypeSelect.Select(TableName)!.where("product", "!=", Config.GameKey).randomWeighted("weight");
            if (_m._ad is null) return;

            player.url = _m._ad.get<string>("video_url");
            player.Prepare();
            if (_m._text is not null) _m._text.text = _m._ad.get<string>("game_name");
            // The player may already be prepared at this point, and waiting for an event that has
            // passed would leave the panel here.
            if (player.isPrepared)
            {
                toState<StatePlaying>();
                return;
            }
            listen<VideoPlayer>(h => player.prepareCompleted += h, h => player.prepareCompleted -= h, prepared);
        }

        private void prepared(VideoPlayer player) => toState<StatePlaying>();
    }
}
