using System.Diagnostics;

namespace Verdigo.Desktop;

/// <summary>Starts this program again as a child process: through its own app host, or through dotnet and its assembly.</summary>
internal static class SelfProcess
{
    /// <summary>
    /// The program's assembly beside its app host. Asked of the folder, not of the assembly, since a natively
    /// compiled program has no assembly file (and then runs as its own host).
    /// </summary>
    private static string AssemblyPath => Path.Combine(AppContext.BaseDirectory, ProgramName + ".dll");

    private static string ProgramName => typeof(SelfProcess).Assembly.GetName().Name!;

    public static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var dll = AssemblyPath;
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var self = Environment.ProcessPath;
        // The program's own host is named after it ("Verdigo.Desktop", whose dot is no extension's).
        var file = Path.GetFileName(self);
        if (self is not null && (file == ProgramName || file == ProgramName + ".exe"))
        {
            start.FileName = self;
        }
        else
        {
            // Under dotnet itself, or inside another host such as a test runner: dotnet runs the assembly.
            start.FileName = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
                : self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
            start.ArgumentList.Add(dll);
        }
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }
}
