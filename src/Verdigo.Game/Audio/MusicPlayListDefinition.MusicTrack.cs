using Verdigo.Engine;

namespace Verdigo;

public sealed partial class MusicPlayListDefinition
{
    /// <summary>
    /// One track of a playlist. Its clip is the built-in one, or the one fetched at run time from
    /// <see cref="loadClipFrom"/>: an address, or the id of a "settings" row whose "value" holds one.
    /// </summary>
    public sealed class MusicTrack
    {
        /// <summary>How long a downloaded clip is kept on disk before it is fetched again: 7 days.</summary>
        public const int DiskCacheSeconds = 604800;

        private AudioClip? _clip;
        private AudioClip? _loadedClip;
        private string _loadClipFrom = "";
        private float _fadeInTime = 2f;
        private float _fadeOutTime = 2f;
        private float _pitchPercent = 1f;
        private float _volume = 1f;

        /// <summary>The resource the built-in clip is decoded from, when it is not given as a clip.</summary>
        private string? _clipPath;

        private Task<AudioClip?>? _clipDecode;

        public AudioClip? clip
        {
            get => _clip;
            set => _clip = value;
        }

        public string loadClipFrom
        {
            get => _loadClipFrom;
            set => _loadClipFrom = value ?? "";
        }

        public float fadeInTime
        {
            get => _fadeInTime;
            set => _fadeInTime = value;
        }

        public float fadeOutTime
        {
            get => _fadeOutTime;
            set => _fadeOutTime = value;
        }

        public float pitchPercent
        {
            get => _pitchPercent;
            set => _pitchPercent = value;
        }

        public float volume
        {
            get => _volume;
            set => _volume = value;
        }

        /// <summary>The fetched clip when there is one, else the built-in one; writing sets the built-in clip.</summary>
        public AudioClip? playableClip
        {
            get => _loadedClip ?? _clip;
            set => _clip = value;
        }

        /// <summary>The built-in clip is named but not decoded yet (it may still be decoding in the background).</summary>
        public bool clipPending => _clip is null && _clipPath is not null;

        /// <summary>
        /// Whether the clip comes from <see cref="loadClipFrom"/>: an address, or a "settings" row id whose row
        /// exists and holds a non-empty "value".
        /// </summary>
        public bool loadable
        {
            get
            {
                if (_loadClipFrom.Length == 0) return false;
                if (!RemoteAudioLoader.TryParseRowId(_loadClipFrom, out var id)) return true;
                var row = TypeSelect.Select("settings", id);
                return row is not null && row.get<string>("value").Length > 0;
            }
        }

        /// <summary>Asks the remote loader for the clip (cached on disk for 7 days); the answer goes to <see cref="onClipLoaded"/>.</summary>
        public void loadTrack() => RemoteAudioLoader.LoadClip(onClipLoaded, _loadClipFrom, true, DiskCacheSeconds);

        public void onClipLoaded(AudioClip? clip)
        {
            _loadedClip = clip;
            MusicPlayer.TrackReady(this);
        }

        /// <summary>Starts decoding the built-in clip on a worker thread, once.</summary>
        internal void prepareClip()
        {
            if (_clip is not null || _clipPath is null || _clipDecode is not null) return;
            _clipDecode = AudioClip.LoadAsync(_clipPath);
        }

        /// <summary>Waits, a frame at a time, for the built-in clip's decode; then takes the clip (null if it failed).</summary>
        internal IEnumerator<object?> awaitClip()
        {
            prepareClip();
            var decode = _clipDecode;
            if (decode is null) yield break;
            while (!decode.IsCompleted) yield return null;
            if (decode.IsCompletedSuccessfully && decode.Result is { } clip) _clip = clip;
            else
            {
                Log.Warning("The music clip " + _clipPath + " cannot be played");
                _clipPath = null;
            }
        }

        internal static MusicTrack FromJson(IDictionary<string, object?> t, int index)
        {
            var track = new MusicTrack();
            if (t.TryGetValue("clip", out var clip))
                track._clipPath = clip as string ?? throw new FormatException("track " + index + ": \"clip\" is a resource path");
            if (t.TryGetValue("loadClipFrom", out var from))
                track._loadClipFrom = from as string ?? throw new FormatException("track " + index + ": \"loadClipFrom\" is text");
            track._fadeInTime = Number(t, "fadeInTime", 2f, index);
            track._fadeOutTime = Number(t, "fadeOutTime", 2f, index);
            track._pitchPercent = Number(t, "pitchPercent", 1f, index);
            track._volume = Number(t, "volume", 1f, index);
            if (track._pitchPercent <= 0f || track._pitchPercent >= 2f)
                throw new FormatException("track " + index + ": \"pitchPercent\" lies between 0 and 2");
            if (track._fadeInTime < 0f || track._fadeOutTime < 0f || track._volume is < 0f or > 1f)
                throw new FormatException("track " + index + ": fade times are 0 or more and the volume is 0 to 1");
            return track;
        }

        private static float Number(IDictionary<string, object?> t, string key, float fallback, int index)
        {
            if (!t.TryGetValue(key, out var v)) return fallback;
            return v switch
            {
                long l => l,
                double d when double.IsFinite(d) => (float)d,
                _ => throw new FormatException("track " + index + ": \"" + key + "\" is a number"),
            };
        }
    }
}
