using System.Runtime.InteropServices;

namespace Verdigo.Tools.KillLoops;

/// <summary>
/// The kill loops: "backend" kills a loaded back end with SIGKILL again and again while a game sends to it, "win"
/// kills the game with SIGKILL right after a win's frame, "stop" stops a loaded back end with SIGTERM. Each prints
/// its figures and exits 1 when anything was lost.
/// </summary>
public static class Program
{
    public const string Usage =
        "usage: KillLoops backend [--kills N] [--load CONNECTIONS] [--postgres yes]\n" +
        "       KillLoops stop [--rounds N] [--load CONNECTIONS]\n" +
        "       KillLoops win --game PATH/Verdigo.Desktop.dll [--kills N] [--jobs N]";

    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var options = new Dictionary<string, string>();
        for (var i = 1; i + 1 < args.Length; i += 2) options[args[i]] = args[i + 1];
        int Int(string name, int fallback) => options.TryGetValue(name, out var v) ? int.Parse(v, System.Globalization.CultureInfo.InvariantCulture) : fallback;
        return args[0] switch
        {
            "backend" => BackendKillLoop.Run(Int("--kills", 20), Int("--load", 50), options.GetValueOrDefault("--postgres") == "yes"),
            "stop" => BackendKillLoop.Stop(Int("--rounds", 5), Int("--load", 100)),
            "win" when options.TryGetValue("--game", out var game) => WinKillLoop.Run(Path.GetFullPath(game), Int("--kills", 1020), Int("--jobs", 8)),
            _ => Fail(),
        };
    }

    private static int Fail()
    {
        Console.Error.WriteLine(Usage);
        return 2;
    }

    /// <summary>SIGKILL: the process gets no say.</summary>
    public static void KillHard(int pid) => _ = kill(pid, 9);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
