using Verdigo.Engine;

namespace Verdigo;

/// <summary>Says which playlist a scene wants, and when it replaces the one already playing.</summary>
public sealed class MusicPlayList : Component
{
    public enum OnContextStart
    {
        AlwaysPlay = 0,
        PlayIfNothingElsePlaying = 1,
        PlayIfOtherPlaylistPlaying = 2,
        NoMusic = 3,
    }

    /// <summary>Set when the scene is built, before the component wakes.</summary>
    public OnContextStart _onContextStart = OnContextStart.PlayIfOtherPlaylistPlaying;

    public MusicPlayListDefinition? _playListDefinition;

    /// <summary>The scene sets the playlist right after adding the component, so the start rule runs at its start, before the first frame's updates.</summary>
    protected override void Start() => applyStartRule();

    /// <summary>Plays the scene's playlist whatever the condition.</summary>
    public void forcePlay()
    {
        if (_playListDefinition is null) Log.Error("Play list not defined in context module");
        else if (MusicPlayer.SingletonExists()) MusicPlayer.Singleton!.play(_playListDefinition);
    }

    internal void applyStartRule()
    {
        if (!MusicPlayer.SingletonExists()) return;
        var player = MusicPlayer.Singleton!;
        if (_onContextStart == OnContextStart.NoMusic)
        {
            player.play(null);
            return;
        }
        if (_playListDefinition is null)
        {
            Log.Error("Play list not defined in context module");
            return;
        }
        switch (_onContextStart)
        {
            case OnContextStart.AlwaysPlay:
                player.play(_playListDefinition);
                break;
            case OnContextStart.PlayIfNothingElsePlaying when player.currentPlaylist is null:
                player.play(_playListDefinition);
                break;
            case OnContextStart.PlayIfOtherPlaylistPlaying when !ReferenceEquals(player.currentPlaylist, _playListDefinition):
                player.play(_playListDefinition);
                break;
        }
    }
}
