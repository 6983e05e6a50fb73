using System.Runtime.InteropServices;

namespace Verdigo.Desktop;

/// <summary>
/// Sends what native libraries write to the process's standard error to nowhere for a while: the sound stack
/// (ALSA, its plug-ins) reports every device it fails to open there, dozens of lines the player cannot act on,
/// and the game says it in one line of its own instead.
/// </summary>
internal static partial class NativeStderr
{
    private const int StderrFd = 2;
    private const int WriteOnly = 1;

    /// <summary>Silences file descriptor 2 until the result is disposed; on Windows, or where it cannot, it does nothing.</summary>
    public static IDisposable Silence()
    {
        if (OperatingSystem.IsWindows()) return new Restore(-1);
        try
        {
            var saved = dup(StderrFd);
            if (saved < 0) return new Restore(-1);
            var nowhere = open("/dev/null", WriteOnly);
            if (nowhere < 0)
            {
                close(saved);
                return new Restore(-1);
            }
            dup2(nowhere, StderrFd);
            close(nowhere);
            return new Restore(saved);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new Restore(-1);
        }
    }

    private sealed class Restore(int saved) : IDisposable
    {
        private int _saved = saved;

        public void Dispose()
        {
            if (_saved < 0) return;
            dup2(_saved, StderrFd);
            close(_saved);
            _saved = -1;
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup2(int fd, int fd2);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);
}
