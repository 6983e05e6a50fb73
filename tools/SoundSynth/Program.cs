/*
 * Renders each entry of one list, songs or effects, and reports every written file on the console.
 * The output folder is settled and created before any rendering starts. Songs go through a
 * temporary WAV that is then encoded, while effects are written directly.
 */
using Verdigo.Tools.SoundSynth;
using Verdigo.Tools.SoundSynth.Music;

// Writes the game's sound effects as 16-bit mono WAV files, or with "music" its music loops as OGG Vorbis,
// into the folder given or into the game's content/audio (music into content/audio/music).
var music = args.Length > 0 && args[0] == "music";
var rest = music ? args[1..] : args;
var folder = rest.Length > 0 ? rest[0] : DefaultFolder(music);
if (folder is null)
{
    Console.Error.WriteLine("Give the output folder: SoundSynth [music] <folder> (no Verdigo.sln found above the current folder).");
    return 1;
}
Directory.CreateDirectory(folder);
if (music)
{
    foreach (var (name, make) in Songs.All)
    {
        var (song, mixer) = make();
        var loop = song.Render(mixer);
        // Brings the louder channel's peak to -1 dBFS, about 0.891, so a loop peaking at 0.5 gets
        // a gain near 1.78; sharing it keeps the stereo balance.
        var gain = (float)(Math.Pow(10, -1.0 / 20) / loop.Peak());
        for (var i = 0; i < loop.Length; i++)
        {
            loop.L[i] *= gain;
            loop.R[i] *= gain;
        }
        var wav = Path.Combine(Path.GetTempPath(), name + "-" + Environment.ProcessId + ".wav");
        var ogg = Path.Combine(folder, name + ".ogg");
        try
        {
            MusicWriter.WriteWav(wav, loop);
            MusicWriter.EncodeOgg(wav, ogg, name);
        }
        finally
        {
            // Runs even when encoding throws, and File.Delete accepts a file that was never
            // created.
            File.Delete(wav);
        }
        Console.WriteLine($"{ogg}: {song.Seconds:0.00} s at {song.Bpm} bpm, {new FileInfo(ogg).Length / 1024} KB");
    }
    return 0;
}
foreach (var (name, make) in Effects.All)
{
    var signal = make();
    var path = Path.Combine(folder, name + ".wav");
    WavWriter.Write(path, signal);
    // Taken from the unclipped floats, so a reading above 0 dBFS means the writer clipped samples.
    var peak = signal.Samples.Max(MathF.Abs);
    Console.WriteLine($"{path}: {signal.Seconds:0.000} s, peak {20 * Math.Log10(peak):0.0} dBFS");
}
return 0;

static string? DefaultFolder(bool music)
{
    // Climbs from the current directory, so the nearest Verdigo.sln wins.
    for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
    {
        if (!File.Exists(Path.Combine(dir.FullName, "Verdigo.sln"))) continue;
        var audio = Path.Combine(dir.FullName, "src", "Verdigo.Game", "content", "audio");
        return music ? Path.Combine(audio, "music") : audio;
    }
    return null;
}
