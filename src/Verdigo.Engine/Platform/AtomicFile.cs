using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Verdigo.Engine;

/// <summary>
/// Replaces a file whole or not at all: the new content goes to a temporary file in the same folder, is flushed
/// to the disk, and is then renamed over the old file. A crash mid-write leaves the old file as it was.
/// </summary>
public static class AtomicFile
{
    private const string TempSuffix = ".tmp";

    private static readonly UTF8Encoding _Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, _Utf8.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, TempPrefix(full) + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + TempSuffix);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Deletes the temporary files that writes of <paramref name="path"/> left behind when their process died
    /// before the rename. A temporary of a process that still runs may be a write in flight and is kept.
    /// </summary>
    /// <returns>How many were deleted.</returns>
    public static int RemoveStaleTemporaries(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        var prefix = TempPrefix(full);
        string[] temps;
        try
        {
            if (!Directory.Exists(dir)) return 0;
            temps = Directory.GetFiles(dir, prefix + "*" + TempSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        var removed = 0;
        foreach (var temp in temps)
        {
            // prefix, process id, ".", eight hex digits, suffix: nothing else is ours.
            var name = Path.GetFileName(temp);
            var middle = name.AsSpan(prefix.Length, name.Length - prefix.Length - TempSuffix.Length);
            var dot = middle.IndexOf('.');
            if (dot <= 0 || middle.Length - dot - 1 != 8 || !int.TryParse(middle[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
            if (IsRunning(pid)) continue;
            TryDelete(temp);
            if (!File.Exists(temp)) removed++;
        }
        return removed;
    }

    private static string TempPrefix(string full) => "." + Path.GetFileName(full) + ".";

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
