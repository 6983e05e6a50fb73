namespace Verdigo.Engine;

/// <summary>
/// Where voices are heard. The engine owns playback: it starts and stops voices, advances their position by
/// game time (so <see cref="AudioSource.isPlaying"/> and a clip's end are the same on every output) and works out
/// each voice's gain and pitch. An output only renders what it is told, in this order within a frame:
/// <see cref="Start"/> when a voice begins (or jumps to a new position), <see cref="Change"/> when its gain,
/// pitch, loop or pause changed, <see cref="Stop"/> when it ends or is stopped, then <see cref="Update"/> once.
/// All calls come from the main thread.
/// </summary>
public interface IAudioOutput
{
    /// <summary>A voice begins at <see cref="AudioVoice.position"/> with its current gain, pitch and loop.</summary>
    void Start(AudioVoice voice);

    /// <summary>The gain, pitch, loop or pause of a started voice changed.</summary>
    void Change(AudioVoice voice);

    /// <summary>A started voice ends: it finished, was stopped, or its source went away.</summary>
    void Stop(AudioVoice voice);

    /// <summary>Once a frame, after every voice has been advanced (devices refill their buffers here).</summary>
    void Update();
}
