using Verdigo.Tools.SoundSynth;

// Writes the game's sound effects as 16-bit mono WAV files into the folder given, or into the game's content/audio.
var folder = args.Length > 0 ? args[0] : DefaultFolder();
if (folder is null)
{
    Console.Error.WriteLine("Give the output folder: SoundSynth <folder> (no Verdigo.sln found above the current folder).");
    return 1;
}
Directory.CreateDirectory(folder);
foreach (var (name, make) in Effects.All)
{
    var signal = make();
    var path = Path.Combine(folder, name + ".wav");
    WavWriter.Write(path, signal);
    var peak = signal.Samples.Max(MathF.Abs);
    Console.WriteLine($"{path}: {signal.Seconds:0.000} s, peak {20 * Math.Log10(peak):0.0} dBFS");
}
return 0;

static string? DefaultFolder()
{
    for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Verdigo.sln"))) return Path.Combine(dir.FullName, "src", "Verdigo.Game", "content", "audio");
    }
    return null;
}
